using Lanebreaker.Engine;

namespace Lanebreaker.Core;

/// <summary>Holds the layers that count as ground for the characters' grounded test.</summary>
public sealed class GeneralGameVariables : Behaviour
{
    public static GeneralGameVariables? instance;

    /// <summary>Physics layer mask of the grounds.</summary>
    public int surfacesMask;

    protected override void Awake() => instance = this;

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }
}

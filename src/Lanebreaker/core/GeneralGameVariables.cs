using Lanebreaker.Engine;

namespace Lanebreaker.Core;

/// <summary>Holds the layers that count as ground for the characters' grounded test.</summary>
public sealed class GeneralGameVariables : Behaviour
{
    public static GeneralGameVariables? instance => GameContext.Current?.GeneralGameVariables;

    /// <summary>Physics layer mask of the grounds.</summary>
    public int surfacesMask;

    protected override void Awake() => Scene.Game().GeneralGameVariables = this;

    protected override void OnDestroy()
    {
        if (Scene.Game().GeneralGameVariables == this) Scene.Game().GeneralGameVariables = null;
    }
}

using Lanebreaker.Engine;

namespace Lanebreaker.Presentation;

/// <summary>The quality switch: while <see cref="HighPerformanceMode"/> is on, blood effects hide themselves.</summary>
public sealed class PerformanceMode : Behaviour
{
    public static PerformanceMode? instance;

    public bool HighPerformanceMode;

    /// <summary>The switch as it stands now; off when the scene has none.</summary>
    public static bool IsHighPerformance => instance != null && instance.HighPerformanceMode;

    protected override void Awake() => instance = this;

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    public void ActivateHighPerformanceMode() => HighPerformanceMode = true;

    public void DeactivateHighPerformanceMode() => HighPerformanceMode = false;
}

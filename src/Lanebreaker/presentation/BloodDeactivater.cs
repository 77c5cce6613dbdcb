using Lanebreaker.Engine;

namespace Lanebreaker.Presentation;

/// <summary>Hides its blood effect while the quality switch asks for speed.</summary>
public sealed class BloodDeactivater : Behaviour
{
    // Before the ragdoll starts, so hidden blood is never played.
    public override int StartOrder => -1;

    protected override void Start()
    {
        if (PerformanceCheckManager.IsHighPerformance) Object.SetActive(false);
    }
}

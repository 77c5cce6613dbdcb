namespace Lanebreaker.Engine;

/// <summary>Fades and locks everything below its object: alpha multiplies every descendant's colour.</summary>
public sealed class CanvasGroup : Behaviour
{
    /// <summary>0 hides the group and lets pointers through it; 1 leaves colours as they are.</summary>
    public float Alpha { get; set; } = 1f;
    /// <summary>False greys out and disables every control below.</summary>
    public bool Interactable { get; set; } = true;
    /// <summary>False lets pointers pass through to whatever lies beneath.</summary>
    public bool BlocksRaycasts { get; set; } = true;
}

namespace Lanebreaker.Engine;

/// <summary>The base of everything a canvas draws: a colour, a rectangle and whether pointers hit it.</summary>
public abstract class Graphic : Behaviour
{
    RectTransform? _rect;

    public Rgba Color { get; set; } = Rgba.White;
    /// <summary>Pointers stop at this graphic (and reach the control on it or above it).</summary>
    public bool RaycastTarget { get; set; } = true;

    // A control that tints this graphic by its state (normal, hover, pressed, disabled).
    internal Selectable? TintSource;
    // A toggle shows its checkmark through this, leaving Enabled to the game.
    internal float ToggleAlpha = 1f;

    /// <summary>The widget's rectangle; one is added when the object has none.</summary>
    public RectTransform RectTransform => _rect ??= Object.GetBehaviour<RectTransform>() ?? Object.AddBehaviour<RectTransform>();

    /// <summary>The colour drawn now: own colour, control tint and the alpha of the groups above.</summary>
    protected static Rgba Final(Rgba color, Rgba tint, float alpha) =>
        new(color.R * tint.R, color.G * tint.G, color.B * tint.B, color.A * tint.A * alpha);

    internal void EmitWith(DrawList list, ITextMeasurer measurer, in UiState state)
    {
        float alpha = state.Alpha * ToggleAlpha;
        if (alpha <= 0f) return;
        var source = TintSource;
        var tint = source != null && source.IsActiveAndEnabled ? source.CurrentTint(state.Interactable) : Rgba.White;
        Emit(list, measurer, state, tint, alpha);
    }

    /// <summary>Adds this graphic's commands; the state carries its rectangle and frame.</summary>
    protected abstract void Emit(DrawList list, ITextMeasurer measurer, in UiState state, Rgba tint, float alpha);
}

using System.Numerics;
using Lanebreaker.Engine;

namespace Lanebreaker.Presentation;

/// <summary>
/// The menus' look, shared with the stage: dark translucent panels edged in neon, bold light type. Every size
/// here keeps text at least 14 px tall on a 1280-wide screen.
/// </summary>
public static class UiStyle
{
    public static readonly Rgba Pink = Rgba.FromHex("#ff2a6d");
    public static readonly Rgba Cyan = Rgba.FromHex("#05d9e8");
    public static readonly Rgba Amber = Rgba.FromHex("#ffb020");
    public static readonly Rgba Green = Rgba.FromHex("#39ff14");
    public static readonly Rgba PanelColor = new(0.03f, 0.02f, 0.08f, 0.82f);
    public static readonly Rgba ButtonColor = new(0.08f, 0.06f, 0.16f, 0.92f);
    public static readonly Rgba TextColor = Rgba.White;
    public static readonly Rgba DimText = new(0.72f, 0.76f, 0.86f, 1f);

    /// <summary>The keyboard focus: a white ring inside a dark one, so it reads on every edge colour and on a filled button.</summary>
    public static readonly Rgba FocusInner = Rgba.White, FocusOuter = new(0.02f, 0.01f, 0.05f, 1f);
    /// <summary>A control under the pointer or the focus: its dark face lifts (the tint multiplies the face).</summary>
    public static readonly Rgba HoverTint = new(2.4f, 2.4f, 2.4f, 1f);

    public const float TitleSize = 30f, BodySize = 20f, SmallSize = 16f, ButtonSize = 24f;
    public const float EdgeWidth = 2f;

    /// <summary>A dark panel with a neon edge; returns the panel's image.</summary>
    public static Image Panel(SceneObject parent, string name, Placement place, Rgba? edge = null)
    {
        var panel = Ui.Panel(parent, name, place, PanelColor);
        Edge(panel.Object, edge ?? Cyan);
        return panel;
    }

    /// <summary>A thin neon frame just inside the object's rectangle, catching no pointers.</summary>
    public static void Edge(SceneObject obj, Rgba color, float width = EdgeWidth)
    {
        var c = color.WithAlpha(0.9f);
        Ui.Panel(obj, "EdgeTop", new Placement(new(0f, 0f), new(1f, 0f), new(0.5f, 0f), Vector2.Zero, new(0f, width)), c, raycastTarget: false);
        Ui.Panel(obj, "EdgeBottom", new Placement(new(0f, 1f), new(1f, 1f), new(0.5f, 1f), Vector2.Zero, new(0f, width)), c, raycastTarget: false);
        Ui.Panel(obj, "EdgeLeft", new Placement(new(0f, 0f), new(0f, 1f), new(0f, 0.5f), Vector2.Zero, new(width, 0f)), c, raycastTarget: false);
        Ui.Panel(obj, "EdgeRight", new Placement(new(1f, 0f), new(1f, 1f), new(1f, 0.5f), Vector2.Zero, new(width, 0f)), c, raycastTarget: false);
    }

    /// <summary>A neon-edged button with a bold label.</summary>
    public static Button Button(SceneObject parent, string name, string label, Placement place, Action? onClick = null,
        Rgba? edge = null, float fontSize = ButtonSize)
    {
        var button = Ui.Button(parent, name, label, place, ButtonColor, fontSize, TextColor, onClick);
        Edge(button.Object, edge ?? Cyan);
        button.HighlightedColor = HoverTint;
        var text = button.Object.FindChild("Text")!.GetBehaviour<Text>()!;
        text.MinFontSize = 14f;
        return button;
    }

    /// <summary>The one focus frame: <see cref="FocusOuter"/> around <see cref="FocusInner"/>.</summary>
    public static void FocusRing(SceneObject frame)
    {
        Edge(frame, FocusOuter, 8f);
        Edge(Ui.Node(frame, "Inner", Placement.Stretch(2f, 2f, 2f, 2f)).Object, FocusInner, 4f);
    }

    /// <summary>A heading in the panel's top strip.</summary>
    public static Text Heading(SceneObject parent, string text, Rgba color, float top = 10f) =>
        Ui.Label(parent, "Heading", text, TitleSize, color, Placement.TopStrip(40f, top));

    /// <summary>A line of body text.</summary>
    public static Text Label(SceneObject parent, string name, string text, Placement place, float size = BodySize,
        Rgba? color = null, TextAlign align = TextAlign.Left)
    {
        var label = Ui.Label(parent, name, text, size, color ?? TextColor, place, align);
        label.RichText = false;
        label.ShrinkToFit = true;
        label.MinFontSize = 14f;
        return label;
    }
}

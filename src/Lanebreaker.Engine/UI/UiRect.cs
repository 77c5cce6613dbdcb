using System.Numerics;

namespace Lanebreaker.Engine;

/// <summary>A rectangle of the interface in canvas pixels: top-left corner and size, y growing downwards.</summary>
public readonly record struct UiRect(float X, float Y, float Width, float Height)
{
    public float Right => X + Width;
    public float Bottom => Y + Height;
    public Vector2 Position => new(X, Y);
    public Vector2 Size => new(Width, Height);
    public Vector2 Center => new(X + Width * 0.5f, Y + Height * 0.5f);

    /// <summary>The point at a fraction of the rectangle, (0, 0) top-left, (1, 1) bottom-right.</summary>
    public Vector2 PointAt(Vector2 fraction) => new(X + Width * fraction.X, Y + Height * fraction.Y);

    public bool Contains(Vector2 p) => p.X >= X && p.X <= X + Width && p.Y >= Y && p.Y <= Y + Height;
}

/// <summary>Where content sits inside a rectangle (text, layout children).</summary>
public enum UiAlignment
{
    UpperLeft, UpperCenter, UpperRight,
    MiddleLeft, MiddleCenter, MiddleRight,
    LowerLeft, LowerCenter, LowerRight,
}

public enum VerticalAlign { Top, Middle, Bottom }

public static class UiAlignmentExtensions
{
    /// <summary>0, 0.5 or 1 across.</summary>
    public static float Horizontal(this UiAlignment a) => ((int)a % 3) * 0.5f;
    /// <summary>0, 0.5 or 1 down.</summary>
    public static float Vertical(this UiAlignment a) => ((int)a / 3) * 0.5f;
}

/// <summary>
/// Anchors, pivot, position and size of a widget in one value, so screens read as a list of placements.
/// Fractions run from the parent's top-left (0, 0) to its bottom-right (1, 1); pixels grow right and down.
/// </summary>
public readonly record struct Placement(Vector2 AnchorMin, Vector2 AnchorMax, Vector2 Pivot, Vector2 Position, Vector2 Size)
{
    static readonly Vector2 Half = new(0.5f, 0.5f);

    /// <summary>Fills the parent.</summary>
    public static Placement Fill => new(Vector2.Zero, Vector2.One, Half, Vector2.Zero, Vector2.Zero);

    /// <summary>Fills the parent less a margin on each side.</summary>
    public static Placement Stretch(float left, float top, float right, float bottom) =>
        new(Vector2.Zero, Vector2.One, Half, new Vector2((left - right) * 0.5f, (top - bottom) * 0.5f), new Vector2(-left - right, -top - bottom));

    /// <summary>Spans a fraction box of the parent (anchors only), less an optional inset on every side.</summary>
    public static Placement Fraction(float minX, float minY, float maxX, float maxY, float inset = 0f) =>
        new(new Vector2(minX, minY), new Vector2(maxX, maxY), Half, Vector2.Zero, new Vector2(-2 * inset, -2 * inset));

    /// <summary>A fixed size whose pivot sits at an anchor point of the parent, moved by an offset.</summary>
    public static Placement At(UiAlignment anchor, float x, float y, float width, float height)
    {
        var a = new Vector2(anchor.Horizontal(), anchor.Vertical());
        return new(a, a, a, new Vector2(x, y), new Vector2(width, height));
    }

    /// <summary>A fixed size centred on the parent, moved by an offset.</summary>
    public static Placement Center(float width, float height, float x = 0f, float y = 0f) =>
        At(UiAlignment.MiddleCenter, x, y, width, height);

    /// <summary>A full-width strip of fixed height at the top (or bottom) of the parent.</summary>
    public static Placement TopStrip(float height, float offset = 0f) =>
        new(Vector2.Zero, new Vector2(1, 0), new Vector2(0.5f, 0f), new Vector2(0, offset), new Vector2(0, height));

    public static Placement BottomStrip(float height, float offset = 0f) =>
        new(new Vector2(0, 1), Vector2.One, new Vector2(0.5f, 1f), new Vector2(0, -offset), new Vector2(0, height));
}

using System.Numerics;

namespace Lanebreaker.Engine;

/// <summary>
/// The rectangle of a widget, laid out against its parent's rectangle.
///
/// One convention for the whole interface, the draw list's: canvas pixels with (0, 0) at the top left and y
/// growing downwards. <see cref="AnchorMin"/> and <see cref="AnchorMax"/> are fractions of the parent's
/// rectangle, (0, 0) its top-left corner and (1, 1) its bottom-right corner; <see cref="Pivot"/> is a
/// fraction of this rectangle in the same sense; <see cref="AnchoredPosition"/> moves the pivot from the
/// anchors' reference point, positive x right and positive y down.
///
/// The anchored position is stored in the Transform's local x and y and the scale and rotation are the
/// Transform's, so move, scale and punch tweens on the Transform work on widgets; scale and rotation turn
/// the widget about its pivot. Rotation is in degrees, counter-clockwise on screen, as in the world.
/// </summary>
public sealed class RectTransform : Behaviour
{
    public Vector2 AnchorMin { get; set; } = new(0.5f, 0.5f);
    public Vector2 AnchorMax { get; set; } = new(0.5f, 0.5f);
    public Vector2 Pivot { get; set; } = new(0.5f, 0.5f);
    /// <summary>The size added to the span between the anchors: the whole size when both anchors meet.</summary>
    public Vector2 SizeDelta { get; set; } = new(100f, 100f);
    /// <summary>Lays out against the whole canvas instead of the parent (overlays, blockers).</summary>
    public bool IgnoreParent { get; set; }
    /// <summary>Layout groups leave this child where it is.</summary>
    public bool IgnoreLayout { get; set; }

    // Filled by the canvas walk each time it draws or casts rays, so widgets read their frame without recomputing.
    internal UiRect ResolvedRect;
    internal Matrix3x2 ResolvedMatrix = Matrix3x2.Identity;

    public Vector2 AnchoredPosition
    {
        get { var p = Transform.LocalPosition; return new Vector2(p.X, p.Y); }
        set { var p = Transform.LocalPosition; Transform.LocalPosition = new Vector3(value.X, value.Y, p.Z); }
    }

    /// <summary>The corner of the rectangle nearest the parent's top-left, relative to the top-left anchor.</summary>
    public Vector2 OffsetMin
    {
        get => AnchoredPosition - SizeDelta * Pivot;
        set
        {
            var max = OffsetMax;
            SizeDelta = max - value;
            AnchoredPosition = value + SizeDelta * Pivot;
        }
    }

    /// <summary>The bottom-right corner relative to the bottom-right anchor.</summary>
    public Vector2 OffsetMax
    {
        get => AnchoredPosition + SizeDelta * (Vector2.One - Pivot);
        set
        {
            var min = OffsetMin;
            SizeDelta = value - min;
            AnchoredPosition = min + SizeDelta * Pivot;
        }
    }

    public void Set(in Placement p)
    {
        AnchorMin = p.AnchorMin;
        AnchorMax = p.AnchorMax;
        Pivot = p.Pivot;
        AnchoredPosition = p.Position;
        SizeDelta = p.Size;
    }

    /// <summary>The rectangle in canvas pixels before any scale or rotation of this widget or its parents.</summary>
    public UiRect Rect
    {
        get
        {
            UiTree.ResolveChain(Object, out var state);
            return state.Rect;
        }
    }

    /// <summary>Maps this widget's canvas pixels to virtual-screen pixels, scale and rotation included.</summary>
    public Matrix3x2 LocalToScreen
    {
        get
        {
            UiTree.ResolveChain(Object, out var state);
            return state.Matrix;
        }
    }

    /// <summary>The size the rectangle has now.</summary>
    public Vector2 Size => Rect.Size;

    /// <summary>Sets the size the rectangle should have, whatever its anchors span.</summary>
    public void SetSize(Vector2 size)
    {
        var parent = ParentRect();
        SizeDelta = size - (AnchorMax - AnchorMin) * parent.Size;
    }

    internal UiRect ParentRect()
    {
        var parent = Object.Parent;
        if (parent == null || IgnoreParent) return UiTree.CanvasRectOf(Object.Scene);
        UiTree.ResolveChain(parent, out var state);
        return state.Rect;
    }

    /// <summary>This rectangle laid out inside a parent rectangle.</summary>
    public UiRect Layout(in UiRect parent)
    {
        var min = parent.PointAt(AnchorMin);
        var max = parent.PointAt(AnchorMax);
        var span = max - min;
        var size = span + SizeDelta;
        var pivotPoint = min + span * Pivot + AnchoredPosition;
        var topLeft = pivotPoint - size * Pivot;
        return new UiRect(topLeft.X, topLeft.Y, size.X, size.Y);
    }

    /// <summary>The local frame of this widget: scale and rotation about its pivot, inside its parent's frame.</summary>
    internal Matrix3x2 LocalMatrix(in UiRect rect)
    {
        var s = Transform.LocalScale;
        float r = Transform.LocalRotation;
        if (s.X == 1f && s.Y == 1f && r == 0f) return Matrix3x2.Identity;
        var pivot = rect.PointAt(Pivot);
        // Counter-clockwise on a y-down screen is a negative angle for the matrix.
        return Matrix3x2.CreateTranslation(-pivot) * Matrix3x2.CreateScale(s.X, s.Y)
            * Matrix3x2.CreateRotation(-r * MathF.PI / 180f) * Matrix3x2.CreateTranslation(pivot);
    }

    /// <summary>True when the virtual-screen point falls inside the rectangle as drawn.</summary>
    public bool ContainsScreenPoint(Vector2 screenPoint)
    {
        UiTree.ResolveChain(Object, out var state);
        return UiTree.Contains(state.Rect, state.Matrix, screenPoint);
    }

    /// <summary>A virtual-screen point in this widget's canvas pixels (before its scale and rotation).</summary>
    public Vector2 ScreenToLocal(Vector2 screenPoint)
    {
        UiTree.ResolveChain(Object, out var state);
        return Matrix3x2.Invert(state.Matrix, out var inverse) ? Vector2.Transform(screenPoint, inverse) : screenPoint;
    }
}

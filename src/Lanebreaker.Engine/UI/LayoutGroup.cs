using System.Numerics;

namespace Lanebreaker.Engine;

/// <summary>Space kept free inside a layout group's rectangle.</summary>
public readonly record struct UiPadding(float Left, float Top, float Right, float Bottom)
{
    public static UiPadding All(float p) => new(p, p, p, p);
}

/// <summary>
/// Places its active children one after another along an axis, each time its canvas draws or is hit
/// (and at once through <see cref="LayoutNow"/>). Children keep their own size along the axis.
/// </summary>
public abstract class LayoutGroup : Behaviour
{
    public float Spacing { get; set; }
    public UiPadding Padding { get; set; }
    public UiAlignment ChildAlignment { get; set; } = UiAlignment.UpperLeft;
    /// <summary>Children take the group's full inner size across the axis.</summary>
    public bool StretchChildren { get; set; } = true;
    /// <summary>The group's own size along the axis follows its content.</summary>
    public bool ResizeToContent { get; set; }

    protected abstract bool Vertical { get; }

    /// <summary>Lays the children out now (after adding or removing some, before reading their rectangles).</summary>
    public void LayoutNow()
    {
        var parent = Object.Parent;
        UiState parentState;
        if (parent == null) parentState = UiTree.RootState(Scene);
        else UiTree.ResolveChain(parent, out parentState);
        UiTree.ResolveChain(Object, out var state);
        Apply(Object, parentState, ref state, parent == null);
    }

    internal void Apply(SceneObject obj, in UiState parent, ref UiState state, bool isStart)
    {
        var rect = state.Rect;
        var pad = Padding;
        float innerAlong = Vertical ? rect.Height - pad.Top - pad.Bottom : rect.Width - pad.Left - pad.Right;
        float innerAcross = Vertical ? rect.Width - pad.Left - pad.Right : rect.Height - pad.Top - pad.Bottom;
        var children = obj.Children;

        // First pass: the content's length along the axis.
        float content = 0f;
        int count = 0;
        for (int i = 0; i < children.Count; i++)
        {
            var rt = LaidOut(children[i]);
            if (rt == null) continue;
            var size = rt.Layout(rect).Size;
            content += Vertical ? size.Y : size.X;
            count++;
        }
        if (count > 1) content += Spacing * (count - 1);

        if (ResizeToContent && !isStart && obj.GetBehaviour<RectTransform>() is { } own)
        {
            float wanted = content + (Vertical ? pad.Top + pad.Bottom : pad.Left + pad.Right);
            float current = Vertical ? rect.Height : rect.Width;
            if (MathF.Abs(wanted - current) > 0.01f)
            {
                var sd = own.SizeDelta;
                own.SizeDelta = Vertical ? new Vector2(sd.X, sd.Y + wanted - current) : new Vector2(sd.X + wanted - current, sd.Y);
                var again = parent;
                UiTree.ApplyRect(own, ref again);
                state.Rect = again.Rect;
                state.Matrix = again.Matrix;
                rect = again.Rect;
                innerAlong = wanted - (Vertical ? pad.Top + pad.Bottom : pad.Left + pad.Right);
            }
        }

        float alongAlign = Vertical ? ChildAlignment.Vertical() : ChildAlignment.Horizontal();
        float acrossAlign = Vertical ? ChildAlignment.Horizontal() : ChildAlignment.Vertical();
        float cursor = (innerAlong - content) * alongAlign;
        for (int i = 0; i < children.Count; i++)
        {
            var rt = LaidOut(children[i]);
            if (rt == null) continue;
            var size = rt.Layout(rect).Size;
            float along = Vertical ? size.Y : size.X;
            float across = StretchChildren ? innerAcross : Vertical ? size.X : size.Y;
            float acrossOffset = (innerAcross - across) * acrossAlign;
            var finalSize = Vertical ? new Vector2(across, along) : new Vector2(along, across);
            var topLeft = Vertical
                ? new Vector2(pad.Left + acrossOffset, pad.Top + cursor)
                : new Vector2(pad.Left + cursor, pad.Top + acrossOffset);
            // Anchored at the group's top-left corner, so the position is plain pixels inside the group.
            rt.AnchorMin = Vector2.Zero;
            rt.AnchorMax = Vector2.Zero;
            rt.SizeDelta = finalSize;
            rt.AnchoredPosition = topLeft + finalSize * rt.Pivot;
            cursor += along + Spacing;
        }
    }

    static RectTransform? LaidOut(SceneObject child)
    {
        if (!child.ActiveSelf) return null;
        var rt = child.GetBehaviour<RectTransform>();
        return rt == null || rt.IgnoreLayout || rt.IgnoreParent ? null : rt;
    }
}

/// <summary>Stacks its active children from top to bottom.</summary>
public sealed class VerticalLayoutGroup : LayoutGroup
{
    protected override bool Vertical => true;
}

/// <summary>Lines its active children up from left to right.</summary>
public sealed class HorizontalLayoutGroup : LayoutGroup
{
    protected override bool Vertical => false;
}

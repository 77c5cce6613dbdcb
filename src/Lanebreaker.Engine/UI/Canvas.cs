using System.Numerics;

namespace Lanebreaker.Engine;

/// <summary>
/// A screen-space canvas: the root of a tree of widgets, drawn over the world in ascending <see cref="SortOrder"/>.
/// It is 1280 canvas pixels wide (the virtual screen's width, so one canvas pixel is one screen pixel) and as
/// tall as the requested screen. Widgets draw in hierarchy order: a parent before its children, later siblings
/// on top. A canvas nested in another is part of it unless it overrides the sorting.
/// </summary>
public sealed class Canvas : Behaviour, IScreenDrawable
{
    public const float ReferenceWidth = UiTree.ReferenceWidth;

    public int SortOrder { get; set; }
    /// <summary>A nested canvas with this set draws (and is hit) at its own order instead of inside its parent.</summary>
    public bool OverrideSorting { get; set; }

    public int CanvasOrder => SortOrder;

    /// <summary>The scene's pointer handling, shared by every canvas.</summary>
    public UiEventSystem EventSystem => UiEventSystem.For(Scene);

    public bool IsVisible => Enabled && (OverrideSorting || IsRoot);

    /// <summary>No canvas above this one.</summary>
    public bool IsRoot
    {
        get
        {
            for (var o = Object.Parent; o != null; o = o.Parent)
                if (o.GetBehaviour<Canvas>() != null) return false;
            return true;
        }
    }

    /// <summary>The canvas rectangle in canvas pixels: the whole screen for a top canvas.</summary>
    public UiRect Rect
    {
        get
        {
            UiTree.ResolveChain(Object, out var state);
            return state.Rect;
        }
    }

    public void Emit(DrawList list, ITextMeasurer measurer)
    {
        UiTree.ResolveChain(Object, out var start);
        EmitTree(Object, start, true, list, measurer);
    }

    /// <summary>The topmost graphic of this canvas that pointers stop at under a virtual-screen point.</summary>
    public Graphic? Raycast(Vector2 screenPoint)
    {
        if (!IsActiveAndEnabled) return null;
        UiTree.ResolveChain(Object, out var start);
        return RaycastTree(Object, start, true, screenPoint, null);
    }

    /// <summary>Every graphic of this canvas under the point, topmost first.</summary>
    public void RaycastAll(Vector2 screenPoint, List<Graphic> results)
    {
        if (!IsActiveAndEnabled) return;
        UiTree.ResolveChain(Object, out var start);
        RaycastTree(Object, start, true, screenPoint, results);
    }

    /// <summary>True when some graphic under the point sits on an object that carries a button or a toggle.</summary>
    public bool HitsButtonOrToggle(Vector2 screenPoint)
    {
        if (!IsActiveAndEnabled) return false;
        UiTree.ResolveChain(Object, out var start);
        return HitsControl(Object, start, true, screenPoint);
    }

    // Applies an object's rectangle, group and layout; false when nothing below it takes part.
    static bool Enter(SceneObject obj, in UiState parent, bool isStart, out UiState state)
    {
        state = parent;
        var list = obj.BehavioursList;
        if (isStart)
        {
            for (int i = 0; i < list.Count; i++)
                if (list[i] is LayoutGroup lg && lg.Enabled) lg.Apply(obj, parent, ref state, true);
            return true;
        }
        if (!obj.ActiveSelf) return false;
        RectTransform? rt = null;
        CanvasGroup? group = null;
        LayoutGroup? layout = null;
        for (int i = 0; i < list.Count; i++)
        {
            switch (list[i])
            {
                case RectTransform r: rt = r; break;
                case CanvasGroup g: group = g; break;
                case LayoutGroup l: if (l.Enabled) layout = l; break;
                case Canvas c: if (c.OverrideSorting) return false; break; // drawn at its own order
            }
        }
        if (rt != null) UiTree.ApplyRect(rt, ref state);
        UiTree.ApplyGroup(group, ref state);
        layout?.Apply(obj, parent, ref state, false);
        return true;
    }

    static void EmitTree(SceneObject obj, in UiState parent, bool isStart, DrawList list, ITextMeasurer measurer)
    {
        if (!Enter(obj, parent, isStart, out var state) || state.Alpha <= 0f) return;
        var behaviours = obj.BehavioursList;
        for (int i = 0; i < behaviours.Count; i++)
            if (behaviours[i] is Graphic g && g.Enabled) g.EmitWith(list, measurer, state);
        var children = obj.Children;
        for (int i = 0; i < children.Count; i++) EmitTree(children[i], state, false, list, measurer);
    }

    static Graphic? RaycastTree(SceneObject obj, in UiState parent, bool isStart, Vector2 point, List<Graphic>? all)
    {
        if (!Enter(obj, parent, isStart, out var state)) return null;
        // A group that lets pointers through, or one faded out, hides everything below it from them.
        if (!state.BlocksRaycasts || state.Alpha <= 0f) return null;
        var children = obj.Children;
        for (int i = children.Count - 1; i >= 0; i--)
        {
            var hit = RaycastTree(children[i], state, false, point, all);
            if (hit != null) return hit;
        }
        var behaviours = obj.BehavioursList;
        for (int i = behaviours.Count - 1; i >= 0; i--)
        {
            if (behaviours[i] is not Graphic g || !g.Enabled || !g.RaycastTarget) continue;
            if (!UiTree.Contains(state.Rect, state.Matrix, point)) continue;
            if (all == null) return g;
            all.Add(g);
        }
        return null;
    }

    static bool HitsControl(SceneObject obj, in UiState parent, bool isStart, Vector2 point)
    {
        if (!Enter(obj, parent, isStart, out var state)) return false;
        if (!state.BlocksRaycasts || state.Alpha <= 0f) return false;
        var children = obj.Children;
        for (int i = children.Count - 1; i >= 0; i--)
            if (HitsControl(children[i], state, false, point)) return true;
        var behaviours = obj.BehavioursList;
        bool hitHere = false, carriesControl = false;
        for (int i = 0; i < behaviours.Count; i++)
        {
            var b = behaviours[i];
            if (b is Graphic g && g.Enabled && g.RaycastTarget && UiTree.Contains(state.Rect, state.Matrix, point)) hitHere = true;
            if (b is Button or Toggle) carriesControl = true;
        }
        return hitHere && carriesControl;
    }
}

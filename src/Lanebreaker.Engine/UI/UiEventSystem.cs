using System.Numerics;

namespace Lanebreaker.Engine;

/// <summary>
/// The scene's pointer for the interface: casts rays into every canvas in draw order and turns one pointer
/// (a mouse or the first touch, in virtual-screen pixels with the origin at the top left) into hovers,
/// presses and clicks. The scene calls <see cref="ProcessPointer"/> once a frame with the input's pointer.
/// </summary>
public sealed class UiEventSystem : Behaviour
{
    readonly List<Canvas> _canvases = new(16);
    Selectable? _hover;
    Selectable? _pressed;

    /// <summary>When true the scene feeds the input's pointer each frame; code that drives the pointer itself sets false.</summary>
    public bool FeedFromInput { get; set; } = true;

    // The scene feeds the frame's pointer to its event system right after the input snapshot.
    protected internal override void Awake() => Scene.EventSystem ??= this;

    protected internal override void OnDestroy()
    {
        if (Scene.EventSystem == this) Scene.EventSystem = null;
    }

    /// <summary>The scene's event system, created on an object "EventSystem" the first time it is asked for.</summary>
    public static UiEventSystem For(Scene scene)
    {
        var existing = scene.FindBehaviour<UiEventSystem>(includeInactive: true);
        return existing ?? scene.CreateObject("EventSystem").AddBehaviour<UiEventSystem>();
    }

    public Vector2 PointerPosition { get; private set; }
    public bool PointerDown { get; private set; }
    /// <summary>The control the current press began on, while it is held.</summary>
    public Selectable? PressedControl => _pressed;
    public Selectable? HoveredControl => _hover;
    /// <summary>The press of this frame began over the interface (so it is not the game's).</summary>
    public bool PressBeganOverUi { get; private set; }

    /// <summary>The canvases that draw, in draw order (lowest first).</summary>
    public IReadOnlyList<Canvas> Canvases { get { CollectCanvases(); return _canvases; } }

    /// <summary>The topmost graphic pointers stop at under the point, across every canvas.</summary>
    public Graphic? RaycastTopmost(Vector2 screenPoint)
    {
        CollectCanvases();
        for (int i = _canvases.Count - 1; i >= 0; i--)
        {
            var hit = _canvases[i].Raycast(screenPoint);
            if (hit != null) return hit;
        }
        return null;
    }

    /// <summary>Every graphic under the point across every canvas, topmost first.</summary>
    public void RaycastAll(Vector2 screenPoint, List<Graphic> results)
    {
        CollectCanvases();
        for (int i = _canvases.Count - 1; i >= 0; i--) _canvases[i].RaycastAll(screenPoint, results);
    }

    public bool IsPointerOverUi(Vector2 screenPoint) => RaycastTopmost(screenPoint) != null;

    /// <summary>True when the point is over a button or a toggle of any canvas.</summary>
    public bool IsOverButtonOrToggle(Vector2 screenPoint)
    {
        CollectCanvases();
        for (int i = _canvases.Count - 1; i >= 0; i--)
            if (_canvases[i].HitsButtonOrToggle(screenPoint)) return true;
        return false;
    }

    /// <summary>The control a pointer event at the point goes to: the first one on the hit object or above it.</summary>
    public Selectable? ControlAt(Vector2 screenPoint)
    {
        var hit = RaycastTopmost(screenPoint);
        return hit == null ? null : ControlOf(hit.Object);
    }

    static Selectable? ControlOf(SceneObject obj)
    {
        for (var o = obj; o != null; o = o.Parent)
        {
            var list = o.BehavioursList;
            for (int i = 0; i < list.Count; i++)
                if (list[i] is Selectable s && s.IsActiveAndEnabled) return s;
        }
        return null;
    }

    /// <summary>
    /// Feeds this frame's pointer. A control clicks when a press that began on it ends over it; the press
    /// only reaches controls that are interactable when it begins. Returns true when the pointer is over the interface.
    /// </summary>
    public bool ProcessPointer(Vector2 position, bool down, bool pressedThisFrame, bool releasedThisFrame)
    {
        PointerPosition = position;
        PointerDown = down;
        var hit = RaycastTopmost(position);
        var over = hit == null ? null : ControlOf(hit.Object);

        if (over != _hover)
        {
            if (_hover != null) _hover.IsHovered = false;
            _hover = over;
            if (over != null) over.IsHovered = true;
        }

        PressBeganOverUi = pressedThisFrame && hit != null;
        if (pressedThisFrame)
        {
            if (_pressed != null) _pressed.IsPressed = false;
            _pressed = over != null && over.IsInteractable() ? over : null;
            _pressed?.OnPointerDown(position);
        }

        var pressed = _pressed;
        if (pressed != null)
        {
            if (pressed.Object == null || pressed.Object.IsDestroyed || !pressed.IsActiveAndEnabled)
            {
                pressed.IsPressed = false;
                _pressed = null;
            }
            else
            {
                if (down && !pressedThisFrame) pressed.OnPointerDrag(position);
                pressed.IsPressed = (down || pressedThisFrame) && over == pressed;
                if (releasedThisFrame)
                {
                    _pressed = null;
                    pressed.IsPressed = false;
                    pressed.OnPointerUp(position);
                    if (over == pressed && pressed.IsInteractable()) pressed.OnPointerClick();
                }
            }
        }
        return hit != null;
    }

    /// <summary>Drops the current press and hover (a screen change mid-press).</summary>
    public void CancelPointer()
    {
        if (_pressed != null) _pressed.IsPressed = false;
        if (_hover != null) _hover.IsHovered = false;
        _pressed = _hover = null;
    }

    void CollectCanvases()
    {
        _canvases.Clear();
        var roots = Scene.Roots;
        for (int i = 0; i < roots.Count; i++) Collect(roots[i]);
        // Same order as drawing: by sort order, then scene order.
        for (int i = 1; i < _canvases.Count; i++)
        {
            var item = _canvases[i];
            int j = i - 1;
            while (j >= 0 && _canvases[j].SortOrder > item.SortOrder) { _canvases[j + 1] = _canvases[j]; j--; }
            _canvases[j + 1] = item;
        }
    }

    void Collect(SceneObject obj)
    {
        if (!obj.ActiveSelf || obj.IsDestroyed) return;
        var list = obj.BehavioursList;
        for (int i = 0; i < list.Count; i++)
            if (list[i] is Canvas c && c.IsVisible) _canvases.Add(c);
        var children = obj.Children;
        for (int i = 0; i < children.Count; i++) Collect(children[i]);
    }
}

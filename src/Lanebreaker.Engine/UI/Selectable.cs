using System.Numerics;

namespace Lanebreaker.Engine;

/// <summary>The base of the controls a pointer can press: interactable switch, state tint, pointer hooks.</summary>
public abstract class Selectable : Behaviour
{
    Graphic? _target;
    bool _targetResolved;

    public bool Interactable { get; set; } = true;
    public Rgba NormalColor { get; set; } = Rgba.White;
    public Rgba HighlightedColor { get; set; } = new(0.96f, 0.96f, 0.96f, 1f);
    public Rgba PressedColor { get; set; } = new(0.78f, 0.78f, 0.78f, 1f);
    public Rgba DisabledColor { get; set; } = new(0.78f, 0.78f, 0.78f, 0.5f);

    /// <summary>True while the pointer is over this control.</summary>
    public bool IsHovered { get; internal set; }
    /// <summary>True while the keyboard or pad focus is on this control: it shows as hovered.</summary>
    public bool IsFocused { get; set; }
    /// <summary>True while a press that began on this control is held over it.</summary>
    public bool IsPressed { get; internal set; }

    /// <summary>The graphic tinted by the state; by default the first graphic on the same object.</summary>
    public Graphic? TargetGraphic
    {
        get
        {
            if (!_targetResolved && Object != null) { _targetResolved = true; Attach(Object.GetBehaviour<Graphic>()); }
            return _target;
        }
        set { _targetResolved = true; Attach(value); }
    }

    void Attach(Graphic? graphic)
    {
        if (_target != null && _target.TintSource == this) _target.TintSource = null;
        _target = graphic;
        if (graphic != null) graphic.TintSource = this;
    }

    protected internal override void Awake()
    {
        base.Awake();
        _ = TargetGraphic;
    }

    protected internal override void OnCloned(CloneMap map)
    {
        base.OnCloned(map);
        // The target field was already pointed at the copy; claim it.
        if (_target != null) _target.TintSource = this;
        IsHovered = IsPressed = IsFocused = false;
    }

    /// <summary>True when a pointer may use this control now (active, enabled, and no group above locks it).</summary>
    public bool IsInteractable()
    {
        if (!Interactable || !IsActiveAndEnabled) return false;
        for (var o = Object; o != null; o = o.Parent)
        {
            var list = o.BehavioursList;
            for (int i = 0; i < list.Count; i++)
                if (list[i] is CanvasGroup g && g.Enabled && !g.Interactable) return false;
        }
        return true;
    }

    internal Rgba CurrentTint(bool groupInteractable)
    {
        if (!Interactable || !groupInteractable) return DisabledColor;
        if (IsPressed) return PressedColor;
        return IsHovered || IsFocused ? HighlightedColor : NormalColor;
    }

    /// <summary>A press began on this control.</summary>
    protected internal virtual void OnPointerDown(Vector2 screenPoint) { }
    /// <summary>The press that began here moved (called every frame while held).</summary>
    protected internal virtual void OnPointerDrag(Vector2 screenPoint) { }
    /// <summary>The press that began here ended, wherever the pointer is.</summary>
    protected internal virtual void OnPointerUp(Vector2 screenPoint) { }
    /// <summary>The press began and ended over this control.</summary>
    protected internal virtual void OnPointerClick() { }

    /// <summary>Runs the game's handlers one by one, so one that throws neither stops the others nor the frame.</summary>
    protected void Invoke(Action? handler, string what)
    {
        if (handler == null) return;
        if (handler.HasSingleTarget) { try { handler(); } catch (Exception e) { Scene.RecordException(e, this, what); } return; }
        foreach (var d in handler.GetInvocationList())
            try { ((Action)d)(); } catch (Exception e) { Scene.RecordException(e, this, what); }
    }

    protected void Invoke<T>(Action<T>? handler, T value, string what)
    {
        if (handler == null) return;
        if (handler.HasSingleTarget) { try { handler(value); } catch (Exception e) { Scene.RecordException(e, this, what); } return; }
        foreach (var d in handler.GetInvocationList())
            try { ((Action<T>)d)(value); } catch (Exception e) { Scene.RecordException(e, this, what); }
    }

    /// <summary>Points the copy's handlers that target behaviours of the copied hierarchy at their copies.</summary>
    protected static T? RemapHandlers<T>(T? handler, CloneMap map) where T : Delegate
    {
        if (handler == null) return null;
        Delegate? result = null;
        foreach (var d in handler.GetInvocationList())
        {
            var target = d.Target;
            var mapped = target is Behaviour b ? map.Map(b) : target;
            result = Delegate.Combine(result, ReferenceEquals(mapped, target) ? d : Delegate.CreateDelegate(typeof(T), mapped, d.Method));
        }
        return (T?)result;
    }
}

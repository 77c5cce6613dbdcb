namespace Lanebreaker.Engine;

/// <summary>An on/off control: a click flips it, and its checkmark graphic shows while it is on.</summary>
public sealed class Toggle : Selectable
{
    bool _isOn = true;
    Graphic? _checkmark;

    public event Action<bool>? OnValueChanged;

    /// <summary>The graphic shown while on.</summary>
    public Graphic? Checkmark
    {
        get => _checkmark;
        set
        {
            if (_checkmark != null && _checkmark != value) _checkmark.ToggleAlpha = 1f;
            _checkmark = value;
            ShowCheckmark();
        }
    }

    public bool IsOn
    {
        get => _isOn;
        set
        {
            if (_isOn == value) return;
            _isOn = value;
            ShowCheckmark();
            Invoke(OnValueChanged, value, "OnValueChanged");
        }
    }

    /// <summary>Sets the state without calling the handlers (a screen showing a stored setting).</summary>
    public void SetIsOnWithoutNotify(bool value)
    {
        _isOn = value;
        ShowCheckmark();
    }

    void ShowCheckmark()
    {
        if (_checkmark != null) _checkmark.ToggleAlpha = _isOn ? 1f : 0f;
    }

    protected internal override void Awake()
    {
        base.Awake();
        ShowCheckmark();
    }

    protected internal override void OnPointerClick() => IsOn = !IsOn;

    protected internal override void OnCloned(CloneMap map)
    {
        base.OnCloned(map);
        OnValueChanged = RemapHandlers(OnValueChanged, map);
        ShowCheckmark();
    }
}

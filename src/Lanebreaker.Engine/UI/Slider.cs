/*
 * Turns a pointer's position along the control into a value within limits and shows it by moving
 * the anchors of two optional rectangles. Presses and drags go through Follow to NormalizedValue
 * and Value, ending in Set, which alone stores the value. Changing a limit also runs Set, but
 * silently.
 */
using System.Numerics;

namespace Lanebreaker.Engine;

/// <summary>A horizontal value control: pressing or dragging along it sets the value (the tuning panels use it).</summary>
public sealed class Slider : Selectable
{
    float _min, _max = 1f, _value;

    public event Action<float>? OnValueChanged;

    /// <summary>Stretched from the left edge to the value.</summary>
    public RectTransform? FillRect { get; set; }
    /// <summary>Placed at the value.</summary>
    public RectTransform? HandleRect { get; set; }
    public bool WholeNumbers { get; set; }

    public float MinValue { get => _min; set { _min = value; Set(_value, false); } }
    public float MaxValue { get => _max; set { _max = value; Set(_value, false); } }

    public float Value { get => _value; set => Set(value, true); }

    public void SetValueWithoutNotify(float value) => Set(value, false);

    public float NormalizedValue
    {
        // An empty or reversed range reads as 0, which also avoids dividing by zero.
        get => _max > _min ? (_value - _min) / (_max - _min) : 0f;
        set => Value = _min + Math.Clamp(value, 0f, 1f) * (_max - _min);
    }

    void Set(float value, bool notify)
    {
        // Ordering the limits keeps Math.Clamp from throwing while they are crossed, as when
        // MinValue becomes 5 while MaxValue is still 1.
        float v = Math.Clamp(value, MathF.Min(_min, _max), MathF.Max(_min, _max));
        if (WholeNumbers) v = MathF.Round(v, MidpointRounding.AwayFromZero);
        bool changed = v != _value;
        _value = v;
        // Runs even for an unchanged value, since a new limit moves it: 5 of 0..10 sits at 0.5,
        // but at 0.25 once the maximum is 20.
        UpdateVisuals();
        if (changed && notify) Invoke(OnValueChanged, v, "OnValueChanged");
    }

    void UpdateVisuals()
    {
        float n = NormalizedValue;
        if (FillRect != null)
        {
            FillRect.AnchorMin = Vector2.Zero;
            FillRect.AnchorMax = new Vector2(n, 1f);
        }
        if (HandleRect != null)
        {
            HandleRect.AnchorMin = new Vector2(n, 0f);
            HandleRect.AnchorMax = new Vector2(n, 1f);
        }
    }

    protected internal override void OnPointerDown(Vector2 screenPoint) => Follow(screenPoint);
    protected internal override void OnPointerDrag(Vector2 screenPoint) => Follow(screenPoint);

    void Follow(Vector2 screenPoint)
    {
        var rt = Object.GetBehaviour<RectTransform>();
        if (rt == null) return;
        var rect = rt.Rect;
        if (rect.Width <= 0f) return;
        // Undoes scale and rotation so the point can be compared with the unscaled rectangle:
        // local x 150 in one starting at 100 and 200 wide gives 0.25.
        var local = rt.ScreenToLocal(screenPoint);
        NormalizedValue = (local.X - rect.X) / rect.Width;
    }

    protected internal override void OnCloned(CloneMap map)
    {
        base.OnCloned(map);
        OnValueChanged = RemapHandlers(OnValueChanged, map);
    }
}

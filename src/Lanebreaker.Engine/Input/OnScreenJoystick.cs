using System.Numerics;

namespace Lanebreaker.Engine;

/// <summary>
/// A stick drawn on the screen and worked by a finger (or the mouse). A press that lands on it grabs it; while
/// held, the knob follows the pointer within <see cref="Radius"/> and the axes read -1 to 1 (y up), zero inside
/// the dead zone. In floating mode a press anywhere in the area places the base under the finger.
/// The base and knob are drawn only while held, unless <see cref="ShowIdle"/>.
/// </summary>
public sealed class OnScreenJoystick : Behaviour, IScreenDrawable
{
    static Texture? s_base, s_knob;

    int _frame = -1;
    int _fingerId;
    Vector2 _pointer;

    /// <summary>Centre of the base in virtual-screen pixels (top-left origin); the resting place in floating mode.</summary>
    public Vector2 Center { get; set; } = new(200f, 500f);
    public float Radius { get; set; } = 110f;
    /// <summary>Fraction of the radius within which the stick reads zero.</summary>
    public float DeadZone { get; set; } = 0.15f;
    /// <summary>A press within this many radii of the centre grabs a fixed stick.</summary>
    public float GrabScale { get; set; } = 1.3f;
    public bool Floating { get; set; }
    /// <summary>Where a press grabs a floating stick, in virtual-screen pixels.</summary>
    public Vector2 AreaMin { get; set; }
    public Vector2 AreaMax { get; set; } = new(640f, 720f);
    public bool ShowIdle { get; set; }
    public Rgba BaseColor { get; set; } = new(1f, 1f, 1f, 0.35f);
    public Rgba KnobColor { get; set; } = new(1f, 1f, 1f, 0.7f);
    public int CanvasOrder { get; set; } = 50;

    bool _held;
    Vector2 _base, _value;

    /// <summary>True while a pointer holds the stick (the base is showing).</summary>
    public bool IsHeld { get { Refresh(); return _held; } }
    /// <summary>The stick as a vector in the unit circle, x right and y up.</summary>
    public Vector2 Value { get { Refresh(); return _value; } }
    public float Horizontal => Value.X;
    public float Vertical => Value.Y;
    public Vector2 BasePosition { get { Refresh(); return _held ? _base : Center; } }
    public Vector2 KnobPosition
    {
        get
        {
            Refresh();
            if (!_held) return Center;
            var offset = _pointer - _base;
            float len = offset.Length();
            return len > Radius ? _base + offset / len * Radius : _pointer;
        }
    }

    public bool IsVisible => IsActiveAndEnabled && (IsHeld || ShowIdle);

    protected internal override void Update() => Refresh();

    protected internal override void OnDisable()
    {
        _held = false;
        _value = Vector2.Zero;
    }

    /// <summary>Reads the pointer once per frame, whoever asks first.</summary>
    void Refresh()
    {
        if (Object == null || !IsActiveAndEnabled) { _held = false; _value = Vector2.Zero; return; }
        int frame = Scene.Time.FrameCount;
        if (frame == _frame) return;
        _frame = frame;
        var input = Scene.Input;
        if (_held && !Follow(input)) _held = false;
        if (!_held) TryGrab(input);
        _value = _held ? Axes(_pointer - _base) : Vector2.Zero;
    }

    bool Follow(InputState input)
    {
        if (_fingerId == -1)
        {
            if (!input.GetMouseButton(0)) return false;
            _pointer = input.MousePosition;
            return true;
        }
        var touches = input.Touches;
        for (int i = 0; i < touches.Count; i++)
        {
            var t = touches[i];
            if (t.FingerId != _fingerId) continue;
            if (t.Phase is TouchPhase.Ended or TouchPhase.Canceled) return false;
            _pointer = t.Position;
            return true;
        }
        return false;
    }

    void TryGrab(InputState input)
    {
        var touches = input.Touches;
        for (int i = 0; i < touches.Count; i++)
        {
            var t = touches[i];
            if (t.Phase == TouchPhase.Began && Grab(t.Position, t.FingerId)) return;
        }
        if (touches.Count == 0 && input.GetMouseButtonDown(0)) Grab(input.MousePosition, -1);
    }

    bool Grab(Vector2 at, int fingerId)
    {
        if (Floating)
        {
            if (at.X < AreaMin.X || at.Y < AreaMin.Y || at.X > AreaMax.X || at.Y > AreaMax.Y) return false;
            _base = at;
        }
        else
        {
            float reach = Radius * GrabScale;
            if (Vector2.DistanceSquared(at, Center) > reach * reach) return false;
            _base = Center;
        }
        _held = true;
        _fingerId = fingerId;
        _pointer = at;
        return true;
    }

    Vector2 Axes(Vector2 screenOffset)
    {
        if (Radius <= 0f) return Vector2.Zero;
        var v = new Vector2(screenOffset.X, -screenOffset.Y) / Radius;
        float len = v.Length();
        if (len < DeadZone) return Vector2.Zero;
        return len > 1f ? v / len : v;
    }

    public void Emit(DrawList list, ITextMeasurer measurer)
    {
        var baseTex = s_base ??= MakeCircle("joystick-base", 128, ring: true);
        var knobTex = s_knob ??= MakeCircle("joystick-knob", 64, ring: false);
        var b = BasePosition;
        var k = KnobPosition;
        var baseSize = new Vector2(Radius * 2f);
        var knobSize = new Vector2(Radius * 0.9f);
        list.AddQuad(baseTex, new RectI(0, 0, baseTex.Width, baseTex.Height), b - baseSize / 2, baseSize, baseSize / 2, 0f, BaseColor);
        list.AddQuad(knobTex, new RectI(0, 0, knobTex.Width, knobTex.Height), k - knobSize / 2, knobSize, knobSize / 2, 0f, KnobColor);
    }

    /// <summary>A white disc, or a ring with a faint fill, with soft edges.</summary>
    static Texture MakeCircle(string name, int size, bool ring)
    {
        var tex = new Texture(name, size, size);
        float r = size / 2f;
        for (int y = 0; y < size; y++)
        for (int x = 0; x < size; x++)
        {
            float d = MathF.Sqrt((x + 0.5f - r) * (x + 0.5f - r) + (y + 0.5f - r) * (y + 0.5f - r));
            float edge = Math.Clamp(r - d, 0f, 1f);
            float a = edge;
            if (ring)
            {
                float band = Math.Clamp(1f - MathF.Abs(d - (r - 5f)) / 3f, 0f, 1f);
                a = Math.Max(band, 0.25f * edge);
            }
            tex.SetPixel(x, y, new Rgba(1f, 1f, 1f, a));
        }
        tex.Touch();
        return tex;
    }
}

using System.Numerics;

namespace Lanebreaker.Engine;

/// <summary>
/// The frame's input snapshot. The host reports the raw device state (keys held, mouse, contact points,
/// gamepad) before each step; <see cref="BeginFrame"/> turns it into this frame's view, working out the
/// pressed/released edges and touch phases against the previous frame, so a press shows exactly once.
/// Tests script input instead (<see cref="PressKey"/>, <see cref="Tap"/>, <see cref="Slide"/>).
///
/// One physical pointer shows twice: as the mouse (button 0 held) and as one touch. The desktop host mirrors
/// the mouse into the touch list the same way the scripts do, so widgets and the swipe detector can read the
/// touches on every platform. <see cref="TouchSupported"/> says whether the touches are real fingers; code that
/// has a mouse path and a touch path must pick one by it, never read both for the same press.
/// </summary>
public sealed class InputState
{
    public const int MouseButtonCount = 3;
    public const int MaxTouches = 16;
    /// <summary>The finger id of the mouse when it is mirrored as a touch.</summary>
    public const int MouseFingerId = 0;
    const int ScriptFingerBase = 1000;
    const int MaxScripts = 16;

    static readonly int KeyCount = Enum.GetValues<Key>().Length;
    static readonly int PadButtonCount = Enum.GetValues<GamepadButton>().Length;

    // Raw state as the host (or a test) last reported it.
    readonly bool[] _hostKeys = new bool[KeyCount];
    readonly bool[] _hostButtons = new bool[MouseButtonCount];
    Vector2 _hostMouse;
    Vector2 _hostScroll;
    readonly TouchPoint[] _hostPoints = new TouchPoint[MaxTouches];
    int _hostPointCount;
    bool _hostCancel;
    bool _hostPad;
    Vector2 _hostStick;
    readonly bool[] _hostPadButtons = new bool[PadButtonCount];

    // This frame and the previous one.
    readonly bool[] _keys = new bool[KeyCount], _keysBefore = new bool[KeyCount];
    readonly bool[] _buttons = new bool[MouseButtonCount], _buttonsBefore = new bool[MouseButtonCount];
    readonly bool[] _pad = new bool[PadButtonCount], _padBefore = new bool[PadButtonCount];
    TouchList _touches = new(MaxTouches), _touchesBefore = new(MaxTouches);
    readonly TouchPoint[] _framePoints = new TouchPoint[MaxTouches];
    readonly bool[] _pointUsed = new bool[MaxTouches];
    Vector2 _mouseBefore;
    bool _anyKeyDown;

    ScriptedInput[] _scripts = new ScriptedInput[MaxScripts];
    int _nextScriptFinger;

    struct ScriptedInput
    {
        public bool Active;
        public bool IsPointer;
        public Key Key;
        public Vector2 From, To;
        public int Frames, Frame, FingerId;
        public long Order;
    }
    long _scriptOrder;

    /// <summary>True when the touches are real fingers on a touch screen (not the mirrored mouse).</summary>
    public bool TouchSupported { get; set; }

    public Vector2 MousePosition { get; private set; }
    public Vector2 MouseDelta { get; private set; }
    /// <summary>Wheel movement this frame; y positive means away from the user.</summary>
    public Vector2 ScrollDelta { get; private set; }

    /// <summary>Every finger this frame, including those that ended since the last frame (once, as Ended).</summary>
    public TouchList Touches => _touches;
    public int TouchCount => _touches.Count;
    public Touch GetTouch(int index) => _touches[index];

    public bool GamepadConnected { get; private set; }
    /// <summary>The left stick, x right and y up, each -1 to 1.</summary>
    public Vector2 LeftStick { get; private set; }
    public float LeftStickX => LeftStick.X;
    public float LeftStickY => LeftStick.Y;

    /// <summary>Swipes of the primary pointer; updated at the start of every frame.</summary>
    public SwipeDetector Swipes { get; } = new();

    /// <summary>The primary pointer: the first live touch, else the mouse while button 0 is held.</summary>
    public bool PointerHeld { get; private set; }
    /// <summary>The primary pointer went down this frame.</summary>
    public bool PointerPressed { get; private set; }
    /// <summary>The primary pointer was let go this frame (at <see cref="PointerPosition"/>).</summary>
    public bool PointerReleased { get; private set; }
    public Vector2 PointerPosition { get; private set; }
    int _pointerId = -1;

    /// <summary>Any key went down this frame.</summary>
    public bool AnyKeyDown => _anyKeyDown;

    // ---- reading ----

    public bool GetKey(Key key) => _keys[(int)key];
    public bool GetKeyDown(Key key) => _keys[(int)key] && !_keysBefore[(int)key];
    public bool GetKeyUp(Key key) => !_keys[(int)key] && _keysBefore[(int)key];

    /// <summary>Mouse button held: 0 left, 1 right, 2 middle.</summary>
    public bool GetMouseButton(int button) => (uint)button < MouseButtonCount && _buttons[button];
    public bool GetMouseButtonDown(int button) => (uint)button < MouseButtonCount && _buttons[button] && !_buttonsBefore[button];
    public bool GetMouseButtonUp(int button) => (uint)button < MouseButtonCount && !_buttons[button] && _buttonsBefore[button];

    public bool GetButton(GamepadButton button) => _pad[(int)button];
    public bool GetButtonDown(GamepadButton button) => _pad[(int)button] && !_padBefore[(int)button];
    public bool GetButtonUp(GamepadButton button) => !_pad[(int)button] && _padBefore[(int)button];

    // ---- filling, by the host ----

    /// <summary>Starts the host's report for the coming frame: contact points and the wheel are reported afresh.</summary>
    public void BeginHostFrame()
    {
        _hostPointCount = 0;
        _hostScroll = Vector2.Zero;
    }

    public void SetKey(Key key, bool down) => _hostKeys[(int)key] = down;

    public void SetMouse(Vector2 position, bool button0, bool button1 = false, bool button2 = false)
    {
        _hostMouse = position;
        _hostButtons[0] = button0;
        _hostButtons[1] = button1;
        _hostButtons[2] = button2;
    }

    public void SetScroll(Vector2 delta) => _hostScroll = delta;

    /// <summary>The contact points now on the screen; a point missing since the last frame has ended.</summary>
    public void SetTouches(ReadOnlySpan<TouchPoint> points)
    {
        int n = Math.Min(points.Length, MaxTouches);
        points[..n].CopyTo(_hostPoints);
        _hostPointCount = n;
    }

    /// <summary>The system took the fingers away (focus lost): every live touch ends as Canceled next frame.</summary>
    public void CancelTouches() => _hostCancel = true;

    public void SetGamepad(bool connected, Vector2 leftStick)
    {
        _hostPad = connected;
        _hostStick = connected ? leftStick : Vector2.Zero;
        if (!connected) Array.Clear(_hostPadButtons);
    }

    public void SetGamepadButton(GamepadButton button, bool down) => _hostPadButtons[(int)button] = down;

    // ---- scripting, for tests and headless play ----

    /// <summary>Holds the key for the next <paramref name="frames"/> frames, then lets it go.</summary>
    public void PressKey(Key key, int frames = 1) =>
        AddScript(new ScriptedInput { IsPointer = false, Key = key, Frames = Math.Max(1, frames) });

    /// <summary>A finger (and mouse button 0) down at the point for <paramref name="frames"/> frames, then up.</summary>
    public void Tap(Vector2 position, int frames = 1) =>
        AddScript(new ScriptedInput { IsPointer = true, From = position, To = position, Frames = Math.Max(1, frames) });

    /// <summary>
    /// A finger (and mouse button 0) put down at <paramref name="from"/> and moved evenly to <paramref name="to"/>:
    /// it begins in the first frame, moves in each of the next frames, reaches the end in frame
    /// <paramref name="frames"/> and lifts in the frame after.
    /// </summary>
    public void Slide(Vector2 from, Vector2 to, int frames) =>
        AddScript(new ScriptedInput { IsPointer = true, From = from, To = to, Frames = Math.Max(2, frames) });

    /// <summary>True while a scripted press or pointer is still to play.</summary>
    public bool ScriptRunning
    {
        get
        {
            for (int i = 0; i < _scripts.Length; i++) if (_scripts[i].Active) return true;
            return false;
        }
    }

    public void ClearScripts() => Array.Clear(_scripts);

    void AddScript(ScriptedInput script)
    {
        script.Active = true;
        script.Order = _scriptOrder++;
        if (script.IsPointer) script.FingerId = ScriptFingerBase + (_nextScriptFinger++ % 1000);
        for (int i = 0; i < _scripts.Length; i++)
        {
            if (_scripts[i].Active) continue;
            _scripts[i] = script;
            return;
        }
        Array.Resize(ref _scripts, _scripts.Length * 2);
        _scripts[_scripts.Length / 2] = script;
    }

    // ---- the frame ----

    internal void BeginFrame(GameTime time)
    {
        Array.Copy(_keys, _keysBefore, KeyCount);
        Array.Copy(_hostKeys, _keys, KeyCount);
        Array.Copy(_buttons, _buttonsBefore, MouseButtonCount);
        Array.Copy(_hostButtons, _buttons, MouseButtonCount);
        var mouse = _hostMouse;

        Array.Copy(_hostPoints, _framePoints, _hostPointCount);
        int pointCount = _hostPointCount;
        long latestPointer = -1;

        for (int i = 0; i < _scripts.Length; i++)
        {
            ref var s = ref _scripts[i];
            if (!s.Active) continue;
            s.Frame++;
            if (s.Frame > s.Frames) { s.Active = false; continue; }
            if (!s.IsPointer) { _keys[(int)s.Key] = true; continue; }
            float t = s.Frames <= 1 ? 1f : (s.Frame - 1) / (float)(s.Frames - 1);
            var at = Vector2.Lerp(s.From, s.To, t);
            if (pointCount < MaxTouches) _framePoints[pointCount++] = new TouchPoint(s.FingerId, at);
            if (s.Order > latestPointer) { latestPointer = s.Order; mouse = at; }
            _buttons[0] = true;
        }

        _anyKeyDown = false;
        for (int i = 1; i < KeyCount; i++) if (_keys[i] && !_keysBefore[i]) { _anyKeyDown = true; break; }

        MouseDelta = mouse - _mouseBefore;
        MousePosition = mouse;
        _mouseBefore = mouse;
        ScrollDelta = _hostScroll;
        _hostScroll = Vector2.Zero;

        UpdateTouches(pointCount);

        Array.Copy(_pad, _padBefore, PadButtonCount);
        Array.Copy(_hostPadButtons, _pad, PadButtonCount);
        GamepadConnected = _hostPad;
        LeftStick = _hostStick;

        UpdatePointer();
        Swipes.Feed(PointerHeld, _pointerId, PointerPosition, time.UnscaledTime);
    }

    void UpdateTouches(int pointCount)
    {
        (_touchesBefore, _touches) = (_touches, _touchesBefore);
        _touches.Clear();
        Array.Clear(_pointUsed, 0, pointCount);
        bool cancel = _hostCancel;
        _hostCancel = false;

        for (int i = 0; i < _touchesBefore.Count; i++)
        {
            var before = _touchesBefore[i];
            if (before.Phase is TouchPhase.Ended or TouchPhase.Canceled) continue;
            int match = -1;
            for (int p = 0; p < pointCount; p++)
                if (!_pointUsed[p] && _framePoints[p].Id == before.FingerId) { match = p; break; }
            if (match >= 0) _pointUsed[match] = true;
            if (cancel)
            {
                _touches.Add(before with { DeltaPosition = Vector2.Zero, Phase = TouchPhase.Canceled });
            }
            else if (match < 0)
            {
                _touches.Add(before with { DeltaPosition = Vector2.Zero, Phase = TouchPhase.Ended });
            }
            else
            {
                var at = _framePoints[match].Position;
                var delta = at - before.Position;
                _touches.Add(before with
                {
                    Position = at,
                    DeltaPosition = delta,
                    Phase = delta == Vector2.Zero ? TouchPhase.Stationary : TouchPhase.Moved,
                });
            }
        }
        // Fingers still down when the system cancelled begin again only once they are lifted and put back.
        if (cancel) return;
        for (int p = 0; p < pointCount && _touches.Count < MaxTouches; p++)
        {
            if (_pointUsed[p]) continue;
            var pt = _framePoints[p];
            _touches.Add(new Touch(pt.Id, pt.Position, Vector2.Zero, TouchPhase.Began, pt.Position));
        }
    }

    void UpdatePointer()
    {
        int wasId = _pointerId;
        bool wasHeld = PointerHeld;
        PointerHeld = false;
        PointerPressed = false;
        PointerReleased = false;
        for (int i = 0; i < _touches.Count; i++)
        {
            var t = _touches[i];
            if (t.Phase is TouchPhase.Ended or TouchPhase.Canceled) continue;
            PointerHeld = true;
            PointerPressed = t.Phase == TouchPhase.Began;
            PointerPosition = t.Position;
            _pointerId = t.FingerId;
            return;
        }
        if (_buttons[0])
        {
            PointerHeld = true;
            PointerPressed = !_buttonsBefore[0];
            PointerPosition = MousePosition;
            _pointerId = -1;
            return;
        }
        // Nothing held: keep the last position, since a release is judged where the finger lifted.
        PointerReleased = wasHeld;
        if (wasId == -1) { PointerPosition = MousePosition; return; }
        for (int i = 0; i < _touches.Count; i++)
            if (_touches[i].FingerId == wasId) { PointerPosition = _touches[i].Position; return; }
    }
}

/// <summary>The frame's touches: a fixed list that is filled again each frame without allocating.</summary>
public sealed class TouchList : IReadOnlyList<Touch>
{
    readonly Touch[] _items;

    internal TouchList(int capacity) => _items = new Touch[capacity];

    public int Count { get; private set; }

    public Touch this[int index] => (uint)index < (uint)Count ? _items[index] : throw new ArgumentOutOfRangeException(nameof(index));

    internal void Clear() => Count = 0;

    internal void Add(Touch touch)
    {
        if (Count < _items.Length) _items[Count++] = touch;
    }

    public Enumerator GetEnumerator() => new(this);
    IEnumerator<Touch> IEnumerable<Touch>.GetEnumerator() => GetEnumerator();
    System.Collections.IEnumerator System.Collections.IEnumerable.GetEnumerator() => GetEnumerator();

    public struct Enumerator(TouchList list) : IEnumerator<Touch>
    {
        int _index = -1;
        public readonly Touch Current => list._items[_index];
        readonly object System.Collections.IEnumerator.Current => Current;
        public bool MoveNext() => ++_index < list.Count;
        public void Reset() => _index = -1;
        public readonly void Dispose() { }
    }
}

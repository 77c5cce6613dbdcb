using Lanebreaker.Core;
using Lanebreaker.Engine;

namespace Lanebreaker.Presentation;

/// <summary>
/// Keyboard and gamepad for the menus: a visible focus on one control of the topmost open screen, arrows or
/// the D-pad to move it, Enter, Space or the south button to press it, left and right to move a slider, and Esc
/// or the east button to go back one screen (in a run, Esc pauses). Hints name the keys of the device last used.
/// </summary>
public sealed class MenuNavigation : Behaviour
{
    public static MenuNavigation? instance => GameContext.Current?.MenuNavigation;

    public const string KeyboardHint = "ARROWS  choose     ENTER  confirm     ESC  back";
    public const string GamepadHint = "D-PAD  choose     (A)  confirm     (B)  back";
    /// <summary>Shown once the mouse has been used: a mouse player is told what the mouse does, not only the keys.</summary>
    public const string MouseHint = "CLICK  choose and confirm     ESC  back";
    public const string StartKeyboardHint = "PRESS  ENTER  TO START";
    public const string StartGamepadHint = "PRESS  (A)  TO START";

    /// <summary>The focus frame drawn around the focused control.</summary>
    public RectTransform? focusFrame;
    /// <summary>The hint lines that follow the device last used.</summary>
    public List<Text> hints = new();
    /// <summary>Other texts that name a key: each shows its keyboard words or its pad words, by the device last used.</summary>
    public readonly List<(Text text, string keyboard, string gamepad)> deviceTexts = new();
    /// <summary>The line over the start button that names the key or button that starts a run.</summary>
    public Text? startHint;
    /// <summary>Asked when Esc is pressed on the main menu with nothing to go back to: the quit question.</summary>
    public Action? askQuit;

    /// <summary>This scene's list of screens and its pause (set by the scene build, so two scenes in one process never cross).</summary>
    public MenuCards? cards;
    public PauseMenu? pause;
    /// <summary>The settings' controls page: while it waits for a key, the keys are its own.</summary>
    public ControlsMenu? controls;

    public Selectable? focused;
    public bool gamepadLastUsed;
    /// <summary>True once the keyboard or the pad moved the focus, until the mouse is used again.</summary>
    public bool showFocus;

    /// <summary>Seconds after a screen opens out of play (the end of a run, the pause) during which confirm is ignored.</summary>
    public const float OpenGrace = 0.5f;

    readonly List<Selectable> _controls = new();
    readonly Dictionary<SceneObject, Selectable> _lastFocus = new();
    Selectable? _tinted;
    double _graceUntil = double.NegativeInfinity;
    double _lastPlayedAt = double.NegativeInfinity;
    SceneObject? _layer;
    System.Numerics.Vector2 _lastMouse;
    bool _mouseLastUsed = true;
    // The mouse moved or clicked since the last key or pad press (the start counts as neither).
    bool _pointerChose;
    bool _wasFocused = true;

    protected override void Awake() => Scene.Game().MenuNavigation = this;

    protected override void OnDestroy()
    {
        if (Scene.Game().MenuNavigation == this) Scene.Game().MenuNavigation = null;
    }

    /// <summary>The screen that takes the keys now: a pop-up, a card, the pause screen, or the open menu screen.</summary>
    public SceneObject? CurrentLayer() => cards?.TakingKeys()?.Screen;

    /// <summary>Puts the focus on the first control of the current screen.</summary>
    public void FocusFirst()
    {
        _layer = CurrentLayer();
        Collect(_layer);
        focused = Preferred();
        // A screen the game opens by itself (the pause on Esc, on the pad's start or on a lost focus) shows its focus:
        // the player's next move is as likely a key as the mouse.
        showFocus = true;
        _mouseLastUsed = false;
    }

    // The control a screen opens on (the main menu's start button, the pause screen's resume); else its first.
    Selectable? Preferred()
    {
        if (cards?.Find(_layer)?.FirstFocus is { } first && _controls.Contains(first)) return first;
        return _controls.Count > 0 ? _controls[0] : null;
    }

    protected override void Update()
    {
        var input = Scene.Input;
        NoteDevice(input);

        var layer = CurrentLayer();
        if (layer != _layer)
        {
            // A screen that comes up over play meets the keys the player was mashing: they press nothing yet.
            if (_layer == null && layer != null && Scene.Time.UnscaledTime - _lastPlayedAt < 3.0)
                _graceUntil = Scene.Time.UnscaledTime + OpenGrace;
            // Leaving a screen for one on top of it keeps its focus for the way back; a run forgets them all.
            if (_layer != null && focused != null) _lastFocus[_layer] = focused;
            if (layer == null) _lastFocus.Clear();
            _layer = layer;
            Collect(layer);
            focused = layer != null && _lastFocus.Remove(layer, out var was) && _controls.Contains(was) ? was : Preferred();
            // A screen opened from the keys or the pad shows where the focus is at once.
            showFocus = !_mouseLastUsed;
        }
        else Collect(layer);
        if (focused == null || !_controls.Contains(focused)) focused = Preferred();

        if (controls is { TakesKeys: true }) { PlaceFrame(); return; }
        bool back = input.GetKeyDown(Key.Escape) || input.GetButtonDown(GamepadButton.East);
        if (layer == null && (Scene.Game().GameManager?.realRunInProgress ?? false)) _lastPlayedAt = Scene.Time.UnscaledTime;
        if (layer == null)
        {
            // In a run: Esc or the pad's start button pauses.
            if (back || input.GetButtonDown(GamepadButton.Start)) pause?.Pause();
            PlaceFrame();
            return;
        }

        if (back) { Back(layer); PlaceFrame(); return; }
        if (input.GetButtonDown(GamepadButton.Start) && pause is { isPaused: true }) { pause.Resume(); PlaceFrame(); return; }

        bool up = input.GetKeyDown(Key.Up) || input.GetButtonDown(GamepadButton.DPadUp) || input.GetKeyDown(Key.Tab) && Shift(input);
        bool down = input.GetKeyDown(Key.Down) || input.GetButtonDown(GamepadButton.DPadDown) || input.GetKeyDown(Key.Tab) && !Shift(input);
        bool left = input.GetKeyDown(Key.Left) || input.GetButtonDown(GamepadButton.DPadLeft);
        bool right = input.GetKeyDown(Key.Right) || input.GetButtonDown(GamepadButton.DPadRight);
        bool confirm = input.GetKeyDown(Key.Enter) || input.GetKeyDown(Key.Space) && !(cards?.Find(layer)?.Typing ?? false)
            || input.GetButtonDown(GamepadButton.South);

        if (up || down) { MoveToward(0, down ? 1 : -1); showFocus = true; }
        else if ((left || right) && focused is Slider slider)
        {
            float step = slider.WholeNumbers ? 5f : (slider.MaxValue - slider.MinValue) / 20f;
            slider.Value += right ? step : -step;
            showFocus = true;
        }
        else if ((left || right) && focused?.Object.GetBehaviour<IHorizontalControl>() is { } turning)
        {
            turning.Step(right ? 1 : -1);
            showFocus = true;
        }
        else if (left || right) { MoveToward(right ? 1 : -1, 0); showFocus = true; }
        else if (confirm && focused != null && focused.IsInteractable() && Scene.Time.UnscaledTime >= _graceUntil) Press(focused);
        PlaceFrame();
    }

    static bool Shift(InputState input) => input.GetKey(Key.LeftShift) || input.GetKey(Key.RightShift);

    void NoteDevice(InputState input)
    {
        bool pad = false;
        for (var b = GamepadButton.South; b <= GamepadButton.RightStick; b++) if (input.GetButtonDown(b)) { pad = true; break; }
        if (pad) gamepadLastUsed = true;
        else if (input.AnyKeyDown) gamepadLastUsed = false;
        if (pad || input.AnyKeyDown) _mouseLastUsed = _pointerChose = false;
        var mouse = input.MousePosition;
        // Without the window's focus (switching away, the full-screen switch) the pointer's place jumps with the
        // window: that is no move of the player's.
        bool mouseMoved = _lastMouse != default && System.Numerics.Vector2.Distance(mouse, _lastMouse) > 2f && Scene.Screen.Focused && _wasFocused;
        _wasFocused = Scene.Screen.Focused;
        _lastMouse = mouse;
        // The mouse takes the focus to what it points at; pointing at nothing hides the frame.
        if (mouseMoved || input.GetMouseButtonDown(0))
        {
            _mouseLastUsed = _pointerChose = true;
            var hovered = Scene.EventSystem?.HoveredControl;
            if (hovered != null && _controls.Contains(hovered)) { focused = hovered; showFocus = true; }
            else showFocus = false;
        }
        string hint = gamepadLastUsed ? GamepadHint : _pointerChose ? MouseHint : KeyboardHint;
        for (int i = 0; i < hints.Count; i++) hints[i].Value = hint;
        if (startHint != null) startHint.Value = gamepadLastUsed ? StartGamepadHint : StartKeyboardHint;
        foreach (var (text, keyboard, gamepad) in deviceTexts) text.Value = gamepadLastUsed ? gamepad : keyboard;
    }

    void Back(SceneObject layer)
    {
        if (cards?.Find(layer)?.Back is { } back) back();
        else askQuit?.Invoke();
    }

    int _pressedAt = -1;

    /// <summary>A key or pad button pressed a menu control this frame: that press belongs to the menu, not to play.</summary>
    public bool PressedThisFrame => _pressedAt == Scene.Time.FrameCount;

    void Press(Selectable control)
    {
        _pressedAt = Scene.Time.FrameCount;
        switch (control)
        {
            case Button b: b.Click(); break;
            case Toggle t: t.IsOn = !t.IsOn; break;
        }
    }

    void Move(int by)
    {
        if (_controls.Count == 0) { focused = null; return; }
        int at = focused == null ? -1 : _controls.IndexOf(focused);
        at = at < 0 ? (by > 0 ? 0 : _controls.Count - 1) : (at + by + _controls.Count) % _controls.Count;
        focused = _controls[at];
    }

    // An arrow goes to the nearest control the way it points: straight ahead first (a control whose span faces this
    // one's), else the nearest off to the side. Past the end of a column the order wraps round; sideways there is nowhere to go.
    void MoveToward(int dx, int dy)
    {
        if (focused?.Object.GetBehaviour<RectTransform>() is not { } from) { Move(dx + dy > 0 ? 1 : -1); return; }
        var next = Nearest(from.Rect, dx, dy);
        if (next != null) focused = next;
        else if (dy != 0) Move(dy);
    }

    // How far the control's centre lies beyond the rectangle's centre in the direction; 0 or less when it does not.
    static float Toward(UiRect from, UiRect to, int dx, int dy)
    {
        float along = dx != 0 ? (to.X + to.Width / 2 - from.X - from.Width / 2) * dx : (to.Y + to.Height / 2 - from.Y - from.Height / 2) * dy;
        return along > 2f ? along : 0f;
    }

    Selectable? Nearest(UiRect from, int dx, int dy)
    {
        Selectable? best = null;
        float bestScore = float.PositiveInfinity;
        foreach (var c in _controls)
        {
            if (c == focused || c.Object.GetBehaviour<RectTransform>() is not { } rt) continue;
            var to = rt.Rect;
            float along = Toward(from, to, dx, dy);
            if (along <= 0f) continue;
            // Sideways distance between the two spans across the move: none when they face each other.
            float across = dx != 0
                ? Math.Max(0f, Math.Max(from.Y, to.Y) - Math.Min(from.Y + from.Height, to.Y + to.Height))
                : Math.Max(0f, Math.Max(from.X, to.X) - Math.Min(from.X + from.Width, to.X + to.Width));
            // A control straight ahead always beats one off to the side; among equals the one most in line.
            float offset = dx != 0 ? Math.Abs(to.Y + to.Height / 2 - from.Y - from.Height / 2) : Math.Abs(to.X + to.Width / 2 - from.X - from.Width / 2);
            float score = (across > 0f ? 100000f + 2f * across : 0f) + along + 0.01f * offset;
            if (score < bestScore) { bestScore = score; best = c; }
        }
        return best;
    }

    void Collect(SceneObject? root)
    {
        _controls.Clear();
        if (root != null && root.ActiveInHierarchy) Walk(root);
    }

    void Walk(SceneObject obj)
    {
        if (!obj.ActiveSelf) return;
        var list = obj.Behaviours;
        for (int i = 0; i < list.Count; i++)
            if (list[i] is Selectable s && s.Enabled && s.Interactable) { _controls.Add(s); break; }
        var children = obj.Children;
        for (int i = 0; i < children.Count; i++) Walk(children[i]);
    }

    void PlaceFrame()
    {
        bool show = showFocus && focused != null && focused.IsActiveAndEnabled && _layer != null;
        // The focused control lights up as under the pointer, besides the frame around it.
        var lit = show ? focused : null;
        if (_tinted != lit)
        {
            if (_tinted != null) _tinted.IsFocused = false;
            if (lit != null) lit.IsFocused = true;
            _tinted = lit;
        }
        if (focusFrame == null) return;
        if (focusFrame.Object.ActiveSelf != show) focusFrame.Object.SetActive(show);
        if (!show) return;
        var r = focused!.Object.GetBehaviour<RectTransform>()!.Rect;
        const float pad = 8f;
        focusFrame.Set(Placement.At(UiAlignment.UpperLeft, r.X - pad, r.Y - pad, r.Width + 2 * pad, r.Height + 2 * pad));
    }

}

/// <summary>A control that left and right turn instead of moving the focus (a carousel).</summary>
public interface IHorizontalControl
{
    void Step(int direction);
}

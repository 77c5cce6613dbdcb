using System.Numerics;
using Lanebreaker.Engine;
using Raylib_cs;
using PadButton = Lanebreaker.Engine.GamepadButton;
using RlPad = Raylib_cs.GamepadButton;

namespace Lanebreaker.Desktop;

/// <summary>
/// Reports raylib's devices to the engine's input state once a frame, in virtual-screen pixels.
/// The mouse also appears as one touch (finger <see cref="InputState.MouseFingerId"/>) while button 0 is held,
/// the way a scripted tap does, so touch-reading code works on the desktop; <see cref="InputState.TouchSupported"/>
/// stays false there, which sends the game's lane and attack rules down their mouse path. A device that reports
/// real touch points gets those instead, and <see cref="InputState.TouchSupported"/> turns true.
/// With a pad script (--pad-script) the script is the connected pad and real pads are not read.
/// </summary>
sealed class InputPump
{
    static readonly (Key key, KeyboardKey raylib)[] Keys = BuildKeys();
    static readonly (PadButton button, RlPad raylib)[] PadButtons =
    [
        (PadButton.South, RlPad.RightFaceDown), (PadButton.East, RlPad.RightFaceRight),
        (PadButton.West, RlPad.RightFaceLeft), (PadButton.North, RlPad.RightFaceUp),
        (PadButton.DPadUp, RlPad.LeftFaceUp), (PadButton.DPadDown, RlPad.LeftFaceDown),
        (PadButton.DPadLeft, RlPad.LeftFaceLeft), (PadButton.DPadRight, RlPad.LeftFaceRight),
        (PadButton.LeftShoulder, RlPad.LeftTrigger1), (PadButton.RightShoulder, RlPad.RightTrigger1),
        (PadButton.Select, RlPad.MiddleLeft), (PadButton.Start, RlPad.MiddleRight),
        (PadButton.LeftStick, RlPad.LeftThumb), (PadButton.RightStick, RlPad.RightThumb),
    ];

    readonly TouchPoint[] _points = new TouchPoint[InputState.MaxTouches];
    bool _focused = true;
    bool _touchScreen;

    static (Key, KeyboardKey)[] BuildKeys()
    {
        var list = new List<(Key, KeyboardKey)>
        {
            (Key.Up, KeyboardKey.Up), (Key.Down, KeyboardKey.Down), (Key.Left, KeyboardKey.Left), (Key.Right, KeyboardKey.Right),
            (Key.Space, KeyboardKey.Space), (Key.Enter, KeyboardKey.Enter), (Key.Escape, KeyboardKey.Escape),
            (Key.Backspace, KeyboardKey.Backspace), (Key.Tab, KeyboardKey.Tab),
            (Key.LeftShift, KeyboardKey.LeftShift), (Key.RightShift, KeyboardKey.RightShift),
            (Key.LeftControl, KeyboardKey.LeftControl), (Key.RightControl, KeyboardKey.RightControl),
            (Key.LeftAlt, KeyboardKey.LeftAlt), (Key.RightAlt, KeyboardKey.RightAlt),
            (Key.Delete, KeyboardKey.Delete), (Key.Insert, KeyboardKey.Insert), (Key.Home, KeyboardKey.Home),
            (Key.End, KeyboardKey.End), (Key.PageUp, KeyboardKey.PageUp), (Key.PageDown, KeyboardKey.PageDown),
        };
        for (int i = 0; i < 12; i++) list.Add((Key.F1 + i, KeyboardKey.F1 + i));
        for (int i = 0; i < 10; i++) list.Add((Key.Digit0 + i, KeyboardKey.Zero + i));
        for (int i = 0; i < 26; i++) list.Add((Key.A + i, KeyboardKey.A + i));
        return list.ToArray();
    }

    /// <summary>The scripted pad that stands in for a real one; null reads the real pads.</summary>
    public PadScriptPlayer? Script { get; init; }

    /// <param name="elapsed">The length of the frame before (the pad script's clock).</param>
    public void Fill(InputState input, in Letterbox box, double elapsed = 0)
    {
        input.BeginHostFrame();
        foreach (var (key, raylib) in Keys) input.SetKey(key, Raylib.IsKeyDown(raylib));
        // Alt+Enter belongs to the window (full screen), not to the game.
        if (Raylib.IsKeyDown(KeyboardKey.LeftAlt) || Raylib.IsKeyDown(KeyboardKey.RightAlt)) input.SetKey(Key.Enter, false);

        var mouse = box.WindowToVirtual(Raylib.GetMousePosition());
        bool left = Raylib.IsMouseButtonDown(MouseButton.Left);
        input.SetMouse(mouse, left, Raylib.IsMouseButtonDown(MouseButton.Right), Raylib.IsMouseButtonDown(MouseButton.Middle));
        input.SetScroll(Raylib.GetMouseWheelMoveV());

        // Losing focus takes the fingers away mid-press.
        bool focused = Raylib.IsWindowFocused();
        if (_focused && !focused) input.CancelTouches();
        _focused = focused;

        // Real touch points where the device reports them (raylib's desktop backend never counts the mouse);
        // once a screen has shown real fingers, the touches stay the game's touch path.
        int count = 0;
        int real = Math.Min(Raylib.GetTouchPointCount(), _points.Length);
        if (real > 0)
        {
            _touchScreen = true;
            for (int i = 0; i < real; i++)
                _points[count++] = new TouchPoint(Raylib.GetTouchPointId(i), box.WindowToVirtual(Raylib.GetTouchPosition(i)));
        }
        else if (left && focused && !_touchScreen)
        {
            _points[count++] = new TouchPoint(InputState.MouseFingerId, mouse);
        }
        input.SetTouches(_points.AsSpan(0, count));
        input.TouchSupported = _touchScreen;

        if (Script != null)
        {
            Script.Fill(input, elapsed);
            return;
        }
        bool pad = Raylib.IsGamepadAvailable(0);
        var stick = pad
            ? new Vector2(Raylib.GetGamepadAxisMovement(0, GamepadAxis.LeftX), -Raylib.GetGamepadAxisMovement(0, GamepadAxis.LeftY))
            : Vector2.Zero;
        input.SetGamepad(pad, Vector2.Clamp(stick, -Vector2.One, Vector2.One));
        if (pad)
            foreach (var (button, raylib) in PadButtons) input.SetGamepadButton(button, Raylib.IsGamepadButtonDown(0, raylib));
    }
}

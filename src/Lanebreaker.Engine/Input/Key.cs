using System.Numerics;

namespace Lanebreaker.Engine;

/// <summary>The keyboard keys the game and its tools can read.</summary>
public enum Key
{
    None = 0,
    Up, Down, Left, Right,
    Space, Enter, Escape, Backspace, Tab,
    LeftShift, RightShift, LeftControl, RightControl, LeftAlt, RightAlt,
    Delete, Insert, Home, End, PageUp, PageDown,
    F1, F2, F3, F4, F5, F6, F7, F8, F9, F10, F11, F12,
    Digit0, Digit1, Digit2, Digit3, Digit4, Digit5, Digit6, Digit7, Digit8, Digit9,
    A, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
}

/// <summary>Gamepad buttons by position, so the south face button is the same on every pad.</summary>
public enum GamepadButton
{
    South, East, West, North,
    DPadUp, DPadDown, DPadLeft, DPadRight,
    LeftShoulder, RightShoulder, Select, Start, LeftStick, RightStick,
}

/// <summary>Where a finger is in its life: it begins, moves or rests, then ends (or the system cancels it).</summary>
public enum TouchPhase { Began, Moved, Stationary, Ended, Canceled }

/// <summary>One finger on the screen this frame. Positions are virtual-screen pixels, origin top left.</summary>
public readonly record struct Touch(int FingerId, Vector2 Position, Vector2 DeltaPosition, TouchPhase Phase, Vector2 StartPosition);

/// <summary>A raw contact the host reports: a finger id and where it is; the phase is worked out from the last frame.</summary>
public readonly record struct TouchPoint(int Id, Vector2 Position);

using System.Numerics;
using Lanebreaker.Engine;

namespace Lanebreaker.Tests.Hardening;

/// <summary>
/// Seeded random input, reported the way the desktop host reports it each frame: keys held and let go,
/// mouse moves and clicks, up to three fingers that land, slide and lift, a gamepad that comes and goes.
/// The same seed gives the same input.
/// </summary>
public sealed class HostileInput(int seed, int screenWidth, int screenHeight)
{
    static readonly Key[] Keys = Enum.GetValues<Key>();
    static readonly GamepadButton[] Buttons = Enum.GetValues<GamepadButton>();

    readonly Random _random = new(seed);
    readonly TouchPoint[] _fingers = new TouchPoint[3];
    readonly Vector2[] _velocity = new Vector2[3];
    int _fingerCount, _nextFinger = 1;
    Vector2 _mouse;
    bool _mouseDown, _pad;

    public void Feed(InputState input)
    {
        var r = _random;
        input.BeginHostFrame();
        // Few keys at a time, mostly the ones the game reads, held for a while.
        if (r.NextDouble() < 0.15) input.SetKey(Keys[r.Next(Keys.Length)], r.NextDouble() < 0.5);
        if (r.NextDouble() < 0.05) foreach (var k in Keys) input.SetKey(k, false);

        if (r.NextDouble() < 0.2) _mouse = Point(r);
        else _mouse += new Vector2(r.Next(-40, 41), r.Next(-40, 41));
        if (r.NextDouble() < 0.1) _mouseDown = !_mouseDown;
        input.SetMouse(_mouse, _mouseDown, r.NextDouble() < 0.02, r.NextDouble() < 0.02);
        if (r.NextDouble() < 0.02) input.SetScroll(new Vector2(0, r.Next(-3, 4)));

        // Fingers: land, slide with a speed of their own, lift; now and then the system takes them all.
        if (_fingerCount < _fingers.Length && r.NextDouble() < 0.08)
        {
            _velocity[_fingerCount] = new Vector2(r.Next(-60, 61), r.Next(-60, 61));
            _fingers[_fingerCount++] = new TouchPoint(_nextFinger++, Point(r));
        }
        for (int i = 0; i < _fingerCount; i++)
            _fingers[i] = _fingers[i] with { Position = _fingers[i].Position + _velocity[i] };
        if (_fingerCount > 0 && r.NextDouble() < 0.1)
        {
            int gone = r.Next(_fingerCount);
            _fingers[gone] = _fingers[_fingerCount - 1];
            _velocity[gone] = _velocity[_fingerCount - 1];
            _fingerCount--;
        }
        if (r.NextDouble() < 0.003) { input.CancelTouches(); _fingerCount = 0; }
        input.SetTouches(_fingers.AsSpan(0, _fingerCount));

        if (r.NextDouble() < 0.01) _pad = !_pad;
        input.SetGamepad(_pad, _pad ? new Vector2((float)(r.NextDouble() * 2.4 - 1.2), (float)(r.NextDouble() * 2.4 - 1.2)) : Vector2.Zero);
        if (_pad && r.NextDouble() < 0.1) input.SetGamepadButton(Buttons[r.Next(Buttons.Length)], r.NextDouble() < 0.5);
    }

    /// <summary>Lets everything go: no key, button, finger or pad.</summary>
    public static void Release(InputState input)
    {
        input.BeginHostFrame();
        foreach (var k in Keys) input.SetKey(k, false);
        input.SetMouse(Vector2.Zero, false);
        input.SetTouches(ReadOnlySpan<TouchPoint>.Empty);
        foreach (var b in Buttons) input.SetGamepadButton(b, false);
        input.SetGamepad(false, Vector2.Zero);
        input.ClearScripts();
    }

    // Mostly on the screen, sometimes off its edges.
    Vector2 Point(Random r) => new(r.Next(-50, screenWidth + 50), r.Next(-50, screenHeight + 50));
}

/*
 * Checks what game code reads from an InputState after the host, or a script, has fed it. Tests
 * first set raw input (keys, touches, mouse, pad) or queue a scripted gesture, then step the
 * scene, then read: states and their down and up edges are taken at the step, so a read before it
 * shows the previous frame. xUnit builds a new instance for each test, so the scene and its input
 * start empty. The allocation test leaves the scene out and calls BeginHostFrame, the setters and
 * BeginFrame itself, in that order.
 */
using System.Numerics;
using Lanebreaker.Engine;

namespace Lanebreaker.Engine.Tests.Input;

public class InputStateTests
{
    const float Frame = 1f / 45f;
    readonly Scene _scene = new();
    InputState Input => _scene.Input;

    void Step() => _scene.Step(Frame);

    [Fact]
    public void A_held_key_shows_down_once_and_up_once()
    {
        var seen = new List<(bool held, bool down, bool up)>();
        // Down and up come from comparing one step with the one before. The key turns true in the
        // second frame, giving the only down, and false in the fifth, giving the only up; the last
        // frame has no edge again.
        bool[] hostHeld = [false, true, true, true, false, false];
        foreach (bool held in hostHeld)
        {
            Input.BeginHostFrame();
            Input.SetKey(Key.Up, held);
            Step();
            seen.Add((Input.GetKey(Key.Up), Input.GetKeyDown(Key.Up), Input.GetKeyUp(Key.Up)));
        }
        Assert.Equal(
            new[] { (false, false, false), (true, true, false), (true, false, false), (true, false, false), (false, false, true), (false, false, false) },
            seen);
    }

    [Fact]
    public void A_scripted_key_press_lasts_the_asked_frames()
    {
        // Without a frame count the press is held for one step, so the up edge falls on the
        // second.
        Input.PressKey(Key.Space);
        Step();
        Assert.True(Input.GetKeyDown(Key.Space), "pressed in the first frame");
        Assert.True(Input.AnyKeyDown);
        Step();
        Assert.True(Input.GetKeyUp(Key.Space), "released in the second frame");
        Assert.False(Input.GetKey(Key.Space));

        Input.PressKey(Key.Down, frames: 3);
        int downs = 0, held = 0;
        // Five steps cover the three held frames, the release frame and one idle frame. A down
        // edge that repeated while held would raise downs above 1.
        for (int i = 0; i < 5; i++)
        {
            Step();
            if (Input.GetKeyDown(Key.Down)) downs++;
            if (Input.GetKey(Key.Down)) held++;
        }
        Assert.Equal((1, 3), (downs, held));
        Assert.False(Input.ScriptRunning);
    }

    [Fact]
    public void Host_touch_points_get_phases_and_movement()
    {
        var phases = new List<string>();
        // Null stands for a frame with no finger on the screen.
        Vector2?[] finger = [new(100, 100), new(100, 100), new(130, 90), null, null];
        foreach (var at in finger)
        {
            Input.BeginHostFrame();
            // On a null frame SetTouches isn't called at all. BeginHostFrame has already dropped
            // the last points, which is how the lift is noticed.
            if (at is Vector2 p) Input.SetTouches([new TouchPoint(3, p)]);
            Step();
            phases.Add(Input.TouchCount == 0 ? "-" : $"{Input.Touches[0].Phase}@{Input.Touches[0].Position.X},{Input.Touches[0].Position.Y}d{Input.Touches[0].DeltaPosition.X},{Input.Touches[0].DeltaPosition.Y}");
        }
        // The delta is measured from the previous step: (130,90) less (100,100) gives 30,-10. The
        // lift has no point of its own, so Ended repeats the last position with a zero delta, and
        // the touch is gone one step later.
        Assert.Equal(new[] { "Began@100,100d0,0", "Stationary@100,100d0,0", "Moved@130,90d30,-10", "Ended@130,90d0,0", "-" }, phases);
    }

    [Fact]
    public void Two_fingers_keep_their_ids_and_a_cancel_ends_them_all()
    {
        Input.SetTouches([new TouchPoint(1, new(10, 10)), new TouchPoint(2, new(500, 500))]);
        Step();
        Assert.Equal(2, Input.TouchCount);
        Assert.All(Input.Touches, t => Assert.Equal(TouchPhase.Began, t.Phase));

        // The new list replaces the old one: finger 1 is missing from it and ends, while finger 2
        // has gone 20 px to the right.
        Input.SetTouches([new TouchPoint(2, new(520, 500))]);
        Step();
        // Keyed by finger id, so the test doesn't depend on the order of Touches. A repeated id
        // would make ToDictionary throw.
        var byId = Input.Touches.ToDictionary(t => t.FingerId, t => t.Phase);
        Assert.Equal(TouchPhase.Ended, byId[1]);
        Assert.Equal(TouchPhase.Moved, byId[2]);

        // Finger 1 was reported as ended for one step and has left the list, so the cancel finds
        // finger 2 alone.
        Input.CancelTouches();
        Step();
        Assert.Equal(TouchPhase.Canceled, Assert.Single(Input.Touches).Phase);
        // No BeginHostFrame came in between, so the host's point for finger 2 still stands and is
        // taken as a new touch.
        Step();
        // The finger still down after a cancel starts afresh.
        Assert.Equal(TouchPhase.Began, Assert.Single(Input.Touches).Phase);
    }

    [Fact]
    public void A_tap_is_a_touch_and_a_mouse_click()
    {
        var at = new Vector2(961, 539);
        Input.Tap(at);
        Step();
        var t = Assert.Single(Input.Touches);
        Assert.Equal((TouchPhase.Began, at), (t.Phase, t.Position));
        Assert.True(Input.GetMouseButtonDown(0));
        Assert.Equal(at, Input.MousePosition);
        Assert.True(Input.PointerPressed);
        // The second step is the release. The pointer keeps its last position there, so a handler
        // acting on the release still knows where it happened.
        Step();
        Assert.Equal(TouchPhase.Ended, Assert.Single(Input.Touches).Phase);
        Assert.True(Input.GetMouseButtonUp(0));
        Assert.False(Input.PointerHeld);
        Assert.True(Input.PointerReleased);
        Assert.Equal(at, Input.PointerPosition);
        Step();
        Assert.Equal(0, Input.TouchCount);
        Assert.False(Input.PointerReleased);
    }

    [Fact]
    public void A_slide_begins_moves_evenly_and_lifts_at_the_end()
    {
        // Four frames mean four held positions with three moves between them: 300 px / 3 = 100 px
        // a step, so Y reads 600, 500, 400, 300. The lift takes a fifth step at the end point.
        Input.Slide(new(100, 600), new(100, 300), frames: 4);
        var trail = new List<(TouchPhase, float)>();
        for (int i = 0; i < 5; i++)
        {
            Step();
            var t = Assert.Single(Input.Touches);
            trail.Add((t.Phase, MathF.Round(t.Position.Y, 3)));
            // The first step has no earlier position and the fifth is the lift, so the even delta
            // is checked on steps 1 to 3.
            if (i is > 0 and < 4) Assert.Equal(-100f, t.DeltaPosition.Y, 3);
            Assert.Equal(i < 4, Input.GetMouseButton(0));
        }
        Assert.Equal(new[] { (TouchPhase.Began, 600f), (TouchPhase.Moved, 500f), (TouchPhase.Moved, 400f), (TouchPhase.Moved, 300f), (TouchPhase.Ended, 300f) }, trail);
    }

    [Fact]
    public void Mouse_buttons_and_wheel_come_from_the_host()
    {
        Input.SetMouse(new(5, 6), button0: false, button1: true);
        Input.SetScroll(new(0, 2));
        Step();
        Assert.True(Input.GetMouseButtonDown(1));
        Assert.False(Input.GetMouseButton(0));
        // An index beyond the buttons the host feeds reads as not held and doesn't throw.
        Assert.False(Input.GetMouseButton(7));
        Assert.Equal(new Vector2(0, 2), Input.ScrollDelta);
        // Nothing is fed before this step. A held button is a state and stays, while the wheel
        // movement belongs to one step and returns to zero.
        Step();
        Assert.Equal(Vector2.Zero, Input.ScrollDelta);
        Assert.True(Input.GetMouseButton(1));
        Assert.False(Input.GetMouseButtonDown(1));
    }

    [Fact]
    public void Gamepad_buttons_have_edges_and_a_disconnect_releases_them()
    {
        Input.SetGamepad(true, new Vector2(0.2f, -0.9f));
        Input.SetGamepadButton(GamepadButton.South, true);
        Step();
        Assert.True(Input.GamepadConnected);
        Assert.True(Input.GetButtonDown(GamepadButton.South));
        Assert.Equal(-0.9f, Input.LeftStickY);
        Step();
        Assert.True(Input.GetButton(GamepadButton.South));
        Assert.False(Input.GetButtonDown(GamepadButton.South));
        // The host never lets go of South and even passes a full stick. The disconnect must win
        // over both, or a pulled pad would leave the player moving.
        Input.SetGamepad(false, Vector2.One);
        Step();
        Assert.False(Input.GamepadConnected);
        Assert.True(Input.GetButtonUp(GamepadButton.South));
        Assert.Equal(Vector2.Zero, Input.LeftStick);
    }

    [Fact]
    public void Feeding_a_frame_allocates_nothing()
    {
        var input = new InputState();
        var time = new GameTime();
        TouchPoint[] points = [new TouchPoint(1, new(10, 10)), new TouchPoint(2, new(20, 20))];
        // Three rounds beforehand keep first-use costs, such as growing buffers, out of the
        // measurement. They already cover both the one-finger and the two-finger case.
        for (int warm = 0; warm < 3; warm++) Feed(input, time, points, warm);
        long allocated = Allocations.During(() => { for (int i = 0; i < 200; i++) Feed(input, time, points, i); });
        foreach (var t in input.Touches) Assert.True(t.FingerId > 0);
        Assert.Equal(0, allocated);

        static void Feed(InputState input, GameTime time, TouchPoint[] points, int i)
        {
            input.BeginHostFrame();
            input.SetKey(Key.Space, i % 2 == 0);
            input.SetMouse(new(i, i), i % 3 == 0);
            points[0] = points[0] with { Position = new(i, 10) };
            // Every fifth round leaves finger 2 out, so touches keep ending and beginning during
            // the measured rounds instead of just moving. The span passes part of the shared array
            // without copying it.
            input.SetTouches(points.AsSpan(0, i % 5 == 0 ? 1 : points.Length));
            input.BeginFrame(time);
        }
    }
}

/*
 * Drives an on-screen joystick with scripted slides through the scene's input and checks its axis,
 * visibility and drawing. The constructor, which xUnit runs again for each test, places a fixed
 * stick at (200, 500) with a radius of 100 px. A test queues a slide, steps the scene so that
 * input and stick both update, and then reads the stick.
 */
using System.Numerics;
using Lanebreaker.Engine;

namespace Lanebreaker.Engine.Tests.Input;

public class OnScreenJoystickTests
{
    const float Frame = 1f / 45f;
    readonly Scene _scene = new();
    readonly OnScreenJoystick _stick;
    static readonly Vector2 Centre = new(200, 500);

    public OnScreenJoystickTests()
    {
        var obj = _scene.CreateObject("Joystick");
        _stick = obj.AddBehaviour<OnScreenJoystick>();
        _stick.Center = Centre;
        _stick.Radius = 100;
        _stick.DeadZone = 0.15f;
    }

    [Theory]
    [InlineData(0, -50, 0.5f)]
    [InlineData(0, 50, -0.5f)]
    [InlineData(0, -250, 1f)]
    [InlineData(0, 10, 0f)]
    [InlineData(300, 0, 0f)]
    public void A_held_stick_reads_its_vertical_axis(float dx, float dy, float expected)
    {
        // Screen Y grows downwards while Vertical is positive upwards, so dy = -50 over the radius
        // of 100 gives 0.5. A pull of 250 px is cut to 1, and 10 px gives 0.1, which is inside the
        // 0.15 dead zone and reads 0. The third step reaches the end point with the finger still
        // down.
        _scene.Input.Slide(Centre, Centre + new Vector2(dx, dy), frames: 3);
        for (int i = 0; i < 3; i++) _scene.Step(Frame);
        Assert.True(_stick.IsHeld);
        Assert.Equal(expected, _stick.Vertical, 3);
        Assert.True(_stick.Value.Length() <= 1.0001f, "the value stays in the unit circle");
    }

    [Fact]
    public void Releasing_the_stick_hides_it_and_zeroes_it()
    {
        _scene.Input.Slide(Centre, Centre + new Vector2(0, -80), frames: 2);
        _scene.Step(Frame);
        _scene.Step(Frame);
        Assert.True(_stick.IsVisible);
        var list = new DrawList();
        _stick.Emit(list, new ApproximateTextMeasurer());
        Assert.Equal(2, list.Count);
        // Position is a corner, so half the size is added to find the knob's centre, which must
        // lie under the finger.
        Assert.Equal(Centre + new Vector2(0, -80), list[1].Position + list[1].Size / 2);

        _scene.Step(Frame);
        Assert.False(_stick.IsHeld);
        Assert.False(_stick.IsVisible);
        Assert.Equal(0f, _stick.Vertical);
    }

    [Fact]
    public void A_press_away_from_a_fixed_stick_does_not_grab_it_but_a_floating_one_follows_the_finger()
    {
        _scene.Input.Slide(new(900, 300), new(900, 200), frames: 2);
        _scene.Step(Frame);
        _scene.Step(Frame);
        Assert.False(_stick.IsHeld);

        _stick.Floating = true;
        _stick.AreaMin = new(0, 0);
        _stick.AreaMax = new(1280, 720);
        // The first slide has used its two held frames. This step lifts it, so that the next one
        // counts as a new press.
        _scene.Step(Frame);
        _scene.Input.Slide(new(900, 300), new(900, 340), frames: 2);
        _scene.Step(Frame);
        Assert.Equal(new Vector2(900, 300), _stick.BasePosition);
        _scene.Step(Frame);
        // The base stays where the press landed, at (900, 300); 40 px downwards over a radius of
        // 100 is -0.4.
        Assert.Equal(-0.4f, _stick.Vertical, 3);
    }

    [Fact]
    public void A_hidden_stick_reads_nothing()
    {
        _stick.Object.SetActive(false);
        _scene.Input.Slide(Centre, Centre + new Vector2(0, -80), frames: 2);
        _scene.Step(Frame);
        _scene.Step(Frame);
        Assert.False(_stick.IsHeld);
        Assert.Equal(0f, _stick.Vertical);
    }
}

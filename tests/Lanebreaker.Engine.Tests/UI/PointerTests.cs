/*
 * Checks which widget a pointer hits and when a press and release become a click. The harness
 * turns the input feed off, so the tests hand pointer states to ProcessPointer themselves: the
 * point, whether it is down, and whether it was pressed or released on this frame. Tap wraps the
 * usual pair of calls, a press and then a release one frame later. RaycastTopmost and the IsOver
 * and Hits queries are asked directly, with no press involved. Points are in pixels of a 1280x720
 * screen, so (640, 360) is the middle, where Placement.Center puts a widget by default.
 */
using System.Numerics;
using Lanebreaker.Engine;

namespace Lanebreaker.Engine.Tests.UI;

public class PointerTests
{
    [Fact]
    public void A_button_clicks_once_when_pressed_and_released_over_it()
    {
        var ui = new UiHarness();
        int clicks = 0;
        var button = Ui.Button(ui.Root, "Start", "START", Placement.Center(200, 80), onClick: () => clicks++);
        var centre = new Vector2(640, 360);

        ui.Step();
        // The pressed flag is true on this one call only; the held frames that follow pass down
        // without it, which is how a hold differs from a series of new presses.
        ui.Events.ProcessPointer(centre, true, true, false);
        Assert.True(button.IsPressed);
        for (int i = 0; i < 5; i++) { ui.Step(); ui.Events.ProcessPointer(centre, true, false, false); }
        Assert.Equal(0, clicks); // holding is not clicking
        ui.Step();
        ui.Events.ProcessPointer(centre, false, false, true);
        Assert.Equal(1, clicks);
        Assert.False(button.IsPressed);

        // Further frames without a press do nothing more.
        for (int i = 0; i < 5; i++) { ui.Step(); ui.Events.ProcessPointer(centre, false, false, false); }
        Assert.Equal(1, clicks);

        // A press and release reported in the same frame (a quick tap) still clicks.
        ui.Events.ProcessPointer(centre, false, true, true);
        Assert.Equal(2, clicks);
    }

    [Fact]
    public void A_press_on_one_button_released_over_another_fires_neither()
    {
        var ui = new UiHarness();
        int a = 0, b = 0;
        // The buttons are centred at x 340 and 940 and are 200 wide, so they cover 240 to 440 and
        // 840 to 1040. The point (640, 100) used below is on neither.
        Ui.Button(ui.Root, "A", "A", Placement.Center(200, 80, -300), onClick: () => a++);
        Ui.Button(ui.Root, "B", "B", Placement.Center(200, 80, 300), onClick: () => b++);

        ui.Tap(new Vector2(340, 360), new Vector2(940, 360));
        Assert.Equal((0, 0), (a, b));
        // Pressing off every button and releasing on one is no click either.
        ui.Tap(new Vector2(640, 100), new Vector2(940, 360));
        Assert.Equal((0, 0), (a, b));
        // Sliding off and back on before the release still clicks.
        ui.Step();
        ui.Events.ProcessPointer(new Vector2(940, 360), true, true, false);
        ui.Events.ProcessPointer(new Vector2(640, 100), true, false, false);
        // The release is 10 px away from the press but still on B: a click depends on the widget
        // under both points, not on the same point.
        ui.Events.ProcessPointer(new Vector2(950, 370), false, false, true);
        Assert.Equal((0, 1), (a, b));
    }

    /// <summary>
    /// Each string picks one case of the switch, which makes the button unusable in a single way
    /// before the tap. A string without a case would leave the button working, and the click count
    /// would then fail the test.
    /// </summary>
    [Theory]
    [InlineData("not interactable")]
    [InlineData("group not interactable")]
    [InlineData("hidden")]
    [InlineData("disabled")]
    public void A_button_that_cannot_be_used_does_not_click(string why)
    {
        var ui = new UiHarness();
        int clicks = 0;
        var button = Ui.Button(ui.Root, "Buy", "BUY", Placement.Center(200, 80), onClick: () => clicks++);
        switch (why)
        {
            case "not interactable": button.Interactable = false; break;
            // The group sits on the canvas root, not on the button, so this covers a lock
            // inherited from an ancestor.
            case "group not interactable": Ui.Group(ui.Root).Interactable = false; break;
            case "hidden": button.Object.SetActive(false); break;
            case "disabled": button.Enabled = false; break;
        }
        ui.Tap(640, 360);
        Assert.Equal(0, clicks);
    }

    /// <summary>
    /// The press lands while the button is usable and the lock comes before the release, so
    /// Interactable has to count at release time too, not just when the press begins.
    /// </summary>
    [Fact]
    public void A_button_locked_while_held_does_not_click_on_release()
    {
        var ui = new UiHarness();
        int clicks = 0;
        var button = Ui.Button(ui.Root, "Buy", "BUY", Placement.Center(200, 80), onClick: () => clicks++);
        ui.Events.ProcessPointer(new Vector2(640, 360), true, true, false);
        button.Interactable = false;
        ui.Events.ProcessPointer(new Vector2(640, 360), false, false, true);
        Assert.Equal(0, clicks);
    }

    [Fact]
    public void The_topmost_widget_wins_within_a_canvas_and_across_canvases()
    {
        // Order 5 leaves room for one canvas below (0) and one above (10).
        var ui = new UiHarness(sortOrder: 5);
        var back = Ui.Panel(ui.Root, "Back", Placement.Center(400, 400), Rgba.White);
        var front = Ui.Panel(ui.Root, "Front", Placement.Center(100, 100), Rgba.White);
        var label = Ui.Label(front.Object, "Label", "hi", 20, Rgba.White, Placement.Fill); // not a target by default

        Assert.Same(front, ui.Events.RaycastTopmost(new Vector2(640, 360)));
        // Back covers x 440 to 840 and Front only 590 to 690, so x 500 is on Back alone.
        Assert.Same(back, ui.Events.RaycastTopmost(new Vector2(500, 360)));
        Assert.Null(ui.Events.RaycastTopmost(new Vector2(100, 100)));
        label.RaycastTarget = true;
        Assert.Same(label, ui.Events.RaycastTopmost(new Vector2(640, 360)));

        // A canvas of lower order draws beneath and loses; a higher one wins, wherever it sits in the scene.
        var under = Ui.CreateCanvas(ui.Scene, "Under", 0);
        Ui.Panel(under.Object, "Cover", Placement.Fill, Rgba.White);
        Assert.Same(label, ui.Events.RaycastTopmost(new Vector2(640, 360)));
        var over = Ui.CreateCanvas(ui.Scene, "Over", 10);
        var popup = Ui.Panel(over.Object, "Popup", Placement.Center(50, 50), Rgba.White);
        Assert.Same(popup, ui.Events.RaycastTopmost(new Vector2(640, 360)));
        // Only Cover, which fills the lower canvas, reaches this corner: a canvas underneath still
        // counts when nothing above it is hit.
        Assert.True(ui.Events.IsPointerOverUi(new Vector2(10, 10)));
    }

    /// <summary>
    /// Each way of letting the pointer through is undone before the next is tried, so a hit on Back
    /// has one cause at a time. The last step turns off the whole canvas, which takes Back away as
    /// well.
    /// </summary>
    [Fact]
    public void Groups_that_let_pointers_through_and_hidden_objects_are_not_hit()
    {
        var ui = new UiHarness();
        var back = Ui.Panel(ui.Root, "Back", Placement.Center(400, 400), Rgba.White);
        var overlay = Ui.Panel(ui.Root, "Overlay", Placement.Center(200, 200), Rgba.White);
        var point = new Vector2(640, 360);
        Assert.Same(overlay, ui.Events.RaycastTopmost(point));

        var group = Ui.Group(overlay.Object);
        group.BlocksRaycasts = false;
        Assert.Same(back, ui.Events.RaycastTopmost(point));
        group.BlocksRaycasts = true;
        group.Alpha = 0f; // faded out: invisible things do not eat touches
        Assert.Same(back, ui.Events.RaycastTopmost(point));
        group.Alpha = 1f;
        overlay.Object.SetActive(false);
        Assert.Same(back, ui.Events.RaycastTopmost(point));
        overlay.Object.SetActive(true);
        overlay.RaycastTarget = false;
        Assert.Same(back, ui.Events.RaycastTopmost(point));
        ui.Canvas.Object.SetActive(false);
        Assert.Null(ui.Events.RaycastTopmost(point));
        Assert.False(ui.Events.IsPointerOverUi(point));
    }

    /// <summary>
    /// Two questions are kept apart here: whether any UI is under the point, and whether a button
    /// or toggle is. The backdrop fills the canvas, so in the middle the first is true and the
    /// second false.
    /// </summary>
    [Fact]
    public void A_canvas_tells_whether_a_button_or_toggle_is_under_the_point()
    {
        var ui = new UiHarness();
        Ui.Panel(ui.Root, "Backdrop", Placement.Fill, new Rgba(0, 0, 0, 0.5f));
        Ui.Button(ui.Root, "Pause", "II", Placement.At(UiAlignment.UpperRight, -10, 10, 80, 80));
        Ui.Toggle(ui.Root, "Music", "MUSIC", true, Placement.At(UiAlignment.UpperLeft, 10, 10, 200, 40));

        // Pause is 80 px square and 10 px in from the top right corner, so it covers x 1190 to
        // 1270 and y 10 to 90.
        Assert.True(ui.Canvas.HitsButtonOrToggle(new Vector2(1230, 50)));
        Assert.True(ui.Canvas.HitsButtonOrToggle(new Vector2(30, 30)));
        Assert.False(ui.Canvas.HitsButtonOrToggle(new Vector2(640, 360))); // only the backdrop
        Assert.True(ui.Events.IsPointerOverUi(new Vector2(640, 360)));
        Assert.True(ui.Events.IsOverButtonOrToggle(new Vector2(1230, 50)));
        Assert.False(ui.Events.IsOverButtonOrToggle(new Vector2(640, 360)));
    }

    [Fact]
    public void A_throwing_click_handler_is_recorded_and_the_other_handlers_still_run()
    {
        var ui = new UiHarness();
        int after = 0;
        var button = Ui.Button(ui.Root, "Bad", "BAD", Placement.Center(200, 80));
        button.OnClick += () => throw new InvalidOperationException("boom");
        // Added after the throwing handler, so it runs only if the exception does not cut the list
        // of handlers short.
        button.OnClick += () => after++;
        ui.Tap(640, 360);
        Assert.Equal(1, ui.Scene.ExceptionCount);
        Assert.Contains("boom", ui.Scene.Exceptions[0]);
        Assert.Equal(1, after);
        // Nothing is asserted after this step; it passes if the scene can go on stepping without
        // throwing.
        ui.Step();
    }

    [Fact]
    public void Hover_and_press_tint_the_button_image()
    {
        var ui = new UiHarness();
        var button = Ui.Button(ui.Root, "B", "B", Placement.Center(200, 80), color: Rgba.White);
        // Draw steps a frame before it builds the list, so the colour read is the one in force
        // after the latest pointer or state change. The button's image is the first rectangle
        // drawn.
        Rgba ImageColor() => UiHarness.Of(ui.Draw(), DrawKind.Rect)[0].Color;

        Assert.Equal(button.NormalColor, ImageColor());
        ui.Events.ProcessPointer(new Vector2(640, 360), false, false, false);
        Assert.Equal(button.HighlightedColor, ImageColor());
        ui.Events.ProcessPointer(new Vector2(640, 360), true, true, false);
        Assert.Equal(button.PressedColor, ImageColor());
        // The pointer is still held down on the button here, so the disabled colour has to win
        // over the pressed one.
        button.Interactable = false;
        Assert.Equal(button.DisabledColor, ImageColor());
    }
}

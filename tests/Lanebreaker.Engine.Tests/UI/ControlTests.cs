using System.Numerics;
using Lanebreaker.Engine;

namespace Lanebreaker.Engine.Tests.UI;

public class ControlTests
{
    [Fact]
    public void A_toggle_flips_on_click_and_shows_its_checkmark_only_when_on()
    {
        var ui = new UiHarness();
        var changes = new List<bool>();
        var toggle = Ui.Toggle(ui.Root, "Music", "MUSIC", true, Placement.At(UiAlignment.UpperLeft, 100, 100, 240, 40), changes.Add);
        int CheckmarkRects() => UiHarness.Of(ui.Draw(), DrawKind.Rect).Count(r => r.Color == Ui.AccentColor);

        Assert.Equal(1, CheckmarkRects());
        ui.Tap(300, 120); // on the label: the whole row is the toggle
        Assert.False(toggle.IsOn);
        Assert.Equal(0, CheckmarkRects());
        ui.Tap(120, 120);
        Assert.True(toggle.IsOn);
        Assert.Equal(new[] { false, true }, changes);

        // Showing a stored setting neither fires nor fails to update the checkmark.
        toggle.SetIsOnWithoutNotify(false);
        Assert.Equal(0, CheckmarkRects());
        toggle.IsOn = false;
        Assert.Equal(2, changes.Count);
        // The game may still switch the checkmark image itself off, independently.
        toggle.SetIsOnWithoutNotify(true);
        toggle.Checkmark!.Enabled = false;
        Assert.Equal(0, CheckmarkRects());
    }

    [Fact]
    public void A_dropdown_opens_on_click_and_picks_on_the_next()
    {
        var ui = new UiHarness();
        var picks = new List<int>();
        var dropdown = Ui.Dropdown(ui.Root, "Difficulty", new[] { "SUPEREASY", "EASY", "NORMAL" },
            Placement.At(UiAlignment.UpperLeft, 100, 100, 300, 40), picks.Add);
        // Something beneath where the list opens, which must not get the pick.
        int beneath = 0;
        Ui.Button(ui.Root, "Beneath", "X", Placement.At(UiAlignment.UpperLeft, 100, 150, 300, 200), onClick: () => beneath++);
        Assert.Equal("SUPEREASY", dropdown.CaptionText!.Value);

        ui.Tap(200, 120);
        Assert.True(dropdown.IsExpanded);
        var list = dropdown.Object.FindChild("Dropdown List");
        Assert.NotNull(list);
        // The open list draws on top of everything and its last row's label is visible text.
        var draw = ui.Draw();
        Assert.Equal("NORMAL", UiHarness.Of(draw, DrawKind.Text).Last().Text.ToString());

        // Rows are 40 high below the control: row 2 spans y 222..262.
        ui.Tap(200, 240);
        Assert.False(dropdown.IsExpanded);
        Assert.Equal(2, dropdown.Value);
        Assert.Equal("NORMAL", dropdown.CaptionText.Value);
        Assert.Equal(new[] { 2 }, picks);
        Assert.Equal(0, beneath);
        ui.Step();
        Assert.Null(dropdown.Object.FindChild("Dropdown List"));

        // A click off the list closes it without a pick and reaches nothing else.
        ui.Tap(200, 120);
        Assert.True(dropdown.IsExpanded);
        ui.Tap(1000, 600);
        Assert.False(dropdown.IsExpanded);
        Assert.Equal(new[] { 2 }, picks);

        // Hiding the screen closes an open list.
        ui.Tap(200, 120);
        Assert.True(dropdown.IsExpanded);
        ui.Root.SetActive(false);
        Assert.False(dropdown.IsExpanded);
        ui.Root.SetActive(true);
        ui.Step();
        Assert.Null(dropdown.Object.FindChild("Dropdown List"));

        // Setting the value in code clamps and can stay silent.
        dropdown.SetValueWithoutNotify(9);
        Assert.Equal(2, dropdown.Value);
        dropdown.ClearOptions();
        dropdown.AddOptions(new[] { "Boss A", "Boss B" });
        Assert.Equal("Boss A", dropdown.CaptionText.Value);
        Assert.Single(picks);
    }

    [Fact]
    public void A_slider_follows_a_press_and_a_drag()
    {
        var ui = new UiHarness();
        var values = new List<float>();
        var slider = Ui.Slider(ui.Root, "Zoom", 0f, 10f, 5f, Placement.At(UiAlignment.UpperLeft, 100, 100, 400, 20), values.Add);
        slider.WholeNumbers = true;

        ui.Events.ProcessPointer(new Vector2(200, 110), true, true, false);
        Assert.Equal(3f, slider.Value); // 100 of 400 is 2.5, rounded
        ui.Events.ProcessPointer(new Vector2(700, 300), true, false, false); // dragging past the end clamps
        Assert.Equal(10f, slider.Value);
        ui.Events.ProcessPointer(new Vector2(700, 300), false, false, true);
        Assert.Equal(new[] { 3f, 10f }, values);
        Assert.Equal(new UiRect(100, 100, 400, 20), slider.FillRect!.Rect);
    }

    [Fact]
    public void A_copied_button_calls_its_own_copy_and_keeps_outside_handlers()
    {
        var ui = new UiHarness();
        var template = Ui.Button(ui.Root, "Skip", "SKIP!", Placement.Center(120, 40));
        var counter = template.Object.AddBehaviour<ClickCounter>();
        template.OnClick += counter.Count;
        int outside = 0;
        template.OnClick += () => outside++;

        var copyObject = ui.Scene.Clone(template.Object);
        var copy = copyObject.GetBehaviour<Button>()!;
        var copyCounter = copyObject.GetBehaviour<ClickCounter>()!;
        copy.Click();
        Assert.Equal((0, 1, 1), (counter.Clicks, copyCounter.Clicks, outside));
        // The copy tints its own image and lays out its own text.
        Assert.Same(copyObject.GetBehaviour<Image>(), copy.TargetGraphic);
        var copyLabel = copyObject.FindChild("Text")!.GetBehaviour<Text>()!;
        copyLabel.Value = "DONE";
        Assert.Equal(4 * 28 * 0.55f, copyLabel.Measure(new ApproximateTextMeasurer()).X, 3);
        Assert.Equal(5 * 28 * 0.55f, template.Object.FindChild("Text")!.GetBehaviour<Text>()!.Measure(new ApproximateTextMeasurer()).X, 3);
    }

    sealed class ClickCounter : Behaviour
    {
        public int Clicks;
        public void Count() => Clicks++;
    }
}

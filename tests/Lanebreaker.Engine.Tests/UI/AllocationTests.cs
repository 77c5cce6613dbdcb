/*
 * Checks that drawing a UI screen costs no managed memory once its buffers have grown. Each test
 * builds widgets in a UiHarness, wraps one frame in a local function that steps the scene and then
 * builds the draw list, and runs that as warm-up. It then runs 200 more frames inside
 * Allocations.During and expects 0 bytes. Anything that allocates for the test's own sake, such as
 * making strings or reading the list back, has to stay outside that call.
 */
using System.Numerics;
using Lanebreaker.Engine;

namespace Lanebreaker.Engine.Tests.UI;

public class AllocationTests
{
    [Fact]
    public void A_static_screen_allocates_nothing_per_frame_after_warm_up()
    {
        var ui = new UiHarness();
        var menu = Ui.Panel(ui.Root, "Menu", Placement.Stretch(40, 40, 40, 40), Ui.PanelColor);
        Ui.Label(menu.Object, "Title", "<color=#33DDFFFF>LANE</color>BREAKER", 64, Rgba.White, Placement.TopStrip(90, 10));
        var list = Ui.VerticalList(menu.Object, "Missions", Placement.Fraction(0.05f, 0.2f, 0.6f, 0.8f), spacing: 6);
        for (int i = 0; i < 4; i++)
        {
            var item = Ui.Panel(list.Object, "Mission " + i, Placement.Center(100, 50), Ui.ControlColor);
            Ui.Label(item.Object, "MissionText", "Kill 20 enemies in one run", 22, Rgba.White, Placement.Stretch(10, 0, 120, 0), TextAlign.Left);
            Ui.Label(item.Object, "MissionProgress", "[7/20]", 22, Rgba.White, Placement.Stretch(0, 0, 10, 0), TextAlign.Right);
        }
        Ui.Button(menu.Object, "Start", "TOUCH TO START", Placement.At(UiAlignment.LowerCenter, 0, -20, 400, 70));
        Ui.Toggle(menu.Object, "Music", "MUSIC", true, Placement.At(UiAlignment.UpperRight, -20, 120, 220, 40));
        var bar = Ui.Bar(menu.Object, "Multiplier", Placement.At(UiAlignment.UpperRight, -20, 180, 220, 16), Ui.ControlColor, Ui.AccentColor, 0.4f);
        Ui.Group(menu.Object).Alpha = 0.9f;
        Ui.Dropdown(menu.Object, "Quality", new[] { "LOW", "HIGH" }, Placement.At(UiAlignment.UpperRight, -20, 220, 220, 40));

        // The score line changes every frame between texts the game already holds.
        var score = Ui.Label(menu.Object, "Score", "SCORE: 10", 30, Rgba.White, Placement.At(UiAlignment.UpperLeft, 20, 120, 300, 40), TextAlign.Left);
        // Made before measuring, so swapping texts costs nothing in the test itself. The lengths
        // differ, 9 and 10 characters, so a longer text must also be laid out without new memory.
        string[] scores = { "SCORE: 10", "SCORE: 20", "SCORE: 130" };
        var pointer = new Vector2(640, 600);
        void Frame()
        {
            ui.Scene.Step(1f / 45f);
            ui.Events.ProcessPointer(pointer, false, false, false);
            ui.Renderer.Build(ui.Scene);
        }
        // Lets first-use work and buffer growth happen before measuring. Neither the score nor the
        // fill changes here, so SCORE: 130 is first laid out inside the measured frames.
        for (int i = 0; i < 30; i++) Frame();
        // A blank screen would allocate nothing too, so the zero below only counts if enough is
        // drawn.
        Assert.True(ui.Renderer.List.Count >= 20, $"only {ui.Renderer.List.Count} commands drawn");

        long allocated = Allocations.During(() =>
        {
            for (int i = 0; i < 200; i++)
            {
                bar.FillAmount = (i % 10) / 10f; // a moving fill is still free
                score.Value = scores[i % 3];
                Frame();
            }
        });
        Assert.True(allocated == 0, $"{allocated} bytes over 200 frames");
    }

    [Fact]
    public void Numbers_written_into_a_text_draw_their_new_digits_without_allocating()
    {
        var ui = new UiHarness();
        var distance = Ui.Label(ui.Root, "Distance", "", 30, Rgba.White, Placement.At(UiAlignment.UpperLeft, 20, 20, 400, 40), TextAlign.Left);
        var score = Ui.Label(ui.Root, "Score", "", 30, Rgba.White, Placement.At(UiAlignment.UpperLeft, 20, 70, 400, 40), TextAlign.Right);
        // Reads the list left by the last Build and allocates strings and an array, so call it
        // only outside the measured frames.
        string[] Drawn() => UiHarness.Of(ui.Renderer.List, DrawKind.Text).Select(c => c.Text.ToString()).ToArray();
        void Frame(int i)
        {
            distance.SetNumber("DISTANCE: ", i * 0.37f, "0.0", "m");
            score.SetNumber("SCORE: ", i * 1_234);
            ui.Scene.Step(1f / 45f);
            ui.Renderer.Build(ui.Scene);
        }
        // Past the buffers' first sizes, so the measured frames write into what they have.
        Frame(100_000);
        // Numbers 0 to 29 here and 30 to 229 below never repeat, so each measured frame has to
        // format new digits.
        for (int i = 0; i < 30; i++) Frame(i);

        long allocated = Allocations.During(() =>
        {
            for (int i = 30; i < 230; i++) Frame(i);
        });
        Assert.True(allocated == 0, $"{allocated} bytes over 200 frames of new numbers");
        // The last frame had i = 229: 229 * 0.37 is 84.73, shown as 84.7, and 229 * 1234 is
        // 282586.
        Assert.Contains("DISTANCE: 84.7m", Drawn());
        Assert.Contains("SCORE: 282586", Drawn());
        // Read back as a value, the text is the string the same format makes.
        Assert.Equal("DISTANCE: " + (229 * 0.37f).ToString("0.0", System.Globalization.CultureInfo.InvariantCulture) + "m", distance.Value);
        // A value set afterwards replaces the number.
        distance.Value = "GONE";
        // Stepped and built by hand, because Frame would call SetNumber again and overwrite the
        // value.
        ui.Scene.Step(1f / 45f);
        ui.Renderer.Build(ui.Scene);
        Assert.Contains("GONE", Drawn());
        Assert.DoesNotContain("DISTANCE: 84.7m", Drawn());
    }
}

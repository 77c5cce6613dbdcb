/*
 * Measures managed allocation of a whole UI frame on a menu built from panels, labels, a list, a
 * button, a toggle, a bar and a dropdown. The screen is built once and run for some warm-up
 * frames; then 200 frames run inside Allocations.During with the bar and score changing. The total
 * must be exactly zero, so the test's loop must not allocate either.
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
        // Texts are made up front so that building strings isn't counted against the UI.
        string[] scores = { "SCORE: 10", "SCORE: 20", "SCORE: 130" };
        var pointer = new Vector2(640, 600);
        // One frame in order: step the scene, feed a hovering pointer with no button down, then
        // rebuild the draw list.
        void Frame()
        {
            ui.Scene.Step(1f / 45f);
            ui.Events.ProcessPointer(pointer, false, false, false);
            ui.Renderer.Build(ui.Scene);
        }
        for (int i = 0; i < 30; i++) Frame();
        // Guards against an empty pass: a screen that drew nothing would also allocate nothing.
        Assert.True(ui.Renderer.List.Count >= 20, $"only {ui.Renderer.List.Count} commands drawn");

        long allocated = Allocations.During(() =>
        {
            for (int i = 0; i < 200; i++)
            {
                bar.FillAmount = (i % 10) / 10f; // a moving fill is still free
                // Consecutive frames get different texts, so the label has a changed value to
                // handle each time.
                score.Value = scores[i % 3];
                Frame();
            }
        });
        Assert.True(allocated == 0, $"{allocated} bytes over 200 frames");
    }
}

/*
 * Drives one button through the scene's own input: a tap given to scene.Input has to reach the
 * event system while the scene steps, without the test calling that system itself.
 */
using System.Numerics;
using Lanebreaker.Engine;

namespace Lanebreaker.Engine.Tests.UI;

public class InputFeedTests
{
    [Fact]
    public void A_tap_from_the_input_clicks_the_button_under_it_once()
    {
        var scene = new Scene();
        scene.Screen.SetResolution(1280, 720, false);
        var canvas = Ui.CreateCanvas(scene, "Menu");
        var button = Ui.Button(canvas.Object, "Start", "START", Placement.Center(300, 80));
        Ui.EventSystem(scene);
        int clicks = 0;
        button.OnClick += () => clicks++;
        scene.Step(1f / 45f);
        scene.Input.Tap(new Vector2(640, 360), frames: 2);
        // Five steps outlast the two-frame tap, so its release falls inside the loop.
        for (int i = 0; i < 5; i++) scene.Step(1f / 45f);
        Assert.Equal(1, clicks);
        scene.Input.Tap(new Vector2(50, 50), frames: 2);
        for (int i = 0; i < 5; i++) scene.Step(1f / 45f);
        Assert.Equal(1, clicks);
    }
}

using System.Numerics;
using Lanebreaker.Engine;
using Lanebreaker.Input;
using Lanebreaker.Tests.InputTests;
using Lanebreaker.Presentation;

namespace Lanebreaker.Tests.FighterTests;

/// <summary>
/// Lane requests that come while the fighter is still changing lane: the keyboard and the gamepad keep the last
/// one and carry it out when the change ends; a touch (or a click) during a change is dropped.
/// </summary>
public class LaneRequestTests
{
    // Each press is held two frames; presses start five frames (about 110 ms) apart, inside the 0.25 s change.
    [Theory]
    [InlineData("keys", "Up Up", 2)]
    [InlineData("keys", "Up Down", 0)]
    [InlineData("keys", "Up Up Down", 0)]
    [InlineData("keys", "Up Down Up", 2)]
    [InlineData("keys", "Down Up", 1)]
    [InlineData("pad", "Up Up", 2)]
    [InlineData("pad", "Up Down", 0)]
    [InlineData("touch", "Up Up", 1)]
    [InlineData("touch", "Up Down", 1)]
    public void A_request_during_a_lane_change(string device, string presses, int finalLane)
    {
        var stage = new InputStage();
        var input = stage.Input;
        if (device == "pad") input.SetGamepad(true, Vector2.Zero);
        if (device == "touch")
        {
            input.TouchSupported = true;
            PlayerInputControl.instance!.ToggleControlType(true);
        }
        var lanes = new List<int> { 0 };
        foreach (var press in presses.Split(' '))
        {
            bool up = press == "Up";
            switch (device)
            {
                case "keys": input.PressKey(up ? Key.Up : Key.Down, 2); break;
                case "pad": input.SetGamepadButton(up ? GamepadButton.DPadUp : GamepadButton.DPadDown, true); break;
                default: input.Tap(new Vector2(200, up ? 100 : 600), 2); break;
            }
            for (int f = 0; f < 5; f++)
            {
                stage.Game.RunFrames(1);
                if (f == 1 && device == "pad") input.SetGamepadButton(up ? GamepadButton.DPadUp : GamepadButton.DPadDown, false);
                Note(lanes);
            }
        }
        for (int f = 0; f < 45; f++)
        {
            stage.Game.RunFrames(1);
            Note(lanes);
        }
        Assert.True(finalLane == InputStage.Fighter.currentLane && !InputStage.Fighter.isChangingLanes,
            $"{device} {presses}: lanes {string.Join(" → ", lanes)}, wanted to end on {finalLane}");
        stage.Game.AssertNoExceptions();
    }

    static void Note(List<int> lanes)
    {
        if (lanes[^1] != InputStage.Fighter.currentLane) lanes.Add(InputStage.Fighter.currentLane);
    }

    [Fact]
    public void A_kept_request_is_dropped_when_input_stops()
    {
        var stage = new InputStage();
        stage.Input.PressKey(Key.Up, 2);
        stage.Game.RunFrames(4);
        stage.Input.PressKey(Key.Up, 2);
        stage.Game.RunFrames(2);
        Lanebreaker.Presentation.PauseMenu.instance!.Pause();
        stage.Game.RunFrames(20);
        Lanebreaker.Presentation.PauseMenu.instance!.Resume();
        stage.Game.RunFrames(45);
        Assert.Equal(1, InputStage.Fighter.currentLane);
    }

    [Fact]
    public void A_kept_request_outlives_the_chain_window_closing_during_the_change()
    {
        var stage = new InputStage();
        stage.Input.PressKey(Key.Space, 2);
        // A swing at nothing: its chain window closes 0.4 s after the press, between the second Up and the change's end.
        stage.Game.RunSeconds(0.2f);
        Assert.True(InputStage.Fighter.doMeleeSequence, "the strike's chain window is open");
        stage.Input.PressKey(Key.Up, 2);
        stage.Game.RunFrames(5);
        stage.Input.PressKey(Key.Up, 2);
        stage.Game.RunSeconds(1f);
        Assert.False(InputStage.Fighter.doMeleeSequence, "the chain window closed meanwhile");
        Assert.Equal(2, InputStage.Fighter.currentLane);
    }
}

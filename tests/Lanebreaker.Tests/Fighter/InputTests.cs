/*
 * Drives the fighter with simulated touch, mouse, keyboard, virtual stick and gamepad input, and
 * checks when he strikes, when he changes lane and when input is ignored. Each test builds a
 * FighterFixture, which gives a still stage without waves, queues input on the harness and runs
 * frames so that the game reads it. Strikes are counted by the swing sounds the fixture records,
 * and lane changes are read from the fighter's currentLane. The fighter, the controls and the wave
 * controller are static members of the harness, so the fixture has to be built before they are
 * used.
 */
using Lanebreaker.Presentation;
using Lanebreaker.Input;
using System.Numerics;
using Lanebreaker.Combat;
using Lanebreaker.Engine;
using static Lanebreaker.Tests.GameHarness;

namespace Lanebreaker.Tests.FighterTests;

public class InputTests
{
    // Points below are given from the bottom-left corner; the fixture turns them into the engine's top-left ones.

    [Theory]
    [InlineData(961, 539, true, true)]
    [InlineData(960, 539, true, false)]
    [InlineData(961, 540, true, false)]
    [InlineData(961, 539, false, true)]
    [InlineData(960, 539, false, false)]
    [InlineData(961, 540, false, false)]
    public void On_1920_by_1080_only_a_tap_strictly_inside_the_lower_right_quarter_attacks(float x, float y, bool touchScreen, bool attacks)
    {
        // The screen's middle is at 960 by 540, so 961, 539 is the first whole point inside the
        // quarter, while x = 960 or y = 540 lies on its edge and does not count.
        var run = new FighterFixture(1920, 1080);
        run.Game.Input.TouchSupported = touchScreen;
        run.Game.Input.Tap(run.Game.Screen(x, y));
        run.Game.RunFrames(1);
        Assert.Equal(attacks ? 1 : 0, run.Sounds.Wooshes);
        Assert.Equal(0, Fighter.currentLane);
    }

    [Fact]
    public void Two_fingers_landing_in_the_attack_area_in_one_frame_attack_once()
    {
        // With an enemy 3 units ahead the strike is a leap; a second strike from the second finger
        // would show in both the sound count and meleeSequence.
        var run = new FighterFixture();
        run.Game.SpawnEnemyAhead<EnemyCommon>(EnemyType.COMMON, 0, 3f);
        run.Game.Input.TouchSupported = true;
        run.Game.Input.Tap(run.Game.Screen(1500, 200));
        run.Game.Input.Tap(run.Game.Screen(1700, 300));
        run.Game.RunFrames(1);
        Assert.Equal(1, run.Sounds.Wooshes);
        Assert.Equal(1, Fighter.meleeSequence);
        Assert.True(Fighter.isLeapingAtEnemy);
    }

    /// <summary>
    /// With a height of 1080 the bands are 360 high: 900 lies in the top one, 500 in the middle one
    /// and 200 in the bottom one. A slide in the middle band brings him to lane 1 from lane 0 as
    /// well as from lane 2.
    /// </summary>
    [Theory]
    [InlineData(1, 900f, true, 2)]
    [InlineData(1, 900f, false, 1)] // a still finger does nothing
    [InlineData(0, 500f, true, 1)]
    [InlineData(1, 500f, true, 1)]
    [InlineData(2, 500f, true, 1)]
    [InlineData(1, 360f, true, 1)] // exactly a third of the height: no band moves him
    [InlineData(1, 200f, true, 0)]
    [InlineData(0, 200f, true, 0)]
    public void A_finger_sliding_in_a_band_on_the_left_pulls_the_fighter_one_lane_towards_it(int lane, float y, bool slides, int expected)
    {
        var run = new FighterFixture(1920, 1080);
        run.Game.MoveFighterTo(lane);
        run.Game.Input.TouchSupported = true;
        // The still finger starts at the same point and is held as a tap of 6 frames, so the
        // missing movement is what makes the difference.
        if (slides) run.Game.Input.Slide(run.Game.Screen(100, y), run.Game.Screen(400, y), 6);
        else run.Game.Input.Tap(run.Game.Screen(100, y), 6);
        run.Game.RunFrames(7);
        Assert.Equal(expected, Fighter.currentLane);
        Assert.Equal(0, run.Sounds.Wooshes);
    }

    [Fact]
    public void The_held_mouse_button_in_the_top_band_walks_the_fighter_up_lane_by_lane()
    {
        var run = new FighterFixture(1920, 1080);
        // The press lasts 54 frames, just as long as the two runs below together (2 + 52), so the
        // button is still down when the second lane is reached.
        run.Game.Input.Tap(run.Game.Screen(200, 1000), frames: 54);
        run.Game.RunFrames(2);
        Assert.Equal(1, Fighter.currentLane);
        run.Game.RunFrames(52);
        Assert.Equal(2, Fighter.currentLane);
    }

    [Fact]
    public void In_type_1_mode_a_click_on_the_left_half_goes_up_above_the_middle_and_down_below_it()
    {
        var run = new FighterFixture(1920, 1080);
        Controls.ToggleControlType(true);
        run.Game.Input.Tap(run.Game.Screen(300, 541));
        run.Game.RunFrames(1);
        Assert.Equal(1, Fighter.currentLane);
        // A click during a lane change is dropped, so the change, which takes 0.25 s, has to end
        // before the second click.
        run.Game.RunSeconds(0.4f);
        // 540 is exactly the middle of the height and counts as below it; 541 above was enough to
        // go up.
        run.Game.Input.Tap(run.Game.Screen(300, 540));
        run.Game.RunFrames(1);
        Assert.Equal(0, Fighter.currentLane);
    }

    [Fact]
    public void The_stick_moves_the_fighter_while_held_and_brings_him_back_to_the_middle_when_let_go()
    {
        var run = new FighterFixture();
        Controls.VirtualJoystickToggle(true);
        run.Game.RunFrames(1);
        Assert.True(Controls.virtualJoystickObj!.ActiveSelf);
        // No input is given here: a stick at rest stands for the middle lane, so switching it on
        // is enough to move him from lane 0.
        run.Game.RunUntil(() => Fighter.currentLane == 1 && !Fighter.isChangingLanes, 1f, "the released stick to bring him from lane 0 to lane 1");

        var stick = Controls.joystick!;
        // Screen points grow downwards, so adding half a radius to y pulls the stick down and
        // Vertical reads -0.5. The hold of 45 frames outlasts the 42 run before the last check on
        // lane 0.
        run.Game.Input.Tap(stick.Center + new Vector2(0f, 0.5f * stick.Radius), frames: 45);
        run.Game.RunFrames(2);
        Assert.Equal(-0.5f, stick.Vertical, 4);
        Assert.Equal(0, Fighter.currentLane);
        run.Game.RunFrames(40);
        Assert.Equal(0, Fighter.currentLane);

        run.Game.RunUntil(() => Fighter.currentLane == 1 && !Fighter.isChangingLanes, 1f, "the let-go stick to bring him back to lane 1");
        // The stick is switched off while he is put on lane 2, since at rest it would pull him
        // back to lane 1.
        Controls.VirtualJoystickToggle(false);
        run.Game.MoveFighterTo(2);
        Controls.VirtualJoystickToggle(true);
        run.Game.RunFrames(1);
        Assert.Equal(1, Fighter.currentLane);
    }

    [Fact]
    public void A_press_on_a_button_never_reaches_the_fighter()
    {
        var run = new FighterFixture(1280, 720);
        var scene = run.Game.Scene;
        Canvas canvas;
        using (scene.Building())
        {
            canvas = Ui.CreateCanvas(scene, "TestMenu");
            // The button fills the canvas, and the canvas's raycaster is added to the list the
            // controls hold, so the presses below land on a button wherever they are.
            Ui.Button(canvas.Object, "Cover", "Cover", Placement.Fill);
            Controls.canvasToRaycast.Add(canvas.Object.AddBehaviour<CanvasUIRaycaster>());
        }
        run.Game.RunFrames(1);
        foreach (bool touch in new[] { false, true })
        {
            run.Game.Input.TouchSupported = touch;
            // On 1280 by 720 this tap lies in the attack quarter and the slide after it in the top
            // left band (above 480), so both would act if the button did not take them.
            run.Game.Input.Tap(run.Game.Screen(1000, 100));
            run.Game.Input.Slide(run.Game.Screen(100, 600), run.Game.Screen(300, 600), 4);
            run.Game.RunFrames(5);
        }
        Assert.Equal(0, run.Sounds.Wooshes);
        Assert.Equal(0, Fighter.currentLane);

        // The same tap strikes once the canvas is hidden, which shows that the button held it back
        // and not its position.
        canvas.Object.SetActive(false);
        run.Game.Input.Tap(run.Game.Screen(1000, 100));
        run.Game.RunFrames(1);
        Assert.Equal(1, run.Sounds.Wooshes);
    }

    [Theory]
    [InlineData("paused")]
    [InlineData("menu")]
    [InlineData("not spawning")]
    public void Input_is_dropped_while_paused_in_a_menu_or_when_waves_do_not_spawn(string state)
    {
        var run = new FighterFixture();
        switch (state)
        {
            case "paused": PauseMenu.instance!.Pause(); break;
            // A pop-up is the menu that can stand over a live run; the Space that answers it is not a strike.
            case "menu": PopUpManager.instance!.CreateDecisionPopUp("A question over the run", Controls.Object, "Yes", "No"); break;
            default: Waves.spawnWaves = false; break;
        }
        // A tap in the attack area, Space and Up come together, so a strike or a lane change would
        // show if any of them got through.
        run.Game.Input.Tap(run.Game.Screen(1500, 100));
        run.Game.Input.PressKey(Key.Space);
        run.Game.Input.PressKey(Key.Up);
        run.Game.RunFrames(2);
        Assert.Equal(0, run.Sounds.Wooshes);
        Assert.Equal(0, Fighter.currentLane);
    }

    [Fact]
    public void The_gamepad_attacks_with_its_south_button_and_changes_lanes_once_per_push()
    {
        var run = new FighterFixture();
        run.Game.Input.SetGamepad(true, Vector2.Zero);
        run.Game.Input.SetGamepadButton(GamepadButton.South, true);
        // The button stays down for three frames and still gives one strike: the press counts, not
        // the hold.
        run.Game.RunFrames(3);
        Assert.Equal(1, run.Sounds.Wooshes);
        run.Game.Input.SetGamepadButton(GamepadButton.South, false);

        run.Game.Input.SetGamepadButton(GamepadButton.DPadUp, true);
        // Half a second is twice the length of a lane change, so a held button that repeated would
        // have taken him to lane 2.
        run.Game.RunSeconds(0.5f);
        Assert.Equal(1, Fighter.currentLane);
        run.Game.Input.SetGamepadButton(GamepadButton.DPadUp, false);

        // A stick held up counts once, however long it stays there.
        run.Game.Input.SetGamepad(true, new Vector2(0f, 0.9f));
        run.Game.RunSeconds(1f);
        Assert.Equal(2, Fighter.currentLane);
        // The stick goes back near its centre for one frame, so that the push down is read as a
        // new push and not as part of the old one.
        run.Game.Input.SetGamepad(true, new Vector2(0f, 0.1f));
        run.Game.RunFrames(1);
        run.Game.Input.SetGamepad(true, new Vector2(0f, -0.9f));
        run.Game.RunSeconds(1f);
        Assert.Equal(1, Fighter.currentLane);
    }

    /// <summary>
    /// A tutorial that is always running and always asks for the same action. It never sets
    /// requiredActionExcecuted itself, so a true value comes from the game having carried out the
    /// request.
    /// </summary>
    sealed class Tutorial(PlayerInputs required) : ITutorialGate
    {
        public bool running => true;
        public PlayerInputs GetCurrentRequiredAction() => required;
        public bool requiredActionExcecuted { get; set; }
    }

    [Fact]
    public void While_the_tutorial_waits_only_its_request_passes_but_space_always_attacks()
    {
        var run = new FighterFixture();
        var tutorial = new Tutorial(PlayerInputs.UP);
        Fighter.tutorial = tutorial;
        // Space strikes although UP is asked for, but it does not fulfil the request, so the flag
        // stays false.
        run.Game.Input.PressKey(Key.Space);
        run.Game.RunFrames(1);
        Assert.Equal(1, run.Sounds.Wooshes);
        Assert.False(tutorial.requiredActionExcecuted);

        // Neither the tap nor Down is the action asked for: the sound count stays at the 1 that
        // Space made.
        run.Game.Input.Tap(run.Game.Screen(1500, 100));
        run.Game.Input.PressKey(Key.Down);
        run.Game.RunFrames(1);
        Assert.Equal(1, run.Sounds.Wooshes);
        Assert.False(tutorial.requiredActionExcecuted);

        run.Game.Input.PressKey(Key.Up);
        run.Game.RunFrames(1);
        Assert.Equal(1, Fighter.currentLane);
        Assert.True(tutorial.requiredActionExcecuted);
    }

    [Fact]
    public void The_demo_play_follows_the_first_enemys_lane_strikes_what_comes_in_reach_and_ignores_the_player()
    {
        // With demo set, the fixture does not start a run, so the demo play keeps the fighter.
        var run = new FighterFixture(demo: true);
        run.Game.RunFrames(1);
        Assert.True(Controls.aiIsRunning);
        // At 8 units the enemy is out of reach, so the demo has to change lane first; the tap
        // below would be heard as a swing if the player's input counted.
        var enemy = run.Game.SpawnEnemyAhead<EnemyCommon>(EnemyType.COMMON, 2, 8f);
        run.Game.RunUntil(() => Fighter.currentLane == 2 && !Fighter.isChangingLanes && Fighter.grounded, 2f, "the demo to reach lane 2");
        run.Game.Input.Tap(run.Game.Screen(1500, 100));
        run.Game.RunFrames(2);
        Assert.Equal(0, run.Sounds.Wooshes);

        // Moved to 3 units, the enemy is in reach; one swing in total shows that the earlier tap
        // was not kept for later.
        PlaceAhead(enemy, 3f);
        run.Game.RunUntil(() => enemy.dead, 1f, "the demo to strike the enemy in reach");
        Assert.Equal(1, run.Sounds.Wooshes);

        // Starting a run takes the fighter from the demo; the wave controller is switched off
        // again so that it places nothing.
        GameHarness.Flow.ResetGame(false);
        Waves.Enabled = false;
        run.Game.RunFrames(1);
        Assert.False(Controls.aiIsRunning);
        run.Game.AssertNoExceptions();
    }
}

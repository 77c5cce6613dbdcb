/*
 * Drives the title screen with simulated taps, clicks and keys, then checks whether a real run has
 * begun and whether the starting press leaked into the fight. Each test builds its own game
 * through OnTitle, puts input on the scene and steps the frames in which that input plays out.
 * Results are read from the singletons, which belong to the game built last, so the harness must
 * exist before they are used.
 */
using System.Numerics;
using Lanebreaker.Core;
using Lanebreaker.Engine;
using Lanebreaker.Presentation;

namespace Lanebreaker.Tests.InputTests;

/// <summary>The main menu's start button, pressed the ways a player presses it.</summary>
public class StartButtonTests
{
    static GameHarness OnTitle()
    {
        var game = new GameHarness(screenWidth: 1280, screenHeight: 720);
        game.RunFrames(5);
        Assert.True(UiManager.instance!.MainMenuShowing, "the game opens on the main menu");
        return game;
    }

    /// <summary>
    /// Reads the live layout on each call, so the taps follow the button wherever it is placed.
    /// OnTitle must have run first, or there is no button to ask.
    /// </summary>
    static UiRect ButtonRect() => UiManager.instance!.startGameButton!.GetBehaviour<RectTransform>()!.Rect;

    [Theory]
    [InlineData("centre", 0.5f, 0.5f, 2)]
    [InlineData("left end of the label", 0.25f, 0.5f, 2)]
    [InlineData("right end, over the attack quarter", 0.9f, 0.7f, 2)]
    [InlineData("a 0.2 s hold", 0.5f, 0.5f, 9)]
    public void A_tap_on_the_start_button_starts_a_run(string how, float u, float v, int frames)
    {
        var game = OnTitle();
        var r = ButtonRect();
        game.Scene.Input.Tap(new Vector2(r.X + r.Width * u, r.Y + r.Height * v), frames);
        // Two frames beyond the hold leave room for the release to be handled: the 0.2 s case
        // holds for 9 frames at 45 a second and runs 11.
        game.RunFrames(frames + 2);
        Assert.True(GameManager.instance!.realRunInProgress, $"a tap ({how}) on the start button starts a run");
        Assert.False(UiManager.instance!.MainMenuShowing);
        // Checks that the tap did not double as a strike, which matters most for the point that
        // lies over the attack quarter.
        Assert.Equal(0, Lanebreaker.Combat.PlayerControl.instance!.meleeSequence);
        game.AssertNoExceptions();
    }

    [Fact]
    public void A_right_click_or_a_tap_beside_the_button_starts_nothing()
    {
        var game = OnTitle();
        var r = ButtonRect();
        var input = game.Scene.Input;
        var centre = new Vector2(r.X + r.Width / 2, r.Y + r.Height / 2);
        for (int f = 0; f < 4; f++)
        {
            // The right button is down for frames 0 to 2 and up on frame 3, so a full click is
            // tried, release included.
            input.SetMouse(centre, button0: false, button1: f < 3);
            game.RunFrames(1);
        }
        // Y grows downwards, so this point is 40 above the button's top edge.
        input.Tap(new Vector2(r.X + r.Width / 2, r.Y - 40), 2);
        game.RunFrames(4);
        Assert.False(GameManager.instance!.realRunInProgress, "a right click or a tap off the button is not a start");
    }

    [Theory]
    [InlineData(Key.Enter)]
    [InlineData(Key.Space)]
    public void Return_or_space_starts_a_run(Key key)
    {
        var game = OnTitle();
        game.Scene.Input.PressKey(key, 2);
        game.RunFrames(2);
        Assert.True(GameManager.instance!.realRunInProgress, $"{key} on the title starts a run");
        // The press that starts the run is not also the run's first strike.
        game.RunFrames(2);
        Assert.Equal(0, Lanebreaker.Combat.PlayerControl.instance!.meleeSequence);
        Assert.False(Lanebreaker.Combat.PlayerControl.instance!.negativeStagger);
    }

    [Fact]
    public void A_run_started_while_the_demo_fighter_swings_begins_with_a_fresh_chain()
    {
        var game = OnTitle();
        var fighter = Lanebreaker.Combat.PlayerControl.instance!;
        game.RunUntil(() => fighter.grounded, 2f, "the demo fighter to stand");
        // Opens the chain window in the demo; the assertion after it proves there is something for
        // the new run to clear.
        fighter.Attack();
        Assert.True(fighter.doMeleeSequence);
        game.Scene.Input.PressKey(Key.Enter);
        // A single frame is run, so the start and the clearing of the chain must both happen
        // within it.
        game.RunFrames(1);
        Assert.True(GameManager.instance!.realRunInProgress);
        Assert.False(fighter.doMeleeSequence, "the demo's chain window is still open in the new run");
        Assert.Equal(0, fighter.meleeSequence);
        game.RunSeconds(1f);
        Assert.False(fighter.doMeleeSequence, "the chain window never closes");
    }
}

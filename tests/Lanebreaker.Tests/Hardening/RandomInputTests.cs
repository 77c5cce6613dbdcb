using Lanebreaker.Combat;
using Lanebreaker.Core;
using Lanebreaker.Engine;
using Lanebreaker.Input;
using Lanebreaker.Presentation;

namespace Lanebreaker.Tests.Hardening;

/// <summary>Long stretches of random touches, slides, clicks, keys and gamepad input, in the demo and in real runs.</summary>
public class RandomInputTests
{
    [Theory]
    [InlineData(1, 50_000)]
    [InlineData(2, 50_000)]
    public void Random_input_raises_nothing_and_leaves_the_game_playable(int seed, int frames)
    {
        var game = new GameHarness(seed);
        var scene = game.Scene;
        var input = new HostileInput(seed, 1280, 720);
        int inRun = 0, inDemo = 0;
        for (int f = 0; f < frames; f++)
        {
            input.Feed(scene.Input);
            // The game's own scene: a best run the random clicks ask to watch is the session's (WatchBestRunTests).
            scene.Step(GameHarness.Frame);
            // The end-of-run card counts with the menus: its RETRY is as near as the start button.
            if (GameManager.instance!.realRunInProgress && !UiManager.instance!.RunEndShowing) inRun++; else inDemo++;
            // Random input alone seldom finds the start; start a run now and then so both are covered.
            if (f % 5000 == 4999 && !GameManager.instance.realRunInProgress) UiManager.instance?.StartGame();
            // Random keys open the pause screen far more often than they find RESUME: leave it now and then.
            if (f % 100 == 99 && PauseMenu.instance is { isPaused: true } pause) pause.Resume();
        }
        game.AssertNoExceptions();
        // Random Enters on the end-of-run card's RETRY go straight into the next run: the menus see less of them.
        Assert.True(inRun > frames / 10 && inDemo > frames / 20, $"frames in runs {inRun}, in the demo {inDemo}");

        // Let go of everything: nothing stays held. Random keys may have left the pause screen or a pop-up open.
        HostileInput.Release(scene.Input);
        // Enough play brings up the rate prompt and the name card, which random input seldom answers.
        Rewards.RewardScreens.AnswerAll(scene, waitingAsks: true);
        PopUpManager.instance!.ClosePopUpDecision();
        PopUpManager.instance!.CloseWarningPopUp();
        PauseMenu.instance!.Resume();
        // ...or a watch of the best run, asked for and not yet taken up by the session.
        scene.Game().WatchRequest = null;
        // ...or the statistics screen, which stands over the main menu.
        scene.FindBehaviour<MainMenuActions>()!.statisticsMenu?.SetActive(false);
        // Random clicks reach the settings too: the on-screen stick would hold the fighter between lanes.
        var settings = scene.FindBehaviour<SettingsMenu>()!;
        settings.joystickToggle!.IsOn = false;
        settings.controlTypeToggle!.IsOn = false;
        // ...and the controls page, where random keys rebind the fighter's.
        PlayerInputControl.Keys.ResetToDefaults(scene.Store);
        game.RunFrames(3);
        Assert.False(scene.Input.AnyKeyDown, "a key stays down");
        Assert.False(scene.Input.PointerHeld, "the pointer stays down");
        Assert.Equal(0, scene.Input.TouchCount);
        // A lesson the random keys have not answered holds the time by design; anything else lets it run.
        if (PlayerControl.instance!.tutorial?.running != true) Assert.Equal(1f, scene.Time.TimeScale);

        // The game still plays: back to the demo (as leaving a run or its end screen does), a run starts from the prompt's key.
        if (!UiManager.instance!.MainMenuShowing) { GameManager.instance!.RestartDemoMode(); UiManager.instance.OpenMainMenu(); }
        // A menu that comes up over play ignores confirm for a moment (mashed keys press nothing).
        game.RunSeconds(MenuNavigation.OpenGrace + 0.1f);
        // The menu's return may be the rate prompt's moment: answered too.
        Rewards.RewardScreens.AnswerAll(scene);
        game.RunSeconds(MenuNavigation.OpenGrace + 0.1f);
        Assert.True(UiManager.instance!.MainMenuShowing, "the main menu is back over the demo");
        scene.Input.PressKey(Key.Enter);
        game.RunFrames(2);
        game.RunUntil(() => GameManager.instance!.realRunInProgress, 2f, "a run to start");
        // ...and the fighter strikes when told.
        var fighter = PlayerControl.instance!;
        game.RunUntil(() => fighter.grounded && !fighter.dead && !fighter.negativeStagger && !fighter.doMeleeSequence
            && WaveControlManager.instance!.spawnWaves, 5f, "the fighter ready to strike");
        scene.Input.PressKey(Key.Space);
        game.RunFrames(2);
        Assert.True(fighter.doMeleeSequence, "the fighter did not strike");
        game.RunSeconds(3);
        game.AssertNoExceptions();
    }
}

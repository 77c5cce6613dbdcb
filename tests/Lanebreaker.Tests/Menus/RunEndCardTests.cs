/*
 * Follows a run from the fighter's death, or from quitting, to the card that reports it, and on to
 * the menu or the next run. PlayAndDieToABlocker makes a run with known numbers, so the card's
 * values and texts can be compared exactly. The tests then leave by MENU or by RETRY, or just
 * watch what happens behind the card. The card, the HUD, the round data and the reward offers are
 * reached through singletons, so the order is to build the game, play, wait for RunEndShowing and
 * then read.
 */
using Lanebreaker.Combat;
using Lanebreaker.Core;
using Lanebreaker.Engine;
using Lanebreaker.Presentation;
using Lanebreaker.Progress;

namespace Lanebreaker.Tests.Menus;

/// <summary>The card between a run and the menu, and what the next run's first frame shows.</summary>
public class RunEndCardTests
{
    static UiManager Ui => UiManager.instance!;
    static RunEndCard Card => Ui.runEndCard!;

    /// <summary>
    /// Makes a player who is past the tutorial, so the run has no lessons. The best score is set
    /// after the first frames and before the run starts.
    /// </summary>
    static GameHarness Veteran(int best = 0)
    {
        var store = new MemoryKeyValueStore();
        store.SetBool("TutorialWaveBeaten", true);
        var game = new GameHarness(screenWidth: 1280, screenHeight: 720, store: store);
        game.RunFrames(3);
        PlayerData.HigherScore = best;
        return game;
    }

    // A run on a still stage: two kills, three coins, then a blocker in his lane.
    static void PlayAndDieToABlocker(GameHarness game)
    {
        Ui.StartGame();
        game.RunFrames(5);
        // Spawns stop before the stage is cleared, so no enemy can slip in between and change the
        // count of kills.
        GameHarness.Waves.StopSpawns();
        game.ClearStage();
        var fighter = PlayerControl.instance!;
        for (int i = 0; i < 2; i++)
        {
            // Placed three units ahead in his own lane and hit at once, so it dies before he runs
            // into it. The two frames that follow let the kill be counted.
            var enemy = game.SpawnEnemyAhead<Enemy>(EnemyType.COMMON, fighter.currentLane, 3f);
            GameHarness.Hit(enemy);
            game.RunFrames(2);
        }
        // Coins and distance are written straight into the run's data, which spares the test from
        // collecting or running for them.
        PlayerRoundDataControl.instance!.playerRoundData.coins += 3;
        GameHarness.Waves.totalDistance = 42.34f;
        // Set close in front of him, so he dies before the distance of 42.34 can grow enough to
        // show another tenth.
        game.SpawnEnemyAhead<Enemy>(EnemyType.BLOCKER, fighter.currentLane, 0.3f);
        game.RunUntil(() => fighter.dead, 3f, "the fighter's death");
    }

    /// <summary>
    /// With a best of 0, any score above it is a new record; a best of 1,000,000 is out of reach of
    /// two kills and three coins, so the note stays empty and the old best is shown.
    /// </summary>
    [Theory]
    [InlineData(0, true)]
    [InlineData(1_000_000, false)]
    public void A_death_shows_the_runs_own_numbers_before_the_menu_and_MENU_brings_the_menu_and_its_offers(int best, bool newBest)
    {
        var game = Veteran(best);
        PlayAndDieToABlocker(game);
        // Read after the death and before the card shows, so the card must report the same score
        // and add nothing to it.
        int score = PlayerRoundDataControl.instance!.TotalRoundScore;
        game.RunUntil(() => Ui.RunEndShowing, 2f, "the end-of-run card");
        var shown = Card.Shown;
        Assert.Equal(score, shown.Score);
        Assert.Equal(42.3f, shown.Distance, 1);
        Assert.Equal(2, shown.Kills);
        Assert.Equal(3, shown.Coins);
        Assert.Equal(Math.Max(best, score), shown.Best);
        Assert.Equal(newBest, shown.NewBest);
        Assert.Equal("HIT BY A BLOCKER", Card.cause!.Value);
        Assert.Equal("42.3 m", Card.distance!.Value);
        Assert.Equal("2", Card.kills!.Value);
        Assert.Equal("+3", Card.coins!.Value);
        Assert.Equal(newBest ? RunEndCard.NewBestLine : "", Card.note!.Value);

        // The card stands alone: the menu, its reward buttons and the offers wait.
        game.RunSeconds(4f);
        Assert.True(Ui.RunEndShowing, "the card waits for the player");
        Assert.False(Ui.mainMenuCanvas!.ActiveSelf, "the menu waits behind it");
        Assert.DoesNotContain(Ui.gameOverRewardButtons, b => b.ActiveSelf);
        Assert.True(Ui.AnyMenuActive(), "play keys do not reach the stage under the card");

        Card.Menu();
        game.RunFrames(1);
        Assert.False(Ui.RunEndShowing);
        Assert.True(Ui.MainMenuShowing, "MENU opens the main menu");
        game.RunUntil(() => Ui.gameOverRewardButtons.Any(b => b.ActiveSelf), 3f, "the reward buttons after the card");
        game.AssertNoExceptions();
    }

    [Fact]
    public void RETRY_starts_the_next_run_at_once_and_its_first_frame_shows_its_own_numbers()
    {
        var game = Veteran();
        PlayAndDieToABlocker(game);
        game.RunUntil(() => Ui.RunEndShowing, 2f, "the end-of-run card");
        var hud = PlayerRoundDataUIDisplay.instance!;
        // The old score must still be on the display. Otherwise the checks further down could pass
        // without the HUD having been refreshed.
        Assert.NotEqual("SCORE: 0", hud.score!.Value);

        // Enter on RETRY (the card opens on it), past the grace that keeps a mashed key from pressing it.
        game.RunSeconds(MenuNavigation.OpenGrace + 0.1f);
        // Noted before the key press, because the counter's rise is what marks the start of the
        // next run.
        int runs = GameManager.instance!.counters.RunsStarted;
        game.Scene.Input.PressKey(Key.Enter, 2);
        // Frame by frame: the frame that starts the run is the first one drawn with its display.
        game.RunUntil(() => GameManager.instance.counters.RunsStarted > runs, 1f, "the next run");
        Assert.False(Ui.RunEndShowing);
        Assert.False(Ui.mainMenuCanvas!.ActiveSelf, "no menu in between");
        // Stops at the first frame in which the HUD can be seen, so a number left from the old run
        // for even one frame fails the checks below.
        game.RunUntil(() => hud.Object.ActiveInHierarchy && hud.group!.Alpha > 0f, 1f, "the HUD of the new run");
        var round = PlayerRoundDataControl.instance!;
        // Compared with the live score and not with 0, since the new run may have earned points by
        // this frame.
        Assert.Equal("SCORE: " + round.TotalRoundScore, hud.score.Value);
        Assert.Equal("COLLECTED: 0", hud.coins!.Value);
        Assert.Equal("DISTANCE: " + PlayerRoundDataUIDisplay.OneDecimal(GameHarness.Waves.totalDistance) + "m", hud.distance!.Value);
        // The run's offers were let go with the card.
        game.RunSeconds(3f);
        Assert.DoesNotContain(Ui.gameOverRewardButtons, b => b.ActiveSelf);
        Assert.False(Lanebreaker.Rewards.GameOverAdReward.instance!.isBeingRewarded);
        game.AssertNoExceptions();
    }

    /// <summary>
    /// Time is held twice here, by the lesson that waits for input and by the pause over it.
    /// Quitting has to release both, or the card would stand over a frozen stage.
    /// </summary>
    [Fact]
    public void A_run_left_in_a_frozen_lesson_ends_on_a_card_with_time_running_again()
    {
        // No store with a beaten tutorial is passed in, so the run goes into the lessons.
        var game = new GameHarness(screenWidth: 1280, screenHeight: 720);
        game.RunFrames(3);
        var tutorial = TutorialScripter.instance!;
        GameManager.instance!.ResetGame(false);
        game.RunUntil(() => tutorial.waitingForInput, 30f, "the first freeze");
        PauseMenu.instance!.Pause();
        game.RunFrames(2);
        PauseMenu.instance.QuitRun();
        game.RunUntil(() => Ui.RunEndShowing, 5f, "the end-of-run card");
        game.RunFrames(2);
        Assert.Equal(1f, game.Scene.Time.TimeScale);
        // The stage behind the card goes back to the demo, as after any run.
        game.RunUntil(() => GameHarness.Waves.demoGameplayEnabled, 4f, "the demo behind the card");
        Assert.True(Ui.RunEndShowing, "the card waits for the player");
    }

    [Fact]
    public void The_run_that_ends_the_tutorial_says_so_in_the_run_and_on_its_card()
    {
        // A new player, played by the bot through the lessons.
        var game = new GameHarness(screenWidth: 1280, screenHeight: 720, autoplay: true);
        game.RunUntil(() => GameManager.instance!.realRunInProgress, 10f, "the bot's first run");
        var hud = PlayerRoundDataUIDisplay.instance!;
        // The limit is generous, as the bot has to play through every lesson before the flag turns
        // true.
        game.RunUntil(() => PlayerData.TutorialWaveBeaten, 240f, "the end of the tutorial");
        game.RunFrames(2);
        Assert.True(hud.tutorialDoneLine!.Object.ActiveInHierarchy, "the run says the tutorial is over");
        Assert.Equal(PlayerRoundDataUIDisplay.TutorialDoneText, hud.tutorialDoneLine.Value);
        game.RunSeconds(5f);
        Assert.False(hud.tutorialDoneLine.Object.ActiveInHierarchy, "for a few seconds");
        // The bot plays on during the five seconds above and may have died by itself; the card
        // must come either way.
        if (!PlayerControl.instance!.dead) PlayerControl.instance.KillPlayer();
        game.RunUntil(() => Ui.RunEndShowing, 3f, "the end-of-run card");
        Assert.True(Card.Shown.TutorialDone);
        Assert.Equal(RunEndCard.TutorialDoneLine, Card.note!.Value);
    }
}

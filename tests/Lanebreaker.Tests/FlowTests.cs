/*
 * Steps a headless game frame by frame and checks how GameManager runs the world: the scroll step,
 * the run phases, the waits after a game over and what a finished round stores. Each test builds a
 * GameHarness first, because the managers are then reached through their static instances. Calls
 * such as ResetGame and GameOver take effect at once, while the waits and the scroll step move on
 * only as frames run, 45 to a second.
 */
using Lanebreaker.Core;
using Lanebreaker.Engine;

namespace Lanebreaker.Tests;

public class FlowTests
{
    /// <summary>
    /// Stands in for the fighter that GameManager.fighter reads. Left at its defaults, with no
    /// stagger and no leap, it leaves the plain game speed in force; a test sets the properties to
    /// steer the world.
    /// </summary>
    sealed class FighterState : IFighterMotion
    {
        public bool positiveStagger { get; set; }
        public bool isLeapingAtEnemy { get; set; }
        public float currentPlayerLeapSpeed { get; set; }
    }

    /// <summary>
    /// The height is 1280 × height / width with the fraction dropped: 1280 × 1080 / 2340 is 590.77,
    /// and 590 is expected.
    /// </summary>
    [Theory]
    [InlineData(1920, 1080, 720)]
    [InlineData(2340, 1080, 590)]
    [InlineData(1280, 800, 800)]
    public void The_virtual_screen_is_1280_wide_and_keeps_the_screen_shape(int width, int height, int expectedHeight)
    {
        var game = new GameHarness(screenWidth: width, screenHeight: height);
        game.RunFrames(1);
        Assert.Equal(1280, game.Scene.Screen.RequestedWidth);
        Assert.Equal(expectedHeight, game.Scene.Screen.RequestedHeight);
        Assert.Equal(45, game.Scene.Time.TargetFrameRate);
        Assert.Equal(-1, game.Scene.Screen.SleepTimeout);
    }

    [Fact]
    public void The_demo_scrolls_at_demo_speed_and_the_report_counts_it()
    {
        var game = new GameHarness(seed: 7);
        // The demo play's leaps and staggers move the world on their own; a still stand-in keeps it at demo speed.
        GameManager.instance!.fighter = new FighterState();
        game.RunFrames(900);
        game.AssertNoExceptions();
        Assert.True(WaveControlManager.instance!.demoGameplayEnabled, "the game opens in the demo run");
        // 5 units a second for 20 s, within one frame's movement.
        Assert.InRange(game.Session.Counters.Distance, 100 - 5f / 45, 100 + 5f / 45);
    }

    [Fact]
    public void Stagger_stills_the_world_and_a_leap_moves_it_by_its_own_distance()
    {
        var game = new GameHarness();
        game.RunFrames(1);
        var flow = GameManager.instance!;
        var fighter = new FighterState();
        flow.fighter = fighter;

        Assert.Equal(-5f / 45f, flow.GetCurrentGameSpeed(0, 1f), 4);
        // The second argument scales the step: 5 × 0.5 / 45 is about 0.056 instead of 0.111. The 2
        // passed first does not change the result here.
        Assert.Equal(-2.5f / 45f, flow.GetCurrentGameSpeed(2, 0.5f), 4);

        // The step is fixed once a frame, before anything moves: a change shows from the next frame on.
        fighter.isLeapingAtEnemy = true;
        // The leap speed is a distance per frame, not per second, so the step is 0.4 as it stands,
        // and halving the time scale below leaves it at 0.4.
        fighter.currentPlayerLeapSpeed = 0.4f;
        game.RunFrames(1);
        Assert.Equal(-0.4f, flow.GetCurrentGameSpeed(0, 1f), 5);
        game.Scene.Time.TimeScale = 0.5f;
        game.RunFrames(1);
        Assert.Equal(-0.4f, flow.GetCurrentGameSpeed(0, 1f), 5);

        // The leap is still on, so this also shows that a stagger wins over it. Only the step
        // drops to 0; the raw speed stays 5.
        fighter.positiveStagger = true;
        game.RunFrames(1);
        Assert.Equal(0f, flow.GetCurrentGameSpeed(0, 1f));
        Assert.Equal(5f, flow.GetRawTotalGameSpeed());
    }

    [Fact]
    public void Boss_speed_replaces_the_debug_offset_during_an_encounter()
    {
        var game = new GameHarness();
        game.RunFrames(1);
        var flow = GameManager.instance!;
        // The debug offset gives 5 + 3 = 8 and stays switched on below, so the encounter has to
        // override it, not merely find it off.
        GameplayDebug.instance!.forceSpeed = true;
        GameplayDebug.instance.totalToAddToSpeed = 3f;
        Assert.Equal(8f, flow.GetRawTotalGameSpeed());
        Combat.EnemiesManager.instance!.CreateBoss(0, 1);
        WaveControlManager.instance!.bossEncounter = true;
        var boss = Combat.EnemiesManager.instance.currentBoss!.GetBehaviour<Combat.EnemyBoss>()!;
        Assert.Equal(boss.gameSpeed, flow.GetRawTotalGameSpeed());
        Assert.NotEqual(8f, boss.gameSpeed);
    }

    [Fact]
    public void Game_over_returns_to_the_demo_after_its_waits_unless_a_run_started()
    {
        var game = new GameHarness();
        game.RunFrames(2);
        var flow = GameManager.instance!;
        var waves = WaveControlManager.instance!;
        var menu = Lanebreaker.Presentation.UiManager.instance!.mainMenuCanvas!;

        flow.ResetGame(false);
        Assert.False(waves.demoGameplayEnabled);
        Assert.Equal(flow.demoGameSpeed, flow.currentGameSpeed);
        flow.GameOver();
        Assert.False(waves.spawnWaves);
        var ui = Lanebreaker.Presentation.UiManager.instance!;
        // The card opens between 0.6 s and 0.7 s after GameOver, so the two checks bracket the
        // wait from both sides.
        game.RunSeconds(0.6f);
        Assert.False(ui.RunEndShowing || menu.ActiveSelf, "the end screens wait");
        game.RunSeconds(0.1f);
        Assert.True(ui.RunEndShowing, "the run's card opens after the waits");
        Assert.False(menu.ActiveSelf, "the main menu waits for the card's MENU");
        game.RunSeconds(2.05f);
        Assert.True(waves.demoGameplayEnabled, "the demo restarts 2.0 s after the end screens");
        ui.runEndCard!.Menu();
        Assert.True(menu.ActiveSelf, "MENU opens the main menu");

        // A run started during the waits keeps going.
        flow.ResetGame(false);
        flow.GameOver();
        game.RunSeconds(1f);
        flow.ResetGame(true);
        // This reaches 3 s after GameOver, past the 2.7 s or so at which the demo would have been
        // back, so the new run must have stopped that return.
        game.RunSeconds(2f);
        Assert.False(waves.demoGameplayEnabled);
        Assert.True(waves.bossFightButtonPressed);
        game.AssertNoExceptions();
    }

    [Fact]
    public void The_run_phase_follows_the_flow_and_only_a_live_run_pauses()
    {
        var store = new MemoryKeyValueStore();
        store.SetBool("TutorialWaveBeaten", true);
        var game = new GameHarness(store: store);
        game.RunFrames(2);
        var flow = GameHarness.Flow;
        var pause = Presentation.PauseMenu.instance!;
        // Checks the phase together with the flags that must agree with it: realRunInProgress
        // holds in every phase but Demo, Dying and Over included. The pause is passed separately,
        // because those two refuse it all the same.
        void Expect(RunPhase phase, bool pauses, string when)
        {
            Assert.True(phase == flow.Phase, $"{when}: {flow.Phase}, not {phase}");
            Assert.Equal(phase == RunPhase.Demo, GameHarness.Waves.demoGameplayEnabled);
            Assert.Equal(phase != RunPhase.Demo, flow.realRunInProgress);
            Assert.True(pauses == pause.CanPause, $"{when}: the pause {(pauses ? "refused" : "allowed")}");
        }

        Expect(RunPhase.Demo, false, "at launch");
        flow.ResetGame(bossFight: true);
        Expect(RunPhase.Running, true, "at the run's start");
        game.RunUntil(() => flow.Phase == RunPhase.Boss, 5f, "the boss encounter");
        Assert.True(GameHarness.Waves.bossEncounter);
        Expect(RunPhase.Boss, true, "in the boss fight");
        GameHarness.Fighter.KillPlayer();
        // No frame runs between the kill and this check, so KillPlayer itself has to move the
        // phase on.
        Expect(RunPhase.Dying, false, "in the frame of the death");
        game.RunSeconds(0.7f);
        Expect(RunPhase.Over, false, "on the end-of-run card");
        Assert.True(Presentation.UiManager.instance!.RunEndShowing);
        game.RunUntil(() => flow.Phase == RunPhase.Demo, 3f, "the demo behind the card");
        Expect(RunPhase.Demo, false, "back in the demo");
        game.AssertNoExceptions();
    }

    [Fact]
    public void The_game_over_waits_stand_still_while_time_is_frozen()
    {
        var game = new GameHarness();
        game.RunFrames(2);
        GameManager.instance!.ResetGame(false);
        GameManager.instance.GameOver();
        // Frozen as the pause screen freezes it (the menus keep the time scale).
        Lanebreaker.Presentation.PauseMenu.instance!.isPaused = true;
        var ui = Lanebreaker.Presentation.UiManager.instance!;
        // Five seconds of frames are far more than the 0.7 s the waits need, so only the freeze
        // can hold the card back. None of the wait has passed yet when it lifts.
        game.RunSeconds(5f);
        Assert.False(ui.RunEndShowing, "the frozen waits hold the end screens back");
        Lanebreaker.Presentation.PauseMenu.instance!.isPaused = false;
        game.RunSeconds(0.7f);
        Assert.True(ui.RunEndShowing);
    }

    /// <summary>
    /// The fresh store starts without coins, so the round's 12 are also the exact balance and the
    /// exact total collected.
    /// </summary>
    [Fact]
    public void The_end_of_a_round_banks_the_coins_and_saves()
    {
        var game = new GameHarness();
        game.RunFrames(2);
        var flow = GameManager.instance!;
        flow.ResetGame(false);
        Progress.PlayerRoundDataControl.instance!.playerRoundData.coins = 12;
        flow.EndGameRound();
        Assert.Equal(12, game.Store.GetInt("PlayerCoins"));
        Assert.True(game.Store.GetBool("SavedData"));
        Assert.Equal(12, Progress.PlayerData.playerStats.totalCoinsCollected);
        Assert.False(WaveControlManager.instance!.spawnWaves);
        Assert.Equal(12, Progress.PlayerRoundDataControl.instance.LastRoundCoins);
    }

    [Fact]
    public void The_instant_boss_setting_is_stored()
    {
        var game = new GameHarness();
        game.RunFrames(1);
        GameManager.instance!.InstantBoss(true);
        // The key is compared letter for letter, so changing its spelling would also miss settings
        // already stored.
        Assert.True(game.Store.GetBool("instantBoosEnabled"));
        Assert.True(GameManager.instance.instantBossEnabled);
    }
}

/*
 * Checks the statistics screen against values planted in PlayerData, and the run history against
 * what it leaves in a key-value store. The first test opens, closes and reopens the screen over
 * changed totals; the second works on a store alone, without a game. The third ends a demo round
 * and a real one, then builds a second harness on the same store to act as the restart and reads
 * the chart there.
 */
using Lanebreaker.Core;
using Lanebreaker.Engine;
using Lanebreaker.Presentation;
using Lanebreaker.Progress;

namespace Lanebreaker.Tests.Hud;

/// <summary>The statistics screen and the stored history of the last runs it charts.</summary>
public class StatsScreenTests
{
    [Fact]
    public void The_screen_shows_every_stored_total_and_the_rank_in_the_neon_colour()
    {
        var game = new GameHarness();
        game.RunFrames(2);
        var screen = game.Scene.Find("StatisticsMenu")!.GetBehaviour<StatsScreen>()!;
        Assert.False(screen.IsOpen, "the screen starts hidden");

        var s = PlayerData.playerStats;
        (s.higherScore, s.enemiesKilled, s.totalDeaths, s.totalCoinsCollected, s.higherCombo, s.totalCoinsSpent, s.totalDuplicatePoints) =
            (4321, 250, 17, 900, 23, 400, 6);
        s.totalDistanceTraveled = 1234.56f;
        PlayerData.BossLevel = 0;
        PlayerData.CurrentNeonColor = new Rgba(1f, 0f, 0f, 1f);
        // Emptied first so that the item total is exactly the three entries added next.
        PlayerData.EquipmentOwned.Clear();
        PlayerData.EquipmentOwned.AddRange(["sword_a", "hat_b", "axe_c"]);
        screen.Open();
        Assert.True(screen.IsOpen);
        // The rank shown is BossLevel + 1, so 0 reads 1 here and 4 reads 5 further down. The tag
        // carries the neon colour as RGBA hex, opaque red being FF0000FF.
        Assert.Equal("<color=#FF0000FF>1</color>", screen.shardRank!.Value);
        Assert.Equal("1234.6m", screen.totalDistanceTraveled!.Value);
        Assert.Equal(["4321", "250", "17", "900", "23", "400", "3", "6"],
            new[] { screen.higherScore, screen.enemiesKilled, screen.totalDeaths, screen.totalCoinsCollected, screen.highestCombo,
                screen.totalCoinsSpent, screen.totalItens, screen.totalDuplicatePoints }.Select(t => t!.Value));
        Assert.Equal(new Rgba(1f, 0f, 0f, 1f), screen.currentShard!.Color);
        Assert.True(screen.chartEmpty!.Object.ActiveSelf, "no runs yet says so");

        // Numbers read again each time the screen is shown.
        screen.Close();
        // Changed while the screen is closed, so only a fresh read in Open can show it.
        PlayerData.BossLevel = 4;
        screen.Open();
        Assert.Equal("<color=#FF0000FF>5</color>", screen.shardRank.Value);

        game.Scene.Input.PressKey(Key.Escape);
        game.RunFrames(2);
        Assert.False(screen.IsOpen, "Esc closes the screen");
        game.AssertNoExceptions();
    }

    [Fact]
    public void The_history_keeps_the_last_20_runs_and_skips_what_it_cannot_read()
    {
        var store = new MemoryKeyValueStore();
        // Of 23 runs the cap of 20 drops the first three. The oldest one left is i = 4, with score
        // 400 and distance 4 * 1.5 = 6, and the newest stands last.
        for (int i = 1; i <= 23; i++) RunHistory.Record(store, i * 100, i * 1.5f);
        var runs = RunHistory.Load(store);
        Assert.Equal(20, runs.Count);
        Assert.Equal(new RunRecord(400, 6f), runs[0]);
        Assert.Equal(new RunRecord(2300, 34.5f), runs[^1]);

        // Each entry is score|distance. A missing separator, an empty score, NaN and a non-number
        // are skipped one by one without losing their neighbours, while 1e3 is a valid distance of
        // 1000.
        store.SetStringList(RunHistory.Key, ["12|3.5", "garbage", "|4", "7|NaN", "9|x", "5|1e3"]);
        Assert.Equal([new RunRecord(12, 3.5f), new RunRecord(5, 1000f)], RunHistory.Load(store));
    }

    [Fact]
    public void Real_runs_land_in_the_chart_and_survive_a_restart_the_demo_does_not()
    {
        var store = new MemoryKeyValueStore();
        store.SetBool("TutorialWaveBeaten", true);
        var game = new GameHarness(store: store);
        game.RunFrames(2);
        var flow = GameManager.instance!;
        // The demo's own deaths are not the player's runs.
        flow.EndGameRound();
        Assert.Empty(RunHistory.Load(store));

        flow.ResetGame(false);
        PlayerRoundDataControl.instance!.AddScore(700);
        game.RunSeconds(2f);
        // Read before the round ends, so the comparison does not depend on what ending it does to
        // the totals.
        int score = PlayerRoundDataControl.instance.TotalRoundScore;
        flow.EndGameRound();
        var runs = RunHistory.Load(store);
        Assert.Single(runs);
        Assert.Equal(score, runs[0].score);
        Assert.True(runs[0].distance > 1f, $"the run's distance is kept ({runs[0].distance})");

        var again = new GameHarness(store: store);
        again.RunFrames(2);
        var screen = StatsScreen.instance!;
        screen.Open();
        Assert.False(screen.chartEmpty!.Object.ActiveSelf);
        Assert.True(screen.scoreBars[0].Object.ActiveSelf);
        // With a single stored run its score is also the highest, so its bar is full.
        Assert.Equal(1f, screen.scoreBars[0].FillAmount);
        Assert.False(screen.scoreBars[1].Object.ActiveSelf, "bars beyond the stored runs are hidden");
        again.AssertNoExceptions();
    }
}

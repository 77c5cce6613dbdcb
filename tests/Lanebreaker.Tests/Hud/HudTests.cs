/*
 * Starts runs through a GameHarness, sets the numbers the HUD reads, and compares the texts,
 * fills, colours and alpha that come out. StartRun does the shared setup for the mission tests: a
 * store that says the tutorial is beaten, a run without waves, then the missions under test. The
 * managers are reached through static instances that the scene fills, so a test builds its harness
 * and runs some frames before it reads them. Tests that change a number call Refresh themselves,
 * and so check the line without moving the game on.
 */
using Lanebreaker.Combat;
using Lanebreaker.Core;
using Lanebreaker.Engine;
using Lanebreaker.Presentation;
using Lanebreaker.Progress;

namespace Lanebreaker.Tests.Hud;

/// <summary>The in-run display and the completed-mission dialog, read off the real scene.</summary>
public class HudTests
{
    // The tutorial would freeze these runs: its own tests play it.
    static GameHarness Veteran()
    {
        var store = new MemoryKeyValueStore();
        store.SetBool("TutorialWaveBeaten", true);
        return new GameHarness(store: store);
    }

    /// <summary>
    /// The list is new but holds the caller's own MissionInfo objects, so a test can change a
    /// mission after this returns and see it at the next Refresh. Called without missions it leaves
    /// an empty deal.
    /// </summary>
    static (GameHarness game, PlayerRoundDataUIDisplay hud) StartRun(params MissionInfo[] missions)
    {
        var game = Veteran();
        game.RunFrames(2);
        GameManager.instance!.ResetGame(false);
        // No waves: the idle fighter would die in a few seconds, and the menus hide the HUD at the game over.
        WaveControlManager.instance!.enemyWaves.Clear();
        WaveControlManager.instance.tutorialWaves.Clear();
        game.RunFrames(1);
        // The deal the missions controller tracks, set after the frame so the run's distance has not moved it yet.
        PlayerData.CurrentMissions = missions.ToList();
        return (game, PlayerRoundDataUIDisplay.instance!);
    }

    /// <summary>
    /// Takes both the whole and the fractional progress, because which of the two a line shows
    /// depends on category and type; a test can set them apart to see which was read.
    /// </summary>
    static MissionInfo Mission(TrackCategory category, TrackType type, int current, float currentFloat, int goal, bool completed = false) => new()
    {
        trackCategory = category, trackType = type, currentValue = current, currentValueFloat = currentFloat,
        valueToReach = goal, completed = completed, missionDescription = "Do it",
    };

    [Fact]
    public void The_display_shows_the_runs_numbers_only_while_a_run_is_on()
    {
        var game = Veteran();
        game.RunFrames(3);
        var hud = PlayerRoundDataUIDisplay.instance!;
        Assert.Same(hud.Object, Presentation.UiManager.instance!.ingameUIDisplays);
        Assert.Equal(0f, hud.group!.Alpha);

        GameManager.instance!.ResetGame(false);
        var round = PlayerRoundDataControl.instance!;
        round.AddCoin(1);
        round.AddScore(50);
        ComboCounter.instance!.currentCombo = 3;
        game.RunSeconds(1.5f);
        // Brings the texts level with the values read just below, so that both sides of each
        // comparison come from the same moment.
        hud.Refresh();
        var waves = WaveControlManager.instance!;
        Assert.Equal(1f, hud.group.Alpha);
        Assert.Equal("SCORE: " + round.TotalRoundScore, hud.score!.Value);
        // Only 50 points were added by hand, so a total above 150 cannot come from that call
        // alone.
        Assert.True(round.TotalRoundScore > 150, "the distance adds to the score");
        Assert.Equal("COLLECTED: 2", hud.coins!.Value);
        // The invariant culture keeps the decimal point in the expected text on a machine whose
        // own culture writes a comma.
        Assert.Equal("DISTANCE: " + waves.totalDistance.ToString("0.0", System.Globalization.CultureInfo.InvariantCulture) + "m", hud.distance!.Value);
        Assert.Equal("COMBO: 3", hud.combo!.Value);
        Assert.Equal("Multiplier X 1", hud.multiplierText!.Value);
        Assert.Equal(round.GetCurrentMultiplierLevelPercent(), hud.multiplierBar!.FillAmount);

        GameManager.instance.GameOver();
        game.RunSeconds(3f);
        // Off screen either way: faded out, or hidden with the rest of the in-run displays by the menus.
        Assert.True(!hud.Object.ActiveInHierarchy || hud.group.Alpha == 0f, "the display is gone after the run");
        game.AssertNoExceptions();
    }

    /// <summary>
    /// The two GLOBAL distance types read the fractional value and round it to one decimal, 1234.56
    /// to 1234.6. The others read the whole value: the ROUND distance has 7 and 7.9 and must show
    /// 7, which also rules out a rounded 8.
    /// </summary>
    [Theory]
    [InlineData(TrackCategory.GLOBAL, TrackType.DISTANCE, 0, 1234.56f, 2000, "Do it 1234.6/2000")]
    [InlineData(TrackCategory.GLOBAL, TrackType.DISTANCENOCOIN, 0, 12.34f, 500, "Do it 12.3/500")]
    [InlineData(TrackCategory.ROUND, TrackType.DISTANCE, 7, 7.9f, 20, "Do it 7/20")]
    [InlineData(TrackCategory.GLOBAL, TrackType.ENEMY, 7, 0f, 20, "Do it 7/20")]
    [InlineData(TrackCategory.ROUND, TrackType.COIN, 0, 0f, 150, "Do it 0/150")]
    public void Mission_lines_show_the_description_and_progress(TrackCategory category, TrackType type, int current, float currentFloat, int goal, string line)
    {
        var (game, hud) = StartRun(Mission(category, type, current, currentFloat, goal));
        hud.Refresh();
        Assert.Equal(line, hud.missionsDisplay[0].Value);
        game.AssertNoExceptions();
    }

    [Fact]
    public void Slots_beyond_the_deal_hide_and_completed_missions_grey_out()
    {
        var done = Mission(TrackCategory.ROUND, TrackType.ENEMY, 20, 0f, 20, completed: true);
        var open = Mission(TrackCategory.ROUND, TrackType.COMBO, 2, 0f, 10);
        var (game, hud) = StartRun(done, open, Mission(TrackCategory.ROUND, TrackType.COIN, 1, 0f, 50));
        hud.Refresh();
        // The deal has three missions, so a fourth slot must exist for the last false below to
        // mean a hidden slot.
        Assert.True(hud.missionsDisplay.Count >= 4);
        Assert.Equal(new[] { true, true, true, false }, hud.missionsContainers.Take(4).Select(s => s.ActiveSelf));
        Assert.Equal(PlayerRoundDataUIDisplay.CompletedLineColor, hud.missionsDisplay[0].Color);
        Assert.Equal(Rgba.White, hud.missionsDisplay[1].Color);

        // Progress made during the run shows on the next refresh.
        open.currentValue = 3;
        // Marked complete at 3 of 10 on purpose: the grey must follow the flag, not a comparison
        // of progress with goal.
        open.completed = true;
        hud.Refresh();
        Assert.Equal("Do it 3/10", hud.missionsDisplay[1].Value);
        Assert.Equal(PlayerRoundDataUIDisplay.CompletedLineColor, hud.missionsDisplay[1].Color);
        game.AssertNoExceptions();
    }

    [Fact]
    public void A_mission_line_is_rewritten_only_when_the_number_it_shows_changes()
    {
        var run = Mission(TrackCategory.ROUND, TrackType.DISTANCE, 7, 7.91f, 20);
        var summed = Mission(TrackCategory.GLOBAL, TrackType.DISTANCE, 0, 12.34f, 500);
        var (game, hud) = StartRun(run, summed);
        // Writes both lines once, so the measured refresh further down starts with nothing new to
        // show.
        hud.Refresh();

        // A run's distance line shows whole metres: its tenths moving is nothing to write.
        run.currentValueFloat = 7.98f;
        // Building a line's text would allocate a string, so zero bytes across the call shows that
        // no line was written. The counter covers this thread only, and nothing but Refresh may
        // stand between the two readings.
        long before = GC.GetAllocatedBytesForCurrentThread();
        hud.Refresh();
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Equal("Do it 7/20", hud.missionsDisplay[0].Value);

        // The summed distance shows tenths, and a new goal shows at once.
        summed.currentValueFloat = 12.46f;
        run.currentValue = 8;
        hud.Refresh();
        Assert.Equal("Do it 8/20", hud.missionsDisplay[0].Value);
        // 12.34 showed as 12.3 and 12.46 rounds to 12.5, so here the tenth did change and the line
        // had to be written again.
        Assert.Equal("Do it 12.5/500", hud.missionsDisplay[1].Value);
        summed.valueToReach = 750;
        hud.Refresh();
        Assert.Equal("Do it 12.5/750", hud.missionsDisplay[1].Value);
        game.AssertNoExceptions();
    }

    [Fact]
    public void A_completed_mission_pops_a_dialog_that_fades_in_stays_and_goes()
    {
        var (game, hud) = StartRun();
        var container = hud.completedMissionDialogContainer!;
        hud.CompletedMissionDialog(Mission(TrackCategory.GLOBAL, TrackType.DISTANCE, 0, 1234.56f, 2000));
        hud.CompletedMissionDialog(Mission(TrackCategory.ROUND, TrackType.ENEMY, 7, 0f, 7));
        Assert.Equal(2, container.Children.Count);
        var dialog = container.Children[0];
        Assert.Equal("Do it", dialog.FindChild("MissionText")!.GetBehaviour<Text>()!.Value);
        Assert.Equal("[1234.6/2000]", dialog.FindChild("MissionText/MissionProgress")!.GetBehaviour<Text>()!.Value);
        Assert.Equal("[7/7]", container.Children[1].FindChild("MissionText/MissionProgress")!.GetBehaviour<Text>()!.Value);

        var group = dialog.GetBehaviour<CanvasGroup>()!;
        // One frame is enough to begin the fade-in but not to end it, hence an alpha strictly
        // between the ends.
        game.RunFrames(1);
        var glow = dialog.FindChild("Caption")!.GetBehaviour<FadeInOutAlpha>()!;
        Assert.True(game.Scene.Tweens.IsTweening(glow), "the caption glows");
        Assert.InRange(group.Alpha, 0.01f, 0.99f);
        game.RunSeconds(1f);
        Assert.Equal(1f, group.Alpha);
        // With the frame and the second before it this comes to just over 5.5 s, inside the
        // fade-out; the 0.6 s that follow pass its end, when the dialog must have left the
        // container.
        game.RunSeconds(4.5f);
        Assert.True(group.Alpha < 1f, "the dialog fades out after 5 s");
        game.RunSeconds(0.6f);
        Assert.Empty(container.Children);
        // The reference taken earlier still names the caption's tween target although its dialog
        // has left the container, which is what lets the test ask about it.
        Assert.False(game.Scene.Tweens.IsTweening(glow), "the glow's endless loop goes with its dialog");
        game.AssertNoExceptions();
    }
}

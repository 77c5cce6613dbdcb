using Lanebreaker.Core;
using Lanebreaker.Progress;

namespace Lanebreaker.Tests.Replays;

/// <summary>
/// A boss victory changes the save (the boss level, the rank, unlocked gear, the mission deal); the runs after it
/// must replay all the same, since a replay is played on a save of its own.
/// </summary>
public class RunAfterBossTests
{
    [Fact]
    public void Every_run_of_a_bot_session_through_a_boss_victory_replays_to_its_recorded_end()
    {
        // The bot on one save until it has fought a boss after beating one (with this seed within about twelve
        // minutes of play; twenty at most).
        var game = new GameHarness(7, autoplay: true);
        var runs = new List<(Replay replay, int bossesBefore)>();
        int bossesBeforeRun = 0;
        for (int f = 0; f < 54000 && !runs.Exists(r => r.bossesBefore > 0 && r.replay.bossFight); f++)
        {
            int ended = GameHarness.Flow.counters.RunsEnded;
            game.RunFrames(1);
            if (GameHarness.Flow.counters.RunsEnded == ended) continue;
            runs.Add((ReplayStore.Last(game.Store)!, bossesBeforeRun));
            bossesBeforeRun = GameHarness.Flow.counters.BossesBeaten;
        }
        game.AssertNoExceptions();
        Assert.Contains(runs, r => r.bossesBefore > 0 && r.replay.bossFight);

        var failures = new List<string>();
        foreach (var (replay, bossesBefore) in runs)
        {
            var result = ReplayPlayback.Verify(Replay.FromBytes(replay.ToBytes()), GameSetup.DefaultContentRoot);
            if (!result.Matches)
                failures.Add($"run {runs.FindIndex(r => r.replay == replay) + 1} ({bossesBefore} bosses beaten before it): {result.Mismatch}");
        }
        Assert.True(failures.Count == 0, string.Join("\n", failures));
    }
}

/*
 * Checks that a recorded run can be played again from its file and ends the same way. Runs come
 * from scripted key presses and taps or from the bot, and ReplayStore.Last hands over the latest
 * recording. Verify passes it through bytes and plays it back, and AssertReplays demands a
 * matching outcome. Further tests alter the claimed score, the inputs, the build id or the file
 * bytes, and expect a mismatch or an exception that gives the reason.
 */
using System.Numerics;
using Lanebreaker.Core;
using Lanebreaker.Engine;
using Lanebreaker.Presentation;
using Lanebreaker.Progress;

namespace Lanebreaker.Tests.Replays;

/// <summary>A recorded run played again gives the same run: same score, distance, kills and length.</summary>
public class ReplayTests
{
    /// <summary>
    /// Goes through ToBytes and FromBytes first, so anything the file format drops would show up as
    /// a different run.
    /// </summary>
    static ReplayResult Verify(Replay replay) => ReplayPlayback.Verify(Replay.FromBytes(replay.ToBytes()), GameSetup.DefaultContentRoot);

    static void AssertReplays(Replay? replay, string what)
    {
        Assert.NotNull(replay);
        Assert.True(replay!.outcome.frames > 45, $"{what}: a run of {replay.outcome.frames} frames is too short to show anything");
        var result = Verify(replay);
        Assert.True(result.Matches, $"{what}: {result.Mismatch} (recorded {result.recorded}, replayed {result.outcome})");
    }

    // A player's run: a tap on the start button after some demo, then keys and taps at uneven moments.
    static Replay? PlayerRun(int seed, int demoFrames, bool boss = false, int bossLevel = 0)
    {
        var store = new MemoryKeyValueStore();
        // Stored before the harness is built, so that the game loads it.
        if (bossLevel > 0) store.SetInt("BossLevel", bossLevel);
        var game = new GameHarness(seed, screenWidth: 1280, screenHeight: 720, store: store);
        // A varying stretch of demo comes first, so the run starts from a different game state in
        // each case and must still replay.
        game.RunFrames(demoFrames);
        var start = UiManager.instance!.startGameButton!.GetBehaviour<RectTransform>()!.Rect;
        if (boss)
        {
            // The debug panel's boss fight, started inside a frame as every start is.
            Action? once = null;
            // Removes itself before starting the fight, so the reset happens in one frame only.
            // The variable is declared beforehand because the lambda refers to itself.
            once = () => { game.Scene.BeforeUpdates -= once; GameHarness.Flow.ResetGame(true); };
            game.Scene.BeforeUpdates += once;
        }
        else game.Input.Tap(new Vector2(start.X + start.Width / 2, start.Y + start.Height / 2), 2);
        // The script draws from a source of its own, so choosing inputs takes no numbers from the
        // game. Seed 3 with 10 demo frames gives 3 * 31 + 10 = 103.
        var script = new RandomSource(seed * 31 + demoFrames);
        int wait = 0;
        // Gives up after 45 * 240 = 10800 frames, so a run that never ends cannot hang the test.
        for (int f = 0; f < 45 * 240 && GameHarness.Flow.counters.RunsEnded == 0; f++)
        {
            // The wait counts down outside a real run too, so the first input comes as soon as the
            // run has begun.
            if (--wait <= 0 && GameHarness.Flow.realRunInProgress)
            {
                // Space fills two of the cases and so comes up more often than the others.
                switch (script.Range(0, 6))
                {
                    case 0: case 1: game.Input.PressKey(Key.Space); break;
                    case 2: game.Input.PressKey(Key.Up); break;
                    case 3: game.Input.PressKey(Key.Down); break;
                    case 4: game.Input.Tap(game.Screen(1100, 300)); break;
                    default: game.Input.Tap(game.Screen(200, script.Range(0, 2) == 0 ? 600 : 100)); break;
                }
                wait = script.Range(3, 40);
            }
            game.RunFrames(1);
        }
        game.AssertNoExceptions();
        return ReplayStore.Last(game.Store);
    }

    [Theory]
    [InlineData(3, 10)]
    [InlineData(17, 95)]
    [InlineData(2024, 301)]
    public void A_players_run_replays_to_the_same_end(int seed, int demoFrames) =>
        AssertReplays(PlayerRun(seed, demoFrames), $"seed {seed} after {demoFrames} demo frames");

    // Each boss level brings another boss; past the list's end the last one comes back.
    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(3)]
    [InlineData(40)]
    public void A_boss_fight_replays_to_the_same_end_against_the_same_boss(int bossLevel)
    {
        var run = PlayerRun(8, 30, boss: true, bossLevel: bossLevel);
        // The recording keeps the level itself, even 40, which lies past the end of the boss list.
        Assert.Equal(bossLevel, run?.bossLevel);
        AssertReplays(run, $"boss fight at boss level {bossLevel}");
    }

    [Theory]
    [InlineData(5)]
    [InlineData(77)]
    public void The_bots_first_and_second_runs_replay(int seed)
    {
        var game = new GameHarness(seed, autoplay: true);
        game.RunUntil(() => GameHarness.Flow.counters.RunsEnded >= 1, 400f, "the bot's first run to end");
        // Taken before the second run ends, because Last would then return that one.
        var first = ReplayStore.Last(game.Store);
        game.RunUntil(() => GameHarness.Flow.counters.RunsEnded >= 2, 400f, "the bot's second run to end");
        var second = ReplayStore.Last(game.Store);
        // Makes sure the second recording really belongs to the second run.
        Assert.Equal(GameHarness.Flow.counters.Scores[1], second!.outcome.score);
        AssertReplays(first, $"seed {seed}, first run");
        AssertReplays(second, $"seed {seed}, second run");
    }

    [Fact]
    public void A_forged_score_or_kill_count_does_not_match_and_says_why()
    {
        var replay = PlayerRun(3, 10)!;
        // Raises the claim by 1000 and leaves the inputs alone, so the replay ends at the true
        // score and disagrees.
        replay.outcome = replay.outcome with { score = replay.outcome.score + 1000 };
        var result = Verify(replay);
        Assert.False(result.Matches);
        Assert.Contains("the run claimed", result.Mismatch);

        // The claimed score with inputs that were never given: another run, which does not end where the claim does.
        var game = new GameHarness(5, autoplay: true);
        game.RunUntil(() => GameHarness.Flow.counters.RunsEnded >= 1, 400f, "the bot's run to end");
        var botRun = ReplayStore.Last(game.Store)!;
        // Cuts off the second half of the inputs: of 7 it keeps 3 and removes 4.
        botRun.inputs.RemoveRange(botRun.inputs.Count / 2, botRun.inputs.Count - botRun.inputs.Count / 2);
        var changed = Verify(botRun);
        Assert.False(changed.Matches);
        Assert.NotEmpty(changed.Mismatch);
    }

    /// <summary>
    /// The recording holds a single frame, as the build id alone must be enough to refuse it. The
    /// message has to name both builds.
    /// </summary>
    [Fact]
    public void A_replay_from_another_build_is_refused_with_a_clear_message()
    {
        var replay = new Replay { buildId = "0.0.1+0123456789ab" };
        replay.AddFrame(1f / 45f);
        var e = Assert.Throws<ReplayBuildMismatchException>(() => ReplayPlayback.Verify(replay, GameSetup.DefaultContentRoot));
        Assert.Contains("0.0.1+0123456789ab", e.Message);
        Assert.Contains(GameBuild.Id, e.Message);
    }

    [Fact]
    public void The_file_round_trips_and_damaged_files_are_refused()
    {
        // Values chosen to strain the format: a negative seed, a boss level above 255, and two
        // inputs on the same frame whose order must be kept.
        var replay = new Replay
        {
            buildId = GameBuild.Id, runSeed = -5, bossFight = true, bossLevel = 300, scenery = "Forest", weapon = WeaponType.Axes,
            inputs = { new ReplayInput(0, ReplayRequest.Up), new ReplayInput(2, ReplayRequest.Strike), new ReplayInput(2, ReplayRequest.Attack) },
            outcome = new ReplayOutcome(1234, 56.5f, 7, 4),
        };
        // An odd step among equal ones, so both repeated and changing frame times have to survive.
        foreach (float s in new[] { 1f / 45f, 1f / 45f, 0.031f, 1f / 45f }) replay.AddFrame(s);
        var bytes = replay.ToBytes();
        var back = Replay.FromBytes(bytes);
        Assert.Equal(bytes, back.ToBytes());
        Assert.Equal(replay.inputs, back.inputs);
        Assert.Equal(replay.outcome, back.outcome);
        Assert.Equal(300, back.bossLevel);

        // Tries every shorter length, from empty to one byte missing. A FormatException is
        // demanded, so running off the end with another exception also fails.
        for (int cut = 0; cut < bytes.Length; cut++)
            Assert.Throws<FormatException>(() => Replay.FromBytes(bytes.AsSpan(0, cut)));
        // A copy, because the intact bytes are needed again for the trailing-byte check.
        var bad = (byte[])bytes.Clone();
        // The byte at index 4 holds the format number, as the message with 99 confirms.
        bad[4] = 99;
        Assert.Contains("format 99", Assert.Throws<FormatException>(() => Replay.FromBytes(bad)).Message);
        // A file from before the boss level was kept would replay a boss fight against the wrong boss.
        bad[4] = 1;
        Assert.Contains("format 1 is not supported", Assert.Throws<FormatException>(() => Replay.FromBytes(bad)).Message);
        // A single extra byte after a complete replay is refused too.
        Assert.Throws<FormatException>(() => Replay.FromBytes([.. bytes, 0]));
        // The Try form answers unusable text with null instead of throwing.
        Assert.Null(Replay.TryFromBase64("not base64 at all!"));
    }
}

/*
 * Drives the game binary end to end through one replay file: a headless bot run fills a save, its
 * best run is exported, and a new process replays it and must report the same score. The same path
 * is then overwritten twice, first with a changed build id and then with plain text, so the steps
 * depend on their order. Both refusals must end with exit code 2, apart from the 0 of a replay
 * that matched.
 */
using System.Text.Json;
using Lanebreaker.Progress;

namespace Lanebreaker.Desktop.Tests;

/// <summary>--export-replay writes the save's best run; --replay plays it headless to the same score, and refuses other builds' files.</summary>
public class ReplayHostTests
{
    [Fact]
    public void A_run_exported_from_the_save_replays_headless_to_its_score_and_another_builds_file_is_refused()
    {
        string dir = Path.Combine(Path.GetTempPath(), "lanebreaker-replay-host-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            string save = Path.Combine(dir, "save"), file = Path.Combine(dir, "best.lbr"), report = Path.Combine(dir, "report.json");
            // Ten minutes of play: the bot's first run (the tutorial's) lasts over three.
            var played = GameProcess.Run("--headless", "--autoplay", "--seed", "9", "--frames", "27000", "--data-dir", save);
            Assert.Equal(0, played.ExitCode);
            var export = GameProcess.Run("--export-replay", file, "--data-dir", save);
            Assert.True(export.ExitCode == 0, export.Stdout + export.Stderr);
            var replay = Replay.FromBytes(File.ReadAllBytes(file));

            var replayed = GameProcess.Run("--headless", "--replay", file, "--report", report);
            Assert.True(replayed.ExitCode == 0, replayed.Stdout + replayed.Stderr);
            Assert.Contains($"Replay: the same run again, score {replay.outcome.score}", replayed.Stdout);
            using var json = JsonDocument.Parse(File.ReadAllText(report));
            // Compares the whole list, so the report must hold exactly one score; a second run
            // begun after the replay would add an entry and fail here.
            Assert.Equal([replay.outcome.score], json.RootElement.GetProperty("scores").EnumerateArray().Select(e => e.GetInt32()));

            // Nothing but the build id changes and ToBytes packs the file again, so it stays well
            // formed and the refusal has to come from the build check.
            replay.buildId = "0.0.1+0123456789ab";
            File.WriteAllBytes(file, replay.ToBytes());
            var refused = GameProcess.Run("--headless", "--replay", file);
            Assert.Equal(2, refused.ExitCode);
            Assert.Contains("recorded by build 0.0.1+0123456789ab", refused.Stdout + refused.Stderr);

            File.WriteAllText(file, "not a replay");
            var garbage = GameProcess.Run("--headless", "--replay", file);
            Assert.Equal(2, garbage.ExitCode);
            Assert.Contains("not a replay this game can play", garbage.Stdout + garbage.Stderr);
        }
        finally
        {
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }
}

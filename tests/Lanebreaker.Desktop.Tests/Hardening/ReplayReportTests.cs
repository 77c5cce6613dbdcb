using System.Text.Json.Nodes;

namespace Lanebreaker.Desktop.Tests.Hardening;

/// <summary>Two runs of the program with the same seed and the same (bot) input write the same report.</summary>
public class ReplayReportTests
{
    // Measurements of this machine's speed, not of the game.
    static readonly string[] Timings = ["frameMs", "allocatedBytesPerFrame", "gen2Collections"];

    static JsonObject Report(int seed, TempDir tmp, string name)
    {
        var path = tmp.File(name + ".json");
        var r = GameProcess.Run("--headless", "--autoplay", "--frames", "4000", "--seed", seed.ToString(), "--data-dir", tmp.File(name), "--report", path);
        Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}\n{r.Stderr}");
        var report = JsonNode.Parse(File.ReadAllText(path))!.AsObject();
        foreach (var key in Timings) Assert.True(report.Remove(key), $"the report has no {key}");
        return report;
    }

    [Theory]
    [InlineData(5)]
    [InlineData(77)]
    [InlineData(-3)]
    public void The_same_seed_plays_the_same_game_twice(int seed)
    {
        using var tmp = new TempDir();
        var first = Report(seed, tmp, "a");
        var second = Report(seed, tmp, "b");
        Assert.Equal(first.ToJsonString(), second.ToJsonString());
        Assert.True(first["runsStarted"]!.GetValue<int>() >= 1, "the bot started no run in 4000 frames");
    }
}

/*
 * Checks the two halves of play reporting: the JSON that PlayReport.Write produces from a
 * session's counters, scene exceptions and frame figures, and the numbers FrameStats.Summarize
 * derives. The first test fills a fresh session with known values, writes the report to memory and
 * parses it back. The second feeds FrameStats directly, so it can check precision and allocation
 * without any JSON between.
 */
using System.Text.Json;

namespace Lanebreaker.Desktop.Tests;

[Collection(InProcessScene.Name)]
public class PlayReportTests
{
    /// <summary>
    /// A report key that is renamed or dropped fails the loop over this list. An added key passes
    /// unnoticed, since nothing checks for extra ones.
    /// </summary>
    static readonly string[] Keys =
    [
        "frames", "seed", "distance", "runsStarted", "runsEnded", "killsByKind", "holesPlaced", "falls", "coinsCollected",
        "deaths", "bossesBeaten", "missionsCompleted", "coinsBanked", "maxSpeed", "longestCombo", "scores", "frameMs",
        "allocatedBytesPerFrame", "gen2Collections", "exceptions",
    ];

    [Fact]
    public void The_report_has_every_key_with_the_counters_values()
    {
        var session = GameSession.Create(new GameSetup { Seed = 5 });
        var c = session.Counters;
        c.Distance = 123.5;
        c.RunsStarted = 2;
        c.RunsEnded = 1;
        // The index picks the enemy kind: slot 1 must come out as BLOCKER and slot 4 as BOSS. The
        // kinds left at zero must still be listed.
        c.KillsByKind[1] = 4;
        c.KillsByKind[4] = 1;
        c.Scores.Add(1500);
        c.Scores.Add(20);
        c.MaxSpeed = 11.25f;
        var stats = new FrameStats();
        // Sorted, the times are 1, 2, 3, 4, 10, so the median is 3 and the 99th percentile is the
        // largest, 10. The bytes have median 0 and mean 100 / 5 = 20.
        foreach (var (time, bytes) in new[] { (1.0, 0L), (2.0, 0L), (3.0, 100L), (10.0, 0L), (4.0, 0L) }) stats.Record(time, bytes);
        session.Scene.RecordException(new InvalidOperationException("boom"), null, "Update");

        using var buffer = new MemoryStream();
        PlayReport.Write(buffer, 5, 5, c, session.Scene, stats);
        using var doc = JsonDocument.Parse(buffer.ToArray());
        var root = doc.RootElement;

        foreach (var key in Keys) Assert.True(root.TryGetProperty(key, out _), $"the report lacks \"{key}\"");
        // The names are sorted before comparing, so the order in which the kinds are written does
        // not matter.
        Assert.Equal(new[] { "BLOCKER", "BOSS", "CLONER", "COMMON", "JUMPER" },
            root.GetProperty("killsByKind").EnumerateObject().Select(p => p.Name).Order());
        Assert.Equal(4, root.GetProperty("killsByKind").GetProperty("BLOCKER").GetInt32());
        Assert.Equal(1, root.GetProperty("killsByKind").GetProperty("BOSS").GetInt32());
        Assert.Equal(123.5, root.GetProperty("distance").GetDouble());
        Assert.Equal((2, 1), (root.GetProperty("runsStarted").GetInt32(), root.GetProperty("runsEnded").GetInt32()));
        Assert.Equal(new[] { 1500, 20 }, root.GetProperty("scores").EnumerateArray().Select(e => e.GetInt32()));
        Assert.Equal(11.25, root.GetProperty("maxSpeed").GetDouble());
        var ms = root.GetProperty("frameMs");
        Assert.Equal((3.0, 10.0, 10.0), (ms.GetProperty("median").GetDouble(), ms.GetProperty("p99").GetDouble(), ms.GetProperty("max").GetDouble()));
        var alloc = root.GetProperty("allocatedBytesPerFrame");
        Assert.Equal((0.0, 20.0), (alloc.GetProperty("median").GetDouble(), alloc.GetProperty("mean").GetDouble()));
        Assert.Contains("boom", Assert.Single(root.GetProperty("exceptions").EnumerateArray()).GetString());
    }

    [Fact]
    public void Frame_figures_cost_no_allocation_and_keep_their_precision()
    {
        var stats = new FrameStats();
        // One step runs before the measured ones, so that first-call costs stay out of the count.
        stats.BeginStep();
        stats.EndStep();
        Assert.Equal(0, Allocations.During(() => { for (int i = 0; i < 500; i++) { stats.BeginStep(); stats.EndStep(); } }));

        var sweep = new FrameStats();
        // 1000 frames of 0.001 .. 1.000 ms, and one slow frame of 250 ms beyond the fine bins.
        for (int i = 1; i <= 1000; i++) sweep.Record(i / 1000.0, i == 1000 ? 1_000_000 : 16);
        sweep.Record(250, 0);
        var s = sweep.Summarize();
        // With 1001 frames the median is the 501st, 0.501 ms. The 99th percentile is the 991st,
        // since 0.99 * 1001 = 990.99 rounds up, which gives 0.991 ms.
        Assert.Equal(0.501, s.MedianMs, 6);
        Assert.Equal(0.991, s.P99Ms, 6);
        Assert.Equal(250, s.MaxMs);
        Assert.Equal(16, s.MedianBytes);
        Assert.Equal((999 * 16 + 1_000_000) / 1001.0, s.MeanBytes, 6);
    }
}

using System.Diagnostics;
using Lanebreaker.Engine;

namespace Lanebreaker.Bench;

/// <summary>
/// The save on disk: what one set costs, and what the frames that commit cost while the autoplay bot plays on
/// the real SQLite store (a round end writes some thirty keys in one commit). Disks differ, so these are figures
/// with goals rather than tests.
/// </summary>
public static class StoreBench
{
    const double FrameBudgetMs = 1000.0 / 45.0;
    const int WarmUpFrames = 450;

    public static int Run(double minutes, int seed)
    {
        var figures = new Figures("store");
        var dir = Directory.CreateTempSubdirectory("lanebreaker-bench-store").FullName;
        try
        {
            SingleSets(dir, figures);
            CommittingFrames(Path.Combine(dir, "play"), minutes, seed, figures);
        }
        finally
        {
            try { Directory.Delete(dir, recursive: true); } catch (IOException) { }
        }
        figures.Print(Console.Out);
        return 0;
    }

    /// <summary>One key set again and again outside any batch: each set is its own commit.</summary>
    static void SingleSets(string dir, Figures figures)
    {
        using var store = SqliteKeyValueStore.Open(Path.Combine(dir, "sets"), new EngineLog());
        for (int i = 0; i < 20; i++) store.SetInt("warm", i);
        var times = new double[200];
        for (int i = 0; i < times.Length; i++)
        {
            long t0 = Stopwatch.GetTimestamp();
            store.SetInt("PlayerCoins", i);
            times[i] = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
        }
        var sets = new Samples(times);
        figures.Note($"journal {store.JournalMode}, synchronous {store.Synchronous}, {times.Length} sets after 20 warm-up sets");
        figures.Add("setMedianMs", "one set (a commit) ms median", sets.Median, "< 1", sets.Median < 1);
        figures.Add("setP99Ms", "one set ms p99", sets.P99);
        figures.Add("setMaxMs", "one set ms max", sets.Max);
    }

    /// <summary>Autoplay on the real store; the frames that commit are timed whole, against those that do not.</summary>
    static void CommittingFrames(string dir, double minutes, int seed, Figures figures)
    {
        using var store = SqliteKeyValueStore.Open(dir, new EngineLog());
        var session = GameSession.Create(new GameSetup
        {
            Seed = seed,
            ContentRoot = Path.Combine(AppContext.BaseDirectory, "content"),
            Store = store,
            Prefs = store.Preferences,
            Autoplay = true,
        });
        var committing = new List<double>();
        var quiet = new List<double>();
        try
        {
            int frames = (int)(minutes * 60 * 45);
            for (int f = 0; f < frames; f++)
            {
                long commits = store.CommitCount;
                long t0 = Stopwatch.GetTimestamp();
                session.Step(BenchGame.Frame);
                double ms = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
                if (f < WarmUpFrames) continue;
                (store.CommitCount != commits ? committing : quiet).Add(ms);
            }
            figures.Note($"{minutes:0.##} simulated minutes of autoplay (seed {seed}), {session.Counters.RunsEnded} runs ended, " +
                $"{session.Scene.ExceptionCount} exceptions; the first {WarmUpFrames} frames are not counted");
        }
        finally
        {
            session.Scene.Clear();
        }
        var hit = new Samples(committing);
        var rest = new Samples(quiet);
        figures.Add("committingFrames", "frames that committed", hit.Count, ">= 3 (enough play to judge)", hit.Count >= 3);
        figures.Add("commitFrameMedianMs", "committing frame ms median", hit.Median);
        figures.Add("commitFrameMaxMs", "committing frame ms max", hit.Max, $"< {FrameBudgetMs:0.0} (one frame)", hit.Count > 0 && hit.Max < FrameBudgetMs);
        figures.Add("otherFrameMedianMs", "other frames ms median", rest.Median);
    }
}

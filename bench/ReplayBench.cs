using System.Diagnostics;
using Lanebreaker.Progress;

namespace Lanebreaker.Bench;

/// <summary>
/// Recorded runs re-played in one process, on one thread and then on several at once (one scene each): the game
/// speed per core either way, and whether every re-play still ends as its run did. This is what a score server's
/// worker can do once it plays several runs side by side.
/// </summary>
public static class ReplayBench
{
    public static int Run(int runs, int threads)
    {
        var figures = new Figures("replays");
        var recorded = ScoresBench.RecordRuns(runs);
        double gameSeconds = recorded.Sum(r => r.DurationSeconds);
        string content = GameSetup.DefaultContentRoot;
        var preparation = GamePreparation.Begin(content);
        preparation.Wait();
        // Warm the code once, so neither pass pays the first compilation.
        ReplayPlayback.Verify(recorded[0], content, preparation);

        var (oneWall, oneCpu, oneBad) = Verify(recorded, 1, content, preparation);
        var (manyWall, manyCpu, manyBad) = Verify(recorded, threads, content, preparation);
        double perCoreOne = gameSeconds / oneCpu, perCoreMany = gameSeconds / manyCpu;
        figures.Add("runs", "recorded runs re-played (each pass)", recorded.Count);
        figures.Add("game_s", "their game seconds", Math.Round(gameSeconds, 1));
        figures.Add("one_thread_wall_s", "one thread: wall seconds", Math.Round(oneWall, 2));
        figures.Add("one_thread_speed_per_core", "one thread: game seconds per CPU second", Math.Round(perCoreOne, 1), "≥ 100", perCoreOne >= 100);
        figures.Add("threads", "threads, one scene each", threads);
        figures.Add("many_wall_s", "several threads: wall seconds", Math.Round(manyWall, 2));
        figures.Add("many_speed_per_core", "several threads: game seconds per CPU second", Math.Round(perCoreMany, 1),
            "≥ 0.8 × one thread", perCoreMany >= 0.8 * perCoreOne);
        figures.Add("many_speedup", "several threads: wall speed-up over one", Math.Round(oneWall / manyWall, 2));
        figures.Add("mismatches", "re-plays that did not end as recorded", oneBad + manyBad, "0", oneBad + manyBad == 0);
        figures.Note($"{Environment.ProcessorCount} processors; load average {LoadAverage()}");
        figures.Print(Console.Out);
        return figures.AllGoalsMet ? 0 : 1;
    }

    static (double wall, double cpu, int mismatches) Verify(List<Replay> runs, int threads, string content, GamePreparation preparation)
    {
        int bad = 0;
        var cpu = Process.GetCurrentProcess().TotalProcessorTime;
        var wall = Stopwatch.StartNew();
        Parallel.ForEach(runs, new ParallelOptions { MaxDegreeOfParallelism = threads }, replay =>
        {
            if (!ReplayPlayback.Verify(replay, content, preparation).Matches) Interlocked.Increment(ref bad);
        });
        double wallSeconds = wall.Elapsed.TotalSeconds;
        double cpuSeconds = (Process.GetCurrentProcess().TotalProcessorTime - cpu).TotalSeconds;
        return (wallSeconds, cpuSeconds, bad);
    }

    static string LoadAverage()
    {
        try { return File.ReadAllText("/proc/loadavg").Split(' ')[0]; }
        catch (IOException) { return "unknown"; }
    }
}

using System.Diagnostics;
using Lanebreaker.Engine;

namespace Lanebreaker.Bench;

/// <summary>
/// Benchmarks, one subcommand each: `stage` (the scrolling demo stage) and `logic` (simulated minutes of
/// autoplay). Each prints a table and, last, one JSON line.
/// </summary>
public static class Program
{
    const float Frame = 1f / 45f;

    public static int Main(string[] args)
    {
        string name = args.Length > 0 ? args[0] : "stage";
        switch (name)
        {
            case "stage": return Stage(frames: 1000, warmup: 300);
            case "logic": return Logic(minutes: args.Length > 1 && float.TryParse(args[1], out var m) ? m : 10f);
            default:
                Console.Error.WriteLine($"bench: unknown benchmark \"{name}\"; use stage or logic");
                return 2;
        }
    }

    static GameSession NewSession(int seed, bool autoplay) => GameSession.Create(new GameSetup
    {
        Seed = seed,
        ContentRoot = Path.Combine(AppContext.BaseDirectory, "content"),
        Autoplay = autoplay,
    });

    /// <summary>The demo stage scrolling with nothing else: logic time and allocation per frame.</summary>
    static int Stage(int frames, int warmup)
    {
        var session = NewSession(7, autoplay: false);
        // Keep the stage alone: no waves.
        for (int i = 0; i < warmup; i++) session.Step(Frame);
        Core.WaveControlManager.instance?.StopSpawns();
        Combat.EnemiesManager.instance?.KillAllEnemies();
        for (int i = 0; i < 60; i++) session.Step(Frame);
        var times = new double[frames];
        var bytes = new long[frames];
        var sw = new Stopwatch();
        for (int i = 0; i < frames; i++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            sw.Restart();
            session.Step(Frame);
            sw.Stop();
            bytes[i] = GC.GetAllocatedBytesForCurrentThread() - before;
            times[i] = sw.Elapsed.TotalMilliseconds;
        }
        Print("stage", frames, times, bytes, session.Scene);
        return 0;
    }

    /// <summary>Simulated minutes of the autoplay bot playing real runs.</summary>
    static int Logic(float minutes)
    {
        var session = NewSession(3, autoplay: true);
        int frames = (int)(minutes * 60 * 45);
        for (int i = 0; i < 450; i++) session.Step(Frame);
        int gen2 = GC.CollectionCount(2);
        var times = new double[frames];
        var bytes = new long[frames];
        var sw = new Stopwatch();
        var wall = Stopwatch.StartNew();
        for (int i = 0; i < frames; i++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            sw.Restart();
            session.Step(Frame);
            sw.Stop();
            bytes[i] = GC.GetAllocatedBytesForCurrentThread() - before;
            times[i] = sw.Elapsed.TotalMilliseconds;
        }
        wall.Stop();
        Print("logic", frames, times, bytes, session.Scene, GC.CollectionCount(2) - gen2, frames / wall.Elapsed.TotalSeconds,
            session.Counters.RunsEnded);
        return 0;
    }

    static void Print(string name, int frames, double[] times, long[] bytes, Scene scene, int gen2 = 0, double fps = 0, int runs = 0)
    {
        Array.Sort(times);
        var sortedBytes = (long[])bytes.Clone();
        Array.Sort(sortedBytes);
        double median = times[frames / 2], p99 = times[(int)(frames * 0.99)], max = times[^1];
        double meanBytes = bytes.Average();
        Console.WriteLine($"{name}: {frames} frames after warm-up");
        Console.WriteLine($"  logic ms/frame   median {median:0.000}  p99 {p99:0.000}  max {max:0.000}");
        Console.WriteLine($"  bytes/frame      median {sortedBytes[frames / 2]}  mean {meanBytes:0.0}  max {sortedBytes[^1]}");
        if (name == "logic") Console.WriteLine($"  gen-2 collections {gen2}   frames per wall second {fps:0}   runs ended {runs}");
        Console.WriteLine($"  exceptions {scene.ExceptionCount}");
        Console.WriteLine($"{{\"bench\":\"{name}\",\"frames\":{frames},\"msMedian\":{median:0.0000},\"msP99\":{p99:0.0000},\"msMax\":{max:0.0000}," +
            $"\"bytesMedian\":{sortedBytes[frames / 2]},\"bytesMean\":{meanBytes:0.0},\"bytesMax\":{sortedBytes[^1]},\"gen2\":{gen2},\"framesPerSecond\":{fps:0},\"exceptions\":{scene.ExceptionCount}}}");
    }
}

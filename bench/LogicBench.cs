/*
 * Steps a headless game frame by frame and reports the cost of each step as medians, peaks and
 * goals. Both entry points follow the same order: build a BenchGame, finish the background
 * painting, run unmeasured warm-up frames, let Measure fill a Frames buffer, then pass it to
 * AddFrameFigures and print. Stage measures the stage after spawning has been stopped, while Logic
 * lets the bot play and adds garbage collection, memory and run figures around the same
 * measurement. Both return 0 even when a goal is missed, so the verdict is only in the printed
 * figures.
 */
using System.Diagnostics;

namespace Lanebreaker.Bench;

/// <summary>
/// Headless logic: each frame's step (behaviours, routines, animators, tweens, physics) timed alone, with the
/// managed bytes it allocated, the physics library's share kept apart.
/// </summary>
public static class LogicBench
{
    /// <summary>
    /// The arrays run in parallel, index i being one frame, and must be equally long: Measure loops
    /// over Ms and writes the others at the same index. Copying the struct copies references only,
    /// so all copies share the same arrays.
    /// </summary>
    public readonly record struct Frames(double[] Ms, long[] Bytes, long[] PhysicsBytes);

    /// <summary>
    /// Allocates the whole record up front, so that Measure has nothing of its own to allocate
    /// while it counts bytes.
    /// </summary>
    public static Frames For(int count) => new(new double[count], new long[count], new long[count]);

    /// <summary>Steps as many frames as <paramref name="f"/> holds and records each in it.</summary>
    public static Frames Measure(BenchGame game, Frames f, Action<int>? afterFrame = null)
    {
        var (ms, bytes, physics) = f;
        var world = game.Scene.Physics;
        // Converts stopwatch ticks to milliseconds: at a frequency of 10,000,000 a tick is 0.0001
        // ms, so 3,000 ticks make 0.3 ms.
        double tickMs = 1000.0 / Stopwatch.Frequency;
        for (int i = 0; i < ms.Length; i++)
        {
            // Both byte counters are running totals, so a frame's share is the difference across
            // its step. The timestamps sit innermost, which keeps the cost of reading the counters
            // out of the time.
            long physicsBefore = world.WorldStepAllocatedBytes;
            long before = GC.GetAllocatedBytesForCurrentThread();
            long t0 = Stopwatch.GetTimestamp();
            game.Step();
            long t1 = Stopwatch.GetTimestamp();
            // Counts this thread's allocations only; what a worker allocates during the step does
            // not show here.
            bytes[i] = GC.GetAllocatedBytesForCurrentThread() - before;
            physics[i] = world.WorldStepAllocatedBytes - physicsBefore;
            ms[i] = (t1 - t0) * tickMs;
            // Called after all readings of the frame, so whatever the callback allocates or spends
            // falls between two frames and in neither.
            afterFrame?.Invoke(i);
        }
        return f;
    }

    /// <summary>The demo stage scrolling with no wave: the floor every other figure stands on.</summary>
    /// <summary>What the window has painted on a worker seconds after its first frame, painted before measuring.</summary>
    static void PaintTheRest()
    {
        var preparation = GamePreparation.Begin(Path.Combine(AppContext.BaseDirectory, "content"));
        preparation.Wait();
        preparation.PaintTheRest().Wait();
        // The window collects once that painting is done, too.
        GC.Collect(GC.MaxGeneration, GCCollectionMode.Aggressive, blocking: true, compacting: true);
    }

    /// <summary>
    /// The seed is fixed and the bot is off. The figures carry no goals here except for the
    /// exception count, which must be 0.
    /// </summary>
    public static int Stage(int frames)
    {
        using var game = new BenchGame(7, autoplay: false);
        PaintTheRest();
        for (int i = 0; i < 300; i++) game.Step();
        // Stops spawning before the kill, so no new wave refills the stage, then steps 60 more
        // frames so that those right after the kill stay out of the figures. With the 300 before,
        // that makes the 360 warm-up frames in the note.
        Core.WaveControlManager.instance?.StopSpawns();
        Combat.EnemiesManager.instance?.KillAllEnemies();
        for (int i = 0; i < 60; i++) game.Step();
        var f = Measure(game, For(frames));
        var figures = new Figures("stage");
        figures.Note($"{frames} frames of the demo stage with spawning stopped, after 360 warm-up frames");
        AddFrameFigures(figures, f, goals: false);
        figures.Add("exceptions", "exceptions", game.Scene.ExceptionCount, "0", game.Scene.ExceptionCount == 0);
        figures.Print(Console.Out);
        return 0;
    }

    /// <summary>Simulated minutes of the autoplay bot, as `--headless --autoplay` plays them.</summary>
    public static int Logic(double minutes, int seed, bool trace, string? weapon = null, string? hat = null)
    {
        // Null without tracing, which using and the later ?. calls accept.
        using var allocations = trace ? new AllocationTrace() : null;
        using var game = new BenchGame(seed, autoplay: true, weapon: weapon, hat: hat);
        PaintTheRest();
        // The game steps 45 frames per simulated second, so 2 minutes give 5400 frames; a fraction
        // of a frame is cut off.
        int frames = (int)(minutes * 60 * 45);
        const int warmup = 450;
        for (int i = 0; i < warmup; i++) game.Step();

        // These are totals for the whole process, so they are read after the warm-up and
        // subtracted later. A gen-2 collection also raises the gen-0 and gen-1 counts.
        int g0 = GC.CollectionCount(0), g1 = GC.CollectionCount(1), g2 = GC.CollectionCount(2);
        var pause = GC.GetTotalPauseDuration();
        // What the flow did in each frame, to name the heavy ones.
        var events = new string?[frames];
        var counters = game.Session.Counters;
        // Remembers the warm-up's totals, so that the first measured frame is not tagged for an
        // earlier run and its scores can be skipped in the report.
        int started = counters.RunsStarted, ended = counters.RunsEnded, scoresBefore = counters.Scores.Count;
        // The bench's own records are made before the trace counts: it counts the game's allocations only.
        var f = For(frames);
        allocations?.Begin();
        var wall = Stopwatch.StartNew();
        f = Measure(game, f, i =>
        {
            // A total that differs from the previous frame's marks this frame. If one run ends and
            // another starts in the same frame, the start is what gets noted.
            if (counters.RunsStarted != started) events[i] = "a run starts";
            else if (counters.RunsEnded != ended) events[i] = "a run ends";
            (started, ended) = (counters.RunsStarted, counters.RunsEnded);
        });
        // Must stop before End, which sleeps two seconds that would otherwise lower the frames per
        // wall second.
        wall.Stop();
        allocations?.End();
        pause = GC.GetTotalPauseDuration() - pause;

        var figures = new Figures("logic");
        figures.Note($"{frames} frames ({minutes:0.##} simulated minutes, seed {seed}) after {warmup} warm-up frames; real SQLite store");
        if (weapon != null || hat != null) figures.Note($"the fighter holds {PlayerDataGear()}");
        AddFrameFigures(figures, f, goals: true, events);
        // Read before the forced full collection further down, which would add to this count.
        int gen2 = GC.CollectionCount(2) - g2;
        double fps = frames / wall.Elapsed.TotalSeconds;
        figures.Add("gen0", "gen-0 collections", GC.CollectionCount(0) - g0);
        figures.Add("gen1", "gen-1 collections", GC.CollectionCount(1) - g1);
        figures.Add("gen2", "gen-2 collections", gen2, "0", gen2 == 0);
        figures.Add("gcPauseMs", "GC pause total (ms)", pause.TotalMilliseconds);
        // 45 frames a second times 100 gives the 4500: 27,000 frames, ten simulated minutes, pass
        // if they take 6 wall seconds or less.
        figures.Add("framesPerSecond", "frames per wall second", fps, ">= 4500 (100x real time)", fps >= 4500);
        figures.Add("runsStarted", "runs started", game.Session.Counters.RunsStarted);
        figures.Add("runsEnded", "runs ended", game.Session.Counters.RunsEnded);
        figures.Add("exceptions", "exceptions", game.Scene.ExceptionCount, "0", game.Scene.ExceptionCount == 0);
        // Where the resident memory of a headless game goes.
        var gc = GC.GetGCMemoryInfo();
        using (var self = Process.GetCurrentProcess())
        {
            figures.Add("peakWorkingSetMiB", "peak resident memory, headless (MiB)", self.PeakWorkingSet64 / 1048576.0);
        }
        figures.Add("gcCommittedMiB", "GC heap committed (MiB)", gc.TotalCommittedBytes / 1048576.0);
        figures.Add("liveHeapMiB", "managed heap after a full collection (MiB)", GC.GetTotalMemory(forceFullCollection: true) / 1048576.0);
        if (allocations != null) figures.Note("allocation samples by type: " + allocations.Top(8));
        // Two builds that play the same give the same runs and scores here, whatever they allocate.
        figures.Note("the runs' scores: " + string.Join(", ", counters.Scores.Skip(scoresBefore)));
        figures.Note($"pooled copies waiting at the end: {game.Scene.Pool.TotalSpares} ("
            + string.Join(", ", game.Scene.Pool.Spares.OrderBy(s => s.template).Select(s => $"{s.template} {s.spares}")) + ")");
        figures.Print(Console.Out);
        foreach (var e in game.Scene.Exceptions.Take(3)) Console.Error.WriteLine(e);
        return 0;
    }

    /// <summary>
    /// Without goals the goal text is blank and the verdict null, so a figure is shown but not
    /// judged. When given, events must be indexed like the frames.
    /// </summary>
    static void AddFrameFigures(Figures figures, Frames f, bool goals, string?[]? events = null)
    {
        var ms = new Samples(f.Ms);
        var outside = new double[f.Bytes.Length];
        for (int i = 0; i < outside.Length; i++) outside[i] = f.Bytes[i] - f.PhysicsBytes[i];
        var ours = new Samples(outside);
        var total = new Samples(f.Bytes.Select(b => (double)b));
        bool? Goal(bool met) => goals ? met : null;
        figures.Add("msMedian", "logic ms/frame median", ms.Median, goals ? "< 0.3" : "", Goal(ms.Median < 0.3));
        figures.Add("msP99", "logic ms/frame p99", ms.P99, goals ? "< 1" : "", Goal(ms.P99 < 1.0));
        figures.Add("msMax", "logic ms/frame max", ms.Max);
        figures.Add("bytesOutsidePhysicsMedian", "bytes/frame outside physics median", ours.Median, goals ? "0" : "", Goal(ours.Median == 0));
        // Stricter than the median above: a single allocating frame misses this goal, while the
        // median stays 0 as long as more than half the frames allocate nothing.
        figures.Add("bytesOutsidePhysicsMax", "bytes/frame outside physics max", ours.Max, goals ? "0" : "", Goal(ours.Max == 0));
        figures.Add("bytesOutsidePhysicsMean", "bytes/frame outside physics mean", ours.Mean);
        figures.Add("framesAllocatingOutsidePhysics", "frames allocating outside physics", outside.Count(b => b > 0));
        figures.Add("bytesMedian", "bytes/frame total median", total.Median);
        figures.Add("bytesMean", "bytes/frame total mean", total.Mean, goals ? "< 1024" : "", Goal(total.Mean < 1024));
        figures.Add("bytesMax", "bytes/frame total max", total.Max);
        // Where the allocation goes: the heaviest frames, by simulated second.
        var heavy = Enumerable.Range(0, outside.Length).Where(i => outside[i] > 0).OrderByDescending(i => outside[i]).Take(5)
            .Select(i => $"{outside[i]:0} B at frame {i + 1} ({(i + 1) / 45.0:0.0} s{(events?[i] is string e ? ", " + e : "")})");
        if (heavy.Any()) figures.Note("heaviest frames outside physics: " + string.Join(", ", heavy));
        // Frames are numbered from 1 after the warm-up: index 89 prints as frame 90 at 2.0 s.
        var slow = Enumerable.Range(0, f.Ms.Length).OrderByDescending(i => f.Ms[i]).Take(5)
            .Select(i => $"{f.Ms[i]:0.00} ms at frame {i + 1} ({(i + 1) / 45.0:0.0} s{(events?[i] is string e ? ", " + e : "")}, {f.Bytes[i]} B)");
        figures.Note("slowest frames: " + string.Join(", ", slow));
        // Uses total bytes, so a slow frame in which only physics allocated counts as allocating
        // too.
        int over1 = f.Ms.Count(ms => ms >= 1.0), allocatingOver1 = Enumerable.Range(0, f.Ms.Length).Count(i => f.Ms[i] >= 1.0 && f.Bytes[i] > 0);
        figures.Note($"{over1} frames took 1 ms or more; {allocatingOver1} of them allocated");
    }

    /// <summary>
    /// Read from PlayerData when the report is made, so it names the gear held after the run rather
    /// than the arguments Logic was given.
    /// </summary>
    static string PlayerDataGear() => $"{Progress.PlayerData.CurrentWeapon} and wears {(Progress.PlayerData.CurrentHat.Length > 0 ? Progress.PlayerData.CurrentHat : "no hat")}";
}

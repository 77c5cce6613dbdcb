/*
 * Plays many seeded games in sequence and watches for broken rules, exceptions and memory growth.
 * Run shares the requested frames out over the seeds, steps a fresh BenchGame for each, and passes
 * its scene to Check after every frame. The frame count runs on across seeds, and at each full
 * hour of it the heap is measured after a forced collection. Check reads static game state, so the
 * games must not overlap, and each is disposed before the next begins. Run returns 0 whatever the
 * figures show, so a missed goal is visible only in the printed output.
 */
using System.Diagnostics;
using Lanebreaker.Combat;
using Lanebreaker.Progress;

namespace Lanebreaker.Bench;

/// <summary>
/// Simulated hours of autoplay split over many seeds, one game after another in one process, checking the
/// game's invariants after every frame and the managed heap (after a full collection) at every simulated hour.
/// </summary>
public static class SoakBench
{
    /// <summary>
    /// 162,000 frames, which holds only while BenchGame.Frame is 1/45 of a second.
    /// </summary>
    const int FramesPerHour = 3600 * 45;

    public static int Run(double hours, int seeds)
    {
        long totalFrames = (long)(hours * FramesPerHour);
        // Rounded up so that the seeds together cover the total, and the last game played takes
        // what is left: 10 frames over 3 seeds become 4, 4 and 2.
        int perSeed = (int)Math.Ceiling(totalFrames / (double)seeds);
        var heapByHour = new List<long>();
        long done = 0, violations = 0;
        int exceptions = 0, maxObjects = 0, maxEnemies = 0, runsEnded = 0;
        string? firstViolation = null, firstException = null;
        var wall = Stopwatch.StartNew();

        for (int s = 0; s < seeds && done < totalFrames; s++)
        {
            int seed = 1000 + s;
            using var game = new BenchGame(seed, autoplay: true);
            var scene = game.Scene;
            int frames = (int)Math.Min(perSeed, totalFrames - done);
            for (int i = 0; i < frames; i++)
            {
                game.Step();
                done++;
                string? broken = Check(scene, out int enemies);
                // A frame counts once however many rules it breaks, because Check stops at the
                // first. Only the earliest message is kept, with the frame counted from 1 within
                // its seed.
                if (broken != null)
                {
                    violations++;
                    firstViolation ??= $"seed {seed} frame {i + 1}: {broken}";
                }
                if (scene.ObjectCount > maxObjects) maxObjects = scene.ObjectCount;
                if (enemies > maxEnemies) maxEnemies = enemies;
                // The mark can fall inside a seed's game, so the measured heap includes the game
                // still being played.
                if (done % FramesPerHour == 0)
                {
                    heapByHour.Add(HeapAfterFullCollection());
                    // The current scene's exceptions join the total only when its seed ends, so
                    // they are added here for the display.
                    Console.WriteLine($"  hour {heapByHour.Count}: seed {seed}, heap {heapByHour[^1] / 1024.0 / 1024.0:0.00} MiB, " +
                        $"objects now {scene.ObjectCount} (max {maxObjects}), exceptions {exceptions + scene.ExceptionCount}, {wall.Elapsed.TotalSeconds:0} s");
                }
            }
            exceptions += scene.ExceptionCount;
            if (scene.ExceptionCount > 0) firstException ??= $"seed {seed}: {scene.Exceptions[0]}";
            runsEnded += game.Session.Counters.RunsEnded;
        }
        wall.Stop();

        var figures = new Figures("soak");
        figures.Note($"{done} frames ({done / (double)FramesPerHour:0.##} simulated hours) over {seeds} seeds of {perSeed} frames, in {wall.Elapsed.TotalMinutes:0.0} wall minutes");
        figures.Add("simulatedHours", "simulated hours", done / (double)FramesPerHour, ">= 10", done >= 10L * FramesPerHour);
        figures.Add("seeds", "seeds", seeds, ">= 20", seeds >= 20);
        figures.Add("exceptions", "exceptions", exceptions, "0", exceptions == 0);
        figures.Add("invariantViolations", "frames breaking an invariant", violations, "0", violations == 0);
        figures.Add("maxSceneObjects", "live scene objects max", maxObjects, "bounded (< 5000)", maxObjects < 5000);
        figures.Add("maxEnemies", "live enemies max", maxEnemies);
        figures.Add("runsEnded", "runs ended", runsEnded);
        if (heapByHour.Count >= 2)
        {
            double first = heapByHour[0], last = heapByHour[^1];
            // Relative to the first hour: from 40 to 41 MiB is 2.5 %. The goal uses the absolute
            // value, so a heap that shrinks by more than 5 % misses it too.
            double growth = (last - first) / first * 100.0;
            figures.Add("heapFirstHourMiB", "heap after full GC, hour 1 (MiB)", first / 1048576.0);
            figures.Add("heapLastHourMiB", $"heap after full GC, hour {heapByHour.Count} (MiB)", last / 1048576.0);
            figures.Add("heapGrowthPercent", "heap growth, first to last hour (%)", growth, "within 5", Math.Abs(growth) <= 5.0);
        }
        else figures.Note("fewer than two simulated hours: no heap comparison");
        if (firstViolation != null) figures.Note("first violation: " + firstViolation);
        if (firstException != null) figures.Note("first exception: " + firstException.Split('\n')[0]);
        figures.Print(Console.Out);
        return 0;
    }

    /// <summary>The invariants every frame must keep; null when they hold.</summary>
    static string? Check(Engine.Scene scene, out int enemies)
    {
        // Set first because the early returns below leave it at 0. A frame with a broken purse or
        // fighter lane therefore adds nothing to the enemy maximum.
        enemies = 0;
        if (PlayerData.coins < 0) return $"purse {PlayerData.coins} < 0";
        var fighter = PlayerControl.instance;
        // Lanes run from 0 to 2. A missing fighter or enemy manager is not a violation, there is
        // just nothing to check.
        if (fighter != null && fighter.currentLane is < 0 or > 2) return $"fighter on lane {fighter.currentLane}";
        var list = EnemiesManager.instance?.enemies;
        if (list == null) return null;
        enemies = list.Count;
        for (int i = 0; i < list.Count; i++)
        {
            var e = list[i];
            if (e == null) return "a null enemy in the manager's list";
            if (e.currentLane is < 0 or > 2) return $"enemy {e.Object.Name} on lane {e.currentLane}";
        }
        return null;
    }

    /// <summary>
    /// Collects twice, because objects with finalizers survive the first pass. Once those
    /// finalizers have run, the second pass can free them, and the figure leaves out garbage that
    /// was only waiting.
    /// </summary>
    static long HeapAfterFullCollection()
    {
        GC.Collect(2, GCCollectionMode.Forced, blocking: true, compacting: true);
        GC.WaitForPendingFinalizers();
        GC.Collect(2, GCCollectionMode.Forced, blocking: true, compacting: true);
        return GC.GetTotalMemory(forceFullCollection: true);
    }
}

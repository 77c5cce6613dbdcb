using System.Runtime;

namespace Lanebreaker.Tests;

/// <summary>Counts what this thread allocates, the one way every allocation check in the tests does it.</summary>
internal static class Allocations
{
    // Enough for any scenario the checks run (the physics library's own share included).
    const long Budget = 16L << 20;

    /// <summary>
    /// The managed bytes this thread allocates while the action runs, counted inside a no-GC region: outside one,
    /// on a busy machine, the count now and then grows by a few kilobytes while code that allocates nothing runs
    /// (an arithmetic loop showed it in one window in fifty; in a region, in none of thousands).
    /// </summary>
    public static long During(Action action)
    {
        bool region;
        try { region = GC.TryStartNoGCRegion(Budget); }
        catch (InvalidOperationException) { region = false; } // already in one
        try
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            action();
            return GC.GetAllocatedBytesForCurrentThread() - before;
        }
        finally
        {
            if (region && GCSettings.LatencyMode == GCLatencyMode.NoGCRegion) GC.EndNoGCRegion();
        }
    }
}

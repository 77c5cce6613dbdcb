using System.Diagnostics;

namespace Lanebreaker.Desktop;

/// <summary>
/// Logic time and managed allocation of every frame's step. The arrays are sized up front (the frame count
/// when known) and only grow by doubling, so recording a frame allocates nothing.
/// </summary>
public sealed class FrameStats
{
    float[] _ms;
    long[] _bytes;
    long _startTicks, _startBytes;

    public FrameStats(int expectedFrames = 45 * 60 * 10)
    {
        int n = Math.Max(16, expectedFrames);
        _ms = new float[n];
        _bytes = new long[n];
    }

    public int Count { get; private set; }

    public void BeginStep()
    {
        _startBytes = GC.GetAllocatedBytesForCurrentThread();
        _startTicks = Stopwatch.GetTimestamp();
    }

    public void EndStep()
    {
        long ticks = Stopwatch.GetTimestamp() - _startTicks;
        long bytes = GC.GetAllocatedBytesForCurrentThread() - _startBytes;
        Record(ticks * 1000.0 / Stopwatch.Frequency, bytes);
    }

    public void Record(double milliseconds, long allocatedBytes)
    {
        if (Count == _ms.Length)
        {
            Array.Resize(ref _ms, _ms.Length * 2);
            Array.Resize(ref _bytes, _bytes.Length * 2);
        }
        _ms[Count] = (float)milliseconds;
        _bytes[Count] = allocatedBytes;
        Count++;
    }

    public readonly record struct Summary(double MedianMs, double P99Ms, double MaxMs, double MedianBytes, double MeanBytes);

    /// <summary>Sorted copies, made once when the report is written.</summary>
    public Summary Summarize()
    {
        if (Count == 0) return default;
        var ms = _ms.AsSpan(0, Count).ToArray();
        var bytes = _bytes.AsSpan(0, Count).ToArray();
        Array.Sort(ms);
        Array.Sort(bytes);
        double sum = 0;
        foreach (var b in bytes) sum += b;
        return new Summary(Median(ms), Percentile(ms, 0.99), ms[^1], Median(bytes), sum / bytes.Length);
    }

    static double Median(float[] sorted) =>
        sorted.Length % 2 == 1 ? sorted[sorted.Length / 2] : (sorted[sorted.Length / 2 - 1] + sorted[sorted.Length / 2]) / 2.0;

    static double Median(long[] sorted) =>
        sorted.Length % 2 == 1 ? sorted[sorted.Length / 2] : (sorted[sorted.Length / 2 - 1] + sorted[sorted.Length / 2]) / 2.0;

    /// <summary>Nearest-rank percentile.</summary>
    static double Percentile(float[] sorted, double p)
    {
        int rank = (int)Math.Ceiling(p * sorted.Length);
        return sorted[Math.Clamp(rank - 1, 0, sorted.Length - 1)];
    }
}

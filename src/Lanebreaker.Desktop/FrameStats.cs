using System.Diagnostics;

namespace Lanebreaker.Desktop;

/// <summary>
/// Logic time and managed allocation of every frame's step, kept as histograms so a run of any length uses
/// the same memory and recording a frame allocates nothing. Times are exact to the microsecond below 100 ms;
/// allocations are exact below 64 KiB and within 1/16 of an octave above. Means and the maximum are exact.
/// </summary>
public sealed class FrameStats
{
    const int TimeBins = 100_000;          // one per microsecond
    const int ExactBytes = 65_536;
    const int OctaveSteps = 16;

    readonly int[] _time = new int[TimeBins + 1];
    readonly int[] _bytes = new int[ExactBytes + 48 * OctaveSteps];
    double _maxMs, _sumBytes;
    long _startTicks, _startBytes;

    public long Count { get; private set; }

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
        Count++;
        int us = (int)Math.Clamp(Math.Round(milliseconds * 1000.0), 0, TimeBins);
        _time[us]++;
        if (milliseconds > _maxMs) _maxMs = milliseconds;
        _bytes[ByteBin(Math.Max(0, allocatedBytes))]++;
        _sumBytes += allocatedBytes;
    }

    static int ByteBin(long bytes)
    {
        if (bytes < ExactBytes) return (int)bytes;
        double octaves = Math.Log2(bytes / (double)ExactBytes);
        return Math.Min(ExactBytes + (int)(octaves * OctaveSteps), ExactBytes + 48 * OctaveSteps - 1);
    }

    static double ByteValue(int bin) =>
        bin < ExactBytes ? bin : ExactBytes * Math.Pow(2, (bin - ExactBytes) / (double)OctaveSteps);

    public readonly record struct Summary(double MedianMs, double P99Ms, double MaxMs, double MedianBytes, double MeanBytes);

    public Summary Summarize()
    {
        if (Count == 0) return default;
        double TimeAt(long rank) => ValueAtRank(_time, rank, static b => b / 1000.0);
        double BytesAt(long rank) => ValueAtRank(_bytes, rank, ByteValue);
        // Nearest-rank percentile; the median of an even count is the mean of the middle two.
        long mid = (Count + 1) / 2;
        double medianMs = Count % 2 == 1 ? TimeAt(mid) : (TimeAt(mid) + TimeAt(mid + 1)) / 2;
        double medianBytes = Count % 2 == 1 ? BytesAt(mid) : (BytesAt(mid) + BytesAt(mid + 1)) / 2;
        long p99Rank = Math.Max(1, (long)Math.Ceiling(0.99 * Count));
        double p99 = Math.Min(TimeAt(p99Rank), _maxMs);
        return new Summary(medianMs, p99, _maxMs, medianBytes, _sumBytes / Count);
    }

    static double ValueAtRank(int[] bins, long rank, Func<int, double> value)
    {
        long seen = 0;
        for (int i = 0; i < bins.Length; i++)
        {
            seen += bins[i];
            if (seen >= rank) return value(i);
        }
        return value(bins.Length - 1);
    }
}

using System.Diagnostics.Tracing;

namespace Lanebreaker.Bench;

/// <summary>
/// The runtime's allocation samples (one about every 100 KB allocated) counted by type, to say what the
/// allocating frames allocate.
/// </summary>
public sealed class AllocationTrace : EventListener
{
    const EventKeywords GcKeyword = (EventKeywords)0x1;
    readonly Dictionary<string, (int samples, long bytes)> _byType = new();
    // The runtime hands its samples over a moment after they were taken: each is counted by when it was taken.
    DateTime _from = DateTime.MaxValue, _until = DateTime.MaxValue;

    /// <summary>Counts the samples taken from now on.</summary>
    public void Begin() => _from = DateTime.UtcNow;

    /// <summary>Stops counting at the samples taken now, once those still on their way have come in.</summary>
    public void End()
    {
        _until = DateTime.UtcNow;
        Thread.Sleep(2000);
    }

    protected override void OnEventSourceCreated(EventSource source)
    {
        if (source.Name == "Microsoft-Windows-DotNETRuntime") EnableEvents(source, EventLevel.Verbose, GcKeyword);
    }

    protected override void OnEventWritten(EventWrittenEventArgs e)
    {
        var taken = e.TimeStamp.ToUniversalTime();
        if (taken < _from || taken > _until || e.EventName == null || !e.EventName.StartsWith("GCAllocationTick", StringComparison.Ordinal) || e.Payload == null) return;
        int typeAt = e.PayloadNames!.IndexOf("TypeName");
        int sizeAt = e.PayloadNames.IndexOf("AllocationAmount64");
        string type = typeAt >= 0 ? e.Payload[typeAt]?.ToString() ?? "?" : "?";
        long bytes = sizeAt >= 0 ? Convert.ToInt64(e.Payload[sizeAt]) : 0;
        lock (_byType)
        {
            _byType.TryGetValue(type, out var t);
            _byType[type] = (t.samples + 1, t.bytes + bytes);
        }
    }

    public string Top(int n)
    {
        lock (_byType)
            return string.Join(", ", _byType.OrderByDescending(kv => kv.Value.bytes).Take(n)
                .Select(kv => $"{kv.Key} ~{kv.Value.bytes / 1024} KiB"));
    }
}

/*
 * Samples the runtime's allocation events and totals them per type in one dictionary shared under
 * a lock. The runtime's event source is switched on as soon as the listener learns of it, but
 * ticks are dropped until Recording is set, so a caller brackets just the stretch it wants and
 * then asks Top for the result.
 */
using System.Diagnostics.Tracing;

namespace Lanebreaker.Bench;

/// <summary>
/// The runtime's allocation samples (one about every 100 KB allocated) counted by type, to say what the
/// allocating frames allocate.
/// </summary>
public sealed class AllocationTrace : EventListener
{
    const EventKeywords GcKeyword = (EventKeywords)0x1;
    /// <summary>
    /// The initializer runs before the base constructor, which can already call the overrides
    /// below.
    /// </summary>
    readonly Dictionary<string, (int samples, long bytes)> _byType = new();
    public volatile bool Recording;

    protected override void OnEventSourceCreated(EventSource source)
    {
        if (source.Name == "Microsoft-Windows-DotNETRuntime") EnableEvents(source, EventLevel.Verbose, GcKeyword);
    }

    protected override void OnEventWritten(EventWrittenEventArgs e)
    {
        // The name is matched by prefix because the runtime appends a version suffix to it.
        if (!Recording || e.EventName == null || !e.EventName.StartsWith("GCAllocationTick", StringComparison.Ordinal) || e.Payload == null) return;
        int typeAt = e.PayloadNames!.IndexOf("TypeName");
        int sizeAt = e.PayloadNames.IndexOf("AllocationAmount64");
        string type = typeAt >= 0 ? e.Payload[typeAt]?.ToString() ?? "?" : "?";
        long bytes = sizeAt >= 0 ? Convert.ToInt64(e.Payload[sizeAt]) : 0;
        lock (_byType)
        {
            // A type not met before leaves t at (0, 0), so its first sample needs no special case.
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

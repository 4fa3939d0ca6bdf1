using System.Diagnostics.Tracing;

namespace Fusemoji.Soak;

/// <summary>
/// Why the collector ran and what filled its large and pinned heaps, from the runtime's own events in
/// this process: collections by generation and trigger, and the runtime's allocation samples (one about
/// every 100 KB) by heap and type. Each <see cref="TakeSummary"/> covers the time since the last.
/// </summary>
public sealed class GcEvents : EventListener
{
    private const EventKeywords GcKeyword = (EventKeywords)0x1;

    // The runtime's GC trigger codes (GCStart's Reason).
    private static readonly string[] Reasons =
    [
        "alloc-small", "induced", "low-memory", "empty", "alloc-large", "oos-small", "oos-large",
        "induced-not-forced", "internal", "induced-low-memory", "induced-compacting", "low-memory-host",
        "pm-full", "low-memory-host-blocking", "bgc-tuning-soh", "bgc-tuning-loh", "bgc-stepping", "induced-aggressive",
    ];

    private readonly Lock gate = new();
    private readonly Dictionary<string, int> collections = new(StringComparer.Ordinal);
    private readonly Dictionary<string, long> allocated = new(StringComparer.Ordinal);

    protected override void OnEventSourceCreated(EventSource source)
    {
        if (source.Name == "Microsoft-Windows-DotNETRuntime") EnableEvents(source, EventLevel.Verbose, GcKeyword);
    }

    protected override void OnEventWritten(EventWrittenEventArgs e)
    {
        if (e.Payload is null || e.PayloadNames is null) return;
        object? Field(string name) => e.PayloadNames.IndexOf(name) is var i and >= 0 ? e.Payload[i] : null;
        if (e.EventName is { } n && n.StartsWith("GCStart", StringComparison.Ordinal))
        {
            var depth = Convert.ToInt32(Field("Depth") ?? -1);
            var reason = Convert.ToInt32(Field("Reason") ?? -1);
            var type = Convert.ToInt32(Field("Type") ?? -1); // 0 blocking, 1 background, 2 blocking during a background one
            var key = $"gen{depth}/{(reason >= 0 && reason < Reasons.Length ? Reasons[reason] : reason.ToString())}{(type == 1 ? "/bg" : "")}";
            lock (gate) collections[key] = collections.GetValueOrDefault(key) + 1;
        }
        else if (e.EventName is { } a && a.StartsWith("GCAllocationTick", StringComparison.Ordinal))
        {
            var kind = Convert.ToInt32(Field("AllocationKind") ?? 0); // 0 small, 1 large, 2 pinned
            if (kind == 0) return;
            var amount = Convert.ToInt64(Field("AllocationAmount64") ?? Field("AllocationAmount") ?? 0L);
            var key = $"{(kind == 1 ? "loh" : "poh")}:{Field("TypeName")}";
            lock (gate) allocated[key] = allocated.GetValueOrDefault(key) + amount;
        }
    }

    /// <summary>Collections by kind and the large and pinned allocations by type since the last summary.</summary>
    public string TakeSummary(double seconds)
    {
        lock (gate)
        {
            var gcs = string.Join(" ", collections.OrderByDescending(p => p.Value).Select(p => $"{p.Key}={p.Value}"));
            var big = string.Join(" ", allocated.OrderByDescending(p => p.Value).Take(8).Select(p => $"{p.Key}={p.Value / 1048576.0 / seconds:0.0}"));
            collections.Clear();
            allocated.Clear();
            return $"collections [{gcs}]; large/pinned MB/s [{big}]";
        }
    }
}

using System.Diagnostics.Tracing;

namespace Ironvale.Bench;

/// <summary>
/// The runtime's allocation samples (one event per ~100 KB allocated, with the type that crossed the mark),
/// counted by type while switched on: where a figure says bytes are allocated, this says which objects.
/// </summary>
public sealed class AllocationSampler : EventListener
{
    readonly Dictionary<string, long> _bytes = new(StringComparer.Ordinal);
    readonly object _sync = new();
    volatile bool _on;

    public void Start() => _on = true;

    public void Stop() => _on = false;

    protected override void OnEventSourceCreated(EventSource source)
    {
        // The GC keyword (0x1) at verbose level carries the allocation ticks.
        if (source.Name == "Microsoft-Windows-DotNETRuntime") EnableEvents(source, EventLevel.Verbose, (EventKeywords)0x1);
    }

    protected override void OnEventWritten(EventWrittenEventArgs e)
    {
        if (!_on || e.EventName == null || !e.EventName.StartsWith("GCAllocationTick", StringComparison.Ordinal) || e.Payload == null) return;
        int iType = e.PayloadNames!.IndexOf("TypeName"), iAmount = e.PayloadNames.IndexOf("AllocationAmount64");
        if (iType < 0) return;
        string type = e.Payload[iType] as string ?? "?";
        long amount = iAmount >= 0 && e.Payload[iAmount] is ulong a ? (long)a : 100_000;
        lock (_sync) _bytes[type] = _bytes.GetValueOrDefault(type) + amount;
    }

    /// <summary>The types that took the most sampled bytes, largest first.</summary>
    public IReadOnlyList<(string type, long bytes)> Top(int n)
    {
        lock (_sync) return _bytes.OrderByDescending(kv => kv.Value).Take(n).Select(kv => (kv.Key, kv.Value)).ToList();
    }
}

using System.Diagnostics.Tracing;

namespace Roomlock.Desktop.Platform;

/// <summary>
/// Samples the runtime's allocation events (one about every 100 KB allocated) and counts them by type and
/// heap (small or large objects): where a room's managed allocations come from. For the benchmark's
/// diagnostics only (ROOMLOCK_BENCH_ALLOCS=1).
/// </summary>
public sealed class AllocationSampler : EventListener
{
    private readonly Dictionary<(string Type, bool Large), long> bytes = new();
    private readonly object gate = new();

    protected override void OnEventSourceCreated(EventSource source)
    {
        if (source.Name == "Microsoft-Windows-DotNETRuntime") EnableEvents(source, EventLevel.Verbose, (EventKeywords)0x1);
    }

    protected override void OnEventWritten(EventWrittenEventArgs e)
    {
        if (e.EventName == null || !e.EventName.StartsWith("GCAllocationTick", StringComparison.Ordinal) || e.Payload == null) return;
        int kindAt = e.PayloadNames!.IndexOf("AllocationKind"), typeAt = e.PayloadNames.IndexOf("TypeName"), amountAt = e.PayloadNames.IndexOf("AllocationAmount64");
        if (kindAt < 0 || typeAt < 0) return;
        bool large = Convert.ToUInt32(e.Payload[kindAt], System.Globalization.CultureInfo.InvariantCulture) == 1;
        long amount = amountAt >= 0 ? Convert.ToInt64(e.Payload[amountAt], System.Globalization.CultureInfo.InvariantCulture) : 100_000;
        var type = e.Payload[typeAt] as string ?? "?";
        lock (gate) bytes[(type, large)] = bytes.GetValueOrDefault((type, large)) + amount;
    }

    /// <summary>The types allocated most since the last call, largest first, then forgets them.</summary>
    public List<(string Type, bool Large, long Bytes)> TakeTop(int n)
    {
        lock (gate)
        {
            var top = bytes.OrderByDescending(kv => kv.Value).Take(n).Select(kv => (kv.Key.Type, kv.Key.Large, kv.Value)).ToList();
            bytes.Clear();
            return top;
        }
    }
}

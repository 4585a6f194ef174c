using System.Diagnostics.Tracing;

namespace Backtrail.Bench;

/// <summary>
/// With BACKTRAIL_BENCH_ALLOCATIONS set, counts the runtime's allocation samples (one about every 100 KB) by
/// type and prints the commonest at the end: where a benchmark's per-frame garbage comes from.
/// </summary>
sealed class AllocationTypes : EventListener
{
    readonly Dictionary<string, int> _counts = new(StringComparer.Ordinal);

    /// <summary>Benchmarks set this around what they measure, so set-up garbage is left out of the counts.</summary>
    public static volatile bool Counting = true;

    protected override void OnEventSourceCreated(EventSource source)
    {
        if (source.Name == "Microsoft-Windows-DotNETRuntime")
            EnableEvents(source, EventLevel.Verbose, (EventKeywords)0x1); // the GC keyword: allocation ticks
    }

    protected override void OnEventWritten(EventWrittenEventArgs e)
    {
        if (!Counting || e.EventName == null || !e.EventName.StartsWith("GCAllocationTick", StringComparison.Ordinal) || e.Payload == null) return;
        int at = e.PayloadNames?.IndexOf("TypeName") ?? -1;
        if (at < 0) return;
        string type = e.Payload[at]?.ToString() ?? "?";
        lock (_counts) _counts[type] = _counts.GetValueOrDefault(type) + 1;
    }

    public void Print()
    {
        lock (_counts)
            foreach (var (type, n) in _counts.OrderByDescending(kv => kv.Value).Take(15))
                Console.WriteLine($"  allocation samples: {n,6} {type}");
    }
}

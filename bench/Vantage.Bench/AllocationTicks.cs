using System.Collections.Concurrent;
using System.Diagnostics.Tracing;

namespace Vantage.Bench;

/// <summary>
/// The runtime's allocation samples (one about every 100 KB allocated), summed by type while
/// <see cref="On"/> is set: what a stretch of code allocates, without a profiler.
/// </summary>
public sealed class AllocationTicks : EventListener
{
    public readonly ConcurrentDictionary<string, long> Bytes = new();
    public volatile bool On;

    protected override void OnEventSourceCreated(EventSource source)
    {
        if (source.Name == "Microsoft-Windows-DotNETRuntime") EnableEvents(source, EventLevel.Verbose, (EventKeywords)0x1);
    }

    protected override void OnEventWritten(EventWrittenEventArgs e)
    {
        if (!On || e.EventName is null || !e.EventName.StartsWith("GCAllocationTick", StringComparison.Ordinal) || e.Payload is null) return;
        int t = e.PayloadNames!.IndexOf("TypeName"), a = e.PayloadNames.IndexOf("AllocationAmount64");
        if (t < 0) return;
        long amount = a >= 0 ? Convert.ToInt64(e.Payload[a], System.Globalization.CultureInfo.InvariantCulture) : 100_000;
        Bytes.AddOrUpdate((string)e.Payload[t]!, amount, (_, n) => n + amount);
    }
}

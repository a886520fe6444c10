/*
 * Subscribes to the runtime's garbage-collection events as soon as the listener is built, but
 * counts them only between Start and Stop. Each allocation tick adds one sample and its byte
 * amount to a per-type total, and Report prints those totals with the largest first. Totals carry
 * over from one Start to the next.
 */
using System.Diagnostics.Tracing;

namespace Overcity.Bench;

/// <summary>
/// Listens to the runtime's allocation samples (one about every 100 KB) and counts them by type, so a frame run
/// that allocates can say what it allocates without an outside profiler.
/// </summary>
internal sealed class AllocationProbe : EventListener
{
    private const EventKeywords GcKeyword = (EventKeywords)0x1;
    private readonly Dictionary<string, (int Samples, long Bytes)> byType = [];
    private readonly Lock gate = new();
    private bool listening;

    public void Start() => listening = true;

    public void Stop() => listening = false;

    protected override void OnEventSourceCreated(EventSource source)
    {
        if (source.Name == "Microsoft-Windows-DotNETRuntime")
        {
            EnableEvents(source, EventLevel.Verbose, GcKeyword);
        }
    }

    protected override void OnEventWritten(EventWrittenEventArgs e)
    {
        // A prefix match, because the runtime appends a version to the event name, as in
        // GCAllocationTick_V4.
        if (!listening || e.EventName is null || !e.EventName.StartsWith("GCAllocationTick", StringComparison.Ordinal) || e.Payload is null)
        {
            return;
        }
        int typeAt = e.PayloadNames!.IndexOf("TypeName");
        int amountAt = e.PayloadNames.IndexOf("AllocationAmount64");
        string type = typeAt >= 0 ? e.Payload[typeAt] as string ?? "?" : "?";
        long amount = amountAt >= 0 ? Convert.ToInt64(e.Payload[amountAt], System.Globalization.CultureInfo.InvariantCulture) : 0;
        lock (gate)
        {
            // An unseen type leaves seen at (0, 0), so a first sample of 102400 bytes stores (1,
            // 102400), which Report prints as 100 KB.
            byType.TryGetValue(type, out var seen);
            byType[type] = (seen.Samples + 1, seen.Bytes + amount);
        }
    }

    public void Report(TextWriter to)
    {
        lock (gate)
        {
            foreach (var (type, (samples, bytes)) in byType.OrderByDescending(p => p.Value.Bytes))
            {
                to.WriteLine($"  allocation samples {samples,5}  ~{bytes / 1024,8} KB  {type}");
            }
        }
    }
}

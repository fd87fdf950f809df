using System.Diagnostics.Tracing;

namespace Skirmish.Bench;

/// <summary>
/// Samples the runtime's allocation ticks (about one per 100 KB allocated) by type, to see what a steady frame
/// still allocates. Only for benchmark runs: it slows allocation a little.
/// </summary>
public sealed class AllocationSampler : EventListener
{
    private readonly Dictionary<string, long> _bytes = new();
    private bool _on;

    public void Begin() { lock (_bytes) { _bytes.Clear(); _on = true; } }

    public IReadOnlyList<(string type, long bytes)> End()
    {
        lock (_bytes)
        {
            _on = false;
            return _bytes.OrderByDescending(p => p.Value).Select(p => (p.Key, p.Value)).ToList();
        }
    }

    protected override void OnEventSourceCreated(EventSource eventSource)
    {
        if (eventSource.Name == "Microsoft-Windows-DotNETRuntime") EnableEvents(eventSource, EventLevel.Verbose, (EventKeywords)0x1);
    }

    protected override void OnEventWritten(EventWrittenEventArgs eventData)
    {
        var e = eventData;
        if (e.EventName == null || !e.EventName.StartsWith("GCAllocationTick", StringComparison.Ordinal) || e.Payload == null) return;
        var type = e.PayloadNames!.IndexOf("TypeName") is var i and >= 0 ? e.Payload[i] as string ?? "?" : "?";
        var amount = e.PayloadNames.IndexOf("AllocationAmount64") is var j and >= 0 ? Convert.ToInt64(e.Payload[j]) : 100_000;
        lock (_bytes)
        {
            if (!_on) return;
            _bytes[type] = _bytes.GetValueOrDefault(type) + amount;
        }
    }
}

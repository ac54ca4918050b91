using System.Diagnostics.Tracing;

namespace CarTuner.SceneGen.Tests.Frames;

/// <summary>The runtime's allocation samples by type while it lives: what a test that finds allocations can name.</summary>
internal sealed class AllocationSamples : EventListener
{
    private readonly Dictionary<string, int> _types = [];

    public string Describe()
    {
        lock (_types)
        {
            return _types.Count == 0 ? "none" : string.Join(", ", _types.OrderByDescending(t => t.Value).Take(12).Select(t => $"{t.Key} ×{t.Value}"));
        }
    }

    protected override void OnEventSourceCreated(EventSource source)
    {
        if (source.Name == "Microsoft-Windows-DotNETRuntime")
        {
            // The GC keyword: its allocation ticks carry the type allocated.
            EnableEvents(source, EventLevel.Verbose, (EventKeywords)0x1);
        }
    }

    protected override void OnEventWritten(EventWrittenEventArgs e)
    {
        if (e.EventName?.StartsWith("GCAllocationTick", StringComparison.Ordinal) != true || e.Payload is null || e.PayloadNames is null)
        {
            return;
        }

        var at = e.PayloadNames.IndexOf("TypeName");
        var name = at >= 0 ? e.Payload[at]?.ToString() ?? "?" : "?";
        lock (_types)
        {
            _types[name] = _types.GetValueOrDefault(name) + 1;
        }
    }
}

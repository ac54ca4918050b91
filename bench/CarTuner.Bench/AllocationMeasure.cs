/*
 * Ranks the types that allocate most while a scene is prepared, then while it is built and opened.
 * Run opens the content folder before switching the listener on, which leaves that work out of the
 * figures. Each Phase call prints the totals and empties them, so the second printout covers only
 * what came after the first.
 */
using System.Diagnostics.Tracing;
using CarTuner.Engine.Runtime;
using CarTuner.Engine.SceneFiles;

namespace CarTuner.Bench;

/// <summary>
/// <c>--measure-allocations SCENE</c>: what reading and building a scene allocates, by type, in a
/// fresh process: the runtime's allocation samples (one about every 100 KB), counted per type.
/// </summary>
internal static class AllocationMeasure
{
    public static int Run(string[] args)
    {
        var scene = MeasureRuns.Option(args, "--measure-allocations", "Level1");
        using var listener = new Samples();
        var content = ContentFolder.Open(ShippedContent.Directory());
        listener.On = true;
        var prepared = content.Prepare(scene);
        listener.Phase("read+check");
        using var engine = new GameEngine(new EngineOptions { SceneSource = content, QualityLevels = content.QualityLevels });
        engine.OpenScene(prepared);
        listener.Phase("built+opened");
        listener.On = false;
        return 0;
    }

    private sealed class Samples : EventListener
    {
        /// <summary>
        /// Filled by runtime events on whichever thread raises them, so each access takes the lock.
        /// </summary>
        private readonly Dictionary<string, long> _bytes = [];

        public bool On { get; set; }

        public void Phase(string name)
        {
            lock (_bytes)
            {
                Console.WriteLine($"{name}: {_bytes.Values.Sum() / 1e6:0.0} MB sampled");
                foreach (var (type, bytes) in _bytes.OrderByDescending(e => e.Value).Take(15))
                {
                    Console.WriteLine($"  {bytes / 1e3,8:0} KB  {type}");
                }

                _bytes.Clear();
            }
        }

        protected override void OnEventSourceCreated(EventSource source)
        {
            if (source.Name == "Microsoft-Windows-DotNETRuntime")
            {
                EnableEvents(source, EventLevel.Verbose, (EventKeywords)0x1);
            }
        }

        protected override void OnEventWritten(EventWrittenEventArgs e)
        {
            // Matched by prefix because the runtime appends a version to the event's name, as in
            // GCAllocationTick_V4.
            if (!On || e.EventName is null || !e.EventName.StartsWith("GCAllocationTick", StringComparison.Ordinal) || e.Payload is null)
            {
                return;
            }

            var type = e.PayloadNames!.IndexOf("TypeName") is var t and >= 0 ? e.Payload[t] as string ?? "?" : "?";
            // Fields are found by name, since their positions depend on the event's version;
            // without an amount, a sample counts as 100,000 bytes, about one sampling interval.
            var amount = e.PayloadNames.IndexOf("AllocationAmount64") is var a and >= 0 ? Convert.ToInt64(e.Payload[a], System.Globalization.CultureInfo.InvariantCulture) : 100_000;
            lock (_bytes)
            {
                _bytes[type] = _bytes.GetValueOrDefault(type) + amount;
            }
        }
    }
}

using System.Diagnostics.Tracing;
using System.Globalization;
using CarTuner.Desktop.Window;
using CarTuner.Engine.Runtime;
using CarTuner.Engine.SceneFiles;
using CarTuner.Engine.Session;

namespace CarTuner.Bench;

/// <summary>
/// <c>--measure-allocations SCENE</c>: what reading and building a scene allocates, by type, in a
/// fresh process: the runtime's allocation samples (one about every 100 KB), counted per type.
/// <c>--measure-window-allocations SCENE [frames] [--quality LEVEL] [--hold KEY,KEY]</c>: a player's window run of a shipped scene (at Low unless told)
/// (real-time clock, unpaced, the reloader polling its files): the bytes the whole process and
/// the main thread allocate between frame 600 and the last, the collections and their pauses, then
/// what allocates, sampled by type over as many frames again.
/// </summary>
internal static class AllocationMeasure
{
    /// <summary>The frame from which a window run is counted: the scene has started and every text shown has been made once.</summary>
    private const int WarmFrames = 600;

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

    public static int RunWindow(string[] args)
    {
        var at = Array.IndexOf(args, "--measure-window-allocations");
        var scene = MeasureRuns.Option(args, "--measure-window-allocations", "Menu");
        var frames = MeasureRuns.Arg(args, at + 2, 3000);
        var settings = new RunSettings { Scene = scene, ContentDirectory = ShippedContent.Directory(), SettingsFile = ":memory:" };
        GameWindow.OpenNative(scripted: false, fullscreen: false);
        using var session = GameSession.Open(settings, new SessionOptions { Clock = new RealTimeClock() });
        // At the level a player's first start picks on this machine (Low), unless told otherwise.
        var quality = MeasureRuns.Option(args, "--quality", "Low");
        session.Engine.Quality.SetLevel(session.Engine.Quality.Levels.ToList().FindIndex(l => l.Name == quality), applyExpensiveChanges: true);
        // --hold Up,Left: the car driven round in circles, the keys held as a script holds them
        // (the window then takes no keys of its own, and its reloader looks only on F5).
        var held = MeasureRuns.Option(args, "--hold", "").Split(',', StringSplitOptions.RemoveEmptyEntries);
        using var window = new GameWindow(session.Engine, scripted: held.Length > 0, new WindowOptions(Fps: 0));
        foreach (var key in held)
        {
            session.Engine.Input.Hold(key);
        }
        for (var i = 0; i < WarmFrames; i++)
        {
            window.RunFrame();
        }

        // Everything the count uses is made before it starts.
        var allocating = new (int Frame, long Bytes)[20];
        var allocated = 0;
        var collections = Collections();
        var after = new int[collections.Length];
        var pause = GC.GetTotalPauseDuration();
        var total = GC.GetTotalAllocatedBytes(precise: true);
        var thread = GC.GetAllocatedBytesForCurrentThread();
        for (var i = WarmFrames; i < frames; i++)
        {
            var before = GC.GetAllocatedBytesForCurrentThread();
            window.RunFrame();
            if (GC.GetAllocatedBytesForCurrentThread() - before is > 0 and var made && allocated < allocating.Length)
            {
                allocating[allocated++] = (i, made);
            }
        }

        thread = GC.GetAllocatedBytesForCurrentThread() - thread;
        total = GC.GetTotalAllocatedBytes(precise: true) - total;
        Collections(after);
        var counted = frames - WarmFrames;
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"{scene}: frames {WarmFrames}-{frames}: process {total} B ({total / (double)counted:0.###} B/frame), main thread {thread} B ({thread / (double)counted:0.###} B/frame); " +
            $"collections gen0/1/2 {after[0] - collections[0]}/{after[1] - collections[1]}/{after[2] - collections[2]}, pauses {(GC.GetTotalPauseDuration() - pause).TotalMilliseconds:0.0} ms; " +
            $"{session.Engine.Time:0.0} s of game time, scene {session.Engine.OpenScenes[0].Name} at {session.Engine.Quality.Current.Name}"));
        Console.WriteLine($"main-thread frames that allocated (the first 20): {(allocated == 0 ? "none" : string.Join(", ", allocating.Take(allocated).Select(a => $"frame {a.Frame}: {a.Bytes} B")))}");
        using var listener = new Samples { On = true };
        for (var i = 0; i < counted; i++)
        {
            window.RunFrame();
        }

        listener.Phase($"sampled over {counted} more frames");
        return 0;
    }

    private static int[] Collections() => Collections(new int[GC.MaxGeneration + 1]);

    private static int[] Collections(int[] counts)
    {
        for (var g = 0; g < counts.Length; g++)
        {
            counts[g] = GC.CollectionCount(g);
        }

        return counts;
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

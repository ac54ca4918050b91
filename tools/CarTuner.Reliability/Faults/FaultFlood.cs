/*
 * Checks that a fault repeated many times is logged once, counted in full and kept in bounded
 * lists. Run collects problems from up to three parts into one shared list: the built game driven
 * by a script, an engine in this process with many faulting objects, and a timing of frames with
 * and without a fault. The game part first searches the game's components for an operation that
 * faults the same way twice, then writes a small content folder and a script that presses it. The
 * in-process parts use FaultsEveryFrame instead. Nothing stops at the first problem; the report
 * carries the figures and the whole list.
 */
using System.Diagnostics;
using System.Text;
using System.Text.Json;
using CarTuner.Engine.Runtime;
using CarTuner.Logic.Platform;
using CarTuner.Reliability.Crash;

namespace CarTuner.Reliability.Faults;

/// <summary>
/// Sizes of the run. Places should stay above 1000, the bound Run checks the fault list against, or
/// the list is not put under pressure.
/// </summary>
public sealed record FaultFloodOptions
{
    /// <summary>The built game; null to leave out the end-to-end run.</summary>
    public string? Game { get; init; }

    /// <summary>
    /// Folder for the generated content, script and dump. It is used, and created if missing, when
    /// Game is given.
    /// </summary>
    public required string Work { get; init; }

    /// <summary>
    /// Used twice: as the number of presses in the game's script and as the number of timed frames
    /// in each engine measurement.
    /// </summary>
    public int Repeats { get; init; } = 100_000;

    /// <summary>Distinct places faulting every frame in the engine run: more than the fault list holds.</summary>
    public int Places { get; init; } = 1_500;

    /// <summary>Frames the places fault in.</summary>
    public int PlaceFrames { get; init; } = 100;
}

/// <summary>
/// The figures of one run plus the problems found. Without a game the Game fields are empty or
/// zero, and ToString leaves that line out.
/// </summary>
public sealed record FaultFloodReport(
    string GamePlace,
    int GameRepeats,
    int GameFaultLines,
    int GameLinesOfThePlace,
    long GameDumpCount,
    int Places,
    int PlaceFrames,
    int PlaceLines,
    long PlaceDropped,
    int FaultListSize,
    int LogBuffer,
    long LogDropped,
    double MicrosecondsPerFaultingFrame,
    double MicrosecondsPerQuietFrame,
    IReadOnlyList<string> Problems)
{
    /// <summary>
    /// Depends on the counts and bounds alone. The two frame times are reported but add no problem,
    /// however far apart they are.
    /// </summary>
    public bool Clean => Problems.Count == 0;

    public override string ToString() =>
        (GameRepeats > 0
            ? $"game: {GamePlace} faulted {GameRepeats} times (once a frame): {GameLinesOfThePlace} stderr line(s) for it ({GameFaultLines} fault lines in all), the dump counts {GameDumpCount}\n"
            : "")
        + $"engine: {Places} places faulting every frame for {PlaceFrames} frames ({(long)Places * PlaceFrames} faults): {PlaceLines} log lines, fault list {FaultListSize} entries ({PlaceDropped} dropped), log buffer {LogBuffer} lines ({LogDropped} dropped)\n"
        + $"frame with one fault {MicrosecondsPerFaultingFrame:F2} µs, without {MicrosecondsPerQuietFrame:F2} µs (indicative; the bench measures)"
        + string.Concat(Problems.Select(p => "\n  FAILED " + p));
}

/// <summary>
/// A fault raised over and over: through the built game (a script presses a faulting operation
/// once a frame; its stderr and dump are read) and in the engine (more faulting places than the
/// fault list holds, each every frame). It must be logged once with a count, the lists must stay
/// bounded, and the frame must not slow down with the repeats.
/// </summary>
public static class FaultFlood
{
    /// <summary>
    /// With the default options the engine part raises 1500 × 100 = 150,000 faults and expects 1500
    /// log lines, one for each place.
    /// </summary>
    public static FaultFloodReport Run(FaultFloodOptions o)
    {
        var problems = new List<string>();
        var (place, gameLines, placeLines, dumpCount) = o.Game is null ? ("", 0, 0, 0L) : ThroughTheGame(o, problems);

        var lines = 0;
        // Counts lines of level Fault as they reach the sink, because the engine's own log buffer
        // is bounded and may have dropped some.
        using var engine = new GameEngine(new EngineOptions { LogSink = l => lines += l.Level == LogLevel.Fault ? 1 : 0 });
        var scene = engine.CreateScene("Flood");
        for (var i = 0; i < o.Places; i++)
        {
            scene.CreateObject($"Faulty{i}").AddComponent<FaultsEveryFrame>();
        }

        engine.RunFrames(o.PlaceFrames);
        // Each place must be logged once even though there are more places than the fault list
        // holds. A place that lost its entry and was then taken for new would push the number
        // above o.Places.
        if (lines != o.Places)
        {
            problems.Add($"{o.Places} places faulting every frame gave {lines} log lines, not {o.Places}");
        }

        // The total has to include faults that found no room in the list. The cast to long keeps
        // the product from overflowing for large options.
        if (engine.Faults.Total != (long)o.Places * o.PlaceFrames)
        {
            problems.Add($"{engine.Faults.Total} faults counted of {(long)o.Places * o.PlaceFrames}");
        }

        if (engine.Faults.Entries.Count > 1000 || engine.Log.Count > 2000)
        {
            problems.Add("the fault list or the log buffer outgrew its bound");
        }

        var (faulting, quiet) = FrameTimes(o.Repeats, problems);
        return new FaultFloodReport(place, o.Game is null ? 0 : o.Repeats, gameLines, placeLines, dumpCount, o.Places, o.PlaceFrames, lines, engine.Faults.Dropped,
            engine.Faults.Entries.Count, engine.Log.Count, engine.Log.Dropped, faulting, quiet, problems);
    }

    /// <summary>Frame time with one fault a frame and without, over the same number of frames.</summary>
    private static (double Faulting, double Quiet) FrameTimes(int frames, List<string> problems)
    {
        // Measures one variant in an engine of its own, so the log and faults of one do not weigh
        // on the other.
        double Time(bool fault)
        {
            var lines = 0;
            using var engine = new GameEngine(new EngineOptions { LogSink = _ => lines++ });
            var obj = engine.CreateScene("Flood").CreateObject("Faulty");
            obj.AddComponent<FaultsEveryFrame>().Fault = fault;
            // Untimed frames first, so that start-up cost and the logging of the first fault stay
            // out of the measurement. Their faults still count, hence the 1000 added below.
            engine.RunFrames(1000);
            var clock = Stopwatch.StartNew();
            engine.RunFrames(frames);
            var each = clock.Elapsed.TotalMicroseconds / frames;
            // With 100,000 frames the single entry must have a count of 101,000. The sink here
            // counts lines of any level, so another line from the engine would also be reported.
            if (fault && (lines != 1 || engine.Faults.Entries is not [{ Count: var count }] || count != frames + 1000))
            {
                problems.Add($"one place faulting {frames + 1000} times: {lines} log lines, {engine.Faults.Entries.Count} entries");
            }

            return each;
        }

        return (Time(fault: true), Time(fault: false));
    }

    /// <summary>The game, headless, pressing one faulting operation once a frame; stderr and the dump read back.</summary>
    private static (string Place, int Lines, int PlaceLines, long DumpCount) ThroughTheGame(FaultFloodOptions o, List<string> problems)
    {
        // The type and operation are found by trial, so this run does not depend on a particular
        // component of the game.
        var (type, operation) = FaultingOperation();
        var content = Path.Combine(o.Work, "flood-content");
        // Creates o.Work too if it is missing, which the script file written below relies on.
        Directory.CreateDirectory(Path.Combine(content, "scenes"));
        File.WriteAllText(Path.Combine(content, "build.json"), "{ \"scenes\": [\"Flood\"] }");
        File.WriteAllText(Path.Combine(content, "scenes", "Flood.scene.json"), $"{{ \"objects\": [ {{ \"name\": \"Faulty\", \"components\": [ {{ \"type\": \"{type}\" }} ] }} ] }}");
        var script = new StringBuilder("frame\n");
        // Each press is followed by a frame, so the faults fall in separate frames. The default
        // gives 200,001 script lines.
        for (var i = 0; i < o.Repeats; i++)
        {
            script.Append("press Faulty ").Append(type).Append('.').Append(operation).Append("\nframe\n");
        }

        var scriptFile = Path.Combine(o.Work, "flood.script");
        File.WriteAllText(scriptFile, script.ToString());
        var dump = Path.Combine(o.Work, "flood.json");
        var (code, _, errors) = GameProcess.Run(o.Game!, ["--headless", "--content", content, "--settings", ":memory:", "--script", scriptFile, "--dump", dump], TimeSpan.FromMinutes(10));
        var place = $"Faulty {type}.{operation}";
        // Without a normal exit the dump cannot be relied on, so zeros are returned and the exit
        // code is the one problem reported.
        if (code != 0)
        {
            problems.Add($"the game ended with exit code {code}: {string.Join(" | ", errors.Take(3))}");
            return (place, 0, 0, 0);
        }

        var faultLines = errors.Where(e => e.StartsWith("fault: ", StringComparison.Ordinal)).ToList();
        // The colon ends the operation's name, so a longer name that begins the same way is not
        // counted.
        var ofPlace = faultLines.Count(l => l.Contains($"Flood/{place}:", StringComparison.Ordinal));
        using var json = JsonDocument.Parse(File.ReadAllBytes(dump));
        // An entry without "count" stands for one fault. Entries are summed, so a fault spread
        // over several still gives its full number.
        var count = json.RootElement.GetProperty("faults").EnumerateArray()
            .Where(f => f.GetProperty("object").GetString() == "Faulty" && f.GetProperty("operation").GetString() == operation)
            .Select(f => f.TryGetProperty("count", out var c) ? c.GetInt64() : 1)
            .DefaultIfEmpty(0).Sum();
        if (ofPlace != 1)
        {
            problems.Add($"{place} faulted {o.Repeats} times and was logged {ofPlace} times on stderr, not once");
        }

        // Just a shortfall is a problem here; a double log entry is caught by the stderr check
        // above.
        if (count < o.Repeats)
        {
            problems.Add($"the dump counts {count} faults of {place}, not {o.Repeats}");
        }

        return (place, faultLines.Count, ofPlace, count);
    }

    /// <summary>A public operation of one of the game's components that faults on an object with nothing filled in, with the same message each time.</summary>
    private static (string Type, string Operation) FaultingOperation()
    {
        // Ordinal order by name makes the choice the same on each run with the same game. Types
        // without a public parameterless constructor are passed over.
        foreach (var type in ComponentTypeInfo.ComponentTypes().Where(t => t.Assembly == typeof(GameComponent).Assembly && t.GetConstructor(Type.EmptyTypes) is not null).OrderBy(t => t.Name, StringComparer.Ordinal))
        {
            using var engine = new GameEngine();
            var component = engine.CreateScene("Try").CreateObject("Faulty").AddComponent(type);
            // Operations with a parameter are left out because the script presses the operation
            // without an argument.
            foreach (var op in ComponentTypeInfo.Of(type).Operations.Where(op => op.ParameterType is null))
            {
                // Read again for each operation, since faults of those tried before remain in this
                // engine's total.
                var before = engine.Faults.Total;
                engine.Invoke(component, op, null);
                engine.Invoke(component, op, null);
                // Two calls must add two faults but leave one entry under that name. A message
                // that changed between calls could split into two entries, and the flood would
                // then not be one repeated fault.
                if (engine.Faults.Total == before + 2 && engine.Faults.Entries.Count(f => f.Operation == op.Name) == 1)
                {
                    return (type.Name, op.Name);
                }
            }
        }

        throw new InvalidOperationException("no operation of the game's components faults on an empty object");
    }

    /// <summary>A component whose per-frame step faults, always with the same message.</summary>
    public sealed class FaultsEveryFrame : GameComponent
    {
        /// <summary>
        /// Set to false for the quiet measurement, which keeps the same object and step but throws
        /// nothing.
        /// </summary>
        public bool Fault = true;

        protected override void OnFrame()
        {
            if (Fault)
            {
                throw new InvalidOperationException("this step always fails");
            }
        }
    }
}

/*
 * Runs the arenas of the storm and sums up what each went through. PressStorm.Run lists a way to
 * open each scene, as shipped and with broken fields, shares the steps among the arenas and runs
 * them in parallel, each with its own engine, random source and lists. An arena opens its scene
 * first, then makes one weighted random choice per step from the lists that Gather took from the
 * open scenes. Component operations and button presses go through Checked, which compares
 * selection indices before and after, and Guard turns exceptions into crash notes. When the steps
 * are used up, FaultLogProblems compares the engine's fault list with the log lines counted on the
 * way, and the reports are returned in arena order.
 */
using System.Diagnostics;
using System.Reflection;
using CarTuner.Engine.Runtime;
using CarTuner.Engine.SceneFiles;
using CarTuner.Engine.Scenes;
using CarTuner.Engine.Settings;
using CarTuner.Logic.Platform;

namespace CarTuner.Reliability.Storm;

public sealed record StormOptions
{
    /// <summary>
    /// The build list found here sets the number of arenas: two for each scene and two made in
    /// code, so 10 scenes give 22.
    /// </summary>
    public required string Content { get; init; }

    /// <summary>Random steps in all (presses, field changes, frames, loads), spread evenly over the arenas.</summary>
    public int Steps { get; init; } = 1_260_000;

    /// <summary>
    /// Mixed with each arena's index by Seeds.For, so reordering the build list gives a scene
    /// another seed even when this number stays the same.
    /// </summary>
    public int Seed { get; init; } = 1;

    /// <summary>
    /// Gets one line as each arena ends, in the order they finish, which can differ from the order
    /// in the report.
    /// </summary>
    public TextWriter? Progress { get; init; }
}

/// <summary>What one arena (a scene, as shipped or broken) went through.</summary>
public sealed record ArenaReport(
    string Name,
    long Operations,
    long ButtonPresses,
    long FieldChanges,
    long Frames,
    long Loads,
    int Broken,
    long FaultsRaised,
    int FaultPlaces,
    int FaultLines,
    long FaultsDropped,
    long InvariantChecks,
    long CrashCount,
    IReadOnlyList<string> Crashes,
    IReadOnlyList<string> FaultLogProblems,
    IReadOnlyList<string> InvariantViolations)
{
    /// <summary>
    /// Shows at most five problems, crashes before fault-log problems before violations. CrashCount
    /// is the full number, while the other two are the lengths of lists that stop at twenty.
    /// </summary>
    public override string ToString() =>
        $"  {Name}: {Operations} operations ({ButtonPresses} button presses), {FieldChanges} field changes, {Frames} frames, {Loads} loads"
        + (Broken > 0 ? $", {Broken} fields broken" : "")
        + $"; faults {FaultsRaised} from {FaultPlaces} places, {FaultLines} log lines, {FaultsDropped} dropped; "
        + $"invariant checks {InvariantChecks}; crashes {CrashCount}, fault-log problems {FaultLogProblems.Count}, invariant violations {InvariantViolations.Count}"
        + string.Concat(Crashes.Concat(FaultLogProblems).Concat(InvariantViolations).Take(5).Select(p => "\n    " + p));
}

public sealed record StormReport(IReadOnlyList<ArenaReport> Arenas, TimeSpan Elapsed)
{
    /// <summary>
    /// Faults alone do not spoil a run, since the engine caught and logged them. CrashCount is
    /// tested rather than the capped list of crashes.
    /// </summary>
    public bool Clean => Arenas.All(a => a.CrashCount == 0 && a.FaultLogProblems.Count == 0 && a.InvariantViolations.Count == 0);

    /// <summary>
    /// Operations already include the button presses, so the number in brackets is a share of the
    /// first and not an addition. Distinct places are those still listed plus those dropped.
    /// </summary>
    public override string ToString() =>
        $"random-press storm: {Arenas.Sum(a => a.Operations)} presses ({Arenas.Sum(a => a.ButtonPresses)} of buttons), {Arenas.Sum(a => a.FieldChanges)} field changes, {Arenas.Sum(a => a.Frames)} frames, {Arenas.Sum(a => a.Loads)} loads over {Arenas.Count} arenas in {Elapsed.TotalSeconds:F0} s; "
        + $"crashes {Arenas.Sum(a => a.CrashCount)}; faults {Arenas.Sum(a => a.FaultsRaised)} raised at {Arenas.Sum(a => a.FaultPlaces + a.FaultsDropped)} distinct places, {Arenas.Sum(a => a.FaultLines)} log lines ({Arenas.Sum(a => a.FaultsDropped)} places dropped from the bounded lists, still counted); "
        + $"fault-log problems {Arenas.Sum(a => a.FaultLogProblems.Count)}; selection-index invariant: {Arenas.Sum(a => a.InvariantChecks)} checks, {Arenas.Sum(a => a.InvariantViolations.Count)} violations\n"
        + string.Join('\n', Arenas);
}

/// <summary>
/// Seeded random presses of every bound operation — the scene's buttons and every public
/// operation of every component, with random arguments — mixed with random field changes,
/// frames and scene loads, on every scene of the build list (as shipped and with broken fields)
/// and on a scene with every component. Nothing may come out of the engine; every fault is logged
/// once with its place and counted when it repeats; and a selection index that lies inside its
/// list before an operation lies inside it afterwards.
/// </summary>
public static class PressStorm
{
    public static StormReport Run(StormOptions o)
    {
        var clock = Stopwatch.StartNew();
        var content = ContentFolder.Open(o.Content);
        var arenas = new List<(string Name, Func<GameEngine, Random, int> Open)>();
        foreach (var name in content.BuildList)
        {
            // Read once, built afresh for each arena.
            var scene = new Lazy<IPreparedScene>(() => content.Prepare(name));
            // The two arenas of a scene may ask for it at the same moment. Lazy's default mode
            // lets one thread prepare it while the other waits, and it hands a failure to both,
            // where Guard notes it as a crash.
            arenas.Add((name, (e, _) => Open(e, scene.Value)));
            // The operands run left to right, so the scene is open before its fields are broken.
            // Open adds 0, which leaves the sum as the number of fields broken.
            arenas.Add(($"{name} with broken fields", (e, r) => Open(e, scene.Value) + Breakage.Apply(e, r)));
        }

        // The scene's seed is drawn from the arena's own random source, so it follows from the
        // run's seed yet differs between this arena and the next.
        arenas.Add(("every component", (e, r) => Open(e, new EveryComponentScene(r.Next()))));
        arenas.Add(("every component with broken fields", (e, r) => Open(e, new EveryComponentScene(r.Next())) + Breakage.Apply(e, r)));

        // Each arena has an engine of its own and its own seed: they run side by side, and each runs the same way alone.
        var reports = new ArenaReport[arenas.Count];
        // Half the processors, but at least one: 8 give 4, and a single one gives 0, which is
        // raised to 1.
        Parallel.For(0, arenas.Count, new ParallelOptions { MaxDegreeOfParallelism = Math.Max(1, Environment.ProcessorCount / 2) }, i =>
        {
            // The first arenas take one step more until the remainder is used, so the budgets add
            // up to exactly Steps. With 1,260,000 steps and 22 arenas, 16 arenas get 57,273 and 6
            // get 57,272.
            var budget = o.Steps / arenas.Count + (i < o.Steps % arenas.Count ? 1 : 0);
            // Each pass writes only its own slot, so the array needs no lock and keeps the order
            // of the arenas.
            var report = reports[i] = new Arena(content, arenas[i].Name, arenas[i].Open, Seeds.For(o.Seed, i)).Run(budget);
            if (o.Progress is { } progress)
            {
                // Arenas on other threads may finish at the same time and share this writer.
                lock (progress)
                {
                    progress.WriteLine($"{report.Name}: {report.Operations} presses, {report.CrashCount} crashes ({clock.Elapsed.TotalSeconds:F0} s)");
                }
            }
        });

        return new StormReport(reports, clock.Elapsed);
    }

    /// <summary>
    /// Returns 0 so that opening a scene fits the openers' signature, whose result is the number of
    /// broken fields.
    /// </summary>
    private static int Open(GameEngine engine, IPreparedScene scene)
    {
        engine.OpenScene(scene);
        return 0;
    }

    /// <summary>One engine, one starting scene, one stream of random operations.</summary>
    private sealed class Arena(ContentFolder content, string name, Func<GameEngine, Random, int> open, int seed)
    {
        /// <summary>
        /// Limits the crashes, fault-log problems and violations kept in each list, so that one
        /// repeated failure cannot fill the memory.
        /// </summary>
        private const int MostNoted = 20;
        /// <summary>
        /// The opener and the loop draw from this one source, so adding, removing or moving a draw
        /// changes every choice after it.
        /// </summary>
        private readonly Random _random = new(seed);
        private readonly List<string> _crashes = [];
        private readonly List<string> _violations = [];
        private readonly List<(GameComponent Component, OperationInfo Operation)> _operations = [];
        private readonly List<(GameComponent Component, FieldInfo Field)> _fields = [];
        private readonly List<BoundOperation> _buttons = [];
        private readonly List<SceneObject> _objects = [];
        private readonly List<CameraPart> _cameras = [];
        private readonly List<SliderPart> _sliders = [];
        /// <summary>
        /// Kept across scene changes, because the pairs depend on the component's type alone.
        /// Gather therefore does not clear it.
        /// </summary>
        private readonly Dictionary<Type, (FieldInfo Index, FieldInfo List)[]> _slots = [];
        private int _faultLines;
        /// <summary>
        /// These do not add up to the budget: a load counts as a load and a frame, and a field
        /// whose type gets no value counts as nothing.
        /// </summary>
        private long _operationsRun, _buttonPresses, _fieldChanges, _frames, _loads, _checks, _crashCount;
        /// <summary>
        /// The first open scene when the lists were filled, or null if none was open, in which case
        /// the lists are gathered again at the next step.
        /// </summary>
        private Scene? _gathered;

        public ArenaReport Run(int budget)
        {
            var log = new List<string>();
            using var engine = new GameEngine(new EngineOptions
            {
                SceneSource = content,
                QualityLevels = content.QualityLevels,
                Settings = new MemorySettings(),
                Seed = seed,
                LogSink = line =>
                {
                    if (line.Level == LogLevel.Fault)
                    {
                        _faultLines++;
                        // Only the text is limited; _faultLines goes on counting, because the
                        // check of the totals needs the full number.
                        if (log.Count < 5000)
                        {
                            log.Add(line.ToString());
                        }
                    }
                },
            });
            // If opening throws, the crash is noted, the count of broken fields becomes 0 and the
            // loop still runs on whatever is open.
            var broken = Guard(() => open(engine, _random));
            for (var i = 0; i < budget; i++)
            {
                // Any step may have replaced the scene, and the lists would then still point into
                // the old one. Objects added to the same scene later do not join the lists.
                if (_gathered is null || engine.OpenScenes.Count == 0 || engine.OpenScenes[0] != _gathered)
                {
                    Gather(engine);
                }

                // One roll picks the step: 70% operations, 10% buttons, 10% field changes, 9.95%
                // frames and 0.05% loads, about 29 loads in 57,272 steps. An empty list passes its
                // share on to the next branch that can run, in the end to frames.
                var roll = _random.NextDouble();
                if (roll < 0.70 && _operations.Count > 0)
                {
                    var (component, operation) = _operations[_random.Next(_operations.Count)];
                    var argument = operation.ParameterType is { } p ? Argument(p) : null;
                    Checked(engine, component, () => engine.Invoke(component, operation, argument));
                    _operationsRun++;
                }
                else if (roll < 0.80 && _buttons.Count > 0)
                {
                    var button = _buttons[_random.Next(_buttons.Count)];
                    Checked(engine, button.Component, () => engine.Press(button));
                    _operationsRun++;
                    _buttonPresses++;
                }
                else if (roll < 0.90 && _fields.Count > 0)
                {
                    var (component, field) = _fields[_random.Next(_fields.Count)];
                    // A field whose type Value cannot fill is left alone, but the step is still
                    // spent.
                    if (Value(field.FieldType) is (true, var value))
                    {
                        // Set without Checked, since a random value may rightly put an index
                        // outside its list. Checked skips such an index until it is inside again.
                        Guard(() => field.SetValue(component, value));
                        _fieldChanges++;
                    }
                }
                else if (roll < 0.9995)
                {
                    Guard(engine.RunFrame);
                    _frames++;
                }
                else
                {
                    Load(engine);
                }
            }

            return new ArenaReport(name, _operationsRun, _buttonPresses, _fieldChanges, _frames, _loads, broken,
                engine.Faults.Total, engine.Faults.Entries.Count, _faultLines, engine.Faults.Dropped, _checks,
                _crashCount, _crashes, FaultLogProblems(engine, log), _violations);
        }

        private void Load(GameEngine engine)
        {
            _loads++;
            var list = content.BuildList;
            // Half the loads name a listed scene. The rest use an index from -2 to Count + 1, as
            // the upper bound is exclusive: with 10 scenes that is -2 to 11, of which four lie
            // outside the list. An empty list leaves only the second way.
            if (_random.Next(2) == 0 && list.Count > 0)
            {
                Guard(() => engine.RequestLoad(list[_random.Next(list.Count)]));
            }
            else
            {
                Guard(() => engine.Host.Scenes.LoadInBackground(_random.Next(-2, list.Count + 2)));
            }

            // The frame follows the request directly, so no other random step comes between them.
            Guard(engine.RunFrame);
            _frames++;
        }

        /// <summary>Every fault was logged once, with its place, and repeats were counted.</summary>
        private List<string> FaultLogProblems(GameEngine engine, List<string> lines)
        {
            var problems = new List<string>();
            var faults = engine.Faults;
            // Each distinct fault should have logged one line, whether it is still listed or was
            // dropped: 40 listed and 3 dropped call for 43 lines.
            if (faults.Entries.Count + faults.Dropped != _faultLines)
            {
                problems.Add($"{_faultLines} fault lines logged for {faults.Entries.Count + faults.Dropped} distinct faults");
            }

            var counted = faults.Entries.Sum(f => (long)f.Count);
            // With nothing dropped, the counts must add up to the total exactly. Once places were
            // dropped their repeats are missing here, so the sum may be lower but not higher.
            if (faults.Dropped == 0 ? counted != faults.Total : counted > faults.Total)
            {
                problems.Add($"the fault list counts {counted} faults of {faults.Total} raised");
            }

            foreach (var f in faults.Entries)
            {
                // Must match the way the engine writes a fault line. The closing colon keeps an
                // operation from matching a longer name that starts the same way.
                var place = $"{f.Scene}/{f.ObjectPath} {f.Component}.{f.Operation}:";
                // The && binds tighter than the ||, so an empty object path is excused only for
                // the engine's own faults, while the other three parts are always required.
                if (f.Component.Length == 0 || f.Operation.Length == 0 || f.Message.Length == 0 || f.ObjectPath.Length == 0 && f.Component != "engine")
                {
                    problems.Add($"a fault without its place: {f}");
                }
                else if (faults.Dropped == 0 && !lines.Exists(l => l.Contains(place, StringComparison.Ordinal)) && lines.Count < 5000)
                {
                    // Reached only while no fault was dropped and fewer than 5,000 lines were
                    // kept; past that limit a missing line proves nothing.
                    problems.Add($"a fault not logged with its place: {f}");
                }

                if (problems.Count >= MostNoted)
                {
                    break;
                }
            }

            return problems;
        }

        private void Gather(GameEngine engine)
        {
            _operations.Clear();
            _fields.Clear();
            _buttons.Clear();
            _objects.Clear();
            _cameras.Clear();
            _sliders.Clear();
            _gathered = engine.OpenScenes.Count > 0 ? engine.OpenScenes[0] : null;
            foreach (var obj in engine.OpenScenes.SelectMany(s => s.AllObjects()))
            {
                _objects.Add(obj);
                if (obj.Camera is { } camera)
                {
                    _cameras.Add(camera);
                }

                if (obj.Slider is { } slider)
                {
                    _sliders.Add(slider);
                }
                if (obj.Ui?.OnClick is { } click)
                {
                    _buttons.Add(click);
                }

                foreach (var component in obj.Components)
                {
                    var type = ComponentTypeInfo.Of(component.GetType());
                    // There is one entry per component and operation, so a type used by many
                    // objects is picked more often.
                    _operations.AddRange(type.Operations.Select(op => (component, op)));
                    _fields.AddRange(type.Fields.Where(f => !f.IsInitOnly).Select(f => (component, f)));
                }
            }
        }

        /// <summary>Runs an operation of a component and checks that its selection indices that were inside their lists stay inside.</summary>
        private void Checked(GameEngine engine, GameComponent component, Action call)
        {
            var slots = Slots(component.GetType());
            Span<bool> inside = stackalloc bool[slots.Length];
            for (var i = 0; i < slots.Length; i++)
            {
                // Taken before the call, because only an index that was inside can be said to have
                // left.
                inside[i] = Inside(component, slots[i]);
            }

            // Guard swallows an exception, so the indices are also checked after a call that
            // crashed.
            Guard(call);
            for (var i = 0; i < slots.Length; i++)
            {
                if (!inside[i])
                {
                    continue;
                }

                // Counts indices rather than calls: a component with two indices inside their
                // lists adds 2.
                _checks++;
                var index = (int)slots[i].Index.GetValue(component)!;
                // Loading the stored choice may bring any value: that is the load operation's rule.
                if (!Inside(component, slots[i]) && index != engine.Settings.Read(slots[i].Index.Name) && _violations.Count < MostNoted)
                {
                    _violations.Add($"{component.GetType().Name}.{slots[i].Index.Name} left its list ({index} of {(slots[i].List.GetValue(component) as Array)?.Length})");
                }
            }
        }

        /// <summary>
        /// A missing list has no inside, nor has an empty one, as 0 &lt; 0 fails. A list of 3
        /// accepts 0 to 2.
        /// </summary>
        private static bool Inside(GameComponent component, (FieldInfo Index, FieldInfo List) slot) =>
            slot.List.GetValue(component) is Array list && (int)slot.Index.GetValue(component)! is var i && i >= 0 && i < list.Length;

        private (FieldInfo Index, FieldInfo List)[] Slots(Type type)
        {
            if (!_slots.TryGetValue(type, out var slots))
            {
                // Pairs each int field with the array that Breakage.ListField finds by name; an
                // int without such an array is no selection index and is dropped.
                slots = [.. ComponentTypeInfo.Of(type).Fields.Where(f => f.FieldType == typeof(int))
                    .Select(f => (Index: f, List: Breakage.ListField(f, type)))
                    .Where(s => s.List is not null)
                    .Select(s => (s.Index, s.List!))];
                _slots[type] = slots;
            }

            return slots;
        }

        /// <summary>
        /// A type that Value cannot fill gives null, just like a null drawn on purpose.
        /// </summary>
        private object? Argument(Type type) => Value(type) is (true, var v) ? v : null;

        /// <summary>
        /// The small numbers can fall inside short lists; the negative and the extreme ones try the
        /// bounds.
        /// </summary>
        private static readonly int[] Ints = [0, 1, 2, 3, 4, 5, 6, 7, 8, 9, 10, 11, 12, -1, -2, int.MinValue, int.MaxValue, 100, 1000];
        private static readonly float[] Floats = [0, 1, -1, 0.5f, 2, 1e30f, -1e30f, float.NaN, float.PositiveInfinity, float.NegativeInfinity, float.Epsilon];
        private static readonly string[] Texts = ["", "x", "Menu", "Level1", "http://example.invalid/?a=1&b=2", "bazaar://details?id=x", "no such scene", new('w', 10_000), "\0", "../../etc/passwd"];

        /// <summary>
        /// The first part tells whether a value could be made. True with null means that null is
        /// the value to use, while false means that there is none.
        /// </summary>
        private (bool, object?) Value(Type type)
        {
            if (type == typeof(int))
            {
                return (true, _random.Next(4) == 0 ? _random.Next(int.MinValue, int.MaxValue) : Ints[_random.Next(Ints.Length)]);
            }

            if (type == typeof(float))
            {
                return (true, Floats[_random.Next(Floats.Length)]);
            }

            if (type == typeof(double))
            {
                return (true, (double)Floats[_random.Next(Floats.Length)]);
            }

            if (type == typeof(bool))
            {
                return (true, _random.Next(2) == 0);
            }

            if (type == typeof(string))
            {
                return (true, _random.Next(8) == 0 ? null : Texts[_random.Next(Texts.Length)]);
            }

            if (type.IsEnum)
            {
                var values = Enum.GetValuesAsUnderlyingType(type);
                // One draw in five takes a number from -3 to 99, which may name no member of the
                // enum. ToObject turns the plain number into the enum type that reflection
                // expects.
                return (true, _random.Next(5) == 0 ? Enum.ToObject(type, _random.Next(-3, 100)) : Enum.ToObject(type, values.GetValue(_random.Next(values.Length))!));
            }

            if (type == typeof(ISceneObject) || type == typeof(SceneObject))
            {
                // May be null, or an object destroyed since the last Gather.
                return (true, SomeObject());
            }

            if (type == typeof(ICamera))
            {
                return (true, _random.Next(4) == 0 || _cameras.Count == 0 ? null : _cameras[_random.Next(_cameras.Count)]);
            }

            if (type == typeof(ISlider))
            {
                return (true, _random.Next(4) == 0 || _sliders.Count == 0 ? null : _sliders[_random.Next(_sliders.Count)]);
            }

            if (type == typeof(ISceneObject[]))
            {
                if (_random.Next(6) == 0)
                {
                    return (true, null);
                }

                var list = new ISceneObject?[_random.Next(0, 8)];
                for (var i = 0; i < list.Length; i++)
                {
                    // SomeObject gives null one time in eight as well, so about 21% of the entries
                    // are null (0.1 + 0.9 / 8).
                    list[i] = _random.Next(10) == 0 ? null : SomeObject();
                }

                return (true, list);
            }

            // Other reference types get null; other value types, such as a vector, report that no
            // value was made.
            return (!type.IsValueType, null);
        }

        private SceneObject? SomeObject() => _objects.Count == 0 || _random.Next(8) == 0 ? null : _objects[_random.Next(_objects.Count)];

        private T Guard<T>(Func<T> call)
        {
            try
            {
                return call();
            }
            catch (Exception e)
            {
                Crash(e);
                // The caller goes on with the type's default, which is 0 for the count of broken
                // fields.
                return default!;
            }
        }

        private void Guard(Action call)
        {
            try
            {
                call();
            }
            catch (Exception e)
            {
                Crash(e);
            }
        }

        private void Crash(Exception e)
        {
            // Counted before the limit is tested, so the total stays right after the notes stop at
            // twenty.
            _crashCount++;
            if (_crashes.Count < MostNoted)
            {
                _crashes.Add($"{e.GetType().Name}: {e.Message} at {e.StackTrace?.Split('\n').FirstOrDefault()?.Trim()}");
            }
        }
    }
}

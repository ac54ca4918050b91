using System.Diagnostics;
using System.Numerics;
using System.Text.RegularExpressions;
using CarTuner.Engine.Runtime;
using CarTuner.Engine.SceneFiles;
using CarTuner.Engine.Scenes;
using CarTuner.Engine.Settings;

namespace CarTuner.Reliability.Scenes;

/// <summary>How a broken scene file fared on one way of loading it.</summary>
public enum LoadOutcome
{
    /// <summary>One error naming the file, the line and what is wrong; the open scene stayed.</summary>
    RejectedClearly,

    /// <summary>The mutation left a good scene file, and it loaded.</summary>
    Accepted,

    /// <summary>An error without the file and place, or more than one.</summary>
    RejectedUnclearly,

    /// <summary>A file that must be rejected was loaded, or a number came in as infinity.</summary>
    AcceptedBadFile,

    /// <summary>An exception other than the loader's own error came out.</summary>
    Crashed,

    /// <summary>The load did not end in time.</summary>
    Hung,

    /// <summary>The file was rejected but the open scene did not stay.</summary>
    SceneLost,
}

/// <summary>One broken file, one way of loading it, and what came of it.</summary>
public sealed record MutantResult(string Scene, MutationKind Kind, string What, string Way, LoadOutcome Outcome, string Message);

public sealed record SceneCorpusOptions
{
    public required string Content { get; init; }

    public required string Work { get; init; }

    public int Seed { get; init; } = 1;

    /// <summary>Mutants per kind and scene (the fixed kinds make one each).</summary>
    public int PerKind { get; init; } = 10;

    /// <summary>Whether to make the very large files (<see cref="ManyObjects"/> objects more).</summary>
    public bool Large { get; init; } = true;

    /// <summary>How many objects the very large files add: 100,000 at full size; a test sizes them to itself.</summary>
    public int ManyObjects { get; init; } = 100_000;

    /// <summary>How long one load may take before it counts as hung: a guard against a hang, not a measure of speed.</summary>
    public TimeSpan Timeout { get; init; } = TimeSpan.FromSeconds(20);

    /// <summary>Only these scenes of the build list; all when null.</summary>
    public IReadOnlyCollection<string>? Scenes { get; init; }

    public TextWriter? Progress { get; init; }
}

public sealed record SceneCorpusReport(IReadOnlyList<MutantResult> Results, TimeSpan Elapsed)
{
    public int Count(LoadOutcome outcome) => Results.Count(r => r.Outcome == outcome);

    public IEnumerable<MutantResult> Failures => Results.Where(r => r.Outcome > LoadOutcome.Accepted);

    public int Rejected => Count(LoadOutcome.RejectedClearly) + Count(LoadOutcome.RejectedUnclearly) + Count(LoadOutcome.SceneLost);

    public override string ToString()
    {
        var lines = new List<string>
        {
            $"loads of broken scene files: {Results.Count} ({Results.Select(r => (r.Scene, r.What)).Distinct().Count()} files from {Results.Select(r => r.Scene).Distinct().Count()} scenes, each by name and in the background); {Elapsed.TotalSeconds:F0} s",
            $"rejected with one clear error naming file and place: {Count(LoadOutcome.RejectedClearly)} of {Rejected} rejected ({(Rejected == 0 ? 100 : 100.0 * Count(LoadOutcome.RejectedClearly) / Rejected):F1}%)",
            $"good files after all (loaded): {Count(LoadOutcome.Accepted)}; bad files accepted: {Count(LoadOutcome.AcceptedBadFile)}",
            $"crashes: {Count(LoadOutcome.Crashed)}, hangs: {Count(LoadOutcome.Hung)}, open scene lost: {Count(LoadOutcome.SceneLost)}, unclear errors: {Count(LoadOutcome.RejectedUnclearly)}",
        };
        foreach (var kind in Results.GroupBy(r => r.Kind))
        {
            lines.Add($"  {kind.Key}: {kind.Count()} loads, {kind.Count(r => r.Outcome == LoadOutcome.RejectedClearly)} rejected clearly, {kind.Count(r => r.Outcome == LoadOutcome.Accepted)} good");
        }

        lines.AddRange(Failures.Take(20).Select(f => $"  FAILED {f.Outcome} {f.Scene} {f.Kind} ({f.What}, {f.Way}): {Short(f.Message)}"));
        return string.Join('\n', lines);
    }

    private static string Short(string text) => text.Length <= 300 ? text : text[..300] + "…";
}

/// <summary>
/// Loads broken copies of every scene of the build list, by name and in the background by build
/// index, into an engine that has the good scene open, and checks each error and that the open
/// scene stays.
/// </summary>
public static class SceneCorpus
{
    public static SceneCorpusReport Run(SceneCorpusOptions o)
    {
        var clock = Stopwatch.StartNew();
        var content = CopyContent(o.Content, Path.Combine(o.Work, "content"));
        var folder = ContentFolder.Open(content);
        var good = ContentFolder.Open(CopyContent(o.Content, Path.Combine(o.Work, "good-content")));
        var results = new List<MutantResult>();
        for (var index = 0; index < folder.BuildList.Count; index++)
        {
            var name = folder.BuildList[index];
            if (o.Scenes is { } only && !only.Contains(name))
            {
                continue;
            }

            var file = folder.SceneFile(index);
            var pristine = File.ReadAllBytes(file);
            var mutator = new SceneMutator(pristine, Seeds.For(o.Seed, name, index), o.Large ? o.ManyObjects : 0);
            var loader = new Loader(folder, name, index, file, good.Prepare(name), o.Timeout);
            try
            {
                foreach (var mutant in mutator.All(o.PerKind))
                {
                    File.WriteAllBytes(file, mutant.Bytes);
                    results.Add(loader.ByName(mutant));
                    results.Add(loader.InBackground(mutant));
                }
            }
            finally
            {
                File.WriteAllBytes(file, pristine);
                loader.Dispose();
            }

            o.Progress?.WriteLine($"{name}: {results.Count(r => r.Scene == name)} loads, {results.Count(r => r.Scene == name && r.Outcome > LoadOutcome.Accepted)} failed");
        }

        return new SceneCorpusReport(results, clock.Elapsed);
    }

    private static string CopyContent(string from, string to)
    {
        if (Directory.Exists(to))
        {
            Directory.Delete(to, recursive: true);
        }

        foreach (var source in Directory.EnumerateFiles(from, "*", SearchOption.AllDirectories))
        {
            var target = Path.Combine(to, Path.GetRelativePath(from, source));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(source, target);
        }

        return to;
    }

    /// <summary>An engine with the good scene open, into which the broken copies are loaded.</summary>
    private sealed class Loader(ContentFolder folder, string name, int index, string file, IPreparedScene pristine, TimeSpan timeout) : IDisposable
    {
        private GameEngine? _engine;
        private Scene? _open;

        public MutantResult ByName(SceneMutant mutant) => Check(mutant, "by name", engine =>
        {
            string? error = null;
            try
            {
                engine.RequestLoad(name);
            }
            catch (SceneLoadException e)
            {
                error = e.Message;
            }

            engine.RunFrame();
            return (error, error is null ? 0 : 1);
        });

        public MutantResult InBackground(SceneMutant mutant) => Check(mutant, "in the background", engine =>
        {
            // Only the load's own faults: a scene that loads may fault in its first frames on its own account.
            var before = LoadFaults(engine).ToDictionary(f => f, f => f.Count);
            var total = before.Values.Sum();
            var load = engine.Host.Scenes.LoadInBackground(index);
            for (var i = 0; i < 5 && load is { IsDone: false } && LoadFaults(engine).Sum(f => f.Count) == total; i++)
            {
                engine.RunFrame();
            }

            var fault = LoadFaults(engine).FirstOrDefault(f => !before.TryGetValue(f, out var count) || count != f.Count);
            return (fault?.Message, LoadFaults(engine).Sum(f => f.Count) - total);
        });

        private static IEnumerable<FaultRecord> LoadFaults(GameEngine engine) =>
            engine.Faults.Entries.Where(f => f is { Component: "engine", Operation: "load in background" });

        private MutantResult Check(SceneMutant mutant, string way, Func<GameEngine, (string? Error, int Errors)> load)
        {
            var engine = Engine();
            var open = _open!;
            // A thread of its own: a starved thread pool must not count as a hung load.
            var work = Task.Factory.StartNew(() => load(engine), CancellationToken.None, TaskCreationOptions.LongRunning, TaskScheduler.Default);
            Result(out var outcome, out var message);
            return new MutantResult(name, mutant.Kind, mutant.What, way, outcome, message);

            void Result(out LoadOutcome outcome, out string message)
            {
                try
                {
                    if (!work.Wait(timeout))
                    {
                        // The engine is left to its thread; the next file gets a new one.
                        _engine = null;
                        (outcome, message) = (LoadOutcome.Hung, $"no end within {timeout.TotalSeconds} s");
                        return;
                    }
                }
                catch (AggregateException e)
                {
                    _engine?.Dispose();
                    _engine = null;
                    var inner = e.InnerException!;
                    (outcome, message) = (LoadOutcome.Crashed, $"{inner.GetType().Name}: {inner.Message}\n{inner.StackTrace}");
                    return;
                }

                var (error, errors) = work.Result;
                var stayed = engine.OpenScenes is [var only] && only == open && !open.IsClosed;
                if (error is null && errors == 0)
                {
                    var bad = NonFinite(engine);
                    (outcome, message) = mutant.MustReject ? (LoadOutcome.AcceptedBadFile, "loaded") : bad is not null ? (LoadOutcome.AcceptedBadFile, bad) : (LoadOutcome.Accepted, "");
                    // Back to the good scene for the next file.
                    engine.OpenScene(pristine);
                    _open = engine.OpenScenes[0];
                    return;
                }

                message = error ?? $"{errors} errors";
                outcome = errors != 1 || error is null || !Clear(error, mutant.Bytes) ? LoadOutcome.RejectedUnclearly
                    : !stayed ? LoadOutcome.SceneLost
                    : LoadOutcome.RejectedClearly;
                if (!stayed)
                {
                    engine.OpenScene(pristine);
                    _open = engine.OpenScenes[0];
                }
            }
        }

        /// <summary>Names the file and a line that the file has, on one line, in the loader's own words.</summary>
        private bool Clear(string message, byte[] bytes)
        {
            var match = Regex.Match(message, Regex.Escape(file) + @":(\d+)(?::(\d+))?: \S");
            if (!match.Success || message.Contains('\n', StringComparison.Ordinal) || message.Contains("Exception", StringComparison.Ordinal))
            {
                return false;
            }

            var lines = bytes.Count(b => b == (byte)'\n') + 1;
            return int.Parse(match.Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture) is var line && line >= 1 && line <= lines;
        }

        private GameEngine Engine()
        {
            if (_engine is null)
            {
                _engine = new GameEngine(new EngineOptions { SceneSource = folder, Settings = new MemorySettings(), QualityLevels = folder.QualityLevels });
                _engine.OpenScene(pristine);
                _open = _engine.OpenScenes[0];
                _engine.RunFrame();
            }

            return _engine;
        }

        /// <summary>A number of the loaded scene that is infinite or not a number, or null.</summary>
        private static string? NonFinite(GameEngine engine)
        {
            foreach (var obj in engine.OpenScenes.SelectMany(s => s.AllObjects()))
            {
                Vector3[] vectors = [obj.LocalPosition, obj.LocalScale, obj.Shape?.Size ?? default, obj.Collider?.Size ?? default];
                var q = obj.LocalRotation;
                if (vectors.Any(v => !float.IsFinite(v.X) || !float.IsFinite(v.Y) || !float.IsFinite(v.Z)) || !float.IsFinite(q.X + q.Y + q.Z + q.W))
                {
                    return $"'{obj.Path}' has a position, turn, scale or size that is not finite";
                }

                foreach (var component in obj.Components)
                {
                    foreach (var field in ComponentTypeInfo.Of(component.GetType()).Fields)
                    {
                        if (field.GetValue(component) is float f && !float.IsFinite(f) || field.GetValue(component) is double d && !double.IsFinite(d))
                        {
                            return $"the field {field.Name} of {component.GetType().Name} on '{obj.Path}' is not finite";
                        }
                    }
                }
            }

            return null;
        }

        public void Dispose() => _engine?.Dispose();
    }
}

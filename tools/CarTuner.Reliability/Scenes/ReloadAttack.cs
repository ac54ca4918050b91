using System.Diagnostics;
using System.Reflection;
using CarTuner.Engine.Runtime;
using CarTuner.Engine.SceneFiles;
using CarTuner.Reliability.Crash;

namespace CarTuner.Reliability.Scenes;

public sealed record ReloadAttackOptions
{
    /// <summary>The built game (cartuner.dll), whose hot reload is attacked.</summary>
    public required string Game { get; init; }

    public required string Work { get; init; }

    public int Trials { get; init; } = 100;

    /// <summary>The length of the chain of shared trees reloaded once at the end (each instancing the next).</summary>
    public int Deep { get; init; } = 5_000;

    public int Seed { get; init; } = 1;

    public TextWriter? Progress { get; init; }
}

/// <summary>
/// Hot reload under a tree changed while the game runs: the window's own reloader (loaded from the
/// built game) over the real headless engine and real files. Each trial makes a chain of shared
/// trees under the open scene, breaks one (bad JSON, an unknown property, an unknown component
/// type, a cycle, the file deleted), waits for the reloader to say so, then mends it (the file
/// fixed, or fixed and F5 pressed without a change of its time, or deleted and written again).
/// Goal: every fault noticed and named, every mend noticed, the banner gone and the mended scene
/// open, the running scene untouched in between; a chain thousands deep reloads without killing
/// the window.
/// </summary>
public static class ReloadAttack
{
    private static readonly string[] Faults = ["bad JSON", "an unknown property", "an unknown component type", "a cycle", "deleted"];

    private static readonly string[] Mends = ["fixed", "fixed, F5", "deleted, then written again"];

    public static AttackReport Run(ReloadAttackOptions o)
    {
        var report = new AttackReport("reload: a shared tree broken and mended under hot reload");
        var reloaderType = Assembly.LoadFrom(o.Game).GetType("CarTuner.Desktop.Window.SceneReloader", throwOnError: true)!;
        int noticed = 0, mended = 0;
        for (var trial = 0; trial < o.Trials; trial++)
        {
            var random = new Random(Seeds.For(o.Seed, trial));
            var fault = Faults[trial % Faults.Length];
            var mend = Mends[trial / Faults.Length % Mends.Length];
            var length = random.Next(1, 13);
            var broken = random.Next(length);
            var failures = new List<string>();
            using (var yard = new Yard(Path.Combine(o.Work, $"reload-{trial}"), length, reloaderType))
            {
                try
                {
                    var good = yard.Objects();
                    var file = yard.Break(broken, fault);
                    yard.Settle();
                    if (yard.Problem is not { } problem || !problem.Contains(fault == "a cycle" ? "cycle" : Path.GetFileName(file), StringComparison.Ordinal))
                    {
                        failures.Add($"{fault} in tree {broken} of {length}: not noticed or not named ({yard.Problem ?? "no message"})");
                    }
                    else
                    {
                        noticed++;
                    }

                    if (!yard.Objects().SequenceEqual(good))
                    {
                        failures.Add("the running scene changed while the fault stood");
                    }

                    yard.Mend(broken, mend);
                    if (yard.Problem is not null || !yard.Objects().SequenceEqual(good) || yard.Reloads != 1)
                    {
                        failures.Add($"{fault}, {mend}: not recovered ({yard.Problem ?? "no message"}; {yard.Reloads} reloads)");
                    }
                    else
                    {
                        mended++;
                    }
                }
                catch (Exception e) when (e is TargetInvocationException or IOException)
                {
                    failures.Add($"{fault}, {mend}: {e.InnerException?.GetType().Name ?? e.GetType().Name} escaped: {e.InnerException?.Message ?? e.Message}");
                }
            }

            report.Trial(failures);
        }

        report.Notes.Add($"faults noticed and named {noticed} of {o.Trials}; mends noticed and recovered {mended} of {o.Trials}");
        if (o.Deep > 0)
        {
            using var deep = new Yard(Path.Combine(o.Work, "reload-deep"), 1, reloaderType);
            deep.Chain(o.Deep);
            var clock = Stopwatch.StartNew();
            deep.Press();
            report.Notes.Add($"a chain of {o.Deep:N0} shared trees hot-reloaded in {clock.Elapsed.TotalSeconds:F1} s: {(deep.Problem is { } p ? "refused: " + p[..Math.Min(p.Length, 160)] : $"{deep.Reloads} reload")}; the window's engine runs on");
        }

        o.Progress?.WriteLine(report.Notes[0]);
        return report;
    }

    /// <summary>A content folder with one scene over a chain of shared trees, an engine on it and the window's reloader.</summary>
    private sealed class Yard : IDisposable
    {
        private readonly string _folder;
        private readonly int _length;
        private readonly GameEngine _engine;
        private readonly object _reloader;
        private readonly MethodInfo _poll;
        private readonly Type _type;
        private int _edits;

        public Yard(string folder, int length, Type reloaderType)
        {
            _folder = folder;
            _length = length;
            Directory.CreateDirectory(Path.Combine(folder, "scenes"));
            Directory.CreateDirectory(Path.Combine(folder, "prefabs"));
            File.WriteAllText(Path.Combine(folder, "build.json"), """{ "scenes": ["Yard"] }""");
            for (var i = 0; i < length; i++)
            {
                Write(Tree(i), Good(i));
            }

            Write(Path.Combine(folder, "scenes", "Yard.scene.json"), """{ "objects": [ { "name": "Stack", "prefab": "T0" } ] }""");
            var content = ContentFolder.Open(folder);
            _engine = new GameEngine(new EngineOptions { SceneSource = content, QualityLevels = content.QualityLevels });
            _engine.OpenScene(content.Prepare("Yard"));
            _engine.RunFrame();
            _type = reloaderType;
            // The engine, the content, the file limit; whatever a build's reloader takes after those is left at its default.
            var constructor = reloaderType.GetConstructors().Single();
            _reloader = constructor.Invoke([_engine, content, 256L * 1024 * 1024, .. constructor.GetParameters().Skip(3).Select(p => p.DefaultValue)]);
            _poll = reloaderType.GetMethod("Poll")!;
            Settle();
        }

        public string? Problem => (string?)_type.GetProperty("Problem")!.GetValue(_reloader);

        public int Reloads => (int)_type.GetProperty("Reloads")!.GetValue(_reloader)!;

        public string[] Objects() => [.. _engine.OpenScenes.SelectMany(s => s.AllObjects()).Select(o => o.Path)];

        private string Tree(int i) => Path.Combine(_folder, "prefabs", $"T{i}.prefab.json");

        private string Good(int i) => i == _length - 1
            ? $$"""{ "name": "T{{i}}", "children": [ { "name": "Part" } ] }"""
            : $$"""{ "name": "T{{i}}", "children": [ { "name": "Part" }, { "name": "Next", "prefab": "T{{i + 1}}" } ] }""";

        /// <summary>Writes a file with a time of its own, as an editor's save would.</summary>
        private void Write(string path, string text, DateTime? time = null)
        {
            File.WriteAllText(path, text);
            File.SetLastWriteTimeUtc(path, time ?? new DateTime(2026, 12, 24, 10, 0, 0, DateTimeKind.Utc).AddSeconds(++_edits));
        }

        public string Break(int i, string fault)
        {
            var file = Tree(i);
            switch (fault)
            {
                case "deleted":
                    File.Delete(file);
                    break;
                case "bad JSON":
                    Write(file, Good(i)[..^3]);
                    break;
                case "an unknown property":
                    Write(file, Good(i).Replace("\"name\": \"Part\"", "\"name\": \"Part\", \"colour\": 3", StringComparison.Ordinal));
                    break;
                case "an unknown component type":
                    Write(file, Good(i).Replace("\"name\": \"Part\"", "\"name\": \"Part\", \"components\": [ { \"type\": \"NoSuchThing\" } ]", StringComparison.Ordinal));
                    break;
                default:
                    Write(file, $$"""{ "name": "T{{i}}", "children": [ { "name": "Part" }, { "name": "Back", "prefab": "T0" } ] }""");
                    break;
            }

            return file;
        }

        public void Mend(int i, string mend)
        {
            var file = Tree(i);
            switch (mend)
            {
                case "fixed":
                    Write(file, Good(i));
                    Settle();
                    break;
                case "fixed, F5":
                    // Written back with the time it had before the fault: no look sees a change, F5 reads it.
                    var before = File.Exists(file) ? File.GetLastWriteTimeUtc(file) : DateTime.UnixEpoch;
                    Write(file, Good(i), before);
                    Press();
                    break;
                default:
                    File.Delete(file);
                    Settle();
                    Write(file, Good(i));
                    Settle();
                    break;
            }
        }

        /// <summary>A chain of shared trees under the scene's one object (shown, so that the whole chain is read), written in place of the yard's.</summary>
        public void Chain(int length)
        {
            for (var i = 0; i < length; i++)
            {
                File.WriteAllText(Path.Combine(_folder, "prefabs", $"C{i}.prefab.json"), i == length - 1
                    ? $$"""{ "name": "C{{i}}" }"""
                    : $$"""{ "name": "C{{i}}", "children": [ { "name": "Next", "prefab": "C{{i + 1}}" } ] }""");
            }

            Write(Path.Combine(_folder, "scenes", "Yard.scene.json"), """{ "objects": [ { "name": "Deep", "prefab": "C0" } ] }""");
        }

        /// <summary>Looks until nothing is pending, as the window does between frames (waiting for each read, as a scripted run does).</summary>
        public void Settle()
        {
            for (var i = 0; i < 3; i++)
            {
                _poll.Invoke(_reloader, [true, false, true]);
                _engine.RunFrame();
            }
        }

        /// <summary>F5.</summary>
        public void Press()
        {
            _poll.Invoke(_reloader, [false, true, true]);
            _engine.RunFrame();
        }

        public void Dispose()
        {
            _engine.Dispose();
            try
            {
                Directory.Delete(_folder, recursive: true);
            }
            catch (IOException)
            {
            }
        }
    }
}

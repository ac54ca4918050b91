using System.Diagnostics;
using System.Numerics;
using System.Reflection;
using System.Runtime.CompilerServices;
using CarTuner.Engine.Runtime;
using CarTuner.Engine.SceneFiles;
using CarTuner.Engine.Scenes;
using CarTuner.Engine.Settings;
using CarTuner.Logic.Platform;

namespace CarTuner.Reliability.Soak;

public sealed record SoakOptions
{
    public required string Content { get; init; }

    /// <summary>Frames of 1/60 s; 216,000 is an hour.</summary>
    public int Frames { get; init; } = 216_000;

    /// <summary>The level; by default the first scene named Level…, else the one with the most components.</summary>
    public string? Scene { get; init; }

    public int Seed { get; init; } = 1;

    /// <summary>Frames between two samples (3,600 = a minute).</summary>
    public int SampleEvery { get; init; } = 3_600;

    public TextWriter? Progress { get; init; }
}

/// <summary>The engine's state at one frame of the soak.</summary>
/// <remarks>
/// A siren on an object that was never shown has not started and has no routine; one that was
/// shown keeps exactly one, suspended while it is hidden. <see cref="SirensAsTheyShouldBe"/>
/// counts the sirens for which that holds: exactly one routine on a visible object, at most one on a hidden.
/// </remarks>
public sealed record SoakSample(int Frame, long ManagedBytes, int Routines, int Objects, int LogLines, long LogDropped, int Faults, int Sirens, int VisibleSirens, int SirensAsTheyShouldBe);

public sealed record SoakReport(string Scene, string Driven, int AddedSirens, IReadOnlyList<SoakSample> Samples, int Reloads, int LeftLevelsStillHeld, TimeSpan Elapsed)
{
    /// <summary>Memory may wobble by this much after warm-up (the collector's own bookkeeping).</summary>
    public const long MemorySlack = 2 * 1024 * 1024;

    public SoakSample Start => Samples[Math.Min(1, Samples.Count - 1)];

    public SoakSample End => Samples[^1];

    public bool MemoryFlat => End.ManagedBytes - Start.ManagedBytes <= MemorySlack;

    public bool SirensOk => Samples.Skip(1).All(s => s.SirensAsTheyShouldBe == s.Sirens);

    /// <summary>Nothing grows after warm-up; the log only by the two lines of each time the level was left and opened again.</summary>
    public bool NoGrowth => Samples.Skip(1).All(s => s.Routines <= Start.Routines && s.Objects <= Start.Objects && s.Faults <= Start.Faults && s.LogLines <= Start.LogLines + (2 * Reloads));

    public bool Clean => MemoryFlat && SirensOk && NoGrowth && LeftLevelsStillHeld == 0;

    public override string ToString() =>
        $"soak: {End.Frame + 1} frames ({(End.Frame + 1) / 216_000.0:F2} h of play at 1/60 s) in {Scene} in {Elapsed.TotalSeconds:F0} s; car: {Driven}; the level was left and reopened {Reloads} times, {LeftLevelsStillHeld} of the left ones still held in memory at the end\n"
        + $"managed memory after warm-up {Start.ManagedBytes / 1024.0:F0} KiB, at the end {End.ManagedBytes / 1024.0:F0} KiB ({(End.ManagedBytes - Start.ManagedBytes) / 1024.0:+0;-0} KiB){(MemoryFlat ? "" : "  GROWING")}\n"
        + $"routines {Start.Routines} → {End.Routines}, objects {Start.Objects} → {End.Objects}, log lines {Start.LogLines} → {End.LogLines} ({End.LogDropped} dropped), faults {Start.Faults} → {End.Faults}{(NoGrowth ? "" : "  GROWING")}\n"
        + $"siren components {End.Sirens} ({End.VisibleSirens} shown){(AddedSirens > 0 ? $", added {AddedSirens}: the level has none" : "")}; exactly one routine per shown siren (none or one per hidden) at every sample: {(SirensOk ? "yes" : "NO")}";
}

/// <summary>
/// An hour of play in a level, headless at fixed steps: the car driven round a loop, samples of
/// memory, routines, objects, the log and the faults once a minute of game time.
/// </summary>
public static class SoakRun
{
    public static SoakReport Run(SoakOptions o)
    {
        var clock = Stopwatch.StartNew();
        var content = ContentFolder.Open(o.Content);
        var scene = o.Scene ?? PickLevel(content);
        using var engine = new GameEngine(new EngineOptions
        {
            SceneSource = content,
            QualityLevels = content.QualityLevels,
            Settings = new MemorySettings(),
            Seed = o.Seed,
        });
        var (samples, left, driven, added, reloads) = Play(o, engine, content, scene);

        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        return new SoakReport(scene, driven, added, samples, reloads, left.Count(w => w.IsAlive), clock.Elapsed);
    }

    // Its own method, so that no local of the loop outlives it (a debug build keeps locals to the method's end).
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static (List<SoakSample> Samples, List<WeakReference> Left, string Driven, int Added, int Reloads) Play(SoakOptions o, GameEngine engine, ContentFolder content, string scene)
    {
        var player = new Player(engine, content, scene, o.Progress);
        var samples = new List<SoakSample>();
        for (var frame = 0; frame < o.Frames; frame = Math.Min(o.Frames, frame + o.SampleEvery))
        {
            // The first sample comes after the first frame, the last after the last.
            player.PlayUntil(frame == 0 ? 1 : Math.Min(o.Frames, frame + 1));
            Sampled(engine, player.Frame - 1);
        }

        if (player.Frame < o.Frames)
        {
            player.PlayUntil(o.Frames);
            Sampled(engine, o.Frames - 1);
        }

        return (samples, player.Left, player.Driven, player.AddedSirens, player.Reloads);

        void Sampled(GameEngine engine, int frame)
        {
            samples.Add(Sample(engine, frame));
            o.Progress?.WriteLine($"frame {frame}: {samples[^1]}");
        }
    }

    /// <summary>Plays the level frame by frame; holds the level as a field, so that a left level is referenced from nowhere once replaced.</summary>
    private sealed class Player(GameEngine engine, ContentFolder content, string scene, TextWriter? progress)
    {
        private readonly Keys? _keys = Keys.Of(engine);
        private Level? _level;

        public int Frame { get; private set; }

        public int Reloads { get; private set; }

        public List<WeakReference> Left { get; } = [];

        public string Driven => Current.Driven;

        public int AddedSirens => Current.AddedSirens;

        private Level Current => _level ??= Level.Open(engine, content, scene, _keys);

        [MethodImpl(MethodImplOptions.NoInlining)]
        public void PlayUntil(int end)
        {
            for (; Frame < end; Frame++)
            {
                if (Current.WasLeft(engine))
                {
                    // Something in the level left it (a finish line, a crash): back to the level, as a player would.
                    Reloads++;
                    progress?.WriteLine($"frame {Frame}: the level was left for {string.Join(", ", engine.OpenScenes.Select(s => s.Name))}; back to {scene}");
                    Left.Add(Current.Reference());
                    _level = Level.Open(engine, content, scene, _keys);
                }

                Current.Drive(Frame);
                engine.RunFrame();
            }
        }
    }

    /// <summary>The level as opened, with its car; a new one after every reload, so that nothing of the old level stays referenced.</summary>
    private sealed class Level
    {
        private readonly Scene _scene;
        private readonly SceneObject? _car;
        private readonly Keys? _keys;
        private readonly Vector3 _home;

        private Level(GameEngine engine, Keys? keys, int addedSirens)
        {
            _scene = engine.OpenScenes[0];
            _car = FindCar(engine);
            _keys = _car is not null && DrivenByKeys(_car) ? keys : null;
            _home = _car?.WorldPosition ?? Vector3.Zero;
            AddedSirens = addedSirens;
            Driven = _car is null ? "none found (nothing to drive)"
                : _keys is not null ? $"'{_car.Path}' driven with the keys (accelerate, steer both ways, brake, back onto the road once a minute)"
                : $"'{_car.Path}' moved round a loop of 12 m radius";
        }

        public string Driven { get; }

        public int AddedSirens { get; }

        [MethodImpl(MethodImplOptions.NoInlining)]
        public static Level Open(GameEngine engine, ContentFolder content, string scene, Keys? keys)
        {
            engine.OpenScene(content.Prepare(scene));
            var added = SirenComponents(engine).Count == 0 ? AddSirens(engine) : 0;
            return new Level(engine, keys, added);
        }

        /// <summary>A weak reference to the scene, to see that it is collected once left.</summary>
        public WeakReference Reference() => new(_scene);

        public bool WasLeft(GameEngine engine) => engine.OpenScenes.Count != 1 || engine.OpenScenes[0] != _scene;

        public void Drive(int frame)
        {
            if (_keys is not null)
            {
                _keys.Drive(frame);
            }
            else if (_car is { IsDestroyed: false })
            {
                var angle = frame / 600f * float.Tau;
                _car.SetWorldPosition(_home + new Vector3(12 * float.Sin(angle), 0, 12 * (1 - float.Cos(angle))));
                _car.SetLocalRotation(0, angle * 180 / float.Pi, 0);
            }
        }
    }

    private static string PickLevel(ContentFolder content) =>
        content.BuildList.FirstOrDefault(n => n.StartsWith("Level", StringComparison.Ordinal))
        ?? content.BuildList.OrderByDescending(n => content.Prepare(n) is var p && Count(p) is var c ? c : 0).First();

    private static int Count(IPreparedScene prepared)
    {
        using var engine = new GameEngine();
        engine.OpenScene(prepared);
        return engine.OpenScenes.SelectMany(s => s.AllObjects()).Sum(o => o.Components.Count());
    }

    /// <summary>The object of the car driver, else the first moving body named like a car, else the first moving body.</summary>
    private static SceneObject? FindCar(GameEngine engine)
    {
        var objects = engine.OpenScenes.SelectMany(s => s.AllObjects()).ToList();
        return objects.FirstOrDefault(o => o.Components.Any(c => c.GetType().Name.Contains("Driver", StringComparison.Ordinal)))
            ?? objects.FirstOrDefault(o => o.Body != BodyKind.Static && o.Name.Contains("Car", StringComparison.OrdinalIgnoreCase))
            ?? objects.FirstOrDefault(o => o.Body != BodyKind.Static);
    }

    private static bool DrivenByKeys(SceneObject car) => car.Components.Any(c => c.GetType().Name.Contains("Driver", StringComparison.Ordinal));

    /// <summary>The engine's held keys, where it has them (the driving components read them).</summary>
    internal sealed class Keys(object input, MethodInfo hold, MethodInfo release)
    {
        public static Keys? Of(GameEngine engine) =>
            engine.GetType().GetProperty("Input")?.GetValue(engine) is { } input
            && input.GetType().GetMethod("Hold", [typeof(string)]) is { } hold
            && input.GetType().GetMethod("Release", [typeof(string)]) is { } release
                ? new Keys(input, hold, release)
                : null;

        /// <summary>A 20 s round: accelerate turning right, straight, left, brake, right again; R once a minute.</summary>
        public void Drive(int frame)
        {
            var second = frame / 60 % 20;
            Set("Up", second is < 14 or >= 16);
            Set("Right", second is < 8 or >= 16);
            Set("Left", second is >= 10 and < 14);
            Set("Down", second is >= 14 and < 16);
            Set("R", frame % 3_600 == 0);
        }

        private void Set(string key, bool held) => (held ? hold : release).Invoke(input, [key]);
    }

    private static bool IsSiren(Type type) => type.GetInterfaces().Any(i => i.Name == "ISirenLights");

    private static List<(SceneObject Object, GameComponent Siren)> SirenComponents(GameEngine engine) =>
        [.. engine.OpenScenes.SelectMany(s => s.AllObjects()).SelectMany(o => o.Components.Where(c => IsSiren(c.GetType())).Select(c => (o, c)))];

    /// <summary>One object per siren type, with both lights, for a level that has no siren.</summary>
    private static int AddSirens(GameEngine engine)
    {
        var scene = engine.OpenScenes[0];
        var holder = scene.CreateObject("SoakSirens");
        var added = 0;
        foreach (var type in ComponentTypeInfo.ComponentTypes().Where(t => t.Assembly == typeof(GameComponent).Assembly && IsSiren(t)))
        {
            var obj = scene.CreateObject(type.Name, holder);
            var red = scene.CreateObject("Red", obj);
            var blue = scene.CreateObject("Blue", obj);
            var siren = obj.AddComponent(type);
            foreach (var field in ComponentTypeInfo.Of(type).Fields.Where(f => f.FieldType == typeof(ISceneObject)))
            {
                field.SetValue(siren, field.Name.Contains("red", StringComparison.OrdinalIgnoreCase) ? red : blue);
            }

            added++;
        }

        return added;
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private static SoakSample Sample(GameEngine engine, int frame)
    {
        // A siren on an object that was never shown has not started; one that was shown keeps one routine, suspended while hidden.
        var sirens = SirenComponents(engine);
        return new SoakSample(
            frame,
            GC.GetTotalMemory(forceFullCollection: true),
            engine.RoutineCount,
            engine.OpenScenes.Sum(s => s.AllObjects().Count()),
            engine.Log.Count,
            engine.Log.Dropped,
            engine.Faults.Entries.Count,
            sirens.Count,
            sirens.Count(s => s.Object.IsVisible),
            sirens.Count(s => s.Object.IsVisible ? engine.RoutinesOf(s.Siren) == 1 : engine.RoutinesOf(s.Siren) <= 1));
    }
}

using System.Diagnostics;
using System.Numerics;
using CarTuner.Engine;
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
public sealed record SoakSample(int Frame, long ManagedBytes, int Routines, int Objects, int LogLines, long LogDropped, int Faults, int SirenComponents, int SirensWithOneRoutine);

public sealed record SoakReport(string Scene, string Driven, int AddedSirens, IReadOnlyList<SoakSample> Samples, int Reloads, TimeSpan Elapsed)
{
    /// <summary>Memory may wobble by this much after warm-up (the collector's own bookkeeping).</summary>
    public const long MemorySlack = 2 * 1024 * 1024;

    public SoakSample Start => Samples[Math.Min(1, Samples.Count - 1)];

    public SoakSample End => Samples[^1];

    public bool MemoryFlat => End.ManagedBytes - Start.ManagedBytes <= MemorySlack;

    public bool SirensOk => Samples.Skip(1).All(s => s.SirensWithOneRoutine == s.SirenComponents);

    public bool NoGrowth => Samples.Skip(1).All(s => s.Routines <= Start.Routines && s.Objects <= Start.Objects && s.Faults <= Start.Faults && s.LogLines <= Start.LogLines);

    public bool Clean => MemoryFlat && SirensOk && NoGrowth;

    public override string ToString() =>
        $"soak: {End.Frame + 1} frames ({(End.Frame + 1) / 216_000.0:F2} h of play at 1/60 s) in {Scene} in {Elapsed.TotalSeconds:F0} s; car: {Driven}; scene reloads: {Reloads}\n"
        + $"managed memory after warm-up {Start.ManagedBytes / 1024.0:F0} KiB, at the end {End.ManagedBytes / 1024.0:F0} KiB ({(End.ManagedBytes - Start.ManagedBytes) / 1024.0:+0;-0} KiB){(MemoryFlat ? "" : "  GROWING")}\n"
        + $"routines {Start.Routines} → {End.Routines}, objects {Start.Objects} → {End.Objects}, log lines {Start.LogLines} → {End.LogLines} ({End.LogDropped} dropped), faults {Start.Faults} → {End.Faults}{(NoGrowth ? "" : "  GROWING")}\n"
        + $"siren components {End.SirenComponents}{(AddedSirens > 0 ? $" (added {AddedSirens}: the level has none)" : "")}, with exactly one routine at every sample: {(SirensOk ? "yes" : "NO")}";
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
        engine.OpenScene(content.Prepare(scene));
        var added = SirenComponents(engine).Count == 0 ? AddSirens(engine) : 0;
        var car = FindCar(engine);
        var driven = car is null ? "none found (nothing to drive)" : $"'{car.Path}' moved round a loop of 12 m radius";
        var home = car?.WorldPosition ?? Vector3.Zero;
        var opened = engine.OpenScenes[0];
        var reloads = 0;
        var samples = new List<SoakSample>();
        for (var frame = 0; frame < o.Frames; frame++)
        {
            if (engine.OpenScenes is not [var open] || open != opened)
            {
                // Something in the level left it (a finish line): back to the level, as a player would.
                reloads++;
                engine.OpenScene(content.Prepare(scene));
                added = SirenComponents(engine).Count == 0 ? AddSirens(engine) : added;
                opened = engine.OpenScenes[0];
                car = FindCar(engine);
            }

            if (car is { IsDestroyed: false })
            {
                var angle = frame / 600f * MathF.Tau;
                car.SetWorldPosition(home + new Vector3(12 * MathF.Sin(angle), 0, 12 * (1 - MathF.Cos(angle))));
                car.SetLocalRotation(0, angle * 180 / MathF.PI, 0);
            }

            engine.RunFrame();
            if (frame % o.SampleEvery == 0 || frame == o.Frames - 1)
            {
                samples.Add(Sample(engine, frame));
                o.Progress?.WriteLine($"frame {frame}: {samples[^1]}");
            }
        }

        return new SoakReport(scene, driven, added, samples, reloads, clock.Elapsed);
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

    private static bool IsSiren(Type type) => type.GetInterfaces().Any(i => i.Name == "ISirenLights");

    private static List<GameComponent> SirenComponents(GameEngine engine) =>
        [.. engine.OpenScenes.SelectMany(s => s.AllObjects()).SelectMany(o => o.Components).Where(c => IsSiren(c.GetType()))];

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

    private static SoakSample Sample(GameEngine engine, int frame)
    {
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
            sirens.Count(s => engine.RoutinesOf(s) == 1));
    }
}

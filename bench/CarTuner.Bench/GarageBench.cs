using BenchmarkDotNet.Attributes;
using CarTuner.Engine.Runtime;
using CarTuner.Logic.Platform;
using CarTuner.Logic.Scripts.Car;

namespace CarTuner.Bench;

/// <summary>
/// A garage with all 42 customizers, 3–5 alternatives per slot (about 3,500 objects). Start-up of
/// every customizer (one frame after the scene is built) against a plain loop doing the same
/// store reads and deactivate/activate work on the same objects; and a steady frame with nothing
/// pressed, which must allocate nothing.
/// </summary>
[MemoryDiagnoser]
public class GarageBench
{
    private GameEngine _engine = null!;
    private List<(string Key, ISceneObject?[] Alternatives)> _plainSlots = null!;
    private GameEngine _steady = null!;

    [IterationSetup(Targets = [nameof(StartUp), nameof(PlainLoop)])]
    public void BuildGarage()
    {
        _engine?.Dispose();
        (_engine, _plainSlots) = GarageFixture.Build();
    }

    [GlobalSetup(Target = nameof(SteadyFrame))]
    public void BuildSteady()
    {
        (_steady, _) = GarageFixture.Build();
        _steady.RunFrames(2);
    }

    /// <summary>The first frame: every customizer loads its slots and shows them.</summary>
    [Benchmark]
    public void StartUp() => _engine.RunFrame();

    /// <summary>The same reads and the same deactivate/activate calls, without the engine.</summary>
    [Benchmark(Baseline = true)]
    public void PlainLoop()
    {
        var settings = _engine.Settings;
        foreach (var (key, alternatives) in _plainSlots)
        {
            var index = settings.Read(key);
            foreach (var a in alternatives)
            {
                a!.Deactivate();
            }

            alternatives[index]!.Activate();
        }
    }

    /// <summary>A frame of the started garage with nothing pressed.</summary>
    [Benchmark]
    public void SteadyFrame() => _steady.RunFrame();
}

/// <summary>Builds the benchmark garage in code: every customizer on its own vehicle object.</summary>
internal static class GarageFixture
{
    public static (GameEngine Engine, List<(string Key, ISceneObject?[] Alternatives)> Slots) Build()
    {
        var engine = new GameEngine(new EngineOptions { Seed = 1 });
        var scene = engine.CreateScene("Garage");
        var vehicles = scene.CreateObject("Vehicles");
        var slots = new List<(string, ISceneObject?[])>();
        var types = typeof(Customizer).Assembly.GetTypes()
            .Where(t => t.IsSubclassOf(typeof(Customizer)) && !t.IsAbstract)
            .OrderBy(t => t.Name, StringComparer.Ordinal);
        var n = 0;
        foreach (var type in types)
        {
            var vehicle = scene.CreateObject(type.Name, vehicles);
            var info = ComponentTypeInfo.Of(type);
            var customizer = vehicle.AddComponent(type);
            foreach (var field in info.Fields.Where(f => f.FieldType == typeof(ISceneObject?[])))
            {
                var group = scene.CreateObject(field.Name, vehicle);
                var alternatives = new ISceneObject?[3 + (n++ % 3)];
                for (var i = 0; i < alternatives.Length; i++)
                {
                    alternatives[i] = scene.CreateObject($"{field.Name}{i}", group);
                }

                field.SetValue(customizer, alternatives);
                var indexField = info.Fields[info.Fields.ToList().IndexOf(field) - (info.Fields.Count / 2)];
                slots.Add((indexField.Name, alternatives));
            }
        }

        return (engine, slots);
    }
}

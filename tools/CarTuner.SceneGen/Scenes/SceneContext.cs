using System.Text.Json.Nodes;
using CarTuner.SceneGen.Catalog;
using CarTuner.SceneGen.Vehicles;

namespace CarTuner.SceneGen.Scenes;

/// <summary>What the inserts of one scene share: the inputs, and the road once it is laid.</summary>
internal sealed class SceneContext(string sceneName, GeneratorInputs inputs)
{
    public string SceneName { get; } = sceneName;

    public VehicleCatalog Catalog => inputs.Catalog;

    public IReadOnlyList<string> QualityNames => inputs.QualityNames;

    public Road? Road { get; set; }

    /// <summary>Fresh copies of the 42 vehicles, in catalogue order (the order of every vehicle list).</summary>
    public IReadOnlyList<BuiltVehicle> Vehicles() => [.. inputs.Vehicles.Select(v => v with { Node = (JsonObject)v.Node.DeepClone() })];

    public BuiltVehicle Vehicle(string className) =>
        inputs.Vehicles.FirstOrDefault(v => v.Entry.Class == className) is { } v
            ? v with { Node = (JsonObject)v.Node.DeepClone() }
            : throw new Json.GeneratorException($"the catalogue has no vehicle '{className}'.");
}

/// <summary>The inputs read once per run.</summary>
internal sealed class GeneratorInputs(VehicleCatalog catalog, IReadOnlyList<string> qualityNames)
{
    private IReadOnlyList<BuiltVehicle>? _vehicles;

    public VehicleCatalog Catalog { get; } = catalog;

    public IReadOnlyList<string> QualityNames { get; } = qualityNames;

    public IReadOnlyList<BuiltVehicle> Vehicles
    {
        get
        {
            if (_vehicles is null)
            {
                var builder = new VehicleBuilder(Catalog);
                _vehicles = [.. Catalog.Vehicles.Select(builder.Build)];
            }

            return _vehicles;
        }
    }
}

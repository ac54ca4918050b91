using System.Numerics;
using System.Text.Json.Nodes;
using CarTuner.SceneGen.Json;
using CarTuner.SceneGen.Vehicles;

namespace CarTuner.SceneGen.Scenes;

/// <summary>
/// A parked car to drive round: a catalogue vehicle in one paint, with fixed parts (no
/// customizer), a solid body, and for a police car its flashing lights with their siren.
/// </summary>
/// <remarks>Parameters: name, vehicle (class), paint (index), wheels (rim style), and any slot name with a style ("Police": "beacons").</remarks>
internal static class ParkedCar
{
    public static JsonObject Build(SceneContext context, JsonObject d)
    {
        var className = Params.Text(d, "vehicle", "Ikcod");
        var entry = context.Catalog.Vehicles.Find(v => v.Class == className) ?? throw new GeneratorException($"the catalogue has no vehicle '{className}'.");
        var g = new Geometry(entry, context.Catalog.BodyOf(entry));
        var paintIndex = (int)Params.Float(d, "paint", 0);
        if (paintIndex < 0 || paintIndex >= entry.Colors.Count)
        {
            throw new GeneratorException($"vehicle '{className}' has paints 0..{entry.Colors.Count - 1}; got {paintIndex}.");
        }

        var car = Obj.Make(Params.Text(d, "name", "ParkedCar"));
        if (Params.Vector(d, "position") is { } at)
        {
            car.At(at);
        }

        if (Params.Vector(d, "rotation") is { } rotation)
        {
            car.Turned(rotation.X, rotation.Y, rotation.Z);
        }

        car.Child(VehicleBuilder.Fixed(g));
        car.Child(VehicleBuilder.Body(Obj.Make("Body"), g, entry.Colors[paintIndex]));
        var rims = Params.Text(d, "wheels", "steel");
        foreach (var (slot, front, side) in VehicleBuilder.WheelPlaces)
        {
            var wheel = Obj.Make(slot).At(side * g.WheelX, g.WheelRadius, front ? g.FrontAxle : g.RearAxle);
            PartStyles.Build(slot, rims, wheel, new PartContext(g, null, side));
            car.Child(wheel);
        }

        foreach (var slot in new[] { "Glass", "Glassa", "Pake", "Lable", "Roof", "Police" })
        {
            if (d[slot] is not null)
            {
                var part = Obj.Make(slot);
                PartStyles.Build(slot, Params.Text(d, slot, ""), part, new PartContext(g, null));
                car.Child(part);
            }
        }

        return car.Child(Obj.Make("Hitbox").At(0, g.Height / 2, 0).Collider(new Vector3(g.Width + 0.1f, g.Height, g.Length + 0.2f)));
    }
}

using System.Text.Json.Nodes;
using CarTuner.SceneGen.Catalog;
using CarTuner.SceneGen.Json;
using CarTuner.SceneGen.Scenes;
using static CarTuner.SceneGen.Vehicles.Palette;

namespace CarTuner.SceneGen.Vehicles;

/// <summary>A vehicle as the scenes hold it, and the names the garage's buttons need.</summary>
/// <param name="Counts">The number of alternatives per slot, in slot order.</param>
internal sealed record BuiltVehicle(VehicleEntry Entry, JsonObject Node, IReadOnlyList<SlotNames> Slots, IReadOnlyList<int> Counts);

/// <summary>
/// Builds one vehicle from the catalogue: an object named after its customizer class, carrying
/// that customizer, with one child per slot holding the slot's alternatives in catalogue order,
/// and the parts no slot changes (lights, grille, seats) under "Fixed".
/// </summary>
/// <remarks>
/// The four wheel slots are one wheel each: Ringa front left, Ringb front right, Ringc rear left,
/// Ringd rear right; each wheel's alternatives sit under "Spin", which the car driver turns as
/// the car rolls, and the front wheel objects turn with the steering. The glass slots come last
/// among the children, so that the window draws them over the interior they let one see.
/// </remarks>
internal sealed class VehicleBuilder(VehicleCatalog catalog)
{
    /// <summary>Wheel slot, lengthwise axle (front true) and side (−1 left, +1 right).</summary>
    internal static readonly (string Slot, bool Front, int Side)[] WheelPlaces =
        [("Ringa", true, -1), ("Ringb", true, 1), ("Ringc", false, -1), ("Ringd", false, 1)];

    private static readonly string[] DrawnLast = ["Glass", "Glassa"];

    public BuiltVehicle Build(VehicleEntry vehicle)
    {
        var slots = CustomizerSlots.Of(vehicle.Class);
        var g = new Geometry(vehicle, catalog.BodyOf(vehicle));
        // Hidden until shown: a scene holds every vehicle and shows one, so the others' parts are
        // made only when first asked for.
        var node = Obj.Make(vehicle.Class);
        node["active"] = false;
        var fields = new JsonObject();
        var counts = new List<int>();
        var slotNodes = new List<JsonObject>();
        node.Child(Fixed(g));
        foreach (var slot in slots)
        {
            var holder = Obj.Make(slot.Slot);
            var parent = holder;
            var prefix = $"./{slot.Slot}";
            var side = 1;
            if (Array.FindIndex(WheelPlaces, w => w.Slot == slot.Slot) is var w and >= 0)
            {
                var (_, front, s) = WheelPlaces[w];
                side = s;
                holder.At(s * g.WheelX, g.WheelRadius, front ? g.FrontAxle : g.RearAxle);
                parent = Obj.Make("Spin");
                holder.Child(parent);
                prefix += "/Spin";
            }

            var names = new List<string>();
            if (slot.Slot == "Color")
            {
                foreach (var paint in vehicle.Colors)
                {
                    var name = Unique(names, Pascal(paint.Name), vehicle, slot.Slot);
                    parent.Child(Body(Obj.Make(name), g, paint));
                }
            }
            else
            {
                foreach (var choice in catalog.ChoicesFor(vehicle, slot.Slot))
                {
                    var name = Unique(names, choice.Name ?? Pascal(choice.Style), vehicle, slot.Slot);
                    var alternative = Obj.Make(name);
                    PartStyles.Build(slot.Slot, choice.Style, alternative, new PartContext(g, choice.Color, side));
                    parent.Child(alternative);
                }
            }

            fields[slot.ListField] = Obj.Paths(names.Select(n => $"{prefix}/{n}"));
            counts.Add(names.Count);
            slotNodes.Add(holder);
        }

        foreach (var holder in slotNodes.Where(h => !DrawnLast.Contains((string)h["name"]!)).Concat(slotNodes.Where(h => DrawnLast.Contains((string)h["name"]!))))
        {
            node.Child(holder);
        }

        node.Component(vehicle.Class, fields);
        Instances.MarkAs(node, SharedTreeName(vehicle));
        return new BuiltVehicle(vehicle, node, slots, counts);
    }

    /// <summary>
    /// A built vehicle's tree with its parts as instances of the shared part shared trees: the fixed
    /// parts, each paint's body, each wheel style (all four wheels) and each style of the other slots.
    /// </summary>
    public static JsonObject WithSharedParts(JsonObject vehicle, PartSharedTrees parts)
    {
        var children = (JsonArray)vehicle["children"]!;
        for (var i = 0; i < children.Count; i++)
        {
            var holder = (JsonObject)children[i]!;
            var slot = (string)holder["name"]!;
            if (slot == "Fixed")
            {
                Replace(children, i, parts.Share("fixed", holder));
                continue;
            }

            var wheel = Array.FindIndex(WheelPlaces, w => w.Slot == slot) >= 0;
            var alternatives = wheel ? (JsonArray)((JsonArray)holder["children"]!)[0]!["children"]! : holder["children"] as JsonArray ?? [];
            for (var a = 0; a < alternatives.Count; a++)
            {
                var part = (JsonObject)alternatives[a]!;
                var family = wheel ? $"wheels/{part["name"]}" : slot == "Color" ? "body" : $"{slot}/{part["name"]}";
                Replace(alternatives, a, parts.Share(family, part));
            }
        }

        // The wheels of one side carry the same styles at the same sizes: one shared tree for the side's spinning parts.
        foreach (var (side, name) in new[] { (-1, "left"), (1, "right") })
        {
            var holders = WheelPlaces.Where(w => w.Side == side).Select(w => children.OfType<JsonObject>().FirstOrDefault(c => (string)c["name"]! == w.Slot)).OfType<JsonObject>().ToList();
            if (holders.Count < 2)
            {
                continue;
            }

            var spins = holders.Select(h => (JsonObject)((JsonArray)h["children"]!)[0]!).ToList();
            var shared = parts.ShareAlike($"wheelsets/{vehicle["name"]}-{name}", spins);
            for (var i = 0; i < holders.Count; i++)
            {
                Replace((JsonArray)holders[i]["children"]!, 0, shared[i]);
            }
        }

        return vehicle;
    }

    private static void Replace(JsonArray list, int index, JsonObject by)
    {
        if (!ReferenceEquals(list[index], by))
        {
            list[index] = by;
        }
    }

    /// <summary>The shared tree that holds the vehicle, with its customizer and all its parts.</summary>
    public static string SharedTreeName(VehicleEntry vehicle) => $"vehicles/{vehicle.Class}";

    private static string Unique(List<string> names, string name, VehicleEntry vehicle, string slot)
    {
        if (name.Length == 0 || name.Contains('/', StringComparison.Ordinal))
        {
            throw new GeneratorException($"vehicle '{vehicle.Class}', slot '{slot}': '{name}' cannot name a scene object.");
        }

        var unique = name;
        for (var i = 2; names.Contains(unique); i++)
        {
            unique = $"{name}{i}";
        }

        names.Add(unique);
        return unique;
    }

    /// <summary>"twotone" → "Twotone", "deep red" → "DeepRed".</summary>
    public static string Pascal(string text) =>
        string.Concat(text.Split([' ', '-', '_'], StringSplitOptions.RemoveEmptyEntries).Select(w => char.ToUpperInvariant(w[0]) + w[1..]));

    /// <summary>The painted body shell: one alternative of the Color slot.</summary>
    internal static JsonObject Body(JsonObject a, Geometry g, Paint paint)
    {
        var color = paint.Color;
        var lowerHeight = g.Belt - g.Clearance;
        var noseLength = g.NoseDrop > 0 ? g.Length * 0.16f : 0;
        if (g.Tail == Tail.Bed)
        {
            var bedFloor = g.Clearance + (lowerHeight * 0.35f);
            var cabFront = g.Front - noseLength;
            var cab = cabFront - g.CabinRear;
            a.Child(Obj.Box("Lower", new(0, g.Clearance + (lowerHeight / 2), g.CabinRear + (cab / 2)), new(g.Width, lowerHeight, cab), color));
            a.Child(Obj.Box("Bed", new(0, (g.Clearance + bedFloor) / 2, (g.CabinRear + g.Rear) / 2), new(g.Width, bedFloor - g.Clearance, g.DeckLength), color));
            a.Child(Obj.Box("Liner", new(0, bedFloor + 0.01f, (g.CabinRear + g.Rear) / 2), new(g.Width - 0.16f, 0.02f, g.DeckLength - 0.1f), Trim));
            foreach (var (side, s) in new[] { ("L", -1), ("R", 1) })
            {
                a.Child(Obj.Box($"Wall{side}", new(s * ((g.Width / 2) - 0.04f), (bedFloor + g.Belt) / 2, (g.CabinRear + g.Rear) / 2), new(0.08f, g.Belt - bedFloor, g.DeckLength), color));
            }

            a.Child(Obj.Box("Tailgate", new(0, (bedFloor + g.Belt) / 2, g.Rear + 0.04f), new(g.Width, g.Belt - bedFloor, 0.08f), color));
        }
        else
        {
            var main = g.Length - noseLength;
            a.Child(Obj.Box("Lower", new(0, g.Clearance + (lowerHeight / 2), g.Rear + (main / 2)), new(g.Width, lowerHeight, main), color));
        }

        if (noseLength > 0)
        {
            var h = lowerHeight - g.NoseDrop;
            a.Child(Obj.Box("Nose", new(0, g.Clearance + (h / 2), g.Front - (noseLength / 2)), new(g.Width, h, noseLength), color));
        }

        if (g.HasRoof)
        {
            var cabinHeight = g.Height - g.Belt;
            a.Child(Obj.Box("Cabin", new(0, g.Belt + (cabinHeight / 2), g.CabinMiddle), new(g.CabinWidth, cabinHeight, g.CabinLength), paint.Roof ?? color));
        }
        else
        {
            a.Child(Obj.Box("Deck", new(0, g.Belt + 0.08f, g.CabinRear - 0.05f), new(g.CabinWidth, 0.16f, 0.5f), color));
        }

        if (paint.Lower is { } band)
        {
            a.Child(Obj.Box("Band", new(0, g.Clearance + (lowerHeight * 0.2f), 0), new(g.Width + 0.01f, lowerHeight * 0.4f, g.Length * 0.97f), band));
        }

        return a;
    }

    /// <summary>What every variant of the vehicle keeps: lights, grille, plates, wheel arches, underbody, mirrors, seats.</summary>
    internal static JsonObject Fixed(Geometry g)
    {
        var f = Obj.Make("Fixed");
        var noseTop = g.Belt - g.NoseDrop;
        var tailY = g.Tail is Tail.Hatch or Tail.Box ? g.Belt + 0.05f : g.Belt - 0.12f;
        foreach (var (side, s) in new[] { ("L", -1), ("R", 1) })
        {
            f.Child(Obj.Box($"Headlight{side}", new(s * g.Width * 0.33f, noseTop - 0.12f, g.Front + 0.012f), new(g.Width * 0.2f, 0.1f, 0.03f), Headlight));
            f.Child(Obj.Box($"Taillight{side}", new(s * g.Width * 0.36f, tailY, g.Rear - 0.012f), new(g.Width * 0.16f, g.Tail is Tail.Hatch or Tail.Box ? 0.22f : 0.09f, 0.03f), TailLight));
            f.Child(Obj.Box($"Mirror{side}", new(s * ((g.CabinWidth / 2) + 0.12f), g.Belt + 0.1f, g.CabinFront - 0.15f), new(0.14f, 0.09f, 0.12f), Black));
            f.Child(Obj.Box($"Seat{side}", new(s * g.CabinWidth * 0.25f, g.Belt - 0.02f, g.CabinFront - 0.95f), new(0.46f, 0.55f, 0.4f), Trim));
            foreach (var (axle, z) in new[] { ("F", g.FrontAxle), ("R", g.RearAxle) })
            {
                f.Child(Obj.Box($"Arch{axle}{side}", new(s * g.WheelX, g.WheelRadius * 1.55f, z), new(g.TyreWidth + 0.05f, g.WheelRadius * 0.35f, g.WheelRadius * 2.3f), Black));
            }
        }

        f.Child(Obj.Box("Grille", new(0, noseTop - 0.2f, g.Front + 0.012f), new(g.Width * 0.36f, 0.12f, 0.03f), Black));
        f.Child(Obj.Box("PlateFront", new(0, g.Clearance + 0.2f, g.Front + 0.02f), new(0.42f, 0.11f, 0.02f), White));
        f.Child(Obj.Box("PlateRear", new(0, g.Clearance + 0.25f, g.Rear - 0.02f), new(0.42f, 0.11f, 0.02f), White));
        f.Child(Obj.Box("Underbody", new(0, g.Clearance + 0.02f, (g.FrontAxle + g.RearAxle) / 2), new(g.Width * 0.86f, 0.08f, g.Wheelbase), Tyre));
        f.Child(Obj.Cylinder("Exhaust", new(g.Width * 0.3f, g.Clearance + 0.05f, g.Rear - 0.03f), 0.08f, 0.16f, Steel).Turned(90, 0, 0));
        if (!g.HasRoof)
        {
            f.Child(Obj.Box("Frame", new(0, g.Roof, g.CabinFront + 0.05f), new(g.CabinWidth * 0.94f, 0.04f, 0.05f), Black));
        }

        return f;
    }
}

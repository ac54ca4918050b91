using System.Text.Json.Nodes;
using CarTuner.SceneGen.Vehicles;

namespace CarTuner.SceneGen.Scenes;

/// <summary>
/// The garage of the shop panel: the 42 vehicles on a turntable under one <c>SelectPlayer</c>,
/// and for each vehicle, under the vehicle itself, its title and one row per slot: what is shown
/// ("Hood 2/4 Scoop") with the customizer's next and select buttons. Only the vehicle on show is
/// visible, so only its rows are.
/// </summary>
internal static class Garage
{
    public static IEnumerable<JsonObject> Build(SceneContext context, JsonObject d)
    {
        var vehicles = context.Vehicles();
        var at = Params.Vector(d, "position") ?? default;
        var spin = Params.Float(d, "spin", 16);
        var turntable = Obj.Make("Turntable").At(at).Component("Rotator", new JsonObject { ["speed"] = spin });
        turntable.Child(Obj.Cylinder("Disc", new(0, 0.06f, 0), Params.Float(d, "disc", 7.5f), 0.12f, Params.Text(d, "discColor", "#4a4f57")));
        turntable.Child(Obj.Cylinder("Ring", new(0, 0.125f, 0), Params.Float(d, "disc", 7.5f) * 0.9f, 0.01f, "#d0a640"));
        var list = Obj.Make("Vehicles").At(0, 0.13f, 0);
        list.Component("SelectPlayer", new JsonObject { ["Bikes"] = Obj.Paths(vehicles.Select(v => $"./{v.Entry.Class}")) });
        foreach (var v in vehicles)
        {
            // The garage's own prefab of the vehicle: the vehicle with its rows of part buttons.
            v.Node.Child(Controls(context, v));
            list.Child(Instances.MarkAs(v.Node, $"garage/{v.Entry.Class}"));
        }

        turntable.Child(list);
        yield return turntable;
        yield return Navigation();
    }

    private const float RowTop = 96;
    private const float RowHeight = 30;

    private static JsonObject Controls(SceneContext context, BuiltVehicle v)
    {
        var controls = Obj.Make("Controls");
        controls.Child(Obj.Make("Title").Ui(Obj.Label($"{v.Entry.Title}  ({v.Entry.Type})", [440, 70, 400, 36], 28, "#ffffff")));
        controls.Child(Obj.Make("Parts").Ui(Obj.Label("Parts: Next shows the next one, Keep saves it", [16, 62, 420, 26], 16, "#e8e0c0")));
        for (var i = 0; i < v.Slots.Count; i++)
        {
            var slot = v.Slots[i];
            var y = RowTop + (i * RowHeight);
            var title = context.Catalog.SlotTitles.TryGetValue(slot.Slot, out var t) ? t : slot.Slot;
            var row = Obj.Make(slot.Slot);
            // The row's buttons and label sit three levels below the vehicle: Vehicle/Controls/Row/Button.
            row.Child(Obj.Make("Shown").Ui(Obj.BoundLabel($"{title} {{position}}/{{count}}  {{name}}", [16, y, 250, 26], "../../..", v.Entry.Class, slot.IndexField, slot.ListField, 16, "#ffffff")));
            row.Child(Obj.Make("Next").Ui(Obj.Button("Next", [270, y, 64, 26], "../../..", v.Entry.Class, slot.Next, fontSize: 16)));
            row.Child(Obj.Make("Keep").Ui(Obj.Button("Keep", [338, y, 64, 26], "../../..", v.Entry.Class, slot.Select, fontSize: 16)));
            controls.Child(row);
        }

        return controls;
    }

    /// <summary>Stepping through the vehicles and choosing one.</summary>
    private static JsonObject Navigation()
    {
        const string Target = "../../Turntable/Vehicles";
        var nav = Obj.Make("CarNav");
        nav.Child(Obj.Make("Back").Ui(Obj.Button("< Car", [470, 630, 110, 44], Target, "SelectPlayer", "BackBike", fontSize: 22)));
        nav.Child(Obj.Make("Which").Ui(Obj.BoundLabel("Car {position} of {count}", [585, 630, 150, 44], Target, "SelectPlayer", "BikeNumber", "Bikes", 20, "#ffffff")));
        nav.Child(Obj.Make("Next").Ui(Obj.Button("Car >", [740, 630, 110, 44], Target, "SelectPlayer", "NextBike", fontSize: 22)));
        nav.Child(Obj.Make("Choose").Ui(Obj.Button("Drive this car", [470, 580, 380, 44], Target, "SelectPlayer", "Select", fontSize: 22)));
        return nav;
    }
}

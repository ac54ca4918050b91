using System.Text.Json.Nodes;
using CarTuner.SceneGen.Vehicles;

namespace CarTuner.SceneGen.Scenes;

/// <summary>
/// The garage of the shop panel: the 42 vehicles on a turntable under one <c>SelectPlayer</c>,
/// and for each vehicle, under the vehicle itself, its title and one row per slot: what is shown
/// ("Hood 2/4 Scoop") with the customizer's next and select buttons. Only the vehicle on show is
/// visible, so only its rows are. With <c>"panel"</c> the turntable stands outside that panel and
/// its buttons are shown only with it.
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
        var controls = vehicles.Select(v => Controls(context, v)).ToList();
        GarageRows.MarkShared(controls);
        for (var i = 0; i < vehicles.Count; i++)
        {
            // The garage's own shared tree of the vehicle: the vehicle with its rows of part buttons.
            vehicles[i].Node.Child(controls[i]);
            list.Child(Instances.MarkAs(vehicles[i].Node, $"garage/{vehicles[i].Entry.Class}"));
        }

        turntable.Child(list);
        if (d["panel"] is not null)
        {
            // The cars stay on show under every panel; their buttons and the car switch only with the garage's.
            turntable.Component("ShownWith", new JsonObject
            {
                ["Panel"] = Params.Text(d, "panel", ""),
                ["Followers"] = Obj.Paths(vehicles.Select(v => $"./Vehicles/{v.Entry.Class}/Controls").Prepend("../CarNav")),
            });
        }

        yield return turntable;
        yield return Navigation(vehicles);
    }

    // The base type of every vehicle's customizer, which the rows' bindings name.
    private const string Customizers = nameof(CarTuner.Logic.Scripts.Car.Customizer);

    private const float RowTop = 96;
    private const float RowHeight = 30;

    private static JsonObject Controls(SceneContext context, BuiltVehicle v)
    {
        var controls = Obj.Make("Controls");
        controls.Child(Obj.Make("Title").Ui(Obj.Label($"{v.Entry.Title}  ({v.Entry.Type})", [440, 70, 400, 36], 28, "#ffffff")));
        controls.Child(Obj.Make("Parts").Ui(Obj.Label("Next shows a part, Keep saves it   * not kept yet", [16, 62, 396, 26], 16, "#e8e0c0")));
        var plain = v.Slots.Count > 0 && !v.Slots[0].IndexField.EndsWith(v.Entry.Class, StringComparison.Ordinal);
        controls.Child(Obj.Make("Shared").Ui(Obj.Label(
            plain ? "Kept parts are shared: every car with the same rows shows them" : "Kept parts are this car's own",
            [440, 540, 400, 30], 17, "#e8e0c0")));
        var fields = Customizer(v);
        for (var i = 0; i < v.Slots.Count; i++)
        {
            var slot = v.Slots[i];
            var y = RowTop + (i * RowHeight);
            var title = context.Catalog.SlotTitles.TryGetValue(slot.Slot, out var t) ? t : slot.Slot;
            var row = Obj.Make(slot.Slot);
            // The row's label and buttons reach the customizer of the vehicle they sit on, whichever
            // it is, as the nearest above them: rows alike are alike for every vehicle.
            row.Child(Obj.Make("Shown").Ui(Obj.BoundLabel($"{title} {{position}}/{{count}}  {{name}}", [16, y, 236, 26], null, Customizers, slot.IndexField, slot.ListField, 16, "#ffffff")));
            // The mark sits three levels below the vehicle, where the customizer's paths start.
            var alternatives = Obj.Paths(((JsonArray)fields[slot.ListField]!).Select(p => "../../../" + ((string)p!)[2..]));
            row.Child(Obj.Make("Mark").Component("KeptMark", new JsonObject { ["Alternatives"] = alternatives, ["Key"] = slot.IndexField })
                .Ui(Obj.BoundLabel("{value}", [250, y, 20, 26], null, "KeptMark", "Mark", fontSize: 20, color: "#ffb020")));
            row.Child(Obj.Make("Next").Ui(Obj.Button("Next", [270, y, 64, 26], null, Customizers, slot.Next, fontSize: 16)));
            row.Child(Obj.Make("Keep").Ui(Obj.Button("Keep", [338, y, 64, 26], null, Customizers, slot.Select, fontSize: 16)));
            controls.Child(row);
        }

        return controls;
    }

    private static JsonObject Customizer(BuiltVehicle v) =>
        (JsonObject)((JsonArray)v.Node["components"]!).Single(c => (string)c!["type"]! == v.Entry.Class)!["fields"]!;

    /// <summary>
    /// Stepping through the vehicles, and each vehicle's own "Drive this car", shown with its
    /// vehicle: one press keeps the car and every part on show, then goes on to the levels.
    /// </summary>
    private static JsonObject Navigation(IReadOnlyList<BuiltVehicle> vehicles)
    {
        const string Target = "../../Turntable/Vehicles";
        var nav = Obj.Make("CarNav");
        nav.Child(Obj.Make("Back").Ui(Obj.Button("< Car", [470, 630, 110, 44], Target, "SelectPlayer", "BackBike", fontSize: 22)));
        nav.Child(Obj.Make("Which").Ui(Obj.BoundLabel("Car {position} of {count}", [585, 630, 150, 44], Target, "SelectPlayer", "BikeNumber", "Bikes", 20, "#ffffff")));
        nav.Child(Obj.Make("Next").Ui(Obj.Button("Car >", [740, 630, 110, 44], Target, "SelectPlayer", "NextBike", fontSize: 22)));
        var drives = Obj.Make("DriveThisCar");
        foreach (var v in vehicles)
        {
            // From the button, CarNav/DriveThisCar/Class, up three levels is the garage panel.
            var car = $"../../../Turntable/Vehicles/{v.Entry.Class}";
            var presses = new JsonArray
            {
                new JsonObject { ["target"] = "../../../Turntable/Vehicles", ["component"] = "SelectPlayer", ["operation"] = "Select" },
                // Every slot's select, in slot order, each a call of its own.
                new JsonObject { ["target"] = car, ["component"] = v.Entry.Class, ["operation"] = new JsonArray([.. v.Slots.Select(s => (JsonNode)s.Select)]) },
            };

            presses.Add(new JsonObject { ["target"] = "UI", ["component"] = "UiManager", ["operation"] = "Btn_LevelMenu" });
            var drive = Obj.Button("Drive this car", [470, 580, 380, 44], ".", "SelectPlayer", "Select", fontSize: 22);
            drive["onClick"] = presses;
            drives.Child(Obj.Make(v.Entry.Class).Ui(drive));
            drives.Component("ShownWith", new JsonObject { ["Panel"] = $"../../Turntable/Vehicles/{v.Entry.Class}", ["Followers"] = Obj.Paths([$"./{v.Entry.Class}"]) });
        }

        return nav.Child(drives);
    }
}

using System.Numerics;
using System.Text.Json.Nodes;
using CarTuner.SceneGen.Json;
using CarTuner.SceneGen.Vehicles;

namespace CarTuner.SceneGen.Scenes;

/// <summary>
/// The player's car of a driving scene: the object "PlayerCar" that the car driver moves and
/// whose contacts end the run (<c>Finish</c>, <c>GameOver</c>), holding the 42 vehicles under a
/// <c>SelectPlayer</c> (so the chosen vehicle shows, with the parts its customizer stored) and the
/// cameras that ride with the car.
/// </summary>
internal static class PlayerCar
{
    public const string Name = "PlayerCar";

    /// <summary>The eleven views, in camera-number order: name, where it rides (or null: beside the track), rotation.</summary>
    public static readonly (string Name, string Button, Vector3? At, Vector3 Rotation)[] Views =
    [
        ("ChaseNear", "Chase", new(0, 2.3f, -6.8f), new(12, 0, 0)),
        ("ChaseFar", "Far", new(0, 4.8f, -13.5f), new(16, 0, 0)),
        ("Hood", "Hood", new(0, 1.3f, 1.1f), new(4, 0, 0)),
        ("Bumper", "Bumper", new(0, 0.55f, 2.6f), new(1, 0, 0)),
        ("Top", "Top", new(0, 20, -3), new(78, 0, 0)),
        ("Left", "Left", new(-6.5f, 1.6f, 0.5f), new(6, 90, 0)),
        ("Right", "Right", new(6.5f, 1.6f, 0.5f), new(6, -90, 0)),
        ("Rear", "Rear", new(0, 1.9f, -2.6f), new(8, 180, 0)),
        ("Track1", "Track 1", null, default),
        ("Track2", "Track 2", null, default),
        ("Orbit", "Orbit", new(0, 3.2f, -8.5f), new(14, 0, 0)),
    ];

    /// <summary>The 42 vehicles under a <c>SelectPlayer</c>: the chosen one shows, dressed with the parts its customizer stored.</summary>
    public static JsonObject Vehicles(SceneContext context)
    {
        var vehicles = context.Vehicles();
        var list = Obj.Make("Vehicles").Component("SelectPlayer", new JsonObject { ["Bikes"] = Obj.Paths(vehicles.Select(v => $"./{v.Entry.Class}")) });
        foreach (var v in vehicles)
        {
            list.Child(v.Node);
        }

        return list;
    }

    /// <summary>The race clock's fields: the level and its title, and with a road its checkpoints, laps, finish line, outline and sand.</summary>
    private static JsonObject RaceFields(Road? road, string level, string title, JsonObject d)
    {
        var race = new JsonObject { ["Level"] = level, ["Title"] = title };
        if (road is null)
        {
            return race;
        }

        foreach (var (key, value) in new JsonObject
        {
            ["Checkpoints"] = Obj.Paths(road.Checkpoints),
            ["Laps"] = road.Laps,
            ["FinishLine"] = road.FinishPath,
            ["Outline"] = Obj.Paths(road.Points),
            ["SplitPanel"] = "HUD/Split",
        })
        {
            race[key] = value?.DeepClone();
        }

        if (road.SlowsOffRoad)
        {
            // A little past the kerb: a wheel over the white line is still on the road.
            race["RoadHalfWidth"] = (road.Width / 2) + 1;
            race["OffRoadWarning"] = Params.Text(d, "offRoad", "Off the road: the sand slows you down");
        }

        return race;
    }

    /// <summary>
    /// The ghost of the best run: a see-through car (no collider) that <c>GhostCar</c> drives
    /// along the recorded run; it starts hidden and shows when there is a ghost to drive.
    /// </summary>
    public static JsonObject Ghost(SceneContext context, Road road)
    {
        var (start, heading) = road.At(8);
        var ghost = Obj.Make("Ghost").At(start).Turned(0, heading, 0)
            .Component("GhostCar", new JsonObject { ["Level"] = context.SceneName, ["Body"] = "./Body" });
        var body = Obj.Make("Body").Hidden();
        foreach (var part in new[]
        {
            Obj.Box("Lower", new(0, 0.6f, 0), new(1.8f, 0.6f, 4.3f), "#22ccff90"),
            Obj.Box("Cabin", new(0, 1.15f, -0.3f), new(1.5f, 0.55f, 2.2f), "#66ddff80"),
            Obj.Box("Stripe", new(0, 0.92f, 0), new(1.82f, 0.06f, 4.32f), "#ffffffa0"),
        })
        {
            part["shape"]!["castShadow"] = false;
            body.Child(part);
        }

        return ghost.Child(body);
    }

    /// <summary>The player's chosen car standing in a scene that is not driven (after the finish, the game over): <c>{ "name", "position", "rotation" }</c>.</summary>
    public static JsonObject Shown(SceneContext context, JsonObject d)
    {
        var node = Obj.Make(Params.Text(d, "name", "PlayerCar"));
        if (Obj.ReadVector(d["position"]) is { } at)
        {
            node.At(at);
        }

        if (Obj.ReadVector(d["rotation"]) is { } turn)
        {
            node.Turned(turn.X, turn.Y, turn.Z);
        }

        return node.Child(Vehicles(context));
    }

    /// <summary>The path of camera view <paramref name="index"/> (0-based).</summary>
    public static string CameraPath(int index) => Views[index].At is null
        ? $"{Cameras.Name}/{Views[index].Name}"
        : Views[index].Name == "Orbit" ? $"{Name}/Rig/OrbitPivot/Orbit" : $"{Name}/Rig/{Views[index].Name}";

    public static JsonObject Build(SceneContext context, JsonObject d)
    {
        var road = context.Road ?? throw new GeneratorException("the player car needs the road: put the road insert before it.");
        var (start, heading) = road.At(Params.Float(d, "at", 8));
        // The car's origin is on the ground, under the middle of its body.
        return Car(context, d, road, context.SceneName, Params.Text(d, "title", context.SceneName), _ => true)
            .At(start + new Vector3(0, 0.05f, 0)).Turned(0, heading, 0);
    }

    /// <summary>
    /// The car where it stands at its origin: its box, the driver (with the points of <paramref name="road"/>,
    /// when given), the race clock, the finish and hazard contacts, the vehicles and the cameras
    /// riding with it that <paramref name="rides"/> takes (by name).
    /// </summary>
    public static JsonObject Car(SceneContext context, JsonObject d, Road? road, string level, string title, Func<string, bool> rides)
    {
        // The box starts 0.35 m up, as the body does over the wheels: a ramp's edge or a low
        // step passes under it while the car rides up over the ground.
        var size = Params.Vector(d, "collider") ?? new Vector3(1.9f, 1.1f, 4.4f);
        var car = Obj.Make(Name).Collider(size, center: new Vector3(0, 0.35f + (size.Y / 2), 0)).Body("dynamic");

        var driver = new JsonObject();
        if (road is not null)
        {
            driver["RoadPoints"] = Obj.Paths(road.Points);
        }

        driver["Bodywork"] = "./Vehicles";
        // The wheels are found by name under whichever vehicle shows, not listed for all of them.
        driver["Cars"] = "./Vehicles";
        driver["SpinningParts"] = new JsonArray([.. VehicleBuilder.WheelPlaces.Select(w => (JsonNode)$"{w.Slot}/Spin")]);
        driver["SteeredParts"] = new JsonArray([.. VehicleBuilder.WheelPlaces.Where(w => w.Front).Select(w => (JsonNode)w.Slot)]);
        foreach (var key in new[] { "MaxSpeed", "Acceleration", "Grip" })
        {
            if (d[key] is not null)
            {
                driver[key] = Params.Float(d, key, 0);
            }
        }

        car.Component("CarDriver", driver)
            .Component("RaceClock", RaceFields(road, level, title, d))
            .Component("Finish").Component("GameOver");
        car.Child(Vehicles(context));

        var rig = Obj.Make("Rig");
        for (var i = 0; i < Views.Length; i++)
        {
            var (name, _, at, rotation) = Views[i];
            if (at is null || !rides(name))
            {
                continue;
            }

            var camera = Obj.Make(name).At(at.Value).Turned(rotation.X, rotation.Y, rotation.Z).Camera(name == "Hood" ? 70 : 60, i == 0);
            if (name is "ChaseNear" or "ChaseFar")
            {
                camera.Component("ChaseCamera", new JsonObject { ["Target"] = "../..", ["Stiffness"] = name == "ChaseNear" ? 5 : 3.5f });
            }

            rig.Child(name == "Orbit"
                ? Obj.Make("OrbitPivot").Component("Rotator", new JsonObject { ["speed"] = 40 }).Child(camera)
                : camera);
        }

        return car.Child(rig);
    }
}

/// <summary>
/// The camera switch of a driving scene: <c>MyCamera</c> over the eleven views, the two cameras
/// that stand beside the track and turn to follow the car, and the bar of eleven buttons.
/// </summary>
internal static class Cameras
{
    public const string Name = "CameraSwitch";

    public static JsonObject Build(SceneContext context, JsonObject d)
    {
        var road = context.Road ?? throw new GeneratorException("the cameras need the road: put the road insert before them.");
        var fields = new JsonObject();
        for (var i = 0; i < PlayerCar.Views.Length; i++)
        {
            fields[$"Cam{i + 1}"] = PlayerCar.CameraPath(i);
        }

        var node = Obj.Make(Name).Component("MyCamera", fields);
        var spots = d["track"] as JsonArray ?? throw new GeneratorException("the cameras need \"track\": two { \"at\", \"offset\", \"height\" } spots beside the road.");
        if (spots.Count != 2)
        {
            throw new GeneratorException("\"track\" gives exactly two camera spots.");
        }

        for (var i = 0; i < 2; i++)
        {
            var spot = spots[i] as JsonObject ?? throw new GeneratorException("a track camera spot is { \"at\", \"offset\", \"height\" }.");
            var (position, heading) = road.Beside(Params.Float(spot, "at", 0), Params.Float(spot, "offset", road.Width));
            node.Child(Obj.Make($"Track{i + 1}").At(position + new Vector3(0, Params.Float(spot, "height", 4), 0)).Turned(0, heading + 180, 0)
                .Camera(Params.Float(spot, "fov", 50), false)
                .Component("TrackCamera", new JsonObject { ["Target"] = PlayerCar.Name }));
        }

        var bar = Obj.Make("Bar");
        bar.Child(Obj.Make("Back").Ui(Obj.Panel([8, 670, 1264, 44], "#10131acc")));
        for (var i = 0; i < PlayerCar.Views.Length; i++)
        {
            bar.Child(Obj.Make($"Cam{i + 1}").Ui(Obj.Button(PlayerCar.Views[i].Button, [14 + (i * 114.5f), 674, 108, 36], "../..", "MyCamera", "switchcam", i + 1, 17)));
        }

        return node.Child(bar);
    }
}

/// <summary>
/// The driving scene's read-outs and buttons: speed, the clock, lap and checkpoint, the split at
/// each checkpoint against the best run, the countdown, the level's title and a hint, back to the
/// road, the ghost's switch, the pause menu (<c>RaceMenu</c>) and back to the menu behind a
/// loading screen (<c>LevelLoader</c>, build index 0).
/// </summary>
internal static class Hud
{
    /// <summary>The driving keys as the HUD names them; the places in braces become the keys bound.</summary>
    public const string DrivingKeysLine = "{Throttle}: go   {Brake}: brake   {SteerLeft} / {SteerRight}: steer   {Handbrake}: hard brake   {BackOnRoad}: back on the road";

    private static readonly (string Name, string Title)[] Levels = [("Level1", "1  City at dusk"), ("Level2", "2  Desert road"), ("Level3", "3  Harbour at night")];

    public static JsonObject Build(JsonObject d)
    {
        var hud = Obj.Make("HUD").Component("LevelLoader", new JsonObject { ["loadingScreen"] = "./Loading", ["slider"] = "./Loading/Bar" })
            .Component("RaceMenu", new JsonObject
            {
                ["PauseMenu"] = "./Pause",
                ["PauseButtons"] = "./Pause/Buttons",
                ["LevelList"] = "./Pause/Levels",
                ["HiddenWhilePaused"] = Obj.Paths(["./Menu", "./Reset", "./GhostButton", "./PauseButton", $"{Cameras.Name}/Bar"]),
            });
        hud.Child(Obj.Make("SpeedBack").Ui(Obj.Panel([1086, 12, 180, 48], "#10131ab0")));
        hud.Child(Obj.Make("Speed").Ui(Obj.BoundLabel("{value:0} km/h", [1090, 14, 176, 44], PlayerCar.Name, "CarDriver", "SpeedKmh", fontSize: 32, color: "#ffffff")));
        hud.Child(Obj.Make("TimeBack").Ui(Obj.Panel([1060, 62, 206, 70], "#10131ab0")));
        hud.Child(Obj.Make("Time").Ui(Obj.BoundLabel("{value}", [1060, 64, 206, 40], PlayerCar.Name, "RaceClock", "TimeText", fontSize: 34, color: "#ffe680")));
        hud.Child(Obj.Make("Best").Ui(Obj.BoundLabel("{value}", [1060, 102, 206, 26], PlayerCar.Name, "RaceClock", "BestText", fontSize: 18, color: "#d8dde6")));
        // The title, the hint and the keys as bound, on a dark band that any sky leaves legible.
        hud.Child(Obj.Make("HintBack").Ui(Obj.Panel([240, 8, 800, 86], "#10131ac0")));
        hud.Child(Obj.Make("LapBack").Ui(Obj.Panel([1060, 136, 206, 80], "#10131ab0")));
        hud.Child(Obj.Make("Lap").Ui(Obj.BoundLabel("{value}", [1060, 138, 206, 30], PlayerCar.Name, "RaceClock", "LapText", fontSize: 24, color: "#ffffff")));
        hud.Child(Obj.Make("Checkpoint").Ui(Obj.BoundLabel("{value}", [1060, 168, 206, 22], PlayerCar.Name, "RaceClock", "CheckpointText", fontSize: 16, color: "#d8dde6")));
        hud.Child(Obj.Make("GhostTime").Ui(Obj.BoundLabel("{value}", [1060, 190, 206, 22], "Ghost", "GhostCar", "GhostText", fontSize: 16, color: "#9fe8ff")));
        var split = Obj.Make("Split").Hidden().Ui(Obj.Panel([470, 100, 340, 78], "#10131ad0"));
        split.Child(Obj.Make("Time").Ui(Obj.BoundLabel("{value}", [470, 102, 340, 38], PlayerCar.Name, "RaceClock", "SplitText", fontSize: 28, color: "#ffffff")));
        split.Child(Obj.Make("Ahead").Ui(Obj.BoundLabel("{value}", [470, 140, 340, 36], PlayerCar.Name, "RaceClock", "AheadText", fontSize: 30, color: "#3ee86a")));
        split.Child(Obj.Make("Behind").Ui(Obj.BoundLabel("{value}", [470, 140, 340, 36], PlayerCar.Name, "RaceClock", "BehindText", fontSize: 30, color: "#ff4a4a")));
        split.Child(Obj.Make("NoBest").Ui(Obj.BoundLabel("{value}", [470, 140, 340, 36], PlayerCar.Name, "RaceClock", "NoBestText", fontSize: 30, color: "#c8ccd4")));
        hud.Child(split);
        hud.Child(Obj.Make("Countdown").Ui(Obj.BoundLabel("{value}", [440, 96, 400, 160], PlayerCar.Name, "RaceClock", "CountdownText", fontSize: 150, color: "#ffd23a")));
        hud.Child(Obj.Make("Prompt").Ui(Obj.BoundLabel("{value}", [390, 370, 500, 44], PlayerCar.Name, "RaceClock", "Prompt", fontSize: 30, color: "#ffffff")));
        hud.Child(Obj.Make("Surface").Ui(Obj.BoundLabel("{value}", [340, 420, 600, 34], PlayerCar.Name, "RaceClock", "SurfaceText", fontSize: 26, color: "#ffb347")));
        hud.Child(Obj.Make("Title").Ui(Obj.Label(Params.Text(d, "title", ""), [420, 10, 440, 34], 26, "#ffffff")));
        hud.Child(Obj.Make("Hint").Component("BoundKeysText", new JsonObject { ["Template"] = Params.Text(d, "hint", "") })
            .Ui(Obj.BoundLabel("{value}", [290, 46, 700, 24], null, "BoundKeysText", "Text", fontSize: 17, color: Params.Text(d, "hintColor", "#f4e7b0"))));
        hud.Child(Obj.Make("Keys").Component("BoundKeysText", new JsonObject { ["Template"] = DrivingKeysLine })
            .Ui(Obj.BoundLabel("{value}", [240, 70, 800, 22], null, "BoundKeysText", "Text", fontSize: 15, color: "#ffffff")));
        hud.Child(Obj.Make("Menu").Ui(Obj.Button("Menu", [14, 14, 100, 40], "..", "LevelLoader", "LoadLevel", 0, 20)));
        hud.Child(Obj.Make("Reset").Ui(Obj.Button("Back on road", [120, 14, 160, 40], PlayerCar.Name, "CarDriver", "ResetToRoad", fontSize: 20)));
        var ghostButton = Obj.Button("Ghost", [14, 60, 130, 34], "Ghost", "GhostCar", "Toggle", fontSize: 17);
        ghostButton["textFrom"] = new JsonObject { ["target"] = "Ghost", ["component"] = "GhostCar", ["field"] = "ButtonText", ["format"] = "{value}" };
        hud.Child(Obj.Make("GhostButton").Ui(ghostButton));
        hud.Child(Obj.Make("PauseButton").Ui(Obj.Button("Pause (P)", [150, 60, 130, 34], "..", "RaceMenu", "Pause", fontSize: 17)));
        hud.Child(PauseMenu());
        var loading = Obj.Make("Loading").Hidden().Ui(Obj.Panel([0, 0, 1280, 720], "#0b0d12f0"));
        loading.Child(Obj.Make("Text").Ui(Obj.Label("Loading...", [490, 300, 300, 50], 36, "#ffffff")));
        loading.Child(Obj.Make("Bar").Ui(new JsonObject { ["kind"] = "slider", ["rect"] = Obj.Array(390, 380, 500, 26), ["color"] = "#e0a030" }));
        return hud.Child(loading);
    }

    /// <summary>The pause menu: Resume, Restart, the level list and the menu, over the stopped race.</summary>
    private static JsonObject PauseMenu()
    {
        var pause = Obj.Make("Pause").Hidden().Ui(Obj.Panel([0, 0, 1280, 720], "#05070cb0"));
        pause.Child(Obj.Make("Back").Ui(Obj.Panel([440, 150, 400, 400], "#0e1420f0")));
        pause.Child(Obj.Make("Title").Ui(Obj.Label("Paused", [440, 162, 400, 60], 46, "#ffe680")));
        var buttons = Obj.Make("Buttons");
        var ops = new (string Name, string Text, string Operation, string? Argument)[]
        {
            ("Resume", "Resume", "Resume", null), ("Restart", "Restart", "Restart", null),
            ("Levels", "Level list", "ShowLevels", null), ("Menu", "Menu", "LoadLevel", "Menu"),
        };
        for (var i = 0; i < ops.Length; i++)
        {
            var (name, text, operation, argument) = ops[i];
            buttons.Child(Obj.Make(name).Ui(Obj.Button(text, [490, 236 + (i * 60), 300, 50], "../../..", "RaceMenu", operation, argument, 24)));
        }

        buttons.Child(Obj.Make("Keys").Ui(Obj.Label("Esc, P or Start: resume    Backspace or Y: restart", [440, 484, 400, 50], 16, "#d8dde6")));
        pause.Child(buttons);
        var levels = Obj.Make("Levels").Hidden();
        for (var i = 0; i < Levels.Length; i++)
        {
            levels.Child(Obj.Make(Levels[i].Name).Ui(Obj.Button(Levels[i].Title, [490, 236 + (i * 60), 300, 50], "../../..", "RaceMenu", "LoadLevel", Levels[i].Name, 22)));
        }

        levels.Child(Obj.Make("Return").Ui(Obj.Button("Back", [490, 416, 300, 50], "../../..", "RaceMenu", "HideLevels", fontSize: 22)));
        return pause.Child(levels);
    }
}

using System.Globalization;
using System.Numerics;
using System.Text.Json;
using CarTuner.Engine.Runtime;
using CarTuner.Engine.SceneFiles;
using CarTuner.Engine.Scenes;

namespace CarTuner.Desktop.Tests.Window;

/// <summary>
/// The shipped game played in the window as a first-time player would: garage, a car and a paint
/// chosen and kept, a level through the loading screen, the finish; then a run into a hazard.
/// Each step leaves a screenshot that is checked for what must be on screen.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class PlayThroughTests(XvfbDisplay display)
{
    private static readonly string Shipped = Path.Combine(AppContext.BaseDirectory, "content");

    /// <summary>Where things stand in a shipped level, read from its scene file.</summary>
    private static (Vector3 BeforeFinish, Vector3 Hazard) Landmarks(string level)
    {
        using var engine = new GameEngine(new EngineOptions { SceneSource = ContentFolder.Open(Shipped) });
        var scene = engine.OpenScene(engine.SceneSource!.Prepare(level));
        var objects = scene.AllObjects().ToList();
        var finish = objects.Single(o => o.Name == "Finish").WorldPosition;
        var road = objects.Single(o => o.Name == "PlayerCar").FindComponent<Logic.Scripts.Driving.CarDriver>()!.RoadPoints!
            .Cast<SceneObject>().Select(p => p.WorldPosition).ToList();
        // The road point some 20 m before the finish line, so the car drives the last stretch.
        var before = road.Where(p => Vector3.Distance(p, finish) > 20).MinBy(p => Vector3.Distance(p, finish));
        var pit = objects.First(o => o.Name == "GameOver" && o.Parent?.Name.StartsWith("Pit", StringComparison.Ordinal) == true).WorldPosition;
        return (before, pit);
    }

    // The car rides at the height it is put at: at the hazard's own height it is in it.
    private static string Move(Vector3 p) => string.Create(CultureInfo.InvariantCulture, $"move PlayerCar {p.X} {float.Max(p.Y, 0) + 0.05f} {p.Z}");

    [WindowFact]
    public void Menu_garage_level_through_the_loading_screen_then_the_finish_and_a_hazard()
    {
        var level2 = Landmarks("Level2");
        var level1 = Landmarks("Level1");
        using var run = new WindowRun(Shipped);
        run.Run(display.Display, $"""
            frame 20
            screenshot {"{dir}"}/menu.png
            # Garage, the second car, its next paint, kept, and its next front wheel, only shown
            click 220 292
            frame 5
            click 795 652
            frame 3
            click 302 109
            frame 2
            click 370 109
            click 302 139
            frame 2
            screenshot {"{dir}"}/garage.png
            dump {"{dir}"}/garage-rows.json
            # Drive this car: the car, the kept paint and the wheels still on show, then the level list
            click 660 602
            frame 3
            dump {"{dir}"}/garage.json
            screenshot {"{dir}"}/levels.png
            click 640 331
            frame 2
            screenshot {"{dir}"}/loading.png
            wait 2
            frame 20
            screenshot {"{dir}"}/level.png
            dump {"{dir}"}/level.json
            # The last stretch to the finish line, driven once the countdown is over
            wait 3
            {Move(level2.BeforeFinish)}
            press PlayerCar CarDriver.ResetToRoad
            hold Up
            wait 1
            screenshot {"{dir}"}/driving.png
            dump {"{dir}"}/driving.json
            wait 5
            release Up
            frame 10
            screenshot {"{dir}"}/finish.png
            dump {"{dir}"}/finish.json
            # Another level: level 1 by name, and straight into the roadworks pit
            click 275 472
            frame 3
            click 640 454
            frame 20
            {Move(level1.Hazard)}
            wait 2
            frame 5
            screenshot {"{dir}"}/gameover.png
            """, "--load-seconds", "1");

        // CARTUNER_SHOTS=folder keeps the screenshots (the README's pictures come from this run).
        if (Environment.GetEnvironmentVariable("CARTUNER_SHOTS") is { Length: > 0 } keep)
        {
            Directory.CreateDirectory(keep);
            foreach (var shot in Directory.GetFiles(run.Folder, "*.png"))
            {
                File.Copy(shot, Path.Combine(keep, Path.GetFileName(shot)), overwrite: true);
            }
        }

        var end = run.Dump();
        Assert.Equal(["GameOver"], end.GetProperty("scenes").EnumerateArray().Select(s => s.GetString()));

        // The menu: the start panel's buttons are drawn.
        Assert.True(IsButtonBlue(run.Screenshot("menu")[80, 200]), "the Play button is on the menu");

        // The garage: the second car is shown with its second paint, both stored.
        var garage = Load(run, "garage.json");
        Assert.Equal(1, Stored(garage, "BikeNumber"));
        Assert.Equal(1, Stored(garage, "ColorNumber"));
        // Still on show behind the level list (the garage's buttons are hidden now).
        Assert.True(Visible(garage, "UI/ShopMenu/Turntable/Vehicles/Bmw"));
        Assert.False(Visible(garage, "UI/ShopMenu/Turntable/Vehicles/Audi"));
        Assert.False(Visible(garage, "UI/ShopMenu/Turntable/Vehicles/Bmw/Controls"));
        Assert.True(IsButtonBlue(run.Screenshot("garage")[490, 590]), "the garage's Drive this car button");
        // Before Drive this car: the paint kept by its own button, the front wheel marked as not kept.
        var rows = Load(run, "garage-rows.json");
        Assert.Equal(["", "*", ""], new[] { "Color", "Ringa", "Ringb" }.Select(r => rows.GetProperty("objects").GetProperty($"UI/ShopMenu/Turntable/Vehicles/Bmw/Controls/{r}/Mark").GetProperty("ui").GetProperty("text").GetString()));
        // Drive this car kept the wheel too.
        Assert.Equal(1, Stored(garage, "RingaNumber"));
        Assert.Equal(["LevelMenu"], new[] { "StartMenu", "ShopMenu/Panel", "LevelMenu" }.Where(p => Visible(garage, $"UI/{p}")));

        // The level list, then the loading screen with its bar partly filled.
        Assert.True(IsButtonBlue(run.Screenshot("levels")[460, 340]), "the level 2 button");
        var loading = run.Screenshot("loading");
        var dark = loading[200, 600];
        Assert.True(dark.R < 40 && dark.G < 40 && dark.B < 50, $"the loading screen covers the view, saw {dark}");
        Assert.True(IsBarOrange(loading[395, 393]), $"the bar has started filling, saw {loading[395, 393]}");

        // The level: the chosen car with the chosen paint is the one on the road.
        var level = Load(run, "level.json");
        Assert.Equal(["Level2"], level.GetProperty("scenes").EnumerateArray().Select(s => s.GetString()));
        var cars = level.GetProperty("objects").EnumerateObject()
            .Where(o => o.Name.Count(c => c == '/') == 2 && o.Name.StartsWith("PlayerCar/Vehicles/", StringComparison.Ordinal) && o.Value.GetProperty("visible").GetBoolean())
            .Select(o => o.Name).ToList();
        Assert.Equal(["PlayerCar/Vehicles/Bmw"], cars);
        var paints = Component(level, "PlayerCar/Vehicles/Bmw", "Bmw").GetProperty("Colors").EnumerateArray().Select(p => p.GetString()!).ToList();
        Assert.True(Visible(level, paints[1]) && !Visible(level, paints[0]), "the kept paint is on the car");
        Assert.NotEqual(run.Screenshot("level")[640, 360], loading[640, 360]);

        // On the way: the clock runs on the HUD.
        var driving = Load(run, "driving.json");
        Assert.Equal("running", driving.GetProperty("race").GetProperty("state").GetString());
        Assert.Matches(@"^0:0[0-4]\.\d\d$", driving.GetProperty("objects").GetProperty("HUD/Time").GetProperty("ui").GetProperty("text").GetString());
        Assert.NotEqual("0:00.00", driving.GetProperty("objects").GetProperty("HUD/Time").GetProperty("ui").GetProperty("text").GetString());
        var clock = run.Screenshot("driving")[1070, 70];
        Assert.True(clock.R < 90 && clock.B < 110, $"the clock's dark box on the HUD, saw {clock}");

        // The finish scene, reached by driving.
        var finish = Load(run, "finish.json");
        Assert.Equal(["Finish"], finish.GetProperty("scenes").EnumerateArray().Select(s => s.GetString()));
        Assert.True(IsButtonBlue(run.Screenshot("finish")[100, 400]), "the Play again button");
        var race = finish.GetProperty("race");
        Assert.Equal("Level2", race.GetProperty("level").GetString());
        Assert.Equal("finished", race.GetProperty("state").GetString());
        // Only the last stretch was driven: a run that passed no checkpoint is no best run to keep.
        Assert.Equal("Finish!", finish.GetProperty("objects").GetProperty("UI/Result/Title").GetProperty("ui").GetProperty("text").GetString());
        Assert.StartsWith("Time 0:", finish.GetProperty("objects").GetProperty("UI/Result/Time").GetProperty("ui").GetProperty("text").GetString(), StringComparison.Ordinal);
        // The player's own car, dressed as kept, stands by the podium.
        Assert.True(Visible(finish, "PlayerCar/Vehicles/Bmw") && !Visible(finish, "PlayerCar/Vehicles/Audi"));
        Assert.True(Visible(finish, paints[1]) && !Visible(finish, paints[0]), "the kept paint is on the car at the finish");

        // The hazard ends the run.
        Assert.True(IsButtonBlue(run.Screenshot("gameover")[100, 400]), "the Try again button");
        Assert.Equal("GameOver", end.GetProperty("scenes")[0].GetString());
        Assert.Equal("You drove into the hole in the road.", end.GetProperty("objects").GetProperty("UI/Result/Title").GetProperty("ui").GetProperty("text").GetString());
        Assert.True(Visible(end, "PlayerCar/Vehicles/Bmw"));
        Assert.Empty(end.GetProperty("faults").EnumerateArray());
    }

    [Fact]
    public void A_store_button_nothing_here_opens_says_so_on_screen_and_the_graphics_level_in_force_is_marked()
    {
        using var run = new WindowRun(Shipped);
        run.Run(display.Display, """
            frame 5
            click 1157 110
            frame 3
            screenshot {dir}/notice.png
            press UI SettingMenu.SetQuality 0
            frame 2
            """);

        // The notice is a dark red band along the bottom of the screen.
        var shot = run.Screenshot("notice");
        var band = shot[200, 700];
        Assert.True(band.R > 90 && band.G < 60 && band.B < 60, $"the notice's band, saw {band}");
        var end = run.Dump();
        Assert.Contains(end.GetProperty("faults").EnumerateArray(), f => f.GetProperty("operation").GetString() == "OpenAPP");
        // The fault is logged as before.
        Assert.Single(end.GetProperty("faults").EnumerateArray());
        var marks = end.GetProperty("objects").EnumerateObject().Where(o => o.Name.StartsWith("UI/StartMenu/Quality/", StringComparison.Ordinal) && o.Name.EndsWith("/Mark", StringComparison.Ordinal))
            .Select(o => o.Value.GetProperty("ui").GetProperty("text").GetString()).ToList();
        Assert.Equal(["in use", "", "", "", ""], marks);
    }

    [Fact]
    public void The_arrows_move_a_gold_focus_over_the_menu_and_enter_presses_it()
    {
        using var run = new WindowRun(Shipped);
        run.Run(display.Display, """
            frame 3
            key Down
            frame 1
            key Down
            frame 1
            screenshot {dir}/focus.png
            dump {dir}/focus.json
            key Enter
            frame 3
            """);

        var focused = Load(run, "focus.json");
        Assert.Equal("UI/StartMenu/Garage", focused.GetProperty("focus").GetString());
        // The ring just outside the Garage button (60, 264, 320 × 56).
        var ring = run.Screenshot("focus")[220, 262];
        Assert.True(ring.R > 200 && ring.G > 170 && ring.B < 120, $"the focus ring, saw {ring}");
        var end = run.Dump();
        Assert.True(Visible(end, "UI/ShopMenu/Panel"), "Enter pressed the focused Garage button");
    }

    private static JsonElement Load(WindowRun run, string file)
    {
        using var doc = JsonDocument.Parse(File.ReadAllText(Path.Combine(run.Folder, file)));
        return doc.RootElement.Clone();
    }

    private static int Stored(JsonElement dump, string key) => dump.GetProperty("settings").GetProperty(key).GetInt32();

    private static bool Visible(JsonElement dump, string path) => dump.GetProperty("objects").GetProperty(path).GetProperty("visible").GetBoolean();

    private static JsonElement Component(JsonElement dump, string path, string type) =>
        dump.GetProperty("objects").GetProperty(path).GetProperty("components").GetProperty(type);

    // Probes sit inside a button, clear of its text.
    private static bool IsButtonBlue((byte R, byte G, byte B) c) => c.B > 120 && c.B > c.R + 40;

    private static bool IsBarOrange((byte R, byte G, byte B) c) => c.R > 150 && c.G > 90 && c.B < 90;
}

/*
 * Plays the menu's garage headless, pressing its buttons by scene path and checking both what the
 * scene shows and what the settings store holds. A test fills a MemorySettings, opens the menu on
 * it, runs a frame and then goes in through the Garage button. The tests rest on the difference
 * between a choice on show and a kept one: Next changes what is shown, while Keep or a drive
 * button writes it to the store. Stored numbers count from zero, the labels from one. The second
 * class covers the ways out of the garage and which car the level then races.
 */
using CarTuner.Engine.Runtime;
using CarTuner.Engine.Scenes;
using CarTuner.Engine.Settings;
using CarTuner.Logic.Scripts;

namespace CarTuner.SceneGen.Tests;

/// <summary>The garage of the menu: the vehicle on show, its own part buttons, and what they show.</summary>
public sealed class GarageTests
{
    /// <summary>
    /// Queues the press and runs one frame to carry it out, so a caller can check the result
    /// straight away. A wrong path throws with its name, and a press the engine turns down fails
    /// the test.
    /// </summary>
    private static void Press(GameEngine engine, string path)
    {
        var button = engine.OpenScenes[0].Find(path) ?? throw new InvalidOperationException($"no '{path}'");
        Assert.True(engine.EnqueuePress(button.Ui!));
        engine.RunFrame();
    }

    [Fact]
    public void The_garage_shows_the_stored_vehicle_and_only_its_part_buttons()
    {
        var settings = new MemorySettings();
        // Written before the menu opens, so the garage starts from it: number 2 is the third car,
        // the Boxster, hence "Car 3 of 42" below.
        settings.Write("BikeNumber", 2);
        using var engine = ShippedContent.Open("Menu", settings);
        engine.RunFrame();
        Press(engine, "UI/StartMenu/Garage");

        var vehicles = engine.OpenScenes[0].Find("UI/ShopMenu/Turntable/Vehicles")!;
        Assert.Equal(["Boxster"], vehicles.Children.Where(v => v.IsVisible).Select(v => v.Name));
        // Visible buttons under any car's Controls are counted, so another car's rows left showing
        // would raise the number. The 38 are two buttons, Next and Keep, for each of the Boxster's
        // 19 parts.
        var rows = engine.OpenScenes[0].AllObjects().Where(o => o.Ui is { Kind: UiKind.Button } && o.IsVisible && o.Path.Contains("/Controls/", StringComparison.Ordinal)).ToList();
        Assert.Equal(38, rows.Count);
        Assert.All(rows, b => Assert.Equal("Boxster", b.Ui!.OnClick!.Component.GetType().Name));
        // One Drive this car on show, the vehicle's own: the selector, then every part of that vehicle, then the level list.
        var drive = Assert.Single(engine.OpenScenes[0].AllObjects(), o => o.Parent?.Name == "DriveThisCar" && o.IsVisible).Ui!;
        Assert.Equal("SelectPlayer", drive.OnClick!.Component.GetType().Name);
        Assert.Equal(19, drive.MoreClicks.Count(c => c.Component.GetType().Name == "Boxster" && c.Operation.Name.StartsWith("Select", StringComparison.Ordinal)));
        Assert.Equal("Btn_LevelMenu", drive.MoreClicks[^1].Operation.Name);
        Assert.Equal("Car 3 of 42", engine.OpenScenes[0].Find("UI/ShopMenu/CarNav/Which")!.Ui!.Text);
    }

    [Fact]
    public void Every_cars_rows_reach_its_own_customizer_though_most_cars_share_one_tree_of_rows()
    {
        using var engine = ShippedContent.Open("Menu", new MemorySettings());
        engine.RunFrame();
        var vehicles = engine.OpenScenes[0].Find("UI/ShopMenu/Turntable/Vehicles")!;
        Assert.Equal(42, vehicles.Children.Count);
        foreach (var car in vehicles.Children)
        {
            // A car's customizer is the component whose type has the same name as the car's
            // object; Single throws if there is none or more than one.
            var customizer = car.ComponentEntries.Single(e => e.Component.GetType().Name == car.Name).Component;
            // Children of Controls without a Next button are not part rows and are left out.
            var rows = car.Find("Controls")!.Children.Where(r => r.Find("Next") is not null).ToList();
            Assert.NotEmpty(rows);
            foreach (var row in rows)
            {
                // Compared by reference, since a button wired to another car's customizer could
                // look right in every other way.
                Assert.Same(customizer, row.Find("Next")!.Ui!.OnClick!.Component);
                Assert.Same(customizer, row.Find("Keep")!.Ui!.OnClick!.Component);
                Assert.StartsWith("Next", row.Find("Next")!.Ui!.OnClick!.Operation.Name, StringComparison.Ordinal);
                // A label ending in a dash fails, and an empty one throws at the slice.
                Assert.NotEqual("-", row.Find("Shown")!.Ui!.Text[^1..]);
            }
        }
    }

    [Fact]
    public void A_slot_row_says_which_alternative_is_shown_and_follows_its_next_button()
    {
        var settings = new MemorySettings();
        settings.Write("HoodNumber", 3);
        using var engine = ShippedContent.Open("Menu", settings);
        engine.RunFrame();
        Press(engine, "UI/StartMenu/Garage");
        const string Row = "UI/ShopMenu/Turntable/Vehicles/Audi/Controls/Hood";
        var shown = engine.OpenScenes[0].Find($"{Row}/Shown")!.Ui!;

        Assert.Equal("Hood 4/4  Carbon", shown.Text);
        // The hood has four alternatives, 0 to 3, so Next from the stored 3 wraps round to 0,
        // shown as 1/4.
        Press(engine, $"{Row}/Next");
        Assert.Equal("Hood 1/4  Stock", shown.Text);
        Press(engine, $"{Row}/Keep");
        // The store began at 3, so reading 0 shows that the new choice was written.
        Assert.Equal(0, settings.Read("HoodNumber"));
    }

    [Fact]
    public void Drive_this_car_keeps_every_part_on_show_opens_the_level_list_and_the_car_stays_on_the_turntable()
    {
        var settings = new MemorySettings();
        using var engine = ShippedContent.Open("Menu", settings);
        engine.RunFrame();
        var scene = engine.OpenScenes[0];
        // The chosen car stands on the turntable from the start, with no garage buttons over it.
        Assert.True(scene.Find("UI/ShopMenu/Turntable/Vehicles/Audi")!.IsVisible);
        Assert.False(scene.Find("UI/ShopMenu/Turntable/Vehicles/Audi/Controls")!.IsVisible);
        Assert.False(scene.Find("UI/ShopMenu/CarNav")!.IsVisible);

        Press(engine, "UI/StartMenu/Garage");
        Assert.True(scene.Find("UI/ShopMenu/CarNav")!.IsVisible);
        const string Car = "UI/ShopMenu/Turntable/Vehicles/Audi";
        Press(engine, $"{Car}/Controls/Hood/Next");
        Press(engine, $"{Car}/Controls/Roof/Next");
        Press(engine, $"{Car}/Controls/Roof/Next");
        // The star marks a part changed but not yet kept: the hood and the roof were stepped, Bal
        // was not touched.
        Assert.Equal(["*", "*", ""], new[] { "Hood", "Roof", "Bal" }.Select(r => scene.Find($"{Car}/Controls/{r}/Mark")!.Ui!.Text));
        Press(engine, "UI/ShopMenu/CarNav/DriveThisCar/Audi");
        engine.RunFrame();

        // One step on the hood and two on the roof give 1 and 2, both stored by the one press; the
        // Audi is car 0.
        Assert.Equal((1, 2, 0), (settings.Read("HoodNumber"), settings.Read("RoofNumber"), settings.Read("BikeNumber")));
        Assert.True(scene.Find("UI/LevelMenu")!.IsVisible);
        Assert.False(scene.Find("UI/ShopMenu/Panel")!.IsVisible);
        Assert.True(scene.Find(Car)!.IsVisible);
        Assert.False(scene.Find($"{Car}/Controls")!.IsVisible);
        Assert.True(engine.Faults.Entries.Count == 0, string.Join("\n", engine.Faults.Entries));
    }

    [Fact]
    public void Stepping_to_another_vehicle_shows_its_rows_and_confirming_stores_it()
    {
        var settings = new MemorySettings();
        using var engine = ShippedContent.Open("Menu", settings);
        engine.RunFrame();
        Press(engine, "UI/StartMenu/Garage");
        // Back from car 0 wraps round to the last of the 42, number 41, the Xan.
        Press(engine, "UI/ShopMenu/CarNav/Back");

        var selector = engine.OpenScenes[0].Find("UI/ShopMenu/Turntable/Vehicles")!.FindComponent<SelectPlayer>()!;
        Assert.Equal(41, selector.BikeNumber);
        // Both cars have a Farman row, so the pair of checks tells whose rows are on show.
        Assert.True(engine.OpenScenes[0].Find("UI/ShopMenu/Turntable/Vehicles/Xan/Controls/Farman/Next")!.IsVisible);
        Assert.False(engine.OpenScenes[0].Find("UI/ShopMenu/Turntable/Vehicles/Audi/Controls/Farman/Next")!.IsVisible);
        Press(engine, "UI/ShopMenu/CarNav/DriveThisCar/Xan");
        Assert.Equal(41, settings.Read("BikeNumber"));
        Assert.True(engine.Faults.Entries.Count == 0, string.Join("\n", engine.Faults.Entries));
    }
}

/// <summary>Leaving the garage: to drive keeps what is on show, to the menu puts the kept car and parts back.</summary>
public sealed class GarageExitTests
{
    private const string Vehicles = "UI/ShopMenu/Turntable/Vehicles";

    private static void Press(GameEngine engine, string path)
    {
        var button = engine.OpenScenes[0].Find(path) ?? throw new InvalidOperationException($"no '{path}'");
        Assert.True(engine.EnqueuePress(button.Ui!), path);
        engine.RunFrame();
    }

    /// <summary>
    /// Joins the names of the active children, so two alternatives on at once give "A,B" and fail
    /// against a single name. It goes by IsActive because the Bmw's hood is also read while the
    /// Audi is the car on the turntable.
    /// </summary>
    private static string Shown(GameEngine engine, string list) =>
        string.Join(",", engine.OpenScenes[0].Find(list)!.Children.Where(c => c.IsActive).Select(c => c.Name));

    // In the garage with the Audi (car 1) kept: on to the Bmw, and a hood on it that is not kept.
    private static GameEngine Browse(MemorySettings settings)
    {
        // The engine is handed back running, and the caller disposes of it.
        var engine = ShippedContent.Open("Menu", settings);
        engine.RunFrame();
        Press(engine, "UI/StartMenu/Garage");
        Press(engine, "UI/ShopMenu/CarNav/Next");
        Press(engine, $"{Vehicles}/Bmw/Controls/Hood/Next");
        // Confirms the starting point both tests need: car 1 and its hood 1 are on show while
        // neither has been kept.
        Assert.Equal("Not kept: the car and 1 part (*)", engine.OpenScenes[0].Find("UI/ShopMenu/Panel/NotKept")!.Ui!.Text);
        return engine;
    }

    [Fact]
    public void Drive_at_the_top_keeps_the_car_and_parts_on_show_and_the_level_races_them()
    {
        var settings = new MemorySettings();
        using var engine = Browse(settings);
        // Read before leaving the menu, to compare with the hood the level's car wears.
        var hood = Shown(engine, $"{Vehicles}/Bmw/Hood");

        Press(engine, "UI/ShopMenu/Panel/ToLevels");
        Assert.Equal((1, 1), (settings.Read("BikeNumber"), settings.Read("HoodNumber")));
        Assert.True(engine.OpenScenes[0].Find("UI/LevelMenu")!.IsActive);
        Assert.Equal("Bmw", Shown(engine, Vehicles));

        Press(engine, "UI/LevelMenu/Level1");
        engine.RunFrames(3);
        Assert.Equal("Level1", engine.OpenScenes[0].Name);
        Assert.Equal("Bmw", Shown(engine, "PlayerCar/Vehicles"));
        Assert.Equal(hood, Shown(engine, "PlayerCar/Vehicles/Bmw/Hood"));
    }

    [Fact]
    public void Menu_puts_the_kept_car_and_parts_back_on_the_turntable_and_play_races_the_kept_car()
    {
        var settings = new MemorySettings();
        using var engine = Browse(settings);
        var notKeptHood = Shown(engine, $"{Vehicles}/Bmw/Hood");

        Press(engine, "UI/ShopMenu/Panel/ToMenu");
        // Browsing and leaving by ToMenu must not reach the store, so both numbers still read 0.
        Assert.Equal((0, 0), (settings.Read("BikeNumber"), settings.Read("HoodNumber")));
        Assert.Equal("Audi", Shown(engine, Vehicles));
        // The Bmw is off the turntable by now, yet its hood must already be back to the kept one.
        var keptHood = Shown(engine, $"{Vehicles}/Bmw/Hood");
        Assert.NotEqual(notKeptHood, keptHood);

        // Back in the garage nothing is left unkept; on to the Bmw, it wears its kept hood.
        Press(engine, "UI/StartMenu/Garage");
        Assert.Equal("", engine.OpenScenes[0].Find("UI/ShopMenu/Panel/NotKept")!.Ui!.Text);
        Press(engine, "UI/ShopMenu/CarNav/Next");
        Assert.Equal(keptHood, Shown(engine, $"{Vehicles}/Bmw/Hood"));

        // Leaves with the Bmw on show a second time, so Play has to go by the kept car, the Audi,
        // and not the last one seen.
        Press(engine, "UI/ShopMenu/Panel/ToMenu");
        Press(engine, "UI/StartMenu/Play");
        Press(engine, "UI/LevelMenu/Level1");
        engine.RunFrames(3);
        Assert.Equal("Level1", engine.OpenScenes[0].Name);
        Assert.Equal("Audi", Shown(engine, "PlayerCar/Vehicles"));
    }
}

/*
 * Plays the documentation's example level in a copy of the content, without a window. The
 * constructor writes the level into the copy and sees that the build list names it before it opens
 * the content folder, and each test then opens its own engine on that folder. Tests hold keys or
 * let DrivingTests.Drive steer, run frames of 1/60 second, and read the scene's objects, the HUD
 * texts and engine.Race. One test compares the example with the page that quotes it.
 */
using CarTuner.Engine.Runtime;
using CarTuner.Engine.SceneFiles;
using CarTuner.Logic.Platform;
using CarTuner.Logic.Scripts;
using CarTuner.Logic.Scripts.Driving;

namespace CarTuner.SceneGen.Tests;

/// <summary>
/// The example level of docs/scenes.md ("Make a level"), put into a copy of the content as its
/// page says (its file in scenes/, its name in the build list) and played headless: what the
/// page's table says blocks the car, ends a run and fills the HUD.
/// </summary>
public sealed class LevelKitTests : IDisposable
{
    /// <summary>
    /// The parent of content/ is the repository's root. It has to be declared before Example, since
    /// static fields are set in the order they are written.
    /// </summary>
    private static readonly string Repository = Path.GetDirectoryName(ShippedContent.Directory)!;
    private static readonly string Example = Path.Combine(Repository, "docs", "example-level", "MyLevel.scene.json");

    private readonly ContentCopy _copy = new();
    private readonly ContentFolder _content;

    public LevelKitTests()
    {
        _copy.Write("scenes/MyLevel.scene.json", File.ReadAllText(Example));
        // An author who followed the page has it in the build list already.
        if (!SceneGenerator.BuildList(_copy.Directory).Contains("MyLevel"))
        {
            _copy.AddToBuildList("MyLevel");
        }

        _content = ContentFolder.Open(_copy.Directory);
    }

    public void Dispose() => _copy.Dispose();

    private GameEngine Open() => ShippedContent.Open(_content, "MyLevel");

    [Fact]
    public void The_example_is_short_and_the_page_quotes_it_whole()
    {
        var text = File.ReadAllText(Example);
        // A text that ends in a newline splits into one piece more than it has lines, so 81 lets
        // 80 lines through.
        Assert.InRange(text.Split('\n').Length, 1, 81);
        var page = File.ReadAllText(Path.Combine(Repository, "docs", "scenes.md"));
        // Only the blanks at the file's end are trimmed; any other difference between the page and
        // the example fails.
        Assert.Contains($"```jsonc\n{text.TrimEnd()}\n```", page, StringComparison.Ordinal);
    }

    [Fact]
    public void The_example_level_survives_the_generator_and_is_driven_to_the_finish()
    {
        var run = GeneratorRun.Run(_copy.Directory, check: false);
        // Kept means that the generator found the scene, has no claim to it and left it alone.
        Assert.Contains("scenes/MyLevel.scene.json", run.Kept);
        Assert.Equal(File.ReadAllText(Example), File.ReadAllText(_copy.PathOf("scenes/MyLevel.scene.json")));

        using var engine = Open();
        // Looked up before the drive, because afterwards OpenScenes[0] is the Finish scene and has
        // no such path.
        var hud = engine.OpenScenes[0].Find("PlayerCar/HUD")!;
        engine.RunFrame();
        Assert.Equal("My level", hud.Find("Title")!.Ui!.Text);
        Assert.Equal("Get ready: W or Up at GO", hud.Find("Prompt")!.Ui!.Text);
        Assert.Single(engine.OpenScenes[0].AllObjects(), o => o.Camera is { IsRendering: true });

        DrivingTests.Drive(engine, offset: 0, seconds: 90);

        Assert.Equal(["Finish"], engine.OpenScenes.Select(s => s.Name));
        // The race belongs to the engine and not to the scene, so its level and state can still be
        // read after the level has closed.
        Assert.Equal(("MyLevel", RaceState.Finished), (engine.Race.Level, engine.Race.State));
        // The lower bound rules out a run that counts as finished without the road having been
        // driven.
        Assert.InRange(engine.Race.Time, 5, 60);
        Assert.True(engine.Faults.Entries.Count == 0, string.Join("\n", engine.Faults.Entries));
    }

    [Fact]
    public void The_clock_and_speed_show_on_the_HUD_while_the_car_drives()
    {
        using var engine = Open();
        var hud = engine.OpenScenes[0].Find("PlayerCar/HUD")!;
        engine.Input.Hold("Up");
        // The countdown's three seconds, then two of driving.
        engine.RunFrames(180 + 120);

        var kmh = engine.OpenScenes[0].Find("PlayerCar")!.FindComponent<CarDriver>()!.SpeedKmh;
        Assert.InRange(kmh, 30, 100);
        // The HUD rounds to whole numbers, so the expected text is made from the driver's speed
        // with the same format: 57.6 gives "58 km/h".
        Assert.Equal($"{kmh:0} km/h", hud.Find("Speed")!.Ui!.Text);
        // The clock starts at GO and not with the scene: after five seconds of frames it shows
        // about two, so 0:01 and 0:02 both pass.
        Assert.Matches(@"^0:0[12]\.\d\d$", hud.Find("Time")!.Ui!.Text);
        Assert.Equal("", hud.Find("Prompt")!.Ui!.Text);
    }

    [Fact]
    public void Driving_into_the_sand_ends_the_run_and_says_why()
    {
        using var engine = Open();
        // Along the road's right edge and on off it where the wall stops.
        DrivingTests.Drive(engine, offset: 8, seconds: 60);

        Assert.Equal(["GameOver"], engine.OpenScenes.Select(s => s.Name));
        Assert.Equal((RaceState.Failed, "You drove into the sand."), (engine.Race.State, engine.Race.Outcome));
    }

    [Fact]
    public void A_barrier_stops_the_car_and_back_on_the_road_puts_it_on_a_road_point()
    {
        using var engine = Open();
        var car = engine.OpenScenes[0].Find("PlayerCar")!;
        var driver = car.FindComponent<CarDriver>()!;
        engine.Input.Hold("Up");
        engine.Input.Hold("Left");
        // Six seconds: three of countdown with the keys already held, then three of driving left
        // into the wall.
        engine.RunFrames(60 * 6);

        // Against the left wall (its face at x = -7.7), not through it.
        Assert.InRange(car.WorldPosition.X, -7.7f, -4);
        // Touching the barrier must not end the run, so the level is still the open scene.
        Assert.Equal(["MyLevel"], engine.OpenScenes.Select(s => s.Name));

        // Keys still held would drive the car off again after the reset, and the speed below would
        // not be near zero.
        engine.Input.ReleaseAll();
        var reset = engine.OpenScenes[0].Find("PlayerCar/HUD/Reset")!;
        // The press is only queued here; the frames that follow carry it out.
        Assert.True(engine.EnqueuePress(reset.Ui!));
        engine.RunFrames(2);

        Assert.InRange(car.WorldPosition.X, -0.1f, 0.1f);
        Assert.InRange(driver.Speed, -0.5f, 0.5f);
    }

    [Fact]
    public void The_car_shows_the_vehicle_chosen_in_the_garage()
    {
        var settings = new Engine.Settings.MemorySettings();
        // The choice is stored before the scene opens, so the level finds it when it starts.
        settings.Write("BikeNumber", 2);
        using var engine = ShippedContent.Open(_content, "MyLevel", settings);
        engine.RunFrame();

        var vehicles = engine.OpenScenes[0].Find("PlayerCar/Vehicles")!;
        Assert.Equal(42, vehicles.FindComponent<SelectPlayer>()!.Bikes!.Length);
        // Comparing the whole list of visible children also proves that the other vehicles are
        // hidden.
        Assert.Equal(["Boxster"], vehicles.Children.Where(v => v.IsVisible).Select(v => v.Name));
    }
}

/*
 * Drives scene changes through the scripts that ask for them: LevelLoader by build index in the
 * background, UiManager by name, and Finish and GameOver on contact. A Game supplies four scenes
 * from memory and a preparer whose jobs move only when a test sets their Progress or calls Finish,
 * so load timing is under the test's control. A request is made by an operation or a contact, and
 * the new scene replaces the open one at a later frame boundary. Tests therefore check the state
 * after the request, run frames, and check again.
 */
using System.Numerics;
using CarTuner.Engine.Loading;
using CarTuner.Engine.Runtime;
using CarTuner.Engine.Scenes;
using CarTuner.Engine.Tests.Loading;
using CarTuner.Logic.Platform;
using CarTuner.Logic.Scripts;

namespace CarTuner.Logic.Tests;

/// <summary>Scene changes: loads by name and in the background, the finish and game-over triggers, quitting.</summary>
public sealed class SceneFlowTests
{
    /// <summary>
    /// Must match the order of the scenes given to MemorySceneSource, since the engine prints this
    /// list in its load errors.
    /// </summary>
    private const string BuildListText = "[0 Menu, 1 Level, 2 Finish, 3 GameOver]";

    /// <summary>The game's four scenes, built in code, on an engine whose background loads the test drives.</summary>
    private sealed class Game : IDisposable
    {
        public Game()
        {
            // The position in this list is the build index: LoadLevel with 1 asks for Level, with
            // 3 for GameOver.
            Source = new MemorySceneSource(("Menu", BuildMenu), ("Level", BuildLevel), ("Finish", BuildEnd), ("GameOver", BuildEnd));
            Engine = new GameEngine(new EngineOptions { SceneSource = Source, ScenePreparer = Preparer, Settings = Settings });
            // Opens the menu at once, without a frame; its components start in the first RunFrame.
            Engine.OpenScene(Source.Prepare("Menu"));
        }

        public MemorySceneSource Source { get; }

        public ControlledScenePreparer Preparer { get; } = new();

        public ClosableSettings Settings { get; } = new();

        public GameEngine Engine { get; }

        /// <summary>
        /// Names are joined, so a comparison with a single name also proves that no second scene is
        /// open.
        /// </summary>
        public string Current => string.Join(",", Engine.OpenScenes.Select(s => s.Name));

        /// <summary>
        /// Looks only in the first open scene and looks again on each call. An object needed after
        /// a scene change has to be kept in a local beforehand.
        /// </summary>
        public SceneObject Find(string path) => Engine.OpenScenes[0].Find(path) ?? throw new InvalidOperationException($"no '{path}' in {Current}");

        public LevelLoader Loader => Find("Canvas").FindComponent<LevelLoader>()!;

        public UiManager Ui => Find("Canvas").FindComponent<UiManager>()!;

        public SceneObject LoadingScreen => Find("Loading");

        public SliderPart Bar => Find("Loading/Bar").Slider!;

        /// <summary>
        /// Invokes the operation at once, outside any frame, unlike Click.
        /// </summary>
        public void Press(GameComponent component, string operation, object? argument = null) =>
            Engine.Invoke(component, ComponentTypeInfo.Of(component.GetType()).FindOperation(operation)!, argument);

        /// <summary>A button press in the next frame's input phase, and that frame.</summary>
        public void Click(GameComponent component, string operation, object? argument = null)
        {
            var op = ComponentTypeInfo.Of(component.GetType()).FindOperation(operation)!;
            // The press is bound to the Canvas object, so this works only while a scene that has
            // one is open.
            Engine.EnqueuePress(new BoundOperation(Find("Canvas"), component, op, argument, $"{argument}"));
            Engine.RunFrame();
        }

        public void Dispose() => Engine.Dispose();

        private static void BuildMenu(Scene scene)
        {
            var canvas = scene.CreateObject("Canvas");
            var start = scene.CreateObject("StartMenu", canvas);
            var loading = scene.CreateObject("Loading");
            loading.Deactivate();
            var bar = scene.CreateObject("Bar", loading);
            // Neither 0 nor 1, so a bar that was never written can be told from one set to the
            // start or end of a load.
            bar.SetUi(UiKind.Slider).Value = 0.7f;
            var ui = canvas.AddComponent<UiManager>();
            (ui.Gm_StartMenu, ui.Gm_ShopMenu, ui.Gm_SelectLevelMenu) = (start, scene.CreateObject("Shop", canvas), scene.CreateObject("Levels", canvas));
            // The loader sits on Canvas, not on the Loading object, which begins inactive.
            var loader = canvas.AddComponent<LevelLoader>();
            (loader.loadingScreen, loader.slider) = (loading, bar.Slider);
        }

        private static void BuildLevel(Scene scene)
        {
            var car = scene.CreateObject("Car");
            // The collider is 4 long in z, so the front of the car lies 2 ahead of its position.
            car.AddCollider(new Vector3(2, 1, 4));
            car.Body = BodyKind.Kinematic;
            // The car carries both scripts, so a contact with "Finish" also reaches GameOver,
            // which has to ignore it.
            car.AddComponent<Finish>();
            car.AddComponent<GameOver>();
            // Centred at z 30 and 1 deep, so the near face is at 29.5.
            scene.CreateObject("Finish").AddCollider(new Vector3(10, 4, 1), isTrigger: true).Owner.LocalPosition = new Vector3(0, 0, 30);
        }

        private static void BuildEnd(Scene scene) => scene.CreateObject("Banner");
    }

    /// <summary>A settings store that notes when the engine closes it.</summary>
    private sealed class ClosableSettings : ISettings, IDisposable
    {
        public bool Closed { get; private set; }

        public int Read(string key) => 0;

        public void Write(string key, int value)
        {
        }

        public void Dispose() => Closed = true;
    }

    // ---- loading by build index ----

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_loading_screen_and_the_first_bar_value_come_within_the_press_before_the_next_frame_boundary(bool inFrame)
    {
        using var game = new Game();
        game.Engine.RunFrame();
        if (inFrame)
        {
            // Runs in the input phase of a whole frame; the other branch presses between frames.
            // The outcome must be the same for both.
            game.Click(game.Loader, "LoadLevel", 1);
        }
        else
        {
            game.Press(game.Loader, "LoadLevel", 1);
        }

        // The bar has gone from the scene's 0.7 to 0, so the routine ran up to its first progress
        // value within the press.
        Assert.Equal((true, 0f, 1, 1), (game.LoadingScreen.IsActive, game.Bar.Value, game.Engine.RoutinesOf(game.Loader), game.Preparer.Jobs.Count));
        Assert.Equal(("Level", "Menu"), (game.Preparer.Jobs[0].Name, game.Current));
        Assert.Empty(game.Engine.Faults.Entries);
    }

    /// <summary>
    /// The engine reports 0.9 times the data share and the loader divides by 0.9: a share of 0.25
    /// is reported as 0.225 and shown as 0.25. A share of 1.5 shows that the bar stops at 1.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(0.25f, 0.25f)]
    [InlineData(0.5f, 0.5f)] // the engine reports 0.45
    [InlineData(1f, 1f)]     // the engine reports 0.9: the data are in
    [InlineData(1.5f, 1f)]
    public void The_bar_shows_the_progress_over_0_9_once_a_frame(float dataShare, float bar)
    {
        using var game = new Game();
        game.Engine.RunFrame();
        game.Click(game.Loader, "LoadLevel", 1);
        game.Preparer.Jobs[0].Progress = dataShare;
        Assert.Equal(0f, game.Bar.Value); // not read again until the next frame

        game.Engine.RunFrame();
        Assert.Equal(bar, game.Bar.Value, 1e-6f);
        // Even a full share leaves the menu open, because the job has not been finished; the
        // routine keeps waiting.
        Assert.Equal(("Menu", 1), (game.Current, game.Engine.RoutinesOf(game.Loader)));
    }

    [Fact]
    public void Once_the_data_are_in_the_level_replaces_the_menu_and_its_loading_routine_ends_with_it()
    {
        using var game = new Game();
        game.Engine.RunFrame();
        // Kept before the load, because Level has no Loading object and the property would throw
        // there.
        var loadingScreen = game.LoadingScreen;
        game.Click(game.Loader, "LoadLevel", 1);
        game.Engine.RunFrames(2);
        game.Preparer.Jobs[0].Finish();
        game.Engine.RunFrame();

        // RoutineCount covers the whole engine, so 0 means that no routine outlived the menu.
        Assert.Equal(("Level", 0, true), (game.Current, game.Engine.RoutineCount, loadingScreen.IsDestroyed));
        Assert.Empty(game.Engine.Faults.Entries);
    }

    [Theory]
    [InlineData("loadingScreen", false, 0.7f)] // faults before the screen is shown: the bar is never set
    [InlineData("slider", true, 0.7f)]         // faults at the first bar value, after the screen is shown
    public void An_empty_loader_field_ends_the_routine_but_the_load_goes_on(string field, bool screenShown, float bar)
    {
        using var game = new Game();
        game.Engine.RunFrame();
        // Emptied after the first frame and before the press, so the fault comes from the loading
        // routine.
        typeof(LevelLoader).GetField(field)!.SetValue(game.Loader, null);
        game.Press(game.Loader, "LoadLevel", 1);

        // No frame has run since the press, so the fault happened in the routine's first step.
        var fault = Assert.Single(game.Engine.Faults.Entries);
        Assert.Equal(("Canvas", "LevelLoader", "LoadAsynchronously"), (fault.ObjectPath, fault.Component, fault.Operation));
        Assert.StartsWith("NullReferenceException", fault.Message, StringComparison.Ordinal);
        // In both rows the bar still has the scene's 0.7: the routine stopped before it could
        // write a value.
        Assert.Equal((screenShown, bar, 0), (game.LoadingScreen.IsActive, game.Bar.Value, game.Engine.RoutinesOf(game.Loader)));

        // The job exists although the routine died, so the load is requested before the screen and
        // bar are touched.
        game.Preparer.Jobs.Single().Finish();
        game.Engine.RunFrame();
        Assert.Equal("Level", game.Current);
    }

    [Fact]
    public void A_build_index_the_build_lacks_is_logged_with_the_list_told_to_the_player_and_the_loading_screen_ends()
    {
        using var game = new Game();
        game.Engine.RunFrame();
        // The build indexes are 0 to 3, so 9 has no scene.
        game.Press(game.Loader, "LoadLevel", 9);
        game.Engine.RunFrames(3);

        var fault = Assert.Single(game.Engine.Faults.Entries);
        // The fault is the engine's own, not the loader's, because the operation only starts the
        // load.
        Assert.Equal("engine.load in background", $"{fault.Component}.{fault.Operation}");
        Assert.Equal($"No scene at build index 9: the build list is {BuildListText}.", fault.Message);
        Assert.Equal(fault.Message, game.Engine.Notice?.Text);
        // No job reached the preparer, and within three frames the routine hid the screen and
        // ended.
        Assert.Equal(("Menu", false, 0, 0), (game.Current, game.LoadingScreen.IsActive, game.Engine.RoutinesOf(game.Loader), game.Preparer.Jobs.Count));
    }

    /// <summary>
    /// A number is a LoadLevel press. In the last row GameOver is ready first but was asked for
    /// before Level, so Level's failure leaves the menu open and the finished GameOver is not
    /// shown.
    /// </summary>
    public static TheoryData<string, string[], string, bool> FailedLoadCases() => new()
    {
        // Presses of LoadLevel (by build index) and frames; Level's file is bad. What is open
        // after, and whether the loading screen is still up.
        { "one load that fails", ["1", "fail Level", "frame"], "Menu", false },
        { "a failed load while a newer one goes on", ["1", "3", "fail Level", "frame"], "Menu", true },
        { "then the newer one opens", ["1", "3", "fail Level", "frame", "finish GameOver", "frame"], "GameOver", true },
        { "a newer load that fails drops the older", ["3", "1", "finish GameOver", "fail Level", "frame", "frame"], "Menu", false },
    };

    [Theory]
    [MemberData(nameof(FailedLoadCases))]
    public void A_failed_load_ends_the_loading_screen_once_no_load_of_the_loader_is_left(string name, string[] steps, string open, bool screen)
    {
        // The name only labels the row in the test results.
        _ = name;
        using var game = new Game();
        // Makes the source fail Level with this text; the other scenes still load.
        game.Source.Broken["Level"] = "unknown field 'Colr'";
        game.Engine.RunFrame();
        foreach (var step in steps)
        {
            switch (step.Split(' '))
            {
                // Has to come before the one-word pattern below, which would otherwise take
                // "frame" for an index.
                case ["frame"]:
                    game.Engine.RunFrame();
                    break;
                // Both words finish the job; whether the load fails depends on Source.Broken, not
                // on the word in the step.
                case ["fail" or "finish", var scene]:
                    game.Preparer.Jobs.Single(j => j.Name == scene).Finish();
                    break;
                case [var index]:
                    game.Press(game.Loader, "LoadLevel", int.Parse(index, System.Globalization.CultureInfo.InvariantCulture));
                    break;
            }
        }

        Assert.Equal(open, game.Current);
        // With GameOver open the menu is gone and LoadingScreen would throw, so the flag is
        // compared only while Menu is open.
        if (open == "Menu")
        {
            Assert.Equal(screen, game.LoadingScreen.IsActive);
            Assert.Contains("unknown field 'Colr'", game.Engine.Notice?.Text, StringComparison.Ordinal);
        }
    }

    [Fact]
    public void Two_presses_start_two_loads_and_two_routines_that_write_the_same_bar()
    {
        using var game = new Game();
        game.Engine.RunFrame();
        game.Click(game.Loader, "LoadLevel", 1);
        game.Click(game.Loader, "LoadLevel", 3);
        // A second press does not cancel the first or reuse its job: both jobs and both routines
        // exist side by side.
        Assert.Equal((2, "Level,GameOver"), (game.Engine.RoutinesOf(game.Loader), string.Join(",", game.Preparer.Jobs.Select(j => j.Name))));

        // Routines resume in start order: the second's value is the one left on the bar.
        (game.Preparer.Jobs[0].Progress, game.Preparer.Jobs[1].Progress) = (0.25f, 0.5f);
        game.Engine.RunFrame();
        Assert.Equal(0.5f, game.Bar.Value, 1e-6f);

        // The later request wins, whichever finishes first.
        game.Preparer.Jobs[1].Finish();
        // Level is finished last here, so GameOver being open shows that the order of the requests
        // decides, not that of finishing.
        game.Preparer.Jobs[0].Finish();
        game.Engine.RunFrames(2);
        Assert.Equal("GameOver", game.Current);
    }

    // ---- loading by name ----

    [Theory]
    [InlineData("Level", "Level")]
    [InlineData("GameOver", "GameOver")]
    [InlineData("Menu", "Menu")] // the open scene: built again
    public void A_level_button_loads_the_named_scene_at_the_next_frame_boundary(string name, string scene)
    {
        using var game = new Game();
        game.Engine.RunFrame();
        // Kept to tell the old menu from a rebuilt one: when Menu loads itself, the scene name
        // stays the same.
        var ui = game.Ui;
        game.Press(ui, "Btn_LoadLevel", name);
        Assert.Equal("Menu", game.Current);

        game.Engine.RunFrame();
        Assert.Equal(scene, game.Current);
        // Either the new scene has no Canvas, or its Canvas carries a different UiManager.
        Assert.True(game.Engine.OpenScenes[0].Find("Canvas") is null || game.Ui != ui, "the old menu should be gone");
        Assert.Empty(game.Engine.Faults.Entries);
    }

    /// <summary>
    /// Names are compared exactly: "level" differs from "Level" only in case and is not found.
    /// </summary>
    [Theory]
    [InlineData("level")]
    [InlineData("Nowhere")]
    [InlineData("")]
    public void A_scene_name_the_build_lacks_is_a_fault_of_the_button_and_the_menu_stays(string name)
    {
        using var game = new Game();
        game.Engine.RunFrame();
        var ui = game.Ui;
        game.Press(ui, "Btn_LoadLevel", name);
        game.Engine.RunFrames(2);

        var fault = Assert.Single(game.Engine.Faults.Entries);
        // A load by name fails inside the button's own call, so the fault names UiManager, whereas
        // a bad build index is reported by the engine.
        Assert.Equal(("UiManager", "Btn_LoadLevel"), (fault.Component, fault.Operation));
        Assert.Equal($"SceneLoadException: No scene named '{name}' in the build list {BuildListText}.", fault.Message);
        // The same instance, so the menu was not closed and built again.
        Assert.Same(ui, game.Ui);
    }

    // ---- finish and game over ----

    [Theory]
    [InlineData(typeof(Finish), "Finish", "Finish")]
    [InlineData(typeof(Finish), "finish", "Level")]
    [InlineData(typeof(Finish), "FINISH", "Level")]
    [InlineData(typeof(Finish), "Finish2", "Level")]
    [InlineData(typeof(Finish), "Finish ", "Level")]
    [InlineData(typeof(Finish), "TheFinish", "Level")]
    [InlineData(typeof(Finish), "GameOver", "Level")]
    [InlineData(typeof(GameOver), "GameOver", "GameOver")]
    [InlineData(typeof(GameOver), "Finish", "Level")]
    [InlineData(typeof(GameOver), "gameover", "Level")]
    [InlineData(typeof(GameOver), "GameOver.", "Level")]
    public void A_contact_loads_the_scene_only_for_the_exact_name(Type trigger, string otherName, string scene)
    {
        using var game = new Game();
        // Opening a prepared scene directly replaces the menu at once, which is why the first open
        // scene is now Level.
        game.Engine.OpenScene(game.Source.Prepare("Level"));
        var level = game.Engine.OpenScenes[0];
        var car = level.CreateObject("TestCar");
        // The test car gets only the script under test and no collider, so its contact comes
        // solely from the call below.
        car.AddComponent(trigger);

        // Away from the level's own car and trigger, so that physics adds no contact of its own.
        var others = level.CreateObject("Others");
        others.LocalPosition = new Vector3(500, 0, 0);
        // The name that counts is that of the object owning the collider, not its parent's.
        var other = level.CreateObject(otherName, others).AddCollider(Vector3.One, isTrigger: true);
        game.Engine.RunFrame();

        game.Engine.DeliverContact(car, other);
        // The contact only requests the load; the scene changes at the boundary of this frame.
        game.Engine.RunFrame();
        Assert.Equal(scene, game.Current);
        Assert.Empty(game.Engine.Faults.Entries);
    }

    [Fact]
    public void Every_contact_asks_for_the_load_again()
    {
        using var game = new Game();
        game.Engine.OpenScene(game.Source.Prepare("Level"));
        var car = game.Find("Car");
        var finish = game.Find("Finish").Collider!;
        // The count already includes the scenes opened during setup, so only the difference is
        // compared.
        var prepares = game.Source.Prepares;
        game.Engine.DeliverContact(car, finish);
        game.Engine.DeliverContact(car, finish);
        // The source is asked during each contact, before any frame runs; the two requests still
        // end in one open Finish scene.
        Assert.Equal(prepares + 2, game.Source.Prepares);

        game.Engine.RunFrame();
        Assert.Equal("Finish", game.Current);
    }

    [Fact]
    public void A_car_driven_into_the_finish_trigger_loads_the_finish_scene_once()
    {
        using var game = new Game();
        game.Engine.OpenScene(game.Source.Prepare("Level"));
        var car = game.Find("Car");
        var prepares = game.Source.Prepares;
        // The limit of 300 ends the loop if the trigger never fires, so the asserts fail instead
        // of the test hanging.
        for (var i = 0; i < 300 && game.Current == "Level"; i++)
        {
            car.LocalPosition += new Vector3(0, 0, 0.25f);
            game.Engine.RunFrame();
        }

        // Front of the car (2 m ahead of its centre) at the trigger's near face (29.5 m).
        Assert.Equal(("Finish", prepares + 1), (game.Current, game.Source.Prepares));
        // After 110 moves of 0.25 the car is at 27.5 and its front at 29.5; the range leaves a
        // little room for when the contact and the boundary fall.
        Assert.InRange(game.Engine.Frame, 110, 112);
        Assert.Empty(game.Engine.Faults.Entries);
    }

    // ---- quitting ----

    [Fact]
    public void The_exit_button_ends_the_run_after_its_frame_with_the_settings_store_closed()
    {
        // Not in a using declaration, because disposal is itself a checked step at the end of the
        // test.
        var game = new Game();
        game.Engine.RunFrame();
        var ui = game.Ui;
        var exit = ComponentTypeInfo.Of(typeof(UiManager)).FindOperation("Btn_ExitGame")!;
        game.Engine.EnqueuePress(new BoundOperation(game.Find("Canvas"), ui, exit, null, ""));
        // Enqueueing runs nothing; the operation waits for the next frame's input phase.
        Assert.False(game.Engine.QuitRequested);

        game.Engine.RunFrames(10);
        // One frame before the press and one that handles it make 2, so the other nine of the ten
        // frames asked for were not run.
        Assert.Equal((true, 2), (game.Engine.QuitRequested, game.Engine.FramesRun));
        // Quitting alone leaves the store open; it is disposing the engine that closes it.
        Assert.False(game.Settings.Closed);

        game.Dispose();
        Assert.True(game.Settings.Closed);
    }
}

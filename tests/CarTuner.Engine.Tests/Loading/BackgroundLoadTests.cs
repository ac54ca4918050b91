/*
 * Builds an engine over three scenes made in code and checks when a requested scene replaces the
 * open one. A background load has two stages: a preparer job gets the data, then the scene is
 * built and activated at a frame boundary, so a finished job changes nothing until RunFrame. With
 * the controlled preparer a test finishes jobs by hand in the order it likes; with threaded set,
 * the engine prepares by itself on another thread. Fixture.Opened records the builds, so a load
 * that was dropped shows by its absence.
 */
using CarTuner.Engine.Loading;
using CarTuner.Engine.Runtime;
using CarTuner.Engine.Scenes;
using CarTuner.Logic.Platform;

namespace CarTuner.Engine.Tests.Loading;

/// <summary>Scene loads by build index in the background, and loads by name against the build list.</summary>
public sealed class BackgroundLoadTests
{
    /// <summary>
    /// Must match the order of the scenes in Fixture, since the index is the position there and the
    /// messages quote this text.
    /// </summary>
    private const string BuildListText = "[0 Menu, 1 Level, 2 Finish]";

    private sealed class Fixture : IDisposable
    {
        /// <summary>
        /// Property initialisers run before this body, so Opened and Preparer exist when the
        /// lambdas and the options use them. The default loadSeconds of 0 adds no waiting time.
        /// </summary>
        public Fixture(double loadSeconds = 0, double frameSeconds = 1 / 60.0, bool threaded = false)
        {
            Source = new MemorySceneSource(
                ("Menu", s => Opened.Add(s.CreateObject("MenuRoot").Scene.Name)),
                ("Level", s => Opened.Add(s.CreateObject("LevelRoot").Scene.Name)),
                ("Finish", s => Opened.Add(s.CreateObject("FinishRoot").Scene.Name)));
            Engine = new GameEngine(new EngineOptions
            {
                SceneSource = Source,
                FrameSeconds = frameSeconds,
                LoadSeconds = loadSeconds,
                ScenePreparer = threaded ? null : Preparer,
            });
            // Menu is opened outside the load path, which counts one Prepare; clearing Opened
            // leaves the builds that a test causes.
            Engine.OpenScene(Source.Prepare("Menu"));
            Opened.Clear();
        }

        public MemorySceneSource Source { get; }

        public ControlledScenePreparer Preparer { get; } = new();

        public GameEngine Engine { get; }

        /// <summary>Scenes built, in order (the first, opened by hand, left out).</summary>
        public List<string> Opened { get; } = [];

        public string Current => string.Join(",", Engine.OpenScenes.Select(s => s.Name));

        public ILoadProgress Load(int index) => Engine.Host.Scenes.LoadInBackground(index)!;

        /// <summary>Steps: "frame" runs one; a scene's name finishes its load's data.</summary>
        public void Play(IEnumerable<string> steps)
        {
            foreach (var step in steps)
            {
                if (step == "frame")
                {
                    Engine.RunFrame();
                }
                else
                {
                    Preparer.Jobs.Single(j => j.Name == step).Finish();
                }
            }
        }

        public void Dispose() => Engine.Dispose();
    }

    [Fact]
    public void Progress_rises_to_0_9_with_the_data_and_reaches_1_when_the_scene_is_activated()
    {
        using var f = new Fixture();
        var load = f.Load(1);
        var job = f.Preparer.Jobs.Single();
        Assert.Equal(("Level", 0f, false), (job.Name, load.Progress, load.IsDone));

        job.Progress = 0.5f;
        // The data fill the first 0.9 of the progress: 0.5 * 0.9 = 0.45. The last 0.1 comes with
        // activation.
        Assert.Equal(0.45f, load.Progress);
        f.Engine.RunFrame();
        Assert.Equal(("Menu", false), (f.Current, load.IsDone));

        job.Progress = 1;
        Assert.Equal(0.9f, load.Progress);
        f.Engine.RunFrame();
        Assert.Equal("Menu", f.Current); // all data in, but the job has not handed over the scene

        job.Finish();
        Assert.Equal((0.9f, false), (load.Progress, load.IsDone));
        f.Engine.RunFrame();
        Assert.Equal(("Level", 1f, true), (f.Current, load.Progress, load.IsDone));
        Assert.Equal(["Level"], f.Opened);
        Assert.Empty(f.Engine.Faults.Entries);
    }

    [Theory]
    [InlineData(-1)]
    [InlineData(3)]
    [InlineData(int.MaxValue)]
    public void An_index_outside_the_build_list_is_a_fault_naming_it_and_the_list_and_nothing_else_happens(int index)
    {
        using var f = new Fixture();
        // A bad index does not throw: the call returns a load that ends done, with Failure set to
        // the fault's message, and no job is created.
        var load = f.Engine.Host.Scenes.LoadInBackground(index)!;
        f.Engine.RunFrames(3);

        var fault = Assert.Single(f.Engine.Faults.Entries);
        Assert.Equal($"No scene at build index {index}: the build list is {BuildListText}.", fault.Message);
        Assert.Equal((true, fault.Message), (load.IsDone, load.Failure));
        Assert.Equal(fault.Message, f.Engine.Notice?.Text);
        Assert.Equal(("Menu", 0, 0), (f.Current, f.Preparer.Jobs.Count, f.Opened.Count));
    }

    /// <summary>
    /// Names are matched by case, so level is refused although Level is in the list. Unlike a bad
    /// index, a bad name throws at the call.
    /// </summary>
    [Theory]
    [InlineData("Nowhere")]
    [InlineData("level")]
    [InlineData("")]
    public void A_name_outside_the_build_list_is_refused_with_the_list_and_nothing_else_happens(string name)
    {
        using var f = new Fixture();
        var error = Assert.Throws<SceneLoadException>(() => f.Engine.Host.Scenes.Load(name));
        f.Engine.RunFrames(2);

        Assert.Equal($"No scene named '{name}' in the build list {BuildListText}.", error.Message);
        Assert.Equal(("Menu", 1, 0), (f.Current, f.Source.Prepares, f.Opened.Count)); // 1: the fixture's own
    }

    [Fact]
    public void Loading_the_open_scene_by_name_rebuilds_it_at_the_next_frame_boundary()
    {
        using var f = new Fixture();
        var before = f.Engine.OpenScenes[0];
        var root = before.Find("MenuRoot")!;
        f.Engine.Host.Scenes.Load("Menu");
        // The request alone leaves the old scene open, so code still running in this frame keeps
        // its objects.
        Assert.Same(before, f.Engine.OpenScenes[0]);

        f.Engine.RunFrame();
        Assert.NotSame(before, f.Engine.OpenScenes[0]);
        Assert.Equal(("Menu", true, true), (f.Current, root.IsDestroyed, before.IsClosed));
        Assert.NotNull(f.Engine.OpenScenes[0].Find("MenuRoot"));
    }

    public static TheoryData<string, string[], string> LastRequestCases() => new()
    {
        // Which of the two loads (Level first, then Finish) gets its data when, and what is built.
        { "older first", ["Level", "frame", "Finish", "frame"], "Level,Finish" },
        { "newer first", ["Finish", "frame", "Level", "frame", "frame"], "Finish" },
        { "both at once", ["Level", "Finish", "frame"], "Finish" },
    };

    /// <summary>
    /// In the newer first case Finish opens in the first frame and Level's data arrive later; that
    /// load ends done without being built.
    /// </summary>
    [Theory]
    [MemberData(nameof(LastRequestCases))]
    public void The_last_request_wins_and_an_older_load_never_replaces_a_newer_scene(string name, string[] steps, string built)
    {
        _ = name;
        using var f = new Fixture();
        var older = f.Load(1);
        var newer = f.Load(2);
        f.Play(steps);

        Assert.Equal(built, string.Join(",", f.Opened));
        Assert.Equal(("Finish", true, true), (f.Current, older.IsDone, newer.IsDone));
        // The cast reaches UnderWay, which shows that a superseded load is dropped and not left
        // waiting.
        Assert.Empty(f.Engine.BackgroundLoads is BackgroundLoads loads ? loads.UnderWay : throw new InvalidOperationException());
    }

    [Fact]
    public void A_load_by_name_supersedes_background_loads_asked_for_before_it_but_not_after()
    {
        using var f = new Fixture();
        var before = f.Load(1);
        f.Engine.Host.Scenes.Load("Finish");
        f.Preparer.Jobs[0].Finish();
        f.Engine.RunFrames(2);
        // IsDone is true although Level was never built: a superseded load ends too, so code
        // waiting on it does not hang.
        Assert.Equal(("Finish", true), (f.Current, before.IsDone));

        f.Engine.Host.Scenes.Load("Menu");
        f.Preparer.FinishAtOnce = true;
        f.Load(1);
        // Both requests land in this one frame: Menu, asked for first, is built and then Level
        // replaces it.
        f.Engine.RunFrame();
        Assert.Equal(("Level", "Finish,Menu,Level"), (f.Current, string.Join(",", f.Opened)));
    }

    [Fact]
    public void Load_seconds_stretch_a_load_over_game_time_with_the_progress_rising_along()
    {
        using var f = new Fixture(loadSeconds: 0.5, frameSeconds: 0.1);
        f.Preparer.FinishAtOnce = true;
        f.Engine.RunFrame();
        var load = f.Load(1);
        var seen = new List<float> { load.Progress };
        while (!load.IsDone)
        {
            f.Engine.RunFrame();
            seen.Add(load.Progress);
        }

        // Each frame adds 0.1 / 0.5 of the time, times 0.9, so 0.18; the fifth would reach 0.9 but
        // activates the scene and reads 1. Rounding hides float error.
        Assert.Equal([0f, 0.18f, 0.36f, 0.54f, 0.72f, 1f], seen.Select(p => float.Round(p, 5)));
        // Six frames have run and Frame reads 5, so it counts from zero.
        Assert.Equal((5, "Level"), (f.Engine.Frame, f.Current));
    }

    [Fact]
    public void With_load_seconds_the_data_still_hold_the_progress_back_until_they_are_in()
    {
        using var f = new Fixture(loadSeconds: 0.2, frameSeconds: 0.1);
        var load = f.Load(1);
        f.Preparer.Jobs[0].Progress = 0.25f;
        f.Engine.RunFrames(5);
        // 0.5 s have passed against loadSeconds of 0.2, yet the progress stays at 0.25 * 0.9 =
        // 0.225: the slower of time and data decides.
        Assert.Equal(("Menu", 0.225f), (f.Current, load.Progress));

        f.Preparer.Jobs[0].Finish();
        f.Engine.RunFrame();
        Assert.Equal(("Level", true), (f.Current, load.IsDone));
    }

    [Fact]
    public void Fixed_step_runs_prepare_off_the_main_thread_and_activate_at_the_next_frame_boundary()
    {
        using var f = new Fixture(threaded: true);
        for (var i = 0; i < 5; i++)
        {
            // The index alternates between 1 and 2, so each load changes the scene. One RunFrame
            // must be enough, so a fixed-step frame has to wait for the other thread's work.
            var load = f.Load(1 + (i % 2));
            Assert.Equal(0f, load.Progress);
            f.Engine.RunFrame();
            Assert.Equal((true, i % 2 == 0 ? "Level" : "Finish"), (load.IsDone, f.Current));
            Assert.NotEqual(Environment.CurrentManagedThreadId, f.Source.LastPrepareThread);
        }
    }

    [Fact]
    public void A_bad_scene_file_is_a_fault_naming_the_file_and_the_open_scene_stays()
    {
        using var f = new Fixture(threaded: true);
        f.Source.Broken["Level"] = "unknown field 'Colr'";
        var load = f.Load(1);
        f.Engine.RunFrames(3);

        var fault = Assert.Single(f.Engine.Faults.Entries);
        // MemorySceneSource puts the file and line in front of the Broken text; the engine adds
        // scene and index for the fault, and a shorter lead for the notice.
        Assert.Equal("Loading scene 'Level' (build index 1) failed: scenes/Level.scene.json:3: unknown field 'Colr'", fault.Message);
        Assert.Equal(("Menu", true, fault.Message), (f.Current, load.IsDone, load.Failure));
        Assert.Equal("Level could not be loaded: scenes/Level.scene.json:3: unknown field 'Colr'", f.Engine.Notice?.Text);
    }

    public static TheoryData<string, string[], string> FailedNewestCases() => new()
    {
        // Level is asked for first, then Finish, whose file is bad; steps as in LastRequestCases.
        // An older load that opened while the newer was still under way stays open.
        { "older ready first", ["Level", "frame", "Finish", "frame"], "Level" },
        { "newer fails first", ["Finish", "frame", "Level", "frame", "frame"], "Menu" },
        { "both at once", ["Level", "Finish", "frame"], "Menu" },
    };

    /// <summary>
    /// Where the newer load fails first, Level's data still arrive but Menu stays: a failed request
    /// supersedes older ones just as a successful one does.
    /// </summary>
    [Theory]
    [MemberData(nameof(FailedNewestCases))]
    public void A_failed_newest_load_never_opens_an_older_one_in_its_place(string name, string[] steps, string open)
    {
        _ = name;
        using var f = new Fixture();
        f.Source.Broken["Finish"] = "unknown field 'Colr'";
        var older = f.Load(1);
        var newer = f.Load(2);
        f.Play(steps);

        f.Engine.RunFrames(3);
        Assert.Equal(open, f.Current);
        Assert.True(older.IsDone);
        Assert.Equal((true, true), (newer.IsDone, newer.Failure!.Contains("unknown field 'Colr'", StringComparison.Ordinal)));
    }

    [Fact]
    public void An_engine_without_a_build_list_cannot_load_scenes()
    {
        using var engine = new GameEngine();
        // With no scene source even an index throws, whereas an index outside an existing list
        // gives a failed load.
        Assert.Throws<SceneLoadException>(() => engine.Host.Scenes.LoadInBackground(0));
        Assert.Throws<SceneLoadException>(() => engine.Host.Scenes.Load("Menu"));
        Assert.Null(engine.Physics);
    }
}

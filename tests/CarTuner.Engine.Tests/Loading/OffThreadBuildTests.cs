/*
 * Tests scene loads whose build step runs apart from the open scene, with a fixture that keeps a
 * menu running while a level is prepared. A load is requested through the engine's scene host, its
 * job is finished by hand or by a worker thread, and the next frame swaps the scenes. Probes write
 * their hooks into one log shared through the fixture, so the log gives both what ran and in which
 * order. The fixture clears that log after the menu's first frame, and later entries therefore
 * belong to the test itself.
 */
using CarTuner.Engine.Loading;
using CarTuner.Engine.Runtime;
using CarTuner.Engine.SceneFiles;
using CarTuner.Engine.Scenes;
using CarTuner.Engine.Session;
using CarTuner.Logic.Platform;

namespace CarTuner.Engine.Tests.Loading;

/// <summary>Notes its hooks, and the thread they ran on, in a log the test hands it.</summary>
public sealed class Probe : GameComponent
{
    /// <summary>
    /// Assigned by the fixture only after AddComponent has returned. A creation hook run inside
    /// that call would still see null and log nothing, so a "created" line shows that the hook ran
    /// later.
    /// </summary>
    public List<string>? Log;
    public string Tag = "";
    public int Frames;

    /// <summary>The managed thread the creation hook ran on; 0 before it ran.</summary>
    internal int CreatedOn { get; private set; }

    protected override void OnCreated()
    {
        CreatedOn = Environment.CurrentManagedThreadId;
        Log?.Add($"created {Tag}");
    }

    protected override void OnStarted() => Log?.Add($"started {Tag}");

    protected override void OnFrame() => Frames++;
}

/// <summary>
/// A background load builds its scene off the main thread into a scene that is not open; opening
/// it at a frame boundary joins its components to the engine's and runs their creation hooks
/// there, on the main thread, as a build on the main thread would have.
/// </summary>
public sealed class OffThreadBuildTests
{
    private sealed class Fixture : IDisposable
    {
        /// <summary>
        /// The build delegate is handed the fixture as well as the scene, so that it can add probes
        /// wired to the shared log. The property initializers have run before this body, so Log and
        /// Preparer already exist here.
        /// </summary>
        public Fixture(Action<Scene, Fixture> buildLevel, bool threaded = false)
        {
            // The order of the entries is the build index used by the tests: 0 is Menu, 1 is Level
            // and 2 is Finish.
            Source = new MemorySceneSource(
                ("Menu", s => Add(s.CreateObject("MenuRoot"), "menu")),
                ("Level", s => BuildLevel(s, buildLevel)),
                ("Finish", s => s.CreateObject("FinishRoot")));
            Preparer.BuildOnFinish = true;
            // With threaded set, the engine gets a real worker and the controlled preparer
            // receives no jobs. The wait at the frame boundary lets a single RunFrame be enough to
            // see the level open.
            Engine = new GameEngine(new EngineOptions { SceneSource = Source, ScenePreparer = threaded ? new ThreadedScenePreparer(waitAtFrameBoundary: true) : Preparer });
            Engine.OpenScene(Source.Prepare("Menu"));
            // This frame gives the menu's probe a count of 1, which the frame numbers expected
            // further down include.
            Engine.RunFrame();
            Menu = Engine.OpenScenes[0].Find("MenuRoot")!.FindComponent<Probe>()!;
            Log.Clear();
        }

        public MemorySceneSource Source { get; }

        public ControlledScenePreparer Preparer { get; } = new();

        public GameEngine Engine { get; }

        public List<string> Log { get; } = [];

        /// <summary>The menu's probe, running until the level opens.</summary>
        public Probe Menu { get; }

        /// <summary>
        /// Stays 0 until the level's build delegate is called.
        /// </summary>
        public int BuiltOn { get; private set; }

        /// <summary>
        /// Counts the starts of a level build, including one that throws, because it goes up before
        /// the delegate is called.
        /// </summary>
        public int Builds { get; private set; }

        /// <summary>
        /// Joins the names of the open scenes, so comparing with a single name also checks that no
        /// second scene is open beside it.
        /// </summary>
        public string Current => string.Join(",", Engine.OpenScenes.Select(s => s.Name));

        public Probe Add(SceneObject obj, string tag)
        {
            var probe = obj.AddComponent<Probe>();
            (probe.Log, probe.Tag) = (Log, tag);
            return probe;
        }

        public Probe Find(string path) => Engine.OpenScenes[0].Find(path)!.FindComponent<Probe>()!;

        public void Dispose() => Engine.Dispose();

        private void BuildLevel(Scene scene, Action<Scene, Fixture> build)
        {
            BuiltOn = Environment.CurrentManagedThreadId;
            Builds++;
            build(scene, this);
        }
    }

    [Fact]
    public void A_built_scene_stays_apart_until_the_frame_boundary_then_its_hooks_run_on_the_main_thread_parents_first()
    {
        // Components added child first and out of order: the hooks still run parents first, in hierarchy order.
        using var f = new Fixture((s, f) =>
        {
            var root = s.CreateObject("Root");
            var a = s.CreateObject("A", root);
            var b = s.CreateObject("B", root);
            f.Add(b, "B");
            f.Add(s.CreateObject("Deep", a), "Deep");
            f.Add(root, "Root");
            f.Add(a, "A");
        });
        var load = f.Engine.Host.Scenes.LoadInBackground(1)!;
        f.Preparer.Jobs.Single().Finish();

        // Built, not open: nothing of the level has run.
        Assert.Equal(("Menu", 1, false), (f.Current, f.Builds, load.IsDone));
        Assert.Empty(f.Log);
        // Taken before the boundary. The count must be the same afterwards, because the swap comes
        // before the frame hooks and the menu gets no last frame.
        var framesBefore = f.Menu.Frames;

        f.Engine.RunFrame();

        Assert.Equal(("Level", true), (f.Current, load.IsDone));
        // Only creation follows the hierarchy. The start hooks follow the order in which the
        // components were added: B, Deep, Root, A.
        Assert.Equal(["created Root", "created A", "created Deep", "created B", "started B", "started Deep", "started Root", "started A"], f.Log);
        Assert.Equal(framesBefore, f.Menu.Frames);
        Assert.Equal(Environment.CurrentManagedThreadId, f.Find("Root").CreatedOn);
        // The level gets its first frame hook in the same RunFrame that opened it.
        Assert.Equal(1, f.Find("Root/A/Deep").Frames);
        Assert.Empty(f.Engine.Faults.Entries);
    }

    [Fact]
    public void The_threaded_preparer_builds_on_a_worker_and_the_hooks_run_on_the_main_thread()
    {
        using var f = new Fixture((s, f) => f.Add(s.CreateObject("Root"), "Root"), threaded: true);
        f.Engine.Host.Scenes.LoadInBackground(1);
        f.Engine.RunFrame();

        Assert.Equal("Level", f.Current);
        // BuiltOn was noted inside the build delegate and CreatedOn inside the hook, so these two
        // checks tell the build's thread from that of the hooks.
        Assert.NotEqual(Environment.CurrentManagedThreadId, f.BuiltOn);
        Assert.Equal(Environment.CurrentManagedThreadId, f.Find("Root").CreatedOn);
        Assert.Equal(["created Root", "started Root"], f.Log);
    }

    [Fact]
    public void What_the_build_hides_destroys_or_shows_again_runs_no_hook_until_the_scene_opens()
    {
        using var f = new Fixture((s, f) =>
        {
            f.Add(s.CreateObject("Hidden"), "Hidden");
            // Find works on the scene while it is still being built and not yet open.
            s.Find("Hidden")!.Deactivate();
            var gone = s.CreateObject("Gone");
            f.Add(gone, "Gone");
            gone.Destroy();
            var back = s.CreateObject("Back");
            f.Add(back, "Back");
            back.Deactivate();
            back.Activate();
        });
        f.Engine.Host.Scenes.LoadInBackground(1);
        f.Preparer.Jobs.Single().Finish();
        Assert.Empty(f.Log);

        f.Engine.RunFrame();
        // Back was hidden and shown again during the build, yet it is created once. Hidden and
        // Gone leave no entry.
        Assert.Equal(["created Back", "started Back"], f.Log);

        var hidden = f.Engine.OpenScenes[0].Find("Hidden")!;
        // The hook held back at opening is not lost: showing the object makes it run, and the
        // start hook follows by the end of the next frame.
        hidden.Activate();
        f.Engine.RunFrame();
        Assert.Equal(["created Back", "started Back", "created Hidden", "started Hidden"], f.Log);
        Assert.Null(f.Engine.OpenScenes[0].Find("Gone"));
    }

    [Fact]
    public void A_creation_hook_that_hides_a_later_object_holds_back_its_components_until_it_is_shown()
    {
        using var f = new Fixture((s, f) =>
        {
            f.Add(s.CreateObject("First"), "First");
            f.Add(s.CreateObject("Later"), "Later");
            // Hider sits on the first object, so its creation hook runs during the opening pass
            // before the pass reaches Later.
            s.Find("First")!.AddComponent<Hider>().Path = "Later";
        });
        f.Engine.Host.Scenes.LoadInBackground(1);
        f.Preparer.Jobs.Single().Finish();
        f.Engine.RunFrame();
        Assert.Equal(["created First", "started First"], f.Log);

        f.Engine.OpenScenes[0].Find("Later")!.Activate();
        // No frame has run since Activate, so the creation hook ran within that call, while the
        // start hook still waits for a frame.
        Assert.Equal(["created First", "started First", "created Later"], f.Log);
    }

    [Fact]
    public void A_load_dropped_for_a_newer_one_is_not_built_or_never_runs_a_hook()
    {
        using var f = new Fixture((s, f) => f.Add(s.CreateObject("Root"), "Level"));
        var built = f.Engine.Host.Scenes.LoadInBackground(1)!;
        var notYet = f.Engine.Host.Scenes.LoadInBackground(1)!;
        var finish = f.Engine.Host.Scenes.LoadInBackground(2)!;
        // Job 0 is finished although newer loads were requested after it, which gives a built
        // level that must never open. Job 1 is left unfinished until after the swap.
        f.Preparer.Jobs[0].Finish();
        f.Preparer.Jobs[2].Finish();
        f.Engine.RunFrame();

        // The first level was built before the finish replaced it; the second is not built at all.
        Assert.Equal(("Finish", true, true, true), (f.Current, built.IsDone, notYet.IsDone, finish.IsDone));
        Assert.True(f.Preparer.Jobs[1].IsDropped);
        // Finishing a dropped job must not call the build delegate, so Built stays null and Builds
        // stays at 1.
        f.Preparer.Jobs[1].Finish();
        Assert.Null(f.Preparer.Jobs[1].Built);
        f.Engine.RunFrames(3);
        Assert.Equal((1, "Finish"), (f.Builds, f.Current));
        Assert.Empty(f.Log);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_build_that_fails_off_the_main_thread_is_a_fault_and_the_open_scene_stays(bool threaded)
    {
        using var f = new Fixture((s, f) =>
        {
            f.Add(s.CreateObject("Half"), "Half");
            throw new InvalidOperationException("no parts");
        }, threaded);
        var load = f.Engine.Host.Scenes.LoadInBackground(1)!;
        if (!threaded)
        {
            f.Preparer.Jobs.Single().Finish();
        }

        f.Engine.RunFrames(3);

        var fault = Assert.Single(f.Engine.Faults.Entries);
        Assert.Equal("Building scene 'Level' failed: InvalidOperationException: no parts", fault.Message);
        // A failed load still counts as done, so code waiting on IsDone does not hang. Its
        // progress stays at 0.9 and Failure carries the text of the fault.
        Assert.Equal(("Menu", true, 0.9f, fault.Message), (f.Current, load.IsDone, load.Progress, load.Failure));
        Assert.Empty(f.Log);
        // One frame from the fixture and the three above: the failed load cost the menu none.
        Assert.Equal(4, f.Menu.Frames);
    }

    [Fact]
    public void Opening_a_scene_whose_build_fails_leaves_the_open_scene_running()
    {
        using var f = new Fixture((s, f) => throw new InvalidOperationException("no parts"));

        // A direct open has no load handle to carry a failure, so the build's own exception
        // reaches the caller.
        var error = Assert.Throws<InvalidOperationException>(() => f.Engine.OpenScene(f.Source.Prepare("Level")));
        f.Engine.RunFrame();

        Assert.Equal("no parts", error.Message);
        Assert.Equal(("Menu", 2), (f.Current, f.Menu.Frames));
    }

    [Fact]
    public void The_objects_of_a_closed_scene_are_destroyed_to_the_deepest_and_their_components_stop()
    {
        using var f = new Fixture((s, f) => s.CreateObject("Root"));
        // Builds MenuRoot/Under/Deep in the open menu, two levels below the root, to show that
        // closing reaches further than the direct children.
        var deep = f.Engine.OpenScenes[0].CreateObject("Deep", f.Engine.OpenScenes[0].CreateObject("Under", f.Engine.OpenScenes[0].Find("MenuRoot")));
        var probe = f.Add(deep, "deep");
        f.Engine.RunFrame();
        f.Engine.Host.Scenes.LoadInBackground(1);
        f.Preparer.Jobs.Single().Finish();

        f.Engine.RunFrames(2);

        // The probe had one frame before the load and the menu two, one of them in the fixture.
        // Neither count grows once the level is open.
        Assert.Equal(("Level", true, 1, 1), (f.Current, deep.IsDestroyed, probe.Frames, f.Menu.Frames - 1));
        Assert.Throws<ObjectDestroyedException>(() => deep.LocalPosition);
    }

    [Fact]
    public void Every_shipped_scene_loads_in_the_background_from_the_menu_built_on_a_worker()
    {
        var folder = ContentFolder.Open(ContentLocator.Find(null, workingDirectory: AppContext.BaseDirectory, executableDirectory: AppContext.BaseDirectory));
        using var engine = new GameEngine(new EngineOptions { SceneSource = folder, QualityLevels = folder.QualityLevels });
        foreach (var (name, index) in folder.BuildList.Select((n, i) => (n, i)))
        {
            // Opens the menu again in each round, so that every load starts from the menu and not
            // from the scene loaded before it.
            engine.OpenScene(folder.Prepare("Menu"));
            engine.RunFrame();
            var load = engine.Host.Scenes.LoadInBackground(index)!;
            engine.RunFrames(2);

            Assert.Equal((name, true), (engine.OpenScenes.Single().Name, load.IsDone));
            // Expects one scene object for each prepared object. The -1 can match no count, so a
            // scene prepared as another type fails the check.
            Assert.Equal(folder.Prepare(name) is PreparedScene p ? p.Objects.Count : -1, engine.OpenScenes[0].AllObjects().Count());
        }

        Assert.Empty(engine.Faults.Entries);
    }
}

/// <summary>Hides the object at <see cref="Path"/> when it is created.</summary>
public sealed class Hider : GameComponent
{
    public string Path = "";

    /// <summary>
    /// Does nothing when no object has that path.
    /// </summary>
    protected override void OnCreated() => ((SceneObject)Owner).Scene.Find(Path)?.Deactivate();
}

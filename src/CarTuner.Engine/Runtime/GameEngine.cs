using CarTuner.Engine.Boards;
using CarTuner.Engine.Input;
using CarTuner.Engine.Links;
using CarTuner.Engine.Links.Java;
using CarTuner.Engine.Loading;
using CarTuner.Engine.Physics;
using CarTuner.Engine.Quality;
using CarTuner.Engine.Scenes;
using CarTuner.Engine.Settings;
using CarTuner.Logic.Platform;

namespace CarTuner.Engine.Runtime;

/// <summary>
/// The runtime: the services the components reach through <see cref="IHost"/> and the parts it
/// is made of — the frame loop (<see cref="FrameLoop"/>: the clock and the phases of a frame, whose
/// order and rules for changes made during a frame are given there), the open scenes and the
/// changes between them (<see cref="SceneManager"/>), the components and their hooks
/// (<see cref="ComponentRegistry"/>), timed routines (<see cref="Runtime.Routines"/>) and the
/// services as the components see them (<see cref="EngineServices"/>).
/// </summary>
public sealed class GameEngine : IDisposable
{
    private readonly EngineServices _host;

    /// <summary>The first <see cref="ComponentEntry.Order"/> of the components that code adds: after every scene file's.</summary>
    internal const long AddedByCode = ComponentRegistry.AddedByCode;

    public GameEngine(EngineOptions? options = null)
    {
        options ??= new EngineOptions();
        MakesHiddenObjectsAtOnce = options.MakeHiddenObjectsAtOnce;
        Log = options.Log ?? new EngineLog(sink: options.LogSink);
        Faults = new FaultLog(Log);
        Settings = options.Settings ?? new MemorySettings();
        var clock = options.Clock ?? new FixedStepClock(options.FrameSeconds);
        Loop = new FrameLoop(this, clock);
        Scenes = new SceneManager(this);
        Components = new ComponentRegistry(this);
        Routines = new Routines(this);
        Links = new LinkRecorder(options.LinkOpener);
        Quality = new QualityControl(options.QualityLevels ?? QualityLevel.Defaults, Log);
        Java = options.Java ?? new StandInJavaBridge();
        Random = new SeededRandom(options.Seed);
        SceneSource = options.SceneSource;
        if (SceneSource is not null)
        {
            // Fixed-step runs wait for a load's data at the next frame boundary, so that it ends at the same frame every run.
            var preparer = options.ScenePreparer ?? new ThreadedScenePreparer(waitAtFrameBoundary: clock is FixedStepClock);
            BackgroundLoads = new BackgroundLoads(SceneSource, preparer, options.LoadSeconds);

            // An engine over a build list runs the game's scenes: they get physics and trigger contacts.
            Physics = options.Physics?.Invoke() ?? new PhysicsWorld();
        }

        Bodies = new PhysicsBodies(this);
        Focus = new UiFocus(this);
        Sounds = new SoundBoard(this);
        _host = new EngineServices(this);
    }

    public EngineLog Log { get; }

    public FaultLog Faults { get; }

    public ISettings Settings { get; }

    public QualityControl Quality { get; }

    public LinkRecorder Links { get; }

    public IJavaBridge Java { get; }

    public IRandomSource Random { get; }

    /// <summary>The keys held down, read by the driving components.</summary>
    public InputState Input { get; } = new();

    /// <summary>The button keyboard or gamepad navigation has selected.</summary>
    public UiFocus Focus { get; }

    /// <summary>The voices playing.</summary>
    public SoundBoard Sounds { get; }

    /// <summary>The race of the level driven last.</summary>
    public RaceBoard Race { get; } = new();

    /// <summary>The objects of the open scenes that changed, for the parts that keep something of them.</summary>
    public SceneChanges Changes { get; } = new();

    /// <summary>See <see cref="EngineOptions.MakeHiddenObjectsAtOnce"/>.</summary>
    public bool MakesHiddenObjectsAtOnce { get; }

    /// <summary>Where scenes of the build list come from; null for an engine fed only in code.</summary>
    public ISceneSource? SceneSource { get; }

    /// <summary>The engine's services as the components see them.</summary>
    public IHost Host => _host;

    /// <summary>An optional physics step, run in the physics phase of every frame.</summary>
    public IPhysicsStep? Physics { get; set; }

    public IReadOnlyList<Scene> OpenScenes => Scenes.Open;

    /// <summary>Frames run so far.</summary>
    public int FramesRun => Loop.FramesRun;

    /// <summary>The number of the frame running now, or of the last one run (the first frame is 0; −1 before it).</summary>
    public int Frame => Loop.Frame;

    /// <summary>Game time in seconds of the frame running now, or of the last one run.</summary>
    public double Time => TimeExact;

    /// <summary>The latest message for the player (see <see cref="PlayerNotice"/>), or null.</summary>
    public PlayerNotice? Notice { get; private set; }

    internal double TimeExact => Loop.TimeExact;

    /// <summary>Game time as the components read it: <see cref="TimeExact"/> less the time paused (<see cref="IClock.Paused"/>).</summary>
    internal double GameTimeExact => Loop.ComponentClock.TimeExact;

    internal bool GameTimePaused => Loop.ComponentClock.Paused;

    /// <summary>Duration of the frame running now, or of the last one run.</summary>
    public double FrameSeconds => Loop.FrameSeconds;

    /// <summary>Whether the game asked to quit; the host ends the run after the frame.</summary>
    public bool QuitRequested { get; private set; }

    /// <summary>Live timed routines.</summary>
    public int RoutineCount => Routines.Count;

    /// <summary>Live routines started by one component.</summary>
    public int RoutinesOf(GameComponent component) => Routines.CountOwnedBy(component);

    internal FrameLoop Loop { get; }

    internal SceneManager Scenes { get; }

    internal ComponentRegistry Components { get; }

    internal Routines Routines { get; }

    internal PhysicsBodies Bodies { get; }

    /// <summary>Background loads, polled at every frame boundary.</summary>
    internal IBackgroundLoads? BackgroundLoads
    {
        get => Scenes.BackgroundLoads;
        set => Scenes.BackgroundLoads = value;
    }

    /// <inheritdoc cref="SceneManager.CreateScene"/>
    public Scene CreateScene(string name, int buildIndex = -1) => Scenes.CreateScene(name, buildIndex);

    /// <inheritdoc cref="SceneManager.OpenScene"/>
    public Scene OpenScene(IPreparedScene prepared) => Scenes.OpenScene(prepared);

    /// <inheritdoc cref="SceneManager.BuildScene"/>
    internal Scene BuildScene(IPreparedScene prepared, bool offMainThread = false) => Scenes.BuildScene(prepared, offMainThread);

    /// <summary>As <see cref="BuildScene"/> on a loader's worker thread.</summary>
    internal Scene BuildSceneOffMainThread(IPreparedScene prepared) => BuildScene(prepared, offMainThread: true);

    /// <inheritdoc cref="SceneManager.OpenBuilt"/>
    internal Scene OpenBuilt(Scene scene) => Scenes.OpenBuilt(scene);

    /// <inheritdoc cref="SceneManager.RequestLoad"/>
    public void RequestLoad(string name) => Scenes.RequestLoad(name);

    /// <summary>Closes every open scene: their objects are destroyed and their routines dropped.</summary>
    public void CloseAll()
    {
        Scenes.CloseAll();
        Compact();
    }

    /// <summary>Asks the game to end after this frame.</summary>
    public void RequestQuit() => QuitRequested = true;

    /// <inheritdoc cref="FrameLoop.EnqueuePress(BoundOperation)"/>
    public void EnqueuePress(BoundOperation press) => Loop.EnqueuePress(press);

    /// <inheritdoc cref="FrameLoop.EnqueuePress(UiElement)"/>
    public bool EnqueuePress(UiElement button) => Loop.EnqueuePress(button);

    /// <summary>Calls a bound operation now, as a button does: a fault is logged, not thrown.</summary>
    public void Press(BoundOperation press) => Invoke(press.Component, press.Operation, press.Argument);

    /// <inheritdoc cref="ComponentRegistry.Invoke"/>
    public void Invoke(GameComponent component, OperationInfo operation, object? argument) => Components.Invoke(component, operation, argument);

    /// <inheritdoc cref="FrameLoop.RunFrames"/>
    public void RunFrames(int count) => Loop.RunFrames(count);

    /// <summary>Runs one frame (see the phases on <see cref="FrameLoop"/>).</summary>
    public void RunFrame() => Loop.RunFrame();

    /// <summary>Puts a message before the player (and nowhere else: callers log it themselves).</summary>
    public void Notify(string text) => Notice = new PlayerNotice(text, TimeExact);

    /// <inheritdoc cref="ComponentRegistry.DeliverContact"/>
    public void DeliverContact(SceneObject obj, ColliderPart other) => Components.DeliverContact(obj, other);

    /// <inheritdoc cref="ComponentRegistry.Register"/>
    internal ComponentEntry Register(SceneObject owner, GameComponent component, long? order = null) => Components.Register(owner, component, order);

    internal ComponentEntry? EntryOf(GameComponent component) => Components.EntryOf(component);

    /// <summary>Runs the creation hooks of the not yet created components of a newly visible subtree, parents first.</summary>
    internal void OnBecameVisible(SceneObject root) => Components.RunCreationHooks(root);

    internal void RunCreation(ComponentEntry e) => Components.RunCreation(e);

    internal void NoteRemoval() => Components.NoteRemoval();

    // Drops removed components and the routines of their owners.
    internal void Compact()
    {
        Components.Compact();
        Routines.Compact();
    }

    internal void ReportFault(ComponentEntry entry, string operation, Exception error) => Components.ReportFault(entry, operation, error);

    internal void ReportFault(ComponentEntry? entry, GameComponent component, string operation, Exception error) =>
        Components.ReportFault(entry, component, operation, error);

    public void Dispose()
    {
        CloseAll();
        (Physics as IDisposable)?.Dispose();
        (Settings as IDisposable)?.Dispose();
    }
}

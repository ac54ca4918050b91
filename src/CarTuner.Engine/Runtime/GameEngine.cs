using System.Collections.Concurrent;
using System.Reflection;
using System.Runtime.CompilerServices;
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
/// The runtime: open scenes, the components on their objects, the frame loop, timed routines,
/// scene changes and the services the components reach through <see cref="IHost"/>.
/// </summary>
/// <remarks>
/// One frame runs these phases in order: advance the clock; apply a pending scene change; run
/// queued button presses; start the components not yet started; the per-frame step of every
/// started component whose object is visible; resume the routines whose wait is over; physics and
/// trigger contacts. Drawing, in the window, follows. Each phase handles the components (and
/// routines) that existed when it began: one added during a phase is created at once, starts in
/// the next frame's start phase, and has its first per-frame step in that frame. A component whose
/// object is destroyed or hidden during a phase gets no further call in it. A routine started
/// during a frame runs its first step at once and is resumed at the earliest in the next frame.
/// A scene change asked for during a frame happens at the start of the next one.
/// </remarks>
public sealed class GameEngine : IDisposable
{
    // Component types whose code CompileComponents has compiled, once per process.
    private static readonly ConcurrentDictionary<Type, bool> Compiled = new();

    private readonly IFrameClock _clock;
    private readonly ComponentClock _componentClock = new();
    // In the order of ComponentEntry.Order. Components made late in an open scene wait in
    // _joining until a phase may take them in (a phase walks _entries by number).
    private readonly List<ComponentEntry> _entries = [];
    private readonly List<ComponentEntry> _joining = [];
    private long _nextAdded = AddedByCode;
    private readonly ConditionalWeakTable<GameComponent, ComponentEntry> _entryOf = [];
    private readonly List<Scene> _open = [];
    private readonly Queue<(BoundOperation Press, bool Click)> _presses = new();
    private readonly Routines _routines;
    private readonly Services _host;
    private bool _removals;
    private IPreparedScene? _pendingScene;

    /// <summary>The first <see cref="ComponentEntry.Order"/> of the components that code adds: after every scene file's.</summary>
    internal const long AddedByCode = 1L << 62;

    public GameEngine(EngineOptions? options = null)
    {
        options ??= new EngineOptions();
        MakesHiddenObjectsAtOnce = options.MakeHiddenObjectsAtOnce;
        Log = options.Log ?? new EngineLog(sink: options.LogSink);
        Faults = new FaultLog(Log);
        Settings = options.Settings ?? new MemorySettings();
        _clock = options.Clock ?? new FixedStepClock(options.FrameSeconds);
        _routines = new Routines(this);
        Links = new LinkRecorder(options.LinkOpener);
        Quality = new QualityControl(options.QualityLevels ?? QualityLevel.Defaults, Log);
        Java = options.Java ?? new StandInJavaBridge();
        Random = new SeededRandom(options.Seed);
        SceneSource = options.SceneSource;
        if (SceneSource is not null)
        {
            // Fixed-step runs wait for a load's data at the next frame boundary, so that it ends at the same frame every run.
            var preparer = options.ScenePreparer ?? new ThreadedScenePreparer(waitAtFrameBoundary: _clock is FixedStepClock);
            BackgroundLoads = new BackgroundLoads(SceneSource, preparer, options.LoadSeconds);

            // An engine over a build list runs the game's scenes: they get physics and trigger contacts.
            Physics = new PhysicsWorld();
        }

        _bodies = new PhysicsBodies(this);
        Focus = new UiFocus(this);
        Sounds = new SoundBoard(this);
        _host = new Services(this);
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

    private readonly PhysicsBodies _bodies;

    /// <summary>See <see cref="EngineOptions.MakeHiddenObjectsAtOnce"/>.</summary>
    public bool MakesHiddenObjectsAtOnce { get; }

    /// <summary>Where scenes of the build list come from; null for an engine fed only in code.</summary>
    public ISceneSource? SceneSource { get; }

    /// <summary>The engine's services as the components see them.</summary>
    public IHost Host => _host;

    /// <summary>An optional physics step, run in the physics phase of every frame.</summary>
    public IPhysicsStep? Physics { get; set; }

    public IReadOnlyList<Scene> OpenScenes => _open;

    /// <summary>Frames run so far.</summary>
    public int FramesRun { get; private set; }

    /// <summary>The number of the frame running now, or of the last one run (the first frame is 0; −1 before it).</summary>
    public int Frame => _inFrame ? FramesRun : FramesRun - 1;

    /// <summary>Game time in seconds of the frame running now, or of the last one run.</summary>
    public double Time => TimeExact;

    /// <summary>The latest message for the player (see <see cref="PlayerNotice"/>), or null.</summary>
    public PlayerNotice? Notice { get; private set; }

    internal double TimeExact { get; private set; }

    /// <summary>Game time as the components read it: <see cref="TimeExact"/> less the time paused (<see cref="IClock.Paused"/>).</summary>
    internal double GameTimeExact => _componentClock.TimeExact;

    internal bool GameTimePaused => _componentClock.Paused;

    /// <summary>Duration of the frame running now, or of the last one run.</summary>
    public double FrameSeconds { get; private set; }

    /// <summary>Whether the game asked to quit; the host ends the run after the frame.</summary>
    public bool QuitRequested { get; private set; }

    private bool _inFrame;

    /// <summary>Live timed routines.</summary>
    public int RoutineCount => _routines.Count;

    /// <summary>Live routines started by one component.</summary>
    public int RoutinesOf(GameComponent component) => _routines.CountOwnedBy(component);

    /// <summary>Opens an empty scene made in code, beside those already open.</summary>
    public Scene CreateScene(string name, int buildIndex = -1)
    {
        var scene = new Scene(this, name, buildIndex);
        _open.Add(scene);
        return scene;
    }

    /// <summary>Replaces every open scene with a prepared one now, and runs its creation hooks.</summary>
    /// <remarks>If building fails, the exception comes out and the open scenes stay.</remarks>
    public Scene OpenScene(IPreparedScene prepared) => OpenBuilt(BuildScene(prepared));

    /// <summary>
    /// Builds a prepared scene into a scene that is not open yet. Safe on a worker thread: it
    /// reads nothing of the engine that changes and writes nothing but the new scene (see
    /// <see cref="Scene"/>). No hook runs; <see cref="OpenBuilt"/> opens the scene.
    /// </summary>
    /// <param name="offMainThread">
    /// Building on a worker: also do there what opening the scene would otherwise do on the main
    /// thread (the order of the creation hooks; compiling the code of the components on visible objects).
    /// </param>
    internal Scene BuildScene(IPreparedScene prepared, bool offMainThread = false)
    {
        var scene = new Scene(this, prepared.Name, prepared.BuildIndex, building: true);
        prepared.Build(scene);
        if (offMainThread)
        {
            scene.FinishBuilding();

            // Only what runs when the scene opens: the components of hidden objects may never run.
            CompileComponents(scene.PendingComponents!.FindAll(static e => e.Owner.VisibleUnchecked));
        }

        return scene;
    }

    /// <summary>As <see cref="BuildScene"/> on a loader's worker thread.</summary>
    internal Scene BuildSceneOffMainThread(IPreparedScene prepared) => BuildScene(prepared, offMainThread: true);

    // The components' code (hooks, operations) is compiled on the building thread, once per type,
    // rather than on the main thread at its first call when the scene opens. Only a head start: a
    // method that cannot be compiled ahead is compiled when first called, as usual.
    private static void CompileComponents(List<ComponentEntry> entries)
    {
        foreach (var e in entries)
        {
            for (var type = e.Component.GetType(); type is not null && type != typeof(GameComponent) && Compiled.TryAdd(type, true); type = type.BaseType)
            {
                foreach (var method in type.GetMethods(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                {
                    if (method.IsAbstract || method.ContainsGenericParameters)
                    {
                        continue;
                    }

                    try
                    {
                        RuntimeHelpers.PrepareMethod(method.MethodHandle);
                    }
                    catch (Exception error) when (error is ArgumentException or InvalidOperationException or NotSupportedException)
                    {
                    }
                }
            }
        }
    }

    /// <summary>
    /// Replaces every open scene with one built by <see cref="BuildScene"/>: its components join
    /// the engine's, and the creation hooks of those on visible objects run. Main thread only; the
    /// thread that built the scene must have handed it over (e.g. by finishing a task).
    /// </summary>
    internal Scene OpenBuilt(Scene scene)
    {
        if (scene.Engine != this || !scene.IsBuilding)
        {
            throw new InvalidOperationException($"The scene '{scene.Name}' was not built for this engine, or is open already.");
        }

        CloseAll();
        _componentClock.Paused = false;
        var (added, creation) = scene.TakePendingComponents();
        added.Sort(ByOrder);
        foreach (var entry in added)
        {
            // A component whose object was destroyed while the scene was built never joins.
            if (!entry.Removed)
            {
                _entries.Add(entry);
                _entryOf.AddOrUpdate(entry.Component, entry);
            }
        }

        _open.Add(scene);

        // As a walk of the visible objects would, parents first, without visiting the objects that
        // carry no component. A hook may hide or destroy objects: each owner is checked when its turn comes.
        foreach (var entry in creation)
        {
            if (!entry.Created && !entry.Removed && entry.Owner.VisibleUnchecked)
            {
                RunCreation(entry);
            }
        }

        Log.Info($"scene '{scene.Name}' opened");
        return scene;
    }

    /// <summary>
    /// Asks for a single-mode load of a scene of the build list at the next frame boundary. The
    /// file is read and checked now, on the calling thread (a bad file throws here); the scene is
    /// built and opened at the boundary, on the main thread.
    /// </summary>
    /// <exception cref="SceneLoadException">The name is not in the build list, or its file is bad.</exception>
    public void RequestLoad(string name)
    {
        var source = SceneSource ?? throw new SceneLoadException($"No scene named '{name}' can be loaded: this engine has no build list.");
        if (!source.BuildList.Contains(name, StringComparer.Ordinal))
        {
            throw new SceneLoadException($"No scene named '{name}' in the build list {BuildLists.Describe(source.BuildList)}.");
        }

        _pendingScene = source.Prepare(name);
        BackgroundLoads?.SupersedeAll();
    }

    /// <summary>Closes every open scene: their objects are destroyed and their routines dropped.</summary>
    public void CloseAll()
    {
        foreach (var scene in _open)
        {
            scene.Close();
        }

        _open.Clear();

        // The objects of a closed scene count as destroyed: their components get no further calls.
        JoinMade();
        foreach (var e in _entries)
        {
            if (e.Owner.Scene.IsClosed)
            {
                e.Removed = true;
            }
        }

        Compact();
    }

    /// <summary>Asks the game to end after this frame.</summary>
    public void RequestQuit() => QuitRequested = true;

    /// <summary>Queues a button press for the input phase of the next frame.</summary>
    public void EnqueuePress(BoundOperation press) => _presses.Enqueue((press, true));

    /// <summary>Queues a button's whole press, its operations in order, for the input phase of the next frame.</summary>
    /// <returns>Whether the button has an operation bound.</returns>
    public bool EnqueuePress(UiElement button)
    {
        if (button.OnClick is not { } first)
        {
            Log.Info($"button '{button.Owner.Path}' has no operation bound");
            return false;
        }

        _presses.Enqueue((first, true));
        foreach (var more in button.MoreClicks)
        {
            _presses.Enqueue((more, false));
        }

        return true;
    }

    /// <summary>Calls a bound operation now, as a button does: a fault is logged, not thrown.</summary>
    public void Press(BoundOperation press) => Invoke(press.Component, press.Operation, press.Argument);

    /// <summary>Calls a public operation of a component now, as a button does: a fault is logged, not thrown.</summary>
    public void Invoke(GameComponent component, OperationInfo operation, object? argument)
    {
        var entry = EntryOf(component);
        try
        {
            if (entry is { Removed: true })
            {
                entry.Owner.ThrowIfDestroyed();
            }

            operation.Invoke(component, argument);
        }
        catch (Exception error)
        {
            ReportFault(entry, component, operation.Name, error);
        }
    }

    /// <summary>Runs frames back to back.</summary>
    public void RunFrames(int count)
    {
        for (var i = 0; i < count && !QuitRequested; i++)
        {
            RunFrame();
        }
    }

    /// <summary>Runs one frame (see the phases on the type).</summary>
    /// <summary>Puts a message before the player (and nowhere else: callers log it themselves).</summary>
    public void Notify(string text) => Notice = new PlayerNotice(text, TimeExact);

    public void RunFrame()
    {
        _inFrame = true;
        if (FramesRun == 0)
        {
            FrameSeconds = _clock.FirstFrameSeconds;
        }
        else
        {
            FrameSeconds = _clock.NextFrameSeconds();
            TimeExact += FrameSeconds;
        }

        _componentClock.Advance(TimeExact, FrameSeconds);
        Log.Frame = FramesRun;

        Sounds.BeginFrame(TimeExact);
        Input.BeginFrame();
        ApplySceneChange();
        DispatchPresses();
        StartPhase();
        FramePhase();
        _routines.ResumeDue();
        if (!_componentClock.Paused)
        {
            StepPhysics();
        }

        Sounds.EndFrame(gameTimePaused: _componentClock.Paused);

        // Changes the settings file could not take when made are saved as soon as it can.
        (Settings as ISettingsStore)?.SavePending();

        if (_removals)
        {
            Compact();
        }

        FramesRun++;
        _inFrame = false;
        Log.Frame = FramesRun;
    }

    // A fault in the physics step ends the step, not the frame, as for the game's own calls.
    private void StepPhysics()
    {
        try
        {
            Physics?.Step(this, FrameSeconds);
        }
        catch (Exception error)
        {
            Faults.Add(FramesRun, _open.Count > 0 ? _open[0].Name : "", "", "engine", "physics", $"{error.GetType().Name}: {error.Message}");
        }
    }

    private void ApplySceneChange()
    {
        if (_pendingScene is { } next)
        {
            _pendingScene = null;
            OpenScene(next);
        }

        BackgroundLoads?.ActivateFinished(this);
    }

    /// <summary>Background loads, polled at every frame boundary.</summary>
    internal IBackgroundLoads? BackgroundLoads { get; set; }

    private void DispatchPresses()
    {
        var count = _presses.Count;
        for (var i = 0; i < count; i++)
        {
            var (press, click) = _presses.Dequeue();
            if (click)
            {
                Sounds.Play("click", press.Target, 0.6f);
            }

            Press(press);
        }
    }

    private void StartPhase() => RunPhase(Hook.Start);

    private void FramePhase() => RunPhase(Hook.Frame);

    // A phase takes the components there were when it began: those of objects that a hook of
    // this phase made late too (they were in the scene file, in their place), not those that code
    // added during it.
    private void RunPhase(Hook hook)
    {
        JoinMade();
        if (_entries.Count == 0)
        {
            return;
        }

        var last = _entries[^1].Order;
        for (var i = 0; i < _entries.Count; i++)
        {
            var e = _entries[i];
            if (e.Order >= AddedByCode && e.Order > last)
            {
                break;
            }

            if (e.Removed || !e.Owner.VisibleUnchecked)
            {
                continue;
            }

            if (hook == Hook.Start && e.Created && !e.Started)
            {
                e.Started = true;
            }
            else if (hook != Hook.Frame || !e.Started || !e.Type.OverridesFrameStep)
            {
                continue;
            }

            Call(e, hook, null);
            if (_joining.Count > 0)
            {
                JoinMade();
                i = _entries.BinarySearch(e, ByOrder);
            }
        }
    }

    // Components by their place among the engine's (their orders are distinct).
    private static readonly Comparer<ComponentEntry> ByOrder = Comparer<ComponentEntry>.Create(static (a, b) => a.Order.CompareTo(b.Order));

    // Puts the components made late into their places: rare (a car shown, a dump), so a sort will do.
    private void JoinMade()
    {
        if (_joining.Count == 0)
        {
            return;
        }

        _entries.AddRange(_joining);
        _joining.Clear();
        _entries.Sort(ByOrder);
    }

    /// <summary>Tells the components of an object that its trigger contact with another collider began.</summary>
    public void DeliverContact(SceneObject obj, ColliderPart other)
    {
        foreach (var e in obj.ComponentEntries)
        {
            if (e.Created && e.Type.OverridesContact && !e.Removed && obj.VisibleUnchecked)
            {
                Call(e, Hook.Contact, other);
            }
        }
    }

    /// <summary>
    /// Makes a component the engine's. A component of a scene being built (possibly on a worker
    /// thread) waits in the scene's own list until the scene is opened; it touches nothing of the
    /// engine's but the services it is handed, which never change.
    /// </summary>
    /// <param name="order">Its <see cref="ComponentEntry.Order"/> when it comes from a scene file; null for one that code adds now.</param>
    internal ComponentEntry Register(SceneObject owner, GameComponent component, long? order = null)
    {
        var entry = new ComponentEntry(component, owner, ComponentTypeInfo.Of(component.GetType()))
        {
            // A scene being built on a worker may add components by code too.
            Order = order ?? Interlocked.Increment(ref _nextAdded),
        };
        component.Attach(owner, _host);
        if (owner.Scene.PendingComponents is { } pending)
        {
            pending.Add(entry);
            return entry;
        }

        (order is null ? _entries : _joining).Add(entry);
        _entryOf.AddOrUpdate(component, entry);
        return entry;
    }

    internal ComponentEntry? EntryOf(GameComponent component) => _entryOf.TryGetValue(component, out var e) ? e : null;

    /// <summary>Runs the creation hooks of the not yet created components of a newly visible subtree, parents first.</summary>
    internal void OnBecameVisible(SceneObject root) => RunCreationHooks(root);

    // The root is visible when this is called. Returns whether any hook ran (and so may have changed the hierarchy).
    private bool RunCreationHooks(SceneObject root)
    {
        var ran = false;
        var entries = root.ComponentEntries;
        for (var i = 0; i < entries.Count; i++)
        {
            // A hook may add components here (created by then) or hide the object.
            var e = entries[i];
            if (!e.Created && !e.Removed && root.VisibleUnchecked)
            {
                RunCreation(e);
                ran = true;
            }
        }

        // A creation hook may hide or destroy objects; after one, each child's whole line of parents
        // is checked again. Until then the root is still visible, and so is a child whose own flag is on.
        var children = root.Children;
        for (var i = 0; i < children.Count; i++)
        {
            var child = children[i];
            if (ran ? child.VisibleUnchecked : child.ActiveUnchecked && !child.IsDestroyed)
            {
                ran |= RunCreationHooks(child);
            }
        }

        return ran;
    }

    internal void RunCreation(ComponentEntry e)
    {
        e.Created = true;
        Call(e, Hook.Created, null);
    }

    internal void NoteRemoval() => _removals = true;

    private void Compact()
    {
        _entries.RemoveAll(static e => e.Removed);
        _routines.Compact();
        _removals = false;
    }

    private enum Hook
    {
        Created,
        Start,
        Frame,
        Contact,
    }

    private void Call(ComponentEntry e, Hook hook, ColliderPart? other)
    {
        try
        {
            switch (hook)
            {
                case Hook.Created:
                    e.Component.RunCreated();
                    break;
                case Hook.Start:
                    e.Component.RunStarted();
                    break;
                case Hook.Frame:
                    e.Component.RunFrame();
                    break;
                case Hook.Contact:
                    e.Component.RunContact(other!);
                    break;
            }
        }
        catch (Exception error)
        {
            ReportFault(e, HookName(hook), error);
        }
    }

    private static string HookName(Hook hook) => hook switch
    {
        Hook.Created => "created",
        Hook.Start => "start",
        Hook.Frame => "frame",
        _ => "contact",
    };

    internal void ReportFault(ComponentEntry entry, string operation, Exception error) => ReportFault(entry, entry.Component, operation, error);

    internal void ReportFault(ComponentEntry? entry, GameComponent component, string operation, Exception error)
    {
        var owner = entry?.Owner;
        Faults.Add(FramesRun, owner?.Scene.Name ?? "", owner?.Path ?? "", component.GetType().Name, operation, $"{error.GetType().Name}: {error.Message}");
    }

    public void Dispose()
    {
        CloseAll();
        (Physics as IDisposable)?.Dispose();
        (Settings as IDisposable)?.Dispose();
    }

    /// <summary>The services handed to components.</summary>
    private sealed class Services(GameEngine engine) : IHost, ISceneLoader, IApplication, IFaultSink
    {
        public ISettings Settings => engine.Settings;

        public IClock Clock => engine._componentClock;

        public IRandomSource Random => engine.Random;

        public ISceneLoader Scenes => this;

        public IQuality Quality => engine.Quality;

        public IApplication App => this;

        public IJavaBridge Java => engine.Java;

        public IRoutines Routines => engine._routines;

        public IFaultSink Faults => this;

        public IInput Input => engine.Input;

        IPhysics IHost.Physics => engine._bodies;

        public IRace Race => engine.Race;

        public ISounds Sounds => engine.Sounds;

        public void Load(string name) => engine.RequestLoad(name);

        public ILoadProgress? LoadInBackground(int buildIndex) =>
            (engine.BackgroundLoads ?? throw new SceneLoadException($"No scene at build index {buildIndex} can be loaded: this engine has no build list.")).Start(engine, buildIndex);

        public void Quit() => engine.RequestQuit();

        public void OpenLink(string link) => engine.Links.Open(link);

        public void Report(GameComponent source, string operation, Exception error) =>
            engine.ReportFault(engine.EntryOf(source), source, operation, error);
    }
}

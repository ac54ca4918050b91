using CarTuner.Engine.Runtime;
using CarTuner.Engine.Scenes;
using CarTuner.Logic.Platform;

namespace CarTuner.Engine.Loading;

/// <summary>
/// Scene loads by build index in the background. The data are prepared, and the scene built into a
/// scene not yet open, off the main thread (where the preparer builds; else the building is done
/// on the main thread at activation); the scene is activated on the main thread, at the first
/// frame boundary at which it is ready and at least <see cref="MinimumSeconds"/> of game time have
/// passed since the request. Activation only opens the built scene: its components join the
/// engine's and the creation hooks run.
/// </summary>
/// <remarks>
/// Several loads may be under way at once; the last request wins. At a boundary the newest ready
/// load is activated and every load requested before it is dropped (reported done), so an older
/// load whose data come in later never replaces a newer scene. A newer load still under way goes
/// on and replaces the scene when it is ready. A load by name supersedes the background loads
/// requested before it in the same way.
/// </remarks>
internal sealed class BackgroundLoads(ISceneSource source, IScenePreparer preparer, double minimumSeconds) : IBackgroundLoads
{
    // As for routine waits: a stretch of 1 s ends at the frame at 1 s even where k × dt rounds low.
    private const double TimeTolerance = 1e-6;

    private readonly List<BackgroundLoad> _underWay = [];

    public double MinimumSeconds { get; } = minimumSeconds;

    /// <summary>Loads started and neither activated, dropped nor failed, oldest first.</summary>
    public IReadOnlyList<BackgroundLoad> UnderWay => _underWay;

    public ILoadProgress? Start(GameEngine engine, int buildIndex)
    {
        var list = source.BuildList;
        if (buildIndex < 0 || buildIndex >= list.Count)
        {
            var message = $"No scene at build index {buildIndex}: the build list is {BuildLists.Describe(list)}.";
            Report(engine, message);
            // A handle that says so, rather than none: the caller's loading screen can end.
            return new RefusedLoad(message);
        }

        var name = list[buildIndex];
        var load = new BackgroundLoad(this, engine, name, buildIndex, preparer.Begin(source, name, engine.BuildSceneOffMainThread), engine.TimeExact);
        _underWay.Add(load);
        engine.Log.Info($"loading scene '{name}' (build index {buildIndex}) in the background");
        return load;
    }

    /// <summary>Drops every load under way: a newer request has replaced them.</summary>
    public void SupersedeAll()
    {
        foreach (var load in _underWay)
        {
            Supersede(load);
        }

        _underWay.Clear();
    }

    public void ActivateFinished(GameEngine engine)
    {
        if (_underWay.Count == 0)
        {
            return;
        }

        BackgroundLoad? ready = null;
        var newestFailed = -1;
        for (var i = 0; i < _underWay.Count; i++)
        {
            var load = _underWay[i];
            load.Job.AtFrameBoundary();
            if (!load.Job.IsFinished)
            {
                continue;
            }

            try
            {
                load.Prepared ??= load.Job.Result;
            }
            catch (SceneLoadException error)
            {
                Fail(engine, load, $"Loading scene '{load.Name}' (build index {load.BuildIndex}) failed: {error.Message}", error.Message);
                newestFailed = i;
                continue;
            }

            if (load.ElapsedSeconds + TimeTolerance >= MinimumSeconds)
            {
                ready = load;
            }
        }

        // A failed load drops the loads requested before it: the player asked for the newer
        // scene, and an older one must not open in its place.
        if (newestFailed >= 0)
        {
            for (var i = 0; i < newestFailed; i++)
            {
                if (_underWay[i].State == LoadState.UnderWay)
                {
                    Supersede(_underWay[i]);
                }
            }

            if (ready is not null && _underWay.IndexOf(ready) < newestFailed)
            {
                ready = null;
            }

            _underWay.RemoveRange(0, newestFailed);
        }

        if (ready is null)
        {
            _underWay.RemoveAll(static l => l.State != LoadState.UnderWay);
            return;
        }

        // The newest ready load wins; every load requested before it is dropped.
        var index = _underWay.IndexOf(ready);
        for (var i = 0; i < index; i++)
        {
            if (_underWay[i].State == LoadState.UnderWay)
            {
                Supersede(_underWay[i]);
            }
        }

        _underWay.RemoveRange(0, index + 1);
        _underWay.RemoveAll(static l => l.State == LoadState.Failed);
        Scene built;
        try
        {
            built = ready.Job.Built ?? engine.BuildScene(ready.Prepared!);
        }
        catch (Exception error)
        {
            // As for a bad file: the open scene stays.
            Fail(engine, ready, $"Building scene '{ready.Name}' failed: {error.GetType().Name}: {error.Message}", error.Message);
            return;
        }

        engine.OpenBuilt(built);
        ready.State = LoadState.Activated;
    }

    private static void Supersede(BackgroundLoad load)
    {
        load.State = LoadState.Superseded;
        load.Job.Drop();
    }

    internal float ProgressOf(BackgroundLoad load)
    {
        var data = load.Prepared is not null ? 1f : Math.Clamp(load.Job.Progress, 0f, 1f);
        var time = MinimumSeconds > 0 ? (float)Math.Clamp((load.ElapsedSeconds + TimeTolerance) / MinimumSeconds, 0, 1) : 1f;
        return BackgroundLoad.DataLoadedProgress * Math.Min(data, time);
    }

    private static void Fail(GameEngine engine, BackgroundLoad load, string message, string why)
    {
        load.State = LoadState.Failed;
        load.Failure = message;
        engine.Notify($"{load.Name} could not be loaded: {why}");
        AddFault(engine, message);
    }

    private static void Report(GameEngine engine, string message)
    {
        engine.Notify(message);
        AddFault(engine, message);
    }

    private static void AddFault(GameEngine engine, string message) =>
        engine.Faults.Add(engine.FramesRun, engine.OpenScenes.Count > 0 ? engine.OpenScenes[0].Name : "", "", "engine", "load in background", message);
}

/// <summary>Where a background load stands.</summary>
internal enum LoadState
{
    UnderWay,
    Activated,

    /// <summary>A newer request replaced it; it will never activate.</summary>
    Superseded,

    /// <summary>Its scene could not be prepared or built; a fault was logged, and the open scene stayed.</summary>
    Failed,
}

/// <summary>One background load as the game polls it.</summary>
internal sealed class BackgroundLoad(BackgroundLoads owner, GameEngine engine, string name, int buildIndex, IPrepareJob job, double startTime) : ILoadProgress
{
    /// <summary>The progress at which the data have loaded; 1 comes only with activation.</summary>
    public const float DataLoadedProgress = 0.9f;

    public string Name { get; } = name;

    public int BuildIndex { get; } = buildIndex;

    public IPrepareJob Job { get; } = job;

    public LoadState State { get; set; }

    /// <summary>The scene, once its data are ready.</summary>
    public IPreparedScene? Prepared { get; set; }

    public double ElapsedSeconds => engine.TimeExact - startTime;

    public float Progress => State switch
    {
        LoadState.UnderWay or LoadState.Failed => owner.ProgressOf(this),
        _ => 1,
    };

    public bool IsDone => State is not LoadState.UnderWay;

    public string? Failure { get; set; }
}

/// <summary>A load that could not even start (a build index outside the list): done at once, with the reason.</summary>
internal sealed class RefusedLoad(string reason) : ILoadProgress
{
    public float Progress => 0;

    public bool IsDone => true;

    public string? Failure => reason;
}

using System.Runtime.ExceptionServices;
using CarTuner.Engine.Runtime;
using CarTuner.Engine.Scenes;

namespace CarTuner.Engine.Loading;

/// <summary>Builds a prepared scene into a scene that is not open yet, on the calling thread (<see cref="GameEngine.BuildScene"/>).</summary>
public delegate Scene SceneBuilder(IPreparedScene prepared);

/// <summary>
/// How the data of a background load are read and checked, and the scene built: on a worker
/// thread in the game, under the test's control in tests.
/// </summary>
public interface IScenePreparer
{
    /// <summary>
    /// Starts preparing a scene of the build list; returns at once. A preparer that works off the
    /// main thread builds the prepared scene there too, with <paramref name="build"/>.
    /// </summary>
    IPrepareJob Begin(ISceneSource source, string name, SceneBuilder build);
}

/// <summary>One scene being prepared. The engine reads it on the main thread only.</summary>
public interface IPrepareJob
{
    /// <summary>The share of the scene's data loaded so far, 0 to 1.</summary>
    float Progress { get; }

    /// <summary>Whether preparing (and building, where the job builds) has ended, with a scene or with an error.</summary>
    bool IsFinished { get; }

    /// <summary>The prepared scene, once finished.</summary>
    /// <exception cref="SceneLoadException">Preparing failed; the message says why.</exception>
    IPreparedScene Result { get; }

    /// <summary>
    /// The scene built from <see cref="Result"/> off the main thread, not open yet; null where the
    /// job leaves building to the main thread. Throws what building threw.
    /// </summary>
    Scene? Built { get; }

    /// <summary>Called at every frame boundary before the engine looks at the job.</summary>
    void AtFrameBoundary();

    /// <summary>A newer load replaced this one: its scene will never open, so it need not be built.</summary>
    void Drop();
}

/// <summary>
/// Prepares and builds scenes on the thread pool. With <paramref name="waitAtFrameBoundary"/>
/// (fixed-step runs) the first frame boundary after the start waits for the work, so that a load
/// ends at the same frame in every run; otherwise the engine sees the scene at the first boundary
/// after it is ready, and the frames never wait. Either way the job's state changes only at frame
/// boundaries.
/// </summary>
public sealed class ThreadedScenePreparer(bool waitAtFrameBoundary) : IScenePreparer
{
    public IPrepareJob Begin(ISceneSource source, string name, SceneBuilder build) => new Job(source, name, build, waitAtFrameBoundary);

    /// <remarks>
    /// The worker writes the prepared scene, the built scene and the error before its task
    /// completes; the main thread reads them only after it has seen the task completed.
    /// </remarks>
    private sealed class Job : IPrepareJob
    {
        private readonly Task<IPreparedScene> _work;
        private readonly bool _wait;
        private readonly BuildOutcome _built = new();
        private volatile bool _dropped;
        private bool _finished;

        public Job(ISceneSource source, string name, SceneBuilder build, bool wait)
        {
            _wait = wait;
            _work = Task.Run(() =>
            {
                var prepared = source.Prepare(name);
                if (!_dropped)
                {
                    _built.Run(build, prepared);
                }

                return prepared;
            });
        }

        public float Progress => _finished ? 1 : 0;

        public bool IsFinished => _finished;

        public IPreparedScene Result
        {
            get
            {
                if (!_finished)
                {
                    throw new InvalidOperationException("The scene is still being prepared.");
                }

                return _work.Exception?.InnerException switch
                {
                    null => _work.Result,
                    SceneLoadException bad => throw new SceneLoadException(bad.Message, bad),
                    var other => throw new SceneLoadException($"{other.GetType().Name}: {other.Message}", other),
                };
            }
        }

        public Scene? Built => _built.Get(_finished);

        public void AtFrameBoundary()
        {
            if (_finished)
            {
                return;
            }

            if (_wait)
            {
                ((IAsyncResult)_work).AsyncWaitHandle.WaitOne();
            }

            _finished = _work.IsCompleted;
        }

        public void Drop() => _dropped = true;
    }
}

/// <summary>What building a prepared scene gave: the scene, or what building threw (kept for the main thread).</summary>
internal sealed class BuildOutcome
{
    private Scene? _scene;
    private ExceptionDispatchInfo? _error;

    public void Run(SceneBuilder build, IPreparedScene prepared)
    {
        try
        {
            _scene = build(prepared);
        }
        catch (Exception error)
        {
            _error = ExceptionDispatchInfo.Capture(error);
        }
    }

    /// <summary>The scene, null where nothing was built; what building threw comes out again.</summary>
    public Scene? Get(bool finished)
    {
        if (!finished)
        {
            throw new InvalidOperationException("The scene is still being prepared.");
        }

        _error?.Throw();
        return _scene;
    }
}

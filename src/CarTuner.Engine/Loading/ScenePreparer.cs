namespace CarTuner.Engine;

/// <summary>
/// How the data of a background load are read and checked: on a worker thread in the game, under
/// the test's control in tests.
/// </summary>
public interface IScenePreparer
{
    /// <summary>Starts preparing a scene of the build list; returns at once.</summary>
    IPrepareJob Begin(ISceneSource source, string name);
}

/// <summary>One scene being prepared. The engine reads it on the main thread only.</summary>
public interface IPrepareJob
{
    /// <summary>The share of the scene's data loaded so far, 0 to 1.</summary>
    float Progress { get; }

    /// <summary>Whether preparing has ended, with a scene or with an error.</summary>
    bool IsFinished { get; }

    /// <summary>The prepared scene, once finished.</summary>
    /// <exception cref="SceneLoadException">Preparing failed; the message says why.</exception>
    IPreparedScene Result { get; }

    /// <summary>Called at every frame boundary before the engine looks at the job.</summary>
    void AtFrameBoundary();
}

/// <summary>
/// Prepares scenes on the thread pool. With <paramref name="waitAtFrameBoundary"/> (fixed-step
/// runs) the first frame boundary after the start waits for the data, so that a load ends at the
/// same frame in every run; otherwise the engine sees the data at the first boundary after they
/// are ready. Either way the job's state changes only at frame boundaries.
/// </summary>
public sealed class ThreadedScenePreparer(bool waitAtFrameBoundary) : IScenePreparer
{
    public IPrepareJob Begin(ISceneSource source, string name) => new Job(Task.Run(() => source.Prepare(name)), waitAtFrameBoundary);

    private sealed class Job(Task<IPreparedScene> work, bool wait) : IPrepareJob
    {
        private bool _finished;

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

                return work.Exception?.InnerException switch
                {
                    null => work.Result,
                    SceneLoadException bad => throw new SceneLoadException(bad.Message, bad),
                    var other => throw new SceneLoadException($"{other.GetType().Name}: {other.Message}", other),
                };
            }
        }

        public void AtFrameBoundary()
        {
            if (_finished)
            {
                return;
            }

            if (wait)
            {
                ((IAsyncResult)work).AsyncWaitHandle.WaitOne();
            }

            _finished = work.IsCompleted;
        }
    }
}

using CarTuner.Engine.Scenes;

namespace CarTuner.Engine.Loading;

/// <summary>
/// A preparer driven by hand, for tests: each load waits at the progress the test sets until the
/// test finishes it (the scene is then prepared at once, on the calling thread) or fails it. The
/// scene is built on the main thread when it opens, or, with <see cref="BuildOnFinish"/>, when
/// the test finishes the job, as a worker would.
/// </summary>
public sealed class ControlledScenePreparer : IScenePreparer
{
    private readonly List<Job> _jobs = [];

    /// <summary>Every load begun, in start order.</summary>
    public IReadOnlyList<Job> Jobs => _jobs;

    /// <summary>Whether a new load finishes as soon as it begins.</summary>
    public bool FinishAtOnce { get; set; }

    /// <summary>Whether a job finished by the test also builds its scene then (into a scene not yet open).</summary>
    public bool BuildOnFinish { get; set; }

    public IPrepareJob Begin(ISceneSource source, string name, SceneBuilder build)
    {
        var job = new Job(source, name, BuildOnFinish ? build : null);
        _jobs.Add(job);
        if (FinishAtOnce)
        {
            job.Finish();
        }

        return job;
    }

    /// <summary>A load under the test's control.</summary>
    public sealed class Job(ISceneSource source, string name, SceneBuilder? build) : IPrepareJob
    {
        private IPreparedScene? _scene;
        private SceneLoadException? _error;
        private readonly BuildOutcome _built = new();

        public string Name { get; } = name;

        /// <summary>The share of the data loaded, as the test sets it.</summary>
        public float Progress { get; set; }

        public bool IsFinished { get; private set; }

        public IPreparedScene Result => IsFinished
            ? _scene ?? throw new SceneLoadException(_error!.Message, _error)
            : throw new InvalidOperationException("The scene is still being prepared.");

        public Scene? Built => _built.Get(IsFinished);

        /// <summary>Whether the engine dropped the load (a newer one replaced it).</summary>
        public bool IsDropped { get; private set; }

        /// <summary>
        /// Prepares the scene now (a bad file becomes the job's error), builds it with
        /// <see cref="BuildOnFinish"/> (what building throws comes out of <see cref="Built"/>) and
        /// ends the job.
        /// </summary>
        public void Finish()
        {
            try
            {
                _scene = source.Prepare(Name);
            }
            catch (SceneLoadException error)
            {
                _error = error;
            }

            if (_scene is not null && build is not null && !IsDropped)
            {
                _built.Run(build, _scene);
            }

            Progress = 1;
            IsFinished = true;
        }

        /// <summary>Ends the job with an error.</summary>
        public void Fail(string message)
        {
            _error = new SceneLoadException(message);
            IsFinished = true;
        }

        public void AtFrameBoundary()
        {
        }

        public void Drop() => IsDropped = true;
    }
}

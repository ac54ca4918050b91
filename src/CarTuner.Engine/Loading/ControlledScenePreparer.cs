namespace CarTuner.Engine;

/// <summary>
/// A preparer driven by hand, for tests: each load waits at the progress the test sets until the
/// test finishes it (the scene is then prepared at once, on the calling thread) or fails it.
/// </summary>
public sealed class ControlledScenePreparer : IScenePreparer
{
    private readonly List<Job> _jobs = [];

    /// <summary>Every load begun, in start order.</summary>
    public IReadOnlyList<Job> Jobs => _jobs;

    /// <summary>Whether a new load finishes as soon as it begins.</summary>
    public bool FinishAtOnce { get; set; }

    public IPrepareJob Begin(ISceneSource source, string name)
    {
        var job = new Job(source, name);
        _jobs.Add(job);
        if (FinishAtOnce)
        {
            job.Finish();
        }

        return job;
    }

    /// <summary>A load under the test's control.</summary>
    public sealed class Job(ISceneSource source, string name) : IPrepareJob
    {
        private IPreparedScene? _scene;
        private SceneLoadException? _error;

        public string Name { get; } = name;

        /// <summary>The share of the data loaded, as the test sets it.</summary>
        public float Progress { get; set; }

        public bool IsFinished { get; private set; }

        public IPreparedScene Result => IsFinished
            ? _scene ?? throw new SceneLoadException(_error!.Message, _error)
            : throw new InvalidOperationException("The scene is still being prepared.");

        /// <summary>Prepares the scene now (a bad file becomes the job's error) and ends the job.</summary>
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
    }
}

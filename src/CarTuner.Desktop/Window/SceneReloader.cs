using CarTuner.Engine.Runtime;
using CarTuner.Engine.SceneFiles;
using CarTuner.Engine.Scenes;

namespace CarTuner.Desktop.Window;

/// <summary>
/// Hot reload: when the open scene's file or a shared tree file changes (or on F5), the scene is read
/// again off the main thread, its shared trees with it, and reopened at a frame boundary. A file that is still being written (its size
/// or time still moving between two looks) is waited for; a bad, huge or unreadable one keeps
/// the running scene and leaves its message in <see cref="Problem"/> until a good one comes.
/// </summary>
/// <param name="maxFileBytes">A scene file larger than this is not read again (a mistake, not a scene).</param>
internal sealed class SceneReloader(GameEngine engine, ContentFolder content, long maxFileBytes = SceneReloader.DefaultMaxFileBytes)
{
    public const long DefaultMaxFileBytes = 256L * 1024 * 1024;

    private readonly record struct Stamp(DateTime Written, long Length);

    private int _watchedIndex = -1;
    private Dictionary<string, Stamp> _known = [];
    private Dictionary<string, Stamp>? _moving;
    private Task<IPreparedScene>? _reading;
    // A look at the files' stamps, taken off the main thread: a few hundred file queries would
    // otherwise hold up the frame that makes them.
    private Task<Dictionary<string, Stamp>>? _looking;
    private int _readingIndex;

    /// <summary>Why the last reload failed, until one succeeds or another scene opens; null when all is well.</summary>
    public string? Problem { get; private set; }

    /// <summary>How many reloads have reopened the scene.</summary>
    public int Reloads { get; private set; }

    /// <summary>
    /// The files a scene depends on: its scene file and the shared tree files read so far (those of
    /// every scene opened, a few more than this scene's own).
    /// </summary>
    public IReadOnlyList<string> Files(int buildIndex) => [content.SceneFile(buildIndex), .. content.SharedTreeFilesRead()];

    /// <summary>
    /// Called at each frame boundary: opens a finished reload, and looks for changed files when
    /// <paramref name="look"/> (the caller spaces the looks out) or reads again when <paramref name="force"/> (F5).
    /// </summary>
    /// <param name="wait">Wait for the read to finish now (a scripted run, which must repeat exactly).</param>
    public void Poll(bool look, bool force, bool wait = false)
    {
        var scene = Current();
        if (scene is null)
        {
            return;
        }

        if (scene.BuildIndex != _watchedIndex)
        {
            // Another scene opened (the game loaded it): watch its files from now on.
            _watchedIndex = scene.BuildIndex;
            _known = Stamps(Files(_watchedIndex));
            _moving = null;
            _looking = null;
            Problem = null;
        }

        var changed = false;
        if (_reading is null && look && !force)
        {
            if (wait)
            {
                changed = Changed(Stamps(Files(_watchedIndex)));
            }
            else if (_looking is null)
            {
                var files = Files(_watchedIndex);
                _looking = Task.Run(() => Stamps(files));
            }
        }

        if (_looking is { IsCompleted: true } seen)
        {
            _looking = null;
            changed |= _reading is null && Changed(seen.Result);
        }

        if (_reading is null && (force || changed))
        {
            Start(_watchedIndex);
        }

        if (_reading is not null && wait)
        {
            ((IAsyncResult)_reading).AsyncWaitHandle.WaitOne();
        }

        if (_reading is { IsCompleted: true } done)
        {
            _reading = null;
            Finish(done);
        }
    }

    private Scene? Current() => engine.OpenScenes is [.., var last] && last.BuildIndex >= 0 && last.BuildIndex < content.BuildList.Count ? last : null;

    /// <summary>Whether the files have changed and have stopped changing since the last look.</summary>
    private bool Changed(Dictionary<string, Stamp> now)
    {

        // A shared tree read for the first time since (another scene's) is watched from now on; only a
        // file seen before that is now different is a change.
        foreach (var (file, stamp) in now)
        {
            _known.TryAdd(file, stamp);
        }

        if (Same(now, _known))
        {
            _moving = null;
            return false;
        }

        // An editor's save may be under way: read only once two looks in a row see the same files.
        if (_moving is null || !Same(now, _moving))
        {
            _moving = now;
            return false;
        }

        _moving = null;
        return true;
    }

    private static bool Same(Dictionary<string, Stamp> now, Dictionary<string, Stamp> before)
    {
        foreach (var (file, stamp) in now)
        {
            if (before.TryGetValue(file, out var was) && was != stamp)
            {
                return false;
            }
        }

        return true;
    }

    private static Dictionary<string, Stamp> Stamps(IReadOnlyList<string> files)
    {
        var stamps = new Dictionary<string, Stamp>(StringComparer.Ordinal);
        foreach (var f in files)
        {
            try
            {
                var info = new FileInfo(f);
                stamps[f] = info.Exists ? new Stamp(info.LastWriteTimeUtc, info.Length) : default;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                stamps[f] = default;
            }
        }

        return stamps;
    }

    private void Start(int buildIndex)
    {
        _known = Stamps(Files(buildIndex));
        _readingIndex = buildIndex;
        var files = Files(buildIndex);
        _reading = Task.Run(() =>
        {
            foreach (var file in files)
            {
                if (File.Exists(file) && new FileInfo(file).Length > maxFileBytes)
                {
                    throw new SceneLoadException($"{file}: the file is larger than {maxFileBytes} bytes; it is not read again");
                }
            }

            // The shared trees are read once per process: an edited one is read again only once forgotten.
            content.ForgetSharedTrees();
            return content.Prepare(buildIndex);
        });
    }

    private void Finish(Task<IPreparedScene> done)
    {
        // The game may have gone on to another scene while the file was read.
        if (Current() is not { } scene || scene.BuildIndex != _readingIndex)
        {
            return;
        }

        var name = content.BuildList[_readingIndex];
        try
        {
            engine.OpenScene(done.GetAwaiter().GetResult());
            Problem = null;
            Reloads++;
            engine.Log.Info($"scene '{name}' reloaded");
        }
        catch (Exception e) when (e is SceneLoadException or IOException or UnauthorizedAccessException or InvalidOperationException or ArgumentException)
        {
            Problem = e is SceneLoadException ? e.Message : $"scene '{name}' could not be reloaded: {e.Message}";
            engine.Log.Warning($"hot reload kept the running scene: {Problem}");
        }
    }
}

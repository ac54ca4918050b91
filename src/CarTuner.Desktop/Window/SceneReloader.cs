using System.Diagnostics.CodeAnalysis;
using CarTuner.Engine.Runtime;
using CarTuner.Engine.SceneFiles;
using CarTuner.Engine.Scenes;

namespace CarTuner.Desktop.Window;

/// <summary>
/// Hot reload: when the open scene's file or a shared tree file it names changes (or on F5), the
/// scene is read again off the main thread, its shared trees with it, and reopened at a frame
/// boundary. A file that is still being written (its size or time still moving between two looks)
/// is waited for; a bad, huge or unreadable one keeps the running scene and leaves its message in
/// <see cref="Problem"/> until a good one comes. Every shared tree file a read tried stays
/// watched, one that failed to read included, so fixing or deleting it is noticed. Whatever the
/// read throws (an exception of any kind, shared trees nested too deep for its stack) ends up in
/// <see cref="Problem"/>; the window runs on.
/// </summary>
/// <param name="maxFileBytes">A scene file larger than this is not read again (a mistake, not a scene).</param>
/// <param name="prepare">Reads a scene by build index; the content folder's own reader when not given (tests put faults in).</param>
internal sealed class SceneReloader(GameEngine engine, ContentFolder content, long maxFileBytes = SceneReloader.DefaultMaxFileBytes, Func<int, IPreparedScene>? prepare = null)
{
    public const long DefaultMaxFileBytes = 256L * 1024 * 1024;

    /// <summary>The reading thread's stack: far more than any scene within the limits needs, so that a chain past them is refused by the reader instead of overflowing.</summary>
    private const int ReaderStack = 256 * 1024 * 1024;

    private readonly record struct Stamp(DateTime Written, long Length)
    {
        /// <summary>The file's stamp as it is now (the info is looked at again); a file that is not there, or cannot be looked at, has the empty one.</summary>
        public static Stamp Of(FileInfo info)
        {
            try
            {
                info.Refresh();
                return info.Exists ? new Stamp(info.LastWriteTimeUtc, info.Length) : default;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
            {
                return default;
            }
        }
    }

    /// <summary>The files watched, with a file information kept for each (looked at again in place) and their stamps at the last look.</summary>
    private sealed class Watch
    {
        private readonly FileInfo?[] _infos;

        public Watch(IReadOnlyList<string> files, int namedCount)
        {
            Files = [.. files];
            NamedCount = namedCount;
            Stamps = new Stamp[Files.Length];
            _infos = new FileInfo?[Files.Length];
            for (var i = 0; i < Files.Length; i++)
            {
                try
                {
                    _infos[i] = new FileInfo(Files[i]);
                }
                catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException or UnauthorizedAccessException)
                {
                    // A path no file can have: it stays with the empty stamp.
                }
            }
        }

        public string[] Files { get; }

        /// <summary>How many shared tree files the content had named when the table was made.</summary>
        public int NamedCount { get; }

        public Stamp[] Stamps { get; }

        /// <summary>Takes every file's stamp now, into the table.</summary>
        public void Look()
        {
            for (var i = 0; i < Files.Length; i++)
            {
                Stamps[i] = _infos[i] is { } info ? Stamp.Of(info) : default;
            }
        }
    }

    /// <summary>
    /// A thread that takes the looks asked of it, one at a time: a look asked for and taken back
    /// makes no task, no closure and no table, so polling allocates nothing in any thread.
    /// </summary>
    private sealed class Looker
    {
        private readonly object _gate = new();
        private Watch? _asked;
        private Watch? _done;

        public Looker()
        {
            var thread = new Thread(Run) { IsBackground = true, Name = "scene reload look" };
            thread.Start();
        }

        /// <summary>Asks for a look at the table; the caller asks again only once it has taken this one back.</summary>
        public void Ask(Watch watch)
        {
            lock (_gate)
            {
                _asked = watch;
                Monitor.Pulse(_gate);
            }
        }

        /// <summary>The table looked at, once the look is over.</summary>
        public bool TryTake([NotNullWhen(true)] out Watch? done)
        {
            lock (_gate)
            {
                done = _done;
                _done = null;
                return done is not null;
            }
        }

        private void Run()
        {
            while (true)
            {
                Watch watch;
                lock (_gate)
                {
                    while (_asked is null)
                    {
                        Monitor.Wait(_gate);
                    }

                    watch = _asked;
                }

                watch.Look();
                lock (_gate)
                {
                    _asked = null;
                    _done = watch;
                }
            }
        }
    }

    /// <summary>What a read on the worker brought back: the prepared scene or why there is none, and the stamps of the files it named, taken as it ended.</summary>
    private sealed record Outcome(IPreparedScene? Scene, Exception? Error, Dictionary<string, Stamp> Stamps);

    private int _watchedIndex = -1;
    private Dictionary<string, Stamp> _known = [];
    // The files watched and their stamps at the last look, kept from look to look: a look makes
    // nothing, so the reloader's polling leaves nothing for the collector in play.
    private Watch? _watch;
    // The stamps of the look before, while the files differ from the known ones (a save under way).
    private Stamp[]? _moving;
    private Task<Outcome>? _reading;
    // A look at the files' stamps, taken off the main thread (a few hundred file queries would
    // otherwise hold up the frame that makes them) by a thread of the reloader's own.
    private Looker? _looker;
    private bool _lookAsked;
    private int _readingIndex;

    /// <summary>Why the last reload failed, until one succeeds or another scene opens; null when all is well.</summary>
    public string? Problem { get; private set; }

    /// <summary>How many reloads have reopened the scene.</summary>
    public int Reloads { get; private set; }

    /// <summary>
    /// The files a scene depends on: its scene file and every shared tree file named so far, read
    /// or not (those of every scene opened, a few more than this scene's own).
    /// </summary>
    public IReadOnlyList<string> Files(int buildIndex) => [content.SceneFile(buildIndex), .. content.SharedTreeFilesNamed()];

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
            _watch = null;
            _moving = null;
            Problem = null;
        }

        // The table is made again only when the files watched change (a scene names another shared tree).
        if (_watch is null || _watch.NamedCount != content.SharedTreeFilesNamedCount)
        {
            var named = content.SharedTreeFilesNamedCount;
            _watch = new Watch(Files(_watchedIndex), named);
            _moving = null;
        }

        var changed = false;
        if (_reading is null && look && !force)
        {
            if (wait)
            {
                if (!_lookAsked)
                {
                    _watch.Look();
                    changed = Changed(_watch);
                }
            }
            else if (!_lookAsked)
            {
                (_looker ??= new Looker()).Ask(_watch);
                _lookAsked = true;
            }
        }

        if (_lookAsked && _looker!.TryTake(out var seen))
        {
            _lookAsked = false;
            // A look at a table since replaced (another scene, more files) is of no use.
            changed |= _reading is null && ReferenceEquals(seen, _watch) && Changed(seen);
        }

        var started = _reading is null && (force || changed);
        if (started)
        {
            Start(_watchedIndex);
        }

        if (_reading is not null && wait)
        {
            ((IAsyncResult)_reading).AsyncWaitHandle.WaitOne();
        }

        // A read started now opens at a later frame boundary, however soon it ends (unless waited
        // for): what happens between two polls never depends on how fast the worker was.
        if (_reading is { IsCompleted: true } done && (!started || wait))
        {
            _reading = null;
            Finish(done.Result);
        }
    }

    private Scene? Current() => engine.OpenScenes is [.., var last] && last.BuildIndex >= 0 && last.BuildIndex < content.BuildList.Count ? last : null;

    /// <summary>Whether the files have changed and have stopped changing since the last look.</summary>
    private bool Changed(Watch now)
    {
        // A shared tree named for the first time since (by another scene) is watched from now on;
        // only a file seen before that is now different is a change.
        var files = now.Files;
        var stamps = now.Stamps;
        var same = true;
        for (var i = 0; i < files.Length; i++)
        {
            if (!_known.TryAdd(files[i], stamps[i]) && _known[files[i]] != stamps[i])
            {
                same = false;
            }
        }

        if (same)
        {
            _moving = null;
            return false;
        }

        // An editor's save may be under way: read only once two looks in a row see the same files.
        if (_moving is null || _moving.Length != stamps.Length || !stamps.AsSpan().SequenceEqual(_moving))
        {
            _moving ??= new Stamp[stamps.Length];
            if (_moving.Length != stamps.Length)
            {
                _moving = new Stamp[stamps.Length];
            }

            stamps.CopyTo(_moving);
            return false;
        }

        _moving = null;
        return true;
    }

    private static Dictionary<string, Stamp> Stamps(IReadOnlyList<string> files)
    {
        var stamps = new Dictionary<string, Stamp>(StringComparer.Ordinal);
        foreach (var f in files)
        {
            stamps[f] = Stamp.Of(new FileInfo(f));
        }

        return stamps;
    }

    private void Start(int buildIndex)
    {
        _readingIndex = buildIndex;
        var before = Files(buildIndex);
        var reading = new TaskCompletionSource<Outcome>(TaskCreationOptions.RunContinuationsAsynchronously);
        var thread = new Thread(() => reading.SetResult(Read(buildIndex, before)), ReaderStack) { IsBackground = true, Name = "scene reload" };
        thread.Start();
        _reading = reading.Task;
    }

    /// <summary>The read on the worker thread; it throws nothing.</summary>
    private Outcome Read(int buildIndex, IReadOnlyList<string> before)
    {
        // Taken before the read: a file saved while it runs differs at the next look and is read again.
        var stamps = Stamps(before);
        IPreparedScene? prepared = null;
        Exception? error = null;
        try
        {
            foreach (var file in before)
            {
                if (File.Exists(file) && new FileInfo(file).Length > maxFileBytes)
                {
                    throw new SceneLoadException($"{file}: the file is larger than {maxFileBytes} bytes; it is not read again");
                }
            }

            // The shared trees are read once per process: an edited one is read again only once forgotten.
            content.ForgetSharedTrees();
            prepared = (prepare ?? content.Prepare)(buildIndex);
        }
        catch (Exception e)
        {
            error = e;
        }

        // The trees this read named for the first time (the one that failed among them), as they are now.
        try
        {
            foreach (var (file, stamp) in Stamps([.. Files(buildIndex).Where(f => !stamps.ContainsKey(f))]))
            {
                stamps[file] = stamp;
            }
        }
        catch (Exception e) when (error is null)
        {
            error = e;
        }

        return new Outcome(prepared, error, stamps);
    }

    private void Finish(Outcome done)
    {
        // The game may have gone on to another scene while the file was read.
        if (Current() is not { } scene || scene.BuildIndex != _readingIndex)
        {
            return;
        }

        _known = done.Stamps;
        _moving = null;
        var name = content.BuildList[_readingIndex];
        var error = done.Error;
        if (error is null)
        {
            try
            {
                engine.OpenScene(done.Scene!);
                Problem = null;
                Reloads++;
                engine.Log.Info($"scene '{name}' reloaded");
                return;
            }
            catch (Exception e)
            {
                error = e;
            }
        }

        Problem = Describe(name, error);
        engine.Log.Warning($"hot reload kept the running scene: {Problem}");
    }

    /// <summary>A failed reload in the author's words: the reader's own message, or what went wrong where it has none.</summary>
    private static string Describe(string scene, Exception e) => e switch
    {
        SceneLoadException => e.Message,
        InsufficientExecutionStackException => $"scene '{scene}' could not be reloaded: its shared trees nest too deeply to be read",
        OutOfMemoryException => $"scene '{scene}' could not be reloaded: there is not enough memory to read it",
        IOException or UnauthorizedAccessException => $"scene '{scene}' could not be reloaded: {e.Message}",
        _ => $"scene '{scene}' could not be reloaded: {e.GetType().Name}: {e.Message}",
    };
}

using CarTuner.Engine.Boards;
using CarTuner.Engine.CommandScripts;
using CarTuner.Engine.Links;
using CarTuner.Engine.Physics;
using CarTuner.Engine.Runtime;
using CarTuner.Engine.SceneFiles;
using CarTuner.Engine.Scenes;
using CarTuner.Engine.Settings;
using CarTuner.Logic.Platform;

namespace CarTuner.Engine.Session;

/// <summary>What the caller of a session brings besides the command line: the window's parts, or test stand-ins.</summary>
public sealed class SessionOptions
{
    /// <summary>The frame clock; fixed steps of --dt when not given (headless, scripted window runs).</summary>
    public IFrameClock? Clock { get; init; }

    /// <summary>Opens links for real (the window); headless runs only record them.</summary>
    public ILinkOpener? LinkOpener { get; init; }

    public IJavaBridge? Java { get; init; }

    /// <summary>A settings store to use instead of the one --settings names.</summary>
    public ISettings? Settings { get; init; }

    /// <summary>Where log lines go besides the engine's buffer.</summary>
    public Action<LogLine>? LogSink { get; init; }

    /// <summary>The engine's log, made by the caller (who hands it to its own parts too); a new one over <see cref="LogSink"/> when not given.</summary>
    public EngineLog? Log { get; init; }

    /// <summary>Where the script's echo prints; standard output when not given.</summary>
    public TextWriter? Output { get; init; }

    /// <summary>Told the content folder once it is open, before its starting scene is read (on the opening's thread).</summary>
    public Action<ContentFolder>? ContentOpened { get; init; }
}

/// <summary>
/// One run of the game from the command line: the content folder, the settings store, the engine
/// on the starting scene, and the script if one was given. Disposing it closes the store.
/// </summary>
public sealed class GameSession : IDisposable
{
    private readonly Script? _script;
    private readonly TextWriter? _output;

    private GameSession(RunSettings settings, ContentFolder content, GameEngine engine, Script? script, TextWriter? output)
    {
        Settings = settings;
        Content = content;
        Engine = engine;
        _script = script;
        _output = output;
    }

    public RunSettings Settings { get; }

    public ContentFolder Content { get; }

    public GameEngine Engine { get; }

    /// <summary>The exit code of the run so far: 0 (quit by the game, or a normal end).</summary>
    public int? QuitCode => Engine.QuitRequested ? 0 : null;

    /// <summary>
    /// Reads the content and the script, opens the settings store and the engine, and builds the
    /// starting scene (its creation hooks run; nothing has started yet).
    /// </summary>
    /// <exception cref="SceneLoadException">Bad content, or a starting scene not in the build list.</exception>
    /// <exception cref="ScriptException">The script cannot be read or has a bad line.</exception>
    /// <exception cref="SessionException">No content folder, or bad settings.</exception>
    public static GameSession Open(RunSettings settings, SessionOptions? options = null)
    {
        options ??= new SessionOptions();
        if (FrameSecondsProblem(settings.FrameSeconds) is { } problem)
        {
            throw new SessionException($"The frame duration {problem}.");
        }

        WarmUp.Start();
        StartAllowance.Begin();
        try
        {
            return OpenSession(settings, options);
        }
        finally
        {
            StartAllowance.End();
        }
    }

    private static GameSession OpenSession(RunSettings settings, SessionOptions options)
    {
        var content = ContentFolder.Open(ContentLocator.Find(settings.ContentDirectory));
        options.ContentOpened?.Invoke(content);
        var startName = settings.Scene
            ?? (content.BuildList.Count > 0 ? content.BuildList[0] : throw new SceneLoadException($"{content.BuildFile}: the build list is empty; there is no scene to start on"));

        // The log is made first, so that the settings store's messages reach it (and the console) too.
        var log = options.Log ?? new EngineLog(sink: options.LogSink);

        // The engine's physics world is made, and the settings store opened, on workers while the
        // scene is read: a store's file takes about as long to open as the scene to read.
        var physics = PhysicsWorld.MakeAhead();
        var physicsTaken = false;
        var opening = options.Settings is { } given
            ? Task.FromResult(given)
            : Task.Run(() => (ISettings)SettingsStores.Open(settings.SettingsFile, text => log.Add(LogLevel.Settings, text)));
        IPreparedScene start;
        Script? script;
        try
        {
            start = content.Prepare(startName);
            script = settings.ScriptFile is { } file ? Script.Load(file) : null;
        }
        catch
        {
            PhysicsWorld.Drop(physics);
            if (options.Settings is null)
            {
                CloseStore(opening);
            }

            throw;
        }

        ISettings store;
        try
        {
            store = opening.GetAwaiter().GetResult();
        }
        catch
        {
            PhysicsWorld.Drop(physics);
            throw;
        }

        GameEngine? engine = null;
        try
        {
            engine = new GameEngine(new EngineOptions
            {
                Settings = store,
                Clock = options.Clock ?? new FixedStepClock(settings.FrameSeconds),
                FrameSeconds = settings.FrameSeconds,
                Seed = settings.Seed,
                LinkOpener = options.LinkOpener,
                QualityLevels = content.QualityLevels,
                Java = options.Java,
                SceneSource = content,
                Log = log,
                LoadSeconds = settings.LoadSeconds,
                Physics = () =>
                {
                    physicsTaken = true;
                    return physics.GetAwaiter().GetResult();
                },
            });
            // The best runs' ghosts are kept beside the settings file; a store in memory keeps them for this run only.
            if (store is SqliteSettings { FilePath: var settingsFile } && Path.GetDirectoryName(Path.GetFullPath(settingsFile)) is { } folder)
            {
                engine.Race.Files = new GhostFiles(Path.Combine(folder, "ghosts"), log.Warning);
            }

            engine.OpenScene(start);
            return new GameSession(settings, content, engine, script, options.Output);
        }
        catch
        {
            if (engine is not null)
            {
                engine.Dispose();
            }
            else
            {
                (store as IDisposable)?.Dispose();
                if (!physicsTaken)
                {
                    PhysicsWorld.Drop(physics);
                }
            }

            throw;
        }
    }

    /// <summary>
    /// Closes a store being opened for a session that will not run, once it is open, so that the
    /// file is free again when the refusal is told (a store that failed to open has nothing to close).
    /// </summary>
    private static void CloseStore(Task<ISettings> opening)
    {
        try
        {
            (opening.GetAwaiter().GetResult() as IDisposable)?.Dispose();
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // The run is refused for its scene already; the store's own fault is not the one to tell.
        }
    }

    /// <summary>
    /// Runs the script if there is one, else frames until --frames, a quit by the game or a stop
    /// from outside; then writes the dump if --dump asked for one.
    /// </summary>
    /// <exception cref="ScriptException">A script command could not be carried out.</exception>
    /// <exception cref="SessionException">The dump could not be written.</exception>
    public RunEnd Run(IScriptTarget host, CancellationToken cancel = default)
    {
        var frames = new FrameDriver(Engine, host, Settings.Frames, cancel);
        RunEnd end;
        if (_script is not null)
        {
            end = _script.Run(frames, WriteDump, _output);
        }
        else
        {
            while (frames.Step())
            {
            }

            end = frames.Ended!.Value;
        }

        if (Engine.Faults.Summary() is { } faults)
        {
            Engine.Log.Warning(faults);
        }

        if (Settings.DumpFile is { } dump)
        {
            WriteDump(dump);
        }

        return end;
    }

    /// <summary>Why a frame duration cannot be used ("must be …, not …"), or null when it can.</summary>
    public static string? FrameSecondsProblem(double seconds) =>
        seconds is >= RunSettings.ShortestFrame and <= RunSettings.LongestFrame
            ? null
            : string.Create(System.Globalization.CultureInfo.InvariantCulture,
                $"must be a number from {RunSettings.ShortestFrame} to {RunSettings.LongestFrame} seconds, not {seconds}");

    /// <summary>The state dump as it stands now.</summary>
    public byte[] Dump() => StateDump.Write(Engine, QuitCode);

    /// <exception cref="SessionException">The file cannot be written.</exception>
    public void WriteDump(string path)
    {
        if (OutputPath.Problem(path) is { } problem)
        {
            throw new SessionException($"{path}: the state dump cannot be written: {problem}");
        }

        try
        {
            File.WriteAllBytes(path, Dump());
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            throw new SessionException($"{path}: the state dump cannot be written: {OutputPath.Reason(path, e)}", e);
        }
    }

    /// <summary>
    /// A whole headless run: open, run, dump, close. Returns the exit code: 0 for a normal end or a
    /// quit by the game, 2 for bad content, script or arguments (one message on <paramref name="error"/>).
    /// </summary>
    public static int RunHeadless(RunSettings settings, TextWriter error, SessionOptions? options = null, CancellationToken cancel = default)
    {
        try
        {
            options ??= new SessionOptions { LogSink = ProblemsTo(error) };
            using var session = Open(settings, options);
            session.Run(new HeadlessTarget(session.Engine), cancel);
            return 0;
        }
        catch (Exception e) when (e is SceneLoadException or ScriptException or SessionException)
        {
            error.WriteLine(ShownText.ForTerminal($"cartuner: {e.Message}"));
            return 2;
        }
    }

    /// <summary>A log sink that passes on warnings, faults and settings messages only, so a headless run stays quiet when all is well.</summary>
    public static Action<LogLine> ProblemsTo(TextWriter error) => line =>
    {
        if (line.IsProblem)
        {
            error.WriteLine(ShownText.ForTerminal(line.ToString()));
        }
    };

    public void Dispose() => Engine.Dispose();
}

using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using CarTuner.Desktop.Cli;
using CarTuner.Desktop.Machine;
using CarTuner.Desktop.Rendering;
using CarTuner.Desktop.Ui;
using CarTuner.Engine.CommandScripts;
using CarTuner.Engine.Quality;
using CarTuner.Engine.Runtime;
using CarTuner.Engine.Scenes;
using CarTuner.Engine.Session;
using CarTuner.Engine.Settings;
using Raylib_cs;

namespace CarTuner.Desktop.Window;

/// <summary>The game in its native window: the command line's run when it is not headless.</summary>
internal static class WindowLaunch
{
    /// <summary>
    /// Opens the session (content, settings store, engine, starting scene) and the window, and
    /// runs frames on real time until the game quits or the window is closed — or, with a script,
    /// runs the script at fixed --dt steps. Returns the exit code: 0 for a normal end, 2 when there
    /// is no display or the content, script or settings are bad (one line on stderr).
    /// </summary>
    public static int Run(RunSettings settings) => Run(settings, Console.Error);

    internal static int Run(RunSettings settings, TextWriter error)
    {
        using var display = DisplayProbe.Hold(out var problem);
        if (display is null)
        {
            error.WriteLine($"cartuner: {problem}");
            return CartunerCommand.Bad;
        }

        var scripted = settings.ScriptFile is not null;

        // The log file is opened, and the run's first lines written, on a worker while this thread
        // opens the window and another reads the content; their lines wait for those first lines.
        using var file = new RunLogFile(error);
        var toError = GameSession.ProblemsTo(error);
        EngineLog? log = null;
        log = new EngineLog(sink: line =>
        {
            // The terminal gets the problems; the file every line, so that a bug report shows what led up to one.
            toError(line);
            if (file.ForLine() is { Working: true } opened)
            {
                opened.Write(line);

                // A file that has just failed is no longer one to attach: the console stops naming it.
                log!.FilePath = opened.Working ? opened.Path : null;
            }
        });
        file.Begin(opened =>
        {
            log.FilePath = opened is { Working: true } ? opened.Path : null;
            RunLog.Start(log, settings);
        });
        LibraryMessages.To(log);
        using var stop = new StopSignals();
        try
        {
            var (code, how, frames, figures) = RunWindow(settings, scripted, log, display, error, stop);
            RunLog.End(log, how, code, frames, figures);
            return code;
        }
        catch (Exception e) when (e is SceneLoadException or ScriptException or SessionException)
        {
            var message = ShownText.ForTerminal($"cartuner: {e.Message}");
            error.WriteLine(message);
            RunLog.End(log, $"refused: {e.Message}", CartunerCommand.Bad, 0, null);
            return CartunerCommand.Bad;
        }
        catch (Exception e) when (scripted && e is ArgumentException or IOException or UnauthorizedAccessException)
        {
            // A script's key or screenshot the window could not carry out.
            var shown = e is ArgumentException a ? OutputPath.WithoutParameter(a) : e.Message;
            error.WriteLine(ShownText.ForTerminal($"cartuner: {settings.ScriptFile}: {shown}"));
            RunLog.End(log, $"the script stopped: {settings.ScriptFile}: {shown}", CartunerCommand.Bad, 0, null);
            return CartunerCommand.Bad;
        }
        catch (Exception e) when (Crashed(log, e))
        {
            // Not reached: the filter only writes the last line, and the error goes on as it was.
            throw;
        }
    }

    /// <summary>Opens the session and the window and runs them; the window is closed again before this returns.</summary>
    private static (int Code, string How, int Frames, FrameFigures Figures) RunWindow(RunSettings settings, bool scripted, EngineLog log, DisplayProbe display, TextWriter error, StopSignals stop)
    {
        // The player's own window picks and keeps the graphics level; a script's run, or one
        // that writes a dump, keeps the content's default, so that the dump does not depend on
        // this machine's speed.
        var choose = !scripted && settings.DumpFile is null;

        // Which level the first frame draws at is known before the settings are read only where
        // nothing stored can choose it: a run that keeps the default, or one whose settings are
        // in memory (both start on the highest level).
        var startsAtTop = !choose || settings.SettingsFile == SettingsStores.Memory;
        var notices = new PlayerNotices();
        var (opened, parts) = OpenWithWindow(settings, scripted, log, display, notices, startsAtTop);
        using var session = opened;
        var stored = session.Engine.Settings.Read(QualityChoice.Key);
        var kept = choose && stored >= 1 && stored <= session.Engine.Quality.Levels.Count;
        using var window = new GameWindow(session.Engine, scripted, new WindowOptions(settings.Fps, ChooseQuality: choose, Fullscreen: settings.Fullscreen, Vsync: settings.Vsync), notices, parts);
        // A first start measures the levels in the content's probe scene before the first scene;
        // a run whose settings are in memory keeps nothing, so it measures its scenes as they open.
        var probe = window.Quality is { FirstStart: true } && settings.SettingsFile != SettingsStores.Memory ? session.Content.QualityProbe : null;
        RunLog.Quality(log, session.Engine.Quality.Current.Name, choosing: choose && !kept, kept, window.QualityBudgetMs, probe);
        if (probe is not null && !FirstStartProbe.Run(window, window.Quality!, session.Content, probe, log, stop.Token) && window.CloseRequested)
        {
            session.Engine.RequestQuit();
        }
        var end = session.Run(window, stop.Token);
        var code = settings.StatsFile is { } stats && !WriteStats(window, stats, error) ? CartunerCommand.Bad : CartunerCommand.Ok;
        var how = end == RunEnd.Cancelled && stop.Received is { } signal ? $"stopped by {signal}" : RunLog.Reason(end, scripted, window.CloseRequested);
        return (code, how, session.Engine.FramesRun, window.Figures);
    }

    /// <summary>
    /// The log's line for the first frame on the screen: how long after the process started (the
    /// system's start time of the process, so the runtime's own start is counted too).
    /// </summary>
    internal static void FirstFrameDrawn(EngineLog log)
    {
        StartTrace.End();
        using var process = System.Diagnostics.Process.GetCurrentProcess();
        var ms = (DateTime.Now - process.StartTime).TotalMilliseconds;
        log.Info(string.Create(System.Globalization.CultureInfo.InvariantCulture, $"first frame drawn {ms:0} ms after the process started"));
    }

    /// <summary>An error nothing handles ends the run: the log says so in its last line (the error itself reaches stderr as ever).</summary>
    private static bool Crashed(EngineLog log, Exception e)
    {
        RunLog.End(log, $"crashed: {e.GetType().Name}: {e.Message}", null, 0, null);
        return false;
    }

    /// <summary>The player's log file (every line of the run's log), or null when even its place is unknown (said on stderr).</summary>
    private static LogFile? OpenLogFile(TextWriter error)
    {
        try
        {
            return LogFile.Open(LogFile.DefaultPath(), error);
        }
        catch (IOException e)
        {
            error.WriteLine($"cartuner: no log file ({e.Message}); the log goes to stderr only");
            return null;
        }
    }

    private static bool WriteStats(GameWindow window, string path, TextWriter error)
    {
        try
        {
            window.WriteStats(path);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            error.WriteLine(ShownText.ForTerminal($"cartuner: {path}: the frame figures cannot be written: {OutputPath.Reason(path, e)}"));
            return false;
        }
    }

    /// <summary>
    /// Reads the content and builds the starting scene on a worker thread while the window opens
    /// on this one (raylib's window belongs to the thread that opened it): the two take about as
    /// long, and a player waits for the longer only. What the window needs before it has an
    /// engine is made while the worker finishes. Bad content closes the window again.
    /// </summary>
    private static (GameSession Session, GameWindow.Parts Parts) OpenWithWindow(RunSettings settings, bool scripted, EngineLog log, DisplayProbe display, PlayerNotices notices, bool startsAtTop)
    {
        var levels = new TaskCompletionSource<IReadOnlyList<QualityLevel>>(TaskCreationOptions.RunContinuationsAsynchronously);
        var session = Task.Run(() =>
        {
            StartTrace.Mark("content reading");
            var opened = GameSession.Open(settings, new SessionOptions
            {
                Clock = scripted ? null : new RealTimeClock(),
                LinkOpener = new SystemLinkOpener(log.Warning, tellPlayer: notices.Post),
                Log = log,
                ContentOpened = content => levels.TrySetResult(content.QualityLevels),
            });
            StartTrace.Mark("session open");
            return opened;
        });

        // The shapes' unit meshes are worked out on the CPU: on a worker too, for the renderer to find made.
        _ = Task.Run(() => RuntimeHelpers.RunClassConstructor(typeof(UnitMesh).TypeHandle));
        StartTrace.Mark("window opening");
        GameWindow.OpenNative(scripted, settings.Fullscreen);
        display.Dispose();
        StartTrace.Mark("window open");
        GameWindow.Parts? parts = null;
        try
        {
            RunLog.Window(log);
            parts = GameWindow.Parts.Make(log, settings.ContentDirectory);
            StartTrace.Mark("window's own parts made");

            // While the scene is still being read, the view's target is made for the highest
            // level where the run is known to start on it; elsewhere (a player's stored choice, a
            // first start's probe) the first frame makes the one its level needs.
            if (startsAtTop && Task.WaitAny(levels.Task, session) == 0 && !session.IsCompleted && levels.Task.Result is [.., var top])
            {
                parts.View.Prepare(Raylib.GetScreenWidth(), Raylib.GetScreenHeight(), top.RenderScale, top.AntiAliasing);
                StartTrace.Mark("view's target made");
            }

            return (session.GetAwaiter().GetResult(), parts);
        }
        catch
        {
            parts?.Dispose();
            GameWindow.CloseNative();
            throw;
        }
    }

    /// <summary>
    /// The player's log file, opened on a worker that then writes the run's first lines
    /// (<see cref="Begin"/>); a line from another thread waits for those, so that they stay first.
    /// </summary>
    private sealed class RunLogFile(TextWriter error) : IDisposable
    {
        // Long enough for a slow disk; a file system that hangs longer does not hold the game.
        private static readonly TimeSpan LongestWait = TimeSpan.FromSeconds(5);
        private readonly ManualResetEventSlim _begun = new();
        private LogFile? _file;
        private int _beginner;
        private bool _disposed;

        /// <summary>Opens the file on a worker and hands it to <paramref name="firstLines"/> there (null when even its place is unknown).</summary>
        public void Begin(Action<LogFile?> firstLines) => Task.Run(() =>
        {
            _beginner = Environment.CurrentManagedThreadId;
            try
            {
                _file = OpenLogFile(error);
                firstLines(_file);
            }
            finally
            {
                _begun.Set();
            }
        });

        /// <summary>The file a line goes to: the worker's own lines at once, others' once the first lines are written.</summary>
        public LogFile? ForLine()
        {
            if (!_begun.IsSet && Environment.CurrentManagedThreadId != Volatile.Read(ref _beginner))
            {
                _begun.Wait(LongestWait);
            }

            return _disposed ? null : _file;
        }

        public void Dispose()
        {
            _begun.Wait(LongestWait);
            _disposed = true;
            _file?.Dispose();
        }
    }

    /// <summary>
    /// Ctrl+C and SIGTERM end a window run after its frame, as a closed window does: the run writes
    /// its dump, keeps the window's place and logs its last line, instead of being cut off.
    /// </summary>
    private sealed class StopSignals : IDisposable
    {
        private readonly CancellationTokenSource _stop = new();
        private readonly List<PosixSignalRegistration> _registrations = [];

        public StopSignals()
        {
            foreach (var signal in (PosixSignal[])[PosixSignal.SIGINT, PosixSignal.SIGTERM])
            {
                try
                {
                    _registrations.Add(PosixSignalRegistration.Create(signal, OnSignal));
                }
                catch (PlatformNotSupportedException)
                {
                    // Where the system has no such signal, it ends the game as it always did.
                }
            }
        }

        public CancellationToken Token => _stop.Token;

        /// <summary>The signal that stopped the run, or null.</summary>
        public string? Received { get; private set; }

        private void OnSignal(PosixSignalContext context)
        {
            // A second one, while the run is still ending, ends the process at once.
            if (_stop.IsCancellationRequested)
            {
                return;
            }

            context.Cancel = true;
            Received = context.Signal == PosixSignal.SIGINT ? "Ctrl+C (SIGINT)" : "SIGTERM";
            _stop.Cancel();
        }

        public void Dispose()
        {
            foreach (var registration in _registrations)
            {
                registration.Dispose();
            }

            _stop.Dispose();
        }
    }
}

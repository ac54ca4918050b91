using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using CarTuner.Desktop.Cli;
using CarTuner.Desktop.Machine;
using CarTuner.Desktop.Rendering;
using CarTuner.Desktop.Ui;
using CarTuner.Engine.CommandScripts;
using CarTuner.Engine.Runtime;
using CarTuner.Engine.Scenes;
using CarTuner.Engine.Session;
using CarTuner.Engine.Settings;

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
        if (DisplayProbe.Problem() is { } problem)
        {
            error.WriteLine($"cartuner: {problem}");
            return CartunerCommand.Bad;
        }

        var scripted = settings.ScriptFile is not null;
        using var file = OpenLogFile(error);
        var toError = GameSession.ProblemsTo(error);
        EngineLog? log = null;
        log = new EngineLog(sink: line =>
        {
            // The terminal gets the problems; the file every line, so that a bug report shows what led up to one.
            toError(line);
            if (file is { Working: true })
            {
                file.Write(line);

                // A file that has just failed is no longer one to attach: the console stops naming it.
                log!.FilePath = file.Working ? file.Path : null;
            }
        })
        { FilePath = file is { Working: true } ? file.Path : null };
        LibraryMessages.To(log);
        RunLog.Start(log, settings);
        using var stop = new StopSignals();
        try
        {
            var (code, how, frames, figures) = RunWindow(settings, scripted, log, error, stop);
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
    private static (int Code, string How, int Frames, FrameFigures Figures) RunWindow(RunSettings settings, bool scripted, EngineLog log, TextWriter error, StopSignals stop)
    {
        var notices = new PlayerNotices();
        using var session = OpenWithWindow(settings, scripted, log, notices);
        RunLog.Window(log);

        // The player's own window picks and keeps the graphics level; a script's run, or one
        // that writes a dump, keeps the content's default, so that the dump does not depend on
        // this machine's speed.
        var choose = !scripted && settings.DumpFile is null;
        var stored = session.Engine.Settings.Read(QualityChoice.Key);
        var kept = choose && stored >= 1 && stored <= session.Engine.Quality.Levels.Count;
        using var window = new GameWindow(session.Engine, scripted, new WindowOptions(settings.Fps, ChooseQuality: choose, Fullscreen: settings.Fullscreen, Vsync: settings.Vsync), notices);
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
    /// long, and a player waits for the longer only. Bad content closes the window again.
    /// </summary>
    private static GameSession OpenWithWindow(RunSettings settings, bool scripted, EngineLog log, PlayerNotices notices)
    {
        var opening = Task.Run(() => GameSession.Open(settings, new SessionOptions
        {
            Clock = scripted ? null : new RealTimeClock(),
            LinkOpener = new SystemLinkOpener(log.Warning, tellPlayer: notices.Post),
            Log = log,
        }));

        // The shapes' unit meshes are worked out on the CPU: on a worker too, for the renderer to find made.
        _ = Task.Run(() => RuntimeHelpers.RunClassConstructor(typeof(UnitMesh).TypeHandle));
        GameWindow.OpenNative(scripted, settings.Fullscreen);
        try
        {
            return opening.GetAwaiter().GetResult();
        }
        catch
        {
            GameWindow.CloseNative();
            throw;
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

using CarTuner.Desktop.Cli;
using CarTuner.Desktop.Machine;
using CarTuner.Desktop.Ui;
using CarTuner.Engine.CommandScripts;
using CarTuner.Engine.Runtime;
using CarTuner.Engine.Scenes;
using CarTuner.Engine.Session;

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
            toError(line);
            if (line.IsProblem && file is { Working: true })
            {
                file.Write(line);

                // A file that has just failed is no longer one to attach: the console stops naming it.
                log!.FilePath = file.Working ? file.Path : null;
            }
        })
        { FilePath = file is { Working: true } ? file.Path : null };
        try
        {
            var notices = new PlayerNotices();
            using var session = OpenWithWindow(settings, scripted, log, notices);
            // The player's own window picks and keeps the graphics level; a script's run, or one
            // that writes a dump, keeps the content's default, so that the dump does not depend on
            // this machine's speed.
            var choose = !scripted && settings.DumpFile is null;
            using var window = new GameWindow(session.Engine, scripted, new WindowOptions(settings.Fps, ChooseQuality: choose, Fullscreen: settings.Fullscreen, Vsync: settings.Vsync, LiveKeys: settings.LiveKeys), notices);
            session.Run(window);
            return settings.StatsFile is { } stats && !WriteStats(window, stats, error) ? CartunerCommand.Bad : CartunerCommand.Ok;
        }
        catch (Exception e) when (e is SceneLoadException or ScriptException or SessionException)
        {
            error.WriteLine(ShownText.ForTerminal($"cartuner: {e.Message}"));
            return CartunerCommand.Bad;
        }
        catch (Exception e) when (scripted && e is ArgumentException or IOException or UnauthorizedAccessException)
        {
            // A script's key or screenshot the window could not carry out.
            error.WriteLine(ShownText.ForTerminal($"cartuner: {settings.ScriptFile}: {e.Message}"));
            return CartunerCommand.Bad;
        }
    }

    /// <summary>The player's log file (warnings, faults, settings messages), or null when even its place is unknown (said on stderr).</summary>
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
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            error.WriteLine($"cartuner: {path}: the frame figures cannot be written: {e.Message}");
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
}

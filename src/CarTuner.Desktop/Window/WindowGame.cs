using CarTuner.Desktop.Cli;
using CarTuner.Desktop.Platform;
using CarTuner.Desktop.Ui;
using CarTuner.Engine;

namespace CarTuner.Desktop.Window;

/// <summary>The game in its native window: the command line's run when it is not headless.</summary>
internal static class WindowGame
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
        var log = GameSession.ProblemsTo(error);
        try
        {
            var notices = new PlayerNotices();
            using var session = OpenWithWindow(settings, scripted, log, notices);
            // The player's own window picks and keeps the graphics level; a script's run, or one
            // that writes a dump, keeps the content's default, so that the dump does not depend on
            // this machine's speed.
            var choose = !scripted && settings.DumpFile is null;
            using var window = new GameWindow(session.Engine, scripted, new WindowOptions(settings.Fps, ChooseQuality: choose), notices);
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
    private static GameSession OpenWithWindow(RunSettings settings, bool scripted, Action<string> log, PlayerNotices notices)
    {
        var opening = Task.Run(() => GameSession.Open(settings, new SessionOptions
        {
            Clock = scripted ? null : new RealTimeClock(),
            LinkOpener = new SystemLinkOpener(log, tellPlayer: notices.Post),
            LogSink = log,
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

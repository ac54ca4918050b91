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
            using var window = new GameWindow(session.Engine, scripted, notices);
            session.Run(window);
            return CartunerCommand.Ok;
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

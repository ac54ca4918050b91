using CarTuner.Engine;

namespace CarTuner.Desktop.Window;

/// <summary>The game in its native window: the host behind the command line's window mode.</summary>
public static class WindowGame
{
    /// <summary>Exit code when there is no display to open the window on.</summary>
    public const int NoDisplay = 2;

    /// <summary>Opens the window on an engine and runs it until the game quits or the window is closed.</summary>
    /// <param name="script">Drives the window instead of the player (frames then advance at fixed steps), or null.</param>
    /// <returns>The exit code: 0, or <see cref="NoDisplay"/>.</returns>
    internal static int Run(RunSettings settings, Func<GameEngine> openEngine, Action<IScriptHost>? script)
    {
        if (DisplayProbe.Problem() is { } problem)
        {
            Console.Error.WriteLine($"cartuner: {problem}");
            return NoDisplay;
        }

        using var engine = openEngine();
        using var window = new GameWindow(engine, scripted: script is not null, settings.Fullscreen);
        if (script is not null)
        {
            script(window);
        }
        else
        {
            window.RunUntilDone(settings.Frames);
        }

        return 0;
    }
}

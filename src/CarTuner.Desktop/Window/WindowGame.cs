using CarTuner.Engine;

namespace CarTuner.Desktop.Window;

/// <summary>The game in a window. (Stands in until the window is built.)</summary>
internal static class WindowGame
{
    /// <summary>Runs the game in a window; returns the exit code.</summary>
    public static int Run(RunSettings settings)
    {
        _ = settings;
        Console.Error.WriteLine("cartuner: the window is not built yet; use --headless.");
        return 2;
    }
}

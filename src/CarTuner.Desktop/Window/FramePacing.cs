using CarTuner.Logic.Platform;
using CarTuner.Logic.Scripts;
using Raylib_cs;

namespace CarTuner.Desktop.Window;

/// <summary>
/// How the window paces its frames: in step with the display (vsync), a cap, or as fast as it
/// can. The command line wins for its run (<c>--fps N</c>, then <c>--vsync</c>); then the
/// player's choice in the graphics row (kept in the settings); else the display's rate. A
/// scripted run is unpaced unless <c>--fps</c> says otherwise.
/// </summary>
internal sealed class FramePacing(ISettings settings, int? fpsAsked, bool vsyncAsked, bool scripted, Func<int> displayRate)
{
    private int _applied = int.MinValue;
    private double _frameSeconds;

    /// <summary>What pacing means here: vsync on or off, and the frame cap (0: none).</summary>
    public static (bool Vsync, int Cap) For(int choice, int? fpsAsked, bool vsyncAsked, bool scripted, int displayRate) => choice switch
    {
        _ when fpsAsked is { } fps => (false, Math.Clamp(fps, 0, 1000)),
        _ when scripted => (false, 0),
        _ when vsyncAsked => (true, 0),
        FrameRateChoice.Vsync => (true, 0),
        FrameRateChoice.Unlimited => (false, 0),
        > 0 => (false, Math.Min(choice, 1000)),
        _ => (false, displayRate),
    };

    /// <summary>
    /// Applies the choice when it has changed (read from memory each frame; cheap) and returns
    /// how long a frame should last, 0 for no wait (vsync or unlimited).
    /// </summary>
    public double Apply()
    {
        var choice = settings.Read(FrameRateChoice.Key);
        if (choice == _applied)
        {
            return _frameSeconds;
        }

        _applied = choice;
        var (vsync, cap) = For(choice, fpsAsked, vsyncAsked, scripted, displayRate());
        if (vsync)
        {
            Raylib.SetWindowState(ConfigFlags.VSyncHint);
        }
        else
        {
            Raylib.ClearWindowState(ConfigFlags.VSyncHint);
        }

        _frameSeconds = cap > 0 ? 1.0 / cap : 0;
        return _frameSeconds;
    }
}

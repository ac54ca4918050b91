using CarTuner.Logic.Platform;
using CarTuner.Logic.Scripts;
using Raylib_cs;

namespace CarTuner.Desktop.Window;

/// <summary>
/// How the window paces its frames: in step with the display (vsync), a cap, or as fast as it
/// can. The player's choice in the graphics row (kept in the settings) wins; without one,
/// <c>--vsync</c> or a 60 cap. A scripted run is never paced: its frames run back to back.
/// </summary>
internal sealed class FramePacing(ISettings settings, bool vsyncAsked, bool scripted)
{
    private int _applied = int.MinValue;

    /// <summary>What pacing a stored choice means: vsync on or off, and the frame cap (0: none).</summary>
    public static (bool Vsync, int Cap) For(int choice, bool vsyncAsked, bool scripted) => choice switch
    {
        _ when scripted => (false, 0),
        FrameRateChoice.Vsync => (true, 0),
        FrameRateChoice.Unlimited => (false, 0),
        > 0 => (false, Math.Min(choice, 1000)),
        _ => vsyncAsked ? (true, 0) : (false, 60),
    };

    /// <summary>Applies the choice when it has changed (read from memory each frame; cheap).</summary>
    public void Apply()
    {
        var choice = settings.Read(FrameRateChoice.Key);
        if (choice == _applied)
        {
            return;
        }

        _applied = choice;
        var (vsync, cap) = For(choice, vsyncAsked, scripted);
        if (vsync)
        {
            Raylib.SetWindowState(ConfigFlags.VSyncHint);
        }
        else
        {
            Raylib.ClearWindowState(ConfigFlags.VSyncHint);
        }

        Raylib.SetTargetFPS(cap);
    }
}

using CarTuner.Logic.Platform;

namespace CarTuner.Logic.Scripts;

/// <summary>
/// The graphics row's frame-rate choice: in step with the display (vsync), capped at 30, 60 or
/// 120 frames a second, or unlimited. The choice is kept in the settings under <see cref="Key"/>;
/// the window applies it.
/// </summary>
public sealed class FrameRateChoice : GameComponent
{
    /// <summary>The settings key: 0 not chosen (the window's default: the display's rate), −1 vsync, −2 unlimited, else the cap.</summary>
    public const string Key = "FrameRate";

    public const int Vsync = -1;
    public const int Unlimited = -2;

    private static readonly int[] Choices = [Vsync, 30, 60, 120, Unlimited];

    /// <summary>The button's text: the choice as it stands.</summary>
    public string Shown = "";

    protected override void OnCreated() => Shown = Describe(Host.Settings.Read(Key));

    /// <summary>Moves on to the next choice and keeps it.</summary>
    public void Next()
    {
        // Not chosen yet (or a value that is no choice): the first choice comes next.
        var at = Array.IndexOf(Choices, Host.Settings.Read(Key));
        var next = Choices[(at + 1) % Choices.Length];
        Host.Settings.Write(Key, next);
        Shown = Describe(next);
    }

    /// <summary>The words for a stored value.</summary>
    public static string Describe(int value) => value switch
    {
        Vsync => "Frame rate: vsync",
        Unlimited => "Frame rate: unlimited",
        > 0 => $"Frame rate: {value} fps",
        _ => "Frame rate: the display's",
    };
}

using CarTuner.Logic.Platform;

namespace CarTuner.Logic.Scripts.Race;

/// <summary>A level's best time for a level list: <see cref="Text"/> is "Best 0:41.25", or empty while there is none.</summary>
public sealed class BestTime : GameComponent
{
    /// <summary>The level's scene name.</summary>
    public string Level = "";

    public string Text = "";

    private ShownStamp _shown;
    private string? _keysOf;
    private string _bestKey = "";
    private string _splitCountKey = "";

    protected override void OnFrame()
    {
        // The store is read every frame (another copy of the game may keep a better time), by keys made once.
        if (!ReferenceEquals(_keysOf, Level))
        {
            (_keysOf, _bestKey, _splitCountKey) = (Level, RaceClock.BestKey(Level), RaceClock.SplitCountKey(Level));
        }

        var best = RaceClock.ReadBest(Host.Settings, _bestKey, _splitCountKey);
        if (_shown.Changed(best is { } seconds ? BitConverter.SingleToInt32Bits(seconds) : -1L))
        {
            Text = best is { } kept ? $"Best {RaceClock.Format(kept)}" : "";
        }
    }
}

using CarTuner.Logic.Platform;

namespace CarTuner.Logic.Scripts.Race;

/// <summary>A level's best time for a level list: <see cref="Text"/> is "Best 0:41.25", or empty while there is none.</summary>
public sealed class BestTime : GameComponent
{
    /// <summary>The level's scene name.</summary>
    public string Level = "";

    public string Text = "";

    private ShownStamp _shown;

    protected override void OnFrame()
    {
        var best = RaceClock.ReadBest(Host.Settings, Level);
        if (_shown.Changed(best is { } seconds ? BitConverter.SingleToInt32Bits(seconds) : -1L))
        {
            Text = best is { } kept ? $"Best {RaceClock.Format(kept)}" : "";
        }
    }
}

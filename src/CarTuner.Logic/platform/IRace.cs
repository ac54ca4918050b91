namespace CarTuner.Logic.Platform;

/// <summary>Where a race stands.</summary>
public enum RaceState
{
    /// <summary>On the start line: the clock starts with the first throttle.</summary>
    Ready,
    Running,
    Finished,
    Failed,
}

/// <summary>
/// The race of the level being driven, or of the last one driven: it outlives its scene, so that
/// the scenes after the finish show it and "Play again" knows which level to load.
/// </summary>
public interface IRace
{
    /// <summary>The level's scene name; null before any race.</summary>
    string? Level { get; set; }

    /// <summary>The level's title as the player knows it ("City at dusk").</summary>
    string Title { get; set; }

    RaceState State { get; set; }

    /// <summary>Seconds since the start; the final time once finished.</summary>
    float Time { get; set; }

    /// <summary>The best time of the level in seconds, or null when there is none.</summary>
    float? Best { get; set; }

    /// <summary>Whether the finished time beat the best before it.</summary>
    bool NewBest { get; set; }

    /// <summary>What ended a failed race, in words for the player ("You drove into the roadworks hole.").</summary>
    string Outcome { get; set; }
}

namespace CarTuner.Logic.Platform;

/// <summary>Game time as the components see it.</summary>
public interface IClock
{
    /// <summary>Game time in seconds at the start of the current frame, counted from the start of the application.</summary>
    float Time { get; }

    /// <summary>Seconds of game time between the previous frame and this one.</summary>
    float FrameSeconds { get; }
}

namespace CarTuner.Logic.Platform;

/// <summary>Game time as the components see it.</summary>
public interface IClock
{
    /// <summary>Game time in seconds at the start of the current frame, counted from the start of the application.</summary>
    float Time { get; }

    /// <summary>Seconds of game time between the previous frame and this one (0 while game time stands still).</summary>
    float FrameSeconds { get; }

    /// <summary>
    /// Stops game time (a paused race): from the next frame on, <see cref="Time"/> stands still,
    /// <see cref="FrameSeconds"/> is 0, the physics does not step and routines wait, while the
    /// per-frame steps and buttons go on (the pause menu). Opening a scene starts it again.
    /// </summary>
    bool Paused { get; set; }
}

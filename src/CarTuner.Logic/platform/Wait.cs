namespace CarTuner.Logic.Platform;

/// <summary>What a timed routine waits for before its next step.</summary>
public readonly record struct Wait
{
    private Wait(float seconds, bool oneFrame)
    {
        Seconds = seconds;
        IsOneFrame = oneFrame;
    }

    /// <summary>Seconds of game time to wait (when not a one-frame wait).</summary>
    public float Seconds { get; }

    /// <summary>Whether the routine resumes at the next frame.</summary>
    public bool IsOneFrame { get; }

    /// <summary>Resume at the next frame.</summary>
    public static Wait OneFrame => new(0, true);

    /// <summary>Resume at the first frame at which that much game time has passed.</summary>
    public static Wait ForSeconds(float seconds) => new(seconds, false);
}

using System.Diagnostics;
using CarTuner.Logic.Platform;

namespace CarTuner.Engine.Runtime;

/// <summary>Decides how much game time each frame advances.</summary>
public interface IFrameClock
{
    /// <summary>Seconds of game time the coming frame advances; called once per frame after the first.</summary>
    double NextFrameSeconds();

    /// <summary>The duration reported for the first frame.</summary>
    double FirstFrameSeconds { get; }
}

/// <summary>Fixed frame steps: headless runs and scripted window runs.</summary>
public sealed class FixedStepClock(double frameSeconds) : IFrameClock
{
    public double FrameSeconds { get; } = frameSeconds > 0 ? frameSeconds : throw new ArgumentOutOfRangeException(nameof(frameSeconds), "A frame must last longer than 0 s.");

    public double NextFrameSeconds() => FrameSeconds;

    public double FirstFrameSeconds => FrameSeconds;
}

/// <summary>
/// Real time: each frame advances by the wall-clock time since the previous one, capped so that a
/// stall (a dragged window, a debugger) does not make the game jump.
/// </summary>
#pragma warning disable RS0030 // the one place that reads the wall clock (frame steps, log time stamps)
public sealed class RealTimeClock : IFrameClock
{
    private const double MaxStep = 0.1;
    private readonly Stopwatch _watch = Stopwatch.StartNew();
    private double _last;

    public double FirstFrameSeconds => 1.0 / 60.0;

    public double NextFrameSeconds()
    {
        var now = _watch.Elapsed.TotalSeconds;
        var step = Math.Clamp(now - _last, 0, MaxStep);
        _last = now;
        return step;
    }
}

/// <summary>The date and time of day, for the log file's time stamps only: never game time.</summary>
public static class WallClock
{
    public static DateTime UtcNow() => DateTime.UtcNow;
}
#pragma warning restore RS0030

/// <summary>
/// The clock as components read it: single precision, fixed for the whole frame. Game time is the
/// engine's time less the time spent paused, so that a run never paused reads the engine's time.
/// </summary>
internal sealed class ComponentClock : IClock
{
    private double _pausedFor;

    public double TimeExact { get; private set; }

    public float Time => (float)TimeExact;

    public float FrameSeconds { get; private set; }

    public bool Paused { get; set; }

    /// <summary>The frame's game time from the engine's: a paused frame adds its seconds to the time paused.</summary>
    public void Advance(double engineTime, double frameSeconds)
    {
        if (Paused)
        {
            _pausedFor += frameSeconds;
            FrameSeconds = 0;
        }
        else
        {
            FrameSeconds = (float)frameSeconds;
        }

        TimeExact = engineTime - _pausedFor;
    }
}

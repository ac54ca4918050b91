using CarTuner.Logic.Platform;

namespace CarTuner.Logic.Scripts;

/// <summary>Spins its object about its own y axis at <see cref="speed"/> degrees per second of game time.</summary>
public sealed class Rotator : GameComponent
{
    /// <summary>Degrees per second; without a value from the scene the object stays still.</summary>
    public float speed = 0;

    protected override void OnFrame() => Owner.Turn(0, speed * Host.Clock.FrameSeconds, 0);
}

using CarTuner.Logic.Platform;

namespace CarTuner.Logic.Scripts;

/// <summary>
/// Swings its object like a pendulum about its parent's z axis: the angle is
/// <see cref="limit"/> × sin(t + random × <see cref="speed"/>), t being the game time, so one
/// swing there and back lasts 2π seconds whatever the fields hold.
/// </summary>
public sealed class Pendo : GameComponent
{
    /// <summary>Multiplies the random phase offset only; it does not change how fast the object swings.</summary>
    public float speed = 1.5f;

    /// <summary>Amplitude in degrees.</summary>
    public float limit = 75f;

    /// <summary>Whether the component picks a random phase offset when it is created.</summary>
    public bool randomStart = false;

    // The phase offset, 0 to 1, fixed at creation.
    private float random;

    protected override void OnCreated()
    {
        if (randomStart)
        {
            random = Host.Random.Between(0, 1);
        }
    }

    protected override void OnFrame()
    {
        var t = Host.Clock.Time;
        // Replaces the whole rotation relative to the parent, whatever the scene set.
        Owner.SetLocalRotation(0, 0, limit * float.Sin(t + (random * speed)));
    }
}

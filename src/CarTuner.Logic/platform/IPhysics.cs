using System.Numerics;

namespace CarTuner.Logic.Platform;

/// <summary>The physics as the driving components see it: the bodies they move by velocity.</summary>
public interface IPhysics
{
    /// <summary>
    /// The dynamic body of an object, which the physics moves and stops at walls; null when the
    /// object has none in the simulation (no dynamic body, hidden, or not stepped yet).
    /// </summary>
    IBody? BodyOf(ISceneObject obj);

    /// <summary>
    /// The height (world y) of the first solid surface straight under the object, looking from
    /// <paramref name="above"/> metres over its origin down to <paramref name="below"/> metres under
    /// it; null when there is none in reach (or no physics). Triggers and the object's own collider
    /// do not count.
    /// </summary>
    float? GroundBelow(ISceneObject obj, float above, float below);
}

/// <summary>A dynamic body: the physics moves its object by this velocity, with gravity and collisions.</summary>
public interface IBody
{
    /// <summary>World velocity in metres per second; setting it wakes the body.</summary>
    Vector3 Velocity { get; set; }

    /// <summary>
    /// Hands the body's handling to its component: contacts no longer turn it and nothing rubs
    /// against it, so it slides along what it meets; the component keeps its heading and grip.
    /// Calling it again changes nothing.
    /// </summary>
    void TakeOverHandling();
}

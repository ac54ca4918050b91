using System.Numerics;
using CarTuner.Logic.Platform;

namespace CarTuner.Logic.Scripts.Driving;

/// <summary>
/// Keeps a camera standing beside the track turned towards the car, every frame. The camera
/// looks along its own +Z; it is a root object, so its rotation is its rotation in the world.
/// </summary>
public sealed class TrackCamera : GameComponent
{
    /// <summary>What the camera follows.</summary>
    public ISceneObject? Target;

    /// <summary>How far above the target's origin the camera aims, metres.</summary>
    public float AimHeight = 0.8f;

    protected override void OnFrame()
    {
        if (Target is null)
        {
            return;
        }

        var to = Target.WorldPosition + new Vector3(0, AimHeight, 0) - Owner.WorldPosition;
        var flat = float.Sqrt((to.X * to.X) + (to.Z * to.Z));
        if (flat < 1e-4f && float.Abs(to.Y) < 1e-4f)
        {
            return;
        }

        const float Degrees = 180 / float.Pi;
        Owner.SetLocalRotation(float.Atan2(-to.Y, flat) * Degrees, float.Atan2(to.X, to.Z) * Degrees, 0);
    }
}

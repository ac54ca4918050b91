using System.Numerics;
using CarTuner.Logic.Platform;

namespace CarTuner.Logic.Scripts.Driving;

/// <summary>
/// A camera riding behind the car on a spring: it trails where it would stand behind the car
/// (its place in the scene, relative to the car) and catches up softly, and it aims a little
/// ahead of the car along the way it moves. The camera looks along its own +Z. It sits under the
/// car (which stays level) with nothing turned in between.
/// </summary>
public sealed class ChaseCamera : GameComponent
{
    /// <summary>The car followed.</summary>
    public ISceneObject? Target;

    /// <summary>How fast the camera catches up, per second: higher is stiffer.</summary>
    public float Stiffness = 5;

    /// <summary>How far ahead it aims, in seconds of the car's travel.</summary>
    public float LookAhead = 0.3f;

    /// <summary>How high above the car's origin it aims, metres.</summary>
    public float AimHeight = 0.8f;

    private const float Degrees = 180 / float.Pi;

    private Vector3 _rest;
    private Vector3 _place;
    private Vector3 _lastTarget;
    private Vector3 _velocity;
    private bool _placed;

    protected override void OnStarted() => _rest = Owner.LocalPosition;

    protected override void OnFrame()
    {
        var dt = Host.Clock.FrameSeconds;
        if (Target is null || dt <= 0)
        {
            return;
        }

        var at = Target.WorldPosition;
        var turn = Target.LocalRotation;
        var wanted = at + Vector3.Transform(_rest, turn);
        if (!_placed || Vector3.DistanceSquared(at, _lastTarget) > 30 * 30)
        {
            // The first frame, or the car was put somewhere else: no swing across the level.
            _place = wanted;
            _velocity = Vector3.Zero;
            _placed = true;
        }
        else
        {
            _velocity = (at - _lastTarget) / dt;
            _place += (wanted - _place) * (1 - float.Exp(-Stiffness * dt));
        }

        _lastTarget = at;
        Owner.LocalPosition = Vector3.Transform(_place - at, Quaternion.Conjugate(turn));

        var look = at + new Vector3(0, AimHeight, 0) + (new Vector3(_velocity.X, 0, _velocity.Z) * LookAhead) - _place;
        var flat = float.Sqrt((look.X * look.X) + (look.Z * look.Z));
        if (flat < 1e-3f)
        {
            return;
        }

        var carForward = Vector3.Transform(Vector3.UnitZ, turn);
        var yaw = float.Atan2(look.X, look.Z) - float.Atan2(carForward.X, carForward.Z);
        Owner.SetLocalRotation(float.Atan2(-look.Y, flat) * Degrees, yaw * Degrees, 0);
    }
}

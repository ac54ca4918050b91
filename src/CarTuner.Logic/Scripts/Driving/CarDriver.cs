using System.Numerics;
using CarTuner.Logic.Platform;

namespace CarTuner.Logic.Scripts.Driving;

/// <summary>
/// Drives the player's car from the keyboard: Up/W accelerates, Down/S brakes and then reverses,
/// Left/A and Right/D steer, Space brakes hard, R puts the car back on the road. The car moves
/// on the ground plane, forward along its own +Z with +X to its right; turning right is a
/// positive turn about +Y.
/// </summary>
/// <remarks>
/// With a dynamic body the car is driven by velocity: the physics moves it, with gravity, and
/// stops it at walls; the driver keeps it upright, turned to its heading, and takes its speed
/// back from the body when something held it. Without one (no physics, a kinematic or static
/// body) the driver moves the object itself, and when the car ends a frame well short of where
/// it was sent (a script or the game moved it) it loses its speed.
/// </remarks>
public sealed class CarDriver : GameComponent
{
    /// <summary>Top speed forwards, m/s.</summary>
    public float MaxSpeed = 30;

    /// <summary>Top speed in reverse, m/s.</summary>
    public float MaxReverse = 8;

    /// <summary>Gain of speed with the accelerator held, m/s².</summary>
    public float Acceleration = 9;

    /// <summary>Loss of speed while braking, m/s².</summary>
    public float Braking = 24;

    /// <summary>Loss of speed with no pedal held, m/s².</summary>
    public float Rolling = 3;

    /// <summary>Turn rate at full lock, degrees per second.</summary>
    public float SteerRate = 90;

    /// <summary>Below this speed (m/s) the turn rate fades towards zero: a standing car does not turn.</summary>
    public float FullSteerSpeed = 6;

    /// <summary>Where R puts the car back: the nearest of these points, facing the way the point faces.</summary>
    public ISceneObject?[]? RoadPoints;

    /// <summary>Wheel objects that spin with the distance driven, about their own x axis.</summary>
    public ISceneObject?[]? Wheels;

    /// <summary>Front wheel objects that turn with the steering, about their own y axis.</summary>
    public ISceneObject?[]? SteeredWheels;

    /// <summary>Radius of the spinning wheels, metres.</summary>
    public float WheelRadius = 0.35f;

    /// <summary>How high above a road point R puts the car, metres (its origin is on the ground).</summary>
    public float RideHeight = 0.05f;

    /// <summary>Speed along the car's heading, m/s; negative in reverse.</summary>
    public float Speed;

    /// <summary>Speed for the read-out, km/h.</summary>
    public float SpeedKmh;

    private float _heading;
    private Vector3 _sentTo;
    private Vector3 _cameFrom;
    private bool _moved;
    private bool _resetHeld;

    /// <summary>Puts the car at the road point nearest to it, standing, facing along the road.</summary>
    public void ResetToRoad()
    {
        var here = Owner.WorldPosition;
        ISceneObject? best = null;
        var bestDistance = float.MaxValue;
        foreach (var point in RoadPoints ?? [])
        {
            if (point is null)
            {
                continue;
            }

            var d = Vector3.DistanceSquared(point.WorldPosition, here);
            if (d < bestDistance)
            {
                bestDistance = d;
                best = point;
            }
        }

        if (best is null)
        {
            return;
        }

        Owner.LocalPosition = best.WorldPosition + new Vector3(0, RideHeight, 0);
        _heading = HeadingOf(best.LocalRotation);
        Owner.SetLocalRotation(0, _heading, 0);
        Speed = 0;
        SpeedKmh = 0;
        _moved = false;
        if (Host.Physics.BodyOf(Owner) is { } body)
        {
            body.Velocity = Vector3.Zero;
        }
    }

    protected override void OnStarted()
    {
        _heading = HeadingOf(Owner.LocalRotation);
    }

    protected override void OnFrame()
    {
        var dt = Host.Clock.FrameSeconds;
        var input = Host.Input;
        var reset = input.IsHeld("R");
        if (reset && !_resetHeld)
        {
            _resetHeld = true;
            ResetToRoad();
            return;
        }

        _resetHeld = reset;
        var body = Host.Physics.BodyOf(Owner);
        var position = Owner.LocalPosition;
        var velocity = body?.Velocity ?? Vector3.Zero;
        if (body is null)
        {
            NoteBlockedMove(position);
        }
        else
        {
            NoteBlockedBody(velocity);
        }

        var throttle = input.IsHeld("Up") || input.IsHeld("W");
        var brake = input.IsHeld("Down") || input.IsHeld("S");
        var steer = (input.IsHeld("Right") || input.IsHeld("D") ? 1 : 0) - (input.IsHeld("Left") || input.IsHeld("A") ? 1 : 0);
        Speed = NextSpeed(Speed, throttle, brake, input.IsHeld("Space"), dt);

        var grip = Math.Clamp(float.Abs(Speed) / float.Max(FullSteerSpeed, 0.01f), 0, 1);
        _heading += steer * SteerRate * grip * float.Sign(Speed) * dt;
        var radians = _heading * (float.Pi / 180);
        var forward = new Vector3(float.Sin(radians), 0, float.Cos(radians));

        if (body is null)
        {
            _cameFrom = position;
            _sentTo = position + (forward * Speed * dt);
            _moved = true;
            Owner.LocalPosition = _sentTo;
        }
        else
        {
            // Gravity keeps the vertical speed; the car goes where it points.
            body.Velocity = (forward * Speed) + new Vector3(0, velocity.Y, 0);
        }

        Owner.SetLocalRotation(0, _heading, 0);
        SpeedKmh = float.Abs(Speed) * 3.6f;
        TurnWheels(Speed * dt, steer);
    }

    private float NextSpeed(float speed, bool throttle, bool brake, bool handbrake, float dt)
    {
        if (throttle && !brake)
        {
            speed += (speed < 0 ? Braking : Acceleration) * dt;
        }
        else if (brake && !throttle)
        {
            speed -= (speed > 0 ? Braking : Acceleration * 0.6f) * dt;
        }
        else
        {
            speed = Toward(speed, 0, Rolling * dt);
        }

        if (handbrake)
        {
            speed = Toward(speed, 0, Braking * dt);
        }

        return Math.Clamp(speed, -MaxReverse, MaxSpeed);
    }

    // A car that covered well under half of last frame's way was stopped by something it hit.
    private void NoteBlockedMove(Vector3 position)
    {
        if (!_moved)
        {
            return;
        }

        var wanted = _sentTo - _cameFrom;
        var wantedLength = wanted.Length();
        if (wantedLength > 1e-4f && Vector3.Dot(position - _cameFrom, wanted) / wantedLength < wantedLength * 0.5f)
        {
            Speed *= 0.2f;
        }
    }

    // The body moving at well under half the speed it was given was held by something.
    private void NoteBlockedBody(Vector3 velocity)
    {
        var radians = _heading * (float.Pi / 180);
        var along = Vector3.Dot(velocity, new Vector3(float.Sin(radians), 0, float.Cos(radians)));
        if (float.Abs(Speed) > 0.5f && along * float.Sign(Speed) < float.Abs(Speed) * 0.5f)
        {
            Speed = along;
        }
    }

    private void TurnWheels(float distance, int steer)
    {
        var spin = distance / float.Max(WheelRadius, 0.05f) * (180 / float.Pi);
        foreach (var wheel in Wheels ?? [])
        {
            wheel?.Turn(spin, 0, 0);
        }

        foreach (var wheel in SteeredWheels ?? [])
        {
            wheel?.SetLocalRotation(0, steer * 25, 0);
        }
    }

    private static float Toward(float value, float target, float step) =>
        value > target ? float.Max(value - step, target) : float.Min(value + step, target);

    private static float HeadingOf(Quaternion rotation)
    {
        var forward = Vector3.Transform(Vector3.UnitZ, rotation);
        return float.Atan2(forward.X, forward.Z) * (180 / float.Pi);
    }
}

using System.Numerics;
using CarTuner.Logic.Platform;

namespace CarTuner.Logic.Scripts.Driving;

/// <summary>
/// Drives the player's car from the keyboard or a gamepad, with the keys the player bound
/// (<see cref="DrivingKeys"/>; by default Up/W or the throttle accelerates, Down/S or the brake
/// brakes and then reverses, Left/A and Right/D or the stick steer, Space brakes hard and lets
/// the rear slide, R puts the car back on the road). The car moves on the
/// ground plane, forward along its own +Z with +X to its right; turning right is a positive turn
/// about +Y.
/// </summary>
/// <remarks>
/// <para>The car is a single body on four gripping tyres: the wheels' angle gives the turn
/// (wheelbase and speed), the tyres hold at most <see cref="Grip"/> sideways, so the faster the
/// car goes the wider it turns, and whatever the tyres cannot hold slides. The wheels' angle at
/// full lock also shrinks with speed to about what the tyres hold, as a driver's hands would.</para>
/// <para>With a dynamic body the physics moves the car and stops it at walls; the car rides
/// level at <see cref="RideHeight"/> over the ground under it (its collider's bottom clear of
/// low things such as a ramp's edge) and falls where there is none, so only what it runs into
/// pushes it. When something
/// pushed it the car turns towards the way it now slides, so a glancing touch slides along the
/// wall and keeps most of the speed. Without a body (no physics, a kinematic or
/// static one) the driver moves the object itself, and when the car ends a frame well short of
/// where it was sent (a script or the game moved it) it loses most of its speed.</para>
/// </remarks>
public sealed class CarDriver : GameComponent
{
    private const float Degrees = 180 / float.Pi;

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

    /// <summary>The front wheels' angle at full lock when standing, degrees.</summary>
    public float MaxSteerAngle = 34;

    /// <summary>
    /// How far past what the tyres hold full lock turns at speed (1: full lock is just the tightest
    /// turn they hold). Full lock comes down with speed to that, so the stick or the keys steer in
    /// proportion at any speed instead of sliding at a touch.
    /// </summary>
    public float LockMargin = 1.15f;

    /// <summary>How fast the wheels follow the steering, full lock per second: keys steer in, not in one frame.</summary>
    public float SteerSpeed = 5;

    /// <summary>Distance between the axles, metres: the shorter, the tighter the car turns.</summary>
    public float Wheelbase = 2.6f;

    /// <summary>The most the tyres hold sideways, m/s² (9.8 is one g).</summary>
    public float Grip = 9.8f;

    /// <summary>Share of <see cref="Grip"/> left to the tyres while the handbrake key is held.</summary>
    public float HandbrakeGrip = 0.35f;

    /// <summary>How fast a car pushed by a wall turns along the way it slides, degrees per second.</summary>
    public float ContactTurnRate = 360;

    /// <summary>
    /// Speed lost to the tyres' scrub at the grip limit, as a share of <see cref="Grip"/>: the harder the
    /// tyres pull sideways, the more they drag (with the square of the share of grip they use).
    /// </summary>
    public float Scrub = 0.25f;

    /// <summary>How much faster than the tyres hold the car may turn with the handbrake held: the tail comes round.</summary>
    public float HandbrakeYaw = 2;

    /// <summary>
    /// Speed the wheels turn the car at while it is pressed against something (m/s): with a pedal
    /// and the steering the car pivots off what holds it, so it can always drive out.
    /// </summary>
    public float CrawlSpeed = 3;

    /// <summary>Where the back-on-the-road key puts the car back: the nearest of these points, facing on along the road.</summary>
    public ISceneObject?[]? RoadPoints;

    /// <summary>Wheel objects that spin with the distance driven, about their own x axis.</summary>
    public ISceneObject?[]? Wheels;

    /// <summary>Front wheel objects that turn with the steering, about their own y axis.</summary>
    public ISceneObject?[]? SteeredWheels;

    /// <summary>
    /// The object whose shown child is the car on show (the vehicle list): its wheels are found by
    /// <see cref="SpinningParts"/> and <see cref="SteeredParts"/> under that child, besides
    /// <see cref="Wheels"/> and <see cref="SteeredWheels"/>.
    /// </summary>
    public ISceneObject? Cars;

    /// <summary>Paths under the shown car of the parts that spin with the distance driven; each one's height over the car is its wheel's radius.</summary>
    public string[]? SpinningParts;

    /// <summary>Paths under the shown car of the front wheels that turn with the steering.</summary>
    public string[]? SteeredParts;

    /// <summary>What leans with the car's weight (the bodywork): pitch under acceleration and braking, roll in turns.</summary>
    public ISceneObject? Bodywork;

    /// <summary>Lean of <see cref="Bodywork"/> per g, degrees.</summary>
    public float LeanPerG = 2.5f;

    /// <summary>Radius of the spinning wheels, metres.</summary>
    public float WheelRadius = 0.35f;

    /// <summary>How high above a road point the back-on-the-road key puts the car, metres (its origin is on the ground).</summary>
    public float RideHeight = 0.05f;

    /// <summary>Speed along the car's heading, m/s; negative in reverse.</summary>
    public float Speed;

    /// <summary>Speed for the read-out, km/h.</summary>
    public float SpeedKmh;

    /// <summary>The accelerator as last applied, 0 to 1.</summary>
    public float Throttle;

    /// <summary>How fast the tyres slide now, m/s: 0 while they hold, rising near the grip limit and in a skid.</summary>
    public float Slip;

    /// <summary>The speed a knock took off the car in this frame, m/s (0 when nothing was hit).</summary>
    public float Impact;

    private float _heading;
    private float _steer;
    private Vector3 _velocity;
    private Vector3 _sentTo;
    private Vector3 _cameFrom;
    private Vector3 _sentVelocity;
    private bool _moved;
    private bool _resetHeld;
    private readonly DrivingKeyMap _keys = new();
    private Vector2 _lean;
    private float _lastKnock = float.MinValue;
    private float _falling;
    private float _pressed;
    private float _crawled;
    private ISceneObject? _shownCar;
    private readonly List<(ISceneObject Part, float Radius)> _spinning = [];
    private readonly List<ISceneObject> _steered = [];

    // How far above its origin the car looks for the ground under it: up a kerb or onto a ramp.
    private const float GroundLook = 1.2f;

    /// <summary>The wheels' steering now, −1 (full left) to 1 (full right).</summary>
    public float Steering => _steer;

    /// <summary>Puts the car at the road point nearest to it, standing, facing on along the road.</summary>
    public void ResetToRoad()
    {
        var here = Owner.WorldPosition;
        var points = RoadPoints ?? [];
        var best = -1;
        var bestDistance = float.MaxValue;
        for (var i = 0; i < points.Length; i++)
        {
            if (points[i] is not { } point)
            {
                continue;
            }

            var d = Vector3.DistanceSquared(point.WorldPosition, here);
            if (d < bestDistance)
            {
                bestDistance = d;
                best = i;
            }
        }

        if (best < 0)
        {
            return;
        }

        var at = points[best]!;
        // Facing the next point rather than along this one: on a bend the point's own heading
        // points at the outer edge a few metres on.
        var next = Array.Find(points[(best + 1)..], p => p is not null);
        var towards = next is null ? Vector3.Zero : next.WorldPosition - at.WorldPosition;
        _heading = towards.X * towards.X + (towards.Z * towards.Z) > 0.01f
            ? float.Atan2(towards.X, towards.Z) * Degrees
            : HeadingOf(at.LocalRotation);
        Owner.LocalPosition = at.WorldPosition + new Vector3(0, RideHeight, 0);
        Owner.SetLocalRotation(0, _heading, 0);
        Speed = SpeedKmh = Slip = Impact = _steer = _pressed = 0;
        _velocity = _sentVelocity = Vector3.Zero;
        _falling = 0;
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
        var keys = _keys.Read(Host.Settings);
        bool Held(DrivingAction action) => keys.IsHeld(input, action);
        var reset = Held(DrivingAction.BackOnRoad);
        if (reset && !_resetHeld)
        {
            _resetHeld = true;
            ResetToRoad();
            return;
        }

        _resetHeld = reset;
        if (dt <= 0)
        {
            return;
        }

        var body = Host.Physics.BodyOf(Owner);
        body?.TakeOverHandling();
        var position = Owner.LocalPosition;
        var bodyVelocity = body?.Velocity ?? Vector3.Zero;
        Impact = 0;
        if (body is null)
        {
            NoteBlockedMove(position);
        }
        else
        {
            NoteKnock(new Vector3(bodyVelocity.X, 0, bodyVelocity.Z), dt);
        }

        keys.ClaimAll(input);

        var keysSteer = (Held(DrivingAction.SteerRight) ? 1 : 0) - (Held(DrivingAction.SteerLeft) ? 1 : 0);
        var wantSteer = Math.Clamp(keysSteer + input.Axis("steer"), -1, 1);
        _steer = Toward(_steer, wantSteer, SteerSpeed * dt);
        Throttle = Held(DrivingAction.Throttle) ? 1 : Math.Clamp(input.Axis("throttle"), 0, 1);
        var brake = Held(DrivingAction.Brake) ? 1 : Math.Clamp(input.Axis("brake"), 0, 1);
        // The race holds the car on the line during its countdown: no pedal moves it.
        if (Host.Race.HoldCar)
        {
            Throttle = brake = 0;
        }

        var handbrake = Held(DrivingAction.Handbrake);

        // The turn comes first, from the speed the car had: the tyres then pull the velocity
        // round after the heading, as far as they grip.
        var forwardSpeed = Vector3.Dot(_velocity, Forward(_heading));
        var before = forwardSpeed;
        var rate = TurnRate(TurnSpeed(forwardSpeed, Throttle - brake, dt), handbrake);
        _heading += rate * dt * Degrees;
        var forward = Forward(_heading);
        var right = new Vector3(forward.Z, 0, -forward.X);

        // The share of the tyres' grip the turn takes: what is left drives or brakes the car, and
        // near the limit the tyres scrub speed off and begin to slide.
        var share = float.Min(1, float.Abs(forwardSpeed * rate) / float.Max(Grip, 0.1f));
        forwardSpeed = NextSpeed(Vector3.Dot(_velocity, forward), Throttle, brake, handbrake, float.Sqrt(1 - (share * share)), dt);
        if (float.Abs(forwardSpeed) > 0.5f)
        {
            forwardSpeed = Toward(forwardSpeed, 0, Scrub * Grip * share * share * dt);
        }

        // Sand or grass under the car (the race says which) takes a share of its speed.
        forwardSpeed -= forwardSpeed * float.Min(Host.Race.SurfaceDrag * dt, 1);
        forwardSpeed = Crawl(forwardSpeed, Throttle - brake);

        var sideways = Vector3.Dot(_velocity, right);
        var hold = Grip * (handbrake ? HandbrakeGrip : 1) * dt;
        var held = Toward(sideways, 0, hold);
        Slip = float.Abs(held) + TyreSlide(forwardSpeed, share);
        _velocity = (forward * forwardSpeed) + (right * held);
        Speed = forwardSpeed;
        SpeedKmh = float.Abs(forwardSpeed) * 3.6f;

        if (body is null)
        {
            _cameFrom = position;
            _sentTo = position + (_velocity * dt);
            _moved = true;
            Owner.LocalPosition = _sentTo;
        }
        else
        {
            // The car rides at its height over the ground under it (up a ramp, down after a
            // drop) and falls where there is none; the body itself never rests on the ground,
            // whose rub would read as a knock, so only what the car runs into pushes it.
            body.Velocity = _velocity + new Vector3(0, Vertical(dt), 0);
            _sentVelocity = _velocity;
        }

        Owner.SetLocalRotation(0, _heading, 0);
        Lean((forwardSpeed - before) / dt, (sideways - held) / dt, dt);
        TurnWheels(forwardSpeed * dt);
        Sound();
    }

    // The engine revs through four gears with speed and pulls harder with the throttle; tyres
    // squeal while they slide; a knock sounds as loud as it was hard, once per knock.
    private void Sound()
    {
        var sounds = Host.Sounds;
        var share = Math.Clamp(float.Abs(Speed) / float.Max(MaxSpeed, 1), 0, 1);
        var gear = float.Min(float.Floor(share * 4), 3);
        var rev = (share * 4) - gear;
        sounds.Hold("engine", Owner, 0.3f + (0.45f * Throttle), 0.7f + (0.9f * rev) + (0.12f * gear));
        if (Slip > 0.6f)
        {
            sounds.Hold("tyres", Owner, float.Min(1, Slip / 5), 0.9f + float.Min(0.3f, Slip / 20));
        }

        var now = Host.Clock.Time;
        if (Impact > 1.5f && now - _lastKnock > 0.3f)
        {
            _lastKnock = now;
            sounds.Play("knock", Owner, float.Min(1, Impact / 10), 1.2f - float.Min(0.4f, Impact / 40));
        }
    }

    private float Vertical(float dt)
    {
        var y = Owner.WorldPosition.Y;
        if (Host.Physics.GroundBelow(Owner, GroundLook, GroundLook * 3) is { } ground && y <= ground + RideHeight + 0.3f)
        {
            _falling = 0;
            return Math.Clamp((ground + RideHeight - y) * 0.5f / dt, -4, 8);
        }

        _falling -= 9.8f * dt;
        return _falling;
    }

    /// <summary>
    /// Turn rate in radians per second at this speed along the heading, for the wheels' present
    /// angle. With the handbrake the rear lets go: the car turns at the wheels' full angle, past
    /// what the tyres hold, and slides.
    /// </summary>
    private float TurnRate(float forwardSpeed, bool handbrake)
    {
        var wheelbase = float.Max(Wheelbase, 0.1f);
        var lockForGrip = handbrake ? float.Pi / 2 : float.Atan(LockMargin * Grip * wheelbase / float.Max(forwardSpeed * forwardSpeed, 1e-3f));
        var angle = _steer * float.Min(MaxSteerAngle / Degrees, lockForGrip);
        var rate = forwardSpeed * float.Tan(angle) / wheelbase;
        // Past this the tyres could not hold the car on the curve: it would only slide.
        var limit = Grip * (handbrake ? float.Max(HandbrakeYaw, 1) : 1) / float.Max(float.Abs(forwardSpeed), 0.5f);
        return Math.Clamp(rate, -limit, limit);
    }

    // Pressed against something, the wheels still roll at a crawl with a pedal held: the car
    // pivots off what holds it instead of standing there for ever.
    private float TurnSpeed(float forwardSpeed, float pedal, float dt)
    {
        _pressed = float.Max(0, _pressed - dt);
        if (_pressed <= 0 || float.Abs(forwardSpeed) >= CrawlSpeed || float.Abs(pedal) < 0.05f)
        {
            return forwardSpeed;
        }

        return pedal > 0 ? CrawlSpeed : -CrawlSpeed;
    }

    // Pressed against something and steering off it with a pedal held, the car keeps a crawl
    // along its heading: the contact takes the part into the obstacle away, the rest slides it
    // along and off (a knock that only takes the crawl back is no knock).
    private float Crawl(float forwardSpeed, float pedal)
    {
        _crawled = 0;
        if (_pressed <= 0 || float.Abs(_steer) < 0.1f || float.Abs(pedal) < 0.05f)
        {
            return forwardSpeed;
        }

        var crawl = pedal > 0 ? float.Max(forwardSpeed, CrawlSpeed) : float.Min(forwardSpeed, -CrawlSpeed);
        _crawled = float.Abs(crawl - forwardSpeed);
        return crawl;
    }

    // Tyres take up a sideways pull by twisting a little; past about four fifths of their grip
    // they begin to slide, up to a slip angle of about six degrees at the limit.
    private static float TyreSlide(float speed, float share)
    {
        const float From = 0.8f;
        const float AtLimit = 6 / Degrees;
        return share <= From ? 0 : float.Abs(speed) * float.Sin(AtLimit * (share - From) / (1 - From));
    }

    // The drive takes what grip the turn leaves (drive 1: all of it).
    private float NextSpeed(float speed, float throttle, float brake, bool handbrake, float drive, float dt)
    {
        if (throttle > brake)
        {
            speed += (speed < 0 ? Braking : Acceleration * drive) * (throttle - brake) * dt;
        }
        else if (brake > throttle)
        {
            speed -= (speed > 0 ? Braking : Acceleration * 0.6f) * (brake - throttle) * dt;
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
            Impact = _velocity.Length() * 0.8f;
            _velocity *= 0.2f;
        }
    }

    // The body came out of the step at another velocity than it was sent with: a wall or a kerb
    // pushed it. Its velocity is the car's from now on, and the car turns the way it slides.
    private void NoteKnock(Vector3 bodyVelocity, float dt)
    {
        var push = bodyVelocity - _sentVelocity;
        _velocity = bodyVelocity;
        if (push.LengthSquared() < 0.02f * 0.02f)
        {
            return;
        }

        Impact = float.Max(0, push.Length() - _crawled);
        _pressed = 0.25f;
        if (bodyVelocity.LengthSquared() < 1)
        {
            return;
        }

        var along = float.Atan2(bodyVelocity.X, bodyVelocity.Z) * Degrees;
        if (Vector3.Dot(bodyVelocity, Forward(_heading)) < 0)
        {
            along += 180;
        }

        var turn = Wrap(along - _heading);
        var most = ContactTurnRate * dt;
        _heading += Math.Clamp(turn, -most, most);
    }

    // Weight shifts back under acceleration and out of a turn; the body follows it softly.
    private void Lean(float forwardAcceleration, float sidewaysAcceleration, float dt)
    {
        if (Bodywork is null)
        {
            return;
        }

        var perG = LeanPerG / 9.8f;
        var target = new Vector2(
            Math.Clamp(-forwardAcceleration * perG, -LeanPerG * 1.5f, LeanPerG * 1.5f),
            Math.Clamp(-sidewaysAcceleration * perG, -LeanPerG * 1.5f, LeanPerG * 1.5f));
        _lean += (target - _lean) * (1 - float.Exp(-8 * dt));
        Bodywork.SetLocalRotation(_lean.X, 0, _lean.Y);
    }

    private void TurnWheels(float distance)
    {
        var spin = distance / float.Max(WheelRadius, 0.05f) * Degrees;
        foreach (var wheel in Wheels ?? [])
        {
            wheel?.Turn(spin, 0, 0);
        }

        FindShownWheels();
        foreach (var (part, radius) in _spinning)
        {
            part.Turn(distance / radius * Degrees, 0, 0);
        }

        var angle = _steer * MaxSteerAngle * 0.75f;
        foreach (var wheel in SteeredWheels ?? [])
        {
            wheel?.SetLocalRotation(0, angle, 0);
        }

        foreach (var wheel in _steered)
        {
            wheel.SetLocalRotation(0, angle, 0);
        }
    }

    // The wheels of the car on show, found by name under it once each time another car shows.
    private void FindShownWheels()
    {
        // By index: this runs every frame, and a foreach over the list would box its enumerator.
        ISceneObject? shown = null;
        var cars = Cars?.Children;
        for (var i = 0; cars is not null && i < cars.Count; i++)
        {
            if (cars[i].IsActive)
            {
                shown = cars[i];
                break;
            }
        }

        if (shown == _shownCar)
        {
            return;
        }

        _shownCar = shown;
        _spinning.Clear();
        _steered.Clear();
        if (shown is null)
        {
            return;
        }

        foreach (var path in SpinningParts ?? [])
        {
            if (shown.Find(path) is { } part)
            {
                // The wheel's holder stands on the ground under the axle: its height is the radius.
                var holder = part.WorldPosition.Y - shown.WorldPosition.Y;
                _spinning.Add((part, holder > 0.05f ? holder : float.Max(WheelRadius, 0.05f)));
            }
        }

        foreach (var path in SteeredParts ?? [])
        {
            if (shown.Find(path) is { } part)
            {
                _steered.Add(part);
            }
        }
    }

    private static Vector3 Forward(float heading)
    {
        var radians = heading / Degrees;
        return new Vector3(float.Sin(radians), 0, float.Cos(radians));
    }

    private static float Wrap(float degrees)
    {
        var d = degrees % 360;
        return d > 180 ? d - 360 : d < -180 ? d + 360 : d;
    }

    private static float Toward(float value, float target, float step) =>
        value > target ? float.Max(value - step, target) : float.Min(value + step, target);

    private static float HeadingOf(Quaternion rotation)
    {
        var forward = Vector3.Transform(Vector3.UnitZ, rotation);
        return float.Atan2(forward.X, forward.Z) * Degrees;
    }
}

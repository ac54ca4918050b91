/*
 * Drives a simulated car on a flat floor and measures how it hits, slides, grips and turns its
 * wheels. A test sets up obstacles with Build and the car with PlaceCar, then holds keys or axes
 * on _engine.Input and steps the engine, reading Speed, Impact and Slip from the CarDriver.
 * PlaceCar must run before Car or Driver is used, since both are null until then. Frames are a
 * fixed 1/60 s, so frame counts stand for durations: 180 frames are 3 s.
 */
using System.Numerics;
using CarTuner.Engine.Physics;
using CarTuner.Engine.Runtime;
using CarTuner.Engine.Scenes;
using CarTuner.Logic.Scripts.Driving;
using Xunit.Abstractions;

namespace CarTuner.Logic.Tests.Driving;

/// <summary>
/// The car against what stands beside a road (posts, parked cars, barriers) and at the tyres'
/// limit, on a flat test track with the engine's physics.
/// </summary>
public sealed class ContactAndGripTests(ITestOutputHelper output) : IDisposable
{
    private readonly GameEngine _engine = new(new EngineOptions { FrameSeconds = 1 / 60.0 }) { Physics = new PhysicsWorld() };
    private Scene? _scene;
    private SceneObject? _car;
    private CarDriver? _driver;

    public void Dispose() => _engine.Dispose();

    /// <summary>
    /// Made on first use and then shared, so Build and PlaceCar may be called in either order.
    /// </summary>
    private Scene Track => _scene ??= MakeTrack();

    private SceneObject Car => _car!;

    private CarDriver Driver => _driver!;

    private Scene MakeTrack()
    {
        var scene = _engine.CreateScene("Track");
        var floor = scene.CreateObject("Floor");
        // The floor is 1 m thick, so its centre at -0.5 puts its top at y = 0, the level the other
        // heights are counted from.
        floor.LocalPosition = new Vector3(0, -0.5f, 0);
        floor.AddCollider(new Vector3(2000, 1, 2000));
        return scene;
    }

    /// <summary>
    /// The heading is in degrees about the vertical axis: 0 faces +Z and 90 faces +X.
    /// </summary>
    private void PlaceCar(Vector3 at, float heading)
    {
        _car = Track.CreateObject("Car");
        _car.LocalPosition = at;
        _car.SetLocalRotation(0, heading, 0);
        // As the shipped player car: the box starts 0.35 m up.
        _car.AddCollider(new Vector3(1.9f, 1.1f, 4.4f), center: new Vector3(0, 0.9f, 0));
        _car.Body = BodyKind.Dynamic;
        _driver = _car.AddComponent<CarDriver>();
        // 40 m/s is 144 km/h, well above the 60 to 100 km/h the tests speed up to.
        _driver.MaxSpeed = 40;
    }

    /// <summary>
    /// The position is the middle of the box, so a thing stands on the floor when y is half its
    /// height, such as 0.45 for a 0.9 m post.
    /// </summary>
    private SceneObject Solid(string name, Vector3 at, Vector3 size, float heading = 0)
    {
        var obj = Track.CreateObject(name);
        obj.LocalPosition = at;
        obj.SetLocalRotation(0, heading, 0);
        obj.AddCollider(size);
        return obj;
    }

    // The things a car meets beside the road, each lined up along +Z with its face towards the car
    // at x = face; a single post or parked car stands at z = meet.
    private void Build(string what, float face, float meet)
    {
        // Each x is face plus half the thing's thickness, which puts the near side exactly at
        // face. Only the single post and the parked car use meet; the row and the barrier are long
        // enough to be met anywhere along the run.
        switch (what)
        {
            case "bollard row":
                // Posts 0.3 m thick every 12 m, joined as the scene generator joins a row: an unseen
                // collider between each two posts.
                for (var i = 0; i < 30; i++)
                {
                    Solid($"Post{i}", new Vector3(face + 0.15f, 0.45f, (i * 12) - 60), new Vector3(0.3f, 0.9f, 0.3f));
                    if (i > 0)
                    {
                        // Reaches from the middle of the previous post to the middle of this one:
                        // for i = 1 the centre is z = -54, between posts at -60 and -48. The row
                        // thus has one unbroken face.
                        Solid($"Fence{i}", new Vector3(face + 0.15f, 0.45f, (i * 12) - 66), new Vector3(0.3f, 0.9f, 12));
                    }
                }

                break;
            case "bollard":
                Solid("Post", new Vector3(face + 0.15f, 0.45f, meet), new Vector3(0.3f, 0.9f, 0.3f));
                break;
            case "parked car":
                // Parked along the road where the car meets it, as a parked car's hitbox.
                Solid("Parked", new Vector3(face + 1, 0.75f, meet), new Vector3(2, 1.5f, 4.6f));

                break;
            case "barrier":
                Solid("Barrier", new Vector3(face + 0.3f, 0.55f, 100), new Vector3(0.6f, 1.1f, 400));
                break;
            default:
                // A mistyped name in the test data fails here instead of driving the car over an
                // empty track.
                throw new ArgumentException(what, nameof(what));
        }
    }

    [Theory]
    [InlineData("bollard row")]
    [InlineData("parked car")]
    [InlineData("barrier")]
    public void A_20_degree_hit_slides_along_and_keeps_most_of_the_speed(string what)
    {
        // 20 m/s (72 km/h) at 20° onto the row, meeting it about 45 m on.
        const float Angle = 20;
        // After 45 m at 20° the car's centre is at x = 15.4 and z = 42.3. The extra metre leaves
        // room for the body beside the centre, so face is about 16.4.
        var face = (45 * float.Sin(Angle * float.Pi / 180)) + 1;
        Build(what, face, 45 * float.Cos(Angle * float.Pi / 180));
        PlaceCar(new Vector3(0, 0.05f, 0), Angle);
        _engine.RunFrame();
        Driver.MaxSpeed = 20;
        _engine.Input.Hold("W");
        var before = 0f;
        // The speed is taken before each frame, so when Impact shows a hit, before still holds the
        // speed ahead of it. The time limit ends the loop if nothing is hit.
        while (Driver.Impact == 0 && _engine.Time < 20)
        {
            before = Driver.Speed;
            _engine.RunFrame();
        }

        Assert.InRange(before, 19, 20.01f);
        // With the throttle released, the engine cannot win back speed and hide what the hit cost.
        _engine.Input.ReleaseAll();
        var least = float.MaxValue;
        for (var i = 0; i < 30; i++)
        {
            _engine.RunFrame();
            // Keeps the lowest speed of the half second, so a short stop counts even if the car
            // moves on afterwards.
            least = float.Min(least, Driver.Speed);
        }

        output.WriteLine($"{what}: {before:0.0} m/s before the hit, {least:0.0} m/s at least in the half second after ({least / before:P0})");
        Assert.True(least >= 0.6f * before, $"{what}: {before:0.0} → {least:0.0} m/s");
        // The centre must stay on the near side of the face, so the car has not gone through.
        Assert.InRange(Car.WorldPosition.X, 0, face);
    }

    [Theory]
    [InlineData("barrier", 0)]
    [InlineData("bollard row", 0)]
    [InlineData("bollard", 0)]
    [InlineData("parked car", 0)]
    public void A_car_pressed_against_anything_drives_free_within_a_second_of_steering_away(string what, float angle)
    {
        // Square on (the car faces +X into the thing), pushed on for three seconds: at an angle it would slide off.
        Build(what, 6, 0);
        // The box reaches 2.2 m ahead of the centre, so the nose starts 3.8 m from the face at x =
        // 6.
        PlaceCar(new Vector3(0, 0.05f, 0), 90 - angle);
        _engine.Input.Hold("W");
        _engine.RunFrames(180);
        // Almost no speed with W held shows that the car really is blocked; the small negative
        // range allows for a slight push back.
        Assert.InRange(Driver.Speed, -0.5f, 1);
        var pressedAt = Car.WorldPosition;

        // W stays held, so steering is the only change. Left turns the nose from +X towards +Z,
        // along the face.
        _engine.Input.Hold("Left");
        var start = _engine.Time;
        // NaN means the car never came free. Counting starts at the moment of steering, so a car
        // that is not knocked again scores 0.
        var free = float.NaN;
        var lastKnock = _engine.Time;
        while (_engine.Time - start < 3)
        {
            _engine.RunFrame();
            if (Driver.Impact > 0)
            {
                lastKnock = _engine.Time;
            }

            // Free: moving under its own power and nothing has pushed it for a quarter second.
            if (Driver.Speed > 3 && _engine.Time - lastKnock > 0.25)
            {
                // The quarter second of quiet only confirms the escape and is not counted: with a
                // last knock at 0.4 s the loop ends after 0.65 s but reports 0.4.
                free = (float)(lastKnock - start);
                break;
            }
        }

        output.WriteLine($"{what} at {angle}°: free {free:0.00} s after steering away; moved {Vector3.Distance(pressedAt, Car.WorldPosition):0.0} m");
        Assert.False(float.IsNaN(free), $"{what} at {angle}°: still held after 3 s at {Car.WorldPosition}, {Driver.Speed:0.0} m/s");
        Assert.InRange(free, 0, 1);
    }

    [Fact]
    public void Full_lock_at_100_kmh_with_the_throttle_held_scrubs_speed_and_the_tyres_slip_and_squeal()
    {
        PlaceCar(new Vector3(0, 0.05f, 0), 0);
        _engine.Input.Hold("W");
        while (Driver.SpeedKmh < 100 && _engine.Time < 30)
        {
            _engine.RunFrame();
        }

        var before = Driver.Speed;
        _engine.Input.Hold("Right");
        var slip = 0f;
        var squeal = false;
        for (var i = 0; i < 180; i++)
        {
            _engine.RunFrame();
            slip = float.Max(slip, Driver.Slip);
            // Stays true once a frame has had the sound, since the squeal may have stopped by the
            // last frame.
            squeal |= _engine.Sounds.Voices.Any(v => v.Name == "tyres");
        }

        var lost = 1 - (Driver.Speed / before);
        output.WriteLine($"full lock from {before * 3.6f:0} km/h, throttle held: {Driver.SpeedKmh:0} km/h after 3 s ({lost:P0} lost), slip up to {slip:0.0} m/s");
        // From 100 km/h the car must be down to 85 km/h or less after the 3 s, although the
        // throttle is still on.
        Assert.True(lost >= 0.15f, $"lost only {lost:P0}");
        Assert.True(slip > 0, "no tyre slip");
        Assert.True(squeal, "the tyres were silent");
    }

    [Fact]
    public void Gentle_cornering_costs_little_and_the_tyres_hold_without_slip()
    {
        PlaceCar(new Vector3(0, 0.05f, 0), 0);
        _engine.Input.SetAxis("throttle", 1);
        while (Driver.SpeedKmh < 80 && _engine.Time < 30)
        {
            _engine.RunFrame();
        }

        // Caps the car at the speed it has now, so the full throttle can hold that speed but not
        // raise it. Whatever is missing at the end is the cost of cornering.
        Driver.MaxSpeed = Driver.Speed;
        var before = Driver.Speed;
        _engine.Input.SetAxis("steer", 0.3f);
        var slip = 0f;
        for (var i = 0; i < 120; i++)
        {
            _engine.RunFrame();
            slip = float.Max(slip, Driver.Slip);
        }

        // Exactly 0 is expected: within their grip the tyres report no slip at all, not merely a
        // little.
        Assert.Equal(0, slip);
        Assert.InRange(Driver.Speed / before, 0.97f, 1.001f);
    }

    [Fact]
    public void The_handbrake_lets_the_tail_slide_round_past_the_way_the_car_goes()
    {
        PlaceCar(new Vector3(0, 0.05f, 0), 0);
        _engine.Input.Hold("W");
        while (Driver.SpeedKmh < 60 && _engine.Time < 30)
        {
            _engine.RunFrame();
        }

        // Must come before the two Hold calls, as it would release those keys too. It also takes
        // the throttle off for the turn.
        _engine.Input.ReleaseAll();
        _engine.Input.Hold("Right");
        _engine.Input.Hold("Space");
        var drift = 0f;
        var slip = 0f;
        for (var i = 0; i < 30; i++)
        {
            var at = Car.WorldPosition;
            _engine.RunFrame();
            var moved = Car.WorldPosition - at;
            // The car has no parent, so its local rotation is also its rotation in the world.
            var forward = Vector3.Transform(Vector3.UnitZ, Car.LocalRotation);
            // Below 1 cm in a frame, about 0.6 m/s, the direction of travel is too uncertain to
            // use.
            if (moved.Length() > 0.01f)
            {
                var way = float.Atan2(moved.X, moved.Z);
                var facing = float.Atan2(forward.X, forward.Z);
                // Both angles count from +Z towards +X, so the result is positive when the nose
                // has turned further right than the car travels: facing 50° while moving at 30°
                // gives 20. It is not wrapped at 180°, which suits a half-second turn that starts
                // at 0°.
                drift = float.Max(drift, (facing - way) * 180 / float.Pi);
            }

            slip = float.Max(slip, Driver.Slip);
        }

        output.WriteLine($"handbrake turn from 60 km/h: the nose {drift:0}° past the way the car goes, slip up to {slip:0.0} m/s");
        Assert.True(drift > 15, $"the tail came round only {drift:0.#}°");
        Assert.True(slip > 0.6f, $"slip {slip}");
    }

    [Fact]
    public void The_wheels_of_the_car_on_show_are_found_by_name_and_spin_by_their_radius_and_steer()
    {
        PlaceCar(new Vector3(0, 0.05f, 0), 0);
        var cars = Car.Scene.CreateObject("Vehicles", Car);
        var shown = new Dictionary<string, SceneObject>();
        foreach (var (name, radius) in new[] { ("Small", 0.3f), ("Big", 0.5f) })
        {
            var vehicle = Car.Scene.CreateObject(name, cars);
            foreach (var slot in new[] { "Ringa", "Ringb", "Ringc", "Ringd" })
            {
                var holder = Car.Scene.CreateObject(slot, vehicle);
                // The wheel's height above the ground is the only place this test states its
                // radius; the driver is not told it separately.
                holder.LocalPosition = new Vector3(0, radius, 0);
                shown[$"{name}/{slot}"] = holder;
                shown[$"{name}/{slot}/Spin"] = Car.Scene.CreateObject("Spin", holder);
            }

            if (name == "Big")
            {
                vehicle.Deactivate();
            }
        }

        Driver.Cars = cars;
        // Paths start below the car on show. The last one matches nothing and must not stop the
        // others from turning.
        Driver.SpinningParts = ["Ringa/Spin", "Ringb/Spin", "Ringc/Spin", "Ringd/Spin", "NoSuchWheel/Spin"];
        Driver.SteeredParts = ["Ringa", "Ringb"];
        _engine.Input.Hold("W");
        _engine.RunFrames(30);
        _engine.Input.Hold("Right");
        _engine.RunFrames(10);

        // The W of a rotation is the cosine of half its angle. Abs is there because a quaternion
        // and its negative are the same rotation, and Min because rounding above 1 would make Acos
        // return NaN.
        float Spun(string path) => 2 * float.Acos(float.Min(1, float.Abs(shown[path].LocalRotation.W))) * 180 / float.Pi;
        Assert.True(Spun("Small/Ringc/Spin") > 1, "the shown car's rear wheel did not turn");
        Assert.Equal(0, Spun("Big/Ringc/Spin"), 3);
        var steer = Vector3.Transform(Vector3.UnitZ, shown["Small/Ringa"].LocalRotation);
        // 0.2 sideways is a wheel turned about 11.5° to the right.
        Assert.True(steer.X > 0.2f, $"the front wheel points {steer}");
        Assert.Equal(Quaternion.Identity, shown["Small/Ringc"].LocalRotation);

        // Another car shows: its wheels are found, and a bigger wheel turns less for the same way.
        cars.Children[0].Deactivate();
        cars.Children[1].Activate();
        _engine.Input.Release("Right");
        // Taken after the switch but before the next frame, so the comparison below shows that the
        // hidden car's wheel has stopped.
        var small = shown["Small/Ringd/Spin"].LocalRotation;
        _engine.RunFrames(2);
        var big = shown["Big/Ringd/Spin"].LocalRotation;
        Assert.Equal(small, shown["Small/Ringd/Spin"].LocalRotation);
        Assert.NotEqual(Quaternion.Identity, big);
        _engine.RunFrames(1);
        // Distance in one frame divided by the 0.5 m radius gives radians, then degrees. At 6 m/s
        // that is 0.1 m, 0.2 rad or 11.5°; the 0.3 m wheel would turn 19.1°, far outside the
        // tolerance of 0.5°.
        var perFrame = Driver.Speed / 60 / 0.5f * 180 / float.Pi;
        // The dot product is the cosine of half the angle between the two rotations. This only
        // measures up to 180°, which is why a single frame separates them.
        var turned = 2 * float.Acos(float.Min(1, float.Abs(Quaternion.Dot(big, shown["Big/Ringd/Spin"].LocalRotation)))) * 180 / float.Pi;
        Assert.Equal(perFrame, turned, 0.5);
    }
}

/*
 * Drives a CarDriver through real physics frames and checks its speed, heading and position
 * against physical limits. The constructor builds a new engine, floor and car, and xUnit makes one
 * instance per test case, so no state passes between cases. A test places its obstacle, holds keys
 * or axes on the engine's input, advances time with RunFrame, RunFrames or RunUpTo, and then reads
 * the driver and the car's transform. Held keys stay down between calls, so the order of RunUpTo,
 * ReleaseAll and RunFrames decides what the car is doing when it is measured.
 */
using System.Numerics;
using CarTuner.Engine.Physics;
using CarTuner.Engine.Runtime;
using CarTuner.Engine.Scenes;
using CarTuner.Logic.Scripts.Driving;

namespace CarTuner.Logic.Tests.Driving;

/// <summary>The car driver on a flat test track with the engine's physics: turning, grip and walls.</summary>
public sealed class DrivingFeelTests : IDisposable
{
    /// <summary>
    /// With a step of 1/60 s, frame counts in the tests are times: 30 frames are half a second, 60
    /// are one second.
    /// </summary>
    private readonly GameEngine _engine = new(new EngineOptions { FrameSeconds = 1 / 60.0 });
    private readonly Scene _scene;
    private readonly SceneObject _car;
    private readonly CarDriver _driver;

    public DrivingFeelTests()
    {
        _engine.Physics = new PhysicsWorld();
        _scene = _engine.CreateScene("Track");
        // The box is 1 m thick and centred at -0.5, so its top lies at y = 0. It reaches 1000 m
        // from the origin along X and Z.
        Solid("Floor", new Vector3(0, -0.5f, 0), new Vector3(2000, 1, 2000));
        _car = _scene.CreateObject("Car");
        _car.LocalPosition = new Vector3(0, 0.05f, 0);
        // A centre of 0.7 with a height of 1.4 puts the underside of the box exactly at the car's
        // origin.
        _car.AddCollider(new Vector3(1.9f, 1.4f, 4.4f), center: new Vector3(0, 0.7f, 0));
        _car.Body = BodyKind.Dynamic;
        _driver = _car.AddComponent<CarDriver>();
        _driver.MaxSpeed = 40;
    }

    public void Dispose() => _engine.Dispose();

    /// <summary>
    /// Degrees from +Z, positive towards +X, jumping between 180 and -180. Differences of two
    /// headings therefore go through Wrap.
    /// </summary>
    private float Heading => float.Atan2(Forward.X, Forward.Z) * 180 / float.Pi;

    private Vector3 Forward => Vector3.Transform(Vector3.UnitZ, _car.LocalRotation);

    private SceneObject Solid(string name, Vector3 at, Vector3 size, float heading = 0)
    {
        var obj = _scene.CreateObject(name);
        obj.LocalPosition = at;
        obj.SetLocalRotation(0, heading, 0);
        obj.AddCollider(size);
        return obj;
    }

    /// <summary>Accelerates straight on until the car goes at least that fast.</summary>
    private void RunUpTo(float kmh)
    {
        // W is still held on return, so the car keeps accelerating until the caller releases it or
        // lowers MaxSpeed.
        _engine.Input.Hold("W");
        // The limit is the engine's total time, not time since this call. Reaching it ends the run
        // quietly, and the caller's assertions have to notice the missing speed.
        while (_driver.SpeedKmh < kmh && _engine.Time < 30)
        {
            _engine.RunFrame();
        }
    }

    [Fact]
    public void Full_lock_at_100_kmh_turns_less_than_at_30_kmh_and_the_sideways_pull_stays_near_one_g()
    {
        var turned = new Dictionary<int, float>();
        foreach (var kmh in new[] { 30, 100 })
        {
            // A separate fixture per speed, so the second run starts from rest at the origin with
            // no keys held.
            using var track = new DrivingFeelTests();
            track.RunUpTo(kmh);
            // The accelerator only holds the speed from here.
            track._driver.MaxSpeed = kmh / 3.6f;
            var before = track.Heading;
            track._engine.Input.Hold("Right");
            var sideways = 0f;
            for (var i = 0; i < 60; i++)
            {
                var v = track._driver.Speed;
                var h = track.Heading;
                track._engine.RunFrame();
                // Degrees turned in one frame become radians per second, and times the speed in
                // m/s that is the sideways acceleration. At 27.8 m/s, 20° per second is 0.349
                // rad/s and gives about 9.7 m/s², just under one g.
                var rate = Wrap(track.Heading - h) * float.Pi / 180 * 60;
                sideways = float.Max(sideways, float.Abs(rate * v));
            }

            turned[kmh] = Wrap(track.Heading - before);
            Assert.InRange(sideways, 0, 9.8f * 1.05f);
        }

        Assert.True(turned[30] > 40, $"at 30 km/h full lock turned {turned[30]:0.#}° in a second");
        Assert.True(turned[100] < turned[30] * 0.6f, $"full lock turned {turned[100]:0.#}° at 100 km/h and {turned[30]:0.#}° at 30 km/h");
        Assert.InRange(turned[100], 10, 30);
    }

    [Fact]
    public void A_standing_car_does_not_turn_and_a_slow_one_turns_tightly()
    {
        _engine.Input.Hold("Right");
        _engine.RunFrames(30);
        Assert.Equal(0, Heading, 3);

        // Right is still held from the standing check, so the car is already turning while it
        // gains speed. Position and heading are taken only after this.
        RunUpTo(10);
        _driver.MaxSpeed = 10 / 3.6f;
        var start = _car.WorldPosition;
        // A turn past 180° wraps to a negative difference: from 20° a turn of 190° reads -150°,
        // and Wrap gives -170. The second half of the condition below accepts that case.
        var before = Heading;
        _engine.RunFrames(180);

        // A walking-pace U-turn: half a circle within a lane or two.
        Assert.True(Wrap(Heading - before) > 90 || Heading < before, $"turned only {Wrap(Heading - before):0.#}°");
        Assert.InRange(Vector3.Distance(start, _car.WorldPosition), 0, 14);
    }

    [Theory]
    [InlineData(10)]
    [InlineData(20)]
    [InlineData(30)]
    public void A_glancing_wall_hit_slides_along_the_wall_and_keeps_most_of_the_speed(float angle)
    {
        // A wall along +Z, met at this angle after a run-up.
        var wallX = (60 * float.Sin(angle * float.Pi / 180)) + 1.5f;
        // The wall is 1 m wide, so its near face lies at wallX. After 60 m at this angle the car's
        // origin is 1.5 m short of it; at 30° wallX is 60 * 0.5 + 1.5 = 31.5.
        Solid("Wall", new Vector3(wallX + 0.5f, 1, 150), new Vector3(1, 2, 400));
        _car.SetLocalRotation(0, angle, 0);
        _engine.RunFrame();
        RunUpTo(90);
        _engine.Input.ReleaseAll();
        var before = 0f;
        while (_driver.Impact == 0 && _engine.Time < 20)
        {
            // Read ahead of the frame, so when the loop ends this holds the last speed before the
            // impact.
            before = _driver.SpeedKmh;
            _engine.RunFrame();
        }

        Assert.InRange(before, 70, 110);
        _engine.RunFrames(30);

        // Half a second of rolling alone would take 5 km/h off.
        var kept = _driver.SpeedKmh / before;
        // A steeper hit points more of the speed into the wall: sin 30° is half of it, sin 10°
        // about a sixth. Hence the lower bound for 30°.
        var keep = angle <= 20 ? 0.6f : 0.4f;
        Assert.True(kept >= keep, $"kept {kept:P0} of {before:0} km/h after a {angle}° hit");
        // The wall runs along +Z, so a heading near 0 means the car has been turned parallel to
        // it.
        Assert.InRange(Wrap(Heading), -6, 6);
        Assert.InRange(_car.WorldPosition.X, 0, wallX);
    }

    [Fact]
    public void A_head_on_wall_stops_the_car_and_reports_the_knock()
    {
        // The near face is at 59.5. The car reaches 2.2 m ahead of its origin, so contact comes at
        // about z = 57.3.
        Solid("Wall", new Vector3(0, 1, 60), new Vector3(20, 2, 1));
        RunUpTo(80);
        var impact = 0f;
        // Impact is read after each frame and the loop stops at the first non-zero value, so a
        // short-lived report is not missed. W stays held up to the hit.
        for (var i = 0; i < 240 && impact == 0; i++)
        {
            _engine.RunFrame();
            impact = _driver.Impact;
        }

        Assert.InRange(impact, 10, 40);
        _engine.Input.ReleaseAll();
        _engine.RunFrames(30);
        Assert.InRange(_driver.SpeedKmh, 0, 10);
        Assert.InRange(_car.WorldPosition.Z, 50, 59.5f);
    }

    [Fact]
    public void The_gamepad_throttle_and_stick_drive_in_proportion_and_keys_still_work_beside_it()
    {
        _engine.Input.SetAxis("throttle", 0.5f);
        _engine.RunFrames(60);
        Assert.Equal(4.5, _driver.Speed, 0.3);

        _engine.Input.SetAxis("steer", -0.5f);
        _engine.RunFrames(30);
        Assert.True(Heading < -3, $"heading {Heading}");

        _engine.Input.SetAxis("throttle", 0);
        _engine.Input.SetAxis("steer", 0);
        _engine.Input.SetAxis("brake", 1);
        _engine.RunFrames(30);
        // The range goes below zero because a held brake may already have begun to back the car
        // up.
        Assert.InRange(_driver.Speed, -2, 0.1f);

        _engine.Input.SetAxis("brake", 0);
        _engine.Input.Hold("Up");
        _engine.RunFrames(30);
        Assert.True(_driver.Speed > 3, $"speed {_driver.Speed}");
    }

    [Fact]
    public void The_car_rides_up_a_ramp_and_down_again_and_falls_where_there_is_no_ground()
    {
        // A ramp 0.3 m high whose near edge stays under the car's box, 30 m ahead.
        var ramp = Solid("Ramp", new Vector3(0, 0.15f, 30), new Vector3(6, 0.3f, 8));
        ramp.SetLocalRotation(-1, 0, 0);
        // The underside of the box is now 0.9 - 0.55 = 0.35 m above the origin, higher than the
        // 0.3 m ramp. With the constructor's box, which starts at the origin, the ramp's edge
        // would meet the car like a wall.
        _car.Collider!.Size = new Vector3(1.9f, 1.1f, 4.4f);
        _car.Collider.Center = new Vector3(0, 0.9f, 0);
        _engine.RunFrame();
        var highest = 0f;
        RunUpTo(40);
        while (_car.WorldPosition.Z < 45 && _engine.Time < 20)
        {
            _engine.RunFrame();
            highest = float.Max(highest, _car.WorldPosition.Y);
        }

        Assert.InRange(highest, 0.25f, 0.45f);
        // Nothing stopped it on the way.
        Assert.True(_driver.SpeedKmh > 40, $"{_driver.SpeedKmh} km/h");
        _engine.RunFrames(30);
        Assert.Equal(_driver.RideHeight, _car.WorldPosition.Y, 0.02f);

        // Off the end of the floor: down it goes.
        _car.LocalPosition = new Vector3(0, 0.05f, 995);
        // The floor ends at z = 1000. W is still held, so the car covers the last 5 m in under
        // half a second and falls for the rest.
        _engine.RunFrames(60);
        Assert.True(_car.WorldPosition.Y < -2, $"the car is at {_car.WorldPosition}");
    }

    [Fact]
    public void R_on_a_bend_faces_the_next_road_point_not_the_outer_edge()
    {
        // The tuples are x, z and a heading, and the objects get that heading less 20°, so their
        // own rotations do not match the road's direction. ToArray matters: Select is lazy, and a
        // second pass would create the objects again.
        var points = new[] { (0f, 0f, 0f), (0f, 15f, 0f), (3f, 29.7f, 22f) }.Select((p, i) =>
        {
            var o = _scene.CreateObject($"P{i + 1}");
            o.LocalPosition = new Vector3(p.Item1, 0, p.Item2);
            o.SetLocalRotation(0, p.Item3 - 20, 0);
            return o;
        }).ToArray();
        _driver.RoadPoints = points;
        // The second point is nearest, about 4.1 m away against 13.7 m for the third.
        _car.LocalPosition = new Vector3(4, 0.05f, 16);
        _engine.RunFrame();
        _driver.ResetToRoad();

        Assert.Equal(new Vector3(0, _driver.RideHeight, 15), _car.LocalPosition);
        // The direction from the second point to the third: 3 across and 14.7 ahead, about 11.5°.
        Assert.Equal(float.Atan2(3, 14.7f) * 180 / float.Pi, Heading, 1);
        Assert.Equal(0, _driver.Speed);
    }

    private static float Wrap(float degrees)
    {
        // The remainder keeps its sign, so d lies between -360 and 360 and one correction is
        // enough. From 179° to -179° the difference is -358, which becomes 2.
        var d = degrees % 360;
        return d > 180 ? d - 360 : d < -180 ? d + 360 : d;
    }
}

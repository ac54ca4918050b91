/*
 * Drives a car through simulated key presses and checks its speed, position and heading, along
 * with the two cameras that follow it. Hold is the clock of these tests: it presses keys, advances
 * the engine a set number of frames and releases everything, so results depend on frames and not
 * on real time. State carries over from one Hold to the next within a test, so the order of the
 * calls matters.
 */
using System.Numerics;
using CarTuner.Engine.Runtime;
using CarTuner.Engine.Scenes;
using CarTuner.Logic.Scripts.Driving;

namespace CarTuner.Logic.Tests.Driving;

/// <summary>The car driver on the headless engine without physics: it moves its object itself.</summary>
public sealed class CarDriverTests : IDisposable
{
    /// <summary>
    /// The fixed step of 1/60 s must match the 60 in Hold, or the seconds passed there would no
    /// longer be simulated seconds.
    /// </summary>
    private readonly GameEngine _engine = new(new EngineOptions { FrameSeconds = 1 / 60.0 });
    private readonly SceneObject _car;
    private readonly CarDriver _driver;

    public CarDriverTests()
    {
        var scene = _engine.CreateScene("Road");
        _car = scene.CreateObject("Car");
        _driver = _car.AddComponent<CarDriver>();
    }

    public void Dispose() => _engine.Dispose();

    /// <summary>
    /// The car faces along its local +Z axis, so an unturned car gives (0, 0, 1) and a right turn
    /// makes X positive.
    /// </summary>
    private Vector3 Forward => Vector3.Transform(Vector3.UnitZ, _car.LocalRotation);

    /// <summary>
    /// Holds all the keys together. For example, 0.5 s runs 30 frames; with no keys the car simply
    /// rolls for that time.
    /// </summary>
    private void Hold(double seconds, params string[] keys)
    {
        foreach (var key in keys)
        {
            _engine.Input.Hold(key);
        }

        _engine.RunFrames((int)Math.Round(seconds * 60));
        _engine.Input.ReleaseAll();
    }

    [Fact]
    public void The_accelerator_drives_forward_up_to_top_speed_and_the_car_rolls_to_a_stop_without_it()
    {
        Hold(1, "Up");
        // One second at 9 m/s² gives about 9 m/s and half of 9, or 4.5 m, along Z.
        Assert.Equal(9, _driver.Speed, 0.5);
        Assert.InRange(_car.LocalPosition.Z, 4, 5);
        Assert.Equal(0, _car.LocalPosition.X, 3);

        Hold(5, "W");
        // Compared without tolerance, because the speed must stop exactly at the limit and not
        // hover near it.
        Assert.Equal(_driver.MaxSpeed, _driver.Speed);
        Assert.Equal(_driver.MaxSpeed * 3.6f, _driver.SpeedKmh, 2);

        Hold(12);
        Assert.Equal(0, _driver.Speed);
    }

    [Fact]
    public void Braking_stops_the_car_then_reverses_it_and_space_brakes_hard()
    {
        Hold(2, "Up");
        Hold(0.8, "Down");
        Assert.Equal(0, _driver.Speed, 0.5);
        Hold(4, "S");
        Assert.Equal(-_driver.MaxReverse, _driver.Speed);

        Hold(2, "Up");
        var before = _driver.Speed;
        // Both keys act at once, so the net change is 24 - 9 = 15 m/s² of slowing, or 7.5 m/s over
        // half a second.
        Hold(0.5, "Up", "Space");

        // Space outdoes the accelerator: 24 m/s² against 9.
        Assert.Equal(before - 7.5f, _driver.Speed, 0.1);
    }

    [Theory]
    [InlineData("Right", 1)]
    [InlineData("D", 1)]
    [InlineData("Left", -1)]
    [InlineData("A", -1)]
    public void Steering_turns_the_car_only_while_it_moves(string key, int side)
    {
        // A full second of steering at standstill must leave the car facing straight along Z.
        Hold(1, key);
        Assert.Equal(1, Forward.Z, 3);

        Hold(1, "Up", key);
        Assert.True(Math.Sign(Forward.X) == side, $"forward is {Forward}");
        Assert.True(Math.Sign(_car.LocalPosition.X) == side, $"the car is at {_car.LocalPosition}");
    }

    [Fact]
    public void R_puts_the_car_standing_on_the_nearest_road_point_facing_along_the_road()
    {
        var scene = _engine.OpenScenes[0];
        var near = scene.CreateObject("Near");
        near.LocalPosition = new Vector3(30, 0, 40);
        near.SetLocalRotation(0, 90, 0);
        var far = scene.CreateObject("Far");
        far.LocalPosition = new Vector3(-100, 0, 0);
        // The empty entry must be skipped. Near is about 7 m from the car and Far well over 100 m,
        // so the short drive below cannot change which is nearest.
        _driver.RoadPoints = [far, null, near];
        _car.LocalPosition = new Vector3(25, 0, 35);

        Hold(0.5, "Up");
        // Rounds to exactly one frame, so the car has no time to move on after being placed.
        Hold(1 / 60.0, "R");

        // X and Z come from the road point and the height from RideHeight. Near is turned 90
        // degrees about Y, so the car now faces +X.
        Assert.Equal(new Vector3(30, _driver.RideHeight, 40), _car.LocalPosition);
        Assert.Equal(1, Forward.X, 3);
        Assert.Equal(0, _driver.Speed);
    }

    [Fact]
    public void A_track_camera_turns_to_look_at_its_target()
    {
        var scene = _engine.OpenScenes[0];
        var camera = scene.CreateObject("Camera");
        camera.LocalPosition = new Vector3(10, 5, 0);
        camera.AddComponent<TrackCamera>().Target = _car;
        _engine.RunFrame();

        var look = Vector3.Transform(Vector3.UnitZ, camera.LocalRotation);
        // The camera aims 0.8 above the car's position, which is the origin here because the car
        // has not moved.
        var expected = Vector3.Normalize(new Vector3(0, 0.8f, 0) - camera.LocalPosition);
        Assert.True(Vector3.Distance(look, expected) < 1e-3f, $"looks along {look}, not {expected}");
    }

    [Fact]
    public void The_chase_camera_trails_on_a_spring_swings_out_in_turns_and_settles_back_behind()
    {
        // The camera is a child of the car, so its LocalPosition is measured from the car and
        // stays comparable while the car drives and turns.
        var camera = _engine.OpenScenes[0].CreateObject("Camera", _car);
        camera.LocalPosition = new Vector3(0, 2.3f, -6.8f);
        var chase = camera.AddComponent<ChaseCamera>();
        chase.Target = _car;
        _engine.RunFrame();
        // With the car at rest, the starting offset is the resting place and the first frame must
        // not shift it.
        Assert.Equal(new Vector3(0, 2.3f, -6.8f), camera.LocalPosition);

        Hold(1.5, "Up");
        // Accelerating, it falls back a little, never far.
        Assert.InRange(camera.LocalPosition.Z, -9.5f, -6.9f);

        Hold(0.5, "Up", "Right");
        // Turning right, it cuts the corner: it is left on the inside of the turn, to the car's right.
        Assert.True(camera.LocalPosition.X > 0.3f, $"camera at {camera.LocalPosition}");
        var look = Vector3.Transform(Vector3.UnitZ, camera.WorldRotation);
        // A dot product above 0.9 means the car is within about 26 degrees of the centre of view.
        Assert.True(Vector3.Dot(look, Vector3.Normalize(_car.WorldPosition - camera.WorldPosition)) > 0.9f);

        // Twelve seconds of braking leave the car standing long enough for the spring to bring the
        // camera back to its starting offset.
        Hold(12, "Space");
        Assert.True(Vector3.Distance(camera.LocalPosition, new Vector3(0, 2.3f, -6.8f)) < 0.05f, $"camera at {camera.LocalPosition}");
    }
}

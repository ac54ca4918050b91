using System.Numerics;
using CarTuner.Engine.Runtime;
using CarTuner.Engine.Scenes;
using CarTuner.Logic.Platform;
using CarTuner.Logic.Scripts.Driving;
using CarTuner.Logic.Scripts.Race;

namespace CarTuner.SceneGen.Tests;

/// <summary>The levels played headless: the car driven from the keyboard or the gamepad, as a player would.</summary>
public sealed class DrivingTests
{
    /// <summary>
    /// Holds the accelerator and steers towards the road a little ahead, <paramref name="offset"/>
    /// metres right of the centre line, until the scene changes or the time is up.
    /// </summary>
    internal static void Drive(GameEngine engine, float offset, double seconds)
    {
        var scene = engine.OpenScenes[0];
        var car = scene.Find("PlayerCar")!;
        var points = car.FindComponent<CarDriver>()!.RoadPoints!.Cast<SceneObject>().ToList();
        engine.Input.Hold("Up");
        var next = 0;
        while (engine.OpenScenes[0] == scene && engine.Time < seconds)
        {
            var here = car.WorldPosition;
            while (next < points.Count - 1 && Vector3.Distance(Flat(points[next].WorldPosition), Flat(here)) < 12)
            {
                next++;
            }

            var point = points[next];
            var right = Vector3.Transform(Vector3.UnitX, point.WorldRotation);
            var to = point.WorldPosition + (right * offset) - here;
            var forward = Vector3.Transform(Vector3.UnitZ, car.WorldRotation);
            var turn = (forward.Z * to.X) - (forward.X * to.Z);
            Steer(engine, turn > 0.4f ? "Right" : turn < -0.4f ? "Left" : null);
            engine.RunFrame();
        }

        engine.Input.ReleaseAll();
    }

    private static Vector3 Flat(Vector3 v) => v with { Y = 0 };

    private static void Steer(GameEngine engine, string? key)
    {
        // Both keys are let go first, so a change of side never leaves left and right held
        // together, and null means straight on.
        engine.Input.Release("Left");
        engine.Input.Release("Right");
        if (key is not null)
        {
            engine.Input.Hold(key);
        }
    }

    /// <summary>
    /// A careful driver on the gamepad: the stick towards the road a little ahead, in proportion,
    /// and the pedals holding 50 to 60 km/h (round the harbour's bends, laps and all).
    /// </summary>
    [Theory]
    [InlineData("Level1")]
    [InlineData("Level2")]
    [InlineData("Level3")]
    public void Every_level_can_be_driven_to_the_finish_with_the_stick_and_the_pedals(string level)
    {
        using var engine = ShippedContent.Open(level);
        var scene = engine.OpenScenes[0];
        var car = scene.Find("PlayerCar")!;
        var driver = car.FindComponent<CarDriver>()!;
        var points = driver.RoadPoints!.Cast<SceneObject>().ToList();
        var next = 0;
        var circuit = car.FindComponent<RaceClock>()!.Laps > 1;
        while (engine.OpenScenes[0] == scene && engine.Time < 240)
        {
            var here = car.WorldPosition;
            while ((circuit || next < points.Count - 1) && Vector3.Distance(Flat(points[next % points.Count].WorldPosition), Flat(here)) < 14)
            {
                next++;
            }

            var to = points[next % points.Count].WorldPosition - here;
            var forward = Vector3.Transform(Vector3.UnitZ, car.WorldRotation);
            var angle = float.Atan2((forward.Z * to.X) - (forward.X * to.Z), Vector3.Dot(Flat(forward), Flat(to)));
            engine.Input.SetAxis("steer", Math.Clamp(angle * 3, -1, 1));
            engine.Input.SetAxis("throttle", driver.SpeedKmh < 50 ? 1 : 0);
            engine.Input.SetAxis("brake", driver.SpeedKmh > 60 ? 0.5f : 0);
            engine.RunFrame();
        }

        Assert.True(engine.OpenScenes[0].Name == "Finish", $"{level}: {engine.OpenScenes[0].Name} at {engine.Time:0.0} s, the race {engine.Race.State} ({engine.Race.Outcome})");
        Assert.Equal((level, RaceState.Finished), (engine.Race.Level, engine.Race.State));
        Assert.InRange(engine.Race.Time, 45, 200);
        Assert.True(engine.Faults.Entries.Count == 0, string.Join("\n", engine.Faults.Entries));
    }

    [Fact]
    public void Driving_level_1_into_the_roadworks_hole_ends_the_run()
    {
        using var engine = ShippedContent.Open("Level1");
        Drive(engine, offset: 3.7f, seconds: 60);

        Assert.Equal(["GameOver"], engine.OpenScenes.Select(s => s.Name));
        Assert.True(engine.Faults.Entries.Count == 0, string.Join("\n", engine.Faults.Entries));
    }

    [Fact]
    public void A_wall_stops_the_car_and_R_puts_it_back_on_the_road_facing_along_it()
    {
        using var engine = ShippedContent.Open("Level1");
        var car = engine.OpenScenes[0].Find("PlayerCar")!;
        var driver = car.FindComponent<CarDriver>()!;
        // The countdown's three seconds hold the car.
        engine.RunFrames(60 * 3);
        engine.Input.Hold("Up");
        engine.Input.Hold("Left");
        engine.RunFrames(60 * 2);
        engine.Input.Release("Left");
        engine.RunFrames(60 * 6);

        // Turned off the street and driven on straight, the car ends against a building, not inside
        // or beyond it (steering on, it would drive free along the frontage).
        Assert.True(car.WorldPosition.X is >= -10.5f and <= -4, $"the car is at {car.WorldPosition}, {driver.Speed} m/s");
        Assert.InRange(float.Abs(driver.Speed), 0, 3);

        engine.Input.ReleaseAll();
        engine.Input.Hold("R");
        engine.RunFrame();
        engine.Input.Release("R");
        engine.RunFrames(30);

        Assert.InRange(car.WorldPosition.X, -1, 1);
        Assert.InRange(Vector3.Transform(Vector3.UnitZ, car.WorldRotation).Z, 0.95f, 1.01f);
        Assert.Equal(["Level1"], engine.OpenScenes.Select(s => s.Name));
    }

    [Fact]
    public void The_speed_read_out_follows_the_car()
    {
        using var engine = ShippedContent.Open("Level1");
        var speed = engine.OpenScenes[0].Find("HUD/Speed")!.Ui!;
        engine.RunFrame();
        Assert.Equal("0 km/h", speed.Text);

        engine.Input.Hold("W");
        // The countdown's three seconds hold the car, then two seconds of throttle.
        engine.RunFrames(180);
        Assert.Equal("0 km/h", speed.Text);
        engine.RunFrames(120);

        var kmh = engine.OpenScenes[0].Find("PlayerCar")!.FindComponent<CarDriver>()!.SpeedKmh;
        Assert.InRange(kmh, 40, 80);
        Assert.Equal($"{kmh:0} km/h", speed.Text);
    }

    [Theory]
    [InlineData(15)]
    [InlineData(-15)]
    public void The_raised_quay_edge_of_level_3_keeps_the_car_out_of_the_water(float angle)
    {
        using var engine = ShippedContent.Open("Level3");
        var car = engine.OpenScenes[0].Find("PlayerCar")!;
        // Turned towards the edge before the car starts (it takes its heading then), the throttle
        // held for five seconds.
        var forward = Vector3.Transform(Vector3.UnitZ, car.LocalRotation);
        car.SetLocalRotation(0, (float.Atan2(forward.X, forward.Z) * 180 / float.Pi) + angle, 0);
        var driver = car.FindComponent<CarDriver>()!;
        engine.Input.Hold("Up");
        var knocked = 0f;
        for (var i = 0; i < 300 && engine.OpenScenes[0].Name == "Level3"; i++)
        {
            engine.RunFrame();
            knocked = float.Max(knocked, driver.Impact);
        }

        Assert.True(engine.OpenScenes[0].Name == "Level3", $"at {angle}° the car ended in {engine.OpenScenes[0].Name}: {engine.Race.Outcome}");
        Assert.True(knocked > 1, $"at {angle}° the car met no edge (it is at {car.WorldPosition})");
        Assert.NotEqual(RaceState.Failed, engine.Race.State);
    }
}

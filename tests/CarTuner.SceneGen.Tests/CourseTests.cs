using System.Numerics;
using CarTuner.Engine.Runtime;
using CarTuner.Engine.Scenes;
using CarTuner.Logic.Platform;
using CarTuner.Logic.Scripts.Driving;
using CarTuner.Logic.Scripts.Race;
using Xunit.Abstractions;

namespace CarTuner.SceneGen.Tests;

/// <summary>
/// The shipped courses driven headless as a quick driver would: full throttle, braking only for
/// the bends ahead, steering at the road a little ahead. Each takes a minute or two of game time.
/// </summary>
public sealed class CourseTests(ITestOutputHelper output)
{
    /// <summary>What one run came to.</summary>
    internal sealed record Run(string Scene, RaceState State, float Time, int Checkpoints, int Lap, float Length, float MeanSpeed, string Outcome);

    /// <summary>
    /// Drives the open level until its scene changes or <paramref name="seconds"/> of game time
    /// have passed: the throttle held, the brake when the car is faster than the road ahead lets
    /// it take (a bend's radius from the points along it), the stick towards the road ahead.
    /// </summary>
    internal static Run DriveFlatOut(GameEngine engine, double seconds = 200, Action<GameEngine>? everyFrame = null, Action<string>? log = null)
    {
        var scene = engine.OpenScenes[0];
        var car = scene.Find("PlayerCar")!;
        var driver = car.FindComponent<CarDriver>()!;
        var clock = car.FindComponent<RaceClock>()!;
        var points = clock.Outline!.Cast<SceneObject>().Select(p => Flat(p.WorldPosition)).ToList();
        var circuit = clock.Laps > 1;
        var n = points.Count;
        Vector2 Point(int i) => points[circuit ? ((i % n) + n) % n : Math.Clamp(i, 0, n - 1)];
        var at = 0;
        var start = Flat(car.WorldPosition);
        var driven = 0f;
        var last = start;
        var end = engine.Time + seconds;
        while (engine.OpenScenes[0] == scene && engine.Time < end)
        {
            var here = Flat(car.WorldPosition);
            driven += Vector2.Distance(here, last);
            last = here;
            // The point the car has come to: the nearest of the next few.
            for (var k = 1; k <= 4; k++)
            {
                if (Vector2.Distance(Point(at + k), here) < Vector2.Distance(Point(at), here))
                {
                    at += k;
                    k = 0;
                }
            }

            var speed = driver.Speed;
            // Pure pursuit: a point on the centre line a short way past the car's place on it.
            var along = Math.Clamp(Vector2.Dot(here - Point(at), Point(at + 1) - Point(at)) / float.Max(Vector2.DistanceSquared(Point(at + 1), Point(at)), 1e-3f), -0.5f, 1.5f);
            var reach = (along * Vector2.Distance(Point(at), Point(at + 1))) + 5 + (0.35f * float.Abs(speed));
            var from = at;
            while (reach > Vector2.Distance(Point(from), Point(from + 1)) && (circuit || from < n - 2))
            {
                reach -= Vector2.Distance(Point(from), Point(from + 1));
                from++;
            }

            var aim = Vector2.Lerp(Point(from), Point(from + 1), reach / float.Max(Vector2.Distance(Point(from), Point(from + 1)), 1e-3f));
            var forward = Flat(Vector3.Transform(Vector3.UnitZ, car.WorldRotation));
            var to = aim - here;
            var angle = float.Atan2((forward.Y * to.X) - (forward.X * to.Y), Vector2.Dot(forward, to));
            engine.Input.SetAxis("steer", Math.Clamp(angle * 2.5f, -1, 1));

            // The tightest bend within the braking distance ahead, from the turn over each three points.
            var limit = float.MaxValue;
            for (var k = 0; k < 10; k++)
            {
                var a = Point(at + k);
                var b = Point(at + k + 1);
                var c = Point(at + k + 2);
                var turn = float.Abs(Turn(b - a, c - b));
                if (turn > 0.02f)
                {
                    var radius = Vector2.Distance(a, c) / 2 / float.Sin(turn);
                    var ahead = float.Max(0, (k * 15) - 10);
                    var safe = float.Sqrt(0.8f * driver.Grip * radius);
                    // The speed from which the brakes bring the car down to the safe speed by then.
                    limit = float.Min(limit, float.Sqrt((safe * safe) + (2 * driver.Braking * 0.7f * ahead)));
                }
            }

            var brake = speed > limit + 0.5f;
            if (log is not null && engine.FramesRun % 15 == 0)
            {
                log($"{engine.Time:0.00} at {at} here {here} aim {aim} v {speed:0.0} limit {limit:0.0} steer {angle:0.00} brake {brake}");
            }

            engine.Input.SetAxis("throttle", brake ? 0 : 1);
            engine.Input.SetAxis("brake", brake ? 1 : 0);
            everyFrame?.Invoke(engine);
            engine.RunFrame();
        }

        engine.Input.SetAxis("steer", 0);
        engine.Input.SetAxis("throttle", 0);
        engine.Input.SetAxis("brake", 0);
        var race = engine.Race;
        return new Run(engine.OpenScenes[0].Name, race.State, race.Time, race.Checkpoint, race.Lap, driven, race.Time > 0 ? driven / race.Time : 0, race.Outcome);
    }

    private static float Turn(Vector2 from, Vector2 to) => float.Atan2((from.X * to.Y) - (from.Y * to.X), Vector2.Dot(from, to));

    private static Vector2 Flat(Vector3 v) => new(v.X, v.Z);

    [Theory]
    [InlineData("Level1", 1, 6)]
    [InlineData("Level2", 1, 7)]
    [InlineData("Level3", 3, 11)]
    public void Each_course_driven_flat_out_braking_for_the_bends_takes_45_to_120_seconds(string level, int laps, int checkpoints)
    {
        using var engine = ShippedContent.Open(level);
        var finish = engine.OpenScenes[0].Find("Road/FinishGate/Finish")!;
        var shownAt = -1;
        var run = DriveFlatOut(engine, everyFrame: e => shownAt = shownAt < 0 && finish.IsVisible ? e.Race.Checkpoint : shownAt, log: Environment.GetEnvironmentVariable("COURSE_LOG") == level ? output.WriteLine : null);

        output.WriteLine($"{level}: {run}");
        Assert.True(run.Scene == "Finish", $"{level}: {run}");
        Assert.Equal(RaceState.Finished, run.State);
        Assert.InRange(run.Time, 45, 120);
        Assert.Equal((checkpoints, laps, laps), (run.Checkpoints, run.Lap, engine.Race.Laps));
        Assert.Equal(checkpoints, engine.Race.Splits.Count);
        // A circuit's finish shows once the final lap is under way (its first checkpoint passed), a road's from the start.
        Assert.Equal(laps > 1 ? ((laps - 1) * ((checkpoints + 1) / laps)) + 1 : 0, shownAt);
        Assert.True(engine.Faults.Entries.Count == 0, string.Join("\n", engine.Faults.Entries));
    }
}

/*
 * Compares the cost of one engine frame on two tracks that hold the same objects and differ in the
 * components on them and in the input they get. Setup builds both tracks, and each Track
 * constructor also runs its own warm-up, so the benchmarks time only Track.Frame. A track is never
 * reset: every measured frame continues from the state the previous one left.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using CarTuner.Engine.Physics;
using CarTuner.Engine.Runtime;
using CarTuner.Engine.Scenes;
using CarTuner.Logic.Platform;
using CarTuner.Logic.Scripts;
using CarTuner.Logic.Scripts.Driving;
using CarTuner.Logic.Scripts.Race;

namespace CarTuner.Bench;

/// <summary>
/// What the car's driving and the game's sounds add to a frame: one engine frame (components,
/// routines, physics) of a car driving weaving laps on a walled flat track, with the car driver,
/// its two chase cameras, the race clock and two wailing sirens, against the same frame with the
/// car's body pushed round by a plain velocity and nothing making a sound.
/// </summary>
[MemoryDiagnoser]
public class DrivingBench
{
    /// <summary>
    /// Seconds per frame, given to both the engine and the physics world so that the two agree on
    /// the step.
    /// </summary>
    private const double Dt = 1.0 / 60.0;
    private Track _plain = null!;
    private Track _driven = null!;

    [GlobalSetup]
    public void Setup()
    {
        _plain = new Track(driven: false);
        _driven = new Track(driven: true);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _plain.Dispose();
        _driven.Dispose();
    }

    [Benchmark(Baseline = true, Description = "car pushed by a plain velocity, silent")]
    public void Plain() => _plain.Frame();

    [Benchmark(Description = "car driver + chase cameras + race clock + sounds")]
    public void Driven() => _driven.Frame();

    /// <summary>Pushes its body round a circle: the least any driving does.</summary>
    public sealed class PlainMover : GameComponent
    {
        private float _angle;

        protected override void OnFrame()
        {
            // Speed 15 over radius 40 turns 0.375 radians a second, or 0.00625 in a frame of 1/60
            // s. The multiplication comes first and is done in float, so 15 / 40 is never an
            // integer division.
            _angle += Host.Clock.FrameSeconds * 15 / 40;
            if (Host.Physics.BodyOf(Owner) is { } body)
            {
                // Replaces the whole vector, so whatever the physics step left in it, the vertical
                // part included, is dropped each frame.
                body.Velocity = new Vector3(-15 * float.Sin(_angle), 0, 15 * float.Cos(_angle));
            }
        }
    }

    private sealed class Track : IDisposable
    {
        private readonly GameEngine _engine = new(new EngineOptions { FrameSeconds = Dt });
        private readonly bool _driven;
        private int _frame;

        public Track(bool driven)
        {
            // Must be set before the warm-up loop below, because Frame reads it.
            _driven = driven;
            _engine.Physics = new PhysicsWorld(Dt);
            var scene = _engine.CreateScene("Track");
            // Centred half a unit down and one unit thick, the floor has its top at y = 0, where
            // the walls begin.
            Solid(scene, "Floor", new Vector3(0, -0.5f, 0), new Vector3(300, 1, 300));
            // Each entry is x, z, width and depth; the four walls close a square of about 120 by
            // 120 round the origin.
            var walls = new[] { (0f, 60f, 120f, 1f), (0f, -60f, 120f, 1f), (60f, 0f, 1f, 120f), (-60f, 0f, 1f, 120f) };
            for (var i = 0; i < walls.Length; i++)
            {
                var (x, z, w, d) = walls[i];
                Solid(scene, $"Wall{i + 1}", new Vector3(x, 1, z), new Vector3(w, 2, d));
            }

            var car = scene.CreateObject("PlayerCar");
            car.LocalPosition = new Vector3(0, 0.05f, 0);
            // The box is 1.4 high and centred 0.7 up, so its underside is level with the car's
            // origin, which starts 0.05 above the floor.
            car.AddCollider(new Vector3(1.9f, 1.4f, 4.4f), center: new Vector3(0, 0.7f, 0));
            car.Body = BodyKind.Dynamic;
            var bodywork = scene.CreateObject("Vehicles", car);
            var rig = scene.CreateObject("Rig", car);
            if (driven)
            {
                var driver = car.AddComponent<CarDriver>();
                driver.Bodywork = bodywork;
                car.AddComponent<RaceClock>().Level = "Track";
                foreach (var (name, at) in new[] { ("ChaseNear", new Vector3(0, 2.3f, -6.8f)), ("ChaseFar", new Vector3(0, 4.8f, -13.5f)) })
                {
                    var camera = scene.CreateObject(name, rig);
                    camera.LocalPosition = at;
                    camera.AddComponent<ChaseCamera>().Target = car;
                }

                for (var i = 0; i < 2; i++)
                {
                    var police = scene.CreateObject($"Police{i}");
                    var siren = police.AddComponent<RedGame>();
                    siren.redLight = scene.CreateObject("Red", police);
                    siren.blueLight = scene.CreateObject("Blue", police);
                }

                _engine.Input.Hold("W");
            }
            else
            {
                car.AddComponent<PlainMover>();
                // Creates the same cameras and police objects as the driven branch, but without
                // components, so that object count and hierarchy do not add to the difference; a
                // change to one branch needs the same change in the other.
                foreach (var (name, at) in new[] { ("ChaseNear", new Vector3(0, 2.3f, -6.8f)), ("ChaseFar", new Vector3(0, 4.8f, -13.5f)) })
                {
                    scene.CreateObject(name, rig).LocalPosition = at;
                }

                for (var i = 0; i < 2; i++)
                {
                    var police = scene.CreateObject($"Police{i}");
                    scene.CreateObject("Red", police);
                    scene.CreateObject("Blue", police);
                }
            }

            // Ten seconds of driving at 60 frames a second, run before anything is timed.
            for (var i = 0; i < 600; i++)
            {
                Frame();
            }
        }

        public void Frame()
        {
            // Frames 0 to 59 steer 0.7, frames 60 to 119 steer -0.5, and so on; the unequal halves
            // make the car turn more one way than the other. The count includes the warm-up, so
            // the first frame after it is number 600, at the start of a 0.7 second.
            if (_driven)
            {
                // A weave: a second of the stick one way, a second the other, now and then into a wall.
                _engine.Input.SetAxis("steer", (_frame / 60 % 2 == 0 ? 0.7f : -0.5f));
            }

            _frame++;
            _engine.RunFrame();
        }

        public void Dispose() => _engine.Dispose();

        private static void Solid(Scene scene, string name, Vector3 at, Vector3 size)
        {
            var obj = scene.CreateObject(name);
            obj.LocalPosition = at;
            obj.AddCollider(size);
        }
    }
}

using System.Numerics;
using BenchmarkDotNet.Attributes;
using CarTuner.Engine.Physics;
using CarTuner.Engine.Runtime;
using CarTuner.Engine.Scenes;

namespace CarTuner.Bench;

/// <summary>
/// One physics step (scene sync, one fixed Jitter2 step, trigger tests) with one car driving
/// circles on a floor among 300 static boxes, against the same world without the boxes.
/// </summary>
[MemoryDiagnoser]
public class PhysicsBench
{
    private const double Dt = 1.0 / 60.0;
    private Track _empty = null!;
    private Track _crowded = null!;

    [GlobalSetup]
    public void Setup()
    {
        _empty = new Track(0);
        _crowded = new Track(300);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _empty.Dispose();
        _crowded.Dispose();
    }

    [Benchmark(Baseline = true, Description = "car + floor")]
    public void Floor_only() => _empty.Step();

    [Benchmark(Description = "car + floor + 300 static boxes")]
    public void With_300_static_boxes() => _crowded.Step();

    private sealed class Track : IDisposable
    {
        private readonly GameEngine _engine = new(new EngineOptions { FrameSeconds = Dt });
        private readonly PhysicsWorld _physics = new(Dt);
        private readonly SceneObject _car;
        private int _step;

        public Track(int statics)
        {
            _engine.Physics = _physics;
            var scene = _engine.CreateScene("Track");
            var floor = scene.CreateObject("Floor");
            floor.LocalPosition = new Vector3(0, -0.5f, 0);
            floor.AddCollider(new Vector3(200, 1, 200));
            for (var i = 0; i < statics; i++)
            {
                // A 20 × 15 grid of posts, 6 m apart, through which the car's circle runs.
                var post = scene.CreateObject($"Post{i}");
                post.LocalPosition = new Vector3(-57 + (6 * (i % 20)), 1, -42 + (6 * (i / 20)));
                post.AddCollider(new Vector3(1, 2, 1));
            }

            var finish = scene.CreateObject("Finish");
            finish.LocalPosition = new Vector3(40, 1, 0);
            finish.AddCollider(new Vector3(1, 2, 10), isTrigger: true);

            _car = scene.CreateObject("Car");
            _car.LocalPosition = new Vector3(40, 0.6f, 0);
            _car.AddCollider(new Vector3(2, 1, 4));
            _car.Body = BodyKind.Dynamic;
            _physics.Step(_engine, Dt); // the car joins the world
            for (var i = 0; i < 120; i++)
            {
                Step();
            }
        }

        public void Step()
        {
            // Drive round a circle of 40 m at 15 m/s, whatever the posts did to the car.
            var angle = _step++ * 15 * Dt / 40;
            var v = _physics.VelocityOf(_car);
            _physics.SetVelocity(_car, new Vector3((float)(-15 * Math.Sin(angle)), v.Y, (float)(15 * Math.Cos(angle))));
            _physics.Step(_engine, Dt);
        }

        public void Dispose() => _engine.Dispose();
    }
}

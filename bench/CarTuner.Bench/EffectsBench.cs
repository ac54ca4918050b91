using System.Numerics;
using BenchmarkDotNet.Attributes;
using CarTuner.Engine.Runtime;
using CarTuner.Engine.Scenes;
using CarTuner.Logic.Platform;
using CarTuner.Logic.Scripts;

namespace CarTuner.Bench;

/// <summary>
/// A driving scene's effects — 20 sirens, 100 pendulums and 100 rotators — run by the engine,
/// against a plain loop that computes the same angles, rotations and light flags. One operation
/// is one frame; an invocation runs one full siren cycle (24 frames of 1/60 s at the default
/// 0.2 s wait), so the allocation column times 24 is the cost of one cycle.
/// </summary>
[MemoryDiagnoser]
public class EffectsBench
{
    private const int Sirens = 20;
    private const int Pendulums = 100;
    private const int Rotators = 100;
    private const int FramesPerCycle = 24;
    private const double Dt = 1 / 60.0;

    private GameEngine _engine = null!;
    private GameEngine _idle = null!;

    // The plain loop's state.
    private readonly float[] _phase = new float[Pendulums];
    private readonly Quaternion[] _swing = new Quaternion[Pendulums];
    private readonly Quaternion[] _spin = new Quaternion[Rotators];
    private readonly float[] _speed = new float[Rotators];
    private readonly bool[] _red = new bool[Sirens];
    private readonly bool[] _blue = new bool[Sirens];
    private readonly double[] _due = new double[Sirens];
    private readonly int[] _step = new int[Sirens];
    private double _time;

    [GlobalSetup]
    public void Setup()
    {
        _engine = new GameEngine(new EngineOptions { FrameSeconds = Dt, Seed = 1 });
        var scene = _engine.CreateScene("Drive");
        for (var i = 0; i < Sirens; i++)
        {
            var car = scene.CreateObject($"Police{i}");
            var siren = car.AddComponent<RedGame>();
            siren.redLight = scene.CreateObject("Red", car);
            siren.blueLight = scene.CreateObject("Blue", car);
        }

        for (var i = 0; i < Pendulums; i++)
        {
            var bob = scene.CreateObject($"Bob{i}", scene.CreateObject($"Frame{i}"));
            bob.Deactivate();
            bob.AddComponent<Pendo>().randomStart = true;
            bob.Activate();
        }

        for (var i = 0; i < Rotators; i++)
        {
            scene.CreateObject($"Sign{i}").AddComponent<Rotator>().speed = 90;
        }

        // Past the first cycles, so that the routine pool and lists are at their steady size.
        _engine.RunFrames(10 * FramesPerCycle);
        _idle = IdleScene();

        var random = new Random(1);
        for (var i = 0; i < Pendulums; i++)
        {
            _phase[i] = random.NextSingle();
        }

        Array.Fill(_spin, Quaternion.Identity);
        Array.Fill(_speed, 90f);
        Array.Fill(_due, 0.2);
    }

    /// <summary>The same objects with components whose steps do nothing: the frame loop's own share.</summary>
    private static GameEngine IdleScene()
    {
        var engine = new GameEngine(new EngineOptions { FrameSeconds = Dt });
        var scene = engine.CreateScene("Idle");
        for (var i = 0; i < Sirens; i++)
        {
            var car = scene.CreateObject($"Police{i}");
            car.AddComponent<IdleWaiter>();
            scene.CreateObject("Red", car);
            scene.CreateObject("Blue", car);
        }

        for (var i = 0; i < Pendulums; i++)
        {
            scene.CreateObject($"Bob{i}", scene.CreateObject($"Frame{i}")).AddComponent<IdleStep>();
        }

        for (var i = 0; i < Rotators; i++)
        {
            scene.CreateObject($"Sign{i}").AddComponent<IdleStep>();
        }

        engine.RunFrames(10 * FramesPerCycle);
        return engine;
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _engine.Dispose();
        _idle.Dispose();
    }

    [Benchmark(Baseline = true, OperationsPerInvoke = FramesPerCycle)]
    public void PlainLoop()
    {
        for (var frame = 0; frame < FramesPerCycle; frame++)
        {
            _time += Dt;
            var t = (float)_time;
            for (var i = 0; i < Pendulums; i++)
            {
                _swing[i] = Euler.ToQuaternion(0, 0, 75f * float.Sin(t + (_phase[i] * 1.5f)));
            }

            for (var i = 0; i < Rotators; i++)
            {
                // Each rotator has a speed of its own, so each computes its own turn.
                _spin[i] = Quaternion.Normalize(_spin[i] * Euler.ToQuaternion(0, _speed[i] * (float)Dt, 0));
            }

            for (var i = 0; i < Sirens; i++)
            {
                if (_time + 1e-6 >= _due[i])
                {
                    _step[i] ^= 1;
                    _red[i] = _step[i] == 0;
                    _blue[i] = !_red[i];
                    _due[i] = _time + 0.2f;
                }
            }
        }
    }

    [Benchmark(OperationsPerInvoke = FramesPerCycle)]
    public void EngineFrames() => _engine.RunFrames(FramesPerCycle);

    /// <summary>The frame loop alone: every component called each frame, every routine polled, nothing computed.</summary>
    [Benchmark(OperationsPerInvoke = FramesPerCycle)]
    public void IdleEngineFrames() => _idle.RunFrames(FramesPerCycle);
}

/// <summary>A component whose per-frame step does nothing.</summary>
public sealed class IdleStep : GameComponent
{
    protected override void OnFrame()
    {
    }
}

/// <summary>A component with one routine that waits for ever, polled every frame.</summary>
public sealed class IdleWaiter : GameComponent
{
    protected override void OnStarted() => RunRoutine(Forever());

    private static IEnumerator<Wait> Forever()
    {
        yield return Wait.ForSeconds(float.MaxValue);
    }
}

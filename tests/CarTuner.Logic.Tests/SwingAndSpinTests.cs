using System.Numerics;
using CarTuner.Engine.Runtime;
using CarTuner.Engine.Scenes;
using CarTuner.Logic.Scripts;

namespace CarTuner.Logic.Tests;

/// <summary>The pendulum swings about its parent's z axis with the game time; the rotator spins about its own y.</summary>
public sealed class SwingAndSpinTests
{
    private const float Tolerance = 1e-3f;

    /// <summary>A pendulum on a child of a tilted parent, so "relative to the parent" matters.</summary>
    private static (GameEngine Engine, SceneObject Bob, Pendo Pendo) Pendulum(double dt, int seed = 0, Action<Pendo>? beforeCreation = null)
    {
        var engine = new GameEngine(new EngineOptions { FrameSeconds = dt, Seed = seed });
        var scene = engine.CreateScene("Drive");
        var frame = scene.CreateObject("Frame");
        frame.LocalRotation = Euler.ToQuaternion(0, 40, 0);
        var bob = scene.CreateObject("Bob", frame);
        // Created while hidden, so fields can be set before the creation hook runs (as a scene does).
        bob.Deactivate();
        var pendo = bob.AddComponent<Pendo>();
        beforeCreation?.Invoke(pendo);
        bob.Activate();
        return (engine, bob, pendo);
    }

    /// <summary>The local rotation as Euler angles in degrees.</summary>
    private static Vector3 Angles(SceneObject o) => Euler.FromQuaternion(o.LocalRotation);

    [Fact]
    public void The_pendulum_swings_through_a_full_period_of_two_pi_seconds()
    {
        // Frames land on t = 0, π/2, π, 3π/2 and 2π.
        var (engine, bob, _) = Pendulum(Math.PI / 20);
        using var _ = engine;
        var angles = new List<float>();
        for (var frame = 0; frame <= 40; frame++)
        {
            engine.RunFrame();
            if (frame % 10 == 0)
            {
                angles.Add(Angles(bob).Z);
            }
        }

        Assert.Equal([0f, 75f, 0f, -75f, 0f], angles, (a, b) => float.Abs(a - b) < Tolerance);
    }

    [Theory]
    [InlineData(75f, 1.5f)]
    [InlineData(75f, 20f)] // with no random start the speed changes nothing
    [InlineData(0f, 1.5f)] // held at no rotation
    [InlineData(-75f, 1.5f)] // the mirror image
    [InlineData(720f, 1.5f)] // no clamping
    public void The_angle_is_limit_times_the_sine_of_the_game_time(float limit, float speed)
    {
        var (engine, bob, pendo) = Pendulum(0.07);
        using var _ = engine;
        pendo.limit = limit;
        pendo.speed = speed;

        for (var frame = 0; frame < 50; frame++)
        {
            engine.RunFrame();
            var expected = Euler.ToQuaternion(0, 0, limit * float.Sin((float)engine.Time));
            Assert.Equal(expected, bob.LocalRotation);
        }
    }

    [Fact]
    public void A_random_start_runs_the_swing_ahead_by_random_times_speed()
    {
        using var reference = new GameEngine(new EngineOptions { Seed = 7 });
        var random = reference.Random.Between(0, 1);
        var (engine, bob, pendo) = Pendulum(0.1, seed: 7, p => p.randomStart = true);
        using var _ = engine;

        engine.RunFrames(13);
        Assert.Equal(Euler.ToQuaternion(0, 0, 75f * float.Sin((float)engine.Time + (random * 1.5f))), bob.LocalRotation);

        // A new speed moves the object at once to another point of the same swing.
        pendo.speed = 3f;
        engine.RunFrame();
        Assert.Equal(Euler.ToQuaternion(0, 0, 75f * float.Sin((float)engine.Time + (random * 3f))), bob.LocalRotation);
        Assert.InRange(random, 0.01f, 1f);
    }

    [Fact]
    public void Without_a_random_start_no_random_number_is_drawn_and_pendulums_agree()
    {
        var (engine, first, _) = Pendulum(0.05, seed: 3);
        using var _ = engine;
        var second = engine.OpenScenes[0].CreateObject("Second");
        second.AddComponent<Pendo>();

        engine.RunFrames(30);

        Assert.Equal(first.LocalRotation, second.LocalRotation);
        using var fresh = new GameEngine(new EngineOptions { Seed = 3 });
        Assert.Equal(fresh.Random.Between(0, 1), engine.Random.Between(0, 1));
    }

    [Fact]
    public void A_tilted_pendulum_shows_rotation_about_z_alone_from_the_first_frame()
    {
        var (engine, bob, _) = Pendulum(0.25);
        using var _ = engine;
        bob.LocalRotation = Euler.ToQuaternion(30, 50, 10);

        engine.RunFrames(2);

        var q = bob.LocalRotation;
        Assert.Equal((0f, 0f), (q.X, q.Y));
        Assert.Equal(75f * float.Sin(0.25f), Angles(bob).Z, Tolerance);
        // Relative to the parent: the parent's own tilt is untouched.
        Assert.Equal(Euler.ToQuaternion(0, 40, 0), bob.Parent!.LocalRotation);
    }

    /// <summary>The turn, in degrees about the object's own y axis, from one rotation to a later one.</summary>
    private static float TurnAboutOwnY(Quaternion from, Quaternion to)
    {
        var delta = Quaternion.Inverse(from) * to;
        Assert.Equal(0f, delta.X, 1e-5f);
        Assert.Equal(0f, delta.Z, 1e-5f);
        return 2f * float.Atan2(delta.Y, delta.W) * 180f / float.Pi;
    }

    [Theory]
    [InlineData(1 / 60.0, 90f, 90f)]
    [InlineData(1 / 25.0, 90f, 90f)] // a quarter turn per second at any frame rate
    [InlineData(1 / 60.0, -90f, -90f)] // the other way
    [InlineData(1 / 60.0, 0f, 0f)]
    [InlineData(0.5, 45f, 45f)]
    public void The_rotator_turns_speed_degrees_per_second_of_game_time(double dt, float speed, float perSecond)
    {
        using var engine = new GameEngine(new EngineOptions { FrameSeconds = dt });
        var wheel = engine.CreateScene("Drive").CreateObject("Wheel");
        wheel.AddComponent<Rotator>().speed = speed;

        while (engine.FramesRun == 0 || engine.Time < 1 - 1e-9)
        {
            engine.RunFrame();
        }

        var atOne = wheel.LocalRotation;
        while (engine.Time < 2 - 1e-9)
        {
            engine.RunFrame();
        }

        Assert.Equal(perSecond, TurnAboutOwnY(atOne, wheel.LocalRotation), 0.01f);
    }

    [Fact]
    public void A_tilted_rotator_spins_about_the_y_axis_it_carries()
    {
        using var engine = new GameEngine(new EngineOptions { FrameSeconds = 0.05 });
        var scene = engine.CreateScene("Drive");
        var sign = scene.CreateObject("Sign", scene.CreateObject("Stand"));
        var tilt = Euler.ToQuaternion(30, 0, 45);
        sign.LocalRotation = tilt;
        sign.AddComponent<Rotator>().speed = 100;

        engine.RunFrames(10);

        // Ten frames of 0.05 s at 100°/s: 50° about the object's own (tilted) y axis.
        Assert.Equal(50f, TurnAboutOwnY(tilt, sign.LocalRotation), 0.01f);
        var axis = Vector3.Transform(new Vector3(0, 1, 0), sign.LocalRotation);
        Assert.True(Vector3.Distance(Vector3.Transform(new Vector3(0, 1, 0), tilt), axis) < 1e-5f);
    }

    [Theory]
    [InlineData(typeof(Pendo), new[] { "speed", "limit", "randomStart" })]
    [InlineData(typeof(Rotator), new[] { "speed" })]
    public void The_scene_fields_and_their_initial_values(Type type, string[] fields)
    {
        Assert.Equal(fields, ComponentTypeInfo.Of(type).Fields.Select(f => f.Name));
        var pendo = new Pendo();
        Assert.Equal((1.5f, 75f, false), (pendo.speed, pendo.limit, pendo.randomStart));
        Assert.Equal(0f, new Rotator().speed);
    }
}

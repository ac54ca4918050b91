/*
 * Gives one object a position, turn, scale or collider that physics cannot use and checks that it
 * alone drops out of the physics world, then returns once its values are usable. The first test
 * runs healthy frames, breaks the car, reads the fault log and repairs the car. The second swaps
 * in a physics step that throws and checks that frames still run to their end. In both, a fault
 * that repeats each frame stays one log entry with a rising count.
 */
using System.Numerics;
using CarTuner.Engine.Physics;
using CarTuner.Engine.Runtime;
using CarTuner.Engine.Scenes;

namespace CarTuner.Engine.Tests.Reliability;

/// <summary>An object that a component sends to no place (NaN, infinity) sits out of physics; the frame and the rest go on.</summary>
public sealed class PhysicsFaultTests
{
    public static TheoryData<string, Action<SceneObject>> Breaks() => new()
    {
        { "a position that is not a number", o => o.LocalPosition = new Vector3(float.NaN, 0, 0) },
        { "an infinite position", o => o.LocalPosition = new Vector3(0, float.PositiveInfinity, 0) },
        { "a turn that is not a number", o => o.SetLocalRotation(0, 0, float.NaN) },
        { "a scale that is not a number", o => o.LocalScale = new Vector3(1, float.NaN, 1) },
        { "a collider too large for any world", o => o.Collider!.Size = new Vector3(1e30f, 1, 1) },
    };

    [Theory]
    [MemberData(nameof(Breaks))]
    public void The_object_leaves_physics_with_one_fault_and_comes_back_with_a_place(string what, Action<SceneObject> breakIt)
    {
        _ = what;
        using var engine = new GameEngine();
        using var physics = new PhysicsWorld();
        engine.Physics = physics;
        var scene = engine.CreateScene("Level");
        var car = scene.CreateObject("Car");
        car.AddCollider(Vector3.One);
        car.Body = BodyKind.Kinematic;
        var wall = scene.CreateObject("Wall");
        wall.AddCollider(Vector3.One);
        // Five units away from the car's one-unit box, so the two colliders do not touch.
        wall.LocalPosition = new Vector3(5, 0, 0);
        engine.RunFrames(2);

        breakIt(car);
        engine.RunFrames(10);

        Assert.False(physics.Contains(car));
        Assert.True(physics.Contains(wall));
        var fault = Assert.Single(engine.Faults.Entries);
        Assert.Equal(("Car", "engine", "physics"), (fault.ObjectPath, fault.Component, fault.Operation));
        // The fault is raised again in each of the ten broken frames, but merged into the single
        // entry.
        Assert.Equal(10, fault.Count);

        // Resets all four values, because the test does not know which one its case broke.
        car.LocalPosition = Vector3.Zero;
        car.LocalRotation = Quaternion.Identity;
        car.LocalScale = Vector3.One;
        car.Collider!.Size = Vector3.One;
        engine.RunFrames(2);

        Assert.True(physics.Contains(car));
    }

    [Fact]
    public void A_physics_step_that_throws_ends_the_step_not_the_frame()
    {
        using var engine = new GameEngine();
        engine.CreateScene("Level");
        // Replaces the whole physics step, so the fault belongs to no object and only component
        // and operation are compared.
        engine.Physics = new ThrowingStep();

        engine.RunFrames(5);

        Assert.Equal(5, engine.FramesRun);
        var fault = Assert.Single(engine.Faults.Entries);
        Assert.Equal(("engine", "physics", 5), (fault.Component, fault.Operation, fault.Count));
        Assert.Contains("the world broke", fault.Message, StringComparison.Ordinal);
    }

    private sealed class ThrowingStep : IPhysicsStep
    {
        public void Step(GameEngine engine, double frameSeconds) => throw new InvalidOperationException("the world broke");
    }
}

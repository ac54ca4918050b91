using System.Numerics;
using System.Runtime.CompilerServices;
using CarTuner.Engine.Physics;
using CarTuner.Engine.Runtime;
using CarTuner.Engine.Scenes;
using CarTuner.Logic.Platform;

namespace CarTuner.Engine.Input;

/// <summary>
/// The dynamic bodies of the engine's physics world, as components drive them: an object's
/// velocity, read and set through <see cref="PhysicsWorld"/>.
/// </summary>
internal sealed class PhysicsBodies(GameEngine engine) : IPhysics
{
    // One view per object: the car asks for its body in every frame.
    private readonly ConditionalWeakTable<SceneObject, Body> _views = [];

    public IBody? BodyOf(ISceneObject obj)
    {
        if (engine.Physics is not PhysicsWorld world || obj is not SceneObject o)
        {
            return null;
        }

        o.ThrowIfDestroyed();
        if (o.Body != BodyKind.Dynamic || !world.Contains(o))
        {
            return null;
        }

        if (!_views.TryGetValue(o, out var view) || view.World != world)
        {
            view = new Body(world, o);
            _views.AddOrUpdate(o, view);
        }

        return view;
    }

    public float? GroundBelow(ISceneObject obj, float above, float below)
    {
        if (engine.Physics is not PhysicsWorld world || obj is not SceneObject o)
        {
            return null;
        }

        o.ThrowIfDestroyed();
        return world.GroundBelow(o, above, below);
    }

    private sealed class Body(PhysicsWorld world, SceneObject obj) : IBody
    {
        public PhysicsWorld World => world;

        public Vector3 Velocity
        {
            get => world.VelocityOf(obj);
            set => world.SetVelocity(obj, value);
        }

        public void TakeOverHandling() => world.TakeOverHandling(obj);
    }
}

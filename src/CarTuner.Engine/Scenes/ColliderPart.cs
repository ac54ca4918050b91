using System.Numerics;
using CarTuner.Logic.Platform;

namespace CarTuner.Engine.Scenes;

/// <summary>A box collider on a scene object. A trigger reports contacts instead of colliding.</summary>
public sealed class ColliderPart(SceneObject owner, Vector3 size, Vector3 center, bool isTrigger) : ICollider
{
    public SceneObject Owner { get; } = owner;

    public Vector3 Size { get; set; } = size;

    public Vector3 Center { get; set; } = center;

    public bool IsTrigger { get; set; } = isTrigger;

    public ISceneObject Object
    {
        get
        {
            Owner.ThrowIfDestroyed();
            return Owner;
        }
    }
}

/*
 * Keeps a box collider's size, centre and trigger flag, and passes every later write to the
 * owner's change sets, so a part taking its set finds the reshaped object.
 */
using System.Numerics;
using CarTuner.Logic.Platform;

namespace CarTuner.Engine.Scenes;

/// <summary>A box collider on a scene object. A trigger reports contacts instead of colliding.</summary>
public sealed class ColliderPart(SceneObject owner, Vector3 size, Vector3 center, bool isTrigger) : ICollider
{
    /// <summary>
    /// Starting values need no note here, since assigning the part to SceneObject.Collider marks
    /// the owner.
    /// </summary>
    private Vector3 _size = size;
    private Vector3 _center = center;
    private bool _isTrigger = isTrigger;

    public SceneObject Owner { get; } = owner;

    public Vector3 Size
    {
        get => _size;
        set
        {
            _size = value;
            Owner.NoteChanged();
        }
    }

    public Vector3 Center
    {
        get => _center;
        set
        {
            _center = value;
            Owner.NoteChanged();
        }
    }

    public bool IsTrigger
    {
        get => _isTrigger;
        set
        {
            _isTrigger = value;
            Owner.NoteChanged();
        }
    }

    public ISceneObject Object
    {
        get
        {
            // Throws once the owner is destroyed or its scene closed; Owner itself still answers.
            Owner.ThrowIfDestroyed();
            return Owner;
        }
    }
}

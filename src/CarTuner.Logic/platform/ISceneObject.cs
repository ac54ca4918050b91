using System.Numerics;

namespace CarTuner.Logic.Platform;

/// <summary>
/// An object of an open scene. Activating shows and runs it and its children; deactivating
/// hides and stops them. Every call on an object that no longer exists faults.
/// </summary>
public interface ISceneObject
{
    /// <summary>The object's name, unique among its siblings.</summary>
    string Name { get; }

    /// <summary>The object's own active flag.</summary>
    bool IsActive { get; }

    /// <summary>Whether the object and every parent of it are active.</summary>
    bool IsVisible { get; }

    /// <summary>Sets the own active flag; activating an active object changes nothing.</summary>
    void Activate();

    /// <summary>Clears the own active flag; deactivating an inactive object changes nothing.</summary>
    void Deactivate();

    /// <summary>The position relative to the parent (to the world, for a root object), in metres.</summary>
    Vector3 LocalPosition { get; set; }

    /// <summary>The position in the world, in metres.</summary>
    Vector3 WorldPosition { get; }

    /// <summary>The rotation relative to the parent (to the world, for a root object).</summary>
    Quaternion LocalRotation { get; }

    /// <summary>Replaces the rotation relative to the parent with one given by Euler angles in degrees.</summary>
    void SetLocalRotation(float xDegrees, float yDegrees, float zDegrees);

    /// <summary>The children, in order.</summary>
    IReadOnlyList<ISceneObject> Children { get; }

    /// <summary>The object at a '/'-separated path of names below this one, or null when there is none.</summary>
    ISceneObject? Find(string path);

    /// <summary>The first component of that type on this object (a base type finds what derives from it), or null.</summary>
    T? FindComponent<T>()
        where T : GameComponent;

    /// <summary>Turns the object by Euler angles in degrees about its own axes, on top of its present rotation.</summary>
    void Turn(float xDegrees, float yDegrees, float zDegrees);
}

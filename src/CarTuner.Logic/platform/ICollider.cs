namespace CarTuner.Logic.Platform;

/// <summary>A collider placed on a scene object; trigger contacts hand the other one over.</summary>
public interface ICollider
{
    /// <summary>The scene object that carries the collider.</summary>
    ISceneObject Object { get; }
}

namespace CarTuner.Engine.Scenes;

/// <summary>How an object takes part in physics.</summary>
public enum BodyKind
{
    /// <summary>Does not move; other bodies collide with it.</summary>
    Static,

    /// <summary>Moved by the game (or a script), pushes dynamic bodies, is not pushed.</summary>
    Kinematic,

    /// <summary>Moved by the physics.</summary>
    Dynamic,
}

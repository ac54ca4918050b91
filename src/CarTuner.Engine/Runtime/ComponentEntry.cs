using CarTuner.Engine.Scenes;
using CarTuner.Logic.Platform;

namespace CarTuner.Engine.Runtime;

/// <summary>The engine's bookkeeping for one component.</summary>
internal sealed class ComponentEntry(GameComponent component, SceneObject owner, ComponentTypeInfo type)
{
    public GameComponent Component { get; } = component;

    public SceneObject Owner { get; } = owner;

    public ComponentTypeInfo Type { get; } = type;

    public bool Created { get; set; }

    public bool Started { get; set; }

    /// <summary>The component's object was destroyed: no further calls.</summary>
    public bool Removed { get; set; }
}

using CarTuner.Engine.Scenes;
using CarTuner.Logic.Platform;

namespace CarTuner.Engine.Runtime;

/// <summary>The engine's bookkeeping for one component.</summary>
internal sealed class ComponentEntry(GameComponent component, SceneObject owner, ComponentTypeInfo type)
{
    public GameComponent Component { get; } = component;

    public SceneObject Owner { get; } = owner;

    public ComponentTypeInfo Type { get; } = type;

    /// <summary>
    /// The component's place among the engine's, which phases follow: a scene file's components
    /// by their place in the file (also those made late, see <c>SceneBuilder</c>), then those that
    /// code added, in the order added.
    /// </summary>
    public long Order { get; init; }

    public bool Created { get; set; }

    public bool Started { get; set; }

    /// <summary>The component's object was destroyed: no further calls.</summary>
    public bool Removed { get; set; }
}

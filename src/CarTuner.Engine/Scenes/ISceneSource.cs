using CarTuner.Engine.Runtime;

namespace CarTuner.Engine.Scenes;

/// <summary>Where the scenes of the build list come from (the content folder's scene files).</summary>
public interface ISceneSource
{
    /// <summary>Scene names; the position is the build index.</summary>
    IReadOnlyList<string> BuildList { get; }

    /// <summary>
    /// Reads and checks a scene of the build list. Safe to call off the main thread: it touches
    /// no engine state.
    /// </summary>
    /// <exception cref="SceneLoadException">Not in the build list, or the file is bad.</exception>
    IPreparedScene Prepare(string name);
}

/// <summary>A scene read and checked, ready to be built (on a loader's worker thread, or on the main thread).</summary>
public interface IPreparedScene
{
    string Name { get; }

    int BuildIndex { get; }

    /// <summary>
    /// Creates the scene's objects, parts and components in an empty scene that is not open yet,
    /// possibly on a worker thread: it may touch nothing but that scene (see <see cref="Scene"/>).
    /// Creation hooks run when the scene opens.
    /// </summary>
    void Build(Scene scene);
}

/// <summary>A scene could not be loaded; the message names the scene and what is wrong.</summary>
public sealed class SceneLoadException(string message, Exception? inner = null) : Exception(message, inner);

/// <summary>Background loads by build index, polled by the engine at every frame boundary.</summary>
internal interface IBackgroundLoads
{
    Logic.Platform.ILoadProgress? Start(GameEngine engine, int buildIndex);

    void ActivateFinished(GameEngine engine);

    /// <summary>Drops every load under way: a load by name asked for after them wins.</summary>
    void SupersedeAll();
}

/// <summary>The physics phase of a frame.</summary>
public interface IPhysicsStep
{
    void Step(GameEngine engine, double frameSeconds);
}

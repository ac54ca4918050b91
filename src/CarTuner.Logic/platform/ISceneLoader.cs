namespace CarTuner.Logic.Platform;

/// <summary>Scene changes. Every load replaces all open scenes.</summary>
public interface ISceneLoader
{
    /// <summary>Loads the scene of that name from the build list at the next frame boundary.</summary>
    void Load(string name);

    /// <summary>
    /// Starts loading the scene at that build index in the background; it becomes the open scene
    /// as soon as its data have loaded. Null when no load could be started.
    /// </summary>
    ILoadProgress? LoadInBackground(int buildIndex);
}

/// <summary>A background scene load, polled once per frame.</summary>
public interface ILoadProgress
{
    /// <summary>0 to 0.9 while the scene's data load, 1 once the scene is active.</summary>
    float Progress { get; }

    /// <summary>True once the load has ended: its scene activated, a newer load took its place, or it failed (<see cref="Failure"/>).</summary>
    bool IsDone { get; }

    /// <summary>Why the load failed (the scene stays as it was), or null while it goes on or once it has succeeded.</summary>
    string? Failure => null;
}

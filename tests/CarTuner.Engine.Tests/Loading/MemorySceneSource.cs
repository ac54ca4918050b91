using CarTuner.Engine.Scenes;

namespace CarTuner.Engine.Tests.Loading;

/// <summary>
/// A build list of scenes made in code, for tests. A scene named in <see cref="Broken"/> fails to
/// prepare as a bad file would. Safe to prepare from any thread.
/// </summary>
public sealed class MemorySceneSource : ISceneSource
{
    private readonly (string Name, Action<Scene> Build)[] _scenes;
    private int _prepares;
    private int _lastThread;

    public MemorySceneSource(params (string Name, Action<Scene> Build)[] scenes)
    {
        _scenes = scenes;
        BuildList = [.. scenes.Select(s => s.Name)];
    }

    /// <summary>A source whose scenes each hold one empty object named after the scene.</summary>
    public static MemorySceneSource Plain(params string[] names) =>
        new([.. names.Select(n => (n, (Action<Scene>)(scene => scene.CreateObject(n))))]);

    public IReadOnlyList<string> BuildList { get; }

    /// <summary>Scenes that fail to prepare, with the message a bad file would give.</summary>
    public Dictionary<string, string> Broken { get; } = [];

    /// <summary>How many times a scene was prepared.</summary>
    public int Prepares => Volatile.Read(ref _prepares);

    /// <summary>The managed thread on which the last scene was prepared.</summary>
    public int LastPrepareThread => Volatile.Read(ref _lastThread);

    public IPreparedScene Prepare(string name)
    {
        Interlocked.Increment(ref _prepares);
        Volatile.Write(ref _lastThread, Environment.CurrentManagedThreadId);
        var index = Array.FindIndex(_scenes, s => s.Name == name);
        if (index < 0)
        {
            throw new SceneLoadException($"'{name}' is not in the build list.");
        }

        lock (Broken)
        {
            if (Broken.TryGetValue(name, out var message))
            {
                throw new SceneLoadException($"scenes/{name}.scene.json:3: {message}");
            }
        }

        return new Prepared(name, index, _scenes[index].Build);
    }

    private sealed record Prepared(string Name, int BuildIndex, Action<Scene> BuildScene) : IPreparedScene
    {
        public void Build(Scene scene) => BuildScene(scene);
    }
}

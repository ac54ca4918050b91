using System.Collections.Concurrent;
using System.Reflection;
using System.Runtime.CompilerServices;
using CarTuner.Engine.Loading;
using CarTuner.Engine.Scenes;
using CarTuner.Engine.Settings;
using CarTuner.Logic.Platform;

namespace CarTuner.Engine.Runtime;

/// <summary>
/// The open scenes and the changes between them: scenes made in code, prepared scenes built and
/// opened, loads by name applied at a frame boundary, background loads polled there, closing.
/// </summary>
internal sealed class SceneManager(GameEngine engine)
{
    // Component types whose code CompileComponents has compiled, once per process.
    private static readonly ConcurrentDictionary<Type, bool> Compiled = new();

    private readonly List<Scene> _open = [];
    private IPreparedScene? _pendingScene;

    public IReadOnlyList<Scene> Open => _open;

    /// <summary>Background loads, polled at every frame boundary.</summary>
    public IBackgroundLoads? BackgroundLoads { get; set; }

    /// <summary>Opens an empty scene made in code, beside those already open.</summary>
    public Scene CreateScene(string name, int buildIndex = -1)
    {
        var scene = new Scene(engine, name, buildIndex);
        _open.Add(scene);
        return scene;
    }

    /// <summary>Replaces every open scene with a prepared one now, and runs its creation hooks.</summary>
    /// <remarks>If building fails, the exception comes out and the open scenes stay.</remarks>
    public Scene OpenScene(IPreparedScene prepared) => OpenBuilt(BuildScene(prepared));

    /// <summary>
    /// Builds a prepared scene into a scene that is not open yet. Safe on a worker thread: it
    /// reads nothing of the engine that changes and writes nothing but the new scene (see
    /// <see cref="Scene"/>). No hook runs; <see cref="OpenBuilt"/> opens the scene.
    /// </summary>
    /// <param name="offMainThread">
    /// Building on a worker: also do there what opening the scene would otherwise do on the main
    /// thread (the order of the creation hooks; compiling the code of the components on visible objects).
    /// </param>
    public Scene BuildScene(IPreparedScene prepared, bool offMainThread = false)
    {
        var scene = new Scene(engine, prepared.Name, prepared.BuildIndex, building: true);
        prepared.Build(scene);
        if (offMainThread)
        {
            scene.FinishBuilding();

            // Only what runs when the scene opens: the components of hidden objects may never run.
            CompileComponents(scene.PendingComponents!.FindAll(static e => e.Owner.VisibleUnchecked));
        }

        return scene;
    }

    // The components' code (hooks, operations) is compiled on the building thread, once per type,
    // rather than on the main thread at its first call when the scene opens. Only a head start: a
    // method that cannot be compiled ahead is compiled when first called, as usual.
    private static void CompileComponents(List<ComponentEntry> entries)
    {
        foreach (var e in entries)
        {
            for (var type = e.Component.GetType(); type is not null && type != typeof(GameComponent) && Compiled.TryAdd(type, true); type = type.BaseType)
            {
                foreach (var method in type.GetMethods(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                {
                    if (method.IsAbstract || method.ContainsGenericParameters)
                    {
                        continue;
                    }

                    try
                    {
                        RuntimeHelpers.PrepareMethod(method.MethodHandle);
                    }
                    catch (Exception error) when (error is ArgumentException or InvalidOperationException or NotSupportedException)
                    {
                    }
                }
            }
        }
    }

    /// <summary>
    /// Replaces every open scene with one built by <see cref="BuildScene"/>: its components join
    /// the engine's, and the creation hooks of those on visible objects run. Main thread only; the
    /// thread that built the scene must have handed it over (e.g. by finishing a task).
    /// </summary>
    public Scene OpenBuilt(Scene scene)
    {
        if (scene.Engine != engine || !scene.IsBuilding)
        {
            throw new InvalidOperationException($"The scene '{scene.Name}' was not built for this engine, or is open already.");
        }

        engine.CloseAll();
        engine.Loop.ComponentClock.Paused = false;
        var (added, creation) = scene.TakePendingComponents();
        engine.Components.JoinOpened(added);
        _open.Add(scene);

        // A value another copy of the game saved is what this scene's components read.
        (engine.Settings as ISettingsStore)?.Refresh();

        // As a walk of the visible objects would, parents first, without visiting the objects that
        // carry no component. A hook may hide or destroy objects: each owner is checked when its turn comes.
        foreach (var entry in creation)
        {
            if (!entry.Created && !entry.Removed && entry.Owner.VisibleUnchecked)
            {
                engine.Components.RunCreation(entry);
            }
        }

        engine.Log.Info($"scene '{scene.Name}' opened");
        return scene;
    }

    /// <summary>
    /// Asks for a single-mode load of a scene of the build list at the next frame boundary. The
    /// file is read and checked now, on the calling thread (a bad file throws here); the scene is
    /// built and opened at the boundary, on the main thread.
    /// </summary>
    /// <exception cref="SceneLoadException">The name is not in the build list, or its file is bad.</exception>
    public void RequestLoad(string name)
    {
        var source = engine.SceneSource ?? throw new SceneLoadException($"No scene named '{name}' can be loaded: this engine has no build list.");
        if (!source.BuildList.Contains(name, StringComparer.Ordinal))
        {
            throw new SceneLoadException($"No scene named '{name}' in the build list {BuildLists.Describe(source.BuildList)}.");
        }

        _pendingScene = source.Prepare(name);
        BackgroundLoads?.SupersedeAll();
    }

    /// <summary>Closes every open scene: their objects are destroyed (their components leave with them).</summary>
    public void CloseAll()
    {
        foreach (var scene in _open)
        {
            scene.Close();
        }

        _open.Clear();
        engine.Components.RemoveClosed();
    }

    /// <summary>The frame's scene-change phase: a load by name asked for, then the newest finished background load.</summary>
    public void ApplySceneChange()
    {
        if (_pendingScene is { } next)
        {
            _pendingScene = null;
            OpenScene(next);
        }

        BackgroundLoads?.ActivateFinished(engine);
    }
}

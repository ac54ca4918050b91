using CarTuner.Engine.Physics;
using CarTuner.Engine.Runtime;

namespace CarTuner.Engine.Session;

/// <summary>
/// Code a run needs soon after it starts, loaded on a worker of its own while the main thread
/// reads the content: the physics library (a world of its own, stepped and thrown away) and the
/// game's component types with their fields (found by reflection and cached, as a scene's reading
/// would find them). The main thread never waits for it: what it needs before the worker got
/// there it loads itself, as it would without this.
/// </summary>
public static class WarmUp
{
    private static int _started;

    /// <summary>
    /// Starts the workers, once a process, where code is compiled as it runs: one for the physics
    /// library and the component types, one for the scene file stages (<see cref="SceneFiles.PipelineWarmUp"/>).
    /// An ahead-of-time build has nothing to load, and its start would only wait for the worker's
    /// world; both start the thread pool, whose workers read a scene's shared trees ahead of it.
    /// </summary>
    public static void Start()
    {
        if (Interlocked.Exchange(ref _started, 1) != 0)
        {
            return;
        }

        // Started here, the pool's first workers are up by the time a scene reads ahead.
        ThreadPool.UnsafeQueueUserWorkItem(static _ => { }, null);
        if (!System.Runtime.CompilerServices.RuntimeFeature.IsDynamicCodeCompiled)
        {
            return;
        }

        // Handed out here, on the caller's thread, so that a world the caller makes next waits for it.
        var physics = PhysicsWorld.WarmUp();
        var worker = new Thread(() => Run(physics)) { IsBackground = true, Name = "warm-up" };
        worker.Start();
        var scenes = new Thread(WarmScenes) { IsBackground = true, Name = "warm-up scenes" };
        scenes.Start();
    }

    private static void WarmScenes()
    {
        try
        {
            SceneFiles.PipelineWarmUp.Run();
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // Only a warm-up: a scene read later reports its own faults.
        }
    }

    private static void Run(Action? physics)
    {
        try
        {
            physics?.Invoke();
            // Each type's fields, and a fresh component of it as the builder makes them (and the
            // reference's defaults do): its field initializers and the static tables they reach.
            // Components hold no state outside themselves until the engine adds them to an object.
            foreach (var type in ComponentTypeInfo.GameComponentTypes())
            {
                _ = ComponentTypeInfo.Of(type).Fields;
                _ = Activator.CreateInstance(type);
            }
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // Only a warm-up: the run finds the same fault where it uses the code, and reports it there.
        }
    }
}

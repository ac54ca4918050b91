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
    /// <param name="first">The caller's own work for a worker, done before the rest (once: a later call only queues it).</param>
    public static void Start(Action? first = null)
    {
        if (Interlocked.Exchange(ref _started, 1) != 0)
        {
            if (first is not null)
            {
                ThreadPool.UnsafeQueueUserWorkItem(static first => first(), first, preferLocal: false);
            }

            return;
        }

        if (!System.Runtime.CompilerServices.RuntimeFeature.IsDynamicCodeCompiled)
        {
            // Started here, the pool's first workers are up by the time a scene reads ahead.
            ThreadPool.UnsafeQueueUserWorkItem(static first => first?.Invoke(), first, preferLocal: false);
            return;
        }

        // Handed out here, on the caller's thread, so that a world the caller makes next waits for
        // it. The pool is started on the worker: starting it takes a few milliseconds that the
        // caller need not wait for.
        var physics = PhysicsWorld.WarmUp();
        var worker = new Thread(() =>
        {
            new Thread(WarmScenes) { IsBackground = true, Name = "warm-up scenes" }.Start();
            ThreadPool.UnsafeQueueUserWorkItem(static _ => { }, null);
            Run(first, physics);
        })
        { IsBackground = true, Name = "warm-up" };
        worker.Start();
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

    private static void Run(Action? first, Action? physics)
    {
        try
        {
            first?.Invoke();
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // The caller's work meets its fault again where it needs what it made.
        }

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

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
    /// Starts the worker, once a process, where code is compiled as it runs: an ahead-of-time
    /// build has nothing to load, and its start would only wait for the worker's world.
    /// </summary>
    public static void Start()
    {
        if (!System.Runtime.CompilerServices.RuntimeFeature.IsDynamicCodeCompiled || Interlocked.Exchange(ref _started, 1) != 0)
        {
            return;
        }

        // Handed out here, on the caller's thread, so that a world the caller makes next waits for it.
        var physics = PhysicsWorld.WarmUp();
        var worker = new Thread(() => Run(physics)) { IsBackground = true, Name = "warm-up" };
        worker.Start();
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

using CarTuner.Engine.Runtime;

namespace CarTuner.Engine.Scenes;

/// <summary>A scene: a named tree of scene objects.</summary>
/// <remarks>
/// A scene is open (made by <see cref="GameEngine.CreateScene"/>, or opened by the engine), or it is
/// being built: made by <see cref="GameEngine.BuildScene"/>, possibly on a loader's worker thread,
/// and not yet open. A scene being built belongs to the thread building it: nothing of it is
/// reachable from the main thread, and it reaches nothing of the engine's but what never changes
/// (the services handed to components, the cached type information). Its components wait in its
/// own list instead of the engine's, and run no hook; the engine takes the list over, on the main
/// thread, when it opens the scene (<see cref="GameEngine.OpenBuilt"/>), and runs the creation
/// hooks then.
/// </remarks>
public sealed class Scene
{
    private readonly List<SceneObject> _roots = [];
    private List<ComponentEntry>? _pending;
    private List<ComponentEntry>? _creationOrder;
    private static long _scenesMade;
    private long _objectsMade;

    internal Scene(GameEngine engine, string name, int buildIndex, bool building = false)
    {
        Engine = engine;
        Name = name;
        BuildIndex = buildIndex;
        _pending = building ? [] : null;
        Serial = Interlocked.Increment(ref _scenesMade);
    }

    /// <summary>The scene's number in the order scenes were made (for the order of objects of several scenes).</summary>
    internal long Serial { get; }

    /// <summary>The number of the next object made in the scene (the thread that builds or holds the scene makes them).</summary>
    internal long NextObjectSerial() => _objectsMade++;

    public string Name { get; }

    /// <summary>The scene's position in the build list, or −1 for a scene made in code.</summary>
    public int BuildIndex { get; }

    public GameEngine Engine { get; }

    public IReadOnlyList<SceneObject> Roots => _roots;

    public bool IsClosed { get; private set; }

    /// <summary>The scene's sky, sun, ambient light and fog.</summary>
    public SceneEnvironment Environment { get; set; } = SceneEnvironment.Default;

    /// <summary>Whether the scene is being built and not yet open (see the type's remarks).</summary>
    internal bool IsBuilding => _pending is not null;

    /// <summary>The components added while the scene is being built, in that order; null once it is open.</summary>
    internal List<ComponentEntry>? PendingComponents => _pending;

    /// <summary>
    /// Hands over the components added while the scene was being built: in the order added, and
    /// in the order their creation hooks run (by their objects, parents first, in hierarchy
    /// order). The scene is open from now on.
    /// </summary>
    internal (List<ComponentEntry> Added, List<ComponentEntry> Creation) TakePendingComponents()
    {
        var pending = _pending ?? throw new InvalidOperationException($"The scene '{Name}' is open already.");
        _pending = null;
        var creation = _creationOrder ?? CreationOrder();
        _creationOrder = null;
        return (pending, creation);
    }

    /// <summary>The building is done: works out the order of the creation hooks while still on the building thread.</summary>
    internal void FinishBuilding() => _creationOrder = CreationOrder();

    private List<ComponentEntry> CreationOrder()
    {
        var order = new List<ComponentEntry>(_pending?.Count ?? 0);
        foreach (var obj in ObjectsMade())
        {
            order.AddRange(obj.ComponentsMade);
        }

        return order;
    }

    /// <summary>Creates an object, at the root or under a parent; names are unique among siblings.</summary>
    public SceneObject CreateObject(string name, SceneObject? parent = null)
    {
        if (parent is not null)
        {
            if (parent.Scene != this)
            {
                throw new ArgumentException($"'{parent.Path}' belongs to another scene.", nameof(parent));
            }

            return parent.AddChild(name);
        }

        if (_roots.Exists(r => r.Name == name))
        {
            throw new ArgumentException($"The scene already has a root object named '{name}'.", nameof(name));
        }

        var obj = new SceneObject(this, name, null);
        _roots.Add(obj);
        return obj;
    }

    /// <summary>
    /// Creates an object whose name is known to be unique among its siblings (a checked scene
    /// file), one of <paramref name="siblings"/> made together.
    /// </summary>
    internal SceneObject CreateCheckedObject(string name, SceneObject? parent, int siblings)
    {
        if (parent is not null)
        {
            return parent.AddCheckedChild(name, siblings);
        }

        var obj = new SceneObject(this, name, null);
        _roots.Add(obj);
        return obj;
    }

    /// <summary>The object at a '/'-separated path of names from the root, or null.</summary>
    public SceneObject? Find(string path)
    {
        SceneObject? current = null;
        foreach (var range in path.AsSpan().Split('/'))
        {
            var name = path.AsSpan()[range];

            // Only the objects on the way are asked for their children: the one found keeps its waiting.
            var level = current is null ? _roots : current.Children;
            current = null;
            foreach (var candidate in level)
            {
                if (name.SequenceEqual(candidate.Name))
                {
                    current = candidate;
                    break;
                }
            }

            if (current is null)
            {
                return null;
            }
        }

        return current;
    }

    /// <summary>Every object of the scene, parents before their children, in hierarchy order (objects that wait in a scene file are made).</summary>
    public IEnumerable<SceneObject> AllObjects() => Walk(o => o.Children);

    /// <summary>The objects made so far, as <see cref="AllObjects"/> lists them, without making those that wait.</summary>
    internal IEnumerable<SceneObject> ObjectsMade() => Walk(o => o.ChildrenMade);

    private IEnumerable<SceneObject> Walk(Func<SceneObject, IReadOnlyList<SceneObject>> childrenOf)
    {
        var stack = new Stack<SceneObject>();
        for (var i = _roots.Count - 1; i >= 0; i--)
        {
            stack.Push(_roots[i]);
        }

        while (stack.Count > 0)
        {
            var o = stack.Pop();
            yield return o;
            var children = childrenOf(o);
            for (var i = children.Count - 1; i >= 0; i--)
            {
                stack.Push(children[i]);
            }
        }
    }

    internal void RemoveRoot(SceneObject root) => _roots.Remove(root);

    /// <summary>
    /// Closes the scene: from now on every object of it counts as destroyed (see
    /// <see cref="SceneObject.IsDestroyed"/>), without a walk over them; the engine marks their
    /// components removed.
    /// </summary>
    internal void Close()
    {
        _roots.Clear();
        IsClosed = true;
    }

    public override string ToString() => Name;
}

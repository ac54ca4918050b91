namespace CarTuner.Engine;

/// <summary>An open scene: a named tree of scene objects.</summary>
public sealed class Scene
{
    private readonly List<SceneObject> _roots = [];

    internal Scene(GameEngine engine, string name, int buildIndex)
    {
        Engine = engine;
        Name = name;
        BuildIndex = buildIndex;
    }

    public string Name { get; }

    /// <summary>The scene's position in the build list, or −1 for a scene made in code.</summary>
    public int BuildIndex { get; }

    public GameEngine Engine { get; }

    public IReadOnlyList<SceneObject> Roots => _roots;

    public bool IsClosed { get; private set; }

    /// <summary>Creates an object, at the root or under a parent; names are unique among siblings.</summary>
    public SceneObject CreateObject(string name, SceneObject? parent = null) => CreateObject(name, parent, checkName: true);

    /// <summary>
    /// Scene building leaves out the check of the name against the siblings': the file's names
    /// were found unique when it was read, and checking each again costs the square of their
    /// number (100,000 objects side by side take minutes).
    /// </summary>
    internal SceneObject CreateObject(string name, SceneObject? parent, bool checkName)
    {
        if (parent is not null)
        {
            if (parent.Scene != this)
            {
                throw new ArgumentException($"'{parent.Path}' belongs to another scene.", nameof(parent));
            }

            return parent.AddChild(name, checkName);
        }

        if (checkName && _roots.Exists(r => r.Name == name))
        {
            throw new ArgumentException($"The scene already has a root object named '{name}'.", nameof(name));
        }

        var obj = new SceneObject(this, name, null);
        _roots.Add(obj);
        return obj;
    }

    /// <summary>The object at a '/'-separated path of names from the root, or null.</summary>
    public SceneObject? Find(string path)
    {
        SceneObject? current = null;
        IReadOnlyList<SceneObject> level = _roots;
        foreach (var range in path.AsSpan().Split('/'))
        {
            var name = path.AsSpan()[range];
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

            level = current.Children;
        }

        return current;
    }

    /// <summary>Every object of the scene, parents before their children, in hierarchy order.</summary>
    public IEnumerable<SceneObject> AllObjects()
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
            for (var i = o.Children.Count - 1; i >= 0; i--)
            {
                stack.Push(o.Children[i]);
            }
        }
    }

    internal void RemoveRoot(SceneObject root) => _roots.Remove(root);

    internal void Close()
    {
        foreach (var root in _roots)
        {
            root.MarkDestroyed();
        }

        _roots.Clear();
        IsClosed = true;
    }

    public override string ToString() => Name;
}

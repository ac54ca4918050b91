using CarTuner.Engine.Runtime;
using CarTuner.Engine.Scenes;

namespace CarTuner.Engine.SceneFiles;

/// <summary>
/// The check of a file once it is read: every path names an object that carries what it must,
/// every binding reaches a component that has its operation or field, and the bindings a shared
/// tree leaves open find their component above each instance (or are left open in turn).
/// </summary>
internal sealed class PathCheck(SceneFileReader file)
{
    /// <summary>Every path of the file names an object of the file that carries what it must.</summary>
    internal void CheckPaths()
    {
        foreach (var r in file.References)
        {
            var obj = Find(r.Path, r.Kind, file.PathRoot, out var problem) ?? throw new JsonFileException(r.Position, problem!);
            r.Found(obj.Index);
        }

        foreach (var (r, origin) in file.OverridePaths)
        {
            var obj = Find(r.Path, r.Kind, file.PathRoot, out var problem) ?? throw new JsonFileException(r.Position, problem!);
            r.Found(obj.Index - origin);
        }

        foreach (var (click, owner, at) in file.Clicks)
        {
            click.Target = CheckTarget(new OpenBinding(click.Component, owner, click, null, ""), click.TargetPath, at);
        }

        foreach (var (text, owner, at) in file.Texts)
        {
            text.Target = CheckTarget(new OpenBinding(text.Component, owner, null, text, ""), text.TargetPath, at);
        }

        // An instance's open bindings look above it: here, or further up where this is a shared tree too.
        foreach (var (root, sharedTree, at) in file.OpenInstances)
        {
            foreach (var binding in sharedTree.OpenBindings)
            {
                if (Nearest(root.Parent, binding.Component) is { } found)
                {
                    Answer(binding, found.Type, at, new MessageSubject(" (in the instance '{0}')", root));
                }
                else if (file.TreeFile is not null)
                {
                    file.Open.Add(binding);
                }
                else
                {
                    throw new JsonFileException(at.Position, $"{binding} ({binding.Where}) on the nearest object above it that carries one, and nothing above the instance '{root}' carries a {binding.Component.Name}");
                }
            }
        }
    }

    /// <summary>
    /// The number of the object that a binding's target names, which must carry the component; without
    /// a target, the nearest object from the owner up that carries it (−1 where that lies above this shared tree).
    /// </summary>
    internal int CheckTarget(OpenBinding binding, string? path, JsonNode at)
    {
        if (path is null)
        {
            if (Nearest(binding.Owner, binding.Component) is { } nearest)
            {
                Answer(binding, nearest.Type, at, "");
                return nearest.Obj.Index;
            }

            if (file.TreeFile is null)
            {
                throw new JsonFileException(at.Position, $"{binding} on the nearest object above it that carries one, and nothing above it carries a {binding.Component.Name}");
            }

            file.Open.Add(binding with { Where = new SourcePlace(file.TreeFile, at.Position).ToString() });
            return -1;
        }

        var obj = Find(path, ReferenceKind.Object, file.PathRoot, out var problem)
            ?? throw new JsonFileException(at.Position, $"{new MessageSubject(binding.Click is null ? "\"target\" of the text of '{0}'" : "\"target\" of the button '{0}'", binding.Owner)}: {problem}");
        if (obj.Deferred is not null)
        {
            // The components of the target are its shared tree's.
            obj = file.Instances.Resolved(obj);
        }

        var carried = Carried(obj, binding.Component) ?? throw new JsonFileException(at.Position, $"{binding} on '{path}', which has no {binding.Component.Name} component");
        Answer(binding, carried, at, new MessageSubject(" on '{0}'", path));
        return obj.Index;
    }

    /// <summary>The binding's operation or field must be the found component's.</summary>
    internal static void Answer(OpenBinding binding, ComponentTypeInfo found, JsonNode at, MessageSubject where)
    {
        if (binding.Check(found) is { } problem)
        {
            throw new JsonFileException(at.Position, $"{binding}{(binding.Where.Length > 0 ? $" ({binding.Where})" : "")}{where}: {problem}");
        }
    }

    /// <summary>The nearest object from <paramref name="from"/> up that carries a component of that type, or of a type derived from it.</summary>
    internal static (PreparedObject Obj, ComponentTypeInfo Type)? Nearest(PreparedObject? from, ComponentTypeInfo type)
    {
        for (var obj = from; obj is not null; obj = obj.Parent)
        {
            if (Carried(obj, type) is { } found)
            {
                return (obj, found);
            }
        }

        return null;
    }

    /// <summary>The type of the object's first component that is of <paramref name="type"/>, or derives from it.</summary>
    internal static ComponentTypeInfo? Carried(PreparedObject obj, ComponentTypeInfo type)
    {
        foreach (var c in obj.Components)
        {
            if (type.Type.IsAssignableFrom(c.Type.Type))
            {
                return c.Type;
            }
        }

        return null;
    }

    // Apart from Find, so that a path found makes no closure for the message of one not found.
    internal string NoObject(string path, PreparedObject? from)
    {
        var known = from is null ? file.Objects.Select(o => o.Path) : file.Objects.Where(o => o.Path.StartsWith(from.Path + "/", StringComparison.Ordinal)).Select(o => o.Path[(from.Path.Length + 1)..]);
        return $"the path '{path}' names no object of this {(from is null ? "scene" : "prefab")}{NameHints.DidYouMean(path, known)}";
    }

    internal static PreparedObject? SharedChild(PreparedObject parent, ReadOnlySpan<char> name)
    {
        foreach (var child in parent.Children)
        {
            if (name.SequenceEqual(child.Name))
            {
                return child;
            }
        }

        return null;
    }

    /// <summary>
    /// The object a path names, from <paramref name="from"/> (null: the scene root), if it carries
    /// what the kind needs; else null, and the problem.
    /// </summary>
    internal PreparedObject? Find(string path, ReferenceKind kind, PreparedObject? from, out string? problem)
    {
        var obj = from;
        var byName = file.ByName.GetAlternateLookup<ChildKey.OfSpan>();

        // Inside a shared tree, "" is its root (as in overrides); a scene has no such object.
        foreach (var range in path.AsSpan().Split('/'))
        {
            if (from is not null && path.Length == 0)
            {
                break;
            }

            var name = path.AsSpan()[range];
            if (obj?.Deferred is not null)
            {
                obj = file.Instances.Resolved(obj);
            }

            if (!byName.TryGetValue(new ChildKey.OfSpan(obj?.Index ?? -1, name), out var found) && obj is not null)
            {
                // The objects of an instance are not in the table of names: its shared tree's are its own.
                found = SharedChild(obj, name);
            }

            obj = found;
            if (obj is null)
            {
                problem = NoObject(path, from);
                return null;
            }
        }

        var (carries, part) = kind switch
        {
            ReferenceKind.Object => (true, ""),
            ReferenceKind.Camera => (obj!.Camera is not null, "camera"),
            ReferenceKind.Slider => (obj!.Ui?.Kind == UiKind.Slider, "slider"),
            _ => (obj!.Collider is not null, "collider"),
        };
        problem = carries ? null : $"'{path}' carries no {part}; the path of an object with a {part} is needed";
        return carries ? obj : null;
    }
}

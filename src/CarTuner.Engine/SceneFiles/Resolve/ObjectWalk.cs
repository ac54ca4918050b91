using System.Numerics;
using CarTuner.Engine.Scenes;

namespace CarTuner.Engine.SceneFiles;

/// <summary>
/// The resolve stage's walk over a file's objects: each object becomes a row of the file's table
/// (<see cref="ObjectTable"/>) with its parent, name and placement, an instance brings its shared
/// tree's rows, a mirrored object names the row it reflects; what the object carries (its parts and
/// components) is left to the check (<see cref="ObjectCheck"/>), in the same order. Iterative: a
/// list of objects still to read, not the call stack, so a deep file costs no stack.
/// </summary>
/// <remarks>
/// Objects are taken in file order, parents first (each object before its children, a subtree
/// before the next sibling), which is the order of their numbers.
/// </remarks>
internal sealed class ObjectWalk(SceneFileReader file)
{
    // Arrays of the walk's own, not the framework's generic collections: those would be compiled
    // for these element types when first run, at every start.
    private Next[] _next = new Next[16];
    private int _nextCount;
    private JsonNode[] _items = new JsonNode[16];

    /// <summary>The objects of a list (a scene's "objects"), each with everything below it.</summary>
    internal PreparedObject[] ReadList(JsonNode? list)
    {
        if (list is not { IsNull: false } items)
        {
            return [];
        }

        var objects = new PreparedObject[Count(items, null)];
        Push(items, null, objects, 0);
        Run();
        return objects;
    }

    /// <summary>One object (a shared tree's root) with everything below it.</summary>
    internal PreparedObject ReadOne(JsonNode node)
    {
        var one = new PreparedObject[1];
        Push(new Next(node, null, one, 0));
        Run();
        return one[0];
    }

    /// <summary>
    /// An object's "children", read after it (before its next sibling): <paramref name="parent"/>'s
    /// children become <paramref name="before"/> (an instance root's from its shared tree) and these.
    /// </summary>
    internal void ReadChildren(JsonNode? list, PreparedObject parent, IReadOnlyList<PreparedObject> before)
    {
        if (list is not { IsNull: false } items)
        {
            return;
        }

        var children = new PreparedObject[before.Count + Count(items, parent)];
        for (var i = 0; i < before.Count; i++)
        {
            children[i] = before[i];
        }

        parent.Children = children;
        Push(items, parent, children, before.Count);
    }

    private static int Count(JsonNode items, PreparedObject? parent) => items.Kind == JsonKind.Array
        ? items.Items.Count
        : throw new JsonFileException(items.Position, $"{(parent is null ? "\"objects\"" : $"\"children\" of '{parent}'")}: a list of objects is needed, not {items.Describe()}");

    // Last pushed is read first: the items go on in reverse, so the first is read next.
    private void Push(JsonNode items, PreparedObject? parent, PreparedObject[] into, int from)
    {
        var count = 0;
        foreach (var item in items.Items)
        {
            if (count == _items.Length)
            {
                var larger = new JsonNode[count * 2];
                Array.Copy(_items, larger, count);
                _items = larger;
            }

            _items[count++] = item;
        }

        for (var i = count - 1; i >= 0; i--)
        {
            Push(new Next(_items[i], parent, into, from + i));
        }
    }

    private void Push(in Next next)
    {
        if (_nextCount == _next.Length)
        {
            var larger = new Next[_nextCount * 2];
            Array.Copy(_next, larger, _nextCount);
            _next = larger;
        }

        _next[_nextCount++] = next;
    }

    private void Run()
    {
        while (_nextCount > 0)
        {
            var next = _next[--_nextCount];
            _next[_nextCount] = default;
            next.Into[next.Slot] = ReadObject(next.Node, next.Parent);
        }
    }

    private PreparedObject ReadObject(JsonNode node, PreparedObject? parent)
    {
        var sharedTreeRoot = parent is null && file.IsSharedTree;
        var where = Where(parent);
        var f = new JsonFields(node, where, file.PropertiesOf(parent));
        if (sharedTreeRoot)
        {
            _ = f.Text("$schema"); // a text when given, else the file is refused
        }

        var name = f["name"] is { Kind: JsonKind.String } given ? file.Names.Of(given) : f.RequiredText("name");
        if (name.Length == 0 || name.Contains('/', StringComparison.Ordinal))
        {
            throw new JsonFileException(f["name"]!.Value.Position, $"\"name\" of {where}: a name must not be empty nor hold '/', not \"{name}\"");
        }

        if (f["prefab"] is not null)
        {
            return file.Instances.ReadInstance(ref f, name, node, parent, where);
        }

        if (f["overrides"] is { } overrides)
        {
            throw new JsonFileException(overrides.Position, $"{where}: only an instance of a prefab (\"prefab\": NAME) has \"overrides\"");
        }

        if (f["mirrorOf"] is not null)
        {
            return file.Mirroring.ReadMirror(node, name, parent, where);
        }

        var obj = file.Add(new PreparedObject(name, parent, file.Objects.Count), f, node);
        f.About(new MessageSubject("object '{0}'", obj));
        var rotation = f.Vector3("rotation", Vector3.Zero);
        obj.Rotation = Euler.ToQuaternion(rotation.X, rotation.Y, rotation.Z);
        obj.Active = f.Bool("active", true);
        obj.Position = f.Vector3("position", Vector3.Zero);
        obj.Scale = f.Vector3("scale", Vector3.One);
        file.Check.Parts(obj, node);
        ReadChildren(f["children"], obj, []);
        return obj;
    }

    /// <summary>How messages name an object below <paramref name="parent"/> before its own name is known.</summary>
    internal MessageSubject Where(PreparedObject? parent) => parent is null
        ? new MessageSubject(file.IsSharedTree ? "the prefab's root object" : "a root object")
        : new MessageSubject("a child of '{0}'", parent);

    /// <summary>An object still to read: where it is written, its parent, and the slot of its parent's list it fills.</summary>
    private readonly record struct Next(JsonNode Node, PreparedObject? Parent, PreparedObject[] Into, int Slot);
}

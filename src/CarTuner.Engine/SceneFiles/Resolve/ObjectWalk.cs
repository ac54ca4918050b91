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
    // One list being read per level of nesting (the objects of a list are taken one at a time), in an
    // array of the walk's own: a framework collection of it would be compiled when first run, at every start.
    private Next[] _next = new Next[16];
    private int _nextCount;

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
        var root = ReadObject(node, null);
        Run();
        return root;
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

    private void Push(JsonNode items, PreparedObject? parent, PreparedObject[] into, int from)
    {
        if (_nextCount == _next.Length)
        {
            var larger = new Next[_nextCount * 2];
            Array.Copy(_next, larger, _nextCount);
            _next = larger;
        }

        _next[_nextCount++] = new Next(new TokenWalk(items.Tree, items.Index, JsonKind.Array), parent, into, from);
    }

    // The newest list first: an object's children are read before its next sibling.
    private void Run()
    {
        while (_nextCount > 0)
        {
            ref var top = ref _next[_nextCount - 1];
            if (!top.Items.MoveNext())
            {
                top = default;
                _nextCount--;
                continue;
            }

            // Reading the object may push its children's list (and move the array): take what is needed first.
            var (node, parent, into, slot) = (top.Items.Node, top.Parent, top.Into, top.Slot++);
            into[slot] = ReadObject(node, parent);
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

    /// <summary>A list of objects being read: where it stands, their parent, and the slot of the parent's list the next one fills.</summary>
    private struct Next(TokenWalk items, PreparedObject? parent, PreparedObject[] into, int slot)
    {
        public TokenWalk Items = items;
        public PreparedObject? Parent = parent;
        public PreparedObject[] Into = into;
        public int Slot = slot;
    }
}

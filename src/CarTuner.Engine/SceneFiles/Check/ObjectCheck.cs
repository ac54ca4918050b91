using CarTuner.Engine.Scenes;

namespace CarTuner.Engine.SceneFiles;

/// <summary>
/// The check stage over the rows the resolve stage made of a file (<see cref="ObjectWalk"/>), in
/// their order: the parts and components of each object written in the file, the mirrored
/// objects' images, and what instances' overrides change in their shared trees' parts. Paths and
/// bindings are checked after it (<see cref="PathCheck"/>).
/// </summary>
internal sealed class ObjectCheck(SceneFileReader file, int objects)
{
    // An array of its own, not a generic collection compiled for this element type at every start;
    // sized by the file's count of objects (one item each, most files), so it is made once.
    private Item[] _items = new Item[Math.Max(4, objects)];
    private int _count;

    // Every node is of the file's one tree: the items keep only their places in it.
    private JsonTree? _tree;

    /// <summary>The parts of an object of the file, written at <paramref name="node"/>.</summary>
    internal void Parts(PreparedObject obj, JsonNode node) => Add(new Item(Step.Parts, obj, At(node), null));

    /// <summary>A mirrored object: <paramref name="source"/> reflected, once that carries its parts (<paramref name="at"/>: its "mirrorOf").</summary>
    internal void Mirror(PreparedObject mirror, PreparedObject source, JsonNode at) => Add(new Item(Step.Mirror, mirror, At(at), source));

    /// <summary>An instance's "overrides" of its shared tree's objects (their placement is set already).</summary>
    internal void Overrides(PreparedObject root, SharedTree sharedTree, JsonNode overrides) => Add(new Item(Step.Overrides, root, At(overrides), sharedTree));

    private int At(JsonNode node)
    {
        _tree ??= node.Tree;
        return node.Index;
    }

    /// <summary>Checks everything recorded, in order; the first problem rejects the file.</summary>
    internal void Run()
    {
        for (var i = 0; i < _count; i++)
        {
            var item = _items[i];
            var node = new JsonNode(_tree!, item.Node);
            switch (item.Step)
            {
                case Step.Parts:
                    ReadParts(item.Obj, node);
                    break;
                case Step.Mirror:
                    var source = (PreparedObject)item.With!;
                    if (source.Components.Count > 0 || source.Ui is not null)
                    {
                        throw MirrorReader.NotPlain(node, file.Walk.Where(item.Obj.Parent), source);
                    }

                    MirrorReader.Reflect(source, item.Obj);
                    break;
                default:
                    file.Instances.OverrideParts(node, (SharedTree)item.With!, item.Obj);
                    break;
            }
        }

        Array.Clear(_items, 0, _count);
        _count = 0;
    }

    private void Add(in Item item)
    {
        if (_count == _items.Length)
        {
            var larger = new Item[Math.Max(16, _count * 2)];
            Array.Copy(_items, larger, _count);
            _items = larger;
        }

        _items[_count++] = item;
    }

    private void ReadParts(PreparedObject obj, JsonNode node)
    {
        var f = new JsonFields(node, new MessageSubject("object '{0}'", obj), file.PropertiesOf(obj.Parent));
        obj.Ui = file.Parts.ReadUi(f["ui"], obj);
        obj.Shape = file.Parts.ReadShape(f["shape"], obj, null);
        obj.Collider = PartReader.ReadCollider(f["collider"], obj, null);
        obj.Body = f.Word<BodyKind>("body") ?? BodyKind.Static;
        obj.Camera = PartReader.ReadCamera(f["camera"], obj, null);
        obj.Components = file.Components.ReadComponents(f["components"], obj);
    }

    private enum Step : byte
    {
        Parts,
        Mirror,
        Overrides,
    }

    /// <summary>
    /// One thing to check: an object's parts, a mirror (<paramref name="With"/> the object it reflects),
    /// or an instance's overrides (<paramref name="With"/> its shared tree); <paramref name="Node"/> is
    /// where it is written, by its place in the file's tree.
    /// </summary>
    private readonly record struct Item(Step Step, PreparedObject Obj, int Node, object? With);
}

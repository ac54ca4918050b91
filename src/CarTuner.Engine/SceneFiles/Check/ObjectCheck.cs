using CarTuner.Engine.Scenes;

namespace CarTuner.Engine.SceneFiles;

/// <summary>
/// The check stage over the rows the resolve stage made of a file (<see cref="ObjectWalk"/>), in
/// their order: the parts and components of each object written in the file, the mirrored
/// objects' images, and what instances' overrides change in their shared trees' parts. Paths and
/// bindings are checked after it (<see cref="PathCheck"/>).
/// </summary>
internal sealed class ObjectCheck(SceneFileReader file)
{
    // An array of its own, not a generic collection compiled for this element type at every start.
    private Item[] _items = new Item[16];
    private int _count;

    /// <summary>The parts of an object of the file, written at <paramref name="node"/>.</summary>
    internal void Parts(PreparedObject obj, JsonNode node) => Add(new Item(Step.Parts, obj, node, null, null));

    /// <summary>A mirrored object: <paramref name="source"/> reflected, once that carries its parts (<paramref name="at"/>: its "mirrorOf").</summary>
    internal void Mirror(PreparedObject mirror, PreparedObject source, JsonNode at) => Add(new Item(Step.Mirror, mirror, at, null, source));

    /// <summary>An instance's "overrides" of its shared tree's objects (their placement is set already).</summary>
    internal void Overrides(PreparedObject root, SharedTree sharedTree, JsonNode overrides) => Add(new Item(Step.Overrides, root, overrides, sharedTree, null));

    /// <summary>Checks everything recorded, in order; the first problem rejects the file.</summary>
    internal void Run()
    {
        for (var i = 0; i < _count; i++)
        {
            var item = _items[i];
            switch (item.Step)
            {
                case Step.Parts:
                    ReadParts(item.Obj, item.Node);
                    break;
                case Step.Mirror:
                    var source = item.Source!;
                    if (source.Components.Count > 0 || source.Ui is not null)
                    {
                        throw MirrorReader.NotPlain(item.Node, file.Walk.Where(item.Obj.Parent), source);
                    }

                    MirrorReader.Reflect(source, item.Obj);
                    break;
                default:
                    file.Instances.OverrideParts(item.Node, item.SharedTree!, item.Obj);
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

    private enum Step
    {
        Parts,
        Mirror,
        Overrides,
    }

    /// <summary>One thing to check: an object's parts, a mirror, or an instance's overrides.</summary>
    private readonly record struct Item(Step Step, PreparedObject Obj, JsonNode Node, SharedTree? SharedTree, PreparedObject? Source);
}

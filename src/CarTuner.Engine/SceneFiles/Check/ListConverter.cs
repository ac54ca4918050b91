using CarTuner.Engine.Scenes;

namespace CarTuner.Engine.SceneFiles;

/// <summary>
/// Lists of values (arrays and <c>List&lt;T&gt;</c>) of any type a <see cref="ValueConverter"/>
/// converts, and a list of objects given as the children of one (<c>{ "childrenOf": PATH }</c>).
/// </summary>
internal sealed class ListConverter(Type type, ValueConverter element, bool asList) : ValueConverter(type)
{
    private readonly ListMaker _maker = (ListMaker)Activator.CreateInstance(typeof(ListMaker<>).MakeGenericType(element.Type), [asList])!;

    private ValueConverter Element { get; } = element;

    // A list of objects may be given as the children of one: { "childrenOf": PATH }.
    private bool OfObjects => Element is ReferenceConverter { Kind: ReferenceKind.Object };

    public override string Expected => OfObjects
        ? $"a list (of {Element.Expected}), {{ \"childrenOf\": the path of an object }} or null"
        : $"a list (of {Element.Expected}) or null";

    public override PreparedValue Read(JsonNode node, MessageSubject what)
    {
        if (node.IsNull)
        {
            return PreparedValue.Of(null);
        }

        if (node.Kind == JsonKind.Object && OfObjects)
        {
            var f = new JsonFields(node, what, ChildrenOfProperties);
            var path = f.RequiredText("childrenOf");
            return path.Length > 0
                ? new ChildrenOf(_maker, new PathValue(path, ReferenceKind.Object, f["childrenOf"]!.Value))
                : throw new JsonFileException(f["childrenOf"]!.Value.Position, $"{what}: \"childrenOf\" needs the path of an object");
        }

        if (node.Kind != JsonKind.Array)
        {
            throw Wrong(node, what);
        }

        var items = new PreparedValue[node.Items.Count];
        var i = 0;
        foreach (var item in node.Items)
        {
            items[i] = Element.Read(item, what.Entry(i));
            i++;
        }

        return new Items(_maker, items);
    }

    private static readonly string[] ChildrenOfProperties = ["childrenOf"];

    /// <summary>The children of one object, in order, as they are in the scene being built.</summary>
    private sealed class ChildrenOf(ListMaker maker, PathValue parent) : PreparedValue
    {
        public override object? Materialize(IReferenceResolver resolver) =>
            maker.Make(((SceneObject)parent.Materialize(resolver)!).Children);

        public override void CollectReferences(List<PathReference> into) => parent.CollectReferences(into);

        public override void CollectPaths(List<PathValue> into) => parent.CollectPaths(into);
    }

    private sealed class Items(ListMaker maker, PreparedValue[] items) : PreparedValue
    {
        public override object? Materialize(IReferenceResolver resolver) => maker.Make(items, resolver);

        public override void CollectReferences(List<PathReference> into)
        {
            foreach (var item in items)
            {
                item.CollectReferences(into);
            }
        }

        public override void CollectPaths(List<PathValue> into)
        {
            foreach (var item in items)
            {
                item.CollectPaths(into);
            }
        }
    }
}

/// <summary>Makes a new list or array of the items' values for each scene.</summary>
internal abstract class ListMaker
{
    public abstract object Make(PreparedValue[] items, IReferenceResolver resolver);

    public abstract object Make(IReadOnlyList<object> values);
}

internal sealed class ListMaker<T>(bool asList) : ListMaker
{
    // The element converters give values of the element type: never null for a value type.
    public override object Make(PreparedValue[] items, IReferenceResolver resolver)
    {
        if (asList)
        {
            var list = new List<T>(items.Length);
            foreach (var item in items)
            {
                list.Add((T)item.Materialize(resolver)!);
            }

            return list;
        }

        var array = new T[items.Length];
        for (var i = 0; i < items.Length; i++)
        {
            array[i] = (T)items[i].Materialize(resolver)!;
        }

        return array;
    }

    public override object Make(IReadOnlyList<object> values)
    {
        if (asList)
        {
            return values.Select(v => (T)v).ToList();
        }

        var array = new T[values.Count];
        for (var i = 0; i < array.Length; i++)
        {
            array[i] = (T)values[i];
        }

        return array;
    }
}

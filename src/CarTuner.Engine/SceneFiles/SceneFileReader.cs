using System.Collections.Concurrent;
using System.Numerics;

namespace CarTuner.Engine;

/// <summary>
/// Reads a scene file into a <see cref="PreparedScene"/>, checking all of it: properties, parts,
/// component types, field names and values, object paths and button bindings. The first problem
/// found rejects the file with its line.
/// </summary>
/// <remarks>
/// A good file is read without making text that only a message would need: subjects of messages
/// are <see cref="What"/>s, objects' paths are made from their parents when asked for, and
/// positions are worked out from the file only for the message.
/// </remarks>
internal sealed class SceneFileReader
{
    // Reflection once per type: whether scene building can make the component.
    private static readonly ConcurrentDictionary<Type, bool> Constructible = new();

    private static readonly string[] SceneProperties = ["objects"];
    private static readonly string[] ObjectProperties = ["name", "active", "position", "rotation", "scale", "shape", "collider", "body", "camera", "ui", "components", "children"];
    private static readonly string[] ShapeProperties = ["kind", "size", "color"];
    private static readonly string[] ColliderProperties = ["size", "center", "trigger"];
    private static readonly string[] CameraProperties = ["fov", "enabled"];
    private static readonly string[] UiProperties = ["kind", "text", "rect", "color", "fontSize", "interactable", "value", "onClick", "textFrom"];
    private static readonly string[] TextFromProperties = ["target", "component", "field", "countOf", "format"];
    private static readonly string[] ClickProperties = ["target", "component", "operation", "argument"];
    private static readonly string[] ComponentProperties = ["type", "fields"];

    private readonly List<PreparedObject> _objects;

    // Each object by its parent's number (−1 at the root) and its name.
    private readonly Dictionary<ChildKey, PreparedObject> _byName;
    private readonly List<PathValue> _references = [];
    private readonly Dictionary<Shape, Shape> _shapes = [];
    private readonly List<(ClickPlan Click, PreparedObject Owner, JsonNode Target)> _clicks = [];
    private readonly List<(TextFromPlan Text, PreparedObject Owner, JsonNode Target)> _texts = [];

    // Every object has a "name": the file's count of them sizes the tables (a few more, from fields so named, do no harm).
    private SceneFileReader(int objects)
    {
        _objects = new List<PreparedObject>(objects);
        _byName = new Dictionary<ChildKey, PreparedObject>(objects, ChildKey.Comparer);
    }

    /// <exception cref="JsonFileException">The first problem in the file.</exception>
    public static PreparedScene Read(string name, int buildIndex, string file, JsonNode root)
    {
        var reader = new SceneFileReader(root.Tree.Uses("name"));
        var fields = new JsonFields(root, "the scene", SceneProperties);
        var roots = reader.ReadObjects(fields["objects"], null);
        reader.CheckPaths();
        return new PreparedScene(name, buildIndex, file, roots, reader._objects);
    }

    private PreparedObject[] ReadObjects(JsonNode? list, PreparedObject? parent)
    {
        if (list is not { IsNull: false } items)
        {
            return [];
        }

        if (items.Kind != JsonKind.Array)
        {
            throw new JsonFileException(items.Position, $"{(parent is null ? "\"objects\"" : $"\"children\" of '{parent}'")}: a list of objects is needed, not {items.Describe()}");
        }

        var objects = new PreparedObject[items.Items.Count];
        var i = 0;
        foreach (var item in items.Items)
        {
            objects[i++] = ReadObject(item, parent);
        }

        return objects;
    }

    private PreparedObject ReadObject(JsonNode node, PreparedObject? parent)
    {
        var where = parent is null ? new What("a root object") : new What("a child of '{0}'", parent);
        var f = new JsonFields(node, where, ObjectProperties);
        var name = f.RequiredName("name");
        if (name.Length == 0 || name.Contains('/', StringComparison.Ordinal))
        {
            throw new JsonFileException(f["name"]!.Value.Position, $"\"name\" of {where}: a name must not be empty nor hold '/', not \"{name}\"");
        }

        var key = new ChildKey(parent?.Index ?? -1, name);
        var obj = new PreparedObject(name, parent, _objects.Count);
        if (!_byName.TryAdd(key, obj))
        {
            throw new JsonFileException(f["name"]!.Value.Position, parent is null
                ? $"there is already a root object named '{name}'; names are unique among siblings"
                : $"'{parent}' already has a child named '{name}'; names are unique among siblings");
        }

        _objects.Add(obj);

        f.About(new What("object '{0}'", obj));
        var rotation = f.Vector3("rotation", Vector3.Zero);
        obj.Rotation = Euler.ToQuaternion(rotation.X, rotation.Y, rotation.Z);
        obj.Ui = ReadUi(f["ui"], obj);
        obj.Active = f.Bool("active", true);
        obj.Position = f.Vector3("position", Vector3.Zero);
        obj.Scale = f.Vector3("scale", Vector3.One);
        obj.Shape = ReadShape(f["shape"], obj);
        obj.Collider = ReadCollider(f["collider"], obj);
        obj.Body = f.Word<BodyKind>("body") ?? BodyKind.Static;
        obj.Camera = ReadCamera(f["camera"], obj);
        obj.Components = ReadComponents(f["components"], obj);
        obj.Children = ReadObjects(f["children"], obj);
        return obj;
    }

    private Shape? ReadShape(JsonNode? node, PreparedObject obj)
    {
        if (node is not { IsNull: false } shape)
        {
            return null;
        }

        var f = new JsonFields(shape, new What("\"shape\" of '{0}'", obj), ShapeProperties);
        var kind = f.Word<ShapeKind>("kind") ?? throw new JsonFileException(f.Position, $"\"shape\" of '{obj}' needs \"kind\" (box, sphere, cylinder or plane)");
        // Shapes are immutable, and most of a file's are alike: one record for all equal ones.
        var made = new Shape(kind, f.Vector3("size", Vector3.One), f.Color("color") ?? Rgba.White);
        return _shapes.TryAdd(made, made) ? made : _shapes[made];
    }

    private static ColliderPlan? ReadCollider(JsonNode? node, PreparedObject obj)
    {
        if (node is not { IsNull: false } collider)
        {
            return null;
        }

        var f = new JsonFields(collider, new What("\"collider\" of '{0}'", obj), ColliderProperties);
        return new ColliderPlan(f.Vector3("size", Vector3.One), f.Vector3("center", Vector3.Zero), f.Bool("trigger", false));
    }

    private static CameraPlan? ReadCamera(JsonNode? node, PreparedObject obj)
    {
        if (node is not { IsNull: false } camera)
        {
            return null;
        }

        var f = new JsonFields(camera, new What("\"camera\" of '{0}'", obj), CameraProperties);
        return new CameraPlan(f.Number("fov", 60, 1, 179), f.Bool("enabled", true));
    }

    private UiPlan? ReadUi(JsonNode? node, PreparedObject obj)
    {
        if (node is not { IsNull: false } ui)
        {
            return null;
        }

        var what = new What("\"ui\" of '{0}'", obj);
        var f = new JsonFields(ui, what, UiProperties);
        var kind = f.Word<UiKind>("kind") ?? throw new JsonFileException(f.Position, $"{what} needs \"kind\" (panel, label, button, slider or image)");
        ClickPlan? click = null;
        ClickPlan[]? more = null;
        if (f["onClick"] is { IsNull: false } onClick)
        {
            if (kind != UiKind.Button)
            {
                throw new JsonFileException(onClick.Position, $"{what}: only a button has \"onClick\", and this is a {kind.ToString().ToLowerInvariant()}");
            }

            // One operation, or a list of them run in order.
            if (onClick.Kind == JsonKind.Array)
            {
                if (onClick.Items.Count == 0)
                {
                    throw new JsonFileException(onClick.Position, $"{what}: \"onClick\" lists no operation; leave it out for a button that does nothing");
                }

                var clicks = new List<ClickPlan>();
                foreach (var item in onClick.Items)
                {
                    clicks.Add(ReadClick(item, obj));
                }

                click = clicks[0];
                more = [.. clicks.Skip(1)];
            }
            else
            {
                click = ReadClick(onClick, obj);
            }
        }

        return new UiPlan(kind, f.Text("text", "")!, f.Vector4("rect", Vector4.Zero), f.Color("color"), f.Number("fontSize", 0, 0, 1000),
            f.Bool("interactable", true), f.Number("value", 0, 0, 1), click, ReadTextFrom(f["textFrom"], kind, obj), more);
    }

    /// <summary>
    /// The optional "textFrom" of a label or a button: its text follows a component's field
    /// (see <see cref="BoundText"/>): { "target", "component", "field", "countOf", "format" }.
    /// </summary>
    private TextFromPlan? ReadTextFrom(JsonNode? node, UiKind kind, PreparedObject obj)
    {
        if (node is not { IsNull: false } textFrom)
        {
            return null;
        }

        var what = new What("\"textFrom\" of '{0}'", obj);
        if (kind is not (UiKind.Label or UiKind.Button))
        {
            throw new JsonFileException(textFrom.Position, $"{what}: only a label or a button shows a text, and this is a {kind.ToString().ToLowerInvariant()}");
        }

        var f = new JsonFields(textFrom, what, TextFromProperties);
        var target = f.RequiredText("target");
        var type = FindComponentType(f.RequiredText("component"), f["component"]!.Value);
        var field = f.RequiredText("field");
        var countOf = f.Text("countOf", null);
        var format = f.Text("format", null);
        try
        {
            BoundText.Validate(type.Type, field, countOf, format);
        }
        catch (ArgumentException e)
        {
            throw new JsonFileException(f.Position, $"{what}: {e.Message.Split(" (Parameter", 2)[0]}");
        }

        var plan = new TextFromPlan(target, type, field, countOf, format);
        _texts.Add((plan, obj, f["target"]!.Value));
        return plan;
    }

    private ClickPlan ReadClick(JsonNode node, PreparedObject obj)
    {
        var what = new What("\"onClick\" of '{0}'", obj);
        var f = new JsonFields(node, what, ClickProperties);
        var target = f.RequiredText("target");
        var typeName = f.RequiredText("component");
        var type = FindComponentType(typeName, f["component"]!.Value);
        var operationName = f.RequiredText("operation");
        var operation = type.FindOperation(operationName)
            ?? throw new JsonFileException(f["operation"]!.Value.Position, $"{what}: {type.Name} has no operation '{operationName}'; its operations are {type.OperationNames()}{NameHints.DidYouMean(operationName, type.Operations.Select(o => o.Name))}");

        var argumentNode = f["argument"];
        PreparedValue argument;
        string argumentText;
        if (operation.ParameterType is not { } parameter)
        {
            if (argumentNode is { IsNull: false } given)
            {
                throw new JsonFileException(given.Position, $"{what}: {type.Name}.{operation.Name} takes no argument");
            }

            argument = PreparedValue.Of(null);
            argumentText = "";
        }
        else if (argumentNode is not { IsNull: false } given)
        {
            argument = PreparedValue.Of(ValueConverter.DefaultArgument(parameter));
            argumentText = "";
        }
        else
        {
            var converter = ValueConverter.For(parameter)
                ?? throw new JsonFileException(given.Position, $"{what}: {type.Name}.{operation.Name} takes a {parameter.Name}, which a button cannot pass");
            argument = converter.Read(given, $"\"argument\" of {what} ({type.Name}.{operation.Name} takes {converter.Expected})");
            argument.CollectPaths(_references);
            argumentText = given.Kind == JsonKind.String ? given.Text! : given.Text ?? given.Kind.ToString().ToLowerInvariant();
        }

        var click = new ClickPlan(target, type, operation, argument, argumentText);
        _clicks.Add((click, obj, f["target"]!.Value));
        return click;
    }

    private PreparedComponent[] ReadComponents(JsonNode? list, PreparedObject obj)
    {
        if (list is not { IsNull: false } items)
        {
            return [];
        }

        if (items.Kind != JsonKind.Array)
        {
            throw new JsonFileException(items.Position, $"\"components\" of '{obj}': a list of components is needed, not {items.Describe()}");
        }

        var components = new PreparedComponent[items.Items.Count];
        var i = 0;
        foreach (var item in items.Items)
        {
            components[i++] = ReadComponent(item, obj);
        }

        return components;
    }

    private PreparedComponent ReadComponent(JsonNode node, PreparedObject obj)
    {
        var f = new JsonFields(node, new What("a component of '{0}'", obj), ComponentProperties);
        var type = FindComponentType(f.RequiredText("type"), f["type"]!.Value);
        if (!Constructible.GetOrAdd(type.Type, static t => t.GetConstructor(Type.EmptyTypes) is not null))
        {
            throw new JsonFileException(f["type"]!.Value.Position, $"the component type {type.Name} has no public constructor without parameters");
        }

        if (f["fields"] is not { IsNull: false } values)
        {
            return new PreparedComponent(type, []);
        }

        if (values.Kind != JsonKind.Object)
        {
            throw new JsonFileException(values.Position, $"\"fields\" of {new What("{0} on '{1}'", type.Name, obj)}: an object {{ \"Field\": value, ... }} is needed, not {values.Describe()}");
        }

        var fields = new PreparedField[values.Properties.Count];
        var i = 0;
        foreach (var p in values.Properties)
        {
            var field = type.FindField(p.Name)
                ?? throw new JsonFileException(p.Position, $"{type.Name} has no field '{p.Name}'; {FieldList(type)}{NameHints.DidYouMean(p.Name, type.Fields.Select(x => x.Name))}");
            if (field.IsInitOnly)
            {
                throw new JsonFileException(p.Position, $"the field '{p.Name}' of {type.Name} is read-only");
            }

            var converter = ValueConverter.For(field.FieldType)
                ?? throw new JsonFileException(p.Position, $"the field '{p.Name}' of {type.Name} is a {field.FieldType.Name}, which scene files cannot set");
            var value = converter.Read(p.Value, new What("field '{0}' of {1} on '{2}'", p.Name, type.Name, obj));
            value.CollectPaths(_references);
            fields[i++] = new PreparedField(field, value);
        }

        return new PreparedComponent(type, fields);
    }

    private static string FieldList(ComponentTypeInfo type) =>
        type.Fields.Count == 0 ? "it has no public fields" : $"its fields are {type.FieldNames()}";

    private static ComponentTypeInfo FindComponentType(string name, JsonNode at)
    {
        if (ComponentTypeInfo.FindType(name) is { } type)
        {
            return ComponentTypeInfo.Of(type);
        }

        var close = NameHints.Closest(name, ComponentTypeInfo.ComponentTypes().Select(t => t.Name), most: 5);
        throw new JsonFileException(at.Position, close.Count == 0
            ? $"unknown component type '{name}'"
            : $"unknown component type '{name}'; close names: {string.Join(", ", close)}");
    }

    /// <summary>Every path of the file names an object of the file that carries what it must.</summary>
    private void CheckPaths()
    {
        foreach (var r in _references)
        {
            var obj = Find(r.Path, r.Kind, out var problem) ?? throw new JsonFileException(r.Position, problem!);
            r.Found(obj.Index);
        }

        foreach (var (click, owner, at) in _clicks)
        {
            click.Target = CheckTarget(click.TargetPath, click.Component, at, new What("\"target\" of the button '{0}'", owner),
                () => $"the button '{owner}' is bound to {click.Component.Name}.{click.Operation.Name} on '{click.TargetPath}'");
        }

        foreach (var (text, owner, at) in _texts)
        {
            text.Target = CheckTarget(text.TargetPath, text.Component, at, new What("\"target\" of the text of '{0}'", owner),
                () => $"the text of '{owner}' follows {text.Component.Name}.{text.Field} on '{text.TargetPath}'");
        }
    }

    /// <summary>The number of the object that a binding's target names; it must carry the component.</summary>
    private int CheckTarget(string path, ComponentTypeInfo component, JsonNode at, What target, Func<string> binding)
    {
        var obj = Find(path, ReferenceKind.Object, out var problem) ?? throw new JsonFileException(at.Position, $"{target}: {problem}");
        return Carries(obj, component) ? obj.Index : throw new JsonFileException(at.Position, $"{binding()}, which has no {component.Name} component");
    }

    private static bool Carries(PreparedObject obj, ComponentTypeInfo type)
    {
        foreach (var c in obj.Components)
        {
            if (c.Type == type)
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>The object a path names if it carries what the kind needs; else null, and the problem.</summary>
    private PreparedObject? Find(string path, ReferenceKind kind, out string? problem)
    {
        PreparedObject? obj = null;
        var byName = _byName.GetAlternateLookup<ChildKey.OfSpan>();
        foreach (var range in path.AsSpan().Split('/'))
        {
            if (!byName.TryGetValue(new ChildKey.OfSpan(obj?.Index ?? -1, path.AsSpan()[range]), out obj))
            {
                problem = $"the path '{path}' names no object of this scene{NameHints.DidYouMean(path, _objects.Select(o => o.Path))}";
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

/// <summary>An object's parent's number (−1 at the root) and its name; paths are looked up a name at a time without making texts.</summary>
internal readonly record struct ChildKey(int Parent, string Name)
{
    public static readonly IEqualityComparer<ChildKey> Comparer = new KeyComparer();

    /// <summary>The same key with the name as a part of a longer text (a path).</summary>
    public readonly ref struct OfSpan(int parent, ReadOnlySpan<char> name)
    {
        public int Parent { get; } = parent;

        public ReadOnlySpan<char> Name { get; } = name;
    }

    private sealed class KeyComparer : IEqualityComparer<ChildKey>, IAlternateEqualityComparer<OfSpan, ChildKey>
    {
        public bool Equals(ChildKey x, ChildKey y) => x.Parent == y.Parent && string.Equals(x.Name, y.Name, StringComparison.Ordinal);

        public int GetHashCode(ChildKey key) => HashCode.Combine(key.Parent, string.GetHashCode(key.Name.AsSpan(), StringComparison.Ordinal));

        public bool Equals(OfSpan alternate, ChildKey other) => alternate.Parent == other.Parent && alternate.Name.SequenceEqual(other.Name);

        public int GetHashCode(OfSpan alternate) => HashCode.Combine(alternate.Parent, string.GetHashCode(alternate.Name, StringComparison.Ordinal));

        public ChildKey Create(OfSpan alternate) => new(alternate.Parent, alternate.Name.ToString());
    }
}

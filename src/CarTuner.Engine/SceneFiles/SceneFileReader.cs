using System.Collections.Concurrent;
using System.Numerics;

namespace CarTuner.Engine;

/// <summary>
/// Reads a scene file into a <see cref="PreparedScene"/>, checking all of it: properties, parts,
/// component types, field names and values, object paths and button bindings. The first problem
/// found rejects the file with its line.
/// </summary>
internal sealed class SceneFileReader
{
    // Reflection once per type: whether scene building can make the component.
    private static readonly ConcurrentDictionary<Type, bool> Constructible = new();

    private static readonly string[] ObjectProperties = ["name", "active", "position", "rotation", "scale", "shape", "collider", "body", "camera", "ui", "components", "children"];

    private readonly Dictionary<string, PreparedObject> _byPath = new(StringComparer.Ordinal);
    private readonly List<PathReference> _references = [];
    private readonly List<(ClickPlan Click, string Owner)> _clicks = [];
    private readonly List<(TextFromPlan Text, string Owner)> _texts = [];

    private SceneFileReader()
    {
    }

    /// <exception cref="JsonFileException">The first problem in the file.</exception>
    public static PreparedScene Read(string name, int buildIndex, string file, JsonNode root)
    {
        var reader = new SceneFileReader();
        var fields = new JsonFields(root, "the scene", "objects");
        var roots = reader.ReadObjects(fields["objects"], null);
        reader.CheckPaths();
        return new PreparedScene(name, buildIndex, file, roots);
    }

    private PreparedObject[] ReadObjects(JsonNode? list, string? parentPath)
    {
        if (list is null || list.IsNull)
        {
            return [];
        }

        if (list.Kind != JsonKind.Array)
        {
            throw new JsonFileException(list.Position, $"{(parentPath is null ? "\"objects\"" : $"\"children\" of '{parentPath}'")}: a list of objects is needed, not {list.Describe()}");
        }

        var objects = new PreparedObject[list.Items.Count];
        for (var i = 0; i < objects.Length; i++)
        {
            objects[i] = ReadObject(list.Items[i], parentPath);
        }

        return objects;
    }

    private PreparedObject ReadObject(JsonNode node, string? parentPath)
    {
        var where = parentPath is null ? "a root object" : $"a child of '{parentPath}'";
        var f = new JsonFields(node, where, ObjectProperties);
        var name = f.RequiredText("name");
        if (name.Length == 0 || name.Contains('/', StringComparison.Ordinal))
        {
            throw new JsonFileException(f["name"]!.Position, $"\"name\" of {where}: a name must not be empty nor hold '/', not \"{name}\"");
        }

        var path = parentPath is null ? name : $"{parentPath}/{name}";
        if (_byPath.ContainsKey(path))
        {
            throw new JsonFileException(f["name"]!.Position, parentPath is null
                ? $"there is already a root object named '{name}'; names are unique among siblings"
                : $"'{parentPath}' already has a child named '{name}'; names are unique among siblings");
        }

        f = new JsonFields(node, $"object '{path}'", ObjectProperties);
        var rotation = f.Vector3("rotation", Vector3.Zero);
        var ui = ReadUi(f["ui"], path);
        var obj = new PreparedObject(
            name,
            path,
            f.Bool("active", true),
            f.Vector3("position", Vector3.Zero),
            Euler.ToQuaternion(rotation.X, rotation.Y, rotation.Z),
            f.Vector3("scale", Vector3.One),
            ReadShape(f["shape"], path),
            ReadCollider(f["collider"], path),
            f.Word<BodyKind>("body") ?? BodyKind.Static,
            ReadCamera(f["camera"], path),
            ui,
            ReadComponents(f["components"], path),
            []);
        _byPath[path] = obj;
        var children = ReadObjects(f["children"], path);
        obj = obj with { Children = children };
        _byPath[path] = obj;
        return obj;
    }

    private static Shape? ReadShape(JsonNode? node, string path)
    {
        if (node is null || node.IsNull)
        {
            return null;
        }

        var f = new JsonFields(node, $"\"shape\" of '{path}'", "kind", "size", "color");
        var kind = f.Word<ShapeKind>("kind") ?? throw new JsonFileException(f.Position, $"\"shape\" of '{path}' needs \"kind\" (box, sphere, cylinder or plane)");
        return new Shape(kind, f.Vector3("size", Vector3.One), f.Color("color") ?? Rgba.White);
    }

    private static ColliderPlan? ReadCollider(JsonNode? node, string path)
    {
        if (node is null || node.IsNull)
        {
            return null;
        }

        var f = new JsonFields(node, $"\"collider\" of '{path}'", "size", "center", "trigger");
        return new ColliderPlan(f.Vector3("size", Vector3.One), f.Vector3("center", Vector3.Zero), f.Bool("trigger", false));
    }

    private static CameraPlan? ReadCamera(JsonNode? node, string path)
    {
        if (node is null || node.IsNull)
        {
            return null;
        }

        var f = new JsonFields(node, $"\"camera\" of '{path}'", "fov", "enabled");
        return new CameraPlan(f.Number("fov", 60, 1, 179), f.Bool("enabled", true));
    }

    private UiPlan? ReadUi(JsonNode? node, string path)
    {
        if (node is null || node.IsNull)
        {
            return null;
        }

        var what = $"\"ui\" of '{path}'";
        var f = new JsonFields(node, what, "kind", "text", "rect", "color", "fontSize", "interactable", "value", "onClick", "textFrom");
        var kind = f.Word<UiKind>("kind") ?? throw new JsonFileException(f.Position, $"{what} needs \"kind\" (panel, label, button, slider or image)");
        ClickPlan? click = null;
        if (f["onClick"] is { IsNull: false } onClick)
        {
            if (kind != UiKind.Button)
            {
                throw new JsonFileException(onClick.Position, $"{what}: only a button has \"onClick\", and this is a {kind.ToString().ToLowerInvariant()}");
            }

            click = ReadClick(onClick, path);
        }

        return new UiPlan(kind, f.Text("text", "")!, f.Vector4("rect", Vector4.Zero), f.Color("color"), f.Number("fontSize", 0, 0, 1000),
            f.Bool("interactable", true), f.Number("value", 0, 0, 1), click, ReadTextFrom(f["textFrom"], kind, path));
    }

    /// <summary>
    /// The optional "textFrom" of a label or a button: its text follows a component's field
    /// (see <see cref="BoundText"/>): { "target", "component", "field", "countOf", "format" }.
    /// </summary>
    private TextFromPlan? ReadTextFrom(JsonNode? node, UiKind kind, string path)
    {
        if (node is null || node.IsNull)
        {
            return null;
        }

        var what = $"\"textFrom\" of '{path}'";
        if (kind is not (UiKind.Label or UiKind.Button))
        {
            throw new JsonFileException(node.Position, $"{what}: only a label or a button shows a text, and this is a {kind.ToString().ToLowerInvariant()}");
        }

        var f = new JsonFields(node, what, "target", "component", "field", "countOf", "format");
        var target = f.RequiredText("target");
        var type = FindComponentType(f.RequiredText("component"), f["component"]!.Position);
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

        var plan = new TextFromPlan(target, type, field, countOf, format, f["target"]!.Position);
        _texts.Add((plan, path));
        return plan;
    }

    private ClickPlan ReadClick(JsonNode node, string path)
    {
        var what = $"\"onClick\" of '{path}'";
        var f = new JsonFields(node, what, "target", "component", "operation", "argument");
        var target = f.RequiredText("target");
        var typeName = f.RequiredText("component");
        var type = FindComponentType(typeName, f["component"]!.Position);
        var operationName = f.RequiredText("operation");
        var operation = type.FindOperation(operationName)
            ?? throw new JsonFileException(f["operation"]!.Position, $"{what}: {type.Name} has no operation '{operationName}'; its operations are {type.OperationNames()}{NameHints.DidYouMean(operationName, type.Operations.Select(o => o.Name))}");

        var argumentNode = f["argument"];
        PreparedValue argument;
        string argumentText;
        if (operation.ParameterType is not { } parameter)
        {
            if (argumentNode is { IsNull: false })
            {
                throw new JsonFileException(argumentNode.Position, $"{what}: {type.Name}.{operation.Name} takes no argument");
            }

            argument = PreparedValue.Of(null);
            argumentText = "";
        }
        else if (argumentNode is null || argumentNode.IsNull)
        {
            argument = PreparedValue.Of(ValueConverter.DefaultArgument(parameter));
            argumentText = "";
        }
        else
        {
            var converter = ValueConverter.For(parameter)
                ?? throw new JsonFileException(argumentNode.Position, $"{what}: {type.Name}.{operation.Name} takes a {parameter.Name}, which a button cannot pass");
            argument = converter.Read(argumentNode, $"\"argument\" of {what} ({type.Name}.{operation.Name} takes {converter.Expected})");
            argument.CollectReferences(_references);
            argumentText = argumentNode.Kind == JsonKind.String ? argumentNode.Text! : argumentNode.Text ?? argumentNode.Kind.ToString().ToLowerInvariant();
        }

        var click = new ClickPlan(target, type, operation, argument, argumentText, f["target"]!.Position);
        _clicks.Add((click, path));
        return click;
    }

    private PreparedComponent[] ReadComponents(JsonNode? list, string path)
    {
        if (list is null || list.IsNull)
        {
            return [];
        }

        if (list.Kind != JsonKind.Array)
        {
            throw new JsonFileException(list.Position, $"\"components\" of '{path}': a list of components is needed, not {list.Describe()}");
        }

        return [.. list.Items.Select(item => ReadComponent(item, path))];
    }

    private PreparedComponent ReadComponent(JsonNode node, string path)
    {
        var f = new JsonFields(node, $"a component of '{path}'", "type", "fields");
        var type = FindComponentType(f.RequiredText("type"), f["type"]!.Position);
        if (!Constructible.GetOrAdd(type.Type, static t => t.GetConstructor(Type.EmptyTypes) is not null))
        {
            throw new JsonFileException(f["type"]!.Position, $"the component type {type.Name} has no public constructor without parameters");
        }

        var fields = new List<PreparedField>();
        if (f["fields"] is { IsNull: false } values)
        {
            var owner = $"{type.Name} on '{path}'";
            if (values.Kind != JsonKind.Object)
            {
                throw new JsonFileException(values.Position, $"\"fields\" of {owner}: an object {{ \"Field\": value, ... }} is needed, not {values.Describe()}");
            }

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
                var value = converter.Read(p.Value, $"field '{p.Name}' of {owner}");
                value.CollectReferences(_references);
                fields.Add(new PreparedField(field, value));
            }
        }

        return new PreparedComponent(type, fields, f.Position);
    }

    private static string FieldList(ComponentTypeInfo type) =>
        type.Fields.Count == 0 ? "it has no public fields" : $"its fields are {type.FieldNames()}";

    private static ComponentTypeInfo FindComponentType(string name, TextPosition position)
    {
        if (ComponentTypeInfo.FindType(name) is { } type)
        {
            return ComponentTypeInfo.Of(type);
        }

        var close = NameHints.Closest(name, ComponentTypeInfo.ComponentTypes().Select(t => t.Name), most: 5);
        throw new JsonFileException(position, close.Count == 0
            ? $"unknown component type '{name}'"
            : $"unknown component type '{name}'; close names: {string.Join(", ", close)}");
    }

    /// <summary>Every path of the file names an object of the file that carries what it must.</summary>
    private void CheckPaths()
    {
        foreach (var r in _references)
        {
            if (Problem(r.Path, r.Kind) is { } problem)
            {
                throw new JsonFileException(r.Position, problem);
            }
        }

        foreach (var (click, owner) in _clicks)
        {
            if (Problem(click.TargetPath, ReferenceKind.Object) is { } problem)
            {
                throw new JsonFileException(click.Position, $"\"target\" of the button '{owner}': {problem}");
            }

            if (!_byPath[click.TargetPath].Components.Any(c => c.Type == click.Component))
            {
                throw new JsonFileException(click.Position, $"the button '{owner}' is bound to {click.Component.Name}.{click.Operation.Name} on '{click.TargetPath}', which has no {click.Component.Name} component");
            }
        }

        foreach (var (text, owner) in _texts)
        {
            if (Problem(text.TargetPath, ReferenceKind.Object) is { } problem)
            {
                throw new JsonFileException(text.Position, $"\"target\" of the text of '{owner}': {problem}");
            }

            if (!_byPath[text.TargetPath].Components.Any(c => c.Type == text.Component))
            {
                throw new JsonFileException(text.Position, $"the text of '{owner}' follows {text.Component.Name}.{text.Field} on '{text.TargetPath}', which has no {text.Component.Name} component");
            }
        }
    }

    private string? Problem(string path, ReferenceKind kind)
    {
        if (!_byPath.TryGetValue(path, out var obj))
        {
            return $"the path '{path}' names no object of this scene{NameHints.DidYouMean(path, _byPath.Keys)}";
        }

        var (carries, part) = kind switch
        {
            ReferenceKind.Object => (true, ""),
            ReferenceKind.Camera => (obj.Camera is not null, "camera"),
            ReferenceKind.Slider => (obj.Ui?.Kind == UiKind.Slider, "slider"),
            _ => (obj.Collider is not null, "collider"),
        };
        return carries ? null : $"'{path}' carries no {part}; the path of an object with a {part} is needed";
    }
}

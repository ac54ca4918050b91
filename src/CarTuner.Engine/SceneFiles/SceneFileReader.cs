using System.Collections.Concurrent;
using System.Numerics;
using CarTuner.Engine.Runtime;
using CarTuner.Engine.Scenes;

namespace CarTuner.Engine.SceneFiles;

/// <summary>
/// Reads a scene file into a <see cref="PreparedScene"/>, or a shared tree file into a
/// <see cref="SharedTree"/>, checking all of it: properties, parts, component types, field names and
/// values, object paths and button bindings. The first problem found rejects the file with its
/// line. An instance of a shared tree sees the shared tree's checked objects at its numbers (copied
/// where asked for, see <see cref="ObjectTable"/>), with the instance's own keys and overrides read here.
/// </summary>
/// <remarks>
/// A good file is read without making text that only a message would need: subjects of messages
/// are <see cref="MessageSubject"/>s, objects' paths are made from their parents when asked for, and
/// positions are worked out from the file only for the message.
/// </remarks>
internal sealed class SceneFileReader
{
    // Reflection once per type: whether scene building can make the component.
    private static readonly ConcurrentDictionary<Type, bool> Constructible = new();

    // "$schema" names the JSON Schema an editor completes and checks the file with; the game ignores it.
    private static readonly string[] SceneProperties = ["$schema", "objects", "environment"];
    private static readonly string[] ObjectProperties = ["name", "active", "position", "rotation", "scale", "shape", "collider", "body", "camera", "ui", "components", "children", "prefab", "overrides", "mirrorOf"];

    // A mirrored object is its sibling reflected, and gives nothing of its own.
    private static readonly string[] MirrorProperties = ["name", "mirrorOf"];

    // A shared tree file's root object may name its schema too.
    internal static readonly string[] SharedTreeRootProperties = [.. ObjectProperties, "$schema"];

    // What an override may replace on an object of a shared tree.
    private static readonly string[] OverrideProperties = ["active", "position", "rotation", "scale", "shape", "collider", "body", "camera", "ui", "components"];

    // What an instance carries only through its shared tree (or an override of its root).
    private static readonly string[] SharedTreeOnly = ["shape", "collider", "body", "camera", "ui", "components"];
    private static readonly string[] ShapeProperties = ["kind", "size", "color", "castShadow"];
    private static readonly string[] ColliderProperties = ["size", "center", "trigger"];
    private static readonly string[] CameraProperties = ["fov", "enabled"];
    private static readonly string[] UiProperties = ["kind", "text", "rect", "color", "fontSize", "interactable", "value", "onClick", "textFrom"];
    private static readonly string[] UiOverrideProperties = ["kind", "text", "rect", "color", "fontSize", "interactable", "value"];
    private static readonly string[] TextFromProperties = ["target", "component", "field", "countOf", "format"];
    private static readonly string[] ClickProperties = ["target", "component", "operation", "argument"];
    private static readonly string[] ComponentProperties = ["type", "fields"];

    private readonly ObjectTable _objects;

    // Each object by its parent's number (−1 at the root) and its name.
    private readonly Dictionary<ChildKey, PreparedObject> _byName;
    private readonly List<PathValue> _references = [];
    private readonly Dictionary<Shape, Shape> _shapes = [];
    private readonly List<(ClickPlan Click, PreparedObject Owner, JsonNode Target)> _clicks = [];
    private readonly List<(TextFromPlan Text, PreparedObject Owner, JsonNode Target)> _texts = [];

    // Bindings without a target that nothing of this shared tree carries: what instances it looks above the instance.
    private readonly List<OpenBinding> _open = [];

    // Instances of shared trees with such bindings, each looked above once the file is read.
    private readonly List<(PreparedObject Root, SharedTree SharedTree, JsonNode At)> _openInstances = [];

    // The shared tree file being read (for messages about its open bindings); null for a scene.
    private string? _file;

    // The scene file being read; null for a shared tree.
    private string? _sceneFile;

    // Mirrored objects of this file and of the instances in it, each with the object it reflects (numbers of this file).
    private readonly List<(int Mirror, int Source)> _mirrors = [];

    // Paths given in overrides: found as this file's other paths are, kept relative to the overridden object's base.
    private readonly List<(PathValue Value, int Base)> _overridePaths = [];

    private readonly SharedTreeLibrary? _sharedTrees;

    // The shared trees being read, outermost first: the one this reader reads is the last.
    private readonly IReadOnlyList<string> _chain;

    // Where this file's paths start: the scene root (null), or the shared tree's root object.
    private PreparedObject? _pathRoot;

    // In a shared tree only: where each object stands, for messages about overrides of it.
    // An instance's objects stand where the instance does: one entry for the run of them, by its first number.
    private List<(int Index, TextPosition Position)>? _positions;

    private readonly SceneLimits _limits;

    // How many levels below the file's root its deepest object stands, instances' objects counted.
    private int _deepest;

    // Every object has a "name": the file's count of them sizes the tables (a few more, from fields so named, do no harm).
    private SceneFileReader(int objects, SharedTreeLibrary? sharedTrees, IReadOnlyList<string> chain)
    {
        _limits = sharedTrees?.Limits ?? SceneLimits.Default;
        _objects = new ObjectTable(objects);
        _byName = new Dictionary<ChildKey, PreparedObject>(objects, ChildKey.Comparer);
        _sharedTrees = sharedTrees;
        _chain = chain;
    }

    /// <param name="sharedTrees">Where the scene's instances find their shared trees; null where the scene may use none.</param>
    /// <exception cref="JsonFileException">The first problem in the file.</exception>
    public static PreparedScene Read(string name, int buildIndex, string file, JsonNode root, SharedTreeLibrary? sharedTrees = null)
    {
        var reader = new SceneFileReader(root.Tree.Uses("name"), sharedTrees, []) { _sceneFile = file };
        var fields = new JsonFields(root, "the scene", SceneProperties);
        _ = fields.Text("$schema"); // a text when given, else the file is refused
        var roots = reader.ReadObjects(fields["objects"], null);
        reader.CheckPaths();
        return new PreparedScene(name, buildIndex, file, roots, reader._objects) { Environment = EnvironmentReader.Read(fields["environment"]) };
    }

    /// <summary>Reads a shared tree file: one object (its root), whose paths start at that root.</summary>
    /// <exception cref="JsonFileException">The first problem in the file.</exception>
    public static SharedTree ReadSharedTree(string name, string file, JsonNode root, SharedTreeLibrary sharedTrees, IReadOnlyList<string> chain)
    {
        var reader = new SceneFileReader(root.Tree.Uses("name"), sharedTrees, chain) { _positions = [], _file = file };
        reader.ReadObject(root, null);
        reader.CheckPaths();
        return new SharedTree(name, file, reader._objects, reader._positions) { OpenBindings = [.. reader._open], Mirrors = [.. reader._mirrors], Depth = reader._deepest };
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
        var where = parent is null ? new MessageSubject(_positions is null ? "a root object" : "the prefab's root object") : new MessageSubject("a child of '{0}'", parent);
        var sharedTreeRoot = parent is null && _positions is not null;
        var f = new JsonFields(node, where, sharedTreeRoot ? SharedTreeRootProperties : ObjectProperties);
        if (sharedTreeRoot)
        {
            _ = f.Text("$schema"); // a text when given, else the file is refused
        }

        var name = f.RequiredText("name");
        if (name.Length == 0 || name.Contains('/', StringComparison.Ordinal))
        {
            throw new JsonFileException(f["name"]!.Value.Position, $"\"name\" of {where}: a name must not be empty nor hold '/', not \"{name}\"");
        }

        if (f["prefab"] is not null)
        {
            return ReadInstance(ref f, name, node, parent, where);
        }

        if (f["overrides"] is { } overrides)
        {
            throw new JsonFileException(overrides.Position, $"{where}: only an instance of a prefab (\"prefab\": NAME) has \"overrides\"");
        }

        if (f["mirrorOf"] is not null)
        {
            return ReadMirror(node, name, parent, where);
        }

        var obj = Add(new PreparedObject(name, parent, _objects.Count), f, node);
        f.About(new MessageSubject("object '{0}'", obj));
        var rotation = f.Vector3("rotation", Vector3.Zero);
        obj.Rotation = Euler.ToQuaternion(rotation.X, rotation.Y, rotation.Z);
        obj.Ui = ReadUi(f["ui"], obj);
        obj.Active = f.Bool("active", true);
        obj.Position = f.Vector3("position", Vector3.Zero);
        obj.Scale = f.Vector3("scale", Vector3.One);
        obj.Shape = ReadShape(f["shape"], obj, null);
        obj.Collider = ReadCollider(f["collider"], obj, null);
        obj.Body = f.Word<BodyKind>("body") ?? BodyKind.Static;
        obj.Camera = ReadCamera(f["camera"], obj, null);
        obj.Components = ReadComponents(f["components"], obj);
        obj.Children = ReadObjects(f["children"], obj);
        return obj;
    }

    /// <summary>
    /// Takes an object of the file into the tables, or the root of an instance of
    /// <paramref name="sharedTree"/> with the shared tree's objects after it; its name must be new
    /// among its siblings (an instance's own children's among the shared tree's children too).
    /// </summary>
    private PreparedObject Add(PreparedObject obj, in JsonFields f, JsonNode node, SharedTree? sharedTree = null)
    {
        CheckLimits(obj, f, node, sharedTree);
        if (!_byName.TryAdd(new ChildKey(obj.Parent?.Index ?? -1, obj.Name), obj) || obj.Parent?.HasSharedChild(obj.Name) == true)
        {
            throw new JsonFileException(f["name"]!.Value.Position, obj.Parent is null
                ? $"there is already a root object named '{obj.Name}'; names are unique among siblings"
                : $"'{obj.Parent}' already has a child named '{obj.Name}'; names are unique among siblings");
        }

        // Messages about an object of an instance point at the instance.
        _positions?.Add((obj.Index, node.Position));
        if (sharedTree is null)
        {
            _objects.Add(obj);
        }
        else
        {
            _objects.AddInstance(obj, sharedTree.Objects);
        }

        if (_positions is not null && obj.Parent is null)
        {
            _pathRoot = obj;
        }

        return obj;
    }

    /// <summary>
    /// The file stays within the limits with <paramref name="obj"/> (and <paramref name="sharedTree"/>'s
    /// objects when it is an instance's root), which are not in the tables yet.
    /// </summary>
    private void CheckLimits(PreparedObject obj, in JsonFields f, JsonNode node, SharedTree? sharedTree)
    {
        var deepest = obj.Depth + (sharedTree?.Depth ?? 0);
        if (deepest > _limits.ObjectDepth)
        {
            throw new JsonFileException(node.Position, sharedTree is null
                ? $"'{obj}' stands {SceneLimits.Number(deepest)} levels below the root, deeper than the {SceneLimits.Number(_limits.ObjectDepth)} a scene allows"
                : $"the instance '{obj}' of the prefab \"{sharedTree.Name}\" takes objects {SceneLimits.Number(deepest)} levels below the root, deeper than the {SceneLimits.Number(_limits.ObjectDepth)} a scene allows{Through(sharedTree)}");
        }

        _deepest = Math.Max(_deepest, deepest);
        var count = (long)_objects.Count + (sharedTree?.Objects.Count ?? 1);
        if (count > _limits.Objects)
        {
            throw new JsonFileException(sharedTree is null ? node.Position : f["prefab"]!.Value.Position, sharedTree is null
                ? $"'{obj}' is object {SceneLimits.Number(count)} of this {(_positions is null ? "scene" : "prefab")}, more than the {SceneLimits.Number(_limits.Objects)} a scene may hold"
                : $"the instance '{obj}' of the prefab \"{sharedTree.Name}\" ({SceneLimits.Number(sharedTree.Objects.Count)} objects) takes this {(_positions is null ? "scene" : "prefab")} to {SceneLimits.Number(count)} objects, more than the {SceneLimits.Number(_limits.Objects)} a scene may hold{Through(sharedTree)}");
        }
    }

    // The shared trees that multiply: those being read, outermost first, and the one instanced.
    private string Through(SharedTree sharedTree) => _chain.Count == 0 ? "" : $"; the instances multiply through {SceneLimits.Chain([.. _chain, sharedTree.Name])}";

    /// <summary>
    /// An instance of a shared tree: the shared tree's objects in place of this one, with the
    /// instance's name, active, position, rotation and scale on the root, its overrides on the
    /// objects they name, and its own children after the root's.
    /// </summary>
    private PreparedObject ReadInstance(ref JsonFields f, string name, JsonNode node, PreparedObject? parent, MessageSubject where)
    {
        var sharedTreeName = f.RequiredText("prefab");
        foreach (var key in SharedTreeOnly)
        {
            if (f[key] is { } given)
            {
                throw new JsonFileException(given.Position, $"{where} is an instance of the prefab \"{sharedTreeName}\", which gives its \"{key}\"; change it with \"overrides\": {{ \"\": {{ \"{key}\": ... }} }}");
            }
        }

        if (_sharedTrees is null)
        {
            throw new JsonFileException(f["prefab"]!.Value.Position, $"{where}: prefabs cannot be used here");
        }

        SharedTree sharedTree;
        try
        {
            if (Deferrable(f, parent) && ReadLater(f, name, node, parent, sharedTreeName) is { } standIn)
            {
                return standIn;
            }

            sharedTree = _sharedTrees.Get(sharedTreeName, _chain);
        }
        catch (SceneLoadException e)
        {
            throw new JsonFileException(f["prefab"]!.Value.Position, $"the prefab \"{sharedTreeName}\": {e.Message}");
        }

        // The shared tree's objects are seen at the next numbers, copied only where asked for.
        var offset = _objects.Count;
        var root = sharedTree.Objects[0].CopyAs(name, parent, offset);
        Add(root, f, node, sharedTree);
        if (sharedTree.OpenBindings.Length > 0)
        {
            _openInstances.Add((root, sharedTree, node));
        }

        foreach (var (mirror, source) in sharedTree.Mirrors)
        {
            _mirrors.Add((offset + mirror, offset + source));
        }

        f.About(new MessageSubject("the instance '{0}' of the prefab \"{1}\"", root, sharedTreeName));
        ReplacePlacement(f, root);

        if (f["overrides"] is { IsNull: false } overrides)
        {
            ReadOverrides(overrides, sharedTree, root);
        }

        if (f["children"] is { IsNull: false })
        {
            root.Children = [.. root.Children, .. ReadObjects(f["children"], root)];
        }

        return root;
    }

    /// <summary>
    /// Whether an instance may wait to be read: one of a scene (shared trees are read whole) that
    /// gives nothing but its name and placement, below no object the file hides.
    /// </summary>
    private bool Deferrable(in JsonFields f, PreparedObject? parent)
    {
        return _sceneFile is not null && f["overrides"] is not { IsNull: false } && f["children"] is not { IsNull: false }
            && (f["active"] is not { Kind: JsonKind.True } || !Visible(parent));
    }

    /// <summary>
    /// The stand-in of a hidden instance whose shared tree is read when first needed
    /// (<see cref="DeferredInstance"/>), or null where the instance is shown or its root not plain.
    /// </summary>
    private PreparedObject? ReadLater(in JsonFields f, string name, JsonNode node, PreparedObject? parent, string sharedTreeName)
    {
        if (_sharedTrees!.IsRead(sharedTreeName))
        {
            return null;
        }

        var root = _sharedTrees.Root(sharedTreeName);
        var given = new Placement(
            f["active"] is null ? null : f.Bool("active", true),
            f["position"] is null ? null : f.Vector3("position", Vector3.Zero),
            f["rotation"] is null ? null : Rotation(f),
            f["scale"] is null ? null : f.Vector3("scale", Vector3.One));
        var hidden = !(given.Active ?? root.Active) || !Visible(parent);
        if (!hidden || !root.Plain)
        {
            return null;
        }

        var at = f["prefab"]!.Value.Position;
        var deferred = new DeferredInstance(_sharedTrees, root, $"{_sceneFile}:{at}", at, given);
        var standIn = DeferredInstance.StandIn(name, parent, _objects.Count, root, given, deferred);
        Add(standIn, f, node);
        return standIn;
    }

    private static bool Visible(PreparedObject? obj)
    {
        for (var p = obj; p is not null; p = p.Parent)
        {
            if (!p.Active)
            {
                return false;
            }
        }

        return true;
    }

    private static Quaternion Rotation(in JsonFields f)
    {
        var rotation = f.Vector3("rotation", Vector3.Zero);
        return Euler.ToQuaternion(rotation.X, rotation.Y, rotation.Z);
    }

    /// <summary>The root of a hidden instance read now, for a path or a binding of the file that needs what lies in it.</summary>
    private PreparedObject Resolved(PreparedObject standIn)
    {
        var deferred = standIn.Deferred!;
        try
        {
            return deferred.Resolve(_objects, standIn);
        }
        catch (SceneLoadException e)
        {
            throw new JsonFileException(deferred.At, $"the prefab \"{deferred.SharedTree}\": {e.Message}");
        }
    }

    /// <summary>
    /// "overrides": { "PATH": { key: value, ... } }, each PATH from the shared tree's root ("" the root).
    /// Paths in the values are the instancing file's own, like every other path written there.
    /// </summary>
    private void ReadOverrides(JsonNode overrides, SharedTree sharedTree, PreparedObject root)
    {
        if (overrides.Kind != JsonKind.Object)
        {
            throw new JsonFileException(overrides.Position, $"\"overrides\" of '{root}': an object {{ \"path in the prefab\": {{ ... }} }} is needed, not {overrides.Describe()}");
        }

        // Mirrored objects follow what the overrides made of the objects they reflect; an override of
        // a mirrored object itself comes after that.
        List<(JsonProperty Override, int Index)>? ofMirrors = null;
        HashSet<int>? changed = null;
        foreach (var o in overrides.Properties)
        {
            var index = sharedTree.Find(o.Name);
            if (index < 0)
            {
                throw new JsonFileException(o.Position, $"the override \"{o.Name}\" of '{root}' names no object of the prefab \"{sharedTree.Name}\" ({sharedTree.Where(0)}){NameHints.DidYouMean(o.Name, sharedTree.Paths)}");
            }

            if (sharedTree.IsMirror(index))
            {
                (ofMirrors ??= []).Add((o, index));
                continue;
            }

            Override(o, index, sharedTree, root);
            if (sharedTree.Mirrors.Length > 0)
            {
                (changed ??= []).Add(index);
            }
        }

        if (changed is not null)
        {
            foreach (var (mirror, source) in sharedTree.Mirrors)
            {
                if (changed.Contains(source))
                {
                    Reflect(_objects[root.Index + source], _objects[root.Index + mirror]);
                }
            }
        }

        foreach (var (o, index) in ofMirrors ?? [])
        {
            Override(o, index, sharedTree, root);
        }
    }

    /// <summary>The placement keys given (an instance's own, or an override's) replace the object's.</summary>
    private static void ReplacePlacement(in JsonFields f, PreparedObject obj)
    {
        obj.Active = f.Bool("active", obj.Active);
        obj.Position = f.Vector3("position", obj.Position);
        obj.Scale = f.Vector3("scale", obj.Scale);
        if (f["rotation"] is not null)
        {
            var rotation = f.Vector3("rotation", Vector3.Zero);
            obj.Rotation = Euler.ToQuaternion(rotation.X, rotation.Y, rotation.Z);
        }
    }

    /// <summary>One override: the keys it names replace the object's.</summary>
    private void Override(JsonProperty o, int index, SharedTree sharedTree, PreparedObject root)
    {
        var obj = _objects[root.Index + index];
        var what = new MessageSubject("the override \"{0}\" of '{1}' (the object at {2})", o.Name, root, new SharedTree.Place(sharedTree, index));
        var f = new JsonFields(o.Value, what, OverrideProperties);
        ReplacePlacement(f, obj);

        obj.Body = f.Word<BodyKind>("body") ?? obj.Body;
        if (f["shape"] is { } shape)
        {
            obj.Shape = ReadShape(shape, obj, obj.Shape);
        }

        if (f["collider"] is { } collider)
        {
            obj.Collider = ReadCollider(collider, obj, obj.Collider);
        }

        if (f["camera"] is { } camera)
        {
            obj.Camera = ReadCamera(camera, obj, obj.Camera);
        }

        if (f["ui"] is { } ui)
        {
            obj.Ui = OverrideUi(ui, obj, what);
        }

        if (f["components"] is { } components)
        {
            obj.Components = OverrideComponents(components, obj, what);
        }
    }

    /// <summary>
    /// "mirrorOf": an object that is an earlier sibling reflected in the plane x = 0 (a car's right
    /// door handle, its left one's image): the sibling's placement and parts, with X of its position and
    /// of its collider's centre negated and its rotation turned the other way about Y and Z.
    /// </summary>
    private PreparedObject ReadMirror(JsonNode node, string name, PreparedObject? parent, MessageSubject where)
    {
        var f = new JsonFields(node, where, MirrorProperties);
        var sourceName = f.RequiredText("mirrorOf");
        var at = f["mirrorOf"]!.Value;
        if (!_byName.TryGetValue(new ChildKey(parent?.Index ?? -1, sourceName), out var source))
        {
            throw new JsonFileException(at.Position, $"\"mirrorOf\" of {where}: no sibling before it is named '{sourceName}'; a mirrored object comes after the one it reflects");
        }

        if (source.ChildCount > 0 || source.Components.Count > 0 || source.Ui is not null || source.FromSharedTree)
        {
            throw new JsonFileException(at.Position, $"\"mirrorOf\" of {where}: '{source}' has children, components, a UI element or is an instance; only a plain object can be reflected");
        }

        // An image follows its source's overrides; an image of an image would not follow them.
        if (IsImage(source.Index))
        {
            throw new JsonFileException(at.Position, $"\"mirrorOf\" of {where}: '{source}' is itself a reflection; reflect the object it reflects");
        }

        var obj = Add(new PreparedObject(name, parent, _objects.Count), f, node);
        Reflect(source, obj);
        _mirrors.Add((obj.Index, source.Index));
        return obj;
    }

    private bool IsImage(int index)
    {
        foreach (var (mirror, _) in _mirrors)
        {
            if (mirror == index)
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>Makes <paramref name="mirror"/> the image of <paramref name="source"/> in the plane x = 0.</summary>
    private static void Reflect(PreparedObject source, PreparedObject mirror)
    {
        // 0 - v, not -v: a 0 stays 0 (not -0), as it would be written.
        mirror.Active = source.Active;
        mirror.Position = source.Position with { X = 0f - source.Position.X };
        mirror.Rotation = source.Rotation with { Y = 0f - source.Rotation.Y, Z = 0f - source.Rotation.Z };
        mirror.Scale = source.Scale;
        mirror.Shape = source.Shape;
        mirror.Collider = source.Collider is { } collider ? collider with { Center = collider.Center with { X = 0f - collider.Center.X } } : null;
        mirror.Body = source.Body;
        mirror.Camera = source.Camera;
    }

    /// <summary>The look of a UI element changed by an override; its bindings stay the shared tree's.</summary>
    private static UiPlan? OverrideUi(JsonNode node, PreparedObject obj, MessageSubject what)
    {
        if (node.IsNull || obj.Ui is not { } ui)
        {
            return node.IsNull ? null : throw new JsonFileException(node.Position, $"{what}: '{obj}' has no \"ui\" to change");
        }

        var f = new JsonFields(node, what, UiOverrideProperties);
        return ui with
        {
            Kind = f["kind"] is null ? ui.Kind : f.Word<UiKind>("kind")!.Value,
            Text = f.Text("text", ui.Text)!,
            Rect = f.Vector4("rect", ui.Rect),
            Color = f.Color("color") ?? ui.Color,
            FontSize = f.Number("fontSize", ui.FontSize, 0, 1000),
            Interactable = f.Bool("interactable", ui.Interactable),
            Value = f.Number("value", ui.Value, 0, 1),
        };
    }

    /// <summary>"components": { "Type": { "Field": value } }: the fields given replace those of the object's first component of that type.</summary>
    private PreparedComponent[] OverrideComponents(JsonNode node, PreparedObject obj, MessageSubject what)
    {
        if (node.Kind != JsonKind.Object)
        {
            throw new JsonFileException(node.Position, $"\"components\" of {what}: an object {{ \"Type\": {{ \"Field\": value }} }} is needed, not {node.Describe()}");
        }

        var components = obj.Components.ToArray();
        foreach (var t in node.Properties)
        {
            var at = Array.FindIndex(components, c => c.Type.Name == t.Name);
            if (at < 0)
            {
                throw new JsonFileException(t.Position, $"{what}: '{obj}' has no component {t.Name}; {(components.Length == 0 ? "it has none" : $"it has {string.Join(", ", components.Select(c => c.Type.Name))}")}");
            }

            var type = components[at].Type;
            if (t.Value.Kind != JsonKind.Object)
            {
                throw new JsonFileException(t.Value.Position, $"{what}: the fields of {type.Name} are an object {{ \"Field\": value }}, not {t.Value.Describe()}");
            }

            var fields = components[at].Fields.ToList();
            foreach (var p in t.Value.Properties)
            {
                var paths = new List<PathValue>();
                var field = ReadField(type, p, obj, paths);
                foreach (var path in paths)
                {
                    _overridePaths.Add((path, obj.Base));
                }

                var same = fields.FindIndex(x => x.Field == field.Field);
                if (same >= 0)
                {
                    fields[same] = field;
                }
                else
                {
                    fields.Add(field);
                }
            }

            components[at] = new PreparedComponent(type, fields);
        }

        return components;
    }

    // Shapes are immutable, and most of a file's are alike: one record for all equal ones.
    private Shape? ReadShape(JsonNode? node, PreparedObject obj, Shape? basis)
    {
        if (node is not { IsNull: false } shape)
        {
            return null;
        }

        var f = new JsonFields(shape, new MessageSubject("\"shape\" of '{0}'", obj), ShapeProperties);
        var kind = f.Word<ShapeKind>("kind") ?? basis?.Kind ?? throw new JsonFileException(f.Position, $"\"shape\" of '{obj}' needs \"kind\" (box, sphere, cylinder or plane)");
        var made = new Shape(kind, f.Vector3("size", basis?.Size ?? Vector3.One), f.Color("color") ?? basis?.Color ?? Rgba.White, f.Bool("castShadow", basis?.CastShadow ?? true));
        return _shapes.TryAdd(made, made) ? made : _shapes[made];
    }

    private static ColliderPlan? ReadCollider(JsonNode? node, PreparedObject obj, ColliderPlan? basis)
    {
        if (node is not { IsNull: false } collider)
        {
            return null;
        }

        var f = new JsonFields(collider, new MessageSubject("\"collider\" of '{0}'", obj), ColliderProperties);
        return new ColliderPlan(f.Vector3("size", basis?.Size ?? Vector3.One), f.Vector3("center", basis?.Center ?? Vector3.Zero), f.Bool("trigger", basis?.IsTrigger ?? false));
    }

    private static CameraPlan? ReadCamera(JsonNode? node, PreparedObject obj, CameraPlan? basis)
    {
        if (node is not { IsNull: false } camera)
        {
            return null;
        }

        var f = new JsonFields(camera, new MessageSubject("\"camera\" of '{0}'", obj), CameraProperties);
        return new CameraPlan(f.Number("fov", basis?.FieldOfView ?? 60, 1, 179), f.Bool("enabled", basis?.Enabled ?? true));
    }

    private UiPlan? ReadUi(JsonNode? node, PreparedObject obj)
    {
        if (node is not { IsNull: false } ui)
        {
            return null;
        }

        var what = new MessageSubject("\"ui\" of '{0}'", obj);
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
            var clicks = new List<ClickPlan>(1);
            if (onClick.Kind == JsonKind.Array)
            {
                if (onClick.Items.Count == 0)
                {
                    throw new JsonFileException(onClick.Position, $"{what}: \"onClick\" lists no operation; leave it out for a button that does nothing");
                }

                foreach (var item in onClick.Items)
                {
                    ReadClick(item, obj, clicks);
                }
            }
            else
            {
                ReadClick(onClick, obj, clicks);
            }

            click = clicks[0];
            more = clicks.Count > 1 ? [.. clicks.Skip(1)] : null;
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

        var what = new MessageSubject("\"textFrom\" of '{0}'", obj);
        if (kind is not (UiKind.Label or UiKind.Button))
        {
            throw new JsonFileException(textFrom.Position, $"{what}: only a label or a button shows a text, and this is a {kind.ToString().ToLowerInvariant()}");
        }

        var f = new JsonFields(textFrom, what, TextFromProperties);
        var target = f.Text("target", null);
        var type = FindComponentType(f.RequiredText("component"), f["component"]!.Value, orBase: true);
        var field = f.RequiredText("field");
        var countOf = f.Text("countOf", null);
        var format = f.Text("format", null);

        // A base type's members differ in their fields: the field is checked on the component found.
        if (!type.Type.IsAbstract && OpenBinding.CheckText(type, field, countOf, format) is { } problem)
        {
            throw new JsonFileException(f.Position, $"{what}: {problem}");
        }

        var plan = new TextFromPlan(target, type, field, countOf, format);
        _texts.Add((plan, obj, f["target"] ?? textFrom));
        return plan;
    }

    /// <summary>One binding of "onClick" into <paramref name="into"/>; one for each name where "operation" lists several, called in order on the same target.</summary>
    private void ReadClick(JsonNode node, PreparedObject obj, List<ClickPlan> into)
    {
        var what = new MessageSubject("\"onClick\" of '{0}'", obj);
        var f = new JsonFields(node, what, ClickProperties);
        var target = f.Text("target", null);
        var typeName = f.RequiredText("component");
        var type = FindComponentType(typeName, f["component"]!.Value, orBase: true);
        if (f["operation"] is { Kind: JsonKind.Array } names)
        {
            if (names.Items.Count == 0)
            {
                throw new JsonFileException(names.Position, $"{what}: \"operation\" lists no operation");
            }

            if (f["argument"] is { IsNull: false } argument)
            {
                throw new JsonFileException(argument.Position, $"{what}: operations given as a list take no argument");
            }

            foreach (var name in names.Items)
            {
                var operationName = name.Kind == JsonKind.String && name.Text is { Length: > 0 } text ? text
                    : throw new JsonFileException(name.Position, $"{what}: an operation's name is needed, not {name.Describe()}");
                into.Add(ReadClick(f, node, obj, what, target, type, operationName, name));
            }
        }
        else
        {
            into.Add(ReadClick(f, node, obj, what, target, type, f.RequiredText("operation"), f["operation"]!.Value));
        }
    }

    private ClickPlan ReadClick(in JsonFields f, JsonNode node, PreparedObject obj, MessageSubject what, string? target, ComponentTypeInfo type, string operationName, JsonNode named)
    {
        var operation = type.FindOperation(operationName);
        if (operation is null && !type.Type.IsAbstract)
        {
            throw new JsonFileException(named.Position, $"{what}: {type.Name} has no operation '{operationName}'; its operations are {type.OperationNames()}{NameHints.DidYouMean(operationName, type.Operations.Select(o => o.Name))}");
        }

        var argumentNode = f["argument"];
        PreparedValue argument;
        string argumentText;
        if (operation is null)
        {
            // An operation of a base type's members: checked on the component found, called as a script's press without an argument is.
            if (argumentNode is { IsNull: false } given)
            {
                throw new JsonFileException(given.Position, $"{what}: {type.Name} declares no operation '{operationName}' itself, so a button passes its members' no argument");
            }

            argument = PreparedValue.Of(null);
            argumentText = "";
        }
        else if (operation.ParameterType is not { } parameter)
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

        var click = new ClickPlan(target, type, operationName, operation, argument, argumentText);
        _clicks.Add((click, obj, f["target"] ?? node));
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
        var f = new JsonFields(node, new MessageSubject("a component of '{0}'", obj), ComponentProperties);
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
            throw new JsonFileException(values.Position, $"\"fields\" of {new MessageSubject("{0} on '{1}'", type.Name, obj)}: an object {{ \"Field\": value, ... }} is needed, not {values.Describe()}");
        }

        var fields = new PreparedField[values.Properties.Count];
        var i = 0;
        foreach (var p in values.Properties)
        {
            fields[i++] = ReadField(type, p, obj, _references);
        }

        return new PreparedComponent(type, fields);
    }

    /// <summary>One field value of a component; its paths go into <paramref name="paths"/> for the check.</summary>
    private static PreparedField ReadField(ComponentTypeInfo type, JsonProperty p, PreparedObject obj, List<PathValue> paths)
    {
        var field = type.FindField(p.Name)
            ?? throw new JsonFileException(p.Position, $"{type.Name} has no field '{p.Name}'; {FieldList(type)}{NameHints.DidYouMean(p.Name, type.Fields.Select(x => x.Name))}");
        if (field.IsInitOnly)
        {
            throw new JsonFileException(p.Position, $"the field '{p.Name}' of {type.Name} is read-only");
        }

        var converter = ValueConverter.For(field.FieldType)
            ?? throw new JsonFileException(p.Position, $"the field '{p.Name}' of {type.Name} is a {field.FieldType.Name}, which scene files cannot set");
        var value = converter.Read(p.Value, new MessageSubject("field '{0}' of {1} on '{2}'", p.Name, type.Name, obj));
        value.CollectPaths(paths);
        return new PreparedField(field, value);
    }

    private static string FieldList(ComponentTypeInfo type) =>
        type.Fields.Count == 0 ? "it has no public fields" : $"its fields are {type.FieldNames()}";

    /// <param name="orBase">A binding may name a type that components derive from (any vehicle's customizer).</param>
    private static ComponentTypeInfo FindComponentType(string name, JsonNode at, bool orBase = false)
    {
        if ((orBase ? ComponentTypeInfo.FindTypeOrBase(name) : ComponentTypeInfo.FindType(name)) is { } type)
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
            var obj = Find(r.Path, r.Kind, _pathRoot, out var problem) ?? throw new JsonFileException(r.Position, problem!);
            r.Found(obj.Index);
        }

        foreach (var (r, origin) in _overridePaths)
        {
            var obj = Find(r.Path, r.Kind, _pathRoot, out var problem) ?? throw new JsonFileException(r.Position, problem!);
            r.Found(obj.Index - origin);
        }

        foreach (var (click, owner, at) in _clicks)
        {
            click.Target = CheckTarget(new OpenBinding(click.Component, owner, click, null, ""), click.TargetPath, at);
        }

        foreach (var (text, owner, at) in _texts)
        {
            text.Target = CheckTarget(new OpenBinding(text.Component, owner, null, text, ""), text.TargetPath, at);
        }

        // An instance's open bindings look above it: here, or further up where this is a shared tree too.
        foreach (var (root, sharedTree, at) in _openInstances)
        {
            foreach (var binding in sharedTree.OpenBindings)
            {
                if (Nearest(root.Parent, binding.Component) is { } found)
                {
                    Answer(binding, found.Type, at, new MessageSubject(" (in the instance '{0}')", root));
                }
                else if (_file is not null)
                {
                    _open.Add(binding);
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
    private int CheckTarget(OpenBinding binding, string? path, JsonNode at)
    {
        if (path is null)
        {
            if (Nearest(binding.Owner, binding.Component) is { } nearest)
            {
                Answer(binding, nearest.Type, at, "");
                return nearest.Obj.Index;
            }

            if (_file is null)
            {
                throw new JsonFileException(at.Position, $"{binding} on the nearest object above it that carries one, and nothing above it carries a {binding.Component.Name}");
            }

            _open.Add(binding with { Where = $"{_file}:{at.Position}" });
            return -1;
        }

        var obj = Find(path, ReferenceKind.Object, _pathRoot, out var problem)
            ?? throw new JsonFileException(at.Position, $"{new MessageSubject(binding.Click is null ? "\"target\" of the text of '{0}'" : "\"target\" of the button '{0}'", binding.Owner)}: {problem}");
        if (obj.Deferred is not null)
        {
            // The components of the target are its shared tree's.
            obj = Resolved(obj);
        }

        var carried = Carried(obj, binding.Component) ?? throw new JsonFileException(at.Position, $"{binding} on '{path}', which has no {binding.Component.Name} component");
        Answer(binding, carried, at, new MessageSubject(" on '{0}'", path));
        return obj.Index;
    }

    /// <summary>The binding's operation or field must be the found component's.</summary>
    private static void Answer(OpenBinding binding, ComponentTypeInfo found, JsonNode at, MessageSubject where)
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
    private static ComponentTypeInfo? Carried(PreparedObject obj, ComponentTypeInfo type)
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
    private string NoObject(string path, PreparedObject? from)
    {
        var known = from is null ? _objects.Select(o => o.Path) : _objects.Where(o => o.Path.StartsWith(from.Path + "/", StringComparison.Ordinal)).Select(o => o.Path[(from.Path.Length + 1)..]);
        return $"the path '{path}' names no object of this {(from is null ? "scene" : "prefab")}{NameHints.DidYouMean(path, known)}";
    }

    private static PreparedObject? SharedChild(PreparedObject parent, ReadOnlySpan<char> name)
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
    private PreparedObject? Find(string path, ReferenceKind kind, PreparedObject? from, out string? problem)
    {
        var obj = from;
        var byName = _byName.GetAlternateLookup<ChildKey.OfSpan>();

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
                obj = Resolved(obj);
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

using System.Numerics;
using CarTuner.Engine.Scenes;

namespace CarTuner.Engine.SceneFiles;

/// <summary>
/// Reads a scene file into a <see cref="PreparedScene"/>, or a shared tree file into a
/// <see cref="SharedTree"/>, checking all of it: properties, parts, component types, field names and
/// values, object paths and button bindings. The first problem found rejects the file with its
/// line. An instance of a shared tree sees the shared tree's checked objects at its numbers (copied
/// where asked for, see <see cref="ObjectTable"/>), with the instance's own keys and overrides read here.
/// This type holds the file's tables and reads its objects; the readers of what objects carry
/// (<see cref="InstanceReader"/>, <see cref="MirrorReader"/>, <see cref="PartReader"/>,
/// <see cref="ComponentReader"/>) fill the tables, and <see cref="PathCheck"/> checks them once the
/// file is read.
/// </summary>
/// <remarks>
/// A good file is read without making text that only a message would need: subjects of messages
/// are <see cref="MessageSubject"/>s, objects' paths are made from their parents when asked for, and
/// positions are worked out from the file only for the message.
/// </remarks>
internal sealed class SceneFileReader
{
    // "$schema" names the JSON Schema an editor completes and checks the file with; the game ignores it.
    private static readonly string[] SceneProperties = ["$schema", "objects", "environment"];
    private static readonly string[] ObjectProperties = ["name", "active", "position", "rotation", "scale", "shape", "collider", "body", "camera", "ui", "components", "children", "prefab", "overrides", "mirrorOf"];

    // A shared tree file's root object may name its schema too.
    internal static readonly string[] SharedTreeRootProperties = [.. ObjectProperties, "$schema"];

    internal readonly ObjectTable Objects;

    // Each object by its parent's number (−1 at the root) and its name.
    internal readonly Dictionary<ChildKey, PreparedObject> ByName;
    internal readonly List<PathValue> References = [];
    internal readonly Dictionary<Shape, Shape> Shapes = [];
    internal readonly List<(ClickPlan Click, PreparedObject Owner, JsonNode Target)> Clicks = [];
    internal readonly List<(TextFromPlan Text, PreparedObject Owner, JsonNode Target)> Texts = [];

    // Bindings without a target that nothing of this shared tree carries: what instances it looks above the instance.
    internal readonly List<OpenBinding> Open = [];

    // Instances of shared trees with such bindings, each looked above once the file is read.
    internal readonly List<(PreparedObject Root, SharedTree SharedTree, JsonNode At)> OpenInstances = [];

    // The shared tree file being read (for messages about its open bindings); null for a scene.
    internal string? TreeFile;

    // The scene file being read; null for a shared tree.
    internal string? SceneFile;

    // Mirrored objects of this file and of the instances in it, each with the object it reflects (numbers of this file).
    internal readonly List<(int Mirror, int Source)> Mirrors = [];

    // Paths given in overrides: found as this file's other paths are, kept relative to the overridden object's base.
    internal readonly List<(PathValue Value, int Base)> OverridePaths = [];

    internal readonly SharedTreeLibrary? SharedTrees;

    // The shared trees being read, outermost first: the one this reader reads is the last.
    internal readonly IReadOnlyList<string> Chain;

    // Where this file's paths start: the scene root (null), or the shared tree's root object.
    internal PreparedObject? PathRoot;

    // In a shared tree only: where each object stands, for messages about overrides of it.
    // An instance's objects stand where the instance does: one entry for the run of them, by its first number.
    internal List<(int Index, TextPosition Position)>? Positions;

    internal readonly SceneLimits Limits;

    // How many levels below the file's root its deepest object stands, instances' objects counted.
    internal int Deepest;

    private InstanceReader? _instances;
    private PartReader? _parts;
    private ComponentReader? _components;
    private PathCheck? _paths;
    private MirrorReader? _mirroring;

    /// <summary>Instances of shared trees, their overrides, and mirrored objects.</summary>
    internal InstanceReader Instances => _instances ??= new(this);

    /// <summary>An object's parts: shape, collider, camera, UI element and its bindings.</summary>
    internal PartReader Parts => _parts ??= new(this);

    /// <summary>Components and their fields.</summary>
    internal ComponentReader Components => _components ??= new(this);

    /// <summary>Mirrored objects.</summary>
    internal MirrorReader Mirroring => _mirroring ??= new(this);

    /// <summary>The check of the file's paths and bindings, once it is read.</summary>
    internal PathCheck Paths => _paths ??= new(this);

    // Every object has a "name": the file's count of them sizes the tables (a few more, from fields so named, do no harm).
    private SceneFileReader(int objects, SharedTreeLibrary? sharedTrees, IReadOnlyList<string> chain)
    {
        Limits = sharedTrees?.Limits ?? SceneLimits.Default;
        Objects = new ObjectTable(objects);
        ByName = new Dictionary<ChildKey, PreparedObject>(objects, ChildKey.Comparer);
        SharedTrees = sharedTrees;
        Chain = chain;
    }

    /// <param name="sharedTrees">Where the scene's instances find their shared trees; null where the scene may use none.</param>
    /// <exception cref="JsonFileException">The first problem in the file.</exception>
    public static PreparedScene Read(string name, int buildIndex, string file, JsonNode root, SharedTreeLibrary? sharedTrees = null)
    {
        var reader = new SceneFileReader(root.Tree.Uses("name"), sharedTrees, []) { SceneFile = file };
        var fields = new JsonFields(root, "the scene", SceneProperties);
        _ = fields.Text("$schema"); // a text when given, else the file is refused
        var roots = reader.ReadObjects(fields["objects"], null);
        reader.Paths.CheckPaths();
        return new PreparedScene(name, buildIndex, file, roots, reader.Objects) { Environment = EnvironmentReader.Read(fields["environment"]) };
    }

    /// <summary>Reads a shared tree file: one object (its root), whose paths start at that root.</summary>
    /// <exception cref="JsonFileException">The first problem in the file.</exception>
    public static SharedTree ReadSharedTree(string name, string file, JsonNode root, SharedTreeLibrary sharedTrees, IReadOnlyList<string> chain)
    {
        var reader = new SceneFileReader(root.Tree.Uses("name"), sharedTrees, chain) { Positions = [], TreeFile = file };
        reader.ReadObject(root, null);
        reader.Paths.CheckPaths();
        return new SharedTree(name, file, reader.Objects, reader.Positions) { OpenBindings = [.. reader.Open], Mirrors = [.. reader.Mirrors], Depth = reader.Deepest };
    }

    internal PreparedObject[] ReadObjects(JsonNode? list, PreparedObject? parent)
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

    internal PreparedObject ReadObject(JsonNode node, PreparedObject? parent)
    {
        var where = parent is null ? new MessageSubject(Positions is null ? "a root object" : "the prefab's root object") : new MessageSubject("a child of '{0}'", parent);
        var sharedTreeRoot = parent is null && Positions is not null;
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
            return Instances.ReadInstance(ref f, name, node, parent, where);
        }

        if (f["overrides"] is { } overrides)
        {
            throw new JsonFileException(overrides.Position, $"{where}: only an instance of a prefab (\"prefab\": NAME) has \"overrides\"");
        }

        if (f["mirrorOf"] is not null)
        {
            return Mirroring.ReadMirror(node, name, parent, where);
        }

        var obj = Add(new PreparedObject(name, parent, Objects.Count), f, node);
        f.About(new MessageSubject("object '{0}'", obj));
        var rotation = f.Vector3("rotation", Vector3.Zero);
        obj.Rotation = Euler.ToQuaternion(rotation.X, rotation.Y, rotation.Z);
        obj.Ui = Parts.ReadUi(f["ui"], obj);
        obj.Active = f.Bool("active", true);
        obj.Position = f.Vector3("position", Vector3.Zero);
        obj.Scale = f.Vector3("scale", Vector3.One);
        obj.Shape = Parts.ReadShape(f["shape"], obj, null);
        obj.Collider = PartReader.ReadCollider(f["collider"], obj, null);
        obj.Body = f.Word<BodyKind>("body") ?? BodyKind.Static;
        obj.Camera = PartReader.ReadCamera(f["camera"], obj, null);
        obj.Components = Components.ReadComponents(f["components"], obj);
        obj.Children = ReadObjects(f["children"], obj);
        return obj;
    }

    /// <summary>
    /// Takes an object of the file into the tables, or the root of an instance of
    /// <paramref name="sharedTree"/> with the shared tree's objects after it; its name must be new
    /// among its siblings (an instance's own children's among the shared tree's children too).
    /// </summary>
    internal PreparedObject Add(PreparedObject obj, in JsonFields f, JsonNode node, SharedTree? sharedTree = null)
    {
        CheckLimits(obj, f, node, sharedTree);
        if (!ByName.TryAdd(new ChildKey(obj.Parent?.Index ?? -1, obj.Name), obj) || obj.Parent?.HasSharedChild(obj.Name) == true)
        {
            throw new JsonFileException(f["name"]!.Value.Position, obj.Parent is null
                ? $"there is already a root object named '{obj.Name}'; names are unique among siblings"
                : $"'{obj.Parent}' already has a child named '{obj.Name}'; names are unique among siblings");
        }

        // Messages about an object of an instance point at the instance.
        Positions?.Add((obj.Index, node.Position));
        if (sharedTree is null)
        {
            Objects.Add(obj);
        }
        else
        {
            Objects.AddInstance(obj, sharedTree.Objects);
        }

        if (Positions is not null && obj.Parent is null)
        {
            PathRoot = obj;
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
        if (deepest > Limits.ObjectDepth)
        {
            throw new JsonFileException(node.Position, sharedTree is null
                ? $"'{obj}' stands {SceneLimits.Number(deepest)} levels below the root, deeper than the {SceneLimits.Number(Limits.ObjectDepth)} a scene allows"
                : $"the instance '{obj}' of the prefab \"{sharedTree.Name}\" takes objects {SceneLimits.Number(deepest)} levels below the root, deeper than the {SceneLimits.Number(Limits.ObjectDepth)} a scene allows{Through(sharedTree)}");
        }

        Deepest = Math.Max(Deepest, deepest);
        var count = (long)Objects.Count + (sharedTree?.Objects.Count ?? 1);
        if (count > Limits.Objects)
        {
            throw new JsonFileException(sharedTree is null ? node.Position : f["prefab"]!.Value.Position, sharedTree is null
                ? $"'{obj}' is object {SceneLimits.Number(count)} of this {(Positions is null ? "scene" : "prefab")}, more than the {SceneLimits.Number(Limits.Objects)} a scene may hold"
                : $"the instance '{obj}' of the prefab \"{sharedTree.Name}\" ({SceneLimits.Number(sharedTree.Objects.Count)} objects) takes this {(Positions is null ? "scene" : "prefab")} to {SceneLimits.Number(count)} objects, more than the {SceneLimits.Number(Limits.Objects)} a scene may hold{Through(sharedTree)}");
        }
    }

    // The shared trees that multiply: those being read, outermost first, and the one instanced.
    internal string Through(SharedTree sharedTree) => Chain.Count == 0 ? "" : $"; the instances multiply through {SceneLimits.Chain([.. Chain, sharedTree.Name])}";

}

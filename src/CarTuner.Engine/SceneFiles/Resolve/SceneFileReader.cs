using CarTuner.Engine.Scenes;

namespace CarTuner.Engine.SceneFiles;

/// <summary>
/// Reads a scene file into a <see cref="PreparedScene"/>, or a shared tree file into a
/// <see cref="SharedTree"/>, checking all of it: properties, parts, component types, field names and
/// values, object paths and button bindings. The first problem found rejects the file with its
/// line. This type holds the file's tables and runs the stages over them, one after the other:
/// resolve (<see cref="ObjectWalk"/>, with <see cref="InstanceReader"/> and <see cref="MirrorReader"/>:
/// the objects into rows of the <see cref="ObjectTable"/>, an instance seeing its shared tree's
/// checked rows at its numbers), check (<see cref="ObjectCheck"/>, with <see cref="PartReader"/> and
/// <see cref="ComponentReader"/>: what the rows carry) and bind (<see cref="PathCheck"/>: paths and
/// binding targets among the rows).
/// </summary>
/// <remarks>
/// A good file is read without making text that only a message would need: subjects of messages
/// are <see cref="MessageSubject"/>s, objects' paths are made from their parents when asked for, and
/// the rows' places are kept as byte offsets, made into lines in one pass when the file is read.
/// </remarks>
internal sealed class SceneFileReader
{
    // "$schema" names the JSON Schema an editor completes and checks the file with; the game ignores it.
    private static readonly string[] SceneProperties = ["$schema", "objects", "environment"];
    private static readonly string[] ObjectProperties = ["name", "active", "position", "rotation", "scale", "shape", "collider", "body", "camera", "ui", "components", "children", "prefab", "overrides", "mirrorOf"];

    // A shared tree file's root object may name its schema too.
    internal static readonly string[] SharedTreeRootProperties = [.. ObjectProperties, "$schema"];

    /// <summary>What an object below <paramref name="parent"/> may give (a shared tree's root: its schema too).</summary>
    internal string[] PropertiesOf(PreparedObject? parent) => parent is null && IsSharedTree ? SharedTreeRootProperties : ObjectProperties;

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

    // The shared tree files a scene's instances need, read on workers ahead of the walk; null for a shared tree.
    internal ReadAhead? Ahead;

    // Mirrored objects of this file and of the instances in it, each with the object it reflects (numbers of this file).
    // By the mirror's number ascending: each is added as its row is made, at the end of the table.
    // Made with the first mirror (an empty array of these pairs would be compiled code at every start).
    private (int Mirror, int Source)[]? _mirrors;
    private int _mirrorCount;

    /// <summary>A mirrored object of this file (or of an instance in it) and the object it reflects.</summary>
    internal void AddMirror(int mirror, int source)
    {
        if (_mirrors is null || _mirrorCount == _mirrors.Length)
        {
            var larger = new (int, int)[Math.Max(8, _mirrorCount * 2)];
            if (_mirrors is not null)
            {
                Array.Copy(_mirrors, larger, _mirrorCount);
            }

            _mirrors = larger;
        }

        _mirrors[_mirrorCount++] = (mirror, source);
    }

    /// <summary>Whether object <paramref name="index"/> is a reflection of another.</summary>
    internal bool IsImage(int index) => _mirrors is not null && MirrorReader.IsImage(_mirrors, _mirrorCount, index);

    private (int Mirror, int Source)[] Mirrors()
    {
        var mirrors = new (int, int)[_mirrorCount];
        if (_mirrors is not null)
        {
            Array.Copy(_mirrors, mirrors, _mirrorCount);
        }

        return mirrors;
    }

    // Paths given in overrides: found as this file's other paths are, kept relative to the overridden object's base.
    internal readonly List<(PathValue Value, int Base)> OverridePaths = [];

    internal readonly SharedTreeLibrary? SharedTrees;

    // The objects' names: the content folder's table, shared by all its files.
    internal readonly NameTable Names;

    // The shared trees being read, outermost first: the one this reader reads is the last.
    internal readonly IReadOnlyList<string> Chain;

    // Where this file's paths start: the scene root (null), or the shared tree's root object.
    internal PreparedObject? PathRoot;

    // Where each object stands, for messages (about overrides of a shared tree's objects, among others).
    // An instance's objects stand where the instance does: one entry for the run of them, by its first number.
    internal readonly RowPlaces.Builder Positions;

    /// <summary>Whether the file is a shared tree's (its paths start at its root), not a scene's.</summary>
    internal bool IsSharedTree => TreeFile is not null;

    internal readonly SceneLimits Limits;

    // How many levels below the file's root its deepest object stands, instances' objects counted.
    internal int Deepest;

    // The file's count of "name"s: about its number of objects.
    private readonly int _objects;
    private ObjectWalk? _walk;
    private ObjectCheck? _check;
    private InstanceReader? _instances;
    private PartReader? _parts;
    private ComponentReader? _components;
    private PathCheck? _paths;
    private MirrorReader? _mirroring;

    /// <summary>The resolve stage: the file's objects into rows of the table.</summary>
    internal ObjectWalk Walk => _walk ??= new(this);

    /// <summary>The check stage: what the rows carry, once every row is made.</summary>
    internal ObjectCheck Check => _check ??= new(this, _objects);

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
        _objects = objects;
        Positions = new RowPlaces.Builder(objects);
        Limits = sharedTrees?.Limits ?? SceneLimits.Default;
        Objects = new ObjectTable(objects);
        ByName = new Dictionary<ChildKey, PreparedObject>(objects, ChildKey.Comparer);
        SharedTrees = sharedTrees;
        Names = sharedTrees?.Names ?? new NameTable();
        Chain = chain;
    }

    /// <param name="sharedTrees">Where the scene's instances find their shared trees; null where the scene may use none.</param>
    /// <exception cref="JsonFileException">The first problem in the file.</exception>
    public static PreparedScene Read(string name, int buildIndex, string file, JsonNode root, SharedTreeLibrary? sharedTrees = null)
    {
        var reader = new SceneFileReader(root.Tree.Uses("name"), sharedTrees, []) { SceneFile = file };
        var fields = new JsonFields(root, "the scene", SceneProperties);
        _ = fields.Text("$schema"); // a text when given, else the file is refused
        using var ahead = sharedTrees is null ? null : ReadAhead.ForScene(sharedTrees, fields["objects"]);
        reader.Ahead = ahead;
        var roots = reader.Walk.ReadList(fields["objects"]);
        reader.Check.Run();
        reader.Paths.CheckPaths();
        return new PreparedScene(name, buildIndex, file, roots, reader.Objects)
        {
            Environment = EnvironmentReader.Read(fields["environment"]),
            Places = reader.Positions.Build(file, root.Tree, reader.Objects.Count),
        };
    }

    /// <summary>Reads a shared tree file: one object (its root), whose paths start at that root.</summary>
    /// <exception cref="JsonFileException">The first problem in the file.</exception>
    public static SharedTree ReadSharedTree(string name, string file, JsonNode root, SharedTreeLibrary sharedTrees, IReadOnlyList<string> chain)
    {
        var reader = new SceneFileReader(root.Tree.Uses("name"), sharedTrees, chain) { TreeFile = file };
        reader.Walk.ReadOne(root);
        reader.Check.Run();
        reader.Paths.CheckPaths();
        return new SharedTree(name, file, reader.Objects, reader.Positions.Build(file, root.Tree, reader.Objects.Count)) { OpenBindings = [.. reader.Open], Mirrors = reader.Mirrors(), Depth = reader.Deepest };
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
        Positions.Add(obj.Index, node);
        if (sharedTree is null)
        {
            Objects.Add(obj);
        }
        else
        {
            Objects.AddInstance(obj, sharedTree.Objects);
        }

        if (IsSharedTree && obj.Parent is null)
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
                ? $"'{obj}' is object {SceneLimits.Number(count)} of this {(IsSharedTree ? "prefab" : "scene")}, more than the {SceneLimits.Number(Limits.Objects)} a scene may hold"
                : $"the instance '{obj}' of the prefab \"{sharedTree.Name}\" ({SceneLimits.Number(sharedTree.Objects.Count)} objects) takes this {(IsSharedTree ? "prefab" : "scene")} to {SceneLimits.Number(count)} objects, more than the {SceneLimits.Number(Limits.Objects)} a scene may hold{Through(sharedTree)}");
        }
    }

    // The shared trees that multiply: those being read, outermost first, and the one instanced.
    internal string Through(SharedTree sharedTree) => Chain.Count == 0 ? "" : $"; the instances multiply through {SceneLimits.Chain([.. Chain, sharedTree.Name])}";

}

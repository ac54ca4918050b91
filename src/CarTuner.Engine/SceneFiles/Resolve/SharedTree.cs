namespace CarTuner.Engine.SceneFiles;

/// <summary>
/// A shared tree: one object tree of <c>prefabs/NAME.prefab.json</c>, read and checked once. Its
/// objects are numbered from 0 (its root) and the paths inside it were found from its root, so an
/// instance sees the objects at numbers of its own and shares everything they carry.
/// </summary>
internal sealed class SharedTree
{
    // Where objects stand (an instance's objects stand where it does).
    private readonly RowPlaces _places;

    // Paths from the root, made when first asked for: a shared tree instanced without overrides never needs them.
    private Dictionary<string, int>? _byPath;

    public SharedTree(string name, string file, IReadOnlyList<PreparedObject> objects, RowPlaces places)
    {
        Name = name;
        File = file;
        Objects = objects;
        _places = places;
    }

    public string Name { get; }

    /// <summary>The shared tree's file, for messages.</summary>
    public string File { get; }

    /// <summary>Every object, parents first; the root is number 0.</summary>
    public IReadOnlyList<PreparedObject> Objects { get; }

    /// <summary>How many levels below the root its deepest object stands, its instances' objects counted.</summary>
    public int Depth { get; init; }

    /// <summary>Its mirrored objects (its own and its instances'), each with the object it reflects, by the mirror's number ascending: an override of that one changes both.</summary>
    public (int Mirror, int Source)[] Mirrors { get; init; } = [];

    /// <summary>Whether object <paramref name="index"/> is a reflection of another (see <see cref="Mirrors"/>).</summary>
    public bool IsMirror(int index) => MirrorReader.IsImage(Mirrors, Mirrors.Length, index);

    /// <summary>Its bindings without a target whose component lies above the tree: each file that instances it finds that component there.</summary>
    public OpenBinding[] OpenBindings { get; init; } = [];

    /// <summary>The object at a path from the root ("" is the root itself), or −1.</summary>
    public int Find(string path) => ByPath().GetValueOrDefault(path, -1);

    /// <summary>The paths from the root of every object, for messages.</summary>
    public IEnumerable<string> Paths => ByPath().Keys;

    // Scenes on several threads may ask at once: each makes the same table, one is kept.
    private Dictionary<string, int> ByPath()
    {
        if (Volatile.Read(ref _byPath) is { } known)
        {
            return known;
        }

        var byPath = new Dictionary<string, int>(Objects.Count, StringComparer.Ordinal);
        var relative = new string[Objects.Count];
        foreach (var obj in Objects)
        {
            relative[obj.Index] = obj.Parent is null ? "" : obj.Parent.Parent is null ? obj.Name : $"{relative[obj.Parent.Index]}/{obj.Name}";
            byPath[relative[obj.Index]] = obj.Index;
        }

        return Interlocked.CompareExchange(ref _byPath, byPath, null) ?? byPath;
    }

    /// <summary>Where an object is written in the shared tree's file.</summary>
    public string Where(int index) => _places.Of(index).ToString();

    /// <summary>An object's place in the shared tree's file, put into words only when a message needs it.</summary>
    public readonly record struct Place(SharedTree SharedTree, int Index)
    {
        public override string ToString() => SharedTree.Where(Index);
    }
}

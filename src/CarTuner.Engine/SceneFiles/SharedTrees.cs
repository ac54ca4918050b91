using System.Collections.Concurrent;
using CarTuner.Engine.Scenes;

namespace CarTuner.Engine.SceneFiles;

/// <summary>
/// A shared tree: one object tree of <c>prefabs/NAME.prefab.json</c>, read and checked once. Its
/// objects are numbered from 0 (its root) and the paths inside it were found from its root, so an
/// instance sees the objects at numbers of its own and shares everything they carry.
/// </summary>
internal sealed class SharedTree
{
    // Where objects stand: each run of objects that stands at one place (an instance's objects stand
    // where it does) by its first number, ascending.
    private readonly int[] _runStarts;
    private readonly TextPosition[] _runPositions;

    // Paths from the root, made when first asked for: a shared tree instanced without overrides never needs them.
    private Dictionary<string, int>? _byPath;

    public SharedTree(string name, string file, IReadOnlyList<PreparedObject> objects, IReadOnlyList<(int Index, TextPosition Position)> positions)
    {
        Name = name;
        File = file;
        Objects = objects;
        _runStarts = new int[positions.Count];
        _runPositions = new TextPosition[positions.Count];
        for (var i = 0; i < positions.Count; i++)
        {
            (_runStarts[i], _runPositions[i]) = positions[i];
        }
    }

    public string Name { get; }

    /// <summary>The shared tree's file, for messages.</summary>
    public string File { get; }

    /// <summary>Every object, parents first; the root is number 0.</summary>
    public IReadOnlyList<PreparedObject> Objects { get; }

    /// <summary>Its mirrored objects (its own and its instances'), each with the object it reflects: an override of that one changes both.</summary>
    public (int Mirror, int Source)[] Mirrors { get; init; } = [];

    /// <summary>Whether object <paramref name="index"/> is a reflection of another (see <see cref="Mirrors"/>).</summary>
    public bool IsMirror(int index)
    {
        foreach (var (mirror, _) in Mirrors)
        {
            if (mirror == index)
            {
                return true;
            }
        }

        return false;
    }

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
    public string Where(int index)
    {
        // The last run that starts at or before the object.
        var at = Array.BinarySearch(_runStarts, index);
        return $"{File}:{_runPositions[at >= 0 ? at : ~at - 1]}";
    }

    /// <summary>An object's place in the shared tree's file, put into words only when a message needs it.</summary>
    public readonly record struct Place(SharedTree SharedTree, int Index)
    {
        public override string ToString() => SharedTree.Where(Index);
    }
}

/// <summary>
/// The shared trees of a content folder (<c>prefabs/</c>), each read and checked on first use and then
/// shared by every scene and every instance for the rest of the process. Safe to use from several
/// threads (background loads): one shared tree is read at a time.
/// </summary>
internal sealed class SharedTreeLibrary(string directory)
{
    private readonly ConcurrentDictionary<string, SharedTree> _read = new(StringComparer.Ordinal);
    private readonly ConcurrentDictionary<string, byte> _named = new(StringComparer.Ordinal);
    private readonly object _gate = new();
    private int _filesRead;

    /// <summary>The folder of the shared tree files.</summary>
    public string Directory { get; } = directory;

    /// <summary>How many shared tree files were read so far (each at most once).</summary>
    public int FilesRead => Volatile.Read(ref _filesRead);

    public string FileOf(string name) => Path.Combine(Directory, name.Replace('/', Path.DirectorySeparatorChar) + ".prefab.json");

    /// <summary>The files of the shared trees read so far.</summary>
    public IReadOnlyList<string> Files() => [.. _read.Values.Select(p => p.File)];

    /// <summary>
    /// The file of every shared tree a scene has named so far, read or not: one that failed to
    /// read, and one a reader met but leaves for later, included. A hot reload watches these; a
    /// forgotten tree stays named.
    /// </summary>
    public IReadOnlyList<string> NamedFiles() => [.. _named.Keys];

    /// <summary>Records that a scene names the shared tree (a reader calls it for every instance it meets, whether it reads the tree now or later).</summary>
    public void Name(string name)
    {
        if (IsSharedTreeName(name))
        {
            _named.TryAdd(FileOf(name), 0);
        }
    }

    /// <summary>The shared trees read so far.</summary>
    internal IReadOnlyList<SharedTree> Trees() => [.. _read.Values];

    /// <summary>Drops every shared tree read so far: the next use reads its file again (a hot reload, after an edit).</summary>
    public void Forget()
    {
        lock (_gate)
        {
            _read.Clear();
        }
    }

    /// <summary>The shared tree of that name, read now if it was not yet.</summary>
    /// <param name="chain">The shared trees whose reading asked for this one, outermost first (to find cycles).</param>
    /// <exception cref="SceneLoadException">A bad name, a missing or bad file, or a cycle; the message names the file and line.</exception>
    public SharedTree Get(string name, IReadOnlyList<string> chain)
    {
        // Most asks are for a shared tree read before (parts in every vehicle): no lock, no checks.
        if (_read.TryGetValue(name, out var read) && !In(chain, name))
        {
            return read;
        }

        if (!IsSharedTreeName(name))
        {
            throw new SceneLoadException($"\"{name}\" is no prefab name: names of letters, digits, '_', '-' and '.', separated by '/' for folders, none starting with '.'");
        }

        var loop = IndexOf(chain, name);
        if (loop >= 0)
        {
            throw new SceneLoadException($"the prefabs form a cycle: {string.Join(" > ", chain.Skip(loop))} > {name}");
        }

        // Reentrant: a shared tree that holds instances reads those under the same lock.
        lock (_gate)
        {
            if (_read.TryGetValue(name, out var known))
            {
                return known;
            }

            var file = FileOf(name);
            Name(name);
            var inner = new List<string>(chain) { name };
            var sharedTree = ContentFile.Read(file, root => SceneFileReader.ReadSharedTree(name, file, root, this, inner));
            Interlocked.Increment(ref _filesRead);
            _read[name] = sharedTree;
            return sharedTree;
        }
    }

    private static bool In(IReadOnlyList<string> chain, string name) => chain.Count > 0 && IndexOf(chain, name) >= 0;

    private static int IndexOf(IReadOnlyList<string> chain, string name)
    {
        for (var i = 0; i < chain.Count; i++)
        {
            if (chain[i] == name)
            {
                return i;
            }
        }

        return -1;
    }

    /// <summary>Only names that stay inside prefabs/ on every platform.</summary>
    private static bool IsSharedTreeName(string name) =>
        name.Length is > 0 and <= 200 && name.Split('/').All(part =>
            part.Length > 0 && part[0] != '.' && part.All(c => char.IsAsciiLetterOrDigit(c) || c is '_' or '-' or '.'));
}

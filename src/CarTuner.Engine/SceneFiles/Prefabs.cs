using System.Collections.Concurrent;

namespace CarTuner.Engine;

/// <summary>
/// A prefab: one object tree of <c>prefabs/NAME.prefab.json</c>, read and checked once. Its
/// objects are numbered from 0 (its root) and the paths inside it were found from its root, so an
/// instance copies the objects and shares everything they carry.
/// </summary>
internal sealed class Prefab
{
    private readonly TextPosition[] _positions;

    // Paths from the root, made when first asked for: a prefab instanced without overrides never needs them.
    private Dictionary<string, int>? _byPath;

    public Prefab(string name, string file, List<PreparedObject> objects, TextPosition[] positions)
    {
        Name = name;
        File = file;
        Objects = objects;
        _positions = positions;
    }

    public string Name { get; }

    /// <summary>The prefab's file, for messages.</summary>
    public string File { get; }

    /// <summary>Every object, parents first; the root is number 0.</summary>
    public IReadOnlyList<PreparedObject> Objects { get; }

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

    /// <summary>Where an object is written in the prefab's file.</summary>
    public string Where(int index) => $"{File}:{_positions[index]}";

    /// <summary>An object's place in the prefab's file, put into words only when a message needs it.</summary>
    public readonly record struct Place(Prefab Prefab, int Index)
    {
        public override string ToString() => Prefab.Where(Index);
    }
}

/// <summary>
/// The prefabs of a content folder (<c>prefabs/</c>), each read and checked on first use and then
/// shared by every scene and every instance for the rest of the process. Safe to use from several
/// threads (background loads): one prefab is read at a time.
/// </summary>
internal sealed class PrefabLibrary(string directory)
{
    private readonly ConcurrentDictionary<string, Prefab> _read = new(StringComparer.Ordinal);
    private readonly object _gate = new();

    /// <summary>The folder of the prefab files.</summary>
    public string Directory { get; } = directory;

    /// <summary>How many prefab files were read so far (each at most once).</summary>
    public int FilesRead { get; private set; }

    public string FileOf(string name) => Path.Combine(Directory, name.Replace('/', Path.DirectorySeparatorChar) + ".prefab.json");

    /// <summary>The prefab of that name, read now if it was not yet.</summary>
    /// <param name="chain">The prefabs whose reading asked for this one, outermost first (to find cycles).</param>
    /// <exception cref="SceneLoadException">A bad name, a missing or bad file, or a cycle; the message names the file and line.</exception>
    public Prefab Get(string name, IReadOnlyList<string> chain)
    {
        // Most asks are for a prefab read before (parts in every vehicle): no lock, no checks.
        if (_read.TryGetValue(name, out var read) && !In(chain, name))
        {
            return read;
        }

        if (!IsPrefabName(name))
        {
            throw new SceneLoadException($"\"{name}\" is no prefab name: names of letters, digits, '_', '-' and '.', separated by '/' for folders, none starting with '.'");
        }

        var loop = IndexOf(chain, name);
        if (loop >= 0)
        {
            throw new SceneLoadException($"the prefabs form a cycle: {string.Join(" > ", chain.Skip(loop))} > {name}");
        }

        // Reentrant: a prefab that holds instances reads those under the same lock.
        lock (_gate)
        {
            if (_read.TryGetValue(name, out var known))
            {
                return known;
            }

            var file = FileOf(name);
            var inner = new List<string>(chain) { name };
            var prefab = ContentFile.Read(file, root => SceneFileReader.ReadPrefab(name, file, root, this, inner));
            FilesRead++;
            _read[name] = prefab;
            return prefab;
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
    private static bool IsPrefabName(string name) =>
        name.Length is > 0 and <= 200 && name.Split('/').All(part =>
            part.Length > 0 && part[0] != '.' && part.All(c => char.IsAsciiLetterOrDigit(c) || c is '_' or '-' or '.'));
}

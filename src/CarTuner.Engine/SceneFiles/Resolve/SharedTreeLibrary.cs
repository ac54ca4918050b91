using System.Collections.Concurrent;
using CarTuner.Engine.Scenes;

namespace CarTuner.Engine.SceneFiles;

/// <summary>
/// The shared trees of a content folder (<c>prefabs/</c>), each read and checked on first use and then
/// shared by every scene and every instance for the rest of the process. Safe to use from several
/// threads (background loads): one shared tree is read at a time.
/// </summary>
/// <remarks>
/// A shared tree is checked after the shared trees it instances: reading one reads the files it
/// needs first, innermost first, on a list of its own rather than the call stack, so a long chain
/// of them is refused at <see cref="SceneLimits.SharedTreeDepth"/> without going deeper.
/// </remarks>
internal sealed class SharedTreeLibrary(string directory, SceneLimits limits)
{
    private readonly ConcurrentDictionary<string, SharedTree> _read = new(StringComparer.Ordinal);
    private readonly ConcurrentDictionary<string, SharedTreeRoot> _roots = new(StringComparer.Ordinal);
    private readonly ConcurrentDictionary<string, byte> _named = new(StringComparer.Ordinal);
    private readonly object _gate = new();
    private int _filesRead;
    private int _namedCount;

    public SharedTreeLibrary(string directory)
        : this(directory, SceneLimits.Default)
    {
    }

    /// <summary>The folder of the shared tree files.</summary>
    public string Directory { get; } = directory;

    /// <summary>The objects' names of every file of the folder, each once.</summary>
    internal NameTable Names { get; } = new();

    /// <summary>How large scenes may grow through the shared trees.</summary>
    public SceneLimits Limits { get; } = limits;

    /// <summary>How many shared tree files were read so far (each at most once).</summary>
    public int FilesRead => Volatile.Read(ref _filesRead);

    public string FileOf(string name) => Path.Combine(Directory, name.Replace('/', Path.DirectorySeparatorChar) + ".prefab.json");

    /// <summary>
    /// The files of the shared trees read so far, whole or only for their roots (what a hot reload
    /// watches: every shared tree a scene names directly, and every one inside those read whole).
    /// </summary>
    public IReadOnlyList<string> Files() => [.. _read.Values.Select(p => p.File).Union(_roots.Values.Select(r => r.File))];

    /// <summary>
    /// The file of every shared tree a scene has named so far, read or not: one that failed to
    /// read, and one a reader met but leaves for later, included. A hot reload watches these; a
    /// forgotten tree stays named.
    /// </summary>
    public IReadOnlyList<string> NamedFiles() => [.. _named.Keys];

    /// <summary>How many shared tree files have been named so far (the count only grows): whether <see cref="NamedFiles"/> has changed, without making the list.</summary>
    public int NamedCount => Volatile.Read(ref _namedCount);

    /// <summary>Records that a scene names the shared tree (called for every shared tree about to be read, whole or for its root).</summary>
    public void Name(string name)
    {
        if (IsSharedTreeName(name))
        {
            if (_named.TryAdd(FileOf(name), 0))
            {
                Interlocked.Increment(ref _namedCount);
            }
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
            _roots.Clear();
        }
    }

    /// <summary>
    /// The root of the shared tree of that name as a hidden instance needs it, without reading the
    /// trees it instances: where the root of a root that is itself an instance stands is read
    /// through to the innermost. A file that is not as expected gives a root that is not plain
    /// (see <see cref="SharedTreeRoot"/>): the instance is then read whole, which reports it.
    /// </summary>
    /// <param name="ahead">What the reader asking reads ahead, if anything.</param>
    /// <exception cref="SceneLoadException">A bad name.</exception>
    public SharedTreeRoot Root(string name, ReadAhead? ahead = null)
    {
        if (_roots.TryGetValue(name, out var known))
        {
            return known;
        }

        if (!IsSharedTreeName(name))
        {
            throw new SceneLoadException($"\"{name}\" is no prefab name: names of letters, digits, '_', '-' and '.', separated by '/' for folders, none starting with '.'");
        }

        Name(name);
        lock (_gate)
        {
            return _roots.TryGetValue(name, out known) ? known : _roots[name] = SharedTreeRoot.Read(this, name, ahead);
        }
    }

    /// <summary>Takes a tree read from elsewhere than its file (the start-up's warm-up of the stages).</summary>
    internal void Keep(SharedTree tree) => _read[tree.Name] = tree;

    /// <summary>Whether the shared tree of that name was read whole already.</summary>
    internal bool IsRead(string name) => _read.ContainsKey(name);

    /// <summary>The root already read for that name, if any (a root read through another's chain).</summary>
    internal SharedTreeRoot? KnownRoot(string name) => _roots.GetValueOrDefault(name);

    /// <inheritdoc cref="Problem(IReadOnlyList{string}, string)"/>
    internal string? ChainProblem(IReadOnlyList<string> chain, string name) => Problem(chain, name);

    /// <summary>The shared tree of that name, read now if it was not yet.</summary>
    /// <param name="chain">The shared trees whose reading asked for this one, outermost first (to find cycles).</param>
    /// <param name="ahead">What the reader asking reads ahead; where null, the files this read needs are read ahead for it alone.</param>
    /// <exception cref="SceneLoadException">A bad name, a missing or bad file, a cycle or a chain too deep; the message names the file and line.</exception>
    public SharedTree Get(string name, IReadOnlyList<string> chain, ReadAhead? ahead = null)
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

        if (Problem(chain, name) is { } problem)
        {
            throw new SceneLoadException(problem);
        }

        lock (_gate)
        {
            return _read.TryGetValue(name, out var known) ? known : ReadWithInner(name, chain, ahead);
        }
    }

    /// <summary>
    /// Reads a shared tree and, first, every shared tree it needs that was not read yet. Each file
    /// parsed starts the parse of the files it names on workers (<see cref="ReadAhead"/>), which
    /// this thread takes in its own order.
    /// </summary>
    private SharedTree ReadWithInner(string name, IReadOnlyList<string> outer, ReadAhead? given)
    {
        var chain = new List<string>(outer);
        var pending = new List<PendingTree>();
        var ahead = given ?? new ReadAhead(this);
        try
        {
            Push(name);
            while (true)
            {
                var top = pending[^1];
                if (top.NextNeeded(_read) is { } needed)
                {
                    if (Problem(chain, needed.Name) is { } problem)
                    {
                        throw new SceneLoadException(top.File.At(needed.At, $"the prefab \"{needed.Name}\": {problem}"));
                    }

                    try
                    {
                        Push(needed.Name);
                    }
                    catch (SceneLoadException e)
                    {
                        throw new SceneLoadException(top.File.At(needed.At, $"the prefab \"{needed.Name}\": {e.Message}"), e);
                    }

                    continue;
                }

                var tree = top.ReadAhead ?? top.File.Interpret(root => SceneFileReader.ReadSharedTree(top.Name, top.File.File, root, this, chain));
                Interlocked.Increment(ref _filesRead);
                _read[top.Name] = tree;
                top.File.Dispose();
                pending.RemoveAt(pending.Count - 1);
                chain.RemoveAt(chain.Count - 1);
                if (pending.Count == 0)
                {
                    return tree;
                }
            }
        }
        catch (SceneLoadException e) when (pending.Count > 1)
        {
            // As if each file had read the next when it met it: the files of the chain, outermost first
            // (of a long chain its ends: the middle is counted).
            const int Ends = 4;
            var message = e.Message;
            var wraps = pending.Count - 1;
            for (var i = wraps - 1; i >= 0; i--)
            {
                if (wraps > (2 * Ends) + 1 && i == wraps - Ends - 1)
                {
                    message = $"… ({SceneLimits.Number(wraps - (2 * Ends))} more prefabs) … {message}";
                    i = Ends - 1;
                }

                var inner = pending[i + 1].Name;
                message = pending[i].File.At(pending[i].PlaceOf(inner), $"the prefab \"{inner}\": {message}");
            }

            throw new SceneLoadException(message, e);
        }
        finally
        {
            foreach (var p in pending)
            {
                p.File.Dispose();
            }

            if (given is null)
            {
                ahead.Dispose();
            }
        }

        void Push(string next)
        {
            Name(next);
            chain.Add(next);
            var tree = ahead.TakeParsed(next) ?? new PendingTree(next, ContentFile.Open(FileOf(next)));
            pending.Add(tree);
            ahead.Parse(tree.Needs);
        }
    }

    /// <summary>Why a shared tree cannot be read inside <paramref name="chain"/>: a cycle, or a chain deeper than the limit.</summary>
    private string? Problem(IReadOnlyList<string> chain, string name)
    {
        var loop = IndexOf(chain, name);
        if (loop >= 0)
        {
            return $"the prefabs form a cycle: {SceneLimits.Chain([.. chain.Skip(loop), name])}";
        }

        return chain.Count >= Limits.SharedTreeDepth
            ? $"prefabs inside prefabs deeper than {SceneLimits.Number(Limits.SharedTreeDepth)}: {SceneLimits.Chain([.. chain, name])}"
            : null;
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
    internal static bool IsSharedTreeName(string name) =>
        name.Length is > 0 and <= 200 && name.Split('/').All(part =>
            part.Length > 0 && part[0] != '.' && part.All(c => char.IsAsciiLetterOrDigit(c) || c is '_' or '-' or '.'));
}

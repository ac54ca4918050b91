namespace CarTuner.Engine.SceneFiles;

/// <summary>
/// Shared tree files read on workers ahead of the reader that needs them: a tree an instance will
/// read whole is parsed (and, once parsed, the trees it instances after it), a hidden instance's
/// tree only has its root skimmed. Reading ahead only reads and parses files; what they say is
/// taken in by the reader, on its own thread and in its own order, when it asks for that file,
/// so a scene reads as it would without this, with the same message for a bad file. What the
/// reader never asks for is given back when the read ends (<see cref="Dispose"/>).
/// </summary>
/// <remarks>
/// Which trees are read whole is only guessed from the scene's text (an instance that gives
/// "active": false, or stands below an object that does, waits; so does one of a tree whose root
/// starts hidden): a wrong guess costs a file read twice or once in vain, never a different result.
/// </remarks>
internal sealed class ReadAhead(SharedTreeLibrary library) : IDisposable
{
    private readonly Lock _gate = new();
    private readonly Dictionary<string, Task<PendingTree>> _parsed = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Task<SharedTreeRoot.Level>> _skimmed = new(StringComparer.Ordinal);
    private readonly HashSet<string> _started = new(StringComparer.Ordinal);
    private bool _closed;

    /// <summary>What a scene's instances of one tree ask of it, as far as the scene's text tells.</summary>
    internal enum Need : byte
    {
        /// <summary>Every instance is hidden by its own "active" or an object above it: the root only.</summary>
        Root,

        /// <summary>Shown unless the tree's root starts hidden: the root, then the file if it does not.</summary>
        RootThenWhole,

        /// <summary>An instance the reader reads whole (overrides, children, or shown): the file.</summary>
        Whole,
    }

    /// <summary>Starts reading ahead what a scene's "objects" instance, and returns the reader of it.</summary>
    public static ReadAhead ForScene(SharedTreeLibrary library, JsonNode? objects)
    {
        var ahead = new ReadAhead(library);
        if (objects is { Kind: JsonKind.Array } list)
        {
            var needs = Needs(list);
            foreach (var (name, need) in needs)
            {
                ahead.Start(name, need);
            }
        }

        return ahead;
    }

    /// <summary>Starts parsing the files of trees a tree being read instances (each at most once per read).</summary>
    public void Parse(IReadOnlyList<(string Name, JsonNode At)> needs)
    {
        // By index: an enumerator of these pairs is not in the precompiled images.
        for (var i = 0; i < needs.Count; i++)
        {
            Start(needs[i].Name, Need.Whole);
        }
    }

    /// <summary>The tree's file parsed ahead, waiting for it if it is still being read; null where it was not read ahead.</summary>
    /// <exception cref="Scenes.SceneLoadException">The file is missing, unreadable or not JSON (as reading it here would say).</exception>
    public PendingTree? TakeParsed(string name)
    {
        Task<PendingTree>? task;
        lock (_gate)
        {
            if (!_parsed.Remove(name, out task))
            {
                return null;
            }
        }

        return task.GetAwaiter().GetResult();
    }

    /// <summary>The root of the tree's file skimmed ahead, waiting for it; null where it was not.</summary>
    public SharedTreeRoot.Level? TakeSkimmed(string name)
    {
        Task<SharedTreeRoot.Level>? task;
        lock (_gate)
        {
            if (!_skimmed.Remove(name, out task))
            {
                return null;
            }
        }

        return task.GetAwaiter().GetResult();
    }

    /// <summary>Gives back what was read ahead and not taken; nothing more is started.</summary>
    public void Dispose()
    {
        Task<PendingTree>[] left;
        lock (_gate)
        {
            _closed = true;
            left = [.. _parsed.Values];
            _parsed.Clear();
            _skimmed.Clear();
        }

        foreach (var task in left)
        {
            task.ContinueWith(static t =>
            {
                if (t.IsCompletedSuccessfully)
                {
                    t.Result?.File.Dispose();
                }
            }, CancellationToken.None, TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
        }
    }

    private void Start(string name, Need need)
    {
        if (!SharedTreeLibrary.IsSharedTreeName(name) || library.IsRead(name))
        {
            return;
        }

        lock (_gate)
        {
            if (_closed || !_started.Add(name))
            {
                return;
            }

            if (need == Need.Whole)
            {
                _parsed[name] = Task.Run(() => ParseTree(name));
                return;
            }

            var skim = Task.Run(() => SharedTreeRoot.Skim(library.FileOf(name)));
            _skimmed[name] = skim;
            if (need == Need.RootThenWhole)
            {
                // Parsed after the skim, on the same worker, unless the instances wait: a plain root
                // that starts hidden. One that is not plain is read whole with the scene, hidden or not.
                var parsed = skim.ContinueWith(t => t.Result.Plain && t.Result.Given.Active == false ? null! : ParseTree(name),
                    CancellationToken.None, TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
                _parsed[name] = parsed;
            }
        }
    }

    // A file parsed on a worker, then the trees it instances started; one that instances none is read too.
    private PendingTree ParseTree(string name)
    {
        var tree = new PendingTree(name, ContentFile.Open(library.FileOf(name)));
        if (tree.Needs.Count > 0)
        {
            Parse(tree.Needs);
            return tree;
        }

        tree.ReadAhead = ReadLeaf(name, tree.File);
        return tree;
    }

    // What the reader would make of a tree that instances no other: the same rows and checks
    // whichever chain of trees asked for it, which only its messages name. A tree with a problem
    // is left to the reader, whose message says where it was asked for.
    private SharedTree? ReadLeaf(string name, ContentFile.OpenFile file)
    {
        try
        {
            return file.Interpret(root => SceneFileReader.ReadSharedTree(name, file.File, root, library, []));
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            return null;
        }
    }

    /// <summary>The trees a scene's objects instance, each with what its instances ask of it, in the order they are met.</summary>
    private static List<(string Name, Need Need)> Needs(JsonNode objects)
    {
        var order = new List<(string Name, Need Need)>();
        var at = new Dictionary<string, int>(StringComparer.Ordinal);
        var stack = new Stack<(JsonNode Node, bool Shown)>();
        var items = new List<JsonNode>();
        PushAll(objects, true);

        while (stack.TryPop(out var top))
        {
            var (node, shown) = top;
            if (node.Kind != JsonKind.Object)
            {
                continue;
            }

            string? tree = null;
            JsonKind? active = null;
            var own = false;
            JsonNode? children = null;
            foreach (var p in node.Properties)
            {
                switch (p.Name)
                {
                    case "prefab" when p.Value.Kind == JsonKind.String:
                        tree = p.Value.Text;
                        break;
                    case "active":
                        active = p.Value.Kind;
                        break;
                    case "overrides" when !p.Value.IsNull:
                        own = true;
                        break;
                    case "children" when p.Value.Kind == JsonKind.Array:
                        children = p.Value;
                        break;
                }
            }

            var hiddenHere = active == JsonKind.False || !shown;
            if (tree is not null)
            {
                var need = own || children is not null || (active == JsonKind.True && shown) ? Need.Whole
                    : hiddenHere ? Need.Root : Need.RootThenWhole;
                if (at.TryGetValue(tree, out var index))
                {
                    order[index] = (tree, (Need)Math.Max((int)order[index].Need, (int)need));
                }
                else
                {
                    at[tree] = order.Count;
                    order.Add((tree, need));
                }
            }

            if (children is { } list)
            {
                PushAll(list, !hiddenHere);
            }
        }

        return order;

        // A list's objects, the first on top.
        void PushAll(JsonNode list, bool shown)
        {
            items.Clear();
            foreach (var item in list.Items)
            {
                items.Add(item);
            }

            for (var i = items.Count - 1; i >= 0; i--)
            {
                stack.Push((items[i], shown));
            }
        }
    }
}

using System.Collections.Concurrent;

namespace CarTuner.Engine.SceneFiles;

/// <summary>A shared tree file parsed, waiting for the shared trees it instances to be read.</summary>
internal sealed class PendingTree(string name, ContentFile.OpenFile file)
{
    // The shared trees its objects instance, each where it is first named, in the order the reader meets them.
    private readonly List<(string Name, JsonNode At)> _needs = NeedsOf(file.Root);
    private int _next;

    public string Name { get; } = name;

    /// <summary>The shared trees its objects instance, each where it is first named.</summary>
    public IReadOnlyList<(string Name, JsonNode At)> Needs => _needs;

    public ContentFile.OpenFile File { get; } = file;

    /// <summary>The tree as read on a worker ahead of the reader (one that instances no other), where that read went well.</summary>
    public SharedTree? ReadAhead { get; set; }

    /// <summary>The next shared tree it instances that is not read yet; null when all are.</summary>
    public (string Name, JsonNode At)? NextNeeded(ConcurrentDictionary<string, SharedTree> read)
    {
        while (_next < _needs.Count)
        {
            var need = _needs[_next];
            if (!read.ContainsKey(need.Name) && SharedTreeLibrary.IsSharedTreeName(need.Name))
            {
                return need;
            }

            _next++;
        }

        return null;
    }

    public JsonNode PlaceOf(string name) => _needs.Find(n => n.Name == name).At;

    // Objects in the order the reader takes them: an object's instance before its children.
    private static List<(string, JsonNode)> NeedsOf(JsonNode root)
    {
        var needs = new List<(string, JsonNode)>();
        var seen = new HashSet<string>(StringComparer.Ordinal);
        var objects = new Stack<JsonNode>();
        objects.Push(root);
        while (objects.TryPop(out var obj))
        {
            JsonNode? children = null;
            foreach (var p in obj.Properties)
            {
                if (p.Name == "prefab" && p.Value.Kind == JsonKind.String && p.Value.Text is { } name && seen.Add(name))
                {
                    needs.Add((name, p.Value));
                }
                else if (p.Name == "children" && p.Value.Kind == JsonKind.Array)
                {
                    children = p.Value;
                }
            }

            if (children is { } list)
            {
                var items = new List<JsonNode>(list.Items.Count);
                foreach (var item in list.Items)
                {
                    items.Add(item);
                }

                for (var i = items.Count - 1; i >= 0; i--)
                {
                    objects.Push(items[i]);
                }
            }
        }

        return needs;
    }
}

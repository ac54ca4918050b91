using System.Text.Json.Nodes;
using CarTuner.SceneGen.Json;
using JsonNode = System.Text.Json.Nodes.JsonNode;

namespace CarTuner.SceneGen.Vehicles;

/// <summary>
/// The parts that vehicles share, as shared trees of their own: the first vehicle's part of a family
/// ("wheels/Steel", "Hood/Scoop", "fixed") becomes the shared tree, and every vehicle's part of that
/// family becomes an instance of it whose overrides give what differs (mostly positions and
/// sizes, as the vehicles' proportions differ). A part of another make-up (other objects, other
/// kinds of parts) starts a shared tree of its own ("Hood/Scoop-2"). Parts with components or UI are
/// left as they are: their paths would have to be rewritten.
/// </summary>
internal sealed class PartSharedTrees
{
    private static readonly string[] Placement = ["active", "position", "rotation", "scale"];
    private static readonly string[] ShapeKeys = ["kind", "size", "color"];
    private static readonly string[] Parts = ["shape", "collider", "body", "camera", "ui", "components"];
    private static readonly string[] WholeParts = ["collider", "camera", "body"];

    private readonly Dictionary<string, List<Variant>> _families = new(StringComparer.Ordinal);

    // The shared tree of each text shared alike so far: a vehicle whose trees match another's uses that one's.
    private readonly Dictionary<string, string> _alike = new(StringComparer.Ordinal);

    /// <summary>Every shared tree made so far, by name, in the order first seen.</summary>
    public IEnumerable<(string Name, JsonObject Tree)> SharedTrees => _families.Values.SelectMany(v => v).Select(v => (v.Name, v.Tree));

    /// <summary>
    /// Trees that are exactly alike (the two wheels of one side of a vehicle, with all their
    /// styles) as instances of one shared tree of that name, without overrides; a tree unlike the
    /// others of its name is left as it is. Trees exactly like ones shared before (another
    /// vehicle's wheels of the same size and styles) use that shared tree instead.
    /// </summary>
    public IReadOnlyList<JsonObject> ShareAlike(string name, IReadOnlyList<JsonObject> trees)
    {
        var text = Text(trees[0]);
        if (trees.Count < 2 || trees.Skip(1).Any(t => Text(t) != text))
        {
            return trees;
        }

        if (!_alike.TryGetValue(text, out var sharedTree))
        {
            sharedTree = $"parts/{name}";
            _alike[text] = sharedTree;
            _families[name] = [new Variant(sharedTree, text, (JsonObject)trees[0].DeepClone())];
        }

        return [.. trees.Select(t => new JsonObject { ["name"] = t["name"]!.DeepClone(), ["prefab"] = sharedTree })];
    }

    /// <summary>The part as an instance of its family's shared tree, or the part itself where it cannot be shared.</summary>
    public JsonObject Share(string family, JsonObject part)
    {
        if (!Shareable(part))
        {
            return part;
        }

        var signature = Signature(part);
        if (!_families.TryGetValue(family, out var variants))
        {
            _families[family] = variants = [];
        }

        var variant = variants.Find(v => v.Signature == signature);
        if (variant is null)
        {
            variant = new Variant(variants.Count == 0 ? $"parts/{family}" : $"parts/{family}-{variants.Count + 1}", signature, Mirrors.Written((JsonObject)part.DeepClone()));
            variants.Add(variant);
        }

        return Instance(part, variant);
    }

    private static JsonObject Instance(JsonObject part, Variant sharedTree)
    {
        var instance = new JsonObject { ["name"] = part["name"]!.DeepClone(), ["prefab"] = sharedTree.Name };
        foreach (var key in Placement)
        {
            // The instance's placement replaces the root's: a default is written where the shared tree's root has another.
            if (part[key] is { } mine)
            {
                instance[key] = mine.DeepClone();
            }
            else if (sharedTree.Tree[key] is not null)
            {
                instance[key] = Default(key);
            }
        }

        var overrides = new JsonObject();
        Diff(part, sharedTree.Tree, "", overrides, root: true);
        if (overrides.Count > 0)
        {
            instance["overrides"] = overrides;
        }

        return instance;
    }

    private static void Diff(JsonObject mine, JsonObject sharedTree, string path, JsonObject overrides, bool root)
    {
        var changes = new JsonObject();
        if (!root)
        {
            foreach (var key in Placement)
            {
                var value = mine[key] ?? Default(key);
                if (Text(value) != Text(sharedTree[key] ?? Default(key)))
                {
                    changes[key] = value.DeepClone();
                }
            }
        }

        if (mine["shape"] is JsonObject shape && sharedTree["shape"] is JsonObject theirs)
        {
            var changed = new JsonObject();
            foreach (var key in ShapeKeys)
            {
                var value = shape[key] ?? ShapeDefault(key);
                if (Text(value) != Text(theirs[key] ?? ShapeDefault(key)))
                {
                    changed[key] = value.DeepClone();
                }
            }

            if (changed.Count > 0)
            {
                changes["shape"] = changed;
            }
        }

        if (changes.Count > 0)
        {
            overrides[path] = changes;
        }

        var children = mine["children"] as JsonArray ?? [];
        var theirChildren = sharedTree["children"] as JsonArray ?? [];
        for (var i = 0; i < children.Count; i++)
        {
            var child = (JsonObject)children[i]!;
            var name = (string)child["name"]!;

            // A mirrored object follows this part's own object that it reflects: only what differs from that image is an override.
            var theirChild = (JsonObject)theirChildren[i]!;
            if (theirChild["mirrorOf"] is JsonValue source)
            {
                theirChild = Mirrors.Image(children.OfType<JsonObject>().First(c => (string)c["name"]! == (string)source!), name);
            }

            Diff(child, theirChild, path.Length == 0 ? name : $"{path}/{name}", overrides, root: false);
        }
    }

    /// <summary>The make-up of a part: its objects' names and the kinds of parts they carry, which an override cannot change.</summary>
    private static string Signature(JsonObject part) => Signature(part, root: true);

    // The root's name is the instance's own.
    private static string Signature(JsonObject part, bool root)
    {
        var parts = string.Join(",", Parts.Where(p => part[p] is not null));
        var extra = string.Join(",", WholeParts.Select(p => part[p] is { } v ? Text(v) : ""));
        var children = (part["children"] as JsonArray ?? []).OfType<JsonObject>().Select(c => Signature(c, root: false));
        return $"{(root ? "" : part["name"])}[{parts}|{extra}]({string.Join(";", children)})";
    }

    private static bool Shareable(JsonObject part) =>
        part["components"] is null && part["ui"] is null && (part["children"] as JsonArray ?? []).OfType<JsonObject>().All(Shareable);

    private static JsonNode Default(string key) => key switch
    {
        "active" => true,
        "scale" => new JsonArray(1, 1, 1),
        _ => new JsonArray(0, 0, 0),
    };

    private static JsonNode ShapeDefault(string key) => key switch
    {
        "size" => new JsonArray(1, 1, 1),
        "color" => "#ffffff",
        _ => "",
    };

    private static string Text(JsonNode node) => SceneJson.Write(node);

    private sealed record Variant(string Name, string Signature, JsonObject Tree);
}

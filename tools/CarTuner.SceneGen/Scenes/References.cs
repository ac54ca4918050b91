using System.Text.Json.Nodes;
using CarTuner.SceneGen.Json;

namespace CarTuner.SceneGen.Scenes;

/// <summary>
/// Makes every reference of a generated scene a full path and checks that it names an object:
/// component fields that hold objects, cameras or sliders, button targets and bound label
/// targets (each of a button's list of operations). A reference starting with "." is relative to
/// the object that holds it: "." is that object, "./A" its child, "../A" its sibling. Components,
/// fields, operations and the kinds of values are checked by the game's own reader when the
/// written scenes are read back.
/// </summary>
internal static class References
{
    public static void Resolve(string scene, JsonArray roots) => Resolve(scene, roots, null);

    /// <summary>
    /// As <see cref="Resolve(string, JsonArray)"/> for the one object tree of a shared tree: its paths
    /// are written from its root (without the root's name), as the engine reads them in a shared tree.
    /// </summary>
    public static void ResolveSharedTree(string sharedTree, JsonObject root) => Resolve($"prefab '{sharedTree}'", [root], (string)root["name"]!);

    private static void Resolve(string scene, JsonArray roots, string? sharedTreeRoot)
    {
        var paths = new HashSet<string>(StringComparer.Ordinal);
        Collect(roots, null, paths, scene);
        Walk(roots, null, new Where(scene, paths, sharedTreeRoot));
    }

    /// <summary>What a walk of one file knows: its name, its objects' paths, and the shared tree's root name (null in a scene).</summary>
    private sealed record Where(string Scene, HashSet<string> Paths, string? SharedTreeRoot)
    {
        /// <summary>A checked full path as the file writes it.</summary>
        public string Written(string path, string holder)
        {
            if (SharedTreeRoot is null)
            {
                return path;
            }

            // The root itself is "" inside its shared tree.
            return path == SharedTreeRoot ? ""
                : path.StartsWith(SharedTreeRoot + "/", StringComparison.Ordinal) ? path[(SharedTreeRoot.Length + 1)..]
                : throw new GeneratorException($"{Scene}, '{holder}': the reference '{path}' leaves the prefab (a prefab's paths stay inside it).");
        }
    }

    private static void Collect(JsonArray objects, string? parent, HashSet<string> paths, string scene)
    {
        foreach (var obj in objects.OfType<JsonObject>())
        {
            var path = PathOf(obj, parent, scene);
            if (!paths.Add(path))
            {
                throw new GeneratorException($"scene '{scene}': two objects at '{path}' (names must be unique among siblings).");
            }

            if (obj["children"] is JsonArray children)
            {
                Collect(children, path, paths, scene);
            }
        }
    }

    private static string PathOf(JsonObject obj, string? parent, string scene)
    {
        var name = obj["name"]?.GetValue<string>() ?? throw new GeneratorException($"scene '{scene}': an object under '{parent}' has no name.");
        return parent is null ? name : $"{parent}/{name}";
    }

    private static void Walk(JsonArray objects, string? parent, Where where)
    {
        foreach (var obj in objects.OfType<JsonObject>())
        {
            var path = PathOf(obj, parent, where.Scene);
            foreach (var component in (obj["components"] as JsonArray ?? []).OfType<JsonObject>())
            {
                ResolveFields(where, path, component);
            }

            if (obj["ui"] is JsonObject ui)
            {
                // A button's "onClick" is one operation or a list of them run in order.
                var clicks = ui["onClick"] is JsonArray list ? list.OfType<JsonObject>() : new[] { ui["onClick"] }.OfType<JsonObject>();
                // A binding without a target goes to the nearest component of its type above it: the game checks it.
                foreach (var binding in clicks.Append(ui["textFrom"] as JsonObject).OfType<JsonObject>().Where(b => b["target"] is not null))
                {
                    Reference(binding, "target", path, where);
                }
            }

            if (obj["children"] is JsonArray children)
            {
                Walk(children, path, where);
            }
        }
    }

    // Only a text starting with "." is taken for a relative path: the game reads the file back and checks every field against its type.
    private static void ResolveFields(Where where, string path, JsonObject component)
    {
        if (component["fields"] is not JsonObject fields)
        {
            return;
        }

        foreach (var (name, value) in fields.ToList())
        {
            switch (value)
            {
                case JsonValue v when v.TryGetValue<string>(out var text) && text.StartsWith('.'):
                    fields[name] = where.Written(Check(Absolute(text, path), where.Scene, path, where.Paths), path);
                    break;
                case JsonArray list:
                    for (var i = 0; i < list.Count; i++)
                    {
                        if (list[i] is JsonValue ev && ev.TryGetValue<string>(out var entry) && entry.StartsWith('.'))
                        {
                            list[i] = where.Written(Check(Absolute(entry, path), where.Scene, path, where.Paths), path);
                        }
                    }

                    break;
            }
        }
    }

    private static string Reference(JsonObject holder, string key, string path, Where where)
    {
        var text = holder[key]?.GetValue<string>() ?? throw new GeneratorException($"scene '{where.Scene}', '{path}': \"{key}\" is missing.");
        var absolute = Check(Absolute(text, path), where.Scene, path, where.Paths);
        holder[key] = where.Written(absolute, path);
        return absolute;
    }

    private static string Check(string reference, string scene, string holder, HashSet<string> paths) =>
        paths.Contains(reference) ? reference : throw new GeneratorException($"scene '{scene}', '{holder}': the reference '{reference}' names no object.");

    /// <summary>A reference made absolute from the path of the object that holds it.</summary>
    public static string Absolute(string reference, string holder)
    {
        if (!reference.StartsWith('.'))
        {
            return reference;
        }

        var parts = holder.Split('/').ToList();
        foreach (var step in reference.Split('/'))
        {
            switch (step)
            {
                case ".":
                    break;
                case "..":
                    if (parts.Count == 0)
                    {
                        throw new GeneratorException($"'{reference}' from '{holder}' climbs above the scene root.");
                    }

                    parts.RemoveAt(parts.Count - 1);
                    break;
                default:
                    parts.Add(step);
                    break;
            }
        }

        return string.Join('/', parts);
    }
}

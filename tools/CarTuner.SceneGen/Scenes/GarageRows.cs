using System.Text.Json.Nodes;
using CarTuner.SceneGen.Json;

namespace CarTuner.SceneGen.Scenes;

/// <summary>
/// The garage's controls as one shared tree for the vehicles whose rows are alike (the same slots
/// under the same names): each such vehicle's controls become an instance of it whose overrides give
/// the vehicle's title and each row's alternatives (its customizer's list, which the row's mark
/// compares with what is kept). The rows' buttons reach the customizer they sit on by themselves.
/// </summary>
internal static class GarageRows
{
    private const string Mark = "$rows";
    private const string Title = "Title";
    private const string MarkComponent = "KeptMark";
    private const string Alternatives = "Alternatives";

    /// <summary>Marks each group of two or more controls alike but for title and alternatives with the shared tree it becomes.</summary>
    public static void MarkShared(IReadOnlyList<JsonObject> controls)
    {
        var groups = controls.GroupBy(c => SceneJson.Write(Stripped(c)), StringComparer.Ordinal).Where(g => g.Count() > 1).ToList();
        for (var i = 0; i < groups.Count; i++)
        {
            foreach (var c in groups[i])
            {
                c[Mark] = i == 0 ? "garage/controls" : $"garage/controls-{i + 1}";
            }
        }
    }

    /// <summary>
    /// A garage shared tree (its paths from its root) whose marked controls become an instance of
    /// their shared tree, whose file goes into <paramref name="files"/>.
    /// </summary>
    public static JsonObject Share(JsonObject garage, IDictionary<string, string> files)
    {
        if (garage["children"] is not JsonArray children)
        {
            return garage;
        }

        for (var i = 0; i < children.Count; i++)
        {
            if (children[i] is not JsonObject controls || controls[Mark] is not JsonValue mark)
            {
                continue;
            }

            var name = (string)mark!;
            var file = $"prefabs/{name}.prefab.json";
            var text = SceneJson.Write(Stripped(controls));
            if (files.TryGetValue(file, out var made) && made != text)
            {
                throw new GeneratorException($"the garage's controls of '{garage["name"]}' differ from the others of {file} once their paths are written out.");
            }

            files[file] = text;
            children[i] = Instance(controls, name);
        }

        return garage;
    }

    private static JsonObject Instance(JsonObject controls, string sharedTree)
    {
        var overrides = new JsonObject();
        foreach (var (path, obj) in Objects(controls, ""))
        {
            if (path == Title)
            {
                overrides[path] = new JsonObject { ["ui"] = new JsonObject { ["text"] = obj["ui"]!["text"]!.DeepClone() } };
            }
            else if (MarkFields(obj)?[Alternatives] is { } alternatives)
            {
                overrides[path] = new JsonObject { ["components"] = new JsonObject { [MarkComponent] = new JsonObject { [Alternatives] = alternatives.DeepClone() } } };
            }
        }

        return new JsonObject { ["name"] = controls["name"]!.DeepClone(), ["prefab"] = sharedTree, ["overrides"] = overrides };
    }

    // The controls without what differs from vehicle to vehicle.
    private static JsonObject Stripped(JsonObject controls)
    {
        var copy = (JsonObject)controls.DeepClone();
        copy.Remove(Mark);
        foreach (var (path, obj) in Objects(copy, ""))
        {
            if (path == Title)
            {
                ((JsonObject)obj["ui"]!).Remove("text");
            }

            MarkFields(obj)?.Remove(Alternatives);
        }

        return copy;
    }

    // Every object below the controls, by its path from them, parents first.
    private static IEnumerable<(string Path, JsonObject Obj)> Objects(JsonObject parent, string path)
    {
        foreach (var child in (parent["children"] as JsonArray ?? []).OfType<JsonObject>())
        {
            var own = path.Length == 0 ? (string)child["name"]! : $"{path}/{child["name"]}";
            yield return (own, child);
            foreach (var below in Objects(child, own))
            {
                yield return below;
            }
        }
    }

    private static JsonObject? MarkFields(JsonObject obj) =>
        (obj["components"] as JsonArray ?? []).OfType<JsonObject>().FirstOrDefault(c => (string?)c["type"] == MarkComponent)?["fields"] as JsonObject;
}

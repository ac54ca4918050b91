using System.Text.Json.Nodes;
using CarTuner.Engine.Runtime;
using CarTuner.Logic.Platform;

namespace CarTuner.SceneGen.Scenes;

/// <summary>
/// Writes a component's list of objects that is exactly the children of one object, in order (a
/// customizer's paints, the selector's vehicles, a row's alternatives), as <c>{ "childrenOf": PATH }</c>:
/// the file says what the list is, and it cannot fall out of step with the children.
/// </summary>
internal static class ChildLists
{
    /// <summary>The lists in a scene's objects, whose paths start at the scene root.</summary>
    public static void InScene(JsonArray objects)
    {
        var children = new Dictionary<string, List<string>>(StringComparer.Ordinal);
        foreach (var obj in objects.OfType<JsonObject>())
        {
            Collect(obj, (string)obj["name"]!, children);
        }

        foreach (var obj in objects.OfType<JsonObject>())
        {
            Shorten(obj, children);
        }
    }

    /// <summary>The lists in a shared tree, whose paths start at its root.</summary>
    public static JsonObject InTree(JsonObject tree)
    {
        var children = new Dictionary<string, List<string>>(StringComparer.Ordinal);
        Collect(tree, "", children);
        Shorten(tree, children);
        return tree;
    }

    private static void Collect(JsonObject obj, string path, Dictionary<string, List<string>> children)
    {
        var own = new List<string>();
        children[path] = own;
        foreach (var child in (obj["children"] as JsonArray ?? []).OfType<JsonObject>())
        {
            var childPath = path.Length == 0 ? (string)child["name"]! : $"{path}/{child["name"]}";
            own.Add(childPath);
            Collect(child, childPath, children);
        }
    }

    private static void Shorten(JsonObject obj, Dictionary<string, List<string>> children)
    {
        foreach (var component in (obj["components"] as JsonArray ?? []).OfType<JsonObject>())
        {
            if (component["fields"] is not JsonObject fields || ComponentTypeInfo.FindType((string)component["type"]!) is not { } type)
            {
                continue;
            }

            var info = ComponentTypeInfo.Of(type);
            foreach (var (name, value) in fields.ToList())
            {
                if (value is JsonArray { Count: > 1 } list && OfObjects(info.FindField(name)?.FieldType) && ChildrenListed(list, children) is { } parent)
                {
                    fields[name] = new JsonObject { ["childrenOf"] = parent };
                }
            }
        }

        foreach (var child in (obj["children"] as JsonArray ?? []).OfType<JsonObject>())
        {
            Shorten(child, children);
        }
    }

    // The object whose children the list is, all of them in order; null when it is no such list.
    private static string? ChildrenListed(JsonArray list, Dictionary<string, List<string>> children)
    {
        if (list[0] is not JsonValue first || !first.TryGetValue<string>(out var path) || path.LastIndexOf('/') <= 0)
        {
            return null;
        }

        var parent = path[..path.LastIndexOf('/')];
        return children.TryGetValue(parent, out var own) && own.Count == list.Count
            && list.Select(p => p is JsonValue v && v.TryGetValue<string>(out var s) ? s : null).SequenceEqual(own, StringComparer.Ordinal)
            ? parent : null;
    }

    private static bool OfObjects(Type? field) =>
        field == typeof(ISceneObject[]) || field == typeof(List<ISceneObject>);
}

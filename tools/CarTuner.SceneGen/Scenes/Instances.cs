using System.Text.Json.Nodes;
using CarTuner.SceneGen.Json;

namespace CarTuner.SceneGen.Scenes;

/// <summary>
/// Turns trees that the generator builds whole into prefab files and instances of them. A tree
/// that becomes a prefab carries a mark while the scene is built and checked in full; when the
/// scene is written, each marked tree is replaced by an instance of its prefab, keeping the
/// children that the scene added after the prefab's own.
/// </summary>
internal static class Instances
{
    private const string Mark = "$prefab";

    /// <summary>Marks a built tree as the prefab <paramref name="prefab"/>: its children so far are the prefab's.</summary>
    public static JsonObject MarkAs(JsonObject tree, string prefab)
    {
        tree[Mark] = new JsonObject { ["prefab"] = prefab, ["children"] = (tree["children"] as JsonArray)?.Count ?? 0 };
        return tree;
    }

    /// <summary>
    /// The prefab file of a marked tree: the tree without its mark, paths from its root, and then
    /// changed by <paramref name="finish"/> (which may put instances of other prefabs in it).
    /// </summary>
    public static (string Name, string Text) Prefab(JsonObject marked, Func<JsonObject, JsonObject>? finish = null)
    {
        var tree = (JsonObject)marked.DeepClone();
        var name = (string)tree[Mark]!["prefab"]!;
        tree.Remove(Mark);
        References.ResolvePrefab(name, tree);
        return (name, SceneJson.Write(finish?.Invoke(tree) ?? tree));
    }

    /// <summary>Replaces every marked tree of a checked scene by an instance of its prefab.</summary>
    public static void Replace(JsonArray objects)
    {
        for (var i = 0; i < objects.Count; i++)
        {
            if (objects[i] is not JsonObject obj)
            {
                continue;
            }

            if (obj[Mark] is JsonObject mark)
            {
                objects[i] = obj = Instance(obj, mark);
            }

            if (obj["children"] is JsonArray children)
            {
                Replace(children);
            }
        }
    }

    private static JsonObject Instance(JsonObject tree, JsonObject mark)
    {
        var instance = new JsonObject { ["name"] = tree["name"]!.DeepClone(), ["prefab"] = mark["prefab"]!.DeepClone() };
        var own = (int)mark["children"]!;
        if (tree["children"] is JsonArray children && children.Count > own)
        {
            instance["children"] = new JsonArray([.. children.Skip(own).Select(c => c!.DeepClone())]);
        }

        return instance;
    }
}

using System.Text.Json.Nodes;
using CarTuner.SceneGen.Json;

namespace CarTuner.SceneGen.Scenes;

/// <summary>
/// Turns trees that the generator builds whole into shared tree files and instances of them. A tree
/// that becomes a shared tree carries a mark while the scene is built and checked in full; when the
/// scene is written, each marked tree is replaced by an instance of its shared tree, keeping the
/// children that the scene added after the shared tree's own.
/// </summary>
internal static class Instances
{
    private const string Mark = "$prefab";

    /// <summary>
    /// Marks a built tree as the shared tree <paramref name="sharedTree"/>: its children so far are the
    /// shared tree's. A tree marked before becomes, inside the new shared tree, an instance of the old one
    /// with the children added since (a vehicle with the garage's rows under it).
    /// </summary>
    public static JsonObject MarkAs(JsonObject tree, string sharedTree)
    {
        var mark = new JsonObject { ["prefab"] = sharedTree, ["children"] = (tree["children"] as JsonArray)?.Count ?? 0 };
        if (tree[Mark] is JsonObject inner)
        {
            tree.Remove(Mark);
            mark["inner"] = inner;
        }

        tree[Mark] = mark;
        return tree;
    }

    /// <summary>
    /// Marks one of several copies of a tree that differ only in name and placement (the scenery
    /// placed along a road): each becomes an instance of <paramref name="sharedTree"/> with its own
    /// name and placement, and the first one met when the scene is written makes the shared tree
    /// (named as the tree is now, before the copies get their own names).
    /// </summary>
    public static JsonObject MarkCopy(JsonObject tree, string sharedTree)
    {
        MarkAs(tree, sharedTree);
        tree[Mark]!["copy"] = tree["name"]!.DeepClone();
        return tree;
    }

    /// <summary>
    /// The shared tree file of a marked tree: the tree without its mark, paths from its root, and then
    /// changed by <paramref name="finish"/> (which may put instances of other shared trees in it).
    /// </summary>
    public static (string Name, string Text) SharedTree(JsonObject marked, Func<JsonObject, JsonObject>? finish = null)
    {
        var tree = (JsonObject)marked.DeepClone();
        var name = (string)tree[Mark]!["prefab"]!;
        tree.Remove(Mark);
        References.ResolveSharedTree(name, tree);
        ChildLists.InTree(tree);
        return (name, SceneJson.Write(finish?.Invoke(tree) ?? tree));
    }

    /// <summary>
    /// The files of the shared trees made of a tree marked over another (<see cref="MarkAs"/>), into
    /// <paramref name="sharedTrees"/>: before the scene's paths are made full, as the shared tree's paths
    /// are its own.
    /// </summary>
    /// <param name="finish">Changes each such shared tree before it is written (may add files of its own to <paramref name="sharedTrees"/>).</param>
    public static void CollectSharedTrees(JsonArray objects, IDictionary<string, string> sharedTrees, Func<JsonObject, JsonObject>? finish = null)
    {
        foreach (var obj in objects.OfType<JsonObject>())
        {
            if (obj[Mark] is JsonObject { } copied && copied["copy"] is not null)
            {
                // The shared tree of copies: the first copy without its own name and placement.
                var tree = (JsonObject)obj.DeepClone();
                tree.Remove(Mark);
                tree["name"] = copied["copy"]!.DeepClone();
                foreach (var key in Placement)
                {
                    tree.Remove(key);
                }

                var name = (string)copied["prefab"]!;
                References.ResolveSharedTree(name, tree);
                ChildLists.InTree(tree);
                var file = $"prefabs/{name}.prefab.json";
                var text = SceneJson.Write(tree);
                if (sharedTrees.TryGetValue(file, out var made) && made != text)
                {
                    throw new GeneratorException($"two different objects would be the shared tree \"{name}\": give one of them another name.");
                }

                sharedTrees[file] = text;
            }
            else if (obj[Mark] is JsonObject { } mark && mark["inner"] is JsonObject inner)
            {
                var tree = (JsonObject)obj.DeepClone();
                tree.Remove(Mark);
                References.ResolveSharedTree((string)mark["prefab"]!, tree);
                var instance = Instance(ChildLists.InTree(tree), inner);
                sharedTrees[$"prefabs/{mark["prefab"]}.prefab.json"] = SceneJson.Write(finish?.Invoke(instance) ?? instance);
            }
            else if (obj["children"] is JsonArray children)
            {
                CollectSharedTrees(children, sharedTrees, finish);
            }
        }
    }

    /// <summary>Replaces every marked tree of a checked scene by an instance of its shared tree.</summary>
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

    // What a copy gives of its own on its instance.
    private static readonly string[] Placement = ["active", "position", "rotation", "scale"];

    private static JsonObject Instance(JsonObject tree, JsonObject mark)
    {
        var instance = new JsonObject { ["name"] = tree["name"]!.DeepClone(), ["prefab"] = mark["prefab"]!.DeepClone() };
        if (mark["copy"] is not null)
        {
            foreach (var key in Placement.Where(k => tree[k] is not null))
            {
                instance[key] = tree[key]!.DeepClone();
            }
        }

        var own = (int)mark["children"]!;
        if (tree["children"] is JsonArray children && children.Count > own)
        {
            instance["children"] = new JsonArray([.. children.Skip(own).Select(c => c!.DeepClone())]);
        }

        return instance;
    }
}

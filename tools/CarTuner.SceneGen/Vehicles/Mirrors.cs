using System.Text.Json.Nodes;
using CarTuner.SceneGen.Json;

namespace CarTuner.SceneGen.Vehicles;

/// <summary>
/// The right-hand objects of a part that are exactly its left-hand ones reflected (HandleR of
/// HandleL, FlareFR of FlareFL), written as <c>{ "name": "HandleR", "mirrorOf": "HandleL" }</c>: the
/// game reflects them, and an instance's overrides of the left-hand object move both.
/// </summary>
internal static class Mirrors
{
    /// <summary>The tree with each such pair's right-hand object written as the left-hand one's image.</summary>
    public static JsonObject Written(JsonObject tree)
    {
        if (tree["children"] is not JsonArray children)
        {
            return tree;
        }

        for (var i = 0; i < children.Count; i++)
        {
            var child = (JsonObject)children[i]!;
            var name = (string)child["name"]!;
            if (LeftOf(name) is { } left && children.Take(i).OfType<JsonObject>().FirstOrDefault(c => (string)c["name"]! == left) is { } source
                && Plain(source) && Plain(child) && SceneJson.Write(Image(source, name)) == SceneJson.Write(child))
            {
                children[i] = new JsonObject { ["name"] = name, ["mirrorOf"] = left };
            }
            else
            {
                Written(child);
            }
        }

        return tree;
    }

    /// <summary><paramref name="source"/> reflected in the plane x = 0, named <paramref name="name"/>, as the game makes it.</summary>
    public static JsonObject Image(JsonObject source, string name)
    {
        var image = (JsonObject)source.DeepClone();
        image["name"] = name;
        Negate(image["position"], 0);
        Negate(image["rotation"], 1, 2);
        if (image["collider"] is JsonObject collider)
        {
            Negate(collider["center"], 0);
        }

        return image;
    }

    // "SeamR" of "SeamL", "HandleR2" of "HandleL2", "FlareFR" of "FlareFL".
    private static string? LeftOf(string name)
    {
        var end = name.Length;
        while (end > 0 && char.IsAsciiDigit(name[end - 1]))
        {
            end--;
        }

        return end > 1 && name[end - 1] == 'R' ? $"{name[..(end - 1)]}L{name[end..]}" : null;
    }

    private static bool Plain(JsonObject obj) =>
        obj["children"] is null or JsonArray { Count: 0 } && obj["components"] is null && obj["ui"] is null && obj["prefab"] is null && obj["mirrorOf"] is null;

    private static void Negate(JsonNode? vector, params int[] axes)
    {
        if (vector is not JsonArray array)
        {
            return;
        }

        foreach (var axis in axes)
        {
            // 0 stays 0, as the game reflects it.
            var value = SceneJson.ToDouble((JsonValue)array[axis]!);
            array[axis] = value == 0 ? 0 : -value;
        }
    }
}

namespace CarTuner.Engine.SceneFiles;

/// <summary>
/// Mirrored objects in a file being read (<c>"mirrorOf"</c>): an earlier plain sibling reflected in
/// the plane x = 0. A shared tree keeps its pairs, so that an instance's override of the reflected
/// object reflects it again (<see cref="InstanceReader"/>).
/// </summary>
internal sealed class MirrorReader(SceneFileReader file)
{
    // A mirrored object is its sibling reflected, and gives nothing of its own.
    private static readonly string[] MirrorProperties = ["name", "mirrorOf"];

    /// <summary>
    /// "mirrorOf": an object that is an earlier sibling reflected in the plane x = 0 (a car's right
    /// door handle, its left one's image): the sibling's placement and parts, with X of its position and
    /// of its collider's centre negated and its rotation turned the other way about Y and Z.
    /// </summary>
    internal PreparedObject ReadMirror(JsonNode node, string name, PreparedObject? parent, MessageSubject where)
    {
        var f = new JsonFields(node, where, MirrorProperties);
        var sourceName = f.RequiredText("mirrorOf");
        var at = f["mirrorOf"]!.Value;
        if (!file.ByName.TryGetValue(new ChildKey(parent?.Index ?? -1, sourceName), out var source))
        {
            throw new JsonFileException(at.Position, $"\"mirrorOf\" of {where}: no sibling before it is named '{sourceName}'; a mirrored object comes after the one it reflects");
        }

        // Its components and UI element are known once checked (ObjectCheck).
        if (source.ChildCount > 0 || source.FromSharedTree)
        {
            throw NotPlain(at, where, source);
        }

        // An image follows its source's overrides; an image of an image would not follow them.
        if (file.IsImage(source.Index))
        {
            throw new JsonFileException(at.Position, $"\"mirrorOf\" of {where}: '{source}' is itself a reflection; reflect the object it reflects");
        }

        var obj = file.Add(new PreparedObject(name, parent, file.Objects.Count), f, node);
        file.Check.Mirror(obj, source, at);
        file.AddMirror(obj.Index, source.Index);
        return obj;
    }

    /// <summary>The message for a mirror of an object that is not plain.</summary>
    internal static JsonFileException NotPlain(JsonNode at, MessageSubject where, PreparedObject source) =>
        new(at.Position, $"\"mirrorOf\" of {where}: '{source}' has children, components, a UI element or is an instance; only a plain object can be reflected");

    /// <summary>Whether <paramref name="index"/> is among the first <paramref name="count"/> mirrors, by number ascending.</summary>
    internal static bool IsImage((int Mirror, int Source)[] mirrors, int count, int index)
    {
        int low = 0, high = count - 1;
        while (low <= high)
        {
            var middle = (low + high) >> 1;
            var mirror = mirrors[middle].Mirror;
            if (mirror == index)
            {
                return true;
            }

            if (mirror < index)
            {
                low = middle + 1;
            }
            else
            {
                high = middle - 1;
            }
        }

        return false;
    }

    /// <summary>Makes <paramref name="mirror"/> the image of <paramref name="source"/> in the plane x = 0.</summary>
    internal static void Reflect(PreparedObject source, PreparedObject mirror)
    {
        // 0 - v, not -v: a 0 stays 0 (not -0), as it would be written.
        mirror.Active = source.Active;
        mirror.Position = source.Position with { X = 0f - source.Position.X };
        mirror.Rotation = source.Rotation with { Y = 0f - source.Rotation.Y, Z = 0f - source.Rotation.Z };
        mirror.Scale = source.Scale;
        mirror.Shape = source.Shape;
        mirror.Collider = source.Collider is { } collider ? collider with { Center = collider.Center with { X = 0f - collider.Center.X } } : null;
        mirror.Body = source.Body;
        mirror.Camera = source.Camera;
    }
}

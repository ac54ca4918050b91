using System.Numerics;
using CarTuner.Engine.Scenes;

namespace CarTuner.Engine.SceneFiles;

/// <summary>
/// Instances of shared trees in a file being read: the instance's keys over its shared tree's root, its
/// overrides (mirrored objects follow the overrides of what they reflect), its own children; and
/// hidden instances that wait to be read (<see cref="DeferredInstance"/>).
/// </summary>
internal sealed class InstanceReader(SceneFileReader file)
{
    // What an override may replace on an object of a shared tree.
    private static readonly string[] OverrideProperties = ["active", "position", "rotation", "scale", "shape", "collider", "body", "camera", "ui", "components"];

    // What an instance carries only through its shared tree (or an override of its root).
    private static readonly string[] SharedTreeOnly = ["shape", "collider", "body", "camera", "ui", "components"];

    /// <summary>
    /// An instance of a shared tree: the shared tree's objects in place of this one, with the
    /// instance's name, active, position, rotation and scale on the root, its overrides on the
    /// objects they name, and its own children after the root's.
    /// </summary>
    internal PreparedObject ReadInstance(ref JsonFields f, string name, JsonNode node, PreparedObject? parent, MessageSubject where)
    {
        var sharedTreeName = f.RequiredText("prefab");
        foreach (var key in SharedTreeOnly)
        {
            if (f[key] is { } given)
            {
                throw new JsonFileException(given.Position, $"{where} is an instance of the prefab \"{sharedTreeName}\", which gives its \"{key}\"; change it with \"overrides\": {{ \"\": {{ \"{key}\": ... }} }}");
            }
        }

        if (file.SharedTrees is null)
        {
            throw new JsonFileException(f["prefab"]!.Value.Position, $"{where}: prefabs cannot be used here");
        }

        SharedTree sharedTree;
        try
        {
            if (Deferrable(f, parent) && ReadLater(f, name, node, parent, sharedTreeName) is { } standIn)
            {
                return standIn;
            }

            sharedTree = file.SharedTrees.Get(sharedTreeName, file.Chain, file.Ahead);
        }
        catch (SceneLoadException e)
        {
            throw new JsonFileException(f["prefab"]!.Value.Position, $"the prefab \"{sharedTreeName}\": {e.Message}");
        }

        // The shared tree's objects are seen at the next numbers, copied only where asked for.
        var offset = file.Objects.Count;
        var root = sharedTree.Objects[0].CopyAs(name, parent, offset);
        file.Add(root, f, node, sharedTree);
        if (sharedTree.OpenBindings.Length > 0)
        {
            file.OpenInstances.Add((root, sharedTree, node));
        }

        foreach (var (mirror, source) in sharedTree.Mirrors)
        {
            file.AddMirror(offset + mirror, offset + source);
        }

        f.About(new MessageSubject("the instance '{0}' of the prefab \"{1}\"", root, sharedTreeName));
        ReplacePlacement(f, root);

        if (f["overrides"] is { IsNull: false } overrides)
        {
            ReadOverrides(overrides, sharedTree, root);
        }

        if (f["children"] is { IsNull: false } children)
        {
            file.Walk.ReadChildren(children, root, root.Children);
        }

        return root;
    }

    /// <summary>
    /// Whether an instance may wait to be read: one of a scene (shared trees are read whole) that
    /// gives nothing but its name and placement, below no object the file hides.
    /// </summary>
    internal bool Deferrable(in JsonFields f, PreparedObject? parent)
    {
        return file.SceneFile is not null && f["overrides"] is not { IsNull: false } && f["children"] is not { IsNull: false }
            && (f["active"] is not { Kind: JsonKind.True } || !Visible(parent));
    }

    /// <summary>
    /// The stand-in of a hidden instance whose shared tree is read when first needed
    /// (<see cref="DeferredInstance"/>), or null where the instance is shown or its root not plain.
    /// </summary>
    internal PreparedObject? ReadLater(in JsonFields f, string name, JsonNode node, PreparedObject? parent, string sharedTreeName)
    {
        if (file.SharedTrees!.IsRead(sharedTreeName))
        {
            return null;
        }

        var root = file.SharedTrees.Root(sharedTreeName, file.Ahead);
        var given = new Placement(
            f["active"] is null ? null : f.Bool("active", true),
            f["position"] is null ? null : f.Vector3("position", Vector3.Zero),
            f["rotation"] is null ? null : Rotation(f),
            f["scale"] is null ? null : f.Vector3("scale", Vector3.One));
        var hidden = !(given.Active ?? root.Active) || !Visible(parent);
        if (!hidden || !root.Plain)
        {
            return null;
        }

        var at = f["prefab"]!.Value.Position;
        var deferred = new DeferredInstance(file.SharedTrees, root, new SourcePlace(file.SceneFile!, at).ToString(), at, given);
        var standIn = DeferredInstance.StandIn(name, parent, file.Objects.Count, root, given, deferred);
        file.Add(standIn, f, node);
        return standIn;
    }

    internal static bool Visible(PreparedObject? obj)
    {
        for (var p = obj; p is not null; p = p.Parent)
        {
            if (!p.Active)
            {
                return false;
            }
        }

        return true;
    }

    internal static Quaternion Rotation(in JsonFields f)
    {
        var rotation = f.Vector3("rotation", Vector3.Zero);
        return Euler.ToQuaternion(rotation.X, rotation.Y, rotation.Z);
    }

    /// <summary>The root of a hidden instance read now, for a path or a binding of the file that needs what lies in it.</summary>
    internal PreparedObject Resolved(PreparedObject standIn)
    {
        var deferred = standIn.Deferred!;
        try
        {
            return deferred.Resolve(file.Objects, standIn);
        }
        catch (SceneLoadException e)
        {
            throw new JsonFileException(deferred.At, $"the prefab \"{deferred.SharedTree}\": {e.Message}");
        }
    }

    /// <summary>
    /// "overrides": { "PATH": { key: value, ... } }, each PATH from the shared tree's root ("" the root).
    /// Paths in the values are the instancing file's own, like every other path written there.
    /// Here each PATH is found and the placement it gives set; what it changes of the parts is the
    /// check's (<see cref="OverrideParts"/>).
    /// </summary>
    internal void ReadOverrides(JsonNode overrides, SharedTree sharedTree, PreparedObject root)
    {
        if (overrides.Kind != JsonKind.Object)
        {
            throw new JsonFileException(overrides.Position, $"\"overrides\" of '{root}': an object {{ \"path in the prefab\": {{ ... }} }} is needed, not {overrides.Describe()}");
        }

        foreach (var o in overrides.Properties)
        {
            var index = sharedTree.Find(o.Name);
            if (index < 0)
            {
                throw new JsonFileException(o.Position, $"the override \"{o.Name}\" of '{root}' names no object of the prefab \"{sharedTree.Name}\" ({sharedTree.Where(0)}){NameHints.DidYouMean(o.Name, sharedTree.Paths)}");
            }

            // A mirrored object's placement follows its source's, so its own override comes after the reflection.
            var f = Fields(o, index, sharedTree, root);
            if (!sharedTree.IsMirror(index))
            {
                ReplacePlacement(f, file.Objects[root.Index + index]);
            }
        }

        file.Check.Overrides(root, sharedTree, overrides);
    }

    /// <summary>
    /// What overrides change of the parts of a shared tree's objects. Mirrored objects follow what
    /// the overrides made of the objects they reflect; an override of a mirrored object itself
    /// (its placement too) comes after that.
    /// </summary>
    internal void OverrideParts(JsonNode overrides, SharedTree sharedTree, PreparedObject root)
    {
        List<(JsonProperty Override, int Index)>? ofMirrors = null;
        HashSet<int>? changed = null;
        foreach (var o in overrides.Properties)
        {
            var index = sharedTree.Find(o.Name);
            if (sharedTree.IsMirror(index))
            {
                (ofMirrors ??= []).Add((o, index));
                continue;
            }

            Override(o, index, sharedTree, root);
            if (sharedTree.Mirrors.Length > 0)
            {
                (changed ??= []).Add(index);
            }
        }

        if (changed is not null)
        {
            foreach (var (mirror, source) in sharedTree.Mirrors)
            {
                if (changed.Contains(source))
                {
                    MirrorReader.Reflect(file.Objects[root.Index + source], file.Objects[root.Index + mirror]);
                }
            }
        }

        foreach (var (o, index) in ofMirrors ?? [])
        {
            var f = Fields(o, index, sharedTree, root);
            ReplacePlacement(f, file.Objects[root.Index + index]);
            Override(o, index, sharedTree, root);
        }
    }

    private static JsonFields Fields(JsonProperty o, int index, SharedTree sharedTree, PreparedObject root) =>
        new(o.Value, Subject(o, index, sharedTree, root), OverrideProperties);

    private static MessageSubject Subject(JsonProperty o, int index, SharedTree sharedTree, PreparedObject root) =>
        new("the override \"{0}\" of '{1}' (the object at {2})", o.Name, root, new SharedTree.Place(sharedTree, index));

    /// <summary>The placement keys given (an instance's own, or an override's) replace the object's.</summary>
    internal static void ReplacePlacement(in JsonFields f, PreparedObject obj)
    {
        obj.Active = f.Bool("active", obj.Active);
        obj.Position = f.Vector3("position", obj.Position);
        obj.Scale = f.Vector3("scale", obj.Scale);
        if (f["rotation"] is not null)
        {
            var rotation = f.Vector3("rotation", Vector3.Zero);
            obj.Rotation = Euler.ToQuaternion(rotation.X, rotation.Y, rotation.Z);
        }
    }

    /// <summary>One override: the parts it names replace the object's.</summary>
    internal void Override(JsonProperty o, int index, SharedTree sharedTree, PreparedObject root)
    {
        var obj = file.Objects[root.Index + index];
        var what = Subject(o, index, sharedTree, root);
        var f = new JsonFields(o.Value, what, OverrideProperties);

        obj.Body = f.Word<BodyKind>("body") ?? obj.Body;
        if (f["shape"] is { } shape)
        {
            obj.Shape = file.Parts.ReadShape(shape, obj, obj.Shape);
        }

        if (f["collider"] is { } collider)
        {
            obj.Collider = PartReader.ReadCollider(collider, obj, obj.Collider);
        }

        if (f["camera"] is { } camera)
        {
            obj.Camera = PartReader.ReadCamera(camera, obj, obj.Camera);
        }

        if (f["ui"] is { } ui)
        {
            obj.Ui = PartReader.OverrideUi(ui, obj, what);
        }

        if (f["components"] is { } components)
        {
            obj.Components = file.Components.OverrideComponents(components, obj, what);
        }
    }

}

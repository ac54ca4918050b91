using System.Numerics;
using CarTuner.Engine.Scenes;

namespace CarTuner.Engine.SceneFiles;

/// <summary>
/// A hidden instance of a scene file whose shared tree is read only when first needed: when the
/// instance is shown, a path of the file goes through it or a binding targets it, or a script or
/// the dump walks into it. Until then its root is a stand-in (<see cref="PreparedObject.Deferred"/>)
/// made from the instance's own keys and its shared tree's root (<see cref="SharedTreeRoot"/>).
/// Reading it checks it as a scene's load would: the shared tree, the limits, the bindings it leaves
/// to the objects above it. A failure is kept: every later need gets the same message.
/// </summary>
internal sealed class DeferredInstance(SharedTreeLibrary library, SharedTreeRoot root, string where, TextPosition at, Placement given)
{
    private PreparedObject? _resolved;
    private SceneLoadException? _failure;

    /// <summary>The shared tree's name.</summary>
    public string SharedTree => root.Name;

    /// <summary>Where the instance is written ("scene file:line:column"), for messages.</summary>
    public string Where => where;

    /// <summary>Where the instance's "prefab" stands in its file.</summary>
    public TextPosition At => at;

    /// <summary>Whether the shared tree was read (or found bad).</summary>
    public bool IsResolved => Volatile.Read(ref _resolved) is not null || Volatile.Read(ref _failure) is not null;

    /// <summary>The stand-in for the root: the instance's name, its placement over the shared tree root's.</summary>
    public static PreparedObject StandIn(string name, PreparedObject? parent, int index, SharedTreeRoot root, Placement given, DeferredInstance deferred) => new(name, parent, index)
    {
        Deferred = deferred,
        Active = given.Active ?? root.Active,
        Position = given.Position ?? root.Position,
        Rotation = given.Rotation ?? root.Rotation,
        Scale = given.Scale ?? root.Scale,
    };

    /// <summary>
    /// Reads the shared tree and puts the instance's objects into <paramref name="table"/> in place
    /// of <paramref name="standIn"/>; the root made. Safe from any thread.
    /// </summary>
    /// <exception cref="SceneLoadException">The shared tree is bad, or the instance would pass a limit; the message is the shared tree's part (the caller adds <see cref="Where"/>).</exception>
    public PreparedObject Resolve(ObjectTable table, PreparedObject standIn)
    {
        if (Volatile.Read(ref _resolved) is { } done)
        {
            return done;
        }

        lock (table.Gate)
        {
            if (_resolved is { } known)
            {
                return known;
            }

            if (_failure is { } failed)
            {
                throw new SceneLoadException(failed.Message, failed);
            }

            try
            {
                var made = Read(table, standIn);
                Volatile.Write(ref _resolved, made);
                return made;
            }
            catch (SceneLoadException e)
            {
                _failure = e;
                throw;
            }
        }
    }

    private PreparedObject Read(ObjectTable table, PreparedObject standIn)
    {
        var tree = library.Get(root.Name, []);
        var limits = library.Limits;
        var deepest = standIn.Depth + tree.Depth;
        if (deepest > limits.ObjectDepth)
        {
            throw new SceneLoadException($"the instance '{standIn}' takes objects {SceneLimits.Number(deepest)} levels below the root, deeper than the {SceneLimits.Number(limits.ObjectDepth)} a scene allows");
        }

        var count = (long)table.Count + tree.Objects.Count - 1;
        if (count > limits.Objects)
        {
            throw new SceneLoadException($"the instance '{standIn}' ({SceneLimits.Number(tree.Objects.Count)} objects) takes the scene to {SceneLimits.Number(count)} objects, more than the {SceneLimits.Number(limits.Objects)} a scene may hold");
        }

        // The bindings it leaves open reach the objects above the instance, as a scene's load checks them.
        foreach (var binding in tree.OpenBindings)
        {
            var found = PathCheck.Nearest(standIn.Parent, binding.Component)
                ?? throw new SceneLoadException($"{binding} ({binding.Where}) on the nearest object above it that carries one, and nothing above the instance '{standIn}' carries a {binding.Component.Name}");
            if (binding.Check(found.Type) is { } problem)
            {
                throw new SceneLoadException($"{binding} ({binding.Where}) (in the instance '{standIn}'): {problem}");
            }
        }

        var source = tree.Objects[0];
        var made = source.CopyAt(standIn.Name, standIn.Parent, standIn.Index, table.NextOffset + source.Base, standIn.Order);
        made.Active = given.Active ?? source.Active;
        made.Position = given.Position ?? source.Position;
        made.Rotation = given.Rotation ?? source.Rotation;
        made.Scale = given.Scale ?? source.Scale;
        table.AppendInstance(made, tree.Objects);
        return made;
    }
}

/// <summary>The placement keys an instance gives itself (null: its shared tree root's).</summary>
internal readonly record struct Placement(bool? Active, Vector3? Position, Quaternion? Rotation, Vector3? Scale);

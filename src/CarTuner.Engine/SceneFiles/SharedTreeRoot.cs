using System.Numerics;
using CarTuner.Engine.Scenes;

namespace CarTuner.Engine.SceneFiles;

/// <summary>
/// What a hidden instance needs of its shared tree before the tree is read: the root's own flag and
/// placement, and whether the root is plain (no parts of its own a hidden object would show or
/// check: no shape, collider, body, camera or UI element, nothing overriding it). Only an instance
/// of a plain root waits to be read; its file is read for its root alone, the trees it instances not.
/// </summary>
internal sealed record SharedTreeRoot(string Name, string File, bool Active, Vector3 Position, Quaternion Rotation, Vector3 Scale, bool Plain)
{
    private static readonly string[] Parts = ["shape", "collider", "body", "camera", "ui", "mirrorOf"];

    /// <summary>Reads the root of <paramref name="name"/>'s file and, where that root is an instance, the roots it stands on.</summary>
    /// <exception cref="SceneLoadException">A missing or bad file, a bad key of a root, a cycle or a chain too deep.</exception>
    public static SharedTreeRoot Read(SharedTreeLibrary library, string name)
    {
        // Outermost first: each root's own keys, and the shared tree it is an instance of.
        var chain = new List<string>();
        var levels = new List<(Level Level, ContentFile.OpenFile File, JsonNode At)>();
        try
        {
            var next = name;
            SharedTreeRoot? inner = null;
            while (next is not null)
            {
                if (library.ChainProblem(chain, next) is { } problem)
                {
                    throw new SceneLoadException(problem);
                }

                chain.Add(next);
                library.Name(next);
                var file = ContentFile.Open(library.FileOf(next));
                var level = file.Interpret(root => Level.Of(root));
                levels.Add((level, file, file.Root));
                next = level.Instance;
                if (next is not null && (library.KnownRoot(next) is { } known))
                {
                    inner = known;
                    next = null;
                }
                else if (next is not null && !SharedTreeLibrary.IsSharedTreeName(next))
                {
                    // The whole read reports the name where it stands.
                    inner = new SharedTreeRoot(next, library.FileOf(name), true, Vector3.Zero, Quaternion.Identity, Vector3.One, Plain: false);
                    next = null;
                }
            }

            // Innermost first: each root's own keys replace what its shared tree's root gives.
            var result = inner;
            for (var i = levels.Count - 1; i >= 0; i--)
            {
                var (level, file, _) = levels[i];
                result = new SharedTreeRoot(chain[i], file.File,
                    level.Given.Active ?? result?.Active ?? true,
                    level.Given.Position ?? result?.Position ?? Vector3.Zero,
                    level.Given.Rotation ?? result?.Rotation ?? Quaternion.Identity,
                    level.Given.Scale ?? result?.Scale ?? Vector3.One,
                    level.Plain && (result?.Plain ?? true));
            }

            return result!;
        }
        catch (SceneLoadException e) when (levels.Count > 0)
        {
            // As the whole read would say it: each file of the chain at the instance that leads on.
            var message = e.Message;
            for (var i = levels.Count - 1; i >= 0; i--)
            {
                if (levels[i].Level.Instance is { } instance)
                {
                    message = levels[i].File.At(levels[i].Level.InstanceAt, $"the prefab \"{instance}\": {message}");
                }
            }

            throw new SceneLoadException(message, e);
        }
        finally
        {
            foreach (var (_, file, _) in levels)
            {
                file.Dispose();
            }
        }
    }

    /// <summary>One root's own keys.</summary>
    private sealed record Level(string? Instance, JsonNode InstanceAt, Placement Given, bool Plain)
    {
        public static Level Of(JsonNode root)
        {
            var f = new JsonFields(root, "the prefab's root object", SceneFileReader.SharedTreeRootProperties);
            var plain = !OverridesRoot(f["overrides"]);
            foreach (var part in Parts)
            {
                plain &= f[part] is null;
            }

            Quaternion? rotation = null;
            if (f["rotation"] is not null)
            {
                var r = f.Vector3("rotation", Vector3.Zero);
                rotation = Euler.ToQuaternion(r.X, r.Y, r.Z);
            }

            var given = new Placement(
                f["active"] is null ? null : f.Bool("active", true),
                f["position"] is null ? null : f.Vector3("position", Vector3.Zero),
                rotation,
                f["scale"] is null ? null : f.Vector3("scale", Vector3.One));
            var instance = f["prefab"] is null ? null : f.RequiredText("prefab");
            return new Level(instance, f["prefab"] ?? root, given, plain && (instance is null || f["components"] is null));
        }

        private static bool OverridesRoot(JsonNode? overrides)
        {
            if (overrides is not { Kind: JsonKind.Object } given)
            {
                return false;
            }

            foreach (var o in given.Properties)
            {
                if (o.Name.Length == 0)
                {
                    return true;
                }
            }

            return false;
        }
    }
}

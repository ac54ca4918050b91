using System.Buffers;
using System.Numerics;
using System.Text.Json;
using CarTuner.Engine.Runtime;
using CarTuner.Engine.Scenes;

namespace CarTuner.Engine.SceneFiles;

/// <summary>
/// What a hidden instance needs of its shared tree before the tree is read: the root's own flag and
/// placement, and whether the root is plain (no parts of its own a hidden object would show or
/// check: no shape, collider, body, camera or UI element, nothing overriding it). Only an instance
/// of a plain root waits to be read.
/// </summary>
/// <remarks>
/// The file is skimmed, not parsed into a tree: the root's keys are read and everything inside
/// them skipped. Anything unusual — a syntax error, an unknown key, a value of the wrong kind, a
/// missing file, a chain of roots that are instances too long or closing on itself — makes the
/// root "not plain", so the instance is read whole with the scene and the whole read reports it
/// with its file and line.
/// </remarks>
internal sealed record SharedTreeRoot(string Name, string File, bool Active, Vector3 Position, Quaternion Rotation, Vector3 Scale, bool Plain)
{
    private static readonly JsonReaderOptions Options = new() { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true, MaxDepth = 256 };

    /// <summary>The root of <paramref name="name"/>'s file and, where that root is an instance, of the roots it stands on.</summary>
    /// <param name="ahead">Roots skimmed ahead on workers, taken where there.</param>
    public static SharedTreeRoot Read(SharedTreeLibrary library, string name, ReadAhead? ahead = null)
    {
        var file = library.FileOf(name);
        var chain = new List<string>();
        var levels = new List<Placement>();
        var plain = true;
        SharedTreeRoot? inner = null;
        for (var next = name; next is not null && plain;)
        {
            if (library.ChainProblem(chain, next) is not null || !SharedTreeLibrary.IsSharedTreeName(next))
            {
                plain = false;
                break;
            }

            chain.Add(next);
            library.Name(next);
            var level = ahead?.TakeSkimmed(next) ?? Skim(library.FileOf(next));
            plain = level.Plain;
            levels.Add(level.Given);
            next = level.Instance;
            if (next is not null && library.KnownRoot(next) is { } known)
            {
                inner = known;
                plain &= known.Plain;
                next = null;
            }
        }

        // Innermost first: each root's own keys replace what the root it is an instance of gives.
        var (active, position, rotation, scale) = inner is null
            ? (true, Vector3.Zero, Quaternion.Identity, Vector3.One)
            : (inner.Active, inner.Position, inner.Rotation, inner.Scale);
        for (var i = levels.Count - 1; i >= 0; i--)
        {
            var given = levels[i];
            active = given.Active ?? active;
            position = given.Position ?? position;
            rotation = given.Rotation ?? rotation;
            scale = given.Scale ?? scale;
        }

        return new SharedTreeRoot(name, file, active, position, rotation, scale, plain);
    }

    /// <summary>One root's own keys.</summary>
    /// <remarks>A class: the tasks that skim on workers share the precompiled code of tasks of references.</remarks>
    internal sealed record Level(string? Instance, Placement Given, bool Plain);

    private static readonly Level NotPlain = new(null, default, false);

    /// <summary>The root's own keys of a file (safe on any thread: it reads the file and nothing else).</summary>
    internal static Level Skim(string file)
    {
        byte[] bytes;
        int length;
        try
        {
            (bytes, length) = InputFile.ReadBorrowed(file, InputFile.SceneCap);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return NotPlain;
        }

        try
        {
            var text = bytes.AsSpan(0, length);
            return Skim(text.StartsWith("\uFEFF"u8) ? text[3..] : text);
        }
        catch (JsonException)
        {
            // A value it reads is bad: the whole read says where.
            return NotPlain;
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(bytes);
        }
    }

    // The root's keys, found by a scan of the bytes that only counts brackets inside the values it
    // skips (a tokenizer would read every value of the file; this is several times faster); the
    // values it needs are read by the JSON reader. The scan is in the precompiled images (a method
    // marked for optimization at run time would be left out of them and compiled at every start).
    private static Level Skim(ReadOnlySpan<byte> text)
    {
        var i = JsonSkim.Space(text, 0);
        if (i < 0 || text[i] != (byte)'{')
        {
            return NotPlain;
        }

        bool? active = null;
        Vector3? position = null, scale = null;
        Quaternion? rotation = null;
        string? instance = null;
        var plain = true;
        var seen = new HashSet<string>(StringComparer.Ordinal);
        i++;
        while (true)
        {
            i = JsonSkim.Space(text, i);
            if (i < 0)
            {
                return NotPlain;
            }

            if (text[i] == (byte)'}')
            {
                return new Level(instance, new Placement(active, position, rotation, scale), plain);
            }

            if (text[i] == (byte)',')
            {
                i++;
                continue;
            }

            var keyEnd = text[i] == (byte)'"' ? JsonSkim.StringEnd(text, i) : -1;
            var key = keyEnd < 0 || text[(i + 1)..keyEnd].Contains((byte)'\\') ? null : System.Text.Encoding.UTF8.GetString(text[(i + 1)..keyEnd]);
            var colon = key is null ? -1 : JsonSkim.Space(text, keyEnd + 1);
            if (colon < 0 || text[colon] != (byte)':' || !seen.Add(key!))
            {
                return NotPlain;
            }

            var start = JsonSkim.Space(text, colon + 1);
            var end = start < 0 ? -1 : JsonSkim.ValueEnd(text, start);
            if (end < 0)
            {
                return NotPlain;
            }

            var value = text[start..end];
            switch (key)
            {
                case "active" when value.SequenceEqual("true"u8) || value.SequenceEqual("false"u8):
                    active = value[0] == (byte)'t';
                    break;
                case "position" or "rotation" or "scale":
                    if (Vector(value) is not { } v)
                    {
                        return NotPlain;
                    }

                    if (key == "position")
                    {
                        position = v;
                    }
                    else if (key == "rotation")
                    {
                        rotation = Euler.ToQuaternion(v.X, v.Y, v.Z);
                    }
                    else
                    {
                        scale = v;
                    }

                    break;
                case "prefab" when value[0] == (byte)'"':
                    var reader = new Utf8JsonReader(value, Options);
                    reader.Read();
                    instance = reader.GetString();
                    break;
                case "overrides" or "components" when instance is not null:
                    // An instance root's own overrides and parts: the whole read handles them.
                    plain = false;
                    break;
                case "overrides":
                    plain &= !OverridesRoot(value);
                    break;
                case "name" or "$schema" or "components" or "children":
                    break;
                default:
                    // A part of its own (or an unknown key, or a value of the wrong kind).
                    return NotPlain;
            }

            i = end;
        }
    }

    private static bool OverridesRoot(ReadOnlySpan<byte> value)
    {
        var reader = new Utf8JsonReader(value, Options);
        if (!reader.Read() || reader.TokenType != JsonTokenType.StartObject)
        {
            return false;
        }

        while (reader.Read() && reader.TokenType == JsonTokenType.PropertyName)
        {
            if (reader.ValueSpan.Length == 0)
            {
                return true;
            }

            reader.Read();
            reader.Skip();
        }

        return false;
    }

    private static Vector3? Vector(ReadOnlySpan<byte> value)
    {
        var reader = new Utf8JsonReader(value, Options);
        return reader.Read() ? Vector(ref reader) : null;
    }

    private static Vector3? Vector(ref Utf8JsonReader reader)
    {
        if (reader.TokenType != JsonTokenType.StartArray)
        {
            return null;
        }

        Span<float> v = stackalloc float[3];
        var count = 0;
        while (reader.Read() && reader.TokenType == JsonTokenType.Number)
        {
            if (count == 3 || !JsonTree.TryParseNumber(reader.ValueSpan, out var d) || !float.IsFinite((float)d))
            {
                return null;
            }

            v[count++] = (float)d;
        }

        return count == 3 && reader.TokenType == JsonTokenType.EndArray ? new Vector3(v[0], v[1], v[2]) : null;
    }
}

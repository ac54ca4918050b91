using System.Globalization;
using System.Numerics;
using System.Runtime.CompilerServices;
using System.Text;
using CarTuner.Engine.Scenes;

namespace CarTuner.Engine.SceneFiles;

/// <summary>
/// The properties of one JSON object of a content file, checked against the names allowed there;
/// typed getters name the property and its line when a value is wrong.
/// </summary>
internal ref struct JsonFields
{
    private readonly JsonNode _node;
    private readonly string[] _allowed;
    private MessageSubject _what;

    // The value of each allowed property, by its place in _allowed, as its place in the tree; 0 for none.
    private ValueIndexes _valueIndexes;

    /// <exception cref="JsonFileException">Not an object, or a property that is not allowed.</exception>
    public JsonFields(JsonNode node, MessageSubject what, string[] allowed)
    {
        if (allowed.Length > ValueIndexes.Size)
        {
            throw new ArgumentException($"At most {ValueIndexes.Size} property names.", nameof(allowed));
        }

        if (node.Kind != JsonKind.Object)
        {
            throw new JsonFileException(node.Position, $"{what}: an object {{ ... }} is needed, not {node.Describe()}");
        }

        _node = node;
        _allowed = allowed;
        _what = what;
        foreach (var p in node.Properties)
        {
            var name = p.Name;
            var place = PlaceOf(allowed, name);
            if (place < 0)
            {
                throw new JsonFileException(p.Position, $"unknown property \"{name}\" in {what}; allowed are {string.Join(", ", allowed)}{NameHints.DidYouMean(name, allowed)}");
            }

            if (!ReferenceEquals(allowed[place], name))
            {
                // The file's one string of this name becomes the list's literal: its other objects find it by reference.
                p.ShareName(allowed[place]);
            }

            _valueIndexes[place] = p.ValueIndex;
        }
    }

    public readonly TextPosition Position => _node.Position;

    /// <summary>Names the object differently in the messages from here on (once its name is known).</summary>
    public void About(MessageSubject what) => _what = what;

    public readonly JsonNode? this[string name]
    {
        get
        {
            var index = _valueIndexes[PlaceOf(_allowed, name)];
            return index != 0 ? new JsonNode(_node.Tree, index) : null;
        }
    }

    // Asked for by the literals the allowed lists hold, a name is found by reference before by its text.
    private static int PlaceOf(string[] allowed, string name)
    {
        for (var i = 0; i < allowed.Length; i++)
        {
            if (ReferenceEquals(allowed[i], name))
            {
                return i;
            }
        }

        for (var i = 0; i < allowed.Length; i++)
        {
            if (string.Equals(allowed[i], name, StringComparison.Ordinal))
            {
                return i;
            }
        }

        return -1;
    }

    public readonly string Name(string property) => $"\"{property}\" of {_what}";

    public readonly string? Text(string name, string? fallback = null) => this[name] switch
    {
        null => fallback,
        { Kind: JsonKind.String } n => n.Text,
        var n => throw Wrong(n.Value, name, "a text"),
    };

    public readonly string RequiredText(string name) =>
        Text(name) ?? throw new JsonFileException(_node.Position, $"{_what} needs \"{name}\"");


    public readonly bool Bool(string name, bool fallback) => this[name] switch
    {
        null => fallback,
        { Kind: JsonKind.True } => true,
        { Kind: JsonKind.False } => false,
        var n => throw Wrong(n.Value, name, "true or false"),
    };

    public readonly float Number(string name, float fallback, float min = float.MinValue, float max = float.MaxValue)
    {
        if (this[name] is not { } n)
        {
            return fallback;
        }

        if (!n.TryGetNumber(out var v) || v < min || v > max)
        {
            throw Wrong(n, name, min == float.MinValue ? "a number" : $"a number from {min} to {max}");
        }

        return (float)v;
    }

    public readonly int Integer(string name, int fallback, int min = int.MinValue, int max = int.MaxValue)
    {
        if (this[name] is not { } n)
        {
            return fallback;
        }

        if (!n.TryGetNumber(out var v) || v != Math.Floor(v) || v < min || v > max)
        {
            throw Wrong(n, name, $"a whole number from {min} to {max}");
        }

        return (int)v;
    }

    public readonly Vector3 Vector3(string name, Vector3 fallback)
    {
        Span<float> v = stackalloc float[3];
        return Numbers(name, v) ? new Vector3(v[0], v[1], v[2]) : fallback;
    }

    public readonly Vector4 Vector4(string name, Vector4 fallback)
    {
        Span<float> v = stackalloc float[4];
        return Numbers(name, v) ? new Vector4(v[0], v[1], v[2], v[3]) : fallback;
    }

    public readonly Rgba? Color(string name)
    {
        if (this[name] is not { } n)
        {
            return null;
        }

        if (n.Kind != JsonKind.String)
        {
            throw Wrong(n, name, "a text");
        }

        // Most colours are plain "#rrggbb": read from the file's bytes; anything else as text.
        var raw = n.RawText(out var escaped);
        var parsed = escaped ? Rgba.TryParse(n.Text!, out var color) : TryParseColor(raw, out color);
        return parsed ? color : throw Wrong(n, name, "a colour \"#rrggbb\" or \"#rrggbbaa\"");
    }

    /// <summary>One of a few words (e.g. "box", "sphere"), as the enum member of the same name.</summary>
    public readonly T? Word<T>(string name)
        where T : struct, Enum
    {
        if (this[name] is not { } n)
        {
            return null;
        }

        if (n.Kind != JsonKind.String)
        {
            throw Wrong(n, name, "a text");
        }

        var words = Words<T>.Utf8;
        for (var i = 0; i < words.Length; i++)
        {
            if (n.TextEquals(words[i]))
            {
                return Words<T>.Values[i];
            }
        }

        var text = n.Text!;
        throw new JsonFileException(n.Position, $"{Name(name)}: \"{text}\" is not one of {string.Join(", ", Words<T>.Names)}{NameHints.DidYouMean(text, Words<T>.Names)}");
    }

    private readonly bool Numbers(string name, Span<float> values)
    {
        if (this[name] is not { } n)
        {
            return false;
        }

        if (n.Kind != JsonKind.Array || n.Items.Count != values.Length)
        {
            throw Wrong(n, name, $"a list of {values.Length} numbers");
        }

        var i = 0;
        foreach (var item in n.Items)
        {
            // A number beyond the float range would come in as infinity.
            if (!item.TryGetNumber(out var v) || !float.IsFinite((float)v))
            {
                var expected = $"a list of {values.Length} numbers";
                throw Wrong(item, name, item.Kind == JsonKind.Number ? $"{expected}, each within ±3.4e38," : expected);
            }

            values[i++] = (float)v;
        }

        return true;
    }

    private readonly JsonFileException Wrong(JsonNode node, string name, string expected) =>
        new(node.Position, $"{Name(name)}: {expected} is needed, not {node.Describe()}");

    /// <summary>As <see cref="Rgba.TryParse"/>, from UTF-8.</summary>
    private static bool TryParseColor(ReadOnlySpan<byte> text, out Rgba color)
    {
        color = Rgba.White;
        if (text.Length is not (7 or 9) || text[0] != (byte)'#' || !uint.TryParse(text[1..], NumberStyles.AllowHexSpecifier, null, out var v))
        {
            return false;
        }

        color = text.Length == 7
            ? new Rgba((byte)(v >> 16), (byte)(v >> 8), (byte)v)
            : new Rgba((byte)(v >> 24), (byte)(v >> 16), (byte)(v >> 8), (byte)v);
        return true;
    }

    /// <summary>The lower-case names of an enum's members, once per enum.</summary>
    private static class Words<T>
        where T : struct, Enum
    {
        public static readonly string[] Names = [.. Enum.GetNames<T>().Select(n => n.ToLowerInvariant())];

        public static readonly byte[][] Utf8 = [.. Names.Select(Encoding.UTF8.GetBytes)];

        public static readonly T[] Values = Enum.GetValues<T>();
    }

    [InlineArray(Size)]
    private struct ValueIndexes
    {
        public const int Size = 16;

        private int _first;
    }
}

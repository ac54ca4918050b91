/*
 * Wraps one JSON object so that readers such as the build list and quality readers can take typed
 * values from it. The constructor first refuses anything but an object and any property name
 * outside the allowed list. The getters then look a property up through the indexer and convert
 * it. An absent property yields the caller's fallback or null, while a present but unsuitable one
 * throws a JsonFileException carrying its position.
 */
using System.Numerics;

namespace CarTuner.Engine;

/// <summary>
/// The properties of one JSON object of a content file, checked against the names allowed there;
/// typed getters name the property and its line when a value is wrong.
/// </summary>
internal sealed class JsonFields
{
    private readonly JsonNode _node;
    /// <summary>
    /// Goes into messages as the owner of a property, so "quality level 0" gives: "shadows" of
    /// quality level 0.
    /// </summary>
    private readonly string _what;

    /// <exception cref="JsonFileException">Not an object, or a property that is not allowed.</exception>
    public JsonFields(JsonNode node, string what, params string[] allowed)
    {
        // A list or scalar node has an empty Properties, so without this check it would pass as an
        // object with everything left out.
        if (node.Kind != JsonKind.Object)
        {
            throw new JsonFileException(node.Position, $"{what}: an object {{ ... }} is needed, not {node.Describe()}");
        }

        foreach (var p in node.Properties)
        {
            if (Array.IndexOf(allowed, p.Name) < 0)
            {
                throw new JsonFileException(p.Position, $"unknown property \"{p.Name}\" in {what}; allowed are {string.Join(", ", allowed)}{NameHints.DidYouMean(p.Name, allowed)}");
            }
        }

        _node = node;
        _what = what;
    }

    public TextPosition Position => _node.Position;

    /// <summary>
    /// Null means absent only: a written JSON null comes back as a node of kind Null, which the
    /// typed getters refuse instead of using the fallback.
    /// </summary>
    public JsonNode? this[string name] => _node.Properties.FirstOrDefault(p => p.Name == name)?.Value;

    public string Name(string property) => $"\"{property}\" of {_what}";

    public string? Text(string name, string? fallback = null) => this[name] switch
    {
        null => fallback,
        { Kind: JsonKind.String } n => n.Text,
        var n => throw Wrong(n, name, "a text"),
    };

    /// <summary>
    /// Only absence fails here; an empty text passes, so a caller that needs content checks the
    /// length itself.
    /// </summary>
    public string RequiredText(string name) =>
        Text(name) ?? throw new JsonFileException(_node.Position, $"{_what} needs \"{name}\"");

    public bool Bool(string name, bool fallback) => this[name] switch
    {
        null => fallback,
        { Kind: JsonKind.True } => true,
        { Kind: JsonKind.False } => false,
        var n => throw Wrong(n, name, "true or false"),
    };

    public float Number(string name, float fallback, float min = float.MinValue, float max = float.MaxValue)
    {
        if (this[name] is not { } n)
        {
            return fallback;
        }

        // The range is tested on the double before narrowing, so 1e39 is refused rather than
        // becoming an infinite float. The fallback is not range-checked.
        if (!n.TryGetNumber(out var v) || v < min || v > max)
        {
            throw Wrong(n, name, min == float.MinValue ? "a number" : $"a number from {min} to {max}");
        }

        return (float)v;
    }

    public int Integer(string name, int fallback, int min = int.MinValue, int max = int.MaxValue)
    {
        if (this[name] is not { } n)
        {
            return fallback;
        }

        // Judged by value, not spelling: 4.0 and 1e2 pass, 2.5 does not. The range test also keeps
        // the cast below from overflowing.
        if (!n.TryGetNumber(out var v) || v != Math.Floor(v) || v < min || v > max)
        {
            throw Wrong(n, name, $"a whole number from {min} to {max}");
        }

        return (int)v;
    }

    public Vector3 Vector3(string name, Vector3 fallback)
    {
        var v = Numbers(name, 3);
        return v is null ? fallback : new Vector3(v[0], v[1], v[2]);
    }

    public Vector4 Vector4(string name, Vector4 fallback)
    {
        var v = Numbers(name, 4);
        return v is null ? fallback : new Vector4(v[0], v[1], v[2], v[3]);
    }

    public Rgba? Color(string name)
    {
        var text = Text(name);
        if (text is null)
        {
            return null;
        }

        return Rgba.TryParse(text, out var color) ? color : throw Wrong(this[name]!, name, "a colour \"#rrggbb\" or \"#rrggbbaa\"");
    }

    /// <summary>One of a few words (e.g. "box", "sphere"), as the enum member of the same name.</summary>
    public T? Word<T>(string name)
        where T : struct, Enum
    {
        var text = Text(name);
        if (text is null)
        {
            return null;
        }

        // GetNames and GetValues list members in the same order, so an index into one fits the
        // other. Only the enum names are lowercased, so "box" can match but "Box" cannot.
        var words = Enum.GetNames<T>().Select(n => n.ToLowerInvariant()).ToArray();
        var index = Array.IndexOf(words, text);
        return index >= 0
            ? Enum.GetValues<T>()[index]
            : throw new JsonFileException(this[name]!.Position, $"{Name(name)}: \"{text}\" is not one of {string.Join(", ", words)}{NameHints.DidYouMean(text, words)}");
    }

    /// <summary>
    /// Null only when the property is absent; otherwise exactly count values, so callers index
    /// without checking.
    /// </summary>
    private float[]? Numbers(string name, int count)
    {
        if (this[name] is not { } n)
        {
            return null;
        }

        var expected = $"a list of {count} numbers";
        if (n.Kind != JsonKind.Array || n.Items.Count != count)
        {
            throw Wrong(n, name, expected);
        }

        var values = new float[count];
        for (var i = 0; i < count; i++)
        {
            // A bad element is reported at its own position, a wrong count at the list's.
            if (!n.Items[i].TryGetNumber(out var v) || !double.IsFinite(v))
            {
                throw Wrong(n.Items[i], name, expected);
            }

            values[i] = (float)v;
        }

        return values;
    }

    /// <summary>
    /// Returns the exception instead of throwing it, so that callers can use it in throw
    /// expressions.
    /// </summary>
    private JsonFileException Wrong(JsonNode node, string name, string expected) =>
        new(node.Position, $"{Name(name)}: {expected} is needed, not {node.Describe()}");
}

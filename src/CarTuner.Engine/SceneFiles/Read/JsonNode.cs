namespace CarTuner.Engine.SceneFiles;

/// <summary>The kinds of JSON value.</summary>
internal enum JsonKind : byte
{
    Object,
    Array,
    String,
    Number,
    True,
    False,
    Null,
}

/// <summary>
/// A JSON value of a <see cref="JsonTree"/>: a handle (the tree and the value's place in it), so
/// reading a file makes no object per value. Its line and column, and a string's text, are worked
/// out when asked for, from the bytes of the file.
/// </summary>
internal readonly struct JsonNode
{
    private readonly JsonTree _tree;
    private readonly int _index;

    internal JsonNode(JsonTree tree, int index)
    {
        _tree = tree;
        _index = index;
    }

    public JsonKind Kind => _tree.KindOf(_index);

    internal JsonTree Tree => _tree;

    /// <summary>The value's place in its tree; never 0 for a property's value.</summary>
    internal int Index => _index;

    /// <summary>Where the value starts, as a byte offset of the text (positions of many at once: <see cref="JsonTree.PositionsAt"/>).</summary>
    internal int Offset => _tree.OffsetOf(_index);

    /// <summary>Where the value starts; worked out from the text on each call (meant for messages).</summary>
    public TextPosition Position => _tree.PositionOf(_index);

    /// <summary>A string's value, or a number as it was written; decoded on each call.</summary>
    public string? Text => _tree.TextOf(_index);

    public JsonItems Items => new(_tree, _index);

    public JsonProperties Properties => new(_tree, _index);

    public bool IsNull => Kind == JsonKind.Null;

    public bool TryGetNumber(out double value) => _tree.TryGetNumber(_index, out value);

    /// <summary>Whether a string's value is exactly that UTF-8 text (no text is made).</summary>
    public bool TextEquals(ReadOnlySpan<byte> utf8) => _tree.TextEquals(_index, utf8);

    /// <summary>A string's value as UTF-8, or an empty span when it has escapes (then use <see cref="Text"/>).</summary>
    internal ReadOnlySpan<byte> RawText(out bool escaped) => _tree.RawText(_index, out escaped);

    /// <summary>The value as a short text for messages.</summary>
    public string Describe() => Kind switch
    {
        JsonKind.String => $"the text \"{Shorten(Text!)}\"",
        JsonKind.Number => $"the number {Text}",
        JsonKind.True => "true",
        JsonKind.False => "false",
        JsonKind.Null => "null",
        JsonKind.Array => "a list",
        _ => "an object",
    };

    private static string Shorten(string text) => text.Length <= 40 ? text : text[..37] + "...";
}

/// <summary>A property of a JSON object: its name, where the name stands, and its value.</summary>
internal readonly struct JsonProperty
{
    private readonly JsonTree _tree;
    private readonly int _index;

    internal JsonProperty(JsonTree tree, int index)
    {
        _tree = tree;
        _index = index;
    }

    /// <summary>The name; one string per distinct name of the file.</summary>
    public string Name => _tree.NameOf(_index);

    public TextPosition Position => _tree.PositionOf(_index);

    public JsonNode Value => new(_tree, ValueIndex);

    internal int ValueIndex => _index + 1;

    /// <summary>Every property of the file with this name has <paramref name="same"/> (the same text) as its name from now on.</summary>
    internal void ShareName(string same) => _tree.ShareName(_index, same);
}

/// <summary>The items of a JSON array, in order (none for any other value).</summary>
internal readonly struct JsonItems(JsonTree tree, int index)
{
    public int Count => tree.CountOf(index);

    public Enumerator GetEnumerator() => new(new TokenWalk(tree, index, JsonKind.Array));

    public struct Enumerator(TokenWalk walk)
    {
        private TokenWalk _walk = walk;

        public readonly JsonNode Current => _walk.Node;

        public bool MoveNext() => _walk.MoveNext();
    }
}

/// <summary>The properties of a JSON object, in the order written (none for any other value).</summary>
internal readonly struct JsonProperties(JsonTree tree, int index)
{
    public int Count => tree.CountOf(index);

    public Enumerator GetEnumerator() => new(new TokenWalk(tree, index, JsonKind.Object));

    public struct Enumerator(TokenWalk walk)
    {
        private TokenWalk _walk = walk;

        public readonly JsonProperty Current => _walk.Property;

        public bool MoveNext() => _walk.MoveNext();
    }
}

/// <summary>
/// Steps through the contents of an array (value by value) or an object (name and value by name
/// and value) in the token list; nothing for a value of another kind.
/// </summary>
internal struct TokenWalk(JsonTree tree, int index, JsonKind container)
{
    private readonly int _end = tree.KindOf(index) == container ? tree.NextOf(index) : index + 1;

    // An object's entry is a name followed by its value.
    private readonly int _valueOffset = container == JsonKind.Object ? 1 : 0;
    private int _current = -1;
    private int _next = index + 1;

    public readonly JsonNode Node => new(tree, _current);

    public readonly JsonProperty Property => new(tree, _current);

    public bool MoveNext()
    {
        if (_next >= _end)
        {
            return false;
        }

        _current = _next;
        _next = tree.NextOf(_current + _valueOffset);
        return true;
    }
}

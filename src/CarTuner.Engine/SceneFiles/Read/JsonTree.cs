using System.Buffers;
using System.Text;
using System.Text.Json;

namespace CarTuner.Engine.SceneFiles;

/// <summary>
/// JSON with comments and trailing commas, as one flat list of tokens over the file's bytes
/// (made by <see cref="JsonTextParser"/>); <see cref="JsonNode"/>s point into it. Values are not
/// decoded while reading: a position is a byte offset (line and column are counted only for a
/// message), a string is a span of the file (decoded when read), a number is parsed from its bytes,
/// and each distinct property name is one string. A tree is read and used by one thread. Its token
/// list is borrowed from a pool: after <see cref="Dispose"/> no node of it may be used (it would
/// fail, not read wrong values).
/// </summary>
internal sealed class JsonTree : IDisposable
{
    internal readonly ReadOnlyMemory<byte> Utf8;

    // Each distinct property name, its number of uses, and its number by name.
    internal readonly List<string> Names = [];
    internal readonly List<int> NameUses = [];
    internal readonly Dictionary<string, int> NameIds = new(StringComparer.Ordinal);

    // Strings with escapes, decoded while reading, by token.
    internal readonly Dictionary<int, string> Unescaped = [];
    internal Token[] Tokens;
    internal int Count;
    private int[]? _lineStarts;

    // Whether the token list came from the pool (and goes back to it).
    private bool _pooled;

    internal JsonTree(ReadOnlyMemory<byte> utf8)
    {
        Utf8 = utf8;

        // The shipped scenes have one token per 7.4 to 13 bytes: room for one per 6 rarely has to grow.
        // A large file's list is made to that size: the pool's would be the next power of two, up to
        // twice as much fresh memory for a level's scene.
        var size = Math.Max(16, utf8.Length / 6);
        _pooled = size <= PooledTokens;
        // Not cleared first: each token is written before it is read.
        Tokens = _pooled ? ArrayPool<Token>.Shared.Rent(size) : GC.AllocateUninitializedArray<Token>(size);
    }

    // Token lists up to this size come from the pool (shared trees, the smaller scenes).
    private const int PooledTokens = 16 * 1024;

    internal enum TokenKind : byte
    {
        Object = JsonKind.Object,
        Array = JsonKind.Array,
        String = JsonKind.String,
        Number = JsonKind.Number,
        True = JsonKind.True,
        False = JsonKind.False,
        Null = JsonKind.Null,
        Name,
    }

    /// <summary>The value the text holds.</summary>
    public JsonNode Root => new(this, 0);

    /// <exception cref="JsonFileException">The text is not valid JSON.</exception>
    public static JsonTree Parse(ReadOnlyMemory<byte> utf8) => JsonTextParser.Parse(utf8);

    public static JsonTree Parse(string text) => Parse(Encoding.UTF8.GetBytes(text));

    /// <summary>How many properties of the text have that name (e.g. to size a table before reading).</summary>
    public int Uses(string name) => NameIds.TryGetValue(name, out var id) ? NameUses[id] : 0;

    /// <summary>Gives the token list back to the pool; the tree cannot be read after.</summary>
    public void Dispose()
    {
        if (Tokens is { } tokens)
        {
            Tokens = null!;
            if (_pooled)
            {
                ArrayPool<Token>.Shared.Return(tokens);
            }
        }
    }

    /// <summary>A tree of one string value, standing at line 1, column 1.</summary>
    public static JsonTree OfText(string text)
    {
        // Written by hand rather than by the serializer, which needs run-time code in an ahead-of-time build.
        var buffer = new ArrayBufferWriter<byte>(text.Length + 2);
        using (var writer = new Utf8JsonWriter(buffer))
        {
            writer.WriteStringValue(text);
        }

        return Parse(buffer.WrittenMemory);
    }

    // ---- making the tokens (for the parsers) ----

    /// <summary>Adds a token at the end of the list; a container's count and end are set by <see cref="Close"/>.</summary>
    internal int Add(TokenKind kind, int start, int length)
    {
        if (Count == Tokens.Length)
        {
            var larger = ArrayPool<Token>.Shared.Rent(Tokens.Length * 2);
            Tokens.CopyTo(larger, 0);
            if (_pooled)
            {
                ArrayPool<Token>.Shared.Return(Tokens);
            }

            _pooled = true;
            Tokens = larger;
        }

        var at = Count++;
        Tokens[at] = new Token { Kind = kind, Start = start, Length = length, Next = Count };
        return at;
    }

    /// <summary>Ends the container at <paramref name="at"/>: its count of items or properties, and the token after it.</summary>
    internal void Close(int at, int count)
    {
        Tokens[at].Length = count;
        Tokens[at].Next = Count;
    }

    // ---- reading the tokens (for JsonNode and its kin) ----

    internal JsonKind KindOf(int index) => (JsonKind)Tokens[index].Kind;

    internal int NextOf(int index) => Tokens[index].Next;

    internal int CountOf(int index) => Tokens[index].Kind is TokenKind.Object or TokenKind.Array ? Tokens[index].Length : 0;

    internal string NameOf(int index) => Names[Tokens[index].Length];

    /// <summary>The name token <paramref name="index"/> has is <paramref name="same"/> from now on: a string of the same text (a reader's literal, so that it is found by reference).</summary>
    internal void ShareName(int index, string same)
    {
        ref readonly var t = ref Tokens[index];
        if (t.Kind == TokenKind.Name && string.Equals(Names[t.Length], same, StringComparison.Ordinal))
        {
            Names[t.Length] = same;
        }
    }

    internal TextPosition PositionOf(int index) => PositionAt(Tokens[index].Start);

    /// <summary>Where a token starts in the text, as a byte offset (for <see cref="PositionsAt"/>).</summary>
    internal int OffsetOf(int index) => Tokens[index].Start;

    /// <summary>
    /// The positions of many byte offsets, in ascending order, in one pass over the text: the cost
    /// is the text's length, not the offsets' number times their lines' (a file on one line).
    /// </summary>
    /// <remarks>Arrays, not spans: a span of positions would be compiled when first used, at every start.</remarks>
    internal TextPosition[] PositionsAt(int[] offsets, int count)
    {
        var into = new TextPosition[count];
        var utf8 = Utf8.Span;
        int line = 1, lineStart = 0, at = 0, column = 1;
        for (var i = 0; i < count; i++)
        {
            var offset = Math.Min(offsets[i], utf8.Length);
            if (offset < at)
            {
                into[i] = PositionAt(offset);
                continue;
            }

            var between = utf8[at..offset];
            var breaks = between.Count((byte)'\n');
            if (breaks > 0)
            {
                line += breaks;
                lineStart = at + between.LastIndexOf((byte)'\n') + 1;
                column = Encoding.UTF8.GetCharCount(utf8[lineStart..offset]) + 1;
            }
            else
            {
                column += Encoding.UTF8.GetCharCount(between);
            }

            at = offset;
            into[i] = new TextPosition(line, column);
        }

        return into;
    }

    internal string? TextOf(int index)
    {
        ref readonly var t = ref Tokens[index];
        return t.Kind switch
        {
            TokenKind.String when t.Escaped => Unescaped[index],
            TokenKind.String => Encoding.UTF8.GetString(Utf8.Span.Slice(t.Start + 1, t.Length)),
            TokenKind.Number => Encoding.UTF8.GetString(Utf8.Span.Slice(t.Start, t.Length)),
            _ => null,
        };
    }

    internal ReadOnlySpan<byte> RawText(int index, out bool escaped)
    {
        ref readonly var t = ref Tokens[index];
        escaped = t.Escaped;
        return t.Kind == TokenKind.String && !t.Escaped ? Utf8.Span.Slice(t.Start + 1, t.Length) : default;
    }

    internal bool TextEquals(int index, ReadOnlySpan<byte> utf8)
    {
        ref readonly var t = ref Tokens[index];
        if (t.Kind != TokenKind.String)
        {
            return false;
        }

        return t.Escaped ? Encoding.UTF8.GetString(utf8) == Unescaped[index] : Utf8.Span.Slice(t.Start + 1, t.Length).SequenceEqual(utf8);
    }

    internal bool TryGetNumber(int index, out double value)
    {
        ref readonly var t = ref Tokens[index];
        value = 0;
        if (t.Kind != TokenKind.Number)
        {
            return false;
        }

        return TryParseNumber(Utf8.Span.Slice(t.Start, t.Length), out value);
    }

    /// <summary>A number as written in JSON, to the same double however it is read.</summary>
    internal static bool TryParseNumber(ReadOnlySpan<byte> text, out double value) => JsonNumbers.TryParse(text, out value);

    /// <summary>A byte offset as a 1-based line and column (columns count characters).</summary>
    internal TextPosition PositionAt(int offset)
    {
        var utf8 = Utf8.Span;
        _lineStarts ??= LineStarts(utf8);
        var index = Array.BinarySearch(_lineStarts, offset);
        var line = index >= 0 ? index : ~index - 1;
        var start = _lineStarts[line];
        var column = Encoding.UTF8.GetCharCount(utf8[start..Math.Min(offset, utf8.Length)]) + 1;
        return new TextPosition(line + 1, column);
    }

    private static int[] LineStarts(ReadOnlySpan<byte> utf8)
    {
        var starts = new List<int> { 0 };
        for (var at = utf8.IndexOf((byte)'\n'); at >= 0;)
        {
            starts.Add(at + 1);
            var next = utf8[(at + 1)..].IndexOf((byte)'\n');
            at = next < 0 ? -1 : at + 1 + next;
        }

        return [.. starts];
    }

    /// <summary>
    /// One value or property name: where it starts in the text and, for a container, where its
    /// contents end in the token list.
    /// </summary>
    internal struct Token
    {
        /// <summary>Byte offset of the token (a string's opening quote).</summary>
        public int Start;

        /// <summary>A string's or number's bytes; the items or properties of a container; a name's number.</summary>
        public int Length;

        /// <summary>The token after this value and everything in it.</summary>
        public int Next;

        public TokenKind Kind;

        /// <summary>A string with escapes: its text was decoded while reading.</summary>
        public bool Escaped;
    }
}

using System.Buffers;
using System.Globalization;
using System.Runtime.InteropServices;
using System.Text;
using System.Text.Json;
using System.Text.Unicode;

namespace CarTuner.Engine.SceneFiles;

/// <summary>
/// JSON with comments and trailing commas, read into one flat list of tokens over the file's
/// bytes; <see cref="JsonNode"/>s point into it. Values are not decoded while reading: a position
/// is a byte offset (line and column are counted only for a message), a string is a span of the
/// file (decoded when read), a number is parsed from its bytes, and each distinct property name
/// becomes one string. A property name given twice in one object is an error. A tree is read and
/// used by one thread. Its token list is borrowed from a pool: after <see cref="Dispose"/> no
/// node of it may be used (it would fail, not read wrong values).
/// </summary>
internal sealed class JsonTree : IDisposable
{
    private static readonly JsonReaderOptions Options = new()
    {
        CommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
        MaxDepth = 256,
    };

    // Objects with more properties than this look for a repeated name in a set instead of a list.
    private const int FewProperties = 16;

    private const int RecentNames = 256;

    private readonly ReadOnlyMemory<byte> _utf8;
    private readonly List<string> _names = [];
    private readonly List<int> _nameUses = [];
    private readonly Dictionary<string, int> _nameIds = new(StringComparer.Ordinal);
    private readonly Dictionary<int, string> _unescaped = [];
    private readonly List<int> _openNames = [];
    private readonly (byte[]? Utf8, int Id)[] _recentNames = new (byte[]?, int)[RecentNames];
    private Token[] _tokens;
    private int _count;
    private int[]? _lineStarts;

    private JsonTree(ReadOnlyMemory<byte> utf8)
    {
        _utf8 = utf8;

        // The shipped scenes have one token per 10 to 13 bytes: room for one per 8 rarely has to grow.
        _tokens = ArrayPool<Token>.Shared.Rent(Math.Max(16, utf8.Length / 8));
    }

    private enum TokenKind : byte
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
    public static JsonTree Parse(ReadOnlyMemory<byte> utf8)
    {
        if (utf8.Span.StartsWith("\uFEFF"u8))
        {
            utf8 = utf8[3..];
        }

        var tree = new JsonTree(utf8);
        var reader = new Utf8JsonReader(utf8.Span, Options);
        var done = false;
        try
        {
            if (!reader.Read())
            {
                throw new JsonFileException(new TextPosition(1, 1), "the file is empty");
            }

            tree.ReadValue(ref reader);
            if (reader.Read())
            {
                throw new JsonFileException(tree.PositionAt((int)reader.TokenStartIndex), "more text after the end of the JSON value");
            }

            done = true;
            return tree;
        }
        catch (JsonException e)
        {
            var line = (int)(e.LineNumber ?? 0) + 1;
            var column = (int)(e.BytePositionInLine ?? 0) + 1;
            throw new JsonFileException(new TextPosition(line, column), "JSON syntax: " + SyntaxProblem(e.Message));
        }
        finally
        {
            if (!done)
            {
                tree.Dispose();
            }
        }
    }

    public static JsonTree Parse(string text) => Parse(Encoding.UTF8.GetBytes(text));

    /// <summary>How many properties of the text have that name (e.g. to size a table before reading).</summary>
    public int Uses(string name) => _nameIds.TryGetValue(name, out var id) ? _nameUses[id] : 0;

    /// <summary>Gives the token list back to the pool; the tree cannot be read after.</summary>
    public void Dispose()
    {
        if (_tokens is { } tokens)
        {
            _tokens = null!;
            ArrayPool<Token>.Shared.Return(tokens);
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

    // The reader's messages end with its own position note, which the caller's position replaces.
    private static string SyntaxProblem(string message)
    {
        var cut = message.IndexOf(" LineNumber:", StringComparison.Ordinal);
        return (cut >= 0 ? message[..cut] : message).TrimEnd();
    }

    private void ReadValue(ref Utf8JsonReader reader)
    {
        var start = (int)reader.TokenStartIndex;
        switch (reader.TokenType)
        {
            case JsonTokenType.StartObject:
                {
                    var at = Add(TokenKind.Object, start, 0);
                    var first = _openNames.Count;
                    HashSet<int>? many = null;
                    var count = 0;
                    while (reader.Read() && reader.TokenType != JsonTokenType.EndObject)
                    {
                        var nameStart = (int)reader.TokenStartIndex;
                        var id = NameId(ref reader, nameStart);
                        if (IsRepeated(id, first, count, ref many))
                        {
                            throw new JsonFileException(PositionAt(nameStart), $"the property \"{_names[id]}\" is given twice");
                        }

                        Add(TokenKind.Name, nameStart, id);
                        _nameUses[id]++;
                        reader.Read();
                        ReadValue(ref reader);
                        count++;
                    }

                    CollectionsMarshal.SetCount(_openNames, first);
                    Close(at, count);
                    return;
                }

            case JsonTokenType.StartArray:
                {
                    var at = Add(TokenKind.Array, start, 0);
                    var count = 0;
                    while (reader.Read() && reader.TokenType != JsonTokenType.EndArray)
                    {
                        ReadValue(ref reader);
                        count++;
                    }

                    Close(at, count);
                    return;
                }

            case JsonTokenType.String:
                {
                    var at = Add(TokenKind.String, start, reader.ValueSpan.Length);
                    if (reader.ValueIsEscaped)
                    {
                        _tokens[at].Escaped = true;
                        _unescaped[at] = Unescaped(ref reader, start);
                    }
                    else if (!Utf8.IsValid(reader.ValueSpan))
                    {
                        throw NotUtf8(start);
                    }

                    return;
                }

            case JsonTokenType.Number:
                Add(TokenKind.Number, start, reader.ValueSpan.Length);
                return;
            case JsonTokenType.True:
                Add(TokenKind.True, start, 0);
                return;
            case JsonTokenType.False:
                Add(TokenKind.False, start, 0);
                return;
            default:
                Add(TokenKind.Null, start, 0);
                return;
        }
    }

    private int Add(TokenKind kind, int start, int length)
    {
        if (_count == _tokens.Length)
        {
            var larger = ArrayPool<Token>.Shared.Rent(_tokens.Length * 2);
            _tokens.CopyTo(larger, 0);
            ArrayPool<Token>.Shared.Return(_tokens);
            _tokens = larger;
        }

        var at = _count++;
        _tokens[at] = new Token { Kind = kind, Start = start, Length = length, Next = _count };
        return at;
    }

    private void Close(int at, int count)
    {
        _tokens[at].Length = count;
        _tokens[at].Next = _count;
    }

    private bool IsRepeated(int id, int first, int count, ref HashSet<int>? many)
    {
        if (many is not null)
        {
            return !many.Add(id);
        }

        var names = CollectionsMarshal.AsSpan(_openNames)[first..];
        if (names.Contains(id))
        {
            return true;
        }

        if (count < FewProperties)
        {
            _openNames.Add(id);
            return false;
        }

        many = [.. names];
        many.Add(id);
        return false;
    }

    // One string per distinct name of the text.
    private int NameId(ref Utf8JsonReader reader, int start)
    {
        var raw = reader.ValueSpan;
        if (!reader.ValueIsEscaped && raw.Length > 0)
        {
            // Most names were seen a moment ago: a small table by length and first and last byte.
            ref var seen = ref _recentNames[((raw.Length * 31) + (raw[0] * 7) + raw[^1]) & (RecentNames - 1)];
            if (seen.Utf8 is { } known && raw.SequenceEqual(known))
            {
                return seen.Id;
            }

            var id = NewNameId(ref reader, start);
            seen = (raw.ToArray(), id);
            return id;
        }

        return NewNameId(ref reader, start);
    }

    private int NewNameId(ref Utf8JsonReader reader, int start)
    {
        string? name = null;
        var raw = reader.ValueSpan;
        if (reader.ValueIsEscaped)
        {
            name = Unescaped(ref reader, start);
        }
        else if (!Utf8.IsValid(raw))
        {
            throw NotUtf8(start);
        }
        else if (raw.Length <= 128)
        {
            Span<char> chars = stackalloc char[128];
            var n = Encoding.UTF8.GetChars(raw, chars);
            if (_nameIds.GetAlternateLookup<ReadOnlySpan<char>>().TryGetValue(chars[..n], out var known))
            {
                return known;
            }

            name = new string(chars[..n]);
        }

        name ??= Encoding.UTF8.GetString(raw);
        if (_nameIds.TryGetValue(name, out var id))
        {
            return id;
        }

        id = _names.Count;
        _names.Add(name);
        _nameUses.Add(0);
        _nameIds.Add(name, id);
        return id;
    }

    private string Unescaped(ref Utf8JsonReader reader, int start)
    {
        try
        {
            return reader.GetString()!;
        }
        catch (InvalidOperationException)
        {
            throw NotUtf8(start);
        }
    }

    private JsonFileException NotUtf8(int start) => new(PositionAt(start), "a text that is not valid UTF-8; content files are written in UTF-8");

    // ---- reading the tokens (for JsonNode and its kin) ----

    internal JsonKind KindOf(int index) => (JsonKind)_tokens[index].Kind;

    internal int NextOf(int index) => _tokens[index].Next;

    internal int CountOf(int index) => _tokens[index].Kind is TokenKind.Object or TokenKind.Array ? _tokens[index].Length : 0;

    internal string NameOf(int index) => _names[_tokens[index].Length];

    internal TextPosition PositionOf(int index) => PositionAt(_tokens[index].Start);

    internal string? TextOf(int index)
    {
        ref readonly var t = ref _tokens[index];
        return t.Kind switch
        {
            TokenKind.String when t.Escaped => _unescaped[index],
            TokenKind.String => Encoding.UTF8.GetString(_utf8.Span.Slice(t.Start + 1, t.Length)),
            TokenKind.Number => Encoding.UTF8.GetString(_utf8.Span.Slice(t.Start, t.Length)),
            _ => null,
        };
    }

    internal ReadOnlySpan<byte> RawText(int index, out bool escaped)
    {
        ref readonly var t = ref _tokens[index];
        escaped = t.Escaped;
        return t.Kind == TokenKind.String && !t.Escaped ? _utf8.Span.Slice(t.Start + 1, t.Length) : default;
    }

    internal bool TextEquals(int index, ReadOnlySpan<byte> utf8)
    {
        ref readonly var t = ref _tokens[index];
        if (t.Kind != TokenKind.String)
        {
            return false;
        }

        return t.Escaped ? Encoding.UTF8.GetString(utf8) == _unescaped[index] : _utf8.Span.Slice(t.Start + 1, t.Length).SequenceEqual(utf8);
    }

    internal bool TryGetNumber(int index, out double value)
    {
        ref readonly var t = ref _tokens[index];
        value = 0;
        if (t.Kind != TokenKind.Number)
        {
            return false;
        }

        return TryParseNumber(_utf8.Span.Slice(t.Start, t.Length), out value);
    }

    /// <summary>A number as written in JSON, to the same double however it is read.</summary>
    internal static bool TryParseNumber(ReadOnlySpan<byte> text, out double value) =>
        TryParseShortDecimal(text, out value) || double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out value);

    // Powers of ten that a double holds exactly.
    private static readonly double[] ExactPowersOfTen = [1e0, 1e1, 1e2, 1e3, 1e4, 1e5, 1e6, 1e7, 1e8, 1e9, 1e10, 1e11, 1e12, 1e13, 1e14, 1e15];

    /// <summary>
    /// Most numbers of a scene are short decimals ("-0.05", "103.916", "42"): up to 15 digits
    /// and no exponent. Their digits and the power of ten are exact doubles, so one division gives
    /// the correctly rounded value, the same as the full parser's. Anything else is left to it.
    /// </summary>
    private static bool TryParseShortDecimal(ReadOnlySpan<byte> text, out double value)
    {
        value = 0;
        var i = 0;
        var negative = text.Length > 0 && text[0] == (byte)'-';
        if (negative)
        {
            i++;
        }

        long digits = 0;
        var count = 0;
        var decimals = -1;
        for (; i < text.Length; i++)
        {
            var c = text[i];
            if (c == (byte)'.' && decimals < 0)
            {
                decimals = 0;
                continue;
            }

            if ((uint)(c - '0') > 9 || ++count > 15)
            {
                return false;
            }

            digits = (digits * 10) + (c - '0');
            if (decimals >= 0)
            {
                decimals++;
            }
        }

        if (count == 0)
        {
            return false;
        }

        value = decimals > 0 ? digits / ExactPowersOfTen[decimals] : digits;
        if (negative)
        {
            value = -value;
        }

        return true;
    }

    /// <summary>A byte offset as a 1-based line and column (columns count characters).</summary>
    private TextPosition PositionAt(int offset)
    {
        var utf8 = _utf8.Span;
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
    private struct Token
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

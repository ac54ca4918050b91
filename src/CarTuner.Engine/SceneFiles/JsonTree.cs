using System.Globalization;
using System.Text;
using System.Text.Json;

namespace CarTuner.Engine;

/// <summary>A place in a text file: 1-based line and column (0 where the column is not known).</summary>
public readonly record struct TextPosition(int Line, int Column)
{
    public override string ToString() => Column > 0 ? $"{Line}:{Column}" : $"{Line}";
}

/// <summary>The kinds of JSON value.</summary>
internal enum JsonKind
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
/// A JSON value read from a content file, with the position it started at, so that every
/// message about it can name the line. Immutable once read.
/// </summary>
internal sealed class JsonNode
{
    private static readonly JsonNode[] NoItems = [];
    private static readonly JsonProperty[] NoProperties = [];

    private JsonNode(JsonKind kind, TextPosition position, string? text, JsonNode[]? items, JsonProperty[]? properties)
    {
        Kind = kind;
        Position = position;
        Text = text;
        Items = items ?? NoItems;
        Properties = properties ?? NoProperties;
    }

    public JsonKind Kind { get; }

    public TextPosition Position { get; }

    /// <summary>A string's value, or a number as it was written.</summary>
    public string? Text { get; }

    public IReadOnlyList<JsonNode> Items { get; }

    public IReadOnlyList<JsonProperty> Properties { get; }

    public bool IsNull => Kind == JsonKind.Null;

    public static JsonNode Scalar(JsonKind kind, TextPosition position, string? text = null) => new(kind, position, text, null, null);

    public static JsonNode Array(TextPosition position, JsonNode[] items) => new(JsonKind.Array, position, null, items, null);

    public static JsonNode Object(TextPosition position, JsonProperty[] properties) => new(JsonKind.Object, position, null, null, properties);

    public bool TryGetNumber(out double value)
    {
        value = 0;
        return Kind == JsonKind.Number && double.TryParse(Text, NumberStyles.Float, CultureInfo.InvariantCulture, out value);
    }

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
internal sealed record JsonProperty(string Name, TextPosition Position, JsonNode Value);

/// <summary>A content file could not be read: the message says where and what.</summary>
internal sealed class JsonFileException(TextPosition position, string problem) : Exception(problem)
{
    public TextPosition Position { get; } = position;

    public string Problem { get; } = problem;
}

/// <summary>
/// Reads JSON with comments and trailing commas into <see cref="JsonNode"/>s that keep their
/// line and column. A property name given twice in one object is an error.
/// </summary>
internal static class JsonTree
{
    private static readonly JsonReaderOptions Options = new()
    {
        CommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
        MaxDepth = 256,
    };

    /// <exception cref="JsonFileException">The text is not valid JSON.</exception>
    public static JsonNode Parse(ReadOnlySpan<byte> utf8)
    {
        if (utf8.StartsWith("\uFEFF"u8))
        {
            utf8 = utf8[3..];
        }

        var lines = new LineMap(utf8);
        var reader = new Utf8JsonReader(utf8, Options);
        try
        {
            if (!reader.Read())
            {
                throw new JsonFileException(new TextPosition(1, 1), "the file is empty");
            }

            var root = ReadValue(ref reader, utf8, lines);
            if (reader.Read())
            {
                throw new JsonFileException(lines.PositionOf(utf8, (int)reader.TokenStartIndex), "more text after the end of the JSON value");
            }

            return root;
        }
        catch (JsonException e)
        {
            var line = (int)(e.LineNumber ?? 0) + 1;
            var column = (int)(e.BytePositionInLine ?? 0) + 1;
            throw new JsonFileException(new TextPosition(line, column), "JSON syntax: " + SyntaxProblem(e.Message));
        }
    }

    public static JsonNode Parse(string text) => Parse(Encoding.UTF8.GetBytes(text));

    // The reader's messages end with its own position note, which the caller's position replaces.
    private static string SyntaxProblem(string message)
    {
        var cut = message.IndexOf(" LineNumber:", StringComparison.Ordinal);
        return (cut >= 0 ? message[..cut] : message).TrimEnd();
    }

    private static JsonNode ReadValue(ref Utf8JsonReader reader, ReadOnlySpan<byte> utf8, LineMap lines)
    {
        var position = lines.PositionOf(utf8, (int)reader.TokenStartIndex);
        switch (reader.TokenType)
        {
            case JsonTokenType.StartObject:
                {
                    var properties = new List<JsonProperty>();
                    while (reader.Read() && reader.TokenType != JsonTokenType.EndObject)
                    {
                        var namePosition = lines.PositionOf(utf8, (int)reader.TokenStartIndex);
                        var name = reader.GetString()!;
                        if (properties.Exists(p => p.Name == name))
                        {
                            throw new JsonFileException(namePosition, $"the property \"{name}\" is given twice");
                        }

                        reader.Read();
                        properties.Add(new JsonProperty(name, namePosition, ReadValue(ref reader, utf8, lines)));
                    }

                    return JsonNode.Object(position, [.. properties]);
                }

            case JsonTokenType.StartArray:
                {
                    var items = new List<JsonNode>();
                    while (reader.Read() && reader.TokenType != JsonTokenType.EndArray)
                    {
                        items.Add(ReadValue(ref reader, utf8, lines));
                    }

                    return JsonNode.Array(position, [.. items]);
                }

            case JsonTokenType.String:
                return JsonNode.Scalar(JsonKind.String, position, reader.GetString());
            case JsonTokenType.Number:
                return JsonNode.Scalar(JsonKind.Number, position, Encoding.UTF8.GetString(reader.ValueSpan));
            case JsonTokenType.True:
                return JsonNode.Scalar(JsonKind.True, position);
            case JsonTokenType.False:
                return JsonNode.Scalar(JsonKind.False, position);
            default:
                return JsonNode.Scalar(JsonKind.Null, position);
        }
    }

    /// <summary>Byte offsets to 1-based lines and columns (columns count characters).</summary>
    private sealed class LineMap
    {
        private readonly List<int> _lineStarts = [0];

        public LineMap(ReadOnlySpan<byte> utf8)
        {
            for (var i = 0; i < utf8.Length; i++)
            {
                if (utf8[i] == (byte)'\n')
                {
                    _lineStarts.Add(i + 1);
                }
            }
        }

        public TextPosition PositionOf(ReadOnlySpan<byte> utf8, int offset)
        {
            var index = _lineStarts.BinarySearch(offset);
            var line = index >= 0 ? index : ~index - 1;
            var start = _lineStarts[line];
            var column = Encoding.UTF8.GetCharCount(utf8[start..Math.Min(offset, utf8.Length)]) + 1;
            return new TextPosition(line + 1, column);
        }
    }
}

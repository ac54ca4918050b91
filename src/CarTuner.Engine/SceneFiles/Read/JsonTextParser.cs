using System.Runtime.InteropServices;
using System.Text;
using System.Text.Json;
using System.Text.Unicode;

namespace CarTuner.Engine.SceneFiles;

/// <summary>
/// The read stage's text parser: JSON with comments and trailing commas into a
/// <see cref="JsonTree"/>'s token list, one pass of the reader over the bytes. A property name
/// given twice in one object is an error; nesting deeper than 256 is refused by the reader before
/// the parse goes deeper (the one recursion here is bounded by it). Plain text, as the content
/// files are written, is parsed by <see cref="PlainJsonParser"/> first; this parser takes what that
/// one gives up on.
/// </summary>
internal sealed class JsonTextParser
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

    private readonly JsonTree _tree;
    private readonly List<int> _openNames = [];
    private readonly (byte[]? Utf8, int Id)[] _recentNames = new (byte[]?, int)[RecentNames];

    private JsonTextParser(JsonTree tree) => _tree = tree;

    /// <exception cref="JsonFileException">The text is not valid JSON.</exception>
    internal static JsonTree Parse(ReadOnlyMemory<byte> utf8)
    {
        if (utf8.Span.StartsWith("\uFEFF"u8))
        {
            utf8 = utf8[3..];
        }

        var plain = new JsonTree(utf8);
        if (PlainJsonParser.TryParse(plain))
        {
            return plain;
        }

        plain.Dispose();
        return ParseWithReader(utf8);
    }

    /// <summary>The parse by the framework's reader alone (the text's byte order mark already skipped).</summary>
    /// <exception cref="JsonFileException">The text is not valid JSON.</exception>
    internal static JsonTree ParseWithReader(ReadOnlyMemory<byte> utf8)
    {
        var tree = new JsonTree(utf8);
        var parser = new JsonTextParser(tree);
        var reader = new Utf8JsonReader(utf8.Span, Options);
        var done = false;
        try
        {
            if (!reader.Read())
            {
                throw new JsonFileException(new TextPosition(1, 1), "the file is empty");
            }

            parser.ReadValue(ref reader);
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
                    var at = _tree.Add(JsonTree.TokenKind.Object, start, 0);
                    var first = _openNames.Count;
                    HashSet<int>? many = null;
                    var count = 0;
                    while (reader.Read() && reader.TokenType != JsonTokenType.EndObject)
                    {
                        var nameStart = (int)reader.TokenStartIndex;
                        var id = NameId(ref reader, nameStart);
                        if (IsRepeated(_openNames, id, first, count, ref many))
                        {
                            throw new JsonFileException(_tree.PositionAt(nameStart), $"the property \"{_tree.Names[id]}\" is given twice");
                        }

                        _tree.Add(JsonTree.TokenKind.Name, nameStart, id);
                        _tree.NameUses[id]++;
                        reader.Read();
                        ReadValue(ref reader);
                        count++;
                    }

                    CollectionsMarshal.SetCount(_openNames, first);
                    _tree.Close(at, count);
                    return;
                }

            case JsonTokenType.StartArray:
                {
                    var at = _tree.Add(JsonTree.TokenKind.Array, start, 0);
                    var count = 0;
                    while (reader.Read() && reader.TokenType != JsonTokenType.EndArray)
                    {
                        ReadValue(ref reader);
                        count++;
                    }

                    _tree.Close(at, count);
                    return;
                }

            case JsonTokenType.String:
                {
                    var at = _tree.Add(JsonTree.TokenKind.String, start, reader.ValueSpan.Length);
                    if (reader.ValueIsEscaped)
                    {
                        _tree.Tokens[at].Escaped = true;
                        _tree.Unescaped[at] = Unescaped(ref reader, start);
                    }
                    else if (!Utf8.IsValid(reader.ValueSpan))
                    {
                        throw NotUtf8(start);
                    }

                    return;
                }

            case JsonTokenType.Number:
                _tree.Add(JsonTree.TokenKind.Number, start, reader.ValueSpan.Length);
                return;
            case JsonTokenType.True:
                _tree.Add(JsonTree.TokenKind.True, start, 0);
                return;
            case JsonTokenType.False:
                _tree.Add(JsonTree.TokenKind.False, start, 0);
                return;
            default:
                _tree.Add(JsonTree.TokenKind.Null, start, 0);
                return;
        }
    }

    /// <summary>Whether the name <paramref name="id"/> was given before in the object whose names start at <paramref name="first"/> of <paramref name="openNames"/> (the names of the objects open around it).</summary>
    internal static bool IsRepeated(List<int> openNames, int id, int first, int count, ref HashSet<int>? many)
    {
        if (many is not null)
        {
            return !many.Add(id);
        }

        var names = CollectionsMarshal.AsSpan(openNames)[first..];
        if (names.Contains(id))
        {
            return true;
        }

        if (count < FewProperties)
        {
            openNames.Add(id);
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
            if (_tree.NameIds.GetAlternateLookup<ReadOnlySpan<char>>().TryGetValue(chars[..n], out var known))
            {
                return known;
            }

            name = new string(chars[..n]);
        }

        name ??= Encoding.UTF8.GetString(raw);
        if (_tree.NameIds.TryGetValue(name, out var id))
        {
            return id;
        }

        id = _tree.Names.Count;
        _tree.Names.Add(name);
        _tree.NameUses.Add(0);
        _tree.NameIds.Add(name, id);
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

    private JsonFileException NotUtf8(int start) => new(_tree.PositionAt(start), "a text that is not valid UTF-8; content files are written in UTF-8");
}

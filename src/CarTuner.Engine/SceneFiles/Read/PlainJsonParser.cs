using System.Runtime.InteropServices;
using System.Text;
using System.Text.Unicode;

namespace CarTuner.Engine.SceneFiles;

/// <summary>
/// The read stage's quick parse of plain JSON, the form the content files are written in: objects
/// and arrays (trailing commas allowed), strings without escapes or control characters, numbers,
/// true, false and null, between spaces, tabs and line breaks, with "//" comments before the value
/// and before property names. It gives up at anything else — another comment, an escape, a name outside ASCII, text that is not valid UTF-8, a syntax error, a name
/// given twice, nesting deeper than <see cref="DeepestNesting"/> — and <see cref="JsonTextParser"/>
/// then parses the whole text again, so what is accepted and every message are that parser's. The
/// tokens and names it makes of a text it accepts are the ones that parser makes of it.
/// </summary>
/// <remarks>
/// The framework's reader looks for each string's end with vector searches that the runtime
/// compiles at every start, as quick unoptimized code (they are not in its precompiled images): a
/// scene of 284 KB took 6.5 ms to parse in the JIT builds, 2.3 ms with those searches optimized.
/// This is one plain loop over the bytes.
/// </remarks>
internal sealed class PlainJsonParser
{
    /// <summary>Deeper than this, the full parser takes the text (it refuses nesting deeper than 256).</summary>
    internal const int DeepestNesting = 64;

    private const int RecentNames = 256;

    private readonly JsonTree _tree;
    private readonly List<int> _openNames = [];
    private readonly (byte[]? Utf8, int Id)[] _recentNames = new (byte[]?, int)[RecentNames];
    private int _at;

    private PlainJsonParser(JsonTree tree) => _tree = tree;

    /// <summary>Fills the empty <paramref name="tree"/> from its text; false where the text is not plain (the tree is then to be thrown away).</summary>
    internal static bool TryParse(JsonTree tree)
    {
        var parser = new PlainJsonParser(tree);
        var text = tree.Utf8.Span;
        if (!parser.SkipSpaceAndComments(text) || text[parser._at] is not ((byte)'{' or (byte)'['))
        {
            return false;
        }

        if (!parser.Value(text, 1))
        {
            return false;
        }

        // Nothing but space after the value.
        return !parser.SkipSpace(text);
    }

    // Steps over spaces, tabs and line breaks; false at the end of the text.
    private bool SkipSpace(ReadOnlySpan<byte> text)
    {
        var at = _at;
        while (at < text.Length && text[at] is (byte)' ' or (byte)'\n' or (byte)'\r' or (byte)'\t')
        {
            at++;
        }

        _at = at;
        return at < text.Length;
    }

    // Steps over space and "//" comments too: before the text's value and before a property name,
    // where the content files have them. A comment of bytes other than printable ASCII and tabs,
    // one at the end of the text, and comments anywhere else are the full parser's (false).
    private bool SkipSpaceAndComments(ReadOnlySpan<byte> text)
    {
        while (SkipSpace(text))
        {
            if (text[_at] != (byte)'/')
            {
                return true;
            }

            if (_at + 1 >= text.Length || text[_at + 1] != (byte)'/')
            {
                return false;
            }

            var i = _at + 2;
            while (i < text.Length && text[i] is (>= 0x20 and < 0x7f) or (byte)'\t')
            {
                i++;
            }

            // The line's end: a line feed, or a carriage return and a line feed.
            if (i < text.Length && text[i] == (byte)'\r')
            {
                i++;
            }

            if (i >= text.Length || text[i] != (byte)'\n')
            {
                return false;
            }

            _at = i + 1;
        }

        return false;
    }

    // The value at _at (not a space); _at ends just past it.
    private bool Value(ReadOnlySpan<byte> text, int depth)
    {
        var start = _at;
        switch (text[start])
        {
            case (byte)'{':
                return depth <= DeepestNesting && Object(text, depth);
            case (byte)'[':
                return depth <= DeepestNesting && Array(text, depth);
            case (byte)'"':
                {
                    var length = StringLength(text, names: false);
                    if (length < 0)
                    {
                        return false;
                    }

                    _tree.Add(JsonTree.TokenKind.String, start, length);
                    return true;
                }

            case (byte)'t':
                return Word(text, "true"u8, JsonTree.TokenKind.True);
            case (byte)'f':
                return Word(text, "false"u8, JsonTree.TokenKind.False);
            case (byte)'n':
                return Word(text, "null"u8, JsonTree.TokenKind.Null);
            default:
                {
                    var length = NumberLength(text);
                    if (length < 0)
                    {
                        return false;
                    }

                    _tree.Add(JsonTree.TokenKind.Number, start, length);
                    return true;
                }
        }
    }

    private bool Object(ReadOnlySpan<byte> text, int depth)
    {
        var at = _tree.Add(JsonTree.TokenKind.Object, _at, 0);
        var first = _openNames.Count;
        HashSet<int>? many = null;
        var count = 0;
        _at++;
        while (true)
        {
            if (!SkipSpaceAndComments(text))
            {
                return false;
            }

            if (text[_at] == (byte)'}')
            {
                break;
            }

            var nameStart = _at;
            if (text[nameStart] != (byte)'"')
            {
                return false;
            }

            var length = StringLength(text, names: true);
            if (length < 0)
            {
                return false;
            }

            var id = NameId(text.Slice(nameStart + 1, length));
            if (JsonTextParser.IsRepeated(_openNames, id, first, count, ref many) || !SkipSpace(text) || text[_at] != (byte)':')
            {
                return false;
            }

            _tree.Add(JsonTree.TokenKind.Name, nameStart, id);
            _tree.NameUses[id]++;
            _at++;
            if (!SkipSpace(text) || !Value(text, depth + 1))
            {
                return false;
            }

            count++;
            if (!AfterItem(text, (byte)'}'))
            {
                return false;
            }
        }

        _at++;
        CollectionsMarshal.SetCount(_openNames, first);
        _tree.Close(at, count);
        return true;
    }

    private bool Array(ReadOnlySpan<byte> text, int depth)
    {
        var at = _tree.Add(JsonTree.TokenKind.Array, _at, 0);
        var count = 0;
        _at++;
        while (true)
        {
            if (!SkipSpace(text))
            {
                return false;
            }

            if (text[_at] == (byte)']')
            {
                break;
            }

            // A comma with no value before it ("[," or ",,") is the full parser's to report.
            if (text[_at] == (byte)',' || !Value(text, depth + 1))
            {
                return false;
            }

            count++;
            if (!AfterItem(text, (byte)']'))
            {
                return false;
            }
        }

        _at++;
        _tree.Close(at, count);
        return true;
    }

    // After an item of a container: a comma (stepped over) or the container's end (left for its loop).
    private bool AfterItem(ReadOnlySpan<byte> text, byte close)
    {
        if (!SkipSpace(text))
        {
            return false;
        }

        if (text[_at] == (byte)',')
        {
            _at++;
            return true;
        }

        return text[_at] == close;
    }

    // The bytes between the quotes of the string opening at _at, which ends past its closing quote; −1 where it is not plain.
    private int StringLength(ReadOnlySpan<byte> text, bool names)
    {
        var open = _at;
        var ascii = true;
        for (var i = open + 1; i < text.Length; i++)
        {
            var c = text[i];
            if (c == (byte)'"')
            {
                var content = text[(open + 1)..i];
                if (!ascii && (names || !Utf8.IsValid(content)))
                {
                    return -1;
                }

                _at = i + 1;
                return i - open - 1;
            }

            if (c is < 0x20 or (byte)'\\')
            {
                return -1;
            }

            ascii &= c < 0x80;
        }

        return -1;
    }

    // A number as JSON writes it: -?(0|[1-9][0-9]*)(.[0-9]+)?([eE][+-]?[0-9]+)?, followed by a comma, a bracket or a space.
    private int NumberLength(ReadOnlySpan<byte> text)
    {
        var start = _at;
        var i = start;
        if (i < text.Length && text[i] == (byte)'-')
        {
            i++;
        }

        if (i < text.Length && text[i] == (byte)'0')
        {
            i++;
        }
        else if (!Digits(text, ref i))
        {
            return -1;
        }

        if (i < text.Length && text[i] == (byte)'.')
        {
            i++;
            if (!Digits(text, ref i))
            {
                return -1;
            }
        }

        if (i < text.Length && text[i] is (byte)'e' or (byte)'E')
        {
            i++;
            if (i < text.Length && text[i] is (byte)'+' or (byte)'-')
            {
                i++;
            }

            if (!Digits(text, ref i))
            {
                return -1;
            }
        }

        if (!EndsValue(text, i))
        {
            return -1;
        }

        _at = i;
        return i - start;
    }

    private static bool Digits(ReadOnlySpan<byte> text, ref int i)
    {
        var start = i;
        while (i < text.Length && char.IsAsciiDigit((char)text[i]))
        {
            i++;
        }

        return i > start;
    }

    private bool Word(ReadOnlySpan<byte> text, ReadOnlySpan<byte> word, JsonTree.TokenKind kind)
    {
        var start = _at;
        if (!text[start..].StartsWith(word) || !EndsValue(text, start + word.Length))
        {
            return false;
        }

        _tree.Add(kind, start, 0);
        _at = start + word.Length;
        return true;
    }

    // What may follow a number or a word inside a container.
    private static bool EndsValue(ReadOnlySpan<byte> text, int i) =>
        i < text.Length && text[i] is (byte)',' or (byte)'}' or (byte)']' or (byte)' ' or (byte)'\n' or (byte)'\r' or (byte)'\t';

    // One number per distinct name, in the order names are first met (as the full parser numbers them). Names here are ASCII.
    private int NameId(ReadOnlySpan<byte> raw)
    {
        ref var seen = ref _recentNames[raw.Length == 0 ? 0 : ((raw.Length * 31) + (raw[0] * 7) + raw[^1]) & (RecentNames - 1)];
        if (seen.Utf8 is { } known && raw.SequenceEqual(known))
        {
            return seen.Id;
        }

        var name = Encoding.ASCII.GetString(raw);
        if (!_tree.NameIds.TryGetValue(name, out var id))
        {
            id = _tree.Names.Count;
            _tree.Names.Add(name);
            _tree.NameUses.Add(0);
            _tree.NameIds.Add(name, id);
        }

        seen = (raw.ToArray(), id);
        return id;
    }
}

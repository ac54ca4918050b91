/*
 * Compares two ways of parsing the same JSON bytes: JsonTextParser.ParseWithReader on one side,
 * JsonTree.Parse on the other. Outcome flattens each result, tree or refusal, into one string, so
 * a differing token, name or message fails a plain string comparison. Equal strings do not tell
 * which parser did the work, so TakenByPlainParse asks PlainJsonParser directly. The same pair of
 * checks runs over short texts, over bytes no string can hold together with nesting at the limit,
 * and over the content files on disk.
 */
using System.Text;
using CarTuner.Engine.SceneFiles;
using CarTuner.Engine.Session;

namespace CarTuner.Engine.Tests.SceneFiles;

/// <summary>
/// Plain text is parsed by a loop of its own before the framework's reader: whatever it takes must
/// come out token for token, name for name, as the reader's parse, and whatever it gives up on must
/// be read (or refused, with the same message) by the reader as before.
/// </summary>
public sealed class PlainJsonParserTests
{
    /// <summary>
    /// The flag says whether the plain parse takes the text, not whether the text is valid: false
    /// covers both valid and refused texts. Several rows differ by one detail. A name may repeat in
    /// two objects of a list but not within one object, and the long row repeats its third name,
    /// "c", as its nineteenth member. A comma may trail a value, yet "[,]" is refused. "Café" is
    /// plain as a value, while "naïve" as a name is not.
    /// </summary>
    [Theory]
    // Taken by the plain parse.
    [InlineData("""{ "name": "A", "position": [1, -0.5, 2.25e3], "on": true, "off": false, "none": null }""", true)]
    [InlineData("{\"a\":{\"b\":[[],{},[{}]]},\"c\":[1,2,3]}", true)]
    [InlineData("\t{\r\n  \"a\": [1, 2, ],\n  \"b\": { \"c\": 0, },\n}\n  ", true)]
    [InlineData("""{ "text": "Café — naïve", "": "", "n": -0, "e": 1E+2, "f": 0.5e-3 }""", true)]
    [InlineData("""[ "a", [ "b" ], { "a": 1 }, { "a": 2 } ]""", true)]
    [InlineData("[]", true)]
    [InlineData("{}", true)]
    [InlineData("// the list\n{ \"a\": 1 }", true)]
    [InlineData("// one\r\n// two\n{ // three\n \"a\": 1, // four\t!\n \"b\": 2, // five\n}", true)]
    // Left to the reader, which takes them.
    [InlineData("{ \"a\": 1 // a comment\n}", false)]
    [InlineData("{ \"a\": // a comment\n 1 }", false)]
    [InlineData("[ // a comment\n 1 ]", false)]
    [InlineData("{ \"a\": 1 }\n// a comment\n", false)]
    [InlineData("{ \"a\": 1 } // a comment", false)]
    [InlineData("// a comment\r{ }", false)]
    [InlineData("// café\n{ }", false)]
    [InlineData("/ { }", false)]
    [InlineData("""{ /* a */ "a": 1 }""", false)]
    [InlineData("""{ "n\u0061me": "x\ty" }""", false)]
    [InlineData("""{ "a": "quote \" inside" }""", false)]
    [InlineData("""{ "naïve": 1 }""", false)]
    [InlineData("\"just a text\"", false)]
    [InlineData("42", false)]
    [InlineData("null", false)]
    // Left to the reader, which refuses them with its own message.
    [InlineData("", false)]
    [InlineData("   ", false)]
    [InlineData("{", false)]
    [InlineData("{ \"a\": 1 } x", false)]
    [InlineData("{ \"a\": 1 } {}", false)]
    [InlineData("[,]", false)]
    [InlineData("{,}", false)]
    [InlineData("[1,,2]", false)]
    [InlineData("[01]", false)]
    [InlineData("[1.]", false)]
    [InlineData("[.5]", false)]
    [InlineData("[+1]", false)]
    [InlineData("[-]", false)]
    [InlineData("[1e]", false)]
    [InlineData("[1e+]", false)]
    [InlineData("[1x]", false)]
    [InlineData("[tru]", false)]
    [InlineData("[truex]", false)]
    [InlineData("[nul]", false)]
    [InlineData("{ \"a\" 1 }", false)]
    [InlineData("{ \"a\": }", false)]
    [InlineData("{ \"a\": 1 \"b\": 2 }", false)]
    [InlineData("{ a: 1 }", false)]
    [InlineData("[ 'a' ]", false)]
    [InlineData("[ \"a\nb\" ]", false)]
    [InlineData("[ \"open ]", false)]
    [InlineData("{ \"a\": 1, \"a\": 2 }", false)]
    [InlineData("{ \"a\": 1, \"b\": 2, \"c\": 3, \"d\": 4, \"e\": 5, \"f\": 6, \"g\": 7, \"h\": 8, \"i\": 9, \"j\": 10, \"k\": 11, \"l\": 12, \"m\": 13, \"n\": 14, \"o\": 15, \"p\": 16, \"q\": 17, \"r\": 18, \"c\": 19 }", false)]
    [InlineData("[1]\u000b", false)]
    public void Plain_text_parses_as_the_reader_parses_it_and_the_rest_is_left_to_the_reader(string text, bool plain)
    {
        var utf8 = Encoding.UTF8.GetBytes(text);
        Assert.Equal(plain, TakenByPlainParse(utf8));
        // Runs for every row, plain or not, so a text the plain parse gives up on must still end
        // in the reader's own tokens or its exact refusal.
        Assert.Equal(Outcome(() => JsonTextParser.ParseWithReader(utf8)), Outcome(() => JsonTree.Parse(utf8.AsMemory())));
    }

    [Fact]
    public void Text_that_is_not_utf8_and_nesting_past_the_plain_limit_are_left_to_the_reader()
    {
        // Raw bytes are needed because encoding a string yields valid UTF-8. Here 0xC3 opens a
        // two-byte sequence that 0x28 cannot continue, and 0xE9 opens a longer one that the
        // closing quote cuts off; one fault sits in a value, the other in a name. The two bracket
        // texts go one level past the limit and to 300 levels.
        byte[][] texts =
        [
            [.. "[ \"a"u8, 0xC3, 0x28, .. "\" ]"u8],
            [.. "{ \"a"u8, 0xE9, .. "\": 1 }"u8],
            Encoding.UTF8.GetBytes(new string('[', PlainJsonParser.DeepestNesting + 1) + new string(']', PlainJsonParser.DeepestNesting + 1)),
            Encoding.UTF8.GetBytes(new string('[', 300) + new string(']', 300)),
        ];
        foreach (var utf8 in texts)
        {
            Assert.False(TakenByPlainParse(utf8));
            Assert.Equal(Outcome(() => JsonTextParser.ParseWithReader(utf8)), Outcome(() => JsonTree.Parse(utf8.AsMemory())));
        }

        // The limit itself is still plain: DeepestNesting brackets are taken, one more is not.
        // Together with the loop above this pins the boundary from both sides.
        var deepest = Encoding.UTF8.GetBytes(new string('[', PlainJsonParser.DeepestNesting) + new string(']', PlainJsonParser.DeepestNesting));
        Assert.True(TakenByPlainParse(deepest));
        Assert.Equal(Outcome(() => JsonTextParser.ParseWithReader(deepest)), Outcome(() => JsonTree.Parse(deepest.AsMemory())));
    }

    [Fact]
    public void Every_file_the_game_reads_is_plain_and_every_content_file_parses_as_the_reader_parses_it()
    {
        var content = ContentLocator.Find(null, workingDirectory: AppContext.BaseDirectory, executableDirectory: AppContext.BaseDirectory);
        var files = Directory.GetFiles(content, "*.json", SearchOption.AllDirectories);
        // Guards the loop below, which would pass without checking anything if the search found no
        // files.
        Assert.True(files.Length > 100, $"only {files.Length} content files found in {content}");
        foreach (var file in files)
        {
            var utf8 = File.ReadAllBytes(file);
            // The byte order mark is three bytes in UTF-8, hence the slice from 3. It is cut
            // before either parse, so neither side of the comparison sees it.
            if (utf8.AsSpan().StartsWith("\uFEFF"u8))
            {
                utf8 = utf8[3..];
            }

            // What the game reads (the generator's catalogue and templates have comments of other kinds).
            var read = file.EndsWith(".scene.json", StringComparison.Ordinal) || file.EndsWith(".prefab.json", StringComparison.Ordinal)
                || Path.GetFileName(file) is "build.json" or "quality.json";
            // Reads as an implication: a file the game reads must be plain, while another file may
            // be or not. The comparison on the next line has no such exception.
            Assert.True(TakenByPlainParse(utf8) || !read, $"{file} is not taken by the plain parse");
            Assert.Equal(Outcome(() => JsonTextParser.ParseWithReader(utf8)), Outcome(() => JsonTree.Parse(utf8.AsMemory())));
        }
    }

    /// <summary>
    /// Makes a tree of its own for each call, so the answer leaves nothing behind in the trees that
    /// Outcome compares.
    /// </summary>
    private static bool TakenByPlainParse(byte[] utf8)
    {
        using var tree = new JsonTree(utf8);
        return PlainJsonParser.TryParse(tree);
    }

    // The tokens and names of a parse, or its message, as text that compares whole.
    private static string Outcome(Func<JsonTree> parse)
    {
        // Only a JsonFileException becomes text. An exception of another type escapes and fails
        // the test, even if both parses would throw it.
        try
        {
            using var tree = parse();
            var text = new StringBuilder();
            for (var i = 0; i < tree.Count; i++)
            {
                var t = tree.Tokens[i];
                // The unescaped text is looked up only for a token marked as escaped; the others
                // print an empty string in that place.
                text.Append($"{t.Kind} {t.Start} {t.Length} {t.Next} {t.Escaped} {(t.Escaped ? tree.Unescaped[i] : "")}\n");
            }

            for (var i = 0; i < tree.Names.Count; i++)
            {
                // Checks the name table in both directions: the name stored at an index, how often
                // it is used, and the index that looking up the name gives back.
                text.Append($"name {i} {tree.Names[i]} x{tree.NameUses[i]} {tree.NameIds[tree.Names[i]]}\n");
            }

            return text.ToString();
        }
        catch (JsonFileException e)
        {
            return $"refused at {e.Position}: {e.Problem}";
        }
    }
}

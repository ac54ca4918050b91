/*
 * Tests JsonTree from its raw values up to whole scenes. Most tests parse a short text, walk the
 * nodes and compare them with what the .NET parser or the text itself says; failures are checked
 * by position and wording. Trees are disposed when done, and nodes are read only while their tree
 * is alive. Two tests go through ContentFixture instead, to show that the reader's errors reach
 * the scene loader with the file's path and that a prepared scene does not depend on the text it
 * came from.
 */
using System.Globalization;
using System.Text;
using CarTuner.Engine.Runtime;
using CarTuner.Engine.SceneFiles;
using CarTuner.Engine.Scenes;

namespace CarTuner.Engine.Tests.SceneFiles;

/// <summary>
/// The reader of content files keeps values as spans of the file and decodes them when asked:
/// numbers, escaped texts and names, repeated names and bad bytes must come out as the text says.
/// </summary>
public sealed class JsonTreeTests
{
    /// <summary>
    /// The inputs sit on both sides of where a simple reading of digits stops being exact: 15
    /// digits and 16, 0.3 and its close neighbour 0.30000000000000004, exponents, and 1e400, which
    /// is beyond the range of a double and parses as infinity.
    /// </summary>
    [Theory]
    [InlineData("0")]
    [InlineData("-0")]
    [InlineData("42")]
    [InlineData("-0.05")]
    [InlineData("103.916")]
    [InlineData("0.1")]
    [InlineData("0.3")]
    [InlineData("2.675")]
    [InlineData("0.000001")]
    [InlineData("123456789012345")]
    [InlineData("12345678.9012345")]
    [InlineData("1234567890123456")]
    [InlineData("0.30000000000000004")]
    [InlineData("1e3")]
    [InlineData("-1.5E-3")]
    [InlineData("1e400")]
    public void A_number_reads_as_the_full_parser_reads_it(string text)
    {
        using var tree = JsonTree.Parse($"[{text}]");
        var node = Single(tree.Root.Items);

        Assert.True(node.TryGetNumber(out var value));
        // Compares bits rather than values, because -0 equals 0 in an ordinary comparison and a
        // lost sign would go unnoticed.
        Assert.Equal(BitConverter.DoubleToInt64Bits(double.Parse(text, NumberStyles.Float, CultureInfo.InvariantCulture)), BitConverter.DoubleToInt64Bits(value));
        // Text of a number is its spelling in the file, so "1e3" stays "1e3" and is not rewritten
        // as 1000.
        Assert.Equal(text, node.Text);
    }

    [Fact]
    public void A_name_found_by_its_text_is_the_allowed_lists_own_string_after_and_reads_the_same()
    {
        using var tree = JsonTree.Parse("""[{ "size": 1, "kind": "a" }, { "kind": "b", "size": 2 }, { "kind": "c" }]""");
        // Built as new strings so that they are not the interned literals. The identity check
        // below can then pass only if the tree hands back these very objects.
        string[] allowed = [new string("kind".AsSpan()), new string("size".AsSpan())];
        var read = new List<(string?, float)>();
        foreach (var item in tree.Root.Items)
        {
            // Creating JsonFields checks the item's names against the allowed list. The items give
            // the names in different orders, and the last has no size, so Number returns the
            // default 0.
            var f = new JsonFields(item, "the item", allowed);
            read.Add((f.Text("kind"), f.Number("size", 0)));
        }

        Assert.Equal([("a", 1f), ("b", 2f), ("c", 0f)], read);
        // Walks the same tree a second time: the names must still read correctly after the first
        // pass has tied them to the allowed strings.
        foreach (var item in tree.Root.Items)
        {
            foreach (var p in item.Properties)
            {
                Assert.Same(allowed[p.Name == "kind" ? 0 : 1], p.Name);
            }
        }

        using var other = JsonTree.Parse("""{ "kind": "d", "size": 1 }""");
        // The constructor itself throws, before any field is asked for: "size" is a fine name in
        // general but is not in this shorter list.
        var unknown = Assert.Throws<JsonFileException>(() => { _ = new JsonFields(other.Root, "the item", [allowed[0]]); });
        Assert.StartsWith("unknown property \"size\" in the item", unknown.Problem, StringComparison.Ordinal);
    }

    [Fact]
    public void Escaped_names_and_texts_read_as_their_text_and_an_escaped_repeat_is_a_repeat()
    {
        using (var tree = JsonTree.Parse("""{ "n\u0061me": "Caf\u00e9 \"A\"\n", "plain": "x" }"""))
        {
            var properties = new List<(string, string?)>();
            foreach (var p in tree.Root.Properties)
            {
                properties.Add((p.Name, p.Value.Text));
            }

            Assert.Equal([("name", "Café \"A\"\n"), ("plain", "x")], properties);
            // The use is counted under the decoded name, although the file never spells it that
            // way.
            Assert.Equal(1, tree.Uses("name"));
        }

        var error = Assert.Throws<JsonFileException>(() => JsonTree.Parse("{ \"name\": 1,\n  \"n\\u0061me\": 2 }"));
        Assert.Equal((new TextPosition(2, 3), "the property \"name\" is given twice"), (error.Position, error.Problem));
    }

    /// <summary>
    /// Both sizes must behave alike, whichever way repeats are looked for. The count has to be at
    /// least 3, because p2 is the name that gets repeated.
    /// </summary>
    [Theory]
    [InlineData(3)]
    [InlineData(40)]
    public void A_name_given_twice_is_found_in_small_and_large_objects(int before)
    {
        // Each value is an object holding the same name as its parent, such as "p2": { "p2": 0 },
        // so a check that mixed nesting levels would report a repeat too early.
        var properties = string.Join(", ", Enumerable.Range(0, before).Select(i => $"\"p{i}\": {{ \"p{i}\": 0 }}"));
        var text = $"{{ {properties}, \"p2\": 1 }}";

        var error = Assert.Throws<JsonFileException>(() => JsonTree.Parse(text));

        // The last "p2" in the text is the added one; adding 1 turns the zero-based index into a
        // column. The quotes in the search keep "p20" from matching.
        Assert.Equal((new TextPosition(1, text.LastIndexOf("\"p2\"", StringComparison.Ordinal) + 1), "the property \"p2\" is given twice"), (error.Position, error.Problem));

        // The same names in nested objects and in sibling objects are no repeats.
        using var tree = JsonTree.Parse($"[{{ {properties} }}, {{ {properties} }}]");
        Assert.Equal(2, tree.Root.Items.Count);
    }

    [Fact]
    public void A_scene_file_with_bytes_that_are_not_utf8_is_refused_with_its_place()
    {
        using var content = new ContentFixture("Bad");
        var text = Encoding.UTF8.GetBytes("{ \"objects\": [\n  { \"name\": \"Car?\" } ] }");
        // The byte 0xff cannot occur in valid UTF-8. It is put in after encoding and written as
        // bytes, since writing a string would only produce valid text.
        text[Array.IndexOf(text, (byte)'?')] = 0xff;
        File.WriteAllBytes(content.ScenePath("Bad"), text);

        var error = Assert.Throws<SceneLoadException>(() => content.Open().Prepare("Bad"));

        // Column 13 is the opening quote of the text, not the bad byte, which stands four columns
        // further on.
        Assert.Equal($"{content.ScenePath("Bad")}:2:13: a text that is not valid UTF-8; content files are written in UTF-8", error.Message);
    }

    /// <summary>
    /// Prepares First, then reads Second three times before building First. If the prepared scene
    /// still pointed into a buffer that later reads reuse, its names, label or colour would come
    /// out wrong.
    /// </summary>
    [Fact]
    public void A_prepared_scene_keeps_nothing_of_its_file_and_builds_the_same_after_other_files_are_read()
    {
        using var content = new ContentFixture("First", "Second");
        content.Scene("First", """
            { "objects": [
              { "name": "Car", "shape": { "kind": "box", "color": "#102030" }, "children": [ { "name": "R\u00e9d" } ] },
              { "name": "Dash", "components": [ { "type": "Dashboard", "fields": { "Label": "first", "Target": "Car/R\u00e9d", "Colors": ["Car", null] } } ] },
            ] }
            """);
        content.Scene("Second", """
            { "objects": [
              { "name": "Other", "shape": { "kind": "sphere", "color": "#ffffff" }, "children": [ { "name": "Thing" } ] },
              { "name": "Board", "components": [ { "type": "Dashboard", "fields": { "Label": "second!", "Target": "Other/Thing" } } ] },
            ] }
            """);
        var folder = content.Open();
        var first = folder.Prepare("First");
        for (var i = 0; i < 3; i++)
        {
            folder.Prepare("Second");
        }

        using var engine = new GameEngine(new EngineOptions { SceneSource = folder });
        var scene = engine.OpenScene(first);

        var dashboard = scene.Find("Dash")!.FindComponent<Dashboard>()!;
        // Label and path are both checked because one is plain text and the other has an escape,
        // which has to be decoded.
        Assert.Equal(("first", "Réd"), (dashboard.Label, dashboard.Target!.Name));
        Assert.Same(scene.Find("Car/Réd"), dashboard.Target);
        Assert.Equal([scene.Find("Car"), null], dashboard.Colors);
        // The shape gives no size, so it gets one in each direction.
        Assert.Equal(new Shape(ShapeKind.Box, System.Numerics.Vector3.One, new Rgba(0x10, 0x20, 0x30)), scene.Find("Car")!.Shape);
    }

    /// <summary>
    /// The inputs mix nesting, blank lines, a comment, Windows line ends, and characters that take
    /// two or four bytes, where a byte offset and a column drift apart.
    /// </summary>
    [Theory]
    [InlineData("[ \"a\", 1, { \"b\": [true, null] }, \"c\" ]")]
    [InlineData("[\n  \"Réd\",\n  \"🚗 car\", 2,\n\n  { \"x\": \"é\" }, // note\n  3 ]")]
    [InlineData("[\r\n\"a\",\r\n  \"b\" ]")]
    public void Positions_of_many_values_at_once_are_those_of_each_on_its_own(string text)
    {
        using var tree = JsonTree.Parse(text);
        var nodes = new List<JsonNode> { tree.Root };
        // The list grows while it is walked, so it is indexed rather than enumerated. Children are
        // added behind what is already there, until every value of the tree is in it.
        for (var i = 0; i < nodes.Count; i++)
        {
            if (nodes[i].Kind == JsonKind.Array)
            {
                foreach (var item in nodes[i].Items)
                {
                    nodes.Add(item);
                }
            }
            else if (nodes[i].Kind == JsonKind.Object)
            {
                foreach (var p in nodes[i].Properties)
                {
                    nodes.Add(p.Value);
                }
            }
        }

        // The walk goes level by level, so in the first text "c" comes before the values of the
        // inner array although it stands after them. Sorting brings the offsets into file order
        // before they are looked up together.
        var ordered = nodes.OrderBy(n => n.Offset).ToArray();
        var positions = tree.PositionsAt([.. ordered.Select(n => n.Offset)], ordered.Length);
        // Each node's own Position is the reference: the lookup of many at once must agree with it
        // entry by entry.
        Assert.Equal(ordered.Select(n => n.Position), positions);
    }

    /// <summary>
    /// Copies the items into a list so that Assert.Single can fail on none as well as on more than
    /// one.
    /// </summary>
    private static JsonNode Single(JsonItems items)
    {
        var all = new List<JsonNode>();
        foreach (var item in items)
        {
            all.Add(item);
        }

        return Assert.Single(all);
    }
}

/*
 * Feeds scene files with extreme or broken content to the loader, and large but valid ones as
 * well. Errors must come from Prepare, before a scene is built, as one exception whose message
 * starts with path, line and column. The valid files go on through an engine, to show that the
 * limits do not reject or damage good data.
 */
using System.Text;
using CarTuner.Engine.Runtime;
using CarTuner.Engine.Scenes;
using CarTuner.Engine.Tests.SceneFiles;

namespace CarTuner.Engine.Tests.Reliability;

/// <summary>Scene files that once got past the loader or out of it: each now gives one clear error with its place.</summary>
public sealed class LoaderFaultTests
{
    /// <summary>
    /// Marker is the piece of the object's text that the error has to point at; its position in the
    /// line gives the expected column.
    /// </summary>
    public sealed record Case(string Name, string Object, string Marker, string Expected)
    {
        /// <summary>
        /// Gives each case its readable name in the test results in place of the record's full
        /// contents.
        /// </summary>
        public override string ToString() => Name;
    }

    /// <summary>
    /// The enum numbers sit just past a limit. 4294967296 is 2 to the power of 32, which cut down
    /// to 32 bits would become 0, and 9223372036854775808 is one more than a signed 64-bit number
    /// holds.
    /// </summary>
    public static TheoryData<Case> Cases() =>
    [
        new("a position beyond the float range (it came in as infinity)",
            """{ "name": "X", "position": [1e39, 0, 0] }""", "1e39", "each within ±3.4e38"),
        new("a number beyond every range (read as infinity)",
            """{ "name": "X", "scale": [1, 1e400, 1] }""", "1e400", "a list of 3 numbers"),
        new("a float field beyond the float range",
            """{ "name": "X", "components": [ { "type": "Dashboard", "fields": { "Fuel": -1e39 } } ] }""", "-1e39", "a number within ±3.4e38 is needed"),
        new("an enum number that wrapped round onto a member",
            """{ "name": "X", "components": [ { "type": "Dashboard", "fields": { "Gear": 4294967296 } } ] }""", "4294967296", "is outside the numbers a Gear can hold (Int32)"),
        new("an enum number beyond 64 bits",
            """{ "name": "X", "components": [ { "type": "Dashboard", "fields": { "Gear": 9223372036854775808 } } ] }""", "9223372036854775808", "is outside the numbers a Gear can hold"),
    ];

    [Theory]
    [MemberData(nameof(Cases))]
    public void Is_rejected_with_the_file_line_and_column(Case c)
    {
        using var content = new ContentFixture("Bad");
        var line = "    " + c.Object;
        content.Scene("Bad", $"{{\n  \"objects\": [\n    {{ \"name\": \"Car\" }},\n{line}\n  ]\n}}\n");

        var error = Assert.Throws<SceneLoadException>(() => content.Open().Prepare("Bad"));

        // Columns count from 1 and include the four spaces of indentation, hence the + 1 on the
        // index into the whole line.
        Assert.StartsWith($"{content.ScenePath("Bad")}:4:{line.IndexOf(c.Marker, StringComparison.Ordinal) + 1}: ", error.Message, StringComparison.Ordinal);
        Assert.Contains(c.Expected, error.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void A_double_field_takes_what_a_double_holds()
    {
        using var content = new ContentFixture("Good");
        // 1e300 is far beyond the float range but fits a double, so the limit has to depend on the
        // type of the field.
        content.Scene("Good", """{ "objects": [ { "name": "X", "components": [ { "type": "Dashboard", "fields": { "Odometer": 1e300 } } ] } ] }""");
        using var engine = new GameEngine();

        engine.OpenScene(content.Open().Prepare("Good"));

        Assert.Equal(1e300, engine.OpenScenes[0].Find("X")!.FindComponent<Dashboard>()!.Odometer);
    }

    [Theory]
    [InlineData("a name", "{ \"objects\": [ { \"name\": \"Ca\u00ffr\" } ] }", "2:11")]
    [InlineData("a property name", "{ \"objects\": [ { \"na\u00ffme\": \"Car\" } ] }", "2:3")]
    public void A_text_that_is_not_utf8_is_an_error_at_its_place(string what, string text, string place)
    {
        _ = what;
        using var content = new ContentFixture("Bad");
        // ÿ stands for a byte that no UTF-8 text holds; the file gets a line break first.
        var bytes = Encoding.Latin1.GetBytes(text.Replace("[ {", "[\n{", StringComparison.Ordinal));
        File.WriteAllBytes(content.ScenePath("Bad"), bytes);

        var error = Assert.Throws<SceneLoadException>(() => content.Open().Prepare("Bad"));

        Assert.StartsWith($"{content.ScenePath("Bad")}:{place}: ", error.Message, StringComparison.Ordinal);
        Assert.Contains("not valid UTF-8", error.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void A_path_of_a_million_characters_gets_no_hint_and_no_wait()
    {
        using var content = new ContentFixture("Bad");
        // Gives a search for similar names 2,000 candidates, each of which would have to be
        // compared with the huge path.
        var objects = string.Join(", ", Enumerable.Range(0, 2000).Select(i => $"{{ \"name\": \"Part{i}\" }}"));
        // 200,000 times five characters and the last name make 1,000,007 characters.
        var path = string.Concat(Enumerable.Repeat("Long/", 200_000)) + "Nothing";
        content.Scene("Bad", $"{{ \"objects\": [ {objects}, {{ \"name\": \"X\", \"components\": [ {{ \"type\": \"Dashboard\", \"fields\": {{ \"Target\": \"{path}\" }} }} ] }} ] }}");

        var error = Assert.Throws<SceneLoadException>(() => content.Open().Prepare("Bad"));

        Assert.Contains("names no object of this scene", error.Message, StringComparison.Ordinal);
        Assert.DoesNotContain("did you mean", error.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void A_hundred_thousand_objects_side_by_side_build_with_their_names()
    {
        using var content = new ContentFixture("Big");
        content.Scene("Big", "{ \"objects\": [" + string.Join(",\n", Enumerable.Range(0, 100_000).Select(i => $"{{ \"name\": \"O{i}\" }}")) + "] }");
        using var engine = new GameEngine();

        engine.OpenScene(content.Open().Prepare("Big"));

        Assert.Equal(100_000, engine.OpenScenes[0].Roots.Count);
        // Finding the last object by its own name shows that the names were kept as written.
        // Checking each new name against all its siblings would take about five billion
        // comparisons here.
        Assert.NotNull(engine.OpenScenes[0].Find("O99999"));
    }
}

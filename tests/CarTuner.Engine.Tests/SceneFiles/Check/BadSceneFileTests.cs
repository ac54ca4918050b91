using CarTuner.Engine.Runtime;
using CarTuner.Engine.Scenes;

namespace CarTuner.Engine.Tests.SceneFiles;

/// <summary>A bad scene file is rejected whole, with the file, line, column and what is wrong.</summary>
public sealed class BadSceneFileTests
{
    /// <param name="Object">The object written on line 4 of the scene, after the good ones on line 3.</param>
    /// <param name="Marker">Where on line 4 the problem must be reported.</param>
    /// <param name="Expected">Texts the message must hold.</param>
    public sealed record Case(string Name, string Object, string Marker, params string[] Expected)
    {
        /// <summary>
        /// A record's generated text would print its members, the JSON object included; the name
        /// alone keeps a case readable wherever it is shown as text.
        /// </summary>
        public override string ToString() => Name;
    }

    private const string Good =
        """{ "name": "Car", "camera": {}, "collider": {}, "children": [ { "name": "Wheel" } ], "components": [ { "type": "Radio" } ] },""";

    /// <summary>
    /// A marker is found by its first occurrence in the line, so a short or repeated one carries
    /// some of what follows it: "W" } ] matches only the second sibling named W. The number
    /// -2147483649 is one below the smallest 32-bit integer. In the case about characters, é and ☕
    /// take two and three bytes in UTF-8 but one char each, so a column counted in bytes would be
    /// 28 instead of 25.
    /// </summary>
    public static TheoryData<Case> Cases() =>
    [
        new("JSON syntax: a missing comma",
            """{ "name": "X" "active": true }""", "\"active\"", "JSON syntax"),
        new("unknown property of an object, with the closest name",
            """{ "name": "X", "postion": [0, 0, 0] }""", "\"postion\"", "unknown property \"postion\"", "did you mean 'position'?"),
        new("columns count characters, not bytes",
            """{ "name": "Café ☕", "postion": [0, 0, 0] }""", "\"postion\"", "unknown property \"postion\""),
        new("unknown component type, with close names",
            """{ "name": "X", "components": [ { "type": "Dashbord" } ] }""", "\"Dashbord\"", "unknown component type 'Dashbord'", "close names: Dashboard"),
        new("unknown field: the fields that exist and the closest",
            """{ "name": "X", "components": [ { "type": "Dashboard", "fields": { "Sped": 3 } } ] }""", "\"Sped\"",
            "Dashboard has no field 'Sped'", "its fields are Speed, Fuel, Odometer", "did you mean 'Speed'?"),
        new("text for a whole number",
            """{ "name": "X", "components": [ { "type": "Dashboard", "fields": { "Speed": "fast" } } ] }""", "\"fast\"",
            "field 'Speed' of Dashboard on 'X'", "a whole number is needed, not the text \"fast\""),
        new("a fraction for a whole number",
            """{ "name": "X", "components": [ { "type": "Dashboard", "fields": { "Speed": 2.5 } } ] }""", "2.5", "a whole number is needed, not the number 2.5"),
        new("a number for a boolean",
            """{ "name": "X", "components": [ { "type": "Dashboard", "fields": { "Lights": 1 } } ] }""", "1 }", "true or false is needed"),
        new("an enum member that does not exist, with the closest",
            """{ "name": "X", "components": [ { "type": "Dashboard", "fields": { "Gear": "Drvie" } } ] }""", "\"Drvie\"",
            "'Drvie' is not a member of Gear", "its members are Park, Drive, Reverse", "did you mean 'Drive'?"),
        new("an enum number beyond its 32 bits",
            """{ "name": "X", "components": [ { "type": "Dashboard", "fields": { "Gear": -2147483649 } } ] }""", "-2147483649 }", "-2147483649 is outside the numbers a Gear can hold", "Reverse = 5"),
        new("an enum number with a fraction",
            """{ "name": "X", "components": [ { "type": "Dashboard", "fields": { "Gear": 1.5 } } ] }""", "1.5 }", "one of Park, Drive, Reverse (or its number) is needed"),
        new("a path that names nothing, with the closest",
            """{ "name": "X", "components": [ { "type": "Dashboard", "fields": { "Target": "Car/Whel" } } ] }""", "\"Car/Whel\"",
            "the path 'Car/Whel' names no object of this scene", "did you mean 'Car/Wheel'?"),
        new("a bad entry of a list of paths",
            """{ "name": "X", "components": [ { "type": "Dashboard", "fields": { "Colors": ["Car", 3] } } ] }""", "3]", "field 'Colors' of Dashboard on 'X', entry 1"),
        new("a camera field given an object without a camera",
            """{ "name": "X", "components": [ { "type": "Dashboard", "fields": { "Cam": "Car/Wheel" } } ] }""", "\"Car/Wheel\"", "'Car/Wheel' carries no camera"),
        new("a slider field given an object without a slider",
            """{ "name": "X", "components": [ { "type": "Dashboard", "fields": { "Volume": "Car" } } ] }""", "\"Car\"", "'Car' carries no slider"),
        new("a read-only field",
            """{ "name": "X", "components": [ { "type": "Dashboard", "fields": { "Fixed": 2 } } ] }""", "\"Fixed\"", "'Fixed' of Dashboard is read-only"),
        new("a field of a type scene files cannot give",
            """{ "name": "X", "components": [ { "type": "Dashboard", "fields": { "Notes": {} } } ] }""", "\"Notes\"", "which scene files cannot set"),
        new("a duplicate root name",
            """{ "name": "Car" }""", "\"Car\"", "already a root object named 'Car'", "unique among siblings"),
        new("a duplicate sibling name",
            """{ "name": "P", "children": [ { "name": "W" }, { "name": "W" } ] }""", "\"W\" } ]", "'P' already has a child named 'W'"),
        new("a name with a slash",
            """{ "name": "A/B" }""", "\"A/B\"", "must not be empty nor hold '/'"),
        new("an object without a name",
            """{ "active": false }""", "{", "needs \"name\""),
        new("a property given twice",
            """{ "name": "X", "active": true, "active": false }""", "\"active\": false", "the property \"active\" is given twice"),
        new("a shape kind that does not exist",
            """{ "name": "X", "shape": { "kind": "cube" } }""", "\"cube\"", "\"cube\" is not one of box, sphere, cylinder, plane"),
        new("a position that is not three numbers",
            """{ "name": "X", "position": [1, 2] }""", "[1, 2]", "a list of 3 numbers is needed"),
        new("a button bound to an operation that does not exist",
            """{ "name": "B", "ui": { "kind": "button", "onClick": { "target": "Car", "component": "Radio", "operation": "Nxt" } } }""", "\"Nxt\"",
            "Radio has no operation 'Nxt'", "did you mean 'Next'?"),
        new("a button bound to a component its target does not carry",
            """{ "name": "B", "ui": { "kind": "button", "onClick": { "target": "Car/Wheel", "component": "Radio", "operation": "Next" } } }""", "\"Car/Wheel\"",
            "bound to Radio.Next on 'Car/Wheel', which has no Radio component"),
        new("a button whose target names nothing",
            """{ "name": "B", "ui": { "kind": "button", "onClick": { "target": "Cart", "component": "Radio", "operation": "Next" } } }""", "\"Cart\"",
            "the path 'Cart' names no object", "did you mean 'Car'?"),
        new("an argument for an operation that takes none",
            """{ "name": "B", "ui": { "kind": "button", "onClick": { "target": "Car", "component": "Radio", "operation": "Next", "argument": 1 } } }""", "1 }",
            "Radio.Next takes no argument"),
        new("an argument of the wrong type",
            """{ "name": "B", "ui": { "kind": "button", "onClick": { "target": "Car", "component": "Radio", "operation": "Tune", "argument": "abc" } } }""", "\"abc\"",
            "Radio.Tune takes a whole number", "a whole number is needed, not the text \"abc\""),
        new("a click on something that is not a button",
            """{ "name": "L", "ui": { "kind": "label", "onClick": { "target": "Car", "component": "Radio", "operation": "Next" } } }""", "{ \"target\"",
            "only a button has \"onClick\""),
        new("a label text bound to a field the component lacks",
            """{ "name": "L", "ui": { "kind": "label", "textFrom": { "target": "Car", "component": "Radio", "field": "Cals" } } }""", "{ \"target\"",
            "\"textFrom\" of 'L'", "Radio has no field 'Cals'"),
        new("a label text counting a field that is no list",
            """{ "name": "L", "ui": { "kind": "label", "textFrom": { "target": "Car", "component": "Radio", "field": "Calls", "countOf": "Calls" } } }""", "{ \"target\"",
            "Radio.Calls is not a list"),
        new("a label text format with an unknown placeholder",
            """{ "name": "L", "ui": { "kind": "label", "textFrom": { "target": "Car", "component": "Radio", "field": "Calls", "format": "{speed}" } } }""", "{ \"target\"",
            "names '{speed}'", "{value}, {position}, {count} and {name}"),
        new("a label text bound to a component its target does not carry",
            """{ "name": "L", "ui": { "kind": "label", "textFrom": { "target": "Car/Wheel", "component": "Radio", "field": "Calls" } } }""", "\"Car/Wheel\"",
            "the text of 'L' follows Radio.Calls on 'Car/Wheel', which has no Radio component"),
        new("a button's list of operations that is empty",
            """{ "name": "B", "ui": { "kind": "button", "onClick": [ ] } }""", "[ ]", "\"onClick\" lists no operation"),
        new("operations of one target listed, one of them unknown: that one's place",
            """{ "name": "B", "ui": { "kind": "button", "onClick": { "target": "Car", "component": "Radio", "operation": ["Next", "Nxt"] } } }""", "\"Nxt\"",
            "Radio has no operation 'Nxt'", "did you mean 'Next'?"),
        new("operations of one target listed with an argument",
            """{ "name": "B", "ui": { "kind": "button", "onClick": { "target": "Car", "component": "Radio", "operation": ["Next"], "argument": 1 } } }""", "1 }",
            "operations given as a list take no argument"),
        new("an empty list of operations",
            """{ "name": "B", "ui": { "kind": "button", "onClick": { "target": "Car", "component": "Radio", "operation": [] } } }""", "[]",
            "\"operation\" lists no operation"),
        new("a list of operations with a number in it",
            """{ "name": "B", "ui": { "kind": "button", "onClick": { "target": "Car", "component": "Radio", "operation": ["Next", 2] } } }""", "2]",
            "an operation's name is needed, not "),
        new("an operation in a button's list that does not exist",
            """{ "name": "B", "ui": { "kind": "button", "onClick": [ { "target": "Car", "component": "Radio", "operation": "Next" }, { "target": "Car", "component": "Radio", "operation": "Nxt" } ] } }""", "\"Nxt\"",
            "Radio has no operation 'Nxt'", "did you mean 'Next'?"),
        new("a bound text on an element that shows none",
            """{ "name": "P", "ui": { "kind": "panel", "textFrom": { "target": "Car", "component": "Radio", "field": "Calls" } } }""", "{ \"target\"",
            "only a label or a button shows a text"),
    ];

    /// <summary>
    /// No engine is created here, so Prepare alone must find the fault, before any scene is opened.
    /// The position is compared exactly but the message only by fragments, which leaves the wording
    /// around them free to change.
    /// </summary>
    [Theory]
    [MemberData(nameof(Cases))]
    public void Is_rejected_with_the_file_line_column_and_problem(Case c)
    {
        using var content = new ContentFixture("Bad");
        // The four spaces are part of the text searched for the marker, so they count in the
        // column: an object whose marker is its opening brace must be reported at column 5.
        var line4 = "    " + c.Object;
        content.Scene("Bad", $"{{\n  \"objects\": [ /* comments, and trailing commas, */\n    {Good} // are part of the format\n{line4},\n  ]\n}}\n");
        var folder = content.Open();

        // Assert.Throws accepts this exact type only, so a JSON parser's own exception escaping
        // unwrapped would fail the syntax case.
        var error = Assert.Throws<SceneLoadException>(() => folder.Prepare("Bad"));

        // IndexOf counts from 0, columns from 1. For the duplicate root name, "Car" stands at
        // index 14, so column 15 is expected. A marker missing from the line gives -1 and so
        // column 0, which makes a mistyped marker show up as a failure.
        var column = line4.IndexOf(c.Marker, StringComparison.Ordinal) + 1;
        // The closing colon and space matter: without them an expected column 5 would also accept
        // 52.
        Assert.StartsWith($"{content.ScenePath("Bad")}:4:{column}: ", error.Message, StringComparison.Ordinal);
        // The texts are looked for one by one, in no order. With none given only the position
        // would be checked, so a new case needs at least one.
        foreach (var expected in c.Expected)
        {
            Assert.Contains(expected, error.Message, StringComparison.Ordinal);
        }
    }

    /// <summary>
    /// The test prepares only the good scene itself, so the error for the bad one can come only
    /// from the engine's own request.
    /// </summary>
    [Fact]
    public void A_bad_file_asked_for_by_the_game_faults_the_caller_and_the_open_scene_stays()
    {
        using var content = new ContentFixture("Good", "Bad");
        content.Scene("Good", """{ "objects": [ { "name": "Stay" } ] }""");
        content.Scene("Bad", """{ "objects": [ { "name": "X", "components": [ { "type": "Nope" } ] } ] }""");
        var folder = content.Open();
        using var engine = new GameEngine(new EngineOptions { SceneSource = folder });
        engine.OpenScene(folder.Prepare("Good"));

        // The throw has to happen inside this call, where the caller that named the scene can
        // handle it; an error raised only by the next frame would fail here.
        var error = Assert.Throws<SceneLoadException>(() => engine.RequestLoad("Bad"));
        // A frame runs after the refusal so that a load left pending by the failed request would
        // show in the checks below.
        engine.RunFrame();

        Assert.Contains("Bad.scene.json:1:", error.Message, StringComparison.Ordinal);
        // Assert.Single fails on two scenes as well as on none, so this also proves that Bad was
        // not opened beside Good.
        Assert.Equal("Good", Assert.Single(engine.OpenScenes).Name);
        Assert.NotNull(engine.OpenScenes[0].Find("Stay"));
    }
}

/*
 * Exercises bindings that give a component and an operation or field but no target. The first test
 * puts the same rows into four places of one scene, presses their buttons and reads what each
 * station logged and what each label shows. The second feeds the table of bad scenes through the
 * engine one by one and checks the refusal text. Both write their content through a
 * ContentFixture, open it as a folder and hand that folder to a GameEngine as its scene source; a
 * shared tree has to be written before a scene that instances it is prepared.
 */
using CarTuner.Engine.Runtime;
using CarTuner.Engine.Scenes;

namespace CarTuner.Engine.Tests.SceneFiles;

/// <summary>
/// A button or a text without a target reaches the nearest object, from itself up, that carries the
/// component, which may be named by a base type: one shared tree of rows serves every station it is
/// put on, and each file that instances it is checked for a station above the instance.
/// </summary>
public sealed class NearestBindingTests
{
    // Buttons and a text that name no target: they serve whatever station they are put on.
    private const string Row = """
        { "name": "Row", "children": [
          { "name": "Bump", "ui": { "kind": "button", "onClick": { "component": "Station", "operation": "Bump" } } },
          { "name": "Both", "ui": { "kind": "button", "onClick": [ { "component": "Station", "operation": "Reset" }, { "component": "Station", "operation": "Bump" } ] } },
          { "name": "Count", "ui": { "kind": "label", "textFrom": { "component": "Station", "field": "Count", "format": "n={value}" } } }
        ] }
        """;

    // A station with the rows inside it: the nested rows are answered inside this tree.
    private const string Kiosk = """
        { "name": "Kiosk", "components": [ { "type": "NorthStation", "fields": { "Count": 3 } } ],
          "children": [ { "name": "Row", "prefab": "Row" } ] }
        """;

    /// <summary>
    /// Runs with hidden objects made at once and with them not, and expects the same result: when
    /// the hidden row is made must not change which station it is bound to.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Each_instance_reaches_the_nearest_station_above_it_however_deep(bool makeAtOnce)
    {
        using var content = new ContentFixture("A");
        content.SharedTree("Row", Row).SharedTree("Kiosk", Kiosk);
        // The four rows sit at different distances from their station: inside the Kiosk tree,
        // directly under S, two levels below Inner, and under an object that starts inactive.
        // Inner is itself below S, so a search that went on to the outermost station would log
        // South there instead of North. Inner's station is also its second component, behind a
        // Radio.
        content.Scene("A", """
            { "objects": [
              { "name": "N", "prefab": "Kiosk" },
              { "name": "S", "components": [ { "type": "SouthStation" } ], "children": [
                { "name": "Row", "prefab": "Row" },
                { "name": "Inner", "components": [ { "type": "Radio" }, { "type": "NorthStation", "fields": { "Count": 7 } } ],
                  "children": [ { "name": "Deep", "children": [ { "name": "Row", "prefab": "Row" } ] } ] } ] },
              { "name": "Hidden", "active": false, "components": [ { "type": "SouthStation", "fields": { "Count": 20 } } ],
                "children": [ { "name": "Row", "prefab": "Row" } ] }
            ] }
            """);
        var folder = content.Open();
        using var engine = new GameEngine(new EngineOptions { SceneSource = folder, MakeHiddenObjectsAtOnce = makeAtOnce });
        engine.OpenScene(folder.Prepare("A"));
        // One frame passes with Hidden still inactive, and a second follows its activation, so its
        // row is in use only after the scene has already run.
        engine.RunFrame();
        var scene = engine.OpenScenes[0];
        scene.Find("Hidden")!.Activate();
        engine.RunFrame();

        foreach (var row in new[] { "N/Row", "S/Row", "S/Inner/Deep/Row", "Hidden/Row" })
        {
            // Both lists two operations: the first is in OnClick, the rest are in MoreClicks.
            // Press takes a single bound call, so the test has to walk MoreClicks itself. Per row
            // the calls are Bump, Reset, Bump, which a NorthStation logs as "North;Reset;North;".
            var both = scene.Find($"{row}/Both")!.Ui!;
            engine.Press(scene.Find($"{row}/Bump")!.Ui!.OnClick!);
            engine.Press(both.OnClick!);
            foreach (var more in both.MoreClicks)
            {
                engine.Press(more);
            }
        }

        // The labels are read only after another frame, so that their text has had a frame to
        // follow the field. Each log holds exactly three entries, so a press that reached a
        // neighbouring station would show up twice: one log too long, another too short. The scene
        // gives S no Count, so its 10 comes from the component itself.
        engine.RunFrame();
        (string Station, string Log, string Shown)[] expected =
        [
            ("N", "North;Reset;North;", "n=3"),
            ("S", "South;Reset;South;", "n=10"),
            ("S/Inner", "North;Reset;North;", "n=7"),
            ("Hidden", "South;Reset;South;", "n=20"),
        ];
        // Kept in the same order as the expected stations, since the loop pairs the two arrays by
        // index.
        var rows = new[] { "N/Row", "S/Row", "S/Inner/Deep/Row", "Hidden/Row" };
        for (var i = 0; i < expected.Length; i++)
        {
            // Asking for the base type Station finds a NorthStation or a SouthStation alike, so
            // one lookup serves all four places.
            var station = scene.Find(expected[i].Station)!.FindComponent<Station>()!;
            Assert.Equal(expected[i].Log, station.Log);
            Assert.Equal(expected[i].Shown, scene.Find($"{rows[i]}/Count")!.Ui!.Text);
        }
    }

    /// <summary>
    /// Objects is the JSON put into the scene's object list, and Line is where the scene file must
    /// be blamed. SharedTreeAt is a tree's name and a line with its closing colon, such as
    /// "Row:2:", or empty when no shared tree is involved. Each text in Expected must occur
    /// somewhere in the message.
    /// </summary>
    public sealed record BadCase(string Name, string Objects, int Line, string SharedTreeAt, params string[] Expected)
    {
        /// <summary>
        /// A record's generated text would list its properties, JSON included; the name alone keeps
        /// the case readable in test results.
        /// </summary>
        public override string ToString() => Name;
    }

    /// <summary>
    /// Line is 3 throughout because the test writes the objects on the third line of the scene
    /// file. The shared tree's line is that of the binding in its own text: Bump stands on the
    /// second line of Row, while TagRow and FieldRow are a single line.
    /// </summary>
    public static TheoryData<BadCase> BadBindings() =>
    [
        new("a button of the scene with nothing above it that carries the component",
            """{ "name": "Lone", "ui": { "kind": "button", "onClick": { "component": "Station", "operation": "Bump" } } }""", 3, "",
            "the button 'Lone' is bound to Station.Bump on the nearest object above it that carries one, and nothing above it carries a Station"),
        new("an instance of rows with nothing above it",
            """{ "name": "R", "prefab": "Row" }""", 3, "Row:2:",
            "the button 'Row/Bump' is bound to Station.Bump", "nothing above the instance 'R' carries a Station"),
        new("rows inside a tree that carries nothing either: still the scene's line and the rows' file",
            """{ "name": "H", "prefab": "Holder" }""", 3, "Row:2:",
            "nothing above the instance 'H' carries a Station"),
        new("the nearest station lacks the operation",
            """{ "name": "S", "components": [ { "type": "SouthStation" } ], "children": [ { "name": "T", "prefab": "TagRow" } ] }""", 3, "TagRow:1:",
            "(in the instance 'S/T')", "SouthStation has no operation 'Tag'"),
        new("the nearest station lacks the field",
            """{ "name": "S", "components": [ { "type": "NorthStation" } ], "children": [ { "name": "F", "prefab": "FieldRow" } ] }""", 3, "FieldRow:1:",
            "the text of 'FieldRow/Shown' follows Station.Missing", "NorthStation has no field 'Missing'"),
        new("an argument for an operation that only the members declare",
            """{ "name": "S", "components": [ { "type": "NorthStation" } ], "ui": { "kind": "button", "onClick": { "component": "Station", "operation": "Tag", "argument": "x" } } }""", 3, "",
            "Station declares no operation 'Tag' itself"),
        new("a base type as a component of an object",
            """{ "name": "S", "components": [ { "type": "Station" } ] }""", 3, "",
            "unknown component type 'Station'"),
    ];

    /// <summary>
    /// Each case must fail when the load is requested, and the scene that was open before must
    /// survive it.
    /// </summary>
    [Theory]
    [MemberData(nameof(BadBindings))]
    public void A_binding_that_reaches_nothing_refuses_the_scene_naming_both_files(BadCase c)
    {
        using var content = new ContentFixture("Good", "Bad");
        content.SharedTree("Row", Row)
            .SharedTree("Holder", """{ "name": "Holder", "children": [ { "name": "Row", "prefab": "Row" } ] }""")
            .SharedTree("TagRow", """{ "name": "TagRow", "ui": { "kind": "button", "onClick": { "component": "Station", "operation": "Tag" } } }""")
            .SharedTree("FieldRow", """{ "name": "FieldRow", "children": [ { "name": "Shown", "ui": { "kind": "label", "textFrom": { "component": "Station", "field": "Missing" } } } ] }""");
        content.Scene("Good", """{ "objects": [ { "name": "Stay" } ] }""");
        content.Scene("Bad", $"{{\n  \"objects\": [\n    {c.Objects}\n  ]\n}}\n");
        var folder = content.Open();
        using var engine = new GameEngine(new EngineOptions { SceneSource = folder });
        engine.OpenScene(folder.Prepare("Good"));

        var error = Assert.Throws<SceneLoadException>(() => engine.RequestLoad("Bad"));
        // A frame is run after the refusal, so a load left pending in spite of the exception would
        // have its chance to replace Good before the last check.
        engine.RunFrame();

        // The scene's own path and line come first even when the faulty binding is written in a
        // shared tree.
        Assert.StartsWith($"{content.ScenePath("Bad")}:{c.Line}:", error.Message, StringComparison.Ordinal);
        // Splitting "Row:2:" into at most two pieces gives "Row" and "2:", which keeps the closing
        // colon for the match below. An empty text splits into one piece, fails the pattern and
        // skips the check.
        if (c.SharedTreeAt.Split(':', 2) is [var tree, var at] && tree.Length > 0)
        {
            Assert.True(error.Message.Contains(content.SharedTreePath(tree) + ":" + at, StringComparison.Ordinal), error.Message);
        }

        foreach (var expected in c.Expected)
        {
            // Passing the whole message as the failure text shows what was said instead of a bare
            // false.
            Assert.True(error.Message.Contains(expected, StringComparison.Ordinal), error.Message);
        }

        Assert.Equal("Good", Assert.Single(engine.OpenScenes).Name);
    }
}

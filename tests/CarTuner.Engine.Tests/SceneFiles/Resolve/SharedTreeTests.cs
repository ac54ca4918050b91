/*
 * Tests shared trees from the scene file through to the running engine. Most tests write trees and
 * scenes into a ContentFixture, open the folder, prepare a scene, and then inspect either the
 * prepared object table or the objects an engine builds from it. Wheel and Car are the common
 * trees, and Car holds an instance of Wheel, so nesting is covered wherever Car is used. The
 * refusal cases are data rows run by a single theory, whose expected places depend on the exact
 * layout of the Car text. Other tests count file reads and copied objects, also with several
 * threads at work.
 */
using System.Text;
using CarTuner.Engine.CommandScripts;
using CarTuner.Engine.Runtime;
using CarTuner.Engine.SceneFiles;
using CarTuner.Engine.Scenes;

namespace CarTuner.Engine.Tests.SceneFiles;

/// <summary>
/// Shared trees: a tree kept once in prefabs/, instanced by name with overrides, builds exactly as the
/// tree written out in the scene would; bad instances are refused naming both files.
/// </summary>
public sealed class SharedTreeTests
{
    // A car with a wheel (itself a shared tree), a paint list, a button and a label bound inside it.
    private const string Wheel = """
        { "name": "Wheel", "position": [1, 0, 2],
          "children": [ { "name": "Tyre", "shape": { "kind": "cylinder", "size": [0.7, 0.3, 0.7], "color": "#111111" } } ] }
        """;

    private const string Car = """
        {
          "name": "Car",
          "components": [ { "type": "Dashboard", "fields": { "Speed": 3, "Target": "Body", "Colors": ["Body/Red", null, "Body/Blue"], "Cam": "Eye" } } ],
          "children": [
            { "name": "Body", "children": [
              { "name": "Red", "shape": { "kind": "box", "size": [2, 1, 4], "color": "#d03030" } },
              { "name": "Blue", "active": false, "shape": { "kind": "box", "size": [2, 1, 4], "color": "#3030d0" } } ] },
            { "name": "Front", "prefab": "parts/Wheel", "position": [-1, 0, 2] },
            { "name": "Eye", "camera": { "fov": 50 } },
            { "name": "Radio", "components": [ { "type": "Radio" } ] },
            { "name": "Next", "ui": { "kind": "button", "text": "Next", "onClick": { "target": "Radio", "component": "Radio", "operation": "Tune", "argument": 2 } } },
            { "name": "Shown", "ui": { "kind": "label", "textFrom": { "target": "Radio", "component": "Radio", "field": "Calls" } } }
          ]
        }
        """;

    [Fact]
    public void An_instance_builds_the_same_objects_as_the_tree_written_out()
    {
        using var content = new ContentFixture("WithPrefabs", "WrittenOut");
        content.SharedTree("parts/Wheel", Wheel).SharedTree("vehicles/Car", Car);
        // Mine tries the ways an instance can differ from its tree: its own position and rotation,
        // overrides of the root, of a child and of an object in the nested Wheel, and an extra
        // child. Overrides merge: Blue gets a new color but keeps its kind and size. Other stays
        // hidden and unchanged, while Watcher points into it from outside, so a path must reach
        // objects of a hidden instance as well.
        content.Scene("WithPrefabs", """
            { "objects": [
              { "name": "Garage", "children": [
                { "name": "Mine", "prefab": "vehicles/Car", "position": [5, 0, 0], "rotation": [0, 90, 0], "active": true,
                  "overrides": {
                    "": { "components": { "Dashboard": { "Speed": 7, "Target": "Garage/Mine/Front/Tyre" } } },
                    "Body/Blue": { "active": true, "shape": { "color": "#101010" } },
                    "Front": { "position": [-1.5, 0, 2] },
                    "Front/Tyre": { "shape": { "size": [0.8, 0.3, 0.8] } } },
                  "children": [ { "name": "Extra", "ui": { "kind": "button", "text": "Go", "onClick": { "target": "Garage/Mine/Radio", "component": "Radio", "operation": "Next" } } } ] },
                { "name": "Other", "prefab": "vehicles/Car", "active": false }
              ] },
              { "name": "Watcher", "components": [ { "type": "Dashboard", "fields": { "Target": "Garage/Other/Body/Red", "Colors": ["Garage/Mine/Front/Tyre"] } } ] }
            ] }
            """);
        // The expected result by hand. Paths that Car writes from its own root appear here in
        // full, "Body/Red" becoming "Garage/Mine/Body/Red". Blue under Mine has no "active": false
        // because the override switched it on, and Extra stands after the prefab's children. A
        // change to Car, Wheel or the overrides above must be repeated here.
        content.Scene("WrittenOut", """
            { "objects": [
              { "name": "Garage", "children": [
                { "name": "Mine", "position": [5, 0, 0], "rotation": [0, 90, 0],
                  "components": [ { "type": "Dashboard", "fields": { "Speed": 7, "Target": "Garage/Mine/Front/Tyre", "Colors": ["Garage/Mine/Body/Red", null, "Garage/Mine/Body/Blue"], "Cam": "Garage/Mine/Eye" } } ],
                  "children": [
                    { "name": "Body", "children": [
                      { "name": "Red", "shape": { "kind": "box", "size": [2, 1, 4], "color": "#d03030" } },
                      { "name": "Blue", "shape": { "kind": "box", "size": [2, 1, 4], "color": "#101010" } } ] },
                    { "name": "Front", "position": [-1.5, 0, 2],
                      "children": [ { "name": "Tyre", "shape": { "kind": "cylinder", "size": [0.8, 0.3, 0.8], "color": "#111111" } } ] },
                    { "name": "Eye", "camera": { "fov": 50 } },
                    { "name": "Radio", "components": [ { "type": "Radio" } ] },
                    { "name": "Next", "ui": { "kind": "button", "text": "Next", "onClick": { "target": "Garage/Mine/Radio", "component": "Radio", "operation": "Tune", "argument": 2 } } },
                    { "name": "Shown", "ui": { "kind": "label", "textFrom": { "target": "Garage/Mine/Radio", "component": "Radio", "field": "Calls" } } },
                    { "name": "Extra", "ui": { "kind": "button", "text": "Go", "onClick": { "target": "Garage/Mine/Radio", "component": "Radio", "operation": "Next" } } }
                  ] },
                { "name": "Other", "active": false,
                  "components": [ { "type": "Dashboard", "fields": { "Speed": 3, "Target": "Garage/Other/Body", "Colors": ["Garage/Other/Body/Red", null, "Garage/Other/Body/Blue"], "Cam": "Garage/Other/Eye" } } ],
                  "children": [
                    { "name": "Body", "children": [
                      { "name": "Red", "shape": { "kind": "box", "size": [2, 1, 4], "color": "#d03030" } },
                      { "name": "Blue", "active": false, "shape": { "kind": "box", "size": [2, 1, 4], "color": "#3030d0" } } ] },
                    { "name": "Front", "position": [-1, 0, 2],
                      "children": [ { "name": "Tyre", "shape": { "kind": "cylinder", "size": [0.7, 0.3, 0.7], "color": "#111111" } } ] },
                    { "name": "Eye", "camera": { "fov": 50 } },
                    { "name": "Radio", "components": [ { "type": "Radio" } ] },
                    { "name": "Next", "ui": { "kind": "button", "text": "Next", "onClick": { "target": "Garage/Other/Radio", "component": "Radio", "operation": "Tune", "argument": 2 } } },
                    { "name": "Shown", "ui": { "kind": "label", "textFrom": { "target": "Garage/Other/Radio", "component": "Radio", "field": "Calls" } } }
                  ] }
              ] },
              { "name": "Watcher", "components": [ { "type": "Dashboard", "fields": { "Target": "Garage/Other/Body/Red", "Colors": ["Garage/Mine/Front/Tyre"] } } ] }
            ] }
            """);
        var folder = content.Open();

        // Two separate engines, so that neither scene's state can show up in the other's dump.
        // Built hands over ownership, hence the using statements below.
        var (withSharedTrees, withEngine) = Built(folder, "WithPrefabs");
        var (writtenOut, writtenEngine) = Built(folder, "WrittenOut");
        using (withEngine)
        using (writtenEngine)
        {
            Assert.Equal(Dump(writtenEngine), Dump(withEngine));
            Assert.Equal(Shapes(writtenOut), Shapes(withSharedTrees));
            // The buttons inside the instance press the instance's own radio.
            withEngine.Press(withSharedTrees.Find("Garage/Mine/Next")!.Ui!.OnClick!);
            // Next names its target from Car's root and Extra names it from the scene's root; both
            // must arrive at the same radio. The presses come before the frame, and the recorded
            // calls must keep their order: Tune(2), then Next.
            withEngine.Press(withSharedTrees.Find("Garage/Mine/Extra")!.Ui!.OnClick!);
            withEngine.RunFrame();
            Assert.Equal("Tune(2);Next;", withSharedTrees.Find("Garage/Mine/Radio")!.FindComponent<Radio>()!.Calls);
            // The hidden copy has a radio from the same tree, which must not receive calls meant
            // for Mine.
            Assert.Equal("", withSharedTrees.Find("Garage/Other/Radio")!.FindComponent<Radio>()!.Calls);
        }
    }

    [Fact]
    public void Paths_in_a_sharedTree_that_holds_instances_stay_inside_each_copy()
    {
        using var content = new ContentFixture("A");
        // The override's path is the outer shared tree's own: from its root, into the inner instance.
        content.SharedTree("parts/Wheel", Wheel).SharedTree("vehicles/Car", Car).SharedTree("Bay", """
            { "name": "Bay", "children": [
              { "name": "Mine", "prefab": "vehicles/Car", "overrides": { "": { "components": { "Dashboard": { "Target": "Mine/Front/Tyre", "Mirrors": ["Lamp", "Mine/Eye"] } } } } },
              { "name": "Lamp" } ] }
            """);
        // Two copies of Bay, so a path resolved once and reused would show up as Right pointing
        // into Left.
        content.Scene("A", """{ "objects": [ { "name": "Left", "prefab": "Bay" }, { "name": "Right", "prefab": "Bay", "position": [9, 0, 0] } ] }""");
        var folder = content.Open();
        using var engine = new GameEngine(new EngineOptions { SceneSource = folder });
        var scene = engine.OpenScene(folder.Prepare("A"));

        foreach (var side in new[] { "Left", "Right" })
        {
            var dashboard = scene.Find($"{side}/Mine")!.FindComponent<Dashboard>()!;
            // The override in Bay replaces Car's own "Body" with "Mine/Front/Tyre", counted from
            // Bay's root. For Left that becomes Left/Mine/Front/Tyre, through two levels of
            // instances.
            Assert.Same(scene.Find($"{side}/Mine/Front/Tyre"), dashboard.Target);
            // Lamp is a sibling of the inner instance, so a path written in an override can leave
            // the car while remaining in the same Bay.
            Assert.Equal([scene.Find($"{side}/Lamp"), scene.Find($"{side}/Mine/Eye")], dashboard.Mirrors);
            // Colors is not overridden, so its paths still count from Car's root: "Body/Blue"
            // leads to Left/Mine/Body/Blue. It is at index 2 because the null between the two
            // paths keeps its place in the list.
            Assert.Same(scene.Find($"{side}/Mine/Body/Blue"), dashboard.Colors[2]);
            // Cam is written as the path of an object but receives that object's camera, so the
            // comparison is with Eye's Camera and not with Eye.
            Assert.Same(scene.Find($"{side}/Mine/Eye")!.Camera, dashboard.Cam);
        }
    }

    [Fact]
    public void Inside_a_sharedTree_the_empty_path_names_its_root_and_in_a_scene_nothing()
    {
        using var content = new ContentFixture("A", "Bad");
        content.SharedTree("Set", """
            { "name": "Set", "components": [ { "type": "Radio" } ], "children": [
              { "name": "Rows", "children": [ { "name": "Next", "ui": { "kind": "button", "onClick": { "target": "", "component": "Radio", "operation": "Next" } } } ] },
              { "name": "Shown", "ui": { "kind": "label", "textFrom": { "target": "", "component": "Radio", "field": "Calls" } } } ] }
            """);
        content.Scene("A", """{ "objects": [ { "name": "One", "prefab": "Set" }, { "name": "Two", "prefab": "Set" } ] }""");
        // B does carry a Radio with the operation asked for, so the refusal can come from the path
        // alone and not from a missing component.
        content.Scene("Bad", """{ "objects": [ { "name": "B", "components": [ { "type": "Radio" } ], "ui": { "kind": "button", "onClick": { "target": "", "component": "Radio", "operation": "Next" } } } ] }""");
        var folder = content.Open();
        using var engine = new GameEngine(new EngineOptions { SceneSource = folder });
        var scene = engine.OpenScene(folder.Prepare("A"));

        // Pressing the button in the second copy shows that the path stands for the root of that
        // copy, not for the first instance of the tree.
        engine.Press(scene.Find("Two/Rows/Next")!.Ui!.OnClick!);
        engine.RunFrame();

        Assert.Equal("Next;", scene.Find("Two")!.FindComponent<Radio>()!.Calls);
        Assert.Equal("", scene.Find("One")!.FindComponent<Radio>()!.Calls);
        // The label reads its text from the radio of its own copy, so it must show the call
        // recorded there. This is checked after the frame has run.
        Assert.Equal("Next;", scene.Find("Two/Shown")!.Ui!.Text);
        // The path is checked while the scene is prepared, so the refusal comes before an engine
        // is asked to open anything.
        var error = Assert.Throws<SceneLoadException>(() => folder.Prepare("Bad"));
        Assert.Contains("the path '' names no object of this scene", error.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void A_sharedTree_is_read_once_and_shared_by_every_instance_and_scene()
    {
        using var content = new ContentFixture("A", "B");
        content.SharedTree("parts/Wheel", Wheel);
        content.Scene("A", """{ "objects": [ { "name": "W1", "prefab": "parts/Wheel" }, { "name": "W2", "prefab": "parts/Wheel" } ] }""");
        content.Scene("B", """{ "objects": [ { "name": "W", "prefab": "parts/Wheel" } ] }""");
        var folder = content.Open();

        folder.Prepare("A");
        // Changing or removing the file later changes nothing: what was read is kept.
        File.Delete(content.SharedTreePath("parts/Wheel"));
        // The same folder object must be used here: it holds the tree read for scene A, and the
        // file is no longer on disk. Preparing B can therefore succeed only from what was kept.
        var b = (PreparedScene)folder.Prepare("B");

        // Three instances in two scenes, yet one read.
        Assert.Equal(1, folder.SharedTrees.FilesRead);
        // The instance's name takes the place of the tree's root name, so the paths start with W
        // and not with Wheel.
        Assert.Equal(["W", "W/Tyre"], b.Objects.Select(o => o.Path));
    }

    /// <summary>
    /// One refused instance and what its message must hold. Marker is the text in Instance whose
    /// first occurrence gives the expected column in the scene file. SharedTreeFile, unless empty,
    /// names a tree whose path must appear in the message, directly followed by SharedTreeAt, such
    /// as ":6:7". All of the Expected fragments must be present, in whatever order.
    /// </summary>
    public sealed record BadCase(string Name, string Instance, string Marker, string SharedTreeFile, string SharedTreeAt, params string[] Expected)
    {
        /// <summary>
        /// Replaces the record's generated text, which would list all its properties, so that a
        /// case is shown by its short name.
        /// </summary>
        public override string ToString() => Name;
    }

    public static TheoryData<BadCase> BadInstances() =>
    [
        new("a missing prefab",
            """{ "name": "C", "prefab": "vehicles/Nope" }""", "\"vehicles/Nope\"", "vehicles/Nope", "", "the prefab \"vehicles/Nope\"", "the file is missing"),
        new("a name that would leave the prefabs folder",
            """{ "name": "C", "prefab": "../scenes/Bad" }""", "\"../scenes/Bad\"", "", "", "is no prefab name"),
        new("an override naming no object, with the closest",
            """{ "name": "C", "prefab": "vehicles/Car", "overrides": { "Body/Rde": { "active": false } } }""", "\"Body/Rde\"", "vehicles/Car", ":1:1",
            "the override \"Body/Rde\" of 'C' names no object of the prefab \"vehicles/Car\"", "did you mean 'Body/Red'?"),
        new("a wrong key in an override",
            """{ "name": "C", "prefab": "vehicles/Car", "overrides": { "Body/Red": { "colour": "#ffffff" } } }""", "\"colour\"", "vehicles/Car", ":6:7",
            "unknown property \"colour\" in the override \"Body/Red\" of 'C'"),
        new("a wrong key in an override of an object inside a nested instance: the place of that instance",
            """{ "name": "C", "prefab": "vehicles/Car", "overrides": { "Front/Tyre": { "colour": "#ffffff" } } }""", "\"colour\"", "vehicles/Car", ":8:5",
            "unknown property \"colour\" in the override \"Front/Tyre\" of 'C'"),
        new("an override of a component the object does not carry",
            """{ "name": "C", "prefab": "vehicles/Car", "overrides": { "": { "components": { "Radio": { "Calls": "x" } } } } }""", "\"Radio\"", "vehicles/Car", ":1:1",
            "'C' has no component Radio; it has Dashboard"),
        new("an override of a field the component lacks",
            """{ "name": "C", "prefab": "vehicles/Car", "overrides": { "": { "components": { "Dashboard": { "Sped": 1 } } } } }""", "\"Sped\"", "", "",
            "Dashboard has no field 'Sped'", "did you mean 'Speed'?"),
        new("an override path naming nothing: paths in overrides are the scene's",
            """{ "name": "C", "prefab": "vehicles/Car", "overrides": { "": { "components": { "Dashboard": { "Target": "Body/Red" } } } } }""", "\"Body/Red\"", "", "",
            "the path 'Body/Red' names no object of this scene", "did you mean 'C/Body/Red'?"),
        new("a part given on the instance itself",
            """{ "name": "C", "prefab": "vehicles/Car", "shape": { "kind": "box" } }""", "{ \"kind\"", "", "",
            "is an instance of the prefab \"vehicles/Car\", which gives its \"shape\"", "\"overrides\""),
        new("overrides without a prefab",
            """{ "name": "C", "overrides": {} }""", "{}", "", "", "only an instance of a prefab"),
        new("a bad prefab file: its own file, line and column",
            """{ "name": "C", "prefab": "Broken" }""", "\"Broken\"", "Broken", ":3:32", "the prefab \"Broken\"", "\"postion\"", "did you mean 'position'?"),
        new("a bad prefab inside a prefab: the whole chain of files",
            """{ "name": "C", "prefab": "HoldsBroken" }""", "\"HoldsBroken\"", "Broken", ":3:32", "the prefab \"HoldsBroken\"", "HoldsBroken.prefab.json:2:", "the prefab \"Broken\""),
        new("a cycle, naming the chain",
            """{ "name": "C", "prefab": "loop/A" }""", "\"loop/A\"", "loop/B", ":1:", "the prefabs form a cycle: loop/A > loop/B > loop/A"),
        new("an instance's own child named as one of the prefab's",
            """{ "name": "C", "prefab": "vehicles/Car", "children": [ { "name": "Eye" } ] }""", "\"Eye\"", "", "", "'C' already has a child named 'Eye'"),
        new("two instances of one name",
            """{ "name": "Car", "prefab": "vehicles/Car" }""", "\"Car\"", "", "", "already a root object named 'Car'"),
    ];

    [Fact]
    public void An_instance_copies_only_the_objects_something_asks_for_and_builds_on_many_threads_share_the_copies()
    {
        using var content = new ContentFixture("Lot");
        content.SharedTree("parts/Wheel", Wheel).SharedTree("vehicles/Car", Car);
        // The three cars differ in one respect: B has an override that reaches into the nested
        // Wheel, which forces the tree to be read and some of it copied, while A comes before that
        // and C after it. Their order decides the counts below.
        content.Scene("Lot", """
            { "objects": [ { "name": "Lot", "children": [
              { "name": "A", "prefab": "vehicles/Car", "active": false },
              { "name": "B", "prefab": "vehicles/Car", "active": false, "overrides": { "Front/Tyre": { "shape": { "color": "#202020" } } } },
              { "name": "C", "prefab": "vehicles/Car", "active": false } ] } ] }
            """);
        var prepared = (PreparedScene)content.Open().Prepare("Lot");
        var table = Assert.IsType<ObjectTable>(prepared.Objects);

        // Lot, the stand-in of the hidden A (its shared tree waits to be needed), B's ten numbers
        // (B's overrides read the tree), C's ten (read by then), and what B's override needs: Front
        // (a copy of the wheel's root) and its Tyre.
        Assert.Equal(1 + 1 + 10 + 10, table.Count);
        // The six are Lot, the roots of A, B and C, and Front and Tyre under B. The other numbers
        // are reserved but have no object yet, which is why Made is below Count.
        Assert.Equal(6, table.Made);

        // A build of the hidden cars makes their roots (their components wait, so their fields name
        // nothing yet) and copies nothing more than the override did.
        var lazily = new GameEngine().BuildSceneOffMainThread(prepared);
        // The children of the hidden cars are absent, Front and Tyre of B included: being copied
        // in the table does not make them objects of a built scene.
        Assert.Equal(["Lot", "Lot/A", "Lot/B", "Lot/C"], lazily.ObjectsMade().Select(o => o.Path));
        Assert.Equal(6, table.Made);

        // Builds at once on several threads: each makes every object; all see the same copies.
        var built = new Scene[8];
        // Each iteration has its own engine and writes its own slot of the array, so the prepared
        // scene and its table are what the threads share. Making hidden objects at once forces the
        // builds to ask for all the objects, and so to compete for copies not made yet.
        Parallel.For(0, built.Length, i =>
        {
            var engine = new GameEngine(new EngineOptions { MakeHiddenObjectsAtOnce = true });
            built[i] = engine.BuildSceneOffMainThread(prepared);
        });
        // A was read for it, its objects numbered after the file's (its root keeps its number).
        Assert.Equal(1 + (3 * 10) + 1, table.Count);
        // Count grew by ten for A, from 22 to 32, but 31 objects exist: Lot and three times ten.
        // The difference of one is A's root, which stays under its first number. Eight builds that
        // copied separately would have pushed Made well past 31.
        Assert.Equal(1 + (3 * 10), table.Made);
        var paths = built[0].AllObjects().Select(o => o.Path).ToList();
        // Here the order matters too: the builds must list their objects in the same sequence.
        Assert.All(built, b => Assert.Equal(paths, b.AllObjects().Select(o => o.Path)));
        // Both sides are sorted because A's parts were numbered last in the table, whereas a built
        // scene lists them in its own order.
        Assert.Equal(paths.Order(StringComparer.Ordinal), table.Select(o => o.Path).Order(StringComparer.Ordinal));
        // B's override must color its own tyre and leave the tree's #111111 for C. The two checks
        // look at scenes built by different iterations, as the copies are common to all.
        Assert.Equal("#202020", built[3].Find("Lot/B/Front/Tyre")!.Shape!.Color.ToString());
        Assert.Equal("#111111", built[5].Find("Lot/C/Front/Tyre")!.Shape!.Color.ToString());
    }

    [Theory]
    [MemberData(nameof(BadInstances))]
    public void A_bad_instance_refuses_the_scene_naming_the_scene_and_the_sharedTree(BadCase c)
    {
        using var content = new ContentFixture("Good", "Bad");
        // All the trees are written for each case, though a case uses just a few. Broken and
        // HoldsBroken have explicit \n breaks because their line numbers are expected in messages,
        // and loop/A and loop/B instance each other to close the cycle.
        content.SharedTree("vehicles/Car", Car).SharedTree("parts/Wheel", Wheel)
            .SharedTree("Broken", "{\n  \"name\": \"Broken\",\n  \"children\": [ { \"name\": \"X\", \"postion\": [0, 0, 0] } ]\n}")
            .SharedTree("HoldsBroken", "{ \"name\": \"H\",\n  \"children\": [ { \"name\": \"In\", \"prefab\": \"Broken\" } ] }")
            .SharedTree("loop/A", """{ "name": "A", "children": [ { "name": "B", "prefab": "loop/B" } ] }""")
            .SharedTree("loop/B", """{ "name": "B", "children": [ { "name": "A", "prefab": "loop/A" } ] }""");
        content.Scene("Good", """{ "objects": [ { "name": "Stay" } ] }""");
        // Numbered from zero: it is the fourth line of the file, which is why the message is
        // expected to say :4:. The four spaces of indent count towards the column.
        var line3 = "    " + c.Instance;
        content.Scene("Bad", $"{{\n  \"objects\": [\n    {{ \"name\": \"Car\" }},\n{line3}\n  ]\n}}\n");
        var folder = content.Open();
        using var engine = new GameEngine(new EngineOptions { SceneSource = folder });
        // A good scene is opened first, so that there is something a failed load could damage.
        engine.OpenScene(folder.Prepare("Good"));

        // The refusal is thrown by the request itself. The frame after it gives a half-started
        // load the chance to show itself before the open scenes are checked.
        var error = Assert.Throws<SceneLoadException>(() => engine.RequestLoad("Bad"));
        engine.RunFrame();

        // Columns count from 1 and IndexOf from 0. For the missing prefab, "vehicles/Nope" with
        // its opening quote is at index 29 of the line, so column 30 is expected. Markers include
        // their quotes so that a shorter match inside another word is not found first.
        var column = line3.IndexOf(c.Marker, StringComparison.Ordinal) + 1;
        Assert.StartsWith($"{content.ScenePath("Bad")}:4:{column}: ", error.Message, StringComparison.Ordinal);
        if (c.SharedTreeFile.Length > 0)
        {
            // The whole message is passed as the failure text, so a failing case shows what was
            // said instead.
            Assert.True(error.Message.Contains(content.SharedTreePath(c.SharedTreeFile) + c.SharedTreeAt, StringComparison.Ordinal), error.Message);
        }

        foreach (var expected in c.Expected)
        {
            Assert.True(error.Message.Contains(expected, StringComparison.Ordinal), error.Message);
        }

        Assert.Equal("Good", Assert.Single(engine.OpenScenes).Name);
    }

    [Fact]
    public void Background_loads_on_many_threads_read_each_sharedTree_once()
    {
        using var content = new ContentFixture("A");
        content.SharedTree("parts/Wheel", Wheel).SharedTree("vehicles/Car", Car);
        content.Scene("A", """{ "objects": [ { "name": "C1", "prefab": "vehicles/Car" }, { "name": "C2", "prefab": "vehicles/Car" } ] }""");
        var folder = content.Open();

        // ToList runs the query and waits for all eight results; until then nothing has been
        // prepared. The one folder is shared, so the threads may ask for the same trees at the
        // same time.
        var scenes = Enumerable.Range(0, 8).AsParallel().Select(_ => (PreparedScene)folder.Prepare("A")).ToList();

        // Two files, Car and the Wheel inside it. Read afresh for every instance, eight scenes
        // with two cars each would have made 32 reads.
        Assert.Equal(2, folder.SharedTrees.FilesRead);
        Assert.All(scenes, s => Assert.Equal(scenes[0].Objects.Select(o => o.Path), s.Objects.Select(o => o.Path)));
    }

    /// <summary>
    /// Runs one frame before returning, so callers compare a scene that has started rather than one
    /// just opened. The engine is returned along with the scene because the caller must dispose it
    /// once done with both.
    /// </summary>
    private static (Scene Scene, GameEngine Engine) Built(ContentFolder folder, string name)
    {
        var engine = new GameEngine(new EngineOptions { SceneSource = folder });
        engine.OpenScene(folder.Prepare(name));
        engine.RunFrame();
        return (engine.OpenScenes[0], engine);
    }

    /// <summary>
    /// The scene names are the one intended difference between the two dumps, so one is replaced by
    /// the other. An object or text containing "WrittenOut" would be changed as well, so the test
    /// scenes should avoid that word.
    /// </summary>
    private static string Dump(GameEngine engine) => Encoding.UTF8.GetString(StateDump.Write(engine, null)).Replace("WrittenOut", "WithPrefabs", StringComparison.Ordinal);

    /// <summary>
    /// Writes a line per object with its path, shape and field of view, leaving blanks where an
    /// object has no shape or camera. Comparing strings makes a mismatch show the object it belongs
    /// to.
    /// </summary>
    private static string Shapes(Scene scene) => string.Join("\n", scene.AllObjects().Select(o => $"{o.Path} {o.Shape} {o.Camera?.FieldOfView}"));
}

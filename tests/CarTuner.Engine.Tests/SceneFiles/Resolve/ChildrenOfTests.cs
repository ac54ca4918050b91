/*
 * Builds two scenes that differ only in how a Dashboard's lists are given, by "childrenOf" or as
 * written-out paths, runs each in an engine of its own and expects equal state dumps. DumpOf also
 * checks the lists directly, since two equally wrong scenes would still dump alike. The remaining
 * tests feed Prepare a bad path, a bad key or a list of the wrong element type and expect a
 * SceneLoadException with a telling message.
 */
using System.Text;
using CarTuner.Engine.CommandScripts;
using CarTuner.Engine.Runtime;
using CarTuner.Engine.Scenes;

namespace CarTuner.Engine.Tests.SceneFiles;

/// <summary>
/// A list of objects given as { "childrenOf": PATH }: the children of that object in order, the
/// same as the list written out, also where the children come from a shared tree or wait.
/// </summary>
public sealed class ChildrenOfTests
{
    // A paint rack: its colours are its children, and a wheel whose styles come from a shared tree.
    private const string Styles = """
        { "name": "Styles", "children": [ { "name": "Steel" }, { "name": "Mesh", "active": false }, { "name": "Dish", "active": false } ] }
        """;

    /// <summary>
    /// Runs with hidden objects made at once and with them left to wait. Car is inactive, so the
    /// switch bears on the very objects the lists name.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_children_of_an_object_are_the_list_written_out_in_order(bool makeAtOnce)
    {
        using var content = new ContentFixture("Given", "WrittenOut");
        content.SharedTree("parts/Styles", Styles);
        // Both scenes insert this same text, which leaves the two lists as their only difference.
        // Blue and Grey are inactive and must still be listed, Wheel gets its children from the
        // shared tree, and Empty has none, which must give an empty list.
        const string Parts = """
            { "name": "Paint", "children": [ { "name": "Red" }, { "name": "Blue", "active": false }, { "name": "Grey", "active": false } ] },
            { "name": "Wheel", "prefab": "parts/Styles" },
            { "name": "Empty" }
            """;
        content.Scene("Given", $$"""
            { "objects": [ { "name": "Car", "active": false, "children": [ {{Parts}} ],
              "components": [ { "type": "Dashboard", "fields": { "Colors": { "childrenOf": "Car/Paint" }, "Mirrors": { "childrenOf": "Car/Wheel" } } } ] },
              { "name": "Other", "components": [ { "type": "Dashboard", "fields": { "Colors": { "childrenOf": "Car/Empty" } } } ] } ] }
            """);
        content.Scene("WrittenOut", $$"""
            { "objects": [ { "name": "Car", "active": false, "children": [ {{Parts}} ],
              "components": [ { "type": "Dashboard", "fields": { "Colors": ["Car/Paint/Red", "Car/Paint/Blue", "Car/Paint/Grey"], "Mirrors": ["Car/Wheel/Steel", "Car/Wheel/Mesh", "Car/Wheel/Dish"] } } ] },
              { "name": "Other", "components": [ { "type": "Dashboard", "fields": { "Colors": [] } } ] } ] }
            """);
        var folder = content.Open();

        string DumpOf(string scene)
        {
            using var engine = new GameEngine(new EngineOptions { SceneSource = folder, MakeHiddenObjectsAtOnce = makeAtOnce });
            engine.OpenScene(folder.Prepare(scene));
            engine.RunFrame();
            // The checks from here on run for both scenes, so the written-out one is held to the
            // same names and order.
            var car = engine.OpenScenes[0].Find("Car")!;
            var dashboard = car.FindComponent<Dashboard>()!;
            Assert.Equal(["Red", "Blue", "Grey"], dashboard.Colors.Select(c => c!.Name));
            Assert.Equal(["Steel", "Mesh", "Dish"], dashboard.Mirrors.Select(c => c!.Name));
            // A matching name is not enough: the list must hold the scene's own object, the one
            // its path finds.
            Assert.Same(engine.OpenScenes[0].Find("Car/Paint/Blue"), dashboard.Colors[1]);
            Assert.Empty(engine.OpenScenes[0].Find("Other")!.FindComponent<Dashboard>()!.Colors);
            // The scene's name is evened out, so that it cannot by itself make the two dumps
            // differ.
            return Encoding.UTF8.GetString(StateDump.Write(engine, null)).Replace("WrittenOut", "Given", StringComparison.Ordinal);
        }

        Assert.Equal(DumpOf("WrittenOut"), DumpOf("Given"));
    }

    /// <summary>
    /// Each row spoils one thing: a path that names nothing, an empty path, and a wrong key whose
    /// path "Car" does exist.
    /// </summary>
    [Theory]
    [InlineData("""{ "childrenOf": "Nope" }""", "the path 'Nope' names no object of this scene")]
    [InlineData("""{ "childrenOf": "" }""", "\"childrenOf\" needs the path of an object")]
    [InlineData("""{ "children": "Car" }""", "unknown property \"children\"")]
    public void A_bad_childrenOf_refuses_the_scene_with_its_line(string value, string expected)
    {
        using var content = new ContentFixture("Bad");
        // The field stands on the second line of this text, which is why the message must start
        // with the scene's path and ":2:". The column is left open.
        content.Scene("Bad", $$"""
            { "objects": [ { "name": "Car", "children": [ { "name": "A" } ],
              "components": [ { "type": "Dashboard", "fields": { "Colors": {{value}} } } ] } ] }
            """);
        var error = Assert.Throws<SceneLoadException>(() => content.Open().Prepare("Bad"));
        Assert.StartsWith($"{content.ScenePath("Bad")}:2:", error.Message, StringComparison.Ordinal);
        Assert.Contains(expected, error.Message, StringComparison.Ordinal);
    }

    /// <summary>
    /// Trips is a list of whole numbers and "Car" is a real object, so the element type of the
    /// field alone causes the refusal. The "object" in the message is the JSON value given, not a
    /// scene object.
    /// </summary>
    [Fact]
    public void Only_a_list_of_objects_takes_the_children_of_one()
    {
        using var content = new ContentFixture("Bad");
        content.Scene("Bad", """{ "objects": [ { "name": "Car", "components": [ { "type": "Dashboard", "fields": { "Trips": { "childrenOf": "Car" } } } ] } ] }""");
        var error = Assert.Throws<SceneLoadException>(() => content.Open().Prepare("Bad"));
        Assert.Contains("a list (of a whole number) or null is needed, not an object", error.Message, StringComparison.Ordinal);
    }
}

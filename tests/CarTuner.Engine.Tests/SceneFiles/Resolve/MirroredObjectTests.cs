/*
 * Checks "mirrorOf" by comparing a scene of mirrored door handles with one where both handles are
 * written out by hand. Door and Car are shared trees, so overrides reach the source handle from
 * the scene, from a tree in between, or from both. DumpOf runs a scene for one frame and returns
 * its colliders and shapes followed by the state dump, and the two texts must be equal. A second
 * test expects Prepare to refuse mirrors whose source or own properties do not allow a reflection.
 */
using System.Text;
using CarTuner.Engine.CommandScripts;
using CarTuner.Engine.Runtime;
using CarTuner.Engine.Scenes;

namespace CarTuner.Engine.Tests.SceneFiles;

/// <summary>
/// "mirrorOf": an object that is an earlier sibling reflected in the plane x = 0. In a shared tree it
/// follows every override of the object it reflects, in nested instances too, and an override of the
/// mirrored object itself still has the last word.
/// </summary>
public sealed class MirroredObjectTests
{
    /// <summary>
    /// HandleR gives nothing but its name and its source. HandleL lies off the plane x = 0, is
    /// turned about all three axes and has an off-centre collider, so a part left unreflected would
    /// show in the comparison.
    /// </summary>
    private const string Door = """
        { "name": "Door", "children": [
          { "name": "HandleL", "position": [-0.9, 0.8, 0.2], "rotation": [10, 20, 30], "shape": { "kind": "box", "size": [0.02, 0.04, 0.2], "color": "#202020" },
            "collider": { "size": [0.1, 0.1, 0.3], "center": [-0.05, 0, 0.1] } },
          { "name": "HandleR", "mirrorOf": "HandleL" }
        ] }
        """;

    // Both handles written out: the right one as the reflection of the left.
    private static string Handles(string left, string right, string color = "#202020", string rightColor = "#202020") => $$"""
        { "name": "HandleL", "position": [{{left}}, 0.8, 0.2], "rotation": [10, 20, 30], "shape": { "kind": "box", "size": [0.02, 0.04, 0.2], "color": "{{color}}" },
          "collider": { "size": [0.1, 0.1, 0.3], "center": [-0.05, 0, 0.1] } },
        { "name": "HandleR", "position": [{{right}}, 0.8, 0.2], "rotation": [10, -20, -30], "shape": { "kind": "box", "size": [0.02, 0.04, 0.2], "color": "{{rightColor}}" },
          "collider": { "size": [0.1, 0.1, 0.3], "center": [0.05, 0, 0.1] } }
        """;

    [Fact]
    public void A_mirrored_object_follows_what_overrides_make_of_its_source_at_every_level()
    {
        using var content = new ContentFixture("Mirrored", "WrittenOut");
        // Car holds Door with an override of its own, so a scene that instances Car and overrides
        // it again puts two levels of overrides on one handle.
        content.SharedTree("parts/Door", Door).SharedTree("Car", """
            { "name": "Car", "children": [ { "name": "Door", "prefab": "parts/Door", "overrides": { "HandleL": { "position": [-1.1, 0.8, 0.2] } } } ] }
            """);
        // In Own the override of HandleR is written before that of HandleL and both must count: x
        // becomes 1.3 from the source, the colour #00ff00 from the mirror's own override. In Again
        // the scene's -1.4 wins over Car's -1.1, so the right handle ends at 1.4.
        content.Scene("Mirrored", """
            { "objects": [
              { "name": "Plain", "prefab": "parts/Door" },
              { "name": "Moved", "prefab": "parts/Door", "overrides": { "HandleL": { "position": [-1.2, 0.8, 0.2], "shape": { "color": "#ff0000" } } } },
              { "name": "Own", "prefab": "parts/Door", "overrides": { "HandleR": { "shape": { "color": "#00ff00" } }, "HandleL": { "position": [-1.3, 0.8, 0.2] } } },
              { "name": "Nested", "prefab": "Car" },
              { "name": "Again", "prefab": "Car", "overrides": { "Door/HandleL": { "position": [-1.4, 0.8, 0.2] } } }
            ] }
            """);
        // Reflection turns the sign of x in the position and in the collider's centre, and of y
        // and z in the rotation: -0.9 becomes 0.9, -0.05 becomes 0.05, and [10, 20, 30] becomes
        // [10, -20, -30]. Sizes stay as they are. Moved has red on both sides because a colour
        // override of the source carries over.
        content.Scene("WrittenOut", $$"""
            { "objects": [
              { "name": "Plain", "children": [ {{Handles("-0.9", "0.9")}} ] },
              { "name": "Moved", "children": [ {{Handles("-1.2", "1.2", "#ff0000", "#ff0000")}} ] },
              { "name": "Own", "children": [ {{Handles("-1.3", "1.3", rightColor: "#00ff00")}} ] },
              { "name": "Nested", "children": [ { "name": "Door", "children": [ {{Handles("-1.1", "1.1")}} ] } ] },
              { "name": "Again", "children": [ { "name": "Door", "children": [ {{Handles("-1.4", "1.4")}} ] } ] }
            ] }
            """);
        var folder = content.Open();

        string DumpOf(string scene)
        {
            using var engine = new GameEngine(new EngineOptions { SceneSource = folder });
            engine.OpenScene(folder.Prepare(scene));
            engine.RunFrame();
            // Collider size, centre and shape are written out here, so the comparison of them does
            // not depend on what the state dump contains.
            var colliders = string.Join(";", engine.OpenScenes[0].AllObjects().Where(o => o.Collider is not null).Select(o => $"{o.Path} {o.Collider!.Size} {o.Collider.Center} {o.Shape}"));
            return colliders + Encoding.UTF8.GetString(StateDump.Write(engine, null)).Replace("WrittenOut", "Mirrored", StringComparison.Ordinal);
        }

        Assert.Equal(DumpOf("WrittenOut"), DumpOf("Mirrored"));
    }

    /// <summary>
    /// The rows cover a source that comes too late, a mirror with a position of its own, sources
    /// that are more than a plain object, and a mirror of a mirror. In the last row R is a valid
    /// reflection of L; only L2, which reflects R, is refused.
    /// </summary>
    [Theory]
    [InlineData("""{ "name": "R", "mirrorOf": "L" }, { "name": "L" }""", "no sibling before it is named 'L'")]
    [InlineData("""{ "name": "L" }, { "name": "R", "mirrorOf": "L", "position": [1, 0, 0] }""", "unknown property \"position\"")]
    [InlineData("""{ "name": "L", "children": [ { "name": "X" } ] }, { "name": "R", "mirrorOf": "L" }""", "only a plain object can be reflected")]
    [InlineData("""{ "name": "L", "prefab": "parts/Door" }, { "name": "R", "mirrorOf": "L" }""", "only a plain object can be reflected")]
    // What the source carries is known to the check, after every row is made: the same message, at the mirror.
    [InlineData("""{ "name": "L", "components": [ { "type": "Radio" } ] }, { "name": "R", "mirrorOf": "L" }""", "'L' has children, components, a UI element or is an instance")]
    [InlineData("""{ "name": "L", "ui": { "kind": "label", "text": "x" } }, { "name": "R", "mirrorOf": "L" }""", "'L' has children, components, a UI element or is an instance")]
    [InlineData("""{ "name": "L" }, { "name": "R", "mirrorOf": "L" }, { "name": "L2", "mirrorOf": "R" }""", "'R' is itself a reflection")]
    public void A_bad_mirror_refuses_the_scene_with_its_line(string objects, string expected)
    {
        using var content = new ContentFixture("Bad");
        // Only the row that instances "parts/Door" needs this tree. With it in place, that row
        // fails for mirroring an instance and not for a missing file.
        content.SharedTree("parts/Door", """{ "name": "Door" }""");
        content.Scene("Bad", $"{{ \"objects\": [\n  {objects}\n] }}");
        var error = Assert.Throws<SceneLoadException>(() => content.Open().Prepare("Bad"));
        Assert.StartsWith($"{content.ScenePath("Bad")}:2:", error.Message, StringComparison.Ordinal);
        Assert.Contains(expected, error.Message, StringComparison.Ordinal);
    }
}

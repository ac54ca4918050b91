/*
 * Checks the table behind a prepared scene by writing small JSON scenes and shared trees to a
 * temporary content folder, preparing them, and comparing the resulting rows with lists worked out
 * by hand. The tests put their files in the fixture first and call Prepare afterwards, since it
 * opens the folder and reads the scene at that moment. Rows then flattens the table into tuples
 * that can be compared in one assertion. The last test goes on to resolve a hidden instance and
 * checks the table again.
 */
using System.Text;
using CarTuner.Engine.SceneFiles;

namespace CarTuner.Engine.Tests.SceneFiles;

/// <summary>
/// The table the resolve stage makes of a scene: one row per object, numbered parents first in
/// file order, each with its parent, the number its parts count from, and the place it is written;
/// an instance's rows stand where the instance is written.
/// </summary>
public sealed class RowTableTests : IDisposable
{
    private readonly ContentFixture _content = new("Scene");

    public void Dispose() => _content.Dispose();

    /// <summary>
    /// Opens the folder anew at the call, so files must be written beforehand. The cast is needed
    /// because the tests read Objects and Where from the concrete PreparedScene.
    /// </summary>
    private PreparedScene Prepare() => (PreparedScene)_content.Open().Prepare("Scene");

    // Each row: path, parent's number (−1 at the root), base, line written at.
    private static List<(string Path, int Parent, int Base, string Line)> Rows(PreparedScene scene) =>
        [.. scene.Objects.Select(o => (o.Path, o.Parent?.Index ?? -1, o.Base, scene.Where(o.Index).Split(':')[^2]))];

    [Fact]
    public void Rows_are_numbered_parents_first_with_parent_base_and_place()
    {
        _content.SharedTree("Pair", """
            { "name": "Pair",
              "children": [
                { "name": "Left", "shape": { "kind": "box" }, "position": [1, 0, 0] },
                { "name": "Right", "mirrorOf": "Left" } ] }
            """);
        _content.Scene("Scene", """
            { "objects": [
              { "name": "A", "children": [
                { "name": "B" },
                { "name": "P", "prefab": "Pair",
                  "overrides": { "Left": { "position": [3, 0, 0] } },
                  "children": [ { "name": "Own" } ] } ] },
              { "name": "C", "children": [ { "name": "D", "shape": { "kind": "sphere" } },
                                           { "name": "E", "mirrorOf": "D" } ] }
            ] }
            """);
        var scene = Prepare();
        // P has number 2 and its parts count from 2, a base that Left and Right share. Own is
        // written in the scene itself, so its base is 0 and its line is 6 rather than the
        // instance's 4.
        Assert.Equal(
            [
                ("A", -1, 0, "2"),
                ("A/B", 0, 0, "3"),
                ("A/P", 0, 2, "4"),
                ("A/P/Left", 2, 2, "4"),
                ("A/P/Right", 2, 2, "4"),
                ("A/P/Own", 2, 0, "6"),
                ("C", -1, 0, "7"),
                ("C/D", 6, 0, "7"),
                ("C/E", 6, 0, "8"),
            ],
            Rows(scene));

        // The override and the mirror that follows it, resolved into the rows.
        Assert.Equal(3f, scene.Objects[3].Position.X);
        // Left is moved from x = 1 to x = 3 by the override. A mirror taken before the override
        // would give −1 here instead of −3.
        Assert.Equal(-3f, scene.Objects[4].Position.X);
        Assert.Equal(scene.Objects[7].Shape, scene.Objects[8].Shape);
        // The prefab's children come first, then the instance's own.
        Assert.Equal(["A/P/Left", "A/P/Right", "A/P/Own"], scene.Objects[2].Children.Select(c => c.Path));
    }

    [Fact]
    public void Names_are_one_string_across_the_rows_and_files_of_a_folder()
    {
        _content.SharedTree("Lamp", """{ "name": "Lamp", "children": [ { "name": "Bulb" } ] }""");
        _content.Scene("Scene", """
            { "objects": [
              { "name": "Bulb", "children": [ { "name": "Bulb" } ] },
              { "name": "L", "prefab": "Lamp" },
              { "name": "Esc\u0061ped", "children": [ { "name": "Escaped" } ] }
            ] }
            """);
        var scene = Prepare();
        var bulbs = scene.Objects.Where(o => o.Name == "Bulb").ToList();
        Assert.Equal(["Bulb", "Bulb/Bulb", "L/Bulb"], bulbs.Select(o => o.Path));
        // Assert.Same compares references: equal text in separate strings would fail.
        Assert.All(bulbs, b => Assert.Same(bulbs[0].Name, b.Name));
        var escaped = scene.Objects.Where(o => o.Name == "Escaped").ToList();
        Assert.Equal(2, escaped.Count);
        Assert.Same(escaped[0].Name, escaped[1].Name);
    }

    [Fact]
    public void A_deep_and_wide_file_gives_the_rows_in_the_order_of_a_walk_of_its_text()
    {
        // 120 levels (the text's nesting allows about 127), with siblings on the way.
        const int Levels = 120;
        var json = new StringBuilder("{ \"objects\": [ ");
        var expected = new List<string>();
        var path = "";
        for (var i = 0; i < Levels; i++)
        {
            path = i == 0 ? "L0" : $"{path}/L{i}";
            expected.Add(path);
            // Leaves the object and its children array open. The trailing comma is completed by
            // the next level or, after the last one, by Leaf.
            json.Append($"{{ \"name\": \"L{i}\", \"children\": [ {{ \"name\": \"S{i}\" }}, ");
        }

        json.Append("{ \"name\": \"Leaf\" }");
        for (var i = Levels - 1; i >= 0; i--)
        {
            json.Append(" ] }");
        }

        json.Append(" ] }");
        _content.Scene("Scene", json.ToString());

        // A walk of the text: each level's object, then its first child (a leaf), then the next level.
        var walk = new List<string>();
        // Gives L0, L0/S0, L0/L1, L0/L1/S1 and so on: two rows a level, 241 with the final Leaf.
        for (var i = 0; i < Levels; i++)
        {
            walk.Add(expected[i]);
            walk.Add($"{expected[i]}/S{i}");
        }

        walk.Add($"{expected[^1]}/Leaf");
        var scene = Prepare();
        Assert.Equal(walk, scene.Objects.Select(o => o.Path));
        Assert.All(scene.Objects, o => Assert.True(o.Parent is null || o.Parent.Index < o.Index));
        // L0 is a root at depth 0 and L119 stands at 119, so Leaf, the last row, is at 120.
        Assert.Equal(Levels, scene.Objects[^1].Depth);
    }

    [Fact]
    public void A_hidden_instance_read_later_adds_its_rows_at_the_end_standing_where_it_is_written()
    {
        _content.SharedTree("Room", """
            { "name": "Room", "children": [ { "name": "Lamp", "shape": { "kind": "box" } }, { "name": "Chair" } ] }
            """);
        _content.Scene("Scene", """
            { "objects": [
              { "name": "Spare", "prefab": "Room", "active": false },
              { "name": "After" }
            ] }
            """);
        var scene = Prepare();
        var table = (ObjectTable)scene.Objects;
        Assert.Equal(["Spare", "After"], scene.Objects.Select(o => o.Path));
        Assert.NotNull(scene.Objects[0].Deferred);

        var root = scene.Objects[0].Deferred!.Resolve(table, scene.Objects[0]);
        // The instance's root keeps the number it had while hidden, so references to row 0 still
        // hold; its children alone appear as new rows.
        Assert.Equal(0, root.Index);
        Assert.Equal(["Spare", "After", "Spare/Lamp", "Spare/Chair"], scene.Objects.Select(o => o.Path));
        Assert.Equal(["2", "3", "2", "2"], scene.Objects.Select(o => scene.Where(o.Index).Split(':')[^2]));
        Assert.Equal($"{_content.ScenePath("Scene")}:2:3", scene.Where(3));
    }
}

/*
 * Checks how much work a frame costs and what it yields when scenes change. Each test builds
 * objects in a real GameEngine, and Frame then has the snapshot collect from the engine and the
 * scenery check that snapshot, in that order. The ObjectsVisited counters give the cost of the
 * latest frame, while the item, loose and baked counts give its result. A shape shown is either
 * baked into the scenery or loose, meaning drawn one by one. The first frame visits everything, so
 * tests run it before the change they measure.
 */
using System.Numerics;
using CarTuner.Desktop.Rendering;
using CarTuner.Engine.Runtime;
using CarTuner.Engine.Scenes;
using CarTuner.Logic.Platform;

namespace CarTuner.Desktop.Tests.Rendering;

/// <summary>
/// The window's picture of the scenes is kept up by what changed: a still scene is not looked at
/// however large, and every change still reaches the shapes drawn, the bake and the cameras
/// (the scenery works out its cells without a GPU here).
/// </summary>
public sealed class ChangeCostTests : IDisposable
{
    private readonly GameEngine _engine = new();
    private readonly Scene _scene;
    private readonly SceneSnapshot _snapshot = new();
    /// <summary>
    /// With no GPU the bake is still counted, so BakedCount and Bakes can be checked without a
    /// window.
    /// </summary>
    private readonly StaticScenery _scenery = new(gpu: null);

    public ChangeCostTests() => _scene = _engine.CreateScene("Yard");

    public void Dispose()
    {
        _scenery.Dispose();
        _engine.Dispose();
    }

    /// <summary>A component that could move its object (the renderer cannot know; any component counts).</summary>
    public sealed class Driver : GameComponent;

    /// <summary>Boxes on a 4 m grid in rows, each row under a parent of its own.</summary>
    private List<SceneObject> Grid(int count)
    {
        // Boxes come back in creation order, so boxes[^1] is the last one made and has the highest
        // number.
        var boxes = new List<SceneObject>(count);
        // The side of the smallest square that holds them all: 9 boxes give 3, 200 give 15 and
        // 5000 give 71.
        var rows = (int)Math.Ceiling(Math.Sqrt(count));
        SceneObject? row = null;
        for (var i = 0; i < count; i++)
        {
            // True at i = 0, so a row exists before the first box needs a parent. With 9 boxes,
            // Row0 holds Box0 to Box2 and Row1 starts at Box3.
            if (i % rows == 0)
            {
                row = _scene.CreateObject($"Row{i / rows}");
            }

            var box = _scene.CreateObject($"Box{i}", row);
            // The remainder gives x and the whole division gives z: of 9 boxes, Box5 stands at x =
            // 8, z = 4. The rows are not moved, so these local positions are also world positions.
            box.LocalPosition = new Vector3(i % rows * 4, 0.5f, i / rows * 4);
            box.Shape = new Shape(ShapeKind.Box, Vector3.One, new Rgba(200, 200, 200));
            boxes.Add(box);
        }

        return boxes;
    }

    private void Frame()
    {
        // Collect must come first, since the scenery works from what the snapshot has just
        // gathered.
        _snapshot.Collect(_engine);
        _scenery.Check(_snapshot);
    }

    /// <summary>
    /// Names are kept in the snapshot's order, so the tests that compare this list check the order
    /// as well as the members.
    /// </summary>
    private List<string> Loose() => [.. Enumerable.Range(0, _snapshot.LooseCount).Select(i => _snapshot.Loose(i).Owner.Name)];

    /// <summary>
    /// Both sizes must meet the same exact visit counts, which shows that the cost does not grow
    /// with the scene.
    /// </summary>
    [Theory]
    [InlineData(200)]
    [InlineData(5000)]
    public void A_still_scene_is_not_looked_at_and_a_moving_car_costs_its_own_objects(int count)
    {
        var boxes = Grid(count);
        var car = _scene.CreateObject("Car");
        car.AddComponent<Driver>();
        foreach (var part in new[] { "Body", "Roof", "Wheel" })
        {
            _scene.CreateObject(part, car).Shape = new Shape(ShapeKind.Box, Vector3.One, Rgba.White);
        }

        Frame();
        // The snapshot must exceed the box count because it also meets the row parents and the
        // car.
        Assert.True(_snapshot.ObjectsVisited > count && _scenery.ObjectsVisited >= count, $"the first frame looked at {_snapshot.ObjectsVisited} and {_scenery.ObjectsVisited}");
        Assert.Equal(count, _scenery.BakedCount);
        // The Driver sits on the car, yet its three parts are loose too, since they move with it.
        // The car has no shape and so is not listed.
        Assert.Equal(["Body", "Roof", "Wheel"], Loose());

        Frame();
        Assert.Equal((0, 0), (_snapshot.ObjectsVisited, _scenery.ObjectsVisited));

        // The car drives: its four objects, whatever the size of the scene.
        var bakes = _scenery.Bakes;
        for (var i = 1; i <= 3; i++)
        {
            car.LocalPosition = new Vector3(0, 0, i);
            Frame();
            Assert.Equal((4, 4), (_snapshot.ObjectsVisited, _scenery.ObjectsVisited));
            // The parts sit at the car's own origin, so their centre must follow its z. This
            // catches a frame that visits the car but keeps the old transform.
            Assert.Equal(i, _snapshot.Loose(0).Centre.Z, 4);
        }

        // Moving loose shapes must not cause a bake.
        Assert.Equal(bakes, _scenery.Bakes);

        // A box moved: it alone is looked at, leaves the bake and its cell is baked again.
        boxes[^1].LocalPosition = new Vector3(-20, 0.5f, -20);
        Frame();
        Assert.Equal((1, 1), (_snapshot.ObjectsVisited, _scenery.ObjectsVisited));
        Assert.Equal(count - 1, _scenery.BakedCount);
        // The box comes before the car's parts because it was created before the car, not because
        // it moved last.
        Assert.Equal([$"Box{count - 1}", "Body", "Roof", "Wheel"], Loose());
        Assert.True(_scenery.Bakes > bakes);
        // The move is paid for once: with nothing new changed, the next frame visits nothing.
        Frame();
        Assert.Equal((0, 0), (_snapshot.ObjectsVisited, _scenery.ObjectsVisited));
    }

    /// <summary>
    /// In each case the shapes shown equal the loose plus the baked: moving the row gives 3 + 6 =
    /// 9, and hiding it gives 0 + 6 = 6. A change undone before the next frame leaves all 9 baked.
    /// A new case must be written for the nine-box grid, where Row0 has exactly three children.
    /// </summary>
    public static TheoryData<string, Action<SceneObject>, int, string[], int> Changes() => new()
    {
        // The change made to Row0 (the parent of Box0..Box2); shapes shown; shapes drawn one by one; shapes baked.
        { "a box moved", row => row.Children[0].LocalPosition = new Vector3(0, 3, 0), 9, ["Box0"], 8 },
        { "a box moved and put back", row => { row.Children[0].LocalPosition = new Vector3(0, 3, 0); row.Children[0].LocalPosition = new Vector3(0, 0.5f, 0); }, 9, [], 9 },
        { "the row moved", row => row.LocalPosition = Vector3.UnitX, 9, ["Box0", "Box1", "Box2"], 6 },
        { "the row hidden", row => row.Deactivate(), 6, [], 6 },
        { "the row hidden and shown again", row => { row.Deactivate(); row.Activate(); }, 9, [], 9 },
        { "a box hidden as the row moved", row => { row.Children[1].Deactivate(); row.LocalPosition = Vector3.UnitX; }, 8, ["Box0", "Box2"], 6 },
        { "the row destroyed", row => row.Destroy(), 6, [], 6 },
        { "a box's shape taken", row => row.Children[1].Shape = null, 8, [], 8 },
        { "a box recoloured", row => row.Children[2].Shape = row.Children[2].Shape! with { Color = Rgba.White }, 9, ["Box2"], 8 },
        { "a component on the row", row => row.AddComponent<Driver>(), 9, ["Box0", "Box1", "Box2"], 6 },
        { "a body on a box", row => row.Children[1].Body = BodyKind.Kinematic, 9, ["Box1"], 8 },
        { "a new box in the row", row => row.Scene.CreateObject("New", row.Children[1]).Shape = new Shape(ShapeKind.Sphere, Vector3.One, Rgba.White), 10, ["New"], 9 },
    };

    [Theory]
    [MemberData(nameof(Changes))]
    public void Every_change_reaches_the_shapes_and_the_bake_looking_only_under_what_changed(string what, Action<SceneObject> change, int shown, string[] loose, int baked)
    {
        Grid(9);
        Frame();
        // The second frame lets the scene settle, so the counts below come from the change alone.
        Frame();

        change(_scene.Find("Row0")!);
        Frame();

        // Row0 and its three boxes are 4 objects, and the case that adds a box makes 5. Looking
        // into another row as well would go over the limit.
        Assert.True(_snapshot.ObjectsVisited <= 5 && _scenery.ObjectsVisited <= 5, $"{what}: {_snapshot.ObjectsVisited} and {_scenery.ObjectsVisited} objects looked at");
        Assert.Equal(shown, _snapshot.ItemCount);
        Assert.Equal(loose, Loose());
        Assert.Equal(baked, _scenery.BakedCount);
        var items = Enumerable.Range(0, _snapshot.ItemCount).Select(i => _snapshot.Item(i)).ToList();
        // No object may be shown twice, as would happen if a shape turned loose while its baked
        // copy stayed listed.
        Assert.Equal(items.Count, items.Select(i => i.Owner).Distinct().Count());
        Assert.All(items, i => Assert.False(i.Owner.IsDestroyed || !i.Owner.IsVisible, $"{what}: {i.Owner.Path} is drawn"));
        // Compares each shape with its object's present position, so a transform left over from
        // before the change fails here.
        Assert.All(items, i => Assert.Equal(i.Owner.WorldPosition, i.Centre));
    }

    [Fact]
    public void Cameras_and_ui_follow_their_objects_and_keep_scene_order()
    {
        var rig = _scene.CreateObject("Rig");
        var first = _scene.CreateObject("First", rig);
        first.AddCamera(40);
        var menu = _scene.CreateObject("Menu");
        menu.SetUi(UiKind.Panel);
        Frame();
        Assert.Equal([40f], _snapshot.Cameras.Select(c => c.FieldOfView));

        rig.LocalPosition = new Vector3(0, 0, 5);
        var second = _scene.CreateObject("Second");
        second.AddCamera(70);
        var label = _scene.CreateObject("Label", rig);
        label.SetUi(UiKind.Label);
        Frame();
        // The first camera is at z = 5 only through its parent, so this shows that moving the rig
        // reaches the cameras under it.
        Assert.Equal([(40f, 5f), (70f, 0f)], _snapshot.Cameras.Select(c => (c.FieldOfView, c.Position.Z)));
        // Label was created after Menu but is listed first, because it hangs under Rig, which
        // precedes Menu. The order is that of the object tree, not of creation.
        Assert.Equal([UiKind.Label, UiKind.Panel], _snapshot.Ui.Select(u => u.Kind));

        // An enabled flag is read every frame; a hidden rig takes its camera and label with it.
        first.Camera!.Enabled = false;
        Frame();
        Assert.Equal([70f], _snapshot.Cameras.Select(c => c.FieldOfView));
        first.Camera.Enabled = true;
        rig.Deactivate();
        Frame();
        Assert.Equal([70f], _snapshot.Cameras.Select(c => c.FieldOfView));
        Assert.Equal([UiKind.Panel], _snapshot.Ui.Select(u => u.Kind));
        rig.Activate();
        Frame();
        // The returning camera takes its old place ahead of the second one instead of joining the
        // end.
        Assert.Equal([40f, 70f], _snapshot.Cameras.Select(c => c.FieldOfView));
        Assert.Equal([UiKind.Label, UiKind.Panel], _snapshot.Ui.Select(u => u.Kind));
    }

    [Fact]
    public void Another_scene_opened_is_looked_at_whole()
    {
        Grid(9);
        Frame();
        var other = _engine.CreateScene("Other");
        other.CreateObject("Tree").Shape = new Shape(ShapeKind.Cylinder, Vector3.One, Rgba.White);
        Frame();
        Assert.Equal(10, _snapshot.ItemCount);
        // Tree is baked at once because its whole scene is new, whereas a box added to a scene
        // already seen starts out loose.
        Assert.Equal(10, _scenery.BakedCount);
        // Nine boxes, their three rows and the tree make 13, so opening a scene looks through the
        // first one again too.
        Assert.True(_snapshot.ObjectsVisited >= 13, $"{_snapshot.ObjectsVisited} objects looked at");
    }
}

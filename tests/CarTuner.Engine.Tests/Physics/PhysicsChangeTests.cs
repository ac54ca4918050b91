/*
 * Runs an engine frame by frame and checks how many objects the physics world looked at, how many
 * bodies it holds and where a downward ray lands. A change to an object reaches the world only
 * when a later frame runs, so the tests change, run, then measure. The ray starts at a probe
 * object, and moving the probe is itself a change that the next frame counts. Tests that count
 * visits therefore run a frame after a ray to clear it. Two tests build engines of their own
 * because they need other options.
 */
using System.Numerics;
using CarTuner.Engine.Physics;
using CarTuner.Engine.Runtime;
using CarTuner.Engine.Scenes;
using CarTuner.Engine.Tests.SceneFiles;

namespace CarTuner.Engine.Tests.Physics;

/// <summary>
/// The physics phase looks at what changed since the last frame, not at every object: a still
/// scene costs nothing however large, and every kind of change still reaches the world.
/// </summary>
public sealed class PhysicsChangeTests : IDisposable
{
    private readonly GameEngine _engine = new(new EngineOptions { FrameSeconds = 1 / 60.0 });
    private readonly PhysicsWorld _physics = new();
    private readonly Scene _scene;
    private readonly SceneObject _probe;

    public PhysicsChangeTests()
    {
        _engine.Physics = _physics;
        _scene = _engine.CreateScene("Yard");
        // The probe has no collider, so it adds nothing to BodyCount, but it does count in
        // ObjectsVisited when it moves.
        _probe = _scene.CreateObject("Probe");
    }

    public void Dispose() => _engine.Dispose();

    /// <summary>A grid of boxes 1 m high on a 4 m spacing, every other one with a collider, under a few parents.</summary>
    private List<SceneObject> Grid(int count)
    {
        var boxes = new List<SceneObject>(count);
        // The side of the square, rounded up: 9 boxes give rows of 3, 200 give rows of 15. A new
        // parent starts whenever i is a multiple of it, which includes 0, so no box is made
        // without a row.
        var rows = (int)Math.Ceiling(Math.Sqrt(count));
        SceneObject? row = null;
        for (var i = 0; i < count; i++)
        {
            if (i % rows == 0)
            {
                row = _scene.CreateObject($"Row{i / rows}");
            }

            var box = _scene.CreateObject($"Box{i}", row);
            // The rows stay at the origin, so local positions are also world positions. A centre
            // at 0.5 puts the base of a 1 m box at 0 and its top at 1, the height the rays expect.
            box.LocalPosition = new Vector3(i % rows * 4, 0.5f, i / rows * 4);
            if (i % 2 == 0)
            {
                box.AddCollider(Vector3.One);
            }

            boxes.Add(box);
        }

        return boxes;
    }

    // The height of the first solid collider under a point, or null.
    private float? Ground(float x, float z)
    {
        // Each call moves the probe, so the next frame has one more object to look at.
        _probe.LocalPosition = new Vector3(x, 20, z);
        return _physics.GroundBelow(_probe, 0, 40);
    }

    [Theory]
    [InlineData(200)]
    [InlineData(5000)]
    public void A_still_scene_is_not_looked_at_however_many_objects_it_holds(int count)
    {
        var boxes = Grid(count);
        _engine.RunFrame();
        // At least, not exactly, because the row parents and the probe are looked at too.
        Assert.True(_physics.ObjectsVisited >= count, $"the first frame looked at {_physics.ObjectsVisited} objects of {count}");
        // Boxes with an even index have colliders, so an odd count rounds up: 9 boxes give 5
        // bodies.
        Assert.Equal((count + 1) / 2, _physics.BodyCount);

        _engine.RunFrames(3);
        Assert.Equal(0, _physics.ObjectsVisited);

        // One box moved: one object looked at; the probe's own moves are what the next frame sees too.
        boxes[0].LocalPosition = new Vector3(-10, 0.5f, -10);
        _engine.RunFrame();
        Assert.Equal(1, _physics.ObjectsVisited);
        Assert.Equal(1f, Ground(-10, -10)!.Value, 3);
        Assert.Null(Ground(0, 0));
        _engine.RunFrame();
        // The one object is the probe: the two rays above moved it twice, but it is looked at
        // once.
        Assert.Equal(1, _physics.ObjectsVisited);
        _engine.RunFrame();
        Assert.Equal(0, _physics.ObjectsVisited);
    }

    /// <summary>
    /// Grid(9) gives Row0 the boxes 0, 1 and 2, with colliders on 0 and 2, out of 5 bodies in all.
    /// Scaling the row by 3 lifts Box0's centre to 1.5 and its half height to 1.5, so the top is at
    /// 3. Reshaping only the collider keeps the centre at 0.5, so the top is at 2, and the 6 m post
    /// reaches 3.5. A trigger stays a body, but the ray passes through it.
    /// </summary>
    public static TheoryData<string, Action<SceneObject, Scene>, float?, int> Changes() => new()
    {
        // The change made to Row0 (the parent of four boxes, two with colliders); what the ray finds at the first box; bodies left.
        { "the parent moved", (row, _) => row.LocalPosition = new Vector3(0, 2, 0), 3f, 5 },
        { "the parent scaled", (row, _) => row.LocalScale = new Vector3(1, 3, 1), 3f, 5 },
        { "the parent hidden", (row, _) => row.Deactivate(), null, 3 },
        { "the parent destroyed", (row, _) => row.Destroy(), null, 3 },
        { "the box hidden", (row, _) => row.Children[0].Deactivate(), null, 4 },
        { "the box destroyed", (row, _) => row.Children[0].Destroy(), null, 4 },
        { "the collider taken", (row, _) => row.Children[0].Collider = null, null, 4 },
        { "the collider reshaped", (row, _) => row.Children[0].Collider!.Size = new Vector3(1, 3, 1), 2f, 5 },
        { "the collider made a trigger", (row, _) => row.Children[0].Collider!.IsTrigger = true, null, 5 },
        { "a collider given to a new child", (row, s) => s.CreateObject("Post", row.Children[0]).AddCollider(new Vector3(0.5f, 6, 0.5f)), 3.5f, 6 },
        { "the box hidden as its parent moved", (row, _) => { row.Children[0].Deactivate(); row.LocalPosition = Vector3.UnitY; }, null, 4 },
        { "the parent hidden and shown again", (row, _) => { row.Deactivate(); row.Activate(); }, 1f, 5 },
    };

    [Theory]
    [MemberData(nameof(Changes))]
    public void Every_change_reaches_the_world_looking_only_under_what_changed(string what, Action<SceneObject, Scene> change, float? ground, int bodies)
    {
        Grid(9);
        _engine.RunFrames(2);
        Assert.Equal(1f, Ground(0, 0)!.Value, 3);
        // Takes up the probe's move from the ray above, so that the next frame's count comes from
        // the change alone.
        _engine.RunFrame();

        change(_scene.Find("Row0")!, _scene);
        _engine.RunFrame();

        // Five covers Row0, its three boxes and the post one case adds; the whole scene has 13
        // objects, so a full pass would fail.
        Assert.True(_physics.ObjectsVisited <= 5, $"{what}: {_physics.ObjectsVisited} objects looked at");
        var found = Ground(0, 0);
        Assert.True(ground is null ? found is null : found is { } f && Math.Abs(f - ground.Value) < 1e-3, $"{what}: the ray meets {found?.ToString() ?? "nothing"}");
        Assert.Equal(bodies, _physics.BodyCount);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Objects_of_a_scene_file_made_when_first_shown_join_the_world_as_those_made_at_once(bool atOnce)
    {
        using var content = new ContentFixture("Yard");
        content.Scene("Yard", """
            { "objects": [
              { "name": "Ground", "position": [0, -0.5, 0], "collider": { "size": [100, 1, 100] } },
              { "name": "Shed", "active": false, "children": [
                { "name": "Wall", "position": [0, 1, 0], "collider": { "size": [1, 2, 1] },
                  "children": [ { "name": "Roof", "position": [0, 1.5, 0], "collider": { "size": [2, 1, 2] } } ] } ] },
              { "name": "Probe", "position": [0, 20, 0] } ] }
            """);
        var folder = content.Open();
        using var engine = new GameEngine(new EngineOptions { SceneSource = folder, MakeHiddenObjectsAtOnce = atOnce });
        var scene = engine.OpenScene(folder.Prepare("Yard"));
        var physics = (PhysicsWorld)engine.Physics!;
        engine.RunFrames(2);
        // Only Ground counts: Wall and Roof are under the inactive Shed, whether or not they have
        // been made yet.
        Assert.Equal(1, physics.BodyCount);
        Assert.Equal(atOnce, !scene.Find("Shed")!.ChildrenWait);

        scene.Find("Shed")!.Activate();
        engine.RunFrame();
        Assert.Equal(3, physics.BodyCount);
        // Roof sits 1.5 above Wall's centre at 1, so its own centre is at 2.5 and its top at 3.
        Assert.Equal(3f, physics.GroundBelow(scene.Find("Probe")!, 0, 40)!.Value, 3);
        engine.RunFrame();
        Assert.Equal(0, physics.ObjectsVisited);
    }

    [Fact]
    public void A_kinematic_move_in_a_frame_without_a_step_is_taken_up_by_the_next_step()
    {
        // Frames half as long as a physics step, so a step falls in every second frame.
        using var engine = new GameEngine(new EngineOptions { FrameSeconds = 1 / 120.0 });
        using var physics = new PhysicsWorld();
        engine.Physics = physics;
        var scene = engine.CreateScene("Yard");
        var lift = scene.CreateObject("Lift");
        lift.AddCollider(Vector3.One);
        lift.Body = BodyKind.Kinematic;
        var probe = scene.CreateObject("Probe");
        probe.LocalPosition = new Vector3(0, 20, 0);
        engine.RunFrames(2);
        var stepped = physics.StepsRun;
        engine.RunFrame();
        // Finds the rhythm: if the frame just run had no step, one more is run, which has one.
        // Either way the last frame stepped, so the next will not.
        if (physics.StepsRun == stepped)
        {
            engine.RunFrame();
        }

        // The next frame has no step (half a step of time): the move waits for the one after.
        lift.LocalPosition = new Vector3(0, 4, 0);
        stepped = physics.StepsRun;
        engine.RunFrame();
        Assert.Equal(stepped, physics.StepsRun);
        engine.RunFrame();
        Assert.Equal(stepped + 1, physics.StepsRun);
        // The lift's centre is at 4 and its collider is 1 m high, so the top is at 4.5.
        Assert.Equal(4.5f, physics.GroundBelow(probe, 0, 40)!.Value, 3);
    }
}

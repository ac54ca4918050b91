using System.Numerics;
using CarTuner.Engine.Runtime;
using CarTuner.Engine.Scenes;
using CarTuner.Logic.Platform;

namespace CarTuner.Engine.Tests.Runtime;

/// <summary>What the parts that keep something of the scenes hear of its objects' changes.</summary>
public sealed class SceneChangesTests : IDisposable
{
    private readonly GameEngine _engine = new();
    private readonly Scene _scene;
    private readonly SceneObject _car;
    private readonly SceneObject _wheel;
    private readonly SceneObject _house;

    public SceneChangesTests()
    {
        _scene = _engine.CreateScene("Street");
        _car = _scene.CreateObject("Car");
        _wheel = _scene.CreateObject("Wheel", _car);
        _house = _scene.CreateObject("House");
    }

    public void Dispose() => _engine.Dispose();

    private sealed class Marker : GameComponent;

    private static List<string> Take(ChangeSet set)
    {
        var tops = new List<SceneObject>();
        Assert.True(set.Take(tops), "the set lists what changed");
        set.Release();
        return [.. tops.Select(t => t.Path)];
    }

    public static TheoryData<string, Action<SceneObject>> Changes() => new()
    {
        { "moved", o => o.LocalPosition = new Vector3(1, 2, 3) },
        { "turned", o => o.Turn(0, 10, 0) },
        { "scaled", o => o.LocalScale = new Vector3(2) },
        { "placed in the world", o => o.SetWorldPosition(new Vector3(4, 0, 0)) },
        { "deactivated", o => o.Deactivate() },
        { "given a shape", o => o.Shape = new Shape(ShapeKind.Box, Vector3.One, Rgba.White) },
        { "given a collider", o => o.AddCollider(Vector3.One) },
        { "given a body kind", o => o.Body = BodyKind.Kinematic },
        { "given a camera", o => o.AddCamera() },
        { "given a UI element", o => o.SetUi(UiKind.Label) },
        { "given a component", o => o.AddComponent<Marker>() },
        { "given a child", o => o.Scene.CreateObject("Mirror", o) },
        { "destroyed", o => o.Destroy() },
    };

    [Theory]
    [MemberData(nameof(Changes))]
    public void Every_kind_of_change_lists_the_object_once_and_nothing_else(string what, Action<SceneObject> change)
    {
        var set = _engine.Changes.Register();
        Assert.Equal(0, set.Count);

        change(_house);
        Assert.True(set.Count == 1, $"{what}: {set.Count} listed");
        var tops = Take(set);

        // A new child is a change under the house: the house itself holds it only if it changed too.
        Assert.Equal(what == "given a child" ? ["House/Mirror"] : ["House"], tops);
        Assert.Empty(Take(set));
    }

    [Fact]
    public void Collider_changes_list_their_object_and_hidden_ones_shown_again_too()
    {
        var collider = _house.AddCollider(Vector3.One);
        _house.Deactivate();
        var set = _engine.Changes.Register();

        collider.Size = new Vector3(2);
        collider.Center = Vector3.UnitY;
        collider.IsTrigger = true;
        Assert.Equal(["House"], Take(set));
        _house.Activate();
        Assert.Equal(["House"], Take(set));
    }

    [Fact]
    public void A_change_below_a_changed_object_is_held_by_it_and_tops_come_in_hierarchy_order()
    {
        var set = _engine.Changes.Register();
        var door = _scene.CreateObject("Door", _house);
        _ = Take(set);

        // Made in the opposite order to the hierarchy's; a repeat lists nothing more.
        door.LocalPosition = Vector3.One;
        door.LocalPosition = Vector3.Zero;
        _wheel.LocalPosition = Vector3.One;
        _car.LocalPosition = Vector3.One;
        Assert.Equal(["Car", "House/Door"], Take(set));

        // A destroyed object is no longer under its parent: it stands on its own.
        _wheel.Destroy();
        _car.LocalPosition = Vector3.Zero;
        var tops = new List<SceneObject>();
        Assert.True(set.Take(tops));
        Assert.Equal([_car, _wheel], tops.OrderBy(t => t.Name));
        Assert.True(set.Holds(_car) && set.Holds(_wheel) && !set.Holds(_house));
        set.Release();
        Assert.False(set.Holds(_car));
    }

    [Fact]
    public void Each_set_hears_every_change_since_it_was_last_taken()
    {
        var physics = _engine.Changes.Register();
        var picture = _engine.Changes.Register();

        _car.LocalPosition = Vector3.One;
        Assert.Equal(["Car"], Take(physics));
        // After physics looked, before the picture does: the picture gets both, physics the later one.
        _house.LocalPosition = Vector3.One;
        Assert.Equal(["Car", "House"], Take(picture));
        Assert.Equal(["House"], Take(physics));

        // A change made while a part looks (between taking and releasing) waits for its next look.
        var tops = new List<SceneObject>();
        Assert.True(physics.Take(tops));
        var late = _scene.CreateObject("Late");
        physics.Release();
        Assert.Equal(["Late"], Take(physics));

        // A part may list an object again for its next look.
        physics.Again(_car);
        Assert.Equal(["Car"], Take(physics));
    }

    [Fact]
    public void Too_many_changes_turn_into_everything_and_listing_starts_again_after_that()
    {
        var set = _engine.Changes.Register();
        var other = _engine.Changes.Register();
        var many = _scene.CreateObject("Many");
        for (var i = 0; i <= ChangeSet.Limit; i++)
        {
            _scene.CreateObject($"Box{i}", many);
        }

        var tops = new List<SceneObject>();
        Assert.False(set.Take(tops));
        Assert.Empty(tops);
        set.Release();
        Assert.Equal(0, set.Count);

        _car.LocalPosition = Vector3.One;
        Assert.Equal(["Car"], Take(set));
        Assert.False(other.Take(tops));
        other.Release();
    }

    [Fact]
    public void A_stopped_set_hears_nothing_more_and_frees_its_place()
    {
        var stopped = _engine.Changes.Register();
        _car.LocalPosition = Vector3.One;
        stopped.Stop();
        Assert.Equal(0, stopped.Count);
        _house.LocalPosition = Vector3.One;
        Assert.Equal(0, stopped.Count);

        // Its flag on the car is cleared, so the set that takes its place hears the car at once.
        var next = _engine.Changes.Register();
        _car.LocalPosition = Vector3.Zero;
        Assert.Equal(["Car"], Take(next));

        // Sets past the flags an object has room for always say "everything".
        var sets = Enumerable.Range(0, 40).Select(_ => _engine.Changes.Register()).ToList();
        var tops = new List<SceneObject>();
        Assert.False(sets[^1].Take(tops));
        Assert.True(sets[0].Take(tops));
    }

    [Fact]
    public void Objects_of_a_scene_being_built_are_not_listed()
    {
        var set = _engine.Changes.Register();
        var built = new Scene(_engine, "Elsewhere", 1, building: true);
        built.CreateObject("Tree").LocalPosition = Vector3.One;
        Assert.Equal(0, set.Count);
    }
}

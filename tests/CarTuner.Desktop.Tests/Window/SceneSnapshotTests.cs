/*
 * Checks how SceneSnapshot.Collect turns the engine's scenes into what a frame is drawn from:
 * shape items, camera views and UI elements. Each snapshot test builds a small scene on a real
 * GameEngine, calls Collect and reads the result, and collects again after changing the scene.
 * xUnit makes a new instance for each test case, so no scene carries over from one case to the
 * next. A second class checks, with plain numbers and no engine, the chain of texture sizes that
 * ViewTarget works out for a window.
 */
using System.Numerics;
using CarTuner.Desktop.Rendering;
using CarTuner.Engine.Runtime;
using CarTuner.Engine.Scenes;

namespace CarTuner.Desktop.Tests.Window;

/// <summary>What the window takes from the scenes each frame: shapes, cameras and UI, in scene order.</summary>
public sealed class SceneSnapshotTests : IDisposable
{
    private readonly GameEngine _engine = new();
    private readonly SceneSnapshot _snapshot = new();

    public void Dispose() => _engine.Dispose();

    /// <summary>
    /// Visibility is inherited: deactivating Hidden also takes out the Wheel shape, the Cam camera
    /// and the Label below it, though none of them is deactivated itself. Off stays active
    /// throughout, but its camera is disabled, so it is in neither count.
    /// </summary>
    [Fact]
    public void Only_objects_visible_in_the_hierarchy_are_drawn_and_only_enabled_cameras_render()
    {
        var scene = _engine.CreateScene("Garage");
        var car = scene.CreateObject("Car");
        car.Shape = new Shape(ShapeKind.Box, Vector3.One, new Rgba(200, 0, 0));
        var door = scene.CreateObject("Door", car);
        door.Shape = new Shape(ShapeKind.Box, Vector3.One, new Rgba(0, 200, 0));
        var hidden = scene.CreateObject("Hidden");
        var under = scene.CreateObject("Wheel", hidden);
        under.Shape = new Shape(ShapeKind.Cylinder, Vector3.One, new Rgba(0, 0, 200));
        scene.CreateObject("Main").AddCamera();
        scene.CreateObject("Off").AddCamera(enabled: false);
        var underCamera = scene.CreateObject("Cam", hidden);
        underCamera.AddCamera();
        scene.CreateObject("Label", hidden).SetUi(UiKind.Label);
        hidden.Deactivate();

        _snapshot.Collect(_engine);
        // Car and Door are the two items left, and Main is the one camera.
        Assert.Equal(2, _snapshot.ItemCount);
        Assert.Single(_snapshot.Cameras);
        Assert.Empty(_snapshot.Ui);

        // The states are swapped to show the effect works both ways: Door now goes with its parent
        // Car, and Wheel comes back as the only item, known by its blue colour. Cam joins Main,
        // which makes two cameras.
        car.Deactivate();
        hidden.Activate();
        _snapshot.Collect(_engine);
        Assert.Equal(1, _snapshot.ItemCount);
        Assert.Equal(new Rgba(0, 0, 200), _snapshot.Item(0).Color);
        Assert.Equal(2, _snapshot.Cameras.Count);
        Assert.Single(_snapshot.Ui);
    }

    /// <summary>
    /// The rig's yaw turns the camera's local offset (0, 2, −5) into (−5, 2, 0); added to the rig's
    /// position (10, 0, 0) this gives (5, 2, 0).
    /// </summary>
    [Fact]
    public void A_camera_looks_along_its_local_plus_z_with_local_plus_y_up_in_world_terms()
    {
        var scene = _engine.CreateScene("Track");
        var rig = scene.CreateObject("Rig");
        rig.LocalPosition = new Vector3(10, 0, 0);
        rig.SetLocalRotation(0, 90, 0);
        var camera = scene.CreateObject("Camera", rig);
        camera.LocalPosition = new Vector3(0, 2, -5);
        camera.SetLocalRotation(30, 0, 0);
        camera.AddCamera(45);

        _snapshot.Collect(_engine);

        var view = Assert.Single(_snapshot.Cameras);
        // Yaw +90° turns +Z to +X: the rig faces +X, so its camera stands 5 m behind it on −X.
        AssertNear(new Vector3(5, 2, 0), view.Position);
        // A positive pitch tips the view down. With 30° below +X, forward is about (0.866, −0.5,
        // 0) and up leans forward to (0.5, 0.866, 0), still at right angles to it.
        AssertNear(Vector3.Normalize(new Vector3(float.Cos(float.Pi / 6), -float.Sin(float.Pi / 6), 0)), view.Forward);
        AssertNear(Vector3.Normalize(new Vector3(float.Sin(float.Pi / 6), float.Cos(float.Pi / 6), 0)), view.Up);
        Assert.Equal(45, view.FieldOfView);
    }

    [Fact]
    public void Shapes_carry_their_world_transform_scaled_to_their_size_and_cameras_and_ui_keep_scene_order()
    {
        var first = _engine.CreateScene("One");
        var parent = first.CreateObject("Parent");
        parent.LocalPosition = new Vector3(0, 1, 0);
        parent.LocalScale = new Vector3(2, 2, 2);
        var box = first.CreateObject("Box", parent);
        box.LocalPosition = new Vector3(1, 0, 0);
        box.Shape = new Shape(ShapeKind.Box, new Vector3(1, 2, 3), Rgba.White);
        first.CreateObject("CamA").AddCamera(50);
        first.CreateObject("Panel").SetUi(UiKind.Panel);
        // The second scene holds one camera and one UI element of its own, so the lists checked
        // below must join both scenes in the order they were created.
        var second = _engine.CreateScene("Two");
        second.CreateObject("CamB").AddCamera(70);
        second.CreateObject("Button").SetUi(UiKind.Button);

        _snapshot.Collect(_engine);

        // Parent has no shape and so makes no item; that is why the box is item 0.
        ref var item = ref _snapshot.Item(0);
        // The parent's scale also stretches the child's offset: (1, 0, 0) × 2 + (0, 1, 0) = (2, 1,
        // 0).
        AssertNear(new Vector3(2, 1, 0), item.Centre);
        // Nothing here is rotated, so the diagonal of the matrix is the bare scale: size (1, 2, 3)
        // × 2.
        AssertNear(new Vector3(2, 4, 6), new Vector3(item.Transform.M11, item.Transform.M22, item.Transform.M33));
        // Half the diagonal of the scaled box, 0.5 × √56 ≈ 3.742: a sphere of this radius round
        // the centre holds the box however it is turned.
        Assert.Equal(0.5f * float.Sqrt(4 + 16 + 36), item.Radius, 4);
        Assert.Equal([50f, 70f], _snapshot.Cameras.Select(c => c.FieldOfView));
        Assert.Equal([UiKind.Panel, UiKind.Button], _snapshot.Ui.Select(u => u.Kind));
    }

    /// <summary>
    /// A box must be both wide and flat to receive: 2 × 0.2 × 2 is flat but small, 20 × 30 × 20 is
    /// wide but tall, and both are refused. A plane receives even at 2 × 2, and a sphere does not
    /// at 20.
    /// </summary>
    [Theory]
    [InlineData(ShapeKind.Plane, 2, 0, 2, true)]
    [InlineData(ShapeKind.Box, 20, 0.5f, 20, true)]
    [InlineData(ShapeKind.Box, 2, 0.2f, 2, false)]
    [InlineData(ShapeKind.Box, 20, 30, 20, false)]
    [InlineData(ShapeKind.Sphere, 20, 20, 20, false)]
    public void Shadows_fall_on_planes_and_wide_flat_slabs(ShapeKind kind, float x, float y, float z, bool receives)
    {
        _engine.CreateScene("Ground").CreateObject("Ground").Shape = new Shape(kind, new Vector3(x, y, z), Rgba.White);

        _snapshot.Collect(_engine);

        Assert.Equal(receives, _snapshot.Item(0).Receives);
    }

    /// <summary>
    /// Door is not fixed because of the body on Car above it, Plate because of the component on
    /// Turntable, and Lift because of its own kinematic body. Window has neither on itself or on
    /// House, so it stays fixed, and its missing shadow does not change that.
    /// </summary>
    [Fact]
    public void A_shape_is_fixed_without_a_body_or_a_component_on_it_or_above_it_and_carries_its_shadow_flag()
    {
        var scene = _engine.CreateScene("Street");
        var house = scene.CreateObject("House");
        house.Shape = new Shape(ShapeKind.Box, Vector3.One, Rgba.White);
        var window = scene.CreateObject("Window", house);
        window.Shape = new Shape(ShapeKind.Box, Vector3.One, Rgba.White, CastShadow: false);
        var car = scene.CreateObject("Car");
        car.Body = BodyKind.Dynamic;
        scene.CreateObject("Door", car).Shape = new Shape(ShapeKind.Box, Vector3.One, Rgba.White);
        var spinner = scene.CreateObject("Turntable");
        spinner.AddComponent<Spinner>();
        scene.CreateObject("Plate", spinner).Shape = new Shape(ShapeKind.Cylinder, Vector3.One, Rgba.White);
        var lift = scene.CreateObject("Lift");
        lift.Body = BodyKind.Kinematic;
        lift.Shape = new Shape(ShapeKind.Box, Vector3.One, Rgba.White);

        _snapshot.Collect(_engine);

        // Names are the keys, so two shaped objects with one name would make ToDictionary throw.
        // Car and Turntable have no shape and are therefore not expected below.
        var items = Enumerable.Range(0, _snapshot.ItemCount).Select(i => _snapshot.Item(i)).ToDictionary(i => i.Owner.Name);
        Assert.Equal(
            [("House", true, true), ("Window", true, false), ("Door", false, true), ("Plate", false, true), ("Lift", false, true)],
            items.Values.Select(i => (i.Owner.Name, i.Fixed, i.CastShadow)));
    }

    /// <summary>A component that would turn its object (the renderer cannot know; any component counts).</summary>
    public sealed class Spinner : CarTuner.Logic.Platform.GameComponent;

    /// <summary>
    /// Float sines and matrix products are rarely exact, so points count as equal when less than
    /// 0.0001 apart.
    /// </summary>
    private static void AssertNear(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");
}

/// <summary>The render textures each quality level draws the 3D view through.</summary>
public sealed class ViewTargetTests
{
    /// <summary>
    /// Render scale, samples, then the expected sizes from the first texture down. Two samples give
    /// 1280 × √2 ≈ 1810. Scale 4 with 16 samples would ask for 20480 wide but is held to 8192, then
    /// halved until 2048 is within twice the window's 1280. The chain is empty when the size would
    /// be the window's own, and for a scale that is not a number.
    /// </summary>
    public static TheoryData<float, int, (int, int)[]> Levels => new()
    {
        { 1f, 1, [] },
        { 1f, 0, [] },
        { 0.75f, 1, [(960, 540)] },
        { 1f, 2, [(1810, 1018)] },
        { 1f, 4, [(2560, 1440)] },
        { 1f, 16, [(5120, 2880), (2560, 1440)] },
        { 1.5f, 4, [(3840, 2160), (1920, 1080)] },
        { 4f, 16, [(8192, 4608), (4096, 2304), (2048, 1152)] },
        { float.NaN, 1, [] },
    };

    [Theory]
    [MemberData(nameof(Levels))]
    public void The_view_is_supersampled_by_the_square_root_of_the_samples_and_halved_down_to_at_most_twice_the_window(float renderScale, int antiAliasing, (int, int)[] chain) =>
        Assert.Equal(chain, ViewTarget.Chain(1280, 720, renderScale, antiAliasing));
}

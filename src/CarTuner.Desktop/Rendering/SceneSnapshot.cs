using System.Numerics;
using CarTuner.Engine.Runtime;
using CarTuner.Engine.Scenes;

namespace CarTuner.Desktop.Rendering;

/// <summary>A shape to draw this frame: its mesh transform (unit mesh → world) and bounds.</summary>
internal struct DrawItem
{
    public Matrix4x4 Transform;
    public ShapeKind Kind;
    public Rgba Color;
    public Vector3 Centre;
    public float Radius;

    /// <summary>Whether shadows fall on it (planes and wide flat slabs facing up).</summary>
    public bool Receives;

    public bool CastShadow;

    /// <summary>Whether it stays put: no body and no component on it or above it.</summary>
    public bool Fixed;

    /// <summary>Drawn this frame as part of the baked scenery (set by <see cref="StaticScenery.Check"/>).</summary>
    public bool Baked;

    public SceneObject Owner;
}

/// <summary>A camera that renders this frame, in world terms.</summary>
internal readonly record struct CameraView(Vector3 Position, Vector3 Forward, Vector3 Up, float FieldOfView);

/// <summary>
/// What the open scenes show this frame, gathered in one walk of the hierarchy: shapes with their
/// world transforms, the rendering cameras and the UI elements, each in scene order (open scenes in
/// order, parents before children). The lists are reused from frame to frame.
/// </summary>
internal sealed class SceneSnapshot
{
    /// <summary>Top faces at least this large (m²) catch shadows; ground slabs and roads are.</summary>
    private const float SlabArea = 10f;

    private DrawItem[] _items = new DrawItem[256];
    private readonly List<CameraView> _cameras = [];
    private readonly List<UiElement> _ui = [];
    private readonly List<Scene> _scenes = [];

    public int ItemCount { get; private set; }

    public ref DrawItem Item(int index) => ref _items[index];

    public IReadOnlyList<CameraView> Cameras => _cameras;

    /// <summary>The open scenes, in order (the same list each frame while they stay open).</summary>
    public IReadOnlyList<Scene> Scenes => _scenes;

    /// <summary>The look of the first open scene (the one the player is in).</summary>
    public SceneEnvironment Environment => _scenes.Count > 0 ? _scenes[0].Environment : SceneEnvironment.Default;

    /// <summary>Visible UI elements in drawing order (later ones on top).</summary>
    public IReadOnlyList<UiElement> Ui => _ui;

    public void Collect(GameEngine engine)
    {
        ItemCount = 0;
        _cameras.Clear();
        _ui.Clear();
        var scenes = engine.OpenScenes;
        _scenes.Clear();
        for (var s = 0; s < scenes.Count; s++)
        {
            _scenes.Add(scenes[s]);
            var roots = scenes[s].Roots;
            for (var r = 0; r < roots.Count; r++)
            {
                Visit(roots[r], Matrix4x4.Identity, false);
            }
        }
    }

    private void Visit(SceneObject obj, in Matrix4x4 parentWorld, bool mayMove)
    {
        if (obj.IsDestroyed || !obj.IsActive)
        {
            return;
        }

        var world = obj.LocalMatrix * parentWorld;
        mayMove = mayMove || obj.Body != BodyKind.Static || obj.HasComponents;
        if (obj.Shape is { } shape)
        {
            Add(obj, shape, world, !mayMove);
        }

        if (obj.Camera is { Enabled: true } camera)
        {
            var forward = Vector3.Normalize(new Vector3(world.M31, world.M32, world.M33));
            var up = Vector3.Normalize(new Vector3(world.M21, world.M22, world.M23));
            if (float.IsFinite(forward.X) && float.IsFinite(up.X))
            {
                _cameras.Add(new CameraView(world.Translation, forward, up, camera.FieldOfView));
            }
        }

        if (obj.Ui is { } ui)
        {
            _ui.Add(ui);
        }

        var children = obj.Children;
        for (var i = 0; i < children.Count; i++)
        {
            Visit(children[i], world, mayMove);
        }
    }

    private void Add(SceneObject owner, Shape shape, in Matrix4x4 world, bool stays)
    {
        var size = shape.Kind == ShapeKind.Plane ? new Vector3(shape.Size.X, 1, shape.Size.Z) : shape.Size;
        var transform = Matrix4x4.CreateScale(size) * world;
        if (ItemCount == _items.Length)
        {
            Array.Resize(ref _items, _items.Length * 2);
        }

        ref var item = ref _items[ItemCount++];
        item.Transform = transform;
        item.Kind = shape.Kind;
        item.Color = shape.Color;
        item.Owner = owner;
        item.Fixed = stays;
        item.Baked = false;
        item.CastShadow = shape.CastShadow;
        item.Centre = transform.Translation;
        var ax = new Vector3(transform.M11, transform.M12, transform.M13);
        var ay = new Vector3(transform.M21, transform.M22, transform.M23);
        var az = new Vector3(transform.M31, transform.M32, transform.M33);
        var yExtent = shape.Kind == ShapeKind.Plane ? 0 : ay.LengthSquared();
        item.Radius = 0.5f * float.Sqrt(ax.LengthSquared() + yExtent + az.LengthSquared());
        item.Receives = shape.Kind == ShapeKind.Plane
            || (shape.Kind == ShapeKind.Box && Vector3.Cross(ax, az).Length() >= SlabArea && ay.LengthSquared() < float.Min(ax.LengthSquared(), az.LengthSquared()));
    }
}

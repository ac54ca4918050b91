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
/// What the open scenes show this frame: shapes with their world transforms, the rendering
/// cameras and the UI elements, cameras and UI in scene order (open scenes in order, parents
/// before children).
/// </summary>
/// <remarks>
/// The shapes are kept from frame to frame: the first collection, or one after the open scenes
/// changed, walks the whole hierarchy; after that only the subtrees of the objects that changed
/// since (the scene's change set: moved, shown, hidden, destroyed, given a shape, a body or a
/// component) are walked again. <see cref="Item"/> lists every visible shape, in no set order;
/// <see cref="Loose"/> those not baked into the scenery, in scene order, which is the order the
/// renderer draws them in. The cameras and UI elements are kept as lists of their objects.
/// Nothing is allocated once the lists have grown.
/// </remarks>
internal sealed class SceneSnapshot
{
    /// <summary>Top faces at least this large (m²) catch shadows; ground slabs and roads are.</summary>
    private const float SlabArea = 10f;

    private DrawItem[] _items = new DrawItem[256];
    private readonly Dictionary<SceneObject, int> _slotOf = new(ReferenceEqualityComparer.Instance);
    private readonly List<SceneObject> _looseOwners = [];
    private readonly List<int> _loose = [];
    private readonly List<SceneObject> _cameraOwners = [];
    private readonly List<SceneObject> _uiOwners = [];
    private readonly List<CameraView> _cameras = [];
    private readonly List<UiElement> _ui = [];
    private readonly List<Scene> _scenes = [];
    private readonly List<SceneObject> _changed = new(ChangeSet.Room);
    private readonly List<SceneObject> _above = [];
    private ChangeSet? _changes;
    private GameEngine? _engine;
    private bool _looseSorted = true;
    private bool _looseIndexed = true;
    private bool _ownersSorted = true;

    public int ItemCount { get; private set; }

    /// <summary>A visible shape (see the remarks: in no set order).</summary>
    public ref DrawItem Item(int index) => ref _items[index];

    /// <summary>How many shapes are drawn one by one (not baked).</summary>
    public int LooseCount
    {
        get
        {
            IndexLoose();
            return _loose.Count;
        }
    }

    /// <summary>A shape drawn one by one, in scene order (valid until the next collection or change of the bake).</summary>
    public ref DrawItem Loose(int index) => ref _items[_loose[index]];

    /// <summary>The engine collected from last (the scenery takes its change set from it).</summary>
    public GameEngine? Engine => _engine;

    /// <summary>Counts the collections that walked the whole hierarchy (the baked scenery checks every shape again after one).</summary>
    public int Rebuilds { get; private set; }

    /// <summary>Scene objects the last collection walked (all visible ones after a change of scenes, else those under what changed).</summary>
    public int ObjectsVisited { get; private set; }

    public IReadOnlyList<CameraView> Cameras => _cameras;

    /// <summary>The open scenes, in order (the same list each frame while they stay open).</summary>
    public IReadOnlyList<Scene> Scenes => _scenes;

    /// <summary>The look of the first open scene (the one the player is in).</summary>
    public SceneEnvironment Environment => _scenes.Count > 0 ? _scenes[0].Environment : SceneEnvironment.Default;

    /// <summary>Visible UI elements in drawing order (later ones on top).</summary>
    public IReadOnlyList<UiElement> Ui => _ui;

    /// <summary>The slot of a visible object's shape, or −1.</summary>
    public int SlotOf(SceneObject owner) => _slotOf.TryGetValue(owner, out var slot) ? slot : -1;

    /// <summary>The shape of a slot is drawn one by one from now on (it left the bake).</summary>
    public void Unbake(int slot)
    {
        ref var item = ref _items[slot];
        if (item.Baked)
        {
            item.Baked = false;
            AddLoose(item.Owner);
        }
    }

    /// <summary>The shape of a slot is in the bake (again): it is not drawn one by one.</summary>
    public void Rebake(int slot)
    {
        ref var item = ref _items[slot];
        if (!item.Baked)
        {
            item.Baked = true;
            _looseOwners.Remove(item.Owner);
            _looseIndexed = false;
        }
    }

    /// <summary>Lists the shapes drawn one by one afresh from the items' <see cref="DrawItem.Baked"/> flags (after the scenery marked them all).</summary>
    public void FindLoose()
    {
        _looseOwners.Clear();
        for (var i = 0; i < ItemCount; i++)
        {
            if (!_items[i].Baked)
            {
                _looseOwners.Add(_items[i].Owner);
            }
        }

        _looseSorted = false;
        _looseIndexed = false;
    }

    public void Collect(GameEngine engine)
    {
        var everything = false;
        if (!ReferenceEquals(_engine, engine))
        {
            _engine = engine;
            _changes = engine.Changes.Register();
            everything = true;
        }

        var scenes = engine.OpenScenes;
        everything |= !Same(scenes);
        _scenes.Clear();
        _scenes.AddRange(scenes);
        var changes = _changes!;
        everything |= !changes.Take(_changed);
        ObjectsVisited = 0;
        if (everything)
        {
            Rebuild();
        }
        else
        {
            foreach (var obj in _changed)
            {
                if (obj.IsDestroyed || !obj.IsVisible)
                {
                    Drop(obj);
                }
                else
                {
                    var (world, mayMove) = Above(obj);
                    Visit(obj, world, mayMove);
                }
            }
        }

        changes.Release();
        if (!_ownersSorted)
        {
            ChangeSet.Sort(_cameraOwners);
            ChangeSet.Sort(_uiOwners);
            _ownersSorted = true;
        }

        CollectCameras();
        _ui.Clear();
        foreach (var owner in _uiOwners)
        {
            if (owner.Ui is { } ui)
            {
                _ui.Add(ui);
            }
        }
    }

    private bool Same(IReadOnlyList<Scene> scenes)
    {
        if (scenes.Count != _scenes.Count)
        {
            return false;
        }

        for (var i = 0; i < scenes.Count; i++)
        {
            if (!ReferenceEquals(scenes[i], _scenes[i]) || scenes[i].IsClosed)
            {
                return false;
            }
        }

        return true;
    }

    private void Rebuild()
    {
        Rebuilds++;
        ItemCount = 0;
        _slotOf.Clear();
        _looseOwners.Clear();
        _cameraOwners.Clear();
        _uiOwners.Clear();
        for (var s = 0; s < _scenes.Count; s++)
        {
            var roots = _scenes[s].Roots;
            for (var r = 0; r < roots.Count; r++)
            {
                Visit(roots[r], Matrix4x4.Identity, false);
            }
        }

        // The walk met everything in scene order.
        _looseSorted = true;
        _looseIndexed = false;
        _ownersSorted = true;
    }

    // The world matrix of an object's parent and whether something above it may move, as the walk from the root makes them.
    private (Matrix4x4 World, bool MayMove) Above(SceneObject obj)
    {
        _above.Clear();
        for (var o = obj.Parent; o is not null; o = o.Parent)
        {
            _above.Add(o);
        }

        var world = Matrix4x4.Identity;
        var mayMove = false;
        for (var i = _above.Count - 1; i >= 0; i--)
        {
            var o = _above[i];
            world = o.LocalMatrix * world;
            mayMove = mayMove || o.Body != BodyKind.Static || o.HasComponents;
        }

        return (world, mayMove);
    }

    private void Visit(SceneObject obj, in Matrix4x4 parentWorld, bool mayMove)
    {
        if (obj.IsDestroyed || !obj.IsActive)
        {
            // Hidden now: what it showed goes (there is something only if it was hidden since the last collection).
            if (_changes!.Holds(obj))
            {
                Drop(obj);
            }

            return;
        }

        ObjectsVisited++;
        var world = obj.LocalMatrix * parentWorld;
        mayMove = mayMove || obj.Body != BodyKind.Static || obj.HasComponents;
        if (obj.Shape is { } shape)
        {
            Put(obj, shape, world, !mayMove);
        }
        else
        {
            RemoveItem(obj);
        }

        Keep(_cameraOwners, obj, obj.Camera is not null);
        Keep(_uiOwners, obj, obj.Ui is not null);
        var children = obj.Children;
        for (var i = 0; i < children.Count; i++)
        {
            Visit(children[i], world, mayMove);
        }
    }

    // A subtree gone from view (hidden or destroyed): its shapes, cameras and UI go.
    private void Drop(SceneObject obj)
    {
        ObjectsVisited++;
        RemoveItem(obj);
        Keep(_cameraOwners, obj, false);
        Keep(_uiOwners, obj, false);
        var children = obj.ChildrenMade;
        for (var i = 0; i < children.Count; i++)
        {
            Drop(children[i]);
        }
    }

    private void Keep(List<SceneObject> owners, SceneObject obj, bool keep)
    {
        // The lists are short (cameras, UI elements): a search is cheaper than a table.
        var at = owners.IndexOf(obj);
        if (keep && at < 0)
        {
            owners.Add(obj);
            _ownersSorted = false;
        }
        else if (!keep && at >= 0)
        {
            owners.RemoveAt(at);
        }
    }

    private void CollectCameras()
    {
        _cameras.Clear();
        foreach (var owner in _cameraOwners)
        {
            if (owner.Camera is not { Enabled: true } camera)
            {
                continue;
            }

            var (parentWorld, _) = Above(owner);
            var world = owner.LocalMatrix * parentWorld;
            var forward = Vector3.Normalize(new Vector3(world.M31, world.M32, world.M33));
            var up = Vector3.Normalize(new Vector3(world.M21, world.M22, world.M23));
            if (float.IsFinite(forward.X) && float.IsFinite(up.X))
            {
                _cameras.Add(new CameraView(world.Translation, forward, up, camera.FieldOfView));
            }
        }
    }

    private void Put(SceneObject owner, Shape shape, in Matrix4x4 world, bool stays)
    {
        if (!_slotOf.TryGetValue(owner, out var slot))
        {
            if (ItemCount == _items.Length)
            {
                Array.Resize(ref _items, _items.Length * 2);
            }

            slot = ItemCount++;
            _slotOf[owner] = slot;
            _items[slot].Baked = false;
            AddLoose(owner);
            _looseIndexed = false;
        }

        // A shape already in the bake stays marked so until the scenery has compared it.
        Fill(ref _items[slot], owner, shape, world, stays);
    }

    private void AddLoose(SceneObject owner)
    {
        _looseOwners.Add(owner);
        _looseSorted = false;
        _looseIndexed = false;
    }

    private void RemoveItem(SceneObject owner)
    {
        if (!_slotOf.Remove(owner, out var slot))
        {
            return;
        }

        if (!_items[slot].Baked)
        {
            _looseOwners.Remove(owner);
        }

        // The last slot fills the gap.
        var last = --ItemCount;
        if (slot != last)
        {
            _items[slot] = _items[last];
            _slotOf[_items[slot].Owner] = slot;
        }

        _items[last] = default;
        _looseIndexed = false;
    }

    private void IndexLoose()
    {
        if (_looseIndexed)
        {
            return;
        }

        if (!_looseSorted)
        {
            ChangeSet.Sort(_looseOwners);
            _looseSorted = true;
        }

        _loose.Clear();
        _loose.EnsureCapacity(ItemCount);
        foreach (var owner in _looseOwners)
        {
            _loose.Add(_slotOf[owner]);
        }

        _looseIndexed = true;
    }

    private static void Fill(ref DrawItem item, SceneObject owner, Shape shape, in Matrix4x4 world, bool stays)
    {
        var size = shape.Kind == ShapeKind.Plane ? new Vector3(shape.Size.X, 1, shape.Size.Z) : shape.Size;
        var transform = Matrix4x4.CreateScale(size) * world;
        item.Transform = transform;
        item.Kind = shape.Kind;
        item.Color = shape.Color;
        item.Owner = owner;
        item.Fixed = stays;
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

using System.Numerics;
using System.Runtime.InteropServices;
using CarTuner.Engine.Runtime;
using CarTuner.Engine.Scenes;
using Raylib_cs;

namespace CarTuner.Desktop.Rendering;

/// <summary>
/// The shapes that never move, baked once per scene into a few meshes: the ground cut into cells
/// of <see cref="CellSize"/> metres, each cell one mesh of its opaque shapes, one of the shadows
/// they throw on the scenery's receiving surfaces, one of its see-through shapes; a shape larger
/// than a cell is a cell of its own. Cells outside the view are skipped whole.
/// </summary>
/// <remarks>
/// A shape is baked when it is fixed (<see cref="DrawItem.Fixed"/>) and shown when the scenes
/// open. Every frame <see cref="Check"/> holds the baked shapes under what changed since (the
/// scene's change set) against the snapshot: one that has moved, changed or gone from view leaves
/// the bake for good (drawn as a moving shape from then on) and its cell is baked again; a fixed
/// shape first shown later is drawn as a moving one. A frame in which nothing changed looks at
/// nothing.
/// </remarks>
internal sealed class StaticScenery : IDisposable
{
    public const float CellSize = 40f;

    /// <summary>How far a baked shadow floats above its surface (the depth bias does the rest).</summary>
    private const float ShadowLift = 0.01f;

    private readonly List<Scene> _scenes = [];
    private readonly Dictionary<SceneObject, int> _byOwner = [];
    private readonly List<Entry> _entries = [];
    private readonly List<Cell> _cells = [];
    private readonly Dictionary<(int X, int Z), int> _cellAt = [];
    private readonly List<ShadowReceiver> _receivers = [];
    private readonly GeometryBuffer _buffer = new();
    private readonly Shadows _shadows = new();
    private readonly GpuShapes? _gpu;
    private readonly List<SceneObject> _changed = new(ChangeSet.Room);
    private SceneEnvironment? _look;
    private int _frame;
    private ChangeSet? _changes;
    private GameEngine? _changesOf;
    private int _snapshotRebuilds = -1;

    /// <param name="gpu">Where the cells are drawn; null to work out the cells without a GPU (tests), nothing uploaded or drawn.</param>
    public StaticScenery(GpuShapes? gpu) => _gpu = gpu;

    /// <summary>The scenery's receiving surfaces (moving shapes' shadows fall on them too).</summary>
    public List<ShadowReceiver> Receivers => _receivers;

    /// <summary>Vertices and meshes of the cells drawn since the count was last set to 0 (for the frame figures).</summary>
    public int VerticesDrawn { get; set; }

    public int CellsDrawn { get; set; }

    /// <summary>How many shapes are baked now.</summary>
    public int BakedCount { get; private set; }

    /// <summary>How many cells (each up to three meshes) hold them.</summary>
    public int CellCount => _cells.Count;

    /// <summary>How many times cells were baked since the scenes opened (for tests: a still scene bakes once).</summary>
    public int Bakes { get; private set; }

    /// <summary>Scene objects and shapes the last check looked at (every shape after a bake or a fresh snapshot, else those under what changed).</summary>
    public int ObjectsVisited { get; private set; }

    /// <summary>Bakes when the open scenes or their look changed; marks the snapshot's baked shapes; bakes again the cells of shapes that moved or went.</summary>
    public void Check(SceneSnapshot snapshot)
    {
        var everything = false;
        if (snapshot.Engine is { } engine && !ReferenceEquals(engine, _changesOf))
        {
            _changes = engine.Changes.Register();
            _changesOf = engine;
            everything = true;
        }

        var changes = _changes;
        everything |= changes is null || !changes.Take(_changed);
        everything |= snapshot.Rebuilds != _snapshotRebuilds;
        _snapshotRebuilds = snapshot.Rebuilds;
        ObjectsVisited = 0;
        if (!Same(snapshot.Scenes) || !ReferenceEquals(_look, snapshot.Environment))
        {
            Bake(snapshot);
            everything = true;
        }

        if (everything)
        {
            CheckAll(snapshot);
        }
        else
        {
            var changed = false;
            foreach (var obj in _changed)
            {
                changed |= CheckUnder(obj, snapshot);
            }

            if (changed)
            {
                BakeChanged();
            }
        }

        changes?.Release();
    }

    // Holds the baked shapes of a subtree that changed against the snapshot.
    private bool CheckUnder(SceneObject obj, SceneSnapshot snapshot)
    {
        ObjectsVisited++;
        var changed = false;
        if (_byOwner.TryGetValue(obj, out var e) && !_entries[e].Left)
        {
            var entries = CollectionsMarshal.AsSpan(_entries);
            ref var entry = ref entries[e];
            var slot = snapshot.SlotOf(obj);
            if (slot >= 0 && Matches(entry, snapshot.Item(slot)))
            {
                snapshot.Rebake(slot);
            }
            else
            {
                changed = Leave(ref entry);
                if (slot >= 0)
                {
                    snapshot.Unbake(slot);
                }
            }
        }

        var children = obj.ChildrenMade;
        for (var i = 0; i < children.Count; i++)
        {
            changed |= CheckUnder(children[i], snapshot);
        }

        return changed;
    }

    private static bool Matches(in Entry entry, in DrawItem item) =>
        item.Fixed && entry.Item.Transform == item.Transform && entry.Item.Color == item.Color && entry.Item.Kind == item.Kind && entry.Item.CastShadow == item.CastShadow;

    // Holds every baked shape against the snapshot.
    private void CheckAll(SceneSnapshot snapshot)
    {
        _frame++;
        var entries = CollectionsMarshal.AsSpan(_entries);
        var changed = false;
        for (var i = 0; i < snapshot.ItemCount; i++)
        {
            ref var item = ref snapshot.Item(i);
            ObjectsVisited++;
            item.Baked = false;
            if (!item.Fixed || !_byOwner.TryGetValue(item.Owner, out var e))
            {
                continue;
            }

            ref var entry = ref entries[e];
            if (entry.Left)
            {
                continue;
            }

            if (Matches(entry, item))
            {
                entry.Seen = _frame;
                item.Baked = true;
            }
            else
            {
                changed |= Leave(ref entry);
            }
        }

        for (var e = 0; e < entries.Length; e++)
        {
            if (!entries[e].Left && entries[e].Seen != _frame)
            {
                changed |= Leave(ref entries[e]);
            }
        }

        snapshot.FindLoose();
        if (changed)
        {
            BakeChanged();
        }
    }

    /// <summary>Draws the cells in view (all of them without a view): <paramref name="part"/> 0 opaque, 1 shadows, 2 see-through.</summary>
    public void Draw(SceneRenderer.Frustum? view, int part)
    {
        var cells = CollectionsMarshal.AsSpan(_cells);
        for (var c = 0; c < cells.Length; c++)
        {
            ref var cell = ref cells[c];
            if (cell.Meshes[part].VertexCount > 0 && (view is not { } frustum || frustum.Sees(cell.Centre, cell.Radius)))
            {
                _gpu!.DrawBaked(cell.Meshes[part]);
                VerticesDrawn += cell.Meshes[part].VertexCount;
                CellsDrawn++;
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
            if (!ReferenceEquals(scenes[i], _scenes[i]))
            {
                return false;
            }
        }

        return true;
    }

    /// <summary>A shape leaves the bake; returns true (its cell needs baking again).</summary>
    private bool Leave(ref Entry entry)
    {
        entry.Left = true;
        var cells = CollectionsMarshal.AsSpan(_cells);
        cells[entry.Cell].Dirty = true;
        if (entry.Item.Receives)
        {
            // Baked shadows elsewhere may lie on it.
            for (var c = 0; c < cells.Length; c++)
            {
                cells[c].Dirty = true;
            }
        }

        return true;
    }

    private void Bake(SceneSnapshot snapshot)
    {
        Release();
        _scenes.Clear();
        _scenes.AddRange(snapshot.Scenes);
        _look = snapshot.Environment;
        for (var i = 0; i < snapshot.ItemCount; i++)
        {
            ref var item = ref snapshot.Item(i);
            if (!item.Fixed || _byOwner.ContainsKey(item.Owner))
            {
                continue;
            }

            var cell = CellOf(item);
            _byOwner[item.Owner] = _entries.Count;
            _entries.Add(new Entry { Item = item, Cell = cell });
            _cells[cell].Members.Add(_entries.Count - 1);
        }

        for (var c = 0; c < _cells.Count; c++)
        {
            _cells[c] = _cells[c] with { Dirty = true };
        }

        BakeChanged();
    }

    private int CellOf(in DrawItem item)
    {
        if (item.Radius > CellSize)
        {
            _cells.Add(new Cell());
            return _cells.Count - 1;
        }

        var key = ((int)float.Floor(item.Centre.X / CellSize), (int)float.Floor(item.Centre.Z / CellSize));
        if (!_cellAt.TryGetValue(key, out var index))
        {
            index = _cells.Count;
            _cellAt[key] = index;
            _cells.Add(new Cell());
        }

        return index;
    }

    private void BakeChanged()
    {
        var look = _look ?? SceneEnvironment.Default;
        _receivers.Clear();
        var count = 0;
        foreach (var entry in _entries)
        {
            if (entry.Left)
            {
                continue;
            }

            count++;
            if (Shadows.TryReceiver(entry.Item, look, out var receiver))
            {
                _receivers.Add(receiver);
            }
        }

        BakedCount = count;
        var cells = CollectionsMarshal.AsSpan(_cells);
        for (var c = 0; c < cells.Length; c++)
        {
            ref var cell = ref cells[c];
            if (!cell.Dirty)
            {
                continue;
            }

            cell.Dirty = false;
            Bakes++;
            cell.Unload();
            var min = new Vector3(float.MaxValue);
            var max = new Vector3(float.MinValue);
            for (var part = 0; part < 3; part++)
            {
                _buffer.Clear();
                foreach (var e in cell.Members)
                {
                    var entry = _entries[e];
                    if (entry.Left)
                    {
                        continue;
                    }

                    var item = entry.Item;
                    if (part == 1)
                    {
                        AddShadow(item, look);
                    }
                    else if ((part == 2) == (item.Color.A < 255))
                    {
                        _buffer.AddShape(item);
                    }
                }

                if (_buffer.VertexCount > 0)
                {
                    cell.Meshes[part] = _gpu is null ? default : _buffer.Upload();
                    if (part != 1)
                    {
                        // The cell is seen by its shapes: the shadows show while their casters can be seen.
                        min = Vector3.Min(min, _buffer.Min);
                        max = Vector3.Max(max, _buffer.Max);
                    }
                }
            }

            cell.Centre = (min + max) / 2;
            cell.Radius = min.X <= max.X ? Vector3.Distance(min, max) / 2 : 0;
        }
    }

    private void AddShadow(in DrawItem caster, SceneEnvironment look)
    {
        if (!Shadows.Casts(caster))
        {
            return;
        }

        // On the nearest surface under it; where it reaches past that surface's edge, on every
        // other surface under it too (baked once, so that costs nothing per frame but pixels).
        var distance = float.MaxValue;
        var nearest = Shadows.Nearest(caster, _receivers, look.ToSun, ref distance);
        if (nearest >= 0)
        {
            _buffer.AddPolygon(_shadows.Project(caster, _receivers[nearest], look.ToSun, ShadowLift), _receivers[nearest].Shadow);
            if (!_shadows.Cut)
            {
                return;
            }
        }

        for (var r = 0; r < _receivers.Count; r++)
        {
            var receiver = _receivers[r];
            if (r != nearest && Vector3.Dot(caster.Centre - receiver.Origin, receiver.Normal) >= -caster.Radius * 0.5f)
            {
                _buffer.AddPolygon(_shadows.Project(caster, receiver, look.ToSun, ShadowLift), receiver.Shadow);
            }
        }
    }

    private void Release()
    {
        foreach (var cell in _cells)
        {
            cell.Unload();
        }

        _cells.Clear();
        _cellAt.Clear();
        _entries.Clear();
        _byOwner.Clear();
        _receivers.Clear();
        BakedCount = 0;
        Bakes = 0;
    }

    public void Dispose()
    {
        _changes?.Stop();
        Release();
    }

    private struct Entry
    {
        public DrawItem Item;
        public int Cell;
        public int Seen;
        public bool Left;
    }

    private record struct Cell()
    {
        public List<int> Members { get; } = [];

        /// <summary>Opaque shapes, shadows, see-through shapes.</summary>
        public Mesh[] Meshes { get; } = new Mesh[3];

        public Vector3 Centre { get; set; }

        public float Radius { get; set; }

        public bool Dirty { get; set; }

        public readonly void Unload()
        {
            for (var i = 0; i < Meshes.Length; i++)
            {
                if (Meshes[i].VertexCount > 0)
                {
                    Raylib.UnloadMesh(Meshes[i]);
                }

                Meshes[i] = default;
            }
        }
    }
}

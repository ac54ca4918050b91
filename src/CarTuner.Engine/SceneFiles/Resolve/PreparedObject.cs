using System.Numerics;
using CarTuner.Engine.Scenes;

namespace CarTuner.Engine.SceneFiles;

/// <summary>
/// An object of a scene file, checked, with its parts, components and children. Filled in by the
/// reader, never changed after.
/// </summary>
internal sealed class PreparedObject(string name, PreparedObject? parent, int index)
{
    private string? _path;

    public string Name { get; } = name;

    public PreparedObject? Parent { get; } = parent;

    /// <summary>The object's number in its file: objects are numbered parents first, in file order.</summary>
    public int Index { get; } = index;

    /// <summary>How many levels below its file's root the object stands (a root object is at 0).</summary>
    public int Depth { get; } = parent is null ? 0 : parent.Depth + 1;

    /// <summary>How many bits of <see cref="Order"/> order the objects of an instance read late among themselves.</summary>
    public const int OrderBits = 22;

    /// <summary>
    /// The object's place in its file, for the order of components: its number, shifted; an object
    /// of an instance read late (<see cref="ObjectTable.AppendInstance"/>) stands between its root
    /// and the next number, in its shared tree's order.
    /// </summary>
    public long Order { get; init; } = (long)index << OrderBits;

    /// <summary>A hidden instance whose shared tree is not read yet: this object stands in for its root until it is.</summary>
    public DeferredInstance? Deferred { get; init; }

    /// <summary>
    /// The number that the object numbers in its parts count from: 0 for an object written in the
    /// file itself; for one that came from a shared tree, the number its shared tree's root got here (the
    /// shared tree's parts were checked once, against the shared tree's own numbering).
    /// </summary>
    public int Base { get; init; }

    /// <summary>The path of names from the scene root (made when first asked for: messages, tests).</summary>
    public string Path => _path ?? MakePaths();

    // Down from the nearest parent whose path is made, each on the way keeping its own: no recursion,
    // however deep the object stands.
    private string MakePaths()
    {
        var line = new List<PreparedObject>();
        var obj = this;
        while (obj is { _path: null })
        {
            line.Add(obj);
            obj = obj.Parent;
        }

        var path = obj?._path;
        for (var i = line.Count - 1; i >= 0; i--)
        {
            path = line[i]._path = path is null ? line[i].Name : $"{path}/{line[i].Name}";
        }

        return path!;
    }

    public bool Active { get; set; } = true;

    public Vector3 Position { get; set; }

    public Quaternion Rotation { get; set; } = Quaternion.Identity;

    public Vector3 Scale { get; set; } = Vector3.One;

    public Shape? Shape { get; set; }

    public ColliderPlan? Collider { get; set; }

    public BodyKind Body { get; set; }

    public CameraPlan? Camera { get; set; }

    public UiPlan? Ui { get; set; }

    public IReadOnlyList<PreparedComponent> Components { get; set; } = [];

    private IReadOnlyList<PreparedObject> _children = [];

    // A copy of a shared tree's object whose children are seen in the table rather than copied yet.
    private ObjectTable? _table;
    private PreparedObject? _source;

    /// <summary>The children; a copy's are copied from its shared tree's object when first asked for.</summary>
    public IReadOnlyList<PreparedObject> Children
    {
        get
        {
            if (Volatile.Read(ref _table) is { } table)
            {
                // The children's numbers come from the object they were written as, through the
                // shared trees between: copies there are not made on the way.
                var (written, shift) = Written();
                var sources = written._children;
                var children = new PreparedObject[sources.Count];
                for (var i = 0; i < children.Length; i++)
                {
                    children[i] = table[shift + sources[i].Index];
                }

                // Threads that race here make the same list of the same copies.
                _children = children;
                Volatile.Write(ref _table, null);
            }

            return _children;
        }

        set
        {
            _children = value;
            _table = null;
        }
    }

    /// <summary>How many children the object has, without copying a copy's children.</summary>
    public int ChildCount => Written().Object._children.Count;

    /// <summary>
    /// The object whose children list this one's follows (itself, or down the chain of shared trees
    /// the object it copies, until one has its own), and what to add to that one's children's
    /// numbers for the numbers here.
    /// </summary>
    internal (PreparedObject Object, int Shift) Written()
    {
        var obj = this;
        var shift = 0;
        while (Volatile.Read(ref obj._table) is not null)
        {
            shift += obj.Base - obj._source!.Base;
            obj = obj._source;
        }

        return (obj, shift);
    }

    /// <summary>Whether the object came from a shared tree (an instance's root, or a copy of one of the tree's objects).</summary>
    public bool FromSharedTree => _source is not null || Deferred is not null;

    /// <summary>Whether the shared tree's object this is a copy of has a child so named (an instance's own children must not clash).</summary>
    public bool HasSharedChild(string name) => _source is { } source && source.Children.Any(c => c.Name == name);

    /// <summary>Makes the object's children the copies, in <paramref name="table"/>, of <paramref name="source"/>'s.</summary>
    internal void SeeChildrenOf(ObjectTable table, PreparedObject source)
    {
        _source = source;
        if (source.ChildCount > 0)
        {
            _table = table;
        }
    }

    public override string ToString() => Path;

    /// <summary>A copy for an instance of a shared tree: the same parts (shared, they never change), a place of its own.</summary>
    public PreparedObject CopyAs(string name, PreparedObject? parent, int offset) => CopyAs(name, parent, offset, (long)(offset + Index) << OrderBits);

    /// <inheritdoc cref="CopyAs(string, PreparedObject?, int)"/>
    public PreparedObject CopyAs(string name, PreparedObject? parent, int offset, long order) => CopyAt(name, parent, offset + Index, offset + Base, order);

    /// <summary>A copy at number <paramref name="index"/> whose parts count from <paramref name="basis"/>.</summary>
    public PreparedObject CopyAt(string name, PreparedObject? parent, int index, int basis, long order) => new(name, parent, index)
    {
        Base = basis,
        Order = order,
        Active = Active,
        Position = Position,
        Rotation = Rotation,
        Scale = Scale,
        Shape = Shape,
        Collider = Collider,
        Body = Body,
        Camera = Camera,
        Ui = Ui,
        Components = Components,
    };
}

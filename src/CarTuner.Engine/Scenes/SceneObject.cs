using System.Numerics;
using CarTuner.Engine.Runtime;
using CarTuner.Logic.Platform;

namespace CarTuner.Engine.Scenes;

/// <summary>
/// An object of an open scene: a name, a place in the hierarchy, an own active flag, a local
/// transform, and optional parts (shape, collider, body, camera, UI element) and components.
/// Every call on it after it was destroyed faults.
/// </summary>
/// <remarks>
/// An object of a scene that is being built (see <see cref="Scene"/>) runs no hook: its components
/// are created, and its activation or destruction seen, when the engine opens the scene.
/// </remarks>
public sealed class SceneObject : ISceneObject
{
    private static readonly List<ComponentEntry> NoComponents = [];

    // Made with the first child and the first component: most objects have neither.
    private List<SceneObject>? _children;
    private List<ComponentEntry>? _components;
    private bool _active = true;
    private bool _destroyed;
    private Vector3 _position;
    private Quaternion _rotation = Quaternion.Identity;
    private Vector3 _scale = Vector3.One;
    private string? _path;
    private Shape? _shape;
    private ColliderPart? _collider;
    private BodyKind _body;
    private CameraPart? _camera;
    private UiElement? _ui;

    // What of an object of a scene file is not made yet (a hidden part of the file), and where it
    // is made when first asked for: object number _plan of _file.
    private IWaitingParts? _file;
    private int _plan;
    private WaitingParts _waits;

    internal SceneObject(Scene scene, string name, SceneObject? parent)
    {
        Scene = scene;
        Name = name;
        Parent = parent;
        Serial = scene.NextObjectSerial();
        NoteChanged();
    }

    public string Name { get; }

    public Scene Scene { get; }

    public SceneObject? Parent { get; }

    /// <summary>The children, in order; those that still wait in a scene file are made now.</summary>
    public IReadOnlyList<SceneObject> Children
    {
        get
        {
            if (TakeWaiting(WaitingParts.Children))
            {
                _file!.MakeChildren(this, _plan);
            }

            return (IReadOnlyList<SceneObject>?)_children ?? [];
        }
    }

    IReadOnlyList<ISceneObject> ISceneObject.Children => Children;

    /// <summary>The object at a '/'-separated path of names below this one, or null; only the objects on the way make their children.</summary>
    public SceneObject? Find(string path)
    {
        var current = this;
        foreach (var range in path.AsSpan().Split('/'))
        {
            var name = path.AsSpan()[range];
            SceneObject? next = null;
            foreach (var child in current.Children)
            {
                if (name.SequenceEqual(child.Name))
                {
                    next = child;
                    break;
                }
            }

            if (next is null)
            {
                return null;
            }

            current = next;
        }

        return current;
    }

    ISceneObject? ISceneObject.Find(string path) => Find(path);

    /// <summary>The children made so far, without making those that wait.</summary>
    public IReadOnlyList<SceneObject> ChildrenMade => (IReadOnlyList<SceneObject>?)_children ?? [];

    /// <summary>Whether children of the object still wait to be made.</summary>
    internal bool ChildrenWait => (_waits & WaitingParts.Children) != 0;

    /// <summary>
    /// Leaves parts of the object, number <paramref name="plan"/> of a scene file, to be made by
    /// <paramref name="file"/> when first asked for: its children (<see cref="Children"/>), its
    /// components (<see cref="ComponentEntries"/>), its UI element's bindings (<see cref="UiElement.OnClick"/>).
    /// </summary>
    internal void Wait(IWaitingParts file, int plan, WaitingParts parts)
    {
        _file = file;
        _plan = plan;
        _waits |= parts;
    }

    /// <summary>Makes nothing more of what waits (what it would be made from turned out bad).</summary>
    internal void StopWaiting() => _waits = WaitingParts.None;

    /// <summary>Binds the UI element's buttons and texts if they still wait.</summary>
    internal void BindWaiting()
    {
        if (TakeWaiting(WaitingParts.Bindings))
        {
            _file!.MakeBindings(this, _plan);
        }
    }

    /// <summary>Whether the UI element's bindings still wait to be made.</summary>
    internal bool BindingsWait => (_waits & WaitingParts.Bindings) != 0;

    // Whether that part waits, and now is to be made; an object of a closed scene makes nothing more.
    private bool TakeWaiting(WaitingParts part)
    {
        if ((_waits & part) == 0)
        {
            return false;
        }

        _waits &= ~part;
        return !Scene.IsClosed;
    }

    /// <summary>Which change sets list the object now, one bit each (see <see cref="SceneChanges"/>).</summary>
    internal int ChangeFlags;

    /// <summary>The object's number in its scene, in the order made: among siblings, their order.</summary>
    internal long Serial { get; }

    /// <summary>Destroyed by its own or an ancestor's call (not by the closing of its scene).</summary>
    internal bool IsRemovedFromTree => _destroyed;

    /// <summary>Tells the change sets that the object or something of its subtree changed (nothing while its scene is built or once closed).</summary>
    internal void NoteChanged()
    {
        if (!Scene.IsBuilding && !Scene.IsClosed)
        {
            Scene.Engine.Changes.Mark(this);
        }
    }

    /// <summary>Destroyed by a call, or with its scene when the scene was closed.</summary>
    public bool IsDestroyed => _destroyed || Scene.IsClosed;

    /// <summary>The path of names from the scene root, '/'-separated.</summary>
    public string Path => _path ??= Parent is null ? Name : $"{Parent.Path}/{Name}";

    public bool IsActive
    {
        get
        {
            ThrowIfDestroyed();
            return _active;
        }
    }

    public bool IsVisible
    {
        get
        {
            ThrowIfDestroyed();
            return VisibleUnchecked;
        }
    }

    /// <summary>The own active flag, without the check for destruction.</summary>
    internal bool ActiveUnchecked => _active;

    internal bool VisibleUnchecked
    {
        get
        {
            for (var o = this; o is not null; o = o.Parent)
            {
                if (!o._active)
                {
                    return false;
                }
            }

            return !IsDestroyed;
        }
    }

    public void Activate()
    {
        ThrowIfDestroyed();
        if (_active)
        {
            return;
        }

        _active = true;
        NoteChanged();
        if (VisibleUnchecked && !Scene.IsBuilding)
        {
            Scene.Engine.OnBecameVisible(this);
        }
    }

    public void Deactivate()
    {
        ThrowIfDestroyed();
        if (_active)
        {
            _active = false;
            NoteChanged();
        }
    }

    /// <summary>Sets the own active flag without the checks of the logic's calls (scene building).</summary>
    internal void SetActiveFlag(bool active)
    {
        _active = active;
        NoteChanged();
    }

    public Vector3 LocalPosition
    {
        get
        {
            ThrowIfDestroyed();
            return _position;
        }
        set
        {
            ThrowIfDestroyed();
            _position = value;
            TransformVersion++;
            NoteChanged();
        }
    }

    public Quaternion LocalRotation
    {
        get
        {
            ThrowIfDestroyed();
            return _rotation;
        }
        set
        {
            ThrowIfDestroyed();
            _rotation = value;
            TransformVersion++;
            NoteChanged();
        }
    }

    public Vector3 LocalScale
    {
        get
        {
            ThrowIfDestroyed();
            return _scale;
        }
        set
        {
            ThrowIfDestroyed();
            _scale = value;
            TransformVersion++;
            NoteChanged();
        }
    }

    /// <summary>Counts changes of the local transform (physics uses it to see moves made outside it).</summary>
    internal int TransformVersion { get; private set; }

    public void SetLocalRotation(float xDegrees, float yDegrees, float zDegrees) => LocalRotation = Euler.ToQuaternion(xDegrees, yDegrees, zDegrees);

    public void Turn(float xDegrees, float yDegrees, float zDegrees)
    {
        // The turn is taken in the object's own frame: applied first, then the present rotation.
        LocalRotation = Quaternion.Normalize(LocalRotation * Euler.ToQuaternion(xDegrees, yDegrees, zDegrees));
    }

    /// <summary>The local transform as a matrix (scale, then rotation, then translation).</summary>
    public Matrix4x4 LocalMatrix => Matrix4x4.CreateScale(_scale) * Matrix4x4.CreateFromQuaternion(_rotation) * Matrix4x4.CreateTranslation(_position);

    /// <summary>The world transform as a matrix.</summary>
    public Matrix4x4 WorldMatrix => Parent is null ? LocalMatrix : LocalMatrix * Parent.WorldMatrix;

    public Vector3 WorldPosition
    {
        get
        {
            ThrowIfDestroyed();
            return Parent is null ? _position : Vector3.Transform(_position, Parent.WorldMatrix);
        }
    }

    public Quaternion WorldRotation => Parent is null ? _rotation : Parent.WorldRotation * _rotation;

    /// <summary>Places the object at a world position (keeping its parent).</summary>
    public void SetWorldPosition(Vector3 world)
    {
        if (Parent is null)
        {
            LocalPosition = world;
            return;
        }

        Matrix4x4.Invert(Parent.WorldMatrix, out var inverse);
        LocalPosition = Vector3.Transform(world, inverse);
    }

    public Shape? Shape
    {
        get => _shape;
        set
        {
            _shape = value;
            NoteChanged();
        }
    }

    public ColliderPart? Collider
    {
        get => _collider;
        set
        {
            _collider = value;
            NoteChanged();
        }
    }

    public BodyKind Body
    {
        get => _body;
        set
        {
            _body = value;
            NoteChanged();
        }
    }

    public CameraPart? Camera
    {
        get => _camera;
        set
        {
            _camera = value;
            NoteChanged();
        }
    }

    public UiElement? Ui
    {
        get => _ui;
        set
        {
            _ui = value;
            NoteChanged();
        }
    }

    /// <summary>The slider of a slider UI element, as the logic sees it.</summary>
    public SliderPart? Slider { get; internal set; }

    /// <summary>Sets the UI element, and the slider that goes with a slider element.</summary>
    public UiElement SetUi(UiKind kind)
    {
        // A new element replaces the file's, and the bindings that waited for it.
        _waits &= ~WaitingParts.Bindings;
        Ui = new UiElement(this, kind);
        Slider = kind == UiKind.Slider ? new SliderPart(Ui) : null;
        return Ui;
    }

    public CameraPart AddCamera(float fieldOfView = 60, bool enabled = true) => Camera = new CameraPart(this, fieldOfView, enabled);

    public ColliderPart AddCollider(Vector3 size, bool isTrigger = false, Vector3 center = default) => Collider = new ColliderPart(this, size, center, isTrigger);

    public IEnumerable<GameComponent> Components => ComponentEntries.Where(e => !e.Removed).Select(e => e.Component);

    /// <summary>Whether any component was ever added (the renderer treats such objects as ones that may move).</summary>
    public bool HasComponents => ComponentsWait || _components is { Count: > 0 };

    /// <summary>
    /// The components' entries, in the order added (read only: components are added by
    /// <see cref="AddComponent(GameComponent, bool, long?)"/>); those of a hidden object of a scene
    /// file that still wait are made now.
    /// </summary>
    internal List<ComponentEntry> ComponentEntries
    {
        get
        {
            if (TakeWaiting(WaitingParts.Components))
            {
                _file!.MakeComponents(this, _plan);
            }

            return _components ?? NoComponents;
        }
    }

    /// <summary>The components' entries made so far, without making those that wait.</summary>
    internal List<ComponentEntry> ComponentsMade => _components ?? NoComponents;

    /// <summary>Whether the object's components still wait to be made.</summary>
    internal bool ComponentsWait => (_waits & WaitingParts.Components) != 0;

    /// <summary>Adds a component; its creation hook runs now if the object is visible, else when it first becomes visible.</summary>
    public T AddComponent<T>()
        where T : GameComponent, new() => (T)AddComponent(typeof(T));

    public GameComponent AddComponent(Type type)
    {
        ThrowIfDestroyed();
        if (!typeof(GameComponent).IsAssignableFrom(type) || type.IsAbstract)
        {
            throw new ArgumentException($"'{type.Name}' is not a component type.", nameof(type));
        }

        var component = (GameComponent)Activator.CreateInstance(type)!;

        // After those the scene file gave it.
        _ = ComponentEntries;
        AddComponent(component, runCreation: true);
        return component;
    }

    /// <summary>Attaches a component made elsewhere (scene building sets its fields before creation runs).</summary>
    /// <param name="order">The component's place among the engine's (<see cref="ComponentEntry.Order"/>); null for one added now, after all others.</param>
    internal ComponentEntry AddComponent(GameComponent component, bool runCreation, long? order = null)
    {
        var entry = Scene.Engine.Register(this, component, order);
        (_components ??= []).Add(entry);
        NoteChanged();
        if (runCreation && VisibleUnchecked && !Scene.IsBuilding)
        {
            Scene.Engine.RunCreation(entry);
        }

        return entry;
    }

    /// <summary>The first component of that type on this object, or null.</summary>
    public T? FindComponent<T>()
        where T : GameComponent => Components.OfType<T>().FirstOrDefault();

    /// <summary>The first component whose class is named so, or null.</summary>
    public GameComponent? FindComponent(string typeName) => Components.FirstOrDefault(c => c.GetType().Name == typeName);

    internal SceneObject AddChild(string name)
    {
        ThrowIfDestroyed();
        if (Children.Count > 0 && _children!.Exists(c => c.Name == name))
        {
            throw new ArgumentException($"'{Path}' already has a child named '{name}'.", nameof(name));
        }

        var child = new SceneObject(Scene, name, this);
        (_children ??= []).Add(child);
        return child;
    }

    /// <summary>Adds a child whose name is known to be unique among its siblings (a checked scene file).</summary>
    internal SceneObject AddCheckedChild(string name, int siblings)
    {
        var child = new SceneObject(Scene, name, this);
        (_children ??= new List<SceneObject>(siblings)).Add(child);
        return child;
    }

    /// <summary>Destroys the object and its children: their components get no further calls.</summary>
    public void Destroy()
    {
        ThrowIfDestroyed();
        if (Parent is null)
        {
            Scene.RemoveRoot(this);
        }
        else
        {
            Parent._children!.Remove(this);
        }

        NoteChanged();
        MarkDestroyed();
    }

    internal void MarkDestroyed()
    {
        // Children and components that still wait are never made.
        _waits = WaitingParts.None;
        foreach (var child in ChildrenMade)
        {
            child.MarkDestroyed();
        }

        _destroyed = true;
        foreach (var entry in ComponentsMade)
        {
            entry.Removed = true;
        }

        if (!Scene.IsBuilding)
        {
            Scene.Engine.NoteRemoval();
        }
    }

    internal void ThrowIfDestroyed()
    {
        if (IsDestroyed)
        {
            throw new ObjectDestroyedException(Path);
        }
    }

    public override string ToString() => Path;
}

/// <summary>A call on a scene object that no longer exists.</summary>
public sealed class ObjectDestroyedException(string path) : InvalidOperationException($"The scene object '{path}' no longer exists.");

/// <summary>The parts of an object of a scene file that can wait to be made.</summary>
[Flags]
internal enum WaitingParts
{
    None = 0,
    Children = 1,
    Components = 2,
    Bindings = 4,
}

/// <summary>Where the children, components and UI bindings of an object that wait are made (a scene file's builder).</summary>
internal interface IWaitingParts
{
    /// <summary>Makes the children of <paramref name="parent"/>, object number <paramref name="plan"/> of the file.</summary>
    void MakeChildren(SceneObject parent, int plan);

    /// <summary>Makes the components of <paramref name="obj"/>, object number <paramref name="plan"/> of the file, with their fields.</summary>
    void MakeComponents(SceneObject obj, int plan);

    /// <summary>Binds the buttons and texts of the UI element of <paramref name="obj"/>, object number <paramref name="plan"/> of the file.</summary>
    void MakeBindings(SceneObject obj, int plan);
}

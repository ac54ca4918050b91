using System.Numerics;
using CarTuner.Engine.Runtime;
using CarTuner.Engine.Scenes;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace CarTuner.Engine.Physics;

/// <summary>
/// The physics phase: a Jitter2 world that mirrors every visible object of the open scenes that
/// carries a box collider, stepped at a fixed rate, with trigger contacts on top.
/// </summary>
/// <remarks>
/// <para>Each frame, before stepping: objects that gained a collider or became visible join the
/// world, hidden and destroyed ones leave it, and objects moved by the game or a script since the
/// last step are placed where they now are (kinematic bodies are given the velocity that takes
/// them there over the frame's steps, so that they push dynamic bodies; a jump faster than
/// <see cref="TeleportSpeed"/> is a plain teleport). A change of the open scenes rebuilds the
/// world. After stepping, dynamic bodies write their pose back to their objects.</para>
/// <para>The world steps single-threaded in fixed steps of <see cref="StepSeconds"/> with an
/// accumulator, so frame rate does not change the results, and in the solver's deterministic mode,
/// so that runs with the same frame duration give the same poses every time. Moving bodies use
/// continuous collision detection, so a fast car stops at a thin wall.</para>
/// <para>Triggers do not collide; <see cref="TriggerContacts"/> finds their contacts after every
/// step and hands them to the components once the frame's steps are done.</para>
/// </remarks>
public sealed class PhysicsWorld : IPhysicsStep, IDisposable
{
    /// <summary>A kinematic object moved faster than this (m/s) is teleported instead of swept.</summary>
    public const float TeleportSpeed = 250f;

    private const int MaxStepsPerFrame = 8;
    private const double StepTolerance = 1e-9;
    private const float MinimumExtent = 0.001f;

    // Ten thousand kilometres: past this a box is a mistake, and the broad phase's sums lose their meaning.
    private const float MaximumExtent = 1e7f;
    private const float SnapDistance = 1e-4f;

    // A body's mark for leaving the world at the end of the frame's mirroring.
    private const int Gone = -1;

    // How much of its half width each rounded corner of a handled body takes.
    private const float HandledCorners = 0.9f;

    private readonly World _world;
    private readonly Dictionary<SceneObject, Mirror> _byObject = new(ReferenceEqualityComparer.Instance);
    private readonly List<Mirror> _mirrors = [];
    private readonly List<Scene> _scenes = [];
    private readonly List<SceneObject> _unplaceable = [];
    private readonly TriggerContacts _contacts;
    private readonly List<SceneObject> _changed = new(ChangeSet.Room);
    private readonly List<SceneObject> _again = [];
    private readonly List<SceneObject> _above = [];
    private ChangeSet? _changes;
    private GameEngine? _changesOf;
    private bool _removals;
    private double _accumulator;
    private int _generation;
    private int _serial;

    /// <param name="stepSeconds">The fixed physics step; 1/60 s by default.</param>
    public PhysicsWorld(double stepSeconds = 1.0 / 60.0)
    {
        StepSeconds = stepSeconds > 0 ? stepSeconds : throw new ArgumentOutOfRangeException(nameof(stepSeconds), "A physics step must last longer than 0 s.");
        _warming?.Wait();
        _world = new World
        {
            SolveMode = SolveMode.Deterministic,
            BroadPhaseFilter = new TriggerFilter(),
        };
        _contacts = new TriggerContacts(_world);
    }

    public double StepSeconds { get; }

    /// <summary>
    /// A world made on the thread pool, for a caller with other work meanwhile; it takes the
    /// library's numbers where a world made here would (after the warm-up's, see <see cref="WarmUp"/>).
    /// </summary>
    internal static Task<PhysicsWorld> MakeAhead() => Task.Run(() => new PhysicsWorld());

    /// <summary>Disposes a world made ahead that no engine took, once it is made.</summary>
    internal static void Drop(Task<PhysicsWorld> ahead) =>
        ahead.ContinueWith(static t =>
        {
            if (t.IsCompletedSuccessfully)
            {
                t.Result.Dispose();
            }
        }, CancellationToken.None, TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);

    // The warm-up started in this process, if any: worlds wait for it before they are made.
    private static ManualResetEventSlim? _warming;

    /// <summary>
    /// A run of the physics library's code on a world of its own (a box falling on a static box, a
    /// ray cast down at them), for a worker to carry out so that the first real world and step find
    /// the code loaded and compiled; null when one was already handed out in this process. Every
    /// world made after this call waits until the warm-up is done: the library numbers its shapes
    /// and bodies from one counter for the whole process, and so the warm-up always takes the
    /// same numbers, before any world of the game takes its own.
    /// </summary>
    public static Action? WarmUp()
    {
        var done = new ManualResetEventSlim();
        if (Interlocked.CompareExchange(ref _warming, done, null) is not null)
        {
            done.Dispose();
            return null;
        }

        return () =>
        {
            try
            {
                RunWarmUp();
            }
            finally
            {
                done.Set();
            }
        };
    }

    private static void RunWarmUp()
    {
        var world = new World { SolveMode = SolveMode.Deterministic, BroadPhaseFilter = new TriggerFilter() };
        try
        {
            var contacts = new TriggerContacts(world);
            var ground = world.CreateRigidBody();
            ground.AddShape(new BoxShape(new JVector(10, 1, 10)), MassInertiaUpdateMode.Update);
            ground.MotionType = MotionType.Static;
            var box = world.CreateRigidBody();
            box.AddShape(new TransformedShape(new RoundedBoxShape(JVector.One, HandledCorners), new JVector(0, 0.1f, 0)), MassInertiaUpdateMode.Update);
            box.Position = new JVector(0, 1.2f, 0);
            box.EnableCcd = true;
            for (var i = 0; i < 3; i++)
            {
                world.Step(1f / 60f, multiThread: false);
                contacts.Find([]);
            }

            _ = world.DynamicTree.RayCast(new JVector(0, 5, 0), new JVector(0, -10, 0), 1f, null, null, out _, out _, out _);
        }
        finally
        {
            world.Dispose();
        }
    }

    /// <summary>Fixed steps run so far.</summary>
    public long StepsRun { get; private set; }

    /// <summary>Objects in the simulation now.</summary>
    public int BodyCount => _mirrors.Count;

    /// <summary>Scene objects the last frame's mirroring looked at: all the open scenes' visible ones when they changed, else those under what changed.</summary>
    public int ObjectsVisited { get; private set; }

    public Vector3 Gravity
    {
        get => ToVector(_world.Gravity);
        set => _world.Gravity = ToJ(value);
    }

    /// <summary>Whether an object takes part in the simulation (as of the last step).</summary>
    public bool Contains(SceneObject obj) => _byObject.ContainsKey(obj);

    /// <summary>The velocity of a dynamic or kinematic object's body.</summary>
    public Vector3 VelocityOf(SceneObject obj) => ToVector(MirrorOf(obj).Body.Velocity);

    /// <summary>Sets the velocity of a dynamic object's body and wakes it.</summary>
    public void SetVelocity(SceneObject obj, Vector3 velocity)
    {
        var body = MirrorOf(obj).Body;
        if (body.MotionType != MotionType.Dynamic)
        {
            throw new InvalidOperationException($"'{obj.Path}' has no dynamic body: only dynamic bodies are moved by velocity.");
        }

        body.Velocity = ToJ(velocity);
        body.SetActivationState(true);
    }

    /// <summary>
    /// A dynamic body that its component steers: contacts move it but never turn it, gravity leaves
    /// it to the component (which holds it at its ride height, clear of the ground), and nothing
    /// damps it or bounces it back, so the component alone decides its heading and grip.
    /// </summary>
    public void TakeOverHandling(SceneObject obj)
    {
        var m = MirrorOf(obj);
        var body = m.Body;
        if (!m.Rounded && !m.IsTrigger)
        {
            // Round corners seen from above: what the car meets with its front pushes it aside.
            var rounded = m.Center == Vector3.Zero
                ? (RigidBodyShape)new RoundedBoxShape(ToJ(m.Size), HandledCorners)
                : new TransformedShape(new RoundedBoxShape(ToJ(m.Size), HandledCorners), ToJ(m.Center));
            body.RemoveShape(m.Shape, MassInertiaUpdateMode.Preserve);
            body.AddShape(rounded, MassInertiaUpdateMode.Preserve);
            _contacts.Forget(m);
            m.Shape = rounded;
            m.Rounded = true;
        }

        if (body.AllowedMotion != MotionAxes.Linear)
        {
            body.AllowedMotion = MotionAxes.Linear;
            body.AngularVelocity = JVector.Zero;
        }

        body.AffectedByGravity = false;
        body.Damping = (0, 0);
        body.Friction = 0;
        body.Restitution = 0;
    }

    /// <summary>
    /// The world height of the first solid collider straight under an object: a ray from
    /// <paramref name="above"/> metres over its origin down to <paramref name="below"/> under it,
    /// past triggers and the object's own collider; null when it meets none.
    /// </summary>
    public float? GroundBelow(SceneObject obj, float above, float below)
    {
        var from = obj.WorldPosition + new Vector3(0, above, 0);
        var reach = above + below;
        if (!float.IsFinite(from.X + from.Y + from.Z) || !(reach > 0))
        {
            return null;
        }

        _byObject.TryGetValue(obj, out _rayOwner);
        var hit = _world.DynamicTree.RayCast(ToJ(from), new JVector(0, -reach, 0), 1f, _groundFilter ??= IsGround, null, out _, out _, out var lambda);
        _rayOwner = null;
        return hit ? from.Y - (lambda * reach) : null;
    }

    // The ray's filter, made once (a query runs for the car in every frame): what the car stands on.
    private Mirror? _rayOwner;
    private Jitter2.Collision.DynamicTree.RayCastFilterPre? _groundFilter;

    private bool IsGround(IDynamicTreeProxy proxy) => proxy is RigidBodyShape { RigidBody.Tag: Mirror m } && m != _rayOwner && !m.IsTrigger;

    /// <summary>Whether a dynamic object's body is awake (a resting body falls asleep).</summary>
    public bool IsAwake(SceneObject obj) => MirrorOf(obj).Body.IsActive;

    public void Step(GameEngine engine, double frameSeconds)
    {
        ObjectDisposedException.ThrowIf(_world.IsDisposed, this);
        _accumulator += frameSeconds;
        var steps = (int)Math.Floor((_accumulator + StepTolerance) / StepSeconds);
        _accumulator -= steps * StepSeconds;
        if (steps > MaxStepsPerFrame)
        {
            // A long stall: drop the time rather than spiral into ever longer frames.
            steps = MaxStepsPerFrame;
            _accumulator = 0;
        }

        Sync(engine, steps);
        var h = (float)StepSeconds;
        for (var i = 0; i < steps; i++)
        {
            foreach (var m in _mirrors)
            {
                m.StepStart = (m.Body.Position, m.Body.Orientation);
            }

            _world.Step(h, multiThread: false);
            StepsRun++;
            _contacts.Find(_mirrors);
        }

        if (steps > 0)
        {
            FinishKinematicMoves();
            WriteBack();
        }

        _contacts.Deliver(engine);
    }

    public void Dispose()
    {
        _changes?.Stop();
        if (!_world.IsDisposed)
        {
            _world.Dispose();
        }
    }

    private Mirror MirrorOf(SceneObject obj) =>
        _byObject.TryGetValue(obj, out var m) ? m : throw new InvalidOperationException($"'{obj.Path}' takes no part in physics (no collider, hidden, or not stepped yet).");

    // ---- mirroring the scene ----

    // Only what changed since the last frame is looked at (the scene's change set): the subtrees
    // of the objects that changed, in hierarchy order, as a walk of the whole tree would meet them.
    private void Sync(GameEngine engine, int steps)
    {
        var everything = false;
        if (!ReferenceEquals(_changesOf, engine))
        {
            _changes = engine.Changes.Register();
            _changesOf = engine;
            everything = true;
        }

        if (!SameScenes(engine.OpenScenes))
        {
            Clear();
            _scenes.Clear();
            _scenes.AddRange(engine.OpenScenes);
            everything = true;
        }

        var changes = _changes!;
        everything |= !changes.Take(_changed);
        _generation++;
        _unplaceable.Clear();
        _again.Clear();
        ObjectsVisited = 0;
        if (everything)
        {
            foreach (var scene in _scenes)
            {
                var roots = scene.Roots;
                for (var i = 0; i < roots.Count; i++)
                {
                    Visit(roots[i], 0, Vector3.One, steps);
                }
            }

            // Whatever was not seen is hidden, destroyed or lost its collider.
            foreach (var m in _mirrors)
            {
                if (m.Seen != _generation)
                {
                    m.Seen = Gone;
                    _removals = true;
                }
            }
        }
        else
        {
            foreach (var obj in _changed)
            {
                if (obj.IsDestroyed || !obj.VisibleUnchecked)
                {
                    Leave(obj);
                }
                else
                {
                    var (version, scale) = Above(obj);
                    Visit(obj, version, scale, steps);
                }
            }
        }

        changes.Release();
        foreach (var obj in _again)
        {
            changes.Again(obj);
        }

        foreach (var obj in _unplaceable)
        {
            // Counted once per frame and place; logged once.
            engine.Faults.Add(engine.FramesRun, obj.Scene.Name, obj.Path, "engine", "physics", "its position, turn or collider size is not finite (or too large); it takes no part in physics until it has a place again");
            changes.Again(obj);
        }

        if (_removals)
        {
            _removals = false;
            for (var i = _mirrors.Count - 1; i >= 0; i--)
            {
                if (_mirrors[i].Seen == Gone)
                {
                    Remove(_mirrors[i]);
                    _mirrors.RemoveAt(i);
                }
            }
        }
    }

    // The world transform version and scale of an object's parent, as the walk from the root makes them.
    private (long Version, Vector3 Scale) Above(SceneObject obj)
    {
        _above.Clear();
        for (var o = obj.Parent; o is not null; o = o.Parent)
        {
            _above.Add(o);
        }

        long version = 0;
        var scale = Vector3.One;
        for (var i = _above.Count - 1; i >= 0; i--)
        {
            version += _above[i].TransformVersion;
            scale *= _above[i].LocalScale;
        }

        return (version, scale);
    }

    // A subtree that went from view: its bodies leave the world (at the end of the frame's mirroring).
    private void Leave(SceneObject obj)
    {
        ObjectsVisited++;
        if (_byObject.TryGetValue(obj, out var m))
        {
            m.Seen = Gone;
            _removals = true;
        }

        var children = obj.ChildrenMade;
        for (var i = 0; i < children.Count; i++)
        {
            Leave(children[i]);
        }
    }

    private bool SameScenes(IReadOnlyList<Scene> open)
    {
        if (open.Count != _scenes.Count)
        {
            return false;
        }

        for (var i = 0; i < open.Count; i++)
        {
            if (open[i] != _scenes[i] || open[i].IsClosed)
            {
                return false;
            }
        }

        return true;
    }

    private void Visit(SceneObject obj, long parentVersion, Vector3 parentScale, int steps)
    {
        if (!obj.IsActive)
        {
            // Hidden now: its bodies go (there are none unless it was hidden since the last frame).
            if (_changes!.Holds(obj))
            {
                Leave(obj);
            }

            return;
        }

        ObjectsVisited++;
        var version = parentVersion + obj.TransformVersion;
        var scale = parentScale * obj.LocalScale;
        if (obj.Collider is { } collider)
        {
            Track(obj, collider, version, scale, steps);
        }
        else if (_byObject.TryGetValue(obj, out var lost))
        {
            lost.Seen = Gone;
            _removals = true;
        }

        var children = obj.Children;
        for (var i = 0; i < children.Count; i++)
        {
            Visit(children[i], version, scale, steps);
        }
    }

    private void Track(SceneObject obj, ColliderPart collider, long version, Vector3 scale, int steps)
    {
        var size = Vector3.Max(Vector3.Abs(collider.Size * scale), new Vector3(MinimumExtent));
        var center = collider.Center * scale;
        _byObject.TryGetValue(obj, out var m);
        if ((m is null || m.Version != version || m.Size != size || m.Center != center) && !Placeable(obj, size, center))
        {
            // A position, turn or size that is not finite (a component wrote one) would fault the
            // whole step; the object sits out of physics until it has a place again.
            if (m is not null)
            {
                Remove(m);
                _mirrors.Remove(m);
            }

            _unplaceable.Add(obj);
            return;
        }

        if (m is not null && (m.Collider != collider || m.Size != size || m.Center != center))
        {
            // A new or reshaped collider: build the body afresh.
            Remove(m);
            _mirrors.Remove(m);
            m = null;
        }

        if (m is null)
        {
            m = Create(obj, collider, size, center, version);
            _mirrors.Add(m);
        }

        m.Seen = _generation;
        m.IsTrigger = collider.IsTrigger;
        if (m.Kind != obj.Body)
        {
            m.Kind = obj.Body;
            m.Body.MotionType = MotionOf(obj.Body);
            m.Body.EnableCcd = obj.Body != BodyKind.Static;
        }

        if (m.Version != version)
        {
            MoveTo(m, steps, version);
        }
    }

    private static bool Placeable(SceneObject obj, Vector3 size, Vector3 center)
    {
        var p = obj.WorldPosition;
        var q = obj.WorldRotation;
        return float.IsFinite(p.X + p.Y + p.Z) && float.IsFinite(q.X + q.Y + q.Z + q.W) && q.LengthSquared() > 0
            && float.IsFinite(size.X + size.Y + size.Z) && size.X < MaximumExtent && size.Y < MaximumExtent && size.Z < MaximumExtent
            && float.IsFinite(center.X + center.Y + center.Z);
    }

    private Mirror Create(SceneObject obj, ColliderPart collider, Vector3 size, Vector3 center, long version)
    {
        var body = _world.CreateRigidBody();
        RigidBodyShape shape = new BoxShape(ToJ(size));
        if (center != Vector3.Zero)
        {
            shape = new TransformedShape(shape, ToJ(center));
        }

        // Placed before its shape is added: the shape goes into the broad phase once, where it stands.
        body.Position = ToJ(obj.WorldPosition);
        body.Orientation = ToJ(obj.WorldRotation);
        body.AddShape(shape, MassInertiaUpdateMode.Update);
        body.MotionType = MotionOf(obj.Body);
        body.EnableCcd = obj.Body != BodyKind.Static;
        var m = new Mirror(obj, collider, body, shape, _serial++)
        {
            Size = size,
            Center = center,
            Kind = obj.Body,
            IsTrigger = collider.IsTrigger,
            Version = version,
        };
        body.Tag = m;
        _byObject[obj] = m;
        return m;
    }

    private void MoveTo(Mirror m, int steps, long version)
    {
        var position = ToJ(m.Object.WorldPosition);
        var orientation = ToJ(Quaternion.Normalize(m.Object.WorldRotation));
        if (m.Kind == BodyKind.Kinematic)
        {
            if (steps == 0)
            {
                // No step this frame: the move is taken up at the next one.
                _again.Add(m.Object);
                return;
            }

            var span = (float)(steps * StepSeconds);
            var velocity = (position - m.Body.Position) * (1 / span);
            if (velocity.Length() <= TeleportSpeed)
            {
                m.Body.Velocity = velocity;
                m.Body.AngularVelocity = AngularVelocity(m.Body.Orientation, orientation, span);
                m.Target = (position, orientation);
                m.Version = version;
                return;
            }

            m.Body.Velocity = JVector.Zero;
            m.Body.AngularVelocity = JVector.Zero;
        }

        m.Body.Position = position;
        m.Body.Orientation = orientation;
        m.Version = version;
    }

    private static JVector AngularVelocity(JQuaternion from, JQuaternion to, float span)
    {
        var delta = JQuaternion.Multiply(to, from.Conjugate());
        if (delta.W < 0)
        {
            delta = JQuaternion.Multiply(delta, -1f);
        }

        JQuaternion.ToAxisAngle(delta, out var axis, out var angle);
        return angle < 1e-7f ? JVector.Zero : axis * (angle / span);
    }

    private void FinishKinematicMoves()
    {
        foreach (var m in _mirrors)
        {
            if (m.Target is not var (position, orientation))
            {
                continue;
            }

            m.Target = null;
            m.Body.Velocity = JVector.Zero;
            m.Body.AngularVelocity = JVector.Zero;
            if ((m.Body.Position - position).Length() > SnapDistance)
            {
                m.Body.Position = position;
            }

            if (float.Abs(JQuaternion.Multiply(m.Body.Orientation, orientation.Conjugate()).W) < 1 - 1e-6f)
            {
                m.Body.Orientation = orientation;
            }
        }
    }

    private void WriteBack()
    {
        foreach (var m in _mirrors)
        {
            if (m.Kind != BodyKind.Dynamic)
            {
                continue;
            }

            var position = ToVector(m.Body.Position);
            var rotation = ToQuaternion(m.Body.Orientation);
            if (position == m.WrittenPosition && rotation == m.WrittenRotation)
            {
                continue;
            }

            var obj = m.Object;
            obj.SetWorldPosition(position);
            obj.LocalRotation = obj.Parent is null ? rotation : Quaternion.Normalize(Quaternion.Conjugate(obj.Parent.WorldRotation) * rotation);
            (m.WrittenPosition, m.WrittenRotation) = (position, rotation);
            m.Version = WorldVersion(obj);
        }
    }

    private static long WorldVersion(SceneObject obj)
    {
        long version = 0;
        for (var o = obj; o is not null; o = o.Parent)
        {
            version += o.TransformVersion;
        }

        return version;
    }

    private void Remove(Mirror m)
    {
        _world.Remove(m.Body);
        _byObject.Remove(m.Object);
        _contacts.Forget(m);
    }

    private void Clear()
    {
        foreach (var m in _mirrors)
        {
            _world.Remove(m.Body);
        }

        _mirrors.Clear();
        _byObject.Clear();
        _contacts.Clear();
    }

    private static MotionType MotionOf(BodyKind kind) => kind switch
    {
        BodyKind.Dynamic => MotionType.Dynamic,
        BodyKind.Kinematic => MotionType.Kinematic,
        _ => MotionType.Static,
    };

    private static JVector ToJ(Vector3 v) => new(v.X, v.Y, v.Z);

    private static JQuaternion ToJ(Quaternion q) => new(q.X, q.Y, q.Z, q.W);

    private static Vector3 ToVector(JVector v) => new(v.X, v.Y, v.Z);

    private static Quaternion ToQuaternion(JQuaternion q) => new(q.X, q.Y, q.Z, q.W);

    /// <summary>Keeps trigger colliders out of the solver: they report contacts and never collide.</summary>
    private sealed class TriggerFilter : IBroadPhaseFilter
    {
        public bool Filter(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB) =>
            !(IsTrigger(proxyA) || IsTrigger(proxyB));

        private static bool IsTrigger(IDynamicTreeProxy proxy) => proxy is RigidBodyShape { RigidBody.Tag: Mirror { IsTrigger: true } };
    }

    /// <summary>One object's body in the world.</summary>
    internal sealed class Mirror(SceneObject obj, ColliderPart collider, RigidBody body, RigidBodyShape shape, int serial)
    {
        public SceneObject Object { get; } = obj;

        public ColliderPart Collider { get; } = collider;

        public RigidBody Body { get; } = body;

        public RigidBodyShape Shape { get; set; } = shape;

        /// <summary>Creation order: fixes the order of contact reports.</summary>
        public int Serial { get; } = serial;

        public Vector3 Size { get; set; }

        public Vector3 Center { get; set; }

        public BodyKind Kind { get; set; }

        public bool IsTrigger { get; set; }

        /// <summary>Whether the body has the rounded corners of a handled body.</summary>
        public bool Rounded { get; set; }

        /// <summary>The world transform version the body was last placed at (or wrote back).</summary>
        public long Version { get; set; }

        public int Seen { get; set; }

        public (JVector Position, JQuaternion Orientation) StepStart { get; set; }

        /// <summary>Where a kinematic body's move of this frame ends.</summary>
        public (JVector Position, JQuaternion Orientation)? Target { get; set; }

        public Vector3 WrittenPosition { get; set; }

        public Quaternion WrittenRotation { get; set; }
    }
}

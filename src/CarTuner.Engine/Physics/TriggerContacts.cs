using CarTuner.Engine.Runtime;
using CarTuner.Engine.Scenes;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace CarTuner.Engine.Physics;

/// <summary>
/// The trigger contacts of the physics world. After every step each moving body (kinematic or
/// dynamic) is tested against the colliders near it, and the set of touching pairs that include a
/// trigger is compared with the previous step's: a pair new to the set is a contact begin, handed
/// to the components of both objects once the frame's steps are done. A body that crosses a
/// trigger within one step (faster than the trigger is thick) is found by a sweep and counts too.
/// </summary>
internal sealed class TriggerContacts(World world)
{
    private readonly List<IDynamicTreeProxy> _hits = [];
    private readonly List<(PhysicsWorld.Mirror A, PhysicsWorld.Mirror B)> _begins = [];
    private readonly HashSet<long> _tested = [];
    private HashSet<long> _touching = [];
    private HashSet<long> _touchingNext = [];

    /// <summary>A body that left the world touches nothing any more.</summary>
    public void Forget(PhysicsWorld.Mirror m) => _touching.RemoveWhere(key => PairHas(key, m.Serial));

    /// <summary>The world was emptied.</summary>
    public void Clear()
    {
        _touching.Clear();
        _begins.Clear();
    }

    /// <summary>After a step: the touching pairs of the moving bodies, and the begins among them.</summary>
    public void Find(List<PhysicsWorld.Mirror> mirrors)
    {
        _touchingNext.Clear();
        _tested.Clear();
        foreach (var m in mirrors)
        {
            if (m.Kind == BodyKind.Static)
            {
                continue;
            }

            var (startPosition, startOrientation) = m.StepStart;
            var position = m.Body.Position;
            var orientation = m.Body.Orientation;
            m.Shape.CalculateBoundingBox(orientation, position, out var box);
            var travel = position - startPosition;
            var swept = travel.LengthSquared() > 0;
            if (swept)
            {
                m.Shape.CalculateBoundingBox(startOrientation, startPosition, out var start);
                box = JBoundingBox.CreateMerged(box, start);
            }

            _hits.Clear();
            world.DynamicTree.Query(_hits, box);
            foreach (var proxy in _hits)
            {
                if (proxy is not RigidBodyShape { RigidBody.Tag: PhysicsWorld.Mirror other } otherShape || other == m || !(m.IsTrigger || other.IsTrigger))
                {
                    continue;
                }

                // A pair of two moving bodies is seen from both sides; test it once.
                var key = PairKey(m.Serial, other.Serial);
                if (other.Kind != BodyKind.Static && !_tested.Add(key))
                {
                    continue;
                }

                var otherPosition = other.Body.Position;
                var otherOrientation = other.Body.Orientation;
                if (NarrowPhase.Overlap(m.Shape, otherShape, orientation, otherOrientation, position, otherPosition))
                {
                    _touchingNext.Add(key);
                    if (!_touching.Contains(key))
                    {
                        _begins.Add(Ordered(m, other));
                    }
                }
                else if (swept && !_touching.Contains(key) && Crossed(m, otherShape, other, startPosition, startOrientation, travel))
                {
                    // Passed right through within the step: a begin, and already over.
                    _begins.Add(Ordered(m, other));
                }
            }
        }

        (_touching, _touchingNext) = (_touchingNext, _touching);
    }

    private static bool Crossed(PhysicsWorld.Mirror m, RigidBodyShape otherShape, PhysicsWorld.Mirror other, JVector startPosition, JQuaternion startOrientation, JVector travel)
    {
        var (otherStart, otherStartOrientation) = other.StepStart;
        var otherTravel = other.Kind == BodyKind.Static ? JVector.Zero : other.Body.Position - otherStart;
        var hit = NarrowPhase.Sweep(m.Shape, otherShape, startOrientation, otherStartOrientation, startPosition, otherStart,
            travel, otherTravel, out _, out _, out _, out var lambda);
        return hit && lambda >= 0 && lambda <= 1;
    }

    /// <summary>Hands the begins found in the frame's steps to both objects' components, in creation order.</summary>
    public void Deliver(GameEngine engine)
    {
        if (_begins.Count == 0)
        {
            return;
        }

        // The same order every run, whatever order the tree gave.
        _begins.Sort(static (x, y) => x.A.Serial != y.A.Serial ? x.A.Serial.CompareTo(y.A.Serial) : x.B.Serial.CompareTo(y.B.Serial));
        var begins = _begins.ToArray();
        _begins.Clear();
        foreach (var (a, b) in begins)
        {
            // A contact hook may destroy or hide either object; the engine skips those.
            engine.DeliverContact(a.Object, b.Collider);
            engine.DeliverContact(b.Object, a.Collider);
        }
    }

    private static (PhysicsWorld.Mirror, PhysicsWorld.Mirror) Ordered(PhysicsWorld.Mirror x, PhysicsWorld.Mirror y) => x.Serial < y.Serial ? (x, y) : (y, x);

    private static long PairKey(int x, int y) => x < y ? ((long)x << 32) | (uint)y : ((long)y << 32) | (uint)x;

    private static bool PairHas(long key, int serial) => (int)(key >> 32) == serial || (int)key == serial;
}

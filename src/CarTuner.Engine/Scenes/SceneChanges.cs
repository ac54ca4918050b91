using System.Numerics;

namespace CarTuner.Engine.Scenes;

/// <summary>
/// The objects of the open scenes that changed, told to each part that keeps something of them
/// (physics, the window's picture and its baked scenery), so that a frame costs what changed, not
/// what exists.
/// </summary>
/// <remarks>
/// Each part registers a <see cref="ChangeSet"/> once. An object of an open scene that is made,
/// moved, turned or scaled, activated or deactivated, destroyed, given or relieved of a shape, a
/// collider, a body kind, a camera, a UI element or a component, or whose collider is reshaped,
/// joins every set it is not in yet (one flag per set on the object: a repeat costs a compare).
/// A part takes its set when it runs and so sees exactly what changed since it last ran, however
/// the frame's phases are ordered. A change to an object stands for its whole subtree. Objects
/// of a scene that is being built are not told (nothing of such a scene reaches the main thread):
/// a part rebuilds what it keeps when the open scenes change.
/// </remarks>
public sealed class SceneChanges
{
    private const int MaxSets = 32;

    private readonly ChangeSet?[] _sets = new ChangeSet?[MaxSets];

    // The sets that take marks now: one bit per set, as on each object's flags.
    private int _listening;

    /// <summary>A new set: from now on it hears of every change until it is taken.</summary>
    public ChangeSet Register()
    {
        for (var bit = 0; bit < MaxSets; bit++)
        {
            if (_sets[bit] is null)
            {
                var set = new ChangeSet(this, bit);
                _sets[bit] = set;
                _listening |= 1 << bit;
                return set;
            }
        }

        // Past the flags an object has room for: a set that always says "everything".
        return new ChangeSet(this, -1);
    }

    internal void Mark(SceneObject obj)
    {
        var missing = _listening & ~obj.ChangeFlags;
        if (missing == 0)
        {
            return;
        }

        obj.ChangeFlags |= missing;
        while (missing != 0)
        {
            var bit = BitOperations.TrailingZeroCount(missing);
            missing &= missing - 1;
            _sets[bit]!.Add(obj);
        }
    }

    internal void Drop(int bit)
    {
        _sets[bit] = null;
        Listen(bit, false);
    }

    internal void Listen(int bit, bool listen) => _listening = listen ? _listening | (1 << bit) : _listening & ~(1 << bit);
}

/// <summary>
/// What changed for one part since it last took the set (see <see cref="SceneChanges"/>): the
/// objects, or "everything" when more changed than is worth listing.
/// </summary>
public sealed class ChangeSet
{
    /// <summary>Past this many objects a set stops listing and says "everything".</summary>
    public const int Limit = 1 << 14;

    private readonly SceneChanges _owner;
    private readonly int _bit;
    /// <summary>Objects a set has room for from the start (and a part's list of what changed), so that the lists do not grow in play.</summary>
    public const int Room = 1024;

    private List<SceneObject> _listed = new(Room);
    private List<SceneObject> _taken = new(Room);
    private bool _everything;
    private bool _tookEverything;
    private bool _stopped;

    internal ChangeSet(SceneChanges owner, int bit)
    {
        _owner = owner;
        _bit = bit;
        _everything = bit < 0;
    }

    /// <summary>Objects listed now for the next look.</summary>
    public int Count => _listed.Count;

    internal void Add(SceneObject obj)
    {
        if (_listed.Count < Limit)
        {
            _listed.Add(obj);
            return;
        }

        // Too many to be worth it: the part looks at everything instead.
        Unlist(_listed);
        _everything = true;
        _owner.Listen(_bit, false);
    }

    /// <summary>
    /// Takes what changed: fills <paramref name="tops"/> with the changed objects that no other
    /// changed object holds in its subtree (a destroyed object is always one, as it is no longer
    /// in its parent's children), in hierarchy order. Returns false when the part is to look at
    /// everything instead (then <paramref name="tops"/> stays empty). Until <see cref="Release"/>,
    /// <see cref="Holds"/> tells what was listed; the part changes no object before that.
    /// </summary>
    public bool Take(List<SceneObject> tops)
    {
        tops.Clear();
        _tookEverything = _everything;
        if (_everything)
        {
            return false;
        }

        // What changes from now on is listed for the next look.
        (_taken, _listed) = (_listed, _taken);
        var flag = 1 << _bit;
        foreach (var obj in _taken)
        {
            if (obj.IsRemovedFromTree || !HasListedAncestor(obj, flag))
            {
                tops.Add(obj);
            }
        }

        Sort(tops);
        return true;
    }

    /// <summary>Whether the object itself was listed in what was taken (between <see cref="Take"/> and <see cref="Release"/>).</summary>
    public bool Holds(SceneObject obj) => _bit >= 0 && (obj.ChangeFlags & (1 << _bit)) != 0;

    /// <summary>Whether the object or one above it was listed in what was taken (between <see cref="Take"/> and <see cref="Release"/>).</summary>
    public bool HoldsSubtreeOf(SceneObject obj)
    {
        for (var o = obj; o is not null; o = o.Parent)
        {
            if (Holds(o))
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>Starts listing afresh after <see cref="Take"/> (or without it, when the part looked at everything).</summary>
    public void Release()
    {
        Unlist(_taken);
        if (_tookEverything && _bit >= 0 && !_stopped)
        {
            // Looked at everything: listing starts again now. (Had the set overflowed since, it would say so next time.)
            _tookEverything = false;
            _everything = false;
            _owner.Listen(_bit, true);
        }
    }

    /// <summary>Lists an object again for the part's next look (after <see cref="Release"/>): what it could not finish now.</summary>
    public void Again(SceneObject obj)
    {
        if (_bit >= 0 && !_everything && !_stopped && (obj.ChangeFlags & (1 << _bit)) == 0)
        {
            obj.ChangeFlags |= 1 << _bit;
            Add(obj);
        }
    }

    /// <summary>The part is gone: the set hears nothing more and its place is free for another.</summary>
    public void Stop()
    {
        if (_bit >= 0 && !_stopped)
        {
            Unlist(_taken);
            Unlist(_listed);
            _owner.Drop(_bit);
            _stopped = true;
            _everything = true;
        }
    }

    /// <summary>Puts objects in hierarchy order.</summary>
    public static void Sort(List<SceneObject> objects)
    {
        if (objects.Count > 1)
        {
            objects.Sort(TreeOrder.Compare);
        }
    }

    private static bool HasListedAncestor(SceneObject obj, int flag)
    {
        for (var o = obj.Parent; o is not null; o = o.Parent)
        {
            if ((o.ChangeFlags & flag) != 0)
            {
                return true;
            }

            if (o.IsRemovedFromTree)
            {
                // Destroyed above: that object is a top of its own and holds this one.
                return (o.ChangeFlags & flag) != 0;
            }
        }

        return false;
    }

    private void Unlist(List<SceneObject> objects)
    {
        if (_bit >= 0)
        {
            var keep = ~(1 << _bit);
            foreach (var obj in objects)
            {
                obj.ChangeFlags &= keep;
            }
        }

        objects.Clear();
    }

    /// <summary>Hierarchy order: scenes in the order they were made, parents before children, siblings in order.</summary>
    private static class TreeOrder
    {
        // Made once: a sort by a comparer object would make a delegate of it each time.
        public static readonly Comparison<SceneObject> Compare = Order;

        private static int Order(SceneObject x, SceneObject y)
        {
            if (ReferenceEquals(x, y))
            {
                return 0;
            }

            if (x.Scene != y.Scene)
            {
                return x.Scene.Serial.CompareTo(y.Scene.Serial);
            }

            var dx = Depth(x);
            var dy = Depth(y);
            var a = x;
            var b = y;
            for (; dx > dy; dx--)
            {
                a = a.Parent!;
            }

            for (; dy > dx; dy--)
            {
                b = b.Parent!;
            }

            if (ReferenceEquals(a, b))
            {
                // One holds the other: the parent comes first.
                return ReferenceEquals(a, x) ? -1 : 1;
            }

            while (!ReferenceEquals(a.Parent, b.Parent))
            {
                a = a.Parent!;
                b = b.Parent!;
            }

            // Siblings are only ever added at the end, so the one made first comes first.
            return a.Serial.CompareTo(b.Serial);
        }

        private static int Depth(SceneObject obj)
        {
            var depth = 0;
            for (var o = obj.Parent; o is not null; o = o.Parent)
            {
                depth++;
            }

            return depth;
        }
    }
}

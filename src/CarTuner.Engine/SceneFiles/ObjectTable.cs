using System.Collections;

namespace CarTuner.Engine.SceneFiles;

/// <summary>
/// The objects of a scene or shared tree file by their numbers. An instance of a shared tree takes
/// a run of numbers and sees the shared tree's objects there: the copy of one (with its place in
/// this file) is made the first time it is asked for — by the reader, for an override or a path
/// that goes through it, or by a build that makes it. Most objects of a hidden instance are never
/// copied.
/// </summary>
/// <remarks>
/// Filled by one reader; once the reader is done it is read only, except that copies are made on
/// demand, from any thread: each slot takes the first copy made for it, and every caller gets that one.
/// </remarks>
internal sealed class ObjectTable : IReadOnlyList<PreparedObject>
{
    private PreparedObject?[] _items;
    private readonly List<Run> _runs = [];

    public ObjectTable(int capacity) => _items = new PreparedObject?[Math.Max(capacity, 4)];

    public int Count { get; private set; }

    /// <summary>How many objects exist as objects so far: the file's own, and the copies made (for tests).</summary>
    internal int Made => _items.Take(Count).Count(o => o is not null);

    /// <summary>An object of the file itself; its number is the next one.</summary>
    public void Add(PreparedObject obj)
    {
        Reserve(1);
        _items[Count++] = obj;
    }

    /// <summary>
    /// An instance: <paramref name="root"/> (its copy of the shared tree's root, numbered next) and
    /// the rest of <paramref name="tree"/>'s objects after it, copied when first asked for.
    /// </summary>
    public void AddInstance(PreparedObject root, IReadOnlyList<PreparedObject> tree)
    {
        Reserve(tree.Count);
        _runs.Add(new Run(Count, tree));
        _items[Count] = root;
        root.SeeChildrenOf(this, tree[0]);
        Count += tree.Count;
    }

    public PreparedObject this[int index] =>
        (uint)index < (uint)Count ? Volatile.Read(ref _items[index]) ?? Copy(index) : throw new ArgumentOutOfRangeException(nameof(index));

    private PreparedObject Copy(int index)
    {
        var run = RunOf(index);
        var source = run.Tree[index - run.Offset];
        var copy = source.CopyAs(source.Name, this[run.Offset + source.Parent!.Index], run.Offset);
        copy.SeeChildrenOf(this, source);
        return Interlocked.CompareExchange(ref _items[index], copy, null) ?? copy;
    }

    // The instance whose numbers hold this one: the last that starts at or before it.
    private Run RunOf(int index)
    {
        int lo = 0, hi = _runs.Count - 1;
        while (lo < hi)
        {
            var mid = (lo + hi + 1) / 2;
            if (_runs[mid].Offset <= index)
            {
                lo = mid;
            }
            else
            {
                hi = mid - 1;
            }
        }

        return _runs[lo];
    }

    private void Reserve(int more)
    {
        if (Count + more > _items.Length)
        {
            Array.Resize(ref _items, Math.Max(Count + more, _items.Length * 2));
        }
    }

    public IEnumerator<PreparedObject> GetEnumerator()
    {
        for (var i = 0; i < Count; i++)
        {
            yield return this[i];
        }
    }

    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();

    private readonly record struct Run(int Offset, IReadOnlyList<PreparedObject> Tree);
}

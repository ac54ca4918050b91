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
    // The instances, by the first of their numbers (ascending) and their shared trees' objects.
    private readonly List<int> _runOffsets = [];
    private readonly List<IReadOnlyList<PreparedObject>> _runTrees = [];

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
        _runOffsets.Add(Count);
        _runTrees.Add(tree);
        _items[Count] = root;
        root.SeeChildrenOf(this, tree[0]);
        Count += tree.Count;
    }

    public PreparedObject this[int index] =>
        (uint)index < (uint)Count ? Volatile.Read(ref _items[index]) ?? Copy(index) : throw new ArgumentOutOfRangeException(nameof(index));

    private PreparedObject Copy(int index)
    {
        // The instance whose numbers hold this one: the last that starts at or before it.
        var run = _runOffsets.BinarySearch(index);
        run = run >= 0 ? run : ~run - 1;
        var offset = _runOffsets[run];
        var source = _runTrees[run][index - offset];
        var copy = source.CopyAs(source.Name, this[offset + source.Parent!.Index], offset);
        copy.SeeChildrenOf(this, source);
        return Interlocked.CompareExchange(ref _items[index], copy, null) ?? copy;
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
}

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
/// Filled by one reader. After that, from any thread: copies are made on demand (each slot takes
/// the first copy made for it, and every caller gets that one), and a hidden instance whose shared
/// tree was left unread takes its run at the end when it is first needed
/// (<see cref="AppendInstance"/>), its root keeping its number. Readers see a snapshot of the
/// slots and runs that only grows; what is in it never changes, but for the root that an
/// appended instance puts in place of the stand-in it had.
/// </remarks>
internal sealed class ObjectTable : IReadOnlyList<PreparedObject>
{
    // Small enough that the many small shared trees cost little (each table has one chunk at least).
    private const int ChunkBits = 8;
    private const int ChunkSize = 1 << ChunkBits;

    // Slots in chunks, so that growing never moves a slot another thread may be filling.
    private PreparedObject?[][] _chunks;
    private int _count;
    private Runs _runs = new([], 0);
    private readonly object _gate = new();

    public ObjectTable(int capacity) => _chunks = new PreparedObject?[Math.Max(1, (capacity + ChunkSize - 1) >> ChunkBits)][];

    public int Count => Volatile.Read(ref _count);

    /// <summary>How many objects exist as objects so far: the file's own, and the copies made (for tests).</summary>
    internal int Made => Slots().Count(o => o is not null);

    /// <summary>An object of the file itself; its number is the next one.</summary>
    public void Add(PreparedObject obj)
    {
        Reserve(1);
        Slot(_count) = obj;
        Volatile.Write(ref _count, _count + 1);
    }

    /// <summary>
    /// An instance: <paramref name="root"/> (its copy of the shared tree's root, numbered next) and
    /// the rest of <paramref name="tree"/>'s objects after it, copied when first asked for.
    /// </summary>
    public void AddInstance(PreparedObject root, IReadOnlyList<PreparedObject> tree)
    {
        var offset = _count;
        Reserve(tree.Count);
        AddRun(new Run(offset, tree, (long)offset << PreparedObject.OrderBits, 1L << PreparedObject.OrderBits));
        Slot(offset) = root;
        root.SeeChildrenOf(this, tree[0]);
        Volatile.Write(ref _count, offset + tree.Count);
    }

    /// <summary>
    /// The number that an instance appended now would give its shared tree's root: its
    /// <see cref="PreparedObject.Base"/> (the root keeps its own number).
    /// </summary>
    public int NextOffset => _count;

    /// <summary>
    /// A hidden instance read late: <paramref name="root"/>, made with the base <see cref="NextOffset"/>
    /// gave, replaces the stand-in at its number, and the shared tree's objects take numbers at the
    /// end, ordered as if they stood at the root's place in the file.
    /// </summary>
    /// <remarks>The caller holds <see cref="Gate"/>, from <see cref="NextOffset"/> on.</remarks>
    public void AppendInstance(PreparedObject root, IReadOnlyList<PreparedObject> tree)
    {
        var offset = _count;
        Reserve(tree.Count);
        AddRun(new Run(offset, tree, root.Order, 1));

        // The root's slot in the run is the root itself: the tree's paths to it count from the base.
        Slot(offset) = root;
        root.SeeChildrenOf(this, tree[0]);
        Volatile.Write(ref Slot(root.Index), root);
        Volatile.Write(ref _count, offset + tree.Count);
    }

    /// <summary>Held while a hidden instance is read late, so that one thread appends at a time.</summary>
    public object Gate => _gate;

    public PreparedObject this[int index] =>
        (uint)index < (uint)Count ? Volatile.Read(ref Slot(index)) ?? Copy(index) : throw new ArgumentOutOfRangeException(nameof(index));

    private ref PreparedObject? Slot(int index) => ref Volatile.Read(ref _chunks)[index >> ChunkBits][index & (ChunkSize - 1)];

    private PreparedObject Copy(int index)
    {
        // The instance whose numbers hold this one: the last that starts at or before it.
        var run = Volatile.Read(ref _runs).Find(index);
        var k = index - run.Offset;

        // Copied from the object as the innermost file that has it made holds it: a chain of
        // shared trees makes no copies in the trees between (else a chain of n costs n² copies).
        var (source, shift) = run.Tree is ObjectTable inner ? inner.Existing(k) : (run.Tree[k], 0);
        var offset = run.Offset + shift;
        var copy = source.CopyAs(source.Name, this[offset + source.Parent!.Index], offset, run.OrderStart + (run.OrderStep * k));
        copy.SeeChildrenOf(this, source);
        return Interlocked.CompareExchange(ref Slot(index), copy, null) ?? copy;
    }

    /// <summary>
    /// Object <paramref name="index"/> where it exists as an object — here, or in the shared tree
    /// whose run holds it, and so on down — without copying it, and what to add to its number there.
    /// </summary>
    private (PreparedObject Object, int Shift) Existing(int index)
    {
        var table = this;
        var shift = 0;
        while (true)
        {
            if (Volatile.Read(ref table.Slot(index)) is { } made)
            {
                return (made, shift);
            }

            var run = Volatile.Read(ref table._runs).Find(index);
            shift += run.Offset;
            index -= run.Offset;
            if (run.Tree is not ObjectTable inner)
            {
                return (run.Tree[index], shift);
            }

            table = inner;
        }
    }

    private void Reserve(int more)
    {
        var chunks = _chunks;
        var needed = (_count + more + ChunkSize - 1) >> ChunkBits;
        if (needed > chunks.Length)
        {
            var larger = new PreparedObject?[Math.Max(needed, chunks.Length * 2)][];
            Array.Copy(chunks, larger, chunks.Length);
            chunks = larger;
        }

        for (var i = 0; i < needed; i++)
        {
            chunks[i] ??= new PreparedObject?[ChunkSize];
        }

        Volatile.Write(ref _chunks, chunks);
    }

    private void AddRun(Run run)
    {
        var runs = _runs;
        var items = runs.Items;
        if (runs.Count == items.Length)
        {
            Array.Resize(ref items, Math.Max(8, items.Length * 2));
        }

        // The slot past the count is seen by no snapshot yet.
        items[runs.Count] = run;
        Volatile.Write(ref _runs, new Runs(items, runs.Count + 1));
    }

    private IEnumerable<PreparedObject?> Slots()
    {
        for (var i = 0; i < Count; i++)
        {
            var obj = Volatile.Read(ref Slot(i));
            yield return obj is null || obj.Index == i ? obj : null;
        }
    }

    /// <summary>Every object once, by number (an appended instance's root is not listed again in its run).</summary>
    public IEnumerator<PreparedObject> GetEnumerator()
    {
        for (var i = 0; i < Count; i++)
        {
            var obj = this[i];
            if (obj.Index == i)
            {
                yield return obj;
            }
        }
    }

    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();

    /// <summary>An instance's run: its first number, its shared tree's objects, and the order of its objects among the file's.</summary>
    private readonly record struct Run(int Offset, IReadOnlyList<PreparedObject> Tree, long OrderStart, long OrderStep);

    /// <summary>The runs so far, by first number ascending; a snapshot never changes.</summary>
    private sealed record Runs(Run[] Items, int Count)
    {
        public Run Find(int index)
        {
            int low = 0, high = Count - 1;
            while (low < high)
            {
                var middle = (low + high + 1) >> 1;
                if (Items[middle].Offset <= index)
                {
                    low = middle;
                }
                else
                {
                    high = middle - 1;
                }
            }

            return Items[low];
        }
    }
}

using System.Collections;

namespace CarTuner.Engine.Links;

/// <summary>
/// The newest entries of a record that could otherwise grow for as long as the game runs (links
/// opened, intents started): the oldest are dropped past <see cref="Capacity"/>, and counted.
/// </summary>
public sealed class RecentList<T>(int capacity = 10_000) : IReadOnlyList<T>
{
    private readonly T[] _items = new T[capacity > 0 ? capacity : throw new ArgumentOutOfRangeException(nameof(capacity))];
    private int _start;

    public int Capacity => _items.Length;

    public int Count { get; private set; }

    /// <summary>Entries dropped because the list was full.</summary>
    public long Dropped { get; private set; }

    /// <summary>Entry i, oldest kept first.</summary>
    public T this[int index] => (uint)index < (uint)Count ? _items[(_start + index) % _items.Length] : throw new ArgumentOutOfRangeException(nameof(index));

    public void Add(T item)
    {
        if (Count < _items.Length)
        {
            _items[(_start + Count) % _items.Length] = item;
            Count++;
            return;
        }

        _items[_start] = item;
        _start = (_start + 1) % _items.Length;
        Dropped++;
    }

    public IEnumerator<T> GetEnumerator()
    {
        for (var i = 0; i < Count; i++)
        {
            yield return this[i];
        }
    }

    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();
}

/*
 * Wraps an array so that equality and hashing go by the items and their order instead of by
 * reference, which the records holding it rely on for their own equality. Members reach the array
 * through the Items property, which lets a default value behave as an empty array. The array
 * passed in is kept, not copied, so its creator must not change it afterwards.
 */
using System;
using System.Collections;
using System.Collections.Generic;

namespace CarTuner.Logic.Generators;

/// <summary>
/// An immutable array compared by its items, so that the generator's models compare by value
/// and unchanged declarations are not generated again.
/// </summary>
internal readonly struct EquatableArray<T>(T[] items) : IEquatable<EquatableArray<T>>, IEnumerable<T>
    where T : IEquatable<T>
{
    /// <summary>
    /// Null in a default value, because no constructor runs for it.
    /// </summary>
    private readonly T[]? _items = items;

    public int Length => Items.Length;

    public T this[int index] => Items[index];

    private T[] Items => _items ?? [];

    public bool Equals(EquatableArray<T> other)
    {
        var mine = Items;
        var theirs = other.Items;
        if (mine.Length != theirs.Length)
        {
            return false;
        }

        for (var i = 0; i < mine.Length; i++)
        {
            if (!mine[i].Equals(theirs[i]))
            {
                return false;
            }
        }

        return true;
    }

    public override bool Equals(object? obj) => obj is EquatableArray<T> other && Equals(other);

    /// <summary>
    /// Order counts: starting at 17, a single item with hash 5 gives 17 * 31 + 5 = 532. Overflow
    /// wraps.
    /// </summary>
    public override int GetHashCode()
    {
        var hash = 17;
        foreach (var item in Items)
        {
            hash = unchecked((hash * 31) + item.GetHashCode());
        }

        return hash;
    }

    public IEnumerator<T> GetEnumerator() => ((IEnumerable<T>)Items).GetEnumerator();

    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();

    public static bool operator ==(EquatableArray<T> left, EquatableArray<T> right) => left.Equals(right);

    public static bool operator !=(EquatableArray<T> left, EquatableArray<T> right) => !left.Equals(right);
}

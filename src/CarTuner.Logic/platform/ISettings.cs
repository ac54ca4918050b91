namespace CarTuner.Logic.Platform;

/// <summary>
/// The persistent store of 32-bit integers under case-sensitive keys, shared by every scene and
/// every run. A key never written reads as 0; a write is durable when the call returns.
/// </summary>
public interface ISettings
{
    int Read(string key);

    void Write(string key, int value);

    /// <summary>
    /// Writes <paramref name="value"/> under <paramref name="key"/>, and the values
    /// <paramref name="alongside"/> with it, only when the stored value is 0 (none yet) or greater:
    /// a value that must never go backwards, such as a best time and what belongs to it. A durable
    /// store decides against the file as it is now, so a lower value another copy saved stays.
    /// Returns whether the write took effect.
    /// </summary>
    bool WriteIfLower(string key, int value, IReadOnlyList<KeyValuePair<string, int>>? alongside = null)
    {
        var stored = Read(key);
        if (stored != 0 && stored <= value)
        {
            return false;
        }

        Write(key, value);
        foreach (var (otherKey, otherValue) in alongside ?? [])
        {
            Write(otherKey, otherValue);
        }

        return true;
    }

    /// <summary>
    /// Reads <paramref name="keys"/> as the store holds them now and writes what
    /// <paramref name="decide"/> makes of them, all together: a durable store reads and writes in
    /// one transaction against the file as it is now, so a change another copy of the game made
    /// is seen, none lands in between, and a kill leaves all of the new values or none.
    /// <paramref name="decide"/> gets the values in the order of the keys (0 for a key never
    /// written) and returns the new values in the same order, or null to write nothing. It may be
    /// called more than once (when the file turns out busy), so it must only compute.
    /// </summary>
    void Update(IReadOnlyList<string> keys, Func<int[], int[]?> decide)
    {
        var current = new int[keys.Count];
        for (var i = 0; i < current.Length; i++)
        {
            current[i] = Read(keys[i]);
        }

        if (decide(current) is { } changed)
        {
            for (var i = 0; i < changed.Length && i < keys.Count; i++)
            {
                Write(keys[i], changed[i]);
            }
        }
    }

    /// <summary>Passes a line about the stored values (a repair made to them) to the game's log; a store without a log drops it.</summary>
    void Note(string line)
    {
    }
}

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
}

namespace CarTuner.Logic.Platform;

/// <summary>The graphics quality levels, numbered from 0.</summary>
public interface IQuality
{
    /// <summary>The level in force.</summary>
    int Level { get; }

    /// <summary>Sets the level; with <paramref name="applyExpensiveChanges"/> costly settings such as anti-aliasing change too.</summary>
    void SetLevel(int index, bool applyExpensiveChanges);
}

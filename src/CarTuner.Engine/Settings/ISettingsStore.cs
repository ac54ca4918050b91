namespace CarTuner.Engine.Settings;

/// <summary>
/// A settings store as the engine holds it: the logic's read and write, the listing the state
/// dump needs, saving what could not be saved at once, and closing when the run ends.
/// </summary>
public interface ISettingsStore : IListableSettings, IDisposable
{
    /// <summary>Whether writes reach a file that outlives the process.</summary>
    bool IsDurable { get; }

    /// <summary>Tries again, without waiting, to save changes that could not be saved when made; the engine calls it once a frame.</summary>
    void SavePending()
    {
    }

    /// <summary>
    /// Takes in what other copies of the game saved since the store last looked, so that a scene
    /// starting now reads it; the engine calls it as a scene opens. Cheap when nothing changed,
    /// and it never waits on the file.
    /// </summary>
    void Refresh()
    {
    }
}

namespace CarTuner.Engine;

/// <summary>
/// A settings store as the engine holds it: the logic's read and write, the listing the state
/// dump needs, and closing when the run ends.
/// </summary>
public interface ISettingsStore : IEnumerableSettings, IDisposable
{
    /// <summary>Whether writes reach a file that outlives the process.</summary>
    bool IsDurable { get; }
}

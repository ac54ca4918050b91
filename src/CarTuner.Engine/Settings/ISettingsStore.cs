using CarTuner.Logic.Platform;

namespace CarTuner.Engine;

/// <summary>
/// A settings store as the engine holds it: the logic's read and write, plus what the engine
/// needs around them (the state dump lists the values; the store is closed when the run ends).
/// </summary>
public interface ISettingsStore : ISettings, IDisposable
{
    /// <summary>Every key that reads as something other than "never written", with its value.</summary>
    IReadOnlyDictionary<string, int> Values { get; }

    /// <summary>Whether writes reach a file that outlives the process.</summary>
    bool IsDurable { get; }
}

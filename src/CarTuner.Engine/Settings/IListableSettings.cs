using CarTuner.Logic.Platform;

namespace CarTuner.Engine.Settings;

/// <summary>A settings store that can list what it holds (the state dump lists every key).</summary>
public interface IListableSettings : ISettings
{
    /// <summary>Every key the store holds with its value, in no particular order.</summary>
    IEnumerable<KeyValuePair<string, int>> Entries { get; }
}

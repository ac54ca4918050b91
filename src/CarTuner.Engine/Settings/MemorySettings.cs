namespace CarTuner.Engine.Settings;

/// <summary>A settings store that lives only as long as the process.</summary>
/// <param name="log">Receives the lines the game's components note about the stored values; none when null.</param>
public sealed class MemorySettings(Action<string>? log = null) : ISettingsStore
{
    private readonly Dictionary<string, int> _values = new(StringComparer.Ordinal);

    public int Read(string key) => _values.GetValueOrDefault(key);

    public void Write(string key, int value) => _values[key] = value;

    public void Note(string line) => log?.Invoke("settings: " + line);

    public IReadOnlyDictionary<string, int> Values => _values;

    public IEnumerable<KeyValuePair<string, int>> Entries => _values;

    public bool IsDurable => false;

    public void Dispose()
    {
    }
}

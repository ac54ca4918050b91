namespace CarTuner.Engine.Settings;

/// <summary>Opens the settings store the command line asked for.</summary>
public static class SettingsStores
{
    /// <summary>The <c>--settings</c> value that keeps the store in memory.</summary>
    public const string Memory = ":memory:";

    /// <summary>
    /// The store for <paramref name="pathOrMemory"/>: <see cref="Memory"/> for one in memory,
    /// null for the default file (<see cref="SettingsLocation"/>), else that file. The game
    /// always gets a store: when no file can be used, the reason is logged and the store is kept
    /// in memory.
    /// </summary>
    public static ISettingsStore Open(string? pathOrMemory, Action<string> log)
    {
        ArgumentNullException.ThrowIfNull(log);
        if (pathOrMemory == Memory)
        {
            return new MemorySettings(log);
        }

        if (pathOrMemory is not null)
        {
            return new SqliteSettings(pathOrMemory, log);
        }

        string path;
        try
        {
            path = SettingsLocation.DefaultFile();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log($"settings: cannot make the settings folder ({e.Message}); {SqliteSettings.MemoryOnly}");
            return new MemorySettings();
        }

        return new SqliteSettings(path, log);
    }
}

using CarTuner.Logic.Platform;

namespace CarTuner.Engine;

/// <summary>Opens the settings store a run asks for: a file (the default one when none is named) or ":memory:".</summary>
public static class SettingsStoreFactory
{
    public const string InMemory = ":memory:";

    /// <summary>The default settings file: settings.db in the user's application-data folder.</summary>
    public static string DefaultFile()
    {
        var data = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        if (string.IsNullOrEmpty(data))
        {
            data = Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.DoNotVerify);
        }

        return Path.Combine(data, "CarTuner", "settings.db");
    }

    /// <param name="file">The --settings value; null for the default file.</param>
    /// <param name="log">Where messages about the store go (a file moved aside, and the like).</param>
    public static ISettings Open(string? file, Action<string> log)
    {
        var path = file ?? DefaultFile();
        if (path == InMemory)
        {
            return new MemorySettings();
        }

        // The durable file store is switched in here once it lands: SettingsStores.Open(path, log).
        log($"settings: the file store is not available yet; {path} is not used, settings last for this run only");
        return new MemorySettings();
    }
}

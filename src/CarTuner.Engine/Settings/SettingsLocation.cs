namespace CarTuner.Engine.Settings;

/// <summary>Where the settings file lives when the command line does not name one.</summary>
public static class SettingsLocation
{
    public const string FileName = "settings.db";

    private const string FolderName = "CarTuner";

    /// <summary>
    /// <c>$XDG_DATA_HOME/CarTuner</c> when that variable holds an absolute path; otherwise
    /// <c>~/.local/share/CarTuner</c> on Linux and the platform's application-data folder
    /// elsewhere (<c>%APPDATA%</c>, <c>~/Library/Application Support</c>).
    /// </summary>
    public static string DefaultFolder() => DefaultFolder(
        Environment.GetEnvironmentVariable("XDG_DATA_HOME"),
        OperatingSystem.IsLinux()
            ? Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share")
            : Environment.GetFolderPath(Environment.SpecialFolder.ApplicationData));

    internal static string DefaultFolder(string? xdgDataHome, string platformDataFolder)
    {
        // The XDG rules say a relative value is to be ignored.
        var root = !string.IsNullOrEmpty(xdgDataHome) && Path.IsPathFullyQualified(xdgDataHome)
            ? xdgDataHome
            : platformDataFolder;
        if (!Path.IsPathFullyQualified(root))
        {
            throw new IOException("the user's data folder is unknown (no home folder is set)");
        }

        return Path.Combine(root, FolderName);
    }

    /// <summary>The default settings file; its folder is created when missing.</summary>
    public static string DefaultFile()
    {
        var folder = DefaultFolder();
        Directory.CreateDirectory(folder);
        return Path.Combine(folder, FileName);
    }
}

namespace CarTuner.Engine.Session;

/// <summary>Finds the content folder: the one given, else the one beside the executable, else one above the working folder.</summary>
public static class ContentLocator
{
    private const string BuildFile = "build.json";

    /// <param name="given">The --content folder, or null (or empty) when none was given.</param>
    /// <exception cref="SessionException">None was given and none was found.</exception>
    public static string Find(string? given, string? executableDirectory = null, string? workingDirectory = null)
    {
        if (!string.IsNullOrEmpty(given))
        {
            return given;
        }

        var beside = Path.Combine(executableDirectory ?? AppContext.BaseDirectory, "content");
        if (File.Exists(Path.Combine(beside, BuildFile)))
        {
            return beside;
        }

        var start = workingDirectory ?? Directory.GetCurrentDirectory();
        for (var dir = new DirectoryInfo(start); dir is not null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, "content");
            if (File.Exists(Path.Combine(candidate, BuildFile)))
            {
                return candidate;
            }
        }

        throw new SessionException($"No content folder found (none beside the executable, none above {start}); give one with --content DIR.");
    }
}

namespace CarTuner.Reliability;

/// <summary>Where the runs find the game: the repository's content folder and the built executable.</summary>
public static class Repository
{
    /// <summary>The folder that holds CarTuner.slnx, from the working folder or the tool's own folder upwards.</summary>
    public static string? Root()
    {
        foreach (var start in new[] { Directory.GetCurrentDirectory(), AppContext.BaseDirectory })
        {
            for (var dir = new DirectoryInfo(start); dir is not null; dir = dir.Parent)
            {
                if (File.Exists(Path.Combine(dir.FullName, "CarTuner.slnx")))
                {
                    return dir.FullName;
                }
            }
        }

        return null;
    }

    /// <summary>The shipped content folder: the one given, else the repository's.</summary>
    public static string Content(string? given) =>
        given ?? (Root() is { } root ? Path.Combine(root, "content") : throw new InvalidOperationException("No content folder: give one with --content DIR."));

    /// <summary>
    /// The built game (cartuner.dll): the one given, else one beside this program, else the newest
    /// build under src/CarTuner.Desktop/bin.
    /// </summary>
    public static string Game(string? given)
    {
        if (given is not null)
        {
            return File.Exists(given) ? Path.GetFullPath(given) : throw new InvalidOperationException($"{given}: no such file");
        }

        var beside = Path.Combine(AppContext.BaseDirectory, "cartuner.dll");
        if (File.Exists(beside))
        {
            return beside;
        }

        var bin = Root() is { } root ? Path.Combine(root, "src", "CarTuner.Desktop", "bin") : null;
        var built = bin is not null && Directory.Exists(bin)
            ? new DirectoryInfo(bin).EnumerateFiles("cartuner.dll", SearchOption.AllDirectories).OrderByDescending(f => f.LastWriteTimeUtc).FirstOrDefault()
            : null;
        return built?.FullName ?? throw new InvalidOperationException("The game is not built: run 'dotnet build CarTuner.slnx' or give --game PATH/cartuner.dll.");
    }
}

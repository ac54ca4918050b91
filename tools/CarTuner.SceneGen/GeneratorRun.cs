using CarTuner.Engine.SceneFiles;
using CarTuner.Engine.Scenes;
using CarTuner.SceneGen.Json;

namespace CarTuner.SceneGen;

/// <summary>What one run of the generator did: files written (or found stale) and the sizes.</summary>
internal sealed record GeneratorRun(string Content, bool Check, int Files, int Written, long Bytes, IReadOnlyList<string> Stale)
{
    /// <summary>
    /// Writes the files that differ from what the generator makes (or, with <paramref name="check"/>,
    /// only lists them, and any scene or shared tree file left over), then reads every scene of the
    /// build list back through the game's content folder, so a scene the game would refuse fails here.
    /// </summary>
    /// <exception cref="GeneratorException">Bad input, or a written scene that the game refuses.</exception>
    public static GeneratorRun Run(string content, bool check)
    {
        var files = SceneGenerator.Generate(content);
        var stale = new List<string>();
        var written = 0;
        foreach (var (relative, text) in files)
        {
            var path = Path.Combine(content, relative);
            if (File.Exists(path) && File.ReadAllText(path) == text)
            {
                continue;
            }

            if (check)
            {
                stale.Add($"{path} is not what the generator writes");
                continue;
            }

            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            File.WriteAllText(path, text);
            written++;
        }

        foreach (var left in Shipped(content).Where(f => !files.ContainsKey(f)))
        {
            if (check)
            {
                stale.Add($"{Path.Combine(content, left)} is left over: the generator writes no such file");
            }
            else
            {
                File.Delete(Path.Combine(content, left));
            }
        }

        if (stale.Count == 0)
        {
            ReadBack(content);
        }

        return new GeneratorRun(content, check, files.Count, written, files.Values.Sum(t => (long)System.Text.Encoding.UTF8.GetByteCount(t)), stale);
    }

    /// <summary>The scene and shared tree files of a content folder, relative and '/'-separated.</summary>
    public static IEnumerable<string> Shipped(string content) =>
        new[] { ("scenes", "*.scene.json"), ("prefabs", "*.prefab.json") }
            .Where(d => Directory.Exists(Path.Combine(content, d.Item1)))
            .SelectMany(d => Directory.GetFiles(Path.Combine(content, d.Item1), d.Item2, SearchOption.AllDirectories))
            .Select(f => Path.GetRelativePath(content, f).Replace('\\', '/'));

    private static void ReadBack(string content)
    {
        try
        {
            var folder = ContentFolder.Open(content);
            for (var i = 0; i < folder.BuildList.Count; i++)
            {
                folder.Prepare(i);
            }
        }
        catch (SceneLoadException e)
        {
            throw new GeneratorException($"the game refuses what was written: {e.Message}", e);
        }
    }

    public override string ToString()
    {
        var size = $"{Files} scene and prefab files, {Bytes / 1024} KiB, in {Path.Combine(Content, "scenes")} and {Path.Combine(Content, "prefabs")}";
        return Check
            ? Stale.Count == 0 ? $"all {size} are up to date" : $"{Stale.Count} of the {size} are stale: run it without --check"
            : Written == 0 ? $"nothing to write: all {size} are up to date" : $"wrote {Written} of the {size}";
    }
}

using System.Text.Json.Nodes;
using CarTuner.Engine.SceneFiles;
using CarTuner.Engine.Scenes;
using CarTuner.SceneGen.Json;

namespace CarTuner.SceneGen;

/// <summary>
/// What one run of the generator did, by path relative to the content folder: the files it wrote,
/// the files of its own that it deleted, the scenes and shared trees it left alone because an
/// author wrote them, and (with --check) what is stale.
/// </summary>
internal sealed record GeneratorRun(string Content, bool Check, int Files, long Bytes)
{
    /// <summary>The record of the files the generator wrote, relative to the content folder: it rewrites and deletes only those.</summary>
    public const string RecordFile = "templates/generated-files.json";

    public List<string> Written { get; } = [];

    public List<string> Deleted { get; } = [];

    /// <summary>Scene and shared tree files that are not the generator's: an author's own, kept as they are.</summary>
    public List<string> Kept { get; } = [];

    public List<string> Stale { get; } = [];

    /// <summary>
    /// Writes the files that differ from what the generator makes and deletes the ones it wrote
    /// before and makes no more (or, with <paramref name="check"/>, only lists them), then reads every
    /// scene of the build list back through the game's content folder, so a scene the game would
    /// refuse fails here. A file the generator did not write is never changed: one that stands
    /// where it would write is refused before anything is written.
    /// </summary>
    /// <exception cref="GeneratorException">Bad input, a file of an author's in the way, or a scene that the game refuses.</exception>
    public static GeneratorRun Run(string content, bool check)
    {
        var recorded = Recorded(content);
        foreach (var scene in SceneGenerator.BuildList(content).Where(s => !SceneGenerator.HasTemplate(content, s)))
        {
            var file = $"scenes/{scene}.scene.json";
            if (recorded.Contains(file))
            {
                throw new GeneratorException($"{Path.Combine(content, file)} was written by the generator from {SceneGenerator.TemplateOf(content, scene)}, which is gone: put the template back, or take '{scene}' out of the build list.");
            }

            if (!File.Exists(Path.Combine(content, file)))
            {
                throw new GeneratorException($"the scene '{scene}' of the build list has neither a template ({SceneGenerator.TemplateOf(content, scene)}) nor a scene file ({Path.Combine(content, file)}).");
            }
        }

        var files = SceneGenerator.Generate(content);
        var run = new GeneratorRun(content, check, files.Count, files.Values.Sum(t => (long)System.Text.Encoding.UTF8.GetByteCount(t)));

        var changed = new List<(string Relative, string Text)>();
        var inTheWay = new List<string>();
        foreach (var (relative, text) in files)
        {
            var path = Path.Combine(content, relative);
            var exists = File.Exists(path);
            if (exists && File.ReadAllText(path) == text)
            {
                // The same text as the generator's is the generator's, recorded or not (a file
                // written before the record was, or merged from another branch).
                continue;
            }

            if (exists && !recorded.Contains(relative))
            {
                inTheWay.Add(relative);
            }

            changed.Add((relative, text));
        }

        if (inTheWay.Count > 0)
        {
            throw new GeneratorException(
                $"{inTheWay.Count} file(s) stand where the generator writes and were not written by it ({Path.Combine(content, RecordFile)} does not list them); "
                + "nothing was written. Rename yours, or delete them to have the generator's: "
                + string.Join(", ", inTheWay.Select(f => Path.Combine(content, f))));
        }

        var leftOver = recorded.Where(f => !files.ContainsKey(f) && File.Exists(Path.Combine(content, f))).Order(StringComparer.Ordinal).ToList();
        run.Kept.AddRange(Shipped(content).Where(f => !files.ContainsKey(f) && !recorded.Contains(f)).Order(StringComparer.Ordinal));
        var record = RecordText(files.Keys);
        var recordPath = Path.Combine(content, RecordFile);
        var recordCurrent = File.Exists(recordPath) && File.ReadAllText(recordPath) == record;
        if (check)
        {
            run.Stale.AddRange(changed.Select(c => $"{Path.Combine(content, c.Relative)} is not what the generator writes"));
            run.Stale.AddRange(leftOver.Select(f => $"{Path.Combine(content, f)} is left over: the generator wrote it and writes it no more"));
            if (!recordCurrent)
            {
                run.Stale.Add($"{recordPath} does not list exactly the files the generator writes");
            }
        }
        else
        {
            foreach (var (relative, text) in changed)
            {
                var path = Path.Combine(content, relative);
                Directory.CreateDirectory(Path.GetDirectoryName(path)!);
                File.WriteAllText(path, text);
                run.Written.Add(relative);
            }

            foreach (var relative in leftOver)
            {
                File.Delete(Path.Combine(content, relative));
                run.Deleted.Add(relative);
            }

            if (!recordCurrent)
            {
                Directory.CreateDirectory(Path.GetDirectoryName(recordPath)!);
                File.WriteAllText(recordPath, record);
            }
        }

        if (run.Stale.Count == 0)
        {
            ReadBack(content, files);
        }

        return run;
    }

    /// <summary>The files the record lists: written by the generator on an earlier run (none when there is no record).</summary>
    public static HashSet<string> Recorded(string content)
    {
        var path = Path.Combine(content, RecordFile);
        if (!File.Exists(path))
        {
            return new HashSet<string>(StringComparer.Ordinal);
        }

        var list = (SceneJson.ReadFile(path) as JsonObject)?["files"] as JsonArray
            ?? throw new GeneratorException($"{path}: the record of the generator's files is {{ \"files\": [ PATH, ... ] }}.");
        var files = new HashSet<string>(StringComparer.Ordinal);
        foreach (var entry in list)
        {
            // Only a scene or shared tree under the content folder: a damaged record must not make the generator delete anything else.
            if (entry is not JsonValue v || !v.TryGetValue<string>(out var file) || !IsOwnable(file))
            {
                throw new GeneratorException($"{SceneJson.PlaceOf(list) ?? path}: the record lists '{entry?.ToJsonString()}', which is no scene or shared tree file of the content folder.");
            }

            files.Add(file);
        }

        return files;
    }

    private static bool IsOwnable(string file) =>
        !file.Contains('\\', StringComparison.Ordinal) && !file.Split('/').Any(p => p is "" or "." or "..")
        && ((file.StartsWith("scenes/", StringComparison.Ordinal) && file.EndsWith(".scene.json", StringComparison.Ordinal))
            || (file.StartsWith("prefabs/", StringComparison.Ordinal) && file.EndsWith(".prefab.json", StringComparison.Ordinal)));

    private static string RecordText(IEnumerable<string> files) => SceneJson.Write(new JsonObject
    {
        ["comment"] = "The scenes and shared trees that tools/CarTuner.SceneGen writes: it rewrites and deletes only these. Every other file is yours; it never changes one.",
        ["files"] = new JsonArray([.. files.Order(StringComparer.Ordinal).Select(f => (System.Text.Json.Nodes.JsonNode)f)]),
    });

    /// <summary>The scene and shared tree files of a content folder, relative and '/'-separated.</summary>
    public static IEnumerable<string> Shipped(string content) =>
        new[] { ("scenes", "*.scene.json"), ("prefabs", "*.prefab.json") }
            .Where(d => Directory.Exists(Path.Combine(content, d.Item1)))
            .SelectMany(d => Directory.GetFiles(Path.Combine(content, d.Item1), d.Item2, SearchOption.AllDirectories))
            .Select(f => Path.GetRelativePath(content, f).Replace('\\', '/'));

    /// <summary>Reads every scene of the build list as the game does: the generator's and the author's, which may use the generator's shared trees.</summary>
    private static void ReadBack(string content, SortedDictionary<string, string> files)
    {
        var folder = Open(content);
        for (var i = 0; i < folder.BuildList.Count; i++)
        {
            var scene = $"scenes/{folder.BuildList[i]}.scene.json";
            try
            {
                folder.Prepare(i);
            }
            catch (SceneLoadException e)
            {
                throw new GeneratorException(files.ContainsKey(scene)
                    ? $"the game refuses what was written: {e.Message}"
                    : $"the game refuses the scene '{folder.BuildList[i]}' (yours, not the generator's) with what was written: {e.Message}", e);
            }
        }
    }

    private static ContentFolder Open(string content)
    {
        try
        {
            return ContentFolder.Open(content);
        }
        catch (SceneLoadException e)
        {
            throw new GeneratorException(e.Message, e);
        }
    }

    public override string ToString()
    {
        var size = $"{Files} scene and prefab files, {Bytes / 1024} KiB, in {Path.Combine(Content, "scenes")} and {Path.Combine(Content, "prefabs")}";
        var yours = Kept.Count == 0 ? "" : $"; kept {Kept.Count} of yours";
        if (Check)
        {
            return Stale.Count == 0 ? $"all {size} are up to date{yours}" : $"{Stale.Count} of the {size} are stale: run it without --check{yours}";
        }

        var deleted = Deleted.Count == 0 ? "" : $"; deleted {Deleted.Count} it wrote before and writes no more";
        return Written.Count == 0
            ? $"nothing to write: all {size} are up to date{deleted}{yours}"
            : $"wrote {Written.Count} of the {size}{deleted}{yours}";
    }
}

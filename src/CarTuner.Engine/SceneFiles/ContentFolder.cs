using CarTuner.Engine.Quality;
using CarTuner.Engine.Scenes;

namespace CarTuner.Engine.SceneFiles;

/// <summary>
/// A content folder: <c>build.json</c> (the build list), <c>quality.json</c> (the quality levels),
/// <c>scenes/NAME.scene.json</c> and <c>prefabs/NAME.prefab.json</c>. A scene is found only by its
/// name in the build list; a name never becomes a path of its own. The shared trees that its scenes use
/// are read once, when first used, and shared by every scene prepared from the same folder.
/// </summary>
public sealed class ContentFolder : ISceneSource
{
    private readonly string[] _buildList;

    private ContentFolder(string directory, string[] buildList, QualityList quality, SceneLimits limits)
    {
        Directory = directory;
        _buildList = buildList;
        QualityLevels = quality.Levels;
        QualityProbe = quality.Probe;
        SharedTrees = new SharedTreeLibrary(Path.Combine(directory, "prefabs"), limits);
    }

    /// <summary>The folder as given.</summary>
    public string Directory { get; }

    public string BuildFile => Path.Combine(Directory, "build.json");

    public IReadOnlyList<string> BuildList => _buildList;

    /// <summary>The levels of quality.json, or the built-in ones where the folder has none.</summary>
    public IReadOnlyList<QualityLevel> QualityLevels { get; }

    /// <summary>
    /// The scene of the build list a player's first start measures the levels in (quality.json's
    /// <c>"probe"</c>: the heaviest, so that the level kept holds in every scene), or null where
    /// none is named and the levels are measured in the first scene opened.
    /// </summary>
    public string? QualityProbe { get; }

    /// <summary>The folder's shared trees, read as scenes use them.</summary>
    internal SharedTreeLibrary SharedTrees { get; }

    /// <summary>The files of the shared trees read so far by this folder's scenes.</summary>
    public IReadOnlyList<string> SharedTreeFilesRead() => SharedTrees.Files();

    /// <summary>The files of every shared tree this folder's scenes have named so far, read or not (one that failed to read included): what a hot reload watches.</summary>
    public IReadOnlyList<string> SharedTreeFilesNamed() => SharedTrees.NamedFiles();

    /// <summary>How many files <see cref="SharedTreeFilesNamed"/> would list now: it changes only when a scene names another shared tree.</summary>
    public int SharedTreeFilesNamedCount => SharedTrees.NamedCount;

    /// <summary>
    /// Forgets the shared trees read so far, so that the next scene read reads their files again: for
    /// a hot reload after an edit (shared trees are otherwise read once per process).
    /// </summary>
    public void ForgetSharedTrees() => SharedTrees.Forget();

    /// <summary>How large its scenes may grow.</summary>
    public SceneLimits Limits => SharedTrees.Limits;

    /// <summary>Reads the folder's build list and quality levels.</summary>
    /// <param name="limits">How large its scenes may grow; the game's (<see cref="SceneLimits.Default"/>) unless a test lowers them.</param>
    /// <exception cref="SceneLoadException">A file is missing or bad; the message names it and the line.</exception>
    public static ContentFolder Open(string directory, SceneLimits? limits = null)
    {
        if (!System.IO.Directory.Exists(directory))
        {
            throw new SceneLoadException($"{directory}: no such content folder");
        }

        var buildFile = Path.Combine(directory, "build.json");
        var buildList = ContentFile.Read(buildFile, BuildListFile.Read);
        var qualityFile = Path.Combine(directory, "quality.json");
        var quality = File.Exists(qualityFile) ? ContentFile.Read(qualityFile, root => QualityFile.Read(root, buildList)) : new QualityList(QualityLevel.Defaults, null);
        return new ContentFolder(directory, buildList, quality, limits ?? SceneLimits.Default);
    }

    /// <summary>The scene file of a name of the build list.</summary>
    public string SceneFile(int buildIndex) => Path.Combine(Directory, "scenes", _buildList[buildIndex] + ".scene.json");

    public int IndexOf(string name) => Array.IndexOf(_buildList, name);

    public IPreparedScene Prepare(string name)
    {
        var index = IndexOf(name);
        if (index < 0)
        {
            throw new SceneLoadException($"No scene named '{name}' in the build list {BuildFile} ({string.Join(", ", _buildList)}){NameHints.DidYouMean(name, _buildList)}");
        }

        return Prepare(index);
    }

    /// <summary>Reads and checks the scene at a build index; safe off the main thread.</summary>
    public IPreparedScene Prepare(int buildIndex)
    {
        if (buildIndex < 0 || buildIndex >= _buildList.Length)
        {
            throw new SceneLoadException($"No scene at build index {buildIndex}: the build list {BuildFile} has {_buildList.Length} (0 to {_buildList.Length - 1})");
        }

        var file = SceneFile(buildIndex);
        return ContentFile.Read(file, root => SceneFileReader.Read(_buildList[buildIndex], buildIndex, file, root, SharedTrees));
    }
}

/// <summary>build.json: <c>{ "scenes": ["Menu", "Garage", ...] }</c>; the position is the build index.</summary>
internal static class BuildListFile
{
    private static readonly string[] Properties = ["scenes"];

    public static string[] Read(JsonNode root)
    {
        var f = new JsonFields(root, "the build list", Properties);
        if (f["scenes"] is not { Kind: JsonKind.Array } list)
        {
            throw new JsonFileException(f["scenes"]?.Position ?? f.Position, "the build list needs \"scenes\": a list of scene names");
        }

        var names = new List<string>();
        foreach (var item in list.Items)
        {
            if (item.Kind != JsonKind.String || !IsSceneName(item.Text!))
            {
                throw new JsonFileException(item.Position, $"a scene name is letters, digits, spaces, '_', '-' and '.', neither starting nor ending with '.' or a space, and at most 100 characters, not {item.Describe()}");
            }

            if (names.Contains(item.Text!))
            {
                throw new JsonFileException(item.Position, $"the scene '{item.Text}' is listed twice");
            }

            names.Add(item.Text!);
        }

        return [.. names];
    }

    /// <summary>A name that is safe as a file name on every platform, so the list cannot point outside scenes/.</summary>
    private static bool IsSceneName(string name) =>
        name.Length is > 0 and <= 100 && name[0] != '.' && name[0] != ' ' && name[^1] != ' ' && name[^1] != '.'
        && name.All(c => char.IsAsciiLetterOrDigit(c) || c is ' ' or '_' or '-' or '.');
}

/// <summary>What quality.json says: the levels, lowest first, and the scene a first start measures them in (null: none named).</summary>
internal sealed record QualityList(IReadOnlyList<QualityLevel> Levels, string? Probe);

/// <summary>quality.json: <c>{ "levels": [ { "name", "antiAliasing", "renderScale", "shadows", "drawDistance", "fog", "sky", "flat", "since" } ], "probe": SCENE }</c> (the last four of a level, and the probe, optional).</summary>
internal static class QualityFile
{
    private static readonly string[] Properties = ["levels", "probe"];
    private static readonly string[] LevelProperties = ["name", "antiAliasing", "renderScale", "shadows", "drawDistance", "fog", "sky", "flat", "since"];

    /// <param name="buildList">The scenes the probe may name.</param>
    public static QualityList Read(JsonNode root, string[] buildList)
    {
        var f = new JsonFields(root, "the quality levels", Properties);
        var probe = f.Text("probe");
        if (probe is not null && Array.IndexOf(buildList, probe) < 0)
        {
            throw new JsonFileException(f["probe"]!.Value.Position, $"\"probe\" names the scene a first start measures the levels in, one of the build list ({string.Join(", ", buildList)}), not \"{probe}\"{NameHints.DidYouMean(probe, buildList)}");
        }

        if (f["levels"] is not { Kind: JsonKind.Array } list || list.Items.Count == 0)
        {
            throw new JsonFileException(f["levels"]?.Position ?? f.Position, "the quality file needs \"levels\": a list of at least one level");
        }

        var levels = new List<QualityLevel>();
        foreach (var item in list.Items)
        {
            var level = new JsonFields(item, $"quality level {levels.Count}", LevelProperties);
            var name = level.RequiredText("name");
            if (name.Length == 0 || levels.Exists(l => l.Name == name))
            {
                throw new JsonFileException(level["name"]!.Value.Position, $"quality level {levels.Count}: a level needs a name of its own, not \"{name}\"");
            }

            foreach (var needed in new[] { "antiAliasing", "renderScale", "shadows", "drawDistance" })
            {
                if (level[needed] is null)
                {
                    throw new JsonFileException(level.Position, $"quality level '{name}' needs \"{needed}\"");
                }
            }

            var antiAliasing = level.Integer("antiAliasing", 1, 1, 16);
            levels.Add(new QualityLevel(name, antiAliasing, level.Number("renderScale", 1, 0.1f, 4), level.Bool("shadows", false), level.Number("drawDistance", 100, 1, 100_000),
                level.Bool("fog", true), level.Bool("sky", true), level.Bool("flat", false), level.Integer("since", 1, 1, 1000)));
        }

        return new QualityList(levels, probe);
    }
}

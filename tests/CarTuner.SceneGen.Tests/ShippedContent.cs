using CarTuner.Engine.Runtime;
using CarTuner.Engine.SceneFiles;
using CarTuner.Logic.Platform;

namespace CarTuner.SceneGen.Tests;

/// <summary>The repository's content folder and the shipped scenes, read once for all the tests.</summary>
public static class ShippedContent
{
    /// <summary>content/ of the repository this test was built from.</summary>
    public static string Directory { get; } = Find();

    private static readonly Lazy<ContentFolder> Folder = new(() => ContentFolder.Open(Directory));

    public static ContentFolder Content => Folder.Value;

    /// <summary>The scenes the generator writes (those of the build list with a template).</summary>
    public static TheoryData<string> Scenes() => [.. GeneratedScenes(Directory)];

    /// <summary>Every scene of the build list: the generator's and any an author wrote.</summary>
    public static TheoryData<string> AllScenes() => [.. SceneGenerator.BuildList(Directory)];

    public static IEnumerable<string> GeneratedScenes(string content) => SceneGenerator.BuildList(content).Where(s => SceneGenerator.HasTemplate(content, s));

    /// <summary>A headless engine over the shipped content with one scene open (creation hooks run).</summary>
    public static GameEngine Open(string scene, ISettings? settings = null) => Open(Content, scene, settings);

    /// <summary>A headless engine over a content folder with one scene open (creation hooks run).</summary>
    public static GameEngine Open(ContentFolder content, string scene, ISettings? settings = null)
    {
        var engine = new GameEngine(new EngineOptions { SceneSource = content, QualityLevels = content.QualityLevels, Settings = settings, FrameSeconds = 1 / 60.0, Seed = 1 });
        engine.OpenScene(content.Prepare(scene));
        return engine;
    }

    private static string Find()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "CarTuner.slnx")))
            {
                return Path.Combine(dir.FullName, "content");
            }
        }

        throw new InvalidOperationException($"no CarTuner.slnx above {AppContext.BaseDirectory}");
    }
}

/// <summary>A copy of the shipped content in a folder of its own, for tests that change it.</summary>
public sealed class ContentCopy : IDisposable
{
    public ContentCopy()
    {
        foreach (var file in System.IO.Directory.GetFiles(ShippedContent.Directory, "*", SearchOption.AllDirectories))
        {
            var copy = Path.Combine(Directory, Path.GetRelativePath(ShippedContent.Directory, file));
            System.IO.Directory.CreateDirectory(Path.GetDirectoryName(copy)!);
            File.Copy(file, copy);
        }
    }

    public string Directory { get; } = Path.Combine(Path.GetTempPath(), "cartuner-content-" + Guid.NewGuid().ToString("N"));

    public string PathOf(string relative) => Path.Combine(Directory, relative);

    /// <summary>Writes a file of the copy (folders made as needed).</summary>
    public void Write(string relative, string text)
    {
        System.IO.Directory.CreateDirectory(Path.GetDirectoryName(PathOf(relative))!);
        File.WriteAllText(PathOf(relative), text);
    }

    /// <summary>Adds scenes to the end of the copy's build list.</summary>
    public void AddToBuildList(params string[] scenes)
    {
        var text = File.ReadAllText(PathOf("build.json"));
        var end = text.LastIndexOf(']');
        File.WriteAllText(PathOf("build.json"), text[..end] + string.Concat(scenes.Select(s => $", \"{s}\"")) + text[end..]);
    }

    public void Dispose() => System.IO.Directory.Delete(Directory, recursive: true);
}

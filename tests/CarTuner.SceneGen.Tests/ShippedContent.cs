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

    public static TheoryData<string> Scenes() => [.. SceneGenerator.BuildList(Directory)];

    /// <summary>A headless engine over the shipped content with one scene open (creation hooks run).</summary>
    public static GameEngine Open(string scene, ISettings? settings = null)
    {
        var engine = new GameEngine(new EngineOptions { SceneSource = Content, QualityLevels = Content.QualityLevels, Settings = settings, FrameSeconds = 1 / 60.0, Seed = 1 });
        engine.OpenScene(Content.Prepare(scene));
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

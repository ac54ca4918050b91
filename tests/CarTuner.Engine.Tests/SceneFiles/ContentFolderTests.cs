/*
 * Checks how a content folder is opened and what it refuses. Opening reads the build list and, if
 * present, quality.json, so errors in those two files come out of Open; a scene's own file is
 * looked for only when Prepare is called with its name. The tests write small folders through
 * ContentFixture, whose arguments become the build list, and compare messages including path and
 * line. The last test leaves the fixture aside and runs the repository's real content through an
 * engine.
 */
using CarTuner.Engine.Quality;
using CarTuner.Engine.Runtime;
using CarTuner.Engine.SceneFiles;
using CarTuner.Engine.Scenes;
using CarTuner.Engine.Session;

namespace CarTuner.Engine.Tests.SceneFiles;

/// <summary>The build list decides what can be loaded; quality.json gives the quality levels.</summary>
public sealed class ContentFolderTests
{
    /// <summary>
    /// The names cover one that is not listed, two that try to reach a file by a path, and one that
    /// differs from a listed name only in case: matching is exact.
    /// </summary>
    [Theory]
    [InlineData("Level2")]
    [InlineData("../Menu")]
    [InlineData("scenes/Menu")]
    [InlineData("menu")]
    public void A_name_not_in_the_build_list_is_refused_naming_the_list(string name)
    {
        using var content = new ContentFixture("Menu", "Level1");
        content.Scene("Menu", """{ "objects": [] }""");
        // A file of that name next to the others does not make it loadable.
        File.WriteAllText(Path.Combine(content.Directory, "Menu.scene.json"), """{ "objects": [] }""");

        var error = Assert.Throws<SceneLoadException>(() => content.Open().Prepare(name));

        // The message gives the refused name, the path of the list and the names it does hold, so
        // a typing mistake can be seen without opening the file.
        Assert.Contains($"No scene named '{name}' in the build list {Path.Combine(content.Directory, "build.json")} (Menu, Level1)", error.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void The_build_index_is_the_position_in_the_list()
    {
        using var content = new ContentFixture("Menu", "Garage");
        // Only Garage gets a file. Menu is listed without one, and opening the folder must still
        // succeed.
        content.Scene("Garage", """{ "objects": [ { "name": "A" } ] }""");

        var folder = content.Open();

        Assert.Equal(["Menu", "Garage"], folder.BuildList);
        // Positions count from zero, so the second name has index 1.
        Assert.Equal(1, folder.Prepare("Garage").BuildIndex);
        // Without a quality.json the folder falls back to the default levels and names no probe
        // scene.
        Assert.Equal(QualityLevel.Defaults, folder.QualityLevels);
        Assert.Null(folder.QualityProbe);
    }

    /// <summary>
    /// The first four names break the rule about a dot or space at either end, and "O/k" breaks the
    /// one about permitted characters. The same full rule is expected for all of them.
    /// </summary>
    [Theory]
    [InlineData("Ok.")]
    [InlineData(".Ok")]
    [InlineData(" Ok")]
    [InlineData("Ok ")]
    [InlineData("O/k")]
    public void A_scene_name_the_build_list_refuses_is_told_with_every_rule_it_breaks_named(string name)
    {
        using var content = new ContentFixture("Menu");
        // With two dollar signs only doubled braces are filled in, so the single braces stay part
        // of the JSON.
        content.Write("build.json", $$"""{ "scenes": ["Menu", "{{name}}"] }""");

        var error = Assert.Throws<SceneLoadException>(content.Open);

        Assert.Contains("neither starting nor ending with '.' or a space", error.Message, StringComparison.Ordinal);
        // The name is quoted, so that a leading or trailing space can be seen.
        Assert.Contains($"not the text \"{name}\"", error.Message, StringComparison.Ordinal);
    }

    /// <summary>
    /// The whole message is compared: there is no line number, as there is no file to point into.
    /// </summary>
    [Fact]
    public void A_listed_scene_without_its_file_is_named()
    {
        using var content = new ContentFixture("Menu");

        var error = Assert.Throws<SceneLoadException>(() => content.Open().Prepare("Menu"));

        Assert.Equal($"{content.ScenePath("Menu")}: the file is missing", error.Message);
    }


    /// <summary>
    /// The three levels differ in what they leave out. Basic gives every optional property, while
    /// Low and High rely on the defaults, and the comment and trailing commas must be accepted here
    /// as in scene files.
    /// </summary>
    [Fact]
    public void Quality_levels_come_from_quality_json()
    {
        using var content = new ContentFixture("Menu");
        content.Write("quality.json", """
            // lowest first
            { "probe": "Menu",
              "levels": [
              { "name": "Basic", "antiAliasing": 1, "renderScale": 0.5, "shadows": false, "drawDistance": 90, "fog": false, "sky": false, "flat": true, "since": 2 },
              { "name": "Low", "antiAliasing": 1, "renderScale": 0.5, "shadows": false, "drawDistance": 100 },
              { "name": "High", "antiAliasing": 4, "renderScale": 1, "shadows": true, "drawDistance": 800, },
            ] }
            """);

        var folder = content.Open();
        using var engine = new GameEngine(new EngineOptions { QualityLevels = folder.QualityLevels });

        // Fog, the sky's band and light are on unless a level says otherwise; a level is there from the list's first version unless it says since when.
        Assert.Equal(
            [new QualityLevel("Basic", 1, 0.5f, false, 90, Fog: false, Sky: false, Flat: true, Since: 2), new QualityLevel("Low", 1, 0.5f, false, 100), new QualityLevel("High", 4, 1, true, 800)],
            folder.QualityLevels);
        // Levels are counted from zero with the lowest first, so 2 is High, the last of the three.
        Assert.Equal(2, engine.Quality.Level);
        // The version is 2, the "since" of Basic; the other two levels do not give one.
        Assert.Equal(2, StoredQuality.Version(folder.QualityLevels));
        Assert.Equal("Menu", folder.QualityProbe);
    }

    [Theory]
    [InlineData("build.json", """{ "scenes": ["Menu", "../Secret"] }""", 1, "a scene name is letters")]
    [InlineData("build.json", """{ "scenes": ["Menu", "Menu"] }""", 1, "the scene 'Menu' is listed twice")]
    [InlineData("build.json", """{ "scenes": "Menu" }""", 1, "needs \"scenes\"")]
    [InlineData("build.json", "{\n  \"scene\": []\n}", 2, "unknown property \"scene\"")]
    [InlineData("build.json", "{ \"scenes\": [\n  \"Menu\"\n  \"Garage\" ] }", 3, "JSON syntax")]
    [InlineData("quality.json", """{ "levels": [] }""", 1, "at least one level")]
    [InlineData("quality.json", "{ \"levels\": [\n { \"name\": \"Low\", \"antiAliasing\": 1, \"shadows\": false, \"drawDistance\": 1 } ] }", 2, "quality level 'Low' needs \"renderScale\"")]
    [InlineData("quality.json", "{ \"levels\": [\n { \"name\": \"Low\", \"antiAliasing\": 1, \"renderScale\": \"big\", \"shadows\": false, \"drawDistance\": 1 } ] }", 2, "a number from 0.1 to 4 is needed, not the text \"big\"")]
    [InlineData("quality.json", "{ \"levels\": [\n { \"name\": \"Low\", \"antiAliasing\": 1, \"renderScale\": 1, \"shadow\": false, \"drawDistance\": 1 } ] }", 2, "did you mean 'shadows'?")]
    [InlineData("quality.json", "{ \"levels\": [\n { \"name\": \"Low\", \"antiAliasing\": 1, \"renderScale\": 1, \"shadows\": false, \"drawDistance\": 1, \"since\": 0 } ] }", 2, "from 1 to 1000")]
    [InlineData("quality.json", "{ \"levels\": [ { \"name\": \"Low\", \"antiAliasing\": 1, \"renderScale\": 1, \"shadows\": false, \"drawDistance\": 1 } ],\n  \"probe\": \"Manu\" }", 2, "\"probe\" names the scene a first start measures the levels in, one of the build list (Menu), not \"Manu\"; did you mean 'Menu'?")]
    [InlineData("quality.json", "{ \"levels\": [ { \"name\": \"Low\", \"antiAliasing\": 1, \"renderScale\": 1, \"shadows\": false, \"drawDistance\": 1 } ],\n  \"probe\": 1 }", 2, "a text")]
    public void A_bad_build_list_or_quality_file_is_refused_with_its_line(string name, string json, int line, string expected)
    {
        // The fixture already has a valid build list with Menu. The build.json cases overwrite it;
        // the quality.json cases need it to stay, since the probe is checked against its names.
        using var content = new ContentFixture("Menu");
        var file = content.Write(name, json);

        // No scene is prepared: both files must be refused as soon as the folder is opened.
        var error = Assert.Throws<SceneLoadException>(content.Open);

        Assert.StartsWith($"{file}:{line}:", error.Message, StringComparison.Ordinal);
        Assert.Contains(expected, error.Message, StringComparison.Ordinal);
    }

    /// <summary>
    /// Catches mistakes in the shipped scenes themselves, such as a binding that no longer matches
    /// its component. The content is searched for from the test's output directory, so the result
    /// does not depend on where the run was started.
    /// </summary>
    [Fact]
    public void The_repository_content_loads_every_scene_of_its_build_list()
    {
        var folder = ContentFolder.Open(ContentLocator.Find(null, workingDirectory: AppContext.BaseDirectory, executableDirectory: AppContext.BaseDirectory));
        using var engine = new GameEngine(new EngineOptions { SceneSource = folder, QualityLevels = folder.QualityLevels });

        // One engine opens the scenes one after another and runs a frame of each, so errors of the
        // first frame are caught along with those of loading.
        foreach (var name in folder.BuildList)
        {
            engine.OpenScene(folder.Prepare(name));
            engine.RunFrame();
        }

        // Makes sure the right folder was found: with an empty list the loop would do nothing and
        // the test would pass without checking anything.
        Assert.Contains("Level1", folder.BuildList);
        // The engine gathers faults instead of throwing them, so this one check covers all the
        // scenes opened above.
        Assert.Empty(engine.Faults.Entries);
    }
}

/*
 * Runs GeneratorRun over a private copy of the shipped content and checks what it reports, writes,
 * deletes and refuses. A test first changes the copy through Edit, ContentCopy or File, then calls
 * Run, then compares the thrown message or the returned result with the files on disk. With check:
 * true a run only reports, with check: false it writes, and several tests use both in turn. The
 * own scene and shared tree stand for an author's work, which has to come through byte for byte.
 * The content checks of ShippedSceneTests are applied to the copy as well.
 */
using CarTuner.SceneGen.Json;

namespace CarTuner.SceneGen.Tests;

/// <summary>
/// The generator over a copy of the shipped content: it reads its inputs with the game's reader
/// (so a bad input gets file:line:column), writes only what changed, and refuses what the game
/// would refuse.
/// </summary>
public sealed class GeneratorRunTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so every case starts from a
    /// fresh copy and one case's edits can't reach another.
    /// </summary>
    private readonly ContentCopy _copy = new();

    private string Content => _copy.Directory;

    public void Dispose() => _copy.Dispose();

    /// <param name="Replace">Text of the file and what it becomes.</param>
    /// <param name="Column">Where on the edited line the message must point, after that text; null: the line's first non-blank.</param>
    public sealed record BadInput(string Name, string File, string Replace, string With, string? Column, string Expected)
    {
        public override string ToString() => Name;
    }

    /// <summary>
    /// Each With text has to stay on one line and first occur where the edit put it, because the
    /// test finds the expected line by searching for it. In the doubled "wheel" case the column
    /// text ends in "0.3,", comma included, so it skips the "0.34," before it and points at the
    /// second property.
    /// </summary>
    public static TheoryData<BadInput> BadInputs() =>
    [
        new("JSON syntax in a template: the game's message", "templates/Level1.template.json", "\"offset\": 7.6,", "\"offset\": 7.6 \"x\": 1,", "\"x\"", "JSON syntax"),
        new("a bad parameter of an insert: the insert's line", "templates/Level1.template.json", "\"every\": 10,", "\"every\": 0,", null, "\"$insert\": \"along\": \"every\" must be above 0"),
        new("a property given twice in the catalogue", "catalog/vehicles.json", "\"wheel\": 0.34,", "\"wheel\": 0.34, \"wheel\": 0.3,", "\"wheel\": 0.3,", "the property \"wheel\" is given twice"),
        new("a wrong value in the catalogue", "catalog/vehicles.json", "\"wheel\": 0.34,", "\"wheel\": \"big\",", "", "could not be converted"),
        new("a bad build list", "build.json", "\"Menu\",", "\"../Menu\",", "\"../Menu\"", "a scene name is letters"),
    ];

    [Theory]
    [MemberData(nameof(BadInputs))]
    public void A_bad_input_is_named_with_its_file_line_and_column(BadInput c)
    {
        Edit(c.File, c.Replace, c.With);
        var lines = File.ReadAllLines(Path.Combine(Content, c.File));
        // Edit replaces every occurrence, so several lines may hold the new text; the first is the
        // one the message must name.
        var line = Array.FindIndex(lines, l => l.Contains(c.With, StringComparison.Ordinal));
        // Lines and columns count from 1, hence the + 1. With null, a line indented by six blanks
        // gives column 7. An empty string checks the line number alone, and any other text gives
        // the column where it first occurs in the line.
        var at = c.Column switch
        {
            null => $":{line + 1}:{lines[line].Length - lines[line].TrimStart().Length + 1}:",
            "" => $":{line + 1}:",
            _ => $":{line + 1}:{lines[line].IndexOf(c.Column, StringComparison.Ordinal) + 1}:",
        };

        var error = Assert.Throws<GeneratorException>(() => GeneratorRun.Run(Content, check: false));

        // The message has to begin with the full path and the position, so a position somewhere
        // later in the text is not enough.
        Assert.StartsWith(Path.Combine(Content, c.File) + at, error.Message, StringComparison.Ordinal);
        Assert.Contains(c.Expected, error.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void What_the_game_would_refuse_is_refused_with_the_written_file_and_line()
    {
        // The mistake goes into the template, yet the message must name the scene file made from
        // it, since that is the file the game reads.
        Edit("templates/Finish.template.json", "\"type\": \"Rotator\"", "\"type\": \"Rotater\"");

        var error = Assert.Throws<GeneratorException>(() => GeneratorRun.Run(Content, check: false));

        Assert.Contains($"the game refuses what was written: {Path.Combine(Content, "scenes", "Finish.scene.json")}:", error.Message, StringComparison.Ordinal);
        Assert.Contains("unknown component type 'Rotater'; close names: Rotator", error.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void It_writes_only_what_differs_deletes_what_it_wrote_before_and_check_names_both()
    {
        var level = Path.Combine(Content, "scenes", "Level2.scene.json");
        var gone = "prefabs/vehicles/Gone.prefab.json";
        // A trailing blank leaves the JSON valid but makes the text differ, which is enough for
        // the file to count as stale.
        File.AppendAllText(level, " ");
        // A file that an earlier run wrote (the record lists it) and that the generator writes no more.
        _copy.Write(gone, "{ \"name\": \"Gone\" }");
        // The record is what marks the file as the generator's. Without this entry it would be an
        // author's file, to be kept and not deleted.
        Edit(GeneratorRun.RecordFile, "\"files\": [", $"\"files\": [ \"{gone}\",");

        var check = GeneratorRun.Run(Content, check: true);
        // The comparison is by order too: first the changed file, then the left-over one, then the
        // record, which is wrong because of the entry added above.
        Assert.Equal([
            $"{level} is not what the generator writes",
            $"{_copy.PathOf(gone)} is left over: the generator wrote it and writes it no more",
            $"{_copy.PathOf(GeneratorRun.RecordFile)} does not list exactly the files the generator writes",
        ], check.Stale);
        Assert.StartsWith("3 of the ", check.ToString(), StringComparison.Ordinal);
        // The check has named the file for deletion but must not have touched it.
        Assert.True(File.Exists(_copy.PathOf(gone)));

        var run = GeneratorRun.Run(Content, check: false);
        // Only the scene is listed, although the record was out of date as well: Written holds
        // scene and prefab files.
        Assert.Equal(["scenes/Level2.scene.json"], run.Written);
        Assert.Equal([gone], run.Deleted);
        // The "kept" part is optional because the checkout that was copied may or may not hold
        // files of an author's own.
        Assert.Matches(@"^wrote 1 of the \d+ scene and prefab files, \d+ KiB, in .*; deleted 1 it wrote before and writes no more(; kept \d+ of yours)?$", run.ToString());
        Assert.False(File.Exists(_copy.PathOf(gone)));
        // An empty second check shows that the run also put the record right, which Written and
        // Deleted don't tell.
        Assert.Empty(GeneratorRun.Run(Content, check: true).Stale);
    }

    /// <summary>
    /// The comment and the trailing commas would be lost if the file were parsed and written again,
    /// so the comparison at the end of the test would notice. The scene has one camera and no
    /// buttons, which decides the arguments of the content checks below.
    /// </summary>
    private const string OwnScene = """
        // My own level, written by hand.
        {
          "$schema": "../schema/scene.schema.json",
          "objects": [
            { "name": "Sign", "prefab": "mine/sign", "position": [0, 0, 5] },
            { "name": "Camera", "position": [0, 2, -6], "camera": { "fov": 55 } },
          ],
        }
        """;

    private const string OwnTree = """
        { "$schema": "../../schema/shared-tree.schema.json", "name": "Sign",
          "children": [ { "name": "Board", "position": [0, 1.5, 0], "shape": { "kind": "box", "size": [2, 1, 0.1], "color": "#2e7d4f" } } ] }
        """;

    /// <summary>An author's own scene (in the build list) and shared tree, beside the shipped ones.</summary>
    private void WriteOwnFiles()
    {
        _copy.Write("scenes/Mine.scene.json", OwnScene);
        _copy.Write("prefabs/mine/sign.prefab.json", OwnTree);
        _copy.AddToBuildList("Mine");
    }

    [Fact]
    public void A_hand_written_scene_in_the_build_list_and_a_hand_written_shared_tree_survive_a_run_and_pass_the_content_checks()
    {
        WriteOwnFiles();

        var run = GeneratorRun.Run(Content, check: false);
        // This holds only while the shipped files themselves are current; a stale one would be
        // written here and fail the test.
        Assert.Empty(run.Written);
        Assert.Empty(run.Deleted);
        // Beside any the checkout's own content holds already.
        Assert.Contains("prefabs/mine/sign.prefab.json", run.Kept);
        Assert.Contains("scenes/Mine.scene.json", run.Kept);
        Assert.EndsWith($"are up to date; kept {run.Kept.Count} of yours", run.ToString(), StringComparison.Ordinal);
        var check = GeneratorRun.Run(Content, check: true);
        Assert.Empty(check.Stale);

        // The content tests, over the copy: the generator's files current, every scene of the build list plays.
        ShippedSceneTests.GeneratedFilesAreCurrent(Content);
        // Opened afresh over the copy, because ShippedContent.Content reads the repository's
        // folder, where "Mine" was not added.
        var folder = Engine.SceneFiles.ContentFolder.Open(Content);
        // AddToBuildList puts new names at the end, so the last entry proves that the added scene
        // is among those played below.
        Assert.Equal("Mine", folder.BuildList[^1]);
        foreach (var scene in folder.BuildList)
        {
            ShippedSceneTests.RunsWithoutAFault(folder, scene, oneCamera: true);
            // The hand-written scene has no buttons, so only there may the list of buttons be
            // empty.
            ShippedSceneTests.ButtonsAreBound(folder, scene, mustHaveButtons: scene != "Mine");
        }

        Assert.Equal(OwnScene, File.ReadAllText(_copy.PathOf("scenes/Mine.scene.json")));
        Assert.Equal(OwnTree, File.ReadAllText(_copy.PathOf("prefabs/mine/sign.prefab.json")));
    }

    [Fact]
    public void A_file_of_an_authors_where_the_generator_would_write_is_refused_and_nothing_is_written()
    {
        // A template the author added beside a scene of the same name written by hand; and a shipped file gone stale.
        WriteOwnFiles();
        // With a template of that name the generator has a reason to write scenes/Mine.scene.json,
        // which exists but is not in its record.
        File.Copy(_copy.PathOf("templates/GameOver.template.json"), _copy.PathOf("templates/Mine.template.json"));
        var level = _copy.PathOf("scenes/Level2.scene.json");
        File.AppendAllText(level, " ");
        // Taken after the blank was added. If the run wrote anything before refusing, this stale
        // level would be brought up to date and the last comparison would fail.
        var stale = File.ReadAllText(level);

        var error = Assert.Throws<GeneratorException>(() => GeneratorRun.Run(Content, check: false));

        Assert.Contains("were not written by it", error.Message, StringComparison.Ordinal);
        Assert.EndsWith(_copy.PathOf("scenes/Mine.scene.json"), error.Message, StringComparison.Ordinal);
        Assert.Equal(OwnScene, File.ReadAllText(_copy.PathOf("scenes/Mine.scene.json")));
        Assert.Equal(stale, File.ReadAllText(level));
    }

    /// <summary>
    /// The columns are the situation, shown when the case fails, the key the test switches on, and
    /// a part of the expected message.
    /// </summary>
    public static TheoryData<string, string, string> BadBuildListsAndRecords() => new()
    {
        { "a scene with neither template nor file", "build", "has neither a template" },
        { "a scene the generator wrote whose template is gone", "template gone", "was written by the generator from" },
        { "a record naming a file outside the scenes and shared trees", "record", "which is no scene or shared tree file" },
    };

    [Theory]
    [MemberData(nameof(BadBuildListsAndRecords))]
    public void A_build_list_or_record_that_would_lose_a_file_is_refused_with_what_to_do(string situation, string change, string expected)
    {
        switch (change)
        {
            case "build":
                _copy.AddToBuildList("Nowhere");
                break;
            case "template gone":
                // GameOver stays in the build list and in the record, so treating its scene as
                // left over would delete a scene the game still needs.
                File.Delete(_copy.PathOf("templates/GameOver.template.json"));
                break;
            default:
                // The added entry climbs out with "../", so it lies in neither the scenes nor the
                // shared trees.
                Edit(GeneratorRun.RecordFile, "\"files\": [", "\"files\": [ \"../build.json\",");
                break;
        }

        var before = File.ReadAllText(_copy.PathOf("scenes/GameOver.scene.json"));
        var error = Assert.Throws<GeneratorException>(() => GeneratorRun.Run(Content, check: false));

        // Assert.True is used for its own message, which names the situation beside the text that
        // came instead.
        Assert.True(error.Message.Contains(expected, StringComparison.Ordinal), $"{situation}: {error.Message}");
        Assert.Equal(before, File.ReadAllText(_copy.PathOf("scenes/GameOver.scene.json")));
        Assert.True(File.Exists(_copy.PathOf("build.json")));
    }

    /// <summary>
    /// Replaces every occurrence of the text in a file of the copy. The text must be there:
    /// otherwise the file would stay as it was and the test would go on without the change it is
    /// about.
    /// </summary>
    private void Edit(string file, string text, string replacement)
    {
        var path = Path.Combine(Content, file);
        var before = File.ReadAllText(path);
        Assert.Contains(text, before, StringComparison.Ordinal);
        File.WriteAllText(path, before.Replace(text, replacement, StringComparison.Ordinal));
    }
}

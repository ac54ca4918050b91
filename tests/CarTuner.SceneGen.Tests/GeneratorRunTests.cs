/*
 * Runs the scene generator on a temporary copy of the shipped content, so that tests can damage
 * inputs and outputs without touching the real files. The constructor makes the copy and Dispose
 * deletes it, once per test case. Edit changes an input by replacing text, then GeneratorRun.Run
 * either throws a GeneratorException, whose message the tests inspect, or returns a result that
 * tells what was written or found stale.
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
    /// The random part gives each test case its own folder, so cases running at the same time
    /// cannot disturb each other.
    /// </summary>
    private readonly string _content = Path.Combine(Path.GetTempPath(), "cartuner-scenegen-" + Guid.NewGuid().ToString("N"));

    public GeneratorRunTests()
    {
        foreach (var file in Directory.GetFiles(ShippedContent.Directory, "*", SearchOption.AllDirectories))
        {
            var copy = Path.Combine(_content, Path.GetRelativePath(ShippedContent.Directory, file));
            // File.Copy does not create folders, so the target's folder must exist first; creating
            // one that is already there does nothing.
            Directory.CreateDirectory(Path.GetDirectoryName(copy)!);
            File.Copy(file, copy);
        }
    }

    public void Dispose() => Directory.Delete(_content, recursive: true);

    /// <param name="Replace">Text of the file and what it becomes.</param>
    /// <param name="Column">Where on the edited line the message must point, after that text; null: the line's first non-blank.</param>
    public sealed record BadInput(string Name, string File, string Replace, string With, string? Column, string Expected)
    {
        /// <summary>
        /// Supplies the short name by which a test run lists the case, in place of the record's
        /// full contents.
        /// </summary>
        public override string ToString() => Name;
    }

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
        var lines = File.ReadAllLines(Path.Combine(_content, c.File));
        // Finds the first line holding the replacement, so that text must fit on one line. The
        // index counts from 0 and the message from 1, hence the additions below.
        var line = Array.FindIndex(lines, l => l.Contains(c.With, StringComparison.Ordinal));
        // With six leading blanks, null expects column 7, and an empty string checks the line
        // alone. For the property given twice, the comma in the search text skips 0.34 and finds
        // the second "wheel".
        var at = c.Column switch
        {
            null => $":{line + 1}:{lines[line].Length - lines[line].TrimStart().Length + 1}:",
            "" => $":{line + 1}:",
            _ => $":{line + 1}:{lines[line].IndexOf(c.Column, StringComparison.Ordinal) + 1}:",
        };

        var error = Assert.Throws<GeneratorException>(() => GeneratorRun.Run(_content, check: false));

        Assert.StartsWith(Path.Combine(_content, c.File) + at, error.Message, StringComparison.Ordinal);
        Assert.Contains(c.Expected, error.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void What_the_game_would_refuse_is_refused_with_the_written_file_and_line()
    {
        // The misspelt type is still valid JSON, so the generator writes the scene; the error
        // therefore names the written file and not the template.
        Edit("templates/Finish.template.json", "\"type\": \"Rotator\"", "\"type\": \"Rotater\"");

        var error = Assert.Throws<GeneratorException>(() => GeneratorRun.Run(_content, check: false));

        Assert.Contains($"the game refuses what was written: {Path.Combine(_content, "scenes", "Finish.scene.json")}:", error.Message, StringComparison.Ordinal);
        Assert.Contains("unknown component type 'Rotater'; close names: Rotator", error.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void It_writes_only_what_differs_removes_what_is_left_over_and_check_names_both()
    {
        var level = Path.Combine(_content, "scenes", "Level2.scene.json");
        var leftOver = Path.Combine(_content, "prefabs", "vehicles", "Gone.prefab.json");
        // A trailing blank leaves the JSON's meaning unchanged yet makes the file stale, so the
        // comparison is of the text itself.
        File.AppendAllText(level, " ");
        File.WriteAllText(leftOver, "{ \"name\": \"Gone\" }");

        // A check only reports: both files are still as they were when the next run deals with
        // them.
        var check = GeneratorRun.Run(_content, check: true);
        Assert.Equal([$"{level} is not what the generator writes", $"{leftOver} is left over: the generator writes no such file"], check.Stale);
        Assert.StartsWith("2 of the ", check.ToString(), StringComparison.Ordinal);

        var run = GeneratorRun.Run(_content, check: false);
        // Only the rewritten level counts as written; removing the left-over file is not included
        // in the number.
        Assert.Equal(1, run.Written);
        Assert.Matches(@"^wrote 1 of the \d+ scene and prefab files, \d+ KiB, in ", run.ToString());
        Assert.False(File.Exists(leftOver));
        Assert.Empty(GeneratorRun.Run(_content, check: true).Stale);
    }

    private void Edit(string file, string text, string replacement)
    {
        var path = Path.Combine(_content, file);
        var before = File.ReadAllText(path);
        // Without this, a text no longer found in the shipped file would leave it unchanged, and
        // the test would fail later for a misleading reason.
        Assert.Contains(text, before, StringComparison.Ordinal);
        File.WriteAllText(path, before.Replace(text, replacement, StringComparison.Ordinal));
    }
}

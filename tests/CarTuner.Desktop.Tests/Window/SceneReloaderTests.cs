/*
 * Drives a SceneReloader against a real GameEngine and a temporary content folder, and checks when
 * a scene is read again, when it is kept, and which message is left. The constructor writes two
 * scenes and opens "Yard" before a test makes its reloader. A test then edits files, calls Poll
 * directly or through a helper, and looks at the engine's objects, Reloads and Problem. File times
 * come from one shared counter, so detection never depends on how fast the test runs. Where a test
 * passes its own prepare function, it replaces the read itself, to delay it or make it fail.
 */
using CarTuner.Desktop.Window;
using CarTuner.Engine.Runtime;
using CarTuner.Engine.SceneFiles;
using CarTuner.Engine.Scenes;
using CarTuner.Logic.Scripts;

namespace CarTuner.Desktop.Tests.Window;

/// <summary>Hot reload on the real headless engine: changed, half-written, bad, huge and missing files.</summary>
public sealed class SceneReloaderTests : IDisposable
{
    /// <summary>
    /// A fixed base for file times. Each write gets this plus a whole number of seconds, so two
    /// quick edits of the same length still differ in time, however coarse the file system's clock
    /// is.
    /// </summary>
    private static readonly DateTime Start = new(2026, 12, 24, 10, 0, 0, DateTimeKind.Utc);
    private readonly string _folder = Directory.CreateTempSubdirectory("cartuner-reload-").FullName;
    private readonly GameEngine _engine;
    private readonly ContentFolder _content;
    /// <summary>
    /// Counts the timed writes to scenes and shared trees alike. It only goes up, so no two of them
    /// carry the same time.
    /// </summary>
    private int _edits;

    /// <summary>
    /// The order matters: the folder needs its build.json and scene files before ContentFolder
    /// opens it, and the engine takes that folder as its scene source. "Yard" comes first in
    /// build.json, so it has index 0. After one frame the running scene holds just "Box" with speed
    /// 10, the starting point for the tests.
    /// </summary>
    public SceneReloaderTests()
    {
        Directory.CreateDirectory(Path.Combine(_folder, "scenes"));
        File.WriteAllText(Path.Combine(_folder, "build.json"), """{ "scenes": ["Yard", "Other"] }""");
        Edit("Yard", Scene("Box", 10));
        Edit("Other", Scene("Tree", 1));
        _content = ContentFolder.Open(_folder);
        _engine = new GameEngine(new EngineOptions { SceneSource = _content });
        _engine.OpenScene(_content.Prepare("Yard"));
        _engine.RunFrame();
    }

    /// <summary>
    /// The engine goes first, while the folder behind its scene source still exists.
    /// </summary>
    public void Dispose()
    {
        _engine.Dispose();
        Directory.Delete(_folder, recursive: true);
    }

    /// <summary>
    /// One object with a Rotator. The name shows which file version is running, and the speed shows
    /// whether its values were loaded. Callers pass whole numbers, which print without a decimal
    /// separator and so stay valid JSON in any culture.
    /// </summary>
    private static string Scene(string name, float speed) =>
        $$"""{ "objects": [ { "name": "{{name}}", "components": [ { "type": "Rotator", "fields": { "speed": {{speed}} } } ] } ] }""";

    /// <summary>Writes a scene file with a time of its own, as an editor's save would.</summary>
    private void Edit(string scene, string text)
    {
        var path = Path.Combine(_folder, "scenes", scene + ".scene.json");
        File.WriteAllText(path, text);
        // Set after the write, because writing stamps the file with the current time and would
        // undo it.
        File.SetLastWriteTimeUtc(path, Start.AddSeconds(++_edits));
    }

    /// <summary>
    /// Paths rather than names, so a child shows its parent: "Stack/Lid".
    /// </summary>
    private string[] Objects() => [.. _engine.OpenScenes.SelectMany(s => s.AllObjects()).Select(o => o.Path)];

    /// <summary>Looks until nothing is pending (a read finishing on the worker).</summary>
    private static void Settle(SceneReloader reloader, int looks = 2)
    {
        // Two looks are the least that can load a change: the first sees the new size or time, and
        // the second finds it unchanged and has the file read. Waiting in each poll makes the
        // result ready for the next assertion.
        for (var i = 0; i < looks; i++)
        {
            reloader.Poll(look: true, force: false, wait: true);
        }
    }

    /// <summary>Polls as a player's window does (the looks on the reloader's thread, nothing waited for) until the condition holds; false after many polls without it.</summary>
    private static bool PollUntil(SceneReloader reloader, Func<bool> condition)
    {
        // The bound turns a change that is never noticed into a failed assertion instead of a
        // hang.
        for (var i = 0; i < 100_000; i++)
        {
            reloader.Poll(look: true, force: false);
            if (condition())
            {
                return true;
            }

            // Gives the reloader's own thread a chance to run between polls.
            Thread.Yield();
        }

        return false;
    }

    [Fact]
    public void The_players_looks_off_the_main_thread_make_nothing_and_see_a_change()
    {
        // The first 2,000 polls are a warm-up, so one-time allocations stay out of the
        // measurement. The counter covers the calling thread only, which is the one that must not
        // create garbage on every frame.
        var reloader = new SceneReloader(_engine, _content);
        // Many looks with nothing changed: each is asked, taken back and compared with the last.
        for (var i = 0; i < 2_000; i++)
        {
            reloader.Poll(look: true, force: false);
        }

        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 2_000; i++)
        {
            reloader.Poll(look: true, force: false);
        }

        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Equal(0, reloader.Reloads);

        Edit("Yard", Scene("Barrel", 45));
        Assert.True(PollUntil(reloader, () => reloader.Reloads == 1), "the change was never read");
        Assert.Equal(["Barrel"], Objects());
    }

    [Fact]
    public void A_changed_file_is_read_again_once_it_has_stopped_changing_and_the_scene_reopens()
    {
        var reloader = new SceneReloader(_engine, _content);
        Settle(reloader);
        Assert.Equal(0, reloader.Reloads);

        // Half-written: each look sees another size or time, so nothing is read yet.
        Edit("Yard", """{ "objects": [ { "name": "Ba""");
        reloader.Poll(look: true, force: false, wait: true);
        Edit("Yard", """{ "objects": [ { "name": "Barrel", "compo""");
        reloader.Poll(look: true, force: false, wait: true);
        Assert.Equal(0, reloader.Reloads);
        Assert.Null(reloader.Problem);

        Edit("Yard", Scene("Barrel", 45));
        reloader.Poll(look: true, force: false, wait: true);
        // One look has seen the finished file, but its size and time differ from the half-written
        // version, so the old scene must still run. The next poll sees no further change and loads
        // it.
        Assert.Equal(["Box"], Objects());
        reloader.Poll(look: true, force: false, wait: true);

        Assert.Equal(1, reloader.Reloads);
        Assert.Equal(["Barrel"], Objects());
        Assert.Equal(45, _engine.OpenScenes[0].Find("Barrel")!.FindComponent<Rotator>()!.speed);
        Assert.Contains(_engine.Log.Lines(), l => l.Text == "scene 'Yard' reloaded");
    }

    /// <summary>
    /// Each row is a label for the failure text, the new file content, and a fragment of the
    /// expected message. Empty content means the file is deleted. The oversized row is a valid
    /// scene plus 4,096 spaces, so only the 2,048-byte limit can reject it.
    /// </summary>
    public static TheoryData<string, string, string> BadFiles => new()
    {
        { "bad JSON", """{ "objects": [ { "name": "Box" ] }""", "Yard.scene.json:1:" },
        { "an unknown field", Scene("Box", 1).Replace("speed", "sped", StringComparison.Ordinal), "did you mean 'speed'" },
        { "larger than the limit", Scene("Box", 1) + new string(' ', 4096), "larger than 2048 bytes" },
        { "gone", "", "the file is missing" },
    };

    [Theory]
    [MemberData(nameof(BadFiles))]
    public void A_bad_file_keeps_the_running_scene_and_says_why_until_it_is_fixed(string situation, string text, string message)
    {
        var reloader = new SceneReloader(_engine, _content, maxFileBytes: 2048);
        Settle(reloader);
        // A value found only in memory: the file says 10, so a reopened scene would lose the 99.
        _engine.OpenScenes[0].Find("Box")!.FindComponent<Rotator>()!.speed = 99;
        if (text.Length == 0)
        {
            File.Delete(Path.Combine(_folder, "scenes", "Yard.scene.json"));
        }
        else
        {
            Edit("Yard", text);
        }

        Settle(reloader, looks: 3);
        // Assert.True rather than NotNull, so that a failure names the situation.
        Assert.True(reloader.Problem is not null, situation);
        Assert.Contains(message, reloader.Problem, StringComparison.Ordinal);
        Assert.Equal(0, reloader.Reloads);

        // The running scene is the same scene, untouched, and the frames go on.
        Assert.Equal(99, _engine.OpenScenes[0].Find("Box")!.FindComponent<Rotator>()!.speed);
        _engine.RunFrame();

        // Nothing new: the message stays, and the file is not read again and again.
        Settle(reloader, looks: 3);
        Assert.NotNull(reloader.Problem);

        Edit("Yard", Scene("Crate", 5));
        Settle(reloader, looks: 3);
        Assert.Null(reloader.Problem);
        Assert.Equal(["Crate"], Objects());
    }

    [Fact]
    public void F5_reads_the_scene_again_even_unchanged_and_starts_it_afresh()
    {
        var reloader = new SceneReloader(_engine, _content);
        _engine.OpenScenes[0].Find("Box")!.FindComponent<Rotator>()!.speed = 99;

        // No look and no earlier Settle: force alone must start the read. The speed returning from
        // 99 to 10 proves that the scene was really reopened.
        reloader.Poll(look: false, force: true, wait: true);

        Assert.Equal(1, reloader.Reloads);
        Assert.Equal(10, _engine.OpenScenes[0].Find("Box")!.FindComponent<Rotator>()!.speed);
    }

    [Fact]
    public void A_scene_the_game_has_moved_on_to_is_watched_instead_and_an_old_read_is_dropped()
    {
        // The read waits for the test: a small file is read within the poll that starts it otherwise.
        using var readMayGoOn = new ManualResetEventSlim();
        var reloader = new SceneReloader(_engine, _content, prepare: index =>
        {
            readMayGoOn.Wait();
            return _content.Prepare(index);
        });
        // Nothing has changed yet, so no read starts and the closed gate is not reached. A read
        // here would block this waiting poll for good.
        Settle(reloader);
        // Must not wait: the read it starts is held at the gate, which this same thread opens
        // further down.
        reloader.Poll(look: false, force: true);

        // The game loads another scene before the read is opened.
        _engine.OpenScene(_content.Prepare("Other"));
        // Opened only after "Other" is running, so the finished read belongs to a scene that is no
        // longer open.
        readMayGoOn.Set();
        Settle(reloader);
        Assert.Equal(["Tree"], Objects());
        Assert.Equal(0, reloader.Reloads);

        // The old scene's file no longer matters; the new one's does.
        Edit("Yard", Scene("Ignored", 1));
        Settle(reloader, looks: 3);
        Assert.Equal(["Tree"], Objects());
        Edit("Other", Scene("Bush", 2));
        Settle(reloader, looks: 3);
        Assert.Equal(["Bush"], Objects());
    }

    [Fact]
    public void An_edited_sharedTree_the_scene_uses_is_read_again_and_the_scene_reopens_with_it()
    {
        Directory.CreateDirectory(Path.Combine(_folder, "prefabs"));
        var sharedTree = Path.Combine(_folder, "prefabs", "Crate.prefab.json");
        void EditSharedTree(string child)
        {
            File.WriteAllText(sharedTree, $$"""{ "name": "Crate", "children": [ { "name": "{{child}}" } ] }""");
            File.SetLastWriteTimeUtc(sharedTree, Start.AddSeconds(++_edits));
        }

        EditSharedTree("Lid");
        Edit("Yard", """{ "objects": [ { "name": "Stack", "prefab": "Crate" } ] }""");
        // Opened again so that the running scene is the one built from the shared tree, before the
        // reloader starts watching.
        _engine.OpenScene(_content.Prepare("Yard"));
        var reloader = new SceneReloader(_engine, _content);
        Settle(reloader, looks: 3);
        Assert.Equal(["Stack", "Stack/Lid"], Objects());

        // Another shared tree read later (by another scene) is watched without a reload of its own.
        File.WriteAllText(Path.Combine(_folder, "prefabs", "Tree.prefab.json"), """{ "name": "Tree" }""");
        Edit("Other", """{ "objects": [ { "name": "Oak", "prefab": "Tree" } ] }""");
        // The result is dropped on purpose. The call is there to make the content folder read the
        // Tree file.
        _content.Prepare("Other");
        Settle(reloader, looks: 3);
        Assert.Equal(0, reloader.Reloads);

        EditSharedTree("Handle");
        Settle(reloader, looks: 3);
        Assert.Equal(1, reloader.Reloads);
        Assert.Equal(["Stack", "Stack/Handle"], Objects());
    }

    /// <summary>Writes a shared tree file with a time of its own.</summary>
    private string EditTree(string name, string text)
    {
        Directory.CreateDirectory(Path.Combine(_folder, "prefabs"));
        var path = Path.Combine(_folder, "prefabs", name + ".prefab.json");
        File.WriteAllText(path, text);
        File.SetLastWriteTimeUtc(path, Start.AddSeconds(++_edits));
        return path;
    }

    public static TheoryData<string> Remedies => ["fixed", "deleted", "F5 after the fix"];

    [Theory]
    [MemberData(nameof(Remedies))]
    public void A_shared_tree_that_failed_to_read_stays_watched_and_its_fix_or_removal_is_noticed(string remedy)
    {
        var reloader = new SceneReloader(_engine, _content);
        Settle(reloader);

        // The scene now names a shared tree never read before, and that tree is broken.
        var tree = EditTree("Crate", """{ "name": "Crate", "children": [ { "name": "Lid" ] }""");
        Edit("Yard", """{ "objects": [ { "name": "Stack", "prefab": "Crate" } ] }""");
        Settle(reloader, looks: 3);
        Assert.Contains("Crate.prefab.json:1:", reloader.Problem, StringComparison.Ordinal);
        // Index 0 is "Yard". The tree must be listed although its read failed, or a later fix to
        // it alone would go unnoticed.
        Assert.Contains(tree, reloader.Files(0));
        Assert.Equal(["Box"], Objects());

        // Only the tree changes now.
        switch (remedy)
        {
            case "deleted":
                File.Delete(tree);
                Settle(reloader, looks: 3);
                // Read again: the scene still names it, so the message is now that it is gone.
                Assert.Contains("the file is missing", reloader.Problem, StringComparison.Ordinal);
                Assert.Equal(["Box"], Objects());
                // Leaves early, since the assertions after the switch expect a successful reload.
                return;
            case "fixed":
                EditTree("Crate", """{ "name": "Crate", "children": [ { "name": "Lid" } ] }""");
                Settle(reloader, looks: 3);
                break;
            default:
                // Written without a set time and polled without a look, so the reload can come
                // only from force.
                File.WriteAllText(tree, """{ "name": "Crate", "children": [ { "name": "Lid" } ] }""");
                reloader.Poll(look: false, force: true, wait: true);
                break;
        }

        Assert.Null(reloader.Problem);
        Assert.Equal(1, reloader.Reloads);
        Assert.Equal(["Stack", "Stack/Lid"], Objects());
    }

    /// <summary>
    /// Hands back null through a call, so that using the result raises a genuine
    /// NullReferenceException at run time.
    /// </summary>
    private static string? Nothing() => null;

    public static TheoryData<string, string> Failures => new()
    {
        { "stack", "its shared trees nest too deeply to be read" },
        { "null", "NullReferenceException" },
        { "memory", "not enough memory" },
        { "cast", "InvalidCastException" },
    };

    [Theory]
    [MemberData(nameof(Failures))]
    public void Whatever_the_read_throws_is_the_banners_message_and_the_scene_runs_on(string failure, string message)
    {
        // In the "null" and "memory" cases the argument fails before the InvalidOperationException
        // is built, so the inner error is what escapes. An array of int.MaxValue bytes is above
        // the runtime's length limit of 2,147,483,591, so it fails however much memory the machine
        // has. The last case casts a string to a scene type it does not implement.
        var reloader = new SceneReloader(_engine, _content, prepare: _ => failure switch
        {
            "stack" => throw new InsufficientExecutionStackException(),
            // The runtime's own, as a fault in the reader would raise them.
            "null" => throw new InvalidOperationException(Nothing()!.Length.ToString(System.Globalization.CultureInfo.InvariantCulture)),
            "memory" => throw new InvalidOperationException(new byte[int.MaxValue].Length.ToString(System.Globalization.CultureInfo.InvariantCulture)),
            _ => (IPreparedScene)(object)"not a scene",
        });

        reloader.Poll(look: false, force: true, wait: true);

        Assert.Contains(message, reloader.Problem, StringComparison.Ordinal);
        Assert.StartsWith("scene 'Yard' could not be reloaded: ", reloader.Problem, StringComparison.Ordinal);
        Assert.Equal(["Box"], Objects());
        _engine.RunFrame();
        // The failure must reach the log as well as Problem.
        Assert.Contains(_engine.Log.Lines(), l => l.Text.StartsWith("hot reload kept the running scene", StringComparison.Ordinal));
    }
}

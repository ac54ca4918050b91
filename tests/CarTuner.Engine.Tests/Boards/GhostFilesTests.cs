/*
 * Runs GhostFiles against real files in a temporary folder that each test gets for itself and that
 * Dispose deletes with all it holds. Most tests draft a ghost, keep or drop it, then read it back
 * and look at three things: the ghost, the file names left in the folder and the lines collected
 * in the log. Some tests change or move the file in between, to see it refused with a reason. The
 * last test needs no files and checks how RaceGhost interpolates between samples.
 */
using CarTuner.Engine.Boards;
using CarTuner.Logic.Platform;

namespace CarTuner.Engine.Tests.Boards;

/// <summary>The best runs' ghosts as files: written whole under a name of their own and renamed, read back exactly, a bad file ignored with one line.</summary>
public sealed class GhostFilesTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("cartuner-ghosts-").FullName;
    private readonly List<string> _log = [];

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    /// <summary>
    /// Each call builds a new GhostFiles over the same folder and the same log, so a read through a
    /// second one can only find what the first left on disk.
    /// </summary>
    private GhostFiles Files() => new(Path.Combine(_dir, "ghosts"), _log.Add);

    /// <summary>
    /// A sample is four floats, so the default 40 samples give 160 values: -3, -2.63, -2.26 and so
    /// on. Fractions that are not round show any loss of precision when the file is read back.
    /// </summary>
    private static RaceGhost Ghost(string level = "Level1", int ms = 61_250, int samples = 40) =>
        new(level, ms, 0.05f, [.. Enumerable.Range(0, samples * 4).Select(i => (i * 0.37f) - 3)]);

    [Fact]
    public void A_kept_ghost_reads_back_exactly_and_leaves_no_temporary_file()
    {
        var files = Files();
        var ghost = Ghost();
        files.Draft(ghost).Keep();

        var read = Files().Read("Level1");
        Assert.NotNull(read);
        Assert.Equal((ghost.Level, ghost.TimeMs, ghost.Step), (read.Level, read.TimeMs, read.Step));
        Assert.Equal(ghost.Samples, read.Samples);
        // Listing the folder, not just testing for the ghost, is what proves that no temporary
        // file remains.
        Assert.Equal(["Level1.ghost"], Directory.GetFiles(files.Folder).Select(Path.GetFileName));
        Assert.Empty(_log);
    }

    [Fact]
    public void A_dropped_draft_leaves_the_kept_ghost_as_it_was_and_two_drafts_never_share_a_file()
    {
        var files = Files();
        files.Draft(Ghost(ms: 50_000)).Keep();
        var a = files.Draft(Ghost(ms: 48_000));
        var b = Files().Draft(Ghost(ms: 49_000));
        // One kept ghost and two open drafts of the same level make three files, even though the
        // drafts come from separate GhostFiles objects.
        Assert.Equal(3, Directory.GetFiles(files.Folder).Length);

        a.Drop();
        b.Drop();

        Assert.Equal(50_000, files.Read("Level1")!.TimeMs);
        Assert.Equal(["Level1.ghost"], Directory.GetFiles(files.Folder).Select(Path.GetFileName));
    }

    [Fact]
    public void A_temporary_ghost_left_by_a_copy_that_was_killed_goes_with_the_next_write_and_a_running_copy_s_stays()
    {
        var files = Files();
        Directory.CreateDirectory(files.Folder);
        // No process has a number above the system's limit; this test's own process runs.
        var dead = files.PathOf("Level1") + ".2147483646-0123456789abcdef0123456789abcdef.tmp";
        // Same name pattern as the dead file, but with the number of the process running this
        // test, so the next write has to leave it alone.
        var live = files.PathOf("Level1") + $".{Environment.ProcessId}-fedcba9876543210fedcba9876543210.tmp";
        File.WriteAllBytes(dead, [1, 2, 3]);
        File.WriteAllBytes(live, [1, 2, 3]);

        files.Draft(Ghost()).Keep();

        Assert.False(File.Exists(dead));
        Assert.True(File.Exists(live));
        Assert.NotNull(files.Read("Level1"));
    }

    /// <summary>
    /// Each row holds a label, a change to the bytes of a good file and words the log line must
    /// contain. The first two leave the opening bytes alone and are reported as damaged. The last
    /// two lose or replace the first eight bytes, so the file is not taken for a ghost at all.
    /// </summary>
    public static TheoryData<string, Func<byte[], byte[]>, string> Damage() => new()
    {
        { "one byte changed", b => { b[b.Length / 2] ^= 0x40; return b; }, "damaged" },
        { "cut short", b => b[..(b.Length - 9)], "damaged" },
        { "empty", _ => [], "no ghost of this game" },
        { "another format", b => [.. "NOTAGHST"u8.ToArray(), .. b[8..]], "no ghost of this game" },
    };

    [Theory]
    [MemberData(nameof(Damage))]
    public void A_damaged_ghost_file_is_not_used_and_said_once(string what, Func<byte[], byte[]> damage, string said)
    {
        var files = Files();
        files.Draft(Ghost()).Keep();
        var path = files.PathOf("Level1");
        File.WriteAllBytes(path, damage(File.ReadAllBytes(path)));

        // Read twice on the same object: both reads give null, yet the log must hold one line, not
        // two.
        Assert.Null(files.Read("Level1"));
        Assert.Null(files.Read("Level1"));
        Assert.True(_log.Count == 1, what);
        Assert.Contains(said, _log[0], StringComparison.Ordinal);
        Assert.Contains(path, _log[0], StringComparison.Ordinal);
    }

    [Fact]
    public void A_ghost_of_another_level_under_this_level_s_name_is_not_used()
    {
        var files = Files();
        files.Draft(Ghost("Level2")).Keep();
        // Moving the file leaves its content whole, so the only thing wrong is that the level
        // stored inside differs from the one in the file name.
        File.Move(files.PathOf("Level2"), files.PathOf("Level1"));

        Assert.Null(files.Read("Level1"));
        Assert.Contains("a ghost of 'Level2', not of 'Level1'", Assert.Single(_log), StringComparison.Ordinal);
    }

    [Fact]
    public void No_ghost_yet_is_no_ghost_and_nothing_to_say()
    {
        Assert.Null(Files().Read("Level3"));
        Assert.Empty(_log);
        // Reading must not create the folder as a side effect.
        Assert.False(Directory.Exists(Path.Combine(_dir, "ghosts")));
    }

    [Fact]
    public void A_ghost_plays_back_between_its_samples_and_stays_at_its_end()
    {
        // Two samples of x, y, z and angle, half a second apart. At 0.25 s the position is
        // halfway, (5, 0, 2), and the angle goes the short way from 170 over 180 to -170, not back
        // through 0. Times before the start or past the end give the first or last sample.
        var ghost = new RaceGhost("L", 1000, 0.5f, [0, 0, 0, 170, 10, 0, 4, -170]);

        Assert.Equal((new System.Numerics.Vector3(5, 0, 2), 180f), ghost.At(0.25f));
        Assert.Equal((new System.Numerics.Vector3(10, 0, 4), -170f), ghost.At(9));
        Assert.Equal((System.Numerics.Vector3.Zero, 170f), ghost.At(-1));
    }
}

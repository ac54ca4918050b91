/*
 * Drives LogFile against real files in a temporary folder, then checks where the engine's log
 * lines go. xUnit builds a new instance for each test case, so no case sees another's folder, and
 * Dispose removes it. A typical test opens a log with a fixed clock, a StringWriter in place of
 * stderr and sometimes a small byte limit, writes LogLine values and reads the file back through
 * ReadShared while the log may still be open. The obstacle test pairs PutAtLogPath, which sets up
 * the path, with Describe, which compares it before and after. The last tests cover the default
 * path, the settings messages and the filter for problems.
 */
using CarTuner.Engine.Runtime;
using CarTuner.Engine.Session;
using CarTuner.Engine.Tests.CommandScripts;

namespace CarTuner.Engine.Tests.Runtime;

/// <summary>The player's log file: what goes in, its bound and rotation, and a file that cannot be written.</summary>
public sealed class LogFileTests : IDisposable
{
    /// <summary>
    /// A fixed UTC time makes the stamp a constant 20 characters, so tests can compare whole lines
    /// and work out how many bytes a line takes.
    /// </summary>
    private static readonly DateTime Noon = new(2026, 12, 24, 12, 0, 0, DateTimeKind.Utc);
    private readonly string _folder = Directory.CreateTempSubdirectory("cartuner-log-").FullName;

    /// <summary>
    /// Set by the "a socket" case of PutAtLogPath and null in other cases, hence the
    /// null-conditional call in Dispose.
    /// </summary>
    private System.Net.Sockets.Socket? _socket;

    public void Dispose()
    {
        _socket?.Dispose();
        Directory.Delete(_folder, recursive: true);
    }

    /// <summary>
    /// The two folders below the temporary one do not exist at first: LogFile.Open has to make
    /// them, unless PutAtLogPath did so before.
    /// </summary>
    private string LogPath => Path.Combine(_folder, "state", "CarTuner", LogFile.FileName);

    [Fact]
    public void Lines_are_written_through_with_their_time_level_and_one_line_each()
    {
        var error = new StringWriter();
        using (var file = LogFile.Open(LogPath, error, now: () => Noon))
        {
            // The line break inside this message must come out as "|", as the expected text below
            // shows; otherwise one LogLine would take two lines in the file.
            file.Write(new LogLine(3, LogLevel.Fault, "Level1/Car Drive.OnFrame: boom\n   at somewhere"));
            file.Write(new LogLine(4, LogLevel.Warning, "no TrueType font found"));
            file.Write(new LogLine(5, LogLevel.Settings, "settings: cannot write settings.db (disk full)"));

            // Written through: readable while the game still runs.
            var lines = ReadShared(LogPath);
            // Opening the log writes a start line, so the messages begin at index 1. Only the
            // beginning is compared, which leaves room for more text after it.
            Assert.StartsWith("2026-12-24 12:00:00Z --- cartuner started", lines[0], StringComparison.Ordinal);
            Assert.Equal(
                ["2026-12-24 12:00:00Z fault: Level1/Car Drive.OnFrame: boom|   at somewhere",
                 "2026-12-24 12:00:00Z warning: no TrueType font found",
                 "2026-12-24 12:00:00Z settings: cannot write settings.db (disk full)"],
                lines[1..]);
            Assert.True(file.Working);
        }

        // A second run adds to the file.
        using (LogFile.Open(LogPath, error, now: () => Noon))
        {
        }

        // Two start lines prove that the second Open appended: had it emptied the file, one would
        // be left.
        Assert.Equal(2, ReadShared(LogPath).Count(l => l.Contains("--- cartuner started", StringComparison.Ordinal)));
        Assert.Equal("", error.ToString());
    }

    [Fact]
    public void The_file_is_rotated_past_its_limit_and_only_two_old_files_are_kept()
    {
        const int limit = 4096;
        // A written line takes 120 bytes: 21 for stamp and space, 9 for "warning: ", 9 for the
        // number part, 80 for the filler and 1 for the line break. 200 of them make 24,000 bytes,
        // nearly six times the limit, so there are more rotations than kept files and the oldest
        // must be dropped.
        using (var file = LogFile.Open(LogPath, TextWriter.Null, limit, () => Noon))
        {
            for (var i = 0; i < 200; i++)
            {
                file.Write(new LogLine(i, LogLevel.Warning, $"line {i:000} " + new string('x', 80)));
            }
        }

        var files = Directory.GetFiles(Path.GetDirectoryName(LogPath)!).Select(f => Path.GetFileName(f)).Order().ToArray();
        Assert.Equal(["cartuner.log", "cartuner.log.1", "cartuner.log.2"], files);
        foreach (var f in files)
        {
            // The upper bound holds only if the rotation comes before the line that would pass the
            // limit, not after it. The lower bound rules out an empty file.
            Assert.InRange(new FileInfo(Path.Combine(Path.GetDirectoryName(LogPath)!, f)).Length, 1, limit);
        }

        // The newest line is in the current file, the one before the rotation in .1; nothing is doubled.
        var current = ReadShared(LogPath);
        var older = ReadShared(LogPath + ".1");
        Assert.Contains("line 199", current[^1], StringComparison.Ordinal);
        // Split at spaces, a line gives date, time, "warning:", "line" and the number, so index 4
        // is the number. If .1 ends with 169, the current file must begin with 170: a lost line
        // would leave a gap, a doubled one a repeat. It also means that a rotation puts no start
        // line into the new file.
        Assert.Equal(int.Parse(current[0].Split(' ')[4], null) - 1, int.Parse(older[^1].Split(' ')[4], null));
    }

    /// <summary>
    /// Each row is a file to create first, where empty means none, and the log's path, taken from
    /// the temporary folder unless it is absolute.
    /// </summary>
    public static TheoryData<string, string> Unwritable => new()
    {
        // A file stands where the folder should be.
        { "blocked", "blocked/CarTuner/cartuner.log" },
        // A full disk: every write fails.
        { "", "/dev/full" },
    };

    [Theory]
    [MemberData(nameof(Unwritable))]
    public void A_file_that_cannot_be_written_is_given_up_and_said_once_on_stderr(string blocker, string relative)
    {
        if (blocker.Length > 0)
        {
            File.WriteAllText(Path.Combine(_folder, blocker), "not a folder");
        }

        if (relative.StartsWith('/') && !File.Exists(relative))
        {
            return; // no full-disk device on this system
        }

        var error = new StringWriter();
        // Path.Combine drops the first part when the second is absolute, so "/dev/full" is opened
        // as it stands.
        using var file = LogFile.Open(Path.Combine(_folder, relative), error);
        file.Write(new LogLine(1, LogLevel.Fault, "one"));
        // The second write is what tests "once": it goes to a log that has already failed and must
        // add no further message.
        file.Write(new LogLine(2, LogLevel.Fault, "two"));

        Assert.False(file.Working);
        var said = error.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Single(said);
        Assert.Contains("cannot be written", said[0], StringComparison.Ordinal);
        Assert.Contains("stderr only", said[0], StringComparison.Ordinal);
    }

    /// <summary>
    /// Each name selects a case in PutAtLogPath and the wording expected in the message, so a new
    /// obstacle needs an entry in both switches.
    /// </summary>
    public static TheoryData<string> Obstacles => ["a link to a file", "a dangling link", "a link to a folder", "a folder with a file", "a pipe", "a socket", "a device"];

    /// <summary>Puts an obstacle at the log's path; returns what must be there untouched afterwards (a file's path and text), and whether the system can make it.</summary>
    private (string? Kept, string? Text) PutAtLogPath(string obstacle)
    {
        // No log has been opened yet, so the folder that is to hold the obstacle must be made
        // here.
        Directory.CreateDirectory(Path.GetDirectoryName(LogPath)!);
        var target = Path.Combine(_folder, "notes.txt");
        switch (obstacle)
        {
            case "a link to a file":
                File.WriteAllText(target, "the player's own notes\n");
                File.CreateSymbolicLink(LogPath, target);
                return (target, "the player's own notes\n");
            case "a dangling link":
                File.CreateSymbolicLink(LogPath, target);
                // A path with a null text means that the file must still be missing afterwards: an
                // open that followed the link would have created it.
                return (target, null);
            case "a link to a folder":
                Directory.CreateDirectory(Path.Combine(_folder, "elsewhere"));
                File.CreateSymbolicLink(LogPath, Path.Combine(_folder, "elsewhere"));
                return (Path.Combine(_folder, "elsewhere", "cartuner.log"), null);
            case "a folder with a file":
                Directory.CreateDirectory(LogPath);
                File.WriteAllText(Path.Combine(LogPath, "keep.txt"), "kept");
                return (Path.Combine(LogPath, "keep.txt"), "kept");
            case "a pipe":
                SpecialFiles.MakePipe(LogPath);
                return (null, null);
            case "a socket":
                // Kept open for the test: closing it removes its file.
                _socket = SpecialFiles.MakeSocket(LogPath);
                return (null, null);
            default:
                // "a device" ends here: the test uses /dev/null itself, so there is nothing to
                // make and no kept file to check.
                return (null, null);
        }
    }

    [Theory]
    [MemberData(nameof(Obstacles))]
    public async Task A_link_folder_pipe_socket_or_device_at_the_path_is_refused_in_one_line_and_left_as_it_is(string obstacle)
    {
        if (!OperatingSystem.IsLinux())
        {
            return; // pipes, sockets and /dev/null as made here are Linux's
        }

        var path = obstacle == "a device" ? "/dev/null" : LogPath;
        var (kept, text) = PutAtLogPath(obstacle);
        var before = Describe(path);
        var error = new StringWriter();

        // A pipe would block an open for writing until a reader comes: the guard only stops a hang from hiding the fault.
        var opening = Task.Run(() =>
        {
            using var file = LogFile.Open(path, error, now: () => Noon);
            file.Write(new LogLine(1, LogLevel.Fault, "one"));
            file.Write(new LogLine(2, LogLevel.Fault, "two"));
            // Working is read before the using declaration disposes the log, so the result is the
            // state after the two writes.
            return file.Working;
        });
        Assert.False(await opening.WaitAsync(TimeSpan.FromMinutes(2)), obstacle);

        var said = Assert.Single(error.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.Contains("cannot be written", said, StringComparison.Ordinal);
        // The three kinds of link share the last arm: the message is the same whether the target
        // is a file, a folder or missing.
        Assert.Contains(obstacle switch
        {
            "a pipe" => "a pipe",
            "a socket" => "a socket",
            "a device" => "a character device",
            "a folder with a file" => "a folder",
            _ => "a symbolic link, which the game does not follow",
        }, said, StringComparison.Ordinal);

        // Nothing moved, nothing written through, nothing made at a link's far end.
        Assert.Equal(before, Describe(path));
        // A rotation would have renamed the obstacle to .1, which takes the player's link or
        // folder away from its place.
        Assert.False(File.Exists(path + ".1"));
        if (kept is not null)
        {
            // A missing file reads as null, so one comparison covers both "same text as before"
            // and "still not there".
            Assert.Equal(text, File.Exists(kept) ? File.ReadAllText(kept) : null);
        }
    }

    [Fact]
    public void A_link_put_in_place_of_the_file_while_the_game_runs_is_not_written_through()
    {
        var error = new StringWriter();
        var target = Path.Combine(_folder, "notes.txt");
        File.WriteAllText(target, "mine\n");
        using var file = LogFile.Open(LogPath, error, now: () => Noon);
        file.Write(new LogLine(1, LogLevel.Warning, "before"));

        // The swap happens after a successful write, so a check made only in Open would miss it:
        // the path has to be looked at again before the next line.
        File.Delete(LogPath);
        File.CreateSymbolicLink(LogPath, target);
        file.Write(new LogLine(2, LogLevel.Warning, "after"));

        Assert.Equal("mine\n", File.ReadAllText(target));
        Assert.False(file.Working);
        Assert.Contains("symbolic link", Assert.Single(error.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries)), StringComparison.Ordinal);
    }

    [Fact]
    public void A_deleted_file_is_made_again_at_the_path_with_the_next_line()
    {
        using var file = LogFile.Open(LogPath, TextWriter.Null, now: () => Noon);
        File.Delete(LogPath);
        file.Write(new LogLine(1, LogLevel.Warning, "after the delete"));

        // The start line went with the deleted file and is not repeated, since it belongs to Open
        // and not to the making of a file.
        Assert.Equal(["2026-12-24 12:00:00Z warning: after the delete"], ReadShared(LogPath));
    }

    [Fact]
    public void A_copy_whose_file_another_rotated_away_does_not_rotate_again()
    {
        const int limit = 4096;
        var line = new string('x', 90);
        using var first = LogFile.Open(LogPath, TextWriter.Null, limit, () => Noon);
        using var second = LogFile.Open(LogPath, TextWriter.Null, limit, () => Noon);

        // The second copy fills the file and rotates it: the first copy's file is now cartuner.log.1.
        var n = 0;
        while (!File.Exists(LogPath + ".1"))
        {
            // The arguments are evaluated from left to right, so the LogLine gets n before n++
            // raises it, and its number matches the text. After the loop, n - 1 is the line that
            // caused the rotation.
            second.Write(new LogLine(n, LogLevel.Warning, $"second {n++:000} {line}"));
        }

        var rotated = File.ReadAllBytes(LogPath + ".1");

        // The first copy's next line goes into the new file; the history rotated once stays whole.
        first.Write(new LogLine(0, LogLevel.Warning, "first, after the rotation"));

        // A first copy that trusted its old handle would find that file full and rotate again,
        // pushing the history to .2; one that just wrote on would change the bytes of .1.
        Assert.False(File.Exists(LogPath + ".2"));
        Assert.Equal(rotated, File.ReadAllBytes(LogPath + ".1"));
        // The line that did not fit opens the new file, because the rotation comes before the
        // write.
        Assert.Contains($"second {n - 1:000} ", ReadShared(LogPath)[0], StringComparison.Ordinal);
        Assert.EndsWith("warning: first, after the rotation", ReadShared(LogPath)[^1], StringComparison.Ordinal);
    }

    [Fact]
    public void A_line_written_while_another_copy_holds_the_lock_goes_out_without_a_rotation()
    {
        if (!OperatingSystem.IsLinux())
        {
            return; // the copies' lock is Linux's flock
        }

        const int limit = 1024;
        using var file = LogFile.Open(LogPath, TextWriter.Null, limit, () => Noon);
        // With stamp, level and line break this takes 931 of the 1,024 bytes, so the file is close
        // to its limit before the lock is taken.
        file.Write(new LogLine(1, LogLevel.Warning, new string('a', 900)));

        // Another copy stopped in the middle of a line, holding the lock: the line is not lost, and no copy rotates unlocked.
        using (SpecialFiles.LockFolder(Path.GetDirectoryName(LogPath)!))
        {
            file.Write(new LogLine(2, LogLevel.Warning, "while locked"));
        }

        Assert.False(File.Exists(LogPath + ".1"));
        Assert.EndsWith("warning: while locked", ReadShared(LogPath)[^1], StringComparison.Ordinal);

        // Once it lets go, the next line rotates as usual.
        file.Write(new LogLine(3, LogLevel.Warning, "after"));
        // The start line takes at least 42 bytes, then come 931, 43 for "while locked" and 36 for
        // "after": 1,052 or more, past the limit, so this line has to rotate.
        Assert.True(File.Exists(LogPath + ".1"));
        Assert.Equal(["2026-12-24 12:00:00Z warning: after"], ReadShared(LogPath));
    }

    [Fact]
    public void Copies_writing_in_turn_keep_every_line_in_order_across_the_kept_files()
    {
        const int limit = 4096;
        var copies = new[] { LogFile.Open(LogPath, TextWriter.Null, limit, () => Noon), LogFile.Open(LogPath, TextWriter.Null, limit, () => Noon), LogFile.Open(LogPath, TextWriter.Null, limit, () => Noon) };
        // About two and a half files' worth: all of it still kept.
        var lines = Enumerable.Range(0, 100).Select(i => $"line {i:000} of copy {i % 3} {new string('y', 60)}").ToList();
        // A line takes 110 bytes, so 100 of them make 11,000, below the 12,288 that three files
        // can hold: rotations happen, yet nothing is old enough to be dropped.
        for (var i = 0; i < lines.Count; i++)
        {
            copies[i % 3].Write(new LogLine(i, LogLevel.Warning, lines[i]));
        }

        foreach (var copy in copies)
        {
            copy.Dispose();
        }

        // Read from the oldest file to the newest, the lines must come in the order written. The
        // filter leaves out the copies' start lines, and the cut at "line " removes stamp and
        // level.
        var kept = ReadShared(LogPath + ".2").Concat(ReadShared(LogPath + ".1")).Concat(ReadShared(LogPath))
            .Where(l => l.Contains(" line ", StringComparison.Ordinal)).Select(l => l[(l.IndexOf("line ", StringComparison.Ordinal))..]).ToList();
        Assert.Equal(lines, kept);
        foreach (var rotated in new[] { LogPath + ".1", LogPath + ".2" })
        {
            // Each rotated file was full: within one line of the limit.
            Assert.InRange(new FileInfo(rotated).Length, limit - 200, limit);
        }
    }

    /// <summary>
    /// The order of the checks matters. Directory.Exists follows a link, so links are told apart
    /// first, and FileInfo.Exists is false for a folder, so folders come before files. A link is
    /// described by its target's path alone; what lies at the far end is checked through
    /// PutAtLogPath's result.
    /// </summary>
    private static string Describe(string path)
    {
        var info = new FileInfo(path);
        return info.LinkTarget is { } link ? $"link to {link}"
            : Directory.Exists(path) ? $"folder of {string.Join(",", Directory.GetFileSystemEntries(path).Select(Path.GetFileName).Order())}"
            : info.Exists ? $"{info.Attributes} {info.Length}"
            : "nothing";
    }

    [Theory]
    [InlineData("/tmp/state", "/tmp/state/CarTuner/cartuner.log")]
    [InlineData("relative/state", null)]
    [InlineData("", null)]
    public void The_default_place_follows_xdg_state_home_when_it_is_absolute(string value, string? expected)
    {
        // The variable belongs to the whole process, so it is put back even when the assertion
        // fails; a null value here removes it again.
        var before = Environment.GetEnvironmentVariable("XDG_STATE_HOME");
        try
        {
            Environment.SetEnvironmentVariable("XDG_STATE_HOME", value);
            var path = LogFile.DefaultPath();
            // A null expectation stands for the fallback below the user's home folder, which
            // depends on the machine and cannot be written in an attribute.
            Assert.Equal(expected ?? Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "state", "CarTuner", "cartuner.log"), path);
        }
        finally
        {
            Environment.SetEnvironmentVariable("XDG_STATE_HOME", before);
        }
    }

    [Fact]
    public void The_settings_store_messages_reach_the_engine_log_with_their_own_level()
    {
        using var fixture = new ScriptFixture();
        var broken = Path.Combine(_folder, "settings.db");
        // Plain text where a database is expected makes the settings store fail to open it, which
        // produces the message under test.
        File.WriteAllText(broken, "this is not a database");
        var sunk = new List<LogLine>();
        using var session = GameSession.Open(
            new RunSettings { ContentDirectory = fixture.Content.Directory, SettingsFile = broken },
            new SessionOptions { LogSink = sunk.Add });

        var line = Assert.Single(session.Engine.Log.Lines(), l => l.Level == LogLevel.Settings);
        Assert.StartsWith("settings: ", line.Text, StringComparison.Ordinal);
        Assert.Contains(line, sunk);
        Assert.True(line.IsProblem);
        // The text already begins with "settings: ", so ToString adds no level in front, unlike
        // for warnings and faults.
        Assert.Equal(line.Text, line.ToString());
    }

    [Theory]
    [InlineData(LogLevel.Info, "quality 'High'", false, "quality 'High'")]
    [InlineData(LogLevel.Warning, "no font", true, "warning: no font")]
    [InlineData(LogLevel.Fault, "S/A C.Op: x", true, "fault: S/A C.Op: x")]
    public void Problems_are_told_apart_by_level_not_by_their_text(LogLevel level, string text, bool problem, string shown)
    {
        var error = new StringWriter();
        GameSession.ProblemsTo(error)(new LogLine(0, level, text));
        Assert.Equal(problem, new LogLine(0, level, text).IsProblem);
        Assert.Equal(problem ? shown + Environment.NewLine : "", error.ToString());

        // An info line that merely begins like a warning stays quiet.
        GameSession.ProblemsTo(error)(new LogLine(0, LogLevel.Info, "warning: this is the player's car name"));
        // The writer is the same as before, so an unchanged text proves that this line added
        // nothing.
        Assert.Equal(problem ? shown + Environment.NewLine : "", error.ToString());
    }

    private static string[] ReadShared(string path)
    {
        // The log may still be open for writing, so the reader must allow other writers, and
        // Delete lets the file be renamed or removed meanwhile.
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
        using var reader = new StreamReader(stream);
        // Dropping empty entries removes the one after the final line break, so that [^1] is the
        // last line written.
        return reader.ReadToEnd().Split('\n', StringSplitOptions.RemoveEmptyEntries);
    }
}

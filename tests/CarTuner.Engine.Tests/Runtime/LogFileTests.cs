using CarTuner.Engine.Runtime;
using CarTuner.Engine.Session;
using CarTuner.Engine.Tests.CommandScripts;

namespace CarTuner.Engine.Tests.Runtime;

/// <summary>The player's log file: what goes in, its bound and rotation, and a file that cannot be written.</summary>
public sealed class LogFileTests : IDisposable
{
    private static readonly DateTime Noon = new(2026, 12, 24, 12, 0, 0, DateTimeKind.Utc);
    private readonly string _folder = Directory.CreateTempSubdirectory("cartuner-log-").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    private string LogPath => Path.Combine(_folder, "state", "CarTuner", LogFile.FileName);

    [Fact]
    public void Lines_are_written_through_with_their_time_level_and_one_line_each()
    {
        var error = new StringWriter();
        using (var file = LogFile.Open(LogPath, error, now: () => Noon))
        {
            file.Write(new LogLine(3, LogLevel.Fault, "Level1/Car Drive.OnFrame: boom\n   at somewhere"));
            file.Write(new LogLine(4, LogLevel.Warning, "no TrueType font found"));
            file.Write(new LogLine(5, LogLevel.Settings, "settings: cannot write settings.db (disk full)"));

            // Written through: readable while the game still runs.
            var lines = ReadShared(LogPath);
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

        Assert.Equal(2, ReadShared(LogPath).Count(l => l.Contains("--- cartuner started", StringComparison.Ordinal)));
        Assert.Equal("", error.ToString());
    }

    [Fact]
    public void The_file_is_rotated_past_its_limit_and_only_two_old_files_are_kept()
    {
        const int limit = 4096;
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
            Assert.InRange(new FileInfo(Path.Combine(Path.GetDirectoryName(LogPath)!, f)).Length, 1, limit);
        }

        // The newest line is in the current file, the one before the rotation in .1; nothing is doubled.
        var current = ReadShared(LogPath);
        var older = ReadShared(LogPath + ".1");
        Assert.Contains("line 199", current[^1], StringComparison.Ordinal);
        Assert.Equal(int.Parse(current[0].Split(' ')[4], null) - 1, int.Parse(older[^1].Split(' ')[4], null));
    }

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
        using var file = LogFile.Open(Path.Combine(_folder, relative), error);
        file.Write(new LogLine(1, LogLevel.Fault, "one"));
        file.Write(new LogLine(2, LogLevel.Fault, "two"));

        Assert.False(file.Working);
        var said = error.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Single(said);
        Assert.Contains("cannot be written", said[0], StringComparison.Ordinal);
        Assert.Contains("stderr only", said[0], StringComparison.Ordinal);
    }

    [Theory]
    [InlineData("/tmp/state", "/tmp/state/CarTuner/cartuner.log")]
    [InlineData("relative/state", null)]
    [InlineData("", null)]
    public void The_default_place_follows_xdg_state_home_when_it_is_absolute(string value, string? expected)
    {
        var before = Environment.GetEnvironmentVariable("XDG_STATE_HOME");
        try
        {
            Environment.SetEnvironmentVariable("XDG_STATE_HOME", value);
            var path = LogFile.DefaultPath();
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
        File.WriteAllText(broken, "this is not a database");
        var sunk = new List<LogLine>();
        using var session = GameSession.Open(
            new RunSettings { ContentDirectory = fixture.Content.Directory, SettingsFile = broken },
            new SessionOptions { LogSink = sunk.Add });

        var line = Assert.Single(session.Engine.Log.Lines(), l => l.Level == LogLevel.Settings);
        Assert.StartsWith("settings: ", line.Text, StringComparison.Ordinal);
        Assert.Contains(line, sunk);
        Assert.True(line.IsProblem);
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
        Assert.Equal(problem ? shown + Environment.NewLine : "", error.ToString());
    }

    private static string[] ReadShared(string path)
    {
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
        using var reader = new StreamReader(stream);
        return reader.ReadToEnd().Split('\n', StringSplitOptions.RemoveEmptyEntries);
    }
}

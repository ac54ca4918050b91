using System.Globalization;
using System.Text;
using CarTuner.Engine.Settings;

namespace CarTuner.Engine.Runtime;

/// <summary>
/// The log file a player can attach to a bug report: the warnings, faults and settings messages
/// of recent runs, one line each with its UTC time. Each line is written through at once, so a
/// crash keeps what came before it. When the file grows past its limit it is rotated
/// (<c>cartuner.log</c> → <c>cartuner.log.1</c> → <c>cartuner.log.2</c>; the oldest is dropped).
/// Several copies of the game share the file: each line is appended at the end whoever wrote
/// last, and the rotation is decided under a short lock by the size on disk of the file the path
/// names, so a copy whose file another copy rotated away opens the new one instead of rotating
/// again. Only a regular file is written: a symbolic link at the path is never followed, and a
/// folder, device, pipe or socket there is refused and left as it is. A file that cannot be
/// written never stops the game: the reason goes to the fallback writer (stderr) once, and later
/// lines only go there.
/// </summary>
public sealed class LogFile : IDisposable
{
    public const string FileName = "cartuner.log";

    /// <summary>The size past which the file is rotated.</summary>
    public const long DefaultLimit = 1024 * 1024;

    /// <summary>How many rotated files are kept beside the current one.</summary>
    public const int KeptFiles = 2;

    private readonly Lock _gate = new();
    private readonly long _limit;
    private readonly TextWriter _fallback;
    private readonly Func<DateTime> _now;
    private LogFileTarget? _target;
    private LogFolderLock? _lock;

    private LogFile(string path, long limit, TextWriter fallback, Func<DateTime> now)
    {
        Path = path;
        _limit = limit;
        _fallback = fallback;
        _now = now;
    }

    /// <summary>
    /// <c>$XDG_STATE_HOME/CarTuner/cartuner.log</c> when that variable holds an absolute path;
    /// otherwise <c>~/.local/state/CarTuner</c> on Linux, <c>~/Library/Logs/CarTuner</c> on macOS
    /// and <c>%LOCALAPPDATA%\CarTuner</c> on Windows.
    /// </summary>
    /// <exception cref="IOException">No home folder is known.</exception>
    public static string DefaultPath()
    {
        var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        var platform = OperatingSystem.IsWindows() ? Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData)
            : OperatingSystem.IsMacOS() ? System.IO.Path.Combine(home, "Library", "Logs")
            : System.IO.Path.Combine(home, ".local", "state");
        return System.IO.Path.Combine(SettingsLocation.DefaultFolder(Environment.GetEnvironmentVariable("XDG_STATE_HOME"), platform), FileName);
    }

    /// <summary>The file's full path.</summary>
    public string Path { get; }

    /// <summary>Whether lines still reach the file (false after it failed once).</summary>
    public bool Working => _target is not null;

    /// <summary>Opens (or starts) the file and writes a line that marks the start of a run.</summary>
    /// <param name="now">The wall clock (UTC); the real one when not given.</param>
    public static LogFile Open(string path, TextWriter fallback, long limit = DefaultLimit, Func<DateTime>? now = null)
    {
        ArgumentNullException.ThrowIfNull(fallback);
        var file = new LogFile(System.IO.Path.GetFullPath(path), Math.Max(limit, 1024), fallback, now ?? WallClock.UtcNow);
        file.Guard(() =>
        {
            var folder = System.IO.Path.GetDirectoryName(file.Path);
            if (!string.IsNullOrEmpty(folder))
            {
                Directory.CreateDirectory(folder);
            }

            file._lock = new LogFolderLock(file.Path);
            file._target = LogFileTarget.Open(file.Path);
        });
        file.WriteText($"--- cartuner started ({Environment.OSVersion}, .NET {Environment.Version})");
        return file;
    }

    /// <summary>Writes a line of the engine's log (any level; the caller picks which).</summary>
    public void Write(LogLine line) => WriteText(line.ToString());

    private void WriteText(string text)
    {
        lock (_gate)
        {
            if (_target is null)
            {
                return;
            }

            Guard(() =>
            {
                var stamp = _now().ToString("yyyy-MM-dd HH:mm:ss'Z'", CultureInfo.InvariantCulture);
                var bytes = Encoding.UTF8.GetBytes($"{stamp} {OneLine(text)}\n");
                using var held = _lock!.Take();
                if (!_target.StillAtPath())
                {
                    // Rotated away by another copy, or deleted: the file the path names now is the log.
                    Reopen();
                }

                var size = _target!.Size();
                if (held is not null && size > 0 && size + bytes.Length > _limit)
                {
                    Rotate();
                }

                _target!.Append(bytes);
            });
        }
    }

    // A message may hold line breaks (an exception's text); the file stays one entry a line.
    private static string OneLine(string text) => text.Contains('\n', StringComparison.Ordinal) || text.Contains('\r', StringComparison.Ordinal)
        ? text.Replace("\r\n", " | ", StringComparison.Ordinal).Replace('\n', '|').Replace('\r', '|')
        : text;

    private void Reopen()
    {
        _target!.Dispose();
        _target = null;
        _target = LogFileTarget.Open(Path);
    }

    private void Rotate()
    {
        // Renames only: a link or a file of that name is replaced, never written through.
        for (var i = KeptFiles; i >= 1; i--)
        {
            var from = i == 1 ? Path : $"{Path}.{i - 1}";
            if (File.Exists(from))
            {
                File.Move(from, $"{Path}.{i}", overwrite: true);
            }
        }

        Reopen();
    }

    /// <summary>Runs a file step; on failure the file is given up and the reason told once.</summary>
    private void Guard(Action step)
    {
        try
        {
            step();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            Close();
            _fallback.WriteLine($"cartuner: the log file {Path} cannot be written ({e.Message}); the log goes to stderr only");
        }
    }

    private void Close()
    {
        try
        {
            _target?.Dispose();
        }
        catch (IOException)
        {
            // Nothing is buffered; a failing close loses nothing.
        }

        _target = null;
        _lock?.Dispose();
        _lock = null;
    }

    public void Dispose()
    {
        lock (_gate)
        {
            Close();
        }
    }
}

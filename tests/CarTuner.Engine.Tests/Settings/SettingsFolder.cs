using System.Diagnostics;
using CarTuner.Engine.Settings;
using Microsoft.Data.Sqlite;

namespace CarTuner.Engine.Tests.Settings;

/// <summary>A temporary folder for settings files, with the log lines the stores wrote.</summary>
internal sealed class SettingsFolder : IDisposable
{
    private readonly List<string> _locked = [];

    public SettingsFolder()
    {
        Root = Directory.CreateTempSubdirectory("cartuner-settings-").FullName;
    }

    public string Root { get; }

    public List<string> Log { get; } = [];

    public string File(string name = "settings.db") => System.IO.Path.Combine(Root, name);

    /// <param name="retryEvery">How often waiting changes are tried again; zero tries at every call.</param>
    public SqliteSettings Open(string? path = null, TimeProvider? time = null, TimeSpan? retryEvery = null) =>
        new(path ?? File(), Log.Add, time ?? TimeProvider.System, SettingsSync.Normal, retryEvery ?? TimeSpan.Zero);

    /// <summary>Runs SQL on the file through a connection of its own, as another program would.</summary>
    public static void Execute(string path, string sql, params (string Name, object? Value)[] parameters)
    {
        using var connection = Connect(path);
        using var command = connection.CreateCommand();
        command.CommandText = sql;
        foreach (var (name, value) in parameters)
        {
            command.Parameters.AddWithValue(name, value ?? DBNull.Value);
        }

        command.ExecuteNonQuery();
    }

    public static object? Scalar(string path, string sql)
    {
        using var connection = Connect(path);
        using var command = connection.CreateCommand();
        command.CommandText = sql;
        return command.ExecuteScalar();
    }

    public static SqliteConnection Connect(string path)
    {
        var connection = new SqliteConnection($"Data Source={path};Pooling=False");
        connection.Open();
        return connection;
    }

    /// <summary>A connection holding SQLite's write lock on the file, as another program with a write open does, until disposed.</summary>
    public static SqliteConnection HoldWriteLock(string path)
    {
        var connection = Connect(path);
        using var hold = connection.CreateCommand();
        hold.CommandText = "BEGIN IMMEDIATE";
        hold.ExecuteNonQuery();
        return connection;
    }

    /// <summary>The names of the files and folders in the folder, sorted.</summary>
    public string[] Names() => Directory.EnumerateFileSystemEntries(Root)
        .Select(System.IO.Path.GetFileName).OfType<string>().Order(StringComparer.Ordinal).ToArray();

    /// <summary>
    /// Makes a file or folder unwritable. Root ignores mode bits, so for root the immutable
    /// flag is set instead (undone when the folder is disposed).
    /// </summary>
    public void MakeReadOnly(string path)
    {
        if (OperatingSystem.IsWindows())
        {
            throw new PlatformNotSupportedException("needs Unix file modes");
        }

        if (FilePermissions.IsRoot)
        {
            FilePermissions.Chattr("+i", path);
            _locked.Add(path);
            return;
        }

        System.IO.File.SetUnixFileMode(path, Directory.Exists(path)
            ? UnixFileMode.UserRead | UnixFileMode.UserExecute
            : UnixFileMode.UserRead);
        _locked.Add(path);
    }

    public void Dispose()
    {
        foreach (var path in _locked)
        {
            if (FilePermissions.IsRoot)
            {
                FilePermissions.Chattr("-i", path);
            }
            else if (!OperatingSystem.IsWindows() && (System.IO.File.Exists(path) || Directory.Exists(path)))
            {
                System.IO.File.SetUnixFileMode(path, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
            }
        }

        Directory.Delete(Root, recursive: true);
    }
}

/// <summary>What this machine lets a test do to file permissions.</summary>
internal static class FilePermissions
{
    public static bool IsRoot => !OperatingSystem.IsWindows() && Environment.UserName == "root";

    private static readonly Lazy<string?> s_readOnlyUnavailable = new(() =>
    {
        if (OperatingSystem.IsWindows())
        {
            return "needs Unix file modes";
        }

        if (!IsRoot)
        {
            return null;
        }

        // Root writes through any mode bits; only the immutable flag stops it.
        var probe = Directory.CreateTempSubdirectory("cartuner-chattr-").FullName;
        try
        {
            Chattr("+i", probe);
            Chattr("-i", probe);
            return null;
        }
        catch (Exception e) when (e is InvalidOperationException or System.ComponentModel.Win32Exception)
        {
            return $"runs as root, and chattr cannot set the immutable flag here ({e.Message})";
        }
        finally
        {
            Directory.Delete(probe);
        }
    });

    public static string? ReadOnlyUnavailable => s_readOnlyUnavailable.Value;

    public static void Chattr(string flag, string path)
    {
        using var process = Process.Start(new ProcessStartInfo("chattr", [flag, path]) { RedirectStandardError = true })
            ?? throw new InvalidOperationException("chattr did not start");
        var error = process.StandardError.ReadToEnd();
        process.WaitForExit();
        if (process.ExitCode != 0)
        {
            throw new InvalidOperationException($"chattr {flag} {path}: {error.Trim()}");
        }
    }
}

/// <summary>A test that needs to make a file or folder unwritable; skipped where that cannot be done.</summary>
internal sealed class ReadOnlyFactAttribute : FactAttribute
{
    public ReadOnlyFactAttribute()
    {
        Skip = FilePermissions.ReadOnlyUnavailable;
    }
}

/// <summary>A test that needs a file the process cannot read: impossible for root, which reads everything.</summary>
internal sealed class UnreadableFactAttribute : FactAttribute
{
    public UnreadableFactAttribute()
    {
        if (OperatingSystem.IsWindows())
        {
            Skip = "needs Unix file modes";
        }
        else if (FilePermissions.IsRoot)
        {
            Skip = "runs as root, which can read any file";
        }
    }
}

/// <summary>A clock stopped at one moment, in UTC, for predictable names of files moved aside.</summary>
internal sealed class FixedTime(DateTimeOffset now) : TimeProvider
{
    public override DateTimeOffset GetUtcNow() => now;

    public override TimeZoneInfo LocalTimeZone => TimeZoneInfo.Utc;
}

/// <summary>A test that needs Linux (pipes, or telling files apart by inode).</summary>
internal sealed class LinuxFactAttribute : FactAttribute
{
    public LinuxFactAttribute()
    {
        if (!OperatingSystem.IsLinux())
        {
            Skip = "needs Linux";
        }
    }
}

using System.Globalization;
using CarTuner.Engine.CommandScripts;
using CarTuner.Engine.Runtime;
using Microsoft.Data.Sqlite;
using SQLitePCL;

namespace CarTuner.Engine.Settings;

/// <summary>How an attempt to open the settings file ended.</summary>
internal enum FileState
{
    Opened,

    /// <summary>Not usable now (a full disk, a lock, another copy setting it up): worth trying again.</summary>
    Waiting,

    /// <summary>The file or its folder cannot be written; what the file holds may have been read.</summary>
    ReadOnly,

    /// <summary>No file can be used in this run (it cannot be created, or a damaged one cannot be moved aside).</summary>
    Unusable,
}

/// <summary>One attempt to open the settings file: the connection and its lock, or why there is none.</summary>
internal sealed class OpenedFile
{
    public FileState State { get; set; }

    public SqliteConnection? Connection { get; set; }

    /// <summary>Held shared while <see cref="Connection"/> is open.</summary>
    public SettingsFileLock? Lock { get; set; }

    public Dictionary<string, int> Values { get; } = new(StringComparer.Ordinal);

    /// <summary>Whether the last try found the file locked by another program (then it is not read behind that program's back).</summary>
    public bool Locked { get; set; }

    /// <summary>Why there is no connection.</summary>
    public string Reason { get; set; } = "";

    /// <summary>Which file the connection has open, and its write-ahead log and shared-memory index; null where this cannot be told.</summary>
    public FileIdentity? Identity { get; set; }

    public FileIdentity? WalIdentity { get; set; }

    public FileIdentity? IndexIdentity { get; set; }

    /// <summary>Log lines met on the way, passed on by the store on its own thread.</summary>
    public List<string> Messages { get; } = [];

    public void Close()
    {
        Connection?.Dispose();
        Connection = null;
        Lock?.Dispose();
        Lock = null;
    }
}

/// <summary>
/// Opens, checks and reads the settings file. A file is judged damaged (and handed to
/// <see cref="SettingsFileRecovery"/>) only while this copy of the game holds its lock alone, so
/// no copy ever moves aside a file another has open; a missing file is created whole under a
/// name of its own and then put in place, so no copy ever sees a half-made one. What merely
/// cannot be used now (a full disk, a lock held by another program) is never called damaged.
/// </summary>
internal static class SettingsFile
{
    private const string CreateTable =
        "CREATE TABLE IF NOT EXISTS settings (key TEXT NOT NULL PRIMARY KEY, value INTEGER NOT NULL) WITHOUT ROWID";

    private enum Check
    {
        Opened,
        Missing,
        Damaged,
        Waiting,
        ReadOnly,
        Unusable,
    }

    /// <summary>Opens <paramref name="path"/>; waits up to <paramref name="wait"/> for another copy that is setting it up.</summary>
    public static OpenedFile Open(string path, SettingsSync sync, TimeProvider time, TimeSpan wait)
    {
        var result = new OpenedFile();

        // A folder, a device, a pipe or a socket is no settings file: it is never opened, moved
        // aside or given a lock file beside it (it may be /dev/zero, or the player's own folder).
        // The same holds for the lock file and the files SQLite keeps beside the settings file.
        if (NotAFile(path) is { } refusal)
        {
            result.State = FileState.Unusable;
            result.Reason = refusal;
            if (refusal.StartsWith("its ", StringComparison.Ordinal))
            {
                // The settings file itself is sound: what it holds is still shown.
                LoadReadOnly(path, result);
            }

            return result;
        }

        var folder = Path.GetDirectoryName(path);
        if (folder is not null && !Directory.Exists(folder) && !Directory.Exists(path))
        {
            try
            {
                Directory.CreateDirectory(folder);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                result.State = FileState.Unusable;
                result.Reason = $"its folder {folder} does not exist and cannot be made: {e.Message}";
                return result;
            }
        }

        var fileLock = new SettingsFileLock(path);
        var locked = fileLock.Take(alone: false, wait, time);
        if (locked == LockResult.NotAFile)
        {
            fileLock.Dispose();
            result.State = FileState.Unusable;
            result.Reason = $"its lock file {fileLock.Path} is not a regular file; both are left as they are";
            return result;
        }

        if (locked == LockResult.Busy)
        {
            fileLock.Dispose();
            result.State = FileState.Waiting;
            result.Reason = "another copy of the game is setting it up";
            return result;
        }

        var check = TryOpen(path, sync, result, out var reason);
        if (check == Check.Missing)
        {
            check = Create(path, sync, result, ref reason);
        }

        if (check == Check.Damaged && locked == LockResult.Taken)
        {
            // Judged again, alone: what looked damaged may have been another copy's work.
            if (fileLock.Take(alone: true, wait, time) == LockResult.Busy)
            {
                check = Check.Waiting;
                reason = $"{reason}, and another copy of the game has it open, so it is left as it is";
            }
            else
            {
                check = TryOpen(path, sync, result, out reason);
                if (check == Check.Damaged)
                {
                    check = SettingsFileRecovery.MoveAside(path, reason, time, result.Messages)
                        ? Create(path, sync, result, ref reason)
                        : Check.Unusable;
                }
                else if (check == Check.Missing)
                {
                    check = Create(path, sync, result, ref reason);
                }

                if (fileLock.Take(alone: false, wait, time) != LockResult.Taken)
                {
                    // Another copy took it alone in the moment between; it finds this file sound.
                    fileLock.Release();
                }
            }
        }
        else if (check == Check.Damaged)
        {
            // No lock can be made here (a read-only folder): nothing could be moved aside anyway.
            check = Check.Unusable;
            reason = $"{reason}; it cannot be moved aside here";
        }

        if (check == Check.Opened)
        {
            result.State = FileState.Opened;
            result.Lock = fileLock;
            return result;
        }

        fileLock.Dispose();
        if (check is Check.ReadOnly or Check.Waiting && result.Values.Count == 0)
        {
            LoadReadOnly(path, result);
        }

        result.State = check switch
        {
            Check.Waiting => FileState.Waiting,
            Check.ReadOnly => FileState.ReadOnly,
            _ => FileState.Unusable,
        };
        result.Reason = reason;
        return result;
    }

    /// <summary>Creates a fresh file whole beside the path, then links it in; when another copy was first, its file is used.</summary>
    private static Check Create(string path, SettingsSync sync, OpenedFile result, ref string reason)
    {
        if (!SettingsFileRecovery.CreateFresh(path, CreateTable, out var why, out var lasting))
        {
            reason = $"it cannot be created in its folder: {why}";
            return lasting ? Check.Unusable : Check.Waiting;
        }

        return TryOpen(path, sync, result, out reason) switch
        {
            Check.Missing => Check.Waiting,
            var c => c,
        };
    }

    private static Check TryOpen(string path, SettingsSync sync, OpenedFile result, out string reason)
    {
        reason = "";
        result.Values.Clear();
        if (NotAFile(path) is { } refusal)
        {
            // Put there since the first look: left as it is all the same.
            reason = refusal;
            return Check.Unusable;
        }

        if (!File.Exists(path))
        {
            return Check.Missing;
        }

        if (new FileInfo(path).Length == 0)
        {
            reason = "it is empty";
            return Check.Damaged;
        }

        var connection = Connect(path, SqliteOpenMode.ReadWrite);
        var loaded = false;
        try
        {
            connection.Open();
            var problem = Load(path, connection, result);
            if (problem is not null)
            {
                reason = problem;
                connection.Dispose();
                result.Values.Clear();
                return Check.Damaged;
            }

            loaded = true;
            if (raw.sqlite3_db_readonly(connection.Handle, "main") == 1)
            {
                connection.Dispose();
                reason = "the file is read-only";
                return Check.ReadOnly;
            }

            PrepareWrites(path, connection, sync, result);
            result.Connection = connection;
            result.Identity = FileIdentity.Of(path);
            result.WalIdentity = FileIdentity.Of(path + "-wal");
            result.IndexIdentity = FileIdentity.Of(path + "-shm");
            return Check.Opened;
        }
        catch (SqliteException e)
        {
            connection.Dispose();
            reason = Describe(e);
            var code = e.SqliteErrorCode;
            if (code is raw.SQLITE_CORRUPT or raw.SQLITE_NOTADB)
            {
                result.Values.Clear();
                return Check.Damaged;
            }

            if (!loaded)
            {
                result.Values.Clear();
            }

            if (code == raw.SQLITE_CANTOPEN && SettingsFileRecovery.Unreadable(path, out var why))
            {
                reason = $"it cannot be read: {why}";
                return Check.Damaged;
            }

            if (code is raw.SQLITE_CANTOPEN or raw.SQLITE_READONLY or raw.SQLITE_PERM)
            {
                reason = $"the file or its folder is read-only: {reason}";
                return Check.ReadOnly;
            }

            // The file is not at fault (another program holds it, the disk is full, the system
            // is short of memory): it stays as it is, and the store tries again.
            result.Locked = code is raw.SQLITE_BUSY or raw.SQLITE_LOCKED;
            return Check.Waiting;
        }
    }

    /// <summary>Why the path, its lock file or a file SQLite keeps beside it is no regular file; null when each is one or missing.</summary>
    internal static string? NotAFile(string path)
    {
        if (KindOf(path) is { } kind)
        {
            return $"it is {kind}, not a regular file; it is left as it is";
        }

        foreach (var beside in (string[])[".lock", "-wal", "-shm", "-journal"])
        {
            if (KindOf(path + beside) is { } other)
            {
                var what = beside == ".lock" ? "lock file" : "companion file";
                return $"its {what} {path + beside} is {other}, not a regular file; both are left as they are";
            }
        }

        return null;
    }

    /// <summary>What a path is when it is not a regular file ("a folder", "a pipe (FIFO)"); null for a regular file or nothing.</summary>
    internal static string? KindOf(string path) => Directory.Exists(path) ? "a folder" : InputFile.Kind(path);

    private static SqliteConnection Connect(string path, SqliteOpenMode mode) => new(new SqliteConnectionStringBuilder
    {
        DataSource = path,
        Mode = mode,
        // A pooled connection would keep the file open after Dispose, and a file that is moved
        // aside must be closed first.
        Pooling = false,
        // Opening is not done within a frame: at the start, or by the store's retry off the
        // main thread. Writes do not go through these commands and never wait this long.
        DefaultTimeout = 1,
    }.ToString());

    /// <summary>Reads what a file that cannot be written holds, so that the player still gets the stored values.</summary>
    private static void LoadReadOnly(string path, OpenedFile result)
    {
        if (!File.Exists(path) || Directory.Exists(path))
        {
            return;
        }

        // In a folder that cannot be written (or on a full disk), SQLite cannot make the
        // shared-memory file a write-ahead-log file needs even for reading. With no log beside
        // it (or an empty one, as a failed open on a full disk leaves), the file alone holds
        // everything, and SQLite may read it as immutable. With a log, a plain read-only
        // connection is tried first; where that cannot read for want of room or rights, the file
        // alone is read: the choices as they were at the last fold of the log, rather than none.
        // A file another program holds locked is not read behind its back.
        var wal = new FileInfo(path + "-wal");
        var locked = result.Locked;
        if (wal.Exists && wal.Length > 0 && Read(Connect(path, SqliteOpenMode.ReadOnly)))
        {
            return;
        }

        if (locked || !Read(Connect(FileUri(path) + "?immutable=1", SqliteOpenMode.ReadOnly)))
        {
            // Not readable now: the store starts empty, as the log line about writing says.
            result.Values.Clear();
        }

        bool Read(SqliteConnection connection)
        {
            using (connection)
            {
                try
                {
                    connection.Open();
                    if (Load(path, connection, result) is null)
                    {
                        return true;
                    }
                }
                catch (SqliteException e)
                {
                    locked = e.SqliteErrorCode is raw.SQLITE_BUSY or raw.SQLITE_LOCKED;
                }

                result.Values.Clear();
                return false;
            }
        }
    }

    /// <summary>Reads the file into memory; a reason when the file is not a settings file of ours.</summary>
    private static string? Load(string path, SqliteConnection connection, OpenedFile result)
    {
        using var command = connection.CreateCommand();
        command.CommandText = "PRAGMA quick_check(1)";
        var check = command.ExecuteScalar() as string;
        if (check != "ok")
        {
            return $"it is damaged: {check?.ReplaceLineEndings(" ")}";
        }

        command.CommandText = "SELECT type FROM sqlite_schema WHERE name = 'settings' COLLATE NOCASE";
        var type = command.ExecuteScalar() as string;
        if (type is null)
        {
            return "it has no settings table and may belong to another program";
        }

        if (type != "table" || !HasOurShape(connection, command))
        {
            return "its settings table has another shape and may belong to another program";
        }

        command.CommandText = "SELECT key, typeof(key), value, typeof(value) FROM settings";
        using var reader = command.ExecuteReader();
        while (reader.Read())
        {
            if (reader.GetString(1) != "text")
            {
                result.Messages.Add($"settings: {path} holds a key that is {reader.GetString(1)}, not text; it is ignored and left in the file");
                continue;
            }

            var key = reader.GetString(0);
            var kind = reader.GetString(3);
            if (kind == "integer" && reader.GetInt64(2) is >= int.MinValue and <= int.MaxValue)
            {
                result.Values[key] = (int)reader.GetInt64(2);
                continue;
            }

            var shown = kind switch
            {
                "integer" => $"{reader.GetInt64(2).ToString(CultureInfo.InvariantCulture)}, outside the 32-bit range",
                "real" => $"the fraction {reader.GetDouble(2).ToString("R", CultureInfo.InvariantCulture)}",
                "text" => $"the text {ShownText.Quote(reader.GetString(2))}",
                "blob" => "binary data",
                _ => "no value (null)",
            };
            result.Messages.Add($"settings: {ShownText.Quote(key)} in {path} holds {shown}, not a 32-bit integer; "
                + "it reads as 0 and stays in the file as it is until the game writes that key");
        }

        return null;
    }

    /// <summary>Two columns, the key alone the primary key and compared case by case.</summary>
    private static bool HasOurShape(SqliteConnection connection, SqliteCommand command)
    {
        command.CommandText = "SELECT name, pk FROM pragma_table_info('settings') ORDER BY cid";
        var columns = new List<(string Name, long Key)>();
        using (var reader = command.ExecuteReader())
        {
            while (reader.Read())
            {
                columns.Add((reader.GetString(0), reader.GetInt64(1)));
            }
        }

        if (columns is not [("key", 1), ("value", 0)] and not [("value", 0), ("key", 1)])
        {
            return false;
        }

        var rc = raw.sqlite3_table_column_metadata(connection.Handle, "main", "settings", "key",
            out _, out var collation, out _, out _, out _);
        return rc == raw.SQLITE_OK && string.Equals(collation, "BINARY", StringComparison.OrdinalIgnoreCase);
    }

    private static void PrepareWrites(string path, SqliteConnection connection, SettingsSync sync, OpenedFile result)
    {
        using var setup = connection.CreateCommand();
        // Write-ahead log: a commit is one append to the log instead of a journal plus the file
        // itself, and a kill at any moment leaves either the old or the new value.
        setup.CommandText = "PRAGMA journal_mode = WAL";
        var mode = setup.ExecuteScalar() as string;
        if (!string.Equals(mode, "wal", StringComparison.OrdinalIgnoreCase))
        {
            result.Messages.Add($"settings: {path} cannot use a write-ahead log here; it uses the {mode} journal, which is slower but as safe");
        }

        // NORMAL: a commit is in the operating system's hands when Write returns, so a crash or
        // a kill of the game loses nothing; only a power cut or an operating-system crash can
        // lose the last writes, never the file. FULL adds an fsync to every write to cover that
        // too. SettingsWriteBench, two runs: median write 0.04-0.05 ms with NORMAL against
        // 0.26-0.35 ms with FULL (P99 0.08-0.12 ms against 0.4-7.5 ms), and a write is meant to
        // cost well under 0.2 ms. The log is folded into the file, with an fsync, about once per
        // thousand writes.
        setup.CommandText = sync == SettingsSync.Full ? "PRAGMA synchronous = FULL" : "PRAGMA synchronous = NORMAL";
        setup.ExecuteNonQuery();
        setup.CommandText = CreateTable;
        setup.ExecuteNonQuery();
    }

    /// <summary>A file: URI for SQLite, every byte outside the plain path characters escaped.</summary>
    private static string FileUri(string path)
    {
        var uri = new System.Text.StringBuilder("file:");
        var slashed = OperatingSystem.IsWindows() ? path.Replace('\\', '/') : path;
        if (!slashed.StartsWith('/'))
        {
            uri.Append('/');
        }

        foreach (var b in System.Text.Encoding.UTF8.GetBytes(slashed))
        {
            if (char.IsAsciiLetterOrDigit((char)b) || b is (byte)'/' or (byte)'-' or (byte)'.' or (byte)'_' or (byte)'~' or (byte)':')
            {
                uri.Append((char)b);
            }
            else
            {
                uri.Append(CultureInfo.InvariantCulture, $"%{b:X2}");
            }
        }

        return uri.ToString();
    }

    /// <summary>SQLite's own words, without the library's "SQLite Error n: '…'." wrapping.</summary>
    public static string Describe(SqliteException e)
    {
        var text = e.Message;
        var start = text.IndexOf(": '", StringComparison.Ordinal);
        return text.StartsWith("SQLite Error", StringComparison.Ordinal) && start > 0 && text.EndsWith("'.", StringComparison.Ordinal)
            ? text[(start + 3)..^2]
            : text;
    }
}

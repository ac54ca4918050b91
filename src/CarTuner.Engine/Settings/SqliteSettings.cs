using System.Globalization;
using Microsoft.Data.Sqlite;
using SQLitePCL;

namespace CarTuner.Engine;

/// <summary>
/// The settings store kept in a SQLite file. The file is read once, when the store opens; reads
/// are then answered from memory, and every write is committed to the file before
/// <see cref="Write"/> returns. A file that cannot be read is moved aside (never deleted or
/// overwritten) and a fresh one started; when no file can be written at all, the store keeps
/// its values in memory for this run. Every such event is logged. Not thread-safe: the game
/// uses it from its main thread only.
/// </summary>
public sealed class SqliteSettings : ISettingsStore
{
    internal const string MemoryOnly =
        "the game goes on with its settings in memory only, and changes made in this run are lost when it ends";

    private const string CreateTable =
        "CREATE TABLE IF NOT EXISTS settings (key TEXT NOT NULL PRIMARY KEY, value INTEGER NOT NULL) WITHOUT ROWID";

    private const string Upsert =
        "INSERT INTO settings (key, value) VALUES ($key, $value) ON CONFLICT (key) DO UPDATE SET value = excluded.value";

    // Files that belong to the database and must travel with it when it is moved aside: a stale
    // write-ahead log or rollback journal left next to a fresh file would be replayed into it.
    private static readonly string[] Companions = ["-wal", "-journal", "-shm"];

    private readonly Dictionary<string, int> _values = new(StringComparer.Ordinal);
    private readonly Action<string> _log;
    private readonly string _path;
    private readonly TimeProvider _time;
    private SqliteConnection? _connection;
    private SqliteCommand? _write;
    private SqliteParameter? _keyParameter;
    private SqliteParameter? _valueParameter;
    private bool _disposed;

    /// <summary>Opens the store in <paramref name="path"/>, creating the file when missing.</summary>
    /// <param name="log">Receives one line per problem met (a bad file, a value that is not an integer, a failed write).</param>
    public SqliteSettings(string path, Action<string> log)
        : this(path, log, TimeProvider.System, SettingsSync.Normal)
    {
    }

    internal SqliteSettings(string path, Action<string> log, TimeProvider time, SettingsSync sync)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        ArgumentNullException.ThrowIfNull(log);
        // A full path also keeps SQLite from reading a name such as "file:x?mode=ro" as a URI.
        _path = Path.GetFullPath(path);
        _log = log;
        _time = time;
        Open(sync);
    }

    /// <summary>The settings file.</summary>
    public string FilePath => _path;

    public bool IsDurable => _connection is not null;

    /// <summary>The keys read from the file or written since, with their values; a key whose stored value is not a 32-bit integer is left out.</summary>
    public IReadOnlyDictionary<string, int> Values => _values;

    public IEnumerable<KeyValuePair<string, int>> Entries => _values;

    public int Read(string key) => _values.GetValueOrDefault(key);

    public void Write(string key, int value)
    {
        ArgumentNullException.ThrowIfNull(key);
        ObjectDisposedException.ThrowIf(_disposed, this);
        _values[key] = value;
        if (_write is null)
        {
            return;
        }

        _keyParameter!.Value = key;
        _valueParameter!.Value = value;
        try
        {
            _write.ExecuteNonQuery();
        }
        catch (SqliteException e)
        {
            _log($"settings: could not save {Quote(key)} = {value} to {_path} ({Describe(e)}); "
                + "the game goes on with the new value, but the file still holds the old one");
        }
    }

    /// <summary>Closes the file, folding the write-ahead log back into it.</summary>
    public void Dispose()
    {
        if (_disposed)
        {
            return;
        }

        _disposed = true;
        _write?.Dispose();
        if (_connection is null)
        {
            return;
        }

        try
        {
            using var checkpoint = _connection.CreateCommand();
            checkpoint.CommandText = "PRAGMA wal_checkpoint(TRUNCATE)";
            checkpoint.ExecuteNonQuery();
        }
        catch (SqliteException e)
        {
            // Nothing is lost: the log is folded in by whoever opens the file next.
            _log($"settings: could not fold the write-ahead log into {_path} on closing ({Describe(e)})");
        }

        _connection.Dispose();
        _connection = null;
    }

    private enum Outcome
    {
        Opened,
        BadFile,
        Unusable,

        /// <summary>Unusable because the file or its folder cannot be written; it may still be read.</summary>
        ReadOnly,
    }

    private void Open(SettingsSync sync)
    {
        var outcome = TryOpen(sync, out var reason);
        if (outcome == Outcome.BadFile && MoveAside(reason))
        {
            outcome = TryOpen(sync, out reason);
        }
        else if (outcome == Outcome.BadFile)
        {
            return;
        }

        if (outcome == Outcome.ReadOnly && _values.Count == 0)
        {
            LoadReadOnly();
        }

        if (outcome != Outcome.Opened)
        {
            var kept = _values.Count > 0 ? $"; the {_values.Count} values in it are read, and" : ";";
            _log($"settings: cannot write {_path} ({reason}){kept} {MemoryOnly}");
        }
    }

    private Outcome TryOpen(SettingsSync sync, out string reason)
    {
        reason = "";
        if (Directory.Exists(_path))
        {
            reason = "it is a folder";
            return Outcome.BadFile;
        }

        var existed = File.Exists(_path);
        if (existed && new FileInfo(_path).Length == 0)
        {
            reason = "it is empty";
            return Outcome.BadFile;
        }

        var folder = Path.GetDirectoryName(_path);
        if (!existed && folder is not null && !Directory.Exists(folder))
        {
            reason = $"its folder {folder} does not exist";
            return Outcome.Unusable;
        }

        var connection = Connect(SqliteOpenMode.ReadWriteCreate);
        var loaded = false;
        try
        {
            connection.Open();
            if (existed)
            {
                var problem = Load(connection);
                if (problem is not null)
                {
                    reason = problem;
                    connection.Dispose();
                    _values.Clear();
                    return Outcome.BadFile;
                }
            }

            loaded = true;
            if (raw.sqlite3_db_readonly(connection.Handle, "main") == 1)
            {
                connection.Dispose();
                reason = "the file is read-only";
                return Outcome.ReadOnly;
            }

            PrepareWrites(connection, sync);
            _connection = connection;
            return Outcome.Opened;
        }
        catch (SqliteException e)
        {
            _write?.Dispose();
            _write = null;
            connection.Dispose();
            reason = Describe(e);
            var code = e.SqliteErrorCode;
            if (code is raw.SQLITE_CORRUPT or raw.SQLITE_NOTADB)
            {
                _values.Clear();
                return Outcome.BadFile;
            }

            if (loaded)
            {
                return Outcome.Unusable;
            }

            _values.Clear();
            if (code == raw.SQLITE_CANTOPEN && existed && Unreadable(out var why))
            {
                reason = $"it cannot be read: {why}";
                return Outcome.BadFile;
            }

            if (code == raw.SQLITE_CANTOPEN && !existed)
            {
                reason = $"it cannot be created in its folder: {reason}";
            }

            if (existed && code is raw.SQLITE_CANTOPEN or raw.SQLITE_READONLY or raw.SQLITE_PERM)
            {
                reason = $"the file or its folder is read-only: {reason}";
                return Outcome.ReadOnly;
            }

            // Here the file is not at fault (another program holds it, the disk is full, the
            // folder is read-only), so it stays where it is.
            return code is raw.SQLITE_BUSY or raw.SQLITE_LOCKED or raw.SQLITE_CANTOPEN or raw.SQLITE_FULL
                or raw.SQLITE_NOMEM or raw.SQLITE_READONLY or raw.SQLITE_PERM
                ? Outcome.Unusable
                : Outcome.BadFile;
        }
    }

    private SqliteConnection Connect(SqliteOpenMode mode, string? dataSource = null) => new(new SqliteConnectionStringBuilder
    {
        DataSource = dataSource ?? _path,
        Mode = mode,
        // A pooled connection would keep the file open after Dispose, and a file that is moved
        // aside must be closed first.
        Pooling = false,
        // Another copy of the game may hold the write lock for a moment; waiting longer would
        // freeze the game.
        DefaultTimeout = 2,
    }.ToString());

    /// <summary>
    /// Loads what a file that cannot be written holds, so that the player still gets the stored
    /// values for this run.
    /// </summary>
    private void LoadReadOnly()
    {
        // In a folder that cannot be written, SQLite cannot make the shared-memory file a
        // write-ahead-log file needs even for reading. With no log beside it, the file alone
        // holds everything, and SQLite may read it as immutable.
        using var connection = File.Exists(_path + "-wal")
            ? Connect(SqliteOpenMode.ReadOnly)
            : Connect(SqliteOpenMode.ReadOnly, FileUri(_path) + "?immutable=1");
        try
        {
            connection.Open();
            if (Load(connection) is null)
            {
                return;
            }
        }
        catch (SqliteException)
        {
            // Not even readable: the store starts empty, as the log line about writing says.
        }

        _values.Clear();
    }

    /// <summary>Reads the file into memory; a reason when the file is not a settings file of ours.</summary>
    private string? Load(SqliteConnection connection)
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
                _log($"settings: {_path} holds a key that is {reader.GetString(1)}, not text; it is ignored and left in the file");
                continue;
            }

            var key = reader.GetString(0);
            var kind = reader.GetString(3);
            if (kind == "integer" && reader.GetInt64(2) is >= int.MinValue and <= int.MaxValue)
            {
                _values[key] = (int)reader.GetInt64(2);
                continue;
            }

            var shown = kind switch
            {
                "integer" => $"{reader.GetInt64(2).ToString(CultureInfo.InvariantCulture)}, outside the 32-bit range",
                "real" => $"the fraction {reader.GetDouble(2).ToString("R", CultureInfo.InvariantCulture)}",
                "text" => $"the text {Quote(reader.GetString(2))}",
                "blob" => "binary data",
                _ => "no value (null)",
            };
            _log($"settings: {Quote(key)} in {_path} holds {shown}, not a 32-bit integer; "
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

    private void PrepareWrites(SqliteConnection connection, SettingsSync sync)
    {
        using (var setup = connection.CreateCommand())
        {
            // Write-ahead log: a commit is one append to the log instead of a journal plus the
            // file itself, and a kill at any moment leaves either the old or the new value.
            setup.CommandText = "PRAGMA journal_mode = WAL";
            var mode = setup.ExecuteScalar() as string;
            if (!string.Equals(mode, "wal", StringComparison.OrdinalIgnoreCase))
            {
                _log($"settings: {_path} cannot use a write-ahead log here; it uses the {mode} journal, which is slower but as safe");
            }

            // NORMAL: a commit is in the operating system's hands when Write returns, so a
            // crash or a kill of the game loses nothing; only a power cut or an operating-system
            // crash can lose the last writes, never the file. FULL adds an fsync to every write
            // to cover that too. SettingsWriteBench, two runs: median write 0.04-0.05 ms with
            // NORMAL against 0.26-0.35 ms with FULL (P99 0.08-0.12 ms against 0.4-7.5 ms), and a
            // write is meant to cost well under 0.2 ms. The log is folded into the file, with
            // an fsync, about once per thousand writes.
            setup.CommandText = sync == SettingsSync.Full ? "PRAGMA synchronous = FULL" : "PRAGMA synchronous = NORMAL";
            setup.ExecuteNonQuery();
            setup.CommandText = CreateTable;
            setup.ExecuteNonQuery();
        }

        _write = connection.CreateCommand();
        _write.CommandText = Upsert;
        _keyParameter = _write.Parameters.Add("$key", SqliteType.Text);
        _valueParameter = _write.Parameters.Add("$value", SqliteType.Integer);
        _write.Prepare();
    }

    /// <summary>Moves the file and its companions to a name no file has yet; false when that fails.</summary>
    private bool MoveAside(string reason)
    {
        var stamp = _time.GetLocalNow().ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
        for (var attempt = 1; ; attempt++)
        {
            var aside = attempt == 1 ? $"{_path}.corrupt-{stamp}" : $"{_path}.corrupt-{stamp}-{attempt}";
            if (Exists(aside) || Companions.Any(c => Exists(aside + c)))
            {
                continue;
            }

            try
            {
                // Companions first: should the file itself then fail to move, no stale log is
                // left beside it to be replayed into a fresh file.
                foreach (var companion in Companions.Where(c => File.Exists(_path + c)))
                {
                    File.Move(_path + companion, aside + companion);
                }

                if (Directory.Exists(_path))
                {
                    Directory.Move(_path, aside);
                }
                else
                {
                    File.Move(_path, aside);
                }
            }
            catch (IOException) when (Exists(aside))
            {
                // Another process took this name meanwhile.
                continue;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                _log($"settings: {_path} cannot be used ({reason}) and cannot be moved aside ({e.Message}); "
                    + $"it is left as it is, and {MemoryOnly}");
                return false;
            }

            _log($"settings: {_path} cannot be used ({reason}); it was moved to {aside} and a fresh settings file was started");
            return true;
        }
    }

    private bool Unreadable(out string why)
    {
        try
        {
            using var file = new FileStream(_path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
            why = "";
            return false;
        }
        catch (UnauthorizedAccessException)
        {
            why = "permission denied";
            return true;
        }
        catch (IOException e)
        {
            why = e.Message;
            return true;
        }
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

    private static bool Exists(string path) => File.Exists(path) || Directory.Exists(path);

    /// <summary>SQLite's own words, without the library's "SQLite Error n: '…'." wrapping.</summary>
    private static string Describe(SqliteException e)
    {
        var text = e.Message;
        var start = text.IndexOf(": '", StringComparison.Ordinal);
        return text.StartsWith("SQLite Error", StringComparison.Ordinal) && start > 0 && text.EndsWith("'.", StringComparison.Ordinal)
            ? text[(start + 3)..^2]
            : text;
    }

    /// <summary>A key or text from the file, quoted, shortened and with control characters shown as '?', for the log.</summary>
    private static string Quote(string text)
    {
        const int Longest = 60;
        var shown = text.Length > Longest ? text[..Longest] + "…" : text;
        return '"' + string.Concat(shown.Select(c => char.IsControl(c) ? '?' : c)) + '"';
    }
}

/// <summary>How hard a write is pushed to the disk before it returns.</summary>
internal enum SettingsSync
{
    /// <summary>Survives a crash or kill of the game (the default).</summary>
    Normal,

    /// <summary>Also survives a power cut; costs an fsync per write.</summary>
    Full,
}

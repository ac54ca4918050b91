using Microsoft.Data.Sqlite;
using SQLitePCL;

namespace CarTuner.Engine.Settings;

/// <summary>
/// The settings store kept in a SQLite file (opened and checked by <see cref="SettingsFile"/>).
/// The file is read once, when the store opens; reads are then answered from memory, and every
/// write is committed to the file before <see cref="Write"/> returns. When the file cannot be
/// written for now (a full disk, a lock held by another program, another copy setting it up),
/// the store keeps the file as it is, keeps its changes in memory, says so once, and saves them
/// as soon as it can: each frame it tries again without waiting (reopening the file off the main
/// thread), and on closing it tries for a little while. Not thread-safe: the game uses it from
/// its main thread only.
/// </summary>
public sealed class SqliteSettings : ISettingsStore
{
    internal const string MemoryOnly =
        "the game goes on with its settings in memory only, and changes made in this run are lost when it ends";

    private const string Upsert =
        "INSERT INTO settings (key, value) VALUES (?1, ?2) ON CONFLICT (key) DO UPDATE SET value = excluded.value";

    /// <summary>How long the start waits for another copy of the game that is setting the file up.</summary>
    private static readonly TimeSpan StartWait = TimeSpan.FromSeconds(3);

    /// <summary>How long closing keeps trying to save what is waiting.</summary>
    private static readonly TimeSpan CloseWait = TimeSpan.FromSeconds(2);

    /// <summary>
    /// The longest a write waits for another copy's commit or checkpoint (SQLite's busy wait):
    /// two copies writing back to back meet waits of several milliseconds, and a write that gave
    /// up would be kept only in memory until the next try. A lock held for longer costs this once;
    /// then the store stops waiting.
    /// </summary>
    private const int WriteWaitMilliseconds = 50;

    /// <summary>The longest a write keeps waiting while other copies of the game keep committing.</summary>
    private static readonly TimeSpan BusyProgressWait = TimeSpan.FromSeconds(1);

    /// <summary>The wait of a write made while earlier changes wait: short, as the file was found busy.</summary>
    private const int WaitingWriteMilliseconds = 2;

    private readonly Dictionary<string, int> _values = new(StringComparer.Ordinal);

    // Changes not yet in the file, latest value per key.
    private readonly Dictionary<string, int> _pending = new(StringComparer.Ordinal);
    private readonly Action<string> _log;
    private readonly string _path;
    private readonly TimeProvider _time;
    private readonly SettingsSync _sync;
    private readonly TimeSpan _retryEvery;
    private SqliteConnection? _connection;
    private SettingsFileLock? _lock;
    private Statements? _write;
    private Task<OpenedFile>? _reopening;
    private long _lastTry;
    private bool _retrying;
    private bool _saidWaiting;
    private bool _saidSaved;
    private string _waitingReason = "";
    private bool _disposed;

    /// <summary>Opens the store in <paramref name="path"/>, creating the file (and its folder) when missing.</summary>
    /// <param name="log">Receives one line per problem met (a bad file, a value that is not an integer, a file that cannot be written).</param>
    public SqliteSettings(string path, Action<string> log)
        : this(path, log, TimeProvider.System, SettingsSync.Normal)
    {
    }

    internal SqliteSettings(string path, Action<string> log, TimeProvider time, SettingsSync sync, TimeSpan? retryEvery = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        ArgumentNullException.ThrowIfNull(log);
        // A full path also keeps SQLite from reading a name such as "file:x?mode=ro" as a URI.
        _path = Path.GetFullPath(path);
        _log = log;
        _time = time;
        _sync = sync;
        _retryEvery = retryEvery ?? TimeSpan.FromMilliseconds(100);
        var opened = SettingsFile.Open(_path, sync, time, StartWait);
        foreach (var (key, value) in opened.Values)
        {
            _values[key] = value;
        }

        Adopt(opened, atStart: true);
    }

    /// <summary>The settings file.</summary>
    public string FilePath => _path;

    /// <summary>Whether every change so far is in the file.</summary>
    public bool IsDurable => _connection is not null && _pending.Count == 0;

    /// <summary>How many changes wait to be saved.</summary>
    public int PendingCount => _pending.Count;

    /// <summary>The keys read from the file or written since, with their values; a key whose stored value is not a 32-bit integer is left out.</summary>
    public IReadOnlyDictionary<string, int> Values => _values;

    public IEnumerable<KeyValuePair<string, int>> Entries => _values;

    public int Read(string key) => _values.GetValueOrDefault(key);

    public void Write(string key, int value)
    {
        ArgumentNullException.ThrowIfNull(key);
        ObjectDisposedException.ThrowIf(_disposed, this);
        _values[key] = value;
        if (_connection is null && !_retrying)
        {
            return;
        }

        _pending[key] = value;
        if (_connection is null || _reopening is not null)
        {
            SavePending();
            return;
        }

        // A new change is worth a try at once, with every one still waiting.
        _lastTry = _time.GetTimestamp();
        Flush(_retrying ? WaitingWriteMilliseconds : WriteWaitMilliseconds);
    }

    /// <summary>Tries again, without waiting, to save what is waiting; called once a frame, cheap when nothing waits.</summary>
    public void SavePending()
    {
        if (_disposed || !_retrying)
        {
            return;
        }

        if (_reopening is { IsCompleted: true } done)
        {
            _reopening = null;
            Adopt(done.Result, atStart: false);
            return;
        }

        if (_reopening is not null || _time.GetElapsedTime(_lastTry) < _retryEvery)
        {
            return;
        }

        _lastTry = _time.GetTimestamp();
        if (_connection is null)
        {
            // Opening may wait on SQLite's locks; off the main thread it stalls no frame.
            var (path, sync, time) = (_path, _sync, _time);
            _reopening = Task.Run(() => SettingsFile.Open(path, sync, time, TimeSpan.Zero));
            return;
        }

        Flush(waitMilliseconds: 0);
    }

    /// <summary>Saves what is waiting (trying for a little while), then closes the file, folding the write-ahead log back into it.</summary>
    public void Dispose()
    {
        if (_disposed)
        {
            return;
        }

        SaveBeforeClosing();
        _disposed = true;
        _write?.Dispose();
        _write = null;
        if (_connection is not null)
        {
            try
            {
                using var checkpoint = _connection.CreateCommand();
                checkpoint.CommandText = "PRAGMA wal_checkpoint(TRUNCATE)";
                checkpoint.ExecuteNonQuery();
            }
            catch (SqliteException e)
            {
                // Nothing is lost: the log is folded in by whoever opens the file next.
                _log($"settings: could not fold the write-ahead log into {_path} on closing ({SettingsFile.Describe(e)})");
            }

            _connection.Dispose();
            _connection = null;
        }

        _lock?.Dispose();
        _lock = null;
    }

    private void SaveBeforeClosing()
    {
        var start = _time.GetTimestamp();
        while (_retrying)
        {
            if (_reopening is not null)
            {
                var opened = _reopening.GetAwaiter().GetResult();
                _reopening = null;
                Adopt(opened, atStart: false);
            }

            if (_connection is null)
            {
                Adopt(SettingsFile.Open(_path, _sync, _time, TimeSpan.FromMilliseconds(200)), atStart: false);
            }

            if (_connection is not null && _pending.Count > 0)
            {
                Flush(waitMilliseconds: 100);
            }

            if (!_retrying || _time.GetElapsedTime(start) >= CloseWait)
            {
                break;
            }

            Task.Delay(TimeSpan.FromMilliseconds(50), _time).Wait();
        }

        if (_pending.Count > 0)
        {
            _log($"settings: {_pending.Count} change(s) could not be saved to {_path} before the game ended ({_waitingReason}); they are lost");
        }
    }

    /// <summary>Takes on what an attempt to open the file gave: the file, or the reason it cannot be used.</summary>
    private void Adopt(OpenedFile opened, bool atStart)
    {
        foreach (var message in opened.Messages)
        {
            _log(message);
        }

        if (opened.State != FileState.Opened)
        {
            opened.Close();
            if (opened.State == FileState.Waiting)
            {
                StartWaiting(opened.Reason, atStart ? opened.Values.Count : -1);
            }
            else if (atStart)
            {
                var kept = _values.Count > 0 ? $"; the {_values.Count} values in it are read, and" : ";";
                _log($"settings: cannot write {_path} ({opened.Reason}){kept} {MemoryOnly}");
            }
            else
            {
                // It became unusable for good while changes waited: they stay in memory only.
                _retrying = false;
                _waitingReason = opened.Reason;
            }

            return;
        }

        _connection = opened.Connection;
        _lock = opened.Lock;
        if (!atStart)
        {
            // The file as it is now (another copy may have written to it), with this copy's
            // waiting changes on top.
            _values.Clear();
            foreach (var (key, value) in opened.Values)
            {
                _values[key] = value;
            }

            foreach (var (key, value) in _pending)
            {
                _values[key] = value;
            }
        }

        _write = Statements.Prepare(_connection!.Handle!, out var rc);
        if (_write is null)
        {
            StartWaiting(Error(rc));
            _connection.Dispose();
            _connection = null;
            _lock?.Dispose();
            _lock = null;
            return;
        }

        if (_pending.Count > 0)
        {
            Flush(waitMilliseconds: 0);
        }
        else
        {
            _retrying = false;
        }
    }

    /// <summary>Enters (or stays in) the state where changes wait in memory; says so the first time only.</summary>
    private void StartWaiting(string reason, int valuesRead = -1)
    {
        _retrying = true;
        _waitingReason = reason;
        _lastTry = _time.GetTimestamp();
        if (_saidWaiting)
        {
            return;
        }

        _saidWaiting = true;
        var kept = valuesRead > 0 ? $"; the {valuesRead} values in it are read, and" : ";";
        _log($"settings: cannot write {_path} for now ({reason}){kept} the file is kept as it is, "
            + "changes are kept in memory and saved as soon as it can be written");
    }

    /// <summary>
    /// Saves every waiting change in one transaction; they stay waiting (and the store says so,
    /// once) when that fails. The write lock is taken first (BEGIN IMMEDIATE), so SQLite waits
    /// for another copy's commit instead of failing at once on a snapshot that commit made old.
    /// </summary>
    private void Flush(int waitMilliseconds)
    {
        var db = _connection!.Handle!;
        var write = _write!;
        var rc = Begin(db, write, waitMilliseconds);
        foreach (var (key, value) in _pending)
        {
            if (rc != raw.SQLITE_DONE)
            {
                break;
            }

            rc = write.Save(key, value);
        }

        if (rc == raw.SQLITE_DONE)
        {
            rc = Statements.Run(write.Commit);
        }

        if (rc != raw.SQLITE_DONE)
        {
            if (raw.sqlite3_get_autocommit(db) == 0)
            {
                raw.sqlite3_exec(db, "ROLLBACK");
            }

            StartWaiting(Error(rc));
            return;
        }

        var saved = _pending.Count;
        _pending.Clear();
        _retrying = false;
        if (_saidWaiting && !_saidSaved)
        {
            _saidSaved = true;
            _log($"settings: {_path} can be written again; the {saved} change(s) kept in memory are saved");
        }
    }

    /// <summary>
    /// Takes the write lock, waiting up to <paramref name="waitMilliseconds"/>, and for longer
    /// (up to <see cref="BusyProgressWait"/>) while the file keeps changing: then the lock is
    /// passing between copies of the game that commit one after another, and this one gets its
    /// turn soon. A lock held without commits (another program's open write) costs the short
    /// wait only.
    /// </summary>
    private int Begin(sqlite3 db, Statements write, int waitMilliseconds)
    {
        raw.sqlite3_busy_timeout(db, waitMilliseconds);
        var seen = write.ReadDataVersion();
        var start = _time.GetTimestamp();
        var rc = Statements.Run(write.Begin);
        while (rc == raw.SQLITE_BUSY && waitMilliseconds > 0 && _time.GetElapsedTime(start) < BusyProgressWait)
        {
            var now = write.ReadDataVersion();
            if (now == seen)
            {
                break;
            }

            seen = now;
            rc = Statements.Run(write.Begin);
        }

        return rc;
    }

    // The code's own words: the connection's last message may already be another call's.
    private static string Error(int rc) => $"{raw.sqlite3_errstr(rc).utf8_to_string()} (code {rc})";

    /// <summary>The statements a write runs, prepared once for the connection.</summary>
    private sealed class Statements(sqlite3_stmt upsert, sqlite3_stmt begin, sqlite3_stmt commit, sqlite3_stmt dataVersion) : IDisposable
    {
        private static readonly string[] Texts = [Upsert, "BEGIN IMMEDIATE", "COMMIT", "PRAGMA data_version"];

        public sqlite3_stmt Begin { get; } = begin;

        public sqlite3_stmt Commit { get; } = commit;

        /// <summary>All four, or null with the code of the one that failed.</summary>
        public static Statements? Prepare(sqlite3 db, out int rc)
        {
            var made = new List<sqlite3_stmt>();
            foreach (var sql in Texts)
            {
                rc = raw.sqlite3_prepare_v2(db, sql, out var statement);
                if (rc != raw.SQLITE_OK)
                {
                    statement.Dispose();
                    made.ForEach(m => m.Dispose());
                    return null;
                }

                made.Add(statement);
            }

            rc = raw.SQLITE_OK;
            return new Statements(made[0], made[1], made[2], made[3]);
        }

        /// <summary>Runs a statement without results; SQLITE_DONE when it went through.</summary>
        public static int Run(sqlite3_stmt statement)
        {
            var rc = raw.sqlite3_step(statement);
            raw.sqlite3_reset(statement);
            return rc;
        }

        /// <summary>One upsert; SQLITE_DONE when it went through.</summary>
        public int Save(string key, int value)
        {
            raw.sqlite3_bind_text(upsert, 1, key);
            raw.sqlite3_bind_int(upsert, 2, value);
            var rc = Run(upsert);
            raw.sqlite3_clear_bindings(upsert);
            return rc;
        }

        /// <summary>SQLite's count of commits by other connections (it changes whenever one commits); -1 when it cannot be read.</summary>
        public long ReadDataVersion()
        {
            var version = raw.sqlite3_step(dataVersion) == raw.SQLITE_ROW ? raw.sqlite3_column_int64(dataVersion, 0) : -1;
            raw.sqlite3_reset(dataVersion);
            return version;
        }

        public void Dispose()
        {
            upsert.Dispose();
            Begin.Dispose();
            Commit.Dispose();
            dataVersion.Dispose();
        }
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

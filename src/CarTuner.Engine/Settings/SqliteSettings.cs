using Microsoft.Data.Sqlite;
using SQLitePCL;

namespace CarTuner.Engine.Settings;

/// <summary>
/// The settings store kept in a SQLite file (opened and checked by <see cref="SettingsFile"/>).
/// The file is read when the store opens, and again when a scene opens if another copy of the
/// game has saved since (<see cref="Refresh"/>); reads are answered from memory, and every
/// write is committed to the file before <see cref="Write"/> returns. A write that must not go
/// backwards (<see cref="WriteIfLower"/>) and a change of several keys together
/// (<see cref="Update"/>) are decided inside one transaction against the file as it is then.
/// Before it saves, the store checks that the path still names the file it has open; a file
/// deleted, moved away or replaced under the game is followed by a file at the path with what
/// this copy holds. When the file cannot be written for now (a full disk, a lock held by another
/// program, another copy setting it up), the store keeps the file as it is, keeps its changes in
/// memory, says so once, and saves them as soon as it can: each frame it tries again without
/// waiting (reopening the file off the main thread), and on closing it tries for a little while.
/// Not thread-safe: a run's start opens it on a worker and hands it over; from then on the game
/// uses it from its main thread only.
/// </summary>
public sealed class SqliteSettings : ISettingsStore
{
    internal const string MemoryOnly =
        "the game goes on with its settings in memory only, and changes made in this run are lost when it ends";

    private const string Upsert =
        "INSERT INTO settings (key, value) VALUES (?1, ?2) ON CONFLICT (key) DO UPDATE SET value = excluded.value";

    // The stored value counts as none (0) when it is 0 or no 32-bit integer, as a read gives it.
    private const string UpsertIfLower = Upsert
        + " WHERE NOT (typeof(settings.value) = 'integer' AND settings.value BETWEEN -2147483648 AND 2147483647"
        + " AND settings.value <> 0 AND settings.value <= excluded.value)";

    private const string SelectOne =
        "SELECT value FROM settings WHERE key = ?1 AND typeof(value) = 'integer' AND value BETWEEN -2147483648 AND 2147483647";

    private const string SelectAll =
        "SELECT key, value FROM settings WHERE typeof(key) = 'text' AND typeof(value) = 'integer' AND value BETWEEN -2147483648 AND 2147483647";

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

    // Waiting changes that must not go backwards: the key, and the keys written with it only when
    // it takes effect. Saved with the condition checked against the file as it is then.
    private readonly Dictionary<string, string[]> _pendingLower = new(StringComparer.Ordinal);

    // The keys this copy wrote in this run, and of those the ones written only if lower (with the
    // keys that went with them): what a file found replaced under the game is given.
    private readonly HashSet<string> _written = new(StringComparer.Ordinal);
    private readonly Dictionary<string, string[]> _writtenLower = new(StringComparer.Ordinal);

    private readonly Action<string> _log;
    private readonly string _path;
    private readonly TimeProvider _time;
    private readonly SettingsSync _sync;
    private readonly TimeSpan _retryEvery;
    private readonly ISettingsWaits _waits;
    private SqliteConnection? _connection;
    private SettingsFileLock? _lock;
    private Statements? _write;
    private Task<OpenedFile>? _reopening;
    private OpenedFile? _opened;
    private long _seenVersion = -1;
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

    internal SqliteSettings(string path, Action<string> log, TimeProvider time, SettingsSync sync, TimeSpan? retryEvery = null, ISettingsWaits? waits = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        ArgumentNullException.ThrowIfNull(log);
        // A full path also keeps SQLite from reading a name such as "file:x?mode=ro" as a URI.
        _path = Path.GetFullPath(path);
        _log = log;
        _time = time;
        _sync = sync;
        _waits = waits ?? ISettingsWaits.Sleep;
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
        if (Queue(key, value))
        {
            Save();
        }
    }

    /// <summary>
    /// Writes the value (and <paramref name="alongside"/>) only when the file holds none or a
    /// greater one: one statement in one transaction, so a lower value another copy saved stays.
    /// Afterwards the store holds what the file holds: when the write did not take effect, the
    /// other copy's value and the values that went with it. When the file cannot be written now,
    /// the store decides against what it holds and keeps the change waiting with its condition,
    /// which is checked again against the file when it is saved.
    /// </summary>
    public bool WriteIfLower(string key, int value, IReadOnlyList<KeyValuePair<string, int>>? alongside = null)
    {
        ArgumentNullException.ThrowIfNull(key);
        ObjectDisposedException.ThrowIf(_disposed, this);
        alongside ??= [];
        var keys = alongside.Select(a => a.Key).ToArray();
        if (CanSaveNow)
        {
            var took = false;
            var readBack = new List<(string Key, int? Value)>();
            var saved = Flush(Wait, (db, write) =>
            {
                readBack.Clear();
                var rc = write.Save(key, value, ifLower: true);
                took = rc == raw.SQLITE_DONE && raw.sqlite3_changes(db) > 0;
                for (var i = 0; i < alongside.Count && rc == raw.SQLITE_DONE; i++)
                {
                    if (took)
                    {
                        rc = write.Save(alongside[i].Key, alongside[i].Value);
                    }
                }

                if (!took && rc == raw.SQLITE_DONE)
                {
                    readBack.Add((key, write.ReadOne(key)));
                    readBack.AddRange(keys.Select(k => (k, write.ReadOne(k))));
                }

                return rc;
            });
            if (saved)
            {
                if (took)
                {
                    Remember(key, value);
                    _writtenLower[key] = keys;
                    foreach (var (k, v) in alongside)
                    {
                        Remember(k, v);
                    }
                }
                else
                {
                    foreach (var (k, v) in readBack)
                    {
                        SetFromFile(k, v);
                    }
                }

                return took;
            }
        }

        var stored = Read(key);
        if (stored != 0 && stored <= value)
        {
            return false;
        }

        var waits = Queue(key, value);
        foreach (var (k, v) in alongside)
        {
            Queue(k, v);
        }

        if (waits)
        {
            _pendingLower[key] = keys;
            _writtenLower[key] = keys;
            Save();
        }

        return true;
    }

    /// <summary>Reads the keys and writes what <paramref name="decide"/> makes of them in one transaction against the file as it is now.</summary>
    public void Update(IReadOnlyList<string> keys, Func<int[], int[]?> decide)
    {
        ArgumentNullException.ThrowIfNull(keys);
        ArgumentNullException.ThrowIfNull(decide);
        ObjectDisposedException.ThrowIf(_disposed, this);
        if (CanSaveNow)
        {
            int?[]? stored = null;
            int[]? changed = null;
            var saved = Flush(Wait, (_, write) =>
            {
                stored = [.. keys.Select(write.ReadOne)];
                changed = decide([.. stored.Select(v => v ?? 0)]);
                var rc = raw.SQLITE_DONE;
                for (var i = 0; changed is not null && i < changed.Length && i < keys.Count && rc == raw.SQLITE_DONE; i++)
                {
                    rc = write.Save(keys[i], changed[i]);
                }

                return rc;
            });
            if (saved)
            {
                for (var i = 0; i < keys.Count; i++)
                {
                    if (changed is not null && i < changed.Length)
                    {
                        Remember(keys[i], changed[i]);
                    }
                    else
                    {
                        SetFromFile(keys[i], stored![i]);
                    }
                }

                return;
            }
        }

        var held = keys.Select(Read).ToArray();
        if (decide(held) is not { } values)
        {
            return;
        }

        var waits = false;
        for (var i = 0; i < values.Length && i < keys.Count; i++)
        {
            waits |= Queue(keys[i], values[i]);
        }

        // Saved later all in one transaction with everything else that waits.
        if (waits)
        {
            Save();
        }
    }

    public void Note(string line) => _log("settings: " + line);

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

    /// <summary>
    /// Takes in what other copies saved since the store last looked: SQLite's data version of the
    /// connection moves whenever another connection commits, so nothing is read while it stands
    /// still. Never waits: a file busy at this moment is looked at again at the next scene.
    /// </summary>
    public void Refresh()
    {
        if (_disposed || !CanSaveNow)
        {
            return;
        }

        if (!StillTheFile())
        {
            // Reads the file now at the path, too.
            Reattach();
            return;
        }

        var version = _write!.ReadDataVersion();
        if (version < 0 || version == _seenVersion)
        {
            return;
        }

        if (_write.ReadAll() is not { } stored)
        {
            return;
        }

        _seenVersion = version;
        _values.Clear();
        foreach (var (key, value) in stored)
        {
            _values[key] = value;
        }

        // A value whose stored form is no integer reads as 0 as at the start; what waits goes on top.
        foreach (var (key, value) in _pending)
        {
            _values[key] = value;
        }
    }

    /// <summary>Saves what is waiting (trying for a little while), then closes the file, folding the write-ahead log back into it.</summary>
    public void Dispose()
    {
        if (_disposed)
        {
            return;
        }

        if (CanSaveNow && _written.Count > 0 && !StillTheFile())
        {
            // Deleted or replaced since the last save: what this copy holds is not left in a file no path reaches.
            Reattach();
        }

        SaveBeforeClosing();
        _disposed = true;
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
        }

        CloseFile();
    }

    private bool CanSaveNow => _connection is not null && _reopening is null;

    private int Wait => _retrying ? WaitingWriteMilliseconds : WriteWaitMilliseconds;

    /// <summary>Takes a change into memory and, where the file may take it, into what waits; false when the store is in memory only.</summary>
    private bool Queue(string key, int value)
    {
        _values[key] = value;
        _written.Add(key);
        _writtenLower.Remove(key);
        if (_pendingLower.Count > 0)
        {
            // Written plainly now: no longer bound to a condition.
            _pendingLower.Remove(key);
            foreach (var (lower, others) in _pendingLower)
            {
                if (others.Contains(key, StringComparer.Ordinal))
                {
                    _pendingLower[lower] = [.. others.Where(o => o != key)];
                }
            }
        }

        if (_connection is null && !_retrying)
        {
            return false;
        }

        _pending[key] = value;
        return true;
    }

    /// <summary>Saves what waits: now, waiting a little for another copy, or (while the file is not open) at the next try.</summary>
    private void Save()
    {
        if (!CanSaveNow)
        {
            SavePending();
            return;
        }

        // A new change is worth a try at once, with every one still waiting.
        _lastTry = _time.GetTimestamp();
        Flush(Wait);
    }

    private void Remember(string key, int value)
    {
        _values[key] = value;
        _written.Add(key);
    }

    private void SetFromFile(string key, int? value)
    {
        if (value is { } v)
        {
            _values[key] = v;
        }
        else
        {
            _values.Remove(key);
        }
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

            _waits.Pause(TimeSpan.FromMilliseconds(50));
        }

        if (_pending.Count > 0)
        {
            _log($"settings: {_pending.Count} change(s) could not be saved to {_path} before the game ended ({_waitingReason}); they are lost");
        }
    }

    /// <summary>Takes on what an attempt to open the file gave: the file, or the reason it cannot be used.</summary>
    private void Adopt(OpenedFile opened, bool atStart, bool flush = true)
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
        _opened = opened;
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
            CloseFile();
            return;
        }

        // The store waits for a locked file itself (see Begin); no statement of its own waits.
        raw.sqlite3_busy_timeout(_connection.Handle!, 0);
        _seenVersion = _write.ReadDataVersion();
        if (_pending.Count > 0 && flush)
        {
            Flush(waitMilliseconds: 0);
        }
        else if (_pending.Count == 0)
        {
            _retrying = false;
        }
    }

    private void CloseFile()
    {
        _write?.Dispose();
        _write = null;
        _connection?.Dispose();
        _connection = null;
        _lock?.Dispose();
        _lock = null;
        _opened = null;
    }

    /// <summary>Whether the path still names the file the store has open (always so where that cannot be told).</summary>
    private bool StillTheFile() => _opened?.Identity is not { } open || FileIdentity.Of(_path) == open;

    /// <summary>
    /// The path no longer names the open file (it was deleted, moved away or replaced): the store
    /// lets go of it and opens what is at the path now, a fresh file when nothing is. Every value
    /// this copy wrote goes into it, and every value it holds that the file there lacks; a value
    /// another copy keeps in a replacing file stays where this copy has not written the key. A
    /// best time written only if lower is written under the same condition again.
    /// </summary>
    private void Reattach()
    {
        var what = FileIdentity.Of(_path) is null ? "was deleted or moved away" : "was replaced by another file";
        var old = _opened!;
        CloseFile();

        // SQLite leaves the log and index of a file that was moved beside the path when it closes
        // it; opened with a new file, they would be read as that file's.
        ClearLeftovers(old);
        var opened = SettingsFile.Open(_path, _sync, _time, TimeSpan.Zero);
        foreach (var (key, value) in _values)
        {
            if (_written.Contains(key) || !opened.Values.ContainsKey(key))
            {
                _pending.TryAdd(key, value);
            }
        }

        foreach (var (key, others) in _writtenLower)
        {
            if (_pending.ContainsKey(key) && opened.Values.ContainsKey(key))
            {
                _pendingLower[key] = others;
            }
        }

        var fresh = opened.State == FileState.Opened && opened.Values.Count == 0;
        if (opened.State is FileState.Opened or FileState.Waiting)
        {
            _log(fresh
                ? $"settings: {_path} {what} while the game ran; a fresh file is made there with the {_pending.Count} values this copy holds"
                : $"settings: {_path} {what} while the game ran; the file there now is used, with the {_pending.Count} values this copy wrote or it lacked");
        }
        else
        {
            _log($"settings: {_path} {what} while the game ran, and no file can be used there ({opened.Reason}); {MemoryOnly}");
        }

        if (opened.State == FileState.Waiting)
        {
            _retrying = true;
        }

        Adopt(opened, atStart: false, flush: false);
        if (CanSaveNow)
        {
            Flush(WriteWaitMilliseconds);
        }
    }

    /// <summary>Moves aside the write-ahead log of a file that is gone from the path, and removes its index (SQLite rebuilds one).</summary>
    private void ClearLeftovers(OpenedFile old)
    {
        var stamp = _time.GetLocalNow().ToString("yyyyMMdd-HHmmss", System.Globalization.CultureInfo.InvariantCulture);
        try
        {
            if (old.WalIdentity is { } wal && FileIdentity.Of(_path + "-wal") == wal)
            {
                var n = 1;
                while (File.Exists($"{_path}.gone-{stamp}-{Environment.ProcessId}-{n}-wal"))
                {
                    n++;
                }

                File.Move(_path + "-wal", $"{_path}.gone-{stamp}-{Environment.ProcessId}-{n}-wal", overwrite: false);
            }

            if (old.IndexIdentity is { } index && FileIdentity.Of(_path + "-shm") == index)
            {
                File.Delete(_path + "-shm");
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _log($"settings: the log files of the settings file that was at {_path} cannot be cleared away ({e.Message})");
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
    /// Saves every waiting change in one transaction, then runs <paramref name="more"/> in the
    /// same transaction; the changes stay waiting (and the store says so, once) when that fails.
    /// The write lock is taken first (BEGIN IMMEDIATE), so SQLite waits for another copy's commit
    /// instead of failing at once on a snapshot that commit made old. Before that, the store makes
    /// sure the path still names its file. False when nothing was saved.
    /// </summary>
    private bool Flush(int waitMilliseconds, Func<sqlite3, Statements, int>? more = null)
    {
        if (!StillTheFile())
        {
            Reattach();
            if (!CanSaveNow)
            {
                return false;
            }
        }

        var db = _connection!.Handle!;
        var write = _write!;
        var rc = Begin(write, waitMilliseconds);
        var readBack = new List<(string Key, int? Value)>();
        if (rc == raw.SQLITE_DONE)
        {
            rc = SaveWaiting(db, write, readBack);
        }

        try
        {
            if (rc == raw.SQLITE_DONE && more is not null)
            {
                rc = more(db, write);
            }
        }
        catch
        {
            raw.sqlite3_exec(db, "ROLLBACK");
            throw;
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
            return false;
        }

        var saved = _pending.Count;
        _pending.Clear();
        _pendingLower.Clear();
        foreach (var (key, value) in readBack)
        {
            SetFromFile(key, value);
        }

        _retrying = false;
        if (_saidWaiting && !_saidSaved && saved > 0)
        {
            _saidSaved = true;
            _log($"settings: {_path} can be written again; the {saved} change(s) kept in memory are saved");
        }

        return true;
    }

    /// <summary>The upserts of what waits; a change bound to a condition, with what goes with it, only where the condition holds.</summary>
    private int SaveWaiting(sqlite3 db, Statements write, List<(string Key, int? Value)> readBack)
    {
        var bound = _pendingLower.Count == 0 ? null : _pendingLower.Values.SelectMany(v => v).ToHashSet(StringComparer.Ordinal);
        var rc = raw.SQLITE_DONE;
        foreach (var (key, value) in _pending)
        {
            if (bound is not null && (_pendingLower.ContainsKey(key) || bound.Contains(key)))
            {
                continue;
            }

            rc = write.Save(key, value);
            if (rc != raw.SQLITE_DONE)
            {
                return rc;
            }
        }

        foreach (var (key, others) in _pendingLower)
        {
            rc = write.Save(key, _pending[key], ifLower: true);
            if (rc != raw.SQLITE_DONE)
            {
                return rc;
            }

            if (raw.sqlite3_changes(db) > 0)
            {
                foreach (var other in others)
                {
                    if (_pending.TryGetValue(other, out var value) && (rc = write.Save(other, value)) != raw.SQLITE_DONE)
                    {
                        return rc;
                    }
                }

                continue;
            }

            // Another copy saved a lower one meanwhile: that one stays, and this copy reads it.
            readBack.Add((key, write.ReadOne(key)));
            readBack.AddRange(others.Select(o => (o, write.ReadOne(o))));
            _writtenLower.Remove(key);
        }

        return rc;
    }

    /// <summary>
    /// Takes the write lock, waiting up to <paramref name="waitMilliseconds"/>, and for longer
    /// (up to <see cref="BusyProgressWait"/>) while the file keeps changing: then the lock is
    /// passing between copies of the game that commit one after another, and this one gets its
    /// turn soon. A lock held without commits (another program's open write) costs the short
    /// wait only. The store waits itself (SQLite's own busy wait is off), with pauses that grow
    /// from 1 ms to 8 ms, so that the waits and the clock can be given by a test.
    /// </summary>
    private int Begin(Statements write, int waitMilliseconds)
    {
        var seen = write.ReadDataVersion();
        var start = _time.GetTimestamp();
        var window = start;
        for (var tries = 0; ; tries++)
        {
            var rc = Statements.Run(write.Begin);
            if (rc != raw.SQLITE_BUSY || waitMilliseconds <= 0)
            {
                return rc;
            }

            if (_time.GetElapsedTime(window).TotalMilliseconds >= waitMilliseconds)
            {
                var now = write.ReadDataVersion();
                if (now == seen || _time.GetElapsedTime(start) >= BusyProgressWait)
                {
                    return rc;
                }

                (seen, window) = (now, _time.GetTimestamp());
            }

            _waits.Pause(TimeSpan.FromMilliseconds(1 << Math.Min(tries, 3)));
        }
    }

    // The code's own words: the connection's last message may already be another call's.
    private static string Error(int rc) => $"{raw.sqlite3_errstr(rc).utf8_to_string()} (code {rc})";

    /// <summary>The statements a write runs, prepared once for the connection.</summary>
    private sealed class Statements(sqlite3_stmt[] made) : IDisposable
    {
        private static readonly string[] Texts = [Upsert, "BEGIN IMMEDIATE", "COMMIT", "PRAGMA data_version", UpsertIfLower, SelectOne, SelectAll];

        public sqlite3_stmt Begin => made[1];

        public sqlite3_stmt Commit => made[2];

        /// <summary>All of them, or null with the code of the one that failed.</summary>
        public static Statements? Prepare(sqlite3 db, out int rc)
        {
            var prepared = new List<sqlite3_stmt>();
            foreach (var sql in Texts)
            {
                rc = raw.sqlite3_prepare_v2(db, sql, out var statement);
                if (rc != raw.SQLITE_OK)
                {
                    statement.Dispose();
                    prepared.ForEach(m => m.Dispose());
                    return null;
                }

                prepared.Add(statement);
            }

            rc = raw.SQLITE_OK;
            return new Statements([.. prepared]);
        }

        /// <summary>Runs a statement without results; SQLITE_DONE when it went through.</summary>
        public static int Run(sqlite3_stmt statement)
        {
            var rc = raw.sqlite3_step(statement);
            raw.sqlite3_reset(statement);
            return rc;
        }

        /// <summary>One upsert (only where the stored value is none or greater, when asked); SQLITE_DONE when it went through.</summary>
        public int Save(string key, int value, bool ifLower = false)
        {
            var upsert = ifLower ? made[4] : made[0];
            raw.sqlite3_bind_text(upsert, 1, key);
            raw.sqlite3_bind_int(upsert, 2, value);
            var rc = Run(upsert);
            raw.sqlite3_clear_bindings(upsert);
            return rc;
        }

        /// <summary>The key's value as the file holds it; null when it holds none (or no 32-bit integer).</summary>
        public int? ReadOne(string key)
        {
            var select = made[5];
            raw.sqlite3_bind_text(select, 1, key);
            int? value = raw.sqlite3_step(select) == raw.SQLITE_ROW ? raw.sqlite3_column_int(select, 0) : null;
            raw.sqlite3_reset(select);
            raw.sqlite3_clear_bindings(select);
            return value;
        }

        /// <summary>Every key with a 32-bit integer value; null when the file cannot be read now.</summary>
        public List<KeyValuePair<string, int>>? ReadAll()
        {
            var select = made[6];
            var values = new List<KeyValuePair<string, int>>();
            int rc;
            while ((rc = raw.sqlite3_step(select)) == raw.SQLITE_ROW)
            {
                values.Add(new(raw.sqlite3_column_text(select, 0).utf8_to_string(), raw.sqlite3_column_int(select, 1)));
            }

            raw.sqlite3_reset(select);
            return rc == raw.SQLITE_DONE ? values : null;
        }

        /// <summary>SQLite's count of commits by other connections (it changes whenever one commits); -1 when it cannot be read.</summary>
        public long ReadDataVersion()
        {
            var dataVersion = made[3];
            var version = raw.sqlite3_step(dataVersion) == raw.SQLITE_ROW ? raw.sqlite3_column_int64(dataVersion, 0) : -1;
            raw.sqlite3_reset(dataVersion);
            return version;
        }

        public void Dispose()
        {
            foreach (var statement in made)
            {
                statement.Dispose();
            }
        }
    }
}

/// <summary>
/// The pauses of the settings store between two tries of a locked file, and between two tries
/// on closing. Tests give their own, which move a clock of theirs and act in the pause (another
/// connection lets go of the lock), so that nothing depends on how fast the machine is.
/// </summary>
internal interface ISettingsWaits
{
    /// <summary>The real pause: the thread waits that long.</summary>
    static readonly ISettingsWaits Sleep = new Sleeping();

    void Pause(TimeSpan length);

    private sealed class Sleeping : ISettingsWaits
    {
        public void Pause(TimeSpan length) => Task.Delay(length).Wait();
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

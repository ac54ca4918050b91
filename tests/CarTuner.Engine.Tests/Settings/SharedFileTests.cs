using CarTuner.Engine.Settings;
using Microsoft.Data.Sqlite;

namespace CarTuner.Engine.Tests.Settings;

/// <summary>
/// Two stores opening one settings file at the same moment, as two copies of the game started
/// together do: each keeps every write it made, a sound file is never moved aside, and a damaged
/// one is moved aside once, whole. (Full size, with real processes: cartuner-reliability race.)
/// </summary>
public sealed class SharedFileTests : IDisposable
{
    private const int Writes = 150;

    private readonly SettingsFolder _folder = new();

    public void Dispose() => _folder.Dispose();

    [Theory]
    [InlineData("no file", 1)]
    [InlineData("random bytes", 2)]
    [InlineData("an empty file", 3)]
    [InlineData("a sound file", 4)]
    public async Task Two_stores_starting_together_keep_every_write_and_move_aside_only_a_damaged_file(string start, int seed)
    {
        var random = new Random(seed);
        for (var trial = 0; trial < 8; trial++)
        {
            var folder = Path.Combine(_folder.Root, $"trial{trial}");
            Directory.CreateDirectory(folder);
            var path = Path.Combine(folder, "settings.db");
            var original = Prepare(start, path, random);
            var log = new List<string>();
            var delays = new[] { random.Next(2000), random.Next(2000) };
            using var together = new Barrier(2);

            var copies = new[] { "A", "B" }.Select((who, n) => Task.Run(() =>
            {
                together.SignalAndWait();
                Thread.SpinWait(delays[n]);
                using var store = new SqliteSettings(path, line => { lock (log) { log.Add(line); } }, TimeProvider.System, SettingsSync.Normal, TimeSpan.Zero);
                for (var i = 0; i < Writes; i++)
                {
                    store.Write($"{who}{i}", i + 1);
                }
            })).ToArray();
            // A guard against a hang, not a measure of speed.
            await Task.WhenAll(copies).WaitAsync(TimeSpan.FromSeconds(60));

            var stored = Read(path);
            var lost = new[] { "A", "B" }.SelectMany(who => Enumerable.Range(0, Writes).Where(i => stored.GetValueOrDefault($"{who}{i}") != i + 1).Select(i => $"{who}{i}")).ToList();
            Assert.True(lost.Count == 0, $"{start}, trial {trial}: {lost.Count} writes lost ({string.Join(", ", lost.Take(5))}); log: {string.Join(" | ", log)}");
            Assert.DoesNotContain(log, l => l.Contains("could not be saved", StringComparison.Ordinal) || l.Contains("in memory only", StringComparison.Ordinal));

            var aside = Directory.EnumerateFiles(folder, "settings.db.corrupt-*").Where(f => !f.EndsWith("-wal", StringComparison.Ordinal) && !f.EndsWith("-shm", StringComparison.Ordinal)).ToList();
            if (original is null)
            {
                Assert.True(aside.Count == 0, $"{start}, trial {trial}: a sound file was moved aside; log: {string.Join(" | ", log)}");
            }
            else
            {
                Assert.Equal(original, File.ReadAllBytes(Assert.Single(aside)));
                Assert.Single(log, l => l.Contains("it was moved to", StringComparison.Ordinal));
            }
        }
    }

    /// <summary>
    /// A write that meets the write lock of another copy: the store waits while that copy holds
    /// it (50 ms of the test's clock) and for longer while the lock passes on with commits (up to
    /// a second), then keeps the change in memory only if the lock is still held. The other copy
    /// is a third connection the test drives from inside the store's pauses, and the clock moves
    /// only by the pauses, so nothing here depends on the machine's speed.
    /// </summary>
    [Theory]
    // What the other copy does in each of the store's pauses, how many pauses it does it for, whether the write is saved at once.
    [InlineData("lets go", 1, true)]
    [InlineData("holds the lock", 3, true)]
    [InlineData("commits and takes the lock again", 100, true)]
    [InlineData("holds the lock", 1000, false)]
    [InlineData("commits and takes the lock again", 100_000, false)]
    public void A_write_waits_for_another_copy_that_holds_the_lock_while_it_makes_progress(string other, int pauses, bool saved)
    {
        var path = _folder.File();
        using (var first = _folder.Open())
        {
            first.Write("Before", 1);
        }

        var log = new List<string>();
        using var holder = SettingsFolder.HoldWriteLock(path);
        var commits = 0;
        var clock = new ScriptedWaits(pause =>
        {
            if (pause == pauses)
            {
                Run(holder, "COMMIT");
                return;
            }

            if (pause < pauses && other == "commits and takes the lock again")
            {
                Run(holder, $"INSERT OR REPLACE INTO settings VALUES ('Other', {++commits}); COMMIT; BEGIN IMMEDIATE");
            }
        });
        using var store = new SqliteSettings(path, log.Add, clock, SettingsSync.Normal, TimeSpan.Zero, clock);

        store.Write("Mine", 7);

        Assert.Equal(saved, store.IsDurable);
        if (saved)
        {
            Assert.Empty(log);
            Assert.Equal(7L, SettingsFolder.Scalar(path, "SELECT value FROM settings WHERE key = 'Mine'"));
        }
        else
        {
            // Given up at the end of the wait: 50 ms without progress, or a second with it.
            var waited = clock.Now.TotalMilliseconds;
            Assert.InRange(waited, other == "holds the lock" ? 50 : 1000, other == "holds the lock" ? 60 : 1010);
            Assert.Contains("for now (database is locked", Assert.Single(log), StringComparison.Ordinal);
            Run(holder, "COMMIT");
            store.SavePending();
            Assert.True(store.IsDurable);
            Assert.Equal(7L, SettingsFolder.Scalar(path, "SELECT value FROM settings WHERE key = 'Mine'"));
        }
    }

    private static void Run(Microsoft.Data.Sqlite.SqliteConnection connection, string sql)
    {
        using var command = connection.CreateCommand();
        command.CommandText = sql;
        command.ExecuteNonQuery();
    }

    /// <summary>The store's clock and pauses in one: a pause moves the clock by its length and lets the test act.</summary>
    private sealed class ScriptedWaits(Action<int> inPause) : TimeProvider, ISettingsWaits
    {
        private long _ticks;
        private int _pauses;

        public TimeSpan Now => TimeSpan.FromTicks(_ticks);

        public override long TimestampFrequency => TimeSpan.TicksPerSecond;

        public override long GetTimestamp() => _ticks;

        public void Pause(TimeSpan length)
        {
            _ticks += length.Ticks;
            inPause(++_pauses);
        }
    }

    /// <summary>Makes the file the trial starts from; its bytes when it is damaged and must go aside, else null.</summary>
    private static byte[]? Prepare(string start, string path, Random random)
    {
        switch (start)
        {
            case "random bytes":
                var bytes = new byte[4096];
                random.NextBytes(bytes);
                File.WriteAllBytes(path, bytes);
                return bytes;
            case "an empty file":
                File.WriteAllBytes(path, []);
                return [];
            case "a sound file":
                using (var store = new SqliteSettings(path, _ => { }))
                {
                    store.Write("Before", 7);
                }

                return null;
            default:
                return null;
        }
    }

    private static Dictionary<string, long> Read(string path)
    {
        using var connection = new SqliteConnection($"Data Source={path};Mode=ReadOnly;Pooling=False");
        connection.Open();
        using var command = connection.CreateCommand();
        command.CommandText = "SELECT key, value FROM settings";
        using var reader = command.ExecuteReader();
        var values = new Dictionary<string, long>(StringComparer.Ordinal);
        while (reader.Read())
        {
            values[reader.GetString(0)] = reader.GetInt64(1);
        }

        return values;
    }
}

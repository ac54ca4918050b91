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

    [Fact]
    public async Task Two_stores_writing_back_to_back_on_one_file_never_leave_a_write_waiting_in_memory()
    {
        // Each commit takes the write lock from the other: a store that gave up on a busy file
        // after a short wait would keep changes only in memory, lost if the game were killed.
        var path = _folder.File();
        using (var first = new SqliteSettings(path, _ => { }))
        {
            first.Write("Before", 1);
        }

        var log = new List<string>();
        using var together = new Barrier(2);
        var copies = new[] { "A", "B" }.Select(who => Task.Run(() =>
        {
            using var store = new SqliteSettings(path, line => { lock (log) { log.Add(line); } });
            together.SignalAndWait();
            for (var i = 0; i < 3000; i++)
            {
                store.Write($"{who}{i % 40}", i);
                Assert.True(store.IsDurable, $"{who}: write {i} waits in memory; log: {string.Join(" | ", log)}");
            }
        })).ToArray();
        await Task.WhenAll(copies).WaitAsync(TimeSpan.FromSeconds(120));

        Assert.Empty(log);
        var stored = Read(path);
        Assert.All(new[] { "A", "B" }, who => Assert.Equal(2999, stored[$"{who}39"]));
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

/*
 * Checks what callers may rely on from a settings store: values, key rules, durability, and what
 * happens when the file is locked or changed from outside. The theories run on both the memory
 * store and the file store through Make, while the facts open the file store from _folder. What
 * reached the disk is read with SettingsFolder.Scalar, apart from the store under test, because
 * the store answers reads from its own memory. HoldWriteLock plays another program that blocks
 * writing, and _folder.Log collects the store's messages, so tests check their number as well as
 * their text.
 */
using CarTuner.Engine.Settings;

namespace CarTuner.Engine.Tests.Settings;

public sealed class SettingsStoreTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of this class for each test case, so the exact log counts below
    /// are not disturbed by other cases.
    /// </summary>
    private readonly SettingsFolder _folder = new();

    public void Dispose() => _folder.Dispose();

    public static TheoryData<string> Kinds => ["memory", "file"];

    /// <summary>
    /// Any kind but "memory" opens the file store. The caller disposes the store, which happens
    /// before Dispose cleans up the folder.
    /// </summary>
    private ISettingsStore Make(string kind) => kind == "memory" ? new MemorySettings() : _folder.Open();

    [Theory]
    [MemberData(nameof(Kinds))]
    public void Keys_never_written_read_0_and_keys_differ_by_case(string kind)
    {
        using var store = Make(kind);
        // A missing key reads as 0 without throwing, so Read alone cannot tell it from a stored 0.
        Assert.Equal(0, store.Read("ColorNumber"));

        store.Write("ColorNumber", 3);
        store.Write("colornumber", -7);
        store.Write("COLORNUMBER", int.MaxValue);

        Assert.Equal(3, store.Read("ColorNumber"));
        Assert.Equal(-7, store.Read("colornumber"));
        Assert.Equal(int.MaxValue, store.Read("COLORNUMBER"));
        Assert.Equal(0, store.Read("ColorNumber "));
        // Three spellings make three entries, and reading the unknown key with the trailing space
        // has not added a fourth.
        Assert.Equal(3, store.Entries.Count());
    }

    [Theory]
    [MemberData(nameof(Kinds))]
    public void A_later_write_replaces_the_value_at_once(string kind)
    {
        using var store = Make(kind);
        store.Write("BikeNumber", 5);
        store.Write("BikeNumber", 0);
        store.Write("BikeNumber", int.MinValue);

        Assert.Equal(int.MinValue, store.Read("BikeNumber"));
        // Durable means kept in the file, so the memory store says false even though its write
        // succeeded.
        Assert.Equal(kind == "file", store.IsDurable);
    }

    /// <summary>
    /// Keys must stay distinct under ordinal comparison, or ToDictionary below throws. The two
    /// spellings that differ by case catch case folding, the quotes and semicolons catch keys
    /// pasted into SQL text, and the embedded null catches a key cut short. The 0 must come back as
    /// a real entry.
    /// </summary>
    private static readonly (string Key, int Value)[] Mixed =
    [
        ("BikeNumber", 41),
        ("ColorNumber", int.MinValue),
        ("colorNumber", int.MaxValue),
        ("ColorNumberSaipac", -1),
        ("", 12),
        ("key with spaces; DROP TABLE settings; --", 99),
        ("'quoted\" key", 100),
        ("ключ", 7),
        ("null\0inside", 8),
        (new string('k', 500), 9),
        ("zero", 0),
    ];

    [Fact]
    public void Every_value_survives_closing_and_reopening_the_file()
    {
        using (var store = _folder.Open())
        {
            foreach (var (key, value) in Mixed)
            {
                store.Write(key, value);
            }

            // Overwrites the 41 written by the loop, so the reopened file must give the last
            // value, 42.
            store.Write("BikeNumber", 42);
        }

        using var reopened = _folder.Open();
        var expected = Mixed.ToDictionary(p => p.Key, p => p.Value, StringComparer.Ordinal);
        expected["BikeNumber"] = 42;
        // Dictionaries promise no order, so both sides are sorted, ordinally to keep the spellings
        // that differ by case in one fixed order.
        Assert.Equal(expected.OrderBy(p => p.Key, StringComparer.Ordinal), reopened.Values.OrderBy(p => p.Key, StringComparer.Ordinal));
        Assert.True(reopened.IsDurable);
        Assert.Empty(_folder.Log);
    }

    [Fact]
    public void A_write_is_in_the_file_before_the_store_is_closed()
    {
        using var first = _folder.Open();
        first.Write("ColorNumber", 4);
        first.Write("HoodNumber", int.MinValue);

        // A second store and a plain connection see it while the first is still open.
        using var second = _folder.Open();
        Assert.Equal(4, second.Read("ColorNumber"));
        Assert.Equal(int.MinValue, second.Read("HoodNumber"));
        // SQLite integers come back as long, hence 4L and not 4.
        Assert.Equal(4L, SettingsFolder.Scalar(_folder.File(), "SELECT value FROM settings WHERE key = 'ColorNumber'"));

        // Both stores go on writing to the same file.
        first.Write("RoofNumber", 2);
        second.Write("DoorNumber", 3);
        Assert.Equal(2L, SettingsFolder.Scalar(_folder.File(), "SELECT value FROM settings WHERE key = 'RoofNumber'"));
        Assert.Equal(3L, SettingsFolder.Scalar(_folder.File(), "SELECT value FROM settings WHERE key = 'DoorNumber'"));
    }

    [Fact]
    public void Reads_come_from_memory_until_the_store_looks_at_the_file_again()
    {
        using var store = _folder.Open();
        store.Write("ColorNumber", 1);
        store.Write("BikeNumber", 2);

        // An update, an insert and a delete go past the open store, so Refresh has to pick up each
        // sort of change. The 0.5 is a value that is no integer.
        SettingsFolder.Execute(_folder.File(), "UPDATE settings SET value = 9 WHERE key = 'ColorNumber'");
        SettingsFolder.Execute(_folder.File(), "INSERT INTO settings VALUES ('GlassNumber', 5), ('Fraction', 0.5)");
        SettingsFolder.Execute(_folder.File(), "DELETE FROM settings WHERE key = 'BikeNumber'");

        Assert.Equal(1, store.Read("ColorNumber"));
        Assert.Equal(0, store.Read("GlassNumber"));

        store.Refresh();
        Assert.Equal(9, store.Read("ColorNumber"));
        Assert.Equal(5, store.Read("GlassNumber"));
        Assert.Equal(0, store.Read("BikeNumber"));
        // Read would give 0 whether the row was skipped or cut down to 0, so the test asks Values
        // instead.
        Assert.False(store.Values.ContainsKey("Fraction"));

        // Nothing committed since: the next look reads nothing, and this copy's own writes stand.
        store.Write("ColorNumber", 3);
        store.Refresh();
        Assert.Equal(3, store.Read("ColorNumber"));
        Assert.Empty(_folder.Log);
    }

    [Fact]
    public void A_write_the_file_refuses_waits_in_memory_is_said_once_and_is_saved_once_the_lock_is_gone()
    {
        using var store = _folder.Open();
        // Reaches the file before the lock is taken, which gives the file a known old value, 1, to
        // compare with later.
        store.Write("ColorNumber", 1);

        using (SettingsFolder.HoldWriteLock(_folder.File()))
        {

            store.Write("ColorNumber", 2);
            store.Write("BikeNumber", 4);
            store.SavePending();
            Assert.Equal(2, store.Read("ColorNumber"));
            Assert.False(store.IsDurable);
            // Two keys wait, and the SavePending call under the lock has dropped neither.
            Assert.Equal(2, store.PendingCount);
        }

        var line = Assert.Single(_folder.Log);
        Assert.Contains("for now (database is locked", line, StringComparison.Ordinal);
        Assert.Contains("saved as soon as it can be written", line, StringComparison.Ordinal);
        // The lock is gone but the file still holds the old value: releasing it saves nothing
        // until SavePending runs.
        Assert.Equal(1L, SettingsFolder.Scalar(_folder.File(), "SELECT value FROM settings WHERE key = 'ColorNumber'"));

        store.SavePending();
        Assert.True(store.IsDurable);
        Assert.Equal(2L, SettingsFolder.Scalar(_folder.File(), "SELECT value FROM settings WHERE key = 'ColorNumber'"));
        Assert.Equal(4L, SettingsFolder.Scalar(_folder.File(), "SELECT value FROM settings WHERE key = 'BikeNumber'"));
        Assert.Contains("can be written again; the 2 change(s)", _folder.Log[1], StringComparison.Ordinal);

        store.Write("ColorNumber", 3);
        Assert.Equal(3L, SettingsFolder.Scalar(_folder.File(), "SELECT value FROM settings WHERE key = 'ColorNumber'"));
        // One line for the refusal and one for the recovery; the normal write after them adds
        // none.
        Assert.Equal(2, _folder.Log.Count);
    }

    [Fact]
    public void Changes_that_wait_are_saved_on_closing_when_the_lock_is_gone_by_then()
    {
        // With an hour between retries none comes due during the test, so the 5 in the file must
        // have been saved by Dispose.
        var store = _folder.Open(retryEvery: TimeSpan.FromHours(1));
        store.Write("ColorNumber", 1);
        using (SettingsFolder.HoldWriteLock(_folder.File()))
        {
            store.Write("ColorNumber", 5);
        }

        store.Dispose();
        Assert.Equal(5L, SettingsFolder.Scalar(_folder.File(), "SELECT value FROM settings WHERE key = 'ColorNumber'"));
    }

    [Fact]
    public void Changes_a_lock_held_to_the_end_keeps_out_are_reported_lost_on_closing()
    {
        var store = _folder.Open();
        store.Write("ColorNumber", 1);
        // Declared without a block, so the lock lasts until the method ends and is still held
        // during Dispose.
        using var other = SettingsFolder.HoldWriteLock(_folder.File());
        store.Write("ColorNumber", 5);

        store.Dispose();
        Assert.Contains("1 change(s) could not be saved", _folder.Log[^1], StringComparison.Ordinal);
        // The first line came from the refused write, the second from closing. The saved 1 is not
        // counted as lost.
        Assert.Equal(2, _folder.Log.Count);
    }

    [Fact]
    public void Closing_folds_the_write_ahead_log_into_the_file_and_later_writes_fail_loudly()
    {
        var store = _folder.Open();
        store.Write("ColorNumber", 6);
        // Shows that there is a log to fold in; without it the check after closing would prove
        // nothing.
        Assert.True(File.Exists(_folder.File() + "-wal"));

        store.Dispose();
        // A second Dispose must do no harm.
        store.Dispose();

        var wal = new FileInfo(_folder.File() + "-wal");
        Assert.True(!wal.Exists || wal.Length == 0);
        // Reads still work from memory after closing, while a write throws because it could no
        // longer reach the file.
        Assert.Equal(6, store.Read("ColorNumber"));
        Assert.Throws<ObjectDisposedException>(() => store.Write("ColorNumber", 7));
        Assert.Equal(6L, SettingsFolder.Scalar(_folder.File(), "SELECT value FROM settings WHERE key = 'ColorNumber'"));
    }
}

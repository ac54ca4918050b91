/*
 * Changes the settings file under an open store, then gives the store an occasion to notice: a
 * write, a Refresh or its disposal. Results are checked on two sides, by Read on a store and by
 * SettingsFolder.Scalar on the file at the path, because a store could answer correctly from
 * memory while its file is lost. The tests are marked for Linux, where an open file can be deleted
 * or renamed while its handle goes on working. The folder's Log must end with one line per change
 * of file.
 */
namespace CarTuner.Engine.Tests.Settings;

/// <summary>
/// The settings file deleted, moved away or replaced while the game runs: the next save notices
/// that the path names another file (or none) and puts what this copy holds in a file there,
/// saying so once, instead of writing on into a file no path reaches.
/// </summary>
public sealed class FileChangedTests : IDisposable
{
    private readonly SettingsFolder _folder = new();

    public void Dispose() => _folder.Dispose();

    /// <summary>
    /// Hides System.IO.Path inside this class; a call to that type needs its full name here.
    /// </summary>
    private string Path => _folder.File();

    [Session.LinuxTheory]
    [InlineData("deleted")]
    [InlineData("deleted with its log files")]
    [InlineData("moved away")]
    public void A_file_gone_from_the_path_is_made_again_there_with_every_value_this_copy_holds(string how)
    {
        // Written and closed by an earlier store, so the next one knows this value only from
        // loading it. It must reach the new file as well, not just the keys written since.
        using (var before = _folder.Open())
        {
            before.Write("Loaded", 5);
        }

        var store = _folder.Open();
        store.Write("ColorNumber", 1);
        store.Write("BikeNumber", 2);
        switch (how)
        {
            case "deleted":
                File.Delete(Path);
                break;
            case "deleted with its log files":
                // The pattern also matches the -wal log beside the database. The plain "deleted"
                // case leaves such files lying next to the missing one, and the new file must cope
                // with them.
                foreach (var file in Directory.EnumerateFiles(_folder.Root, "settings.db*"))
                {
                    File.Delete(file);
                }

                break;
            default:
                File.Move(Path, _folder.File("elsewhere.db"));
                break;
        }

        // This save meets the missing file. The message counts 4 values: Loaded, ColorNumber,
        // BikeNumber and the HoodNumber being written. The save after it goes into the new file
        // and adds no second line.
        store.Write("HoodNumber", 3);
        store.Write("ColorNumber", 4);
        Assert.True(store.IsDurable);
        Assert.Equal(4L, SettingsFolder.Scalar(Path, "SELECT value FROM settings WHERE key = 'ColorNumber'"));
        store.Dispose();

        using var reopened = _folder.Open();
        Assert.Equal([("BikeNumber", 2), ("ColorNumber", 4), ("HoodNumber", 3), ("Loaded", 5)],
            reopened.Values.OrderBy(v => v.Key, StringComparer.Ordinal).Select(v => (v.Key, v.Value)));
        var line = Assert.Single(_folder.Log);
        Assert.Contains($"{Path} was deleted or moved away while the game ran; a fresh file is made there with the 4 values this copy holds", line, StringComparison.Ordinal);
        Assert.DoesNotContain(_folder.Names(), n => n.Contains("corrupt", StringComparison.Ordinal));
    }

    [LinuxFact]
    public void A_file_deleted_after_the_last_write_is_made_again_on_closing()
    {
        var store = _folder.Open();
        store.Write("ColorNumber", 6);
        File.Delete(Path);

        // No write follows the deletion, so closing is the last chance to put the value 6 back on
        // disk.
        store.Dispose();

        Assert.Equal(6L, SettingsFolder.Scalar(Path, "SELECT value FROM settings WHERE key = 'ColorNumber'"));
        Assert.Contains("was deleted or moved away", Assert.Single(_folder.Log), StringComparison.Ordinal);
    }

    /// <summary>
    /// A file put in its place (a backup restored, another copy's fresh file): its values stay
    /// where this copy has not written the key, this copy's writes go into it, and a best time is
    /// kept only where it beats the one in that file.
    /// </summary>
    [LinuxFact]
    public void A_replacing_file_keeps_its_values_where_this_copy_has_not_written_the_key()
    {
        using (var before = _folder.Open())
        {
            before.Write("Loaded", 5);
            before.Write("Untouched", 8);
        }

        using var store = _folder.Open();
        store.Write("ColorNumber", 1);
        // Nothing is stored under either best time yet, so both are accepted, each together with
        // its split.
        Assert.True(store.WriteIfLower("BestTime_Level1", 11017, [new("Split0", 5500)]));
        Assert.True(store.WriteIfLower("BestTime_Level2", 30000, [new("Split0_2", 15000)]));

        var replacing = _folder.File("backup.db");
        using (var other = _folder.Open(replacing))
        {
            other.Write("Loaded", 50);
            other.Write("ColorNumber", 100);
            // Level1 is faster in this file (10050 against 11017), so its time and its split 5010
            // win. Level2 is slower (40000 against 30000), so the store's time and split 15000 go
            // in. A split follows its time and is not judged alone.
            other.Write("BestTime_Level1", 10050);
            other.Write("Split0", 5010);
            other.Write("BestTime_Level2", 40000);
            other.Write("Theirs", 7);
        }

        File.Move(replacing, Path, overwrite: true);
        store.Write("HoodNumber", 3);

        // Loaded was only read by the store, so the file's 50 wins; ColorNumber was written by it,
        // so 1 beats 100. Untouched is missing from the replacing file and is carried over as 8.
        var expected = new Dictionary<string, int>
        {
            ["BestTime_Level1"] = 10050,
            ["Split0"] = 5010,
            ["BestTime_Level2"] = 30000,
            ["Split0_2"] = 15000,
            ["ColorNumber"] = 1,
            ["HoodNumber"] = 3,
            ["Loaded"] = 50,
            ["Theirs"] = 7,
            ["Untouched"] = 8,
        };
        foreach (var (key, value) in expected)
        {
            Assert.Equal(value, store.Read(key));
            Assert.Equal((long)value, SettingsFolder.Scalar(Path, $"SELECT value FROM settings WHERE key = '{key}'"));
        }

        Assert.Contains($"{Path} was replaced by another file while the game ran; the file there now is used", Assert.Single(_folder.Log), StringComparison.Ordinal);
        // The replacing file is now the known one, so another save must not report it again.
        store.Write("HoodNumber", 4);
        Assert.Single(_folder.Log);
    }

    [LinuxFact]
    public void A_scene_start_after_the_file_was_deleted_makes_it_again()
    {
        using var store = _folder.Open();
        store.Write("ColorNumber", 2);
        File.Delete(Path);

        // Refresh has to notice the loss without a write, and must keep the held value rather than
        // reload from nothing.
        store.Refresh();

        Assert.Equal(2L, SettingsFolder.Scalar(Path, "SELECT value FROM settings WHERE key = 'ColorNumber'"));
        Assert.Equal(2, store.Read("ColorNumber"));
        Assert.Single(_folder.Log);
    }
}

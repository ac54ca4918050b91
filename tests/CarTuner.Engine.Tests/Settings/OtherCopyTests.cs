using CarTuner.Engine.Runtime;
using CarTuner.Engine.Settings;

namespace CarTuner.Engine.Tests.Settings;

/// <summary>
/// Two stores on one file, as two copies of the game: what one saved is what the other reads
/// from its next scene; a best time is written only when it beats the one in the file; several
/// keys changed together are decided against the file as it is then.
/// </summary>
public sealed class OtherCopyTests : IDisposable
{
    private static readonly KeyValuePair<string, int>[] SlowSplits = [new("Split0", 5500), new("Split1", 11017)];
    private static readonly KeyValuePair<string, int>[] FastSplits = [new("Split0", 5010), new("Split1", 10050)];

    private readonly SettingsFolder _folder = new();

    public void Dispose() => _folder.Dispose();

    [Fact]
    public void A_value_another_copy_saved_is_read_from_the_next_scene_and_what_waits_stays_on_top()
    {
        using var mine = _folder.Open();
        using var other = _folder.Open();
        mine.Write("ColorNumber", 1);
        mine.Write("BikeNumber", 1);

        other.Write("ColorNumber", 7);
        other.Write("HoodNumber", 3);
        Assert.Equal(1, mine.Read("ColorNumber"));

        // Through the engine: the scene opening is where the store looks again.
        using var engine = new GameEngine(new EngineOptions { Settings = mine });
        engine.OpenScene(new EmptyScene());
        Assert.Equal(7, mine.Read("ColorNumber"));
        Assert.Equal(3, mine.Read("HoodNumber"));
        Assert.Equal(1, mine.Read("BikeNumber"));

        // A change this copy could not save yet is what it reads, over the file's.
        using (SettingsFolder.HoldWriteLock(_folder.File()))
        {
            mine.Write("BikeNumber", 5);
        }

        other.Write("BikeNumber", 9);
        mine.Refresh();
        Assert.Equal(5, mine.Read("BikeNumber"));
        mine.SavePending();
        Assert.Equal(5L, SettingsFolder.Scalar(_folder.File(), "SELECT value FROM settings WHERE key = 'BikeNumber'"));
    }

    /// <summary>The slow copy opened before the fast one finished; the fast one's time stays, and so do its splits.</summary>
    [Theory]
    // stored best, this copy's time, whether it is kept, the best afterwards
    [InlineData(0, 11017, true, 11017)]
    [InlineData(12000, 11017, true, 11017)]
    [InlineData(10050, 11017, false, 10050)]
    [InlineData(11017, 11017, false, 11017)]
    [InlineData(-5, 11017, false, -5)]
    public void A_best_time_is_kept_only_when_it_beats_the_one_in_the_file_now(int stored, int time, bool kept, int after)
    {
        using var slow = _folder.Open();
        using (var fast = _folder.Open())
        {
            if (stored != 0)
            {
                Assert.True(fast.WriteIfLower("BestTime_Level1", stored, FastSplits));
            }
        }

        Assert.Equal(0, slow.Read("BestTime_Level1"));
        Assert.Equal(kept, slow.WriteIfLower("BestTime_Level1", time, SlowSplits));

        Assert.Equal(after, slow.Read("BestTime_Level1"));
        var splits = kept ? SlowSplits : stored != 0 ? FastSplits : [];
        Assert.Equal(splits.Select(s => s.Value), new[] { slow.Read("Split0"), slow.Read("Split1") }.Take(splits.Length));
        Assert.Equal((long)after, SettingsFolder.Scalar(_folder.File(), "SELECT value FROM settings WHERE key = 'BestTime_Level1'"));
        Assert.Equal((long)splits[^1].Value, SettingsFolder.Scalar(_folder.File(), "SELECT value FROM settings WHERE key = 'Split1'"));
        Assert.True(slow.IsDurable);
        Assert.Empty(_folder.Log);
    }

    [Fact]
    public void A_stored_value_that_is_no_integer_counts_as_none()
    {
        using (var store = _folder.Open())
        {
            store.Write("BestTime_Level1", 1);
        }

        SettingsFolder.Execute(_folder.File(), "UPDATE settings SET value = 'fast' WHERE key = 'BestTime_Level1'");
        using var again = _folder.Open();
        Assert.True(again.WriteIfLower("BestTime_Level1", 9000));
        Assert.Equal(9000L, SettingsFolder.Scalar(_folder.File(), "SELECT value FROM settings WHERE key = 'BestTime_Level1'"));
    }

    /// <summary>
    /// While the file is locked, the store decides against what it holds and keeps the write
    /// waiting with its condition: when it is saved, a lower time saved meanwhile stays, with its
    /// splits, and this copy reads it.
    /// </summary>
    [Fact]
    public void A_best_time_that_waits_is_checked_again_against_the_file_when_it_is_saved()
    {
        using var slow = _folder.Open();
        slow.Write("Other", 1);
        using (var holder = SettingsFolder.HoldWriteLock(_folder.File()))
        {
            Assert.True(slow.WriteIfLower("BestTime_Level1", 11017, SlowSplits));
            Assert.False(slow.IsDurable);
            Assert.Equal(11017, slow.Read("BestTime_Level1"));
            slow.Write("Other", 2);

            // The lock's holder is the faster copy, saving its time and splits.
            using var save = holder.CreateCommand();
            save.CommandText = "INSERT INTO settings VALUES ('BestTime_Level1', 10050), ('Split0', 5010), ('Split1', 10050); COMMIT";
            save.ExecuteNonQuery();
        }

        slow.SavePending();

        Assert.True(slow.IsDurable);
        Assert.Equal(10050, slow.Read("BestTime_Level1"));
        Assert.Equal(5010, slow.Read("Split0"));
        Assert.Equal(2, slow.Read("Other"));
        Assert.Equal(10050L, SettingsFolder.Scalar(_folder.File(), "SELECT value FROM settings WHERE key = 'BestTime_Level1'"));
        Assert.Equal(5010L, SettingsFolder.Scalar(_folder.File(), "SELECT value FROM settings WHERE key = 'Split0'"));
        Assert.Equal(2L, SettingsFolder.Scalar(_folder.File(), "SELECT value FROM settings WHERE key = 'Other'"));
    }

    [Theory]
    [InlineData("file")]
    [InlineData("memory")]
    public void Keys_changed_together_are_decided_against_the_store_as_it_is_now(string kind)
    {
        using var mine = kind == "file" ? _folder.Open() : (ISettingsStore)new MemorySettings();
        using var other = kind == "file" ? _folder.Open() : null;
        (other ?? mine).Write("A", 5);
        (other ?? mine).Write("B", 6);

        int[]? seen = null;
        mine.Update(["A", "B", "C"], current =>
        {
            seen = current;
            return [current[1], current[0], 1];
        });

        Assert.Equal([5, 6, 0], seen!);
        Assert.Equal([6, 5, 1], new[] { mine.Read("A"), mine.Read("B"), mine.Read("C") });
        mine.Update(["A"], _ => null);
        Assert.Equal(6, mine.Read("A"));
        if (kind == "file")
        {
            Assert.Equal(6L, SettingsFolder.Scalar(_folder.File(), "SELECT value FROM settings WHERE key = 'A'"));
            Assert.Equal(1L, SettingsFolder.Scalar(_folder.File(), "SELECT value FROM settings WHERE key = 'C'"));
        }
    }

    [Fact]
    public void A_change_together_that_throws_writes_nothing()
    {
        using var store = _folder.Open();
        store.Write("A", 1);

        Assert.Throws<InvalidOperationException>(() => store.Update(["A"], _ => throw new InvalidOperationException("no")));
        store.Write("B", 2);

        Assert.Equal(1L, SettingsFolder.Scalar(_folder.File(), "SELECT value FROM settings WHERE key = 'A'"));
        Assert.Equal(2L, SettingsFolder.Scalar(_folder.File(), "SELECT value FROM settings WHERE key = 'B'"));
    }

    private sealed class EmptyScene : Scenes.IPreparedScene
    {
        public string Name => "Empty";

        public int BuildIndex => 0;

        public void Build(Scenes.Scene scene)
        {
        }
    }
}

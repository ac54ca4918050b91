using CarTuner.Engine.Quality;
using CarTuner.Engine.Settings;

namespace CarTuner.Engine.Tests.Quality;

/// <summary>A kept graphics level follows its level when the list gains one: moved once, never lost.</summary>
public sealed class StoredQualityTests
{
    // The list of version 1 was Low, Medium, High, Ultra; version 2 adds Basic below them, version 3 Extreme on top and Fast between Low and Medium.
    private static readonly QualityLevel[] Second =
    [
        new("Basic", 1, 0.5f, false, 100, Fog: false, Sky: false, Flat: true, Since: 2),
        new("Low", 1, 1, false, 150), new("Medium", 1, 1, true, 300), new("High", 2, 1, true, 600), new("Ultra", 4, 1, true, 1000),
    ];

    private static readonly QualityLevel[] Third =
    [
        Second[0], Second[1], new("Fast", 1, 1, false, 200, Since: 3), Second[2], Second[3], Second[4], new("Extreme", 4, 1, true, 2000, Since: 3),
    ];

    public static TheoryData<QualityLevel[], int, int, int> Moves => new()
    {
        // list, stored value (position + 1), the version it was kept under (0: none written), the value in today's list
        { Second, 1, 0, 2 },   // Low
        { Second, 4, 0, 5 },   // Ultra
        { Second, 4, 1, 5 },
        { Second, 1, 2, 1 },   // already today's: Basic stays Basic
        { Second, 0, 0, 0 },   // nothing chosen
        { Second, 5, 0, 5 },   // no level of the old list: left as it was
        { Second, -3, 0, -3 },
        { Second, 2, 7, 2 },   // kept by a later game's list: left alone
        { Third, 2, 1, 4 },    // Medium of version 1
        { Third, 1, 2, 1 },    // Basic of version 2
        { Third, 2, 2, 2 },    // Low of version 2
        { Third, 3, 2, 4 },    // Medium of version 2
        { Third, 5, 2, 6 },    // Ultra of version 2
        { Third, 7, 3, 7 },
    };

    [Theory]
    [MemberData(nameof(Moves))]
    public void A_kept_level_is_the_same_level_in_todays_list(QualityLevel[] levels, int stored, int version, int moved)
    {
        Assert.Equal(moved, StoredQuality.Moved(stored, version, levels));

        var settings = new MemorySettings();
        settings.Write(StoredQuality.Key, stored);
        settings.Write(StoredQuality.ListKey, version);
        var lines = new List<string>();
        Assert.Equal(moved, StoredQuality.Migrate(settings, levels, lines.Add));
        Assert.Equal(moved, settings.Read(StoredQuality.Key));
        Assert.Equal(Math.Max(version, StoredQuality.Version(levels)), settings.Read(StoredQuality.ListKey));
        Assert.Equal(moved != stored ? 1 : 0, lines.Count);
        if (moved != stored)
        {
            Assert.Contains($"is {moved} ({levels[moved - 1].Name})", lines[0], StringComparison.Ordinal);
        }
    }

    [Fact]
    public void The_move_happens_once_and_a_choice_made_after_it_stays()
    {
        var settings = new MemorySettings();
        settings.Write(StoredQuality.Key, 2); // Medium of the first list
        Assert.Equal(3, StoredQuality.Migrate(settings, Second));
        Assert.Equal(3, StoredQuality.Migrate(settings, Second));
        Assert.Equal(3, settings.Read(StoredQuality.Key));

        // A fresh store is marked as today's at once, so the choice made on it is not moved later.
        var fresh = new MemorySettings();
        Assert.Equal(0, StoredQuality.Migrate(fresh, Second));
        StoredQuality.Keep(fresh, Second, 0, byPlayer: false);
        Assert.Equal(1, StoredQuality.Migrate(fresh, Second));
        Assert.Equal((1, 2), (fresh.Read(StoredQuality.Key), fresh.Read(StoredQuality.ListKey)));

        // The next list moves the choice of the last one on, once.
        Assert.Equal(4, StoredQuality.Migrate(settings, Third));
        Assert.Equal(4, StoredQuality.Migrate(settings, Third));
        Assert.Equal(3, settings.Read(StoredQuality.ListKey));
    }
}

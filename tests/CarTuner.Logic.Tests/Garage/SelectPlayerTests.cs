/*
 * Checks the vehicle selector through real scene objects and a settings store. The Selector helper
 * builds a garage, writes the stored index and fills the list, and garage.Start then runs the
 * frame in which the component reads both. Tests step with garage.Press, which turns an exception
 * into a logged fault, or call the component directly. Results are compared as the index plus a
 * pattern with one letter per list entry.
 */
using CarTuner.Engine.Runtime;
using CarTuner.Engine.Settings;
using CarTuner.Logic.Platform;
using CarTuner.Logic.Scripts;

namespace CarTuner.Logic.Tests.Garage;

/// <summary>The vehicle selector: one vehicle of the list shown, stepped both ways, stored under "BikeNumber" on confirmation.</summary>
public sealed class SelectPlayerTests
{
    /// <summary>
    /// Everything is in place before the caller runs the first frame, since the selector reads the
    /// store and the list when it starts. The caller owns the returned garage and must dispose it.
    /// </summary>
    private static (GarageFixture Garage, SelectPlayer Selector) Selector(string bikes, int? stored = null, KeyLog? store = null)
    {
        var garage = new GarageFixture(store);
        // A null leaves the key unwritten, while 0 writes a real 0, so the two cases stay distinct
        // in the store.
        if (stored is { } value)
        {
            garage.Store.Write("BikeNumber", value);
        }

        var selector = garage.Add<SelectPlayer>();
        selector.Bikes = garage.List("Bikes", bikes);
        return (garage, selector);
    }

    [Fact]
    public void Its_fields_and_operations_are_the_ones_scenes_name()
    {
        var info = ComponentTypeInfo.Of(typeof(SelectPlayer));

        Assert.Equal(["BikeNumber", "Bikes"], info.Fields.Select(f => f.Name));
        Assert.Equal([typeof(int), typeof(ISceneObject?[])], info.Fields.Select(f => f.FieldType));
        // Operations are sorted by ordinal before comparing, so their declaration order is free.
        // The fields above are compared unsorted, so their order counts.
        Assert.Equal(["BackBike", "KeepShown", "Load", "NextBike", "PutBackKept", "Select", "ShowBikes"], info.Operations.Select(o => o.Name).Order(StringComparer.Ordinal));
    }

    /// <summary>
    /// The row with "...." begins with all vehicles inactive, so Start has to activate the stored
    /// one as well as hide the others.
    /// </summary>
    [Theory]
    [InlineData(null, "####", "#...")]
    [InlineData(2, "####", "..#.")]
    [InlineData(3, "....", "...#")]
    public void Start_shows_the_stored_vehicle_and_hides_the_others(int? stored, string scene, string shown)
    {
        var store = new KeyLog();
        var (garage, selector) = Selector(scene, stored, store);
        using var _ = garage;
        // A value that differs from each stored one shows that Start replaces the field with what
        // the store holds, or with 0 when nothing is stored.
        selector.BikeNumber = 1;
        // The helper's own write of the stored index went through this log, so it is cleared to
        // leave only what Start writes.
        store.Writes.Clear();

        garage.Start();

        Assert.Equal(shown, GarageFixture.Shown(selector.Bikes));
        Assert.Equal(stored ?? 0, selector.BikeNumber);
        Assert.Equal(["BikeNumber"], store.Reads);
        Assert.Empty(store.Writes);
        Assert.Empty(garage.Faults);
    }

    /// <summary>
    /// Five steps over four vehicles pass the wrap in each row: from 1, BackBike visits 0, then 3,
    /// 2, 1 and 0 again.
    /// </summary>
    [Theory]
    [InlineData("NextBike", 0, "1 2 3 0 1")]
    [InlineData("BackBike", 0, "3 2 1 0 3")]
    [InlineData("BackBike", 1, "0 3 2 1 0")]
    [InlineData("NextBike", 3, "0 1 2 3 0")]
    public void Stepping_wraps_round_both_ways_and_shows_only_the_new_vehicle(string step, int stored, string visits)
    {
        var (garage, selector) = Selector("####", stored);
        using var _ = garage;
        garage.Start();

        var seen = new List<string>();
        for (var i = 0; i < 5; i++)
        {
            garage.Press(selector, step);
            // The expected pattern is built from the current index: index 2 gives "..#.", so a
            // second vehicle left active would fail here.
            Assert.Equal(string.Concat(Enumerable.Range(0, 4).Select(b => b == selector.BikeNumber ? '#' : '.')), GarageFixture.Shown(selector.Bikes));
            seen.Add($"{selector.BikeNumber}");
        }

        Assert.Equal(visits, string.Join(' ', seen));
        // Stepping alone must leave the stored index as it was; the store changes on Select.
        Assert.Equal(stored, garage.Store.Read("BikeNumber"));
    }

    [Fact]
    public void With_one_vehicle_both_steps_keep_it_shown()
    {
        // The only vehicle starts inactive, so the final "#" also proves that it was switched on.
        var (garage, selector) = Selector(".");
        using var _ = garage;
        garage.Start();

        selector.NextBike();
        selector.BackBike();

        Assert.Equal((0, "#"), (selector.BikeNumber, GarageFixture.Shown(selector.Bikes)));
        Assert.Empty(garage.Faults);
    }

    [Fact]
    public void Only_select_stores_and_a_stepped_choice_is_lost_on_the_next_start()
    {
        var (first, selector) = Selector("####");
        using var _ = first;
        first.Start();
        selector.Select();
        // Selecting index 0 must create the key, although reading an absent key would give 0 too.
        Assert.Equal(new Dictionary<string, int> { ["BikeNumber"] = 0 }, ((MemorySettings)first.Store).Values);

        // BackBike wraps from 0 to 3 and Select stores 3. The three NextBike calls then move on to
        // 0, 1 and 2 without storing, so the second garage must show 3 and not 2.
        selector.BackBike();
        selector.Select();
        selector.NextBike();
        selector.NextBike();
        selector.NextBike();

        using var second = first.Restart();
        var again = second.Add<SelectPlayer>();
        again.Bikes = second.List("Bikes", "####");
        second.Start();
        Assert.Equal((3, "...#"), (again.BikeNumber, GarageFixture.Shown(again.Bikes)));
    }

    /// <summary>
    /// With five vehicles and 7 stored, BackBike only goes down to 6, which is still outside and
    /// faults. NextBike from 6 passes the end and wraps to 0, which is valid, so it adds no fault.
    /// </summary>
    [Fact]
    public void A_stored_vehicle_past_the_end_shows_none_until_a_step_lands_inside()
    {
        var (garage, selector) = Selector("#####", stored: 7);
        using var _ = garage;
        garage.Start();
        Assert.Equal((7, "....."), (selector.BikeNumber, GarageFixture.Shown(selector.Bikes)));
        Assert.Equal("start", garage.FaultedOperations());

        selector.Select();
        // Select stores the index as it stands, with no range check.
        Assert.Equal(7, garage.Store.Read("BikeNumber"));

        garage.Press(selector, "BackBike");
        Assert.Equal((6, "....."), (selector.BikeNumber, GarageFixture.Shown(selector.Bikes)));
        garage.Press(selector, "NextBike");
        Assert.Equal((0, "#...."), (selector.BikeNumber, GarageFixture.Shown(selector.Bikes)));
        Assert.Equal("start BackBike", garage.FaultedOperations());
    }

    /// <summary>
    /// Whatever the negative distance, one step back lands on the last index, here 2. Faults are
    /// not checked, only the index and what is shown.
    /// </summary>
    [Theory]
    [InlineData(-1)]
    [InlineData(-40)]
    [InlineData(0)]
    public void Back_from_the_first_or_from_a_negative_index_shows_the_last(int stored)
    {
        var (garage, selector) = Selector("###", stored);
        using var _ = garage;
        garage.Start();

        garage.Press(selector, "BackBike");

        Assert.Equal((2, "..#"), (selector.BikeNumber, GarageFixture.Shown(selector.Bikes)));
    }

    /// <summary>
    /// In "#_#" the hiding pass turns off entry 0 and stops at the empty entry 1, so entry 2 stays
    /// active even when it is the target. With no list the index has already moved to 1 or -1 when
    /// the fault comes. With an empty list, stepping back wraps to length minus one, which is -1.
    /// </summary>
    [Theory]
    [InlineData("", "NextBike", 0, "", "IndexOutOfRangeException")]
    [InlineData("", "BackBike", -1, "", "IndexOutOfRangeException")]
    [InlineData("#_#", "NextBike", 1, "._#", "NullReferenceException")]
    [InlineData("#_#", "BackBike", 2, "._#", "NullReferenceException")]
    [InlineData(null, "NextBike", 1, "null", "NullReferenceException")]
    [InlineData(null, "BackBike", -1, "null", "NullReferenceException")]
    public void Steps_over_an_empty_or_broken_list_fault_after_the_index_is_written(string? bikes, string step, int index, string shown, string fault)
    {
        using var garage = new GarageFixture();
        var selector = garage.Add<SelectPlayer>();
        selector.Bikes = bikes is null ? null : garage.List("Bikes", bikes);
        garage.Start();

        garage.Press(selector, step);

        Assert.Equal((index, shown), (selector.BikeNumber, GarageFixture.Shown(selector.Bikes)));
        Assert.Equal($"start {step}", garage.FaultedOperations());
        // Start has already faulted on the same list, so the step's own fault is the last entry.
        Assert.StartsWith(fault, garage.Faults[^1].Message, StringComparison.Ordinal);
    }
}

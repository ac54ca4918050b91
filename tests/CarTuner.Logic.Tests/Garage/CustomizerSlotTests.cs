/*
 * Follows the part slots of one customizer, Audi, through start, show, next and select, with good
 * and bad lists and indexes. A test prepares the stored indexes and the lists first, because start
 * reads the store into the index fields and then shows the slots. The lists are written as
 * patterns: # is a visible entry, a dot a hidden one, _ an empty one and x a destroyed one. Next
 * and show change only the index and the scene; select is the step that writes to the store.
 * Faults are logged by the fixture under the operation that was called, so tests can go on after
 * them.
 */
using System.Reflection;
using CarTuner.Engine.Scenes;
using CarTuner.Engine.Settings;
using CarTuner.Logic.Platform;
using CarTuner.Logic.Scripts.Car;

namespace CarTuner.Logic.Tests.Garage;

/// <summary>One customizer's part slots: start-up, show, next and select, and their faults, on <see cref="Audi"/>.</summary>
public sealed class CustomizerSlotTests
{
    /// <summary>
    /// Audi has the full set with plain names, so its list fields are the slot names with an s
    /// added, which also explains Glasss and Dashs.
    /// </summary>
    private static readonly string[] AudiLists = [.. CustomizerTable.FullSet.Select(slot => $"{slot}s")];

    /// <summary>
    /// A misspelt name throws at once instead of giving a null that would look like a missing list.
    /// </summary>
    private static FieldInfo Field(string name) => typeof(Audi).GetField(name) ?? throw new InvalidOperationException(name);

    /// <summary>What each slot shows, slot by slot.</summary>
    private static string ShownAll(Audi audi) =>
        string.Join(' ', AudiLists.Select(name => GarageFixture.Shown((ISceneObject?[]?)Field(name).GetValue(audi))));

    /// <summary>The expected <see cref="ShownAll"/>: every slot as <paramref name="usual"/> but those named.</summary>
    private static string Expect(string usual, params (string List, string Shown)[] except) =>
        string.Join(' ', AudiLists.Select(name => except.FirstOrDefault(e => e.List == name).Shown ?? usual));

    [Fact]
    public void Start_with_nothing_stored_shows_the_first_alternative_of_every_slot_and_stores_nothing()
    {
        var store = new KeyLog();
        using var garage = new GarageFixture(store);
        var audi = garage.Add<Audi>();
        // The pattern has the last entry on as well, so start must hide it and not only show the
        // first.
        garage.FillLists(audi, "#.#");

        garage.Start();

        Assert.Equal(Expect("#.."), ShownAll(audi));
        // The index 0 used for a missing key is not written back to the store.
        Assert.Empty(store.Writes);
        Assert.Empty(garage.Faults);
    }

    [Fact]
    public void Start_shows_the_stored_alternative_whatever_the_scene_set_in_the_index()
    {
        using var garage = new GarageFixture();
        garage.Store.Write("ColorNumber", 2);
        var audi = garage.Add<Audi>();
        garage.FillLists(audi, "####");
        // These stand for values saved with the scene. Start replaces both: ColorNumber with the
        // stored 2, HoodNumber with 0 because nothing is stored for it.
        audi.ColorNumber = 3;
        audi.HoodNumber = 1;

        garage.Start();

        Assert.Equal(2, audi.ColorNumber);
        Assert.Equal(0, audi.HoodNumber);
        Assert.Equal(Expect("#...", ("Colors", "..#.")), ShownAll(audi));
    }

    [Fact]
    public void Next_steps_forwards_wraps_to_the_first_and_stores_nothing()
    {
        var store = new KeyLog();
        using var garage = new GarageFixture(store);
        var audi = garage.Add<Audi>();
        garage.FillLists(audi, "....");
        garage.Start();

        var visited = new List<string>();
        // Five presses over four entries pass the end once: the fourth gives 4, which wraps to 0,
        // and the fifth goes on to 1.
        for (var press = 0; press < 5; press++)
        {
            audi.NextColor();
            visited.Add($"{audi.ColorNumber}:{GarageFixture.Shown(audi.Colors)}");
        }

        Assert.Equal(["1:.#..", "2:..#.", "3:...#", "0:#...", "1:.#.."], visited);
        Assert.Equal(Expect("#...", ("Colors", ".#..")), ShownAll(audi));
        Assert.Empty(store.Writes);
    }

    [Fact]
    public void Next_on_a_slot_of_one_alternative_keeps_it_shown()
    {
        using var garage = new GarageFixture();
        var audi = garage.Add<Audi>();
        // The only entry begins hidden, so start has to switch it on. Each next then counts to 1,
        // wraps to 0 and shows the same entry again.
        garage.FillLists(audi, ".");
        garage.Start();

        audi.NextRoof();
        audi.NextRoof();

        Assert.Equal(0, audi.RoofNumber);
        Assert.Equal("#", GarageFixture.Shown(audi.Roofs));
        Assert.Empty(garage.Faults);
    }

    [Fact]
    public void Select_stores_the_index_as_it_stands_and_shows_nothing()
    {
        using var garage = new GarageFixture();
        var audi = garage.Add<Audi>();
        garage.FillLists(audi, "###");
        garage.Start();

        audi.SelectColor();
        // The whole store is compared: select writes even the default 0, and no other slot's key
        // has been added by start or select.
        Assert.Equal(new Dictionary<string, int> { ["ColorNumber"] = 0 }, ((MemorySettings)garage.Store).Values);

        // Set past the show call on purpose: the store gets 2 while the scene keeps showing the
        // first entry.
        audi.HoodNumber = 2;
        audi.SelectHood();
        Assert.Equal(2, garage.Store.Read("HoodNumber"));
        Assert.Equal("#..", GarageFixture.Shown(audi.Hoods));
    }

    [Fact]
    public void A_stepped_but_unselected_choice_is_lost_on_the_next_start_and_a_selected_one_kept()
    {
        using var first = new GarageFixture();
        first.Store.Write("HoodNumber", 1);
        var audi = first.Add<Audi>();
        first.FillLists(audi, "....");
        first.Start();
        // Three steps from the stored 1 lead over 2 and 3 back to 0. Hood is not selected, so the
        // store keeps 1.
        audi.NextHood();
        audi.NextHood();
        audi.NextHood();
        audi.NextRoof();
        audi.NextRoof();
        // Two steps from 0 make this 2, and select stores it.
        audi.SelectRoof();

        // The second fixture continues with the settings of the first, as a new start of the game
        // would.
        using var second = first.Restart();
        var again = second.Add<Audi>();
        second.FillLists(again, "....");
        second.Start();

        Assert.Equal(1, again.HoodNumber);
        Assert.Equal(2, again.RoofNumber);
        Assert.Equal(Expect("#...", ("Hoods", ".#.."), ("Roofs", "..#.")), ShownAll(again));
    }

    [Fact]
    public void A_select_on_one_live_customizer_leaves_another_with_the_same_key_as_it_is_until_it_starts_again()
    {
        using var garage = new GarageFixture();
        var audi = garage.Add<Audi>();
        garage.FillLists(audi, "###");
        // Bmw also uses the plain key ColorNumber, so the two components share a stored value but
        // have their own index fields.
        var bmw = garage.Scene.CreateObject("Other").AddComponent<Bmw>();
        bmw.Colors = garage.List("BmwColors", "###");
        garage.Start();

        bmw.NextColor();
        bmw.SelectColor();

        // Audi copied the stored value into its field at start and does not follow later writes by
        // others.
        Assert.Equal(0, audi.ColorNumber);
        Assert.Equal("#..", GarageFixture.Shown(audi.Colors));
        Assert.Equal(1, garage.Store.Read("ColorNumber"));
    }

    /// <summary>
    /// Arrange runs after the lists are filled and before start, and may replace a list or store an
    /// index. Fault is the logged operation and the exception's type name with a space between.
    /// </summary>
    private sealed record FaultCase(string Name, Action<GarageFixture, Audi> Arrange, string List, string ShownAfterStart, string Fault)
    {
        public override string ToString() => Name;
    }

    /// <summary>A slot that cannot show at start: the fault is logged under its show, and every other slot is shown.</summary>
    public static TheoryData<string> FaultCaseNames => [.. FaultCases.Select(c => c.Name)];

    /// <summary>
    /// Together the patterns show how show works: it hides the entries in order and only then
    /// switches the selected one on. An index out of range therefore fails with all entries hidden.
    /// An empty entry stops the hiding: #_## becomes ._##, with the last two untouched. With ##_#
    /// and index 1 even the selected entry stays hidden, because the failure comes before it is
    /// switched on.
    /// </summary>
    private static readonly FaultCase[] FaultCases =
    [
        new("stored index past the end", (g, a) => { g.Store.Write("RoofNumber", 7); a.Roofs = g.List("R", "#####"); },
            "Roofs", ".....", "ShowRoofs IndexOutOfRangeException"),
        new("negative stored index", (g, a) => { g.Store.Write("HoodNumber", -2); a.Hoods = g.List("H", "###"); },
            "Hoods", "...", "ShowHoods IndexOutOfRangeException"),
        new("empty list", (g, a) => a.Pakes = [],
            "Pakes", "", "ShowPakes IndexOutOfRangeException"),
        new("empty entry: the entries before it hidden, those after it untouched", (g, a) => a.Colors = g.List("C", "#_##"),
            "Colors", "._##", "ShowColors NullReferenceException"),
        new("empty entry after the selected one", (g, a) => { g.Store.Write("EzoNumber", 1); a.Ezos = g.List("E", "##_#"); },
            "Ezos", ".._#", "ShowEzos NullReferenceException"),
        new("no list at all", (g, a) => a.Farmans = null,
            "Farmans", "null", "ShowFarmans NullReferenceException"),
        new("an entry that no longer exists", (g, a) => { a.Dashs = g.List("D", "###"); ((SceneObject)a.Dashs[1]!).Destroy(); },
            "Dashs", ".x#", "ShowDashs ObjectDestroyedException"),
    ];

    [Theory]
    [MemberData(nameof(FaultCaseNames))]
    public void A_slot_that_faults_at_start_shows_nothing_and_the_other_slots_are_shown(string name)
    {
        // The theory passes only the name, which keeps the test cases readable and the delegates
        // out of the test data. Single requires the names to be unique.
        var c = FaultCases.Single(f => f.Name == name);
        using var garage = new GarageFixture();
        var audi = garage.Add<Audi>();
        var lists = garage.FillLists(audi, "###");
        c.Arrange(garage, audi);
        // Read after Arrange, which may have put another list, or none, in the field; the returned
        // dictionary still holds the old one.
        var faulty = (ISceneObject?[]?)Field(c.List).GetValue(audi);

        garage.Start();

        var fault = Assert.Single(garage.Faults);
        // The message begins with the exception's type and a colon; the rest of the text is not
        // compared.
        Assert.Equal(c.Fault, $"{fault.Operation} {fault.Message.Split(':')[0]}");
        // Frame 0 places the fault in start-up, before a later frame has run.
        Assert.Equal(("Garage", "Car", "Audi", 0), (fault.Scene, fault.ObjectPath, fault.Component, fault.Frame));
        Assert.Equal(c.ShownAfterStart, GarageFixture.Shown(faulty));
        foreach (var other in AudiLists.Where(l => l != c.List))
        {
            Assert.Equal("#..", GarageFixture.Shown(lists[other]));
        }
    }

    [Fact]
    public void Several_faulting_slots_are_each_logged_under_their_show_in_slot_order_and_every_index_is_loaded()
    {
        using var garage = new GarageFixture();
        garage.Store.Write("RoofNumber", 7);
        garage.Store.Write("BalNumber", 2);
        var audi = garage.Add<Audi>();
        garage.FillLists(audi, "###");
        audi.Colors = null;
        audi.Pakes = [];
        // Index 0 is valid here, but hiding runs into the empty third entry after switching off
        // the first two, which gives .._ and a fault.
        audi.Farmans = garage.List("F", "##_");

        garage.Start();

        // The order is that of the slots, not the order in which they were broken above.
        Assert.Equal("ShowColors ShowRoofs ShowPakes ShowFarmans", garage.FaultedOperations());
        Assert.Equal(
            Expect("#..", ("Colors", "null"), ("Roofs", "..."), ("Bals", "..#"), ("Pakes", ""), ("Farmans", ".._")),
            ShownAll(audi));
        // RoofNumber keeps the 7 although its show failed: loading does not check the range, and a
        // fault in one slot does not stop the loading of the others.
        Assert.Equal((7, 2), (audi.RoofNumber, audi.BalNumber));

        // Every slot works afterwards; the outside index is stored as found.
        audi.SelectRoof();
        // Select has to come first, because next replaces the 7: it counts to 8, finds that past
        // the three entries and wraps to 0.
        audi.NextRoof();
        audi.NextBal();
        Assert.Equal(7, garage.Store.Read("RoofNumber"));
        Assert.Equal((0, "#.."), (audi.RoofNumber, GarageFixture.Shown(audi.Roofs)));
        Assert.Equal((0, "#.."), (audi.BalNumber, GarageFixture.Shown(audi.Bals)));
        // Still the four faults from start, so the presses above added none.
        Assert.Equal(4, garage.Faults.Count);
    }

    [Fact]
    public void From_a_negative_index_next_steps_up_one_and_faults_until_it_reaches_the_first()
    {
        using var garage = new GarageFixture();
        garage.Store.Write("HoodNumber", -2);
        var audi = garage.Add<Audi>();
        garage.FillLists(audi, "###");
        garage.Start();

        // Pressed through the fixture, so the fault ends up in the log and the test can go on to
        // check the state it left.
        garage.Press(audi, "NextHood");
        // Next wraps only at the upper end. From -2 it gives -1, which is still no valid index, so
        // all entries are hidden and then the show fails.
        Assert.Equal((-1, "..."), (audi.HoodNumber, GarageFixture.Shown(audi.Hoods)));
        Assert.Equal("ShowHoods NextHood", garage.FaultedOperations());

        garage.Press(audi, "NextHood");
        Assert.Equal((0, "#.."), (audi.HoodNumber, GarageFixture.Shown(audi.Hoods)));
        // The second press reaches 0 and works, so only the fault at start and the one from the
        // first press are logged.
        Assert.Equal(2, garage.Faults.Count);
    }

    [Theory]
    [InlineData("empty", -1, 0, "IndexOutOfRangeException")]
    [InlineData("empty", 0, 0, "IndexOutOfRangeException")]
    [InlineData("empty", 5, 0, "IndexOutOfRangeException")]
    [InlineData("empty", -3, -1, "IndexOutOfRangeException")]
    [InlineData("none", 0, 2, "NullReferenceException")]
    [InlineData("none", 7, 9, "NullReferenceException")]
    public void Next_over_an_empty_list_or_none_writes_the_new_index_and_then_faults(string list, int stored, int afterTwoPresses, string fault)
    {
        // With an empty list an index of 0 or more wraps to 0 on each press, while -3 only climbs
        // to -2 and -1. With no list the count is written before the missing length is read, so 0
        // becomes 1 and then 2, and 7 becomes 9.
        using var garage = new GarageFixture();
        garage.Store.Write("PakeNumber", stored);
        var audi = garage.Add<Audi>();
        garage.FillLists(audi, "##");
        audi.Pakes = list == "empty" ? [] : null;
        garage.Start();

        garage.Press(audi, "NextPake");
        garage.Press(audi, "NextPake");

        Assert.Equal(afterTwoPresses, audi.PakeNumber);
        Assert.Equal("ShowPakes NextPake", garage.FaultedOperations());
        // Two presses with the same fault make one log entry with a count of 2, not two entries.
        Assert.Equal(2, garage.Faults[^1].Count);
        Assert.StartsWith(fault, garage.Faults[^1].Message, StringComparison.Ordinal);
    }

    [Fact]
    public void Next_from_the_largest_index_wraps_round_to_the_smallest_without_an_overflow_fault()
    {
        using var garage = new GarageFixture();
        garage.Store.Write("ColorNumber", int.MaxValue);
        var audi = garage.Add<Audi>();
        garage.FillLists(audi, "##");
        garage.Start();

        garage.Press(audi, "NextColor");

        // Adding one to the largest int is unchecked and gives the smallest. That is not past the
        // end of the list, so it does not wrap to 0, and the show fails on the negative index.
        Assert.Equal(int.MinValue, audi.ColorNumber);
        Assert.StartsWith("IndexOutOfRangeException", garage.Faults[^1].Message, StringComparison.Ordinal);
        Assert.Equal("..", GarageFixture.Shown(audi.Colors));
    }

    [Fact]
    public void Show_can_be_called_on_its_own_and_hides_every_entry_before_showing_the_selected_one()
    {
        using var garage = new GarageFixture();
        var audi = garage.Add<Audi>();
        garage.FillLists(audi, "##");
        garage.Start();
        // Replaced after start with all four entries on, so the final pattern can come only from
        // this one call to show.
        audi.Glasss = garage.List("G", "####");
        audi.GlassNumber = 2;

        audi.ShowGlasss();

        Assert.Equal("..#.", GarageFixture.Shown(audi.Glasss));
    }
}

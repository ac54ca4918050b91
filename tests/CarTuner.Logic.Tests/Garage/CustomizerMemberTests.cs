/*
 * Checks the customizer classes by reflection against a table of slot sets, naming styles and
 * slots not shown at start. SlotsOf turns a table row into the expected member names, and the
 * theories run once per class name in the table. One test compares the fields and operations, one
 * follows the settings keys through start and select, and one follows what show and next make
 * visible. Values and lists differ between slots, so a slot wired to its neighbour's key, index or
 * list is caught.
 */
using CarTuner.Engine.Runtime;
using CarTuner.Logic.Platform;
using CarTuner.Logic.Scripts.Car;

namespace CarTuner.Logic.Tests.Garage;

/// <summary>
/// The 42 customizers against the member table: slot set, names, field order, keys and what the
/// start-up shows. The table is written out here, not taken from the code under test.
/// </summary>
public sealed class CustomizerMemberTests
{
    public static TheoryData<string> Members => [.. CustomizerTable.Members.Select(m => m.Class)];

    /// <summary>One slot of a member as the table names it.</summary>
    private sealed record SlotNames(string Slot, string Index, string List, string Load, string Show, string Next, string Select, bool ShownAtStart)
    {
        /// <summary>
        /// The settings key is the name of the index field. Plain members therefore share keys such
        /// as ColorNumber, while a suffixed member has keys of its own.
        /// </summary>
        public string Key => Index;
    }

    private static List<SlotNames> SlotsOf(string member)
    {
        var row = CustomizerTable.Members.Single(m => m.Class == member);
        var suffix = row.Names == "suffixed" ? member : "";
        // For the slot Color a plain member has ColorNumber, Colors, Color, ShowColors, NextColor
        // and SelectColor. A suffixed member named Kart would have ColorNumberKart, ColorsKart,
        // ColorKart and so on. Slot order follows the set, and later checks rely on it.
        return [.. (row.Set == "full" ? CustomizerTable.FullSet : CustomizerTable.ShortSet).Select(slot => new SlotNames(
            slot, $"{slot}Number{suffix}", $"{slot}s{suffix}", $"{slot}{suffix}", $"Show{slot}s{suffix}",
            $"Next{slot}{suffix}", $"Select{slot}{suffix}", !row.Unshown.Contains(slot)))];
    }

    private static Type TypeOf(string member) =>
        ComponentTypeInfo.FindType(member) ?? throw new InvalidOperationException($"no component {member}");

    [Fact]
    public void The_table_names_every_customizer_there_is()
    {
        var customizers = typeof(Customizer).Assembly.GetTypes().Where(t => t.IsSubclassOf(typeof(Customizer))).Select(t => t.Name);

        // Equality of the sorted names works both ways: a class missing from the table fails, and
        // so does a table row without a class. Sorting is needed because reflection promises no
        // order.
        Assert.Equal(CustomizerTable.Members.Select(m => m.Class).Order(StringComparer.Ordinal), customizers.Order(StringComparer.Ordinal));
        Assert.Equal(136, CustomizerTable.Members.SelectMany(m => SlotsOf(m.Class)).Select(s => s.Key).Distinct().Count());
    }

    [Theory]
    [MemberData(nameof(Members))]
    public void Fields_and_operations_are_named_and_ordered_as_the_table_says(string member)
    {
        var type = TypeOf(member);
        var info = ComponentTypeInfo.Of(type);
        var slots = SlotsOf(member);

        Assert.True(type.IsPublic && !type.IsAbstract && typeof(GameComponent).IsAssignableFrom(type));
        // Field order counts here: all indexes in slot order, then all lists in slot order. The
        // operations below are sorted first, so their order is free.
        Assert.Equal([.. slots.Select(s => s.Index), .. slots.Select(s => s.List)], info.Fields.Select(f => f.Name));
        Assert.All(info.Fields.Take(slots.Count), f => Assert.Equal(typeof(int), f.FieldType));
        Assert.All(info.Fields.Skip(slots.Count), f => Assert.Equal(typeof(ISceneObject?[]), f.FieldType));
        Assert.Equal(
            slots.SelectMany(s => new[] { s.Load, s.Show, s.Next, s.Select }).Order(StringComparer.Ordinal),
            info.Operations.Select(o => o.Name).Order(StringComparer.Ordinal));
        Assert.All(info.Operations, o => Assert.Null(o.ParameterType));

        // A new component sets nothing: every index 0, no lists.
        var fresh = Activator.CreateInstance(type);
        Assert.All(info.Fields, f => Assert.Equal(f.FieldType == typeof(int) ? 0 : null, f.GetValue(fresh)));
    }

    [Theory]
    [MemberData(nameof(Members))]
    public void Start_loads_every_slot_from_its_own_key_and_select_stores_it_there(string member)
    {
        var store = new KeyLog();
        using var garage = new GarageFixture(store);
        var slots = SlotsOf(member);
        for (var i = 0; i < slots.Count; i++)
        {
            // A different number per slot, so an index loaded from another slot's key would be
            // seen.
            store.Write(slots[i].Key, 100 + i);
        }

        // Drops the log of the preparing writes; what it holds at the end comes from the
        // customizer alone.
        store.Writes.Clear();

        // With no lists every show faults, and each is logged under its own name.
        var customizer = garage.Car.AddComponent(TypeOf(member));
        garage.Start();

        var info = ComponentTypeInfo.Of(customizer.GetType());
        // One read per slot, in slot order, including slots that are not shown at start.
        Assert.Equal(slots.Select(s => s.Key), store.Reads);
        Assert.Equal(slots.Select((s, i) => 100 + i), slots.Select(s => (int)info.FindField(s.Index)!.GetValue(customizer)!));
        // The faults serve as a trace of the show calls: a slot not shown at start must not
        // appear, because its show was never tried.
        Assert.Equal(string.Join(' ', slots.Where(s => s.ShownAtStart).Select(s => s.Show)), garage.FaultedOperations());
        Assert.All(garage.Faults, f => Assert.Equal(member, f.Component));

        for (var i = 0; i < slots.Count; i++)
        {
            // The new values differ from the loaded ones, so the store can match only if select
            // writes the current field and not the value read at start.
            info.FindField(slots[i].Index)!.SetValue(customizer, -i);
        }

        foreach (var slot in slots)
        {
            garage.Press(customizer, slot.Select);
        }

        // Pressing select on the slots in order must write one key each, in that same order.
        Assert.Equal(slots.Select(s => s.Key), store.Writes);
        Assert.Equal(slots.Select((s, i) => -i), slots.Select(s => store.Read(s.Key)));
    }

    [Theory]
    [MemberData(nameof(Members))]
    public void Start_shows_the_members_list_and_each_show_and_next_works_on_its_own_slot(string member)
    {
        using var garage = new GarageFixture();
        var slots = SlotsOf(member);
        var customizer = garage.Car.AddComponent(TypeOf(member));
        var info = ComponentTypeInfo.Of(customizer.GetType());
        // Both entries begin switched on, so a list that was never shown still reads as ## and can
        // be told from one that was.
        var lists = slots.ToDictionary(s => s.Slot, s => garage.List(s.List, "##"));
        foreach (var slot in slots)
        {
            info.FindField(slot.List)!.SetValue(customizer, lists[slot.Slot]);
            // A stored 1 rather than 0 proves that the key was read, since 0 is also what an index
            // holds when nothing is stored.
            garage.Store.Write(slot.Key, 1);
        }

        // The lists are read again on each call, so this gives the state at that moment.
        string Display() => string.Join(' ', slots.Select(s => GarageFixture.Shown(lists[s.Slot])));
        string Expected(Func<SlotNames, string> shown) => string.Join(' ', slots.Select(shown));

        garage.Start();
        Assert.Equal(Expected(s => s.ShownAtStart ? ".#" : "##"), Display());

        // Each next changes its own slot only: from the loaded 1 it wraps to the first entry.
        foreach (var slot in slots)
        {
            // Taken before the press, so the other slots are compared with their own last state,
            // whether start showed them or not.
            var before = slots.ToDictionary(s => s, s => GarageFixture.Shown(lists[s.Slot]));
            garage.Press(customizer, slot.Next);
            Assert.Equal(0, info.FindField(slot.Index)!.GetValue(customizer));
            Assert.Equal(Expected(s => s == slot ? "#." : before[s]), Display());
        }

        // Each show shows its own slot's index.
        foreach (var slot in slots)
        {
            // The preceding loop left this index at 0 and the first entry shown, so show has a
            // visible change to make.
            info.FindField(slot.Index)!.SetValue(customizer, 1);
            garage.Press(customizer, slot.Show);
            Assert.Equal(".#", GarageFixture.Shown(lists[slot.Slot]));
        }

        Assert.Equal(Expected(_ => ".#"), Display());
        Assert.Empty(garage.Faults);
    }
}

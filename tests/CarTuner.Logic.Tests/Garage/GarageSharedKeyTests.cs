/*
 * Runs customizers one after another, or side by side, over one store and checks which stored
 * index each of them picks up. A choice travels in three steps: a Next call moves the index in
 * memory, a Select call writes it to the store, and the start of a component reads it back.
 * Restart carries only the store into a new engine, so whatever the second scene shows must have
 * come through it. Lists left unset make their own show step fault at start, and those faults are
 * logged without stopping the slots that follow.
 */
using CarTuner.Logic.Scripts.Car;

namespace CarTuner.Logic.Tests.Garage;

/// <summary>How customizers meet through the store: plain members share their choices, suffixed ones keep their own, and Ikcoj leaves four slots unshown at start.</summary>
public sealed class GarageSharedKeyTests
{
    /// <summary>
    /// Three steps from 0 select index 3. With four colours Audi shows the last one; with three,
    /// index 3 is past the end, so all are hidden and ShowColors faults.
    /// </summary>
    [Theory]
    [InlineData(4, "...#", "")]
    [InlineData(3, "...", "ShowColors")]
    public void A_colour_selected_on_one_plain_member_is_what_another_shows_when_it_starts(int audiColours, string audiShows, string faults)
    {
        using var first = new GarageFixture();
        var bmw = first.Add<Bmw>();
        bmw.Colors = first.List("Colors", "####");
        first.Start();
        bmw.NextColor();
        bmw.NextColor();
        bmw.NextColor();
        bmw.SelectColor();

        using var second = first.Restart();
        var audi = second.Add<Audi>();
        audi.Colors = second.List("Colors", new string('#', audiColours));
        audi.Hoods = second.List("Hoods", "##");
        second.Start();

        Assert.Equal(3, audi.ColorNumber);
        Assert.Equal(audiShows, GarageFixture.Shown(audi.Colors));
        // The hoods still show index 0, so a fault in the colours does not end the start-up.
        Assert.Equal("#.", GarageFixture.Shown(audi.Hoods));
        // Only the beginning is compared, because the slots given no list can log faults after
        // this one.
        Assert.StartsWith(faults, second.FaultedOperations(), StringComparison.Ordinal);
    }

    [Fact]
    public void A_suffixed_member_keeps_its_choices_to_itself()
    {
        using var garage = new GarageFixture();
        garage.Store.Write("ColorNumber", 1);
        var saipac = garage.Add<Saipac>();
        var ikcoa = garage.Scene.CreateObject("A").AddComponent<Ikcoa>();
        var ikcob = garage.Scene.CreateObject("B").AddComponent<Ikcob>();
        garage.Start();

        // The index is set after the start, which would otherwise load the stored value over it.
        saipac.ColorNumberSaipac = 2;
        saipac.SelectColorSaipac();
        ikcoa.ColorNumberIkcoa = 3;
        ikcoa.SelectColorIkcoa();
        ikcob.SelectColorIkcob();

        // Four keys, four values: the plain 1 is untouched by the three selections, and Ikcob,
        // never stepped, stores its own 0.
        Assert.Equal((1, 2, 3, 0), (garage.Store.Read("ColorNumber"), garage.Store.Read("ColorNumberSaipac"),
            garage.Store.Read("ColorNumberIkcoa"), garage.Store.Read("ColorNumberIkcob")));

        using var next = garage.Restart();
        var saipad = next.Add<Saipad>();
        saipad.Colors = next.List("Colors", "###");
        next.Start();
        Assert.Equal(".#.", GarageFixture.Shown(saipad.Colors));
    }

    [Fact]
    public void A_lable_selected_on_the_short_plain_member_is_shown_by_the_full_ones_and_stepped_from_by_Ikcoj()
    {
        using var first = new GarageFixture();
        var peud = first.Add<Peud>();
        first.Start();
        peud.LableNumber = 2;
        peud.SelectLable();

        using var second = first.Restart();
        var audi = second.Add<Audi>();
        audi.Lables = second.List("Lables", "####");
        var ikcoj = second.Scene.CreateObject("J").AddComponent<Ikcoj>();
        ikcoj.Lables = second.List("JLables", "####");
        second.Start();

        Assert.Equal("..#.", GarageFixture.Shown(audi.Lables));
        // Ikcoj has loaded index 2 as well but shows nothing at start. The step below goes from 2
        // to 3, where an unloaded index would have given 1.
        Assert.Equal("####", GarageFixture.Shown(ikcoj.Lables));
        ikcoj.NextLable();
        Assert.Equal("...#", GarageFixture.Shown(ikcoj.Lables));
    }

    [Fact]
    public void Ikcoj_leaves_its_doors_as_the_scene_had_them_until_the_first_next_door()
    {
        using var garage = new GarageFixture();
        garage.Store.Write("DoorNumber", 1);
        var ikcoj = garage.Add<Ikcoj>();
        // Fills each list first so that no slot faults; the four set below then replace theirs
        // with patterns that a show at start would visibly change.
        garage.FillLists(ikcoj, "###");
        ikcoj.Doors = garage.List("Doors", "###");
        ikcoj.Rekabs = garage.List("Rekabs", ".#.");
        ikcoj.Polices = garage.List("Polices", "...");
        ikcoj.Dashs = garage.List("Dashs", "###");
        garage.Start();

        Assert.Equal(("###", ".#.", "..."), (GarageFixture.Shown(ikcoj.Doors), GarageFixture.Shown(ikcoj.Rekabs), GarageFixture.Shown(ikcoj.Polices)));
        Assert.Equal("#..", GarageFixture.Shown(ikcoj.Dashs));

        // The loaded index is there although nothing showed it.
        ikcoj.SelectDoor();
        // Had the index stayed at 0, this selection would have overwritten the stored 1.
        Assert.Equal(1, garage.Store.Read("DoorNumber"));
        ikcoj.NextDoor();
        Assert.Equal("..#", GarageFixture.Shown(ikcoj.Doors));
        Assert.Empty(garage.Faults);
    }

    [Fact]
    public void Ikcoj_does_not_fault_at_a_stored_lable_outside_its_list_since_it_does_not_show_it()
    {
        using var garage = new GarageFixture();
        garage.Store.Write("LableNumber", 9);
        var ikcoj = garage.Add<Ikcoj>();
        ikcoj.Lables = garage.List("Lables", "....");
        ikcoj.Dashs = garage.List("Dashs", "##");
        ikcoj.Farmans = garage.List("Farmans", "##");
        garage.Start();

        Assert.Equal(("#.", "#."), (GarageFixture.Shown(ikcoj.Dashs), GarageFixture.Shown(ikcoj.Farmans)));
        Assert.Equal(9, ikcoj.LableNumber);
        // Thirteen unset lists fault, Color to Pake. Door, Rekab, Lable and Police are absent
        // because start-up skips them, and Dash and Farman have lists.
        Assert.Equal("ShowColors ShowRingas ShowRingbs ShowRingcs ShowRingds ShowGlasss ShowGlassas ShowHoods ShowRoofs ShowBals ShowEzos ShowBicycles ShowPakes",
            garage.FaultedOperations());

        // Stepping on from 9 passes the end of a list of four, so the index wraps to 0.
        ikcoj.NextLable();
        Assert.Equal((0, "#..."), (ikcoj.LableNumber, GarageFixture.Shown(ikcoj.Lables)));
    }
}

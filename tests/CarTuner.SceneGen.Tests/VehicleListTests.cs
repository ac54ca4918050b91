/*
 * Checks that the vehicles in the scenes agree with the catalogue and with one another. Lists does
 * the central work: it walks the catalogue, finds each vehicle's customizer in an open scene,
 * asserts that its list fields are well formed, and returns the entries' names for further
 * comparison. The tests build on it to check counts and to compare the levels with the Menu scene.
 * Others look at the vehicle selector, the slot table and the police lights. The catalogue is
 * loaded once and shared.
 */
using System.Reflection;
using CarTuner.Engine.Runtime;
using CarTuner.Engine.Scenes;
using CarTuner.Logic.Platform;
using CarTuner.Logic.Scripts;
using CarTuner.SceneGen.Catalog;

namespace CarTuner.SceneGen.Tests;

/// <summary>The vehicles in the scenes: the catalogue's alternatives, in the same order everywhere.</summary>
public sealed class VehicleListTests
{
    /// <summary>
    /// Loaded at first use, so a catalogue that cannot be read fails the tests that need it and not
    /// the set-up of the class.
    /// </summary>
    private static readonly Lazy<VehicleCatalog> Catalog = new(() => VehicleCatalog.Load(Path.Combine(ShippedContent.Directory, "catalog", "vehicles.json")));

    /// <summary>
    /// A scene without vehicles cannot be listed here, as Lists demands a holder for each vehicle
    /// in the catalogue.
    /// </summary>
    public static TheoryData<string> ScenesWithVehicles() => ["Menu", "Level1", "Level2", "Level3"];

    /// <summary>Per vehicle class, per list field, the names of the list's entries.</summary>
    private static Dictionary<string, Dictionary<string, string[]>> Lists(GameEngine engine)
    {
        var catalog = Catalog.Value;
        var objects = engine.OpenScenes[0].AllObjects().ToList();
        var lists = new Dictionary<string, Dictionary<string, string[]>>();
        foreach (var vehicle in catalog.Vehicles)
        {
            // Exactly one object may have both the class as its name and a component of that
            // class; none or two fail here.
            var holder = Assert.Single(objects, o => o.Name == vehicle.Class && o.FindComponent(vehicle.Class) is not null);
            var customizer = holder.FindComponent(vehicle.Class)!;
            var byField = new Dictionary<string, string[]>();
            foreach (var slot in CustomizerSlots.Of(vehicle.Class))
            {
                // The slot table names the field as text, so it must match a public instance field
                // of the customizer. Renaming one without the other breaks this lookup.
                var list = (ISceneObject?[]?)customizer.GetType().GetField(slot.ListField, BindingFlags.Public | BindingFlags.Instance)!.GetValue(customizer);
                Assert.True(list is not null, $"{vehicle.Class}.{slot.ListField} is not filled in");
                // Colours are counted on the vehicle itself, the choices for other slots through
                // the catalogue.
                var expected = slot.Slot == "Color" ? vehicle.Colors.Count : catalog.ChoicesFor(vehicle, slot.Slot).Count;
                Assert.True(list.Length == expected, $"{vehicle.Class}.{slot.ListField} has {list.Length} alternatives; the catalogue gives {expected}");
                Assert.InRange(list.Length, 3, 6);
                foreach (var entry in list)
                {
                    var alternative = Assert.IsType<SceneObject>(entry);
                    // The added '/' makes sure the entry lies below the holder: without it, an
                    // object under "Cars/Peua2" would pass for a holder at "Cars/Peua".
                    Assert.StartsWith(holder.Path + "/", alternative.Path, StringComparison.Ordinal);
                }

                // Cuts off the holder's path and the '/' after it, so that scenes can be compared
                // wherever the holder stands. With the holder at "Cars/Peua" (9 characters),
                // "Cars/Peua/Door/A" is cut at 10 and gives "Door/A".
                byField[slot.ListField] = [.. list.Select(e => ((SceneObject)e!).Path[(holder.Path.Length + 1)..])];
            }

            lists[vehicle.Class] = byField;
        }

        return lists;
    }

    [Theory]
    [MemberData(nameof(ScenesWithVehicles))]
    public void Every_vehicle_has_as_many_alternatives_per_slot_as_the_catalogue_says(string scene)
    {
        using var engine = ShippedContent.Open(scene);
        // The checks of the alternatives run inside Lists; the count adds that the catalogue holds
        // 42 different classes.
        Assert.Equal(42, Lists(engine).Count);
    }

    [Theory]
    [MemberData(nameof(ScenesWithVehicles))]
    public void One_vehicle_selector_lists_the_42_vehicles_in_catalogue_order(string scene)
    {
        using var engine = ShippedContent.Open(scene);
        var selector = Assert.Single(engine.OpenScenes[0].AllObjects().SelectMany(o => o.Components).OfType<SelectPlayer>());
        // Compares by position, relying on each vehicle object being named after its class.
        Assert.Equal(Catalog.Value.Vehicles.Select(v => v.Class), selector.Bikes!.Select(b => b!.Name));
    }

    [Fact]
    public void Every_list_is_in_the_same_order_in_every_scene_so_a_stored_position_means_the_same_part()
    {
        using var garage = ShippedContent.Open("Menu");
        var reference = Lists(garage);
        foreach (var scene in new[] { "Level1", "Level2", "Level3" })
        {
            using var level = ShippedContent.Open(scene);
            var lists = Lists(level);
            foreach (var (vehicle, fields) in reference)
            {
                foreach (var (field, names) in fields)
                {
                    // Order counts: ["A", "B"] against ["B", "A"] fails, because a stored position
                    // 0 would then mean another part in the level than in the garage.
                    Assert.True(names.SequenceEqual(lists[vehicle][field]), $"{scene}: {vehicle}.{field} differs from the garage's");
                }
            }
        }
    }

    [Theory]
    [InlineData("Ikcoa")]
    [InlineData("Ikcob")]
    [InlineData("Peua")]
    [InlineData("Peub")]
    [InlineData("Peuc")]
    [InlineData("Peud")]
    [InlineData("Saipaa")]
    [InlineData("Saipab")]
    public void The_short_set_vehicles_have_no_door_step_police_dash_or_steering_wheel(string vehicle)
    {
        var slots = CustomizerSlots.Of(vehicle).Select(s => s.Slot).ToList();
        Assert.Equal(14, slots.Count);
        Assert.DoesNotContain(slots, s => s is "Door" or "Rekab" or "Police" or "Dash" or "Farman");
    }

    [Fact]
    public void Every_police_light_alternative_flashes_its_own_red_and_blue_lights()
    {
        using var engine = ShippedContent.Open("Level1");
        // Keeps each component together with its object, since the lights are looked up relative
        // to that object.
        var sirens = engine.OpenScenes[0].AllObjects()
            .SelectMany(o => o.Components.Select(c => (Object: o, Component: c)))
            .Where(x => x.Component is NewBehaviourScript or RedGame)
            .ToList();

        // Both kinds must occur in the level, or the loop would leave one of them unchecked.
        Assert.Contains(sirens, s => s.Component is NewBehaviourScript);
        Assert.Contains(sirens, s => s.Component is RedGame);
        foreach (var (obj, component) in sirens)
        {
            var (red, blue) = component switch
            {
                NewBehaviourScript n => (n.redLight, n.blueLight),
                RedGame r => (r.redLight, r.blueLight),
                _ => (null, null),
            };
            // Compares by identity, so a light named Red that belongs to a neighbouring
            // alternative fails.
            Assert.Same(obj.Find("Red"), red);
            Assert.Same(obj.Find("Blue"), blue);
        }
    }
}

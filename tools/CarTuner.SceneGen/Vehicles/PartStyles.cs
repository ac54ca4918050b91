/*
 * Builds the visible shapes of a vehicle part from a slot name and a style name. Build maps the
 * slot to a style group, looks up the style's delegate in one static table and runs it on the JSON
 * object the caller passes in; nothing is returned, the result is the children added to that
 * object. The delegates pick colours and proportions, and the helper methods below them turn the
 * vehicle's geometry into boxes, cylinders and spheres. Positions use x to the right, y up and z
 * towards the front, so a larger z is further forward. The lamp styles also attach a component
 * that finds its lamps by child name.
 */
using System.Numerics;
using System.Text.Json.Nodes;
using CarTuner.SceneGen.Json;
using CarTuner.SceneGen.Scenes;
using static CarTuner.SceneGen.Vehicles.Palette;

namespace CarTuner.SceneGen.Vehicles;

/// <summary>Where a part is built: the vehicle's geometry, the colour the catalogue gave it, and for a wheel its side (−1 left, +1 right).</summary>
internal readonly record struct PartContext(Geometry G, string? Color, int Side = 1);

/// <summary>
/// The part library: for every slot, the styles the catalogue can name, each built from the
/// engine's shapes and placed from the vehicle's geometry. A style adds its shapes (and, for
/// police lights, the siren that flashes them) to the alternative's object.
/// </summary>
internal static class PartStyles
{
    /// <summary>
    /// A builder reports its work only through what it adds to the alternative. An empty lambda is
    /// therefore a complete style, and a lambda that ends in a Child chain simply drops the
    /// returned object.
    /// </summary>
    private delegate void Builder(JsonObject alternative, PartContext c);

    /// <summary>
    /// The outer key is a group as GroupOf returns it, the inner key a style name; both are matched
    /// with case. Each lambda decides what the catalogue colour means, and a null colour falls back
    /// to the style's own. For example, "dish" with a colour keeps its chrome rim and paints hub
    /// and lip, "two" recolours only the first bicycle, and the "Police" lamps take no catalogue
    /// colour.
    /// </summary>
    private static readonly Dictionary<string, Dictionary<string, Builder>> Library = new(StringComparer.Ordinal)
    {
        ["Rims"] = new()
        {
            ["steel"] = (a, c) => Wheel(a, c, c.Color ?? Steel, spokes: 0, hub: Chrome),
            ["spoke"] = (a, c) => Wheel(a, c, c.Color ?? Chrome, spokes: 3, hub: Trim),
            ["mesh"] = (a, c) => Wheel(a, c, c.Color ?? Black, spokes: 6, hub: Steel, spokeColor: Grey, spokeWidth: 0.015f),
            ["dish"] = (a, c) => Wheel(a, c, Chrome, spokes: 4, hub: c.Color ?? Gold, lip: c.Color ?? Gold),
            ["turbo"] = (a, c) => Wheel(a, c, c.Color ?? White, spokes: 3, hub: Black, spokeColor: Trim, spokeWidth: 0.07f),
            ["offroad"] = (a, c) => Wheel(a, c, c.Color ?? Black, spokes: 4, hub: Yellow, tyreScale: 1.25f),
        },
        ["Glass"] = new()
        {
            ["clear"] = (a, c) => Windscreen(a, c, c.Color ?? ClearGlass),
            ["tinted"] = (a, c) => Windscreen(a, c, c.Color ?? TintedGlass),
            ["dark"] = (a, c) => Windscreen(a, c, c.Color ?? DarkGlass),
            ["blue"] = (a, c) => Windscreen(a, c, c.Color ?? BlueGlass),
            ["gold"] = (a, c) => Windscreen(a, c, c.Color ?? GoldGlass),
            ["sunstrip"] = (a, c) => Windscreen(a, c, ClearGlass, strip: c.Color ?? DarkGlass),
        },
        ["Glassa"] = new()
        {
            ["clear"] = (a, c) => SideWindows(a, c, c.Color ?? ClearGlass, c.Color ?? ClearGlass),
            ["tinted"] = (a, c) => SideWindows(a, c, c.Color ?? TintedGlass, c.Color ?? TintedGlass),
            ["dark"] = (a, c) => SideWindows(a, c, c.Color ?? DarkGlass, c.Color ?? DarkGlass),
            ["privacy"] = (a, c) => SideWindows(a, c, ClearGlass, c.Color ?? DarkGlass),
            ["green"] = (a, c) => SideWindows(a, c, c.Color ?? GreenGlass, c.Color ?? GreenGlass),
            ["mesh"] = (a, c) => SideWindows(a, c, DarkGlass, DarkGlass, bars: c.Color ?? Grey),
        },
        ["Hood"] = new()
        {
            ["stock"] = (a, c) => { },
            ["scoop"] = (a, c) => HoodPiece(a, c, "Scoop", 0.32f, 0.11f, 0.4f, c.Color ?? Black, mouth: true),
            ["bulge"] = (a, c) => HoodPiece(a, c, "Bulge", 0.5f, 0.07f, 0.75f, c.Color ?? Steel),
            ["carbon"] = (a, c) => HoodPiece(a, c, "Carbon", 0.94f, 0.025f, 0.96f, c.Color ?? Carbon),
            ["vents"] = (a, c) => HoodPair(a, c, "Vent", 0.2f, 0.12f, 0.45f, c.Color ?? Black),
            ["stripes"] = (a, c) => HoodPair(a, c, "Stripe", 0.09f, 0.1f, 1f, c.Color ?? White),
        },
        ["Roof"] = new()
        {
            ["plain"] = (a, c) => { },
            ["rack"] = (a, c) => RoofRack(a, c, c.Color ?? Steel),
            ["sunroof"] = (a, c) => a.Child(Obj.Box("Panel", new(0, c.G.Roof + 0.006f, c.G.CabinMiddle + (c.G.CabinLength * 0.08f)), new(c.G.CabinWidth * 0.55f, 0.012f, c.G.CabinLength * 0.35f), c.Color ?? DarkGlass)),
            ["box"] = (a, c) => RoofBox(a, c, c.Color ?? Trim),
            ["scoop"] = (a, c) => a.Child(Obj.Box("Scoop", new(0, c.G.Roof + 0.08f, c.G.CabinFront - (c.G.CabinLength * 0.3f)), new(0.36f, 0.16f, 0.45f), c.Color ?? Black))
                .Child(Obj.Box("Mouth", new(0, c.G.Roof + 0.1f, c.G.CabinFront - (c.G.CabinLength * 0.3f) + 0.226f), new(0.28f, 0.09f, 0.01f), Tyre)),
            ["lights"] = (a, c) => RoofLights(a, c, c.Color ?? Headlight),
            ["taxi"] = (a, c) => a.Child(Obj.Box("Sign", new(0, c.G.Roof + 0.13f, c.G.CabinMiddle), new(0.6f, 0.22f, 0.26f), c.Color ?? Yellow))
                .Child(Obj.Box("Band", new(0, c.G.Roof + 0.13f, c.G.CabinMiddle), new(0.62f, 0.07f, 0.28f), Black)),
            ["softtop"] = (a, c) => a.Child(Obj.Box("Hood", new(0, (c.G.Belt + c.G.Height) / 2, c.G.CabinMiddle - 0.1f), new(c.G.CabinWidth, c.G.Height - c.G.Belt, c.G.CabinLength * 0.8f), c.Color ?? Black)),
            ["hardtop"] = (a, c) => a.Child(Obj.Box("Top", new(0, (c.G.Belt + c.G.Height) / 2, c.G.CabinMiddle - 0.1f), new(c.G.CabinWidth, c.G.Height - c.G.Belt, c.G.CabinLength * 0.8f), c.Color ?? White))
                .Child(Obj.Box("Window", new(0, ((c.G.Belt + c.G.Height) / 2) + 0.03f, c.G.CabinMiddle - 0.1f - (c.G.CabinLength * 0.4f) - 0.01f), new(c.G.CabinWidth * 0.8f, (c.G.Height - c.G.Belt) * 0.6f, 0.02f), TintedGlass)),
            ["rollbar"] = (a, c) => RollBar(a, c, c.Color ?? Chrome),
        },
        ["Bal"] = new()
        {
            ["none"] = (a, c) => { },
            ["lip"] = (a, c) => a.Child(Obj.Box("Lip", new(0, c.G.RearTop + 0.03f, c.G.RearTopZ - 0.05f), new(c.G.Width * 0.8f, 0.05f, 0.16f), c.Color ?? Black)),
            ["ducktail"] = (a, c) => a.Child(Obj.Box("Tail", new(0, c.G.RearTop + 0.05f, c.G.RearTopZ - 0.08f), new(c.G.Width * 0.9f, 0.08f, 0.3f), c.Color ?? Black).Turned(-14, 0, 0)),
            ["gt"] = (a, c) => Wing(a, c, c.Color ?? Black, decks: 1),
            ["double"] = (a, c) => Wing(a, c, c.Color ?? Carbon, decks: 2),
        },
        ["Ezo"] = new()
        {
            ["none"] = (a, c) => { },
            ["skirts"] = (a, c) => Skirts(a, c, c.Color ?? Black),
            ["widebody"] = (a, c) => WideBody(a, c, c.Color ?? Trim),
            ["splitter"] = (a, c) => Splitter(a, c, c.Color ?? Black),
            ["rally"] = (a, c) => Rally(a, c, c.Color ?? Red),
        },
        ["Bicycle"] = new()
        {
            ["none"] = (a, c) => { },
            ["roof"] = (a, c) => RoofBikes(a, c, [c.Color ?? "#1e9be0"]),
            ["two"] = (a, c) => RoofBikes(a, c, [c.Color ?? "#1e9be0", "#e0421e"]),
            ["rear"] = (a, c) => RearBike(a, c, c.Color ?? "#2fbf4a"),
        },
        ["Pake"] = new()
        {
            ["stock"] = (a, c) => Bumpers(a, c, c.Color ?? Trim, 0.22f, 0.14f),
            ["sport"] = (a, c) => Bumpers(a, c, c.Color ?? Black, 0.26f, 0.2f, lip: true),
            ["chrome"] = (a, c) => Bumpers(a, c, c.Color ?? Chrome, 0.12f, 0.12f, guards: true),
            ["bullbar"] = (a, c) => BullBar(a, c, c.Color ?? Chrome),
            ["offroad"] = (a, c) => OffroadBumpers(a, c, c.Color ?? Black),
        },
        ["Door"] = new()
        {
            ["stock"] = (a, c) => DoorDetails(a, c, null, c.Color ?? Chrome),
            ["twotone"] = (a, c) => DoorDetails(a, c, c.Color ?? Black, Chrome, panelHeight: 0.45f),
            ["wood"] = (a, c) => DoorDetails(a, c, c.Color ?? Wood, Chrome, panelHeight: 0.7f),
            ["armored"] = (a, c) => DoorDetails(a, c, c.Color ?? Grey, Black, panelHeight: 0.85f, rivets: true),
            ["trim"] = (a, c) => DoorDetails(a, c, null, c.Color ?? Chrome, strip: true),
        },
        ["Rekab"] = new()
        {
            ["none"] = (a, c) => { },
            ["board"] = (a, c) => Steps(a, c, c.Color ?? Black, tube: false, 0.26f),
            ["tube"] = (a, c) => Steps(a, c, c.Color ?? Chrome, tube: true, 0.1f),
            ["running"] = (a, c) => Steps(a, c, c.Color ?? Steel, tube: false, 0.34f, edge: Chrome),
        },
        ["Lable"] = new()
        {
            ["none"] = (a, c) => { },
            ["stripes"] = (a, c) => RacingStripes(a, c, c.Color ?? White),
            ["number"] = (a, c) => Numbers(a, c, c.Color ?? White),
            ["flames"] = (a, c) => Flames(a, c, c.Color ?? Orange),
            ["sidestripe"] = (a, c) => SideStripe(a, c, c.Color ?? Red, 0.08f),
            ["checker"] = (a, c) => Checker(a, c, c.Color ?? Black),
            ["police"] = (a, c) => SideStripe(a, c, c.Color ?? "#1d4fd6", 0.16f, band: White),
        },
        ["Police"] = new()
        {
            ["none"] = (a, c) => { },
            ["lightbar"] = (a, c) => LightBar(a, c, "NewBehaviourScript", 0.8f, 0.25f),
            ["lowbar"] = (a, c) => LightBar(a, c, "RedGame", 0.6f, 0.15f),
            ["beacons"] = (a, c) => Beacons(a, c),
            ["grille"] = (a, c) => GrilleLights(a, c),
        },
        ["Dash"] = new()
        {
            ["black"] = (a, c) => Dashboard(a, c, c.Color ?? Trim, null),
            ["wood"] = (a, c) => Dashboard(a, c, c.Color ?? Wood, Chrome),
            ["carbon"] = (a, c) => Dashboard(a, c, c.Color ?? Carbon, Grey),
            ["digital"] = (a, c) => Dashboard(a, c, Black, c.Color ?? "#36d6e7", screen: true),
            ["sport"] = (a, c) => Dashboard(a, c, Black, c.Color ?? Red),
        },
        ["Farman"] = new()
        {
            ["round"] = (a, c) => SteeringWheel(a, c, c.Color ?? Black, 0.38f, spokes: 2),
            ["sport"] = (a, c) => SteeringWheel(a, c, c.Color ?? Black, 0.32f, spokes: 3, marker: Red),
            ["wood"] = (a, c) => SteeringWheel(a, c, c.Color ?? Wood, 0.4f, spokes: 3),
            ["racing"] = (a, c) => RacingWheel(a, c, c.Color ?? Carbon),
            ["classic"] = (a, c) => SteeringWheel(a, c, c.Color ?? "#efe6cf", 0.44f, spokes: 4),
        },
    };

    /// <summary>The style group of a slot: the four wheel slots share the rims.</summary>
    public static string GroupOf(string slot) => slot.StartsWith("Ring", StringComparison.Ordinal) ? "Rims" : slot;

    /// <summary>
    /// An unknown slot gives an empty sequence here, whereas Build throws for it, so callers can
    /// ask about a slot without catching anything.
    /// </summary>
    public static IEnumerable<string> StylesOf(string slot) => Library.TryGetValue(GroupOf(slot), out var styles) ? styles.Keys : [];

    /// <summary>Adds the shapes of one style to an alternative's object.</summary>
    public static void Build(string slot, string style, JsonObject alternative, PartContext c)
    {
        // The lookup goes by group, so every slot whose name starts with "Ring" finds the "Rims"
        // styles.
        if (!Library.TryGetValue(GroupOf(slot), out var styles))
        {
            // The message gives the slot as the caller wrote it, not the group it was mapped to.
            throw new GeneratorException($"the part library has no styles for the slot '{slot}'.");
        }

        // Both lookups come before the builder runs, so an unknown slot or style throws while the
        // alternative is still unchanged.
        if (!styles.TryGetValue(style, out var build))
        {
            // Listing the group's styles lets a misspelt catalogue entry be corrected from the
            // message alone.
            throw new GeneratorException($"the slot '{slot}' has no style '{style}' (styles: {string.Join(", ", styles.Keys)}).");
        }

        // The names the builder gives its children matter beyond this class: PartSharedTrees makes
        // its signatures and override paths from object names, so renaming a shape or adding one
        // changes which parts can share a tree.
        build(alternative, c);
    }

    // ---- wheels: built around the axle, the outer face towards Side ----

    private static void Wheel(JsonObject a, PartContext c, string rim, int spokes, string hub, string? spokeColor = null, float spokeWidth = 0.045f, string? lip = null, float tyreScale = 1)
    {
        // The radius is doubled wherever a cylinder is made, because cylinders are sized by
        // diameter.
        var r = c.G.WheelRadius;
        var w = c.G.TyreWidth * tyreScale;
        // Centre of the rim disc, just outside the tyre on the wheel's outer side. With a tyre 0.2
        // wide on the left, −1 × (0.1 + 0.006) = −0.106; the 0.006 is half the disc's thickness,
        // so its back touches the tyre's side. Later layers add further multiples of Side to stay
        // outward on both sides.
        var face = c.Side * ((w / 2) + 0.006f);
        a.Child(Axle(Obj.Cylinder("Tyre", Vector3.Zero, 2 * r, w, Tyre)));
        a.Child(Axle(Obj.Cylinder("Rim", new(face, 0, 0), 2 * r * 0.68f, 0.012f, rim)));
        // A lip is two stacked discs: the wider one in the lip colour, and a smaller one in the
        // rim colour whose outer face is 0.004 further out. What stays visible of the lip is the
        // ring between 56% and 74% of the tyre's diameter.
        if (lip is not null)
        {
            a.Child(Axle(Obj.Cylinder("Lip", new(face + (c.Side * 0.004f), 0, 0), 2 * r * 0.74f, 0.008f, lip)));
            a.Child(Axle(Obj.Cylinder("Face", new(face + (c.Side * 0.008f), 0, 0), 2 * r * 0.56f, 0.008f, rim)));
        }

        // A spoke box runs right across the wheel and so makes two arms, which is why the turns
        // divide 180 degrees and not 360. Three spokes stand at 0, 60 and 120 degrees and show six
        // arms; zero spokes skips the loop, and with it the division.
        for (var i = 0; i < spokes; i++)
        {
            a.Child(Obj.Box($"Spoke{i + 1}", new(face + (c.Side * 0.01f), 0, 0), new(0.012f, 2 * r * 0.62f, spokeWidth), spokeColor ?? rim).Turned(180f * i / spokes, 0, 0));
        }

        // The hub reaches 0.026 beyond the rim's centre against 0.016 for the spokes, so it covers
        // the point where they cross.
        a.Child(Axle(Obj.Cylinder("Hub", new(face + (c.Side * 0.016f), 0, 0), r * 0.3f, 0.02f, hub)));
    }

    /// <summary>Lays a cylinder's axis along x (wheels, hubs).</summary>
    private static JsonObject Axle(JsonObject cylinder) => cylinder.Turned(0, 0, 90);

    // ---- glass ----

    private static void Windscreen(JsonObject a, PartContext c, string color, string? strip = null)
    {
        var g = c.G;
        var top = g.Roof;
        // The pane is 80% of the height from belt to roof and is centred at 48% of it, leaving 8%
        // free below and 12% above. With a belt at 0.9 and a roof at 1.4 it is 0.4 high, centred
        // at 1.14, and spans 0.94 to 1.34.
        var height = (top - g.Belt) * 0.8f;
        var y = g.Belt + ((top - g.Belt) * 0.48f);
        // Without a roof the screen stands 0.05 ahead of the cabin front instead of 0.012.
        var z = g.HasRoof ? g.CabinFront + 0.012f : g.CabinFront + 0.05f;
        a.Child(Obj.Box("Screen", new(0, y, z), new(g.CabinWidth * 0.9f, height, 0.02f), color));
        if (strip is not null)
        {
            // The strip covers the top fifth of the screen: centred 0.4 of the height above the
            // middle and 0.2 high, its upper edge meets the screen's. The 0.004 forward step keeps
            // the two front faces from lying in one plane.
            a.Child(Obj.Box("Strip", new(0, y + (height * 0.4f), z + 0.004f), new(g.CabinWidth * 0.9f, height * 0.2f, 0.02f), strip));
        }
    }

    /// <summary>
    /// The side panes and the back pane are coloured separately, which is how "privacy" keeps clear
    /// sides with a dark rear.
    /// </summary>
    private static void SideWindows(JsonObject a, PartContext c, string side, string rear, string? bars = null)
    {
        var g = c.G;
        // A roofed cabin gets panes from 15% to 81% of the height between belt and roof. A
        // roofless one gets low panes from 10% to 50%.
        var height = (g.Roof - g.Belt) * (g.HasRoof ? 0.66f : 0.4f);
        var y = g.Belt + ((g.Roof - g.Belt) * (g.HasRoof ? 0.48f : 0.3f));
        // Roofless panes are short, 35% of the cabin length, and start 0.05 behind the cabin
        // front.
        var length = g.HasRoof ? g.CabinLength * 0.82f : g.CabinLength * 0.35f;
        var z = g.HasRoof ? g.CabinMiddle : g.CabinFront - (length / 2) - 0.05f;
        // Without a roof the panes follow the body's width rather than the cabin's.
        var x = (g.HasRoof ? g.CabinWidth : g.Width) / 2;
        foreach (var (name, s) in Sides)
        {
            a.Child(Obj.Box($"Side{name}", new(s * (x + 0.01f), y, z), new(0.02f, height, length), side));
            if (bars is not null)
            {
                // Three bars per pane, at −0.28, 0 and +0.28 of its length; adding 2 to the index
                // numbers them 1 to 3. Their centres lie 0.012 further out than the pane's, so
                // they stand out from the glass.
                for (var i = -1; i <= 1; i++)
                {
                    a.Child(Obj.Box($"Bar{name}{i + 2}", new(s * (x + 0.022f), y, z + (i * length * 0.28f)), new(0.01f, height, 0.03f), bars));
                }
            }
        }

        // A roofless vehicle has no back pane, so the rear colour goes unused. The missing object
        // also gives the part a different signature in PartSharedTrees from that of a roofed
        // vehicle.
        if (g.HasRoof)
        {
            a.Child(Obj.Box("Rear", new(0, y, g.CabinRear - 0.012f), new(g.CabinWidth * 0.86f, height, 0.02f), rear));
        }
    }

    /// <summary>
    /// Name suffix and x sign of each side, shared by the loops that mirror a shape left and right.
    /// Static fields are initialised in textual order, so this array is still null while Library is
    /// being filled; that works because the lambdas there reach it only when a style is built.
    /// </summary>
    private static readonly (string Name, int Sign)[] Sides = [("L", -1), ("R", 1)];

    // ---- hood ----

    private static float HoodTop(Geometry g, float along) => g.Belt - (g.NoseDrop * Math.Clamp((along - (g.HoodLength * 0.5f)) / (g.HoodLength * 0.5f), 0, 1));

    /// <summary>
    /// Width and length are fractions of the vehicle's width and of the hood's length, while height
    /// is an absolute size.
    /// </summary>
    private static void HoodPiece(JsonObject a, PartContext c, string name, float width, float height, float length, string color, bool mouth = false)
    {
        var g = c.G;
        var l = g.HoodLength * length;
        var z = g.CabinFront - 0.05f - (l / 2);
        // HoodTop is level at the belt for the first half of the hood length and then falls evenly
        // by NoseDrop over the second half. It is read once, at the piece's middle, and half the
        // height is added so that the piece's underside lies on it. For a hood of length 1, a
        // piece of 0.96 is read at 0.53 and sits 0.06 of NoseDrop lower; one of 0.4 is read at
        // 0.25 and stays at belt height.
        var y = HoodTop(g, g.CabinFront - z) + (height / 2);
        a.Child(Obj.Box(name, new(0, y, z), new(g.Width * width, height, l), color));
        if (mouth)
        {
            // The mouth is a thin, nearly black plate just beyond the piece's front face, 80% as
            // wide and 60% as high, so it reads as an opening without a hole being cut.
            a.Child(Obj.Box("Mouth", new(0, y + (height * 0.1f), z + (l / 2) + 0.006f), new(g.Width * width * 0.8f, height * 0.6f, 0.01f), Tyre));
        }
    }

    /// <summary>
    /// The value apart is each strip's distance from the centre line as a fraction of the vehicle's
    /// width, so the two centres lie twice that far from each other. The stripes, at 0.09 and 0.1
    /// wide, leave a gap of 0.08 of the width between them.
    /// </summary>
    private static void HoodPair(JsonObject a, PartContext c, string name, float apart, float width, float length, string color)
    {
        var g = c.G;
        var l = g.HoodLength * length;
        var z = g.CabinFront - (l / 2) - 0.02f;
        foreach (var (side, s) in Sides)
        {
            // Half of the strip's 0.02 thickness is added to the surface height, so its underside
            // lies on it.
            a.Child(Obj.Box($"{name}{side}", new(s * g.Width * apart, HoodTop(g, g.CabinFront - z) + 0.01f, z), new(g.Width * width, 0.02f, l), color));
        }
    }

    // ---- roof ----

    private static void Rails(JsonObject a, Geometry g, string color)
    {
        // The rails' tops end up 0.065 above the roof. The rack's bars and the roof bicycles are
        // placed to match that height, so moving the rails means moving those too.
        foreach (var (side, s) in Sides)
        {
            a.Child(Obj.Box($"Rail{side}", new(s * g.CabinWidth * 0.42f, g.Roof + 0.04f, g.CabinMiddle), new(0.04f, 0.05f, g.CabinLength * 0.8f), color));
        }
    }

    private static void RoofRack(JsonObject a, PartContext c, string color)
    {
        var g = c.G;
        Rails(a, g, color);
        // The three bars stand at −0.3, 0 and +0.3 of the cabin length around its middle, with
        // their undersides at 0.0625, just sunk into the rails.
        for (var i = 0; i < 3; i++)
        {
            a.Child(Obj.Box($"Bar{i + 1}", new(0, g.Roof + 0.08f, g.CabinMiddle + ((i - 1) * g.CabinLength * 0.3f)), new(g.CabinWidth * 0.95f, 0.035f, 0.05f), Black));
        }
    }

    private static void RoofBox(JsonObject a, PartContext c, string color)
    {
        var g = c.G;
        Rails(a, g, Steel);
        // The box spans 0.07 to 0.37 above the roof, just over the rails. The lid is centred at
        // 0.375, so it overlaps the box's top slightly and leaves no gap.
        a.Child(Obj.Box("Box", new(0, g.Roof + 0.22f, g.CabinMiddle - 0.05f), new(g.CabinWidth * 0.62f, 0.3f, g.CabinLength * 0.75f), color));
        a.Child(Obj.Box("Lid", new(0, g.Roof + 0.375f, g.CabinMiddle - 0.05f), new(g.CabinWidth * 0.56f, 0.02f, g.CabinLength * 0.68f), Grey));
    }

    private static void RoofLights(JsonObject a, PartContext c, string lamp)
    {
        var g = c.G;
        var z = g.CabinFront - 0.15f;
        a.Child(Obj.Box("Bar", new(0, g.Roof + 0.08f, z), new(g.CabinWidth * 0.9f, 0.06f, 0.08f), Black));
        // Subtracting 1.5 centres four lamps on the roof: they land at −0.33, −0.11, 0.11 and 0.33
        // of the cabin width.
        for (var i = 0; i < 4; i++)
        {
            a.Child(Obj.Sphere($"Lamp{i + 1}", new((i - 1.5f) * g.CabinWidth * 0.22f, g.Roof + 0.17f, z + 0.02f), 0.16f, lamp));
        }
    }

    private static void RollBar(JsonObject a, PartContext c, string color)
    {
        var g = c.G;
        var z = g.CabinRear + 0.25f;
        // Measured from Height and not from Roof, so the bar reaches 90% of the way from the belt
        // to the vehicle's full height.
        var h = (g.Height - g.Belt) * 0.9f;
        foreach (var (side, s) in Sides)
        {
            a.Child(Obj.Cylinder($"Post{side}", new(s * g.CabinWidth * 0.35f, g.Belt + (h / 2), z), 0.06f, h, color));
        }

        // The crossbar is 0.76 of the cabin width while the posts stand 0.70 apart, so it extends
        // a little past both of them.
        a.Child(Axle(Obj.Cylinder("Top", new(0, g.Belt + h, z), 0.06f, g.CabinWidth * 0.76f, color)));
    }

    // ---- wing ----

    private static void Wing(JsonObject a, PartContext c, string color, int decks)
    {
        var g = c.G;
        var z = g.RearTopZ;
        // Hatch and Box tails get short posts of 0.08; other tails raise the wing by 0.3.
        var post = g.Tail is Tail.Hatch or Tail.Box ? 0.08f : 0.3f;
        var y = g.RearTop + post;
        foreach (var (side, s) in Sides)
        {
            a.Child(Obj.Box($"Post{side}", new(s * g.Width * 0.3f, g.RearTop + (post / 2), z), new(0.05f, post, 0.08f), color));
            // A second deck makes the end plates 0.12 taller and raises their centre by half of
            // that, so the lower edge stays 0.04 below the first deck in both cases while the top
            // rises to enclose the second.
            a.Child(Obj.Box($"Plate{side}", new(s * g.Width * 0.47f, y + 0.04f + ((decks - 1) * 0.06f), z - 0.03f), new(0.02f, 0.16f + ((decks - 1) * 0.12f), 0.36f), color));
        }

        for (var i = 0; i < decks; i++)
        {
            // The upper deck is 0.08 shallower and its centre is 0.04 further back, so before the
            // tilt the rear edges of both decks line up at 0.2 behind RearTopZ.
            a.Child(Obj.Box($"Deck{i + 1}", new(0, y + (i * 0.12f), z - 0.03f - (i * 0.04f)), new(g.Width * 0.94f, 0.04f, 0.34f - (i * 0.08f)), color).Turned(-6, 0, 0));
        }
    }

    // ---- body kit ----

    private static void Skirts(JsonObject a, PartContext c, string color)
    {
        var g = c.G;
        foreach (var (side, s) in Sides)
        {
            // Taking 2.2 wheel radii off the wheelbase leaves 0.1 of a radius free before each
            // tyre. With a wheelbase of 2.6 and a radius of 0.3 the skirt is 1.94 long, in a space
            // of 2.0.
            a.Child(Obj.Box($"Skirt{side}", new(s * ((g.Width / 2) + 0.03f), g.Clearance + 0.02f, (g.FrontAxle + g.RearAxle) / 2), new(0.08f, 0.12f, g.Wheelbase - (2.2f * g.WheelRadius)), color));
        }
    }

    private static void WideBody(JsonObject a, PartContext c, string color)
    {
        var g = c.G;
        foreach (var (side, s) in Sides)
        {
            // Axle and side letters together keep the four names apart: FlareFL, FlareFR, FlareRL
            // and FlareRR.
            foreach (var (axle, z) in new[] { ("F", g.FrontAxle), ("R", g.RearAxle) })
            {
                a.Child(Obj.Box($"Flare{axle}{side}", new(s * ((g.Width / 2) + 0.06f), g.WheelRadius * 1.3f, z), new(0.14f, g.WheelRadius * 0.5f, g.WheelRadius * 2.5f), color));
            }
        }

        // The skirts take the flares' colour, so the kit reads as one piece along the side.
        Skirts(a, c with { Color = color }, color);
    }

    private static void Splitter(JsonObject a, PartContext c, string color)
    {
        var g = c.G;
        // The plate reaches from 0.06 behind the front end to 0.18 ahead of it, and its top stays
        // just under the body's clearance height.
        a.Child(Obj.Box("Splitter", new(0, g.Clearance - 0.02f, g.Front + 0.06f), new(g.Width * 0.96f, 0.035f, 0.24f), color));
        a.Child(Obj.Box("Diffuser", new(0, g.Clearance + 0.03f, g.Rear - 0.05f), new(g.Width * 0.62f, 0.12f, 0.14f), color));
        for (var i = -1; i <= 1; i++)
        {
            a.Child(Obj.Box($"Fin{i + 2}", new(i * g.Width * 0.18f, g.Clearance, g.Rear - 0.1f), new(0.02f, 0.16f, 0.22f), color));
        }
    }

    private static void Rally(JsonObject a, PartContext c, string color)
    {
        var g = c.G;
        // The skirts stay black here; the style's colour goes to the mud flaps.
        Skirts(a, c, Black);
        foreach (var (side, s) in Sides)
        {
            foreach (var (axle, z) in new[] { ("F", g.FrontAxle), ("R", g.RearAxle) })
            {
                // Each flap hangs 1.15 radii behind its axle, which clears the tyre by 0.15 of a
                // radius, and is exactly as wide as the standard tyre.
                a.Child(Obj.Box($"Flap{axle}{side}", new(s * g.WheelX, g.Clearance + 0.05f, z - (g.WheelRadius * 1.15f)), new(g.TyreWidth, g.WheelRadius * 0.8f, 0.02f), color));
            }
        }
    }

    // ---- bicycles ----

    /// <summary>A bicycle standing along z, its wheels' bottoms at <paramref name="at"/>.</summary>
    private static JsonObject Bicycle(string name, Vector3 at, float yaw, string frame)
    {
        // Wheel diameter; within this method the name hides the Wheel method. Centring the wheels
        // at half of it puts their lowest points at the bicycle's own origin, so callers pass the
        // height of the surface it stands on.
        const float Wheel = 0.62f;
        // All the pieces are children of this object, so its position and yaw move the bicycle as
        // a whole.
        var bike = Obj.Make(name).At(at).Turned(0, yaw, 0);
        bike.Child(Axle(Obj.Cylinder("WheelF", new(0, Wheel / 2, 0.52f), Wheel, 0.035f, Tyre)));
        bike.Child(Axle(Obj.Cylinder("WheelR", new(0, Wheel / 2, -0.52f), Wheel, 0.035f, Tyre)));
        bike.Child(Obj.Box("Top", new(0, 0.78f, 0), new(0.035f, 0.035f, 0.62f), frame));
        bike.Child(Obj.Box("Down", new(0, 0.56f, 0.2f), new(0.035f, 0.035f, 0.66f), frame).Turned(-38, 0, 0));
        bike.Child(Obj.Box("Seat", new(0, 0.85f, -0.28f), new(0.1f, 0.04f, 0.2f), Black));
        bike.Child(Obj.Box("Bars", new(0, 0.9f, 0.42f), new(0.44f, 0.03f, 0.03f), Steel));
        return bike;
    }

    private static void RoofBikes(JsonObject a, PartContext c, string[] frames)
    {
        var g = c.G;
        Rails(a, g, Steel);
        for (var i = 0; i < frames.Length; i++)
        {
            // Meant for one or two frames. A single bicycle stands off centre to the right; of
            // two, the first goes left and the second right, and any further one would take the
            // right-hand place again.
            var x = frames.Length == 1 ? g.CabinWidth * 0.2f : (i == 0 ? -1 : 1) * g.CabinWidth * 0.24f;
            a.Child(Bicycle($"Bike{i + 1}", new(x, g.Roof + 0.07f, g.CabinMiddle), 0, frames[i]));
        }
    }

    private static void RearBike(JsonObject a, PartContext c, string frame)
    {
        var g = c.G;
        a.Child(Obj.Box("Hitch", new(0, g.Clearance + 0.1f, g.Rear - 0.25f), new(0.07f, 0.07f, 0.5f), Black));
        a.Child(Obj.Box("Cradle", new(0, g.Clearance + 0.14f, g.Rear - 0.48f), new(1.2f, 0.05f, 0.12f), Black));
        // The yaw of 90 degrees turns the bicycle across the vehicle, and its height puts the
        // wheels 0.005 above the cradle's top.
        a.Child(Bicycle("Bike", new(0, g.Clearance + 0.17f, g.Rear - 0.48f), 90, frame));
    }

    // ---- bumpers ----

    private static void Bumpers(JsonObject a, PartContext c, string color, float height, float depth, bool lip = false, bool guards = false)
    {
        var g = c.G;
        // Adding half the height keeps the lower edge at 0.02 above the clearance, whatever the
        // bumper's height.
        var y = g.Clearance + (height / 2) + 0.02f;
        // The bumper is sunk 0.04 into the body and sticks out by the rest: a depth of 0.14 runs
        // from 0.04 behind the front end to 0.10 ahead of it. The rear one mirrors this.
        a.Child(Obj.Box("Front", new(0, y, g.Front + (depth / 2) - 0.04f), new(g.Width * 1.01f, height, depth), color));
        a.Child(Obj.Box("Rear", new(0, y, g.Rear - (depth / 2) + 0.04f), new(g.Width * 1.01f, height, depth), color));
        if (lip)
        {
            // The lip is red whatever colour the catalogue gives the bumper.
            a.Child(Obj.Box("Lip", new(0, g.Clearance - 0.01f, g.Front + depth - 0.02f), new(g.Width * 0.9f, 0.04f, 0.12f), Red));
        }

        if (guards)
        {
            // Guards are 0.12 taller than the bumper and centred on its outer face, so they show
            // above it and in front of it.
            foreach (var (side, s) in Sides)
            {
                a.Child(Obj.Box($"Guard{side}", new(s * g.Width * 0.28f, y + 0.02f, g.Front + depth - 0.02f), new(0.08f, height + 0.12f, 0.08f), color));
                a.Child(Obj.Box($"RearGuard{side}", new(s * g.Width * 0.28f, y + 0.02f, g.Rear - depth + 0.02f), new(0.08f, height + 0.12f, 0.08f), color));
            }
        }
    }

    private static void BullBar(JsonObject a, PartContext c, string color)
    {
        var g = c.G;
        var z = g.Front + 0.18f;
        // The bar's top follows the nose down by 80% of its drop from the belt.
        var top = g.Belt - (g.NoseDrop * 0.8f);
        // The plain bumpers underneath stay in the trim colour, and the given colour goes to the
        // tubes. These stand 0.18 ahead of the front end, clear of the bumper, which ends at 0.10.
        Bumpers(a, c with { Color = Trim }, Trim, 0.2f, 0.14f);
        foreach (var (side, s) in Sides)
        {
            // The middle between clearance and top, with their difference as the length, makes
            // each post span exactly that range.
            a.Child(Obj.Cylinder($"Post{side}", new(s * g.Width * 0.22f, (g.Clearance + top) / 2, z), 0.06f, top - g.Clearance, color));
        }

        a.Child(Axle(Obj.Cylinder("Top", new(0, top, z), 0.06f, g.Width * 0.5f, color)));
        a.Child(Axle(Obj.Cylinder("Low", new(0, g.Clearance + 0.12f, z + 0.04f), 0.07f, g.Width * 0.8f, color)));
    }

    private static void OffroadBumpers(JsonObject a, PartContext c, string color)
    {
        var g = c.G;
        // With a depth of 0.26 the bumper ends 0.22 ahead of the front end. The lamps and hooks
        // below are placed to break through that face, so their offsets depend on this depth.
        Bumpers(a, c, color, 0.3f, 0.26f);
        foreach (var (side, s) in Sides)
        {
            a.Child(Obj.Sphere($"Fog{side}", new(s * g.Width * 0.34f, g.Clearance + 0.22f, g.Front + 0.2f), 0.14f, Yellow));
            a.Child(Obj.Box($"Hook{side}", new(s * g.Width * 0.18f, g.Clearance + 0.06f, g.Front + 0.24f), new(0.05f, 0.08f, 0.08f), Red));
        }
    }

    // ---- doors and steps ----

    private static void DoorDetails(JsonObject a, PartContext c, string? panel, string handles, float panelHeight = 0, bool rivets = false, bool strip = false)
    {
        var g = c.G;
        var front = g.CabinFront - 0.05f;
        // Rear end of the door area. A Box tail uses 45% of the cabin length. Otherwise the
        // further forward of two limits wins, so the doors stay clear of the rear wheel: with a
        // cabin rear at −1.0, an axle at −1.3 and a radius of 0.3, the limits are −0.9 and −0.95,
        // and −0.9 is taken.
        var rear = g.Tail == Tail.Box ? g.CabinFront - (g.CabinLength * 0.45f) : Math.Max(g.CabinRear + 0.1f, g.RearAxle + g.WheelRadius + 0.05f);
        var length = front - rear;
        var lower = g.Belt - g.Clearance;
        foreach (var (side, s) in Sides)
        {
            var x = s * ((g.Width / 2) + 0.006f);
            // The seam halves the area into a front and a rear door. The first handle, at 58%,
            // lies just ahead of the seam at the back of the front door; the second is near the
            // back of the rear one.
            a.Child(Obj.Box($"Seam{side}", new(x, g.Clearance + (lower / 2), rear + (length / 2)), new(0.012f, lower * 0.9f, 0.015f), Tyre));
            a.Child(Obj.Box($"Handle{side}1", new(s * ((g.Width / 2) + 0.015f), g.Belt - 0.1f, rear + (length * 0.58f)), new(0.025f, 0.035f, 0.14f), handles));
            a.Child(Obj.Box($"Handle{side}2", new(s * ((g.Width / 2) + 0.015f), g.Belt - 0.1f, rear + 0.12f), new(0.025f, 0.035f, 0.14f), handles));
            if (panel is not null)
            {
                var h = lower * panelHeight;
                // The panel's outer face is 0.001 further out than the seam's, so the panel hides
                // the seam where it covers it.
                a.Child(Obj.Box($"Panel{side}", new(x, g.Clearance + 0.03f + (h / 2), rear + (length / 2)), new(0.014f, h, length * 0.98f), panel));
                if (rivets)
                {
                    for (var i = 0; i < 4; i++)
                    {
                        // The rivets run in a row 0.03 below the panel's top edge, from 0.1 inside
                        // the rear end to 0.1 inside the front. For a length of 1.4 the step is
                        // 1.2 / 3 = 0.4.
                        a.Child(Obj.Sphere($"Rivet{side}{i + 1}", new(s * ((g.Width / 2) + 0.018f), g.Clearance + 0.06f + h - 0.06f, rear + 0.1f + (i * (length - 0.2f) / 3)), 0.04f, Steel));
                    }
                }
            }

            if (strip)
            {
                // At 1.3 times the door length the strip runs past the doors by 15% at either end.
                // It shares the handles' colour.
                a.Child(Obj.Box($"Strip{side}", new(s * ((g.Width / 2) + 0.01f), g.Clearance + (lower * 0.45f), rear + (length / 2)), new(0.02f, 0.04f, length * 1.3f), handles));
            }
        }
    }

    private static void Steps(JsonObject a, PartContext c, string color, bool tube, float width, string? edge = null)
    {
        var g = c.G;
        var length = g.Wheelbase - (2.3f * g.WheelRadius);
        var z = (g.FrontAxle + g.RearAxle) / 2;
        foreach (var (side, s) in Sides)
        {
            // The inner edge is tucked 0.02 into the body side. A tube has a fixed diameter of
            // 0.08, so for it the width only sets how far out it sits.
            var x = s * ((g.Width / 2) + (width / 2) - 0.02f);
            var y = g.Clearance - 0.03f;
            if (tube)
            {
                // The quarter turn about x lays the upright cylinder along the vehicle.
                a.Child(Obj.Cylinder($"Tube{side}", new(x, y, z), 0.08f, length, color).Turned(90, 0, 0));
            }
            else
            {
                a.Child(Obj.Box($"Board{side}", new(x, y, z), new(width, 0.05f, length), color));
            }

            if (edge is not null)
            {
                // The edge strip is centred on the board's outer rim and is slightly thicker, so
                // it shows above and below.
                a.Child(Obj.Box($"Edge{side}", new(x + (s * width / 2), y, z), new(0.03f, 0.06f, length), edge));
            }
        }
    }

    // ---- decals ----

    private static void RacingStripes(JsonObject a, PartContext c, string color)
    {
        var g = c.G;
        foreach (var (side, s) in Sides)
        {
            var x = s * g.Width * 0.09f;
            // HoodTop at half the hood length is exactly the belt height, so this stripe is level
            // and does not follow the nose's drop.
            a.Child(Obj.Box($"Hood{side}", new(x, HoodTop(g, g.HoodLength * 0.5f) + 0.006f, g.HoodMiddle), new(g.Width * 0.1f, 0.012f, g.HoodLength * 0.98f), color));
            if (g.HasRoof)
            {
                a.Child(Obj.Box($"Roof{side}", new(x, g.Roof + 0.006f, g.CabinMiddle), new(g.Width * 0.1f, 0.012f, g.CabinLength * 0.98f), color));
            }

            // A rear deck of 0.3 or less gets no stripe.
            if (g.DeckLength > 0.3f)
            {
                a.Child(Obj.Box($"Deck{side}", new(x, g.Belt + 0.006f, (g.CabinRear + g.Rear) / 2), new(g.Width * 0.1f, 0.012f, g.DeckLength * 0.96f), color));
            }
        }
    }

    private static void Numbers(JsonObject a, PartContext c, string color)
    {
        var g = c.G;
        // The disc takes 80% of the side's height, capped at 0.5: a belt at 0.9 over a clearance
        // of 0.2 would give 0.56, so 0.5 is used.
        var d = Math.Min(0.5f, (g.Belt - g.Clearance) * 0.8f);
        // The disc is centred between the cabin front and the further forward of cabin rear and
        // rear axle.
        var z = (g.CabinFront + Math.Max(g.CabinRear, g.RearAxle)) / 2;
        foreach (var (side, s) in Sides)
        {
            var x = s * ((g.Width / 2) + 0.008f);
            var y = (g.Clearance + g.Belt) / 2;
            a.Child(Axle(Obj.Cylinder($"Disc{side}", new(x, y, z), d, 0.012f, color)));
            // The digit is an upright bar and a foot that overlaps its lower end. Both are set
            // 0.008 further out than the disc, so they stand out from its face.
            a.Child(Obj.Box($"One{side}", new(x + (s * 0.008f), y, z), new(0.012f, d * 0.6f, d * 0.12f), Black));
            a.Child(Obj.Box($"Foot{side}", new(x + (s * 0.008f), y - (d * 0.27f), z), new(0.012f, d * 0.08f, d * 0.3f), Black));
        }
    }

    private static void Flames(JsonObject a, PartContext c, string color)
    {
        var g = c.G;
        var lower = g.Belt - g.Clearance;
        foreach (var (side, s) in Sides)
        {
            var x = s * ((g.Width / 2) + 0.008f);
            for (var i = 0; i < 3; i++)
            {
                // The tongues grow with height: 0.5, 0.75 and 1.0 long. Half the length is
                // subtracted from their position, so before the tilt all three start 0.1 behind
                // the front end.
                var tongue = 0.5f + (i * 0.25f);
                // The middle tongue is yellow whatever the style's colour. The tilt grows with
                // height too: 0, 6 and 12 degrees.
                a.Child(Obj.Box($"Flame{side}{i + 1}", new(x, g.Clearance + (lower * (0.3f + (i * 0.2f))), g.Front - (tongue / 2) - 0.1f), new(0.012f, lower * 0.16f, tongue), i == 1 ? Yellow : color).Turned(i * 6f, 0, 0));
            }
        }
    }

    private static void SideStripe(JsonObject a, PartContext c, string color, float height, string? band = null)
    {
        var g = c.G;
        var y = g.Clearance + ((g.Belt - g.Clearance) * 0.55f);
        foreach (var (side, s) in Sides)
        {
            var x = s * ((g.Width / 2) + 0.008f);
            // Centred at z = 0, so the stripe relies on the vehicle's origin being near the middle
            // of its length.
            a.Child(Obj.Box($"Stripe{side}", new(x, y, 0), new(0.012f, height, g.Length * 0.9f), color));
            if (band is not null)
            {
                // The band is half as high as the stripe and centred one stripe height above it,
                // leaving a gap of a quarter of that height: 0.04 for a stripe of 0.16.
                a.Child(Obj.Box($"Band{side}", new(x, y + height, 0), new(0.012f, height * 0.5f, g.Length * 0.9f), band));
            }
        }
    }

    private static void Checker(JsonObject a, PartContext c, string color)
    {
        var g = c.G;
        var y = g.Clearance + ((g.Belt - g.Clearance) * 0.6f);
        const int Squares = 8;
        // Eight squares share 70% of the vehicle's length; at a length of 4 each is 0.35.
        var size = g.Length * 0.7f / Squares;
        foreach (var (side, s) in Sides)
        {
            var x = s * ((g.Width / 2) + 0.008f);
            for (var i = 0; i < Squares; i++)
            {
                // Half a square is added to reach the centre. At a length of 4 the first lies at
                // −1.4 + 0.175 = −1.225 and the last at +1.225.
                var z = (g.Length * -0.35f) + ((i + 0.5f) * size);
                // Odd-numbered steps move up by one full square, so the two rows interlock like a
                // chequered flag.
                a.Child(Obj.Box($"Square{side}{i + 1}", new(x, y + (i % 2 == 0 ? 0 : size), z), new(0.012f, size, size), color));
            }
        }
    }

    // ---- police lights: flashed by a siren on the alternative itself ----

    private static JsonObject Siren(string component, float waitTime) => new()
    {
        ["redLight"] = "./Red",
        ["blueLight"] = "./Blue",
        ["waitTime"] = waitTime,
    };

    /// <summary>
    /// Width is a fraction of the cabin's width, and waitTime is passed on unchanged to the
    /// component.
    /// </summary>
    private static void LightBar(JsonObject a, PartContext c, string siren, float width, float waitTime)
    {
        var g = c.G;
        var w = g.CabinWidth * width;
        var z = g.HasRoof ? g.CabinMiddle + (g.CabinLength * 0.15f) : g.CabinFront - 0.1f;
        var y = g.Roof + 0.05f;
        a.Child(Obj.Box("Base", new(0, y, z), new(w, 0.07f, 0.26f), Trim));
        // The lamps must be direct children named Red and Blue, since the component's settings
        // refer to "./Red" and "./Blue". Each is 0.04 narrower than half the bar, which leaves a
        // gap of that size between them.
        a.Child(Obj.Box("Red", new(-w / 4, y + 0.08f, z), new((w / 2) - 0.04f, 0.1f, 0.22f), SirenRed));
        a.Child(Obj.Box("Blue", new(w / 4, y + 0.08f, z), new((w / 2) - 0.04f, 0.1f, 0.22f), SirenBlue));
        a.Component(siren, Siren(siren, waitTime));
    }

    private static void Beacons(JsonObject a, PartContext c)
    {
        var g = c.G;
        var z = g.HasRoof ? g.CabinMiddle : g.CabinFront - 0.1f;
        // The first element names the lamp itself, so the spheres carry the names the siren's
        // paths expect, while the sockets get BaseRed and BaseBlue.
        foreach (var (name, s, color) in new[] { ("Red", -1, SirenRed), ("Blue", 1, SirenBlue) })
        {
            a.Child(Obj.Cylinder($"Base{name}", new(s * g.CabinWidth * 0.25f, g.Roof + 0.03f, z), 0.2f, 0.06f, Trim));
            a.Child(Obj.Sphere(name, new(s * g.CabinWidth * 0.25f, g.Roof + 0.13f, z), 0.2f, color));
        }

        a.Component("RedGame", Siren("RedGame", 0.3f));
    }

    private static void GrilleLights(JsonObject a, PartContext c)
    {
        var g = c.G;
        // Measured down from the lowered nose, so the lamps sit 0.2 below the hood's front edge.
        var y = g.Belt - g.NoseDrop - 0.2f;
        a.Child(Obj.Box("Red", new(-g.Width * 0.12f, y, g.Front + 0.03f), new(0.16f, 0.07f, 0.03f), SirenRed));
        a.Child(Obj.Box("Blue", new(g.Width * 0.12f, y, g.Front + 0.03f), new(0.16f, 0.07f, 0.03f), SirenBlue));
        a.Component("NewBehaviourScript", Siren("NewBehaviourScript", 0.12f));
    }

    // ---- interior ----

    private static void Dashboard(JsonObject a, PartContext c, string color, string? accent, bool screen = false)
    {
        var g = c.G;
        var z = g.CabinFront - 0.22f;
        var y = g.Belt + 0.02f;
        // The dash is 0.36 deep, so its face towards the driver lies 0.18 behind its centre; the
        // accent pieces below rely on that figure.
        a.Child(Obj.Box("Dash", new(0, y, z), new(g.CabinWidth * 0.94f, 0.2f, 0.36f), color));
        if (accent is not null)
        {
            // The accent is either a display or a thin line across the dash, laid directly on the
            // driver's face. A null accent leaves the dash bare and makes the gauge grey.
            a.Child(screen
                ? Obj.Box("Screen", new(0, y + 0.06f, z - 0.185f), new(g.CabinWidth * 0.35f, 0.1f, 0.01f), accent)
                : Obj.Box("Trim", new(0, y + 0.06f, z - 0.185f), new(g.CabinWidth * 0.9f, 0.025f, 0.01f), accent));
        }

        // The gauge shares the steering wheel's x position and its 70-degree tilt, so it faces the
        // driver behind the wheel.
        a.Child(Obj.Cylinder("Gauge", new(-g.CabinWidth * 0.25f, y + 0.11f, z - 0.1f), 0.14f, 0.02f, accent ?? Grey).Turned(70, 0, 0));
    }

    /// <summary>
    /// The steering wheel's holder, in front of the driver's seat (on the left) and tilted so that
    /// its own x–z plane is the wheel's face: its −y looks at the driver, its −z is the top.
    /// </summary>
    private static JsonObject WheelHolder(Geometry g) =>
        Obj.Make("Wheel").At(-g.CabinWidth * 0.25f, g.Belt + 0.16f, g.CabinFront - 0.5f).Turned(70, 0, 0);

    private static void SteeringWheel(JsonObject a, PartContext c, string color, float diameter, int spokes, string? marker = null)
    {
        var holder = WheelHolder(c.G);
        // The rim is a full disc, so whatever should be seen must pass its driver-side face at y =
        // −0.0175. The spokes reach −0.022 and the hub −0.035, both towards the driver.
        holder.Child(Obj.Cylinder("Rim", Vector3.Zero, diameter, 0.035f, color));
        holder.Child(Obj.Cylinder("Hub", new(0, -0.01f, 0), diameter * 0.3f, 0.05f, Black));
        for (var i = 0; i < spokes; i++)
        {
            // As with the road wheels, one box makes two arms, hence 180 degrees shared by the
            // spokes, here turned about the wheel's own y axis.
            holder.Child(Obj.Box($"Spoke{i + 1}", new(0, -0.012f, 0), new(diameter * 0.9f, 0.02f, 0.03f), Grey).Turned(0, 180f * i / spokes, 0));
        }

        if (marker is not null)
        {
            // Negative z is the top of the wheel, and 0.47 of the diameter puts the marker on the
            // rim there.
            holder.Child(Obj.Box("Marker", new(0, -0.02f, -diameter * 0.47f), new(0.03f, 0.04f, 0.05f), marker));
        }

        a.Child(holder);
    }

    private static void RacingWheel(JsonObject a, PartContext c, string color)
    {
        var holder = WheelHolder(c.G);
        holder.Child(Obj.Box("Grip", Vector3.Zero, new(0.34f, 0.04f, 0.18f), color));
        // The display stands 0.007 out of the grip's face and is moved slightly towards the top of
        // the wheel.
        holder.Child(Obj.Box("Display", new(0, -0.022f, -0.03f), new(0.12f, 0.01f, 0.06f), "#36e77a"));
        foreach (var (side, s) in Sides)
        {
            // The handles are centred on the ends of the grip: 0.17 is half its width of 0.34, so
            // the two sizes must change together.
            holder.Child(Obj.Box($"Handle{side}", new(s * 0.17f, 0, 0), new(0.05f, 0.05f, 0.2f), Black));
        }

        a.Child(holder);
    }
}

/*
 * Checks the flattened shadows on a small yard built in a real engine, with areas that can be
 * worked out by hand. Scene puts shapes above a slab and returns the draw items collected from the
 * engine. The tests then take the steps in order: TryReceiver picks the surfaces, Casts and
 * Nearest pair a shape with one of them, and Project gives the outline. The engine and the
 * snapshot are fields of the test instance, and Dispose releases the engine.
 */
using System.Numerics;
using CarTuner.Desktop.Rendering;
using CarTuner.Engine.Runtime;
using CarTuner.Engine.Scenes;

namespace CarTuner.Desktop.Tests.Rendering;

/// <summary>Shadows as flattened shapes: which surfaces take them, which shapes throw them, and where they end.</summary>
public sealed class ShadowsTests : IDisposable
{
    private readonly GameEngine _engine = new();
    private readonly SceneSnapshot _snapshot = new();

    public void Dispose() => _engine.Dispose();

    /// <summary>A 10 × 10 m slab with its top at y = 0 and the given shapes, as the window's snapshot sees them.</summary>
    private DrawItem[] Scene(params (string Name, Vector3 At, Shape Shape)[] shapes)
    {
        var scene = _engine.CreateScene("Yard");
        var slab = scene.CreateObject("Slab");
        // Shapes are centred on their position, so a slab 0.2 thick at -0.1 has its top at exactly
        // 0.
        slab.LocalPosition = new Vector3(0, -0.1f, 0);
        slab.Shape = new Shape(ShapeKind.Box, new Vector3(10, 0.2f, 10), new Rgba(200, 200, 200));
        foreach (var (name, at, shape) in shapes)
        {
            var obj = scene.CreateObject(name);
            obj.LocalPosition = at;
            obj.Shape = shape;
        }

        // Collect comes after the last object is made, since the items are read from the snapshot
        // and not from the scene.
        _snapshot.Collect(_engine);
        return [.. Enumerable.Range(0, _snapshot.ItemCount).Select(i => _snapshot.Item(i))];
    }

    private static SceneEnvironment Sun(Vector3 direction) => SceneEnvironment.Default with { SunDirection = Vector3.Normalize(direction) };

    /// <summary>Area of a polygon on the ground, from its x and z.</summary>
    private static float Area(ReadOnlySpan<Vector3> outline)
    {
        // The shoelace sum: each edge adds a cross product, and the last corner joins the first
        // through the modulo. Half the absolute value is the area, whichever way round the outline
        // runs.
        var sum = 0f;
        for (var i = 0; i < outline.Length; i++)
        {
            var a = outline[i];
            var b = outline[(i + 1) % outline.Length];
            sum += (a.X * b.Z) - (b.X * a.Z);
        }

        return float.Abs(sum) / 2;
    }

    /// <summary>
    /// The caster is a 2 m box centred at y = 2, so it spans heights 1 to 3. At 45° a point moves
    /// along x by its height: the bottom covers x 0 to 2 and the top 2 to 4, giving 4 * 2 = 8.
    /// Moved to x = 2 it covers 2 to 6, is cut at the slab's edge at 5, and leaves 3 * 2 = 6.
    /// Straight down at x = 4.5 it covers 3.5 to 5.5, which leaves 1.5 * 2 = 3.
    /// </summary>
    public static TheoryData<string, Vector3, Vector3, float, bool> Cases => new()
    {
        // What: caster's place, the way the sunlight goes, the shadow's area on the slab, whether it reaches past the slab's edge.
        { "straight down, in the middle", new Vector3(0, 2, 0), new Vector3(0, -1, 0), 4, false },
        { "straight down, over the edge: cut there", new Vector3(4.5f, 2, 0), new Vector3(0, -1, 0), 3, true },
        { "at 45°: stretched away from the sun", new Vector3(0, 2, 0), new Vector3(1, -1, 0), 8, false },
        { "at 45° near the edge: the stretch is cut", new Vector3(2, 2, 0), new Vector3(1, -1, 0), 6, true },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_shadow_falls_along_the_sun_and_ends_at_its_surface(string what, Vector3 at, Vector3 sunlight, float area, bool cut)
    {
        var look = Sun(sunlight);
        var items = Scene(("Box", at, new Shape(ShapeKind.Box, new Vector3(2, 2, 2), Rgba.White)));
        var receivers = new List<ShadowReceiver>();
        foreach (var item in items)
        {
            if (Shadows.TryReceiver(item, look, out var r))
            {
                receivers.Add(r);
            }
        }

        // Single also shows that the box in the air is not taken as a receiver.
        var receiver = Assert.Single(receivers);
        Assert.Equal(0, receiver.Origin.Y, 4);
        Assert.Equal(LitShader.InShadow(look, new Rgba(200, 200, 200), new Vector3(0, 1, 0)), receiver.Shadow);
        var caster = items.Single(i => i.Owner.Name == "Box");
        Assert.True(Shadows.Casts(caster));
        var distance = float.MaxValue;
        // The result is an index into the receivers, here the slab at 0. The distance starts at
        // the largest float so that any hit is nearer.
        Assert.Equal(0, Shadows.Nearest(caster, receivers, look.ToSun, ref distance));

        var shadows = new Shadows();
        var outline = shadows.Project(caster, receiver, look.ToSun, 0.01f);
        Assert.True(float.Abs(Area(outline) - area) < 0.05f, $"{what}: the shadow's area is {Area(outline)}, not {area}");
        // Cut is read after Project because it tells about the outline just projected.
        Assert.Equal(cut, shadows.Cut);
        foreach (var p in outline)
        {
            // The slab reaches 5 m from the middle each way, and the outline must lie at the 0.01
            // lift passed to Project.
            Assert.True(float.Abs(p.X) <= 5.001f && float.Abs(p.Z) <= 5.001f && float.Abs(p.Y - 0.01f) < 1e-4f, $"{what}: {p} is off the slab");
        }
    }

    [Fact]
    public void Lamps_planes_and_receivers_throw_none_and_a_shape_beside_the_surface_finds_no_receiver()
    {
        var look = Sun(new Vector3(0, -1, 0));
        // Three shapes that throw nothing, each for its own reason: the lamp has its shadow
        // switched off, the mat is a plane, and the slab is itself a receiver.
        var items = Scene(
            ("Lamp", new Vector3(0, 3, 0), new Shape(ShapeKind.Sphere, Vector3.One, Rgba.White, CastShadow: false)),
            ("Mat", new Vector3(0, 0.01f, 0), new Shape(ShapeKind.Plane, new Vector3(2, 0, 2), Rgba.White)),
            ("Away", new Vector3(20, 2, 0), new Shape(ShapeKind.Box, Vector3.One, Rgba.White)));
        var byName = items.ToDictionary(i => i.Owner.Name);
        Assert.False(Shadows.Casts(byName["Lamp"]));
        Assert.False(Shadows.Casts(byName["Mat"]));
        Assert.False(Shadows.Casts(byName["Slab"]));

        Assert.True(Shadows.TryReceiver(byName["Slab"], look, out var slab));
        var distance = float.MaxValue;
        // The box spans x 19.5 to 20.5 and the slab ends at 5, so light straight down meets no
        // receiver, which is reported as -1.
        Assert.Equal(-1, Shadows.Nearest(byName["Away"], [slab], look.ToSun, ref distance));

        // A sun under the horizon, or one that gives no light, throws no shadow on anything.
        Assert.False(Shadows.TryReceiver(byName["Slab"], Sun(new Vector3(0, 1, 0)), out _));
        Assert.False(Shadows.TryReceiver(byName["Slab"], look with { SunIntensity = 0 }, out _));
    }
}

using CarTuner.Desktop.Rendering;
using CarTuner.Desktop.Tests.Window;

namespace CarTuner.Desktop.Tests.Rendering;

/// <summary>A level that leaves out fog, the sky's band and light draws without them, and every variant of the shader compiles.</summary>
[Collection(WindowCollection.Name)]
public sealed class PlainLevelTests(XvfbDisplay x)
{
    // Dusk with fog: an orange band at the horizon under a blue sky, a white box 240 m off in the
    // fog's dark blue, a grey ground; the camera 2 m up looking level along +z.
    private const string Yard = """
        [ { "name": "Ground", "shape": { "kind": "plane", "size": [2000, 0, 2000], "color": "#808080" } },
          { "name": "Far", "position": [0, 3, 240], "shape": { "kind": "box", "size": [30, 6, 2], "color": "#ffffff" } },
          { "name": "Camera", "position": [0, 2, 0], "camera": { "fov": 60 } } ]
        """;

    private const string Environment = """
        "environment": { "sky": "#2e3566", "horizon": "#e3875a", "fog": { "color": "#111a2e", "start": 20, "end": 200 } },
        """;

    private static PngImage Draw(string? display, string level)
    {
        using var run = new WindowRun().Quality($"[{level}]").Scene("Yard", Yard);
        var scene = Path.Combine(run.Content, "scenes", "Yard.scene.json");
        File.WriteAllText(scene, File.ReadAllText(scene).Replace("{ \"objects\"", "{ " + Environment + " \"objects\"", StringComparison.Ordinal));
        run.Run(display, "frame 2\nscreenshot yard.png\n");
        return run.Screenshot("yard");
    }

    [WindowFact]
    public void Without_fog_sky_band_and_light_the_colours_are_the_scenes_own()
    {
        var full = Draw(x.Display, """{ "name": "Low", "antiAliasing": 1, "renderScale": 1, "shadows": false, "drawDistance": 300 }""");
        var plain = Draw(x.Display, """{ "name": "Basic", "antiAliasing": 1, "renderScale": 0.5, "shadows": false, "drawDistance": 300, "fog": false, "sky": false, "flat": true }""");

        // With them: the band's orange just above the horizon, the far box in the fog, the ground lit.
        var band = full[100, 340];
        Assert.True(band.R > 150 && band.R > band.B, $"the sky above the horizon is {band}, not the band's orange");
        var fogged = full[640, 357];
        Assert.True(fogged.R < 60 && fogged.B < 80, $"the far box is {fogged}, not in the fog");

        // Without: the plain sky colour, the box white, the ground its own grey (unlit), at half the pixels filtered up.
        var sky = plain[100, 340];
        Assert.True(Near(sky, (0x2e, 0x35, 0x66), 6), $"the sky above the horizon is {sky}, not the plain sky colour");
        var box = plain[640, 357];
        Assert.True(box.R > 240 && box.G > 240 && box.B > 240, $"the far box is {box}, not white");
        var ground = plain[640, 650];
        Assert.True(Near(ground, (0x80, 0x80, 0x80), 2), $"the near ground is {ground}, not its own grey");
    }

    [WindowFact]
    public void Every_variant_of_the_shader_compiles()
    {
        var probe = Draw(x.Display, """{ "name": "Flat", "antiAliasing": 1, "renderScale": 1, "shadows": false, "drawDistance": 300, "fog": false, "flat": true }""");
        Assert.True(probe.Width > 0);

        // What the GL is given: each variant declares only what it uses, and nothing marked is left in it.
        foreach (var map in new[] { false, true })
        {
            foreach (var fog in new[] { false, true })
            {
                foreach (var flat in new[] { false, true })
                {
                    var source = LitShader.Variant(LitShader.FragmentSource, map, fog, flat) + LitShader.Variant(LitShader.VertexSource, map, fog, flat);
                    Assert.DoesNotContain("//map", source, StringComparison.Ordinal);
                    Assert.DoesNotContain("//fog", source, StringComparison.Ordinal);
                    Assert.Equal(fog, source.Contains("fromEye", StringComparison.Ordinal));
                    Assert.Equal(map, source.Contains("texture1", StringComparison.Ordinal));
                    Assert.Equal(!flat, source.Contains("sunLight *", StringComparison.Ordinal));
                    Assert.Equal(fog || map, source.Contains("vec3 world", StringComparison.Ordinal));
                }
            }
        }
    }

    private static bool Near((byte R, byte G, byte B) p, (int R, int G, int B) c, int by) =>
        Math.Abs(p.R - c.R) <= by && Math.Abs(p.G - c.G) <= by && Math.Abs(p.B - c.B) <= by;
}

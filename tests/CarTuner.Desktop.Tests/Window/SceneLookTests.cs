using System.Text.Json;

namespace CarTuner.Desktop.Tests.Window;

/// <summary>
/// What a scene looks like in the window: its sky, sun and fog from "environment", shadows only
/// where something in view casts one, and baked scenery that still follows the scene.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class SceneLookTests(XvfbDisplay x)
{
    private static readonly string Shipped = Path.Combine(AppContext.BaseDirectory, "content");

    private static double Brightness((byte R, byte G, byte B) p) => (p.R + p.G + p.B) / 3.0;

    /// <summary>Mean brightness of a rectangle of the picture.</summary>
    private static double Brightness(PngImage shot, int x0, int y0, int x1, int y1)
    {
        double sum = 0;
        var n = 0;
        for (var y = y0; y < y1; y += 4)
        {
            for (var xx = x0; xx < x1; xx += 4)
            {
                sum += Brightness(shot[xx, y]);
                n++;
            }
        }

        return sum / n;
    }

    // A camera 2 m up looking level along +z over a long grey ground; a white box far ahead.
    private static string Yard(string environment) => $$"""
        { {{environment}}
          "objects": [
            { "name": "Ground", "shape": { "kind": "plane", "size": [2000, 0, 2000], "color": "#808080" } },
            { "name": "Far", "position": [0, 3, 240], "shape": { "kind": "box", "size": [30, 6, 2], "color": "#ffffff" } },
            { "name": "Camera", "position": [0, 2, 0], "camera": { "fov": 60 } } ] }
        """;

    [WindowFact]
    public void Night_and_dusk_skies_fog_and_the_sun_come_from_the_scene()
    {
        using var run = new WindowRun();
        File.WriteAllText(Path.Combine(run.Content, "build.json"), """{ "scenes": ["Night", "Dusk"] }""");
        File.WriteAllText(Path.Combine(run.Content, "scenes", "Night.scene.json"), Yard("""
            "environment": { "sky": "#03060f", "horizon": "#17223d", "ambient": 0.3,
              "sun": { "color": "#9db4e6", "intensity": 0.2 }, "fog": { "color": "#111a2e", "start": 20, "end": 200 } },
            """));
        File.WriteAllText(Path.Combine(run.Content, "scenes", "Dusk.scene.json"), Yard("""
            "environment": { "sky": "#2e3566", "horizon": "#e3875a", "sun": { "direction": [1, -0.5, 1], "color": "#ffb07a" } },
            """));
        run.Run(x.Display, "frame\nscreenshot night.png\nload Dusk\nframe 2\nscreenshot dusk.png\n");

        var night = run.Screenshot("night");
        var top = night[640, 4];
        Assert.True(top.R < 20 && top.G < 20 && top.B < 40 && top.B >= top.R, $"the night sky overhead is {top}");
        // The far box is all fog: the fog's colour, not white.
        var far = night[640, 350];
        Assert.True(Math.Abs(far.R - 0x11) < 12 && Math.Abs(far.G - 0x1a) < 12 && Math.Abs(far.B - 0x2e) < 12, $"the box 240 m off in the night's fog is {far}");

        var dusk = run.Screenshot("dusk");
        var high = dusk[640, 4];
        var horizon = dusk[640, 345];
        Assert.True(high.B > high.R && high.B > 60, $"the dusk sky overhead is {high}");
        Assert.True(horizon.R > 150 && horizon.R > horizon.G && horizon.G > horizon.B, $"the dusk sky at the horizon is {horizon}");
        // Without fog the far box shows, lit by the sun.
        var box = dusk[640, 350];
        Assert.True(Brightness(box) > 120, $"the far box at dusk is {box}");
    }

    [WindowFact]
    public void The_shipped_night_harbour_is_dark_and_the_desert_day_bright_above_the_horizon()
    {
        using var run = new WindowRun(Shipped);
        run.Run(x.Display, "frame 30\nscreenshot night.png\nload Level2\nframe 30\nscreenshot day.png\n", "--scene", "Level3");

        var night = Brightness(run.Screenshot("night"), 0, 90, 400, 200);
        var day = Brightness(run.Screenshot("day"), 0, 90, 400, 200);
        Assert.True(night < 50, $"Level 3's sky is {night:0} bright, not night");
        Assert.True(day > 150, $"Level 2's sky is {day:0} bright, not day");
    }

    [WindowFact]
    public void The_menu_turntable_shows_no_shadows_of_the_ceiling_lamps()
    {
        using var run = new WindowRun(Shipped);
        run.Run(x.Display, "frame 30\nscreenshot menu.png\n", "--scene", "Menu");

        var shot = run.Screenshot("menu");
        // Where the lamps' shadows fell, the turntable is as bright as the same surface away from
        // them: its grey rim, and its gold ring in front of the chosen car that stands on it.
        foreach (var ((px, py), (rx, ry)) in new[] { ((620, 392), (600, 440)), ((660, 400), (820, 470)) })
        {
            var p = shot[px, py];
            var floor = Brightness(shot[rx, ry]);
            Assert.True(Math.Abs(Brightness(p) - floor) < 12, $"({px}, {py}) is {p}, the same surface at ({rx}, {ry}) {floor:0}: a stray shadow");
        }
    }

    [WindowFact]
    public void Baked_scenery_follows_a_shape_the_script_moves()
    {
        using var run = new WindowRun().Scene("Yard", """
            [
              { "name": "Ground", "shape": { "kind": "plane", "size": [40, 0, 40], "color": "#5a8c50" } },
              { "name": "Box", "position": [-2, 1, 0], "shape": { "kind": "box", "size": [1.5, 1.5, 1.5], "color": "#d03030" } },
              { "name": "Other", "position": [2, 1, 0], "shape": { "kind": "box", "size": [1.5, 1.5, 1.5], "color": "#3030d0" } },
              { "name": "Camera", "position": [0, 1, -6], "camera": { "fov": 60 } }
            ]
            """);
        run.Run(x.Display, "frame 2\nscreenshot before.png\nmove Box 0 1 0\nframe 2\nscreenshot after.png\n");

        static bool Red((byte R, byte G, byte B) p) => p.R > 90 && p.G < 70 && p.B < 70;
        static bool Blue((byte R, byte G, byte B) p) => p.B > 90 && p.R < 70 && p.G < 70;
        var before = run.Screenshot("before");
        var after = run.Screenshot("after");
        // Seen along +z, +x is to the right: the box at x = −2 is left of the centre.
        Assert.True(Red(before[440, 360]) && Blue(before[840, 360]), $"before: {before[440, 360]}, {before[840, 360]}");
        Assert.False(Red(after[440, 360]), $"after the move the box's old place is {after[440, 360]}");
        Assert.True(Red(after[640, 360]), $"after the move the box's new place is {after[640, 360]}");
        Assert.True(Blue(after[840, 360]), $"the box left in place is {after[840, 360]}");
    }

    [WindowFact]
    public void Stats_give_the_frames_after_the_first_second_with_the_level_and_shapes_and_F3_shows_them()
    {
        using var run = new WindowRun().Scene("Yard", """
            [ { "name": "Box", "position": [0, 1, 0], "shape": { "kind": "box", "size": [2, 2, 2], "color": "#d03030" } },
              { "name": "Camera", "position": [0, 1, -6], "camera": {} } ]
            """);
        var stats = Path.Combine(run.Folder, "stats.json");
        // A script's frames are --dt steps of game time (1/16 s here, exact in binary), however long each takes.
        run.Run(x.Display, "frame 10\n", "--dt", "0.0625", "--stats", stats);
        Assert.True(run.ExitCode == 0, run.Errors);
        using (var doc = JsonDocument.Parse(File.ReadAllText(stats)))
        {
            // 10 frames of 1/16 s last 0.625 s: none is past the scene's first second.
            Assert.Equal(0, doc.RootElement.GetProperty("frames").GetInt32());
            Assert.Equal(1, doc.RootElement.GetProperty("shapes").GetInt32());
            Assert.False(string.IsNullOrEmpty(doc.RootElement.GetProperty("quality").GetString()));
        }

        run.Run(x.Display, "frame 40\nscreenshot plain.png\nkey F3\nframe 16\nscreenshot overlay.png\n", "--dt", "0.0625", "--stats", stats);
        // F3 lays the frame figures over the top of the picture: a dark strip where the sky was.
        var plain = run.Screenshot("plain")[640, 6];
        var strip = run.Screenshot("overlay")[640, 6];
        Assert.True(Brightness(plain) > 100 && Brightness(strip) < 60, $"the top of the picture is {plain} without the overlay and {strip} with it");
        Assert.True(run.ExitCode == 0, run.Errors);
        using (var doc = JsonDocument.Parse(File.ReadAllText(stats)))
        {
            var frames = doc.RootElement.GetProperty("frames").GetInt32();
            // 56 frames of 1/16 s, less the first second's 16, on any machine.
            Assert.Equal(40, frames);
            Assert.True(doc.RootElement.GetProperty("median_ms").GetDouble() > 0);
            Assert.True(doc.RootElement.GetProperty("max_ms").GetDouble() >= doc.RootElement.GetProperty("p95_ms").GetDouble());
        }

        run.Run(x.Display, "frame 1\n", "--stats", Path.Combine(run.Folder, "no", "such", "dir", "stats.json"));
        Assert.Equal(2, run.ExitCode);
        Assert.Contains("the frame figures cannot be written", run.Errors, StringComparison.Ordinal);
    }

    [WindowTheory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    public void Every_graphics_level_shows_the_street_the_car_and_the_dusk_sky(int level)
    {
        using var run = new WindowRun(Shipped);
        run.Run(x.Display, $"press UI SettingMenu.SetQuality {level}\nload Level1\nframe 60\nscreenshot level.png\n");

        var shot = run.Screenshot("level");
        Assert.Equal(level, run.Dump().GetProperty("quality").GetInt32());
        // The player's car straight ahead, the dark road beside it, the dusk's glow down the street.
        Assert.True(Brightness(shot[640, 400]) > 110, $"level {level}: the car is {shot[640, 400]}");
        // Unlit at the lowest level, the road is its own dark grey (brightness 61).
        Assert.True(Brightness(shot[300, 600]) < 70, $"level {level}: the road is {shot[300, 600]}");
        var glow = 0;
        var sky = 0;
        for (var y = 120; y < 260; y += 2)
        {
            for (var px = 520; px < 760; px += 2)
            {
                var p = shot[px, y];
                glow += p.R > 150 && p.R > p.B + 40 ? 1 : 0;
                sky += p.B > p.R + 30 ? 1 : 0;
            }
        }

        // The lowest level draws neither the sky's band nor the fog: the sky's own blue shows down the street instead.
        Assert.True(level == 0 ? sky > 50 : glow > 50, $"level {level}: only {glow} pixels of dusk glow (sky or haze) and {sky} of sky down the street");
    }
}

/*
 * Drives two sides that run at once: a script in the window and a callback that holds the typist.
 * The script echoes a word and stops at waitkey; the callback waits for that word, presses the key
 * and holds it until a later echo says the picture or dump is taken. The echoed words and the
 * WaitFor calls must therefore agree in name and order. Once the run is over, each test compares
 * what was recorded before the key with what came after it.
 */
namespace CarTuner.Desktop.Tests.Window;

/// <summary>
/// The window's keys from the real keyboard: xdotool types on the X server the window runs on,
/// in step with the script (it waits for the script's echo lines), and the screenshots show
/// what the keys did.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class LiveKeysWindowTests(XvfbDisplay display)
{
    private static readonly string Shipped = Path.Combine(AppContext.BaseDirectory, "content");

    /// <summary>
    /// Sky, horizon and fog share one colour, so the picture above the ground is flat and a single
    /// pixel is enough to tell which version of the scene is shown.
    /// </summary>
    private static string Yard(string sky) => $$"""
        { "environment": { "sky": "{{sky}}", "horizon": "{{sky}}", "fog": { "color": "{{sky}}", "start": 900, "end": 1000 } },
          "objects": [
            { "name": "Ground", "shape": { "kind": "plane", "size": [2000, 0, 2000], "color": "#808080" } },
            { "name": "Camera", "position": [0, 2, 0], "camera": { "fov": 60 } } ] }
        """;

    /// <summary>
    /// The tolerance applies to each channel by itself and includes its limit: with 12, a red of
    /// 0x20 (32) matches 44 but not 45.
    /// </summary>
    private static bool Near((byte R, byte G, byte B) p, (int R, int G, int B) c, int by = 12) =>
        Math.Abs(p.R - c.R) <= by && Math.Abs(p.G - c.G) <= by && Math.Abs(p.B - c.B) <= by;

    [TypingFact]
    public void F3_from_the_keyboard_shows_the_frame_figures_over_the_top_of_the_window()
    {
        using var run = new WindowRun(Shipped).RunTyping(display.Display, """
            live
            frame 40
            screenshot before.png
            echo ready
            waitkey F3
            frame 20
            screenshot figures.png
            echo shot
            """, typist =>
        {
            // The script echoes this after before.png, so a key pressed now cannot put the bar
            // into the picture it is compared with.
            typist.WaitFor("ready");
            typist.Down("F3");
            typist.WaitFor("shot");
            // The key is let go only once the picture is taken, and it must be let go, or it would
            // stay down on the display.
            typist.Up("F3");
        }, "--fps", "30");

        var before = run.Screenshot("before");
        var shot = run.Screenshot("figures");
        // The bar's text is light green on dark: count its letters' pixels along the top line and
        // how far they reach (a line of figures, not an empty bar).
        int Letters(PngImage p, out int reach)
        {
            var n = 0;
            reach = 0;
            for (var y = 2; y < 26; y++)
            {
                for (var x = 0; x < p.Width; x++)
                {
                    var c = p[x, y];
                    // Green has to lead both other channels by more than 40, which leaves out
                    // white and grey of any brightness: (140, 220, 150) counts, (220, 220, 220)
                    // does not.
                    if (c.G > 180 && c.G - c.B > 40 && c.G - c.R > 40)
                    {
                        n++;
                        reach = Math.Max(reach, x);
                    }
                }
            }

            return n;
        }

        Assert.True(Letters(before, out _) < 20, "figures before F3");
        // The count alone could come from one bright patch, so the rightmost letter pixel must
        // also lie beyond x = 500.
        var letters = Letters(shot, out var reach);
        Assert.True(letters > 400 && reach > 500, $"the bar shows {letters} letter pixels reaching x = {reach}");
    }

    [TypingFact]
    public void F5_from_the_keyboard_reads_the_changed_scene_again()
    {
        using var run = new WindowRun().Scene("Yard", "[]");
        var file = Path.Combine(run.Content, "scenes", "Yard.scene.json");
        // Scene takes only the list of objects, so the whole file is written over to give it an
        // environment. This has to happen before the run starts, as the first picture shows this
        // sky.
        File.WriteAllText(file, Yard("#2060c0"));
        run.RunTyping(display.Display, """
            live
            frame 5
            screenshot before.png
            echo ready
            waitkey F5
            frame 5
            screenshot after.png
            echo shot
            """, typist =>
        {
            typist.WaitFor("ready");
            // The edit comes after before.png and is complete before F5 goes down, so the reload
            // finds the new file whole. A scripted run reloads only on F5, so the key is what
            // brings the new colour.
            File.WriteAllText(file, Yard("#c04020"));
            typist.Down("F5");
            typist.WaitFor("shot");
            typist.Up("F5");
        }, "--fps", "30");

        // The point (640, 60) is near the top of the picture, well above the horizon, so it shows
        // sky and no ground.
        Assert.True(Near(run.Screenshot("before")[640, 60], (0x20, 0x60, 0xc0)), $"sky before {run.Screenshot("before")[640, 60]}");
        Assert.True(Near(run.Screenshot("after")[640, 60], (0xc0, 0x40, 0x20)), $"sky after F5 {run.Screenshot("after")[640, 60]}");
    }

    [TypingFact]
    public void Holding_the_throttle_key_on_the_keyboard_drives_the_car_down_the_road()
    {
        using var run = new WindowRun(Shipped).RunTyping(display.Display, """
            live
            load Level1
            frame 30
            screenshot standing.png
            dump {dir}/standing.json
            echo ready
            waitkey W
            wait 6
            screenshot driving.png
            echo shot
            """, typist =>
        {
            typist.WaitFor("ready");
            // The key stays down through the script's six seconds of waiting and the picture after
            // them, so the car is still under throttle in driving.png.
            typist.Down("w");
            typist.WaitFor("shot");
            typist.Up("w");
        }, "--fps", "30");

        var dump = run.Dump();
        float Z(System.Text.Json.JsonElement d) => d.GetProperty("objects").GetProperty("PlayerCar").GetProperty("position")[2].GetSingle();
        using var standing = System.Text.Json.JsonDocument.Parse(File.ReadAllText(Path.Combine(run.Folder, "standing.json")));
        // The standing position comes from the dump the script wrote before the key, the other
        // from the run's own dump. The difference is signed, so a car that rolled backwards fails
        // the test as well.
        var driven = Z(dump) - Z(standing.RootElement);
        Assert.True(driven > 20, $"the car moved {driven:0.0} m");
        Assert.True(dump.GetProperty("race").GetProperty("time").GetDouble() > 0, "the clock did not start");

        // The road runs under the car: the picture below the horizon changed.
        var before = run.Screenshot("standing");
        var after = run.Screenshot("driving");
        // The grid has 40 rows of 147 points, 5880 in all, so 200 changed points are about 3 in
        // 100. A point counts as changed when any channel differs by more than 6.
        var changed = 0;
        for (var y = 420; y < 660; y += 6)
        {
            for (var x = 200; x < 1080; x += 6)
            {
                changed += Near(before[x, y], (after[x, y].R, after[x, y].G, after[x, y].B), 6) ? 0 : 1;
            }
        }

        Assert.True(changed > 200, $"{changed} sampled pixels changed");
    }

    [TypingFact]
    public void M_from_the_keyboard_mutes_and_a_key_typed_after_Change_is_bound()
    {
        using var run = new WindowRun(Shipped).RunTyping(display.Display, """
            live
            frame 20
            echo ready
            waitkey M
            frame 2
            dump {dir}/muted.json
            echo muted
            click 1200 532
            frame 2
            echo change
            waitkey T
            frame 2
            screenshot bound.png
            echo shot
            """, typist =>
        {
            typist.WaitFor("ready");
            typist.Down("m");
            typist.WaitFor("muted");
            typist.Up("m");
            // This echo comes two frames after the click on Change, so the panel is already
            // waiting when t goes down; a key typed earlier would not be the one it binds.
            typist.WaitFor("change");
            typist.Down("t");
            typist.WaitFor("shot");
            typist.Up("t");
        }, "--fps", "30");

        var dump = run.Dump();
        using var muted = System.Text.Json.JsonDocument.Parse(File.ReadAllText(Path.Combine(run.Folder, "muted.json")));
        // The mute is read from the dump made in the middle of the run, before Change is clicked,
        // and the binding from the run's own dump.
        Assert.Equal(1, muted.RootElement.GetProperty("settings").GetProperty("SoundMuted").GetInt32());
        // The setting holds the code of the capital letter, 84, although the typist pressed a
        // lower-case t.
        Assert.Equal('T', dump.GetProperty("settings").GetProperty("KeyThrottle").GetInt32());
        Assert.Equal("T / Up", dump.GetProperty("objects").GetProperty("UI/StartMenu/Keys").GetProperty("components").GetProperty("KeyBindings").GetProperty("Throttle").GetString());
    }
}

/*
 * Runs shipped levels in a window and judges the HUD in two ways: the run's dump tells which keys
 * the texts name, and a screenshot tells whether the texts can be read and the mute icon is there.
 * Contrast turns the pixels of a box into brightness through Luminance, and Reddish counts
 * icon-coloured pixels. The boxes are fixed screen coordinates, so a HUD element that moves needs
 * its box moved here too.
 */
namespace CarTuner.Desktop.Tests.Window;

/// <summary>The shipped levels' HUD in the window: hints legible on every sky, the keys as bound, the mute icon.</summary>
[Collection(WindowCollection.Name)]
public sealed class HudWindowTests(XvfbDisplay display, Xunit.Abstractions.ITestOutputHelper output)
{
    private static readonly string Shipped = Path.Combine(AppContext.BaseDirectory, "content");

    /// <summary>
    /// Relative luminance from 0 for black to 1 for white: each channel is made linear first, then
    /// weighted, and the three weights add up to 1.
    /// </summary>
    private static double Luminance((byte R, byte G, byte B) p)
    {
        static double Channel(byte c)
        {
            var v = c / 255.0;
            return v <= 0.03928 ? v / 12.92 : Math.Pow((v + 0.055) / 1.055, 2.4);
        }

        return (0.2126 * Channel(p.R)) + (0.7152 * Channel(p.G)) + (0.0722 * Channel(p.B));
    }

    /// <summary>
    /// The contrast of a label's letters with what is behind them: the pixels of its box are the
    /// background (the most common brightness) and the letters (the farthest from it).
    /// </summary>
    internal static double Contrast(PngImage shot, int x0, int y0, int x1, int y1)
    {
        var values = new List<double>();
        for (var y = y0; y < y1; y++)
        {
            for (var x = x0; x < x1; x++)
            {
                values.Add(Luminance(shot[x, y]));
            }
        }

        // Once sorted, the middle value is the background, which holds only while the letters
        // cover less than half of the box. The letters are then one of the two ends, so light text
        // and dark text both work.
        values.Sort();
        var back = values[values.Count / 2];
        var letters = Math.Abs(values[^1] - back) > Math.Abs(values[0] - back) ? values[^1] : values[0];
        // The brighter value goes on top, so the ratio is never below 1: white on black gives 1.05
        // / 0.05 = 21, and a box of one colour gives 1.
        return (Math.Max(back, letters) + 0.05) / (Math.Min(back, letters) + 0.05);
    }

    private static int Reddish(PngImage shot, int x0, int y0, int x1, int y1)
    {
        var n = 0;
        for (var y = y0; y < y1; y++)
        {
            for (var x = x0; x < x1; x++)
            {
                var (r, g, b) = shot[x, y];
                // All three limits must hold, so white text fails on green and blue, while (220,
                // 60, 40) counts.
                n += r > 200 && g < 110 && b < 100 ? 1 : 0;
            }
        }

        return n;
    }

    [WindowTheory]
    [InlineData("Level1")]
    [InlineData("Level2")]
    [InlineData("Level3")]
    public void The_hint_reads_on_the_sky_names_the_keys_as_bound_and_a_mute_shows(string level)
    {
        // The throttle bound to T, and the sound muted before the level starts.
        using var run = new WindowRun(Shipped).Run(display.Display, $"""
            store KeyThrottle 84
            store SoundMuted 1
            frame 20
            screenshot hud.png
            """, "--scene", level);

        var dump = run.Dump();
        var keys = dump.GetProperty("objects").GetProperty("HUD/Keys").GetProperty("ui").GetProperty("text").GetString();
        // The stored 84 is the code of 'T', which takes the first place in the text; Up stays
        // beside it as the second key.
        Assert.StartsWith("T or Up: go", keys, StringComparison.Ordinal);
        var prompt = dump.GetProperty("objects").GetProperty("PlayerCar").GetProperty("components").GetProperty("RaceClock").GetProperty("Prompt").GetString();
        Assert.Contains("T or Up", prompt, StringComparison.Ordinal);

        var shot = run.Screenshot("hud");
        var title = Contrast(shot, 420, 10, 860, 44);
        var speed = Contrast(shot, 1090, 14, 1266, 58);
        var hint = Contrast(shot, 290, 46, 990, 70);
        var keyLine = Contrast(shot, 240, 70, 1040, 92);
        output.WriteLine($"{level}: contrast of the title {title:0.0}:1, the hint {hint:0.0}:1, the keys {keyLine:0.0}:1, the speed {speed:0.0}:1");
        // 4.5:1 is the usual accessibility minimum for normal text, and each of the four labels
        // has to reach it alone.
        Assert.True(title >= 4.5 && hint >= 4.5 && keyLine >= 4.5 && speed >= 4.5, $"{level}: contrast of the title {title:0.0}:1, the hint {hint:0.0}:1, the keys {keyLine:0.0}:1, the speed {speed:0.0}:1");
        // The box holds 44 × 36 = 1584 pixels. More than 20 reddish ones mean the icon is drawn;
        // the test with the sound on looks at the same box and allows fewer than 5.
        Assert.True(Reddish(shot, 1036, 18, 1080, 54) > 20, $"{level}: no mute icon");
    }

    [WindowFact]
    public void No_mute_icon_while_the_sound_is_on()
    {
        using var run = new WindowRun(Shipped).Run(display.Display, """
            frame 20
            screenshot hud.png
            """, "--scene", "Level1");

        Assert.True(Reddish(run.Screenshot("hud"), 1036, 18, 1080, 54) < 5, "a mute icon with the sound on");
    }
}

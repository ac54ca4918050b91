namespace CarTuner.Desktop.Tests.Window;

/// <summary>The shipped menu's driving keys panel in the window: a click on Change, then the next key pressed is bound.</summary>
[Collection(WindowCollection.Name)]
public sealed class DrivingKeysWindowTests(XvfbDisplay display)
{
    private static readonly string Shipped = Path.Combine(AppContext.BaseDirectory, "content");

    [WindowFact]
    public void Change_waits_for_a_key_and_binds_the_one_pressed_and_Escape_leaves_the_next_as_it_was()
    {
        // The throttle's Change button, then the brake's.
        using var run = new WindowRun(Shipped).Run(display.Display, """
            frame 20
            screenshot before.png
            click 1200 532
            frame
            screenshot waiting.png
            key T
            frame 2
            click 1200 561
            frame
            key Escape
            frame 2
            screenshot after.png
            """);

        var dump = run.Dump();
        var panel = dump.GetProperty("objects").GetProperty("UI/StartMenu/Keys").GetProperty("components").GetProperty("KeyBindings");
        Assert.Equal("T / Up", panel.GetProperty("Throttle").GetString());
        Assert.Equal("S / Down", panel.GetProperty("Brake").GetString());
        Assert.Equal("", panel.GetProperty("Hint").GetString());
        Assert.Equal(0, dump.GetProperty("faults").GetArrayLength());

        // The key's label shows the wait, in white text over the dark panel, and then the new key.
        var before = run.Screenshot("before");
        var waiting = run.Screenshot("waiting");
        Assert.NotEqual(Region(before), Region(waiting));
        Assert.NotEqual(Region(waiting), Region(run.Screenshot("after")));
    }

    private static string Region(PngImage shot)
    {
        var pixels = new List<string>();
        for (var y = 520; y < 544; y += 2)
        {
            for (var x = 1046; x < 1150; x += 2)
            {
                pixels.Add(shot[x, y].ToString());
            }
        }

        return string.Join(";", pixels);
    }
}

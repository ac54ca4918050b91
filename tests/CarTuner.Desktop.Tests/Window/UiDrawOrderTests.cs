namespace CarTuner.Desktop.Tests.Window;

/// <summary>The UI's shapes and texts go to the GL in separate draws; what is on top stays on top.</summary>
[Collection(WindowCollection.Name)]
public sealed class UiDrawOrderTests(XvfbDisplay x)
{
    // Over a black sky: white text on a dark panel; a white label that a later black panel covers
    // whole; a label on its own; a button whose text a later panel covers on its left half.
    private const string Stage = """
        [ { "name": "Camera", "position": [0, 0, 0], "camera": { "fov": 60 } },
          { "name": "Back", "ui": { "kind": "panel", "rect": [40, 40, 400, 120], "color": "#203040", "text": "MMMMMMMM", "fontSize": 40 } },
          { "name": "Hidden", "ui": { "kind": "label", "rect": [40, 200, 400, 120], "color": "#ffffff", "text": "MMMMMMMM", "fontSize": 40 } },
          { "name": "Lid", "ui": { "kind": "panel", "rect": [30, 190, 420, 140], "color": "#000000" } },
          { "name": "Side", "ui": { "kind": "label", "rect": [500, 40, 400, 120], "color": "#ffffff", "text": "MMMMMMMM", "fontSize": 40 } },
          { "name": "Half", "ui": { "kind": "button", "rect": [500, 400, 400, 120], "color": "#0000ff", "text": "MMMMMMMM", "fontSize": 40 } },
          { "name": "Shade", "ui": { "kind": "panel", "rect": [500, 390, 200, 140], "color": "#00ff00" } } ]
        """;

    [WindowFact]
    public void A_later_shape_covers_an_earlier_text_and_a_text_shows_on_an_earlier_shape()
    {
        using var run = new WindowRun().Scene("Stage", Stage);
        var scene = Path.Combine(run.Content, "scenes", "Stage.scene.json");
        File.WriteAllText(scene, File.ReadAllText(scene).Replace("{ \"objects\"", "{ \"environment\": { \"sky\": \"#000000\", \"horizon\": \"#000000\" }, \"objects\"", StringComparison.Ordinal));
        run.Run(x.Display, "frame 2\nscreenshot stage.png\n");
        var shot = run.Screenshot("stage");

        // The reference screen is the window's size here (1280×720): rects are pixels.
        Assert.True(Count(shot, 40, 40, 400, 120, p => p.R > 200 && p.G > 200 && p.B > 200) > 500, "no white text on the first panel");
        Assert.Equal(0, Count(shot, 30, 190, 420, 140, p => p.R > 8 || p.G > 8 || p.B > 8));
        Assert.True(Count(shot, 500, 40, 400, 120, p => p.R > 200 && p.G > 200 && p.B > 200) > 500, "no text on the label beside");
        Assert.True(Count(shot, 700, 400, 200, 120, p => p.R > 200 && p.G > 200 && p.B > 200) > 200, "no text on the uncovered half of the button");
        Assert.Equal(0, Count(shot, 500, 390, 200, 140, p => p.G < 250 || p.R > 8 || p.B > 8));
    }

    private static int Count(PngImage shot, int left, int top, int width, int height, Func<(byte R, byte G, byte B), bool> where)
    {
        var n = 0;
        for (var y = top; y < top + height; y++)
        {
            for (var px = left; px < left + width; px++)
            {
                n += where(shot[px, y]) ? 1 : 0;
            }
        }

        return n;
    }
}

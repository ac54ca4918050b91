using CarTuner.Desktop.Tests.Window;

namespace CarTuner.Desktop.Tests.Rendering;

/// <summary>A view drawn at a smaller size and filtered up shows what it drew, whatever the window held there before.</summary>
[Collection(WindowCollection.Name)]
public sealed class ViewCopyTests(XvfbDisplay x)
{
    // A see-through green box over a black sky fills the middle of the picture; a red box stands
    // in front of it in the first frame and is moved away before the next.
    private const string Stage = """
        [ { "name": "Glass", "position": [0, 0, 6], "shape": { "kind": "box", "size": [8, 8, 0.2], "color": "#00ff0080", "castShadow": false } },
          { "name": "Wall", "position": [0, 0, 3], "shape": { "kind": "box", "size": [6, 6, 0.2], "color": "#ff0000", "castShadow": false } },
          { "name": "Camera", "position": [0, 0, 0], "camera": { "fov": 60 } } ]
        """;

    [WindowFact]
    public void A_see_through_shape_keeps_nothing_of_the_frame_before()
    {
        using var run = new WindowRun()
            .Quality("""[{ "name": "Half", "antiAliasing": 1, "renderScale": 0.5, "shadows": false, "drawDistance": 100, "fog": false, "sky": false, "flat": true }]""")
            .Scene("Stage", Stage);
        var scene = Path.Combine(run.Content, "scenes", "Stage.scene.json");
        File.WriteAllText(scene, File.ReadAllText(scene).Replace("{ \"objects\"", "{ \"environment\": { \"sky\": \"#000000\", \"horizon\": \"#000000\" }, \"objects\"", StringComparison.Ordinal));
        run.Run(x.Display, "frame 2\nmove Wall 0 100 3\nframe 1\nscreenshot stage.png\n");
        var shot = run.Screenshot("stage");

        // Half green over black, as drawn: the red that was there a frame ago does not show through
        // (the view's texture is less than opaque under a see-through shape, and a blended copy
        // mixed in the window's old pixels).
        var middle = shot[640, 360];
        Assert.True(middle.R <= 3, $"the middle is {middle}: the red of the frame before shows through");
        Assert.True(middle.G is >= 120 and <= 136 && middle.B <= 3, $"the middle is {middle}, not half green over black");
    }
}

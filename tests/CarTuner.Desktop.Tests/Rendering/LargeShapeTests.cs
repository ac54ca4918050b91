using CarTuner.Desktop.Tests.Window;

namespace CarTuner.Desktop.Tests.Rendering;

/// <summary>
/// Shapes far larger than the view's reach: whatever part of one lies in view is drawn, lit and
/// fogged by its own distance from the eye, however far its corners and centre are.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class LargeShapeTests(XvfbDisplay x)
{
    // One level only, Low's: the 150 m draw distance.
    private const string Low = """[ { "name": "Low", "antiAliasing": 1, "renderScale": 1.0, "shadows": false, "drawDistance": 150 } ]""";

    /// <param name="objects">The scene's objects besides the camera (2 m up, looking along +z and a little down).</param>
    private static string Scene(string objects) => $$"""
        { "environment": { "sky": "#6fa8dc", "horizon": "#6fa8dc", "fog": { "color": "#c8d0d8", "start": 80, "end": 400 } },
          "objects": [ { "name": "Camera", "position": [0, 2, 0], "rotation": [12, 0, 0], "camera": { "fov": 60 } }, {{objects}} ] }
        """;

    public static TheoryData<string, string> Grounds() => new()
    {
        { "a 100 m plane round the camera", """{ "name": "Ground", "shape": { "kind": "plane", "size": [100, 0, 100], "color": "#2f8f3f" } }""" },
        { "a 300 m plane round the camera", """{ "name": "Ground", "shape": { "kind": "plane", "size": [300, 0, 300], "color": "#2f8f3f" } }""" },
        { "a 2 km plane round the camera", """{ "name": "Ground", "shape": { "kind": "plane", "size": [2000, 0, 2000], "color": "#2f8f3f" } }""" },
        { "a 300 m plane whose centre is 200 m behind", """{ "name": "Ground", "position": [0, 0, -200], "shape": { "kind": "plane", "size": [300, 0, 450], "color": "#2f8f3f" } }""" },
        { "a 600 m slab whose centre is beyond the draw distance", """{ "name": "Ground", "position": [0, -0.5, 310], "shape": { "kind": "box", "size": [80, 1, 640], "color": "#2f8f3f" } }""" },
    };

    [WindowTheory]
    [MemberData(nameof(Grounds))]
    public void At_Low_the_ground_under_the_camera_shows_in_its_own_colour_however_large_it_is(string situation, string ground)
    {
        using var run = new WindowRun().Quality(Low).Scene("Yard", "[]");
        File.WriteAllText(Path.Combine(run.Content, "scenes", "Yard.scene.json"), Scene(ground));
        run.Run(x.Display, "frame 2\nscreenshot yard.png\n");

        var shot = run.Screenshot("yard");
        // Just ahead of the camera, low in the picture: the ground a few metres off, green and not the fog's grey.
        foreach (var (px, py) in new[] { (640, 690), (200, 680), (1080, 680) })
        {
            var p = shot[px * shot.Width / 1280, py * shot.Height / 720];
            Assert.True(p.G > p.R + 40 && p.G > p.B + 40, $"{situation}: the ground at ({px}, {py}) is {p}");
        }
    }
}

/*
 * Plays a menu whose level load fails, once through a broken scene file and once through a build
 * index with no scene. The script presses the loader, lets five frames pass and takes a
 * screenshot. The pixels show what the player sees, and the dump confirms that the loading object
 * is off, the menu is still the scene and just one fault was recorded.
 */
namespace CarTuner.Desktop.Tests.Window;

/// <summary>A level that fails to load in the background, as the player sees it: the loading screen goes and a band says why.</summary>
[Collection(WindowCollection.Name)]
public sealed class FailedLoadWindowTests(XvfbDisplay x)
{
    /// <summary>
    /// The loading panel starts inactive and covers the whole 1280 × 720 view in magenta, so a
    /// single pixel tells whether it is up.
    /// </summary>
    private const string MenuScene = """
        [
          { "name": "Camera", "position": [0, 1, -6], "camera": {} },
          { "name": "Menu", "components": [ { "type": "LevelLoader", "fields": { "loadingScreen": "Loading", "slider": "Loading/Bar" } } ] },
          { "name": "Loading", "active": false, "ui": { "kind": "panel", "rect": [0, 0, 1280, 720], "color": "#c020c0" }, "children": [
              { "name": "Bar", "ui": { "kind": "slider", "rect": [390, 380, 500, 26] } } ] }
        ]
        """;

    /// <summary>
    /// The panel's #c020c0 is (192, 32, 192), well inside these bounds.
    /// </summary>
    private static bool IsLoadingScreen((byte R, byte G, byte B) p) => p.R > 150 && p.G < 60 && p.B > 150;

    private static bool IsNoticeBand((byte R, byte G, byte B) p) => Math.Abs(p.R - 120) <= 12 && p.G < 50 && p.B < 50;

    [WindowTheory]
    [InlineData("a bad scene file", 1)]
    [InlineData("a build index the list lacks", 7)]
    public void The_loading_screen_ends_and_the_player_is_told_why(string situation, int index)
    {
        using var run = new WindowRun().Scene("Menu", MenuScene).Scene("Level", "[]");
        // Level is registered with a sound body first, then overwritten: it keeps its place at
        // index 1, but the unknown key "colr" makes its load fail.
        File.WriteAllText(Path.Combine(run.Content, "scenes", "Level.scene.json"), """{ "objects": [ { "name": "X", "colr": 1 } ] }""");
        run.Run(x.Display, $"frame\npress Menu LevelLoader.LoadLevel {index}\nframe 5\nscreenshot shot.png\n");

        var shot = run.Screenshot("shot");
        // The point (640, 200) is inside the panel and above its bar, which starts at y = 380.
        Assert.False(IsLoadingScreen(shot[640, 200]), $"{situation}: the loading screen is still shown ({shot[640, 200]})");
        Assert.True(IsNoticeBand(shot[20, 700]), $"{situation}: no notice band at the bottom ({shot[20, 700]})");
        var dump = run.Dump();
        Assert.False(dump.GetProperty("objects").GetProperty("Loading").GetProperty("active").GetBoolean());
        Assert.Equal("Menu", dump.GetProperty("scenes")[0].GetString());
        Assert.Equal(1, dump.GetProperty("faults").GetArrayLength());
    }
}

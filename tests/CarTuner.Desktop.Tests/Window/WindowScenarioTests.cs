/*
 * Gives the built game small scenes made from two templates, plays a script of one command per
 * line, and asserts on what the finished run leaves behind: screenshots, a JSON state dump,
 * stderr, the log file and the exit code. Each test chains Scene and Run on a WindowRun of its
 * own, disposed when the test ends, and reads results only after Run. The display is shared
 * through the collection. Pixel positions assume a window of 1280 by 720 and colours follow the
 * hex values in the templates, so a change to either must be carried into the asserts.
 */
using System.Text.Json;

namespace CarTuner.Desktop.Tests.Window;

/// <summary>
/// The game's window as a player sees it: the built game run under Xvfb with a scene and a
/// script made here, judged by its screenshots' pixels and its state dump.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class WindowScenarioTests(XvfbDisplay x)
{
    /// <summary>The front face of a #d03030 box lit by the sun from behind the camera.</summary>
    private static bool IsBoxRed((byte R, byte G, byte B) p) => p.R > 90 && p.G < 70 && p.B < 70 && p.R > 2 * p.G;

    /// <summary>The screen shown when no camera renders.</summary>
    private static bool IsNoCameraScreen((byte R, byte G, byte B) p) => Math.Abs(p.R - 30) <= 3 && Math.Abs(p.G - 32) <= 3 && Math.Abs(p.B - 38) <= 3;

    /// <summary>
    /// The doubled dollar sign makes only the doubled braces an insertion, so the JSON's own braces
    /// stay literal. The argument is pasted into the array as it is, and may therefore hold several
    /// objects separated by commas. The box's middle is at height 1, level with a camera at [0, 1,
    /// -6], which puts its front face on the centre pixel.
    /// </summary>
    private static string BoxScene(string camera) => $$"""
        [
          { "name": "Ground", "shape": { "kind": "plane", "size": [40, 0, 40], "color": "#5a8c50" } },
          { "name": "Box", "position": [0, 1, 0], "shape": { "kind": "box", "size": [2, 2, 2], "color": "#d03030" } },
          {{camera}}
        ]
        """;

    /// <summary>
    /// The last value of each row picks the branch of the switch below: "box" for red in the
    /// centre, "none" for the no-camera screen, and "scene", which falls to the default branch. The
    /// turned camera separates "nothing renders" from "something renders, but not the box".
    /// </summary>
    public static TheoryData<string, string, string> Cameras => new()
    {
        { "an enabled camera facing the box", """{ "name": "Camera", "position": [0, 1, -6], "camera": { "fov": 60 } }""", "box" },
        { "the camera disabled", """{ "name": "Camera", "position": [0, 1, -6], "camera": { "fov": 60, "enabled": false } }""", "none" },
        { "the camera's object inactive", """{ "name": "Rig", "active": false, "children": [ { "name": "Camera", "position": [0, 1, -6], "camera": {} } ] }""", "none" },
        { "an enabled camera turned away", """{ "name": "Camera", "position": [0, 1, -6], "rotation": [0, 180, 0], "camera": {} }""", "scene" },
    };

    [WindowTheory]
    [MemberData(nameof(Cameras))]
    public void The_box_shows_through_an_enabled_camera_and_the_no_camera_screen_when_none_renders(string situation, string camera, string expected)
    {
        using var run = new WindowRun().Scene("Yard", BoxScene(camera)).Run(x.Display, "frame\nscreenshot shot.png\n");

        var shot = run.Screenshot("shot");
        // Checked first because the fixed coordinates below only mean centre and corner at this
        // size.
        Assert.Equal((1280, 720), (shot.Width, shot.Height));
        var centre = shot[640, 360];
        var corner = shot[40, 40];
        switch (expected)
        {
            case "box":
                Assert.True(IsBoxRed(centre), $"{situation}: centre {centre} is not the box's red");
                Assert.False(IsBoxRed(corner), $"{situation}: corner {corner} should be sky");
                break;
            case "none":
                // Both points must match, since that screen covers the window, while a rendered
                // view could hit the colour at one point by chance.
                Assert.True(IsNoCameraScreen(centre) && IsNoCameraScreen(corner), $"{situation}: {centre}, {corner} is not the no-camera screen");
                break;
            default:
                Assert.False(IsBoxRed(centre) || IsNoCameraScreen(centre), $"{situation}: centre {centre} should show the scene without the box");
                break;
        }
    }

    /// <summary>
    /// The start panel fills the left half (x 0 to 640) and the other two the right half, so one
    /// pixel in each half tells which panel is up. The Shop button covers x 100 to 300 and y 300 to
    /// 360, the locked one y 400 to 460. Moving a button means moving the scripted clicks that aim
    /// at their middles, (200, 330) and (200, 430).
    /// </summary>
    private const string MenuScene = """
        [
          { "name": "Camera", "position": [0, 1, -6], "camera": {} },
          { "name": "Start", "ui": { "kind": "panel", "rect": [0, 0, 640, 720], "color": "#20c020" }, "children": [
              { "name": "Shop", "ui": { "kind": "button", "text": "Shop", "rect": [100, 300, 200, 60],
                "onClick": { "target": "Menu", "component": "UiManager", "operation": "Btn_ShopMenu" } } },
              { "name": "Locked", "ui": { "kind": "button", "text": "Levels", "rect": [100, 400, 200, 60], "interactable": false,
                "onClick": { "target": "Menu", "component": "UiManager", "operation": "Btn_LevelMenu" } } }
          ] },
          { "name": "ShopPanel", "active": false, "ui": { "kind": "panel", "rect": [640, 0, 640, 720], "color": "#2020c0" } },
          { "name": "LevelPanel", "active": false, "ui": { "kind": "panel", "rect": [640, 0, 640, 720], "color": "#c0c020" } },
          { "name": "Menu", "components": [ { "type": "UiManager",
              "fields": { "Gm_StartMenu": "Start", "Gm_ShopMenu": "ShopPanel", "Gm_SelectLevelMenu": "LevelPanel" } } ] }
        ]
        """;

    [WindowFact]
    public void A_scripted_click_on_a_button_runs_its_operation_and_the_panel_the_logic_hides_disappears()
    {
        using var run = new WindowRun().Scene("Menu", MenuScene).Run(x.Display, """
            frame
            # the disabled button and empty space take the click without effect
            click 200 430
            click 1000 100
            frame
            screenshot before.png
            click 200 330
            frame
            screenshot after.png
            """);

        var before = run.Screenshot("before");
        var after = run.Screenshot("after");
        // The panel colour #20c020 is (32, 192, 32) and #2020c0 is (32, 32, 192), compared exactly
        // because panels are flat. The points at y 100 lie above both buttons. Finding the start
        // panel here also shows that the two earlier clicks did not switch the menu.
        Assert.Equal((32, 192, 32), before[320, 100]);
        Assert.NotEqual((32, 192, 32), after[320, 100]);
        Assert.Equal((32, 32, 192), after[960, 100]);

        var dump = run.Dump();
        // The dump nests objects by name, then components by type, then fields, and writes an enum
        // as its member's name.
        Assert.Equal("ShopMenu", dump.GetProperty("objects").GetProperty("Menu").GetProperty("components").GetProperty("UiManager").GetProperty("CurrentMenuState").GetString());
        Assert.False(dump.GetProperty("objects").GetProperty("Start").GetProperty("active").GetBoolean());
        Assert.Equal(0, dump.GetProperty("faults").GetArrayLength());
    }

    [WindowFact]
    public void Switching_quality_levels_down_and_up_again_keeps_the_game_running_and_drawing()
    {
        // Down from the start level, up step by step, and down again.
        string[] levels = ["2", "0", "1", "2", "0"];
        // Each level gives one press, three frames and one numbered screenshot, so level "0"
        // appears as q1 and q4 without one shot overwriting the other.
        var script = string.Concat(levels.Select((level, i) => $"press Settings settingmy.SetQuality {level}\nframe 3\nscreenshot q{i}.png\n"));
        // The step from 2 to 0 changes antialiasing, render scale, shadows and draw distance
        // together. Even the shortest draw distance, 100, reaches far past the box, whose front is
        // 5 units from the camera, so red is expected in the centre at each level.
        using var run = new WindowRun()
            .Quality("""
                [ { "name": "Low", "antiAliasing": 1, "renderScale": 0.5, "shadows": false, "drawDistance": 100 },
                  { "name": "Medium", "antiAliasing": 1, "renderScale": 1, "shadows": true, "drawDistance": 300 },
                  { "name": "High", "antiAliasing": 4, "renderScale": 1, "shadows": true, "drawDistance": 600 } ]
                """)
            .Scene("Yard", BoxScene("""{ "name": "Camera", "position": [0, 1, -6], "camera": {} }, { "name": "Settings", "components": [ { "type": "settingmy" } ] }"""))
            .Run(x.Display, script);

        for (var i = 0; i < levels.Length; i++)
        {
            var shot = run.Screenshot($"q{i}");
            Assert.True(IsBoxRed(shot[640, 360]), $"level {levels[i]} (step {i}): centre {shot[640, 360]}");
        }

        var dump = run.Dump();
        Assert.Equal(0, dump.GetProperty("quality").GetInt32());
        // Frames are numbered from zero: five steps of three frames make 15, and the last one is
        // number 14.
        Assert.Equal(levels.Length * 3, dump.GetProperty("frame").GetInt32() + 1);
        Assert.Equal(0, dump.GetProperty("faults").GetArrayLength());
    }

    [WindowFact]
    public void F1_shows_the_log_with_faults_highlighted_and_Escape_does_not_close_the_window()
    {
        // The shop panel is not set, so the menu's refresh faults.
        var scene = MenuScene.Replace("\"Gm_ShopMenu\": \"ShopPanel\", ", "", StringComparison.Ordinal);
        // Replace needs the exact text, spacing included. If that part of the menu scene is
        // reworded it changes nothing, the panel stays set and the expected faults do not come.
        using var run = new WindowRun().Scene("Menu", scene).Run(x.Display, """
            frame
            press Menu UiManager.Btn_ShopMenu
            key Escape
            key F1
            frame 3
            screenshot console.png
            """);

        var shot = run.Screenshot("console");
        // Counts the rows among the top 320 that hold at least one reddish pixel in their left 400
        // columns, with red more than 60 above both green and blue. Asking for more than 5 rows
        // rules out a stray pixel.
        var faultRows = Enumerable.Range(0, 320).Count(y => Enumerable.Range(0, 400).Any(px => shot[px, y] is var p && p.R > p.G + 60 && p.R > p.B + 60));
        Assert.True(faultRows > 5, $"no highlighted fault line in the console ({faultRows} reddish rows)");
        // Between its lines (a fault's line is highlighted across the width) the console is dark.
        var darkest = Enumerable.Range(60, 140).Select(y => shot[1200, y]).MinBy(p => p.R);
        // Range takes a start and a count, so the pixels compared are rows 60 to 199 of column
        // 1200. The least red one is used because a highlighted line may cross some of those rows.
        Assert.True(darkest.R < 40, $"the console should darken the top of the window: {darkest}");

        var dump = run.Dump();
        Assert.Equal(JsonValueKind.Null, dump.GetProperty("quit").ValueKind);
        // One frame and then three make four, numbered 0 to 3, so the game went on after Escape to
        // the script's end.
        Assert.Equal(3, dump.GetProperty("frame").GetInt32());
        // The menu's start step and the press both fault at the missing panel.
        Assert.Equal(["start", "Btn_ShopMenu"], dump.GetProperty("faults").EnumerateArray().Select(f => f.GetProperty("operation").GetString()));

        // Both faults are in the player's log file as well, after the line that marks the run's start.
        var file = File.ReadAllLines(run.LogFile);
        Assert.Contains("--- cartuner started", file[0], StringComparison.Ordinal);
        Assert.Equal(2, file.Count(l => l.Contains(" fault: ", StringComparison.Ordinal) && l.Contains("UiManager", StringComparison.Ordinal)));
    }

    [Fact]
    public void Without_a_display_the_game_says_so_in_one_line_and_exits_with_2()
    {
        // A null display is the case under test, which is why this is a plain Fact and not a
        // WindowFact.
        using var run = new WindowRun().Scene("Yard", BoxScene("""{ "name": "Camera", "camera": {} }""")).Run(null, "frame\n");

        Assert.Equal(2, run.ExitCode);
        // Trimming drops the closing line break, so a break still left would mean a second line.
        var message = run.Errors.Trim();
        Assert.Contains("display", message, StringComparison.OrdinalIgnoreCase);
        Assert.DoesNotContain('\n', message);
    }

    [WindowFact]
    public void F5_reads_the_scene_file_again_and_starts_the_scene_afresh()
    {
        // Adds a components list after the box's shape. The inserted text ends before the object's
        // closing brace, which the template still supplies.
        var scene = BoxScene("""{ "name": "Camera", "position": [0, 1, -6], "camera": {} }""")
            .Replace("\"color\": \"#d03030\" }", "\"color\": \"#d03030\" }, \"components\": [ { \"type\": \"Rotator\", \"fields\": { \"speed\": 10 } } ]", StringComparison.Ordinal);
        using var run = new WindowRun().Scene("Yard", scene).Run(x.Display, """
            frame
            set Box Rotator.speed 99
            frame
            key F5
            frame
            """);

        var dump = run.Dump();
        // The script had set the speed to 99, so 10 can only come from the file being read again.
        Assert.Equal(10, dump.GetProperty("objects").GetProperty("Box").GetProperty("components").GetProperty("Rotator").GetProperty("speed").GetDouble());
        Assert.DoesNotContain("hot reload", run.Errors, StringComparison.Ordinal);
        Assert.DoesNotContain("fault: ", run.Errors, StringComparison.Ordinal);
    }

    [WindowFact]
    public void A_log_folder_that_cannot_be_made_is_said_once_and_the_game_plays_on()
    {
        var scene = MenuScene.Replace("\"Gm_ShopMenu\": \"ShopPanel\", ", "", StringComparison.Ordinal);
        // Run is not chained here: the state folder's path is needed first, so that a file can
        // occupy it before the game starts.
        using var run = new WindowRun().Scene("Menu", scene);

        // A file stands where the state folder should be.
        File.WriteAllText(run.StateFolder, "not a folder");
        run.Run(x.Display, """
            frame
            press Menu UiManager.Btn_ShopMenu
            frame 2
            """);

        var dump = run.Dump();
        Assert.Equal(2, dump.GetProperty("faults").GetArrayLength());
        var said = run.Errors.Split('\n').Where(l => l.Contains("log file", StringComparison.Ordinal)).ToList();
        // Two faults were raised, at the start and at the press, yet the log file is mentioned on
        // a single line, so the message is not repeated for each fault.
        Assert.Single(said);
        Assert.Contains("stderr only", said[0], StringComparison.Ordinal);

        // The faults still reach stderr.
        Assert.Contains("fault: ", run.Errors, StringComparison.Ordinal);
    }
}

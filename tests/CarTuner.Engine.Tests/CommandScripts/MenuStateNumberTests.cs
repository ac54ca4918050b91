/*
 * Builds a menu scene with a given starting state, runs a script on it headless and compares which
 * of three panels are active and what the state field says. The accepted cases come from a table
 * and expect exit code 0; the refused ones expect code 2 and a message naming the script line.
 * Menu has to be called before Run, since the run loads the scene that Menu writes.
 */
using System.Text.Json;
using CarTuner.Engine.Session;
using CarTuner.Engine.Settings;
using CarTuner.Engine.Tests.SceneFiles;

namespace CarTuner.Engine.Tests.CommandScripts;

/// <summary>
/// A menu state given by number passes through as it stands, whether from the scene file, a
/// script's set or a press: a number that is no member shows no panel and stays in the field
/// until a menu button sets a state. A name that is no member stays an error. Headless runs of
/// the real UiManager.
/// </summary>
public sealed class MenuStateNumberTests : IDisposable
{
    private readonly ContentFixture _content = new("Menu");

    public void Dispose() => _content.Dispose();

    /// <summary>
    /// The state goes into the JSON as it is, so a name must bring its own quotes while a number
    /// comes bare. Levels starts inactive and the other two active, which makes 110 the pattern of
    /// a scene whose panels nobody has touched.
    /// </summary>
    private void Menu(string state) => _content.Scene("Menu", $$"""
        {
          "objects": [
            {
              "name": "UI",
              "components": [ { "type": "UiManager", "fields": { "CurrentMenuState": {{state}}, "Gm_StartMenu": "UI/Start", "Gm_ShopMenu": "UI/Shop", "Gm_SelectLevelMenu": "UI/Levels" } } ],
              "children": [ { "name": "Start" }, { "name": "Shop" }, { "name": "Levels", "active": false } ]
            }
          ]
        }
        """);

    /// <summary>
    /// Panels are written as one digit each, 1 for active. With StartMenu the first frame gives
    /// 100, and a later 3 leaves it at 100 while the field becomes 3. With 3 from the start no
    /// panel is ever switched, so the scene's own 110 remains. A button press after that sets both
    /// panels and field again.
    /// </summary>
    public static TheoryData<string, string, string, string> Cases() => new()
    {
        // The scene's state, the script, then the panels (Start, Shop, Levels) and the field.
        { "\"StartMenu\"", "frame\npress UI UiManager.CallRefreshState 3\nframe", "100", "3" },
        { "\"ShopMenu\"", "frame\npress UI UiManager.CallRefreshState -7\nframe", "010", "-7" },
        { "\"StartMenu\"", "frame\npress UI UiManager.CallRefreshState 3\npress UI UiManager.Btn_LevelMenu\nframe", "001", "LevelSelectMenu" },
        { "\"StartMenu\"", "frame\nset UI UiManager.CurrentMenuState 3\nframe", "100", "3" },
        { "\"StartMenu\"", "frame\nset UI UiManager.CurrentMenuState 3\npress UI UiManager.Btn_ShopMenu\nframe", "010", "ShopMenu" },
        { "3", "frame 2", "110", "3" },
        { "3", "frame\npress UI UiManager.Btn_StartMenu\nframe", "100", "StartMenu" },
        { "2147483647", "frame", "110", "2147483647" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_number_that_is_no_member_changes_no_panel_and_stays_until_a_menu_button(string sceneState, string script, string panels, string field)
    {
        Menu(sceneState);
        var (code, error, dump) = Run(script);

        Assert.Equal((0, ""), (code, error));
        var objects = dump.RootElement.GetProperty("objects");
        // Puts the three active flags into a string in the order Start, Shop, Levels, so one
        // comparison covers them all and a failure shows the whole pattern.
        var shown = string.Concat(new[] { "UI/Start", "UI/Shop", "UI/Levels" }.Select(p => objects.GetProperty(p).GetProperty("active").GetBoolean() ? '1' : '0'));
        Assert.Equal(panels, shown);
        Assert.Equal(field, objects.GetProperty("UI").GetProperty("components").GetProperty("UiManager").GetProperty("CurrentMenuState").GetString());
    }

    /// <summary>
    /// The second row differs from a member only in case, so names are matched case-sensitively. In
    /// the third, 4294967296 is 2 to the power 32, one more than even an unsigned 32-bit number can
    /// hold, while 2147483647 in the table above is accepted.
    /// </summary>
    [Theory]
    [InlineData("press UI UiManager.CallRefreshState Neutral", ":1: the argument of UiManager.CallRefreshState: 'Neutral' is not a member of MenuState")]
    [InlineData("set UI UiManager.CurrentMenuState startmenu", ":1: field 'CurrentMenuState' of UiManager: 'startmenu' is not a member of MenuState")]
    [InlineData("press UI UiManager.CallRefreshState 4294967296", ":1: the argument of UiManager.CallRefreshState: 4294967296 is outside the numbers a MenuState can hold")]
    public void A_name_that_is_no_member_or_a_number_beyond_the_type_is_still_an_error(string line, string message)
    {
        Menu("\"StartMenu\"");
        var (code, error, _) = Run(line);

        Assert.Equal(2, code);
        Assert.Contains(message, error, StringComparison.Ordinal);
    }

    /// <summary>
    /// Returns the exit code and error text unjudged, because some callers expect failure. A run
    /// that wrote no dump yields an empty JSON object, so those callers still get a document.
    /// </summary>
    private (int Code, string Error, JsonDocument Dump) Run(string script)
    {
        var scriptFile = _content.Write("run.script", script + "\n");
        var dumpFile = Path.Combine(_content.Directory, "dump.json");
        var error = new StringWriter();
        var code = GameSession.RunHeadless(new RunSettings
        {
            ContentDirectory = _content.Directory,
            ScriptFile = scriptFile,
            DumpFile = dumpFile,
            SettingsFile = SettingsStores.Memory,
        }, error);
        return (code, error.ToString(), File.Exists(dumpFile) ? JsonDocument.Parse(File.ReadAllBytes(dumpFile)) : JsonDocument.Parse("{}"));
    }
}

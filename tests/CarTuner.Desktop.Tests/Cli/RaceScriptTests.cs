using System.Text.Json;
using CarTuner.Desktop.Cli;

namespace CarTuner.Desktop.Tests.Cli;

/// <summary>Races of the shipped Level 1 driven by scripts headless: the lap, the result, the best time, retrying, the gamepad.</summary>
public sealed class RaceScriptTests : IDisposable
{
    /// <summary>A lap of Level 1 as a player drives it: full throttle, a lift before the bend, half a turn of the stick through it.</summary>
    private const string Lap = """
        frame
        hold W
        wait 3
        release W
        wait 1.7
        axis steer 0.5
        wait 1.7
        axis steer 0
        hold W
        wait 8

        """;

    private readonly string _dir = Directory.CreateTempSubdirectory("cartuner-race-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    private (int Code, string Err, JsonElement Dump) Run(string script, string scene = "Level1")
    {
        var file = Path.Combine(_dir, "run.script");
        var dump = Path.Combine(_dir, "dump.json");
        File.WriteAllText(file, script);
        var error = new StringWriter();
        var code = CartunerCommand.Run(["--headless", "--settings", ":memory:", "--scene", scene, "--script", file, "--dump", dump], new StringWriter(), error);
        return (code, error.ToString(), code == 0 ? JsonDocument.Parse(File.ReadAllText(dump)).RootElement : default);
    }

    private static string Text(JsonElement dump, string path) => dump.GetProperty("objects").GetProperty(path).GetProperty("ui").GetProperty("text").GetString()!;

    private static string[] Scenes(JsonElement dump) => [.. dump.GetProperty("scenes").EnumerateArray().Select(s => s.GetString()!)];

    [Fact]
    public void A_scripted_lap_reaches_the_finish_which_shows_the_time_level_and_new_best_and_keeps_the_best()
    {
        var (code, err, dump) = Run(Lap);

        Assert.True(code == 0, err);
        Assert.Equal(["Finish"], Scenes(dump));
        var race = dump.GetProperty("race");
        Assert.Equal("Level1", race.GetProperty("level").GetString());
        Assert.Equal("finished", race.GetProperty("state").GetString());
        var time = race.GetProperty("time").GetSingle();
        Assert.InRange(time, 6, 20);
        // The best is kept in whole milliseconds.
        Assert.Equal(time, race.GetProperty("best").GetSingle(), 0.0006f);
        Assert.Equal((int)float.Round(time * 1000), dump.GetProperty("settings").GetProperty("BestTime_Level1").GetInt32());
        Assert.Equal("New best!", Text(dump, "UI/Result/Title"));
        Assert.Equal("Level 1   City at dusk", Text(dump, "UI/Result/Level"));
        Assert.Equal($"Time 0:{time:00.00}", Text(dump, "UI/Result/Time"));
        Assert.StartsWith("New best 0:", Text(dump, "UI/Result/Best"), StringComparison.Ordinal);
        Assert.Equal(0, dump.GetProperty("faults").GetArrayLength());
    }

    [Theory]
    [InlineData(-5000, null)]
    [InlineData(0, null)]
    [InlineData(500, null)]
    [InlineData(5_000_000, null)]
    [InlineData(39_800, 39.8f)]
    public void A_best_time_in_the_store_shows_on_the_hud_unless_it_is_no_time_a_lap_can_take(int stored, float? best)
    {
        var (code, err, dump) = Run($"store BestTime_Level1 {stored}\nframe 2\n");

        Assert.True(code == 0, err);
        var race = dump.GetProperty("race");
        Assert.Equal("ready", race.GetProperty("state").GetString());
        Assert.Equal(best, race.GetProperty("best").ValueKind == JsonValueKind.Null ? null : race.GetProperty("best").GetSingle());
        Assert.Equal(best is null ? "" : "Best 0:39.80", Text(dump, "HUD/Best"));
        Assert.Equal("0:00.00", Text(dump, "HUD/Time"));
        Assert.Equal("Press W or Up to start the clock", Text(dump, "HUD/Prompt"));
    }

    [Fact]
    public void A_slower_lap_keeps_the_old_best_and_says_so()
    {
        var (code, err, dump) = Run("store BestTime_Level1 4000\n" + Lap);

        Assert.True(code == 0, err);
        Assert.Equal(4, dump.GetProperty("race").GetProperty("best").GetSingle());
        Assert.False(dump.GetProperty("race").GetProperty("newBest").GetBoolean());
        Assert.Equal(4000, dump.GetProperty("settings").GetProperty("BestTime_Level1").GetInt32());
        Assert.Equal("Finish!", Text(dump, "UI/Result/Title"));
        Assert.Equal("Best 0:04.00", Text(dump, "UI/Result/Best"));
    }

    [Fact]
    public void The_clock_starts_with_the_first_throttle_and_runs_on_the_hud()
    {
        var (code, err, dump) = Run("frame 30\naxis throttle 1\nwait 2\n");

        Assert.True(code == 0, err);
        var race = dump.GetProperty("race");
        Assert.Equal("running", race.GetProperty("state").GetString());
        Assert.Equal(2, race.GetProperty("time").GetSingle(), 0.05f);
        Assert.Equal("", Text(dump, "HUD/Prompt"));
        Assert.Matches(@"^0:0[12]\.\d\d$", Text(dump, "HUD/Time"));
        Assert.Contains(dump.GetProperty("sounds").EnumerateArray(), v => v.GetProperty("name").GetString() == "engine" && v.GetProperty("object").GetString() == "PlayerCar");
    }

    [Fact]
    public void The_hole_ends_the_run_game_over_says_so_and_try_again_restarts_the_level()
    {
        const string IntoTheHole = "frame\nhold W\nwait 1.5\naxis steer 0.2\nwait 0.4\naxis steer 0\nwait 4\nrelease W\n";
        var (code, err, dump) = Run(IntoTheHole);

        Assert.True(code == 0, err);
        Assert.Equal(["GameOver"], Scenes(dump));
        Assert.Equal("failed", dump.GetProperty("race").GetProperty("state").GetString());
        Assert.Equal("Game over", Text(dump, "UI/Result/Title"));
        Assert.Equal("You drove into the hole in the road.", Text(dump, "UI/Result/Text"));
        Assert.Equal("Try again", Text(dump, "UI/Result/Again"));

        (code, err, dump) = Run(IntoTheHole + "press UI RaceResult.PlayAgain\nframe 2\n");
        Assert.True(code == 0, err);
        Assert.Equal(["Level1"], Scenes(dump));
        Assert.Equal("ready", dump.GetProperty("race").GetProperty("state").GetString());
    }

    [Fact]
    public void The_gamepad_selects_and_presses_play_again_on_the_finish()
    {
        var (code, err, dump) = Run(Lap + "button down\ndump " + Path.Combine(_dir, "focus.json") + "\nbutton a\nframe 2\n");

        Assert.True(code == 0, err);
        var focused = JsonDocument.Parse(File.ReadAllText(Path.Combine(_dir, "focus.json"))).RootElement.GetProperty("focus").GetString();
        Assert.Equal("UI/Result/Again", focused);
        Assert.Equal(["Level1"], Scenes(dump));
        Assert.Equal(JsonValueKind.Null, dump.GetProperty("focus").ValueKind);
    }

    [Fact]
    public void The_finish_opened_without_a_race_says_so_plainly_and_play_again_goes_to_the_menu()
    {
        var (code, err, dump) = Run("frame 2\ndump " + Path.Combine(_dir, "finish.json") + "\npress UI RaceResult.PlayAgain\nframe 2\n", scene: "Finish");

        Assert.True(code == 0, err);
        var finish = JsonDocument.Parse(File.ReadAllText(Path.Combine(_dir, "finish.json"))).RootElement;
        Assert.Equal(JsonValueKind.Null, finish.GetProperty("race").ValueKind);
        Assert.Equal("Finish!", Text(finish, "UI/Result/Title"));
        Assert.Equal("", Text(finish, "UI/Result/Time"));
        Assert.Equal(["Menu"], Scenes(dump));
    }

    [Fact]
    public void The_level_list_shows_each_level_s_best_time_and_none_for_a_time_no_lap_can_take()
    {
        var (code, err, dump) = Run("store BestTime_Level2 41250\nstore BestTime_Level3 -5\nframe 2\npress UI UiManager.Btn_LevelMenu\nframe 2\n", scene: "Menu");

        Assert.True(code == 0, err);
        Assert.Equal(["", "Best 0:41.25", ""], new[] { 1, 2, 3 }.Select(i => Text(dump, $"UI/LevelMenu/Bests/Level{i}")));
    }

    [Theory]
    [InlineData("axis pedal 1", "run.script:1: axis: there is no gamepad control 'pedal'; the controls are steer, throttle, brake")]
    [InlineData("axis steer 2", "run.script:1: axis: the value is out of range: steer goes from -1 to 1, not 2")]
    [InlineData("axis throttle x", "run.script:1: axis: the value must be a number, not 'x'")]
    [InlineData("axis steer", "run.script:1: the value is missing")]
    [InlineData("button x", "run.script:1: button: there is no gamepad button 'x'; the buttons are a, b, start, up, down, left, right")]
    [InlineData("button a b", "run.script:1: unexpected 'b' at the end (button NAME)")]
    public void A_bad_gamepad_line_stops_the_script_naming_the_line(string line, string message)
    {
        var (code, err, _) = Run(line + "\n");

        Assert.Equal(2, code);
        Assert.Contains(message, err, StringComparison.Ordinal);
    }
}

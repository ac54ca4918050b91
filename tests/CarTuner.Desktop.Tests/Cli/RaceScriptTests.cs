/*
 * Plays races with no window through the game's own command line and checks what comes out. A test
 * composes a script of text commands and passes it to Run, which writes it to a temporary folder,
 * starts CartunerCommand.Run on it and parses the JSON dump left at the end. Where a moment midway
 * matters, the script holds a dump line of its own and the test reads that file back. Settings
 * stay in memory unless a test passes SettingsFile, which lets two runs in one test share best
 * times and ghosts. The exit code has to be checked before the dump is used, because a failed run
 * yields no dump.
 */
using System.Text.Json;
using CarTuner.Desktop.Cli;
using CarTuner.Engine.Boards;

namespace CarTuner.Desktop.Tests.Cli;

/// <summary>Races of the shipped Level 1 driven by scripts headless: the countdown, the checkpoints and splits, the result, the best time, pause, restart, the ghost, the gamepad.</summary>
public sealed class RaceScriptTests : IDisposable
{
    /// <summary>
    /// A run of Level 1 as a script drives it: through the countdown, then full throttle, each
    /// checkpoint touched two seconds after the one before, and the finish two seconds after the last.
    /// </summary>
    private static readonly string Lap = "frame\nwait 3.1\nhold W\n"
        + string.Concat(Enumerable.Range(1, 6).Select(i => $"wait 2\ncontact PlayerCar Road/Checkpoints/C{i}\n"))
        + "wait 2\ncontact PlayerCar Road/FinishGate/Finish\nframe 2\n";

    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so each case gets its own
    /// folder and the fixed file names below cannot collide between cases.
    /// </summary>
    private readonly string _dir = Directory.CreateTempSubdirectory("cartuner-race-").FullName;

    /// <summary>
    /// Recursive, because the folder holds scripts and dumps and, after runs with a settings file,
    /// a ghosts folder as well.
    /// </summary>
    public void Dispose() => Directory.Delete(_dir, recursive: true);

    /// <summary>
    /// Plays one script from a fresh start of the game. The file names are fixed, so a second call
    /// in the same test overwrites the first script and dump; a dump already returned stays
    /// readable, as its text was loaded into memory. On a nonzero code the dump is a default
    /// JsonElement, on which GetProperty throws, so callers assert the code first.
    /// </summary>
    private (int Code, string Err, JsonElement Dump) Run(string script, string scene = "Level1", string settings = ":memory:")
    {
        var file = Path.Combine(_dir, "run.script");
        var dump = Path.Combine(_dir, "dump.json");
        File.WriteAllText(file, script);
        var error = new StringWriter();
        // Standard output is thrown away; the error text is kept because the tests match messages
        // in it and show it when a run fails unexpectedly.
        var code = CartunerCommand.Run(["--headless", "--settings", settings, "--scene", scene, "--script", file, "--dump", dump], new StringWriter(), error);
        return (code, error.ToString(), code == 0 ? JsonDocument.Parse(File.ReadAllText(dump)).RootElement : default);
    }

    /// <summary>
    /// Throws when the object is not in the dump or has no text, so a wrong path fails the test and
    /// cannot pass for an empty label.
    /// </summary>
    private static string Text(JsonElement dump, string path) => dump.GetProperty("objects").GetProperty(path).GetProperty("ui").GetProperty("text").GetString()!;

    /// <summary>
    /// The names of the scenes loaded when the dump was taken. Comparing the whole list also
    /// catches an old scene left loaded beside the new one.
    /// </summary>
    private static string[] Scenes(JsonElement dump) => [.. dump.GetProperty("scenes").EnumerateArray().Select(s => s.GetString()!)];

    [Fact]
    public void A_scripted_lap_reaches_the_finish_which_shows_the_time_splits_level_and_new_best_and_keeps_the_best_with_its_splits()
    {
        // The settings are in memory and start without a best time, so whatever time this lap
        // takes must count as a new best.
        var (code, err, dump) = Run(Lap);

        Assert.True(code == 0, err);
        Assert.Equal(["Finish"], Scenes(dump));
        var race = dump.GetProperty("race");
        Assert.Equal("Level1", race.GetProperty("level").GetString());
        Assert.Equal("finished", race.GetProperty("state").GetString());
        var time = race.GetProperty("time").GetSingle();
        // The countdown lasts 3 s and the script waits 3.1, so the clock is already at about 0.1
        // when W goes down; seven waits of 2 s then bring it to about 14.1.
        Assert.InRange(time, 13.9f, 14.2f);
        // The best is kept in whole milliseconds.
        Assert.Equal(time, race.GetProperty("best").GetSingle(), 0.0006f);
        // Lap 1 of 1 and all six checkpoints passed. There is no ghost, since no earlier best run
        // existed to drive one.
        Assert.Equal((1, 1, 6, false), (race.GetProperty("lap").GetInt32(), race.GetProperty("laps").GetInt32(), race.GetProperty("checkpoint").GetInt32(), race.GetProperty("ghost").GetBoolean()));
        var splits = race.GetProperty("splits").EnumerateArray().Select(e => e.GetSingle()).ToArray();
        Assert.Equal(6, splits.Length);
        // Splits are counted from the start and not from the checkpoint before, so the test pairs
        // each with the next (2.1 with 4.1, 4.1 with 6.1) and expects the scripted 2 s between
        // them. Zip stops at the shorter list, which gives five pairs.
        Assert.All(splits.Zip(splits.Skip(1)), p => Assert.Equal(2, p.Second - p.First, 0.02f));
        var settings = dump.GetProperty("settings");
        // Times are stored as whole milliseconds: 14.1 s becomes 14100.
        Assert.Equal((int)float.Round(time * 1000), settings.GetProperty("BestTime_Level1").GetInt32());
        Assert.Equal(6, settings.GetProperty("BestSplits_Level1").GetInt32());
        // The stored split keys count from 1 and the array from 0, so splits[2] belongs to the key
        // ending in _3.
        Assert.Equal((int)float.Round(splits[2] * 1000), settings.GetProperty("BestSplit_Level1_3").GetInt32());
        Assert.Equal("New best!", Text(dump, "UI/Result/Title"));
        Assert.Equal("Level 1   City at dusk", Text(dump, "UI/Result/Level"));
        // The minute is written out as 0, which holds while the scripted lap stays under 60 s.
        Assert.Equal($"Time 0:{time:00.00}", Text(dump, "UI/Result/Time"));
        Assert.StartsWith("New best 0:", Text(dump, "UI/Result/Best"), StringComparison.Ordinal);
        Assert.Equal("Splits at the 6 checkpoints", Text(dump, "UI/Result/Splits/Title"));
        // Three splits go on a line. The first three fall near 2.1, 4.1 and 6.1 s, hence the fixed
        // leading zero; the next three pass 10 s, so the second pattern allows two free digits.
        // Six splits fill two lines and the third must be empty.
        Assert.Matches(@"^1  0:0\d\.\d\d    2  0:0\d\.\d\d    3  0:0\d\.\d\d$", Text(dump, "UI/Result/Splits/Line1"));
        Assert.Matches(@"^4  0:\d\d\.\d\d    5  0:\d\d\.\d\d    6  0:\d\d\.\d\d$", Text(dump, "UI/Result/Splits/Line2"));
        Assert.Equal("", Text(dump, "UI/Result/Splits/Line3"));
        Assert.Equal(0, dump.GetProperty("faults").GetArrayLength());
    }

    /// <summary>The settings of a kept best run of Level 1: its time and six splits, one every <paramref name="gap"/> seconds.</summary>
    private static string KeptBest(int ms, int gap) =>
        $"store BestTime_Level1 {ms}\nstore BestSplits_Level1 6\n" + string.Concat(Enumerable.Range(1, 6).Select(i => $"store BestSplit_Level1_{i} {i * gap}\n"));

    /// <summary>
    /// The first four times are refused for their value although the split count of 6 fits the
    /// course: negative, zero, half a second, and 5,000,000 ms, which is over 83 minutes. The fifth
    /// has a believable time and is refused for its split count of 0. The last passes on both.
    /// </summary>
    [Theory]
    [InlineData(-5000, 6, null)]
    [InlineData(0, 6, null)]
    [InlineData(500, 6, null)]
    [InlineData(5_000_000, 6, null)]
    [InlineData(39_800, 0, null)] // a best kept without its splits: the course before checkpoints
    [InlineData(39_800, 6, 39.8f)]
    public void A_best_time_in_the_store_shows_on_the_hud_unless_it_is_no_time_a_run_can_take(int stored, int splits, float? best)
    {
        // The count of splits is stored but not the splits themselves; that is enough for the best
        // time to be accepted.
        var (code, err, dump) = Run($"store BestTime_Level1 {stored}\nstore BestSplits_Level1 {splits}\nframe 2\n");

        Assert.True(code == 0, err);
        var race = dump.GetProperty("race");
        Assert.Equal("countdown", race.GetProperty("state").GetString());
        // With no usable best the dump holds a JSON null, on which GetSingle would throw, so the
        // kind is looked at first.
        Assert.Equal(best, race.GetProperty("best").ValueKind == JsonValueKind.Null ? null : race.GetProperty("best").GetSingle());
        Assert.Equal(best is null ? "" : "Best 0:39.80", Text(dump, "HUD/Best"));
        Assert.Equal("0:00.00", Text(dump, "HUD/Time"));
        // Two frames in, the countdown still stands at its first number and the clock at zero.
        Assert.Equal("3", Text(dump, "HUD/Countdown"));
        Assert.Equal("Lap 1/1", Text(dump, "HUD/Lap"));
        Assert.Equal("Checkpoint 0/6", Text(dump, "HUD/Checkpoint"));
    }

    [Fact]
    public void A_slower_lap_keeps_the_old_best_and_says_so_and_each_split_shows_how_far_behind_it_is()
    {
        // A dump taken midway, as the split on the HUD belongs to the race scene and is gone once
        // the finish has loaded.
        var check = Path.Combine(_dir, "cp1.json");
        // Adds a frame and a dump right after the first checkpoint is touched. The frame comes
        // before the dump so that the HUD has taken up the new split.
        var script = Lap.Replace("contact PlayerCar Road/Checkpoints/C1\n", $"contact PlayerCar Road/Checkpoints/C1\nframe\ndump {check}\n", StringComparison.Ordinal);
        // The kept best is 4 s with its first split at 0.5 s. This lap touches the first
        // checkpoint at about 2.1 s, so it is about 1.6 s behind and ends far slower than the
        // best.
        var (code, err, dump) = Run(KeptBest(4000, 500) + script);

        Assert.True(code == 0, err);
        var atCheckpoint = JsonDocument.Parse(File.ReadAllText(check)).RootElement;
        Assert.Matches(@"^CP 1  0:02\.\d\d$", Text(atCheckpoint, "HUD/Split/Time"));
        Assert.Matches(@"^\+1\.\d\d$", Text(atCheckpoint, "HUD/Split/Behind"));
        Assert.Equal(("", true), (Text(atCheckpoint, "HUD/Split/Ahead"), atCheckpoint.GetProperty("objects").GetProperty("HUD/Split").GetProperty("visible").GetBoolean()));
        Assert.Equal(4, dump.GetProperty("race").GetProperty("best").GetSingle());
        Assert.False(dump.GetProperty("race").GetProperty("newBest").GetBoolean());
        Assert.Equal(4000, dump.GetProperty("settings").GetProperty("BestTime_Level1").GetInt32());
        // The splits belong to the best run, so a slower run must leave them alone too: 500 stays,
        // although this run's first split was about 2100.
        Assert.Equal(500, dump.GetProperty("settings").GetProperty("BestSplit_Level1_1").GetInt32());
        Assert.Equal("Finish!", Text(dump, "UI/Result/Title"));
        Assert.Equal("Best 0:04.00", Text(dump, "UI/Result/Best"));
    }

    [Fact]
    public void A_split_ahead_of_the_best_shows_green_and_with_no_best_a_dash()
    {
        var check = Path.Combine(_dir, "cp1.json");
        var script = Lap.Replace("contact PlayerCar Road/Checkpoints/C1\n", $"contact PlayerCar Road/Checkpoints/C1\nframe\ndump {check}\n", StringComparison.Ordinal);

        // The kept first split is 9 s and this run gets there at about 2.1 s, which gives about
        // -6.9.
        var (code, err, _) = Run(KeptBest(60000, 9000) + script);
        Assert.True(code == 0, err);
        var ahead = JsonDocument.Parse(File.ReadAllText(check)).RootElement;
        Assert.Matches(@"^-6\.\d\d$", Text(ahead, "HUD/Split/Ahead"));
        // Ahead, behind and no best are three text objects, of which one is filled at a time. The
        // test sees no colours; it checks which object got the text.
        Assert.Equal(("", ""), (Text(ahead, "HUD/Split/Behind"), Text(ahead, "HUD/Split/NoBest")));

        (code, err, _) = Run(script);
        Assert.True(code == 0, err);
        // This run wrote over the same cp1.json, so the dump of the first had to be parsed before
        // it started. The best stored in the first run is gone, because settings in memory end
        // with their run.
        var none = JsonDocument.Parse(File.ReadAllText(check)).RootElement;
        Assert.Equal(("", "", "\u2014"), (Text(none, "HUD/Split/Ahead"), Text(none, "HUD/Split/Behind"), Text(none, "HUD/Split/NoBest")));
    }

    /// <summary>
    /// The same drive twice, moved 0 or 15 to the side. On the road the car reaches 25 to 31 in
    /// five seconds; on the sand it must stay between 12 and 16, so it is slowed yet still moving.
    /// </summary>
    [Theory]
    [InlineData(0, 25, 31, "")]
    [InlineData(15, 12, 16, "Off the road: the sand slows you down")]
    public void On_the_desert_s_sand_the_car_runs_on_slowed_instead_of_ending_the_run(float across, float slowest, float fastest, string said)
    {
        // The car is moved after the countdown and before W goes down, so both cases speed up from
        // a standstill at the same distance along the road.
        var (code, err, dump) = Run($"frame\nwait 3.1\nmove PlayerCar {across} 0.05 30\nhold W\nwait 5\n", scene: "Level2");

        Assert.True(code == 0, err);
        // A run that had ended would have loaded another scene in place of the level.
        Assert.Equal(["Level2"], Scenes(dump));
        Assert.Equal("running", dump.GetProperty("race").GetProperty("state").GetString());
        var speed = dump.GetProperty("objects").GetProperty("PlayerCar").GetProperty("components").GetProperty("CarDriver").GetProperty("Speed").GetSingle();
        Assert.InRange(speed, slowest, fastest);
        // On the road the message must be empty, so the warning cannot simply be on for the whole
        // level.
        Assert.Equal(said, Text(dump, "HUD/Surface"));
    }

    [Fact]
    public void A_checkpoint_out_of_turn_counts_nothing()
    {
        // The second checkpoint is touched while the first is still due. Neither the count nor the
        // list of splits may change.
        var (code, err, dump) = Run("frame\nwait 3.1\ncontact PlayerCar Road/Checkpoints/C2\nframe\n");

        Assert.True(code == 0, err);
        Assert.Equal((0, 0), (dump.GetProperty("race").GetProperty("checkpoint").GetInt32(), dump.GetProperty("race").GetProperty("splits").GetArrayLength()));
    }

    [Fact]
    public void The_countdown_holds_the_car_then_the_clock_starts_at_go_and_runs_on_the_hud()
    {
        var countdown = Path.Combine(_dir, "countdown.json");
        // Thirty frames are half a second, so the first dump is taken at 2.5 s, with half a second
        // of countdown left and the number at 1. Three more seconds end at 5.5 s; less the 3 s
        // countdown, the clock reads 2.5.
        var (code, err, dump) = Run($"frame 30\naxis throttle 1\nwait 2\ndump {countdown}\nwait 3\n");

        Assert.True(code == 0, err);
        var held = JsonDocument.Parse(File.ReadAllText(countdown)).RootElement;
        Assert.Equal(("countdown", 0f), (held.GetProperty("race").GetProperty("state").GetString(), held.GetProperty("race").GetProperty("time").GetSingle()));
        Assert.Equal("1", Text(held, "HUD/Countdown"));
        // The throttle has been fully open for two seconds by now, so a speed of zero shows that
        // the countdown holds the car.
        Assert.Equal("0 km/h", Text(held, "HUD/Speed"));
        var race = dump.GetProperty("race");
        Assert.Equal("running", race.GetProperty("state").GetString());
        Assert.Equal(2.5f, race.GetProperty("time").GetSingle(), 0.05f);
        Assert.Equal("", Text(dump, "HUD/Prompt"));
        Assert.Equal("", Text(dump, "HUD/Countdown"));
        Assert.Matches(@"^0:02\.\d\d$", Text(dump, "HUD/Time"));
        Assert.Contains(dump.GetProperty("sounds").EnumerateArray(), v => v.GetProperty("name").GetString() == "engine" && v.GetProperty("object").GetString() == "PlayerCar");
    }

    /// <summary>
    /// Pausing and resuming by key, by menu button and by gamepad, with the ways mixed so that a
    /// pause made with one can be ended with another. A key is held over a frame before its release
    /// so that the game sees it down.
    /// </summary>
    [Theory]
    [InlineData("hold Escape\nframe\nrelease Escape\n", "hold P\nframe\nrelease P\n")]
    [InlineData("hold P\nframe\nrelease P\n", "press HUD RaceMenu.Resume\n")]
    [InlineData("button start\n", "button start\n")]
    public void Pausing_stops_the_clock_and_the_car_under_the_pause_menu_and_resuming_goes_on(string pause, string resume)
    {
        var paused = Path.Combine(_dir, "paused.json");
        var (code, err, dump) = Run($"frame\nwait 3.1\nhold W\nwait 1\n{pause}frame\ndump {paused}\nwait 5\n{resume}wait 1\n");

        Assert.True(code == 0, err);
        var during = JsonDocument.Parse(File.ReadAllText(paused)).RootElement;
        var after5 = dump;
        Assert.Equal("paused", during.GetProperty("race").GetProperty("state").GetString());
        Assert.True(during.GetProperty("objects").GetProperty("HUD/Pause").GetProperty("visible").GetBoolean());
        // The camera buttons must be hidden while the pause menu is up.
        Assert.False(during.GetProperty("objects").GetProperty("CameraSwitch/Bar").GetProperty("visible").GetBoolean());
        var pausedAt = during.GetProperty("race").GetProperty("time").GetSingle();
        // The clock was at about 0.1 when W went down and ran one second more, so the pause falls
        // at about 1.1.
        Assert.InRange(pausedAt, 0.95f, 1.2f);
        Assert.Equal("running", after5.GetProperty("race").GetProperty("state").GetString());
        Assert.False(after5.GetProperty("objects").GetProperty("HUD/Pause").GetProperty("visible").GetBoolean());
        // Five seconds paused count nothing: the clock went on for the second after the resume only.
        Assert.Equal(pausedAt + 1, after5.GetProperty("race").GetProperty("time").GetSingle(), 0.05f);
    }

    [Fact]
    public void Start_with_the_pad_s_focus_on_a_hud_button_pauses_and_presses_nothing()
    {
        var focused = Path.Combine(_dir, "focused.json");
        // Down and then right on the pad put the focus on the second camera button. Start must
        // then act as pause alone and not also as a press of the focused button.
        var (code, err, dump) = Run($"frame 2\nbutton down\nbutton right\nframe\ndump {focused}\nbutton start\nframe 2\n");

        Assert.True(code == 0, err);
        Assert.Equal("CameraSwitch/Bar/Cam2", JsonDocument.Parse(File.ReadAllText(focused)).RootElement.GetProperty("focus").GetString());
        Assert.Equal("paused", dump.GetProperty("race").GetProperty("state").GetString());
        var objects = dump.GetProperty("objects");
        // The near camera still being the active one is the proof that the button was not pressed.
        Assert.True(objects.GetProperty("PlayerCar/Rig/ChaseNear").GetProperty("camera").GetBoolean(), "the focused button (the far camera) was pressed too");
        Assert.False(objects.GetProperty("PlayerCar/Rig/ChaseFar").GetProperty("camera").GetBoolean());
    }

    [Fact]
    public void While_paused_the_car_stands_still_and_the_race_is_silent()
    {
        var before = Path.Combine(_dir, "before.json");
        // W stays held during the pause, so the car would drive on if anything still moved it.
        var (code, err, dump) = Run($"frame\nwait 3.1\nhold W\nwait 2\ndump {Path.Combine(_dir, "running.json")}\nbutton start\nframe\ndump {before}\nwait 3\n");
        var running = JsonDocument.Parse(File.ReadAllText(Path.Combine(_dir, "running.json"))).RootElement;
        // Shows that a siren could be heard before the pause; without this, the check for silence
        // below would also pass in a race that never made a sound.
        Assert.Contains(running.GetProperty("sounds").EnumerateArray(), v => v.GetProperty("name").GetString() == "siren");

        Assert.True(code == 0, err);
        var at = JsonDocument.Parse(File.ReadAllText(before)).RootElement.GetProperty("objects").GetProperty("PlayerCar").GetProperty("position");
        // Compares the positions as JSON text, which allows no tolerance: three seconds of pause
        // may not move the car at all.
        Assert.Equal(at.ToString(), dump.GetProperty("objects").GetProperty("PlayerCar").GetProperty("position").ToString());
        // Nothing of the race sounds on: not the engine, not the police cars' sirens.
        Assert.DoesNotContain(dump.GetProperty("sounds").EnumerateArray(), v => v.GetProperty("name").GetString() is "engine" or "tyres" or "siren");
    }

    /// <summary>
    /// Restart by key, by gamepad and from the pause menu, where the race is already paused when
    /// the restart comes.
    /// </summary>
    [Theory]
    [InlineData("hold Backspace\nframe\nrelease Backspace\n")]
    [InlineData("button y\n")]
    [InlineData("hold P\nframe\nrelease P\npress HUD RaceMenu.Restart\n")]
    public void Restarting_puts_the_car_and_the_clock_back_to_the_start(string restart)
    {
        var start = Path.Combine(_dir, "start.json");
        // The run first drives for seconds and passes a checkpoint, so that position, clock, count
        // and splits have all moved away from their starting values and a part left out of the
        // restart would show.
        var (code, err, dump) = Run($"frame\ndump {start}\nwait 3.1\nhold W\nwait 3\ncontact PlayerCar Road/Checkpoints/C1\nwait 1\n{restart}frame 2\n");

        Assert.True(code == 0, err);
        var race = dump.GetProperty("race");
        Assert.Equal(["Level1"], Scenes(dump));
        Assert.Equal(("countdown", 0f, 0, 0), (race.GetProperty("state").GetString(), race.GetProperty("time").GetSingle(), race.GetProperty("checkpoint").GetInt32(), race.GetProperty("splits").GetArrayLength()));
        var first = JsonDocument.Parse(File.ReadAllText(start)).RootElement.GetProperty("objects").GetProperty("PlayerCar").GetProperty("position");
        var now = dump.GetProperty("objects").GetProperty("PlayerCar").GetProperty("position");
        // Places 0 and 2 are the coordinates across and along the road; the height is not
        // compared. W is still held after the restart, so the exact match also depends on the new
        // countdown holding the car.
        Assert.Equal((first[0].GetSingle(), first[2].GetSingle()), (now[0].GetSingle(), now[2].GetSingle()));
        Assert.Equal("0:00.00", Text(dump, "HUD/Time"));
    }

    /// <summary>
    /// A real file for tests that need the settings to outlive one run. It lies in the test's own
    /// folder, so Dispose removes it together with the ghosts.
    /// </summary>
    private string SettingsFile => Path.Combine(_dir, "settings.db");

    /// <summary>
    /// The ghost's place follows from that of the settings file: a ghosts folder beside it, with a
    /// file named after the level.
    /// </summary>
    private string GhostFile => Path.Combine(_dir, "ghosts", "Level1.ghost");

    private static bool Visible(JsonElement dump, string path) => dump.GetProperty("objects").GetProperty(path).GetProperty("visible").GetBoolean();

    [Fact]
    public void A_best_run_keeps_its_ghost_beside_the_settings_file_and_the_next_run_drives_it_beside_the_car()
    {
        var (code, err, dump) = Run(Lap, settings: SettingsFile);
        Assert.True(code == 0, err);
        var best = dump.GetProperty("settings").GetProperty("BestTime_Level1").GetInt32();
        // Decode returns null for a file it cannot use and puts the reason in problem, which the
        // next assert shows.
        var ghost = GhostFiles.Decode(File.ReadAllBytes(GhostFile), out var problem);
        Assert.True(ghost is not null, problem);
        // The ghost carries the time of its run in milliseconds. It must equal the stored best,
        // since a ghost with another time is not driven.
        Assert.Equal(("Level1", best), (ghost.Level, ghost.TimeMs));
        // For a run of about 14.1 s this comes to about 20 for each second.
        Assert.InRange(ghost.Count, 270, 290);
        // The folder holds the ghost and nothing else, so saving leaves no half-written or
        // temporary file behind.
        Assert.Equal(["Level1.ghost"], Directory.GetFiles(Path.GetDirectoryName(GhostFile)!).Select(Path.GetFileName));

        var start = Path.Combine(_dir, "start.json");
        (code, err, dump) = Run($"frame 2\ndump {start}\nwait 4.1\n", settings: SettingsFile);
        Assert.True(code == 0, err);
        var atStart = JsonDocument.Parse(File.ReadAllText(start)).RootElement;
        // Known at the start already: the ghost of the first run was read from disk, as this is a
        // new start of the game that shares only the settings file and its folder.
        Assert.True(atStart.GetProperty("race").GetProperty("ghost").GetBoolean());
        Assert.True(Visible(atStart, "Ghost/Body"));
        Assert.Equal("Ghost: on", Text(atStart, "HUD/GhostButton"));
        Assert.Matches(@"^Ghost 0:1\d\.\d\d$", Text(atStart, "HUD/GhostTime"));
        // A second after the start the ghost has driven on, the car that stood still has not.
        var ghostAt = dump.GetProperty("objects").GetProperty("Ghost").GetProperty("position");
        var carAt = dump.GetProperty("objects").GetProperty("PlayerCar").GetProperty("position");
        // Place 2 is the direction of driving. About 1.1 s after the countdown the ghost must be 2
        // to 8 ahead; across the road the two stay within 0.1, because the recorded lap never
        // steered.
        Assert.InRange(ghostAt[2].GetSingle() - carAt[2].GetSingle(), 2, 8);
        Assert.Equal(carAt[0].GetSingle(), ghostAt[0].GetSingle(), 0.1f);
    }

    [Fact]
    public void The_ghost_button_turns_the_ghost_off_for_this_run_and_the_next()
    {
        // A first full run leaves a ghost behind. Without one the button would read "No ghost yet"
        // and there would be nothing to turn off.
        Assert.True(Run(Lap, settings: SettingsFile).Code == 0);

        var (code, err, dump) = Run("frame 2\npress Ghost GhostCar.Toggle\nframe\n", settings: SettingsFile);
        Assert.True(code == 0, err);
        Assert.False(dump.GetProperty("race").GetProperty("ghost").GetBoolean());
        Assert.False(Visible(dump, "Ghost/Body"));
        Assert.Equal("Ghost: off", Text(dump, "HUD/GhostButton"));

        (code, err, dump) = Run("frame 2\n", settings: SettingsFile);
        Assert.True(code == 0, err);
        // This run presses nothing, so the ghost being off can only come from the settings file
        // that the run before left.
        Assert.Equal(("Ghost: off", false), (Text(dump, "HUD/GhostButton"), dump.GetProperty("race").GetProperty("ghost").GetBoolean()));
    }

    [Fact]
    public void A_slower_run_leaves_the_best_run_s_ghost_as_it_was()
    {
        Assert.True(Run(Lap, settings: SettingsFile).Code == 0);
        var kept = File.ReadAllBytes(GhostFile);

        // The replacement changes all seven waits of 2 s, so the lap takes about 21.1 s against
        // 14.1. The opening "wait 3.1" does not match and stays as it is.
        var (code, err, dump) = Run(Lap.Replace("wait 2\n", "wait 3\n", StringComparison.Ordinal), settings: SettingsFile);

        Assert.True(code == 0, err);
        Assert.False(dump.GetProperty("race").GetProperty("newBest").GetBoolean());
        // Compared byte by byte, so even writing the slower run's ghost over the old one would be
        // noticed.
        Assert.Equal(kept, File.ReadAllBytes(GhostFile));
        Assert.Single(Directory.GetFiles(Path.GetDirectoryName(GhostFile)!));
    }

    /// <summary>
    /// The two reasons to leave a ghost out differ in what is said: a damaged file is reported,
    /// while a ghost that does not match the best time is passed over in silence.
    /// </summary>
    [Theory]
    [InlineData("damaged", "is not used: it is damaged")]
    [InlineData("not the best", null)]
    public void A_ghost_that_is_damaged_or_not_of_the_best_time_is_not_driven(string what, string? said)
    {
        Assert.True(Run(Lap, settings: SettingsFile).Code == 0);
        var script = "frame 2\n";
        if (what == "damaged")
        {
            var bytes = File.ReadAllBytes(GhostFile);
            // Flipping all eight bits is sure to change the byte, whatever it was, while the
            // length of the file stays the same.
            bytes[100] ^= 0xff;
            File.WriteAllBytes(GhostFile, bytes);
        }
        else
        {
            // Another copy of the game kept a better time whose ghost never made it here.
            script = "store BestTime_Level1 9000\n" + script;
        }

        var (code, err, dump) = Run(script, settings: SettingsFile);

        Assert.True(code == 0, err);
        Assert.False(dump.GetProperty("race").GetProperty("ghost").GetBoolean());
        Assert.False(Visible(dump, "Ghost/Body"));
        Assert.Equal("No ghost yet", Text(dump, "HUD/GhostButton"));
        // One line for the damaged file, so the message is not repeated with each frame, and none
        // for the ghost of another time.
        Assert.Equal(said is null ? 0 : 1, err.Split('\n').Count(l => l.Contains("ghost:", StringComparison.Ordinal)));
        if (said is not null)
        {
            Assert.Contains(said, err, StringComparison.Ordinal);
        }
    }

    [Fact]
    public void With_the_settings_in_memory_no_ghost_is_written_but_play_again_drives_this_run_s_ghost()
    {
        // Finish and replay happen within one start of the game, so the ghost can be handed on in
        // memory without a file.
        var (code, err, dump) = Run(Lap + "press UI RaceResult.PlayAgain\nframe 3\n");

        Assert.True(code == 0, err);
        Assert.Equal(["Level1"], Scenes(dump));
        Assert.True(dump.GetProperty("race").GetProperty("ghost").GetBoolean());
        Assert.False(Directory.Exists(Path.Combine(_dir, "ghosts")));
        // ":memory:" has no folder part, so a ghosts folder placed beside it would land in the
        // current directory; that is looked at as well.
        Assert.False(Directory.Exists(Path.Combine(Environment.CurrentDirectory, "ghosts")));
    }

    [Fact]
    public void The_hole_ends_the_run_game_over_says_so_and_try_again_restarts_the_level()
    {
        // W is held from the start, so the car drives 1.5 s before it steers. An axis keeps its
        // value until it is set again, hence the return to 0 after 0.4 s. The path depends on how
        // the car speeds up and steers, so a change to either can make it miss the hole and fail
        // this test.
        const string IntoTheHole = "frame\nhold W\nwait 4.5\naxis steer 0.2\nwait 0.4\naxis steer 0\nwait 4\nrelease W\n";
        var (code, err, dump) = Run(IntoTheHole);

        Assert.True(code == 0, err);
        Assert.Equal(["GameOver"], Scenes(dump));
        // The race that failed is still reported after its level has given way to the game over
        // scene.
        Assert.Equal("failed", dump.GetProperty("race").GetProperty("state").GetString());
        // What ended the run is the headline.
        Assert.Equal("You drove into the hole in the road.", Text(dump, "UI/Result/Title"));
        Assert.Equal("Game over", Text(dump, "UI/Result/Text"));
        Assert.Equal("Try again", Text(dump, "UI/Result/Again"));

        (code, err, dump) = Run(IntoTheHole + "press UI RaceResult.PlayAgain\nframe 2\n");
        // Run starts the game anew, so the whole drive is repeated before the button can be
        // pressed.
        Assert.True(code == 0, err);
        Assert.Equal(["Level1"], Scenes(dump));
        Assert.Equal("countdown", dump.GetProperty("race").GetProperty("state").GetString());
    }

    [Fact]
    public void The_gamepad_selects_and_presses_play_again_on_the_finish()
    {
        // The first press of down puts the focus on the button, the dump records it, and only then
        // does a press it.
        var (code, err, dump) = Run(Lap + "button down\ndump " + Path.Combine(_dir, "focus.json") + "\nbutton a\nframe 2\n");

        Assert.True(code == 0, err);
        var focused = JsonDocument.Parse(File.ReadAllText(Path.Combine(_dir, "focus.json"))).RootElement.GetProperty("focus").GetString();
        Assert.Equal("UI/Result/Again", focused);
        Assert.Equal(["Level1"], Scenes(dump));
        // The focused button went away with the finish scene, and the new level starts with
        // nothing in focus.
        Assert.Equal(JsonValueKind.Null, dump.GetProperty("focus").ValueKind);
    }

    [Fact]
    public void The_finish_opened_without_a_race_says_so_plainly_and_play_again_goes_to_the_menu()
    {
        var (code, err, dump) = Run("frame 2\ndump " + Path.Combine(_dir, "finish.json") + "\npress UI RaceResult.PlayAgain\nframe 2\n", scene: "Finish");

        Assert.True(code == 0, err);
        var finish = JsonDocument.Parse(File.ReadAllText(Path.Combine(_dir, "finish.json"))).RootElement;
        // No level was played, so there is no race to report. That is also why play again leads to
        // the menu: it has no level to return to.
        Assert.Equal(JsonValueKind.Null, finish.GetProperty("race").ValueKind);
        Assert.Equal("Finish!", Text(finish, "UI/Result/Title"));
        Assert.Equal("", Text(finish, "UI/Result/Time"));
        Assert.Equal(["Menu"], Scenes(dump));
    }

    [Fact]
    public void The_level_list_shows_each_level_s_best_time_and_none_for_a_time_no_lap_can_take()
    {
        // Level 1 has nothing stored, Level 2 has 41,250 ms, which reads 0:41.25, and Level 3 has
        // a negative time that must show as blank as no time at all.
        var (code, err, dump) = Run("store BestTime_Level2 41250\nstore BestSplits_Level2 7\nstore BestTime_Level3 -5\nstore BestSplits_Level3 11\nframe 2\npress UI UiManager.Btn_LevelMenu\nframe 2\n", scene: "Menu");

        Assert.True(code == 0, err);
        Assert.Equal(["", "Best 0:41.25", ""], new[] { 1, 2, 3 }.Select(i => Text(dump, $"UI/LevelMenu/Bests/Level{i}")));
    }

    /// <summary>
    /// The first three lines are refused for what they say: an unknown state, something other than
    /// the race, and seconds outside the range. "until race paused 2" is well formed but runs out
    /// of time, because after 2 s the 3 s countdown is still on. "live" is refused for the way the
    /// game was started.
    /// </summary>
    [Theory]
    [InlineData("until race flying", "run.script:1: until: a race is ready, countdown, running, paused, finished, failed, not 'flying'")]
    [InlineData("until scene Finish", "run.script:1: until: only 'race STATE' can be waited for, not 'scene'")]
    [InlineData("until race running 0", "run.script:1: until: the seconds go from above 0 to 3600, not 0")]
    [InlineData("until race paused 2", "run.script:1: until: the race did not become paused within 2 s of game time (it is countdown)")]
    [InlineData("live", "run.script:1: 'live' needs the window, and this run has none (--headless)")]
    public void A_wait_for_the_race_that_cannot_be_met_stops_the_script_naming_the_line(string line, string message)
    {
        var (code, err, _) = Run(line + "\n");

        // A script that stops on a line ends with code 2. The message names the script by the file
        // name that Run gives it, followed by the line number.
        Assert.Equal(2, code);
        Assert.Contains(message, err, StringComparison.Ordinal);
    }

    [Fact]
    public void Until_waits_for_the_race_s_state_and_no_longer()
    {
        // The script has no frame or wait line: until itself moves the game on.
        var (code, err, dump) = Run("until race running\n");

        Assert.True(code == 0, err);
        Assert.Equal("running", dump.GetProperty("race").GetProperty("state").GetString());
        // The state changes when the 3 s countdown ends. The 0.05 s allowed beyond that is about
        // three frames, so until must stop almost as soon as the state is reached.
        Assert.InRange(dump.GetProperty("time").GetDouble(), 3, 3.05);
    }

    /// <summary>
    /// One case for each way a line can be wrong: unknown control, value out of range, not a
    /// number, value missing, unknown button, and a word too many, which is refused and not
    /// ignored.
    /// </summary>
    [Theory]
    [InlineData("axis pedal 1", "run.script:1: axis: there is no gamepad control 'pedal'; the controls are steer, throttle, brake")]
    [InlineData("axis steer 2", "run.script:1: axis: the value is out of range: steer goes from -1 to 1, not 2")]
    [InlineData("axis throttle x", "run.script:1: axis: the value must be a number, not 'x'")]
    [InlineData("axis steer", "run.script:1: the value is missing")]
    [InlineData("button x", "run.script:1: button: there is no gamepad button 'x'; the buttons are a, b, y, start, up, down, left, right")]
    [InlineData("button a b", "run.script:1: unexpected 'b' at the end (button NAME)")]
    public void A_bad_gamepad_line_stops_the_script_naming_the_line(string line, string message)
    {
        var (code, err, _) = Run(line + "\n");

        Assert.Equal(2, code);
        Assert.Contains(message, err, StringComparison.Ordinal);
    }
}

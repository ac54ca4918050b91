/*
 * Runs short command scripts against a test garage and checks what they leave in the engine:
 * component fields, settings, links, faults, frame counts and error messages. Most tests give a
 * script to ScriptFixture.Run and get back the session and the way the run ended, while scripts
 * meant to fail go through ScriptFixture.Failing. Tests that depend on the target open a
 * GameSession themselves and run it on a HeadlessTarget or on the nested RecordingHost. The test
 * owns the session and disposes it. xUnit makes a new instance of the class for each test case, so
 * no fixture state carries over from one to the next.
 */
using System.Numerics;
using CarTuner.Engine.CommandScripts;
using CarTuner.Engine.Runtime;
using CarTuner.Engine.Session;
using CarTuner.Engine.Tests.SceneFiles;

namespace CarTuner.Engine.Tests.CommandScripts;

/// <summary>The script commands, run headless on a garage of test components.</summary>
public sealed class ScriptTests : IDisposable
{
    private readonly ScriptFixture _fixture = new();

    public void Dispose() => _fixture.Dispose();

    [Fact]
    public void Commands_before_the_first_frame_run_before_any_component_starts()
    {
        var (session, end) = _fixture.Run("""
            # set what the components read when they start
            store Stored 42
            set Dash Dashboard.Speed 9
            set Dash Dashboard.Label two words
            frame
            """);
        using var _ = session;

        Assert.Equal(RunEnd.Finished, end);
        // The tuple is what the component saw when it started: Speed, Label and the stored
        // setting. It can hold 9 and 42 only if the commands ran before that start. The label also
        // shows that an unquoted value runs to the end of the line, blanks included.
        Assert.Equal((9, "two words", 42), session.Component<Dashboard>("Dash").AtStart);
        Assert.Equal(42, session.Engine.Settings.Read("Stored"));
    }

    [Fact]
    public void Frame_and_wait_advance_frames_of_game_time()
    {
        // A frame command without a count runs one frame, so the first two commands run 3 + 1 = 4
        // frames, numbered 0 to 3, and the wait begins at 0.3 s.
        var (session, _) = _fixture.Run("frame 3\nframe\nwait 1\n", dt: 0.1);
        using var _ = session;

        // Frames 0..3, then frames until 1 s more has passed: frame 13 at 1.3 s.
        Assert.Equal(14, session.Engine.FramesRun);
        // Time belongs to the last frame run, not to the one to come: 14 frames numbered from 0
        // end at number 13, and 13 × 0.1 s is 1.3 s. Comparing to nine decimals leaves room for
        // floating-point rounding.
        Assert.Equal(1.3, session.Engine.Time, 9);
        Assert.Equal(14, session.Component<Ticker>("Gate").Frames);
    }

    /// <summary>
    /// One blank after the operation name separates it from the argument, and the rest is kept as
    /// written, so two blanks before a text leave one in it and a trailing blank stays. With
    /// nothing after the name, a text parameter gets an empty text and an object parameter gets
    /// null. An enum takes a member's name or its number, so 1 gives Drive.
    /// </summary>
    [Theory]
    [InlineData("press Radio Radio.Next", "Next;")]
    [InlineData("press Radio Radio.Tune 12", "Tune(12);")]
    [InlineData("press Radio Radio.Say", "Say[];")]
    [InlineData("press Radio Radio.Say hello world & more? yes", "Say[hello world & more? yes];")]
    [InlineData("press Radio Radio.Say  two spaces, one kept ", "Say[ two spaces, one kept ];")]
    [InlineData("press Radio Radio.Say 12", "Say[12];")]
    [InlineData("press Radio Radio.Shift Reverse", "Shift(Reverse);")]
    [InlineData("press Radio Radio.Shift 1", "Shift(Drive);")]
    [InlineData("press Radio Radio.Aim Car/Red", "Aim(Red);")]
    [InlineData("press Radio Radio.Aim", "Aim(null);")]
    public void Press_calls_the_operation_with_the_rest_of_the_line_converted(string line, string calls)
    {
        var (session, _) = _fixture.Run(line + "\n");
        using var _ = session;

        Assert.Equal(calls, session.Component<Radio>("Radio").Calls);
    }

    [Fact]
    public void Press_passes_a_link_as_it_stands_and_a_fault_is_logged_not_thrown()
    {
        // The '#' stands inside the argument here, so it must reach the operation as text; a
        // script comment is a line that begins with it.
        var (session, end) = _fixture.Run("""
            press Radio Radio.OpenLink myket://comment?id=car.tuner&x=1 #not a comment
            frame
            press Radio Radio.Fail
            """);
        using var _ = session;

        // The failing operation leaves the run's end at Finished: its exception becomes an entry
        // in the engine's fault list, which the lines below read.
        Assert.Equal(RunEnd.Finished, end);
        Assert.Equal(["myket://comment?id=car.tuner&x=1 #not a comment"], session.Engine.Links.Opened);
        var fault = Assert.Single(session.Engine.Faults.Entries);
        Assert.Equal(("Radio", "Radio", "Fail"), (fault.ObjectPath, fault.Component, fault.Operation));
    }

    [Fact]
    public void Set_converts_values_as_scene_files_do()
    {
        var (session, _) = _fixture.Run("""
            set Dash Dashboard.Gear Reverse
            set Dash Dashboard.Fuel 0.75
            set Dash Dashboard.Lights true
            set Dash Dashboard.Target Car/Blue
            set Dash Dashboard.Colors [null, "Car/Blue", "Car"]
            set Dash Dashboard.Mirrors null
            set Dash Dashboard.Cam Cam
            set Dash Dashboard.Volume Vol
            set Dash Dashboard.Gate Gate
            """);
        using var _ = session;

        var d = session.Component<Dashboard>("Dash");
        Assert.Equal((Gear.Reverse, 0.75f, true), (d.Gear, d.Fuel, d.Lights));
        // Same, not Equal: the path must lead to the very object in the scene and not to a copy of
        // it.
        Assert.Same(session.Object("Car/Blue"), d.Target);
        // A list is written as a JSON array of paths, in which null is a valid element and keeps
        // its place.
        Assert.Equal([null, session.Object("Car/Blue"), session.Object("Car")], d.Colors);
        Assert.Null(d.Mirrors);
        // The script gives only an object's name for these three fields; the field's type decides
        // whether the object's camera, slider or collider is assigned.
        Assert.Same(session.Object("Cam").Camera, d.Cam);
        Assert.Same(session.Object("Vol").Slider, d.Volume);
        Assert.Same(session.Object("Gate").Collider, d.Gate);
    }

    [Fact]
    public void Move_places_at_a_world_position_and_contact_reaches_the_object()
    {
        var (session, _) = _fixture.Run("""
            move Car/Red 5 6 7
            frame
            contact Gate Car
            contact "Gate" Car
            """);
        using var _ = session;

        var red = session.Object("Car/Red");
        // The position passes through the parent's transform and back, so it is compared within a
        // small distance instead of exactly.
        Assert.True(Vector3.Distance(new Vector3(5, 6, 7), red.WorldPosition) < 1e-4);
        // Car is itself moved and turned, so a child at world position (5, 6, 7) must have other
        // local coordinates. This fails if the command writes its numbers straight into the local
        // position.
        Assert.NotEqual(new Vector3(5, 6, 7), red.LocalPosition);
        // The quoted and the bare name reach the same object, and each contact command counts
        // once, with no frame command after them.
        Assert.Equal("Car;Car;", session.Component<Ticker>("Gate").Touched);
    }

    [Fact]
    public void Load_replaces_the_scene_at_the_next_frame_and_dump_writes_now()
    {
        var first = _fixture.DumpPath("first.json");
        // The dump stands between the load and the next frame on purpose: at that moment the
        // change of scene has been asked for but not yet made.
        var (session, _) = _fixture.Run($"""
            frame 2
            load Track
            dump {first}
            frame
            """);
        using var _ = session;

        Assert.Equal("Track", Assert.Single(session.Engine.OpenScenes).Name);
        var dump = File.ReadAllText(first);
        // Two frames have run, numbered 0 and 1, so the dump gives 1. It still holds Garage,
        // because Track takes its place only in the frame that follows.
        Assert.Contains("\"frame\": 1,", dump, StringComparison.Ordinal);
        Assert.Contains("\"Garage\"", dump, StringComparison.Ordinal);
    }

    [Fact]
    public void The_frame_limit_caps_a_script()
    {
        // The limit of 5 falls inside the single command that asks for 100 frames, so the run has
        // to stop partway through a command and leave the press undone.
        var (session, end) = _fixture.Run("frame 100\npress Radio Radio.Next\n", frames: 5);
        using var _ = session;

        Assert.Equal(RunEnd.FrameLimit, end);
        Assert.Equal(5, session.Engine.FramesRun);
        Assert.Equal("", session.Component<Radio>("Radio").Calls);
    }

    [Fact]
    public void A_quit_by_the_game_ends_the_script_after_that_frame()
    {
        // The quit comes in frame number 2, which is still completed: frames 0, 1 and 2 make the 3
        // counted below. The other 7 frames and the press are dropped.
        var (session, end) = _fixture.Run("set Gate Ticker.QuitAt 2\nframe 10\npress Radio Radio.Next\n");
        using var _ = session;

        Assert.Equal(RunEnd.Quit, end);
        Assert.Equal(3, session.Engine.FramesRun);
        Assert.Equal("", session.Component<Radio>("Radio").Calls);
    }

    public static TheoryData<string, int, string> Errors() => new()
    {
        { "frame\nfram 2", 2, "unknown command 'fram'; the commands are store, load, frame" },
        { "frame\n\n# note\nframe x", 4, "frame: the count must be a whole number of 0 or more, not 'x'" },
        { "store Key many", 1, "store: the value must be a 32-bit whole number, not 'many'" },
        { "move Car 1 2", 1, "Z is missing" },
        { "press Radio RadioNext", 1, "'RadioNext' is not COMPONENT.NAME" },
        { "wait -1", 1, "must not be negative" },
        { "frame\npress Radoi Radio.Next", 2, "no object 'Radoi' in the open scenes (Garage); did you mean 'Radio'?" },
        { "press Radio Radoi.Next", 1, "'Radio' has no component 'Radoi'; its components are Radio; did you mean 'Radio'?" },
        { "press Car Radio.Next", 1, "'Car' has no components, so none named 'Radio'" },
        { "press Radio Radio.Nxet", 1, "Radio has no operation 'Nxet'" },
        { "press Radio Radio.Next now", 1, "Radio.Next takes no argument, and 'now' was given" },
        { "press Radio Radio.Tune loud", 1, "the argument of Radio.Tune: a whole number is needed, not the text \"loud\"" },
        { "press Radio Radio.Aim Car/Green", 1, "the path 'Car/Green' names no object of the open scenes; did you mean 'Car/Red'?" },
        { "set Dash Dashboard.Sped 3", 1, "Dashboard has no field 'Sped'; its fields are Speed, Fuel" },
        { "set Dash Dashboard.Gear Neutral", 1, "'Neutral' is not a member of Gear; its members are Park, Drive, Reverse" },
        { "set Dash Dashboard.Cam Car", 1, "'Car' carries no camera" },
        { "set Dash Dashboard.Fixed 3", 1, "the field 'Fixed' of Dashboard (Int32) cannot be set by a script" },
        { "contact Gate Radio", 1, "'Radio' has no collider to make contact with" },
        { "frame\nload Level9", 2, "No scene named 'Level9' in the build list" },
        { "load ../Garage", 1, "No scene named '../Garage' in the build list" },

        // Every command that names a key refuses a name no key has, the same way, before anything runs.
        { "frame\nhold Foo", 2, "hold: unknown key 'Foo' (keys are named like F1, Escape, Enter, Tab, Space, A, 1, Up, LeftShift)" },
        { "release Wx", 1, "release: unknown key 'Wx' (keys are named like F1" },
        { "frame\nkey Escpe", 2, "key: unknown key 'Escpe' (keys are named like F1, Escape, Enter, Tab, Space, A, 1, Up, LeftShift); did you mean 'Escape' or 'Esc'?" },

        // Numbers too large for what they set are out of range, not "not a number".
        { "axis steer 1e308", 1, "axis: the value is out of range: steer goes from -1 to 1, not 1e308" },
        { "axis throttle 1e400", 1, "axis: the value is out of range: throttle goes from 0 to 1, not 1e400" },
        { "axis brake NaN", 1, "axis: the value must be a number, not 'NaN'" },
        { "move Car 1e39 0 0", 1, "move: X is out of range: 1e39 is beyond ±3.4e38" },
        { "click 1 -1e39", 1, "click: Y is out of range: -1e39 is beyond ±3.4e38" },
        { "wait 1e400", 1, "wait: the seconds is out of range: 1e400 is beyond ±1.8e308" },
        { "frame 99999999999", 1, "frame: the count is out of range: at most 2147483647, not 99999999999" },
        { "store Key 2147483648", 1, "store: the value is out of range: a 32-bit whole number goes from -2147483648 to 2147483647, not 2147483648" },

        // Settings keys are printable text.
        { "store \"\" 1", 1, "store: the settings key is empty" },
        { "store a\u001b[31m 1", 1, "store: the settings key \"a\\u001B[31m\" holds a character that does not print (U+001B)" },
        // A mark that turns the text's direction around is written out too: the message reads as it stands.
        { "store Best\u202eemiT 1", 1, "the settings key \"Best\\u202EemiT\" holds a character that does not print (U+202E)" },
        { "store \" Key\" 1", 1, "starts or ends with a space" },

        // A file to write: named, and not a folder.
        { "dump \"\"", 1, "dump: no file is named" },
        { "screenshot \"  \"", 1, "screenshot: no file is named" },
        { "frame\ndump /", 2, "/: the state dump cannot be written: it is a folder, not a file" },
        { "dump /nonexistent/dump.json", 1, "/nonexistent/dump.json: the state dump cannot be written: the folder /nonexistent does not exist" },
    };

    [Theory]
    [MemberData(nameof(Errors))]
    public void A_bad_command_stops_the_run_naming_the_file_and_line(string script, int line, string expected)
    {
        var error = _fixture.Failing(script);

        // The start of the message is checked exactly and the rest only by a part of it, so a row
        // may leave out the end of a long list of names or keys.
        Assert.StartsWith($"{_fixture.ScriptPath}:{line}: ", error.Message, StringComparison.Ordinal);
        Assert.Contains(expected, error.Message, StringComparison.Ordinal);
        Assert.Equal(line, error.Line);
    }

    [Theory]
    [InlineData("click 10 20")]
    [InlineData("key Escape")]
    [InlineData("screenshot shot.png")]
    public void Window_commands_stop_a_headless_run_before_anything_runs(string command)
    {
        // Opening the session succeeds even with a window command in the script; the refusal comes
        // from Run, where the target is first known.
        using var session = GameSession.Open(_fixture.Settings($"frame 5\npress Radio Radio.Next\n{command}\n"));

        var error = Assert.Throws<ScriptException>(() => session.Run(new HeadlessTarget(session.Engine)));

        Assert.Equal($"{_fixture.ScriptPath}:3: '{command.Split(' ')[0]}' needs the window, and this run has none (--headless)", error.Message);
        Assert.Equal(0, session.Engine.FramesRun);
        Assert.Equal("", session.Component<Radio>("Radio").Calls);
    }

    [Fact]
    public void A_script_drives_a_window_host_through_the_same_commands()
    {
        using var session = GameSession.Open(_fixture.Settings("click 640 360\nkey F1\nframe 2\nscreenshot shot.png\n"));
        var host = new RecordingHost(session.Engine);

        session.Run(host);

        // A count is broken up before it reaches the host, so 'frame 2' arrives as two calls. The
        // screenshot path arrives as written, and no picture is made because the host only notes
        // it.
        Assert.Equal(["click 640,360", "key F1", "frame", "frame", "screenshot shot.png"], host.Calls);
    }

    [Theory]
    [InlineData("key F1", "the window has no key 'F1'")]
    [InlineData("screenshot /nowhere/shot.png", "/nowhere/shot.png: the screenshot cannot be written: cannot write /nowhere/shot.png")]
    [InlineData("screenshot /", "/: the screenshot cannot be written: it is a folder, not a file")]
    public void A_window_that_refuses_a_command_stops_the_run_naming_the_line(string command, string problem)
    {
        // The refused command stands between two frames, so the frame count tells where the run
        // stopped.
        using var session = GameSession.Open(_fixture.Settings($"frame\n{command}\nframe\n"));
        var host = new RecordingHost(session.Engine) { Refuse = true };

        var error = Assert.Throws<ScriptException>(() => session.Run(host));

        // The first two problems carry the host's own wording. The folder case does not, although
        // the host would refuse it too, so that check does not rest on the host's answer.
        Assert.Equal($"{_fixture.ScriptPath}:2: {problem}", error.Message);
        // One frame has run: unlike a missing window, a refusal by the host is found only when its
        // command is reached.
        Assert.Equal(1, session.Engine.FramesRun);
    }

    [Theory]
    [InlineData("frame\nwaitkey F3\n", 2)]
    [InlineData("waitkey F3\nlive\nwaitkey F3\n", 1)]
    public void A_waitkey_before_live_is_refused_before_anything_runs(string script, int line)
    {
        using var session = GameSession.Open(_fixture.Settings(script));
        // The host reports a window, so the error can only be about the order of the commands.
        var host = new RecordingHost(session.Engine);

        var error = Assert.Throws<ScriptException>(() => session.Run(host));

        Assert.Equal($"{_fixture.ScriptPath}:{line}: 'waitkey' waits for the real keyboard, which reaches the game only after 'live': put 'live' before it", error.Message);
        Assert.Empty(host.Calls);
    }

    /// <summary>
    /// Writes down each call as text, in order, so that a test can compare the whole run with one
    /// list. Frames are also passed on to the engine, which keeps FramesRun true.
    /// </summary>
    private sealed class RecordingHost(GameEngine engine) : IScriptTarget
    {
        /// <summary>
        /// Affects Key and Screenshot alone, which then throw before anything is added to Calls;
        /// frames and clicks go on as usual.
        /// </summary>
        public bool Refuse { get; init; }

        public List<string> Calls { get; } = [];

        public bool HasWindow => true;

        public void RunFrame()
        {
            Calls.Add("frame");
            engine.RunFrame();
        }

        public void Click(float x, float y) => Calls.Add($"click {x},{y}");

        // As the framework words it, with the parameter's name, which a message leaves out.
        public void Key(string name) => Calls.Add(Refuse ? throw new ArgumentException($"the window has no key '{name}'", nameof(name)) : $"key {name}");

        public void Screenshot(string path) => Calls.Add(Refuse ? throw new IOException($"cannot write {path}") : $"screenshot {path}");
    }
}

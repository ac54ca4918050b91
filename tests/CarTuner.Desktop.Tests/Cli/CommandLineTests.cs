/*
 * Drives the command through its in-process entry point and checks the exit code, the two text
 * streams and the files it writes. Each test calls Run with the arguments a user would type; files
 * it needs or produces live in a temporary folder that is deleted after the test. Headless cases
 * read the JSON dump or frame figures back, while the windowed case swaps the static OpenWindow
 * hook to capture the parsed settings without opening a window. Most runs keep their settings in
 * :memory:, so no stored values carry over between them.
 */
using System.Text.Json;
using CarTuner.Desktop.Cli;
using CarTuner.Engine.Session;

namespace CarTuner.Desktop.Tests.Cli;

/// <summary>The command line: options, help, exit codes and messages, run in-process on the repository's content.</summary>
public sealed class CommandLineTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test, so every test and every theory row
    /// gets a folder of its own and fixed names such as d.json cannot collide.
    /// </summary>
    private readonly string _dir = Directory.CreateTempSubdirectory("cartuner-cli-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    /// <summary>
    /// Gives the command its own writers in place of the console, so a test can tell normal output
    /// from error text and needs no child process.
    /// </summary>
    private static (int Code, string Out, string Err) Run(params string[] args)
    {
        var output = new StringWriter();
        var error = new StringWriter();
        var code = CartunerCommand.Run(args, output, error);
        return (code, output.ToString(), error.ToString());
    }

    /// <summary>
    /// Returns a path inside the test's folder, and creates the file only when text is given;
    /// without text the path is where the command is to write. The name hides System.IO.File within
    /// this class, which is why the framework's type is written out in full here and in the tests.
    /// </summary>
    private string File(string name, string? text = null)
    {
        var path = Path.Combine(_dir, name);
        if (text is not null)
        {
            System.IO.File.WriteAllText(path, text);
        }

        return path;
    }

    [Fact]
    public void Help_describes_every_option_and_the_script_commands()
    {
        var (code, output, _) = Run("--help");

        Assert.Equal(0, code);
        foreach (var expected in new[]
        {
            "--scene <NAME>", "--content <DIR>", "--headless", "--dt <SECONDS>", "--frames <N>", "--script <FILE>", "--dump <FILE>",
            "--settings <FILE>", "--seed <N>", "--load-seconds <S>", "--fullscreen", "--vsync", "--fps <N>", "--stats <FILE>", ":memory:",
            "store KEY VALUE", "press PATH COMPONENT.OPERATION [ARG]", "set PATH COMPONENT.FIELD VALUE", "screenshot FILE", "Exit codes: 0",
        })
        {
            Assert.Contains(expected, output, StringComparison.Ordinal);
        }
    }

    /// <summary>
    /// The rows cover several kinds of refusal: unknown options, text that is no number, numbers
    /// outside the option's range, numbers too large for their type, empty or blank values, and
    /// names or paths that cannot be used. For --dt, 1e-320 is above zero yet below the 0.0001
    /// minimum, and NaN must be refused although it compares false with both limits. 1e400 exceeds
    /// a double, so its message repeats the text as typed.
    /// </summary>
    [Theory]
    [InlineData(new[] { "--bogus" }, "cartuner: Unrecognized command or argument '--bogus'.")]
    [InlineData(new[] { "--frames", "x" }, "cartuner: --frames must be a whole number, not 'x'.")]
    [InlineData(new[] { "--frames", "-2" }, "cartuner: --frames must be 0 or more, not -2.")]
    [InlineData(new[] { "--seed", "1.5" }, "cartuner: --seed must be a whole number, not '1.5'.")]
    [InlineData(new[] { "--dt", "0" }, "cartuner: --dt must be a number from 0.0001 to 10 seconds, not 0.")]
    [InlineData(new[] { "--dt", "1e300" }, "cartuner: --dt must be a number from 0.0001 to 10 seconds, not 1E+300.")]
    [InlineData(new[] { "--dt", "1e-320" }, "cartuner: --dt must be a number from 0.0001 to 10 seconds, not 1E-320.")]
    [InlineData(new[] { "--dt", "NaN" }, "cartuner: --dt must be a number from 0.0001 to 10 seconds, not NaN.")]
    [InlineData(new[] { "--load-seconds", "-1" }, "cartuner: --load-seconds must be a number of 0 or more, not -1.")]
    [InlineData(new[] { "--headless", "--scene", "" }, "cartuner: --scene needs a value.")]
    [InlineData(new[] { "--fps", "-1" }, "cartuner: --fps must be 0 (no cap) to 1000, not -1.")]
    [InlineData(new[] { "--fps", "60.5" }, "cartuner: --fps must be a whole number, not '60.5'.")]
    [InlineData(new[] { "--stats", " " }, "cartuner: --stats needs a value.")]
    [InlineData(new[] { "--headless", "--scene", "../Garage" }, "cartuner: No scene named '../Garage' in the build list")]
    [InlineData(new[] { "--headless", "--content", "/nonexistent/content" }, "cartuner: /nonexistent/content: no such content folder")]
    [InlineData(new[] { "--headless", "--script", "/nonexistent/run.script" }, "cartuner: /nonexistent/run.script: the script file is missing")]
    [InlineData(new[] { "--frames", "99999999999" }, "cartuner: --frames is out of range: a whole number from -2147483648 to 2147483647, not 99999999999.")]
    [InlineData(new[] { "--seed", "-99999999999" }, "cartuner: --seed is out of range: a whole number from -2147483648 to 2147483647, not -99999999999.")]
    [InlineData(new[] { "--load-seconds", "1e400" }, "cartuner: --load-seconds is out of range: 1e400 is beyond ±1.8e308.")]
    [InlineData(new[] { "--headless", "--dump", "/" }, "cartuner: /: the state dump cannot be written: it is a folder, not a file (--dump).")]
    [InlineData(new[] { "--headless", "--stats", "/tmp" }, "cartuner: /tmp: the frame figures cannot be written: it is a folder, not a file (--stats).")]
    [InlineData(new[] { "--headless", "--frames", "1", "--dump", "/nonexistent/dump.json" }, "cartuner: /nonexistent/dump.json: the state dump cannot be written: the folder /nonexistent does not exist")]
    public void Bad_arguments_are_exit_code_2_with_a_message(string[] args, string message)
    {
        var (code, output, error) = Run(args);

        Assert.Equal(2, code);
        // Only the beginning is compared, because some messages go on after it, such as the one
        // for a scene that is not in the build list.
        Assert.StartsWith(message, error, StringComparison.Ordinal);
        Assert.Equal("", output);
    }

    [Fact]
    public void A_headless_run_writes_the_dump_of_the_starting_scene()
    {
        var dump = File("d.json");

        var (code, _, error) = Run("--headless", "--frames", "10", "--dump", dump, "--settings", ":memory:", "--seed", "3");

        Assert.Equal(0, code);
        Assert.Equal("", error);
        using var doc = JsonDocument.Parse(System.IO.File.ReadAllBytes(dump));
        // Frames count from 0 and the first one is at time 0, so after 10 frames the last is
        // number 9 and the time is 9 × 1/60 = 0.15 s.
        Assert.Equal(9, doc.RootElement.GetProperty("frame").GetInt32());
        Assert.Equal("Menu", doc.RootElement.GetProperty("scenes")[0].GetString());
        Assert.Equal(0.15f, doc.RootElement.GetProperty("time").GetSingle());
    }

    [Fact]
    public void A_headless_run_writes_the_frame_figures_of_the_frames_after_the_first_second_and_the_same_dump()
    {
        var stats = File("s.json");
        var dump = File("d.json");
        var plain = File("plain.json");

        var (code, _, error) = Run("--headless", "--scene", "Finish", "--frames", "120", "--stats", stats, "--dump", dump, "--settings", ":memory:");
        // The same run without --stats serves as the reference: the dumps must match to the
        // character, which shows that measuring frames does not alter the simulation.
        Run("--headless", "--scene", "Finish", "--frames", "120", "--dump", plain, "--settings", ":memory:");

        Assert.Equal(0, code);
        Assert.Equal("", error);
        using var doc = JsonDocument.Parse(System.IO.File.ReadAllBytes(stats));
        var root = doc.RootElement;
        // Frames 60 to 119 are past the first second at 1/60 s a frame (the 60th may round either way).
        Assert.InRange(root.GetProperty("frames").GetInt32(), 59, 60);
        // Real timings differ from run to run, so only their order is checked: the slowest frame
        // cannot be below the 95th percentile.
        Assert.True(root.GetProperty("max_ms").GetDouble() >= root.GetProperty("p95_ms").GetDouble());
        Assert.Equal("Ultra", root.GetProperty("quality").GetString());
        Assert.True(root.GetProperty("shapes").GetInt32() > 0);
        Assert.Equal(System.IO.File.ReadAllText(plain), System.IO.File.ReadAllText(dump));

        // The folder does not exist, so the figures have nowhere to go, and the run must end with
        // code 2 rather than drop them silently.
        var (bad, _, message) = Run("--headless", "--scene", "Finish", "--frames", "1", "--stats", Path.Combine(_dir, "no", "such", "s.json"), "--settings", ":memory:");
        Assert.Equal(2, bad);
        Assert.Contains("the frame figures cannot be written", message, StringComparison.Ordinal);
    }

    [Fact]
    public void A_script_runs_on_the_named_scene_with_the_given_frame_duration()
    {
        var dump = File("d.json");
        var script = File("run.script", "move Camera 1 2 3\nframe 5\n");

        var (code, _, error) = Run("--headless", "--scene", "Finish", "--dt", "0.5", "--script", script, "--dump", dump, "--settings", ":memory:");

        Assert.Equal(0, code);
        Assert.Equal("", error);
        using var doc = JsonDocument.Parse(System.IO.File.ReadAllBytes(dump));
        // The script's five frames stand at 0, 0.5, 1, 1.5 and 2 seconds, so the dump taken at the
        // last one shows 2.0.
        Assert.Equal(2.0, doc.RootElement.GetProperty("time").GetDouble());
        // The raw JSON text is compared, so the array must be written without spaces and whole
        // numbers without a decimal part.
        Assert.Equal("[1,2,3]", doc.RootElement.GetProperty("objects").GetProperty("Camera").GetProperty("position").GetRawText());
    }

    [Fact]
    public void A_bad_script_line_is_exit_code_2_naming_the_file_and_line()
    {
        // The faulty command is on the third line, after a valid command and a remark, so the
        // expected number 3 holds only if remark lines are counted too.
        var script = File("bad.script", "frame\n# no such object\npress Nothing Radio.Next\n");

        var (code, _, error) = Run("--headless", "--script", script, "--settings", ":memory:");

        Assert.Equal(2, code);
        Assert.StartsWith($"cartuner: {script}:3: no object 'Nothing' in the open scenes (Menu)", error, StringComparison.Ordinal);
        // The error is a single line, so no stack trace or second message may follow it.
        Assert.Single(error.Trim().Split('\n'));
    }

    [Fact]
    public void Without_headless_the_window_gets_the_parsed_settings()
    {
        RunSettings? seen = null;
        var window = CartunerCommand.OpenWindow;
        CartunerCommand.OpenWindow = s =>
        {
            seen = s;
            return 0;
        };
        try
        {
            var (code, _, _) = Run("--scene", "Garage", "--seed", "9", "--fullscreen", "--frames", "4", "--settings", "my.db", "--load-seconds", "1.5", "--fps", "0", "--stats", "run.json", "--vsync");

            Assert.Equal(0, code);
            Assert.NotNull(seen);
            Assert.Equal((0, "run.json", true), (seen.Fps, seen.StatsFile, seen.Vsync));
            // --dt and --headless are not given, so 1/60 s and false here are the defaults; the
            // other values come from the arguments.
            Assert.Equal(("Garage", 9, true, 4, "my.db", 1.5, 1.0 / 60.0, false),
                (seen.Scene, seen.Seed, seen.Fullscreen, seen.Frames, seen.SettingsFile, seen.LoadSeconds, seen.FrameSeconds, seen.Headless));
            // No --content is given either, so the folder the command finds by itself must be one
            // that holds build.json.
            Assert.True(System.IO.File.Exists(Path.Combine(seen.ContentDirectory, "build.json")));
        }
        finally
        {
            CartunerCommand.OpenWindow = window;
        }
    }
}

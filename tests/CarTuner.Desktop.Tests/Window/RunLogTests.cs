/*
 * Runs the game as a separate process in a window on the Xvfb display and checks the log it
 * leaves, along with its exit code, its terminal output and its settings store. The runs end in
 * different ways: by script, frame limit, kill, SIGTERM or a refused scene. Runs in one folder add
 * to the same log, so tests with several starts split it at the start lines. Text takes the time
 * stamp off a line before it is compared, and LogHas lets a test watch the log while the game
 * still writes it. The last theory checks the parser that names the Linux distribution for the
 * log.
 */
using System.Diagnostics;
using CarTuner.Desktop.Machine;
using CarTuner.Engine.Settings;

namespace CarTuner.Desktop.Tests.Window;

/// <summary>
/// The log file as a bug report attaches it: a start block that says what the run had (version,
/// system, graphics, window, content, settings, sound, quality), a last line that says how it
/// ended, and none when it was killed; the sound library's noise stays off the terminal.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class RunLogTests(XvfbDisplay x)
{
    /// <summary>
    /// A camera and one box, so that the window opens quickly and there is still something to draw.
    /// </summary>
    private const string Yard = """
        [ { "name": "Camera", "position": [0, 1.5, -6], "camera": {} },
          { "name": "Box", "shape": { "kind": "box", "color": "#d03030" } } ]
        """;

    private const string EndMark = "--- cartuner ended: ";

    [WindowFact]
    public void A_window_run_logs_what_it_ran_on_and_ends_with_a_line_of_how_it_ended()
    {
        using var run = new WindowRun().Scene("Yard", Yard);
        var settings = Path.Combine(run.Folder, "settings.db");
        var script = Path.Combine(run.Folder, "script.txt");
        // The script ends the run after three frames, which the last line of the log must report.
        File.WriteAllText(script, "frame 3\n");
        run.Play(x.Display, "--script", script, "--settings", settings);
        run.Dump();

        var lines = File.ReadAllLines(run.LogFile).Select(Text).ToList();
        // SingleOrDefault throws when two lines share the start, so each lookup also checks that
        // the line is written once. When none matches, the message carries the whole log.
        string Line(string start) => lines.SingleOrDefault(l => l.StartsWith(start, StringComparison.Ordinal))
            ?? throw new Xunit.Sdk.XunitException($"no line starting \"{start}\" in the log:\n{string.Join('\n', lines)}");

        Assert.StartsWith("--- cartuner started", lines[0], StringComparison.Ordinal);

        // The start block is written on a worker while the window opens and the content is read:
        // the lines of those come after it, never in between.
        Assert.Equal(["version: ", "system: ", "content: ", "settings: "], lines[1..5].Select(l => l[..(l.IndexOf(':') + 2)]));
        // Compared with what the program itself prints, so a new version number needs no change
        // here.
        Assert.Equal($"version: {Version()}", Line("version: "));
        var system = Line("system: ");
        Assert.Contains(".NET", system, StringComparison.Ordinal);
        if (File.Exists("/etc/os-release"))
        {
            Assert.Contains(OsRelease.PrettyName(File.ReadLines("/etc/os-release"))!, system, StringComparison.Ordinal);
        }

        Assert.Equal($"content: {Path.GetFullPath(run.Content)}", Line("content: "));
        Assert.Equal($"settings: {settings}", Line("settings: "));
        var graphics = Line("GL: ");
        Assert.Contains("OpenGL ", graphics, StringComparison.Ordinal);
        Assert.DoesNotContain("unknown", graphics, StringComparison.Ordinal);
        Assert.Matches(@"^display: \d+×\d+ at .+; window 1280×720", Line("display: "));
        // The machine may have no sound card, so either line is right, but one of them must be
        // there.
        Assert.Contains(lines, l => l.StartsWith("audio: ", StringComparison.Ordinal) || l == "warning: no audio device: the game runs silent");
        Assert.StartsWith("quality: ", Line("quality: "), StringComparison.Ordinal);

        // The last line: how the run ended, its exit code and its frames.
        Assert.Matches(@"^--- cartuner ended: the script ended \(exit 0\); 3 frames, ", lines[^1]);

        // Whether or not there is a sound card, the terminal gets at most the game's own line about it.
        AssertQuietTerminal(run.Output, run.Errors);
    }

    [WindowFact]
    public void A_first_start_logs_the_probes_figures_and_a_killed_run_leaves_no_last_line()
    {
        using var run = new WindowRun().Scene("Yard", Yard);
        var settings = Path.Combine(run.Folder, "settings.db");

        // A player's first start: the graphics level is measured; once the log shows the level
        // kept with its figures, the game is killed as a crash would end it.
        using (var game = run.Launch(x.Display, "--settings", settings))
        {
            // Both streams are read from the start: a pipe that nobody empties fills up and would
            // stop the game in the middle of a write.
            var errors = game.StandardError.ReadToEndAsync();
            var output = game.StandardOutput.ReadToEndAsync();
            var waited = Stopwatch.StartNew();
            // The log is the only sign of how far the game is. An early exit ends the loop too, so
            // a crash is reported at once and not after 90 s.
            while (!LogHas(run, "; kept") && !game.HasExited)
            {
                Assert.True(waited.Elapsed < TimeSpan.FromSeconds(90), $"no figures of the graphics level in the log:\n{LogText(run)}");
                Thread.Sleep(100);
            }

            // A game that ended by itself would also lack the last line, and the checks below
            // would pass for the wrong reason.
            if (game.HasExited)
            {
                Assert.Fail($"the game ended by itself: {errors.Result}");
            }

            // On Linux this is SIGKILL, which a process cannot handle, so the game gets no chance
            // to write its last line. The wait makes sure it is gone before the log is read and
            // the next run opens the same settings.
            game.Kill();
            game.WaitForExit();
            AssertQuietTerminal(output.Result, errors.Result);
        }

        var killed = File.ReadAllLines(run.LogFile).Select(Text).ToList();
        Assert.Contains(killed, l => l.StartsWith("quality: first start: measuring from ", StringComparison.Ordinal));
        // The lines are joined so that the line breaks in the pattern force a match on one whole
        // line; the break added at the end lets the last line match too.
        Assert.Matches(@"\ngraphics: \w+ draws a frame in \d+\.\d ms \(95 % within \d+\.\d ms, \d+\.\d ms allowed\) in Yard; kept\n", string.Join('\n', killed) + "\n");
        Assert.DoesNotContain(killed, l => l.StartsWith(EndMark, StringComparison.Ordinal));

        // The next start uses the level kept, and ends with its line.
        using (var game = run.Launch(x.Display, "--settings", settings, "--frames", "5"))
        {
            var errors = game.StandardError.ReadToEndAsync();
            Assert.True(game.WaitForExit(TimeSpan.FromSeconds(90)), "the second run did not end");
            Assert.True(game.ExitCode == 0, $"the second run ended with {game.ExitCode}: {errors.Result}");
        }

        var lines = File.ReadAllLines(run.LogFile).Select(Text).ToList();
        // The second run adds to the same log, so its block begins at the last start line. An
        // index above 0 also shows that the killed run's lines are still there.
        var second = lines.FindLastIndex(l => l.StartsWith("--- cartuner started", StringComparison.Ordinal));
        Assert.True(second > 0, "the second run has no start line");
        Assert.DoesNotContain(lines[..second], l => l.StartsWith(EndMark, StringComparison.Ordinal));
        // The level was stored before the kill, or this start would have measured again.
        Assert.Contains(lines[second..], l => l.StartsWith("quality: ", StringComparison.Ordinal) && l.EndsWith(", kept from an earlier run", StringComparison.Ordinal));
        Assert.Matches(@"^--- cartuner ended: the frame limit \(--frames\) was reached \(exit 0\); 5 frames, ", lines[^1]);
    }

    [WindowFact]
    public void A_first_start_measures_the_levels_in_the_probe_scene_before_the_first_scene_and_keeps_only_the_level()
    {
        // Yard is the scene the game opens with and Heavy is the one quality.json names for the
        // probe, so the log can show which of them was measured.
        using var run = new WindowRun().Scene("Yard", Yard).Scene("Heavy", """
            [ { "name": "Camera", "position": [0, 2, -8], "camera": {} },
              { "name": "Row", "children": [
                { "name": "A", "position": [-2, 0, 0], "shape": { "kind": "box", "color": "#3060d0" } },
                { "name": "B", "shape": { "kind": "sphere", "color": "#30d060" } },
                { "name": "C", "position": [2, 0, 0], "shape": { "kind": "box", "color": "#d0d030" } } ] } ]
            """);
        // Two levels keep the probe short. It takes at most two measures and two repeats of 1.3 s
        // each, which gives the 5.2 s and the "1-4 measures" expected in the log below.
        File.WriteAllText(Path.Combine(run.Content, "quality.json"), """
            { "probe": "Heavy", "levels": [
              { "name": "Low", "antiAliasing": 1, "renderScale": 1, "shadows": false, "drawDistance": 100 },
              { "name": "High", "antiAliasing": 4, "renderScale": 1, "shadows": true, "drawDistance": 500 } ] }
            """);
        var settings = Path.Combine(run.Folder, "settings.db");

        // Beside it, a start whose level the player chose (no probe), for the keys a run writes by itself.
        var chosen = Path.Combine(run.Folder, "chosen.db");
        using (var store = new SqliteSettings(chosen, _ => { }))
        {
            // With GraphicsQualityByPlayer at 1 the run takes the level as the player's choice.
            // The store is closed before the game opens the file.
            store.Update(["GraphicsQuality", "GraphicsQualityList", "GraphicsQualityByPlayer"], _ => [1, 1, 1]);
        }

        // The order matters, as the three runs share one log: the probed first start, the control
        // run, then a second start with the probed settings.
        foreach (var (file, frames) in (ReadOnlySpan<(string, string)>)[(settings, "30"), (chosen, "30"), (settings, "5")])
        {
            using var game = run.Launch(x.Display, "--settings", file, "--frames", frames);
            var errors = game.StandardError.ReadToEndAsync();
            var output = game.StandardOutput.ReadToEndAsync();
            Assert.True(game.WaitForExit(TimeSpan.FromSeconds(120)), $"the run did not end:\n{LogText(run)}");
            Assert.True(game.ExitCode == 0, $"the run ended with {game.ExitCode}: {errors.Result}");
            AssertQuietTerminal(output.Result, errors.Result);
        }

        var lines = File.ReadAllLines(run.LogFile).Select(Text).ToList();
        // Index pairs each line with its place in the log, which is kept for the lines that start
        // a run.
        int[] starts = [.. lines.Index().Where(l => l.Item.StartsWith("--- cartuner started", StringComparison.Ordinal)).Select(l => l.Index)];
        Assert.Equal(3, starts.Length);
        // `first` holds the lines of the first run, while `second` is a line index: where the
        // third run begins, the second one on the probed settings.
        var (first, second) = (lines[..starts[1]], starts[2]);
        // Gives the place of the first line in the first run that matches, and fails with the
        // pattern and that run's log when there is none.
        int At(string pattern) => first.FindIndex(l => System.Text.RegularExpressions.Regex.IsMatch(l, pattern)) is >= 0 and var i
            ? i : throw new Xunit.Sdk.XunitException($"no line like \"{pattern}\" in the first run's log:\n{string.Join('\n', first)}");

        // The probe's lines in order, then the first scene's frames (the 30 asked for), then the end.
        int[] order =
        [
            At(@"^quality: first start: measuring the levels in Heavy before the first scene \(the highest whose frames fit \d+\.\d ms is kept\)$"),
            At(@"^graphics probe: measuring the levels in Heavy \(at most 5\.2 s of frames\)$"),
            At(@"^graphics: (Low|High) draws a frame in \d+\.\d ms \(95 % within \d+\.\d ms, \d+\.\d ms allowed\) in Heavy; "),
            At(@"^graphics probe: (Low|High) kept after [1-4] measures in Heavy, \d+\.\d s$"),
            At(@"^--- cartuner ended: the frame limit \(--frames\) was reached \(exit 0\); 30 frames, "),
        ];
        // Sorting changes nothing only if the lines already stand in this order. The last of them
        // counts exactly 30 frames, so those drawn for the probe do not use up the --frames limit.
        Assert.Equal(order.Order(), order);
        Assert.DoesNotContain(first, l => l.StartsWith("graphics probe: ", StringComparison.Ordinal) && l.Contains("warning", StringComparison.Ordinal));

        // Kept as the game's choice; the probe's scene wrote nothing else to the store.
        using (var probed = new SqliteSettings(settings, _ => { }))
        using (var control = new SqliteSettings(chosen, _ => { }))
        {
            // The list has two levels and the store counts them from 1, so 1 or 2 is kept,
            // depending on the machine. The 0 below marks it as the game's own choice.
            Assert.InRange(probed.Read("GraphicsQuality"), 1, 2);
            Assert.Equal(0, probed.Read("GraphicsQualityByPlayer"));
            // Only the names of the keys are compared, since the values may differ. A key written
            // by the probe's scene would be missing from the control store.
            Assert.Equal(control.Values.Keys.Order(), probed.Values.Keys.Order());
        }

        // The next start uses it: no probe.
        Assert.Contains(lines[second..], l => l.StartsWith("quality: ", StringComparison.Ordinal) && l.EndsWith(", kept from an earlier run", StringComparison.Ordinal));
        Assert.DoesNotContain(lines[second..], l => l.StartsWith("graphics probe: ", StringComparison.Ordinal));
    }

    [WindowFact]
    public void A_terminated_run_ends_after_its_frame_and_logs_its_last_line()
    {
        using var run = new WindowRun().Scene("Yard", Yard);
        using var game = run.Launch(x.Display, "--settings", ":memory:");
        var errors = game.StandardError.ReadToEndAsync();
        var waited = Stopwatch.StartNew();
        // The "quality: " line is taken as the sign that the window is open and the game can be
        // asked to stop.
        while (!LogHas(run, "quality: ") && !game.HasExited)
        {
            Assert.True(waited.Elapsed < TimeSpan.FromSeconds(90), $"the window did not open:\n{LogText(run)}");
            Thread.Sleep(100);
        }

        // Process.Kill would send SIGKILL, which leaves the game no time to finish, so the kill
        // command sends SIGTERM instead.
        using (var kill = Process.Start("kill", ["-TERM", game.Id.ToString(System.Globalization.CultureInfo.InvariantCulture)]))
        {
            kill.WaitForExit();
        }

        Assert.True(game.WaitForExit(TimeSpan.FromSeconds(90)), "the game did not end on SIGTERM");
        Assert.True(game.ExitCode == 0, $"the game ended with {game.ExitCode}: {errors.Result}");
        // The number of frames is left open, as it depends on when the signal arrives.
        Assert.Matches(@"^--- cartuner ended: stopped by SIGTERM \(exit 0\); \d+ frames, ", Text(File.ReadAllLines(run.LogFile)[^1]));
    }

    [WindowFact]
    public void A_run_refused_at_the_start_says_why_in_its_last_line()
    {
        // "cube" is not a kind the game knows, unlike the "box" in Yard, so the scene is refused
        // before a frame is drawn.
        using var run = new WindowRun().Scene("Yard", """[ { "name": "Box", "shape": { "kind": "cube" } } ]""");
        run.Run(x.Display, "frame\n");

        Assert.Equal(2, run.ExitCode);
        var last = Text(File.ReadAllLines(run.LogFile)[^1]);
        Assert.StartsWith($"{EndMark}refused: ", last, StringComparison.Ordinal);
        // The last line must name the bad value, so that a reader of the log can find it in the
        // scene.
        Assert.Contains("cube", last, StringComparison.Ordinal);
        Assert.EndsWith("(exit 2); 0 frames, no frame measured", last, StringComparison.Ordinal);
    }

    /// <summary>
    /// Covers double, single and no quotes, escaped characters, and the fallback to NAME, with
    /// VERSION where there is one, when PRETTY_NAME is missing or empty. In the red example only
    /// the escape character is dropped, so "[31m" stays as plain text. Without any name the result
    /// is null.
    /// </summary>
    public static TheoryData<string, string?> OsReleaseFiles => new()
    {
        { "NAME=\"Debian GNU/Linux\"\nPRETTY_NAME=\"Debian GNU/Linux 12 (bookworm)\"\nID=debian", "Debian GNU/Linux 12 (bookworm)" },
        { "# a comment\nPRETTY_NAME='Alpine Linux v3.20'", "Alpine Linux v3.20" },
        { "PRETTY_NAME=Arch", "Arch" },
        { "PRETTY_NAME=\"An \\\"odd\\\" name \\\\ here\"", "An \"odd\" name \\ here" },
        { "NAME=Fedora\nVERSION=\"40 (Workstation Edition)\"", "Fedora 40 (Workstation Edition)" },
        { "NAME=Fedora\nPRETTY_NAME=\"\"", "Fedora" },
        { "PRETTY_NAME=\"a\u001b[31mred\"", "a[31mred" },
        { "ID=nothing-else", null },
        { "", null },
    };

    [Theory]
    [MemberData(nameof(OsReleaseFiles))]
    public void The_distribution_is_named_as_os_release_gives_it(string file, string? expected) =>
        Assert.Equal(expected, OsRelease.PrettyName(file.Split('\n')));

    /// <summary>A log line without its time stamp.</summary>
    private static string Text(string line) => line.Length > 21 && line[20] == ' ' ? line[21..] : line;

    /// <summary>
    /// Reads the whole log again on each call, which is why the loops that use it sleep for 100 ms
    /// between calls.
    /// </summary>
    private static bool LogHas(WindowRun run, string text) => LogText(run).Contains(text, StringComparison.Ordinal);

    private static string LogText(WindowRun run)
    {
        try
        {
            // The game may have the file open for writing, so the test shares it for writing and
            // deleting; a stricter share could fail to open it or get in the game's way.
            using var file = new FileStream(run.LogFile, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
            return new StreamReader(file).ReadToEnd();
        }
        catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException)
        {
            // The loops start to poll before the game has made its log, so a missing file or
            // folder counts as an empty log.
            return "";
        }
    }

    private static void AssertQuietTerminal(string output, string errors)
    {
        // Empty lines are not counted: "a\n\nb\n" is two lines and passes. The sound library's
        // marks are looked for in both streams.
        var lines = errors.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.True(lines.Length <= 2, $"stderr holds {lines.Length} lines:\n{errors}");
        Assert.DoesNotContain("ALSA", output + errors, StringComparison.Ordinal);
        Assert.DoesNotContain("AUDIO:", output + errors, StringComparison.Ordinal);
    }

    /// <summary>What <c>cartuner --version</c> prints.</summary>
    private static string Version()
    {
        // Starts the same cartuner.dll that lies beside the tests, with the same dotnet host where
        // the variable names one.
        var start = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet") { RedirectStandardOutput = true, UseShellExecute = false };
        start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "cartuner.dll"));
        start.ArgumentList.Add("--version");
        using var process = Process.Start(start)!;
        // Read to the end before the wait, so a full pipe cannot hold the process up. Trim takes
        // off the line break that the log line does not have.
        var text = process.StandardOutput.ReadToEnd().Trim();
        process.WaitForExit();
        return text;
    }
}

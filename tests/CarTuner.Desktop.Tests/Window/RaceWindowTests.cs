/*
 * Plays Level1 in a real window on an X display and checks the race through JSON dumps of its
 * state and counts of coloured pixels in its screenshots. LiveGame starts the game with a script
 * and queues the lines it prints. In the key test the script echoes a word when it is ready, the
 * test presses a key, and the next echo lets the key go, so the waits must follow the script's
 * order. The ghost test needs no keys: a headless run first stores a best time, then a window run
 * with the same settings shows it. The dumps are read only after End has seen the game exit, and
 * the files live in one temp folder that Dispose deletes.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using System.Text.Json;
using CarTuner.Desktop.Cli;

namespace CarTuner.Desktop.Tests.Window;

/// <summary>
/// A race in the window with real key events: the script lets the keyboard through (`live`) at
/// its fixed steps and waits on the race's state (`until race …`), while the test presses keys on
/// the X display with xdotool when the script says it is ready. Nothing waits on the clock: each
/// key is held until the game shows it took it.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class RaceWindowTests(XvfbDisplay x) : IDisposable
{
    private static readonly string Shipped = Path.Combine(AppContext.BaseDirectory, "content");

    /// <summary>
    /// xUnit makes a new instance of the class for each test, so the two tests never share scripts,
    /// dumps or settings files.
    /// </summary>
    private readonly string _dir = Directory.CreateTempSubdirectory("cartuner-race-window-").FullName;

    public void Dispose()
    {
        // CARTUNER_SHOTS=folder keeps the screenshots to look at.
        if (Environment.GetEnvironmentVariable("CARTUNER_SHOTS") is { Length: > 0 } keep)
        {
            Directory.CreateDirectory(keep);
            // Copied before the folder is deleted below. The names stay the same from run to run,
            // so a later run replaces the earlier pictures.
            foreach (var shot in Directory.GetFiles(_dir, "*.png"))
            {
                File.Copy(shot, Path.Combine(keep, Path.GetFileName(shot)), overwrite: true);
            }
        }

        try
        {
            Directory.Delete(_dir, recursive: true);
        }
        catch (IOException)
        {
            // a leftover temp folder is harmless
        }
    }

    /// <summary>xdotool on the test's display, or null where it is not installed.</summary>
    internal static readonly string? Xdotool = (Environment.GetEnvironmentVariable("PATH") ?? "")
        .Split(':', StringSplitOptions.RemoveEmptyEntries).Select(d => Path.Combine(d, "xdotool")).FirstOrDefault(File.Exists);

    private string Shot(string name) => Path.Combine(_dir, name + ".png");

    /// <summary>
    /// The returned element reads from its JsonDocument, so the document must not be disposed here.
    /// </summary>
    private JsonElement Dump(string name) => JsonDocument.Parse(File.ReadAllText(Path.Combine(_dir, name + ".json"))).RootElement;

    /// <summary>
    /// The whole path, slashes included, is one key under "objects", as in "HUD/Lap". GetProperty
    /// throws where a key is missing, so an object that is not in the dump fails the test.
    /// </summary>
    private static string Text(JsonElement dump, string path) => dump.GetProperty("objects").GetProperty(path).GetProperty("ui").GetProperty("text").GetString()!;

    /// <summary>A run of the game in the window that the test talks to through its echoed lines and real keys.</summary>
    private sealed class LiveGame : IDisposable
    {
        private readonly Process _process;
        /// <summary>
        /// Filled by the process's output handler on another thread and emptied by WaitFor on the
        /// test's thread.
        /// </summary>
        private readonly BlockingCollection<string> _lines = [];
        private readonly string _display;
        /// <summary>
        /// Written by the error handler's thread while the test may read it for a message.
        /// StringBuilder is not thread-safe, so both sides lock on it.
        /// </summary>
        private readonly System.Text.StringBuilder _errors = new();

        public LiveGame(string display, string folder, string script, params string[] arguments)
        {
            _display = display;
            var file = Path.Combine(folder, "script.txt");
            // The script is a plain raw string, not an interpolated one, so {dir} reaches this
            // point as text and becomes the test's folder here.
            File.WriteAllText(file, script.Replace("{dir}", folder, StringComparison.Ordinal));
            var start = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
                WorkingDirectory = folder,
            };
            // The fixed arguments come first and the test's own, such as the scene and the
            // settings file, are added at the end. ArgumentList takes each one whole, so a folder
            // with spaces needs no quotes.
            foreach (var arg in (string[])[Path.Combine(AppContext.BaseDirectory, "cartuner.dll"), "--content", Shipped, "--script", file, "--fps", "60", .. arguments])
            {
                start.ArgumentList.Add(arg);
            }

            start.Environment["DISPLAY"] = display;
            // State the game writes under the user's home by default goes into the temp folder
            // instead.
            start.Environment["XDG_STATE_HOME"] = Path.Combine(folder, "state");
            // A developer's Wayland session must not draw the window away from the X display,
            // where xdotool sends its keys.
            start.Environment.Remove("WAYLAND_DISPLAY");
            _process = Process.Start(start)!;
            _process.OutputDataReceived += (_, e) =>
            {
                // Data is null once, when the stream closes; that is not a line of the game.
                if (e.Data is { } line)
                {
                    _lines.Add(line);
                }
            };
            _process.ErrorDataReceived += (_, e) =>
            {
                lock (_errors)
                {
                    _errors.AppendLine(e.Data);
                }
            };
            // Reading starts only after both handlers are attached, so no line is lost. Both pipes
            // must be drained, or a full one would block the game.
            _process.BeginOutputReadLine();
            _process.BeginErrorReadLine();
        }

        private string Errors
        {
            get
            {
                lock (_errors)
                {
                    return _errors.ToString();
                }
            }
        }

        /// <summary>Waits for the script to echo a line (the game's own pace; the minutes are only a bound against a hung run).</summary>
        public void WaitFor(string line)
        {
            // Lines that do not match are taken off the queue and dropped, so a line passed over
            // cannot be waited for later. The three minutes start anew with each line the game
            // prints.
            while (true)
            {
                if (!_lines.TryTake(out var got, TimeSpan.FromMinutes(3)))
                {
                    throw new TimeoutException($"the game never said '{line}'; stderr: {Errors}");
                }

                // The whole line must match: waiting for "paused" is not ended by the earlier
                // "pause".
                if (got == line)
                {
                    return;
                }
            }
        }

        /// <summary>Holds a key on the display until the script echoes <paramref name="until"/>, then lets go.</summary>
        public void Press(string key, string until)
        {
            // Key events go to the window that has the focus, so it is set before the key goes
            // down. The pointer is put at the middle of the 1280×720 picture.
            Xdo("search", "--name", "CarTuner", "windowfocus");
            Xdo("mousemove", "640", "360");
            Xdo("keydown", key);
            try
            {
                WaitFor(until);
            }
            finally
            {
                // Released even when the wait times out: the display outlives this game, and a key
                // left down would reach the next test's window.
                Xdo("keyup", key);
            }
        }

        /// <summary>
        /// Waits for xdotool to exit before returning, so focus, pointer and key events arrive in
        /// the order they are called. Its exit code is not read; a key that did not arrive shows as
        /// a timeout in Press.
        /// </summary>
        private void Xdo(params string[] args)
        {
            var start = new ProcessStartInfo(Xdotool!) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
            foreach (var a in args)
            {
                start.ArgumentList.Add(a);
            }

            start.Environment["DISPLAY"] = _display;
            using var p = Process.Start(start)!;
            p.WaitForExit();
        }

        public void End()
        {
            if (!_process.WaitForExit(TimeSpan.FromMinutes(3)))
            {
                throw new TimeoutException($"the game did not end; stderr: {Errors}");
            }

            // The overload with a time limit can return before the output handlers are done. This
            // one also waits for them, so the message below holds all of stderr.
            _process.WaitForExit();
            Assert.True(_process.ExitCode == 0, $"cartuner ended with {_process.ExitCode}: {Errors}");
        }

        public void Dispose()
        {
            // Still running only when a test failed before End, or End itself timed out. The
            // children are killed too, so that nothing stays on the shared display.
            if (!_process.HasExited)
            {
                _process.Kill(entireProcessTree: true);
            }

            _process.Dispose();
        }
    }

    [KeyWindowFact]
    public void Real_keys_pause_resume_and_restart_a_race_and_the_hud_shows_the_countdown_lap_and_split()
    {
        // Settings in memory hold no best run, which is why the split below shows a dash. After
        // each echo that asks for a key, the script stands at an `until race …` line until the key
        // has worked.
        using var game = new LiveGame(x.Display, _dir, """
            live
            frame 5
            wait 0.6
            screenshot {dir}/countdown.png
            dump {dir}/countdown.json
            until race running 20
            hold W
            wait 1.5
            contact PlayerCar Road/Checkpoints/C1
            frame 2
            screenshot {dir}/split.png
            dump {dir}/split.json
            echo pause
            until race paused
            frame 3
            screenshot {dir}/paused.png
            dump {dir}/paused.json
            echo paused
            wait 2
            dump {dir}/still.json
            echo resume
            until race running
            echo resumed
            wait 0.5
            dump {dir}/resumed.json
            echo restart
            until race countdown
            echo restarted
            frame 3
            dump {dir}/restarted.json
            screenshot {dir}/restarted.png
            """, "--scene", "Level1", "--settings", ":memory:");
        // Each pair is a handshake: the script echoes that it is ready, then the key is held until
        // the script echoes the new state. "paused" comes after the screenshot and the dump, so
        // Escape is still down while they are taken.
        game.WaitFor("pause");
        game.Press("Escape", until: "paused");
        game.WaitFor("resume");
        game.Press("p", until: "resumed");
        game.WaitFor("restart");
        game.Press("BackSpace", until: "restarted");
        game.End();

        // The countdown: its big figure over the road, the clock at naught.
        var countdown = Dump("countdown");
        // Taken five frames and 0.6 s after the start, about 0.7 s in, while the first figure
        // still stands.
        Assert.Equal(("countdown", "3"), (countdown.GetProperty("race").GetProperty("state").GetString(), Text(countdown, "HUD/Countdown")));
        var shot = PngImage.Load(Shot("countdown"));
        Assert.True(Count(shot, 560, 110, 720, 240, IsCountdownYellow) > 300, "the countdown's yellow 3 is drawn");

        // At the first checkpoint: lap 1/1, checkpoint 1/6 and its split ("—" with no best run yet).
        var split = Dump("split");
        Assert.Equal(("Lap 1/1", "Checkpoint 1/6", "\u2014"), (Text(split, "HUD/Lap"), Text(split, "HUD/Checkpoint"), Text(split, "HUD/Split/NoBest")));
        // The script waits 1.5 s from the start of the race before it touches C1, so the split
        // must begin with 1 second; the hundredths are left open.
        Assert.Matches(@"^CP 1  0:01\.\d\d$", Text(split, "HUD/Split/Time"));
        var hud = PngImage.Load(Shot("split"));
        Assert.True(Count(hud, 470, 78, 810, 152, p => p.R > 200 && p.G > 200 && p.B > 200) > 100, "the split's white time is drawn on its dark panel");
        Assert.True(Count(hud, 1060, 138, 1266, 168, p => p.R > 200 && p.G > 200 && p.B > 200) > 60, "the lap is drawn");
        Assert.True(Count(hud, 14, 452, 224, 662, IsMapCar) > 10, "the map shows the car");

        // Escape paused: the pause menu over a darkened race, the clock standing still.
        var paused = Dump("paused");
        var still = Dump("still");
        Assert.Equal("paused", paused.GetProperty("race").GetProperty("state").GetString());
        // The two dumps are 2 s of script time apart. Exact equality is right here, because a
        // paused clock keeps the very same value.
        Assert.Equal(paused.GetProperty("race").GetProperty("time").GetSingle(), still.GetProperty("race").GetProperty("time").GetSingle());
        Assert.Equal(paused.GetProperty("objects").GetProperty("PlayerCar").GetProperty("position").ToString(), still.GetProperty("objects").GetProperty("PlayerCar").GetProperty("position").ToString());
        var menu = PngImage.Load(Shot("paused"));
        Assert.True(IsButtonBlue(menu[520, 260]) && IsButtonBlue(menu[520, 440]), $"Resume and Menu are drawn, saw {menu[520, 260]} and {menu[520, 440]}");
        Assert.True(Count(menu, 560, 170, 720, 215, IsCountdownYellow) > 100, "the 'Paused' title");

        // P resumed: the clock goes on from where it stood.
        var resumed = Dump("resumed");
        Assert.Equal("running", resumed.GetProperty("race").GetProperty("state").GetString());
        // The script waits 0.5 s after the resume. A clock that had run on through the pause would
        // add the time spent waiting for the key, and one set back to zero would give a negative
        // difference, as it had passed 1.5 s before.
        Assert.InRange(resumed.GetProperty("race").GetProperty("time").GetSingle() - still.GetProperty("race").GetProperty("time").GetSingle(), 0.4f, 0.7f);

        // Backspace restarted: the countdown again, the clock at naught, the car back on the line.
        var restarted = Dump("restarted");
        // The checkpoint count had reached 1 before the restart, so 0 shows that progress is
        // cleared along with the clock.
        Assert.Equal(("countdown", 0f, 0), (restarted.GetProperty("race").GetProperty("state").GetString(), restarted.GetProperty("race").GetProperty("time").GetSingle(), restarted.GetProperty("race").GetProperty("checkpoint").GetInt32()));
        Assert.Equal(8, restarted.GetProperty("objects").GetProperty("PlayerCar").GetProperty("position")[2].GetSingle(), 0.01f);
    }

    /// <summary>
    /// The script drives this run by itself, so it needs the display but not xdotool.
    /// </summary>
    [WindowFact]
    public void The_ghost_of_the_best_run_drives_beside_the_car_and_the_finish_lists_the_splits()
    {
        // A best run, driven headless, keeps its time, splits and ghost beside this settings file.
        var settings = Path.Combine(_dir, "settings.db");
        // Waits out the countdown, then holds W and touches C1 to C6 two seconds apart and the
        // finish two seconds later: about 14 s of driving in a straight line.
        var lap = "frame\nwait 3.1\nhold W\n" + string.Concat(Enumerable.Range(1, 6).Select(i => $"wait 2\ncontact PlayerCar Road/Checkpoints/C{i}\n"))
            + "wait 2\ncontact PlayerCar Road/FinishGate/Finish\nframe 2\n";
        File.WriteAllText(Path.Combine(_dir, "lap.txt"), lap);
        var error = new StringWriter();
        // Runs in the test's own process and has ended when the call returns, so the settings and
        // the ghost are on disk before the window run opens them.
        Assert.True(CartunerCommand.Run(["--headless", "--content", Shipped, "--settings", settings, "--scene", "Level1", "--script", Path.Combine(_dir, "lap.txt")], new StringWriter(), error) == 0, error.ToString());
        Assert.True(File.Exists(Path.Combine(_dir, "ghosts", "Level1.ghost")));

        // The best run never steered, so without the short steer to one side both cars would cover
        // each other. The toggle is pressed twice: off for the second screenshot, then on again.
        using var game = new LiveGame(x.Display, _dir, """
            frame 5
            until race running 20
            hold W
            axis steer -0.25
            wait 0.8
            axis steer 0
            wait 0.6
            screenshot {dir}/ghost.png
            dump {dir}/ghost.json
            press Ghost GhostCar.Toggle
            frame 2
            screenshot {dir}/noghost.png
            press Ghost GhostCar.Toggle
            contact PlayerCar Road/Checkpoints/C1
            wait 1
            contact PlayerCar Road/Checkpoints/C2
            wait 1
            contact PlayerCar Road/Checkpoints/C3
            contact PlayerCar Road/Checkpoints/C4
            contact PlayerCar Road/Checkpoints/C5
            contact PlayerCar Road/Checkpoints/C6
            wait 1
            contact PlayerCar Road/FinishGate/Finish
            frame 40
            screenshot {dir}/finish.png
            dump {dir}/finish.json
            """, "--scene", "Level1", "--settings", settings);
        game.End();

        var ghost = Dump("ghost");
        Assert.True(ghost.GetProperty("race").GetProperty("ghost").GetBoolean());
        var withGhost = PngImage.Load(Shot("ghost"));
        var without = PngImage.Load(Shot("noghost"));
        // The see-through pale blue car shows on the road beside the player's, and goes when turned off.
        var tinted = Count(withGhost, 300, 200, 1000, 600, IsGhostTint);
        // The scenery may hold some pixels of this tint itself, so the ghost must also bring three
        // times as many: with 200 left when it is off, more than 600 are needed when it is on.
        Assert.True(tinted > 400 && tinted > 3 * Count(without, 300, 200, 1000, 600, IsGhostTint), $"the ghost's tint: {tinted} pixels, without it {Count(without, 300, 200, 1000, 600, IsGhostTint)}");

        var finish = Dump("finish");
        Assert.Equal(["Finish"], finish.GetProperty("scenes").EnumerateArray().Select(s => s.GetString()));
        Assert.Equal("Splits at the 6 checkpoints", Text(finish, "UI/Result/Splits/Title"));
        // Line1 lists the first three splits. The contacts come about 1.4, 2.4 and 3.4 s into the
        // race, so each has one digit of seconds.
        Assert.Matches(@"^1  0:0\d\.\d\d    2  0:0\d\.\d\d    3  0:0\d\.\d\d$", Text(finish, "UI/Result/Splits/Line1"));
        var shot = PngImage.Load(Shot("finish"));
        Assert.True(Count(shot, 790, 200, 1250, 270, p => p.R > 220 && p.G > 220 && p.B > 220) > 150, "the splits' white lines are drawn");
        Assert.True(Count(shot, 790, 158, 1250, 194, IsCountdownYellow) > 60, "the splits' title");
    }

    /// <summary>
    /// Compares blue with red as well as with a floor, so light grey or white does not pass: (255,
    /// 255, 255) fails, (60, 110, 200) passes.
    /// </summary>
    private static bool IsButtonBlue((byte R, byte G, byte B) p) => p.B > 140 && p.B > p.R + 50;

    private static bool IsCountdownYellow((byte R, byte G, byte B) p) => p.R > 200 && p.G > 170 && p.B < 140;

    /// <summary>
    /// Asks for less blue and more red than IsCountdownYellow, so the car's marker stands out from
    /// paler yellows.
    /// </summary>
    private static bool IsMapCar((byte R, byte G, byte B) p) => p.R > 220 && p.G > 180 && p.B < 100;

    // The ghost's pale blue over the grey road and the car: blue well above red.
    private static bool IsGhostTint((byte R, byte G, byte B) p) => p.B > p.R + 35 && p.G > p.R + 20;

    /// <summary>
    /// Counts the pixels that pass the test, from x0 and y0 up to but not including x1 and y1: 560
    /// to 720 is 160 columns. The callers compare with a low floor instead of an exact count, as
    /// smoothed edges vary.
    /// </summary>
    private static int Count(PngImage shot, int x0, int y0, int x1, int y1, Func<(byte R, byte G, byte B), bool> test)
    {
        var n = 0;
        for (var y = y0; y < y1; y++)
        {
            for (var xx = x0; xx < x1; xx++)
            {
                if (test(shot[xx, y]))
                {
                    n++;
                }
            }
        }

        return n;
    }
}

/// <summary>A window test that presses real keys; skipped where Xvfb or xdotool is missing.</summary>
public sealed class KeyWindowFactAttribute : FactAttribute
{
    /// <summary>
    /// Skip is set as the attribute is constructed, before the test runs. Xvfb is asked about
    /// first, since xdotool is of no use without a display.
    /// </summary>
    public KeyWindowFactAttribute()
    {
        if (XvfbDisplay.XvfbPath is null)
        {
            Skip = XvfbDisplay.SkipReason;
        }
        else if (RaceWindowTests.Xdotool is null)
        {
            Skip = "the window's key tests need xdotool (apt-get install xdotool) to press keys on the display";
        }
    }
}

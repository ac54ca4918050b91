using System.Diagnostics;
using System.Text.Json;

namespace CarTuner.Desktop.Tests.Window;

/// <summary>
/// An X display for the window tests: one Xvfb server for the whole test run, started on first use
/// on a display number it picks itself. Raylib has one window per process, so every scenario
/// runs the built game as a child process on this display.
/// </summary>
public sealed class XvfbDisplay : IDisposable
{
    private readonly Process? _server;

    public XvfbDisplay()
    {
        if (XvfbPath is not { } xvfb)
        {
            return;
        }

        var start = new ProcessStartInfo(xvfb)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var arg in (string[])["-displayfd", "1", "-screen", "0", "1280x720x24", "-nolisten", "tcp", "-noreset"])
        {
            start.ArgumentList.Add(arg);
        }

        _server = Process.Start(start)!;
        _server.ErrorDataReceived += (_, _) => { };
        _server.BeginErrorReadLine();
        var number = _server.StandardOutput.ReadLineAsync().WaitAsync(TimeSpan.FromSeconds(20)).GetAwaiter().GetResult();
        Display = $":{number?.Trim()}";
    }

    /// <summary>The Xvfb binary, or null when it is not installed.</summary>
    public static string? XvfbPath { get; } = (Environment.GetEnvironmentVariable("PATH") ?? "")
        .Split(':', StringSplitOptions.RemoveEmptyEntries)
        .Select(dir => Path.Combine(dir, "Xvfb"))
        .FirstOrDefault(File.Exists);

    public const string SkipReason = "the window tests need Xvfb (apt-get install xvfb) to open a window without a screen";

    public string Display { get; } = "";

    public void Dispose()
    {
        if (_server is { HasExited: false })
        {
            _server.Kill();
            _server.WaitForExit(5000);
        }

        _server?.Dispose();
    }
}

[CollectionDefinition(Name)]
public sealed class WindowCollection : ICollectionFixture<XvfbDisplay>
{
    public const string Name = "window";
}

/// <summary>A test that opens the window; skipped where Xvfb is missing.</summary>
public sealed class WindowFactAttribute : FactAttribute
{
    public WindowFactAttribute()
    {
        if (XvfbDisplay.XvfbPath is null)
        {
            Skip = XvfbDisplay.SkipReason;
        }
    }
}

/// <summary>A test that types on the window with xdotool; skipped where Xvfb or xdotool is missing.</summary>
public sealed class TypingFactAttribute : FactAttribute
{
    public TypingFactAttribute()
    {
        if (XvfbDisplay.XvfbPath is null)
        {
            Skip = XvfbDisplay.SkipReason;
        }
        else if (!Typist.Available)
        {
            Skip = "the tests that type on the window need xdotool (apt-get install xdotool)";
        }
    }
}

/// <summary>A table of cases that open the window; skipped where Xvfb is missing.</summary>
public sealed class WindowTheoryAttribute : TheoryAttribute
{
    public WindowTheoryAttribute()
    {
        if (XvfbDisplay.XvfbPath is null)
        {
            Skip = XvfbDisplay.SkipReason;
        }
    }
}

/// <summary>
/// One run of the built game (<c>cartuner</c>) in a folder of its own: a content folder with the
/// scenes given, a script, and the files the run leaves (dump, screenshots).
/// </summary>
internal sealed class WindowRun : IDisposable
{
    private readonly List<string> _scenes = [];

    /// <param name="content">A content folder to play (the shipped one); by default one of the run's own, filled by <see cref="Scene"/>.</param>
    public WindowRun(string? content = null)
    {
        Folder = Directory.CreateTempSubdirectory("cartuner-window-").FullName;
        Directory.CreateDirectory(Path.Combine(Folder, "content", "scenes"));
        Content = content ?? Path.Combine(Folder, "content");
    }

    public string Folder { get; }

    public string Content { get; }

    public string DumpFile => Path.Combine(Folder, "dump.json");

    /// <summary>The run's <c>XDG_STATE_HOME</c>: the log file is <c>CarTuner/cartuner.log</c> in it.</summary>
    public string StateFolder => Path.Combine(Folder, "state");

    public string LogFile => Path.Combine(StateFolder, "CarTuner", "cartuner.log");

    public int ExitCode { get; private set; }

    public string Output { get; private set; } = "";

    public string Errors { get; private set; } = "";

    /// <summary>Adds a scene to the build list (in order) with the given objects (JSON array text).</summary>
    public WindowRun Scene(string name, string objectsJson)
    {
        _scenes.Add(name);
        File.WriteAllText(Path.Combine(Content, "scenes", name + ".scene.json"), $"{{ \"objects\": {objectsJson} }}");
        File.WriteAllText(Path.Combine(Content, "build.json"), JsonSerializer.Serialize(new { scenes = _scenes }));
        return this;
    }

    /// <summary>Writes quality.json with the given levels (JSON array text).</summary>
    public WindowRun Quality(string levelsJson)
    {
        File.WriteAllText(Path.Combine(Content, "quality.json"), $"{{ \"levels\": {levelsJson} }}");
        return this;
    }

    public string Shot(string name) => Path.Combine(Folder, name + ".png");

    /// <summary>Runs the game on the display with a script; screenshot names in it are file names in <see cref="Folder"/>.</summary>
    public WindowRun Run(string? display, string script, params string[] extra)
    {
        var scriptFile = Path.Combine(Folder, "script.txt");
        File.WriteAllText(scriptFile, script.Replace("{dir}", Folder, StringComparison.Ordinal));
        return Start(display, ["--script", scriptFile, "--settings", ":memory:", .. extra]);
    }

    /// <summary>
    /// Runs the game with a script that lets the real keyboard through (its `live`): while it runs,
    /// <paramref name="typing"/> waits for the script's <c>echo</c> lines and types on the window
    /// with xdotool, as a player's keyboard would.
    /// </summary>
    public WindowRun RunTyping(string? display, string script, Action<Typist> typing, params string[] extra)
    {
        var scriptFile = Path.Combine(Folder, "script.txt");
        File.WriteAllText(scriptFile, script.Replace("{dir}", Folder, StringComparison.Ordinal));
        return Start(display, ["--script", scriptFile, "--settings", ":memory:", .. extra], typing);
    }

    /// <summary>Runs the game as a player would (no script: real time, the window's place kept) with these arguments.</summary>
    public WindowRun Play(string? display, params string[] arguments) => Start(display, arguments);

    /// <summary>
    /// Starts the game as a player would, without a dump (so a first start measures the graphics
    /// level), and returns at once: the caller waits for it or ends it.
    /// </summary>
    public Process Launch(string? display, params string[] arguments) => Process.Start(StartInfo(display, ["--content", Content, .. arguments]))!;

    private WindowRun Start(string? display, string[] arguments, Action<Typist>? typing = null)
    {
        var start = StartInfo(display, ["--content", Content, "--dump", DumpFile, .. arguments]);
        using var process = Process.Start(start)!;
        var errors = process.StandardError.ReadToEndAsync();
        Task<string> output;
        if (typing is null)
        {
            output = process.StandardOutput.ReadToEndAsync();
        }
        else
        {
            var typist = new Typist(display, process);
            output = typist.Reading;
            try
            {
                typing(typist);
            }
            finally
            {
                typist.ReleaseAll();
            }
        }

        if (!process.WaitForExit(TimeSpan.FromSeconds(90)))
        {
            process.Kill(entireProcessTree: true);
            throw new TimeoutException($"cartuner did not finish within 90 s; stderr so far: {errors.Result}");
        }

        ExitCode = process.ExitCode;
        Output = output.Result;
        Errors = errors.Result;
        return this;
    }

    private ProcessStartInfo StartInfo(string? display, string[] arguments)
    {
        var start = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            WorkingDirectory = Folder,
        };
        string[] args = [Path.Combine(AppContext.BaseDirectory, "cartuner.dll"), .. arguments];
        foreach (var arg in args)
        {
            start.ArgumentList.Add(arg);
        }

        // The log file (and anything else kept per user) goes to the run's own folder, not the tester's home.
        start.Environment["XDG_STATE_HOME"] = StateFolder;
        start.Environment.Remove("WAYLAND_DISPLAY");
        if (display is null)
        {
            start.Environment.Remove("DISPLAY");
        }
        else
        {
            start.Environment["DISPLAY"] = display;
        }

        return start;
    }

    /// <summary>Asserts a normal end and returns the state dump.</summary>
    public JsonElement Dump()
    {
        Assert.True(ExitCode == 0, $"cartuner ended with {ExitCode}: {Errors}");
        using var doc = JsonDocument.Parse(File.ReadAllText(DumpFile));
        return doc.RootElement.Clone();
    }

    public PngImage Screenshot(string name)
    {
        Assert.True(ExitCode == 0, $"cartuner ended with {ExitCode}: {Errors}");
        return PngImage.Load(Shot(name));
    }

    public void Dispose()
    {
        try
        {
            Directory.Delete(Folder, recursive: true);
        }
        catch (IOException)
        {
            // a leftover temp folder is harmless
        }
    }
}

/// <summary>
/// Types on the game's window through the X server (xdotool), in step with the script: it waits
/// for the lines the script echoes, so nothing depends on how fast either side runs.
/// </summary>
internal sealed class Typist
{
    private readonly string? _display;
    private readonly Process _game;
    private readonly List<string> _lines = [];
    private readonly HashSet<string> _down = [];
    private readonly System.Text.StringBuilder _all = new();

    public Typist(string? display, Process game)
    {
        _display = display;
        _game = game;
        Reading = Task.Run(async () =>
        {
            while (await game.StandardOutput.ReadLineAsync() is { } line)
            {
                lock (_lines)
                {
                    _lines.Add(line);
                    _all.AppendLine(line);
                    Monitor.PulseAll(_lines);
                }
            }

            lock (_lines)
            {
                Monitor.PulseAll(_lines);
            }

            return _all.ToString();
        });
    }

    /// <summary>Everything the game wrote on standard output, once it has ended.</summary>
    public Task<string> Reading { get; }

    public static bool Available { get; } = (Environment.GetEnvironmentVariable("PATH") ?? "")
        .Split(':', StringSplitOptions.RemoveEmptyEntries).Any(dir => File.Exists(Path.Combine(dir, "xdotool")));

    /// <summary>Waits until the script has echoed this line (a minute at most: the game then has stalled or ended).</summary>
    public void WaitFor(string line)
    {
        var until = DateTime.UtcNow.AddSeconds(60);
        lock (_lines)
        {
            while (!_lines.Contains(line))
            {
                if (Reading.IsCompleted || DateTime.UtcNow > until)
                {
                    throw new TimeoutException($"the script never echoed '{line}'; it wrote: {string.Join(" | ", _lines)}");
                }

                Monitor.Wait(_lines, TimeSpan.FromMilliseconds(200));
            }
        }
    }

    /// <summary>Puts a key down on the game's window (an X key name: F3, w, Up) and keeps it down.</summary>
    public void Down(string key)
    {
        Window();
        Xdo("keydown", key);
        _down.Add(key);
    }

    public void Up(string key)
    {
        Xdo("keyup", key);
        _down.Remove(key);
    }

    public void ReleaseAll()
    {
        foreach (var key in _down.ToList())
        {
            Up(key);
        }
    }

    private string? _window;

    // The game's window, focused so that the keys go to it.
    private string Window()
    {
        if (_window is null)
        {
            _window = Xdo("search", "--sync", "--pid", _game.Id.ToString(System.Globalization.CultureInfo.InvariantCulture)).Split('\n', StringSplitOptions.RemoveEmptyEntries)[0].Trim();
            Xdo("windowfocus", "--sync", _window);
        }

        return _window;
    }

    private string Xdo(params string[] args)
    {
        var start = new ProcessStartInfo("xdotool") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var arg in args)
        {
            start.ArgumentList.Add(arg);
        }

        start.Environment["DISPLAY"] = _display ?? "";
        using var xdo = Process.Start(start)!;
        var text = xdo.StandardOutput.ReadToEnd();
        var errors = xdo.StandardError.ReadToEnd();
        Assert.True(xdo.WaitForExit(30_000), "xdotool hung");
        Assert.True(xdo.ExitCode == 0, $"xdotool {string.Join(' ', args)}: {errors}");
        return text;
    }
}

using System.Buffers.Binary;
using System.Diagnostics;
using System.Text.Json;
using CarTuner.Desktop.Cli;
using CarTuner.Engine.Session;
using CarTuner.Tests.Shared;

namespace CarTuner.Desktop.Tests.Window;

/// <summary>
/// A copy of the checkout (the game's sources and content, no build output) built once in a
/// temporary folder, with a small scene of its own; the tests edit that copy's content/, never
/// the repository's.
/// </summary>
public sealed class CheckoutCopy : IDisposable
{
    public CheckoutCopy()
    {
        foreach (var file in new[] { "Directory.Build.props", "Directory.Packages.props", "global.json", ".editorconfig" })
        {
            File.Copy(Path.Combine(RepositoryFolder.Path, file), Path.Combine(Root, file));
        }

        foreach (var folder in new[] { "src", "content", "packaging" })
        {
            CopyTree(Path.Combine(RepositoryFolder.Path, folder), Path.Combine(Root, folder));
        }

        WriteYard("#d03030", 10);
        var build = File.ReadAllText(Path.Combine(Content, "build.json"));
        var end = build.LastIndexOf(']');
        File.WriteAllText(Path.Combine(Content, "build.json"), build[..end] + ", \"Yard\"" + build[end..]);

        var (code, output) = Dotnet(Root, "build", "src/CarTuner.Desktop", "-nologo", "-v", "q", "--disable-build-servers", "-p:CarTunerReadyToRun=false");
        Assert.True(code == 0, $"the copy of the checkout did not build:\n{output}");
    }

    public string Root { get; } = Directory.CreateTempSubdirectory("cartuner-checkout-").FullName;

    public string Content => Path.Combine(Root, "content");

    public string Project => Path.Combine(Root, "src", "CarTuner.Desktop");

    /// <summary>The copy of the content that the build put beside the executable.</summary>
    public string BesideExecutable => Path.Combine(Project, "bin", "Debug", "net10.0", "content");

    public string YardFile => Path.Combine(Content, "scenes", "Yard.scene.json");

    /// <summary>The copy's scene Yard: a camera facing a wall of that colour, <paramref name="distance"/> metres away.</summary>
    public void WriteYard(string color, float distance) => File.WriteAllText(YardFile, $$"""
        { "objects": [
          { "name": "Camera", "position": [0, 1, 0], "camera": { "fov": 60 } },
          { "name": "Wall", "position": [0, 1, {{distance}}], "shape": { "kind": "box", "size": [60, 40, 1], "color": "{{color}}" } }
        ] }
        """);

    public static (int Code, string Output) Dotnet(string workingDirectory, params string[] args)
    {
        var start = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            WorkingDirectory = workingDirectory,
        };
        foreach (var arg in args)
        {
            start.ArgumentList.Add(arg);
        }

        using var process = Process.Start(start)!;
        var output = process.StandardOutput.ReadToEndAsync();
        var errors = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(TimeSpan.FromMinutes(15)))
        {
            process.Kill(entireProcessTree: true);
            throw new TimeoutException($"dotnet {string.Join(' ', args)} did not finish");
        }

        return (process.ExitCode, output.Result + errors.Result);
    }

    private static void CopyTree(string from, string to)
    {
        Directory.CreateDirectory(to);
        foreach (var file in Directory.GetFiles(from))
        {
            File.Copy(file, Path.Combine(to, Path.GetFileName(file)));
        }

        foreach (var dir in Directory.GetDirectories(from).Where(d => Path.GetFileName(d) is not ("bin" or "obj")))
        {
            CopyTree(dir, Path.Combine(to, Path.GetFileName(dir)));
        }
    }

    public void Dispose()
    {
        try
        {
            Directory.Delete(Root, recursive: true);
        }
        catch (IOException)
        {
            // a leftover temp folder is harmless
        }
    }
}

/// <summary>
/// A development build reads the checkout's content/, which it records when it is built: under
/// <c>dotnet run</c> the game plays the files the author edits, not the copy beside the executable.
/// </summary>
public sealed class CheckoutContentTests(CheckoutCopy checkout) : IClassFixture<CheckoutCopy>
{
    [Fact]
    public void This_build_records_the_checkouts_content_folder()
    {
        Assert.Equal(Path.Combine(RepositoryFolder.Path, "content"), ContentLocator.Recorded(typeof(CartunerCommand).Assembly));
    }

    [Fact]
    public void Dotnet_run_without_content_plays_an_edit_made_in_the_checkout_after_the_build()
    {
        checkout.WriteYard("#3050d0", 14);
        var dump = Path.Combine(checkout.Root, "dump.json");
        var elsewhere = Directory.CreateTempSubdirectory("cartuner-elsewhere-").FullName;

        var (code, output) = CheckoutCopy.Dotnet(elsewhere, "run", "--no-build", "--project", checkout.Project, "--",
            "--headless", "--settings", ":memory:", "--scene", "Yard", "--frames", "1", "--dump", dump);

        Assert.True(code == 0, output);
        using var doc = JsonDocument.Parse(File.ReadAllText(dump));
        var position = doc.RootElement.GetProperty("objects").GetProperty("Wall").GetProperty("position").EnumerateArray().Select(v => v.GetDouble());
        Assert.Equal([0, 1, 14], position);
        // The copy beside the executable is as it was built: the run did not read it.
        Assert.Contains("\"position\": [0, 1, 10]", File.ReadAllText(Path.Combine(checkout.BesideExecutable, "scenes", "Yard.scene.json")), StringComparison.Ordinal);
        Directory.Delete(elsewhere, recursive: true);
    }

    [WindowFact]
    public void In_the_window_an_edit_in_the_checkout_is_reloaded_and_shown_while_the_game_runs()
    {
        checkout.WriteYard("#d03030", 10);
        using var screen = new ScreenFile();
        var state = Directory.CreateTempSubdirectory("cartuner-state-").FullName;
        var start = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            WorkingDirectory = state,
        };
        // A player's run: no script (a script reloads only on F5) and no --content.
        foreach (var arg in (string[])[Path.Combine(checkout.Project, "bin", "Debug", "net10.0", "cartuner.dll"), "--scene", "Yard", "--settings", ":memory:"])
        {
            start.ArgumentList.Add(arg);
        }

        start.Environment["DISPLAY"] = screen.Display;
        start.Environment["XDG_STATE_HOME"] = state;
        start.Environment.Remove("WAYLAND_DISPLAY");
        using var game = Process.Start(start)!;
        var errors = game.StandardError.ReadToEndAsync();
        _ = game.StandardOutput.ReadToEndAsync();
        try
        {
            Assert.True(screen.WaitFor(game, (r, g, b) => r > b + 60), $"the red wall never showed: {(game.HasExited ? errors.Result : "")}");

            checkout.WriteYard("#3050d0", 10);

            Assert.True(screen.WaitFor(game, (r, g, b) => b > r + 60), $"the edit never showed: {(game.HasExited ? errors.Result : "")}");
        }
        finally
        {
            if (!game.HasExited)
            {
                game.Kill(entireProcessTree: true);
                game.WaitForExit();
            }

            Directory.Delete(state, recursive: true);
        }
    }
}

/// <summary>
/// An X display of its own whose screen Xvfb keeps in a file (-fbdir, an XWD image), so that a
/// test can look at what a player's run shows without a script taking screenshots.
/// </summary>
internal sealed class ScreenFile : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("cartuner-screen-").FullName;
    private readonly Process _server;

    public ScreenFile()
    {
        var start = new ProcessStartInfo(XvfbDisplay.XvfbPath!)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var arg in (string[])["-displayfd", "1", "-screen", "0", "1280x720x24", "-fbdir", _folder, "-nolisten", "tcp", "-noreset"])
        {
            start.ArgumentList.Add(arg);
        }

        _server = Process.Start(start)!;
        _server.ErrorDataReceived += (_, _) => { };
        _server.BeginErrorReadLine();
        var number = _server.StandardOutput.ReadLineAsync().WaitAsync(TimeSpan.FromSeconds(30)).GetAwaiter().GetResult();
        Display = $":{number?.Trim()}";
    }

    public string Display { get; }

    /// <summary>
    /// Looks at the screen until most of a grid of points over it match, while the game runs (a
    /// minute at the most, however slow the machine: the condition is what is waited for).
    /// </summary>
    public bool WaitFor(Process game, Func<byte, byte, byte, bool> match)
    {
        var until = DateTime.UtcNow + TimeSpan.FromMinutes(2);
        while (!game.HasExited && DateTime.UtcNow < until)
        {
            if (Matching(match) > 0.6)
            {
                return true;
            }

            Thread.Sleep(100);
        }

        return false;
    }

    /// <summary>The share of a 16 × 9 grid of points over the screen whose colour matches.</summary>
    private double Matching(Func<byte, byte, byte, bool> match)
    {
        byte[] data;
        try
        {
            data = File.ReadAllBytes(Path.Combine(_folder, "Xvfb_screen0"));
        }
        catch (IOException)
        {
            return 0;
        }

        uint At(int field) => BinaryPrimitives.ReadUInt32BigEndian(data.AsSpan(field * 4));
        var (headerSize, width, height, msbFirst, bitsPerPixel, bytesPerLine, colors) = (At(0), (int)At(4), (int)At(5), At(7) == 1, At(11), (int)At(12), At(19));
        if (bitsPerPixel != 32)
        {
            throw new InvalidDataException($"the screen file has {bitsPerPixel} bits a pixel; 32 are read here");
        }

        var pixels = (int)(headerSize + (colors * 12));
        var hits = 0;
        for (var gy = 0; gy < 9; gy++)
        {
            for (var gx = 0; gx < 16; gx++)
            {
                var at = pixels + (((gy * 2) + 1) * height / 18 * bytesPerLine) + (((gx * 2) + 1) * width / 32 * 4);
                var value = msbFirst ? BinaryPrimitives.ReadUInt32BigEndian(data.AsSpan(at)) : BinaryPrimitives.ReadUInt32LittleEndian(data.AsSpan(at));
                hits += match((byte)(value >> 16), (byte)(value >> 8), (byte)value) ? 1 : 0;
            }
        }

        return hits / 144.0;
    }

    public void Dispose()
    {
        if (!_server.HasExited)
        {
            _server.Kill();
            _server.WaitForExit(5000);
        }

        _server.Dispose();
        Directory.Delete(_folder, recursive: true);
    }
}

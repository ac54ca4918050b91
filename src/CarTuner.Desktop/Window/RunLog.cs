using System.Globalization;
using System.Reflection;
using System.Runtime.InteropServices;
using CarTuner.Desktop.Machine;
using CarTuner.Desktop.Rendering;
using CarTuner.Engine.CommandScripts;
using CarTuner.Engine.Runtime;
using CarTuner.Engine.Session;
using CarTuner.Engine.Settings;
using Raylib_cs;

namespace CarTuner.Desktop.Window;

/// <summary>
/// What a bug report needs to know of a window run, in the log: at the start the game's version,
/// the system, the content and settings it uses; once the window is open its graphics and sizes;
/// and a last line with how the run ended and its frame figures. A log whose run has no last
/// line ended without one: the process was killed or crashed.
/// </summary>
internal static class RunLog
{
    /// <summary>The first words of a run's last line.</summary>
    public const string EndMark = "--- cartuner ended: ";

    /// <summary>The version as <c>cartuner --version</c> prints it.</summary>
    public static string Version { get; } = typeof(RunLog).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion
        ?? typeof(RunLog).Assembly.GetName().Version?.ToString()
        ?? "unknown";

    /// <summary>The lines known before the content is read.</summary>
    public static void Start(EngineLog log, RunSettings settings)
    {
        log.Info($"version: {Version}");
        log.Info($"system: {Distribution() ?? RuntimeInformation.OSDescription}; {Kernel()}{RuntimeInformation.OSArchitecture}; {RuntimeInformation.FrameworkDescription}");
        log.Info($"content: {(settings.ContentDirectory is { Length: > 0 } content ? Path.GetFullPath(content) : "none given")}");
        log.Info($"settings: {SettingsFile(settings.SettingsFile)}");
    }

    /// <summary>The graphics and the sizes, once the window is open (on its thread).</summary>
    public static void Window(EngineLog log)
    {
        var (vendor, renderer, version) = GlStrings.Read();
        log.Info($"GL: {vendor}; {renderer}; OpenGL {version}");
        var monitor = Raylib.GetCurrentMonitor();
        var mode = Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode) || Raylib.IsWindowFullscreen() ? ", full screen" : "";
        var render = Raylib.GetRenderWidth() != Raylib.GetScreenWidth() ? $" ({Raylib.GetRenderWidth()}×{Raylib.GetRenderHeight()} pixels)" : "";
        var rate = Raylib.GetMonitorRefreshRate(monitor) is > 0 and var hz ? $"{hz} Hz" : "a rate it does not say";
        log.Info($"display: {Raylib.GetMonitorWidth(monitor)}×{Raylib.GetMonitorHeight(monitor)} at {rate}; window {Raylib.GetScreenWidth()}×{Raylib.GetScreenHeight()}{render}{mode}");
    }

    /// <summary>How the graphics level is set for this run.</summary>
    /// <param name="budgetMs">The frame a level must hold while measuring (<see cref="QualityChoice.BudgetMs"/>).</param>
    /// <param name="probe">The scene the first start measures the levels in (null: the first scene opened, from the top level down).</param>
    public static void Quality(EngineLog log, string level, bool choosing, bool kept, double budgetMs, string? probe = null)
    {
        var budget = budgetMs.ToString("0.0", CultureInfo.InvariantCulture);
        log.Info(choosing
            ? probe is not null
                ? $"quality: first start: measuring the levels in {probe} before the first scene (the highest whose frames fit {budget} ms is kept)"
                : $"quality: first start: measuring from {level} down (the first level whose frames fit {budget} ms is kept)"
            : kept ? $"quality: {level}, kept from an earlier run" : $"quality: {level}, the content's default (a script's run or one with --dump does not choose)");
    }

    /// <summary>The run's last line.</summary>
    /// <param name="exitCode">The process's exit code; null where the process does not end normally (an error nothing handled).</param>
    public static void End(EngineLog log, string how, int? exitCode, int framesRun, FrameFigures? figures)
    {
        var measured = figures is not { Frames: > 0 } f
            ? "no frame measured"
            : string.Create(CultureInfo.InvariantCulture, $"{f.Frames} measured: median {f.MedianMs:0.0} ms, 95 % within {f.P95Ms:0.0} ms, longest {f.MaxMs:0.0} ms");
        var collections = figures?.Collections is { } c ? $"; {c.Describe()}" : "";
        log.Info($"{EndMark}{how}{(exitCode is { } code ? $" (exit {code})" : "")}; {framesRun} frames, {measured}{collections}");
    }

    /// <summary>Why the run ended, in words.</summary>
    public static string Reason(RunEnd end, bool scripted, bool windowClosed) => end switch
    {
        RunEnd.Finished => scripted ? "the script ended" : "the frames asked for ran",
        RunEnd.Quit => windowClosed ? "the window was closed" : "the game quit",
        RunEnd.FrameLimit => "the frame limit (--frames) was reached",
        _ => "stopped from outside",
    };

    private static string SettingsFile(string? given)
    {
        if (given == SettingsStores.Memory)
        {
            return "in memory (--settings :memory:)";
        }

        try
        {
            return Path.GetFullPath(given ?? SettingsLocation.DefaultFile());
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            return $"none ({e.Message})";
        }
    }

    /// <summary>The kernel's release on Linux ("Linux 6.8.0-41 "), else nothing: the system's own description names it.</summary>
    private static string Kernel()
    {
        if (!OperatingSystem.IsLinux())
        {
            return "";
        }

        try
        {
            return $"Linux {File.ReadAllText("/proc/sys/kernel/osrelease").Trim()} ";
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return $"Linux {Environment.OSVersion.Version} ";
        }
    }

    /// <summary>The distribution's name from os-release (Linux and the BSDs), or null.</summary>
    private static string? Distribution()
    {
        foreach (var file in (string[])["/etc/os-release", "/usr/lib/os-release"])
        {
            try
            {
                if (File.Exists(file))
                {
                    return OsRelease.PrettyName(File.ReadLines(file).Take(200));
                }
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                return null;
            }
        }

        return null;
    }
}

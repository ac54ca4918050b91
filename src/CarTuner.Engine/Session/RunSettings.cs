namespace CarTuner.Engine.Session;

/// <summary>What the command line asked for (see the README for each option).</summary>
public sealed record RunSettings
{
    /// <summary>The shortest frame duration (--dt): below it game time would barely move, and at 1e-320 s not at all.</summary>
    public const double ShortestFrame = 1e-4;

    /// <summary>The longest frame duration (--dt): beyond it physics and routines step past whole scenes, and at 1e300 s time is infinite.</summary>
    public const double LongestFrame = 10;

    /// <summary>The scene to start on; build index 0 when null.</summary>
    public string? Scene { get; init; }

    /// <summary>The content folder (build.json, quality.json, scenes/).</summary>
    public required string ContentDirectory { get; init; }

    public bool Headless { get; init; }

    /// <summary>Fixed frame duration; default 1/60 s (headless, and in the window while a script runs).</summary>
    public double FrameSeconds { get; init; } = 1.0 / 60.0;

    /// <summary>Stop after this many frames.</summary>
    public int? Frames { get; init; }

    public string? ScriptFile { get; init; }

    public string? DumpFile { get; init; }

    /// <summary>The settings file, ":memory:", or null for the default file.</summary>
    public string? SettingsFile { get; init; }

    public int Seed { get; init; }

    /// <summary>Every background load lasts at least this many seconds of game time.</summary>
    public double LoadSeconds { get; init; }

    public bool Fullscreen { get; init; }

    /// <summary>Pace the window's frames to the display (unless the player chose otherwise in the graphics row).</summary>
    public bool Vsync { get; init; }

    /// <summary>The window's frame-rate cap: 0 for none; null for the display's rate.</summary>
    public int? Fps { get; init; }

    /// <summary>Where the window writes its frame-time figures at the end of the run.</summary>
    public string? StatsFile { get; init; }
}

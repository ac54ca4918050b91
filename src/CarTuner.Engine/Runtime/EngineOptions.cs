using CarTuner.Engine.Links;
using CarTuner.Engine.Links.Java;
using CarTuner.Engine.Loading;
using CarTuner.Engine.Physics;
using CarTuner.Engine.Quality;
using CarTuner.Engine.Scenes;
using CarTuner.Logic.Platform;

namespace CarTuner.Engine.Runtime;

/// <summary>How an engine is set up.</summary>
public sealed class EngineOptions
{
    /// <summary>The settings store; an in-memory one when not given.</summary>
    public ISettings? Settings { get; init; }

    /// <summary>The frame clock; fixed steps of <see cref="FrameSeconds"/> when not given.</summary>
    public IFrameClock? Clock { get; init; }

    /// <summary>Frame duration of the default fixed-step clock.</summary>
    public double FrameSeconds { get; init; } = 1.0 / 60.0;

    /// <summary>Seed of the random numbers.</summary>
    public int Seed { get; init; }

    /// <summary>Opens links for real (the window); headless runs only record them.</summary>
    public ILinkOpener? LinkOpener { get; init; }

    /// <summary>The quality levels (content/quality.json); a built-in list when not given.</summary>
    public IReadOnlyList<QualityLevel>? QualityLevels { get; init; }

    /// <summary>The Java bridge; the desktop stand-in for Android (<see cref="StandInJavaBridge"/>) when not given.</summary>
    public IJavaBridge? Java { get; init; }

    /// <summary>Where scenes of the build list come from.</summary>
    public ISceneSource? SceneSource { get; init; }

    /// <summary>Every background load lasts at least this many seconds of game time (--load-seconds).</summary>
    public double LoadSeconds { get; init; }

    /// <summary>How background loads prepare their data; on the thread pool when not given.</summary>
    public IScenePreparer? ScenePreparer { get; init; }

    /// <summary>Where log lines go besides the engine's own bounded buffer (e.g. stderr, the log file).</summary>
    public Action<LogLine>? LogSink { get; init; }

    /// <summary>
    /// Make every object of a scene file when the scene is built, also those below an inactive
    /// object (which otherwise wait until first asked for). The same game either way; benchmarks
    /// and tests compare the two.
    /// </summary>
    public bool MakeHiddenObjectsAtOnce { get; init; }

    /// <summary>The physics world of an engine over a build list, made by the caller (a session makes it while it reads the scene); a new one when not given.</summary>
    internal Func<PhysicsWorld>? Physics { get; init; }

    /// <summary>A log made before the engine (it then takes the settings store's messages too); a new one over <see cref="LogSink"/> when not given.</summary>
    public EngineLog? Log { get; init; }
}

using BenchmarkDotNet.Attributes;
using CarTuner.Desktop.Window;
using CarTuner.Engine.Session;

namespace CarTuner.Bench;

/// <summary>
/// One window frame of a shipped scene at 1280×720, seen through the player's camera once the
/// scene has settled, at each quality level: the game's window (engine frame, input, drawing, UI)
/// against the bare raylib baseline with the same shapes, shadows, resolution and sampling
/// (<see cref="BareFrame"/>). Each benchmark runs in its own process (raylib has one window per
/// process); run it with a display, e.g. under xvfb-run. On a busy machine prefer
/// <c>--measure-frames</c>, which alternates the two in one process.
/// </summary>
[MemoryDiagnoser]
[MedianColumn]
[SimpleJob(warmupCount: 5, iterationCount: 15)]
public class LevelFrameBench
{
    private GameSession? _session;
    private GameWindow? _window;
    private BareFrame? _bare;

    [Params("Menu", "Level1", "Level2", "Level3", "Finish", "GameOver")]
    public string Level { get; set; } = "Level1";

    [Params("Low", "Medium", "High", "Ultra")]
    public string Quality { get; set; } = "High";

    [GlobalSetup(Target = nameof(BareRaylib))]
    public void OpenBare()
    {
        OpenWindow();
        _bare = new BareFrame(_session!.Engine, withShadows: true);
        Console.WriteLine($"// {Level} at {Quality}: {_bare.View}, {_bare.ShadowCount} shadows");
    }

    [GlobalSetup(Target = nameof(GameWindowFrame))]
    public void OpenWindow()
    {
        RequireDisplay();
        _session = LevelScenes.Open(Level, Quality);
        _window = GameWindow.Open(_session.Engine, scripted: true, fullscreen: false);
        for (var i = 0; i < LevelScenes.SettleFrames; i++)
        {
            _window.RunFrame();
        }
    }

    [GlobalCleanup]
    public void Close()
    {
        _bare?.Dispose();
        _window?.Dispose();
        _session?.Dispose();
    }

    [Benchmark(Baseline = true)]
    public void BareRaylib() => _bare!.Draw();

    [Benchmark]
    public void GameWindowFrame() => _window!.RunFrame();

    private static void RequireDisplay()
    {
        if (DisplayProbe.Problem() is { } problem)
        {
            throw new InvalidOperationException($"the window benchmarks need a display: {problem}");
        }
    }
}

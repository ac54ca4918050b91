using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;
using CarTuner.Desktop.Window;
using CarTuner.Engine.Runtime;
using CarTuner.Engine.Session;
using CarTuner.Logic.Platform;

namespace CarTuner.Bench;

/// <summary>
/// Loading a level by build index from the menu, as the level buttons do: from the call of the menu's
/// `LevelLoader.LoadLevel` to the frame that activates the level (its file read and checked on a
/// worker while frames go on, then built on the loader's worker and opened at a frame boundary), headless or with each frame drawn in
/// the window at 1280×720. Every measurement starts from a freshly opened menu.
/// </summary>
[MemoryDiagnoser]
[MedianColumn]
[SimpleJob(RunStrategy.Monitoring, warmupCount: 2, iterationCount: 10)]
public class LevelLoadBench
{
    private GameSession _session = null!;
    private GameWindow? _window;
    private GameComponent _loader = null!;
    private OperationInfo _loadLevel = null!;

    /// <summary>Build index of the level (content/build.json: 1 to 3 are Level1 to Level3).</summary>
    [Params(1, 2, 3)]
    public int BuildIndex { get; set; } = 1;

    [Params(true, false)]
    public bool Headless { get; set; } = true;

    [GlobalSetup]
    public void Open()
    {
        _session = LevelScenes.Open("Menu", "High");
        if (!Headless)
        {
            if (DisplayProbe.Problem() is { } problem)
            {
                throw new InvalidOperationException($"the window benchmarks need a display: {problem}");
            }

            _window = GameWindow.Open(_session.Engine, scripted: true, fullscreen: false);
        }
    }

    [IterationSetup]
    public void OpenMenu()
    {
        var engine = _session.Engine;
        if (engine.OpenScenes is not [{ Name: "Menu" }])
        {
            engine.RequestLoad("Menu");
        }

        // The menu is built at the first frame and started at the next.
        Frame();
        Frame();
        _loader = engine.OpenScenes[0].Find("UI")?.FindComponent("LevelLoader") ?? throw new InvalidOperationException("the menu has no UI/LevelLoader");
        _loadLevel = ComponentTypeInfo.Of(_loader.GetType()).FindOperation("LoadLevel") ?? throw new InvalidOperationException("LevelLoader has no LoadLevel");
    }

    [GlobalCleanup]
    public void Close()
    {
        _window?.Dispose();
        _session.Dispose();
    }

    /// <summary>Returns the frames run until the level was active.</summary>
    [Benchmark]
    public int LoadLevel()
    {
        var engine = _session.Engine;
        engine.Invoke(_loader, _loadLevel, BuildIndex);
        var frames = 0;
        while (engine.OpenScenes is not [{ } open] || open.BuildIndex != BuildIndex)
        {
            Frame();
            frames++;
            if (engine.Faults.Total > 0)
            {
                throw new InvalidOperationException($"the load faulted: {engine.Faults.Entries[0]}");
            }
        }

        return frames;
    }

    private void Frame()
    {
        if (_window is not null)
        {
            _window.RunFrame();
        }
        else
        {
            _session.Engine.RunFrame();
        }
    }
}

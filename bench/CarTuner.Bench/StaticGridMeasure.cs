using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using CarTuner.Desktop.Rendering;
using CarTuner.Desktop.Window;
using CarTuner.Engine.Runtime;
using CarTuner.Engine.SceneFiles;
using CarTuner.Engine.Scenes;

namespace CarTuner.Bench;

/// <summary>
/// <c>--measure-static [blocks] [frames]</c>: what a still scene costs as it grows. Scenes of 1k,
/// 10k and 100k static boxes (no collider, no component) on a grid of the same spacing, seen by
/// the same camera from the middle of one edge, so the boxes in view are alike. Headless, in this
/// process, the three scenes side by side in alternating blocks: the engine's frame (physics
/// included) and the window's upkeep of its picture (the snapshot and the baked scenery's check,
/// without a GPU), with the objects each looked at in a still frame. Then the window frame at
/// Low for 10k and 100k, each in a child process of its own (raylib has one window per
/// process), alternating: median ms and the bytes the main thread allocated per frame. Run it
/// with a display, e.g. under xvfb-run.
/// </summary>
internal static class StaticGridMeasure
{
    private const float Spacing = 3f;
    private static readonly int[] Sizes = [1_000, 10_000, 100_000];

    public static int Run(string[] args)
    {
        var at = Array.IndexOf(args, "--measure-static");
        var blocks = MeasureRuns.Arg(args, at + 1, 12);
        var frames = MeasureRuns.Arg(args, at + 2, 30);
        Console.WriteLine($"boxes     engine µs  picture µs   looked at (physics / snapshot / scenery)   collections and pauses in its frames   ({blocks} blocks of {frames} frames, medians)");
        var grids = Sizes.Select(n => new Headless(n)).ToList();
        for (var b = 0; b < blocks; b++)
        {
            foreach (var grid in grids)
            {
                grid.Measure(frames);
            }
        }

        foreach (var grid in grids)
        {
            Console.WriteLine(grid.Report());
            grid.Dispose();
        }

        grids.Clear();
        Console.WriteLine($"boxes     window ms at Low   B/frame   collections  longest pause ms   (main thread; {blocks} rounds of a child per size, {frames} frames each; collections and pause over all rounds)");
        var windows = new Dictionary<int, (List<double> Ms, List<double> Bytes, List<double> Collections, List<double> Pauses)> { [10_000] = ([], [], [], []), [100_000] = ([], [], [], []) };
        for (var b = 0; b < blocks; b++)
        {
            foreach (var (n, figures) in windows)
            {
                // raylib's own messages come first: the figures are the last line.
                var line = MeasureRuns.Child("--measure-static-window", $"{n}", $"{frames}").Split('\n')[^1].Split(' ');
                figures.Ms.Add(double.Parse(line[0], CultureInfo.InvariantCulture));
                figures.Bytes.Add(double.Parse(line[1], CultureInfo.InvariantCulture));
                figures.Collections.Add(double.Parse(line[2], CultureInfo.InvariantCulture));
                figures.Pauses.Add(double.Parse(line[3], CultureInfo.InvariantCulture));
            }
        }

        foreach (var (n, figures) in windows)
        {
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{n,7} {MeasureRuns.Median(figures.Ms),14:0.00} {MeasureRuns.Median(figures.Bytes),12:0.#} {figures.Collections.Sum(),12:0} {figures.Pauses.Max(),18:0.0}"));
        }

        var ratio = MeasureRuns.Median(windows[100_000].Ms) / MeasureRuns.Median(windows[10_000].Ms);
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"100k / 10k at Low: {ratio:0.00}×"));
        return 0;
    }

    /// <summary>One child: the window frame at Low over a grid of <c>n</c> boxes; prints "median-ms bytes-per-frame collections longest-pause-ms opening-pause-ms" (the last: the collection as the scene opened, in the settling frames).</summary>
    public static int RunWindow(string[] args)
    {
        var at = Array.IndexOf(args, "--measure-static-window");
        var n = MeasureRuns.Arg(args, at + 1, 10_000);
        var frames = MeasureRuns.Arg(args, at + 2, 30);
        var low = ContentFolder.Open(ShippedContent.Directory()).QualityLevels.First(l => l.Name == "Low");
        using var engine = new GameEngine(new EngineOptions { QualityLevels = [low] });
        Build(engine.CreateScene("Grid"), n);
        using var window = GameWindow.Open(engine, scripted: true, fullscreen: false);
        // The settling frames hold the collection the window makes on purpose as the scene opens.
        var opening = GC.GetTotalPauseDuration();
        for (var i = 0; i < LevelScenes.SettleFrames; i++)
        {
            window.RunFrame();
        }

        opening = GC.GetTotalPauseDuration() - opening;

        var times = new List<double>(frames);
        long bytes = 0;
        var collections = GC.CollectionCount(0);
        var longest = 0.0;
        for (var f = 0; f < frames; f++)
        {
            var before = GC.GetAllocatedBytesForCurrentThread();
            var paused = GC.GetTotalPauseDuration();
            var t = Stopwatch.GetTimestamp();
            window.RunFrame();
            times.Add(Stopwatch.GetElapsedTime(t).TotalMilliseconds);
            bytes += GC.GetAllocatedBytesForCurrentThread() - before;
            longest = Math.Max(longest, (GC.GetTotalPauseDuration() - paused).TotalMilliseconds);
        }

        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{MeasureRuns.Median(times):0.000} {bytes / (double)frames:0.#} {GC.CollectionCount(0) - collections} {longest:0.0} {opening.TotalMilliseconds:0.0}"));
        return 0;
    }

    /// <summary>The grid: <paramref name="n"/> boxes in a square, 3 m apart, a row under each parent, and a camera at the middle of the near edge looking across it.</summary>
    private static void Build(Scene scene, int n)
    {
        var side = (int)Math.Ceiling(Math.Sqrt(n));
        SceneObject? row = null;
        for (var i = 0; i < n; i++)
        {
            // A row per parent: a name is checked against its siblings', and a hundred thousand roots would take long to make.
            if (i % side == 0)
            {
                row = scene.CreateObject($"Row{i / side}");
            }

            var box = scene.CreateObject($"Box{i}", row);
            box.LocalPosition = new Vector3(i % side * Spacing, 0.5f, i / side * Spacing);
            box.Shape = new Shape(ShapeKind.Box, Vector3.One, new Rgba((byte)(80 + (i * 37 % 150)), (byte)(80 + (i * 91 % 150)), 120));
        }

        var camera = scene.CreateObject("Camera");
        camera.LocalPosition = new Vector3((side - 1) * Spacing / 2, 6, -10);
        camera.SetLocalRotation(10, 0, 0);
        camera.AddCamera(60);
    }

    private sealed class Headless : IDisposable
    {
        private readonly GameEngine _engine = new(new EngineOptions { FrameSeconds = 1 / 60.0 });
        private readonly SceneSnapshot _snapshot = new();
        private readonly StaticScenery _scenery = new(gpu: null);
        private readonly List<double> _engineMs = [];
        private readonly List<double> _pictureMs = [];
        private readonly int _n;
        private int _collections;
        private double _longestPause;

        public Headless(int n)
        {
            // The game's scenes run with physics.
            _engine.Physics = new Engine.Physics.PhysicsWorld();
            _n = n;
            Build(_engine.CreateScene("Grid"), n);
            for (var i = 0; i < LevelScenes.SettleFrames; i++)
            {
                _engine.RunFrame();
                _snapshot.Collect(_engine);
                _scenery.Check(_snapshot);
            }
        }

        public void Measure(int frames)
        {
            for (var f = 0; f < frames; f++)
            {
                var paused = GC.GetTotalPauseDuration();
                var collections = GC.CollectionCount(0);
                var t = Stopwatch.GetTimestamp();
                _engine.RunFrame();
                _engineMs.Add(Stopwatch.GetElapsedTime(t).TotalMilliseconds);
                t = Stopwatch.GetTimestamp();
                _snapshot.Collect(_engine);
                _scenery.Check(_snapshot);
                _pictureMs.Add(Stopwatch.GetElapsedTime(t).TotalMilliseconds);
                _collections += GC.CollectionCount(0) - collections;
                _longestPause = Math.Max(_longestPause, (GC.GetTotalPauseDuration() - paused).TotalMilliseconds);
            }
        }

        public string Report()
        {
            var physics = (_engine.Physics as Engine.Physics.PhysicsWorld)?.ObjectsVisited ?? -1;
            return string.Create(CultureInfo.InvariantCulture,
                $"{_n,7} {MeasureRuns.Median(_engineMs) * 1000,11:0.0} {MeasureRuns.Median(_pictureMs) * 1000,11:0.0}   {physics} / {_snapshot.ObjectsVisited} / {_scenery.ObjectsVisited}   collections {_collections}, longest pause {_longestPause:0.0} ms");
        }

        public void Dispose()
        {
            _scenery.Dispose();
            _engine.Dispose();
        }
    }
}

using System.Diagnostics;
using System.Globalization;
using CarTuner.Engine.Loading;
using CarTuner.Engine.Runtime;
using CarTuner.Engine.SceneFiles;

namespace CarTuner.Bench;

/// <summary>
/// <c>--measure-load [rounds] [--content DIR]</c>: the frames of a running Menu scene while Level1 loads in the
/// background, headless at a fixed step of 1/60 s, each frame paced to that step as a window
/// would be (and, as in the window, the frames never wait for the loader's worker). Every round
/// opens the menu, runs it for a second, starts the load as the level buttons do (the menu's
/// <c>LevelLoader.LoadLevel(1)</c>: loading screen, progress bar) and times each
/// <see cref="GameEngine.RunFrame"/> with a stopwatch until Level1 is open (the frame that
/// activates it included), then the first 10 frames of the level. The first round pays for the
/// JIT (of the level's components and of the physics it brings) and is shown apart. The menu's
/// load is collected at its second frame, as the window collects it; the collections counted are
/// those inside the level's load (the window's own, on the level's activation, comes after it).
/// </summary>
internal static class LoadFrameMeasure
{
    private const double Step = 1.0 / 60.0;

    public static int Run(string[] args)
    {
        var at = Array.IndexOf(args, "--measure-load");
        var rounds = at + 1 < args.Length && int.TryParse(args[at + 1], CultureInfo.InvariantCulture, out var r) ? r : 8;
        var content = ContentFolder.Open(MeasureRuns.Option(args, "--content", ShippedContent.Directory()));
        var menu = content.Prepare("Menu");
        var level = content.IndexOf("Level1");

        Console.WriteLine("round  frames  longest ms  median ms  activation ms  next 10: longest ms  request→done ms  gen0/1/2 GCs");
        var longest = new List<double>();
        var medians = new List<double>();
        for (var round = 0; round < rounds; round++)
        {
            using var engine = new GameEngine(new EngineOptions
            {
                SceneSource = content,
                QualityLevels = content.QualityLevels,
                FrameSeconds = Step,

                // As in the window: the frames go on while the worker reads; they never wait for it.
                ScenePreparer = new ThreadedScenePreparer(waitAtFrameBoundary: false),
            });
            engine.OpenScene(menu);
            for (var i = 0; i < 60; i++)
            {
                Paced(engine);

                // As the window does once the menu is on the screen: a full collection of what its load left.
                if (i == 1)
                {
                    CollectAsTheWindowDoes();
                }
            }

            var gcBefore = (GC.CollectionCount(0), GC.CollectionCount(1), GC.CollectionCount(2));
            var total = Stopwatch.StartNew();
            var loader = engine.OpenScenes[0].Find("UI")?.FindComponent("LevelLoader") ?? throw new InvalidOperationException("the menu has no UI/LevelLoader");
            engine.Invoke(loader, ComponentTypeInfo.Of(loader.GetType()).FindOperation("LoadLevel")!, level);
            var frames = new List<double>();
            while (engine.OpenScenes is not [{ Name: "Level1" }])
            {
                frames.Add(Paced(engine));
                if (frames.Count > 6000)
                {
                    throw new InvalidOperationException("Level1 did not load within 100 s of frames.");
                }
            }

            var elapsed = total.Elapsed.TotalMilliseconds;
            var gc = (GC.CollectionCount(0) - gcBefore.Item1, GC.CollectionCount(1) - gcBefore.Item2, GC.CollectionCount(2) - gcBefore.Item3);
            if (engine.OpenScenes is not [{ Name: "Level1" }] || engine.Faults.Entries.Count > 0)
            {
                throw new InvalidOperationException($"Level1 is not the open scene, or faults were logged: {string.Join("; ", engine.Faults.Entries.Select(f => f.Message))}");
            }

            var after = 0.0;
            for (var i = 0; i < 10; i++)
            {
                after = Math.Max(after, Paced(engine));
            }

            var sorted = frames.Order().ToArray();
            var median = sorted[sorted.Length / 2];
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"{(round == 0 ? "cold" : round.ToString(CultureInfo.InvariantCulture)),5}  {frames.Count,6}  {sorted[^1],10:0.00}  {median,9:0.00}  {frames[^1],13:0.00}  {after,19:0.00}  {elapsed,15:0.0}  {gc.Item1}/{gc.Item2}/{gc.Item3}"));
            if (round > 0)
            {
                longest.Add(sorted[^1]);
                medians.Add(median);
            }
        }

        if (longest.Count > 0)
        {
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"warm rounds: longest frame {longest.Min():0.00}–{longest.Max():0.00} ms (median of rounds {longest.Order().ElementAt(longest.Count / 2):0.00}), median frame {medians.Order().ElementAt(medians.Count / 2):0.00} ms"));
        }

        return 0;
    }

    /// <summary>The window's collection when a scene has been activated (<c>GameWindow.CollectOnActivation</c>).</summary>
    private static void CollectAsTheWindowDoes() => GC.Collect(GC.MaxGeneration, GCCollectionMode.Forced, blocking: true, compacting: true);

    // One frame, timed; then the rest of the step is slept away as a window waits for the display.
    private static double Paced(GameEngine engine)
    {
        var watch = Stopwatch.StartNew();
        engine.RunFrame();
        var ms = watch.Elapsed.TotalMilliseconds;
        var rest = (Step * 1000) - ms;
        if (rest > 1)
        {
            Thread.Sleep(TimeSpan.FromMilliseconds(rest));
        }

        return ms;
    }
}

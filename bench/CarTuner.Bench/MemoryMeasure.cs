using CarTuner.Engine.Runtime;
using CarTuner.Engine.SceneFiles;

namespace CarTuner.Bench;

/// <summary>
/// <c>--measure-memory SCENE [--content DIR]</c>: what a scene's load leaves behind, step by step in a
/// fresh process: the managed heap after a full collection and the process's working set, after
/// opening the folder, reading and checking the scene (with its shared trees), building and opening
/// it, and 120 frames; with <c>--by-path</c>, where the objects made stand (counted by their paths'
/// first five names).
/// </summary>
internal static class MemoryMeasure
{
    public static int Run(string[] args)
    {
        var scene = MeasureRuns.Option(args, "--measure-memory", "Level1");
        var directory = MeasureRuns.Option(args, "--content", ShippedContent.Directory());
        var byPath = args.Contains("--by-path");
        Report("start");
        var content = ContentFolder.Open(directory);
        Report("folder");
        var prepared = content.Prepare(scene);
        Report("read+check");
        Copies(content, prepared);
        using var engine = new GameEngine(new EngineOptions { SceneSource = content, QualityLevels = content.QualityLevels });
        engine.OpenScene(prepared);
        Report("built+opened");
        Copies(content, prepared);
        var opened = engine.OpenScenes[0];
        Console.WriteLine($"               scene objects made: {opened.ObjectsMade().Count()}, components made: {opened.ObjectsMade().Sum(o => o.ComponentsMade.Count)}");
        if (byPath)
        {
            foreach (var g in opened.ObjectsMade().GroupBy(o => string.Join('/', o.Path.Split('/').Take(5))).OrderByDescending(g => g.Count()).Take(12))
            {
                Console.WriteLine($"{g.Count(),6} {g.Key}");
            }
        }
        engine.RunFrames(120);
        Report("120 frames");
        GC.KeepAlive(prepared);
        return 0;
    }

    // How many of the scene's and its shared trees' objects exist as prepared objects (instances copy on demand).
    private static void Copies(ContentFolder content, CarTuner.Engine.Scenes.IPreparedScene prepared)
    {
        if (prepared is PreparedScene { Objects: ObjectTable table })
        {
            var trees = content.SharedTrees.Trees();
            Console.WriteLine($"               prepared objects: scene {table.Made} of {table.Count}; shared trees {trees.Sum(t => (t.Objects as ObjectTable)?.Made ?? t.Objects.Count)} of {trees.Sum(t => t.Objects.Count)} in {trees.Count}");
        }
    }

    private static void Report(string step)
    {
        var peak = System.Diagnostics.Process.GetCurrentProcess().PeakWorkingSet64;
        Console.WriteLine($"{step,-14} allocated {GC.GetTotalAllocatedBytes(precise: true) / 1e6,6:0.0} MB, heap {GC.GetTotalMemory(forceFullCollection: true) / 1e6,6:0.0} MB, working set {Environment.WorkingSet / 1e6,6:0.0} MB, peak {peak / 1e6,6:0.0} MB");
    }
}

using System.Diagnostics;
using CarTuner.Engine.Runtime;
using CarTuner.Engine.SceneFiles;

namespace CarTuner.Bench;

/// <summary>
/// <c>--measure-cold SCENE</c>: the first load of a scene in a fresh process (nothing compiled,
/// no shared tree read yet), in steps: open the folder, read and check (with the shared trees it uses),
/// build, open; then the same again warm (<c>--rounds N</c>: N rounds in all). Run it as a whole process (hyperfine, or a loop).
/// First, on request: <c>--parse-first</c> parses the scene's files alone, <c>--types-first</c> finds
/// every component type and its fields alone (both cold, and both then warm for the load).
/// </summary>
internal static class ColdLoadMeasure
{
    public static int Run(string[] args)
    {
        var scene = MeasureRuns.Option(args, "--measure-cold", "Level1");
        if (args.Contains("--parse-first"))
        {
            // The files' reading and parsing alone, cold: the scene's file and every shared tree file it uses.
            var clock = Stopwatch.StartNew();
            var directory = ShippedContent.Directory();
            var sceneFile = Path.Combine(directory, "scenes", scene + ".scene.json");
            var files = SceneLoadBench.SharedTreesUsed(directory, File.ReadAllBytes(sceneFile)).Prepend(sceneFile).ToList();
            var listed = clock.Elapsed.TotalMilliseconds;
            clock.Restart();
            foreach (var file in files)
            {
                using var tree = JsonTree.Parse(File.ReadAllBytes(file));
            }

            Console.WriteLine($"parse only: {scene} and its {files.Count - 1} shared tree files in {clock.Elapsed.TotalMilliseconds:0.0} ms (found in {listed:0.0} ms)");
        }

        if (args.Contains("--types-first"))
        {
            // What finding the component types and their fields costs alone, cold: every component type of the game.
            var clock = Stopwatch.StartNew();
            var types = ComponentTypeInfo.ComponentTypes().Select(ComponentTypeInfo.Of).ToList();
            Console.WriteLine($"component types: {types.Count} types, {types.Sum(t => t.Fields.Count)} fields in {clock.Elapsed.TotalMilliseconds:0.0} ms");
        }

        // More warm rounds (--rounds N) give a profiler enough samples of the warm path.
        var roundsAt = Array.IndexOf(args, "--rounds");
        var rounds = roundsAt >= 0 && roundsAt + 1 < args.Length && int.TryParse(args[roundsAt + 1], out var n) && n >= 2 ? n : 2;
        for (var round = 0; round < rounds; round++)
        {
            var clock = Stopwatch.StartNew();
            var content = ContentFolder.Open(ShippedContent.Directory());
            var opened = clock.Elapsed.TotalMilliseconds;
            var prepared = content.Prepare(scene);
            var read = clock.Elapsed.TotalMilliseconds;
            using var engine = new GameEngine(new EngineOptions { SceneSource = content, QualityLevels = content.QualityLevels });
            var built = engine.BuildSceneOffMainThread(prepared);
            var build = clock.Elapsed.TotalMilliseconds;
            engine.OpenBuilt(built);
            var open = clock.Elapsed.TotalMilliseconds;
            Console.WriteLine($"{(round == 0 ? "cold" : "warm")} {scene}: folder {opened:0.0} ms, read+check {read - opened:0.0} ms ({content.SharedTrees.FilesRead} shared tree files), build {build - read:0.0} ms, open {open - build:0.0} ms, total {open:0.0} ms, {built.AllObjects().Count()} objects");
        }

        return 0;
    }
}

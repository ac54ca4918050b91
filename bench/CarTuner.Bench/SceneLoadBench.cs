using System.Text.Json;
using BenchmarkDotNet.Attributes;
using CarTuner.Engine.Runtime;
using CarTuner.Engine.SceneFiles;
using CarTuner.Engine.Scenes;

namespace CarTuner.Bench;

/// <summary>
/// Loading the shipped scenes (the menu's shop panel holds the garage with all 42 vehicles; a level
/// is a long track): reading and checking the file, and building it, against parsing the same bytes
/// with System.Text.Json alone. Warm, the shared trees were read by an earlier load of the same folder;
/// cold, a new folder reads the scene's shared trees too, against parsing the scene and those shared tree
/// files. Frames during a background load: <c>--measure-load</c> (<see cref="LoadFrameMeasure"/>).
/// </summary>
[MemoryDiagnoser]
public class SceneLoadBench
{
    private ContentFolder _content = null!;
    private byte[] _bytes = null!;
    private IPreparedScene _prepared = null!;
    private GameEngine _engine = null!;
    private GameEngine _engineMakingAll = null!;
    private Scene _built = null!;
    private byte[][] _withSharedTrees = null!;

    [Params("Menu", "Level1")]
    public string Scene { get; set; } = "Menu";

    [GlobalSetup]
    public void Setup()
    {
        _content = ContentFolder.Open(ShippedContent.Directory());
        _bytes = File.ReadAllBytes(_content.SceneFile(_content.IndexOf(Scene)));
        _prepared = _content.Prepare(Scene);
        _engine = new GameEngine();
        _engineMakingAll = new GameEngine(new EngineOptions { MakeHiddenObjectsAtOnce = true });
        _withSharedTrees = [_bytes, .. SharedTreesUsed(_content.Directory, _bytes).Select(File.ReadAllBytes)];
    }

    /// <summary>The shared tree files a scene uses, through the shared trees that they use in turn.</summary>
    internal static IEnumerable<string> SharedTreesUsed(string content, byte[] scene)
    {
        var seen = new HashSet<string>(StringComparer.Ordinal);
        var pending = new Stack<byte[]>([scene]);
        while (pending.TryPop(out var bytes))
        {
            foreach (System.Text.RegularExpressions.Match m in System.Text.RegularExpressions.Regex.Matches(System.Text.Encoding.UTF8.GetString(bytes), "\"prefab\": \"([^\"]+)\""))
            {
                var file = Path.Combine(content, "prefabs", m.Groups[1].Value + ".prefab.json");
                if (seen.Add(file))
                {
                    pending.Push(File.ReadAllBytes(file));
                }
            }
        }

        return seen.Order(StringComparer.Ordinal);
    }

    [Benchmark(Baseline = true)]
    public int ParseOnly()
    {
        using var doc = JsonDocument.Parse(_bytes, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        return doc.RootElement.GetProperty("objects").GetArrayLength();
    }

    /// <summary>The baseline of a cold load: the scene's file and every shared tree file it uses, parsed.</summary>
    [Benchmark]
    public int ParseWithSharedTrees()
    {
        var count = 0;
        foreach (var bytes in _withSharedTrees)
        {
            using var doc = JsonDocument.Parse(bytes, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
            count += doc.RootElement.GetPropertyCount();
        }

        return count;
    }

    /// <summary>A first load of a run: a new content folder, so the scene's shared trees are read and checked too.</summary>
    [Benchmark]
    public IPreparedScene ReadAndCheckCold() => ContentFolder.Open(_content.Directory).Prepare(Scene);

    /// <summary>The first half of reading: the JSON tree with positions.</summary>
    [Benchmark]
    public int ParseTree()
    {
        using var tree = JsonTree.Parse(_bytes);
        return tree.Root.Properties.Count;
    }

    /// <summary>What a background load does off the main thread: read, parse, check, bind names.</summary>
    [Benchmark]
    public IPreparedScene ReadAndCheck() => _content.Prepare(Scene);

    /// <summary>Build and open on one thread (as a load by name does at the frame boundary): objects, components, creation hooks.</summary>
    [Benchmark]
    public Scene Build() => _engine.OpenScene(_prepared);

    /// <summary>The same, with every object below a hidden one made too (they otherwise wait until first asked for).</summary>
    [Benchmark]
    public Scene BuildMakingAll() => _engineMakingAll.OpenScene(_prepared);

    /// <summary>What a background load does on its worker after reading: build into a scene not yet open.</summary>
    [Benchmark]
    public Scene BuildOffThread() => _engine.BuildSceneOffMainThread(_prepared);

    [IterationSetup(Target = nameof(Activate))]
    public void BuildForActivation() => _built = _engine.BuildSceneOffMainThread(_prepared);

    /// <summary>What the frame boundary does for a background load: close the open scene, open the built one, run its creation hooks.</summary>
    [Benchmark]
    public Scene Activate() => _engine.OpenBuilt(_built);
}

/// <summary>Finds the repository's content folder from the benchmark's output folder.</summary>
internal static class ShippedContent
{
    public static string Directory()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, "content");
            if (File.Exists(Path.Combine(candidate, "build.json")) && System.IO.Directory.Exists(Path.Combine(candidate, "templates")))
            {
                return candidate;
            }
        }

        throw new DirectoryNotFoundException("The repository's content folder was not found above " + AppContext.BaseDirectory);
    }
}

using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using CarTuner.Desktop.Rendering;
using CarTuner.Desktop.Window;
using CarTuner.Engine.SceneFiles;

namespace CarTuner.Bench;

/// <summary>
/// <c>--measure-frames [blocks] [frames]</c>: every shipped scene at every quality level, the
/// game's window frame against the bare raylib baseline with the same shapes, shadows, resolution
/// and sampling (<see cref="BareFrame"/>), side by side in one process and one window: blocks of
/// frames alternate between the sides (so a busy machine slows all alike), and each side's figure
/// is the median of all its frames. A level with shadows is measured three ways in the same
/// alternation: with the game's flattened shadows, with a shadow map instead (against the same
/// baseline with shadows), and without shadows, game and baseline alike: what each costs. The game's side also counts the
/// bytes its frames allocate. Each scene and level runs in a process of its own (raylib has one
/// window per process); run it with a display, e.g. under xvfb-run.
/// </summary>
internal static class FrameMeasure
{
    public static int Run(string[] args)
    {
        var at = Array.IndexOf(args, "--measure-frames");
        var blocks = MeasureRuns.Arg(args, at + 1, 12);
        var frames = MeasureRuns.Arg(args, at + 2, 30);
        Console.WriteLine($"({blocks} blocks of {frames} frames a side, alternating; medians in ms; floors: draws a frame)");
        Console.WriteLine("scene     level    way   shown shadow |    game    bare  g/bare |  floor b/flr  dr |   inst b/ins  dr | litflr g/lit  dr | boxes   bare    one  b/one dr   inst b/inst  empty  net b/one | B/frame | engine/walk/scene/ui");
        var content = ContentFolder.Open(ShippedContent.Directory());
        var scenes = MeasureRuns.Option(args, "--scenes", "").Split(',', StringSplitOptions.RemoveEmptyEntries);
        var levels = MeasureRuns.Option(args, "--levels", "").Split(',', StringSplitOptions.RemoveEmptyEntries);
        foreach (var scene in content.BuildList.Where(s => scenes.Length == 0 || scenes.Contains(s)))
        {
            foreach (var level in content.QualityLevels.Where(l => levels.Length == 0 || levels.Contains(l.Name)))
            {
                Console.WriteLine(MeasureRuns.Child("--measure-one", scene, level.Name, $"{blocks}", $"{frames}", args.Contains("--map") ? "--map" : "", args.Contains("--before") ? "--before" : ""));
            }
        }

        return 0;
    }

    public static int RunOne(string[] args)
    {
        var at = Array.IndexOf(args, "--measure-one");
        var scene = args[at + 1];
        var level = args[at + 2];
        var blocks = MeasureRuns.Arg(args, at + 3, 12);
        var frames = MeasureRuns.Arg(args, at + 4, 30);
        using var session = LevelScenes.Open(scene, level);
        using var window = GameWindow.Open(session.Engine, scripted: true, fullscreen: false);
        for (var i = 0; i < LevelScenes.SettleFrames; i++)
        {
            window.RunFrame();
        }

        var shadows = session.Engine.Quality.Current.Shadows;
        using var bare = new BareFrame(session.Engine, withShadows: true);
        using var bareFlat = new BareFrame(session.Engine, withShadows: false);
        using var bareBoxes = new BareFrame(session.Engine, withShadows: false, boxesOnly: true);
        using var emptyFrame = new BareFrame(session.Engine, withShadows: false, empty: true);
        using var font = GameFont.Load(session.Engine.Log, 1, ShippedContent.Directory());
        RetainedFloor Floor(FloorParts parts) => new(session.Engine, bare.View, parts, font);
        using var boxesOne = Floor(new FloorParts(BoxesOnly: true));
        using var boxesInstanced = Floor(new FloorParts(BoxesOnly: true, Instanced: true));
        var boxTimes = (Bare: new List<double>(), One: new List<double>(), Instanced: new List<double>(), Empty: new List<double>());
        if (MeasureRuns.Option(args, "--shots", "") is { Length: > 0 } folder)
        {
            // The pictures compared, to look at: the game's, the baselines', the floors'.
            Directory.CreateDirectory(folder);
            window.Screenshot(Path.Combine(folder, $"{scene}-{level}-game.png"));
            using var lit = Floor(new FloorParts(Lit: true, Ui: true));
            using var unlit = Floor(new FloorParts());
            using var instanced = Floor(new FloorParts(Instanced: true));
            foreach (var (name, draw, shot) in new (string, Action, Action<string>)[]
            {
                ("bare", bare.Draw, p => bare.ShotPath = p), ("bare-boxes", bareBoxes.Draw, p => bareBoxes.ShotPath = p),
                ("floor", unlit.Draw, p => unlit.ShotPath = p), ("floor-instanced", instanced.Draw, p => instanced.ShotPath = p),
                ("floor-lit", lit.Draw, p => lit.ShotPath = p), ("boxes-one", boxesOne.Draw, p => boxesOne.ShotPath = p),
                ("boxes-instanced", boxesInstanced.Draw, p => boxesInstanced.ShotPath = p),
            })
            {
                shot(Path.GetFullPath(Path.Combine(folder, $"{scene}-{level}-{name}.png")));
                draw();
            }

            return 0;
        }

        // --before adds the sides drawn the way the game drew before its last change (marked "<").
        string[] ways = [.. args.Contains("--map") ? new[] { "flat", "map", "off" } : ["flat", "off"]];
        if (args.Contains("--before"))
        {
            ways = [.. ways.SelectMany(w => new[] { w, w + "<" })];
        }

        Side[] sides = [.. ways.Where(w => shadows || w.StartsWith("off", StringComparison.Ordinal)).Select(w => new Side(w))];
        foreach (var side in sides)
        {
            side.Floor = Floor(new FloorParts(Shadows: side.Shadows));
            side.Instanced = Floor(new FloorParts(Shadows: side.Shadows, Instanced: true));
            side.Lit = Floor(new FloorParts(Shadows: side.Shadows, Lit: true, Ui: true));
        }

        window.RunFrame();
        var drawn = window.Renderer;
        var counts = string.Create(CultureInfo.InvariantCulture,
            $"  {scene} {level}: the game drew {drawn.Scenery.CellsDrawn} meshes of baked cells ({drawn.Scenery.VerticesDrawn} vertices) and {drawn.MovingDrawn} moving shapes one by one; the lit floor {sides[0].Lit!.Vertices} vertices");
        for (var b = 0; b < blocks; b++)
        {
            foreach (var side in sides)
            {
                window.NoShadows = !side.Shadows;
                window.UseShadowMap = side.Way.StartsWith("map", StringComparison.Ordinal);
                window.View.AsBefore = side.Before;
                for (var f = 0; f < frames; f++)
                {
                    var t = Stopwatch.GetTimestamp();
                    var before = GC.GetAllocatedBytesForCurrentThread();
                    window.RunFrame();
                    side.Allocated += GC.GetAllocatedBytesForCurrentThread() - before;
                    side.Game.Add(Stopwatch.GetElapsedTime(t).TotalMilliseconds);
                    side.Parts += new Vector4((float)window.EngineMs, (float)window.CollectMs, (float)window.SceneMs, (float)window.UiMs);
                }

                Time(frames, (side.Shadows ? bare : bareFlat).Draw, side.Bare);
                Time(frames, side.Floor!.Draw, side.FloorTimes);
                Time(frames, side.Instanced!.Draw, side.InstancedTimes);
                Time(frames, side.Lit!.Draw, side.LitTimes);
            }

            Time(frames, bareBoxes.Draw, boxTimes.Bare);
            Time(frames, boxesOne.Draw, boxTimes.One);
            Time(frames, boxesInstanced.Draw, boxTimes.Instanced);
            Time(frames, emptyFrame.Draw, boxTimes.Empty);
        }

        var boxBare = MeasureRuns.Median(boxTimes.Bare);
        var boxOne = MeasureRuns.Median(boxTimes.One);
        var boxInstanced = MeasureRuns.Median(boxTimes.Instanced);
        var empty = MeasureRuns.Median(boxTimes.Empty);
        foreach (var side in sides)
        {
            var g = MeasureRuns.Median(side.Game);
            var r = MeasureRuns.Median(side.Bare);
            var fl = MeasureRuns.Median(side.FloorTimes);
            var ins = MeasureRuns.Median(side.InstancedTimes);
            var lit = MeasureRuns.Median(side.LitTimes);
            var count = side.Shadows ? bare.ShadowCount : 0;
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"{scene,-9} {level,-8} {side.Way,-5} {bare.View.Shapes.Length,6} {count,6} | {g,7:0.00} {r,7:0.00} {g / r,5:0.00}× | {fl,6:0.00} {r / fl,5:0.00}× {side.Floor!.DrawCalls,3} | {ins,6:0.00} {r / ins,5:0.00}× {side.Instanced!.DrawCalls,3} | {lit,6:0.00} {g / lit,5:0.00}× {side.Lit!.DrawCalls,3} | {bareBoxes.View.Shapes.Length,5} {boxBare,6:0.00} {boxOne,6:0.00} {boxBare / boxOne,5:0.00}× {boxesOne.DrawCalls,2} {boxInstanced,6:0.00} {boxBare / boxInstanced,5:0.00}× {empty,6:0.00} {(boxBare - empty) / (boxOne - empty),5:0.00}× | {side.Allocated / (double)side.Game.Count,6:0.#} | {side.Parts.X / side.Game.Count:0.00} {side.Parts.Y / side.Game.Count:0.00} {side.Parts.Z / side.Game.Count:0.00} {side.Parts.W / side.Game.Count:0.00}"));
        }

        Console.WriteLine(counts);
        foreach (var side in sides)
        {
            side.Dispose();
        }

        return 0;
    }

    private static void Time(int frames, Action draw, List<double> into)
    {
        for (var f = 0; f < frames; f++)
        {
            var t = Stopwatch.GetTimestamp();
            draw();
            into.Add(Stopwatch.GetElapsedTime(t).TotalMilliseconds);
        }
    }

    /// <summary>One way of drawing shadows: "flat" (flattened shapes, the game's), "map" (a shadow map), "off"; with the floors drawn that way.</summary>
    private sealed class Side(string way) : IDisposable
    {
        public string Way { get; } = way;

        public bool Shadows => !Way.StartsWith("off", StringComparison.Ordinal);

        /// <summary>Drawn the way the game drew before its last change.</summary>
        public bool Before => Way.EndsWith('<');

        public List<double> Game { get; } = [];

        public List<double> Bare { get; } = [];

        /// <summary>The retained floor in one mesh, unlit like the bare baseline.</summary>
        public RetainedFloor? Floor { get; set; }

        public List<double> FloorTimes { get; } = [];

        /// <summary>The retained floor instanced by kind, unlit.</summary>
        public RetainedFloor? Instanced { get; set; }

        public List<double> InstancedTimes { get; } = [];

        /// <summary>The retained floor through the game's shader, with the sky band and the UI.</summary>
        public RetainedFloor? Lit { get; set; }

        public List<double> LitTimes { get; } = [];

        public long Allocated { get; set; }

        /// <summary>Sums of the game frames' parts: engine, walk, scene drawing calls, UI.</summary>
        public Vector4 Parts { get; set; }

        public void Dispose()
        {
            Floor?.Dispose();
            Instanced?.Dispose();
            Lit?.Dispose();
        }
    }
}

/// <summary>
/// <c>--compare-shots BEFORE AFTER</c>: for each PNG in the first folder, how many pixels of the
/// same-named one in the second differ, and by how much at most (a channel's steps of 255): what a
/// change to the drawing did to the picture.
/// </summary>
internal static class ShotComparison
{
    public static unsafe int Run(string[] args)
    {
        var at = Array.IndexOf(args, "--compare-shots");
        var before = args[at + 1];
        var after = args[at + 2];
        Raylib_cs.Raylib.SetTraceLogLevel(Raylib_cs.TraceLogLevel.Warning);
        var worst = 0;
        foreach (var file in Directory.GetFiles(before, "*.png").Order(StringComparer.Ordinal))
        {
            var other = Path.Combine(after, Path.GetFileName(file));
            if (!File.Exists(other))
            {
                Console.WriteLine($"{Path.GetFileName(file)}: missing in {after}");
                worst = 1;
                continue;
            }

            var a = Raylib_cs.Raylib.LoadImage(file);
            var b = Raylib_cs.Raylib.LoadImage(other);
            Raylib_cs.Raylib.ImageFormat(ref a, Raylib_cs.PixelFormat.UncompressedR8G8B8A8);
            Raylib_cs.Raylib.ImageFormat(ref b, Raylib_cs.PixelFormat.UncompressedR8G8B8A8);
            if (a.Width != b.Width || a.Height != b.Height)
            {
                Console.WriteLine($"{Path.GetFileName(file)}: {a.Width}×{a.Height} against {b.Width}×{b.Height}");
                worst = 1;
            }
            else
            {
                var pa = new ReadOnlySpan<byte>(a.Data, a.Width * a.Height * 4);
                var pb = new ReadOnlySpan<byte>(b.Data, b.Width * b.Height * 4);
                var differ = 0;
                var most = 0;
                for (var i = 0; i < pa.Length; i += 4)
                {
                    var d = Math.Max(Math.Max(Math.Abs(pa[i] - pb[i]), Math.Abs(pa[i + 1] - pb[i + 1])), Math.Abs(pa[i + 2] - pb[i + 2]));
                    if (d > 0)
                    {
                        differ++;
                        most = Math.Max(most, d);
                    }
                }

                Console.WriteLine(string.Create(System.Globalization.CultureInfo.InvariantCulture, $"{Path.GetFileName(file),-40} {differ,8} pixels differ ({100.0 * differ / (a.Width * a.Height):0.000} %), at most by {most}"));
                worst = Math.Max(worst, differ > 0 ? 1 : 0);
            }

            Raylib_cs.Raylib.UnloadImage(a);
            Raylib_cs.Raylib.UnloadImage(b);
        }

        return worst;
    }
}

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
        Console.WriteLine($"scene     level    shadows  visible  shadows   game ms   bare ms   ratio  floor ms bare/floor  lit floor ms  game/lit  draws   B/frame   engine/walk/scene/ui ms   ({blocks} blocks of {frames} frames a side, medians)");
        var content = ContentFolder.Open(ShippedContent.Directory());
        foreach (var scene in content.BuildList)
        {
            foreach (var level in content.QualityLevels)
            {
                Console.WriteLine(MeasureRuns.Child("--measure-one", scene, level.Name, $"{blocks}", $"{frames}"));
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
        using var font = GameFont.Load(session.Engine.Log, 1, ShippedContent.Directory());
        using var floor = new RetainedFloor(session.Engine, bare, withShadows: true, lit: false, withUi: false, font.Font);
        using var floorFlat = new RetainedFloor(session.Engine, bare, withShadows: false, lit: false, withUi: false, font.Font);
        using var litFloor = new RetainedFloor(session.Engine, bare, withShadows: true, lit: true, withUi: true, font.Font);
        using var litFloorFlat = new RetainedFloor(session.Engine, bare, withShadows: false, lit: true, withUi: true, font.Font);
        var sides = shadows ? new[] { new Side("flat"), new Side("map"), new Side("off") } : [new Side("off")];
        for (var b = 0; b < blocks; b++)
        {
            foreach (var side in sides)
            {
                window.NoShadows = !side.Shadows;
                window.UseShadowMap = side.Way == "map";
                for (var f = 0; f < frames; f++)
                {
                    var t = Stopwatch.GetTimestamp();
                    var before = GC.GetAllocatedBytesForCurrentThread();
                    window.RunFrame();
                    side.Allocated += GC.GetAllocatedBytesForCurrentThread() - before;
                    side.Game.Add(Stopwatch.GetElapsedTime(t).TotalMilliseconds);
                    side.Parts += new Vector4((float)window.EngineMs, (float)window.CollectMs, (float)window.SceneMs, (float)window.UiMs);
                }

                var baseline = side.Shadows ? bare : bareFlat;
                Time(frames, baseline.Draw, side.Bare);
                Time(frames, (side.Shadows ? floor : floorFlat).Draw, side.Floor);
                Time(frames, (side.Shadows ? litFloor : litFloorFlat).Draw, side.LitFloor);
            }
        }

        foreach (var side in sides)
        {
            var g = MeasureRuns.Median(side.Game);
            var r = MeasureRuns.Median(side.Bare);
            var fl = MeasureRuns.Median(side.Floor);
            var lit = MeasureRuns.Median(side.LitFloor);
            var count = side.Shadows ? bare.ShadowCount : 0;
            var calls = (side.Shadows ? litFloor : litFloorFlat).DrawCalls;
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"{scene,-9} {level,-8} {side.Way,-7} {bare.View.Shapes.Length,7} {count,8} {g,9:0.00} {r,9:0.00} {g / r,7:0.00}× {fl,9:0.00} {r / fl,7:0.00}× {lit,9:0.00} {g / lit,7:0.00}× {calls,6} {side.Allocated / (double)side.Game.Count,9:0.#}   {side.Parts.X / side.Game.Count:0.00} {side.Parts.Y / side.Game.Count:0.00} {side.Parts.Z / side.Game.Count:0.00} {side.Parts.W / side.Game.Count:0.00}"));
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

    /// <summary>One way of drawing shadows: "flat" (flattened shapes, the game's), "map" (a shadow map), "off".</summary>
    private sealed class Side(string way)
    {
        public string Way { get; } = way;

        public bool Shadows => Way != "off";

        public List<double> Game { get; } = [];

        public List<double> Bare { get; } = [];

        /// <summary>The retained floor, unlit like the bare baseline.</summary>
        public List<double> Floor { get; } = [];

        /// <summary>The retained floor through the game's shader, with the UI.</summary>
        public List<double> LitFloor { get; } = [];

        public long Allocated { get; set; }

        /// <summary>Sums of the game frames' parts: engine, walk, scene drawing calls, UI.</summary>
        public Vector4 Parts { get; set; }
    }


}

using System.Diagnostics;
using System.Globalization;
using System.Numerics;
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
        Console.WriteLine($"scene     level    shadows  visible  shadows   game ms   bare ms   ratio   B/frame   engine/walk/scene/ui ms   ({blocks} blocks of {frames} frames a side, medians)");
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
                for (var f = 0; f < frames; f++)
                {
                    var t = Stopwatch.GetTimestamp();
                    baseline.Draw();
                    side.Bare.Add(Stopwatch.GetElapsedTime(t).TotalMilliseconds);
                }
            }
        }

        foreach (var side in sides)
        {
            var g = MeasureRuns.Median(side.Game);
            var r = MeasureRuns.Median(side.Bare);
            var count = side.Shadows ? bare.ShadowCount : 0;
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"{scene,-9} {level,-8} {side.Way,-7} {bare.View.Shapes.Length,7} {count,8} {g,9:0.00} {r,9:0.00} {g / r,7:0.00}× {side.Allocated / (double)side.Game.Count,9:0.#}   {side.Parts.X / side.Game.Count:0.00} {side.Parts.Y / side.Game.Count:0.00} {side.Parts.Z / side.Game.Count:0.00} {side.Parts.W / side.Game.Count:0.00}"));
        }

        return 0;
    }

    /// <summary>One way of drawing shadows: "flat" (flattened shapes, the game's), "map" (a shadow map), "off".</summary>
    private sealed class Side(string way)
    {
        public string Way { get; } = way;

        public bool Shadows => Way != "off";

        public List<double> Game { get; } = [];

        public List<double> Bare { get; } = [];

        public long Allocated { get; set; }

        /// <summary>Sums of the game frames' parts: engine, walk, scene drawing calls, UI.</summary>
        public Vector4 Parts { get; set; }
    }


}

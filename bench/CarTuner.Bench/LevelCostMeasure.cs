using System.Diagnostics;
using System.Globalization;
using CarTuner.Desktop.Window;
using CarTuner.Engine.SceneFiles;

namespace CarTuner.Bench;

/// <summary>
/// <c>--measure-levels [blocks] [frames]</c>: what each quality level costs in every shipped
/// scene, the levels side by side in one process and one window: the game's window frame at each
/// level in turn, in alternating blocks, each level's figure the median of all its frames, with
/// what the level sets (render scale, anti-aliasing samples, shadows, draw distance). Each scene
/// runs in a process of its own; run it with a display, e.g. under xvfb-run.
/// </summary>
internal static class LevelCostMeasure
{
    public static int Run(string[] args)
    {
        var at = Array.IndexOf(args, "--measure-levels");
        var blocks = MeasureRuns.Arg(args, at + 1, 12);
        var frames = MeasureRuns.Arg(args, at + 2, 20);
        Console.WriteLine($"scene     level    scale  samples  shadows  distance   frame ms   vs Low   ({blocks} blocks of {frames} frames a level, medians)");
        foreach (var scene in ContentFolder.Open(ShippedContent.Directory()).BuildList)
        {
            Console.WriteLine(MeasureRuns.Child("--measure-levels-of", scene, $"{blocks}", $"{frames}"));
        }

        return 0;
    }

    public static int RunOne(string[] args)
    {
        var at = Array.IndexOf(args, "--measure-levels-of");
        var scene = args[at + 1];
        var blocks = MeasureRuns.Arg(args, at + 2, 12);
        var frames = MeasureRuns.Arg(args, at + 3, 20);
        using var session = LevelScenes.Open(scene, "Low");
        var quality = session.Engine.Quality;
        using var window = GameWindow.Open(session.Engine, scripted: true, fullscreen: false);
        for (var i = 0; i < LevelScenes.SettleFrames; i++)
        {
            window.RunFrame();
        }

        var times = quality.Levels.Select(_ => new List<double>()).ToArray();
        for (var b = 0; b < blocks; b++)
        {
            for (var level = 0; level < quality.Levels.Count; level++)
            {
                quality.SetLevel(level, applyExpensiveChanges: true);
                window.RunFrame(); // the level's textures are made in this one
                for (var f = 0; f < frames; f++)
                {
                    var t = Stopwatch.GetTimestamp();
                    window.RunFrame();
                    times[level].Add(Stopwatch.GetElapsedTime(t).TotalMilliseconds);
                }
            }
        }

        var low = MeasureRuns.Median(times[0]);
        for (var level = 0; level < quality.Levels.Count; level++)
        {
            var l = quality.Levels[level];
            var m = MeasureRuns.Median(times[level]);
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"{scene,-9} {l.Name,-8} {l.RenderScale,5:0.00} {l.AntiAliasing,8} {(l.Shadows ? "on" : "off"),8} {l.DrawDistance,9:0} {m,10:0.00} {m / low,7:0.00}×"));
        }

        return 0;
    }


}

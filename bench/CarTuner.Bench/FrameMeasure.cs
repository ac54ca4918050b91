using System.Diagnostics;
using System.Globalization;
using CarTuner.Desktop.Window;
using CarTuner.Engine;

namespace CarTuner.Bench;

/// <summary>
/// <c>--measure-frames [blocks] [frames]</c>: every shipped scene at every quality level, the
/// game's window frame against the bare raylib baseline with the same shapes, shadows, resolution
/// and sampling (<see cref="BareFrame"/>), side by side in one process and one window: blocks of
/// frames alternate between the two (so a busy machine slows both alike), and each side's figure is
/// the median of all its frames. Each scene and level runs in a process of its own (raylib has one
/// window per process); run it with a display, e.g. under xvfb-run.
/// </summary>
internal static class FrameMeasure
{
    private const string NoShadows = " no shadows";

    public static int Run(string[] args)
    {
        var at = Array.IndexOf(args, "--measure-frames");
        var blocks = Arg(args, at + 1, 12);
        var frames = Arg(args, at + 2, 30);
        var self = Environment.ProcessPath!;
        var dll = typeof(FrameMeasure).Assembly.Location;
        Console.WriteLine($"scene     level              visible  shadows   game ms   bare ms   ratio   ({blocks} blocks of {frames} frames a side, medians)");
        using var content = GameSession.Open(new RunSettings { ContentDirectory = ShippedContent.Directory(), SettingsFile = ":memory:", Headless = true });
        var levels = content.Engine.Quality.Levels.Select(l => l.Name).ToList();
        foreach (var scene in ContentFolder.Open(ShippedContent.Directory()).BuildList)
        {
            // Each level with shadows also without them: what the shadows cost.
            foreach (var level in levels.SelectMany(l => content.Engine.Quality.Levels.First(q => q.Name == l).Shadows ? [l, l + NoShadows] : new[] { l }))
            {
                var start = new ProcessStartInfo(self) { RedirectStandardOutput = true, UseShellExecute = false };
                if (!self.EndsWith("CarTuner.Bench", StringComparison.Ordinal))
                {
                    start.ArgumentList.Add(dll);
                }

                foreach (var a in (string[])["--measure-one", scene, level, $"{blocks}", $"{frames}"])
                {
                    start.ArgumentList.Add(a);
                }

                using var child = Process.Start(start)!;
                Console.WriteLine(child.StandardOutput.ReadToEnd().TrimEnd());
                child.WaitForExit();
            }
        }

        return 0;
    }

    public static int RunOne(string[] args)
    {
        var at = Array.IndexOf(args, "--measure-one");
        var scene = args[at + 1];
        var level = args[at + 2];
        var shadows = !level.EndsWith(NoShadows, StringComparison.Ordinal);
        level = shadows ? level : level[..^NoShadows.Length];
        var blocks = Arg(args, at + 3, 12);
        var frames = Arg(args, at + 4, 30);
        using var session = LevelScenes.Open(scene, level);
        GameWindow.OpenNative(scripted: true, fullscreen: false);
        using var window = new GameWindow(session.Engine, scripted: true, new WindowOptions(NoShadows: !shadows));
        for (var i = 0; i < LevelScenes.SettleFrames; i++)
        {
            window.RunFrame();
        }

        using var bare = new BareFrame(session.Engine, withShadows: shadows);
        var game = new List<double>();
        var baseline = new List<double>();
        for (var b = 0; b < blocks; b++)
        {
            for (var f = 0; f < frames; f++)
            {
                var t = Stopwatch.GetTimestamp();
                window.RunFrame();
                game.Add(Stopwatch.GetElapsedTime(t).TotalMilliseconds);
            }

            for (var f = 0; f < frames; f++)
            {
                var t = Stopwatch.GetTimestamp();
                bare.Draw();
                baseline.Add(Stopwatch.GetElapsedTime(t).TotalMilliseconds);
            }
        }

        var g = Median(game);
        var r = Median(baseline);
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{scene,-9} {level + (shadows ? "" : NoShadows),-18} {bare.View.Shapes.Length,7} {bare.ShadowCount,8} {g,9:0.00} {r,9:0.00} {g / r,7:0.00}×"));
        return 0;
    }

    private static double Median(List<double> values)
    {
        values.Sort();
        return values[values.Count / 2];
    }

    private static int Arg(string[] args, int i, int fallback) =>
        i < args.Length && int.TryParse(args[i], CultureInfo.InvariantCulture, out var v) ? v : fallback;
}

using System.Diagnostics;
using System.Globalization;
using Raylib_cs;

namespace CarTuner.Bench;

/// <summary>What the window measurements share: child processes (raylib has one window per process), medians, arguments.</summary>
internal static class MeasureRuns
{
    /// <summary>Runs this program again with the arguments given and returns what it printed.</summary>
    public static string Child(params string[] args)
    {
        var self = Environment.ProcessPath!;
        var start = new ProcessStartInfo(self) { RedirectStandardOutput = true, UseShellExecute = false };
        if (!self.EndsWith("CarTuner.Bench", StringComparison.Ordinal))
        {
            start.ArgumentList.Add(typeof(MeasureRuns).Assembly.Location);
        }

        foreach (var a in args)
        {
            start.ArgumentList.Add(a);
        }

        using var child = Process.Start(start)!;
        var output = child.StandardOutput.ReadToEnd().TrimEnd();
        child.WaitForExit();
        return output;
    }

    /// <summary>Saves what is drawn so far in the window as a PNG at <paramref name="path"/>, if one is given; returns null, the path's next value.</summary>
    public static string? SaveScreen(string? path)
    {
        if (path is not null)
        {
            Rlgl.DrawRenderBatchActive();
            var image = Raylib.LoadImageFromScreen();
            Raylib.ExportImage(image, path);
            Raylib.UnloadImage(image);
        }

        return null;
    }

    public static double Median(List<double> values)
    {
        values.Sort();
        return values[values.Count / 2];
    }

    /// <summary>The word after <paramref name="option"/> on the command line, or <paramref name="fallback"/>.</summary>
    public static string Option(string[] args, string option, string fallback) =>
        Array.IndexOf(args, option) is var at and >= 0 && at + 1 < args.Length ? args[at + 1] : fallback;

    public static int Arg(string[] args, int i, int fallback) =>
        i < args.Length && int.TryParse(args[i], CultureInfo.InvariantCulture, out var v) ? v : fallback;
}

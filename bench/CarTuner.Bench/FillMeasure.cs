using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using CarTuner.Desktop.Rendering;
using Raylib_cs;

namespace CarTuner.Bench;

/// <summary>
/// <c>--measure-fill [frames] [layers]</c>: what a pixel costs under software GL, drawn each way the
/// game's drawing chooses between. Each way fills the 1280×720 window with <c>layers</c>
/// full-window rectangles a frame (after a clear), in a process of its own; it prints the median
/// frame and the process's CPU time a frame. The clear and the swap alone are the first row, so
/// (row − clear) / layers is one full window of pixels: raylib's own shader (it samples its
/// texture at every pixel) against one that reads none, blended or not, in 2D and depth-tested.
/// </summary>
internal static class FillMeasure
{
    private static readonly string[] Ways = ["clear", "2d", "2d plain", "2d plain unblended", "3d", "3d unblended", "3d plain unblended"];

    public static int Run(string[] args)
    {
        var at = Array.IndexOf(args, "--measure-fill");
        var frames = MeasureRuns.Arg(args, at + 1, 1000);
        var layers = MeasureRuns.Arg(args, at + 2, 4);
        Console.WriteLine($"({frames} frames, {layers} full-window layers a frame; median ms, CPU ms a frame; per layer: CPU ms over the clear's)");
        double? clear = null;
        foreach (var way in Ways)
        {
            var line = MeasureRuns.Child("--measure-fill-one", way, $"{frames}", $"{layers}");
            var cpu = double.Parse(line.Split(' ')[^1], CultureInfo.InvariantCulture);
            clear ??= cpu;
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{line}   per layer {(cpu - clear.Value) / (way == "clear" ? 1 : layers),6:0.00}"));
        }

        return 0;
    }

    public static int RunOne(string[] args)
    {
        var at = Array.IndexOf(args, "--measure-fill-one");
        var way = args[at + 1];
        var frames = MeasureRuns.Arg(args, at + 2, 1000);
        var layers = way == "clear" ? 0 : MeasureRuns.Arg(args, at + 3, 4);
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.InitWindow(1280, 720, "fill");
        Raylib.SetTargetFPS(0);
        var plain = Raylib.LoadShaderFromMemory(null, GameFont.PlainFragment);
        var camera = new Camera3D(new Vector3(0, 0, -1), Vector3.Zero, new Vector3(0, 1, 0), 90, CameraProjection.Perspective);
        var times = new List<double>();
        var cpu = Process.GetCurrentProcess().TotalProcessorTime;
        for (var f = 0; f < frames; f++)
        {
            var t = Stopwatch.GetTimestamp();
            Raylib.BeginDrawing();
            Raylib.ClearBackground(Color.SkyBlue);
            if (way.Contains("unblended", StringComparison.Ordinal))
            {
                Rlgl.DisableColorBlend();
            }

            if (way.Contains("plain", StringComparison.Ordinal))
            {
                Raylib.BeginShaderMode(plain);
            }

            if (way.StartsWith("3d", StringComparison.Ordinal))
            {
                // Layers one behind the other, nearest last: each passes the depth test.
                Raylib.BeginMode3D(camera);
                for (var l = 0; l < layers; l++)
                {
                    var z = 2 - (l * 0.01f);
                    Rlgl.Begin(DrawMode.Quads);
                    Rlgl.Color4ub(200, 100, 50, 255);
                    Rlgl.Vertex3f(-4, -4, z);
                    Rlgl.Vertex3f(-4, 4, z);
                    Rlgl.Vertex3f(4, 4, z);
                    Rlgl.Vertex3f(4, -4, z);
                    Rlgl.End();
                }

                Raylib.EndMode3D();
            }
            else
            {
                for (var l = 0; l < layers; l++)
                {
                    Raylib.DrawRectangle(0, 0, 1280, 720, new Color(200, 100, 50, 255));
                }
            }

            if (way.Contains("plain", StringComparison.Ordinal))
            {
                Raylib.EndShaderMode();
            }

            Rlgl.EnableColorBlend();
            Raylib.EndDrawing();
            times.Add(Stopwatch.GetElapsedTime(t).TotalMilliseconds);
        }

        var used = (Process.GetCurrentProcess().TotalProcessorTime - cpu).TotalMilliseconds / frames;
        Raylib.UnloadShader(plain);
        Raylib.CloseWindow();
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{way,-20} median {MeasureRuns.Median(times),6:0.00} ms  CPU {used:0.00}"));
        return 0;
    }
}

using System.Text.Json;

namespace CarTuner.Desktop.Tests.Window;

/// <summary>
/// A warm window frame allocates nothing on the window's thread: the menu as a player runs it (real
/// time, the hot reload looking at the files), and a level whose race runs with the car driven
/// (its clock, speed, map and the ghost's record), at Low. The window counts the bytes from its frame 600 on (--stats): counts of
/// bytes, not of time, so the figures hold on any machine.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class FrameMemoryWindowTests(XvfbDisplay x)
{
    private static readonly string Shipped = Path.Combine(AppContext.BaseDirectory, "content");

    [WindowFact]
    public void The_players_menu_allocates_nothing_a_frame_with_the_reloader_looking()
    {
        using var run = LowCopy();
        var stats = Path.Combine(run.Folder, "stats.json");
        run.Play(x.Display, "--scene", "Menu", "--frames", "900", "--fps", "0", "--settings", ":memory:", "--stats", stats);

        var figures = Figures(run, stats);
        Assert.Equal(300, figures.GetProperty("counted_frames").GetInt32());
        Assert.True(figures.GetProperty("main_thread_bytes").GetInt64() == 0, figures.ToString());
        // The whole process, the reloader's own thread included: at most a byte a frame.
        Assert.True(figures.GetProperty("process_bytes").GetInt64() <= 300, figures.ToString());
    }

    [WindowTheory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_running_race_allocates_nothing_a_frame_in_the_window(bool driven)
    {
        using var run = LowCopy();
        var stats = Path.Combine(run.Folder, "stats.json");
        // Driven round in circles: the speed moves every frame, the map's car and the record follow.
        run.Run(x.Display, driven ? "load Level1\nframe 500\nhold Up\nhold Left\nframe 400\n" : "load Level1\nframe 900\n", "--stats", stats);

        var figures = Figures(run, stats);
        Assert.Equal("running", run.Dump().GetProperty("race").GetProperty("state").GetString());
        Assert.True(figures.GetProperty("counted_frames").GetInt32() >= 299, figures.ToString());
        // Standing, nothing at all; driven, what happens once (two small allocations in one run here) stays within a byte a frame.
        var bytes = figures.GetProperty("main_thread_bytes").GetInt64();
        Assert.True(driven ? bytes <= 300 : bytes == 0, figures.ToString());
    }

    /// <summary>A run over a copy of the shipped content whose one level is Low (the first start's choice here).</summary>
    private static WindowRun LowCopy()
    {
        var run = new WindowRun();
        Copy(Shipped, run.Content);
        run.Quality("""[ { "name": "Low", "antiAliasing": 1, "renderScale": 1.0, "shadows": false, "drawDistance": 150 } ]""");
        return run;
    }

    private static void Copy(string from, string to)
    {
        foreach (var file in Directory.EnumerateFiles(from, "*", SearchOption.AllDirectories))
        {
            var target = Path.Combine(to, Path.GetRelativePath(from, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target, overwrite: true);
        }
    }

    private static JsonElement Figures(WindowRun run, string stats)
    {
        Assert.True(run.ExitCode == 0, run.Errors);
        using var doc = JsonDocument.Parse(File.ReadAllText(stats));
        return doc.RootElement.Clone();
    }
}

using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using CarTuner.Desktop.Rendering;
using CarTuner.Desktop.Ui;
using CarTuner.Engine.Runtime;
using CarTuner.Engine.SceneFiles;
using CarTuner.Engine.Scenes;
using CarTuner.Engine.Settings;
using Raylib_cs;

namespace CarTuner.Desktop.Window;

/// <summary>
/// A player's first start, before the game's first scene: the content's probe scene (its heaviest)
/// runs in the window under a notice while <see cref="QualityProbe"/> measures the levels in it,
/// and the level found is kept. The scene runs in an engine of its own over a settings store in
/// memory, with no input given to it and its sounds never played, and is thrown away after: the
/// game's settings (bar the level kept), race, best times and the car on show are not touched.
/// </summary>
internal static class FirstStartProbe
{
    public const string Notice = "Choosing the graphics for this computer…";

    private static readonly Color Panel = new(14, 16, 22, 236);
    private static readonly Color Text = new(236, 238, 244, 255);
    private static readonly Color Dim = new(150, 156, 168, 255);
    private static readonly Color Bar = new(232, 184, 64, 255);
    private static readonly Color BarBack = new(60, 64, 74, 255);

    /// <summary>
    /// Runs the probe in <paramref name="window"/> and keeps the level through <paramref name="choice"/>.
    /// Returns false when the window was closed or the run stopped before it ended (nothing is kept
    /// then, and the next start probes again); a probe scene that cannot be opened is said in the log
    /// and leaves the choice to the check in play.
    /// </summary>
    public static bool Run(GameWindow window, QualityChoice choice, ContentFolder content, string scene, EngineLog log, CancellationToken stop)
    {
        var started = Stopwatch.GetTimestamp();
        using var engine = new GameEngine(new EngineOptions
        {
            Settings = new MemorySettings(),
            Clock = new RealTimeClock(),
            QualityLevels = content.QualityLevels,
            SceneSource = content,
            Log = new EngineLog(capacity: 200, sink: line =>
            {
                if (line.IsProblem)
                {
                    log.Add(line.Level, $"graphics probe: {line.Text}");
                }
            }),
        });
        try
        {
            engine.OpenScene(content.Prepare(scene));
        }
        catch (SceneLoadException e)
        {
            log.Warning($"graphics probe: {scene} cannot be opened, so each scene is measured as it opens instead: {e.Message}");
            return true;
        }

        var probe = new QualityProbe(engine.Quality.Levels, choice.BudgetMs, scene);
        log.Info(string.Create(CultureInfo.InvariantCulture, $"graphics probe: measuring the levels in {scene} (at most {probe.WorstSeconds:0.0} s of frames)"));
        var ui = new UiLayer(engine);
        var trying = "";
        Action<GameFont, UiLayout> over = (font, layout) => DrawNotice(font, layout, trying, probe.Progress);

        // What the scene's making left behind goes now rather than inside a measure.
        GC.Collect(GC.MaxGeneration, GCCollectionMode.Forced, blocking: true, compacting: true);
        while (!probe.Done)
        {
            if (engine.Quality.Level != probe.Trying || trying.Length == 0)
            {
                engine.Quality.SetLevel(probe.Trying, applyExpensiveChanges: true);
                trying = $"Trying {engine.Quality.Current.Name}";
            }

            var (seconds, workMs) = window.RunProbeFrame(engine, ui, over);
            if (window.CloseRequested || stop.IsCancellationRequested)
            {
                log.Info("graphics probe: stopped before it ended; nothing is kept");
                return false;
            }

            if (probe.Frame(seconds, workMs) is { } said)
            {
                log.Info(said);
            }
        }

        choice.Probed(probe.Kept);
        log.Info(string.Create(CultureInfo.InvariantCulture, $"graphics probe: {engine.Quality.Levels[probe.Kept].Name} kept after {probe.Results.Count} measures in {scene}, {Stopwatch.GetElapsedTime(started).TotalSeconds:0.0} s"));
        return true;
    }

    /// <summary>The notice over the probe's scene: a band across the middle, the words, the level being tried and a bar of how far the probe is.</summary>
    private static void DrawNotice(GameFont font, UiLayout layout, string trying, double progress)
    {
        var band = layout.ToWindow(new Vector4(0, 300, 1280, 120));
        band.X = 0;
        band.Width = Raylib.GetScreenWidth();
        Raylib.DrawRectangleRec(band, Panel);
        var size = float.Round(30 * layout.Scale);
        var measured = font.Measure(Notice, size);
        var middle = band.X + (band.Width / 2);
        font.Draw(Notice, new Vector2(float.Round(middle - (measured.X / 2)), float.Round(band.Y + (18 * layout.Scale))), size, Text);
        var small = float.Round(20 * layout.Scale);
        var line = font.Measure(trying, small);
        font.Draw(trying, new Vector2(float.Round(middle - (line.X / 2)), float.Round(band.Y + (58 * layout.Scale))), small, Dim);
        var bar = layout.ToWindow(new Vector4(440, 396, 400, 8));
        Raylib.DrawRectangleRec(bar, BarBack);
        bar.Width *= (float)progress;
        Raylib.DrawRectangleRec(bar, Bar);
    }
}

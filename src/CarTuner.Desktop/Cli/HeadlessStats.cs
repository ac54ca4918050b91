/*
 * Runs a session to its end without a window and saves how long its frames took as JSON. The
 * session drives a timing wrapper, which passes script actions on to the headless target and
 * clocks each frame around that call. Figures pile up in the wrapper during the run and are
 * written once, together with the quality level's name and the item count of a snapshot collected
 * after the last frame.
 */
using System.Diagnostics;
using CarTuner.Desktop.Rendering;
using CarTuner.Desktop.Window;
using CarTuner.Engine.CommandScripts;
using CarTuner.Engine.Runtime;
using CarTuner.Engine.Scenes;
using CarTuner.Engine.Session;

namespace CarTuner.Desktop.Cli;

/// <summary>
/// A headless run that also writes --stats: the time of each engine frame after its scene's first
/// second of game time, as the window writes its frames' (there is no drawing to time here).
/// </summary>
internal static class HeadlessStats
{
    public static int Run(RunSettings settings, string stats, TextWriter error, CancellationToken cancel)
    {
        try
        {
            using var session = GameSession.Open(settings, new SessionOptions { LogSink = GameSession.ProblemsTo(error) });
            var host = new TimedHost(session.Engine);
            session.Run(host, cancel);
            var snapshot = new SceneSnapshot();
            snapshot.Collect(session.Engine);
            // Reached only when the run returns normally, so a run that throws leaves no new
            // figures behind.
            File.WriteAllText(stats, host.Figures.ToJson(session.Engine.Quality.Current.Name, snapshot.ItemCount));
            return CartunerCommand.Ok;
        }
        catch (Exception e) when (e is SceneLoadException or ScriptException or SessionException)
        {
            error.WriteLine(ShownText.ForTerminal($"cartuner: {e.Message}"));
            return CartunerCommand.Bad;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            error.WriteLine(ShownText.ForTerminal($"cartuner: {stats}: the frame figures cannot be written: {OutputPath.Reason(stats, e)}"));
            return CartunerCommand.Bad;
        }
    }

    /// <summary>Frames back to back, each timed.</summary>
    private sealed class TimedHost(GameEngine engine) : IScriptTarget
    {
        private readonly HeadlessTarget _host = new(engine);
        private Scene? _scene;
        private double _sceneStarted;

        public FrameFigures Figures { get; } = new();

        public bool HasWindow => false;

        public void RunFrame()
        {
            // Wall-clock time measures the cost of a frame, while engine time below decides
            // whether it counts.
            var started = Stopwatch.GetTimestamp();
            _host.RunFrame();
            var ms = Stopwatch.GetElapsedTime(started).TotalMilliseconds;
            var scene = engine.OpenScenes.Count > 0 ? engine.OpenScenes[0] : null;
            // A different first scene restarts the warm-up, and the frame that brought it in is
            // not recorded. If that frame ends at engine time 12.0, recording resumes with the
            // first frame ending at 13.0 or later. Scenes opened behind the first one change
            // nothing.
            if (!ReferenceEquals(scene, _scene))
            {
                _scene = scene;
                _sceneStarted = engine.Time;
            }
            else if (engine.Time - _sceneStarted >= 1)
            {
                Figures.Add(ms);
            }
        }

        public void Click(float x, float y) => _host.Click(x, y);

        public void Key(string name) => _host.Key(name);

        public void Screenshot(string path) => _host.Screenshot(path);
    }
}

/*
 * Sets up a content folder with two scenes, Garage and Track, and turns script text into run
 * settings or a finished headless run. Settings writes the script to disk and describes the run;
 * Run and Failing build on it, one for scripts that should work and one for scripts that should
 * throw. Tests then look into the session with the lookup helpers at the end. Settings are kept in
 * memory, so runs leave no bindings or options to each other.
 */
using CarTuner.Engine.CommandScripts;
using CarTuner.Engine.Scenes;
using CarTuner.Engine.Session;
using CarTuner.Engine.Settings;
using CarTuner.Engine.Tests.SceneFiles;

namespace CarTuner.Engine.Tests.CommandScripts;

/// <summary>A content folder with a garage of test components, and a way to run scripts on it headless.</summary>
public sealed class ScriptFixture : IDisposable
{
    /// <summary>
    /// Dash carries two Dashboard components, the first with fields set, including a null entry in
    /// Colors, and the second with none. Tests address objects by these names and paths, so
    /// renaming one breaks the scripts that use it.
    /// </summary>
    public const string Garage = """
        {
          "objects": [
            {
              "name": "Car", "position": [10, 0, 0], "rotation": [0, 90, 0],
              "collider": { "size": [2, 1, 4] },
              "children": [ { "name": "Red", "position": [0, 0, 1] }, { "name": "Blue" } ]
            },
            { "name": "Cam", "camera": { "enabled": true } },
            { "name": "Vol", "ui": { "kind": "slider", "value": 0.5 } },
            { "name": "Gate", "collider": { "trigger": true }, "components": [ { "type": "Ticker" } ] },
            {
              "name": "Dash",
              "components": [
                { "type": "Dashboard", "fields": { "Speed": 3, "Colors": ["Car/Red", null], "Cam": "Cam" } },
                { "type": "Dashboard" }
              ]
            },
            { "name": "Radio", "components": [ { "type": "Radio" } ] }
          ]
        }
        """;

    public ScriptFixture()
    {
        Content = new ContentFixture("Garage", "Track");
        Content.Scene("Garage", Garage);
        Content.Scene("Track", """{ "objects": [ { "name": "Road" } ] }""");
    }

    public ContentFixture Content { get; }

    public string ScriptPath => Path.Combine(Content.Directory, "test.script");

    public string DumpPath(string name = "dump.json") => Path.Combine(Content.Directory, name);

    /// <summary>
    /// The returned settings hold only the path of the script, and every call overwrites that same
    /// file. Open a session before calling this again, or it will read the later script.
    /// </summary>
    public RunSettings Settings(string script, int seed = 0, double dt = 1.0 / 60.0, int? frames = null, string? dump = null)
    {
        File.WriteAllText(ScriptPath, script);
        return new RunSettings
        {
            ContentDirectory = Content.Directory,
            ScriptFile = ScriptPath,
            SettingsFile = SettingsStores.Memory,
            Seed = seed,
            FrameSeconds = dt,
            Frames = frames,
            DumpFile = dump,
        };
    }

    /// <summary>Opens a session on the garage and runs the script; the caller disposes the session.</summary>
    public (GameSession Session, RunEnd End) Run(string script, int seed = 0, double dt = 1.0 / 60.0, int? frames = null)
    {
        // Opening stays outside the try: if it throws, there is no session to dispose. Once it is
        // open, a failing run disposes it here, because the caller never receives it.
        var session = GameSession.Open(Settings(script, seed, dt, frames));
        try
        {
            return (session, session.Run(new HeadlessTarget(session.Engine)));
        }
        catch
        {
            session.Dispose();
            throw;
        }
    }

    /// <summary>Runs a script that must fail (when loaded, for a bad line; when run, for a bad name), and returns the error.</summary>
    public ScriptException Failing(string script) => Assert.Throws<ScriptException>(() =>
    {
        // Opening and running are both inside the asserted call, so an error at either stage
        // counts, and the using disposes the session when the run throws.
        using var session = GameSession.Open(Settings(script));
        session.Run(new HeadlessTarget(session.Engine));
    });

    public void Dispose() => Content.Dispose();
}

/// <summary>Test helpers for the objects of a session's open scene.</summary>
public static class SessionLookups
{
    /// <summary>
    /// Searches the first open scene only, and names the path when nothing is found.
    /// </summary>
    public static SceneObject Object(this GameSession session, string path) =>
        session.Engine.OpenScenes[0].Find(path) ?? throw new InvalidOperationException($"no {path}");

    /// <summary>
    /// A missing object throws with its path, but the result of FindComponent is passed on without
    /// a check.
    /// </summary>
    public static T Component<T>(this GameSession session, string path)
        where T : Logic.Platform.GameComponent => session.Object(path).FindComponent<T>()!;
}

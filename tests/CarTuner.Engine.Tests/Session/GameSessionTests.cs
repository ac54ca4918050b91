/*
 * Exercises GameSession through its two entrances: Open, which hands back a session whose engine
 * can be inspected and run, and RunHeadless, which turns a start that fails into an exit code and
 * a message on the given writer. Settings builds the options of each run with the in-memory store;
 * a test that needs another folder or store replaces it by a with expression or through
 * SessionOptions. Two nested doubles stand in for the frame host and the store. xUnit makes a new
 * instance for each test, so the content folder in _fixture is not shared between them.
 */
using CarTuner.Engine.CommandScripts;
using CarTuner.Engine.Runtime;
using CarTuner.Engine.SceneFiles;
using CarTuner.Engine.Scenes;
using CarTuner.Engine.Session;
using CarTuner.Engine.Settings;
using CarTuner.Engine.Tests.CommandScripts;
using CarTuner.Engine.Tests.SceneFiles;
using CarTuner.Logic.Platform;

namespace CarTuner.Engine.Tests.Session;

/// <summary>A run from the command line: finding the content, the starting scene, frames, the dump and the store's closing.</summary>
public sealed class GameSessionTests : IDisposable
{
    private readonly ScriptFixture _fixture = new();

    public void Dispose() => _fixture.Dispose();

    /// <summary>
    /// A null leaves the matter to the session: without a scene it takes build index 0, and without
    /// a frame count no limit ends the run.
    /// </summary>
    private RunSettings Settings(string? scene = null, int? frames = null, string? dump = null) => new()
    {
        ContentDirectory = _fixture.Content.Directory,
        Scene = scene,
        Frames = frames,
        DumpFile = dump,
        SettingsFile = SettingsStores.Memory,
    };

    [Fact]
    public void The_run_starts_on_build_index_0_unless_a_scene_is_named()
    {
        using var first = GameSession.Open(Settings());
        using var track = GameSession.Open(Settings(scene: "Track"));

        Assert.Equal(("Garage", 0), (first.Engine.OpenScenes[0].Name, first.Engine.OpenScenes[0].BuildIndex));
        Assert.Equal(("Track", 1), (track.Engine.OpenScenes[0].Name, track.Engine.OpenScenes[0].BuildIndex));
        // Built and created, not started.
        Assert.Equal(3, first.Component<Dashboard>("Dash").SpeedAtCreation);
        // The default is (0, null, 0). OnStarted would have copied the speed of 3 into AtStart, so
        // equality shows that it has not run, while SpeedAtCreation has already moved from its
        // initial -1.
        Assert.Equal(default, first.Component<Dashboard>("Dash").AtStart);
        Assert.Equal(0, first.Engine.FramesRun);
    }

    [Fact]
    public void Frames_run_to_the_limit_and_the_dump_is_written_at_the_end()
    {
        var dump = _fixture.DumpPath();
        using var session = GameSession.Open(Settings(frames: 12, dump: dump));

        var end = session.Run(new HeadlessTarget(session.Engine));

        Assert.Equal(RunEnd.FrameLimit, end);
        Assert.Equal(12, session.Engine.FramesRun);
        // No frame runs between the end of the run and this second dump, so the file must match it
        // byte for byte.
        Assert.Equal(session.Dump(), File.ReadAllBytes(dump));
    }

    [Fact]
    public void A_stop_from_outside_ends_the_run_after_the_frame_and_still_dumps()
    {
        var dump = _fixture.DumpPath();
        using var session = GameSession.Open(Settings(dump: dump));
        using var stop = new CancellationTokenSource();
        // The token is cancelled from inside the seventh frame. That frame still counts and an
        // eighth must not begin, so FramesRun is exactly 7. Settings carries no frame limit here,
        // which keeps Cancelled apart from FrameLimit.
        var host = new StoppingHost(session.Engine, stop, after: 7);

        var end = session.Run(host, stop.Token);

        Assert.Equal(RunEnd.Cancelled, end);
        Assert.Equal(7, session.Engine.FramesRun);
        Assert.True(File.Exists(dump));
    }

    [Fact]
    public void The_caller_is_told_the_content_once_before_the_starting_scene_is_read()
    {
        var told = new List<(ContentFolder Content, int QualityLevels)>();
        // The quality levels are counted inside the callback, not after Open, so a positive count
        // proves that the content was already readable when the caller was told.
        using var session = GameSession.Open(Settings(), new SessionOptions { ContentOpened = c => told.Add((c, c.QualityLevels.Count)) });

        var (content, levels) = Assert.Single(told);
        Assert.Same(session.Content, content);
        Assert.True(levels > 0);

        // A starting scene that cannot be read: the content was told all the same, before the error.
        told.Clear();
        // The list was emptied first, so the single entry below can only come from this failed
        // Open.
        Assert.Throws<SceneLoadException>(() => GameSession.Open(Settings(scene: "Nowhere"), new SessionOptions { ContentOpened = c => told.Add((c, 0)) }));
        Assert.Single(told);
    }

    [Fact]
    public void Disposing_the_session_closes_the_store()
    {
        var store = new ClosingStore();
        // There is no using here because disposal is the act under test. A store handed in through
        // SessionOptions is closed by the session, so a caller must not count on it afterwards.
        var session = GameSession.Open(Settings(), new SessionOptions { Settings = store });

        session.Dispose();

        Assert.True(store.Closed);
    }

    [Fact]
    public void A_start_refused_for_its_scene_leaves_the_settings_file_free_and_as_it_was()
    {
        // The store opens beside the scene's reading; a scene that cannot be read closes it again.
        var file = _fixture.DumpPath("settings.db");
        // This store is closed before the run starts, so the value 5 is in the file and the run
        // has the file to itself.
        using (var before = new SqliteSettings(file, _ => { }))
        {
            before.Write("Kept", 5);
        }

        var error = new StringWriter();
        var code = GameSession.RunHeadless(Settings(scene: "Level9") with { SettingsFile = file }, error);

        // Closed: the last connection's log has gone back into the file.
        Assert.False(File.Exists(file + "-wal"));
        // The look for the -wal file has to come before this reopening, because an open store can
        // create such a log itself. The list collects whatever the store reports; an empty one
        // means the file opened without complaint.
        var said = new List<string>();
        using var after = new SqliteSettings(file, said.Add);
        Assert.Equal(2, code);
        Assert.Equal(5, after.Read("Kept"));
        Assert.Empty(said);
    }

    /// <summary>
    /// Garage is in the build list, yet "../Garage" is refused: the argument is matched as a scene
    /// name and not followed as a path.
    /// </summary>
    [Theory]
    [InlineData("Level9", "No scene named 'Level9' in the build list")]
    [InlineData("../Garage", "No scene named '../Garage' in the build list")]
    public void A_starting_scene_not_in_the_build_list_is_exit_code_2(string scene, string expected)
    {
        var error = new StringWriter();

        var code = GameSession.RunHeadless(Settings(scene: scene), error);

        Assert.Equal(2, code);
        Assert.StartsWith("cartuner: " + expected, error.ToString(), StringComparison.Ordinal);
    }

    [Fact]
    public void A_missing_content_folder_is_exit_code_2()
    {
        var error = new StringWriter();
        var missing = Path.Combine(_fixture.Content.Directory, "nothing");

        var code = GameSession.RunHeadless(Settings() with { ContentDirectory = missing }, error);

        Assert.Equal(2, code);
        // Comparing the whole text, not just its start, also proves that the refusal is one line
        // with nothing after it.
        Assert.Equal($"cartuner: {missing}: no such content folder{Environment.NewLine}", error.ToString());
    }

    [Fact]
    public void The_content_folder_is_the_one_given_else_beside_the_executable_else_above_the_working_folder()
    {
        using var root = new ContentFixture();
        // Makes a folder below the fixture's root, with an empty build list if asked, and returns
        // its full path.
        string Folder(string relative, bool withBuildList = false)
        {
            var path = Path.Combine(root.Directory, relative);
            Directory.CreateDirectory(path);
            if (withBuildList)
            {
                File.WriteAllText(Path.Combine(path, "build.json"), "{ \"scenes\": [] }");
            }

            return path;
        }

        var executable = Folder("bin");
        Folder("bin/content", withBuildList: true);
        Folder("up/content", withBuildList: true);
        var working = Folder("up/a/b");
        var empty = Folder("empty");

        var checkout = Folder("checkout/content", withBuildList: true);
        Assert.Equal("mine", ContentLocator.Find("mine", executable, working, checkout));
        // A development build plays its checkout's content; once that is gone, the copy beside it.
        Assert.Equal(checkout, ContentLocator.Find(null, executable, working, checkout));
        // The checkout path was never created, so the search passes on to the copy beside the
        // executable. The working folder up/a/b could also reach up/content, so this result shows
        // that beside the executable comes before above the working folder.
        Assert.Equal(Path.Combine(executable, "content"), ContentLocator.Find(null, executable, working, Path.Combine(root.Directory, "moved", "content")));
        Assert.Equal(Path.Combine(executable, "content"), ContentLocator.Find(null, executable, working));
        Assert.Equal(Path.Combine(root.Directory, "up", "content"), ContentLocator.Find("", empty, working));
        var error = Assert.Throws<SessionException>(() => ContentLocator.Find(null, empty, empty));
        Assert.Contains("give one with --content DIR", error.Message, StringComparison.Ordinal);
    }

    /// <summary>
    /// Runs real engine frames and cancels the token once the given count is reached. The input
    /// operations throw, so a run that unexpectedly called one would fail the test.
    /// </summary>
    private sealed class StoppingHost(GameEngine engine, CancellationTokenSource stop, int after) : IScriptTarget
    {
        public bool HasWindow => false;

        public void RunFrame()
        {
            engine.RunFrame();
            if (engine.FramesRun == after)
            {
                stop.Cancel();
            }
        }

        public void Click(float x, float y) => throw new NotSupportedException();

        public void Key(string name) => throw new NotSupportedException();

        public void Screenshot(string path) => throw new NotSupportedException();
    }

    /// <summary>
    /// Drops writes and reads 0 for any key, since only Closed matters. It implements IDisposable
    /// beside ISettings to give the session something to close.
    /// </summary>
    private sealed class ClosingStore : ISettings, IDisposable
    {
        public bool Closed { get; private set; }

        public int Read(string key) => 0;

        public void Write(string key, int value)
        {
        }

        public void Dispose() => Closed = true;
    }
}

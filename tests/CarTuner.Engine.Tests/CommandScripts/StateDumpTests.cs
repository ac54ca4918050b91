/*
 * Checks the JSON state dump in two ways. The first two tests use DumpAfter, which runs a script
 * headless and returns the dump's bytes, to be parsed or compared. The last two call
 * GameSession.RunHeadless with a dump path, and check the exit code, the error text and the file
 * it leaves or does not leave.
 */
using System.Text.Json;
using CarTuner.Engine.Links;
using CarTuner.Engine.Quality;
using CarTuner.Engine.Session;
using CarTuner.Logic.Platform;

namespace CarTuner.Engine.Tests.CommandScripts;

/// <summary>The state dump's shape, its values, and the same bytes for the same seed and frame duration.</summary>
public sealed class StateDumpTests : IDisposable
{
    /// <summary>
    /// Zeta is stored before Alpha so that the sorted order of the settings in the dump can be told
    /// from the order of writing.
    /// </summary>
    private const string Script = """
        store Zeta 3
        store Alpha 1
        press Radio Radio.OpenLink bazaar://details?id=car&x=1
        frame 120
        press Radio Radio.Fail
        press Radio Radio.Fail
        set Car Car.Unknown 1
        """;

    private readonly ScriptFixture _fixture = new();

    public void Dispose() => _fixture.Dispose();

    private byte[] DumpAfter(string script, int seed = 0, SessionOptions? options = null)
    {
        using var session = GameSession.Open(_fixture.Settings(script, seed), options);
        session.Run(new HeadlessTarget(session.Engine));
        // The bytes are taken after the run and before the session is disposed, while its engine
        // still holds the scene.
        return session.Dump();
    }

    [Fact]
    public void The_dump_has_the_contract_shape_and_values()
    {
        // Car has no components, so the script's last line would stop the run; it is blanked out
        // here to let the dump be reached.
        var bytes = DumpAfter(Script.Replace("set Car Car.Unknown 1", "", StringComparison.Ordinal), options: new SessionOptions { Java = new IntentRecorder() });
        using var doc = JsonDocument.Parse(bytes);
        var root = doc.RootElement;

        // The names are compared as an ordered list, so a property that is added, renamed or moved
        // breaks this test.
        Assert.Equal(["frame", "time", "scenes", "objects", "settings", "quality", "links", "intents", "faults", "quit", "focus", "race", "sounds"], root.EnumerateObject().Select(p => p.Name));
        // 120 frames have run, numbered from 0, so the last is 119 and its time is 119 / 60 =
        // 1.98333 s. The time is compared as raw text, because a parsed number would not show how
        // many digits were written.
        Assert.Equal(119, root.GetProperty("frame").GetInt32());
        Assert.Equal("1.9833333", root.GetProperty("time").GetRawText());
        Assert.Equal("[\"Garage\"]", Compact(root.GetProperty("scenes")));

        var objects = root.GetProperty("objects");
        Assert.Equal(["Car", "Car/Red", "Car/Blue", "Cam", "Vol", "Gate", "Dash", "Radio"], objects.EnumerateObject().Select(p => p.Name));
        var car = objects.GetProperty("Car");
        Assert.Equal(["active", "visible", "position", "rotation", "quaternion", "components"], car.EnumerateObject().Select(p => p.Name));
        Assert.Equal("[10,0,0]", car.GetProperty("position").GetRawText());
        Assert.Equal("[0,90,0]", car.GetProperty("rotation").GetRawText());
        // A turn of 90 degrees about y has sin(45°) = 0.7071 as its y part, which stands at index
        // 1.
        Assert.Equal(0.70710677f, car.GetProperty("quaternion")[1].GetSingle());
        Assert.True(objects.GetProperty("Cam").GetProperty("camera").GetBoolean());
        Assert.Equal(0.5, objects.GetProperty("Vol").GetProperty("slider").GetDouble());

        var dash = objects.GetProperty("Dash").GetProperty("components");
        // A second component of the same type gets '#2' after its name, which keeps the JSON keys
        // of one object distinct.
        Assert.Equal(["Dashboard", "Dashboard#2"], dash.EnumerateObject().Select(p => p.Name));
        var d = dash.GetProperty("Dashboard");
        Assert.Equal(["Speed", "Fuel", "Odometer", "Lights", "Label", "Gear", "Target", "Colors", "Mirrors", "Trips", "Cam", "Volume", "Gate", "Fixed", "Notes"],
            d.EnumerateObject().Select(p => p.Name));
        // References are written as object paths, an empty one as null, and enums by name. A null
        // inside a list keeps its place.
        Assert.Equal(
            """{"Speed":3,"Fuel":0.5,"Odometer":0,"Lights":false,"Label":"none","Gear":"Park","Target":null,"Colors":["Car/Red",null],"Mirrors":[],"Trips":[],"Cam":"Cam","Volume":null,"Gate":null,"Fixed":1,"Notes":[]}""",
            Compact(d));

        Assert.Equal("""{"Alpha":1,"Zeta":3}""", Compact(root.GetProperty("settings")));
        Assert.Equal(QualityLevel.Defaults.Count - 1, root.GetProperty("quality").GetInt32());
        Assert.Equal("""["bazaar://details?id=car&x=1"]""", Compact(root.GetProperty("links")));
        // This entry comes from the IntentRecorder passed in the options, not from a command of
        // the script.
        Assert.Equal("""[{"action":"VIEW","data":"bazaar://x","package":null,"delivered":false}]""", Compact(root.GetProperty("intents")));
        // A press between frames counts towards the coming frame, as a button press would.
        Assert.Equal("""[{"frame":120,"object":"Radio","component":"Radio","operation":"Fail","message":"InvalidOperationException: the radio is broken","count":2}]""",
            Compact(root.GetProperty("faults")));
        Assert.Equal(JsonValueKind.Null, root.GetProperty("quit").ValueKind);
        // Links are written as they are, not with '&' escaped.
        Assert.Contains("bazaar://details?id=car&x=1", System.Text.Encoding.UTF8.GetString(bytes), StringComparison.Ordinal);
    }

    [Fact]
    public void The_same_seed_and_frame_duration_give_the_same_bytes()
    {
        const string script = "frame 30\npress Radio Radio.Tune 4\nframe 30\n";

        var first = DumpAfter(script, seed: 7);
        var again = DumpAfter(script, seed: 7);
        // Without a seed that changes the dump, the equality of the first two would hold even if
        // the seed had no effect.
        var otherSeed = DumpAfter(script, seed: 8);

        Assert.Equal(first, again);
        Assert.NotEqual(first, otherSeed);
    }

    [Fact]
    public void A_quit_by_the_game_ends_the_run_with_exit_code_0_and_the_dump_says_so()
    {
        var dumpFile = _fixture.DumpPath();
        var settings = _fixture.Settings("set Gate Ticker.QuitAt 4\nframe 100\n", dump: dumpFile);
        var error = new StringWriter();

        var code = GameSession.RunHeadless(settings, error);

        Assert.Equal(0, code);
        Assert.Equal("", error.ToString());
        using var doc = JsonDocument.Parse(File.ReadAllBytes(dumpFile));
        // The game quits in frame 4, so that is the last frame in the dump although the script
        // asks for 100.
        Assert.Equal(4, doc.RootElement.GetProperty("frame").GetInt32());
        Assert.Equal(0, doc.RootElement.GetProperty("quit").GetInt32());
    }

    [Fact]
    public void A_bad_script_gives_exit_code_2_with_one_message_and_no_dump()
    {
        var dumpFile = _fixture.DumpPath();
        var settings = _fixture.Settings("frame\nset Car Car.Unknown 1\n", dump: dumpFile);
        var error = new StringWriter();

        var code = GameSession.RunHeadless(settings, error);

        Assert.Equal(2, code);
        Assert.Equal($"cartuner: {_fixture.ScriptPath}:2: 'Car' has no components, so none named 'Car'{Environment.NewLine}", error.ToString());
        Assert.False(File.Exists(dumpFile));
    }

    /// <summary>
    /// The default encoder would write '&amp;' as an escape, and the links would no longer match
    /// the expected text.
    /// </summary>
    private static readonly JsonSerializerOptions AsWritten = new() { Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    private static string Compact(JsonElement e) => JsonSerializer.Serialize(e, AsWritten);

    /// <summary>
    /// Acts as both the Java bridge and the intent log, so the dump has one known intent to show. A
    /// class lookup throws, as no test here should need one.
    /// </summary>
    private sealed class IntentRecorder : IJavaBridge, IIntentLog
    {
        public string PlayerClassName => "p";

        public string CurrentActivityField => "a";

        public IReadOnlyList<StartedIntent> StartedIntents { get; } = [new("VIEW", "bazaar://x", null, false)];

        public IJavaClass FindClass(string dottedName) => throw new InvalidOperationException("none");
    }
}

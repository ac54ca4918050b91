/*
 * Plays short scripts through GameSession.RunHeadless on a scene with a key panel and a car, then
 * reads the results from the JSON dump each run writes. Runs share nothing but the content folder
 * and the settings file they are given, so a binding that shows up in a later run must have come
 * through that file. The car's z position tells whether a held key drove it.
 */
using System.Text.Json;
using CarTuner.Engine.Session;
using CarTuner.Engine.Tests.SceneFiles;

namespace CarTuner.Engine.Tests.CommandScripts;

/// <summary>
/// Rebinding a driving key from a headless script (press the panel's operation, then hold the
/// new key) and driving with it: the binding is kept in the settings file for the next run.
/// </summary>
public sealed class DrivingKeysScriptTests : IDisposable
{
    private readonly ContentFixture _content = new("Menu");

    public DrivingKeysScriptTests() => _content.Scene("Menu", """
        {
          "objects": [
            { "name": "Keys", "components": [ { "type": "KeyBindings" } ] },
            { "name": "Car", "components": [ { "type": "CarDriver" } ] }
          ]
        }
        """);

    public void Dispose() => _content.Dispose();

    [Fact]
    public void A_key_bound_in_one_run_drives_the_next_run_with_the_same_settings_file_and_the_old_key_no_longer_does()
    {
        // A real file, and the same path for all three runs below: the first run writes the
        // binding, the other two depend on it, so their order matters.
        var settings = Path.Combine(_content.Directory, "settings.db");

        // Bound, then driven in the same run: the car goes forward with T.
        var bound = Run(settings, "frame\npress Keys KeyBindings.Change Throttle\nframe\nhold T\nframe 30\nrelease T\nframe");
        // Only the first of the two keys is replaced; Up stays bound to the throttle.
        Assert.Equal("T / Up", Panel(bound, "Throttle"));
        Assert.True(Z(bound) > 1, $"T should have driven the car, it is at z {Z(bound)}");

        var withNew = Run(settings, "frame\nhold T\nframe 30");
        Assert.True(Z(withNew) > 1, $"T should drive in the next run, the car is at z {Z(withNew)}");

        var withOld = Run(settings, "frame\nhold W\nframe 30");
        // At most 0 rather than exactly 0: the test rules out driving forward and nothing more.
        Assert.True(Z(withOld) <= 0, $"W should no longer drive forward, the car is at z {Z(withOld)}");
        Assert.Equal("T / Up", Panel(withOld, "Throttle"));
    }

    [Fact]
    public void Escape_held_while_waiting_cancels_and_the_next_key_drives_nothing_new()
    {
        var settings = Path.Combine(_content.Directory, "settings.db");
        // Escape is released before T goes down, so T arrives when the panel should no longer be
        // waiting. If the cancel had failed, T would become the brake key and the panel text would
        // show it.
        var dump = Run(settings, "frame\npress Keys KeyBindings.Change Brake\nframe\nhold Escape\nframe\nrelease Escape\nhold T\nframe 30");
        Assert.Equal("S / Down", Panel(dump, "Brake"));
        Assert.Equal("", Panel(dump, "Hint"));
        // T has no binding here, so the car must stay at its start, compared to three decimals.
        Assert.Equal(0, Z(dump), 3);
    }

    private static string Panel(JsonDocument dump, string field) =>
        dump.RootElement.GetProperty("objects").GetProperty("Keys").GetProperty("components").GetProperty("KeyBindings").GetProperty(field).GetString()!;

    /// <summary>
    /// The dump gives a position as an array of x, y, z; index 2 is z, the axis the car drives
    /// along.
    /// </summary>
    private static double Z(JsonDocument dump) =>
        dump.RootElement.GetProperty("objects").GetProperty("Car").GetProperty("position")[2].GetDouble();

    /// <summary>
    /// Runs one script to its end and returns the dump. Exit code and error text are compared
    /// together, so a failed run shows its message in the test output.
    /// </summary>
    private JsonDocument Run(string settingsFile, string script)
    {
        var scriptFile = _content.Write("run.script", script + "\n");
        var dumpFile = Path.Combine(_content.Directory, "dump.json");
        // Several runs in a test use the same dump path. Deleting the old file first means a run
        // that writes no dump fails on reading, instead of passing with the previous run's values.
        File.Delete(dumpFile);
        var error = new StringWriter();
        var code = GameSession.RunHeadless(new RunSettings
        {
            ContentDirectory = _content.Directory,
            ScriptFile = scriptFile,
            DumpFile = dumpFile,
            SettingsFile = settingsFile,
        }, error);
        Assert.Equal((0, ""), (code, error.ToString()));
        return JsonDocument.Parse(File.ReadAllBytes(dumpFile));
    }
}

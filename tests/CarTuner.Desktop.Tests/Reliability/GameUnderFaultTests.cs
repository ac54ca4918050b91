using CarTuner.Reliability.Crash;
using CarTuner.Reliability.Faults;

namespace CarTuner.Desktop.Tests.Reliability;

/// <summary>
/// The built game under kills, bad settings files and a fault flood, end to end through the
/// executable. (Full size: cartuner-reliability crash, settings-files and faults.)
/// </summary>
public sealed class GameUnderFaultTests : IDisposable
{
    private static readonly string Game = Path.Combine(AppContext.BaseDirectory, "cartuner.dll");
    private static readonly string Content = Path.Combine(AppContext.BaseDirectory, "content");
    private readonly string _work = Path.Combine(Path.GetTempPath(), "cartuner-reliability-test-" + Guid.NewGuid().ToString("N"));

    public GameUnderFaultTests() => Directory.CreateDirectory(_work);

    [Fact]
    public void Every_select_that_had_returned_before_a_kill_is_read_back()
    {
        // Each kill comes once the k-th select is acknowledged, with the script blocked after it:
        // what happened before a kill is fixed by the seed, and only what must always hold is checked.
        var report = ChoiceKills.Run(new ChoiceKillOptions { Game = Game, Content = Content, Work = _work, Kills = 12, Lanes = 6, SelectsPerRun = 100, Seed = 9, AtAcknowledgements = true });

        Assert.True(report.Clean, report.ToString());
        Assert.Equal(12, report.Kills);
        // Every start (after each kill, and the first and last of each lane) read back what was acknowledged before it.
        Assert.True(report.Verifications == report.Kills + 2 * report.Lanes, report.ToString());
    }

    [Fact]
    public void Bad_settings_files_give_a_clear_message_are_kept_aside_and_the_game_starts()
    {
        // The store does not depend on the scene: a small one starts fast.
        var small = Path.Combine(_work, "small-content");
        Directory.CreateDirectory(Path.Combine(small, "scenes"));
        File.WriteAllText(Path.Combine(small, "build.json"), """{ "scenes": ["Start"] }""");
        File.WriteAllText(Path.Combine(small, "scenes", "Start.scene.json"), """{ "objects": [ { "name": "Camera", "camera": {} } ] }""");

        var cases = SettingsFileFaults.Run(Game, small, _work, seed: 4);

        // The case must be listed even where it can't be run; the next check accepts a skipped
        // case but not a failed one.
        Assert.Contains(cases, c => c.Name == "read-only folder");
        Assert.All(cases, c => Assert.True(c.Passed || c.Skipped, c.ToString()));
    }

    [Fact]
    public void A_fault_once_a_frame_for_a_hundred_thousand_frames_is_one_line_with_its_count()
    {
        var report = FaultFlood.Run(new FaultFloodOptions { Game = Game, Work = _work, Repeats = 100_000, Places = 1_200, PlaceFrames = 5 });

        Assert.True(report.Clean, report.ToString());
        // The flood must collapse to a single line, while the count in the dump still has to
        // account for all 100,000 repeats.
        Assert.Equal(1, report.GameLinesOfThePlace);
        Assert.True(report.GameDumpCount >= 100_000, report.ToString());
    }

    public void Dispose()
    {
        // An IOException while deleting is swallowed, so a leftover folder doesn't fail a test
        // that has passed.
        try
        {
            Directory.Delete(_work, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}

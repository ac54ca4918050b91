using CarTuner.Engine.Tests.SceneFiles;
using CarTuner.Reliability;
using CarTuner.Reliability.Crash;
using CarTuner.Reliability.Soak;

namespace CarTuner.Engine.Tests.Reliability;

/// <summary>
/// Play in a level at fixed steps, the car driven: memory flat after warm-up, one routine per
/// shown siren, no growth in routines, objects or the logs. (Full size: cartuner-reliability
/// soak, an hour of play.)
/// </summary>
public sealed class SoakTests
{
    [Fact]
    public void Four_minutes_in_the_shipped_level_leave_nothing_growing()
    {
        // A process of its own: the managed memory it reads is the soak's alone, not that of the tests beside it.
        var tool = Path.Combine(AppContext.BaseDirectory, "cartuner-reliability.dll");
        var (code, output, errors) = GameProcess.Run(tool, ["soak", "--frames", "14400", "--sample-every", "1800", "--seed", "2", "--content", Repository.Content(null)], TimeSpan.FromMinutes(5));

        var report = string.Join('\n', output.SkipWhile(l => !l.StartsWith("soak:", StringComparison.Ordinal)).Concat(errors));
        Assert.True(code == 0, report);
        Assert.Contains("exactly one routine per shown siren (none or one per hidden) at every sample: yes", report, StringComparison.Ordinal);
        Assert.DoesNotContain("GROWING", report, StringComparison.Ordinal);
    }

    [Fact]
    public void Routines_that_pile_up_are_seen()
    {
        using var content = new ContentFixture("Level1");
        content.Scene("Level1", """{ "objects": [ { "name": "Pile", "components": [ { "type": "PilingRoutines" } ] } ] }""");

        var report = SoakRun.Run(new SoakOptions { Content = content.Directory, Frames = 600, SampleEvery = 100 });

        Assert.False(report.NoGrowth);
        Assert.True(report.End.Routines > report.Start.Routines, report.ToString());
    }
}

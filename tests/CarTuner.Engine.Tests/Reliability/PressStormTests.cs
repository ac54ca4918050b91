using CarTuner.Engine.Tests.SceneFiles;
using CarTuner.Reliability;
using CarTuner.Reliability.Storm;

namespace CarTuner.Engine.Tests.Reliability;

/// <summary>
/// Seeded random presses of every button and operation, random field changes, frames and loads:
/// nothing comes out of the engine, each fault is logged once with its place, and a selection
/// index inside its list stays inside. (Full size: cartuner-reliability storm, 10⁶ presses.)
/// </summary>
public sealed class PressStormTests
{
    [Fact]
    public void The_shipped_scenes_as_they_are_and_broken_and_every_component_survive_the_storm()
    {
        var report = PressStorm.Run(new StormOptions { Content = Repository.Content(null), Steps = 6_000, Seed = 11 });

        Assert.True(report.Clean, report.ToString());
        Assert.True(report.Arenas.Sum(a => a.FaultsRaised) > 0, "the broken arenas raise faults");
        Assert.Contains(report.Arenas, a => a.Name == "every component with broken fields" && a.Broken > 0);
    }

    [Theory]
    [InlineData("SoundSlot", 0)]
    [InlineData("SlipSlot", 1)]
    public void A_slot_that_steps_out_of_its_list_is_caught(string slot, int violating)
    {
        using var content = new ContentFixture("Slots");
        content.Scene("Slots", $$"""
            { "objects": [
              { "name": "A" }, { "name": "B" }, { "name": "C" },
              { "name": "Slot", "components": [ { "type": "{{slot}}", "fields": { "Items": ["A", "B", "C"] } } ] }
            ] }
            """);

        var report = PressStorm.Run(new StormOptions { Content = content.Directory, Steps = 4_000, Seed = 5 });

        var asShipped = report.Arenas.Single(a => a.Name == "Slots");
        Assert.Equal(violating, Math.Sign(asShipped.InvariantViolations.Count));
        Assert.True(asShipped.InvariantChecks > 0);
        Assert.Equal(0, report.Arenas.Sum(a => a.CrashCount));
    }
}

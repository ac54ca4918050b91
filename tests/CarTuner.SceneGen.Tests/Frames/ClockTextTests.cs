/*
 * Checks the race clock's text in two steps: the formatter alone, as a string and written into a
 * caller's span, then a level run until the clock, its label and the engine's race time can be
 * compared.
 */
using CarTuner.Logic.Platform;
using CarTuner.Logic.Scripts.Race;

namespace CarTuner.SceneGen.Tests.Frames;

/// <summary>The race clock's text, written in place each hundredth, reads as the time always has, on the HUD too.</summary>
public sealed class ClockTextTests
{
    /// <summary>
    /// Negative times read as zero, 59.996 rounds up into the next minute, and 3600 stays in
    /// minutes.
    /// </summary>
    [Theory]
    [InlineData(0f, "0:00.00")]
    [InlineData(-3f, "0:00.00")]
    [InlineData(0.004f, "0:00.00")]
    [InlineData(41.25f, "0:41.25")]
    [InlineData(59.996f, "1:00.00")]
    [InlineData(65.2f, "1:05.20")]
    [InlineData(3600f, "60:00.00")]
    public void A_time_reads_in_minutes_seconds_and_hundredths(float seconds, string expected)
    {
        Span<char> text = stackalloc char[RaceClock.TimeChars];

        Assert.Equal(expected, RaceClock.Format(seconds));
        // The span overload returns the number of characters written, which bounds the slice.
        Assert.Equal(expected, text[..RaceClock.Format(seconds, text)].ToString());
    }

    [Fact]
    public void The_hud_shows_the_running_clock_as_the_dump_reads_it()
    {
        using var engine = ShippedContent.Open("Level1");
        engine.RunFrames(600);
        var clock = engine.OpenScenes[0].Find("PlayerCar")!.FindComponent<RaceClock>()!;
        var label = engine.OpenScenes[0].Find("HUD/Time")!.Ui!;

        Assert.Equal(RaceState.Running, engine.Race.State);
        Assert.Equal(RaceClock.Format(engine.Race.Time), clock.TimeText.ToString());
        Assert.Equal(clock.TimeText.ToString(), label.TextChars.ToString());
        Assert.Equal(clock.TimeText.ToString(), label.Text);
        // Seven more frames move the hundredths on, so a label left with its earlier characters
        // would fail here.
        engine.RunFrames(7);
        Assert.Equal(RaceClock.Format(engine.Race.Time), label.TextChars.ToString());
    }
}

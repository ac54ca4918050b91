using CarTuner.Desktop.Window;
using CarTuner.Engine.Quality;

namespace CarTuner.Desktop.Tests.Window;

/// <summary>The first start's probe: the highest level whose frames fit, found by halving the list, in a bounded time.</summary>
public sealed class QualityProbeTests
{
    private static readonly QualityLevel[] Levels =
    [
        new("Basic", 1, 0.5f, false, 100, Fog: false, Sky: false, Flat: true, Since: 2), new("Low", 1, 1, false, 150),
        new("Medium", 1, 1, true, 300), new("High", 2, 1, true, 600), new("Ultra", 4, 1, true, 1000),
    ];

    /// <summary>Runs the probe to its end on frames of 1/60 s (or the work time where longer); each level's first three frames take 80 ms.</summary>
    private static (QualityProbe Probe, List<string> Lines, double Seconds) Run(IReadOnlyList<QualityLevel> levels, double[] work, double budgetMs = 15)
    {
        var probe = new QualityProbe(levels, budgetMs, "Level1");
        var lines = new List<string>();
        var (seconds, framesAtLevel, last) = (0.0, 0, probe.Trying);
        for (var frame = 0; !probe.Done; frame++)
        {
            Assert.True(frame < 10_000, "the probe does not end");
            framesAtLevel = probe.Trying == last ? framesAtLevel + 1 : 1;
            last = probe.Trying;
            var ms = framesAtLevel <= 3 ? 80 : work[probe.Trying];
            var length = Math.Max(1 / 60.0, ms / 1000);
            seconds += length;
            var before = probe.Progress;
            if (probe.Frame(length, ms) is { } line)
            {
                lines.Add(line);
            }

            Assert.InRange(probe.Progress, before, 1);
        }

        return (probe, lines, seconds);
    }

    public static TheoryData<double[], int, int[]> Machines => new()
    {
        // Work ms per level (Basic .. Ultra), the level kept, and the levels measured in order.
        { [6.5, 8.5, 17.3, 23.5, 33.7], 1, [2, 0, 1] }, // the quiet machine's Level 1 under Xvfb
        { [3, 4, 5, 6, 7], 4, [2, 3, 4] },
        { [3, 4, 5, 6, 15.5], 3, [2, 3, 4] },
        { [5, 9, 14.9, 20, 30], 2, [2, 3] },
        { [10, 16, 20, 30, 40], 0, [2, 0, 1] },
        { [20, 30, 40, 50, 60], 0, [2, 0] },
    };

    [Theory]
    [MemberData(nameof(Machines))]
    public void The_highest_level_that_holds_is_kept_and_the_one_above_it_was_measured_and_did_not(double[] work, int kept, int[] measured)
    {
        var (probe, lines, seconds) = Run(Levels, work);

        Assert.Equal(kept, probe.Kept);
        Assert.Equal(measured, probe.Results.Select(r => r.Level));
        Assert.All(probe.Results, r => Assert.Equal(work[r.Level] <= 15, r.Holds));
        Assert.True(probe.Results.Any(r => r.Level == kept && r.Holds) || probe.Results.All(r => !r.Holds), "the level kept was not measured to hold");
        if (kept < Levels.Length - 1 && probe.Results.Any(r => r.Holds))
        {
            Assert.Contains(probe.Results, r => r.Level == kept + 1 && !r.Holds);
        }

        // The settling frames (80 ms) are not counted; the whole probe is bounded by its measures.
        Assert.All(probe.Results, r => Assert.Equal(work[r.Level], r.P95Ms, 9));
        Assert.Equal((3, 3.9), (probe.MeasuresAtMost, Math.Round(probe.WorstSeconds, 9)));
        Assert.InRange(seconds, 0, (measured.Length * (QualityProbe.SettleSeconds + QualityProbe.MeasureSeconds)) + (measured.Length * 0.081));
        Assert.Equal(1, probe.Progress);

        // One line per level measured, the last saying what is kept.
        Assert.Equal(measured.Length, lines.Count);
        for (var i = 0; i < lines.Count; i++)
        {
            Assert.StartsWith($"graphics: {Levels[measured[i]].Name} draws a frame in ", lines[i], StringComparison.Ordinal);
        }

        Assert.EndsWith(probe.Results[^1].Holds ? "in Level1; kept" : kept == measured[^1] ? "; kept, the lowest" : $"; {Levels[kept].Name} kept", lines[^1], StringComparison.Ordinal);
    }

    [Theory]
    [InlineData(1, new[] { 0 })]
    [InlineData(2, new[] { 0, 1 })]
    [InlineData(4, new[] { 1, 2, 3 })]
    public void Lists_of_other_lengths_are_halved_too(int count, int[] measured)
    {
        var (probe, _, _) = Run(Levels[..count], [1, 1, 1, 1, 1]);

        Assert.Equal(count - 1, probe.Kept);
        Assert.Equal(measured, probe.Results.Select(r => r.Level));
        Assert.Equal(measured.Length, probe.MeasuresAtMost);
    }

    [Fact]
    public void Slow_frames_measure_as_long_not_as_many_and_a_faster_display_has_a_smaller_budget()
    {
        // 200 ms frames: each level's measure ends after its seconds, with a few frames.
        var (slow, _, seconds) = Run(Levels, [200, 200, 200, 200, 200]);
        Assert.Equal(0, slow.Kept);
        Assert.InRange(seconds, 2 * 1.3, 2 * 1.5);

        // At 144 Hz (6.25 ms allowed) the machine that keeps Low at 60 Hz keeps Basic.
        var (fast, _, _) = Run(Levels, [6.0, 8.5, 17.3, 23.5, 33.7], budgetMs: 6.25);
        Assert.Equal(0, fast.Kept);
        Assert.Equal([2, 0, 1], fast.Results.Select(r => r.Level));
    }
}

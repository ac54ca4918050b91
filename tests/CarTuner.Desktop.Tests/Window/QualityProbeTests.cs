using System.Globalization;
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
    private static (QualityProbe Probe, List<string> Lines, double Seconds) Run(IReadOnlyList<QualityLevel> levels, double[] work, double budgetMs = 15) =>
        Run(levels, (level, _, frame) => frame <= 3 ? 80 : work[level], budgetMs);

    /// <summary>The same with the work time of each frame given by the level, its measure's number (0, or 1 when measured again) and the frame's number in it (from 1).</summary>
    private static (QualityProbe Probe, List<string> Lines, double Seconds) Run(IReadOnlyList<QualityLevel> levels, Func<int, int, int, double> work, double budgetMs = 15)
    {
        var probe = new QualityProbe(levels, budgetMs, "Level1");
        var lines = new List<string>();
        var (seconds, framesAtLevel, attempt) = (0.0, 0, 0);
        for (var frame = 0; !probe.Done; frame++)
        {
            Assert.True(frame < 10_000, "the probe does not end");
            framesAtLevel++;
            var ms = work(probe.Trying, attempt, framesAtLevel);
            var length = Math.Max(1 / 60.0, ms / 1000);
            seconds += length;
            var (before, trying) = (probe.Progress, probe.Trying);
            if (probe.Frame(length, ms) is { } line)
            {
                lines.Add(line);
                attempt = probe.Trying == trying ? attempt + 1 : 0;
                framesAtLevel = 0;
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
        Assert.Equal((3, 6.5), (probe.MeasuresAtMost, Math.Round(probe.WorstSeconds, 9)));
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

    public static TheoryData<double[], string, int, int[], string> Spikes => new()
    {
        // Work ms per level; which levels have every tenth frame late (40 ms) in which of their
        // measures (level:measure); the level kept, the levels measured, and a line of the log.
        // Low late in its first measure only: measured again, it holds.
        { [8.5, 8.5, 30, 30, 30], "1:0", 1, [2, 0, 1, 1], "graphics: Low draws a frame in 8.5 ms (95 % within 40.0 ms, 15.0 ms allowed) in Level1; measuring it again (most frames were in time)" },
        // Low late in all three of its measures: a miss, so Basic is kept.
        { [8.5, 8.5, 30, 30, 30], "1:0 1:1 1:2", 0, [2, 0, 1, 1, 1], "graphics: Low draws a frame in 8.5 ms (95 % within 40.0 ms, 15.0 ms allowed) in Level1; Basic kept" },
        // Two measures are taken again at most: Ultra's late frames then count.
        { [8.5, 8.5, 8.5, 8.5, 8.5], "2:0 3:0 4:0", 3, [2, 2, 3, 3, 4], "graphics: Ultra draws a frame in 8.5 ms (95 % within 40.0 ms, 15.0 ms allowed) in Level1; High kept" },
        // A late Basic is measured again too: held, it lets Low be tried.
        { [8.5, 8.5, 30, 30, 30], "0:0", 1, [2, 0, 0, 1], "graphics: Basic draws a frame in 8.5 ms (95 % within 40.0 ms, 15.0 ms allowed) in Level1; measuring it again (most frames were in time)" },
        // A miss whose frames are mostly near the budget too is not measured again.
        { [8.5, 14, 30, 30, 30], "1:0", 0, [2, 0, 1], "graphics: Low draws a frame in 14.0 ms (95 % within 40.0 ms, 15.0 ms allowed) in Level1; Basic kept" },
    };

    [Theory]
    [MemberData(nameof(Spikes))]
    public void A_miss_with_most_frames_in_time_is_measured_again_before_it_counts(double[] onTime, string late, int kept, int[] measured, string line)
    {
        var lateIn = late.Split(' ', StringSplitOptions.RemoveEmptyEntries)
            .Select(l => (int.Parse(l[..1], CultureInfo.InvariantCulture), int.Parse(l[2..], CultureInfo.InvariantCulture))).ToHashSet();

        var (probe, lines, _) = Run(Levels, (level, attempt, frame) => lateIn.Contains((level, attempt)) && frame % 10 == 0 ? 40 : onTime[level]);

        Assert.Equal(kept, probe.Kept);
        Assert.Equal(measured, probe.Results.Select(r => r.Level));
        Assert.Contains(line, lines);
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
    public void A_levels_first_frame_is_not_counted_however_long_it_takes()
    {
        // Each level's first frame makes its textures and shaders: a second, on a busy machine.
        var (probe, _, seconds) = Run(Levels, (level, _, frame) => frame == 1 ? 1000 : new[] { 6.5, 8.5, 17.3, 23.5, 33.7 }[level]);

        Assert.Equal(1, probe.Kept);
        Assert.Equal([17.3, 6.5, 8.5], probe.Results.Select(r => r.P95Ms));
        Assert.InRange(seconds, 3 * 2.0, 3 * 2.1);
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

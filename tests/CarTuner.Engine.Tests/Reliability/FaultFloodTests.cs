/*
 * Checks that repeated faults stay cheap to keep: the first one from a place is logged, and later
 * ones only raise counters. The same rule is tested under a large flood, directly on a small fault
 * log, and through a headless session that prints its summary at the end.
 */
using CarTuner.Engine.Runtime;
using CarTuner.Engine.Session;
using CarTuner.Engine.Tests.SceneFiles;
using CarTuner.Reliability.Faults;

namespace CarTuner.Engine.Tests.Reliability;

/// <summary>
/// A fault raised over and over is logged once, counted, and kept in bounded lists — also when
/// more places fault every frame than the fault list holds. (Through the game: the desktop tests.)
/// </summary>
public sealed class FaultFloodTests
{
    [Fact]
    public void More_places_faulting_every_frame_than_the_list_holds_are_each_logged_once()
    {
        using var work = new ContentFixture();

        var report = FaultFlood.Run(new FaultFloodOptions { Work = work.Directory, Repeats = 100_000, Places = 1_500, PlaceFrames = 30 });

        Assert.True(report.Clean, report.ToString());
        Assert.Equal(1_500, report.PlaceLines);
        Assert.Equal(1_000, report.FaultListSize);
        // 1,500 places into a list of 1,000 leaves 500 dropped. Places that return in later frames
        // do not raise this number.
        Assert.Equal(500, report.PlaceDropped);
    }

    [Fact]
    public void A_fault_dropped_from_the_list_and_repeated_is_counted_not_logged_again()
    {
        var lines = new List<string>();
        var log = new EngineLog(sink: l => lines.Add(l.ToString()));
        var faults = new FaultLog(log, capacity: 2);
        // With room for two, C pushes out A, the oldest, for the one drop. The later A, A and B
        // are known places, so they only count: A 3, B 2 and C 1 make 6.
        foreach (var place in new[] { "A", "B", "C", "A", "A", "B" })
        {
            faults.Add(1, "S", place, "Comp", "Op", "broken");
        }

        Assert.Equal(["fault: frame 1: S/A Comp.Op: broken", "fault: frame 1: S/B Comp.Op: broken", "fault: frame 1: S/C Comp.Op: broken"], lines);
        Assert.Equal(6, faults.Total);
        Assert.Equal(1, faults.Dropped);
        Assert.Equal(["B", "C"], faults.Entries.Select(f => f.ObjectPath));
        Assert.Equal("faults in this run: 6 from 3 places; the most repeated: S/A Comp.Op (x3); 1 dropped from the list", faults.Summary());
    }

    [Fact]
    public void A_run_with_faults_ends_with_one_line_of_their_counts()
    {
        using var content = new ContentFixture("Flood");
        content.Scene("Flood", """{ "objects": [ { "name": "Radio", "components": [ { "type": "Radio" } ] } ] }""");
        // Each press raises the same fault, with a frame in between, so the 500 faults are spread
        // over 500 frames.
        var script = content.Write("flood.script", string.Concat(Enumerable.Repeat("press Radio Radio.Fail\nframe\n", 500)));
        var error = new StringWriter();

        var code = GameSession.RunHeadless(new RunSettings { ContentDirectory = content.Directory, Headless = true, ScriptFile = script, SettingsFile = ":memory:" }, error);

        // Faults in components do not make the run itself fail.
        Assert.Equal(0, code);
        Assert.Equal(
            ["fault: frame 0: Flood/Radio Radio.Fail: InvalidOperationException: the radio is broken",
             "warning: faults in this run: 500 from 1 place; the most repeated: Flood/Radio Radio.Fail (x500)"],
            error.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries));
    }
}

/*
 * Checks the frame-time histogram and the collection counter that feeds its JSON. Each test fills
 * a FrameFigures of its own with times in milliseconds and reads the median, 95th percentile and
 * maximum back, once also through the text of ToJson. The last test hands a CollectionWatch to the
 * figures, so what the watch gathers in its Frame calls must come out in the same JSON.
 */
using System.Text.Json;
using CarTuner.Desktop.Window;
using CarTuner.Engine.Runtime;

namespace CarTuner.Desktop.Tests.Window;

/// <summary>The frame figures behind --stats and the graphics choice.</summary>
public sealed class FrameFiguresTests
{
    [Fact]
    public void Median_95th_percentile_and_maximum_come_out_of_the_histogram()
    {
        var figures = new FrameFigures();
        // 90 frames of 5 ms, 9 of 12.34 ms, one of 40.5 ms; a negative or endless time is no frame.
        for (var i = 0; i < 90; i++)
        {
            figures.Add(5);
        }

        // In order of length these take places 91 to 99 of 100, so the 95th percentile lands on
        // 12.34 while the median, at place 50, stays at 5.
        for (var i = 0; i < 9; i++)
        {
            figures.Add(12.34);
        }

        figures.Add(40.5);
        // The count must stay at 90 + 9 + 1 = 100 and the maximum at 40.5 after these three;
        // infinity, if taken in, would become the maximum.
        figures.Add(-1);
        figures.Add(double.NaN);
        figures.Add(double.PositiveInfinity);

        Assert.Equal(100, figures.Frames);
        Assert.Equal(5, figures.MedianMs, 3);
        Assert.Equal(12.34, figures.P95Ms, 3);
        Assert.Equal(40.5, figures.MaxMs, 3);

        // The quotes in the quality name must be escaped by ToJson, or Parse throws before a
        // figure is compared.
        using var json = JsonDocument.Parse(figures.ToJson("High \"2\"", 636));
        var root = json.RootElement;
        Assert.Equal(100, root.GetProperty("frames").GetInt32());
        Assert.Equal(5, root.GetProperty("median_ms").GetDouble(), 3);
        Assert.Equal(12.34, root.GetProperty("p95_ms").GetDouble(), 3);
        Assert.Equal(40.5, root.GetProperty("max_ms").GetDouble(), 3);
        Assert.Equal("High \"2\"", root.GetProperty("quality").GetString());
        Assert.Equal(636, root.GetProperty("shapes").GetInt32());
    }

    [Fact]
    public void No_frames_give_zeros_and_a_frame_longer_than_the_table_keeps_its_maximum()
    {
        var figures = new FrameFigures();
        Assert.Equal((0, 0.0, 0.0), (figures.Frames, figures.MedianMs, figures.P95Ms));

        figures.Add(5000);
        // A single 5000 ms frame reads as 2000 in the median, where the table ends, yet the
        // maximum is not bound by the table.
        Assert.Equal(2000, figures.MedianMs, 3);
        Assert.Equal(5000, figures.MaxMs, 3);

        figures.Clear();
        Assert.Equal((0, 0.0), (figures.Frames, figures.MaxMs));
    }

    [Theory]
    [InlineData(0.006)]
    [InlineData(0.016)]
    [InlineData(3.996)]
    public void No_figure_lies_above_the_longest_frame_when_every_frame_rounds_up_to_its_step(double ms)
    {
        var figures = new FrameFigures();
        for (var i = 0; i < 60; i++)
        {
            figures.Add(ms);
        }

        // Six decimals keep a figure that was rounded up to its step from passing as the time
        // itself.
        Assert.Equal(ms, figures.MaxMs, 6);
        Assert.Equal(ms, figures.P95Ms, 6);
        Assert.Equal(ms, figures.MedianMs, 6);
    }

    [Fact]
    public void A_collection_in_play_is_counted_by_generation_and_logged_one_at_an_opening_only_counted()
    {
        var log = new EngineLog();
        var watch = new CollectionWatch();
        var figures = new FrameFigures { Collections = watch };

        // Other tests of this process may collect too: at least the ones made here are seen.
        GC.Collect(1, GCCollectionMode.Forced, blocking: true);
        // Each collection must be forced before the Frame call that is to report it: the first
        // belongs to frame 7 in play, the second to frame 8 as an opening.
        watch.Frame(log, 7, "Menu", activation: false);
        GC.Collect(2, GCCollectionMode.Forced, blocking: true);
        watch.Frame(log, 8, "Level1", activation: true);

        Assert.True(watch.InPlay(1) + watch.InPlay(2) >= 1);
        Assert.True(watch.AtActivation >= 1);
        var lines = log.Lines().Select(l => l.Text).ToList();
        Assert.Contains(lines, l => l.StartsWith("collection in play: ", StringComparison.Ordinal) && l.Contains("at frame 7 in 'Menu'", StringComparison.Ordinal));
        Assert.DoesNotContain(lines, l => l.Contains("at frame 8", StringComparison.Ordinal));
        using var json = JsonDocument.Parse(figures.ToJson("Low", 3));
        Assert.Equal(3, json.RootElement.GetProperty("collections_in_play").GetArrayLength());
        Assert.True(json.RootElement.GetProperty("collections_at_activation").GetInt32() >= 1);
        Assert.Contains("collections in play: gen0 ", watch.Describe(), StringComparison.Ordinal);
    }
}

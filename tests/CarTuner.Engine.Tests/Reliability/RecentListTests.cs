/*
 * Fills bounded lists past their capacity and checks that the newest entries stay in order, oldest
 * first, while Dropped counts the rest.
 */
using CarTuner.Engine.Links;

namespace CarTuner.Engine.Tests.Reliability;

/// <summary>Records kept for the state dump stay bounded however long the game runs.</summary>
public sealed class RecentListTests
{
    [Fact]
    public void Links_opened_past_the_record_size_drop_the_oldest_and_count_them()
    {
        var links = new LinkRecorder(opener: null);
        var capacity = links.Opened.Capacity;
        for (var i = 0; i < capacity + 5; i++)
        {
            links.Open($"myket://details?id=app{i}");
        }

        Assert.Equal((capacity, 5L), (links.Opened.Count, links.Opened.Dropped));
        // Numbers 0 to capacity + 4 were opened and the first five dropped, so the oldest one kept
        // is 5.
        Assert.Equal("myket://details?id=app5", links.Opened[0]);
        Assert.Equal($"myket://details?id=app{capacity + 4}", links.Opened[^1]);
        Assert.Equal(capacity, links.Opened.Distinct().Count(_ => true));
    }

    [Theory]
    [InlineData(0, new int[0])]
    [InlineData(2, new[] { 0, 1 })]
    [InlineData(3, new[] { 0, 1, 2 })]
    [InlineData(7, new[] { 4, 5, 6 })]
    public void A_recent_list_keeps_the_newest_in_order(int added, int[] kept)
    {
        var list = new RecentList<int>(capacity: 3);
        for (var i = 0; i < added; i++)
        {
            list.Add(i);
        }

        Assert.Equal(kept, list);
        // Seven added to a list of three keeps 4, 5 and 6 and drops 4.
        Assert.Equal(Math.Max(0, added - 3), list.Dropped);
        // The end is Count, not the capacity, so even index 0 is refused on an empty list.
        Assert.Throws<ArgumentOutOfRangeException>(() => list[list.Count]);
    }
}

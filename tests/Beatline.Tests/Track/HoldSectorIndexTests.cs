/*
 * Checks how HoldSectorIndex finds the time sector that holds a moment, and the first sector not
 * yet ended. The search and the plain walk must agree, also where sectors overlap or stand out of
 * order.
 */
using Beatline.Track;

namespace Beatline.Tests.Track;

public class HoldSectorIndexTests
{
    private static HoldSectorIndex Of(params (float From, float To)[] sectors)
    {
        var index = new HoldSectorIndex();
        index.Rebuild(sectors.Length, k => sectors[k]);
        return index;
    }

    /// <summary>
    /// The tolerance of 0.01 widens a sector at both ends, so 0.995 and 2.005 still belong to the
    /// one from 1 to 2; -1 means none.
    /// </summary>
    [Theory]
    [InlineData(0.5f, -1)]
    [InlineData(0.995f, 0)]
    [InlineData(2.005f, 0)]
    [InlineData(2.5f, -1)]
    [InlineData(3.5f, 1)]
    // Inside both the long third sector and the second: the first in list order.
    [InlineData(4.5f, 1)]
    [InlineData(7f, 2)]
    [InlineData(9f, -1)]
    public void The_search_answers_as_the_walk_does(float time, int expected)
    {
        var index = Of((1, 2), (3, 5), (4, 8));
        Assert.True(index.Ordered);
        Assert.Equal(expected, index.IndexAt(time, 0.01f));
        Assert.Equal(expected, index.IndexAt(time, 0.01f, linear: true));
    }

    [Fact]
    public void Sectors_out_of_order_are_walked()
    {
        var index = Of((5, 6), (1, 2));
        Assert.False(index.Ordered);
        Assert.Equal(1, index.IndexAt(1.5f, 0));
        Assert.Equal(0, index.IndexAt(5.5f, 0));
    }

    /// <summary>
    /// The ends 2, 8, 5 have the running maximum 2, 8, 8. Time 6 therefore stops at index 1, and
    /// 8.5, past them all, gives the count, 3.
    /// </summary>
    [Theory]
    [InlineData(0f, 0)]
    [InlineData(2f, 0)]
    [InlineData(2.5f, 1)]
    [InlineData(6f, 1)] // the third ended, but the second, before it in the list, has not
    [InlineData(8f, 1)]
    [InlineData(8.5f, 3)]
    public void The_first_sector_not_ended_is_found_by_the_running_maximum(float time, int expected) =>
        Assert.Equal(expected, Of((1, 2), (3, 8), (4, 5)).FirstEndingAtOrAfter(time));
}

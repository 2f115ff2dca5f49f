/*
 * Checks the random helpers by their possible results, without fixing a seed. Where full coverage
 * is claimed, a helper is drawn from hundreds of times and the distinct values are sorted and
 * compared, so both a missing and a stray value fail.
 */
using Beatline.Music;

namespace Beatline.Tests.Music;

public class RandomUtilsTests
{
    /// <summary>
    /// With four possible values, the chance that 2000 even draws miss one is negligible.
    /// maxExclude decides whether the upper end can be drawn.
    /// </summary>
    [Theory]
    [InlineData(0, 1, false, new[] { 0, 1 })]
    [InlineData(0, 1, true, new[] { 0 })]
    [InlineData(-2, 2, true, new[] { -2, -1, 0, 1 })]
    [InlineData(5, 5, false, new[] { 5 })]
    [InlineData(5, 5, true, new[] { 5 })] // an empty range gives its lower end
    public void RandomInt_covers_exactly_its_range(int min, int max, bool maxExclude, int[] expected)
    {
        var seen = Enumerable.Range(0, 2000).Select(_ => RandomUtils.RandomInt(min, max, maxExclude)).Distinct().Order();
        Assert.Equal(expected, seen);
    }

    [Fact]
    public void RandomValue_and_RandomBool_reach_every_outcome()
    {
        var items = new[] { "a", "b", "c" };
        Assert.Equal(items, Enumerable.Range(0, 500).Select(_ => RandomUtils.RandomValue(items)).Distinct().Order());
        // The cast selects the overload for lists, since the array above goes to another one.
        Assert.Equal(items, Enumerable.Range(0, 500).Select(_ => RandomUtils.RandomValue((IList<string>)items.ToList())).Distinct().Order());
        Assert.Null(RandomUtils.RandomValue(Array.Empty<string>()));
        Assert.Equal(new[] { false, true }, Enumerable.Range(0, 200).Select(_ => RandomUtils.RandomBool()).Distinct().Order());
        Assert.All(Enumerable.Range(0, 200).Select(_ => RandomUtils.RandomDouble(2, 3)), d => Assert.InRange(d, 2, 3));
    }

    [Fact]
    public void RandomizeCollection_picks_distinct_items_up_to_the_limit()
    {
        var picked = RandomUtils.RandomizeCollection(Enumerable.Range(0, 10), 4);
        Assert.Equal(4, picked.Count);
        Assert.Equal(4, picked.Distinct().Count());
        // A limit above the item count returns all ten items once, with no repeats to fill up.
        Assert.Equal(Enumerable.Range(0, 10), RandomUtils.RandomizeCollection(Enumerable.Range(0, 10), 50).Order());
    }

    /// <summary>
    /// The ten places are two items, the start marker at index 2, six items at 3 to 8 and the end
    /// marker at 9. The markers are negative so they cannot be mistaken for items from 0 to 19.
    /// </summary>
    [Fact]
    public void RandomizeSequence_places_start_and_end_between_the_groups()
    {
        var product = RandomUtils.RandomizeSequence(-1, -2, Enumerable.Range(0, 20), 2, 1, 3, 0);
        Assert.Equal(2 + 1 + 6 + 1, product.Sequence.Count);
        Assert.Equal(2, product.StartIndex);
        Assert.Equal(-1, product.Sequence[product.StartIndex]);
        Assert.Equal(9, product.EndIndex);
        Assert.Equal(-2, product.Sequence[product.EndIndex]);
        Assert.All(product.Sequence.Where(x => x >= 0), x => Assert.InRange(x, 0, 19));
    }
}

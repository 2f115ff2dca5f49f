using System.Globalization;
using Beatline.Analysis.Analysis.Evaluation;

namespace Beatline.Tests.Analysis;

/// <summary>The one-to-one matching the onset and beat figures are computed with, on cases small enough to check by hand.</summary>
public class EventMatchingTests
{
    private static double[] Times(string text) => text.Split(' ', StringSplitOptions.RemoveEmptyEntries)
        .Select(t => double.Parse(t, CultureInfo.InvariantCulture)).ToArray();

    [Theory]
    // Every reference has its estimate.
    [InlineData("1 2 3", "1.01 1.98 3.04", 0.05, 3)]
    // The tolerance is inclusive, and a hair past it is out.
    [InlineData("1", "1.05", 0.05, 1)]
    [InlineData("1", "1.0501", 0.05, 0)]
    // One estimate between two references pairs with one of them only.
    [InlineData("1 1.08", "1.04", 0.05, 1)]
    // Two estimates near one reference: one pair, the other estimate is a false alarm.
    [InlineData("1", "0.98 1.02", 0.05, 1)]
    // Taking the closest estimate first would pair 0.10 with 0.12 and leave 0.14 alone; the maximum pairing is two.
    [InlineData("0.10 0.14", "0.12 0.06", 0.05, 2)]
    // The third reference only fits once the second moves over: an augmenting path; the fourth finds no room.
    [InlineData("-0.04 0.04 0.12 0.20", "0.00 0.08 0.16", 0.05, 3)]
    // Order of the inputs does not matter.
    [InlineData("3 1 2", "2.01 2.99 1.02", 0.05, 3)]
    [InlineData("", "1 2", 0.05, 0)]
    public void The_matching_pairs_as_many_as_any_one_to_one_pairing_can(string reference, string estimated, double tolerance, int matched)
    {
        var r = Times(reference);
        var e = Times(estimated);
        var pairs = EventMatching.Match(r, e, tolerance);
        Assert.Equal(matched, pairs.Count);
        Assert.Equal(pairs.Count, pairs.Select(p => p.Reference).Distinct().Count());
        Assert.Equal(pairs.Count, pairs.Select(p => p.Estimated).Distinct().Count());
        Assert.All(pairs, p => Assert.True(Math.Abs(r[p.Reference] - e[p.Estimated]) <= tolerance + 1e-9));
    }

    [Theory]
    [InlineData("1 2 3 4", "1 2 3 4", 1.0, 1.0, 1.0)]
    [InlineData("1 2 3 4", "1 2", 1.0, 0.5, 0.6667)]
    [InlineData("1 2", "1 2 5 6", 0.5, 1.0, 0.6667)]
    // Nothing to find, or nothing found: every figure is 0.
    [InlineData("", "", 0, 0, 0)]
    [InlineData("1", "", 0, 0, 0)]
    [InlineData("", "1", 0, 0, 0)]
    public void Precision_recall_and_F_follow_from_the_pairs(string reference, string estimated, double precision, double recall, double f)
    {
        var s = EventMatching.Score(Times(reference), Times(estimated), 0.05);
        Assert.Equal(precision, s.Precision, 4);
        Assert.Equal(recall, s.Recall, 4);
        Assert.Equal(f, s.FMeasure, 4);
    }

    [Fact]
    public void Scores_of_several_files_pool_their_counts()
    {
        var a = EventMatching.Score(Times("1 2"), Times("1 2"), 0.05);
        var b = EventMatching.Score(Times("1 2"), Times("5"), 0.05);
        Assert.Equal(new MatchScore(2, 4, 3), a + b);
    }
}

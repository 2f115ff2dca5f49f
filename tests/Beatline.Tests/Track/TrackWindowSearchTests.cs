/*
 * Checks the four searches of TrackWindowSearch, two over distances and two over note times,
 * against Array.FindIndex, which scans from the start. The hint may change how a search proceeds
 * but not what it answers, so each value is tried with the full set of hints.
 */
using Beatline.Track;

namespace Beatline.Tests.Track;

/// <summary>Every cursor search answers as a walk from the start would, whatever hint it is given.</summary>
public class TrackWindowSearchTests
{
    // Repeats on purpose: ties decide between "not below" and "above".
    private static readonly float[] Distances = { 0, 1, 1, 1, 2, 5, 5, 9, 10, 10, 10, 10, 10, 10, 10, 10, 10, 10, 30 };

    /// <summary>
    /// Covers hints before the array (-5), on its last index (18), at its length (19) and beyond it
    /// (40).
    /// </summary>
    private static readonly int[] Hints = { -5, 0, 1, 3, 7, 11, 18, 19, 40 };

    [Theory]
    [InlineData(-1f)]
    [InlineData(0f)]
    [InlineData(1f)]
    [InlineData(4f)]
    [InlineData(5f)]
    [InlineData(10f)]
    [InlineData(29.9f)]
    [InlineData(30f)]
    [InlineData(31f)]
    public void Distance_searches_match_a_walk(float value)
    {
        // For value 1 the first entry not below is index 1 and the first above is index 4, after
        // the three ties. For 31 nothing is found, and the -1 becomes the array length, as the
        // searches return.
        var notBelow = Array.FindIndex(Distances, d => !(d < value));
        var above = Array.FindIndex(Distances, d => d > value);
        notBelow = notBelow < 0 ? Distances.Length : notBelow;
        above = above < 0 ? Distances.Length : above;
        foreach (var hint in Hints)
        {
            Assert.Equal(notBelow, TrackWindowSearch.FirstNotBelow(Distances, value, hint));
            Assert.Equal(above, TrackWindowSearch.FirstAbove(Distances, value, hint));
        }
    }

    [Theory]
    [InlineData(-1f)]
    [InlineData(1f)]
    [InlineData(5f)]
    [InlineData(10f)]
    [InlineData(30f)]
    [InlineData(31f)]
    public void Note_searches_match_a_walk(float t)
    {
        // The distances double as note times, so the ties are the same: at 5 s the first note not
        // before is index 5 and the first after is index 7.
        var notes = Distances.Select(d => new GameNoteData { TimeAppear = d }).ToArray();
        var after = Array.FindIndex(notes, n => n.TimeAppear > t);
        var notBefore = Array.FindIndex(notes, n => !(n.TimeAppear < t));
        after = after < 0 ? notes.Length : after;
        notBefore = notBefore < 0 ? notes.Length : notBefore;
        foreach (var hint in Hints)
        {
            Assert.Equal(after, TrackWindowSearch.FirstAfter(notes, t, hint));
            Assert.Equal(notBefore, TrackWindowSearch.FirstNotBefore(notes, t, hint));
        }
    }
}

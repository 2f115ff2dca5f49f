using Beatline.Analysis;

namespace Beatline.Gameplay.Story;

/// <summary>Where a song's passages start, for the accuracy of each: every few bars, or times given by the song.</summary>
public static class RunSections
{
    public const int DefaultBars = 8;

    /// <summary>
    /// A passage every <paramref name="bars"/> bars from the song's beats: bars start at the beats that begin one
    /// (or every fourth beat where the beats do not say). The first passage starts at 0 and takes in whatever comes
    /// before the first bar. No beats: one passage.
    /// </summary>
    public static IReadOnlyList<double> EveryBars(IReadOnlyList<Beat> beats, int bars = DefaultBars)
    {
        ArgumentNullException.ThrowIfNull(beats);
        ArgumentOutOfRangeException.ThrowIfLessThan(bars, 1);
        var starts = new List<double> { 0 };
        var knownBars = beats.Any(b => b.InBar >= 0);
        var barCount = 0;
        for (var i = 0; i < beats.Count; i++)
        {
            var barStart = knownBars ? beats[i].InBar == 0 : i % 4 == 0;
            if (!barStart) continue;
            if (barCount > 0 && barCount % bars == 0 && beats[i].Time > starts[^1]) starts.Add(beats[i].Time);
            barCount++;
        }
        return starts;
    }

    /// <summary>Given section times (an analysis's sections), sorted, from 0, duplicates and negatives dropped.</summary>
    public static IReadOnlyList<double> Given(IEnumerable<double> starts)
    {
        ArgumentNullException.ThrowIfNull(starts);
        var list = new List<double> { 0 };
        foreach (var s in starts.Where(double.IsFinite).Where(s => s > 0).Order())
            if (s > list[^1]) list.Add(s);
        return list;
    }
}

using System.Globalization;

namespace Beatline.Analysis.Charting;

/// <summary>One difficulty's chart measured against the onsets a song really has.</summary>
/// <param name="Share">The share of its notes within the tolerance of a reference onset.</param>
public sealed record OnsetAgreement(ChartDifficulty Difficulty, int Notes, double MeanPerSecond, double PeakPerSecond, double Share);

/// <summary>What charts are made of, in words and numbers: for the level table and for checking an analysis's charts against a song's real onsets.</summary>
public static class ChartReport
{
    /// <summary>A note within this of a reference onset is on it (the usual onset evaluation window).</summary>
    public const double OnsetTolerance = 0.05;

    /// <summary>
    /// The share of the chart's notes within <paramref name="tolerance"/> of a reference onset (say, a notes file's
    /// note-ons, when the chart was made from an analysis of its rendered audio).
    /// </summary>
    public static double OnsetShare(Chart chart, IReadOnlyList<double> reference, double tolerance = OnsetTolerance)
    {
        if (chart.Notes.Count == 0) return 1;
        var sorted = reference.Where(double.IsFinite).OrderBy(t => t).ToArray();
        var on = 0;
        foreach (var n in chart.Notes)
        {
            var i = Array.BinarySearch(sorted, n.Time);
            var k = i >= 0 ? i : ~i;
            var near = (k < sorted.Length && sorted[k] - n.Time <= tolerance) || (k > 0 && n.Time - sorted[k - 1] <= tolerance);
            if (near) on++;
        }
        return on / (double)chart.Notes.Count;
    }

    /// <summary>Charts a song's events and measures each difficulty against the reference onsets.</summary>
    public static List<OnsetAgreement> Measure(SongEvents song, IReadOnlyList<double> reference, double tolerance = OnsetTolerance) =>
        Charter.Make(song).All.Select(c =>
        {
            var m = ChartMeasures.Of(c);
            return new OnsetAgreement(c.Difficulty, m.Notes, m.MeanPerSecond, m.PeakPerSecond, OnsetShare(c, reference, tolerance));
        }).ToList();

    /// <summary>
    /// What a chart adds to the one below it: notes per part (by <paramref name="layerNames"/>, the lead first), how
    /// many sit off the beat, and holds it shortened or added, e.g. "lead 52, Drums 80; 70 off the beat; 3 holds shortened".
    /// </summary>
    public static string DrewOn(Chart harder, Chart easier, IReadOnlyList<string> layerNames)
    {
        var below = easier.Notes.ToDictionary(n => Math.Round(n.Time, 6));
        var added = harder.Notes.Where(n => !below.ContainsKey(Math.Round(n.Time, 6))).ToList();
        string Name(int layer) => layer == 0 ? "lead" : layer < layerNames.Count ? layerNames[layer] : $"layer {layer}";
        var parts = added.GroupBy(n => n.Layer).OrderBy(g => g.Key).Select(g => $"{Name(g.Key)} {g.Count()}").ToList();
        var words = new List<string> { parts.Count == 0 ? "nothing new" : string.Join(", ", parts) };
        var offBeat = added.Count(n => n.Grid is GridLevel.Eighth or GridLevel.Sixteenth or GridLevel.Off);
        if (offBeat > 0) words.Add(string.Create(CultureInfo.InvariantCulture, $"{offBeat} off the beat"));
        var shortened = harder.Notes.Count(n => n.IsHold && below.TryGetValue(Math.Round(n.Time, 6), out var e) && e.IsHold && n.Hold < e.Hold - 1e-9);
        if (shortened > 0) words.Add(string.Create(CultureInfo.InvariantCulture, $"{shortened} {(shortened == 1 ? "hold" : "holds")} shortened"));
        var newHolds = harder.Notes.Count(n => n.IsHold && !(below.TryGetValue(Math.Round(n.Time, 6), out var e) && e.IsHold));
        if (newHolds > 0) words.Add(string.Create(CultureInfo.InvariantCulture, $"{newHolds} new {(newHolds == 1 ? "hold" : "holds")}"));
        return string.Join("; ", words);
    }
}

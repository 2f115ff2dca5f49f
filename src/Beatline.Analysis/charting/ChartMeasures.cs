namespace Beatline.Analysis.Charting;

/// <summary>
/// What a chart asks of a player, measured: how many notes and holds, how dense over the whole and over any two
/// seconds, how close the closest notes come, how long the fastest run is, and how narrow the judging is.
/// </summary>
public sealed record ChartMeasures(
    int Notes,
    int Holds,
    double MeanPerSecond,
    double PeakPerSecond,
    double ShortestGap,
    double ShortGap,
    int LongestRun,
    double HoldSeconds,
    JudgingWindows Windows)
{
    /// <summary>The window the peak density is counted over, in seconds.</summary>
    public const double PeakWindow = 2;

    /// <summary>The mean is over at least this many seconds, so a handful of notes early on is not a dense level.</summary>
    public const double MinSpan = 10;

    /// <summary>Notes this close or closer, one after another, make a run.</summary>
    public const double RunGap = 0.25;

    /// <summary>From note times and hold lengths (in seconds, any order) and the level's judging windows.</summary>
    public static ChartMeasures Of(IReadOnlyList<double> times, IReadOnlyList<double> holds, JudgingWindows windows)
    {
        if (times.Count != holds.Count) throw new ArgumentException("one hold length per note", nameof(holds));
        var order = Enumerable.Range(0, times.Count).OrderBy(i => times[i]).ToArray();
        var t = order.Select(i => times[i]).ToArray();
        var h = order.Select(i => holds[i]).ToArray();
        var gaps = new List<double>(Math.Max(0, t.Length - 1));
        for (var i = 1; i < t.Length; i++) gaps.Add(t[i] - t[i - 1]);
        gaps.Sort();
        // From the music's start: notes a harder chart adds before the first one do not thin its mean.
        var span = t.Length == 0 ? 0 : Math.Max(MinSpan, t[^1]);
        int peak = 0, from = 0, run = t.Length > 0 ? 1 : 0, longest = run;
        for (var i = 0; i < t.Length; i++)
        {
            while (t[i] - t[from] >= PeakWindow - 1e-9) from++;
            peak = Math.Max(peak, i - from + 1);
            if (i > 0)
            {
                run = t[i] - t[i - 1] <= RunGap + 1e-9 ? run + 1 : 1;
                longest = Math.Max(longest, run);
            }
        }
        return new ChartMeasures(
            t.Length,
            h.Count(x => x > 0),
            span > 0 ? t.Length / span : 0,
            peak / PeakWindow,
            gaps.Count == 0 ? double.PositiveInfinity : gaps[0],
            // The typical short gap: one in ten gaps is this short or shorter; a lone grace note does not set it.
            gaps.Count == 0 ? double.PositiveInfinity : gaps[(int)Math.Floor((gaps.Count - 1) * 0.1)],
            longest,
            h.Where(x => x > 0).Sum(),
            windows);
    }

    public static ChartMeasures Of(Chart chart) =>
        Of(chart.Notes.Select(n => n.Time).ToArray(), chart.Notes.Select(n => n.Hold).ToArray(), chart.Windows);
}

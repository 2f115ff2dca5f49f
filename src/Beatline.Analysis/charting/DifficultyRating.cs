namespace Beatline.Analysis.Charting;

/// <summary>
/// One number from 1.0 to 10.0 for what a level asks of a player. The load is
/// <c>0.5 × peak + mean</c> (notes a second, the peak over any two seconds)
/// <c>+ 0.15 / short gap</c> (the gap one in ten gaps is under, floored at 0.06 s)
/// <c>+ 0.3 × log2(1 + longest run)</c> (notes in a row at most 0.25 s apart)
/// <c>+ 0.25 × holds a minute / 10</c>,
/// times <c>(0.15 / hit window)^0.35</c> (a narrower window asks for more precision);
/// the rating is <c>1 + 9 × (1 − e^(−load / 14))</c>, rounded to a tenth. Each part only grows as notes are added or
/// the window narrows, so a chart that holds another and is judged as narrowly or more rates at least as high.
/// </summary>
public static class DifficultyRating
{
    public const double Lowest = 1;
    public const double Highest = 10;

    /// <summary>The load at which the rating has come two thirds of the way from 1 to 10.</summary>
    public const double Scale = 14;

    public static double Load(ChartMeasures m)
    {
        if (m.Notes == 0) return 0;
        var density = 0.5 * m.PeakPerSecond + m.MeanPerSecond;
        var speed = double.IsFinite(m.ShortGap) ? 0.15 / Math.Max(0.06, m.ShortGap) : 0;
        var run = 0.3 * Math.Log2(Math.Max(1, m.LongestRun));
        var minutes = m.MeanPerSecond > 0 ? m.Notes / m.MeanPerSecond / 60 : 0;
        var holds = minutes > 0 ? 0.25 * (m.Holds / minutes) / 10 : 0;
        var precision = Math.Pow(0.15 / Math.Max(0.03, m.Windows.NoteTime), 0.35);
        return (density + speed + run + holds) * Math.Max(1, precision);
    }

    public static double Rate(ChartMeasures m)
    {
        if (m.Notes == 0) return Lowest;
        var rating = Lowest + (Highest - Lowest) * (1 - Math.Exp(-Load(m) / Scale));
        return Math.Clamp(Math.Round(rating, 1, MidpointRounding.AwayFromZero), Lowest, Highest);
    }

    public static double Rate(Chart chart) => Rate(ChartMeasures.Of(chart));
}

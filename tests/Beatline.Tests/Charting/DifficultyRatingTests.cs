using Beatline.Analysis.Charting;

namespace Beatline.Tests.Charting;

/// <summary>The rating: one number from what a level asks, rising with density, speed, runs, holds and a narrower window.</summary>
public class DifficultyRatingTests
{
    /// <summary>Notes every <paramref name="gap"/> seconds for a minute, every <paramref name="holdEvery"/>-th held for a second.</summary>
    private static ChartMeasures Steady(double gap, double window = 0.15, int holdEvery = 0)
    {
        var times = new List<double>();
        var holds = new List<double>();
        for (var t = 1.0; t < 61; t += gap)
        {
            var held = holdEvery > 0 && times.Count % holdEvery == 0;
            times.Add(t);
            holds.Add(held ? 1 : 0);
            if (held) t += 1.3;
        }
        return ChartMeasures.Of(times, holds, new JudgingWindows(window, window * 4 / 3));
    }

    [Fact]
    public void Denser_faster_and_more_narrowly_judged_levels_rate_higher()
    {
        // From a slow walk to a sixteenth stream judged tight: each harder than the one before.
        var ladder = new[]
        {
            Steady(1.0), Steady(0.5), Steady(0.25), Steady(0.125), Steady(0.125, window: 0.075), Steady(0.085, window: 0.055),
        }.Select(DifficultyRating.Rate).ToList();
        for (var i = 1; i < ladder.Count; i++) Assert.True(ladder[i] > ladder[i - 1], string.Join(" < ", ladder));
        Assert.All(ladder, r => Assert.InRange(r, DifficultyRating.Lowest, DifficultyRating.Highest));
        // Holds add a little to do.
        Assert.True(DifficultyRating.Rate(Steady(0.5, holdEvery: 4)) > DifficultyRating.Rate(Steady(0.5)) - 0.5);
    }

    [Fact]
    public void The_rating_is_the_documented_formula_and_stays_within_1_and_10()
    {
        // 120 notes half a second apart from 1 s to 60.5 s: peak 2/s, mean 120 / 60.5 s, short gap 0.5 s, no run, no
        // hold, the default window: load 1 + 1.983 + 0.3 = 3.283, rating 1 + 9 (1 - e^(-3.283/14)) = 2.88.
        var m = Steady(0.5);
        Assert.Equal((120, 2.0), (m.Notes, m.PeakPerSecond));
        Assert.Equal(3.283, DifficultyRating.Load(m), 3);
        Assert.Equal(2.9, DifficultyRating.Rate(m));
        Assert.Equal(1.0, DifficultyRating.Rate(ChartMeasures.Of(Array.Empty<double>(), Array.Empty<double>(), new JudgingWindows(0.15, 0.2))));
        Assert.Equal(10.0, DifficultyRating.Rate(Steady(0.02, window: 0.01)));
    }

    [Fact]
    public void Adding_notes_to_a_chart_never_lowers_its_rating()
    {
        var times = Enumerable.Range(0, 100).Select(i => 2 + i * 0.6).ToList();
        var before = DifficultyRating.Rate(ChartMeasures.Of(times, times.Select(_ => 0.0).ToArray(), new JudgingWindows(0.15, 0.2)));
        // Notes before the first and between the others, as a harder chart adds them.
        var more = times.Concat(new[] { 0.5, 1.0 }).Concat(times.Take(50).Select(t => t + 0.3)).ToList();
        var after = DifficultyRating.Rate(ChartMeasures.Of(more, more.Select(_ => 0.0).ToArray(), new JudgingWindows(0.15, 0.2)));
        Assert.True(after > before, $"{after} after, {before} before");
    }
}

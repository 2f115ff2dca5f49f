using Beatline.Gameplay.Run;
using Beatline.Gameplay.Story;
using Beatline.Platform.Audio;
using Beatline.Platform.Audio.Stretch;

namespace Beatline.Tests.Gameplay.Story;

public class OffsetSuggestionTests
{
    // Taps alternating either side of the mean, so the spread is exactly sd (n even).
    private static RunStory Taps(int n, double meanMs, double sdMs)
    {
        var judged = Enumerable.Range(0, n).Select(i =>
        {
            var e = (float)((meanMs + (i % 2 == 0 ? sdMs : -sdMs)) / 1000);
            return new Judgement(e >= 0 ? JudgementKind.Perfect : JudgementKind.Good, i, i, e);
        });
        return RunStory.From(judged, new RunRules(0.15f, 0.2f), new[] { 0.0 }, n);
    }

    [Theory]
    [InlineData(30, -20, 10, 100, 20)]     // late: the offset goes up by what they were late
    [InlineData(30, 15, 10, 100, -15)]     // early: down
    [InlineData(28, -20, 10, 100, null)]   // too few taps
    [InlineData(30, -20, 36, 100, null)]   // an unsteady spread
    [InlineData(30, -20, 34, 100, 20)]     // steady enough
    [InlineData(30, -7, 2, 100, null)]     // within what a player feels
    [InlineData(100, -10, 30, 100, 10)]    // a small mean many taps make sure of
    [InlineData(30, -10, 30, 100, null)]    // the same mean from few taps: chance
    [InlineData(30, -10, 5, 50, 20)]       // at 0.5× a song ms is two heard ones
    [InlineData(30, -7.5, 3, 75, 10)]      // 10 heard ms at 0.75×
    public void A_run_suggests_an_offset_only_with_enough_steady_taps_clearly_off(int n, double meanMs, double sdMs, int rateHundredths, int? change)
    {
        Assert.True(PlaybackRate.TryFromHundredths(rateHundredths, out var rate));
        Assert.Equal(change, OffsetSuggestion.For(Taps(n, meanMs, sdMs), rate)?.ChangeMs);
    }

    [Fact]
    public void The_question_says_late_or_early_and_applying_stays_within_the_offsets_bounds()
    {
        var late = OffsetSuggestion.For(Taps(40, -23.4, 8))!.Value;
        Assert.Equal("Your taps were 23 ms late on average — apply to the audio offset?", late.Message);
        Assert.Equal(33f, late.Applied(10));
        var early = OffsetSuggestion.For(Taps(40, 12.6, 8))!.Value;
        Assert.Equal("Your taps were 13 ms early on average — apply to the audio offset?", early.Message);
        Assert.Equal(-13f, early.Applied(0));
        Assert.Equal(AudioSettings.MaxMagnitudeMs, late.Applied(AudioSettings.MaxMagnitudeMs - 5));
    }
}

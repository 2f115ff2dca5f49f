/*
 * Pins down the playback rates a player can pick: whole hundredths from 50 to 150 in steps of 5.
 * Typed text and bare hundredths come in through Try methods that refuse a value off the steps,
 * and the accepted rate is then checked for how it prints, steps up or down and counts for a best
 * score. The tests share no state, so each can run alone.
 */
using Beatline.Platform.Audio.Stretch;

namespace Beatline.Tests.Audio.Stretch;

public class PlaybackRateTests
{
    [Theory]
    [InlineData("0.75", 75)]
    [InlineData("1", 100)]
    [InlineData("1.0", 100)]
    [InlineData(" 0.5 ", 50)]
    [InlineData("1.50", 150)]
    [InlineData("0.75×", 75)]
    [InlineData("1.25x", 125)]
    [InlineData("0.72", null)]  // between two steps
    [InlineData("0.45", null)]  // below the slowest
    [InlineData("1.55", null)]
    [InlineData("0.755", null)]
    [InlineData("-1", null)]
    [InlineData("0,75", null)]  // a decimal comma is not read as a thousands one
    [InlineData("fast", null)]
    [InlineData("", null)]
    [InlineData(null, null)]
    public void A_typed_rate_is_one_of_the_steps_or_refused(string? text, int? hundredths)
    {
        // A null expectation stands for "refused", so one table covers both outcomes; the parsed
        // rate is looked at only when a number was expected.
        Assert.Equal(hundredths is not null, PlaybackRate.TryParse(text, out var rate));
        if (hundredths is { } h) Assert.Equal(h, rate.Hundredths);
    }

    [Theory]
    [InlineData(75, "0.75×", "0.75")]
    [InlineData(100, "1.00×", "1")]
    [InlineData(150, "1.50×", "1.5")]
    [InlineData(50, "0.50×", "0.5")]
    public void A_rate_is_shown_with_two_decimals_and_written_as_the_command_line_takes_it(int hundredths, string shown, string written)
    {
        Assert.True(PlaybackRate.TryFromHundredths(hundredths, out var rate));
        Assert.Equal(shown, rate.ToString());
        Assert.Equal(written, rate.Invariant);
        Assert.True(PlaybackRate.TryParse(written, out var back));
        // The written form must parse back to an equal rate: 150 is written "1.5", and "1.5" gives
        // 150 again.
        Assert.Equal(rate, back);
    }

    [Fact]
    public void The_steps_run_from_half_to_one_and_a_half_by_five_hundredths_and_stepping_stops_at_the_ends()
    {
        // 50 to 150 by 5 makes (150 - 50) / 5 + 1 = 21 steps, both ends included.
        Assert.Equal(21, PlaybackRate.Steps.Count);
        Assert.Equal(PlaybackRate.Slowest, PlaybackRate.Steps[0]);
        Assert.Equal(PlaybackRate.Fastest, PlaybackRate.Steps[^1]);
        // A rate nobody has set must mean normal speed, not zero, so a default field or array
        // element plays at 1.0.
        Assert.Equal(PlaybackRate.Normal, default(PlaybackRate));
        Assert.Equal(1.0, default(PlaybackRate).Value);
        Assert.Equal(PlaybackRate.Slowest, PlaybackRate.Slowest.Step(-1));
        Assert.Equal(PlaybackRate.Fastest, PlaybackRate.Fastest.Step(+1));
        Assert.Equal(105, PlaybackRate.Normal.Step(+1).Hundredths);
        Assert.Equal(95, PlaybackRate.Normal.Step(-1).Hundredths);
    }

    [Theory]
    [InlineData(100, false, true)]
    [InlineData(100, true, true)]
    [InlineData(95, true, false)]  // slower is practice, whatever the player chose
    [InlineData(50, false, false)]
    [InlineData(105, false, false)] // faster counts only when the player asked for it
    [InlineData(150, true, true)]
    public void Only_a_full_speed_run_or_a_faster_one_the_player_chose_to_count_can_raise_the_best(int hundredths, bool countFaster, bool counts)
    {
        Assert.True(PlaybackRate.TryFromHundredths(hundredths, out var rate));
        Assert.Equal(counts, rate.CountsForBest(countFaster));
    }
}

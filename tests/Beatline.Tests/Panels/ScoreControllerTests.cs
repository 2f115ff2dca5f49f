/*
 * Pins down the arithmetic of a run's score: a chain of n hits is worth n × n × the points per
 * success, counts in Score while it still runs, and is banked by ResetChain. NewRun gives each
 * scoring test a controller brought to the start of a run by Reset, Setup and ResetChain in that
 * order. Stars then come from the score's share of the maximum, and the message from the star
 * count.
 */
using Beatline.Gameplay.Run;
using Beatline.Gameplay;

namespace Beatline.Tests.Panels;

public class ScoreControllerTests
{
    private static ScoreController NewRun(int maxChain = 5, int successPoints = 10)
    {
        var score = new ScoreController();
        score.Reset();
        score.Setup(maxChain, successPoints);
        score.ResetChain();
        return score;
    }

    [Fact]
    public void Worked_example_scores_chain_squares_and_banks_on_a_miss()
    {
        var score = NewRun();
        var seen = new List<(int Chain, int Score)>();
        void Hit()
        {
            score.IncreaseChain();
            seen.Add((score.ChainCount, score.Score));
        }

        Hit();
        Hit();
        Hit();
        score.ResetChain();
        seen.Add((score.ChainCount, score.Score));
        Hit();
        Hit();
        score.ResetChain();
        seen.Add((score.ChainCount, score.Score));

        // The first chain grows to 3² × 10 = 90 and the miss keeps it. The second adds 10, then 40
        // in place of that 10, so 130 stands. The maximum is 5² × 10 = 250, and 130 / 250 = 0.52
        // earns four stars.
        Assert.Equal(new[] { (1, 10), (2, 40), (3, 90), (0, 90), (1, 100), (2, 130), (0, 130) }, seen);
        Assert.Equal(250, score.CalculateMaxScore());
        var stars = score.CalculateStars(score.Score);
        Assert.Equal(4, stars);
        Assert.Equal(StarsMessageType.Perfect, score.GetStarsMessageType(stars));
    }

    [Fact]
    public void Banking_twice_adds_the_chain_once_and_reset_clears_everything()
    {
        var score = NewRun();
        score.IncreaseChain();
        score.IncreaseChain();
        score.ResetChain();
        score.ResetChain();
        // 2² × 10, once: the second ResetChain finds a chain of 0 and adds nothing.
        Assert.Equal(40, score.Score);

        score.IncreaseChain();
        score.Reset();
        Assert.Equal(0, score.Score);
        Assert.Equal(0, score.ChainCount);
        score.IncreaseChain();
        // It would be 50 if the banked 40 had outlived Reset.
        Assert.Equal(10, score.Score);
    }

    [Fact]
    public void Setup_keeps_the_running_counters()
    {
        var score = NewRun();
        score.IncreaseChain();
        score.IncreaseChain();
        // New points apply to the maximum at once, but the running chain keeps its 40 instead of
        // becoming 2² × 3 = 12.
        score.Setup(7, 3);
        Assert.Equal(2, score.ChainCount);
        Assert.Equal(40, score.Score);
        Assert.Equal(7 * 7 * 3, score.CalculateMaxScore());
    }

    /// <summary>
    /// Five stars need the full maximum: 249 of 250 gives four. A maximum of 0 gives five whatever
    /// the score, and a score above the maximum stays at five.
    /// </summary>
    [Theory]
    [InlineData(5, 10, 250, 5)]
    [InlineData(5, 10, 249, 4)]
    [InlineData(5, 10, 75, 4)] // ratio 0.3 exactly
    [InlineData(5, 10, 74, 3)]
    [InlineData(5, 10, 50, 3)] // ratio 0.2 exactly
    [InlineData(5, 10, 25, 2)] // ratio 0.1 exactly: single precision reaches the threshold, double would not
    [InlineData(5, 10, 20, 1)]
    [InlineData(5, 10, 0, 1)]
    [InlineData(5, 10, 300, 5)]
    [InlineData(0, 10, 0, 5)]
    [InlineData(0, 10, 130, 5)]
    [InlineData(3, 7, 63, 5)] // score equals the maximum
    public void Stars_follow_the_share_of_the_maximum(int maxChain, int points, int runScore, int expected)
    {
        Assert.Equal(expected, NewRun(maxChain, points).CalculateStars(runScore));
    }

    /// <summary>
    /// Counts outside 0 to 3, negative ones included, fall to Perfect rather than throwing. No
    /// Setup is needed, as only the count matters.
    /// </summary>
    [Theory]
    [InlineData(0, StarsMessageType.Fine)]
    [InlineData(1, StarsMessageType.Nice)]
    [InlineData(2, StarsMessageType.Good)]
    [InlineData(3, StarsMessageType.Awesome)]
    [InlineData(4, StarsMessageType.Perfect)]
    [InlineData(5, StarsMessageType.Perfect)]
    [InlineData(7, StarsMessageType.Perfect)]
    [InlineData(-1, StarsMessageType.Perfect)]
    public void Message_kind_of_a_star_count(int stars, StarsMessageType expected)
    {
        Assert.Equal(expected, new ScoreController().GetStarsMessageType(stars));
    }
}

/*
 * Feeds literal JSON to GameSettings.Parse: good input must keep its values and order, and bad
 * input must throw a GameSetupException whose message holds both the content name and a hint at
 * the cause.
 */
using Beatline.Gameplay;
using Beatline.Platform;

namespace Beatline.Tests.Gameplay;

public class GameSettingsTests
{
    [Fact]
    public void Settings_read_reward_steps_and_points()
    {
        // A step of 0 is accepted here because it is not last; [5, 0] below is refused.
        var s = GameSettings.Parse("""{ "starsForReward": [3, 0, 4], "successPoints": 20 }""");
        Assert.Equal(new[] { 3, 0, 4 }, s.StarsForReward);
        Assert.Equal(20, s.SuccessPoints);
    }

    [Theory]
    [InlineData("""{ "starsForReward": [] }""", "non-empty")]
    [InlineData("""{ "starsForReward": [5, 0] }""", "last entry")]
    [InlineData("""{ "starsForReward": [5, -1] }""", "not a whole number")]
    [InlineData("""{ "starsForReward": ["5"] }""", "not a whole number")]
    [InlineData("""{ "successPoints": 0 }""", "successPoints")]
    [InlineData("""{ "starsForReward": [5 """, "not valid JSON")]
    public void Bad_settings_name_the_file_and_field(string json, string expected)
    {
        var e = Assert.Throws<GameSetupException>(() => GameSettings.Parse(json));
        Assert.Contains(GameSettings.ContentName, e.Message, StringComparison.Ordinal);
        Assert.Contains(expected, e.Message, StringComparison.Ordinal);
    }
}

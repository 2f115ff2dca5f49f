/*
 * Boots each level of the real content in its own temporary data folder, lets the bot play it
 * until RunEnded, and compares the result with the maximum that the level's own ScoreController
 * calculates.
 */
using Beatline.Gameplay;
using Beatline.Scenes;
using Beatline.Tests.Support;

namespace Beatline.Tests.Gameplay;

/// <summary>Every shipped level, booted from the real content and played by the bot, scores its maximum.</summary>
public class ShippedLevelBotTests
{
    public static TheoryData<int> Levels()
    {
        var data = new TheoryData<int>();
        // The count comes from the content itself, so a level added there gets its own test case.
        var count = Beatline.Gameplay.GameLevelsData.Load(new Beatline.Platform.ContentResources(RepoPaths.Content)).Levels.Count;
        for (var i = 0; i < count; i++) data.Add(i);
        return data;
    }

    [Theory]
    [MemberData(nameof(Levels))]
    public void The_bot_scores_the_maximum_and_five_stars(int level)
    {
        using var data = new TempDir();
        var t = new TestEngine(dataDir: data.Path);
        try
        {
            var game = BootedGame.AtLevel(t, level);
            (int Score, int Level)? ended = null;
            game.RunEnded += (score, l) => ended = (score, l);
            // The cap of 18,000 frames keeps a run that never ends from hanging the test.
            t.RunUntil(() => ended is not null, maxFrames: 60 * 60 * 5);
            var scores = game.ScoreController;
            Assert.Equal(level, ended!.Value.Level);
            Assert.Equal(scores.CalculateMaxScore(), ended.Value.Score);
            Assert.Equal(5, scores.CalculateStars(ended.Value.Score));
            Assert.Equal((0, 0), (game.Stats.Misses, game.Stats.HoldFailures));
        }
        finally
        {
            // Runs even when an assertion fails, so the engine is finished before the data folder
            // is deleted.
            BootedGame.Finish(t.Engine);
        }
    }
}

/*
 * Plays one shipped level twice with the bot, once with its scenery running and once without, and
 * requires the same result both times. Play boots the level in a temporary data folder, watches
 * the scenery frame by frame until RunEnded delivers a score, and returns what was judged
 * (Outcome) apart from what was drawn (Seen).
 */
using Beatline.Gameplay;
using Beatline.Scenes;
using Beatline.Tests.Support;
using Beatline.Track.Scenery;

namespace Beatline.Tests.Gameplay;

/// <summary>A shipped level played by the bot with its world running, as in the window: the world only draws.</summary>
public class SceneryRunTests
{
    /// <summary>
    /// Records compare by value, so one assertion covers all the figures. The hit errors are joined
    /// into a string because a list would be compared by reference.
    /// </summary>
    private sealed record Outcome(int Score, int Hits, int Misses, int HoldSuccesses, int HoldFailures, string Errors);

    private sealed record Seen(string Theme, int Parts, float FieldOfViewLow, float FieldOfViewHigh, int TrailPoints);

    private static (Outcome Outcome, Seen? Seen) Play(int level, bool world)
    {
        using var data = new TempDir();
        var t = new TestEngine(dataDir: data.Path);
        try
        {
            var game = BootedGame.AtLevel(t, level);
            int? score = null;
            game.RunEnded += (s, _) => score = s;
            LevelScenery? scenery = null;
            // Starting from the opposite extremes makes the first sampled frame set both ends of
            // the range.
            float low = float.MaxValue, high = float.MinValue;
            var trail = 0;
            t.RunUntil(() =>
            {
                // The scenery is looked for on each frame until it appears, then told to run
                // although no window exists.
                if (world && scenery is null && (scenery = t.Engine.FindFirst<LevelScenery>()) is not null) scenery._evenHeadless = true;
                if (scenery?.View is not null && game.IsGameStarted)
                {
                    var fov = scenery._camera!.FieldOfView;
                    (low, high) = (MathF.Min(low, fov), MathF.Max(high, fov));
                    trail = Math.Max(trail, scenery._trail!.PositionCount);
                }
                return score is not null;
            }, maxFrames: 300 * 60);
            var s = game.Stats;
            var outcome = new Outcome(score!.Value, s.Hits, s.Misses, s.HoldSuccesses, s.HoldFailures, string.Join(",", s.HitErrorsMs));
            // Without a view nothing was drawn, and null says so; the plain run relies on this.
            var seen = scenery?.View is { } v ? new Seen(v.Theme.Name, v.PartCount, low, high, trail) : null;
            return (outcome, seen);
        }
        finally
        {
            BootedGame.Finish(t.Engine);
        }
    }

    [Fact]
    public void The_world_changes_nothing_a_run_is_judged_by()
    {
        var (plain, none) = Play(0, world: false);
        var (withWorld, seen) = Play(0, world: true);
        Assert.Null(none);
        Assert.Equal(plain, withWorld);
        // It did run: the level's own theme, parts along the path, a camera that breathes with the music, a trail.
        Assert.NotNull(seen);
        Assert.Equal("Marble", seen.Theme);
        Assert.True(seen.Parts > 100, $"{seen.Parts} parts");
        Assert.True(seen.FieldOfViewHigh - seen.FieldOfViewLow > 1, $"field of view {seen.FieldOfViewLow}..{seen.FieldOfViewHigh}");
        Assert.Equal(LevelScenery.TrailPoints, seen.TrailPoints);
    }
}

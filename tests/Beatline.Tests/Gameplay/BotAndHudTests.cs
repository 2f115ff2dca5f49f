/*
 * Runs the game frame by frame in GameHarness and checks the bot, the score display, the reward
 * panel and the hit effects. Each test builds a small level from pairs of note time and hold
 * length, advances the clock by ticks, seconds or until a condition holds, and then reads the
 * state of the game or its panels. Limits on time allow for whole frames, since state is only seen
 * between ticks.
 */
using Beatline.Gameplay;
using Beatline.Track;
using Beatline.UI;

namespace Beatline.Tests.Gameplay;

public class BotTests
{
    [Fact]
    public void The_bot_plays_a_level_with_holds_perfectly()
    {
        // The third note, at 2 s, is held for 1 s; the others are plain taps.
        using var h = GameHarness.Start(GameHarness.MakeLevel((1f, 0), (1.5f, 0), (2f, 1f), (3.5f, 0), (4f, 0)), bot: true);
        var ended = false;
        h.Game.RunEnded += (_, _) => ended = true;
        h.RunUntil(() => ended);
        var score = h.Game.ScoreController;
        Assert.Equal(score.CalculateMaxScore(), score.Score);
        Assert.Equal(5, score.CalculateStars(score.Score));
        Assert.Equal((0, 0), (h.Game.Stats.Misses, h.Game.Stats.HoldFailures));
    }

    [Fact]
    public void Two_notes_in_one_frame_get_two_taps_and_the_second_is_a_miss()
    {
        // Both notes at 1.0 s; a frame step of 0.05 s lands the clock past both at once.
        using var h = GameHarness.Start(GameHarness.MakeLevel((1f, 0), (1f, 0), (3f, 0)), bot: true, dt: 0.05f);
        h.RunUntil(() => h.Clock >= 1f);
        Assert.Equal(1, h.Game.Stats.Hits);
        Assert.Equal(1, h.Game.Stats.Misses);
        // Both notes are behind the bot, the missed one included, so it goes on to the note at 3
        // s.
        Assert.Equal(2, h.Game.Bot!.CurrentNote);
    }

    [Fact]
    public void A_paused_bot_does_nothing()
    {
        using var h = GameHarness.Start(GameHarness.MakeLevel((1f, 0), (2f, 0), (3f, 0)), bot: true);
        // The note at 1 s has passed by now. The two seconds after the pause would carry a running
        // bot beyond the notes at 2 and 3 s.
        h.RunToJustBefore(1.5f);
        h.Game.PauseGame();
        var at = h.Game.Bot!.CurrentNote;
        h.Seconds(2f);
        Assert.Equal(at, h.Game.Bot!.CurrentNote);
    }
}

public class HudTests
{
    [Fact]
    public void The_score_counts_up_and_a_second_update_restarts_from_the_value_on_display()
    {
        // The only note comes at 5 s, after the checks are over, so no hit changes the score
        // meanwhile.
        using var h = GameHarness.Start(GameHarness.MakeLevel((5f, 0)));
        var hud = h.Engine.FindFirst<UIPanelHud>()!;
        h.Seconds(0.5f); // the HUD's show has completed
        hud.SetScore(1000, animated: true);
        h.Seconds(0.1f);
        var midway = hud.DisplayedScore;
        Assert.InRange(midway, 1, 999);
        hud.SetScore(2000, animated: true);
        h.Tick();
        // One tick into the second count the value may not be below the midway one, as it would be
        // had the count begun again from zero.
        Assert.InRange(hud.DisplayedScore, midway, 2000);
        h.Seconds(0.25f);
        Assert.Equal(2000, hud.DisplayedScore);
    }

    [Fact]
    public void The_counter_shows_the_displayed_score_on_every_frame_of_the_count_up()
    {
        using var h = GameHarness.Start(GameHarness.MakeLevel((5f, 0)));
        var hud = h.Engine.FindFirst<UIPanelHud>()!;
        h.Seconds(0.5f);
        hud.SetScore(1_234_567, animated: true);
        for (var i = 0; i < 30; i++)
        {
            h.Tick();
            // The text is compared on each tick, so a label that is a frame behind the number
            // fails.
            Assert.Equal(UIPanelHud.FormatScore(hud.DisplayedScore), hud._scoreCounter!.Text);
        }
        Assert.Equal("1,234,567", hud._scoreCounter!.Text);
    }

    [Theory]
    [InlineData(1234567, "1,234,567")]
    [InlineData(0, "0")]
    [InlineData(999, "999")]
    public void Scores_show_thousands_separators(int score, string text) => Assert.Equal(text, UIPanelHud.FormatScore(score));

    [Fact]
    public void The_reward_panel_hides_itself_2_1_seconds_after_its_show_completed()
    {
        using var h = GameHarness.Start(GameHarness.MakeLevel((5f, 0)), direct: false);
        // The panel is inactive until it is shown, so the search has to include inactive objects.
        var reward = h.Engine.FindAll<UIPanelReward>(includeInactive: true).Single();
        var shownAt = -1.0;
        var hiddenAt = -1.0;
        reward.ShowCompleted += () => shownAt = h.Engine.Time.Time;
        reward.HideCompleted += () => hiddenAt = h.Engine.Time.Time;
        ((UIScreens)h.Game.Screens!).Controller.ShowRewardPopup(null);
        h.RunUntil(() => hiddenAt >= 0);
        // The hide itself takes 0.33 s on top of the 2.1 s wait, and up to two frames may be
        // added: with a Dt of 0.02 the range is 2.43 to 2.47 s.
        Assert.InRange(hiddenAt - shownAt, 2.1 + 0.33 - 1e-6, 2.1 + 0.33 + 2 * h.Dt);
    }
}

public class PointEffectTests
{
    [Fact]
    public void Every_hit_plays_a_live_success_effect_also_on_reused_point_objects()
    {
        // 40 notes half a second apart: the 15 pooled points are each reused, and their effect from an earlier hit
        // has long finished when the next note lands on them.
        var notes = Enumerable.Range(0, 40).Select(i => (1f + 0.5f * i, 0f)).ToArray();
        using var h = GameHarness.Start(GameHarness.MakeLevel(notes), bot: true);
        var viewer = h.Game.CurrentLevel!.TrackPathViewer!;
        var reused = 0;
        var seen = new HashSet<PointView>();
        var hits = 0;
        var ended = false;
        h.Game.RunEnded += (_, _) => ended = true;
        while (!ended)
        {
            h.Tick();
            // Frames without a new hit are skipped, so the effect is examined on the very frame
            // its hit is counted.
            if (h.Game.Stats.Hits == hits) continue;
            hits = h.Game.Stats.Hits;
            // The last collected row that still has a view is taken as the note just hit, which
            // relies on PointsDatas being in note order.
            var view = viewer.PointsDatas.Last(r => h.Game.Run!.IsCollected(r.NoteIndex) && r.AttachedView is not null).AttachedView!;
            if (!seen.Add(view)) reused++;
            Assert.True(view.SuccessFx is { IsAlive: true, IsPlaying: true }, $"hit {hits}: no live success effect");
        }
        Assert.Equal(40, hits);
        // Guards the test itself: without a reused view the case it is named for would not have
        // been tried.
        Assert.True(reused > 0);
    }
}

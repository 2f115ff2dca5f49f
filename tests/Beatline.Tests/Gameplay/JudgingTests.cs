using Beatline.Gameplay;
using Beatline.Track;

namespace Beatline.Tests.Gameplay;

/// <summary>Taps, misses, chains and holds, judged on the real main scene with a small level.</summary>
public class JudgingTests
{
    // A note at 2.0 s (tolerance 0.15, near miss 0.2).
    //   time   1.85   1.9   2.0   2.1   2.15  2.18  2.2   2.3
    //   ---------[=======|=====]-------(~~~~~~)--------------
    //             perfect   good        near miss     miss
    // Past 2.15 the frame step passes the note unless it is the last one, so the near miss is shown on a
    // level whose only note it is; the late miss on a level with a second note at 4.0 s, which the tap then meets.
    [Theory]
    [InlineData(1.9f, true, "Perfect!", 1, null)]
    [InlineData(2.0f, true, "Perfect!", 1, null)]
    [InlineData(2.1f, true, "Good!", 1, null)]
    [InlineData(2.18f, true, "Miss!", 0, "Near Miss")]
    [InlineData(2.3f, false, "Miss!", 0, "Failed Hit")]
    public void A_tap_is_judged_by_its_distance_from_the_note(float tapAt, bool onlyNote, string message, int chain, string? effect)
    {
        var level = onlyNote ? GameHarness.MakeLevel((2f, 0)) : GameHarness.MakeLevel((2f, 0), (4f, 0));
        using var h = GameHarness.Start(level);
        h.PressAt(tapAt);
        Assert.Equal(message, h.Message);
        Assert.Equal(chain, h.Game.ScoreController.ChainCount);
        Assert.Equal(chain == 1, h.Game.Run!.IsCollected(0));
        if (effect is not null) Assert.True(h.Game.CurrentPlayer!.GetComponentInChildrenNamed(effect).IsPlaying);
    }

    [Fact]
    public void Consecutive_hits_count_the_chain_and_score_grows_with_its_square()
    {
        using var h = GameHarness.Start(GameHarness.MakeLevel((1f, 0), (2f, 0), (3f, 0), (4f, 0)));
        h.PressAt(1f);
        h.Release();
        Assert.Equal("Perfect!", h.Message);
        h.PressAt(1.95f);
        h.Release();
        Assert.Equal("Perfect! x2", h.Message);
        h.PressAt(3.05f);
        h.Release();
        Assert.Equal("Good! x3", h.Message);
        Assert.Equal(90, h.Game.ScoreController.Score);
    }

    [Fact]
    public void An_untapped_note_fails_when_its_window_passes_and_the_last_note_never_does()
    {
        using var h = GameHarness.Start(GameHarness.MakeLevel((1f, 0), (2f, 0), (3f, 0)));
        h.PressAt(1f);
        h.Release();
        // ---[1]----[2 untapped]----[3 last]---
        h.RunToJustBefore(2.16f);
        h.Tick();
        Assert.Equal("Miss!", h.Message);
        Assert.Equal(0, h.Game.ScoreController.ChainCount);
        Assert.Equal(10, h.Game.ScoreController.Score);
        var ended = false;
        h.Game.RunEnded += (_, _) => ended = true;
        h.RunUntil(() => ended);
        Assert.Equal(1, h.Game.Stats.Misses);
    }

    [Fact]
    public void Two_taps_on_one_note_are_a_hit_then_a_miss()
    {
        using var h = GameHarness.Start(GameHarness.MakeLevel((2f, 0), (4f, 0)));
        h.PressAt(1.95f);
        h.Release();
        h.PressAt(2.05f);
        Assert.Equal("Miss!", h.Message);
        Assert.True(h.Game.Run!.IsCollected(0));
        Assert.Equal(10, h.Game.ScoreController.Score);
    }

    // A hold from 2.0 to 3.0 s.
    //   1.9  2.0                 3.0
    //   --v--[=======hold========]-----
    //    finger lands 0.1 s early and stays down
    [Fact]
    public void A_finger_held_through_a_sector_counts_one_perfect_step_and_the_loop_plays_until_it_ends()
    {
        using var h = GameHarness.Start(GameHarness.MakeLevel((2f, 1f), (4f, 0)));
        h.PressAt(1.9f);
        Assert.Equal(0, h.Game.Stats.Misses); // the landing inside the widened sector is no tap
        h.RunToJustBefore(2.02f);
        h.Tick();
        Assert.Equal("Perfect!", h.Message);
        Assert.Equal(1, h.Game.ScoreController.ChainCount);
        Assert.True(h.Music.LoopedAudioSource!.IsPlaying);
        h.RunToJustBefore(2.9f);
        Assert.Equal(1, h.Game.ScoreController.ChainCount);
        h.RunUntil(() => h.Clock > 3.05f);
        Assert.False(h.Music.LoopedAudioSource!.IsPlaying);
        Assert.Equal(1, h.Game.Stats.HoldSuccesses);
        Assert.Equal(0, h.Game.Stats.HoldFailures);
    }

    [Fact]
    public void Lifting_the_finger_halfway_fails_the_sector_once()
    {
        using var h = GameHarness.Start(GameHarness.MakeLevel((2f, 1f), (4f, 0)));
        h.PressAt(1.95f);
        h.RunToJustBefore(2.5f);
        h.Release();
        Assert.Equal("Miss!", h.Message);
        Assert.False(h.Music.LoopedAudioSource!.IsPlaying);
        var sector = h.Game.CurrentLevel!.TrackPathViewer!.GetHoldSectorByTime(2.5f, 0.01f)!;
        Assert.Equal(TrackHoldSectorState.Fail, sector.CurrentState);
        Assert.InRange(sector.FailTime, 2.49f, 2.52f);
        h.RunUntil(() => h.Clock > 3.2f);
        Assert.Equal(1, h.Game.Stats.HoldFailures);
        Assert.Equal(10, h.Game.ScoreController.Score); // the step counted before the lift stays banked
    }

    // The finger lifts as the ball reaches the end of the sector's line, on a one-second hold and on a nine-second
    // one (whose curve step, a twelfth of it, is 0.75 s): the line ends where the hold is judged to end, the lift
    // there completes it, and the chain goes on into the next note.
    [Theory]
    [InlineData(1f)]
    [InlineData(9f)]
    public void A_finger_lifted_where_the_sectors_line_ends_has_held_it(float length)
    {
        using var h = GameHarness.Start(GameHarness.MakeLevel((2f, length), (4f + length, 0)));
        var level = h.Game.CurrentLevel!;
        var sector = level.TrackPathViewer!.HoldSectors[0];
        var curve = level.Curve!;
        // The line's points lie a curve step apart from the sector's start: the last is where it is drawn to.
        var drawnEnd = sector.FromTime + (sector.ToTime - sector.FromTime) * (sector.AllPoints.Length - 1) / curve.Resolution;
        Assert.Equal(curve.GetPointAtDistance((sector.ToTime + level.NoteTimeOffset) * level.Speed), sector.AllPoints[^1]);
        h.PressAt(1.9f);
        h.RunToJustBefore(drawnEnd);
        h.Release();
        h.RunUntil(() => h.Clock > sector.ToTime + 0.2f);
        Assert.Equal(TrackHoldSectorState.Success, sector.CurrentState);
        Assert.Equal((1, 0), (h.Game.Stats.HoldSuccesses, h.Game.Stats.HoldFailures));
        Assert.NotEqual("Miss!", h.Message);
        h.PressAt(4f + length);
        Assert.EndsWith("! x2", h.Message);
    }

    // The finger lifted while the pause panel was up must be up when the run goes on: a later sector is not held by
    // a finger that left before the pause ended.
    [Fact]
    public void A_finger_lifted_during_a_pause_is_up_when_the_run_resumes()
    {
        using var h = GameHarness.Start(GameHarness.MakeLevel((1f, 0), (3f, 1f), (6f, 0)));
        h.PressAt(1f);
        h.Game.PauseGame();
        h.Frames(10);
        h.Release();
        h.Game.ResumeGame();
        h.RunUntil(() => h.Clock > 4.2f);
        Assert.Equal((0, 1), (h.Game.Stats.HoldSuccesses, h.Game.Stats.HoldFailures));
    }

    [Fact]
    public void A_tap_inside_a_widened_hold_sector_changes_nothing()
    {
        using var h = GameHarness.Start(GameHarness.MakeLevel((2f, 1f), (4f, 0)));
        h.RunToJustBefore(2.4f);
        var before = (h.Game.ScoreController.Score, h.Game.Stats.Misses);
        h.Game.OnTouched();
        Assert.Equal(before, (h.Game.ScoreController.Score, h.Game.Stats.Misses));
    }

    [Fact]
    public void The_gameplay_clock_jumps_to_a_music_clock_running_ahead_but_is_never_pulled_back()
    {
        using var h = GameHarness.Start(GameHarness.MakeLevel((2f, 0), (8f, 0)));
        h.RunUntil(() => h.Clock > 1f);
        h.Music.MusicSource!.Time += 0.3f;
        h.Tick();
        Assert.Equal(h.Clock, h.Game.PreciseMusicPosition, 3);
        h.Music.MusicSource!.Time -= 0.05f;
        var ahead = h.Game.PreciseMusicPosition;
        h.Tick();
        Assert.Equal(ahead + h.Dt, h.Game.PreciseMusicPosition, 4);
    }

    // Taps on the pause panel's empty space, on the settings opened from it or the calibration's taps are not the run's:
    // judged on the stopped clock they would all be misses and bank the paused run's chain.
    [Fact]
    public void A_tap_while_paused_or_ended_is_not_judged_and_the_chain_survives()
    {
        using var h = GameHarness.Start(GameHarness.MakeLevel((1f, 0), (2f, 0), (4f, 0)));
        h.PressAt(1f);
        h.Release();
        Assert.Equal((1, 0, 1), (h.Game.Stats.Hits, h.Game.Stats.Misses, h.Game.ScoreController.ChainCount));
        h.RunToJustBefore(2f);
        h.Game.PauseGame();
        h.Game.OnTouched();
        foreach (var key in new[] { Beatline.Platform.Input.Key.Space, Beatline.Platform.Input.Key.Z })
        {
            h.Engine.Input.KeyDown(key);
            h.Tick();
            h.Engine.Input.KeyUp(key);
            h.Tick();
        }
        h.Engine.Input.PointerDown(GameHarness.EmptySpot);
        h.Tick();
        h.Release();
        Assert.Equal((1, 0, 1), (h.Game.Stats.Hits, h.Game.Stats.Misses, h.Game.ScoreController.ChainCount));
        Assert.Single(h.Game.Stats.HitErrorsMs);
        Assert.False(h.Game.Run!.IsCollected(1));
        Assert.NotEqual("Miss!", h.Message);
    }

    [Fact]
    public void A_tap_with_no_level_loaded_does_nothing()
    {
        using var h = GameHarness.Start(GameHarness.MakeLevel((2f, 0), (4f, 0)), direct: false);
        h.Game.OnTouched();
        Assert.Empty(h.T.Log.Lines(Beatline.Platform.LogLevel.Error));
        Assert.Equal("", h.Message);
    }
}

internal static class PlayerTestExtensions
{
    public static Beatline.Platform.Rendering.ParticleEffect GetComponentInChildrenNamed(this Player player, string name) =>
        player.GameObject.SelfAndDescendants().First(o => o.Name == name).GetComponent<Beatline.Platform.Rendering.ParticleEffect>()!;
}

public class UiAndTapTests
{
    [Fact]
    public void A_press_on_the_home_button_pauses_and_is_never_judged_as_a_tap()
    {
        using var h = GameHarness.Start(GameHarness.MakeLevel((3f, 0), (5f, 0)));
        h.RunUntil(() => h.Clock > 1f);
        var hud = h.Engine.FindFirst<Beatline.UI.UIPanelHud>()!;
        var home = hud.HomeButton!.GetComponent<Beatline.Platform.UI.UIRect>()!;
        var at = h.Engine.System<Beatline.Platform.UI.UISystem>().ScreenCenterOf(home);
        h.Engine.Input.PointerDown(at);
        h.Tick();
        h.Engine.Input.PointerUp(at);
        h.Tick();
        Assert.True(h.Game.IsGamePaused);
        Assert.Equal(0, h.Game.Stats.Misses);
        Assert.NotEqual("Miss!", h.Message);
    }

    [Fact]
    public void A_press_elsewhere_is_a_tap()
    {
        using var h = GameHarness.Start(GameHarness.MakeLevel((3f, 0), (5f, 0)));
        h.PressAt(1.5f);
        Assert.Equal(1, h.Game.Stats.Misses); // nothing to hit yet: a tap in the void misses
        Assert.False(h.Game.IsGamePaused);
    }
}

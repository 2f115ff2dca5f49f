/*
 * Plays short levels through GameHarness and checks what happens around a run: focus loss, pause,
 * resume, restart, level loading and the moment a run ends. A test starts its own harness,
 * subscribes to events such as RunEnded or MovementCompleted before advancing, then steps frames
 * with Tick, Frames, Seconds or RunUntil and reads the game's state. The reward threshold test
 * needs no harness, only a bare Game component. InputSourceTests sends pointer events through the
 * engine's input to check how touches become judgements and the hold flag.
 */
using Beatline.Gameplay;
using Beatline.Platform;
using Beatline.Storage;
using Beatline.Track;
using Beatline.UI;

namespace Beatline.Tests.Gameplay;

/// <summary>Starting, pausing, resuming, restarting and ending runs; level changes; reward thresholds.</summary>
public class RunLifecycleTests
{
    /// <summary>
    /// The second number of a pair is the length of a hold in seconds, so 0 makes these three plain
    /// taps, at 1, 2 and 3 s.
    /// </summary>
    private static LevelFile ThreeNotes() => GameHarness.MakeLevel((1f, 0), (2f, 0), (3f, 0));

    [Fact]
    public void Losing_focus_pauses_once_and_resuming_continues_music_and_camera_where_they_stood()
    {
        using var h = GameHarness.Start(ThreeNotes());
        h.RunUntil(() => h.Clock > 1.5f);
        var pauseShows = 0;
        // The panel is looked up while still hidden, and the counter attached before focus is
        // lost, so the first showing is counted too.
        h.Engine.FindAll<UIPanelPause>(includeInactive: true).Single().ShowStarted += _ => pauseShows++;
        h.Engine.ReportApplicationFocus(false);
        h.Tick();
        Assert.True(h.Game.IsGamePaused);
        // Both readings are taken after the tick that paused the game; the comparisons below are
        // against these frozen values.
        var clock = h.Music.MusicSource!.Time;
        var camera = h.Game.CurrentLevel!.CameraDirector!.Transform.Position;
        // A second focus loss and an application pause arrive while the game is already paused.
        // They must neither show the panel again nor let music or camera move during the following
        // second.
        h.Engine.ReportApplicationFocus(false);
        h.Engine.ReportApplicationPause(true);
        h.Seconds(1f);
        Assert.True(h.Game.IsGamePaused);
        Assert.Equal(clock, h.Music.MusicSource!.Time, 3);
        Assert.Equal(camera, h.Game.CurrentLevel!.CameraDirector!.Transform.Position);
        Assert.Equal(1, pauseShows);
        h.Game.ResumeGame();
        h.Tick();
        Assert.True(h.Game.IsGameStarted);
        // One tick after resuming, the music may be at most two frames further on. Had it kept
        // counting through the paused second, it would be far outside this range.
        Assert.InRange(h.Music.MusicSource!.Time, clock, clock + 2 * h.Dt);
    }

    [Fact]
    public void Restart_from_pause_begins_again_with_a_new_avatar_at_the_origin()
    {
        using var h = GameHarness.Start(ThreeNotes());
        // Hitting the first note leaves a score and a collected note behind, so the checks after
        // the restart have something to find cleared.
        h.PressAt(1f);
        h.Release();
        var firstAvatar = h.Game.CurrentPlayer;
        h.Game.PauseGame();
        h.Game.RestartGame();
        h.Tick();
        Assert.NotSame(firstAvatar, h.Game.CurrentPlayer);
        Assert.False(firstAvatar!.IsAlive);
        Assert.Equal(0, h.Game.ScoreController.Score);
        // A run begins with its clock at -2 s, ahead of the first note, so one tick after the
        // restart it must still be within 0.1 s of that.
        Assert.InRange(h.Clock, -2f, -1.9f);
        Assert.False(h.Game.Run!.IsCollected(0));
        Assert.True(h.Game.CurrentPlayer!.Transform.Position.Length() < 0.5f);
    }

    [Fact]
    public void Reduced_motion_on_the_pause_panel_is_stored_at_once_and_the_next_run_reads_it()
    {
        var prefs = new MemoryPreferences();
        using var h = GameHarness.Start(ThreeNotes(), preferences: prefs);
        var panel = h.Engine.FindAll<UIPanelPause>(includeInactive: true).Single();
        var look = h.Engine.FindFirst<RunLook>()!;
        var shown = false;
        panel.ShowCompleted += () => shown = true;
        // The first pass switches the setting on and the second switches it off again, so before
        // the press the toggle must show the opposite of the wanted value.
        foreach (var on in new[] { true, false })
        {
            h.RunUntil(() => h.Clock > 0.5f);
            // The previous pass left this true. Without the reset the wait below would end at once
            // and the toggle would be pressed before the panel had finished opening.
            shown = false;
            h.Game.PauseGame();
            h.RunUntil(() => shown, maxFrames: 300);
            Assert.Equal(!on, panel.ReducedMotionToggle!.IsOn);
            panel.ReducedMotionToggle.Press();
            // A second StorageController over the same preferences reads what was actually
            // written, not a value the running game merely holds in memory.
            Assert.Equal(on, new StorageController(prefs, new MemoryLog()).GetReducedMotion());

            panel.RestartButton!.Press();
            h.RunUntil(() => h.Game.IsGameStarted && h.Clock > 0.2f);
            // The RunLook was found once, before the loop, so this same object must pick up the
            // new value when the next run starts.
            Assert.Equal(on, look.Light.ReducedMotion);
        }
    }

    [Fact]
    public void StartLoadingGame_clamps_the_level_and_records_it()
    {
        using var h = GameHarness.Start(ThreeNotes(), direct: false, levelCount: 4);
        h.Game.StartLoadingGame(99);
        h.RunUntil(() => h.Game.IsGameStarted);
        // Four levels have indices 0 to 3, so 99 becomes 3, and the scene loaded must be the one
        // for the clamped index.
        Assert.Equal(3, h.Game.SelectedLevelIndex);
        Assert.True(h.Engine.Scenes.IsLoadedScene("TestLevel3"));
    }

    [Fact]
    public void A_level_started_without_the_menu_reports_its_results_and_the_menu_unloads_it()
    {
        using var h = GameHarness.Start(ThreeNotes(), levelCount: 4, startLevel: 2);
        // Zero is a valid level index, so -1 stands for a run that has not ended yet.
        var ended = -1;
        h.Game.RunEnded += (_, level) => ended = level;
        h.RunUntil(() => ended >= 0);
        Assert.Equal(2, ended);
        h.Game.UnloadCurrentLevel();
        h.Tick();
        Assert.False(h.Engine.Scenes.IsLoadedScene("TestLevel2"));
        Assert.Null(h.Game.CurrentLevel);
    }

    [Fact]
    public void The_run_ends_three_tenths_of_a_second_after_the_camera_not_when_the_audio_ends()
    {
        // Audio runs 10 s past the last note: the run must end long before it.
        using var h = GameHarness.Start(ThreeNotes(), audioLength: 13f);
        // Both moments are read from the engine's time, not the music's, because the delay under
        // test is counted from the camera's end. Negative means it has not happened yet.
        var cameraDone = -1.0;
        var ended = -1.0;
        h.Game.CurrentLevel!.CameraDirector!.MovementCompleted += () => cameraDone = h.Engine.Time.Time;
        h.Game.RunEnded += (_, _) => ended = h.Engine.Time.Time;
        h.RunUntil(() => ended >= 0);
        // The small tolerance absorbs floating-point error; the extra frame is there because time
        // advances in steps of Dt, so the end can fall up to one step late.
        Assert.InRange(ended - cameraDone, 0.3 - 1e-6, 0.3 + h.Dt + 1e-6);
        Assert.True(h.Music.MusicSource!.Time < 13f - 5f, "the audio still had a long way to go");
        Assert.False(h.Game.IsGameStarted);
    }

    // The camera's end still ends the run, 0.3 s later, unless the music has not yet passed what the run's last
    // moments judge and sound: the last note's window and sound, and every hold sector to its end.
    [Theory]
    [InlineData(0f, 0f)]      // a plain last note: 0.3 s after the camera, as ever
    [InlineData(0.9f, 2.91f)] // the last note starts a hold: after the hold's end
    [InlineData(2.5f, 4.51f)]
    public void The_run_ends_after_the_camera_and_after_the_last_hold_sector(float lastHold, float notBefore)
    {
        using var h = GameHarness.Start(GameHarness.MakeLevel((1f, 0), (2f, lastHold)), bot: true);
        var cameraDone = -1.0;
        var ended = -1.0;
        var music = float.MinValue;
        h.Game.CurrentLevel!.CameraDirector!.MovementCompleted += () => cameraDone = h.Engine.Time.Time;
        h.Game.RunEnded += (_, _) => ended = h.Engine.Time.Time;
        h.RunUntil(() =>
        {
            // The clock is sampled only while the run is on, so what remains after the loop is the
            // song time of the run's last frame, untouched by whatever the clock does afterwards.
            if (h.Game.IsGameStarted) music = h.Clock;
            return ended >= 0;
        });
        Assert.True(ended - cameraDone >= 0.3 - 1e-6, "the run ended before 0.3 s after the camera");
        // Without a hold the camera decides. With one, the song time decides: a hold of 0.9 s from
        // the note at 2 s ends at 2.9 s, and the run must end within a frame of 2.91 s.
        if (lastHold == 0) Assert.InRange(ended - cameraDone, 0.3 - 1e-6, 0.3 + h.Dt + 1e-6);
        else Assert.InRange(music, notBefore - h.Dt, notBefore + h.Dt);
        Assert.Equal(lastHold > 0 ? (1, 0) : (0, 0), (h.Game.Stats.HoldSuccesses, h.Game.Stats.HoldFailures));
    }

    [Fact]
    public void A_restart_in_the_moment_after_the_camera_ends_belongs_to_the_new_run()
    {
        using var h = GameHarness.Start(ThreeNotes());
        var cameraDone = false;
        var ended = 0;
        h.Game.CurrentLevel!.CameraDirector!.MovementCompleted += () => cameraDone = true;
        h.Game.RunEnded += (_, _) => ended++;
        h.RunUntil(() => cameraDone);
        // The wait above stops as soon as the camera is done, so this restart falls inside the 0.3
        // s before the old run would end.
        h.Game.RestartGame();
        // One second is well past that 0.3 s, so an end still pending from the old run would have
        // been counted by now.
        h.Seconds(1f);
        Assert.Equal(0, ended);
        Assert.True(h.Game.IsGameStarted);
        h.RunUntil(() => ended > 0);
        Assert.Equal(1, ended);
    }

    /// <summary>
    /// Steps 5 and 10 give thresholds 5, 15, 25, 35, 45 and so on, the last step repeating. With 12
    /// stars the threshold passed is 5 and the next is 15, so 3 are missing; with 40 they are 35
    /// and 45. Landing exactly on a threshold, as with 5, counts as having passed it.
    /// </summary>
    [Theory]
    [InlineData(new[] { 5, 10 }, 0, 0, 5)]
    [InlineData(new[] { 5, 10 }, 4, 0, 1)]
    [InlineData(new[] { 5, 10 }, 5, 5, 10)]
    [InlineData(new[] { 5, 10 }, 12, 5, 3)]
    [InlineData(new[] { 5, 10 }, 40, 35, 5)]
    [InlineData(new[] { 3 }, 7, 6, 2)]
    [InlineData(new[] { 3 }, 0, 0, 3)]
    public void Reward_thresholds_are_running_sums_whose_last_step_repeats(int[] steps, int xp, int before, int toNext)
    {
        var game = new Beatline.Platform.GameObject(new Beatline.Platform.Engine(), "g").AddComponent<Game>(g => g._starsForReward = steps.ToList());
        Assert.Equal(before, game.GetStarsBeforeReward(xp));
        Assert.Equal(toNext, game.GetStarsToNextReward(xp));
    }
}

public class InputSourceTests
{
    [Fact]
    public void Reloading_levels_never_leaves_two_recognisers_delivering_one_touch()
    {
        using var h = GameHarness.Start(GameHarness.MakeLevel((3f, 0), (6f, 0)), direct: false, levelCount: 2);
        // Levels 0, 1 and 0 are loaded in turn, each stopped once started. If a load added
        // recognisers without the old ones going, the host's count below would grow past 2.
        for (var i = 0; i < 3; i++)
        {
            h.Game.StartLoadingGame(i % 2);
            h.RunUntil(() => h.Game.IsGameStarted && h.Game.SelectedLevelIndex == i % 2);
            h.Game.StopGame();
        }
        var host = h.Engine.FindFirst<Beatline.Platform.Gestures.GestureHost>()!;
        Assert.Equal(2, host.Gestures.Count);
        h.Game.ResumeGame();
        h.Game.RestartGame();
        h.RunUntil(() => h.Clock > 0.5f);
        var misses = h.Game.Stats.Misses;
        // The notes are at 3 and 6 s, so a press at 1 s hits nothing and counts as one miss.
        // Delivered twice, it would add two.
        h.PressAt(1f);
        Assert.Equal(misses + 1, h.Game.Stats.Misses); // one touch, one judgement
    }

    [Fact]
    public void A_long_press_sets_the_hold_flag_after_its_minimum_and_a_short_one_never_does()
    {
        using var h = GameHarness.Start(GameHarness.MakeLevel((5f, 0)));
        h.Engine.Input.PointerDown(GameHarness.EmptySpot);
        h.Frames(3); // 0.03 s
        Assert.False(h.Game.IsHolded);
        h.Engine.Input.PointerUp(GameHarness.EmptySpot);
        // After the early lift, two more frames pass to show that the flag does not come on late
        // for a press already over.
        h.Frames(2);
        Assert.False(h.Game.IsHolded);
        h.Engine.Input.PointerDown(GameHarness.EmptySpot);
        // Eight frames are 0.08 s, so together with the short press this places the minimum
        // somewhere above 0.03 s and no higher than 0.08 s.
        h.Frames(8);
        Assert.True(h.Game.IsHolded);
        h.Engine.Input.PointerUp(GameHarness.EmptySpot);
        h.Frames(2);
        Assert.False(h.Game.IsHolded);
    }
}

/*
 * Checks the tap calibration at two levels. The first two theories call OffsetCalibration directly
 * with made-up taps and times, with no engine running. The others start a MenuHarness, and all but
 * the click-and-flash test go through TapAlong, which opens the calibration panel, taps once per
 * beat against the panel's own metronome and returns the mediator once the round has stopped. The
 * tests then read the mediator's Proposal and press Apply or leave, because a proposal alone
 * changes no setting. Each test owns its harness and disposes it, so offsets and preferences do
 * not leak between them.
 */
using Beatline.Platform;
using Beatline.Platform.Audio;
using Beatline.Tests.Support;
using Beatline.UI;

namespace Beatline.Tests.Menus;

/// <summary>Taps along the beat turned into an offset: straight on the arithmetic, then through the screen.</summary>
public class CalibrationTests
{
    /// <summary>
    /// One tap per beat, numbered from 0, with the lateness chosen from the beat number so a case
    /// can single out beats. The rows count 20 used and 4 ignored, so a full round here is 24 taps.
    /// </summary>
    private static IEnumerable<CalibrationTap> OnEveryBeat(Func<int, double> lateMs) =>
        Enumerable.Range(0, OffsetCalibration.Beats).Select(b => new CalibrationTap(b, lateMs(b)));

    /// <summary>Name, taps, current offset, proposed offset (none: too few), spread, used, ignored.</summary>
    public static TheoryData<string, CalibrationTap[], double, double?, double, int, int> Cases => new()
    {
        // The warm-up beats are off by 90 ms: they must not count.
        { "all on time", OnEveryBeat(b => b < OffsetCalibration.WarmupBeats ? 90 : 0).ToArray(), 0, 0, 0, 20, 4 },
        { "all 30 ms late", OnEveryBeat(_ => 30).ToArray(), 0, 30, 0, 20, 4 },
        { "30 ms late on an offset already set", OnEveryBeat(_ => 30).ToArray(), 12, 42, 0, 20, 4 },
        { "early, alternating 10 ms either side", OnEveryBeat(b => b % 2 == 0 ? -30 : -10).ToArray(), 0, -20, 10, 20, 4 },
        // Two missed beats (taps far off both ways) would drag a mean by 30 ms; the median does not move.
        {
            "with outliers",
            OnEveryBeat(b => b switch { 7 => 400, 11 => -151, 15 => 149, _ => 20 }).ToArray(),
            0, 20, 29.5, 18, 6
        },
        { "too few taps", OnEveryBeat(_ => 5).Take(OffsetCalibration.WarmupBeats + OffsetCalibration.MinTaps - 1).ToArray(), 0, null, 0, 0, 0 },
        { "no taps", Array.Empty<CalibrationTap>(), 0, null, 0, 0, 0 },
    };

    /// <summary>
    /// The proposal is the current offset plus the median lateness: 30 ms late on an offset of 12
    /// gives 42. In the outlier row the four warm-up beats and beats 7 and 11 are dropped, while
    /// the 149 ms tap stays in. That leaves seventeen taps at 20 and one at 149: the median is 20,
    /// and the standard deviation around their mean of about 27.2 is 29.5. In the alternating row
    /// the two middle values, -30 and -10, average to -20.
    /// </summary>
    [Theory]
    [MemberData(nameof(Cases))]
    public void Taps_give_the_median_with_its_spread_past_the_warm_up_and_the_outliers(
        string name, CalibrationTap[] taps, double current, double? offset, double spread, int used, int ignored)
    {
        var p = OffsetCalibration.Propose(taps, current);
        if (offset is null)
        {
            // A row without an offset ends here, so its zeros for spread, used and ignored are
            // only placeholders and are not compared.
            Assert.True(p is null, name);
            return;
        }
        Assert.NotNull(p);
        Assert.Equal(offset.Value, p.OffsetMs, 3);
        Assert.Equal(spread, p.SpreadMs, 1);
        Assert.Equal((used, ignored), (p.Used, p.Ignored));
    }

    /// <summary>
    /// Beat 0 falls at 1.5 s and beats are 60/110 s apart, about 0.545 s, so beat 5 is at about
    /// 4.227 s and a tap 0.012 s sooner is -12 ms. A tap at 1.1 s is 0.4 s ahead of beat 0, more
    /// than half a beat, and so belongs to none.
    /// </summary>
    [Theory]
    [InlineData(1.5, 0, 0.0)]
    [InlineData(1.53, 0, 30.0)]
    [InlineData(1.5 + 60 / 110.0 * 5 - 0.012, 5, -12.0)]
    [InlineData(1.1, null, 0.0)] // before the first beat, nearer to no beat at all
    [InlineData(30, null, 0.0)]  // after the last
    public void A_tap_is_measured_against_its_nearest_beat(double time, int? beat, double lateMs)
    {
        var tap = OffsetCalibration.TapAt(time);
        Assert.Equal(beat, tap?.Beat);
        // Lateness is compared only when a beat was found; for the null rows the 0.0 is unused.
        if (tap is { } t) Assert.Equal(lateMs, t.LateMs, 3);
    }

    /// <summary>Opens the calibration from the settings and taps every beat this late, between frames, with a tap key.</summary>
    private static UIPanelCalibrationMediator TapAlong(MenuHarness m, bool visual, double lateSeconds, bool fromPause = false, Key tap = Key.Space)
    {
        // The settings can be reached from the pause panel or from track selection. With fromPause
        // the caller must already have the pause panel shown, as this branch does not wait for it.
        if (fromPause)
        {
            m.Click(m.Panel<UIPanelPause>().SettingsButton!);
        }
        else
        {
            m.WaitShown<UIPanelSelectTrack>();
            m.Click(m.Panel<UIPanelSelectTrack>()._settingsButton!);
        }
        m.WaitShown<UIPanelSettings>();
        var settings = m.Panel<UIPanelSettings>();
        m.Click(visual ? settings._calibrateVisual! : settings._calibrateAudio!);
        m.WaitShown<UIPanelCalibration>();
        var panel = m.Panel<UIPanelCalibration>();
        var mediator = panel.GetComponent<UIPanelCalibrationMediator>()!;
        // The round is already running once the panel is shown, so the loop below must start
        // tapping without further waiting.
        Assert.True(mediator.IsRunning);
        var metronome = panel.Metronome!;
        var dt = m.H.Dt;
        for (var b = 0; b < OffsetCalibration.Beats; b++)
        {
            // The tap's exact moment on the metronome's time line, which seldom falls on a frame
            // boundary.
            var at = OffsetCalibration.BeatTime(b) + lateSeconds;
            // Stops on the frame before the tap is due, so that the moment lies inside the next
            // tick.
            m.RunUntil(() => metronome.Position >= at - dt);
            // The age says how long before the end of the coming frame the key went down. With a
            // tap due at 1.530, the metronome at 1.520 and a frame of 0.016 s, the age is 0.006 s.
            // Without it the lateness would be rounded to whole frames and the three-decimal
            // checks would fail.
            m.Engine.Input.KeyDown(tap, age: metronome.Position + dt - at);
            m.Tick();
            // Released after the tick has seen the press, so that the next beat gets a fresh press
            // and not a held key.
            m.Engine.Input.KeyUp(tap);
        }
        // The proposal is read by the callers, so the round has to finish first.
        m.RunUntil(() => !mediator.IsRunning);
        return mediator;
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Tapping_30_ms_late_proposes_30_ms_more_and_apply_stores_it(bool visual)
    {
        using var m = MenuHarness.Start();
        var mediator = TapAlong(m, visual, 0.030);
        var panel = m.Panel<UIPanelCalibration>();
        // The starting offset is 0, so the proposal equals the lateness itself.
        Assert.Equal(30, mediator.Proposal!.OffsetMs, 3);
        Assert.Equal(OffsetCalibration.CountedBeats, mediator.Proposal.Used);
        Assert.Equal("proposed +30 ms, spread ±0 ms (20 taps)", panel._resultText!.Text);
        Assert.Equal("30 ms late", panel._tapText!.Text);
        Assert.True(panel._applyButton!.Interactable);

        m.Click(panel._applyButton);
        // Apply closes the calibration by itself and returns to the settings.
        m.WaitShown<UIPanelSettings>();
        var settings = m.Game.Settings;
        // The new value must show up in the settings object, the settings panel's text and the
        // preferences, under the key of the calibrated offset. The audio system's offset moves
        // only in the audio round: a visual calibration has to leave it at 0.
        Assert.Equal(30f, visual ? settings.VisualOffsetMs : settings.AudioOffsetMs);
        Assert.Equal(visual ? 0f : 30f, m.Engine.System<AudioSystem>().OffsetMs);
        Assert.Equal("+30 ms", (visual ? m.Panel<UIPanelSettings>()._visualOffsetText : m.Panel<UIPanelSettings>()._audioOffsetText)!.Text);
        Assert.Equal(30, m.Prefs.GetInt(visual ? "visual_offset_ms" : "audio_offset_ms"));
    }

    [Fact]
    public void A_gamepad_taps_along_with_b_too_and_start_goes_back()
    {
        using var m = MenuHarness.Start();
        // B is a tap button here, not Back: every beat is counted.
        var mediator = TapAlong(m, false, 0.020, tap: Key.PadB);
        Assert.Equal(20, mediator.Proposal!.OffsetMs, 3);
        Assert.Equal(OffsetCalibration.CountedBeats, mediator.Proposal.Used);
        // Had any B press been taken as Back, the panel would have closed during the round.
        Assert.True(m.IsShown<UIPanelCalibration>());
        m.Press(Key.PadStart);
        m.WaitShown<UIPanelSettings>();
        // Leaving with Start does not apply the 20 ms proposal.
        Assert.Equal(0f, m.Game.Settings.AudioOffsetMs);
    }

    [Fact]
    public void A_player_whose_offset_is_right_is_offered_the_same_again_and_back_keeps_it()
    {
        // Stored before the harness starts, so the 30 ms are already in force when the round
        // begins.
        var prefs = new MemoryPreferences();
        prefs.SetInt("audio_offset_ms", 30);
        using var m = MenuHarness.Start(preferences: prefs);
        // Taps on the beat of the clock as it reads, already 30 ms earlier: the same 30 ms is offered again.
        var mediator = TapAlong(m, false, 0);
        // The median is measured with the current offset applied, then added to it: 0 + 30 = 30. A
        // proposal made of the median alone would reset a correct offset to 0.
        Assert.Equal(0, mediator.Proposal!.MedianLateMs, 3);
        Assert.Equal(30, mediator.Proposal.OffsetMs, 3);
        m.Press(Key.Escape);
        m.WaitShown<UIPanelSettings>();
        Assert.Equal(30f, m.Game.Settings.AudioOffsetMs);
    }

    [Fact]
    public void Calibrated_from_a_paused_run_the_run_resumes_where_it_stood_with_its_chain_and_the_new_offset()
    {
        using var m = MenuHarness.Start(level: MenuHarness.TenNotes());
        m.WaitShown<UIPanelSelectTrack>();
        m.Click(m.Panel<UIPanelSelectTrack>().TrackButtons[0]._button!);
        m.RunUntil(() => m.Game.IsGameStarted);
        // One hit before pausing gives the run a chain of 1, which the calibration could lose or
        // extend by mistake.
        m.H.PressAt(m.Game.Notes![0].TimeAppear);
        m.H.Release();
        m.Game.PauseGame();
        m.WaitShown<UIPanelPause>();
        var music = m.H.Music.MusicSource!;
        // Taken while paused, as the reference for the check after the calibration.
        var stoodAt = music.Time;

        TapAlong(m, false, 0.030, fromPause: true);
        m.Click(m.Panel<UIPanelCalibration>()._applyButton!);
        m.WaitShown<UIPanelSettings>();
        m.Click(m.Panel<UIPanelSettings>()._backButton!);
        m.WaitShown<UIPanelPause>();
        Assert.Equal(30f, m.Engine.System<AudioSystem>().OffsetMs);
        // The beat ran on a time line of its own: the paused music did not move, and no tap was the run's.
        Assert.False(music.IsPlaying);
        // The source has not moved, but its time is read with the offset taken off, so going from
        // 0 to 30 ms makes the same place read 0.030 s lower.
        Assert.Equal(stoodAt - 0.030f, music.Time, 4);
        // Still one hit, no miss and a chain of 1 after a whole round of taps on keys the run also
        // listens to.
        Assert.Equal((1, 0, 1), (m.Game.Stats.Hits, m.Game.Stats.Misses, m.Game.ScoreController.ChainCount));

        m.Click(m.Panel<UIPanelPause>().ResumeButton!);
        m.RunUntil(() => m.Game.IsGameStarted);
        m.H.PressAt(m.Game.Notes![1].TimeAppear);
        m.H.Release();
        // The second note lands on the old chain, so resuming neither restarted the run nor broke
        // the chain.
        Assert.Equal((2, 0, 2), (m.Game.Stats.Hits, m.Game.Stats.Misses, m.Game.ScoreController.ChainCount));
    }

    [Fact]
    public void The_audio_round_clicks_on_every_beat_and_the_visual_one_flashes_without_a_sound()
    {
        foreach (var visual in new[] { false, true })
        {
            using var m = MenuHarness.Start();
            var lit = 0;
            m.WaitShown<UIPanelSelectTrack>();
            m.Click(m.Panel<UIPanelSelectTrack>()._settingsButton!);
            m.WaitShown<UIPanelSettings>();
            m.Click(visual ? m.Panel<UIPanelSettings>()._calibrateVisual! : m.Panel<UIPanelSettings>()._calibrateAudio!);
            m.WaitShown<UIPanelCalibration>();
            var panel = m.Panel<UIPanelCalibration>();
            // Single demands exactly one audio source below the metronome that is not on the
            // panel's own object; adding another there breaks this lookup.
            var clicks = panel.Metronome!.GameObject.GetComponentsInChildren<AudioSource>().Single(s => s.GameObject != panel.GameObject);
            var played = 0;
            var wasLit = false;
            var mediator = panel.GetComponent<UIPanelCalibrationMediator>()!;
            while (mediator.IsRunning)
            {
                // Sampled before the tick, so a rise across it means a click started in that
                // frame.
                var before = ((VirtualAudioBackend.VirtualVoice)clicks.BackendVoice).ActiveOneShots;
                m.Tick();
                if (((VirtualAudioBackend.VirtualVoice)clicks.BackendVoice).ActiveOneShots > before) played++;
                var isLit = panel._marker!.Color == panel._markerOn;
                // The marker stays lit for several frames, so only the change from unlit to lit
                // counts as a flash.
                if (isLit && !wasLit) lit++;
                wasLit = isLit;
            }
            Assert.Equal(visual ? (0, OffsetCalibration.Beats) : (OffsetCalibration.Beats, 0), (played, lit));
            // Nobody tapped during the round, so it ends without a proposal and Apply cannot be
            // pressed.
            Assert.StartsWith("too few taps", panel._resultText!.Text);
            Assert.False(panel._applyButton!.Interactable);
        }
    }
}

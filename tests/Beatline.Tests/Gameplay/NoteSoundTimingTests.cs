using Beatline.Platform;
using Beatline.Platform.Audio;
using Beatline.Tests.Audio;
using Beatline.Tests.Support;

namespace Beatline.Tests.Gameplay;

/// <summary>
/// Note and hold sounds on a real mixer whose device renders <see cref="Ahead"/> before it is heard: each sound is
/// heard at its exact sample of the music, whatever the frame rate, and its kind follows what was played by the
/// moment it was mixed.
/// </summary>
public class NoteSoundTimingTests
{
    private const double Ahead = 0.030;
    private const int Rate = PumpedDevice.SampleRate;

    private sealed class MixedRun : IDisposable
    {
        public GameHarness H = null!;
        public PumpedDevice Device = null!;
        public DeviceAudioBackend Backend = null!;
        private TempDir _dir = null!;
        private long _musicStart = -1;

        public static MixedRun Start(float dt, params (float Time, float Hold)[] notes) => Start(dt, Ahead, notes);

        /// <param name="ahead">How long before it is heard the device mixes a block.</param>
        public static MixedRun Start(float dt, double ahead, params (float Time, float Hold)[] notes)
        {
            var run = new MixedRun { Device = new PumpedDevice(ahead), _dir = new TempDir() };
            Engine? engine = null;
            run.Backend = DeviceAudioBackend.Start(run.Device, new MemoryLog(), new DeviceAudioSettings
            {
                OutputLatencyMs = (float)(ahead * 1000),
                // The device's clock is the wall's: frames of dt, whatever speed the game runs at.
                Now = () =>
                {
                    var t = (engine?.Time.FrameCount ?? 0) * (double)dt;
                    run.Device.PumpTo(t);
                    return t;
                },
                RunDecoder = decode => decode(),
            }, out var why)!;
            Assert.True(run.Backend is not null, why);
            var level = GameHarness.MakeLevel(notes);
            var length = notes.Max(n => n.Time + n.Hold) + 1f;
            var dir = run._dir;
            File.WriteAllBytes(dir.File("music.wav"), Wav(new float[(int)(length * Rate) * 2]));
            File.WriteAllBytes(dir.File("note.wav"), Wav(Click(0.5f, 0)));
            File.WriteAllBytes(dir.File("perfect.wav"), Wav(Click(0, 0.5f)));
            File.WriteAllBytes(dir.File("hold.wav"), Wav(Enumerable.Repeat(0.1f, Rate / 5 * 2).ToArray()));
            var content = new ContentResources(dir.Path);
            AudioClip Load(string name) => run.Backend.LoadClip(content, name, out _)!;
            run.H = GameHarness.Start(level, dt: dt, audio: run.Backend, beforeMain: e =>
            {
                engine = e;
                var theme = e.FindFirst<Beatline.Music.MusicTheme>()!;
                theme.MusicTracks[0].AudioClip = Load("music.wav");
                theme.NoteSoundClip = Load("note.wav");
                theme.PerfectNoteSoundClip = Load("perfect.wav");
                theme.HoldSoundClip = Load("hold.wav");
            });
            // Read before anything pauses or seeks the music.
            _ = run.MusicStart;
            return run;
        }

        /// <summary>Stream frame where the music's frame 0 is heard.</summary>
        public long MusicStart
        {
            get
            {
                if (_musicStart < 0)
                {
                    H.RunUntil(() => H.Clock > 0.05f);
                    var voice = (DeviceAudioBackend.DeviceVoice)H.Music.MusicSource!.BackendVoice;
                    _musicStart = Backend.Mixer.ReadAnchor(voice.Track).Stream;
                }
                return _musicStart;
            }
        }

        public long FrameOf(double musicTime) => MusicStart + (long)Math.Round(musicTime * Rate);

        /// <summary>Whether the hold loop (a steady 0.1 on the left, under the notes' clicks) sounds at a stream frame.</summary>
        public bool LoopAt(int frame) => Math.Abs(Device.At(frame).L) is > 0.05f and < 0.2f;

        /// <summary>The notes heard, in order: their music time and "note" (left) or "perfect" (right).</summary>
        public List<(double Time, string Kind)> Heard()
        {
            var start = MusicStart;
            var found = Device.Onsets(0, 0.3f).Select(f => (f, "note")).Concat(Device.Onsets(1, 0.3f).Select(f => (f, "perfect")));
            return found.OrderBy(x => x.f).Select(x => ((x.f - start) / (double)Rate, x.Item2)).ToList();
        }

        public void Dispose()
        {
            H.Dispose();
            _dir.Dispose();
        }

        private static float[] Click(float left, float right)
        {
            var s = new float[Rate / 20 * 2];
            s[0] = left;
            s[1] = right;
            return s;
        }

        private static byte[] Wav(float[] stereo)
        {
            var data = new byte[stereo.Length * 2];
            for (var i = 0; i < stereo.Length; i++) BitConverter.TryWriteBytes(data.AsSpan(i * 2), (short)Math.Round(stereo[i] * 32767));
            return TestWav.Build(Rate, 2, data, Array.Empty<(string, byte[])>());
        }
    }

    [Theory]
    [InlineData(1 / 30f)]
    [InlineData(1 / 60f)]
    [InlineData(1 / 144f)]
    public void Every_note_is_heard_at_its_own_sample_whatever_the_frame_rate(float dt)
    {
        var times = new[] { 0.2f, 1f, 1.5f, 1.62f, 2.4f, 3f };
        using var run = MixedRun.Start(dt, times.Select(t => (t, 0f)).ToArray());
        run.H.RunUntil(() => run.H.Clock > 3.2f);
        var heard = run.Heard();
        Assert.Equal(times.Length, heard.Count);
        for (var i = 0; i < times.Length; i++) Assert.Equal(run.FrameOf(times[i]), run.MusicStart + (long)Math.Round(heard[i].Time * Rate));
        Assert.Equal(0, run.Backend.Mixer.LateStarts);
    }

    // Notes at 2.0 and 3.0 s; which sound each is heard with, by when the first was tapped. The device mixes 30 ms
    // ahead of hearing, so a tap later than that before the note comes too late to change its sound.
    [Theory]
    [InlineData(1.90f, "Perfect!", "perfect", "note")]
    [InlineData(1.985f, "Perfect!", "note", "note")] // judged early, but the note was mixed already; nothing carries over
    [InlineData(2.05f, "Good!", "note", "note")]
    [InlineData(-1f, "", "note", "note")]
    public void The_sound_follows_the_tap_made_before_it_was_mixed(float tapAt, string message, string first, string second)
    {
        using var run = MixedRun.Start(0.005f, (2f, 0), (3f, 0));
        var h = run.H;
        if (tapAt > 0)
        {
            h.PressAt(tapAt);
            Assert.StartsWith(message, h.Message);
            h.Release();
        }
        h.RunUntil(() => h.Clock > 3.2f);
        Assert.Equal(new[] { first, second }, run.Heard().Select(s => s.Kind));
    }

    // A hold from 2.0 to 3.0 s with its note at 2.0, then a note at 4.0 that is never tapped.
    [Theory]
    [InlineData(1.80f, -1f, "perfect", 2.0, 3.0)]   // down before the start was mixed, held through
    [InlineData(1.80f, 2.5f, "perfect", 2.0, 2.5)]  // lifted halfway: the loop stops at the lift
    public void The_hold_loop_sounds_from_its_sectors_start_sample_while_the_finger_is_down(float downAt, float upAt, string first, double from, double to)
    {
        using var run = MixedRun.Start(1 / 60f, (2f, 1f), (4f, 0));
        var h = run.H;
        h.PressAt(downAt);
        if (upAt > 0)
        {
            h.RunToJustBefore(upAt);
            h.Release();
        }
        h.RunUntil(() => h.Clock > 3.2f);
        if (upAt < 0) h.Release();
        h.RunUntil(() => h.Clock > 4.2f);
        Assert.Equal(new[] { first, "note" }, run.Heard().Select(s => s.Kind));
        var loud = Enumerable.Range((int)run.FrameOf(1.5), (int)(3 * Rate))
            .Where(run.LoopAt).ToList();
        Assert.Equal(run.FrameOf(from), loud[0]);
        if (upAt < 0)
        {
            // Ends on its sector's end sample, the last frames ramped down to it.
            Assert.InRange(loud[^1], run.FrameOf(to) - Mixer.FadeFrames, run.FrameOf(to));
            Assert.Equal(1, h.Game.Stats.HoldSuccesses);
        }
        else
        {
            // The lift is seen on the next frame and reaches the mixer on its next block.
            Assert.InRange(loud[^1], run.FrameOf(to) - Rate / 100, run.FrameOf(to) + (int)(Rate * (1 / 60.0 + 0.02)) + Mixer.FadeFrames);
            Assert.Equal(1, h.Game.Stats.HoldFailures);
        }
    }

    [Fact]
    public void A_finger_that_lands_after_the_sectors_start_was_mixed_still_gets_the_loop_at_once()
    {
        using var run = MixedRun.Start(0.005f, (2f, 1f), (4f, 0));
        var h = run.H;
        h.PressAt(1.995f);
        h.RunUntil(() => h.Clock > 2.5f);
        Assert.Equal(1, h.Game.Stats.HoldSuccesses);
        var loud = Enumerable.Range((int)run.FrameOf(1.9), Rate / 2).Where(run.LoopAt).ToList();
        Assert.InRange(loud[0], run.FrameOf(1.995), run.FrameOf(2.0 + 0.005 + Ahead + 0.011));
        h.Release();
    }

    [Fact]
    public void Nothing_sounds_during_a_pause_and_after_it_every_note_keeps_its_place_on_the_music()
    {
        using var run = MixedRun.Start(1 / 60f, (1f, 0), (2f, 0), (2.5f, 0));
        var h = run.H;
        h.RunUntil(() => h.Clock > 1.8f);
        h.Game.PauseGame();
        var pausedFrom = run.Device.Output.Count / 2;
        h.Seconds(1f);
        var pausedTo = run.Device.Output.Count / 2;
        h.Game.ResumeGame();
        h.RunUntil(() => h.Clock > 2.7f);
        var onsets = run.Device.Onsets(0, 0.3f);
        Assert.Equal(3, onsets.Count);
        Assert.DoesNotContain(onsets, f => f > pausedFrom + Ahead * Rate + 512 && f < pausedTo);
        // After the resume the line moved on from where it stood: the two later notes are still 0.5 s apart.
        Assert.Equal((long)(0.5 * Rate), onsets[2] - onsets[1]);
        Assert.Equal(run.FrameOf(1f), onsets[0]);
    }

    // The level's last note starts a hold of 0.9 s, held to its end: the run must not end inside it, so its loop is
    // heard to the sector's last sample, and the run ends only then.
    [Fact]
    public void The_last_hold_of_a_level_is_heard_to_its_end_before_the_run_ends()
    {
        using var run = MixedRun.Start(1 / 60f, (1f, 0), (2f, 0.9f));
        var h = run.H;
        h.PressAt(1f);
        h.Release();
        h.PressAt(1.9f);
        var lastClock = h.Clock;
        while (h.Game.IsGameStarted)
        {
            lastClock = h.Clock;
            h.Tick();
            Assert.True(lastClock < 10f, "the run did not end");
        }
        Assert.InRange(lastClock, 2.9f, 2.9f + 0.6f);
        h.Seconds(0.5f);
        var loud = Enumerable.Range((int)run.FrameOf(1.5), (int)(2 * Rate))
            .Where(run.LoopAt).ToList();
        Assert.Equal(run.FrameOf(2.0), loud[0]);
        Assert.InRange(loud[^1], run.FrameOf(2.9) - Mixer.FadeFrames, run.FrameOf(2.9));
        Assert.Equal((1, 0), (h.Game.Stats.HoldSuccesses, h.Game.Stats.HoldFailures));
        h.Release();
    }

    // A run whose last note starts a hold, held to its end, then watched again at 1× and 2×. The device mixes 60 ms
    // ahead, so at 2× the mixer reaches the sector's start 120 ms of music before it is heard: before the replayed
    // landing 0.1 s ahead of it is fed, and the loop starts late. Each run ends in silence: no hold loop is left
    // playing on the results.
    [Fact]
    public void After_a_replay_watched_at_twice_the_speed_no_hold_sound_is_left()
    {
        using var run = MixedRun.Start(1 / 60f, 0.06, (1f, 0), (2f, 0.9f));
        var h = run.H;
        h.PressAt(1f);
        h.Release();
        h.PressAt(1.9f);
        h.RunUntil(() => !h.Game.IsGameStarted);
        h.Release();
        foreach (var speed in new[] { 1f, 2f })
        {
            h.Game.WatchReplay();
            h.Game.SetReplaySpeed(speed);
            h.RunUntil(() => h.Game.IsGameStarted);
            h.RunUntil(() => !h.Game.IsGameStarted);
            Assert.Equal((1, 0), (h.Game.Stats.HoldSuccesses, h.Game.Stats.HoldFailures));
            var ended = run.Device.Output.Count / 2;
            h.Seconds(1.5f);
            var heard = Enumerable.Range(ended + (int)(0.1 * Rate), (int)(Rate * 1.2)).Where(f => Math.Abs(run.Device.At(f).L) > 0.05f).ToList();
            Assert.True(heard.Count == 0, $"at {speed}×, {heard.Count / (double)Rate:0.000} s of sound after the run's end, from {(heard.FirstOrDefault() - ended) / (double)Rate:0.000} s on");
        }
    }

    // A finger that lands after the sector's start was mixed gets its loop at once; the loop still belongs to the
    // music: silent while the run is paused, on again after the resume, and over at the sector's end.
    [Fact]
    public void A_hold_loop_started_late_is_silent_while_the_run_is_paused()
    {
        using var run = MixedRun.Start(0.005f, (2f, 1f), (4f, 0));
        var h = run.H;
        h.PressAt(1.995f);
        h.RunUntil(() => h.Clock > 2.4f);
        h.Game.PauseGame();
        var pausedFrom = run.Device.Output.Count / 2;
        h.Seconds(1f);
        var pausedTo = run.Device.Output.Count / 2;
        h.Game.ResumeGame();
        h.RunUntil(() => h.Clock > 3.3f);
        h.Release();
        h.RunUntil(() => h.Clock > 3.6f);
        var margin = (int)((Ahead + 0.02) * Rate);
        Assert.DoesNotContain(Enumerable.Range(pausedFrom + margin, pausedTo - pausedFrom - margin), run.LoopAt);
        Assert.Contains(Enumerable.Range(pausedTo + margin, Rate / 4), run.LoopAt);
        // After the resume the music is heard that much later: the loop's end is the sector's end plus the pause.
        var last = Enumerable.Range(pausedTo, 2 * Rate).Last(run.LoopAt);
        var paused = pausedTo - pausedFrom;
        Assert.InRange(last, run.FrameOf(3.0) + paused - margin, run.FrameOf(3.0) + paused + margin);
        Assert.Equal((1, 0), (h.Game.Stats.HoldSuccesses, h.Game.Stats.HoldFailures));
    }

    [Fact]
    public void A_restart_drops_what_the_last_run_had_handed_over()
    {
        using var run = MixedRun.Start(1 / 60f, (1f, 0), (2f, 0));
        var h = run.H;
        h.RunUntil(() => h.Clock > 0.8f);
        h.Game.RestartGame();
        var restartedAt = run.Device.Output.Count / 2;
        h.RunUntil(() => h.Clock > 0.5f);
        // The note at 1.0 of the first run was handed over; it must not sound in the new run's lead-in.
        Assert.DoesNotContain(run.Device.Onsets(0, 0.3f), f => f > restartedAt && f < restartedAt + 2 * Rate);
    }
}

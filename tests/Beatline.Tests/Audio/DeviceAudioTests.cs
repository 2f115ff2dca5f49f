/*
 * Drives DeviceAudioBackend on a simulated clock and device, checking that a voice's Time follows
 * what is heard and not what has been mixed. Rig holds the shared setup: Frames advances Now and
 * updates the backend, and when the backend reads its clock the device is first pumped up to that
 * moment. Only the stretch test waits in real time. The tests cover playback, seeking, stalls and
 * loss of the device, speed, offset, scheduled sounds and the keeping of decoded clips.
 */
using Beatline.Platform;
using Beatline.Platform.Audio;
using Beatline.Platform.Audio.Stretch;
using Beatline.Tests.Support;

namespace Beatline.Tests.Audio;

/// <summary>The device backend over a device that pulls our mixer in blocks, heard a fixed time after each is rendered.</summary>
public class DeviceAudioTests
{
    private const float Dt = 1f / 60f;
    /// <summary>
    /// Seconds between rendering and hearing. The rig reports the same 30 ms as output latency by
    /// default, so a clip played for one second should read about 0.97. Near accepts from 2.5 ms
    /// below the expected time to 12.5 ms above it.
    /// </summary>
    private const double Ahead = 0.030;

    private sealed class Rig : IDisposable
    {
        public readonly PumpedDevice Device = new(Ahead);
        public readonly MemoryLog Log = new();
        public readonly DeviceAudioBackend Backend;
        public readonly TempDir Dir = new();
        public double Now;

        public Rig(float latencyMs = (float)(Ahead * 1000), float freezeLimit = 0.5f, float startLimit = 5f, bool dead = false)
        {
            Device.Dead = dead;
            // RunDecoder does the work on the calling thread, so decoding is over when the call
            // returns and the tests need not wait for it.
            Backend = DeviceAudioBackend.Start(Device, Log, new DeviceAudioSettings
            {
                OutputLatencyMs = latencyMs,
                FreezeLimit = freezeLimit,
                StartLimit = startLimit,
                Now = () =>
                {
                    // Reading the clock is what moves the device: it is pumped up to Now before
                    // the time is returned, so the two stay in step.
                    Device.PumpTo(Now);
                    return Now;
                },
                RunDecoder = run => run(),
            }, out var why)!;
            Assert.True(Backend is not null, why);
            // A device has been rendering for a while before anything plays.
            Frames(1);
        }

        public AudioClip Clip(double seconds, string name = "song.wav")
        {
            // Names must differ between clips of one rig, or the second tone overwrites the first
            // one's file.
            File.WriteAllBytes(Dir.File(name), TestWav.Tone(seconds));
            var clip = Backend.LoadClip(new ContentResources(Dir.Path), name, out var error);
            Assert.True(clip is not null, error);
            return clip!;
        }

        public void Frames(int n, double dt = Dt)
        {
            for (var i = 0; i < n; i++)
            {
                Now += dt;
                Backend.Update((float)dt);
            }
        }

        public void Dispose()
        {
            Backend.Dispose();
            Dir.Dispose();
        }
    }

    // A start reaches the stream at the next block, heard Ahead later, less up to a block (10 ms) it was early.
    private static void Near(double expected, double actual) => Assert.Equal(expected + 0.005, actual, 0.0075);

    [Fact]
    public void A_playing_clip_reads_the_heard_position_and_never_steps_back_even_on_uneven_frames()
    {
        using var r = new Rig();
        var v = r.Backend.CreateVoice();
        v.Clip = r.Clip(5);
        v.Play();
        var previous = 0f;
        double[] frames = { 0.008, 0.025, 0.004, 0.0333 };
        var played = 0.0;
        for (var i = 0; i < 120; i++)
        {
            var dt = frames[i % frames.Length];
            r.Frames(1, dt);
            played += dt;
            Assert.True(v.Time >= previous, $"stepped back at frame {i}");
            previous = v.Time;
        }
        // The start reaches the mixer on the next block and the ear a latency later; from then on, real time.
        Near(played - Ahead, v.Time);
        Assert.True(v.IsPlaying);
    }

    [Fact]
    public void A_time_set_before_play_is_where_it_plays_from_and_a_seek_moves_it()
    {
        using var r = new Rig();
        var v = r.Backend.CreateVoice();
        v.Clip = r.Clip(8);
        v.Time = 3f;
        // The set time reads back at once, before another frame runs. The latency shows only once
        // playback is under way: 3 + 1 - 0.03 = 3.97.
        Assert.Equal(3f, v.Time);
        v.Play();
        r.Frames(60);
        Near(4 - Ahead, v.Time);
        v.Time = 6f;
        Assert.Equal(6f, v.Time);
        r.Frames(30);
        Near(6.5 - Ahead, v.Time);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void At_its_end_a_clip_stops_at_0_once_heard_or_loops_on(bool loop)
    {
        using var r = new Rig();
        var v = r.Backend.CreateVoice();
        v.Loop = loop;
        v.Clip = r.Clip(1);
        v.Play();
        var wrapped = false;
        for (var i = 0; i < 100; i++)
        {
            r.Frames(1);
            Assert.InRange(v.Time, 0f, 1f);
            // Past frame 60 more than a second has been played, so a time under 0.5 can only come
            // from a second pass; without the frame check the clip's own start would count.
            if (loop && i > 60 && v.Time < 0.5f) wrapped = true;
        }
        Assert.Equal(loop, v.IsPlaying);
        if (loop) Assert.True(wrapped);
        else Assert.Equal(0f, v.Time);
    }

    [Fact]
    public void Pause_holds_the_time_and_unpause_goes_on_from_it()
    {
        using var r = new Rig();
        var v = r.Backend.CreateVoice();
        v.Clip = r.Clip(5);
        v.Play();
        r.Frames(60);
        v.Pause();
        var held = v.Time;
        r.Frames(60);
        Assert.False(v.IsPlaying);
        Assert.Equal(held, v.Time);
        v.UnPause();
        Assert.True(v.IsPlaying);
        // The held time already has the latency taken off, so a second of frames after the unpause
        // adds a full second, with no second deduction.
        r.Frames(60);
        Near(held + 1, v.Time);
    }

    [Fact]
    public void Setting_the_same_clip_again_stops_it_at_the_start()
    {
        using var r = new Rig();
        var v = r.Backend.CreateVoice();
        var clip = r.Clip(5);
        v.Clip = clip;
        v.Play();
        r.Frames(30);
        // Assigning a clip is a reset even when it is the one already set, so the setter must not
        // skip it as no change.
        v.Clip = clip;
        Assert.False(v.IsPlaying);
        Assert.Equal(0f, v.Time);
    }

    [Fact]
    public void When_the_device_stops_every_voice_carries_on_from_its_time_on_the_virtual_clock()
    {
        using var r = new Rig();
        var music = r.Backend.CreateVoice();
        music.Clip = r.Clip(10);
        music.Play();
        var paused = r.Backend.CreateVoice();
        paused.Clip = r.Clip(10, "other.wav");
        paused.Play();
        r.Frames(60);
        paused.Pause();
        var pausedAt = paused.Time;

        r.Device.Dead = true;
        var frames = 0;
        float before = 0;
        // The loop steps until IsReal turns false. Its cap of 100 frames makes a missed loss fail
        // the test and not hang it; the freeze limit of 0.5 s is 30 frames.
        while (r.Backend.IsReal)
        {
            before = music.Time;
            r.Frames(1);
            Assert.True(++frames < 100, "the dead device was never noticed");
        }
        // The clock ran on through the stall until the loss was called, then the virtual clock took over from there.
        Assert.True(music.Time >= before);
        Assert.InRange(frames * Dt, 0.5f, 0.6f);
        var at = music.Time;
        r.Frames(30);
        // On the virtual clock no latency comes off: 30 frames add half a second, to three
        // decimals.
        Assert.Equal(at + 30 * Dt, music.Time, 3);
        Assert.True(music.IsPlaying);
        Assert.Equal(pausedAt, paused.Time);
        Assert.False(paused.IsPlaying);
        paused.UnPause();
        Assert.True(paused.IsPlaying);
        Assert.True(r.Device.Abandoned);
        Assert.Single(r.Log.Entries, e => e.Level == LogLevel.Warning && e.Text.Contains("stopped playing", StringComparison.Ordinal));
        Assert.False(r.Backend.MixesAhead);
    }

    [Fact]
    public void A_stall_shorter_than_the_freeze_limit_is_ridden_out_without_a_step_back()
    {
        using var r = new Rig();
        var v = r.Backend.CreateVoice();
        v.Clip = r.Clip(10);
        v.Play();
        r.Frames(60);
        r.Device.Dead = true;
        var previous = v.Time;
        // Twenty frames are 0.33 s, under the 0.5 s freeze limit. The 140 frames in all last 2.33
        // s, and the third of a second lost to the stall is missing from the final time.
        for (var i = 0; i < 20; i++)
        {
            r.Frames(1);
            Assert.True(v.Time >= previous);
            previous = v.Time;
        }
        r.Device.Dead = false;
        for (var i = 0; i < 60; i++)
        {
            r.Frames(1);
            Assert.True(v.Time >= previous);
            previous = v.Time;
        }
        Assert.True(r.Backend.IsReal);
        // The sound lost the stall; the clock ran on through it, then stood until the sound caught up.
        Near(2 - Ahead, v.Time);
    }

    [Fact]
    public void A_device_slow_to_start_is_not_taken_for_a_lost_one_until_its_start_limit()
    {
        using var r = new Rig(startLimit: 2f, dead: true);
        // Until the device first renders, the start limit applies: with the rig's own frame these
        // make 1.52 s, past the freeze limit but under 2.
        r.Frames(90);
        Assert.True(r.Backend.IsReal);
        r.Device.Dead = false;
        r.Frames(10);
        r.Device.Dead = true;
        // Having rendered, the device is now held to the freeze limit, and 25 frames are 0.42 s of
        // its 0.5.
        r.Frames(25);
        Assert.True(r.Backend.IsReal);
        using var never = new Rig(startLimit: 1f, dead: true);
        never.Frames(70);
        Assert.False(never.Backend.IsReal);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(40f)]
    [InlineData(-20f)]
    public void The_players_offset_moves_the_clock_by_its_milliseconds(float offsetMs)
    {
        using var r = new Rig();
        var v = r.Backend.CreateVoice();
        v.Clip = r.Clip(5);
        // A positive offset sets the clock back: 40 ms gives 2 - 0.03 - 0.04 = 1.93 s, and -20 ms
        // gives 1.99.
        r.Backend.OffsetMs = offsetMs;
        v.Play();
        r.Frames(120);
        Near(2 - Ahead - offsetMs / 1000.0, v.Time);
    }

    [Fact]
    public void A_clip_without_sound_keeps_frame_time_beside_real_ones()
    {
        using var r = new Rig();
        var v = r.Backend.CreateVoice();
        v.Clip = AudioClip.Silent("nothing", 3f);
        v.Play();
        r.Frames(60);
        // No device latency comes off a silent clip. Scheduling one returns 0, the id that stands
        // for no sound.
        Assert.Equal(1f, v.Time, 3);
        Assert.Equal(0, v.Schedule(new ScheduledSound(AudioClip.Silent("x", 1f))));
    }

    [Fact]
    public void A_one_shot_and_a_scheduled_sound_are_mixed_through_their_voice_at_its_volume()
    {
        using var r = new Rig();
        var music = r.Backend.CreateVoice();
        music.Clip = r.Clip(5);
        var sounds = r.Backend.CreateVoice();
        var hit = r.Clip(0.2, "hit.wav");
        // Muted, the music still runs as the time line and leaves the hit as the sole sound in the
        // output.
        music.Volume = 0;
        music.Play();
        r.Frames(10);
        sounds.Volume = 0.5f;
        var id = sounds.Schedule(new ScheduledSound(hit) { TimeLine = music, At = 1.0 });
        Assert.NotEqual(0, id);
        Assert.Equal(SoundState.Pending, sounds.StateOf(id));
        // These frames bring the music to about 1.8 s, past the end of a 0.2 s sound due at 1.0.
        r.Frames(100);
        Assert.Equal(SoundState.Done, sounds.StateOf(id));
        // The tone's first peak, halved by the voice.
        var onsets = r.Device.Onsets(0, 0.01f);
        Assert.NotEmpty(onsets);
        // At 440 Hz a period is about 100 frames, so 200 frames hold a full peak, expected at
        // about 0.244 × 0.5 = 0.122.
        var peak = Enumerable.Range(0, 200).Max(i => r.Device.At(onsets[0] + i).L);
        Assert.Equal(8000 / 32768f * 0.5f, peak, 2);
    }

    [Fact]
    public void At_the_games_speed_the_music_plays_that_fast_and_its_clock_follows_what_is_heard_without_a_step_back()
    {
        using var r = new Rig();
        var music = r.Backend.CreateVoice();
        music.Clip = r.Clip(10);
        music.Play();
        r.Frames(60);
        var previous = music.Time;
        r.Backend.SetSpeed(2f);
        var late = r.Backend.CreateVoice(); // a voice made at the speed plays at it too
        late.Clip = r.Clip(10, "late.wav");
        late.Play();
        // Half a second outlasts the 30 ms already mixed at the old speed, so the rate measured
        // afterwards is purely the new one.
        for (var i = 0; i < 30; i++)
        {
            r.Frames(1);
            Assert.True(music.Time >= previous, $"stepped back at frame {i}");
            previous = music.Time;
        }
        // Once what was mixed before the change has been heard, a second of frames is two of music.
        var (from, lateFrom) = (music.Time, late.Time);
        r.Frames(60);
        Assert.Equal(2.0, music.Time - from, 2);
        Assert.Equal(2.0, late.Time - lateFrom, 2);
        r.Backend.SetSpeed(1f);
        r.Frames(30);
        from = music.Time;
        r.Frames(60);
        Assert.Equal(1.0, music.Time - from, 2);
    }

    [Theory]
    [InlineData(75)]
    [InlineData(125)]
    public void A_song_stretched_for_the_games_speed_keeps_its_pitch_and_its_time_in_song_seconds(int hundredths)
    {
        using var r = new Rig();
        Assert.True(PlaybackRate.TryFromHundredths(hundredths, out var rate));
        var song = r.Clip(6);
        var music = r.Backend.CreateVoice();
        music.Clip = song;
        var render = r.Backend.Stretch(song, rate)!;
        Assert.Same(render, r.Backend.Stretch(song, rate)); // asked again: the same render
        // The render does not depend on the rig's clock, so it is waited for in real time, up to
        // 30 s.
        var waited = System.Diagnostics.Stopwatch.StartNew();
        while (!render.Done && render.Error is null && waited.Elapsed.TotalSeconds < 30) Thread.Sleep(5);
        Assert.True(render.Done, render.Error ?? "the render did not finish");

        r.Backend.SetSpeed((float)rate.Value);
        music.Play();
        r.Frames(30);
        var from = music.Time;
        // Output is interleaved stereo, two values to a frame, so half its count is a frame index.
        var heardFrom = r.Device.Output.Count / 2;
        r.Frames(120);
        // Two seconds played are 2 × rate of the song.
        Assert.Equal(2 * rate.Value, music.Time - from, 2);
        // What was played is the tone at its own pitch: 440 Hz in zero crossings.
        var ups = 0;
        var to = r.Device.Output.Count / 2;
        for (var i = heardFrom + 1; i < to; i++)
            if (r.Device.At(i - 1).L < 0 && r.Device.At(i).L >= 0) ups++;
        // Rising crossings come once a cycle. Changing the speed without stretching would give 330
        // Hz at 0.75 or 550 Hz at 1.25, far outside this range.
        Assert.InRange(ups / ((to - heardFrom) / 44100.0), 436, 444);
    }

    [Fact]
    public void A_render_still_going_is_stopped_when_the_backend_goes()
    {
        // The rig is disposed by hand, without a using, because the render is examined after the
        // backend has gone.
        var r = new Rig();
        Assert.True(PlaybackRate.TryParse("0.5", out var half));
        var render = r.Backend.Stretch(r.Clip(30), half)!;
        r.Dispose();
        Assert.True(render.Cancelled);
    }

    [Fact]
    public void Nothing_is_rendered_at_one_or_for_a_clip_without_sound()
    {
        using var r = new Rig();
        Assert.Null(r.Backend.Stretch(r.Clip(6), PlaybackRate.Normal));
        Assert.True(PlaybackRate.TryParse("0.5", out var half));
        Assert.Null(r.Backend.Stretch(AudioClip.Silent("none", 3), half));
        Assert.Null(((IAudioBackend)new VirtualAudioBackend()).Stretch(r.Clip(6, "other.wav"), half));
    }

    [Fact]
    public void A_mix_that_overruns_is_logged_once_and_the_stream_goes_on()
    {
        using var r = new Rig();
        // The count rises from 3 to 9 between updates and must still give a single log entry.
        r.Device.Overruns = 3;
        r.Frames(2);
        r.Device.Overruns = 9;
        r.Frames(2);
        Assert.Single(r.Log.Entries, e => e.Text.Contains("took longer", StringComparison.Ordinal));
        Assert.True(r.Backend.IsReal);
    }

    [Fact]
    public void Long_clips_are_decoded_when_first_played_and_only_the_newest_are_kept()
    {
        using var r = new Rig();
        var clips = Enumerable.Range(0, 4).Select(i => r.Clip(6, $"long{i}.wav")).ToArray();
        var v = r.Backend.CreateVoice();
        // Setting a clip on a voice is enough to decode it; none is played here. Later clips push
        // out earlier ones, so only as many as the settings allow still hold samples.
        foreach (var c in clips) v.Clip = c;
        var kept = clips.Count(c => ((DeviceAudioBackend.ClipData)c.Handle!).Pcm is not null);
        Assert.Equal(r.Backend.Settings.DecodedLongClips, kept);
        Assert.NotNull(((DeviceAudioBackend.ClipData)clips[^1].Handle!).Pcm);
        // A clip given back is decoded again when wanted.
        v.Clip = clips[0];
        v.Play();
        r.Frames(30);
        Assert.True(v.Time > 0.1f);
    }

    [Fact]
    public void A_device_that_will_not_take_the_stream_gives_no_backend_and_its_reason()
    {
        var device = new PumpedDevice(Ahead) { Refuses = true };
        Assert.Null(DeviceAudioBackend.Start(device, new MemoryLog(), null, out var why));
        Assert.Equal("no stream for you", why);
        // Start disposes the device when it fails, so the caller has nothing left to release.
        Assert.True(device.Disposed);
    }

    [Fact]
    public void The_offset_of_the_audio_system_reaches_a_backend_set_later()
    {
        var t = new TestEngine();
        var audio = t.Engine.System<AudioSystem>();
        // Set before this backend is attached, so SetBackend has to hand the value over. A later
        // change goes straight through, limited to MaxMagnitudeMs.
        audio.OffsetMs = 25;
        using var r = new Rig();
        audio.SetBackend(r.Backend);
        Assert.Equal(25, r.Backend.OffsetMs);
        audio.OffsetMs = 5000;
        Assert.Equal(AudioSettings.MaxMagnitudeMs, r.Backend.OffsetMs);
    }
}

using System.Globalization;
using Beatline.Platform;
using Beatline.Platform.Audio;
using Beatline.Tests.Support;

namespace Beatline.Tests.Audio;

public class DeviceAudioTests
{
    private const float Dt = 1f / 60f;
    private const double Latency = AudioSettings.DefaultOutputLatencyMs / 1000.0;

    /// <summary>A device whose streams play on their own frame clock and report in 18.7 ms steps, as the real one does.</summary>
    private sealed class FakeDevice : IAudioDevice
    {
        public const double Period = 0.0187;
        public readonly List<FakeStream> Streams = new();
        public readonly FakeChannel[] Channels = { new(), new() };
        private int _next;

        /// <summary>Frames the device takes to start a stream after play (a sleeping sink).</summary>
        public int StartDelay;

        /// <summary>The sound server went away (or stalled): nothing moves until it is cleared.</summary>
        public bool Dead;

        /// <summary>The sound plays on but the reports stand still until cleared, then jump to where it is.</summary>
        public bool ReportsFrozen
        {
            get => _frozen;
            set
            {
                foreach (var s in Streams) s.Freeze(value);
                _frozen = value;
            }
        }

        private bool _frozen;

        public bool Abandoned;
        public bool Disposed;
        public bool StreamsOpenAtDispose;

        public string Name => "fake";

        public AudioClip? LoadClip(string name, byte[] bytes, float length, out string error)
        {
            error = "";
            return new AudioClip(name, length, this);
        }

        public IMusicStream? OpenStream(AudioClip clip)
        {
            if (clip.Handle != this) return null;
            var s = new FakeStream(this, clip.Length);
            Streams.Add(s);
            return s;
        }

        public IOneShot? PlayOneShot(AudioClip clip, float volume)
        {
            if (clip.Handle != this) return null;
            var c = Channels[_next];
            _next = (_next + 1) % Channels.Length;
            c.Generation++;
            c.IsPlaying = true;
            c.Volume = volume;
            return c;
        }

        public void Abandon() => Abandoned = true;

        public void Dispose()
        {
            Disposed = true;
            StreamsOpenAtDispose = Streams.Any(s => !s.Disposed);
        }
    }

    private sealed class FakeStream : IMusicStream
    {
        private readonly FakeDevice _device;
        private readonly double _length;
        private double _position;
        private bool _paused;
        private int _waiting;
        private float? _frozenReport;

        public FakeStream(FakeDevice device, double length)
        {
            _device = device;
            _length = length;
        }

        public readonly List<string> Calls = new();
        public bool Disposed;
        public float VolumeSet = -1;
        public bool LoopingSet;

        public void Play()
        {
            Calls.Add("play");
            IsPlaying = true;
            _paused = false;
            _waiting = _device.StartDelay;
        }

        public void Pause()
        {
            Calls.Add("pause");
            _paused = true;
        }

        public void Resume()
        {
            Calls.Add("resume");
            _paused = false;
        }

        public void Stop()
        {
            Calls.Add("stop");
            IsPlaying = false;
            _paused = false;
            _position = 0;
        }

        public void Seek(float time)
        {
            Calls.Add($"seek {time}");
            _position = time;
        }

        public void Update()
        {
            if (!IsPlaying || _paused || _device.Dead) return;
            if (_waiting > 0)
            {
                _waiting--;
                return;
            }
            _position += Dt;
            if (_position < _length) return;
            if (LoopingSet) _position -= _length;
            else IsPlaying = false;
        }

        public bool IsPlaying { get; private set; }
        public float TimePlayed => _frozenReport ?? (float)(Math.Floor(_position / FakeDevice.Period) * FakeDevice.Period);

        public double Position => _position;

        public void Freeze(bool on) => _frozenReport = on ? TimePlayed : null;

        public float Volume
        {
            set => VolumeSet = value;
        }

        public bool Looping
        {
            set => LoopingSet = value;
        }

        public void Dispose() => Disposed = true;
    }

    private sealed class FakeChannel : IOneShot
    {
        public int Generation { get; set; }
        public bool IsPlaying { get; set; }
        public float Volume { get; set; }
        public void Stop() => IsPlaying = false;
    }

    private static (DeviceAudioBackend Backend, FakeDevice Device, MemoryLog Log) Make(float offsetMs = 0, DeviceAudioSettings? settings = null)
    {
        var device = new FakeDevice();
        var log = new MemoryLog();
        var backend = new DeviceAudioBackend(device, log, settings) { OffsetMs = offsetMs };
        return (backend, device, log);
    }

    private static AudioClip Clip(FakeDevice d, float length = 10f) => d.LoadClip("song.ogg", Array.Empty<byte>(), length, out _)!;

    /// <summary>Within 4 ms: the clock follows a staircase, so it is close to the device, not on it.</summary>
    private static void Near(double expected, double actual) => Assert.Equal(expected, actual, 0.004);

    private static void Frames(IAudioBackend b, int n)
    {
        for (var i = 0; i < n; i++) b.Update(Dt);
    }

    [Fact]
    public void A_playing_stream_reads_smoothly_at_the_heard_position()
    {
        var (b, d, _) = Make();
        var v = b.CreateVoice();
        v.Clip = Clip(d);
        v.Play();
        var previous = 0f;
        for (var i = 1; i <= 120; i++)
        {
            b.Update(Dt);
            Assert.True(v.Time >= previous, $"stepped back at frame {i}");
            previous = v.Time;
        }
        // Two seconds played; what is heard is the output latency behind the device's position.
        Near(2 - Latency, v.Time);
        Assert.True(v.IsPlaying);
    }

    [Fact]
    public void A_time_set_before_play_is_applied_once_the_stream_plays()
    {
        var (b, d, _) = Make();
        var v = b.CreateVoice();
        v.Clip = Clip(d);
        v.Time = 3f;
        Assert.Equal(3f, v.Time);
        v.Play();
        Assert.Equal(new[] { "play", "seek 3" }, d.Streams[0].Calls);
        Frames(b, 60);
        Near(4 - Latency, v.Time);
    }

    [Fact]
    public void A_seek_while_playing_moves_the_clock_at_once()
    {
        var (b, d, _) = Make();
        var v = b.CreateVoice();
        v.Clip = Clip(d);
        v.Play();
        Frames(b, 60);
        v.Time = 6f;
        Assert.Equal(6f, v.Time);
        Frames(b, 30);
        Near(6.5 - Latency, v.Time);
        Assert.Contains("seek 6", d.Streams[0].Calls);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void At_the_end_a_stream_stops_at_0_or_loops_on(bool loop)
    {
        var (b, d, _) = Make();
        var v = b.CreateVoice();
        v.Loop = loop;
        v.Clip = Clip(d, length: 1f);
        v.Play();
        var wrapped = false;
        for (var i = 0; i < 90; i++)
        {
            b.Update(Dt);
            if (loop)
            {
                Assert.InRange(v.Time, 0f, 1f);
                if (i > 60 && v.Time < 0.5f) wrapped = true;
            }
        }
        Assert.Equal(loop, v.IsPlaying);
        if (loop)
        {
            Assert.True(wrapped);
            Near(0.5 - Latency, v.Time);
        }
        else
        {
            Assert.Equal(0f, v.Time);
            Assert.Equal("stop", d.Streams[0].Calls[^1]);
        }
    }

    [Fact]
    public void Pause_holds_the_time_and_unpause_goes_on_from_it()
    {
        var (b, d, _) = Make();
        var v = b.CreateVoice();
        v.Clip = Clip(d);
        v.Play();
        Frames(b, 60);
        v.Pause();
        var held = v.Time;
        Frames(b, 60);
        Assert.False(v.IsPlaying);
        Assert.Equal(held, v.Time);
        v.UnPause();
        Assert.True(v.IsPlaying);
        Frames(b, 60);
        Near(held + 1, v.Time);
        Assert.Equal(new[] { "play", "pause", "resume" }, d.Streams[0].Calls);
    }

    [Fact]
    public void Setting_the_same_clip_again_stops_it_without_a_new_stream()
    {
        var (b, d, _) = Make();
        var v = b.CreateVoice();
        var clip = Clip(d);
        v.Clip = clip;
        v.Play();
        Frames(b, 30);
        v.Clip = clip;
        Assert.False(v.IsPlaying);
        Assert.Equal(0f, v.Time);
        Assert.Single(d.Streams);
        v.Clip = Clip(d);
        Assert.Equal(2, d.Streams.Count);
        Assert.True(d.Streams[0].Disposed);
    }

    [Fact]
    public void When_the_device_stops_every_voice_carries_on_from_its_time_on_the_virtual_clock()
    {
        var (b, d, log) = Make();
        var music = b.CreateVoice();
        music.Clip = Clip(d);
        music.Play();
        var paused = b.CreateVoice();
        paused.Clip = Clip(d);
        paused.Play();
        Frames(b, 60);
        paused.Pause();
        var pausedAt = paused.Time;

        d.Dead = true;
        var frames = 0;
        while (b.IsReal)
        {
            b.Update(Dt);
            Assert.True(++frames < 60, "device loss not noticed within a second");
        }
        // The reports stood still for about half a second before the loss was called, and the clock ran on.
        Assert.InRange(frames, 30, 33);
        var at = music.Time;
        Near((60 + frames) * Dt - Latency, at);

        Frames(b, 30);
        Assert.True(music.IsPlaying);
        Assert.Equal(at + 0.5f, music.Time, 3);
        Assert.False(paused.IsPlaying);
        Assert.Equal(pausedAt, paused.Time);
        paused.UnPause();
        Frames(b, 30);
        Assert.Equal(pausedAt + 0.5f, paused.Time, 3);

        Assert.Single(log.Lines(LogLevel.Warning));
        Assert.Contains("continuing on the virtual clock", log.Lines(LogLevel.Warning).Single(), StringComparison.Ordinal);
        Assert.True(d.Abandoned);
        Assert.All(d.Streams, s => Assert.True(s.Disposed));

        // Nothing reaches the device any more, and later clips and one-shots still keep time.
        using var content = new TempDir();
        File.WriteAllBytes(content.File("hit.wav"), TestWav.Tone(0.25));
        var hit = b.LoadClip(new ContentResources(content.Path), "hit.wav", out _)!;
        Assert.Null(hit.Handle);
        music.PlayOneShot(hit, 1f);
        Assert.All(d.Channels, c => Assert.Equal(0, c.Generation));
        var late = b.CreateVoice();
        late.Clip = hit;
        late.Play();
        Frames(b, 6);
        Assert.Equal(0.1f, late.Time, 3);
    }

    [Theory]
    [InlineData(0.5f)]
    [InlineData(0.505f)] // off the frame grid: the clock has counted half a frame more than the freeze limit
    public void A_frozen_report_past_the_freeze_limit_moves_to_the_virtual_clock_without_a_hold_or_a_jump(float freezeLimit)
    {
        var (b, d, log) = Make(settings: new DeviceAudioSettings { FreezeLimit = freezeLimit });
        var v = b.CreateVoice();
        v.Clip = Clip(d);
        v.Play();
        Frames(b, 60);

        d.Dead = true;
        var previous = v.Time;
        var lostAt = 0;
        for (var i = 1; i <= 60; i++)
        {
            b.Update(Dt);
            if (!b.IsReal && lostAt == 0) lostAt = i;
            // On the device, on the frame of the loss and on the virtual clock alike: a frame's time per frame.
            Assert.True(Math.Abs(v.Time - previous - Dt) < 0.001, $"moved {(v.Time - previous) * 1000:0.00} ms in frame {i} of the stall");
            previous = v.Time;
        }
        Assert.InRange(lostAt, 30, 32);
        Near(2 - Latency, v.Time);
        Assert.Equal("audio: the fake device stopped playing; continuing on the virtual clock", Assert.Single(log.Lines(LogLevel.Warning)));
    }

    [Theory]
    [InlineData(12, false)] // the sound stalled with the report and goes on from where it stood
    [InlineData(28, false)] // the same, just short of the freeze limit
    [InlineData(12, true)]  // only the report stood still: it jumps to where the sound is
    [InlineData(28, true)]
    public void A_stall_shorter_than_the_freeze_limit_is_ridden_out_without_a_step_back(int frames, bool soundPlayedOn)
    {
        var (b, d, log) = Make();
        var v = b.CreateVoice();
        v.Clip = Clip(d);
        v.Play();
        Frames(b, 60);
        var stream = d.Streams[0];

        if (soundPlayedOn) d.ReportsFrozen = true;
        else d.Dead = true;
        var previous = v.Time;
        int? onReportFrom = null;
        for (var i = 1; i <= frames + 120; i++)
        {
            if (i == frames + 1)
            {
                d.ReportsFrozen = false;
                d.Dead = false;
            }
            b.Update(Dt);
            var step = v.Time - previous;
            Assert.True(step >= 0, $"stepped back {-step * 1000:0.00} ms in frame {i}");
            // Where the sound is, the clock is too: it runs on by frame time throughout.
            if (soundPlayedOn) Assert.True(Math.Abs(step - Dt) < 0.001, $"moved {step * 1000:0.00} ms in frame {i}");
            var heard = stream.Position - Latency;
            if (Math.Abs(v.Time - heard) > 0.004) onReportFrom = null;
            else onReportFrom ??= i - frames;
            previous = v.Time;
        }
        // Ahead of a sound that stalled with its report, the clock waits for it, then is back on it within a second.
        Assert.True(onReportFrom <= 60, $"on the report from frame {onReportFrom?.ToString(CultureInfo.InvariantCulture) ?? "never"} after the stall");
        Assert.True(b.IsReal);
        Assert.Empty(log.Entries);
    }

    [Fact]
    public void A_device_slow_to_start_is_not_taken_for_a_lost_one()
    {
        var (b, d, log) = Make();
        d.StartDelay = 120; // two seconds of silence before the first report moves
        var v = b.CreateVoice();
        v.Clip = Clip(d);
        v.Play();
        Frames(b, 120);
        Assert.Equal(0f, v.Time);
        Frames(b, 60);
        Assert.True(b.IsReal);
        Near(1 - Latency, v.Time);
        Assert.Empty(log.Entries);
    }

    [Fact]
    public void A_voice_changes_the_volume_of_its_own_one_shots_only()
    {
        var (b, d, _) = Make();
        var a = b.CreateVoice();
        var other = b.CreateVoice();
        var hit = Clip(d, 0.3f);

        a.PlayOneShot(hit, 0.5f);      // channel 0
        other.PlayOneShot(hit, 1f);    // channel 1
        Assert.All(d.Channels, c => Assert.True(c.IsPlaying));
        other.PlayOneShot(hit, 1f);    // takes channel 0 over from a
        a.Volume = 0.2f;
        Assert.Equal(1f, d.Channels[0].Volume);

        other.Volume = 0.5f;
        Assert.Equal(0.5f, d.Channels[0].Volume);
        Assert.Equal(0.5f, d.Channels[1].Volume);

        a.Stop();
        Assert.All(d.Channels, c => Assert.True(c.IsPlaying));
        other.Stop();
        Assert.All(d.Channels, c => Assert.False(c.IsPlaying));
    }

    [Fact]
    public void Volume_and_loop_reach_a_stream_opened_later()
    {
        var (b, d, _) = Make();
        var v = b.CreateVoice();
        v.Volume = 0.3f;
        v.Loop = true;
        v.Clip = Clip(d);
        Assert.Equal(0.3f, d.Streams[0].VolumeSet);
        Assert.True(d.Streams[0].LoopingSet);
    }

    [Fact]
    public void A_clip_without_sound_keeps_frame_time_on_a_real_device()
    {
        var (b, _, _) = Make();
        var v = b.CreateVoice();
        v.Clip = AudioClip.Silent("stand-in", 5f);
        v.Play();
        Frames(b, 60);
        Assert.Equal(1f, v.Time, 3);
        Assert.True(b.IsReal);
    }

    [Fact]
    public void The_players_offset_moves_the_clock_by_its_milliseconds()
    {
        float Played(float offset)
        {
            var (b, d, _) = Make(offset);
            var v = b.CreateVoice();
            v.Clip = Clip(d);
            v.Play();
            Frames(b, 120);
            return v.Time;
        }
        Assert.Equal(0.050, Played(0) - Played(50), 4);
        Assert.Equal(-0.020, Played(0) - Played(-20), 4);
    }

    [Theory]
    [InlineData(0f, 0.026)]
    [InlineData(50f, 0.076)]
    [InlineData(-20f, 0.006)]
    [InlineData(-100f, 0.0)]
    public void One_shots_are_led_by_the_latency_and_offset_less_their_head_start_until_the_device_is_lost(float offsetMs, double lead)
    {
        var (b, d, _) = Make(offsetMs);
        Assert.Equal(lead, b.OutputLead, 6);
        var v = b.CreateVoice();
        v.Clip = Clip(d);
        v.Play();
        Frames(b, 30);
        d.Dead = true;
        while (b.IsReal) b.Update(Dt);
        // Nothing is heard late on the virtual clock.
        Assert.Equal(0, b.OutputLead);
    }

    [Fact]
    public void The_offset_of_the_audio_system_reaches_a_backend_set_later()
    {
        var t = new TestEngine();
        var audio = t.Engine.System<AudioSystem>();
        audio.OffsetMs = 35;
        var (b, _, _) = Make();
        audio.SetBackend(b);
        Assert.Equal(35, b.OffsetMs);
        audio.OffsetMs = 5000;
        Assert.Equal(AudioSettings.MaxMagnitudeMs, b.OffsetMs);
    }

    [Fact]
    public void Streams_are_closed_before_the_device()
    {
        var (b, d, _) = Make();
        for (var i = 0; i < 3; i++)
        {
            var v = b.CreateVoice();
            v.Clip = Clip(d);
            v.Play();
        }
        b.Dispose();
        Assert.True(d.Disposed);
        Assert.False(d.StreamsOpenAtDispose);
    }
}

using Beatline.Platform.Audio;

namespace Beatline.Tests.Audio;

/// <summary>The mixer as a pure function on blocks of samples.</summary>
public class MixerTests
{
    private const int Rate = 44100;

    // A music line of silence, so whatever sounds is a scheduled voice.
    private sealed class Rig
    {
        public readonly Mixer M = new(Rate);
        public readonly int Music;
        public readonly int Sounds;
        public readonly List<float> Out = new();
        private readonly int[] _blocks;
        private int _next;

        public Rig(int musicFrames = Rate * 4, params int[] blocks)
        {
            _blocks = blocks.Length > 0 ? blocks : new[] { 512, 314 };
            Music = M.CreateTrack();
            Sounds = M.CreateTrack();
            M.SetClip(Music, Pcm.Silence("music", musicFrames));
        }

        /// <summary>Renders blocks (cycling through the sizes) until at least <paramref name="frames"/> more are out.</summary>
        public void Render(int frames)
        {
            var target = Out.Count / 2 + frames;
            while (Out.Count / 2 < target)
            {
                var n = _blocks[_next++ % _blocks.Length];
                var buf = new float[n * 2];
                M.Render(buf, 0);
                Out.AddRange(buf);
            }
        }

        public float At(long frame, int channel) => Out[(int)frame * 2 + channel];

        public List<long> Onsets(int channel)
        {
            var found = new List<long>();
            for (var i = 0; i * 2 + channel < Out.Count; i++)
                if (Math.Abs(Out[i * 2 + channel]) > 0.01f && (i == 0 || Math.Abs(Out[(i - 1) * 2 + channel]) <= 0.01f)) found.Add(i);
            return found;
        }

        public int Schedule(PcmData clip, long at, PcmData? alternative = null, SoundChoice choice = default, int tag = 0,
            long until = long.MaxValue, bool loop = false, int gate = -1, int owner = -1) =>
            M.Schedule(owner < 0 ? Sounds : owner, new VoiceSpec
            {
                Clip = clip, Alternative = alternative, Choice = choice, Tag = tag, TimeLine = Music, At = at, Until = until,
                Loop = loop, Volume = 1f, Gate = gate,
            });
    }

    private static readonly PcmData Left = Pcm.Click("left", 100, 0.5f, 0);
    private static readonly PcmData Right = Pcm.Click("right", 100, 0, 0.5f);

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(511)]   // last frame of the first block
    [InlineData(512)]   // first frame of the second
    [InlineData(826)]   // a whole device period in
    [InlineData(12345)]
    public void A_voice_scheduled_at_a_frame_of_the_music_sounds_at_that_frame_across_block_edges(int at)
    {
        var r = new Rig();
        r.M.Play(r.Music, 0);
        r.Schedule(Left, at);
        r.Render(at + 2000);
        // The music started on the first block, stream frame 0.
        Assert.Equal(new long[] { at }, r.Onsets(0));
    }

    [Fact]
    public void A_voice_on_a_line_that_starts_later_waits_for_it_and_keeps_its_place_on_the_line()
    {
        var r = new Rig();
        r.Schedule(Left, 1000);
        r.Render(3000);
        Assert.Empty(r.Onsets(0));
        var playedFrom = r.Out.Count / 2;
        r.M.Play(r.Music, 500);
        r.Render(3000);
        Assert.Equal(new long[] { playedFrom + 500 }, r.Onsets(0));
    }

    [Fact]
    public void A_pause_holds_pending_and_playing_voices_and_a_resume_goes_on_where_they_stood()
    {
        var r = new Rig();
        var loop = Pcm.Level("hold", 300, 0.2f);
        r.M.Play(r.Music, 0);
        r.Schedule(Left, 2000);
        r.Schedule(loop, 100, loop: true, until: 1200);
        r.Render(600);
        var pausedAt = r.Out.Count / 2;
        r.M.Pause(r.Music);
        r.Render(4000);
        var resumedAt = r.Out.Count / 2;
        r.M.Resume(r.Music);
        r.Render(4000);
        // Nothing sounds during the pause: not the loop that was playing, not the click that came due.
        for (var i = pausedAt; i < resumedAt; i++) Assert.Equal(0f, r.At(i, 0));
        // Line frame x is heard at stream frame x before the pause and resumedAt + (x - pausedAt) after it.
        long After(long x) => resumedAt + (x - pausedAt);
        Assert.Equal(0.5f, r.At(After(2000), 0), 4);
        Assert.Equal(0.2f, r.At(After(1199) - Mixer.FadeFrames, 0), 4);
        Assert.Equal(0f, r.At(After(1200), 0));
        Assert.Equal(0.2f, r.At(pausedAt - 1, 0), 4);
    }

    [Theory]
    [InlineData("stop")]
    [InlineData("seek")]
    [InlineData("clip")]
    public void Stopping_seeking_or_replacing_the_line_drops_what_was_timed_on_it(string how)
    {
        var r = new Rig();
        r.M.Play(r.Music, 0);
        r.Schedule(Left, 3000);
        r.Render(1000);
        switch (how)
        {
            case "stop": r.M.Stop(r.Music); r.M.Play(r.Music, 0); break;
            case "seek": r.M.Seek(r.Music, 0); break;
            default: r.M.SetClip(r.Music, Pcm.Silence("other", Rate)); r.M.Play(r.Music, 0); break;
        }
        r.Render(8000);
        Assert.Empty(r.Onsets(0));
    }

    // The perfect switch is read at the first sample of each note, not when it was handed over.
    [Theory]
    [InlineData(-1, false, false)]  // never armed
    [InlineData(0, true, false)]    // armed for note 0 before it was mixed: it is used up by it
    [InlineData(1, false, true)]    // armed from note 1 on: note 0 is plain
    public void The_alternative_is_chosen_as_the_sound_is_mixed_and_one_arming_serves_one_sound(int armFrom, bool first, bool second)
    {
        var r = new Rig();
        var choice = new SoundChoice(Switch: 0, Consume: true);
        r.M.Play(r.Music, 0);
        r.Schedule(Left, 1000, Right, choice, tag: 0);
        r.Schedule(Left, 3000, Right, choice, tag: 1);
        r.Render(500);
        if (armFrom >= 0) r.M.Switches[0] = armFrom + 1;
        r.Render(5000);
        Assert.Equal(first, r.At(1000, 1) > 0.4f);
        Assert.Equal(!first, r.At(1000, 0) > 0.4f);
        Assert.Equal(second, r.At(3000, 1) > 0.4f);
    }

    [Fact]
    public void A_switch_turned_on_after_the_sound_was_mixed_changes_nothing_heard()
    {
        var r = new Rig();
        r.M.Play(r.Music, 0);
        r.Schedule(Left, 100, Right, new SoundChoice(0, Consume: true));
        r.Render(512);
        r.M.Switches[0] = 1;
        r.Render(2000);
        Assert.True(r.At(100, 0) > 0.4f);
        Assert.Equal(1, r.M.Switches[0]);
    }

    [Fact]
    public void The_or_switch_chooses_the_alternative_without_being_used_up()
    {
        var r = new Rig();
        r.M.Play(r.Music, 0);
        r.M.Switches[1] = 1;
        r.Schedule(Left, 100, Right, new SoundChoice(0, Consume: true, OrSwitch: 1));
        r.Schedule(Left, 900, Right, new SoundChoice(0, Consume: true, OrSwitch: 1));
        r.Render(2000);
        Assert.True(r.At(100, 1) > 0.4f);
        Assert.True(r.At(900, 1) > 0.4f);
    }

    // A hold loop: from its start frame while the gate is on, to its end frame.
    [Theory]
    [InlineData(true, -1, 1000, 3000)]    // held through: start to end
    [InlineData(true, 2000, 1000, 2000)]  // lifted at 2000: stops at once (within a block and a fade)
    [InlineData(false, -1, -1, -1)]       // not held at the start: never starts
    public void A_gated_loop_sounds_from_its_start_while_the_gate_is_on_and_until_its_end(bool heldAtStart, int liftAt, int from, int to)
    {
        var r = new Rig(blocks: 100);
        var hold = Pcm.Level("hold", 250, 0.2f);
        r.M.Play(r.Music, 0);
        r.M.Switches[1] = heldAtStart ? 1 : 0;
        r.Schedule(hold, 1000, until: 3000, loop: true, gate: 1);
        while (r.Out.Count / 2 < 5000)
        {
            if (liftAt >= 0 && r.Out.Count / 2 >= liftAt) r.M.Switches[1] = 0;
            r.Render(100);
        }
        var sounding = Enumerable.Range(0, 5000).Where(i => r.At(i, 0) > 0.001f).ToList();
        if (from < 0)
        {
            Assert.Empty(sounding);
            return;
        }
        Assert.Equal(from, sounding[0]);
        Assert.InRange(sounding[^1], to - Mixer.FadeFrames, to + (liftAt >= 0 ? 100 + Mixer.FadeFrames : 0));
        // The loop wraps without a gap.
        Assert.Equal(sounding[^1] - sounding[0] + 1, sounding.Count);
    }

    [Fact]
    public void A_sound_that_arrives_after_its_frame_was_mixed_starts_at_once_or_is_dropped_when_far_too_late()
    {
        var r = new Rig();
        r.M.Play(r.Music, 0);
        r.Render(3000);
        var now = r.Out.Count / 2;
        r.Schedule(Left, now - 100);
        r.Schedule(Right, now - r.M.LateLimit - 10);
        r.Render(2000);
        Assert.Equal(new long[] { now }, r.Onsets(0));
        Assert.Empty(r.Onsets(1));
        Assert.Equal(1, r.M.LateStarts);
        Assert.Equal(1, r.M.LateDrops);
    }

    [Fact]
    public void The_owner_tracks_volume_applies_to_a_sound_as_it_plays()
    {
        var r = new Rig();
        var level = Pcm.Level("tone", 4000, 0.5f);
        r.M.Play(r.Music, 0);
        r.Schedule(level, 0);
        r.Render(1000);
        r.M.SetVolume(r.Sounds, 0);
        r.Render(1000);
        Assert.Equal(0.5f, r.At(10, 0), 3);
        Assert.Equal(0f, r.Out[^2]);
    }

    [Fact]
    public void A_track_plays_its_clip_once_and_ends_or_loops_on_without_a_gap()
    {
        var r = new Rig();
        var tone = Pcm.Level("tone", 1000, 0.25f);
        var once = r.M.CreateTrack();
        var looped = r.M.CreateTrack();
        r.M.SetClip(once, tone);
        r.M.SetClip(looped, Pcm.Level("tone2", 700, 0.125f));
        r.M.SetLoop(looped, true);
        r.M.Play(once, 0);
        r.M.Play(looped, 0);
        r.Render(3000);
        Assert.Equal(0.375f, r.At(999, 0), 4);
        Assert.Equal(0.125f, r.At(1000, 0), 4);
        Assert.Equal(0.125f, r.At(2999, 0), 4);
        var end = r.M.ReadAnchor(once);
        Assert.True(end.Ended);
        Assert.Equal(1000, end.Stream);
    }

    [Fact]
    public void A_clip_still_being_decoded_holds_its_line_instead_of_playing_silence()
    {
        var r = new Rig();
        var bytes = TestWav.Tone(1.0);
        var decoder = PcmData.Open("song", bytes, Rate, out var error)!;
        Assert.True(decoder is not null, error);
        var t = r.M.CreateTrack();
        r.M.SetClip(t, decoder.Data);
        r.M.Play(t, 0);
        r.Render(2000);
        var waiting = r.M.ReadAnchor(t);
        Assert.False(waiting.Playing);
        Assert.Equal(0, waiting.Clip);
        decoder.Run();
        r.Render(2000);
        Assert.True(r.M.ReadAnchor(t).Playing);
        Assert.NotEqual(0f, r.Out[^2]);
    }

    [Fact]
    public void Anchors_tell_the_clip_frame_heard_at_a_stream_frame_around_starts_and_pauses()
    {
        var r = new Rig();
        r.Render(1000);
        r.M.Play(r.Music, 100);
        r.Render(512);
        var started = r.M.ReadAnchor(r.Music);
        var s0 = started.Stream;
        // Before the start reaches the ear, what is heard is the start point.
        Assert.Equal(100, started.ClipAt(s0 - 300));
        Assert.Equal(100 + 250, started.ClipAt(s0 + 250), 6);
        r.Render(2000);
        r.M.Pause(r.Music);
        r.Render(512);
        var paused = r.M.ReadAnchor(r.Music);
        var clipAtPause = paused.Clip;
        // Sound rendered before the pause is still heard after it was rendered, moving on; after it, it holds.
        Assert.Equal(clipAtPause - 200, paused.ClipAt(paused.Stream - 200), 6);
        Assert.Equal(clipAtPause, paused.ClipAt(paused.Stream + 5000));
    }

    [Fact]
    public void Commands_from_the_frame_loop_beyond_the_ring_are_counted_not_lost_in_silence()
    {
        var m = new Mixer(Rate);
        var t = m.CreateTrack();
        for (var i = 0; i < 5000; i++) m.SetVolume(t, 0.5f);
        Assert.True(m.Overflows > 0);
        m.Render(new float[1024], 0);
        // Once drained the ring takes commands again.
        var before = m.Overflows;
        m.SetVolume(t, 1f);
        Assert.Equal(before, m.Overflows);
    }

    // Left rises by one a frame (in thousandths), right stays: what a resampled frame took is readable off it.
    private static PcmData Ramp(int frames)
    {
        var s = new float[frames * 2];
        for (var i = 0; i < frames; i++) s[i * 2] = i / 1000f;
        return PcmData.FromStereo("ramp", s);
    }

    [Theory]
    [InlineData(2f)]
    [InlineData(0.5f)]
    public void A_track_at_a_rate_plays_its_clip_that_fast_and_sounds_timed_on_it_start_and_stop_where_its_line_reaches_them(float rate)
    {
        var r = new Rig();
        var ramp = r.M.CreateTrack();
        r.M.SetClip(ramp, Ramp(40000));
        r.M.SetRate(ramp, rate);
        r.M.SetRate(r.Music, rate);
        r.M.Play(ramp, 0);
        r.M.Play(r.Music, 0);
        r.Schedule(Right, 6001);
        var level = Pcm.Level("hold", 20000, 0.25f);
        r.M.Schedule(r.Sounds, new VoiceSpec { Clip = level, TimeLine = r.Music, At = 9000, Until = 11000, Loop = true, Volume = 1f, Gate = -1 });
        r.Render(24000);

        // Frame n takes the clip at n × rate, between two frames when that falls between them.
        foreach (var n in new[] { 1, 511, 512, 827, 3001 })
            Assert.Equal(n * rate / 1000f, r.At(n, 0), 4);
        // The click's first frame is the first whose line has reached clip frame 6001; it plays at its own rate (one frame).
        var onset = (long)Math.Ceiling(6001 / rate);
        Assert.Equal(new[] { onset, (long)Math.Ceiling(9000 / rate) }, r.Onsets(1));
        Assert.Equal(0.5f, r.At(onset, 1), 4);
        Assert.Equal(0f, r.At(onset + 1, 1), 4);
        // The loop sounds from its start to its end on the line, which the stream reaches that much sooner or later.
        var (from, to) = ((long)Math.Ceiling(9000 / rate), (long)Math.Ceiling(11000 / rate));
        Assert.Equal(0.25f, r.At(from + Mixer.FadeFrames, 1), 4);
        Assert.Equal(0.25f, r.At(to - Mixer.FadeFrames - 1, 1), 4);
        Assert.Equal(0f, r.At(to + 1, 1), 4);
        var anchor = r.M.ReadAnchor(ramp);
        Assert.Equal(3000 * rate, anchor.ClipAt(3000), 6);
    }

    [Fact]
    public void A_change_of_rate_starts_where_it_is_mixed_and_the_anchor_keeps_the_sound_heard_before_it_at_the_old_rate()
    {
        var r = new Rig(blocks: 500);
        var ramp = r.M.CreateTrack();
        r.M.SetClip(ramp, Ramp(40000));
        r.M.Play(ramp, 0);
        r.Render(1000);
        r.M.SetRate(ramp, 2f);
        r.Render(1000);
        Assert.Equal(0.999f, r.At(999, 0), 4);
        Assert.Equal(1.002f, r.At(1001, 0), 4);
        var anchor = r.M.ReadAnchor(ramp);
        Assert.Equal((1000L, 1000L, 2.0), (anchor.Stream, anchor.Clip, anchor.Rate));
        // Sound mixed before the change is still heard at 1×; after it, at 2×.
        Assert.Equal(900, anchor.ClipAt(900), 6);
        Assert.Equal(1200, anchor.ClipAt(1100), 6);
        r.M.SetRate(ramp, 1f);
        r.Render(500);
        Assert.Equal(3000 / 1000f + 0.001f, r.At(2001, 0), 4);
    }

    [Fact]
    public void Mixing_a_busy_block_allocates_nothing()
    {
        var r = new Rig();
        var loop = Pcm.Level("hold", 300, 0.1f);
        r.M.Play(r.Music, 0);
        for (var i = 0; i < 8; i++) r.Schedule(i % 2 == 0 ? loop : Left, 100 + i * 50, Right, new SoundChoice(0, true, 1), loop: i % 2 == 0, gate: i % 4 == 0 ? 1 : -1);
        r.M.Switches[1] = 1;
        var buf = new float[826 * 2];
        for (var i = 0; i < 100; i++) r.M.Render(buf, 0);
        // A mix that allocates does so every block; the runtime itself may, once in a while, when it recompiles.
        var fewest = long.MaxValue;
        for (var attempt = 0; attempt < 3; attempt++)
        {
            var before = GC.GetAllocatedBytesForCurrentThread();
            for (var i = 0; i < 50; i++) r.M.Render(buf, i);
            fewest = Math.Min(fewest, GC.GetAllocatedBytesForCurrentThread() - before);
        }
        Assert.Equal(0, fewest);
    }
}

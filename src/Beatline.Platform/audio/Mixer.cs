namespace Beatline.Platform.Audio;

/// <summary>
/// Our mixer: tracks (one per audio source: a clip with its own transport) and scheduled voices (sounds placed at
/// exact frames of a track's clip line), mixed into interleaved stereo floats on the audio device's thread.
/// The frame loop talks to it only through a ring of commands and the <see cref="Switches"/>; the audio thread
/// answers through published anchors, voice states and block records. <see cref="Render"/> neither allocates nor locks.
/// A track may play at a rate other than 1 (resampled, so its pitch moves with it), or, where its clip has a
/// stretched render for exactly that rate, play the render as it is (the pitch kept); either way sounds timed on its
/// clip line still start at the stream frame where the line reaches them, and play at their own rate.
/// </summary>
public sealed class Mixer
{
    public const int DefaultRate = 44100;

    /// <summary>A voice stopped before its end fades over this many frames, so it does not click.</summary>
    public const int FadeFrames = 44;

    private const int RingSize = 4096;
    private const int StateSize = 4096;
    private const int BlockRecords = 512;

    private readonly Command[] _ring = new Command[RingSize];
    private long _head;
    private long _tail;

    private readonly TrackState[] _tracks;
    private readonly long[] _trackClip0;
    private readonly double[] _trackFrac0;
    private readonly double[] _trackRate;
    private readonly int[] _trackAdvance;
    private readonly VoiceSlot[] _voices;
    private readonly long[] _voiceStates = new long[StateSize];
    private readonly Anchor[] _anchors;
    private readonly long[] _blockEnd = new long[BlockRecords];
    private readonly long[] _blockTicks = new long[BlockRecords];
    private long _blocks;
    private long _streamFrame;

    // Producer side (frame loop) only.
    private readonly Stack<int> _freeTracks = new();
    private readonly int[] _trackGen;
    private int _nextVoice;

    private int _lateStarts;
    private int _lateDrops;
    private int _stalls;
    private int _overflows;
    private Exception? _fault;

    public Mixer(int rate = DefaultRate, int maxTracks = 16, int maxVoices = 128)
    {
        Rate = rate;
        _tracks = new TrackState[maxTracks];
        _trackClip0 = new long[maxTracks];
        _trackFrac0 = new double[maxTracks];
        _trackRate = new double[maxTracks];
        _trackAdvance = new int[maxTracks];
        _anchors = new Anchor[maxTracks];
        _trackGen = new int[maxTracks];
        _voices = new VoiceSlot[maxVoices];
        for (var i = maxTracks - 1; i >= 0; i--) _freeTracks.Push(i);
        LateLimit = rate / 10;
    }

    public int Rate { get; }

    /// <summary>A sound whose start was already rendered when it arrived still plays, at once, up to this many frames late.</summary>
    public int LateLimit { get; init; }

    public AudioSwitches Switches { get; } = new();

    /// <summary>Frames rendered so far.</summary>
    public long StreamFrame => Volatile.Read(ref _streamFrame);

    /// <summary>Sounds that started late (their start had been rendered before they arrived), and those dropped as too late.</summary>
    public int LateStarts => Volatile.Read(ref _lateStarts);

    public int LateDrops => Volatile.Read(ref _lateDrops);

    /// <summary>Times a playing track reached frames its decoder had not made yet (and held its line for them).</summary>
    public int Stalls => Volatile.Read(ref _stalls);

    /// <summary>Sounds dropped because every voice was busy.</summary>
    public int Overflows => Volatile.Read(ref _overflows);

    /// <summary>The first exception a render threw (the block was left silent and mixing went on).</summary>
    public Exception? Fault => Volatile.Read(ref _fault);

    // ---- the frame loop's side ----

    /// <summary>A new track, or -1 when all are in use.</summary>
    public int CreateTrack()
    {
        if (_freeTracks.Count == 0) return -1;
        var t = _freeTracks.Pop();
        _trackGen[t]++;
        Send(new Command { Op = Op.AddTrack, Track = t, Gen = _trackGen[t] });
        return t;
    }

    public void ReleaseTrack(int track)
    {
        Send(new Command { Op = Op.RemoveTrack, Track = track });
        _freeTracks.Push(track);
    }

    /// <summary>The generation a track's next transport command carries; anchors with it show that command applied.</summary>
    public int Generation(int track) => _trackGen[track];

    public void SetClip(int track, PcmData? clip) => Transport(track, Op.SetClip, clip: clip);
    public void Play(int track, long fromFrame) => Transport(track, Op.Play, a: fromFrame);
    public void Pause(int track) => Transport(track, Op.Pause);
    public void Resume(int track) => Transport(track, Op.Resume);
    public void Stop(int track) => Transport(track, Op.Stop);
    public void Seek(int track, long frame) => Transport(track, Op.Seek, a: frame);

    public void SetVolume(int track, float volume) => Send(new Command { Op = Op.Volume, Track = track, F = volume });
    public void SetLoop(int track, bool loop) => Send(new Command { Op = Op.Loop, Track = track, B = loop });

    /// <summary>Clip frames a track plays per stream frame (1: as recorded); the lowest and highest taken are <see cref="MinRate"/> and <see cref="MaxRate"/>.</summary>
    public void SetRate(int track, float rate) =>
        Send(new Command { Op = Op.Rate, Track = track, F = float.IsFinite(rate) ? Math.Clamp(rate, MinRate, MaxRate) : 1f });

    public const float MinRate = 0.125f;
    public const float MaxRate = 8f;

    private void Transport(int track, Op op, PcmData? clip = null, long a = 0)
    {
        var gen = ++_trackGen[track];
        Send(new Command { Op = op, Track = track, Gen = gen, Clip = clip, A = a });
    }

    /// <summary>Hands a sound to the mixer; its id, for <see cref="StateOf"/> and <see cref="Cancel"/>; 0 when the ring is full.</summary>
    public int Schedule(int owner, in VoiceSpec spec)
    {
        var id = ++_nextVoice;
        if (id <= 0) id = _nextVoice = 1;
        var s = spec;
        s.Owner = owner;
        PublishVoice(id, SoundState.Pending);
        return Send(new Command { Op = Op.Schedule, Id = id, Voice = s }) ? id : 0;
    }

    public void Cancel(int id)
    {
        if (id > 0) Send(new Command { Op = Op.Cancel, Id = id });
    }

    public SoundState StateOf(int id)
    {
        if (id <= 0) return SoundState.Unknown;
        var v = Volatile.Read(ref _voiceStates[id & (StateSize - 1)]);
        return (int)(v >> 8) == id ? (SoundState)(v & 0xFF) : SoundState.Unknown;
    }

    private bool Send(in Command c)
    {
        var head = _head;
        if (head - Volatile.Read(ref _tail) >= RingSize)
        {
            Interlocked.Increment(ref _overflows);
            return false;
        }
        _ring[head & (RingSize - 1)] = c;
        Volatile.Write(ref _head, head + 1);
        return true;
    }

    /// <summary>Where a track's clip stands against the stream, as of its last change (read on the frame loop).</summary>
    public TrackAnchor ReadAnchor(int track)
    {
        ref var a = ref _anchors[track];
        while (true)
        {
            var s1 = Volatile.Read(ref a.Seq);
            if ((s1 & 1) == 0)
            {
                var copy = a.Value;
                Interlocked.MemoryBarrier();
                if (Volatile.Read(ref a.Seq) == s1) return copy;
            }
            Thread.SpinWait(1);
        }
    }

    /// <summary>Block records from <paramref name="from"/> on: (stream frame at the block's end, stopwatch ticks at its render).</summary>
    public long ReadBlocks(long from, Span<(long End, long Ticks)> into, out int count)
    {
        var total = Volatile.Read(ref _blocks);
        // Leave a margin: the oldest records may be being overwritten.
        var first = Math.Max(from, total - (BlockRecords - 16));
        count = (int)Math.Min(total - first, into.Length);
        first = total - count;
        for (var i = 0; i < count; i++)
        {
            var k = (first + i) & (BlockRecords - 1);
            into[i] = (Volatile.Read(ref _blockEnd[k]), Volatile.Read(ref _blockTicks[k]));
        }
        return total;
    }

    // ---- the audio thread's side ----

    /// <summary>Mixes the next <c>output.Length / 2</c> frames. <paramref name="ticks"/>: stopwatch ticks at the call.</summary>
    public void Render(Span<float> output, long ticks)
    {
        var frames = output.Length / 2;
        output.Clear();
        try
        {
            Drain();
            for (var t = 0; t < _tracks.Length; t++) MixTrack(t, output, frames);
            for (var v = 0; v < _voices.Length; v++)
                if (_voices[v].Id != 0) MixVoice(ref _voices[v], output, frames);
        }
        catch (Exception e)
        {
            // Whatever went wrong, the next block must still come: this one is left silent.
            output.Clear();
            Interlocked.CompareExchange(ref _fault, e, null);
        }
        var end = _streamFrame + frames;
        Volatile.Write(ref _streamFrame, end);
        var b = _blocks;
        Volatile.Write(ref _blockEnd[b & (BlockRecords - 1)], end);
        Volatile.Write(ref _blockTicks[b & (BlockRecords - 1)], ticks);
        Volatile.Write(ref _blocks, b + 1);
    }

    private void Drain()
    {
        var head = Volatile.Read(ref _head);
        for (var i = _tail; i < head; i++)
        {
            ref var c = ref _ring[i & (RingSize - 1)];
            Apply(in c);
            // The clip must not be kept alive by the ring once it is done with.
            c = default;
        }
        Volatile.Write(ref _tail, head);
    }

    private void Apply(in Command c)
    {
        switch (c.Op)
        {
            case Op.AddTrack:
                _tracks[c.Track] = new TrackState { Used = true, Volume = 1f, Gen = c.Gen, Rate = 1 };
                PublishAnchor(c.Track, AnchorKind.Jump);
                break;
            case Op.RemoveTrack:
                StopVoicesOf(c.Track);
                _tracks[c.Track] = default;
                break;
            case Op.SetClip or Op.Play or Op.Resume or Op.Pause or Op.Stop or Op.Seek:
                ApplyTransport(in c);
                break;
            case Op.Volume:
                _tracks[c.Track].Volume = c.F;
                break;
            case Op.Loop:
                _tracks[c.Track].Loop = c.B;
                PublishAnchor(c.Track, AnchorKind.Continue);
                break;
            case Op.Rate:
                {
                    ref var t = ref _tracks[c.Track];
                    if (!t.Used || t.Rate == c.F) break;
                    // From a whole frame on, so the anchor says exactly where the new rate starts.
                    t.Rate = c.F;
                    t.Frac = 0;
                    ChooseSource(ref t);
                    PublishAnchor(c.Track, AnchorKind.Continue);
                    break;
                }
            case Op.Schedule:
                {
                    var slot = -1;
                    for (var i = 0; i < _voices.Length; i++)
                    {
                        if (_voices[i].Id == 0)
                        {
                            slot = i;
                            break;
                        }
                    }
                    if (slot < 0)
                    {
                        Interlocked.Increment(ref _overflows);
                        PublishVoice(c.Id, SoundState.Done);
                        break;
                    }
                    _voices[slot] = new VoiceSlot { Id = c.Id, Spec = c.Voice, Fade = -1 };
                    break;
                }
            case Op.Cancel:
                for (var i = 0; i < _voices.Length; i++)
                {
                    if (_voices[i].Id != c.Id) continue;
                    StopVoice(ref _voices[i]);
                    break;
                }
                break;
        }
    }

    private void ApplyTransport(in Command c)
    {
        ref var t = ref _tracks[c.Track];
        t.Gen = c.Gen;
        t.Frac = 0;
        var kind = AnchorKind.Jump;
        switch (c.Op)
        {
            case Op.SetClip:
                t.Clip = c.Clip;
                t.Mode = TrackMode.Stopped;
                t.Pos = 0;
                StopVoicesOf(c.Track);
                break;
            case Op.Play:
                if (t.Mode != TrackMode.Paused) t.Pos = ClampFrame(t.Clip, c.A);
                t.Mode = t.Clip is null ? TrackMode.Stopped : TrackMode.Playing;
                break;
            case Op.Resume:
                if (t.Mode == TrackMode.Paused) t.Mode = TrackMode.Playing;
                break;
            case Op.Pause:
                if (t.Mode == TrackMode.Playing) t.Mode = TrackMode.Paused;
                kind = AnchorKind.Continue;
                break;
            case Op.Stop:
                t.Mode = TrackMode.Stopped;
                t.Pos = 0;
                StopVoicesOf(c.Track);
                break;
            case Op.Seek:
                t.Pos = ClampFrame(t.Clip, c.A);
                if (t.Mode == TrackMode.Ended) t.Mode = TrackMode.Stopped;
                DropVoicesOn(c.Track);
                break;
        }
        ChooseSource(ref t);
        // A streamed clip's decoder moves its window to where the track now stands before it plays again.
        if (t.Clip is { Streamed: true } streamed) streamed.MixerAt = (int)t.Pos;
        PublishAnchor(c.Track, kind);
    }

    // Taken at a command only, never between two blocks, so the music does not change its sound while it plays.
    private static void ChooseSource(ref TrackState t)
    {
        var render = t.Clip?.Stretched;
        if (render is null || !render.Complete || render.Frames == 0 || (float)render.LineScale != (float)t.Rate)
        {
            t.Render = null;
            return;
        }
        // A command that did not move the track (a pause, a resume) leaves the render where it stood.
        if (ReferenceEquals(t.Render, render) && (long)Math.Floor(t.RenderPos * render.LineScale) == t.Pos)
        {
            LineFromRender(ref t);
            return;
        }
        t.Render = render;
        t.RenderPos = Math.Clamp((long)Math.Round((t.Pos + t.Frac) / render.LineScale), 0, render.Frames);
        LineFromRender(ref t);
    }

    // The clip line where the render stands: a render frame carries LineScale frames of the line.
    private static void LineFromRender(ref TrackState t)
    {
        var line = t.RenderPos * t.Render!.LineScale;
        t.Pos = (long)Math.Floor(line);
        t.Frac = line - t.Pos;
    }

    private static long ClampFrame(PcmData? clip, long frame) => clip is null ? 0 : Math.Clamp(frame, 0, Math.Max(clip.Frames - 1, 0));

    // A stopped or replaced track takes its own sounds and everything timed on it with it.
    private void StopVoicesOf(int track)
    {
        for (var i = 0; i < _voices.Length; i++)
        {
            ref var v = ref _voices[i];
            if (v.Id != 0 && (v.Spec.Owner == track || v.Spec.TimeLine == track)) StopVoice(ref v);
        }
    }

    private void DropVoicesOn(int track)
    {
        for (var i = 0; i < _voices.Length; i++)
        {
            ref var v = ref _voices[i];
            if (v.Id != 0 && v.Spec.TimeLine == track) StopVoice(ref v);
        }
    }

    private void StopVoice(ref VoiceSlot v)
    {
        if (!v.Started) Finish(ref v);
        else if (v.Fade < 0) v.Fade = FadeFrames;
    }

    private void Finish(ref VoiceSlot v)
    {
        PublishVoice(v.Id, SoundState.Done);
        v = default;
    }

    private void PublishVoice(int id, SoundState state) =>
        Volatile.Write(ref _voiceStates[id & (StateSize - 1)], ((long)id << 8) | (long)state);

    private void MixTrack(int index, Span<float> output, int frames)
    {
        ref var t = ref _tracks[index];
        _trackAdvance[index] = 0;
        _trackClip0[index] = t.Pos;
        _trackFrac0[index] = t.Frac;
        _trackRate[index] = t.Used ? t.Rate : 1;
        if (!t.Used || t.Mode != TrackMode.Playing || t.Clip is null) return;
        if (t.Render is not null)
        {
            MixRender(index, ref t, output, frames);
            return;
        }
        if (t.Rate != 1)
        {
            MixTrackAtRate(index, ref t, output, frames);
            return;
        }
        var clip = t.Clip;
        var data = clip.Raw;
        clip.Window(out var start, out var available);
        if (clip.Streamed) clip.MixerAt = (int)t.Pos;
        var n = 0;
        var stalled = false;
        var wrapped = false;
        while (n < frames)
        {
            if (t.Pos >= clip.Frames)
            {
                if (t.Loop && clip.Frames > 0)
                {
                    // Sounds timed on a looping line are placed on its first pass through a block only.
                    if (!wrapped) _trackAdvance[index] = n;
                    wrapped = true;
                    t.Pos = 0;
                    PublishAnchorAt(index, _streamFrame + n, AnchorKind.Jump);
                    continue;
                }
                t.Mode = TrackMode.Ended;
                PublishAnchorAt(index, _streamFrame + n, AnchorKind.Continue);
                break;
            }
            if (t.Pos >= available || t.Pos < start)
            {
                stalled = true;
                break;
            }
            var k = (int)Math.Min(frames - n, Math.Min(available, clip.Frames) - t.Pos);
            var slot = clip.Slot(t.Pos);
            k = Math.Min(k, clip.Capacity - slot);
            Add(output.Slice(n * 2, k * 2), data.AsSpan(slot * 2, k * 2), t.Volume);
            t.Pos += k;
            n += k;
        }
        if (!wrapped) _trackAdvance[index] = n;
        if (stalled != t.Stalled)
        {
            t.Stalled = stalled;
            if (stalled) Interlocked.Increment(ref _stalls);
            // Waiting for the decoder holds the clip line; its end and its resumption are anchors.
            PublishAnchorAt(index, _streamFrame + n, stalled ? AnchorKind.Continue : AnchorKind.Jump);
        }
    }

    // Resampled: each stream frame takes the clip between two frames, linearly, and the line moves on by the rate.
    private void MixTrackAtRate(int index, ref TrackState t, Span<float> output, int frames)
    {
        var clip = t.Clip!;
        var data = clip.Raw;
        clip.Window(out var start, out var held);
        if (clip.Streamed) clip.MixerAt = (int)t.Pos;
        var available = Math.Min(held, clip.Frames);
        var length = clip.Frames;
        var step = t.Rate;
        var pos = t.Pos;
        var frac = t.Frac;
        var vol = t.Volume;
        var n = 0;
        var stalled = false;
        var wrapped = false;
        while (n < frames)
        {
            if (pos >= length)
            {
                if (t.Loop && length > 0)
                {
                    if (!wrapped) _trackAdvance[index] = n;
                    wrapped = true;
                    t.Pos = pos = pos % length;
                    t.Frac = frac = 0;
                    PublishAnchorAt(index, _streamFrame + n, AnchorKind.Jump);
                    continue;
                }
                t.Pos = pos = length;
                t.Frac = frac = 0;
                t.Mode = TrackMode.Ended;
                PublishAnchorAt(index, _streamFrame + n, AnchorKind.Continue);
                break;
            }
            if (pos >= available || pos < start)
            {
                stalled = true;
                break;
            }
            var i = clip.Slot(pos) * 2;
            var l = data[i];
            var r = data[i + 1];
            if (frac > 0 && pos + 1 < available)
            {
                var f = (float)frac;
                var j = clip.Slot(pos + 1) * 2;
                l += (data[j] - l) * f;
                r += (data[j + 1] - r) * f;
            }
            output[n * 2] += l * vol;
            output[n * 2 + 1] += r * vol;
            frac += step;
            var whole = (long)frac;
            pos += whole;
            frac -= whole;
            n++;
        }
        t.Pos = pos;
        t.Frac = frac;
        if (!wrapped) _trackAdvance[index] = n;
        if (stalled != t.Stalled)
        {
            t.Stalled = stalled;
            if (stalled) Interlocked.Increment(ref _stalls);
            PublishAnchorAt(index, _streamFrame + n, stalled ? AnchorKind.Continue : AnchorKind.Jump);
        }
    }

    // A stretched render, frame for frame; the clip line moves on by the rate, which is the render's.
    private void MixRender(int index, ref TrackState t, Span<float> output, int frames)
    {
        var render = t.Render!;
        var clip = t.Clip!;
        var data = render.Raw;
        if (clip.Streamed) clip.MixerAt = (int)Math.Min(t.Pos, int.MaxValue);
        var n = 0;
        var wrapped = false;
        while (n < frames)
        {
            if (t.RenderPos >= render.Frames)
            {
                if (t.Loop)
                {
                    if (!wrapped) _trackAdvance[index] = n;
                    wrapped = true;
                    t.RenderPos = 0;
                    LineFromRender(ref t);
                    PublishAnchorAt(index, _streamFrame + n, AnchorKind.Jump);
                    continue;
                }
                t.Pos = clip.Frames;
                t.Frac = 0;
                t.Mode = TrackMode.Ended;
                PublishAnchorAt(index, _streamFrame + n, AnchorKind.Continue);
                if (!wrapped) _trackAdvance[index] = n;
                return;
            }
            var k = (int)Math.Min(frames - n, render.Frames - t.RenderPos);
            Add(output.Slice(n * 2, k * 2), data.AsSpan((int)t.RenderPos * 2, k * 2), t.Volume);
            t.RenderPos += k;
            n += k;
        }
        LineFromRender(ref t);
        if (!wrapped) _trackAdvance[index] = n;
    }

    // The stream frame of this block (from its start) where a line playing at its rate reaches a clip frame
    // (given from the block's first clip frame): the first that has reached it.
    private static long StreamOffset(long clipOffset, double frac0, double rate) =>
        rate == 1 ? clipOffset : (long)Math.Ceiling((clipOffset - frac0) / rate);

    private void MixVoice(ref VoiceSlot v, Span<float> output, int frames)
    {
        var s = v.Spec;
        var line = s.TimeLine >= 0 && _tracks[s.TimeLine].Used ? s.TimeLine : -1;
        var mode = line >= 0 ? _tracks[line].Mode : TrackMode.Playing;
        var advance = line >= 0 ? _trackAdvance[line] : frames;
        // This block's frames lie on the line's clip from clip0 on, for advance frames.
        var timed = line >= 0 && advance > 0;
        var clip0 = line >= 0 ? _trackClip0[line] : 0;
        var frac0 = line >= 0 ? _trackFrac0[line] : 0;
        var rate = line >= 0 ? _trackRate[line] : 1;
        var from = 0;
        if (!v.Started)
        {
            if (s.TimeLine >= 0 && line < 0)
            {
                Finish(ref v);
                return;
            }
            if (line >= 0 && !timed)
            {
                // A line that has played out will never reach the sound; a stopped one may yet start
                // (a stop, a seek or a new clip drops what was timed on it when it happens).
                if (mode == TrackMode.Ended) Finish(ref v);
                return;
            }
            if (timed)
            {
                var offset = StreamOffset(s.At - clip0, frac0, rate);
                if (offset >= advance) return;
                if (offset < 0)
                {
                    if (-offset > LateLimit)
                    {
                        Interlocked.Increment(ref _lateDrops);
                        Finish(ref v);
                        return;
                    }
                    Interlocked.Increment(ref _lateStarts);
                    offset = 0;
                }
                from = (int)offset;
            }
            if (s.Gate >= 0 && Switches[s.Gate] == 0)
            {
                Finish(ref v);
                return;
            }
            v.Playing = s.Alternative is not null && Chosen(in s) ? s.Alternative : s.Clip;
            v.Started = true;
            v.Pos = 0;
            PublishVoice(v.Id, SoundState.Playing);
        }
        else if (line >= 0 && !timed && mode is TrackMode.Playing or TrackMode.Paused)
        {
            // Paused (or waiting for the decoder) with its time line: so is the sound.
            return;
        }

        if (v.Fade < 0 && s.Gate >= 0 && Switches[s.Gate] == 0) v.Fade = FadeFrames;
        // Past the end of its line a sound plays out on its own.
        var to = timed && mode != TrackMode.Ended ? advance : frames;
        var fadeEnd = long.MaxValue;
        if (timed && s.Until != long.MaxValue)
        {
            var endAt = StreamOffset(s.Until - clip0, frac0, rate);
            if (endAt < to)
            {
                to = (int)Math.Max(endAt, from);
                fadeEnd = to;
            }
        }
        var clip = v.Playing!;
        var data = clip.Raw;
        var available = clip.Available;
        var vol = s.Volume * (s.Owner >= 0 && _tracks[s.Owner].Used ? _tracks[s.Owner].Volume : 1f);
        var i = from;
        while (i < to)
        {
            if (v.Pos >= clip.Frames)
            {
                if (s.Loop && clip.Frames > 0) v.Pos = 0;
                else
                {
                    Finish(ref v);
                    return;
                }
            }
            // A sound not decoded that far yet is cut rather than delayed: it belongs to its time.
            if (v.Pos >= available)
            {
                Finish(ref v);
                return;
            }
            var k = (int)Math.Min(to - i, Math.Min(available, clip.Frames) - v.Pos);
            if (v.Fade >= 0) k = Math.Min(k, v.Fade);
            var src = data.AsSpan((int)(v.Pos * 2), k * 2);
            var dst = output.Slice(i * 2, k * 2);
            if (v.Fade >= 0) AddFading(dst, src, vol, v.Fade, out v.Fade);
            else if (fadeEnd != long.MaxValue && fadeEnd - (i + k) < FadeFrames) AddEnding(dst, src, vol, (int)(fadeEnd - i));
            else Add(dst, src, vol);
            v.Pos += k;
            i += k;
            if (v.Fade == 0)
            {
                Finish(ref v);
                return;
            }
        }
        if (fadeEnd != long.MaxValue) Finish(ref v);
    }

    private bool Chosen(in VoiceSpec s)
    {
        if (Switches.On(s.Choice.Switch, s.Tag, out var value))
        {
            if (s.Choice.Consume) Switches.ClearIf(s.Choice.Switch, value);
            return true;
        }
        return s.Choice.OrSwitch >= 0 && Switches[s.Choice.OrSwitch] != 0;
    }

    private static void Add(Span<float> dst, ReadOnlySpan<float> src, float vol)
    {
        for (var i = 0; i < dst.Length; i++) dst[i] += src[i] * vol;
    }

    private static void AddFading(Span<float> dst, ReadOnlySpan<float> src, float vol, int fade, out int left)
    {
        var frames = dst.Length / 2;
        for (var i = 0; i < frames; i++)
        {
            var g = vol * (fade - i) / FadeFrames;
            dst[i * 2] += src[i * 2] * g;
            dst[i * 2 + 1] += src[i * 2 + 1] * g;
        }
        left = fade - frames;
    }

    // The last FadeFrames before a sound's end frame ramp down to it, so it ends there without a click.
    private static void AddEnding(Span<float> dst, ReadOnlySpan<float> src, float vol, int framesToEnd)
    {
        var frames = dst.Length / 2;
        for (var i = 0; i < frames; i++)
        {
            var g = vol * Math.Min(1f, (framesToEnd - i) / (float)FadeFrames);
            dst[i * 2] += src[i * 2] * g;
            dst[i * 2 + 1] += src[i * 2 + 1] * g;
        }
    }

    private void PublishAnchor(int track, AnchorKind kind) => PublishAnchorAt(track, _streamFrame, kind);

    private void PublishAnchorAt(int track, long streamFrame, AnchorKind kind)
    {
        ref var t = ref _tracks[track];
        ref var a = ref _anchors[track];
        var next = new TrackAnchor
        {
            Gen = t.Gen,
            Stream = streamFrame,
            Clip = t.Pos,
            Rate = t.Rate > 0 ? t.Rate : 1,
            PrevRate = a.Value.Rate > 0 ? a.Value.Rate : 1,
            Playing = t.Mode == TrackMode.Playing && !t.Stalled,
            Ended = t.Mode == TrackMode.Ended,
            Loop = t.Loop,
            Length = t.Clip?.Frames ?? 0,
            Kind = kind,
            PrevStream = a.Value.Stream,
            PrevClip = a.Value.Clip,
            PrevPlaying = a.Value.Playing,
        };
        Volatile.Write(ref a.Seq, a.Seq + 1);
        a.Value = next;
        Volatile.Write(ref a.Seq, a.Seq + 1);
    }

    private enum Op : byte
    {
        None,
        AddTrack,
        RemoveTrack,
        SetClip,
        Play,
        Pause,
        Resume,
        Stop,
        Seek,
        Volume,
        Loop,
        Schedule,
        Cancel,
        Rate,
    }

    private enum TrackMode : byte
    {
        Stopped,
        Playing,
        Paused,
        Ended,
    }

    private struct Command
    {
        public Op Op;
        public int Track;
        public int Gen;
        public int Id;
        public PcmData? Clip;
        public long A;
        public float F;
        public bool B;
        public VoiceSpec Voice;
    }

    private struct TrackState
    {
        public bool Used;
        public PcmData? Clip;
        public long Pos;

        /// <summary>The part of a clip frame past <see cref="Pos"/> reached while playing at a rate other than 1.</summary>
        public double Frac;

        /// <summary>Clip frames per stream frame.</summary>
        public double Rate;
        public TrackMode Mode;
        public bool Loop;
        public bool Stalled;
        public float Volume;
        public int Gen;

        /// <summary>The clip's stretched render, played instead of the clip while the rate is the render's.</summary>
        public PcmData? Render;

        /// <summary>Where the render plays, in its own frames.</summary>
        public long RenderPos;
    }

    private struct VoiceSlot
    {
        public int Id;
        public VoiceSpec Spec;
        public bool Started;
        public PcmData? Playing;
        public long Pos;
        public int Fade;
    }

    private struct Anchor
    {
        public int Seq;
        public TrackAnchor Value;
    }
}

using System.Buffers.Binary;
using Beatline.Music;
using MeltySynth;
using NAudio.Midi;

namespace Beatline.Content.Music;

/// <summary>
/// Renders a notes file with a SoundFont. Every event is placed at the sample its time falls on, computed by the same
/// tempo map the game's note generator uses, so a note and its sound agree to well under a millisecond.
/// </summary>
public sealed class Renderer
{
    public const int SampleRate = 44100;

    /// <summary>Messages take effect on block boundaries: 16 samples is 0.36 ms.</summary>
    public const int BlockSize = 16;

    /// <summary>Digital silence at the end of every track; the audio player drops the last few milliseconds of a stream.</summary>
    public const double TrailingSilence = 1.2;

    private readonly SoundFont _soundFont;

    public Renderer(string soundFontPath)
    {
        _soundFont = new SoundFont(soundFontPath);
    }

    public Renderer(Stream soundFont)
    {
        _soundFont = new SoundFont(soundFont);
    }

    private Synthesizer NewSynth() => new(_soundFont, new SynthesizerSettings(SampleRate)
    {
        BlockSize = BlockSize,
        MaximumPolyphony = 192,
        EnableReverbAndChorus = true,
    });

    /// <summary>The faded tail after the last sound of a song.</summary>
    public const double Tail = 2.5;

    /// <summary>Samples handed on at a time: the memory a render holds does not grow with the song.</summary>
    private const int Chunk = 8192;

    /// <summary>
    /// Stereo samples of the whole file, skipping the silent "notes" track, with a faded tail and trailing silence.
    /// Held in memory whole: for short pieces and tests; songs go through <see cref="RenderSong"/>.
    /// </summary>
    public (float[] Left, float[] Right) RenderMidi(byte[] midi, double tail = Tail, Action<double>? progress = null)
    {
        var plan = RenderPlan.Of(midi, tail);
        var left = new float[plan.Frames];
        var right = new float[plan.Frames];
        Render(plan, (l, r, at) =>
        {
            l.CopyTo(left.AsSpan((int)at));
            r.CopyTo(right.AsSpan((int)at));
        }, progress);
        return (left, right);
    }

    /// <summary>
    /// Renders the plan twice, a chunk at a time: once to measure its loudness, once to master it and hand the 16-bit
    /// samples to <paramref name="output"/>, interleaved left and right. The synthesizer is deterministic, so both
    /// passes make the same sound, and a song of any length is rendered in the same small memory.
    /// </summary>
    public void RenderSong(RenderPlan plan, Stream output, Action<double>? progress = null, CancellationToken cancel = default)
    {
        var loudness = new Loudness(plan.Frames);
        Render(plan, loudness.Add, share => progress?.Invoke(share * 0.5), cancel);
        var (gain, master) = loudness.Gain();
        var bytes = new byte[Chunk * 4];
        Render(plan, (l, r, _) =>
        {
            for (var i = 0; i < l.Length; i++)
            {
                BinaryPrimitives.WriteInt16LittleEndian(bytes.AsSpan(4 * i), Pcm16(master ? Knee(l[i] * gain) : l[i]));
                BinaryPrimitives.WriteInt16LittleEndian(bytes.AsSpan(4 * i + 2), Pcm16(master ? Knee(r[i] * gain) : r[i]));
            }
            output.Write(bytes, 0, 4 * l.Length);
        }, share => progress?.Invoke(0.5 + share * 0.5), cancel);
        progress?.Invoke(1);
    }

    internal delegate void ChunkSink(ReadOnlySpan<float> left, ReadOnlySpan<float> right, long at);

    /// <summary>
    /// One pass over the plan: each event reaches the synthesizer at its sample, the last second before the end fades
    /// out, and silence runs to the plan's last frame. The sink sees every frame once, in order.
    /// </summary>
    private void Render(RenderPlan plan, ChunkSink sink, Action<double>? progress, CancellationToken cancel = default)
    {
        var left = new float[Chunk];
        var right = new float[Chunk];
        var synth = NewSynth();
        long pos = 0, reported = 0;
        var end = plan.End;
        var fadeFrom = Math.Max(0, end - SampleRate);

        void RenderTo(long sample, bool sound)
        {
            while (pos < sample)
            {
                cancel.ThrowIfCancellationRequested();
                var n = (int)Math.Min(Chunk, sample - pos);
                Span<float> l = left.AsSpan(0, n), r = right.AsSpan(0, n);
                if (sound)
                {
                    synth.Render(l, r);
                }
                else
                {
                    l.Clear();
                    r.Clear();
                }
                for (var i = (int)Math.Clamp(fadeFrom - pos, 0, n); i < n; i++)
                {
                    var g = pos + i >= end ? 0f : (float)(end - (pos + i)) / SampleRate;
                    l[i] *= g;
                    r[i] *= g;
                }
                sink(l, r, pos);
                pos += n;
                if (progress is not null && pos - reported >= SampleRate)
                {
                    reported = pos;
                    progress(Math.Min(1, pos / (double)plan.Frames));
                }
            }
        }

        foreach (var (sample, e) in plan.Events)
        {
            RenderTo(sample, sound: true);
            Send(synth, e);
        }
        RenderTo(end, sound: true);
        RenderTo(plan.Frames, sound: false);
        progress?.Invoke(1);
    }

    private static short Pcm16(float x) => (short)Math.Clamp((int)MathF.Round(x * 32767f), -32768, 32767);

    private static void Send(Synthesizer synth, MidiEvent e)
    {
        var channel = e.Channel - 1;
        switch (e)
        {
            case NoteOnEvent on when on.Velocity > 0:
                synth.NoteOn(channel, on.NoteNumber, on.Velocity);
                break;
            case NoteEvent note when MidiEvent.IsNoteOff(note):
                synth.NoteOff(channel, note.NoteNumber);
                break;
            case PatchChangeEvent patch:
                synth.ProcessMidiMessage(channel, 0xC0, patch.Patch, 0);
                break;
            case ControlChangeEvent cc:
                synth.ProcessMidiMessage(channel, 0xB0, (int)cc.Controller, cc.ControllerValue);
                break;
            case PitchWheelChangeEvent wheel:
                synth.ProcessMidiMessage(channel, 0xE0, wheel.Pitch & 0x7F, wheel.Pitch >> 7);
                break;
        }
    }

    /// <summary>A short sound from one or more notes on one instrument, faded to silence by its end.</summary>
    public float[] RenderHit(int program, int[] pitches, int velocity, double noteSeconds, double totalSeconds, bool percussion = false)
    {
        var synth = NewSynth();
        var channel = percussion ? 9 : 0;
        if (!percussion) synth.ProcessMidiMessage(channel, 0xC0, program, 0);
        synth.ProcessMidiMessage(channel, 0xB0, 91, 20);
        foreach (var p in pitches) synth.NoteOn(channel, p, velocity);
        var total = (int)(totalSeconds * SampleRate);
        var left = new float[total];
        var right = new float[total];
        var onFor = (int)(noteSeconds * SampleRate);
        synth.Render(left.AsSpan(0, onFor), right.AsSpan(0, onFor));
        foreach (var p in pitches) synth.NoteOff(channel, p);
        synth.Render(left.AsSpan(onFor), right.AsSpan(onFor));
        FadeOut(left, right, total, (int)(0.08 * SampleRate));
        var mono = new float[total];
        for (var i = 0; i < total; i++) mono[i] = 0.5f * (left[i] + right[i]);
        return mono;
    }

    /// <summary>Linear fade over the <paramref name="length"/> samples before <paramref name="end"/>; silence after it.</summary>
    private static void FadeOut(float[] left, float[] right, long end, int length)
    {
        var start = Math.Max(0, end - length);
        for (var i = start; i < left.Length; i++)
        {
            var g = i >= end ? 0f : (float)(end - i) / length;
            left[i] *= g;
            right[i] *= g;
        }
    }

    public static float Knee(float x)
    {
        var a = MathF.Abs(x);
        if (a <= 0.6f) return x;
        return MathF.Sign(x) * (0.6f + 0.22f * MathF.Tanh((a - 0.6f) / 0.22f));
    }

    /// <summary>16-bit PCM WAV.</summary>
    public static byte[] Wav(IReadOnlyList<float[]> channels)
    {
        using var ms = new MemoryStream();
        WriteWav(ms, channels);
        return ms.ToArray();
    }

    /// <summary>16-bit PCM WAV written as it is made: a long song's file is never held in memory whole.</summary>
    public static void WriteWav(Stream stream, IReadOnlyList<float[]> channels)
    {
        var frames = channels[0].Length;
        var count = channels.Count;
        using var w = new BinaryWriter(new BufferedStream(stream, 1 << 16), System.Text.Encoding.ASCII, leaveOpen: true);
        WavHeader(w, frames, count);
        for (var i = 0; i < frames; i++)
            foreach (var ch in channels)
                w.Write((short)Math.Clamp((int)MathF.Round(ch[i] * 32767f), -32768, 32767));
        w.Flush();
    }

    /// <summary>The header of a 16-bit PCM WAV whose samples, interleaved, follow (as <see cref="RenderSong"/> writes them).</summary>
    public static void WriteWavHeader(Stream stream, long frames, int channels)
    {
        using var w = new BinaryWriter(stream, System.Text.Encoding.ASCII, leaveOpen: true);
        WavHeader(w, checked((int)frames), channels);
    }

    private static void WavHeader(BinaryWriter w, int frames, int count)
    {
        w.Write("RIFF"u8);
        w.Write(36 + frames * count * 2);
        w.Write("WAVE"u8);
        w.Write("fmt "u8);
        w.Write(16);
        w.Write((short)1);
        w.Write((short)count);
        w.Write(SampleRate);
        w.Write(SampleRate * count * 2);
        w.Write((short)(count * 2));
        w.Write((short)16);
        w.Write("data"u8);
        w.Write(frames * count * 2);
    }
}

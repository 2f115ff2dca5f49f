using System.Diagnostics;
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

    private Synthesizer NewSynth() => new(_soundFont, new SynthesizerSettings(SampleRate)
    {
        BlockSize = BlockSize,
        MaximumPolyphony = 192,
        EnableReverbAndChorus = true,
    });

    /// <summary>
    /// Stereo samples of the whole file, skipping the silent "notes" track, with a faded tail and trailing silence.
    /// <paramref name="progress"/> hears the share rendered so far, about once a second of music.
    /// </summary>
    public (float[] Left, float[] Right) RenderMidi(byte[] midi, double tail = 2.5, Action<double>? progress = null)
    {
        var song = MidiSong.Read(midi);
        var file = new NAudio.Midi.MidiFile(new MemoryStream(midi), false);
        var events = new List<(long Sample, int Rank, int Order, MidiEvent Event)>();
        var order = 0;
        for (var t = 0; t < file.Tracks; t++)
        {
            var name = file.Events[t].OfType<TextEvent>().FirstOrDefault(e => e.MetaEventType == MetaEventType.SequenceTrackName)?.Text;
            if (string.Equals(name?.Trim(), NoteGeneration.NotesTrackName, StringComparison.OrdinalIgnoreCase)) continue;
            foreach (var e in file.Events[t])
            {
                if (e.CommandCode >= MidiCommandCode.Sysex) continue;
                var sample = (long)Math.Round(song.Seconds(e.AbsoluteTime) * SampleRate);
                var rank = MidiEvent.IsNoteOff(e) ? 0 : MidiEvent.IsNoteOn(e) ? 2 : 1;
                events.Add((sample, rank, order++, e));
            }
        }
        events.Sort((a, b) => a.Sample != b.Sample ? a.Sample.CompareTo(b.Sample) : a.Rank != b.Rank ? a.Rank.CompareTo(b.Rank) : a.Order.CompareTo(b.Order));
        var lastSample = events.Count == 0 ? 0 : events[^1].Sample;
        var tailSamples = (int)(tail * SampleRate);
        var total = lastSample + tailSamples + (int)(TrailingSilence * SampleRate);
        var left = new float[total];
        var right = new float[total];
        var synth = NewSynth();
        long pos = 0, reported = 0;
        var end = lastSample + tailSamples;
        foreach (var (sample, _, _, e) in events)
        {
            if (sample > pos)
            {
                synth.Render(left.AsSpan((int)pos, (int)(sample - pos)), right.AsSpan((int)pos, (int)(sample - pos)));
                pos = sample;
                if (progress is not null && pos - reported >= SampleRate)
                {
                    reported = pos;
                    progress(pos / (double)end);
                }
            }
            Send(synth, e);
        }
        synth.Render(left.AsSpan((int)pos, (int)(end - pos)), right.AsSpan((int)pos, (int)(end - pos)));
        FadeOut(left, right, end, SampleRate);
        progress?.Invoke(1);
        return (left, right);
    }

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

    /// <summary>
    /// Brings a track to a common loudness (RMS about −17 dBFS) with a soft knee above 0.6 so peaks stay below 0.82 and the encoder's overshoot never clips.
    /// </summary>
    public static void Master(float[] left, float[] right, double targetRms = 0.14)
    {
        double sum = 0;
        for (var i = 0; i < left.Length; i++) sum += left[i] * left[i] + right[i] * right[i];
        var rms = Math.Sqrt(sum / Math.Max(1, 2 * left.Length));
        if (rms <= 1e-9) return;
        // The loudest moments (99.99th percentile) may reach the knee but not far past it, or the encoder clips.
        var sorted = left.Concat(right).Select(MathF.Abs).Where((_, i) => i % 7 == 0).OrderBy(x => x).ToArray();
        var loud = sorted.Length == 0 ? 0 : sorted[(int)(sorted.Length * 0.9999)];
        var gain = (float)Math.Min(targetRms / rms, loud > 0 ? 0.8 / loud : double.MaxValue);
        for (var i = 0; i < left.Length; i++)
        {
            left[i] = Knee(left[i] * gain);
            right[i] = Knee(right[i] * gain);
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
        for (var i = 0; i < frames; i++)
            foreach (var ch in channels)
                w.Write((short)Math.Clamp((int)MathF.Round(ch[i] * 32767f), -32768, 32767));
        w.Flush();
    }

    /// <summary>Encodes a WAV file to Ogg Vorbis with oggenc.</summary>
    public static void Ogg(string wavPath, string oggPath, int quality)
    {
        var psi = new ProcessStartInfo("oggenc") { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false };
        foreach (var a in new[] { "-Q", "-q", quality.ToString(System.Globalization.CultureInfo.InvariantCulture), "-o", oggPath, wavPath }) psi.ArgumentList.Add(a);
        Process p;
        try
        {
            p = Process.Start(psi)!;
        }
        catch (System.ComponentModel.Win32Exception)
        {
            throw new ToolException("oggenc not found: install vorbis-tools");
        }
        using (p)
        {
            var err = p.StandardError.ReadToEnd();
            p.WaitForExit();
            if (p.ExitCode != 0) throw new ToolException($"oggenc failed on {wavPath}: {err.Trim()}");
        }
    }
}

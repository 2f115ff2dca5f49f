using System.Diagnostics;
using Beatline.Platform.Audio;

namespace Beatline.Tests.Audio;

/// <summary>
/// A device that pulls the mixer in fixed blocks, each rendered <see cref="Ahead"/> seconds before it is heard,
/// as a real one does, and keeps everything it was given. Stream frame f is heard at f / rate (+ <see cref="Lag"/>)
/// seconds of the clock passed to <see cref="PumpTo"/>; with the backend's latency set to <see cref="Ahead"/> the
/// game's clock reads exactly that.
/// </summary>
internal sealed class PumpedDevice(double ahead, int block = 441) : IAudioDevice
{
    public const int SampleRate = 44100;

    public Mixer? Mixer { get; private set; }
    /// <summary>How far ahead of hearing it renders; raised mid-run it renders the difference at once (a server growing its buffer).</summary>
    public double Ahead { get; set; } = ahead;
    public List<float> Output { get; } = new();

    /// <summary>The sound server went away: nothing more is rendered.</summary>
    public bool Dead { get; set; }

    public bool Abandoned { get; private set; }
    public bool Disposed { get; private set; }
    public bool Refuses { get; set; }

    public string Name => "pumped";
    public int Rate => SampleRate;
    public int Overruns { get; set; }

    public bool Start(Mixer mixer, out string error)
    {
        error = Refuses ? "no stream for you" : "";
        if (Refuses) return false;
        Mixer = mixer;
        return true;
    }

    /// <summary>Seconds the device fell behind the stream while it was dead: frame f is heard at f / rate + Lag.</summary>
    public double Lag { get; private set; }

    private double _deadSince = double.NaN;

    /// <summary>Renders every block needed by <paramref name="now"/> (seconds), each stamped as rendered just in time.</summary>
    public void PumpTo(double now)
    {
        if (Mixer is null) return;
        if (Dead)
        {
            if (double.IsNaN(_deadSince)) _deadSince = now;
            return;
        }
        if (!double.IsNaN(_deadSince))
        {
            // The device played on without us meanwhile: the stream is heard that much later from now on.
            Lag += now - _deadSince;
            _deadSince = double.NaN;
        }
        var buf = new float[block * 2];
        while ((Mixer.StreamFrame + block) / (double)SampleRate + Lag <= now + Ahead)
        {
            var end = Mixer.StreamFrame + block;
            var at = end / (double)SampleRate + Lag - Ahead;
            Mixer.Render(buf, (long)Math.Round(at * Stopwatch.Frequency));
            Output.AddRange(buf);
        }
    }

    /// <summary>Left and right of stream frame <paramref name="frame"/>.</summary>
    public (float L, float R) At(long frame) => frame * 2 + 1 < Output.Count ? (Output[(int)frame * 2], Output[(int)frame * 2 + 1]) : (0, 0);

    /// <summary>Stream frames where a channel goes from silent to sounding.</summary>
    public List<long> Onsets(int channel, float threshold = 0.01f)
    {
        var found = new List<long>();
        var was = false;
        for (var i = 0; i * 2 + channel < Output.Count; i++)
        {
            var on = Math.Abs(Output[i * 2 + channel]) > threshold;
            if (on && !was) found.Add(i);
            was = on;
        }
        return found;
    }

    public void Abandon() => Abandoned = true;

    public void Dispose() => Disposed = true;
}

/// <summary>Small clips for the mixer: a click on one side, a steady level, silence.</summary>
internal static class Pcm
{
    /// <summary>One frame at <paramref name="level"/> on the chosen sides, then silence.</summary>
    public static PcmData Click(string name, int frames, float left, float right)
    {
        var s = new float[frames * 2];
        s[0] = left;
        s[1] = right;
        return PcmData.FromStereo(name, s);
    }

    public static PcmData Level(string name, int frames, float level)
    {
        var s = new float[frames * 2];
        Array.Fill(s, level);
        return PcmData.FromStereo(name, s);
    }

    public static PcmData Silence(string name, int frames) => PcmData.FromStereo(name, new float[frames * 2]);
}

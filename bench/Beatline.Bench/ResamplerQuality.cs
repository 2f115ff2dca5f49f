using System.Globalization;
using Beatline.Platform.Audio.Decoding;

namespace Beatline.Bench;

/// <summary>
/// Measures the resampler with sine tones: passband ripple (the largest gain error, in dB, of tones from 20 Hz to the
/// passband's edge) and stopband attenuation (how far below the input every tone above the lower Nyquist frequency,
/// or an upsampler's image of a tone, comes out). `resampler-quality` prints the table for the rates we meet.
/// </summary>
public static class ResamplerQuality
{
    public static readonly (int In, int Out)[] Pairs = [(48000, 44100), (44100, 48000), (22050, 44100), (96000, 44100), (44100, 22050), (32000, 44100), (44056, 44100)];

    public static int Run(string[] args)
    {
        _ = args;
        Console.WriteLine("in Hz -> out Hz: taps, passband ripple (dB, to 91 % of the lower Nyquist), stopband attenuation (dB)");
        foreach (var (i, o) in Pairs)
        {
            var (ripple, stop) = Measure(i, o);
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{i} -> {o}: {new Resampler(i, o, 1).Taps} taps, ripple {ripple:0.00000}, attenuation {stop:0.0}"));
        }
        return 0;
    }

    public static (double RippleDb, double StopbandDb) Measure(int inRate, int outRate)
    {
        var lowNyquist = 0.5 * Math.Min(inRate, outRate);
        double ripple = 0;
        for (var k = 0; k <= 24; k++)
        {
            var f = 20 * Math.Pow(Resampler.Passband * lowNyquist / 20, k / 24.0);
            var (gain, _) = Tone(inRate, outRate, f);
            ripple = Math.Max(ripple, Math.Abs(20 * Math.Log10(gain)));
        }
        double worst = double.PositiveInfinity;
        if (outRate < inRate)
        {
            // Tones the output cannot hold must vanish, not fold back.
            for (var k = 0; k <= 12; k++)
            {
                var f = lowNyquist + (0.5 * inRate - lowNyquist) * (0.002 + 0.99 * k / 12);
                var (_, rest) = Tone(inRate, outRate, f, fitAt: null);
                worst = Math.Min(worst, -20 * Math.Log10(rest));
            }
        }
        else
        {
            // An upsampled tone must come out alone: its images above the input's Nyquist frequency are the stopband.
            for (var k = 0; k <= 12; k++)
            {
                var f = 20 + (Resampler.Passband * lowNyquist - 20) * k / 12;
                var (_, rest) = Tone(inRate, outRate, f);
                worst = Math.Min(worst, -20 * Math.Log10(rest));
            }
        }
        return (ripple, worst);
    }

    // Resamples a unit sine of f Hz; the gain of the fitted tone at f (or at fitAt) and the level of what is left.
    private static (double Gain, double Residual) Tone(int inRate, int outRate, double f, double? fitAt = double.NaN)
    {
        var frames = inRate / 2;
        var input = new float[frames];
        for (var i = 0; i < frames; i++) input[i] = (float)Math.Sin(2 * Math.PI * f * i / inRate);
        var r = new Resampler(inRate, outRate, 1);
        var output = new List<float>();
        var buf = new float[1000];
        var at = 0;
        while (!r.Done)
        {
            var n = r.Pull(buf);
            if (n > 0)
            {
                output.AddRange(buf.AsSpan(0, n));
                continue;
            }
            if (at < frames)
            {
                var k = Math.Min(r.Room(), frames - at);
                r.Push(input.AsSpan(at, k));
                at += k;
            }
            else r.End();
        }
        // The steady middle, clear of the start and end where the filter meets silence.
        var skip = r.Taps * outRate / inRate + 16;
        var from = skip;
        var to = output.Count - skip;
        var fit = fitAt is null ? double.NaN : f;
        // Least squares of a sine and a cosine at the tone's frequency (exact for any number of periods).
        double s = 0, c = 0;
        if (!double.IsNaN(fit))
        {
            double ys = 0, yc = 0, ss = 0, cc = 0, sc = 0;
            for (var i = from; i < to; i++)
            {
                var ph = 2 * Math.PI * fit * i / outRate;
                var (si, co) = Math.SinCos(ph);
                ys += output[i] * si;
                yc += output[i] * co;
                ss += si * si;
                cc += co * co;
                sc += si * co;
            }
            var det = ss * cc - sc * sc;
            s = (ys * cc - yc * sc) / det;
            c = (yc * ss - ys * sc) / det;
        }
        double rest = 0;
        for (var i = from; i < to; i++)
        {
            var ph = 2 * Math.PI * fit * i / outRate;
            var v = output[i] - (double.IsNaN(fit) ? 0 : s * Math.Sin(ph) + c * Math.Cos(ph));
            rest += v * v;
        }
        // RMS of what is left, against the unit tone's RMS.
        rest = Math.Sqrt(rest / (to - from)) * Math.Sqrt(2);
        return (Math.Sqrt(s * s + c * c), Math.Max(rest, 1e-12));
    }
}

using System.Diagnostics;
using System.Globalization;
using Beatline.Analysis.Analysis;
using Beatline.Platform.Audio;
using Beatline.Platform.Audio.Stretch;

namespace Beatline.Bench;

/// <summary>
/// `stretch [--seconds S] [--runs N] [--rates 0.5,0.75,...] FILE...`: the songs decoded at 44.1 kHz and joined end to
/// end into S seconds (180), then at each rate:
/// <list type="bullet">
/// <item>speed: the whole song stretched on the calling thread (run it under taskset for one core), as song seconds
/// per second of work, best and worst of N runs once every rate has run once, and the process's first stretch on its own (the JIT
/// compiling it);</item>
/// <item>pitch: the average power spectrum of the stretched song against the original's, on a log-frequency axis
/// (100 Hz to 8 kHz, 1/1200 octave a step); the shift that lines them up best is the change of pitch. The same
/// measure on the song merely resampled at the rate shows it finds a change of pitch where there is one;</item>
/// <item>seams: clicks are jumps the music does not have, so the largest second difference of the stretched song is
/// set against the original's (a ratio near 1 or below: no click), the largest step at the render's chunk edges is
/// set against the stretched song's own 99.99th percentile, and dips count the 10 ms stretches whose level falls
/// below a third of the original's at the same song time (windows adding out of phase), of those above −40 dBFS;</item>
/// <item>beats: a click track (a 2 ms burst every 0.25 s over a low tone, as av-sync's music) stretched, each click's
/// first frame at half its peak (on the second difference, which the tone barely moves) against its song time over
/// the rate, and whether a copy of it above a tenth of its peak comes within 30 ms either side.</item>
/// </list>
/// </summary>
public static class StretchBench
{
    private const int Rate = 44100;

    public static int Run(string[] args)
    {
        var seconds = 180.0;
        var runs = 3;
        var rates = new[] { 0.5, 0.75, 1.25, 1.5 };
        var files = new List<string>();
        for (var i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                case "--seconds": seconds = double.Parse(args[++i], CultureInfo.InvariantCulture); break;
                case "--runs": runs = int.Parse(args[++i], CultureInfo.InvariantCulture); break;
                case "--rates": rates = args[++i].Split(',').Select(r => double.Parse(r, CultureInfo.InvariantCulture)).ToArray(); break;
                default: files.Add(args[i]); break;
            }
        }
        if (files.Count == 0)
        {
            Console.Error.WriteLine("usage: stretch [--seconds S] [--runs N] [--rates R,R] FILE.ogg...");
            return 2;
        }
        var song = Join(files, (int)(seconds * Rate));
        var frames = song.Length / 2;
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"stretch: {frames / (double)Rate:0.0} s of {string.Join(" + ", files.Select(Path.GetFileName))}; load {Load()}"));
        // The first stretch of a process runs while the JIT compiles and tiers it up: what a player's first render costs.
        var cold = Stopwatch.StartNew();
        Stretch(song, rates[0]);
        cold.Stop();
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"  cold (the process's first stretch, {rates[0]:0.00}×): {frames / (double)Rate / cold.Elapsed.TotalSeconds:0}× real time"));
        foreach (var rate in rates) Stretch(song, rate);
        var original = AverageSpectrum(song);
        var (origD2, origP) = SecondDifference(song);
        foreach (var rate in rates)
        {
            var speeds = new List<double>();
            float[] output = Array.Empty<float>();
            long held = 0;
            for (var k = 0; k < runs; k++)
            {
                var before = GC.GetAllocatedBytesForCurrentThread();
                var sw = Stopwatch.StartNew();
                output = Stretch(song, rate);
                sw.Stop();
                held = GC.GetAllocatedBytesForCurrentThread() - before - output.Length * sizeof(float);
                speeds.Add(frames / (double)Rate / sw.Elapsed.TotalSeconds);
            }
            var pitch = PitchRatio(original, AverageSpectrum(output));
            var resampled = PitchRatio(original, AverageSpectrum(Resample(song, rate)));
            var (d2, p) = SecondDifference(output);
            var seam = ChunkEdgeStep(output, 16384);
            var (dips, loud) = Dips(song, output, rate);
            var songOnsets = _onsets;
            var (median, p99, worst, echoes, clicks) = ClickTiming(rate);
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"  {rate:0.00}×: clicks of a click track heard − their song time over the rate: median {median:0.00} ms, p99 {p99:0.00} ms, max {worst:0.00} ms; {echoes} of {clicks} heard again (a copy above a tenth of it within 30 ms); on the song: {songOnsets.Found} onsets found, {songOnsets.Held} windows placed on one"));
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"  {rate:0.00}×: {speeds.Max():0}× real time best, {speeds.Min():0}× worst ({runs} runs), {held / 1024.0:0} KiB allocated besides the output; pitch {(pitch - 1) * 100:+0.000;-0.000} % (resampled instead: {(resampled - 1) * 100:+0.0;-0.0} %); " +
                $"largest second difference {d2 / origD2:0.00} of the original's (p99.99 {p / origP:0.00}); chunk edges: largest step {seam:0.00} of the p99.99 step; dips {dips} of {loud} loud 10 ms stretches"));
        }
        return 0;
    }

    // A click every 0.25 s (a 2 ms burst) over a low tone, as av-sync's music: where each is heard once stretched,
    // against where the song's line puts it, and whether a second copy follows it (a window repeating it).
    private static (double Median, double P99, double Max, int Echoes, int Clicks) ClickTiming(double rate)
    {
        const int every = Rate / 4;
        var frames = Rate * 60;
        var song = new float[frames * 2];
        for (var i = 0; i < frames; i++)
        {
            var tone = 0.1f * MathF.Sin(2 * MathF.PI * 110 * i / Rate);
            var k = i % every;
            var click = k < Rate / 500 ? 0.6f * MathF.Sin(2 * MathF.PI * 2000 * k / Rate) * (1 - k / (Rate / 500f)) : 0;
            song[i * 2] = song[i * 2 + 1] = tone + click;
        }
        var output = Stretch(song, rate);
        // On the second difference, which the low tone barely moves and a 2 kHz burst does: the burst's first
        // frame at half its peak, and any copy of it above a tenth of its peak within 30 ms before or after.
        var d2 = new float[output.Length / 2];
        for (var i = 1; i < d2.Length - 1; i++) d2[i] = Math.Abs(output[(i + 1) * 2] - 2 * output[i * 2] + output[(i - 1) * 2]);
        var peak = 0.6f * MathF.Pow(2 * MathF.PI * 2000 / Rate, 2);
        var errors = new List<double>();
        var echoes = 0;
        for (var c = 1; c < frames / every - 1; c++)
        {
            var expected = c * every / rate;
            var from = (int)(expected - 0.03 * Rate);
            var to = (int)Math.Min(expected + 0.03 * Rate, d2.Length);
            int? onset = null;
            for (var i = from; i < to && onset is null; i++)
                if (d2[i] > peak / 2) onset = i;
            if (onset is not { } at) continue;
            errors.Add((at - expected) * 1000.0 / Rate);
            var burstEnd = at + Rate * 3 / 1000;
            for (var i = from; i < to; i++)
            {
                if ((i >= at - Rate / 1000 && i < burstEnd) || d2[i] <= peak / 10) continue;
                echoes++;
                break;
            }
        }
        var abs = errors.Select(Math.Abs).Order().ToArray();
        return (abs[abs.Length / 2], abs[(int)(abs.Length * 0.99)], abs[^1], echoes, errors.Count);
    }

    private static string Load() => File.Exists("/proc/loadavg") ? File.ReadAllText("/proc/loadavg").Split(' ')[0] : "?";

    private static float[] Join(List<string> files, int frames)
    {
        var all = new List<float>();
        while (all.Count < frames * 2)
        {
            foreach (var f in files)
            {
                var pcm = PcmData.Decode(Path.GetFileName(f), File.ReadAllBytes(f), Rate, out var error) ?? throw new InvalidDataException($"{f}: {error}");
                all.AddRange(pcm.Samples[..(pcm.Frames * 2)].ToArray());
                if (all.Count >= frames * 2) break;
            }
        }
        return all.GetRange(0, frames * 2).ToArray();
    }

    private static (int Found, int Held) _onsets;

    private static float[] Stretch(float[] song, double rate)
    {
        var at = 0;
        var w = new Wsola(rate, dst =>
        {
            var n = Math.Min(dst.Length / 2, song.Length / 2 - at);
            song.AsSpan(at * 2, n * 2).CopyTo(dst);
            at += n;
            return n;
        });
        var output = new float[Wsola.OutputLength(song.Length / 2, rate) * 2];
        var done = 0;
        // In the render's chunks, as the game's worker reads it.
        while (done < output.Length / 2)
        {
            var got = w.Read(output.AsSpan(done * 2, Math.Min(16384, output.Length / 2 - done) * 2));
            if (got == 0) break;
            done += got;
        }
        _onsets = (w.OnsetsFound, w.OnsetsHeld);
        return output;
    }

    private static float[] Resample(float[] song, double rate)
    {
        var frames = (int)(song.Length / 2 / rate);
        var o = new float[frames * 2];
        for (var i = 0; i < frames - 1; i++)
        {
            var x = i * rate;
            var j = (int)x;
            if (j + 1 >= song.Length / 2) break;
            var f = (float)(x - j);
            o[i * 2] = song[j * 2] + (song[j * 2 + 2] - song[j * 2]) * f;
            o[i * 2 + 1] = song[j * 2 + 1] + (song[j * 2 + 3] - song[j * 2 + 1]) * f;
        }
        return o;
    }

    private const int FftSize = 16384;

    private static double[] AverageSpectrum(float[] stereo)
    {
        var fft = new RealFft(FftSize);
        var window = new float[FftSize];
        var frame = new float[FftSize];
        var power = new float[FftSize / 2 + 1];
        var sum = new double[FftSize / 2 + 1];
        for (var i = 0; i < FftSize; i++) window[i] = (float)(0.5 - 0.5 * Math.Cos(2 * Math.PI * i / FftSize));
        var frames = stereo.Length / 2;
        for (var start = 0; start + FftSize <= frames; start += FftSize / 2)
        {
            for (var i = 0; i < FftSize; i++) frame[i] = 0.5f * (stereo[(start + i) * 2] + stereo[(start + i) * 2 + 1]) * window[i];
            fft.Power(frame, power);
            for (var k = 0; k < power.Length; k++) sum[k] += power[k];
        }
        return sum;
    }

    private const double StepsPerOctave = 1200;

    // On a log-frequency axis, the dB spectra of the two, and the shift that best lines them up (parabolic peak).
    private static double PitchRatio(double[] a, double[] b)
    {
        var la = LogAxis(a);
        var lb = LogAxis(b);
        var maxShift = (int)(StepsPerOctave * 1.2); // beyond an octave either way, so a resampled song's shift is found too
        var scores = new double[2 * maxShift + 1];
        for (var s = -maxShift; s <= maxShift; s++)
        {
            double sab = 0, saa = 0, sbb = 0;
            for (var i = maxShift; i < la.Length - maxShift; i++)
            {
                var x = la[i];
                var y = lb[i + s];
                sab += x * y;
                saa += x * x;
                sbb += y * y;
            }
            scores[s + maxShift] = sab / Math.Sqrt(saa * sbb);
        }
        var best = Array.IndexOf(scores, scores.Max());
        var shift = (double)(best - maxShift);
        if (best > 0 && best < scores.Length - 1)
        {
            var (l, c, r) = (scores[best - 1], scores[best], scores[best + 1]);
            var d = l - 2 * c + r;
            if (d < 0) shift += 0.5 * (l - r) / d;
        }
        return Math.Pow(2, shift / StepsPerOctave);
    }

    private static double[] LogAxis(double[] power)
    {
        var octaves = Math.Log2(8000.0 / 100.0);
        var n = (int)(octaves * StepsPerOctave);
        var o = new double[n];
        var binHz = Rate / (double)FftSize;
        for (var i = 0; i < n; i++)
        {
            var hz = 100 * Math.Pow(2, i / StepsPerOctave);
            var x = hz / binHz;
            var j = (int)x;
            var f = x - j;
            var p = power[j] * (1 - f) + power[j + 1] * f;
            o[i] = 10 * Math.Log10(p + 1e-9);
        }
        var mean = o.Average();
        for (var i = 0; i < n; i++) o[i] -= mean;
        return o;
    }

    private static (double Max, double P9999) SecondDifference(float[] stereo)
    {
        var frames = stereo.Length / 2;
        var d = new float[Math.Max(frames - 2, 1)];
        for (var i = 1; i < frames - 1; i++) d[i - 1] = Math.Abs(stereo[(i + 1) * 2] - 2 * stereo[i * 2] + stereo[(i - 1) * 2]);
        var max = d.Max();
        Array.Sort(d);
        return (max, d[(int)(d.Length * 0.9999)]);
    }

    private static double ChunkEdgeStep(float[] stereo, int chunk)
    {
        var frames = stereo.Length / 2;
        var steps = new float[frames - 1];
        for (var i = 0; i < frames - 1; i++) steps[i] = Math.Abs(stereo[(i + 1) * 2] - stereo[i * 2]);
        double edge = 0;
        for (var e = chunk; e < frames - 1; e += chunk) edge = Math.Max(edge, steps[e - 1]);
        Array.Sort(steps);
        return edge / steps[(int)(steps.Length * 0.9999)];
    }

    private static (int Dips, int Loud) Dips(float[] song, float[] output, double rate)
    {
        const int span = Rate / 100;
        int dips = 0, loud = 0;
        var outFrames = output.Length / 2;
        for (var o = 0; o + span <= outFrames; o += span)
        {
            // The same song time in the original: output frame o is song frame o × rate.
            var s = (int)(o * rate);
            if ((s + span) * 2 > song.Length) break;
            var ro = Rms(output, o, span);
            var rs = Rms(song, s, span);
            if (rs < 0.01) continue;
            loud++;
            if (ro < rs / 3) dips++;
        }
        return (dips, loud);
    }

    private static double Rms(float[] stereo, int from, int n)
    {
        double sum = 0;
        for (var i = from; i < from + n; i++) sum += stereo[i * 2] * stereo[i * 2] + stereo[i * 2 + 1] * stereo[i * 2 + 1];
        return Math.Sqrt(sum / (2 * n));
    }
}

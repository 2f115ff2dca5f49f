namespace Beatline.Analysis.Analysis;

/// <summary>The beat grid of a song and how sure it is of it.</summary>
internal sealed record BeatResult(List<Beat> Beats, List<TempoPoint> TempoCurve, double Tempo, double Periodicity, bool Steady, int BeatsPerBar);

/// <summary>
/// Tempo and beats in two passes. The tempo: each 8-second window's autocorrelation of the beat function, its
/// multiples folded in and a listener's preference for moderate tempi, joined across windows by a path that may
/// move but pays for each move (so a song may drift or change tempo). The beats: a dynamic programme that places
/// each beat on strong frames about one local period after the one before.
/// </summary>
internal static class BeatTracker
{
    private const double MinBpm = 40, MaxBpm = 240;
    private const double WindowSeconds = 8, StepSeconds = 1;
    private const double TempoRate = 50; // the tempo pass runs at half the frame rate
    private const double MinContrast = 0.085;

    public static BeatResult Track(FrameFeatures f, AnalysisSettings s, IReadOnlyList<NoteEvent> onsets)
    {
        var fr = f.FrameRate;
        var b = BeatFunction(f, s);
        var none = new BeatResult(new List<Beat>(), new List<TempoPoint>(), 0, 0, false, 0);
        if (b.Length < fr * 4 || onsets.Count < 4) return none;

        var (curve, periodicity) = TempoPath(b, fr, s);
        if (curve.Count == 0) return none with { Periodicity = periodicity };
        var period = new double[b.Length];
        for (var i = 0; i < b.Length; i++) period[i] = fr * 60 / BpmAt(curve, i / fr);
        var beatFrames = Dynamic(b, period, s.BeatTightness);
        beatFrames = Trim(beatFrames, b, period);
        var beats = beatFrames.Select(x => x / fr + s.OnsetShift).Where(t => t >= 0).ToList();
        double tempo = 0;
        if (beats.Count >= 3)
        {
            var gaps = beats.Zip(beats.Skip(1), (x, y) => y - x).OrderBy(g => g).ToArray();
            tempo = 60 / gaps[gaps.Length / 2];
        }
        var steady = periodicity >= s.SteadyBeatFloor && beats.Count >= 8;
        var (barLength, downbeat) = steady ? Bars.Find(f, beatFrames) : (0, -1);
        var list = new List<Beat>(beats.Count);
        for (var j = 0; j < beats.Count; j++)
            list.Add(new Beat(beats[j], barLength > 0 ? ((j - downbeat) % barLength + barLength) % barLength : -1));
        return new BeatResult(list, curve, tempo, periodicity, steady, barLength);
    }

    /// <summary>
    /// What the beat tracker follows: the onset function with the bass's change weighted in, its slow level taken
    /// away and scaled to unit spread, so loud and quiet passages count alike.
    /// </summary>
    internal static float[] BeatFunction(FrameFeatures f, AnalysisSettings s)
    {
        var n = f.Count;
        var flux = Standardise(f.Flux);
        var bass = Standardise(f.BassFlux);
        var raw = new float[n];
        for (var i = 0; i < n; i++) raw[i] = flux[i] + s.BassWeight * bass[i];
        var r = (int)Math.Round(f.FrameRate * 0.5);
        var prefix = new double[n + 1];
        for (var i = 0; i < n; i++) prefix[i + 1] = prefix[i] + raw[i];
        var outv = new float[n];
        for (var i = 0; i < n; i++)
        {
            int a = Math.Max(0, i - r), z = Math.Min(n, i + r + 1);
            outv[i] = Math.Max(0, raw[i] - (float)((prefix[z] - prefix[a]) / (z - a)));
        }
        // Local loudness of the function over ±4 s, so a quiet intro is tracked as well as the chorus.
        var w = (int)Math.Round(f.FrameRate * 4);
        var sq = new double[n + 1];
        for (var i = 0; i < n; i++) sq[i + 1] = sq[i] + outv[i] * (double)outv[i];
        var global = Math.Sqrt(sq[n] / Math.Max(1, n)) + 1e-9;
        for (var i = 0; i < n; i++)
        {
            int a = Math.Max(0, i - w), z = Math.Min(n, i + w + 1);
            var local = Math.Sqrt((sq[z] - sq[a]) / (z - a));
            outv[i] = (float)(outv[i] / Math.Max(local, 0.1 * global));
        }
        return outv;
    }

    private static float[] Standardise(List<float> v)
    {
        double sum = 0, sq = 0;
        foreach (var x in v)
        {
            sum += x;
            sq += x * (double)x;
        }
        var n = Math.Max(1, v.Count);
        var sd = Math.Sqrt(Math.Max(0, sq / n - (sum / n) * (sum / n))) + 1e-9;
        var r = new float[v.Count];
        for (var i = 0; i < v.Count; i++) r[i] = (float)(v[i] / sd);
        return r;
    }

    /// <summary>The tempo path over one-second steps and the song's periodicity (median peak of the normalised autocorrelation).</summary>
    internal static (List<TempoPoint> Curve, double Periodicity) TempoPath(float[] b, double fr, AnalysisSettings s)
    {
        // Half rate: pairs summed.
        var m = b.Length / 2;
        var x = new float[m];
        for (var i = 0; i < m; i++) x[i] = b[2 * i] + b[2 * i + 1];
        var rate = fr / 2;
        var win = (int)Math.Round(WindowSeconds * rate);
        var step = (int)Math.Round(StepSeconds * rate);
        var maxLag = (int)Math.Ceiling(rate * 60 / MinBpm) * 2 + 2;
        if (m < win / 2) return (new List<TempoPoint>(), 0);
        // Tempo states 1 % apart.
        var states = new List<double>();
        for (var bpm = MinBpm; bpm <= MaxBpm; bpm *= 1.01) states.Add(bpm);
        var prior = states.Select(bpm => Math.Exp(-0.5 * Math.Pow(Math.Log2(bpm / s.PreferredTempo) / s.TempoSpread, 2))).ToArray();
        var obs = new List<double[]>();
        var centres = new List<double>();
        var peaks = new List<double>();
        var contrast = new List<double>();
        var acf = new double[maxLag + 1];
        for (var start = 0; start + win / 2 <= m; start += step)
        {
            var end = Math.Min(m, start + win);
            double energy = 0;
            for (var i = start; i < end; i++) energy += x[i] * (double)x[i];
            for (var lag = 1; lag <= maxLag; lag++)
            {
                double sum = 0;
                for (var i = start; i + lag < end; i++) sum += x[i] * (double)x[i + lag];
                // Unbiased: a long lag has fewer pairs.
                var pairs = end - start - lag;
                acf[lag] = pairs > 0 && energy > 0 ? sum / energy * (end - start) / pairs : 0;
            }
            var o = new double[states.Count];
            double best = 0, bestPeak = 0;
            for (var k = 0; k < states.Count; k++)
            {
                var lag = rate * 60 / states[k];
                double v = 0;
                for (var h = 1; h <= 4; h++)
                {
                    var l = lag * h;
                    if (l > maxLag - 1) break;
                    v += Interpolate(acf, l) / h;
                }
                o[k] = Math.Max(0, v) * prior[k];
                bestPeak = Math.Max(bestPeak, Interpolate(acf, lag));
                best = Math.Max(best, o[k]);
            }
            if (energy <= 1e-6) best = 0;
            // Periodicity is how far the best period stands above the typical lag: steady noise correlates at every lag alike.
            var lagLo = (int)(rate * 60 / MaxBpm);
            var lagHi = Math.Min(maxLag, (int)(rate * 60 / MinBpm));
            var typical = acf.Skip(lagLo).Take(lagHi - lagLo + 1).Order().ElementAt((lagHi - lagLo + 1) / 2);
            contrast.Add(bestPeak - typical);
            for (var k = 0; k < o.Length; k++) o[k] = best > 0 ? o[k] / best : 0;
            obs.Add(o);
            centres.Add((start + (end - start) / 2.0) / rate);
            if (energy > 1e-6) peaks.Add(bestPeak);
        }
        var periodicity = peaks.Count == 0 ? 0 : peaks.OrderBy(p => p).ElementAt(peaks.Count / 2);
        // Flat correlation (steady noise, a drone) has no period however high it stands.
        if (contrast.Count == 0 || contrast.Order().ElementAt(contrast.Count / 2) < MinContrast) periodicity = 0;

        // Viterbi: the best sum of window scores less the cost of each change, in squared octaves.
        var count = states.Count;
        var logState = states.Select(Math.Log2).ToArray();
        var score = (double[])obs[0].Clone();
        var back = new int[obs.Count][];
        var next = new double[count];
        var maxJump = (int)Math.Ceiling(Math.Log(2) / Math.Log(1.01)); // no faster than an octave a second
        for (var w = 1; w < obs.Count; w++)
        {
            back[w] = new int[count];
            for (var k = 0; k < count; k++)
            {
                var bestV = double.NegativeInfinity;
                var bestJ = k;
                for (var j = Math.Max(0, k - maxJump); j <= Math.Min(count - 1, k + maxJump); j++)
                {
                    var d = logState[k] - logState[j];
                    var v = score[j] - s.TempoChangeCost * d * d;
                    if (v > bestV) { bestV = v; bestJ = j; }
                }
                next[k] = bestV + obs[w][k];
                back[w][k] = bestJ;
            }
            (score, next) = (next, score);
        }
        var at = Array.IndexOf(score, score.Max());
        var path = new int[obs.Count];
        for (var w = obs.Count - 1; w >= 0; w--)
        {
            path[w] = at;
            if (w > 0) at = back[w][at];
        }
        var curve = new List<TempoPoint>(obs.Count);
        for (var w = 0; w < obs.Count; w++) curve.Add(new TempoPoint(centres[w], states[path[w]]));
        return (curve, periodicity);
    }

    private static double Interpolate(double[] v, double at)
    {
        var i = (int)at;
        if (i + 1 >= v.Length) return v[^1];
        var f = at - i;
        return v[i] * (1 - f) + v[i + 1] * f;
    }

    internal static double BpmAt(IReadOnlyList<TempoPoint> curve, double t)
    {
        if (t <= curve[0].Time) return curve[0].Bpm;
        if (t >= curve[^1].Time) return curve[^1].Bpm;
        var lo = 0;
        var hi = curve.Count - 1;
        while (hi - lo > 1)
        {
            var mid = (lo + hi) / 2;
            if (curve[mid].Time <= t) lo = mid; else hi = mid;
        }
        var f = (t - curve[lo].Time) / (curve[hi].Time - curve[lo].Time);
        return curve[lo].Bpm * (1 - f) + curve[hi].Bpm * f;
    }

    /// <summary>
    /// Beats by dynamic programming: each frame's best chain ends there, came from a frame half a period to two
    /// periods back, and pays for a gap that strays from the local period.
    /// </summary>
    internal static List<int> Dynamic(float[] b, double[] period, double tightness)
    {
        var n = b.Length;
        var score = new double[n];
        var from = new int[n];
        for (var i = 0; i < n; i++)
        {
            var p = period[i];
            int lo = (int)Math.Round(i - 2 * p), hi = (int)Math.Round(i - p / 2);
            var best = double.NegativeInfinity;
            var arg = -1;
            for (var j = Math.Max(0, lo); j <= hi; j++)
            {
                var r = Math.Log((i - j) / p);
                var v = score[j] - tightness * r * r;
                if (v > best) { best = v; arg = j; }
            }
            if (arg >= 0 && best > 0)
            {
                score[i] = b[i] + best;
                from[i] = arg;
            }
            else
            {
                score[i] = b[i];
                from[i] = -1;
            }
        }
        // The chain ends at the best score in the last period and a half where the music still moves.
        var lastActive = n - 1;
        while (lastActive > 0 && b[lastActive] <= 0) lastActive--;
        var tail = (int)Math.Round(1.5 * period[lastActive]);
        var end = lastActive;
        for (var i = Math.Max(0, lastActive - tail); i <= lastActive; i++)
            if (score[i] > score[end]) end = i;
        var beats = new List<int>();
        for (var i = end; i >= 0; i = from[i]) beats.Add(i);
        beats.Reverse();
        return beats;
    }

    /// <summary>Drops beats at the start and end where nothing sounds near them (a tracker runs on through silence).</summary>
    private static List<int> Trim(List<int> beats, float[] b, double[] period)
    {
        if (beats.Count == 0) return beats;
        var strength = beats.Select(i =>
        {
            var r = (int)Math.Max(1, period[i] / 8);
            float m = 0;
            for (var k = Math.Max(0, i - r); k <= Math.Min(b.Length - 1, i + r); k++) m = Math.Max(m, b[k]);
            return m;
        }).ToArray();
        var sorted = strength.OrderBy(v => v).ToArray();
        var floor = 0.2 * sorted[sorted.Length / 2];
        int first = 0, last = beats.Count - 1;
        while (first < last && strength[first] < floor) first++;
        while (last > first && strength[last] < floor) last--;
        return beats.GetRange(first, last - first + 1);
    }
}

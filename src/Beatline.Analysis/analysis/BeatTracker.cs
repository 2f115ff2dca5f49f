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
    private const double MinBpm = 40;
    // The song's periodicity (whether it has a steady beat at all) is judged on periods up to this tempo.
    private const double PeriodicMaxBpm = 240;
    private const double StepSeconds = 1;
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
        var beatFrames = Dynamic(WithChords(f, s, b), period, s.BeatTightness);
        beatFrames = Trim(beatFrames, b, period);
        var beats = beatFrames.Select(x => Refine(b, x) / fr + s.OnsetShift).Where(t => t >= 0).ToList();
        var tempo = MedianTempo(beats);
        var steady = periodicity >= s.SteadyBeatFloor && beats.Count >= 8;
        var (barLength, downbeat) = steady ? Bars.Find(f, beatFrames) : (0, -1);
        var list = new List<Beat>(beats.Count);
        for (var j = 0; j < beats.Count; j++)
            list.Add(new Beat(beats[j], barLength > 0 ? ((j - downbeat) % barLength + barLength) % barLength : -1));
        return new BeatResult(list, curve, tempo, periodicity, steady, barLength);
    }

    /// <summary>A beat's frame moved between frames to the top of a parabola through the beat function there, if it is a peak.</summary>
    private static double Refine(float[] b, int at)
    {
        if (at <= 0 || at >= b.Length - 1) return at;
        double l = b[at - 1], c = b[at], r = b[at + 1];
        var denom = l - 2 * c + r;
        return c >= l && c >= r && denom < 0 ? at + Math.Clamp(0.5 * (l - r) / denom, -0.5, 0.5) : at;
    }

    /// <summary>
    /// The tempo a song holds for most of its time: the median over time of the tempo across each four beats (four,
    /// so a beat's placement to the frame moves it by a quarter as much); the plain median of the gaps when there are
    /// too few beats for that.
    /// </summary>
    internal static double MedianTempo(IReadOnlyList<double> beats)
    {
        if (beats.Count < 3) return 0;
        const int span = 4;
        var items = new List<(double Bpm, double Weight)>();
        if (beats.Count > span)
            for (var j = 0; j + span < beats.Count; j++) items.Add((60 * span / (beats[j + span] - beats[j]), beats[j + span] - beats[j]));
        else
            for (var j = 0; j + 1 < beats.Count; j++) items.Add((60 / (beats[j + 1] - beats[j]), beats[j + 1] - beats[j]));
        items.Sort((x, y) => x.Bpm.CompareTo(y.Bpm));
        var half = items.Sum(x => x.Weight) / 2;
        double run = 0;
        foreach (var (bpm, weight) in items)
        {
            run += weight;
            if (run >= half) return bpm;
        }
        return items[^1].Bpm;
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

    /// <summary>The beat function with the change of harmony added, for placing the beats (the tempo is read without it).</summary>
    private static float[] WithChords(FrameFeatures f, AnalysisSettings s, float[] b)
    {
        if (s.ChordWeight == 0) return b;
        var chords = Standardise(HarmonyChange(f, s.ChordWindow));
        var result = new float[b.Length];
        for (var i = 0; i < b.Length; i++) result[i] = b[i] + s.ChordWeight * Math.Max(0, chords[i]);
        return result;
    }

    /// <summary>
    /// How far the pitch classes sounding in the <paramref name="window"/> seconds after each frame are from those in
    /// the seconds before (1 − cosine): chords change on beats, seldom between them, which tells a beat from an
    /// off-beat that is as loud.
    /// </summary>
    internal static List<float> HarmonyChange(FrameFeatures f, double window)
    {
        var n = f.Count;
        var classes = new int[f.BandCount];
        for (var band = 0; band < f.BandCount; band++)
        {
            var hz = f.BandCentres[band];
            classes[band] = hz is < 100 or > 4000 ? -1 : ((int)Math.Round(12 * Math.Log2(hz / 440.0)) % 12 + 21) % 12;
        }
        var prefix = new double[(n + 1) * 12];
        var energy = new double[n + 1];
        for (var i = 0; i < n; i++)
        {
            for (var c = 0; c < 12; c++) prefix[(i + 1) * 12 + c] = prefix[i * 12 + c];
            double e = 0;
            for (var band = 0; band < f.BandCount; band++)
            {
                var c = classes[band];
                if (c < 0) continue;
                var p = f.BandPower(i, band);
                prefix[(i + 1) * 12 + c] += p;
                e += p;
            }
            energy[i + 1] = energy[i] + e;
        }
        var w = Math.Max(1, (int)Math.Round(window * f.FrameRate));
        var floor = 1e-3 * energy[n] / Math.Max(1, n) * w;
        var result = new List<float>(n);
        for (var i = 0; i < n; i++)
        {
            int a = Math.Max(0, i - w), z = Math.Min(n, i + w);
            if (energy[i] - energy[a] < floor || energy[z] - energy[i] < floor)
            {
                result.Add(0);
                continue;
            }
            double ab = 0, aa = 0, bb = 0;
            for (var c = 0; c < 12; c++)
            {
                var before = prefix[i * 12 + c] - prefix[a * 12 + c];
                var after = prefix[z * 12 + c] - prefix[i * 12 + c];
                ab += before * after;
                aa += before * before;
                bb += after * after;
            }
            result.Add((float)(1 - ab / Math.Sqrt(aa * bb + 1e-30)));
        }
        return result;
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
        var win = (int)Math.Round(s.TempoWindow * rate);
        var step = (int)Math.Round(StepSeconds * rate);
        var maxLag = (int)Math.Ceiling(rate * s.TempoMaxLag) + 2;
        if (m < win / 2) return (new List<TempoPoint>(), 0);
        // Tempo states 1 % apart.
        var states = new List<double>();
        for (var bpm = MinBpm; bpm <= s.MaxTempo; bpm *= 1.01) states.Add(bpm);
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
                // The beat and the levels a metre builds on it: its half, two beats, three (a bar of 3/4), four (of 4/4).
                var duple = s.TemplateDouble * Near(acf, 2 * lag, maxLag) + s.TemplateTriple * Near(acf, 3 * lag, maxLag)
                    + s.TemplateBar * Near(acf, 4 * lag, maxLag);
                // In three the levels above the beat are the bar of three and two bars: scored alike, a waltz's beat
                // is not outscored by the dotted half whose two and four periods land on its bars.
                var triple = s.TripleMetre ? s.TemplateDouble * Near(acf, 3 * lag, maxLag) + s.TemplateBar * Near(acf, 6 * lag, maxLag) : 0;
                var v = Near(acf, lag, maxLag) + s.TemplateHalf * Near(acf, lag / 2, maxLag) + Math.Max(duple, triple);
                o[k] = Math.Max(0, v) * prior[k];
                if (states[k] <= PeriodicMaxBpm) bestPeak = Math.Max(bestPeak, Interpolate(acf, lag));
                best = Math.Max(best, o[k]);
            }
            if (energy <= 1e-6) best = 0;
            // Periodicity is how far the best period stands above the typical lag: steady noise correlates at every lag alike.
            var lagLo = (int)(rate * 60 / PeriodicMaxBpm);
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

    /// <summary>The autocorrelation's largest value within 1.5 % of a lag (a 1 % tempo step moves a long lag by more than a sample); 0 past the longest lag.</summary>
    private static double Near(double[] acf, double lag, int maxLag)
    {
        if (lag * 1.015 > maxLag - 1) return 0;
        double lo = lag * 0.985, hi = lag * 1.015;
        var best = Math.Max(Interpolate(acf, lo), Interpolate(acf, hi));
        for (var i = (int)Math.Ceiling(lo); i <= hi; i++) best = Math.Max(best, acf[i]);
        return best;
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

    /// <summary>What a candidate beat level looks like once tracked: how its beats, the points halfway and a third of the way between them stand in the beat function.</summary>
    internal readonly record struct Level(double Factor, double Bpm, double OnBeat, double Midway, double Thirds, double Alternation, int Beats);

    /// <summary>The tempo path scaled by each factor, tracked, and described (for the bench's study of levels).</summary>
    internal static List<Level> Levels(FrameFeatures f, AnalysisSettings s, IEnumerable<double> factors)
    {
        var fr = f.FrameRate;
        var b = BeatFunction(f, s);
        var (curve, _) = TempoPath(b, fr, s);
        var result = new List<Level>();
        if (curve.Count == 0) return result;
        foreach (var k in factors)
        {
            var period = new double[b.Length];
            for (var i = 0; i < b.Length; i++) period[i] = fr * 60 / (k * BpmAt(curve, i / fr));
            var beats = Trim(Dynamic(b, period, s.BeatTightness), b, period);
            result.Add(Describe(b, beats, k, fr));
        }
        return result;
    }

    private static Level Describe(float[] b, List<int> beats, double k, double fr)
    {
        float Near(double at)
        {
            var c = (int)Math.Round(at);
            float m = 0;
            for (var i = Math.Max(0, c - 2); i <= Math.Min(b.Length - 1, c + 2); i++) m = Math.Max(m, b[i]);
            return m;
        }
        if (beats.Count < 4) return new Level(k, 0, 0, 0, 0, 0, beats.Count);
        double on = 0, mid = 0, third = 0, even = 0, odd = 0;
        for (var j = 0; j < beats.Count; j++)
        {
            var v = Near(beats[j]);
            on += v;
            if (j % 2 == 0) even += v; else odd += v;
        }
        for (var j = 0; j + 1 < beats.Count; j++)
        {
            var gap = beats[j + 1] - beats[j];
            mid += Near(beats[j] + gap / 2.0);
            third += 0.5 * (Near(beats[j] + gap / 3.0) + Near(beats[j] + 2 * gap / 3.0));
        }
        var n = beats.Count;
        var gaps = beats.Zip(beats.Skip(1), (x, y) => y - x).Order().ToArray();
        var bpm = 60 * fr / gaps[gaps.Length / 2];
        var alternation = Math.Abs(even / ((n + 1) / 2) - odd / (n / 2)) / Math.Max(1e-9, on / n);
        return new Level(k, bpm, on / n, mid / (n - 1), third / (n - 1), alternation, n);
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

/*
 * Turns the per-frame and per-block features into a loudness curve and a list of contiguous
 * sections from 0 to the song's duration. Energy runs first, because Find averages its curve when
 * it rates a section. Find passes the blocks through Normalised and Novelty, picks well-spaced
 * peaks as cuts, snaps them to the beat grid, then scores the stretches between them by loudness
 * and onset density. The class holds no state between calls, so the caller must hand Find the
 * curve made for the same duration.
 */
namespace Beatline.Analysis.Analysis;

/// <summary>
/// The song's shape. The energy envelope: loudness every 0.1 s against the song's loudest. The sections: where the
/// half-second blocks' harmony and timbre turn from one character to another (novelty along the diagonal of their
/// self-similarity, by a checkerboard kernel computed on the fly, so no square matrix is held), each boundary moved
/// to the nearest bar (or beat) where there are bars.
/// </summary>
internal static class SectionFinder
{
    public const double EnergyStep = 0.1;
    private const float EnergyRangeDb = 45f;
    private const int KernelHalf = 12; // blocks: 6 s either side

    public static float[] Energy(FrameFeatures f, double duration)
    {
        // The 1e-9 stops a quotient a hair above a whole number from adding an empty step; a
        // duration of 0 still gives one step.
        var steps = Math.Max(1, (int)Math.Ceiling(duration / EnergyStep - 1e-9));
        var db = new float[steps];
        var sums = new double[steps];
        var counts = new int[steps];
        for (var i = 0; i < f.Count; i++)
        {
            // Frames timed past the last step are folded into it.
            var k = Math.Min(steps - 1, (int)(f.TimeOf(i) / EnergyStep));
            sums[k] += Math.Pow(10, f.Db[i] / 10);
            counts[k]++;
        }
        // Averages power rather than decibels; the 1e-12 keeps the logarithm finite and gives the
        // same −120 floor as a step without frames.
        for (var k = 0; k < steps; k++) db[k] = counts[k] == 0 ? -120 : (float)(10 * Math.Log10(sums[k] / counts[k] + 1e-12));
        var sorted = db.OrderBy(v => v).ToArray();
        // The 99th percentile keeps a brief burst from setting the scale: with 1800 steps it is
        // index 1781, leaving 18 above it.
        var reference = sorted[(int)Math.Floor(0.99 * (sorted.Length - 1))];
        var energy = new float[steps];
        // Digital silence (or near it) throughout: nothing is loud.
        if (reference < -90) return energy;
        // Linear in decibels: with a reference of −10, −10 gives 1, −32.5 gives 0.5 and −55 or
        // less gives 0.
        for (var k = 0; k < steps; k++) energy[k] = Math.Clamp((db[k] - (reference - EnergyRangeDb)) / EnergyRangeDb, 0f, 1f);
        return energy;
    }

    public static List<Section> Find(FrameFeatures f, double duration, IReadOnlyList<float> energy, IReadOnlyList<NoteEvent> onsets,
        IReadOnlyList<Beat> beats, AnalysisSettings s)
    {
        var blocks = f.Blocks;
        var blockSeconds = FrameFeatures.BlockFrames / f.FrameRate;
        var cuts = new List<double>();
        // With 48 blocks or fewer, about 24 s, no cuts are sought and the song stays one section.
        if (blocks.Count > 4 * KernelHalf)
        {
            var x = Normalised(blocks);
            var novelty = Novelty(x);
            var mean = novelty.Average();
            var sd = Math.Sqrt(novelty.Select(v => (v - mean) * (v - mean)).Average());
            var minBlocks = (int)Math.Round(s.MinSection / blockSeconds);
            var candidates = Enumerable.Range(KernelHalf, Math.Max(0, novelty.Length - 2 * KernelHalf))
                .Where(i => novelty[i] > mean + 0.5 * sd && IsPeak(novelty, i, minBlocks / 2))
                .OrderByDescending(i => novelty[i]);
            var chosen = new List<int>();
            // Strongest first, so a weaker peak within minBlocks of a chosen one is dropped; this
            // also thins out equal neighbours that IsPeak lets through.
            foreach (var i in candidates)
                if (chosen.All(c => Math.Abs(c - i) >= minBlocks)) chosen.Add(i);
            chosen.Sort();
            // Novelty at i sets blocks before i against those from i on, so the cut falls where
            // block i starts.
            cuts.AddRange(chosen.Select(i => i * blockSeconds));
        }
        // Onto the bar lines (or beats) where the song has them.
        var downbeats = beats.Where(b => b.InBar == 0).Select(b => b.Time).ToArray();
        var grid = downbeats.Length >= 4 ? downbeats : beats.Select(b => b.Time).ToArray();
        // Two cuts can snap to the same line, hence Distinct; snapping to the nearest line keeps
        // them in ascending order.
        if (grid.Length > 0) cuts = cuts.Select(c => grid.MinBy(g => Math.Abs(g - c))).Distinct().ToList();
        // Checked after snapping, which can move a cut towards either end.
        cuts = cuts.Where(c => c >= s.MinSection / 2 && c <= duration - s.MinSection / 2).ToList();

        var edges = new List<double> { 0 };
        edges.AddRange(cuts);
        edges.Add(duration);
        var raw = new List<(double Start, double End, double Value)>();
        for (var k = 0; k + 1 < edges.Count; k++)
        {
            var (a, b) = (edges[k], edges[k + 1]);
            if (b <= a) continue;
            var ea = (int)(a / EnergyStep);
            var eb = Math.Max(ea + 1, (int)(b / EnergyStep));
            // Clipping to the curve may leave no steps, and Average would throw on an empty
            // sequence.
            var loud = Enumerable.Range(ea, Math.Max(0, Math.Min(energy.Count, eb) - ea)).Select(i => (double)energy[i]).DefaultIfEmpty(0).Average();
            var density = onsets.Count(o => o.Time >= a && o.Time < b) / (b - a);
            // Density adds at most 0.4, reached at 8 onsets a second.
            raw.Add((a, b, loud + 0.05 * Math.Min(density, 8)));
        }
        if (raw.Count == 0) return new List<Section> { new(0, Math.Max(0, duration), 0) };
        var lo = raw.Min(r => r.Value);
        var hi = raw.Max(r => r.Value);
        // The loudest section 1 and the quietest 0, unless they hardly differ: then all stay near the middle.
        var range = Math.Max(hi - lo, 0.25);
        // Values 0.4 and 0.5 use the 0.25 range and become 0.3 and 0.7; a lone section gets 0.5.
        return raw.Select(r => new Section(r.Start, r.End, (float)Math.Clamp(0.5 + (r.Value - (lo + hi) / 2) / range, 0, 1))).ToList();
    }

    private static bool IsPeak(double[] v, int i, int radius)
    {
        for (var k = Math.Max(0, i - radius); k <= Math.Min(v.Length - 1, i + radius); k++)
            if (v[k] > v[i]) return false;
        return true;
    }

    /// <summary>Each dimension to zero mean and unit spread over the song, then each block to unit length.</summary>
    private static float[][] Normalised(List<float[]> blocks)
    {
        var d = blocks[0].Length;
        var mean = new double[d];
        var sd = new double[d];
        foreach (var b in blocks)
            for (var i = 0; i < d; i++) mean[i] += b[i];
        for (var i = 0; i < d; i++) mean[i] /= blocks.Count;
        foreach (var b in blocks)
            for (var i = 0; i < d; i++) sd[i] += (b[i] - mean[i]) * (b[i] - mean[i]);
        // The small term avoids dividing by zero when a dimension never changes; it then comes out
        // as 0.
        for (var i = 0; i < d; i++) sd[i] = Math.Sqrt(sd[i] / blocks.Count) + 1e-6;
        return blocks.Select(b =>
        {
            var v = new float[d];
            double len = 0;
            for (var i = 0; i < d; i++)
            {
                v[i] = (float)((b[i] - mean[i]) / sd[i]);
                len += v[i] * v[i];
            }
            len = Math.Sqrt(len) + 1e-9;
            for (var i = 0; i < d; i++) v[i] = (float)(v[i] / len);
            return v;
        }).ToArray();
    }

    /// <summary>
    /// Entries within KernelHalf of the start, or too near the end for the kernel to fit, stay 0.
    /// </summary>
    private static double[] Novelty(float[][] x)
    {
        var n = x.Length;
        var result = new double[n];
        var taper = new double[2 * KernelHalf];
        for (var a = -KernelHalf; a < KernelHalf; a++)
        {
            var u = (a + 0.5) / KernelHalf;
            taper[a + KernelHalf] = Math.Exp(-2 * u * u);
        }
        for (var i = KernelHalf; i + KernelHalf <= n; i++)
        {
            double sum = 0;
            for (var a = -KernelHalf; a < KernelHalf; a++)
            {
                var xa = x[i + a];
                // Similarity is symmetric, so one triangle is summed and doubled; the diagonal, a
                // block against itself, is left out.
                for (var b = a + 1; b < KernelHalf; b++)
                {
                    var xb = x[i + b];
                    double dot = 0;
                    for (var k = 0; k < xa.Length; k++) dot += xa[k] * xb[k];
                    // Likeness within a side raises the score and likeness across the centre
                    // lowers it, so it peaks where two uniform but different stretches meet.
                    var sign = (a < 0) == (b < 0) ? 1 : -1;
                    sum += 2 * sign * taper[a + KernelHalf] * taper[b + KernelHalf] * dot;
                }
            }
            result[i] = sum;
        }
        return result;
    }
}

namespace Beatline.Analysis.Analysis;

/// <summary>
/// Where the bars start: harmony tends to change and the bass to strike on a downbeat. Each candidate bar length
/// (2, 3, 4 beats) and phase is scored by how much more of both its first beats carry than the others; a winner
/// that stands out too little leaves the bars unknown.
/// </summary>
internal static class Bars
{
    private const double MinContrast = 0.25;

    public static (int BeatsPerBar, int FirstDownbeat) Find(FrameFeatures f, IReadOnlyList<int> beats)
    {
        if (beats.Count < 16) return (0, -1);
        var change = HarmonyChange(f, beats);
        var bass = new double[beats.Count];
        for (var j = 0; j < beats.Count; j++)
        {
            double m = 0;
            for (var k = Math.Max(0, beats[j] - 3); k <= Math.Min(f.Count - 1, beats[j] + 3); k++) m = Math.Max(m, f.BassFlux[k]);
            bass[j] = m;
        }
        var accent = Add(Standardise(change), Standardise(bass));
        var best = (Length: 0, Phase: -1, Score: double.NegativeInfinity);
        foreach (var length in new[] { 4, 3, 2 })
        {
            for (var phase = 0; phase < length; phase++)
            {
                double on = 0, off = 0;
                int non = 0, noff = 0;
                for (var j = 0; j < accent.Length; j++)
                {
                    if ((j - phase) % length == 0) { on += accent[j]; non++; }
                    else { off += accent[j]; noff++; }
                }
                var contrast = on / Math.Max(1, non) - off / Math.Max(1, noff);
                // A longer bar whose downbeats stand out as much explains more: prefer it by a little.
                var score = contrast * (1 + 0.05 * length);
                if (score > best.Score) best = (length, phase, score);
            }
        }
        return best.Score / (1 + 0.05 * best.Length) < MinContrast ? (0, -1) : (best.Length, best.Phase);
    }

    /// <summary>1 − cosine between the pitch-class profiles of the beat before and the beat from each beat on.</summary>
    private static double[] HarmonyChange(FrameFeatures f, IReadOnlyList<int> beats)
    {
        var profiles = new double[beats.Count][];
        var classes = new int[f.BandCount];
        for (var band = 0; band < f.BandCount; band++)
        {
            var hz = f.BandCentres[band];
            classes[band] = hz is < 200 or > 4000 ? -1 : ((int)Math.Round(12 * Math.Log2(hz / 440.0)) % 12 + 21) % 12;
        }
        for (var j = 0; j < beats.Count; j++)
        {
            var p = new double[12];
            var end = j + 1 < beats.Count ? beats[j + 1] : Math.Min(f.Count, beats[j] + (j > 0 ? beats[j] - beats[j - 1] : 50));
            for (var frame = beats[j]; frame < end; frame++)
                for (var band = 0; band < f.BandCount; band++)
                    if (classes[band] >= 0) p[classes[band]] += f.BandPower(frame, band);
            profiles[j] = p;
        }
        var change = new double[beats.Count];
        for (var j = 1; j < beats.Count; j++) change[j] = 1 - Cosine(profiles[j - 1], profiles[j]);
        return change;
    }

    private static double Cosine(double[] a, double[] b)
    {
        double ab = 0, aa = 0, bb = 0;
        for (var i = 0; i < a.Length; i++)
        {
            ab += a[i] * b[i];
            aa += a[i] * a[i];
            bb += b[i] * b[i];
        }
        return aa > 0 && bb > 0 ? ab / Math.Sqrt(aa * bb) : 1;
    }

    private static double[] Standardise(double[] v)
    {
        var mean = v.Average();
        var sd = Math.Sqrt(v.Select(x => (x - mean) * (x - mean)).Average()) + 1e-9;
        return v.Select(x => (x - mean) / sd).ToArray();
    }

    private static double[] Add(double[] a, double[] b) => a.Zip(b, (x, y) => x + y).ToArray();
}

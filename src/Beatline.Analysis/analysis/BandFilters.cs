using System.Numerics;
using System.Runtime.CompilerServices;

namespace Beatline.Analysis.Analysis;

/// <summary>
/// Triangular filters evenly spaced in pitch (a quarter tone apart for the onsets) from 30 Hz to 10.5 kHz, merged
/// where the spectrum's bins are wider than that (the bass), each summing to one: roughly how the ear groups
/// frequencies, and few enough to be cheap.
/// </summary>
internal sealed class BandFilters
{
    private readonly int[] _start;
    private readonly float[][] _weights;
    private readonly float[] _centreHz;
    private readonly float[] _magnitude;

    public BandFilters(int windowLength, int sampleRate, double lowHz = 30, double highHz = 10500, double perOctave = 12)
    {
        var binHz = sampleRate / (double)windowLength;
        var bins = windowLength / 2;
        var centres = new List<int>();
        for (var i = 0; ; i++)
        {
            var hz = lowHz * Math.Pow(2, i / perOctave);
            if (hz > highHz) break;
            var bin = (int)Math.Round(hz / binHz);
            if (bin < 1 || bin >= bins) continue;
            if (centres.Count == 0 || centres[^1] != bin) centres.Add(bin);
        }
        _magnitude = new float[bins + 1];
        var count = centres.Count - 2;
        _start = new int[count];
        _weights = new float[count][];
        _centreHz = new float[count];
        for (var j = 0; j < count; j++)
        {
            int lo = centres[j], mid = centres[j + 1], hi = centres[j + 2];
            var w = new float[hi - lo + 1];
            double sum = 0;
            for (var k = lo; k <= hi; k++)
            {
                var v = k <= mid ? (k - lo + 1.0) / (mid - lo + 1) : (hi - k + 1.0) / (hi - mid + 1);
                w[k - lo] = (float)v;
                sum += v;
            }
            for (var k = 0; k < w.Length; k++) w[k] = (float)(w[k] / sum);
            _start[j] = lo;
            _weights[j] = w;
            _centreHz[j] = (float)(mid * binHz);
        }
    }

    public int Count => _start.Length;

    public float CentreHz(int band) => _centreHz[band];

    /// <summary>How many of the lowest bands are centred below <paramref name="hz"/>.</summary>
    public int BandsBelow(float hz)
    {
        var n = 0;
        while (n < _centreHz.Length && _centreHz[n] < hz) n++;
        return n;
    }

    /// <summary>Band magnitudes (weighted means of the bins' magnitudes) from a power spectrum.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void Apply(ReadOnlySpan<float> power, Span<float> bands)
    {
        var m = _magnitude;
        var top = Math.Min(m.Length, power.Length);
        SquareRoots(power[..top], m);
        for (var j = 0; j < _start.Length; j++)
        {
            var w = _weights[j];
            var at = _start[j];
            var k = 0;
            float sum = 0;
            if (Vector.IsHardwareAccelerated && w.Length >= Vector<float>.Count)
            {
                var acc = Vector<float>.Zero;
                var bins = m.AsSpan(at, w.Length);
                for (; k <= w.Length - Vector<float>.Count; k += Vector<float>.Count)
                    acc += new Vector<float>(w, k) * new Vector<float>(bins[k..]);
                sum = Vector.Sum(acc);
            }
            for (; k < w.Length; k++) sum += w[k] * m[at + k];
            bands[j] = sum;
        }
    }

    /// <summary>Each value's square root (the two spans may be the same).</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static void SquareRoots(ReadOnlySpan<float> values, Span<float> roots)
    {
        var k = 0;
        if (Vector.IsHardwareAccelerated)
            for (; k <= values.Length - Vector<float>.Count; k += Vector<float>.Count)
                Vector.SquareRoot(new Vector<float>(values[k..])).CopyTo(roots[k..]);
        for (; k < values.Length; k++) roots[k] = MathF.Sqrt(values[k]);
    }
}

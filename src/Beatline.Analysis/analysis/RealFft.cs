using System.Runtime.CompilerServices;

namespace Beatline.Analysis.Analysis;

/// <summary>
/// Power spectrum of a real frame whose length is a power of two: one half-length complex transform and a final
/// split, with every table made once, so a frame costs a few microseconds and allocates nothing.
/// </summary>
internal sealed class RealFft
{
    private readonly int _n;
    private readonly int _half;
    private readonly int[] _bitReverse;
    private readonly float[] _cos;
    private readonly float[] _sin;
    private readonly float[] _splitCos;
    private readonly float[] _splitSin;
    private readonly float[] _re;
    private readonly float[] _im;

    public RealFft(int n)
    {
        if (n < 4 || (n & (n - 1)) != 0) throw new ArgumentException("the length must be a power of two, at least 4", nameof(n));
        _n = n;
        _half = n / 2;
        _re = new float[_half];
        _im = new float[_half];
        _bitReverse = new int[_half];
        var bits = 0;
        while (1 << bits < _half) bits++;
        for (var i = 0; i < _half; i++)
        {
            var r = 0;
            for (var b = 0; b < bits; b++) r |= ((i >> b) & 1) << (bits - 1 - b);
            _bitReverse[i] = r;
        }
        _cos = new float[_half / 2];
        _sin = new float[_half / 2];
        for (var i = 0; i < _half / 2; i++)
        {
            _cos[i] = (float)Math.Cos(2 * Math.PI * i / _half);
            _sin[i] = (float)-Math.Sin(2 * Math.PI * i / _half);
        }
        _splitCos = new float[_half];
        _splitSin = new float[_half];
        for (var k = 0; k < _half; k++)
        {
            _splitCos[k] = (float)Math.Cos(2 * Math.PI * k / n);
            _splitSin[k] = (float)-Math.Sin(2 * Math.PI * k / n);
        }
    }

    public int Length => _n;

    // The first two stages need no multiplication (twiddles 1 and -i); the rest run on pointers, without bounds checks.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private unsafe void Butterflies(float[] reArray, float[] imArray)
    {
        var n = _half;
        fixed (float* re = reArray, im = imArray, cos = _cos, sin = _sin)
        {
            for (var a = 0; a + 1 < n; a += 2)
            {
                float r0 = re[a], i0 = im[a], r1 = re[a + 1], i1 = im[a + 1];
                re[a] = r0 + r1; im[a] = i0 + i1;
                re[a + 1] = r0 - r1; im[a + 1] = i0 - i1;
            }
            if (n >= 4)
            {
                for (var a = 0; a + 3 < n; a += 4)
                {
                    float r0 = re[a], i0 = im[a], r2 = re[a + 2], i2 = im[a + 2];
                    re[a] = r0 + r2; im[a] = i0 + i2;
                    re[a + 2] = r0 - r2; im[a + 2] = i0 - i2;
                    // Twiddle -i on the second pair: (r + i j)(-j) = i - r j.
                    float r1 = re[a + 1], i1 = im[a + 1], r3 = re[a + 3], i3 = im[a + 3];
                    float xr = i3, xi = -r3;
                    re[a + 1] = r1 + xr; im[a + 1] = i1 + xi;
                    re[a + 3] = r1 - xr; im[a + 3] = i1 - xi;
                }
            }
            for (var size = 8; size <= n; size <<= 1)
            {
                var halfSize = size >> 1;
                var step = n / size;
                for (var start = 0; start < n; start += size)
                {
                    var pr = re + start;
                    var pi = im + start;
                    for (int k = 0, t = 0; k < halfSize; k++, t += step)
                    {
                        var wr = cos[t];
                        var wi = sin[t];
                        var br = pr[k + halfSize];
                        var bi = pi[k + halfSize];
                        var xr = br * wr - bi * wi;
                        var xi = br * wi + bi * wr;
                        var ar = pr[k];
                        var ai = pi[k];
                        pr[k + halfSize] = ar - xr;
                        pi[k + halfSize] = ai - xi;
                        pr[k] = ar + xr;
                        pi[k] = ai + xi;
                    }
                }
            }
        }
    }

    /// <summary>|X[k]|² for k = 0 .. n/2 of <paramref name="frame"/> (n samples) into <paramref name="power"/> (n/2 + 1).</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void Power(ReadOnlySpan<float> frame, Span<float> power)
    {
        if (frame.Length < _n || power.Length < _half + 1) throw new ArgumentException("frame or output too short");
        var re = _re;
        var im = _im;
        // Even samples as the real part, odd as the imaginary part, in bit-reversed order.
        for (var i = 0; i < _half; i++)
        {
            var j = _bitReverse[i];
            re[j] = frame[2 * i];
            im[j] = frame[2 * i + 1];
        }
        Butterflies(re, im);
        // Split Z = FFT(even + i odd) into the real signal's spectrum.
        power[0] = (re[0] + im[0]) * (re[0] + im[0]);
        power[_half] = (re[0] - im[0]) * (re[0] - im[0]);
        for (var k = 1; k < _half; k++)
        {
            var zr = re[k];
            var zi = im[k];
            var cr = re[_half - k];
            var ci = -im[_half - k];
            var er = 0.5f * (zr + cr);
            var ei = 0.5f * (zi + ci);
            var or = 0.5f * (zi - ci);
            var oi = -0.5f * (zr - cr);
            var wr = _splitCos[k];
            var wi = _splitSin[k];
            var xr = er + or * wr - oi * wi;
            var xi = ei + or * wi + oi * wr;
            power[k] = xr * xr + xi * xi;
        }
    }
}

using System.Runtime.CompilerServices;

namespace Beatline.Platform.Audio.Decoding;

/// <summary>
/// Layer III's inverse MDCT with its windows and overlap-add: 18 lines of a subband to 36 samples (long blocks) or
/// three times 6 lines to 12 (short blocks). The 18-point transform is a DCT-IV made from a DCT-II of half-split
/// halves.
/// </summary>
[SkipLocalsInit]
internal static class Mp3Imdct
{
    // Windows for block types 0, 1 and 3 (2 is the short window), by sample.
    internal static readonly float[][] LongWindows = new float[4][];
    internal static readonly float[] ShortWindow = new float[12];

    private static readonly float[] PreTwiddle = new float[18];   // 2 cos(π(2k+1)/72)
    private static readonly float[] HalfSplit = new float[9];     // 1 / (2 cos(π(2k+1)/36))
    private static readonly float[] Cos9 = new float[9 * 4];     // cos(π(2k+1)m/18), m 0..8, k 0..3
    private static readonly float[] Cos6 = new float[36];        // cos(π(2m+1)(2k+1)/24)

    static Mp3Imdct()
    {
        for (var t = 0; t < 4; t++) LongWindows[t] = new float[36];
        for (var i = 0; i < 36; i++)
        {
            var sine = Math.Sin(Math.PI / 36 * (i + 0.5));
            LongWindows[0][i] = (float)sine;
            LongWindows[1][i] = (float)(i < 18 ? sine : i < 24 ? 1 : i < 30 ? Math.Sin(Math.PI / 12 * (i - 18 + 0.5)) : 0);
            LongWindows[3][i] = (float)(i < 6 ? 0 : i < 12 ? Math.Sin(Math.PI / 12 * (i - 6 + 0.5)) : i < 18 ? 1 : sine);
        }
        LongWindows[2] = LongWindows[0];
        for (var i = 0; i < 12; i++) ShortWindow[i] = (float)Math.Sin(Math.PI / 12 * (i + 0.5));
        for (var k = 0; k < 18; k++) PreTwiddle[k] = (float)(2 * Math.Cos(Math.PI * (2 * k + 1) / 72));
        for (var k = 0; k < 9; k++) HalfSplit[k] = (float)(1 / (2 * Math.Cos(Math.PI * (2 * k + 1) / 36)));
        for (var m = 0; m < 9; m++)
            for (var k = 0; k < 4; k++) Cos9[m * 4 + k] = (float)Math.Cos(Math.PI * (2 * k + 1) * m / 18);
        for (var m = 0; m < 6; m++)
            for (var k = 0; k < 6; k++) Cos6[m * 6 + k] = (float)Math.Cos(Math.PI * (2 * m + 1) * (2 * k + 1) / 24);
    }

    /// <summary>
    /// One subband of a long block: <paramref name="x"/> holds 18 lines; writes 18 output samples (with the
    /// previous block's overlap added) to <paramref name="output"/> at stride 32 and keeps the next overlap.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static void Long(ReadOnlySpan<float> x, float[] window, Span<float> overlap, Span<float> output, bool invert)
    {
        Span<float> y = stackalloc float[18];
        Dct4x18(x, y);
        // x_i = y[i + 9] for i < 9, -y[26 - i] for i < 27, -y[i - 27] after.
        for (var i = 0; i < 9; i++) output[i] = y[i + 9] * window[i] + overlap[i];
        for (var i = 9; i < 18; i++) output[i] = overlap[i] - y[26 - i] * window[i];
        for (var i = 18; i < 27; i++) overlap[i - 18] = -y[26 - i] * window[i];
        for (var i = 27; i < 36; i++) overlap[i - 18] = -y[i - 27] * window[i];
        if (invert) Invert(output);
    }

    // Frequency inversion: every other sample of an odd subband changes sign.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static void Invert(Span<float> output)
    {
        for (var i = 1; i < 18; i += 2) output[i] = -output[i];
    }

    /// <summary>One subband of a short block: lines in the reordered order (window w's line j at 3j + w).</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static void Short(ReadOnlySpan<float> x, Span<float> overlap, Span<float> output, bool invert)
    {
        Span<float> z = stackalloc float[36];
        z.Clear();
        Span<float> y = stackalloc float[6];
        var win = ShortWindow;
        for (var w = 0; w < 3; w++)
        {
            for (var m = 0; m < 6; m++)
            {
                var s = 0f;
                for (var k = 0; k < 6; k++) s += x[3 * k + w] * Cos6[m * 6 + k];
                y[m] = s;
            }
            var o = 6 + 6 * w;
            // x_i = y[i + 3] for i < 3, -y[8 - i] for i < 9, -y[i - 9] after.
            for (var i = 0; i < 3; i++) z[o + i] += y[i + 3] * win[i];
            for (var i = 3; i < 9; i++) z[o + i] -= y[8 - i] * win[i];
            for (var i = 9; i < 12; i++) z[o + i] -= y[i - 9] * win[i];
        }
        for (var i = 0; i < 18; i++)
        {
            output[i] = z[i] + overlap[i];
            overlap[i] = z[i + 18];
        }
        if (invert) Invert(output);
    }

    /// <summary>A subband with no lines: only the previous block's overlap comes out.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static void Silent(Span<float> overlap, Span<float> output, bool invert)
    {
        overlap[..18].CopyTo(output);
        overlap[..18].Clear();
        if (invert) Invert(output);
    }

    // y[m] = Σ x[k] cos(π(2m+1)(2k+1)/72): with u[k] = 2 cos(π(2k+1)/72) x[k], y[m] + y[m-1] is the DCT-II of u.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static void Dct4x18(ReadOnlySpan<float> x, Span<float> y)
    {
        Span<float> a = stackalloc float[9];
        Span<float> b = stackalloc float[9];
        for (var k = 0; k < 9; k++)
        {
            var u0 = x[k] * PreTwiddle[k];
            var u1 = x[17 - k] * PreTwiddle[17 - k];
            a[k] = u0 + u1;
            b[k] = (u0 - u1) * HalfSplit[k];
        }
        Span<float> ea = stackalloc float[9];
        Span<float> eb = stackalloc float[9];
        Dct2x9(a, ea);
        Dct2x9(b, eb);
        // DCT-II of 18 from its halves: C[2m] = A[m], C[2m+1] = B[m] + B[m+1]; then y[m] = C[m] - y[m-1].
        var prev = ea[0] * 0.5f;
        y[0] = prev;
        for (var m = 0; m < 8; m++)
        {
            prev = eb[m] + eb[m + 1] - prev;
            y[2 * m + 1] = prev;
            prev = ea[m + 1] - prev;
            y[2 * m + 2] = prev;
        }
        y[17] = eb[8] - prev;
    }

    // X[m] = Σ x[k] cos(π(2k+1)m/18), pairing k with 8 - k.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static void Dct2x9(ReadOnlySpan<float> x, Span<float> r)
    {
        float s0 = x[0] + x[8], s1 = x[1] + x[7], s2 = x[2] + x[6], s3 = x[3] + x[5];
        float d0 = x[0] - x[8], d1 = x[1] - x[7], d2 = x[2] - x[6], d3 = x[3] - x[5];
        var mid = x[4];
        var c = Cos9;
        r[0] = s0 + s1 + s2 + s3 + mid;
        for (var m = 1; m < 9; m++)
        {
            var o = m * 4;
            if ((m & 1) == 0)
                r[m] = s0 * c[o] + s1 * c[o + 1] + s2 * c[o + 2] + s3 * c[o + 3] + ((m & 2) == 0 ? mid : -mid);
            else
                r[m] = d0 * c[o] + d1 * c[o + 1] + d2 * c[o + 2] + d3 * c[o + 3];
        }
    }
}

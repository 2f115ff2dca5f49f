using Beatline.Platform.Audio.Decoding;

namespace Beatline.Tests.Audio.Decoding;

/// <summary>The MPEG audio standard's transforms written as its formulas, term by term, in doubles: what the fast ones are held to.</summary>
internal static class MpegFormulas
{
    private static readonly float[] Window = Mp3Tables.SynthesisWindow();

    /// <summary>The IMDCT: x_i = Σ X_k cos(π/2n (2i + 1 + n/2)(2k + 1)), n = 36 for 18 lines, 12 for 6.</summary>
    public static double[] Imdct(ReadOnlySpan<double> lines)
    {
        var n = 2 * lines.Length;
        var r = new double[n];
        for (var i = 0; i < n; i++)
            for (var k = 0; k < lines.Length; k++) r[i] += lines[k] * Math.Cos(Math.PI / (2 * n) * (2 * i + 1 + n / 2.0) * (2 * k + 1));
        return r;
    }

    /// <summary>
    /// One slot of the synthesis filter bank: V shifted by 64 and the new 64 matrixed from the 32 subband samples, U
    /// built from V, windowed by D, and each output the sum of 16 of the products. <paramref name="v"/> is the 1024
    /// values of V, carried from slot to slot.
    /// </summary>
    public static void Synthesis(double[] v, ReadOnlySpan<double> s, Span<double> pcm)
    {
        Array.Copy(v, 0, v, 64, 1024 - 64);
        for (var i = 0; i < 64; i++)
        {
            double sum = 0;
            for (var k = 0; k < 32; k++) sum += Math.Cos((16 + i) * (2 * k + 1) * Math.PI / 64) * s[k];
            v[i] = sum;
        }
        var u = new double[512];
        for (var i = 0; i < 8; i++)
            for (var j = 0; j < 32; j++)
            {
                u[i * 64 + j] = v[i * 128 + j];
                u[i * 64 + 32 + j] = v[i * 128 + 96 + j];
            }
        for (var j = 0; j < 32; j++)
        {
            double sum = 0;
            for (var i = 0; i < 16; i++) sum += u[j + 32 * i] * Window[j + 32 * i];
            pcm[j] = sum;
        }
    }
}

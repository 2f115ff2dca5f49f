using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Beatline.Platform.Audio.Decoding;

/// <summary>
/// The MPEG audio polyphase synthesis filter bank for one channel: 32 subband samples in, 32 PCM samples out. The
/// matrixing V[i] = Σ cos((16 + i)(2k + 1)π/64) S[k] is a 32-point DCT-II folded out to 64 values, the DCT
/// computed by even-odd halving; the window sums run over vectors of outputs.
/// </summary>
internal sealed class Mp3Synthesis
{
    private static readonly float[] Window = Mp3Tables.SynthesisWindow();
    private static readonly float[] Halving = MakeHalving();

    // The last 16 blocks of V, newest at _newest; each block is 64 values.
    private readonly float[] _v = new float[16 * 64];
    private int _newest;

    public void Reset()
    {
        Array.Clear(_v);
        _newest = 0;
    }

    // Per level of the halving (32, 16, 8, 4, 2), the factors 1 / (2 cos(π(2k+1)/2N)), k < N/2, one after another.
    private static float[] MakeHalving()
    {
        var f = new List<float>();
        for (var n = 32; n >= 2; n >>= 1)
            for (var k = 0; k < n / 2; k++) f.Add((float)(1 / (2 * Math.Cos(Math.PI * (2 * k + 1) / (2 * n)))));
        return [.. f];
    }

    /// <summary>
    /// Runs <paramref name="slots"/> time slots: slot t's subband samples are <paramref name="subbands"/>[32t ..
    /// 32t + 31]; its PCM goes to <paramref name="pcm"/>[t * 32 * stride + j * stride].
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void Run(ReadOnlySpan<float> subbands, int slots, Span<float> pcm, int stride)
    {
        Span<float> x = stackalloc float[32];
        Span<float> sum = stackalloc float[32];
        for (var t = 0; t < slots; t++)
        {
            Dct32(subbands.Slice(t * 32, 32), x);
            _newest = (_newest - 1) & 15;
            var v = _v.AsSpan(_newest * 64, 64);
            for (var i = 0; i < 16; i++) v[i] = x[i + 16];
            v[16] = 0;
            for (var i = 17; i < 48; i++) v[i] = -x[48 - i];
            v[48] = -x[0];
            for (var i = 49; i < 64; i++) v[i] = -x[i - 48];
            Window32(sum);
            var o = t * 32 * stride;
            for (var j = 0; j < 32; j++) pcm[o + j * stride] = sum[j];
        }
    }

    // S[j] = Σ_i D[64i + j] V_2i[j] + D[64i + 32 + j] V_2i+1[32 + j], V_b the block b slots old.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private void Window32(Span<float> sum)
    {
        ref var d = ref MemoryMarshal.GetArrayDataReference(Window);
        ref var v = ref MemoryMarshal.GetArrayDataReference(_v);
        var n = Vector<float>.Count;
        for (var j = 0; j < 32; j += n)
        {
            var acc = Vector<float>.Zero;
            for (var i = 0; i < 8; i++)
            {
                var a = ((_newest + 2 * i) & 15) * 64;
                var b = ((_newest + 2 * i + 1) & 15) * 64 + 32;
                acc += LoadVector(ref d, 64 * i + j) * LoadVector(ref v, a + j);
                acc += LoadVector(ref d, 64 * i + 32 + j) * LoadVector(ref v, b + j);
            }
            acc.CopyTo(sum[j..]);
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static Vector<float> LoadVector(ref float start, int at) =>
        Unsafe.ReadUnaligned<Vector<float>>(ref Unsafe.As<float, byte>(ref Unsafe.Add(ref start, at)));

    /// <summary>X[m] = Σ s[k] cos(π(2k+1)m/64), m 0 to 31, by halving down to single values and back up.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal static void Dct32(ReadOnlySpan<float> s, Span<float> x)
    {
        Span<float> a = stackalloc float[32];
        s.CopyTo(a);
        Span<float> b = stackalloc float[32];
        var f = Halving;
        var fo = 0;
        // Down: each block of n becomes its sums (first half) and its scaled differences (second half).
        for (var n = 32; n >= 2; n >>= 1)
        {
            var h = n >> 1;
            for (var o = 0; o < 32; o += n)
                for (var k = 0; k < h; k++)
                {
                    var p = a[o + k];
                    var q = a[o + n - 1 - k];
                    b[o + k] = p + q;
                    b[o + h + k] = (p - q) * f[fo + k];
                }
            fo += h;
            var t = a;
            a = b;
            b = t;
        }
        // Up: X[2m] = A[m], X[2m+1] = B[m] + B[m+1] within each block.
        for (var n = 2; n <= 32; n <<= 1)
        {
            var h = n >> 1;
            for (var o = 0; o < 32; o += n)
            {
                for (var m = 0; m < h; m++)
                {
                    b[o + 2 * m] = a[o + m];
                    b[o + 2 * m + 1] = m + 1 < h ? a[o + h + m] + a[o + h + m + 1] : a[o + h + m];
                }
            }
            var t = a;
            a = b;
            b = t;
        }
        a.CopyTo(x);
    }

    /// <summary>The standard's synthesis for one slot, term by term, for the tests: new V, then U, W and the sums.</summary>
    internal static void Direct(double[] v, ReadOnlySpan<double> s, Span<double> pcm)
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

using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Beatline.Platform.Audio.Decoding;

/// <summary>
/// Band-limited sample-rate conversion, streamed: a Kaiser-windowed sinc, one polyphase row per output phase (exact
/// for rational ratios up to 1024 phases, interpolated between 1024 rows beyond), flat to 91 % of the lower
/// Nyquist frequency and at least 100 dB down from the Nyquist frequency on. Output frame n lies exactly on input
/// time n × in / out: the filter is centred, so nothing is delayed.
/// </summary>
public sealed class Resampler
{
    /// <summary>Fraction of the lower Nyquist frequency passed unchanged.</summary>
    public const double Passband = 0.91;

    /// <summary>Designed attenuation from the lower Nyquist frequency on, in dB.</summary>
    public const double StopbandDb = 100;

    private const int MaxPhases = 1024;

    private readonly int _channels;
    private readonly int _l;
    private readonly int _m;
    private readonly int _taps;
    private readonly int _phases;
    private readonly bool _exact;
    private readonly float[] _table;
    private readonly float[][] _hist;
    private long _histBase;
    private int _histLen;
    private long _inCount;
    private long _i;
    private long _rem;
    private long _produced;
    private bool _ended;

    public Resampler(int inRate, int outRate, int channels)
    {
        ArgumentOutOfRangeException.ThrowIfLessThanOrEqual(inRate, 0);
        ArgumentOutOfRangeException.ThrowIfLessThanOrEqual(outRate, 0);
        var g = (int)BigInteger.GreatestCommonDivisor(inRate, outRate);
        _l = outRate / g;
        _m = inRate / g;
        _channels = channels;
        InRate = inRate;
        OutRate = outRate;
        // Cutoff and transition in cycles per input sample.
        var nyquist = 0.5 * Math.Min(inRate, outRate) / inRate;
        var transition = (1 - Passband) * nyquist;
        var cutoff = nyquist * (1 + Passband) / 2;
        var taps = (int)Math.Ceiling((StopbandDb - 7.95) / (14.36 * transition)) + 1;
        _taps = (taps + 7) & ~7;
        _exact = _l <= MaxPhases;
        _phases = _exact ? _l : MaxPhases;
        _table = BuildTable(_phases + (_exact ? 0 : 1), _phases, _taps, cutoff, Beta(StopbandDb));
        _hist = new float[channels][];
        var cap = _taps + 8192;
        for (var c = 0; c < channels; c++) _hist[c] = new float[cap];
        // Zeros before the first sample, so frame 0 is centred on input 0.
        _histLen = _taps / 2 - 1;
        _histBase = -_histLen;
    }

    public int InRate { get; }
    public int OutRate { get; }

    /// <summary>Filter length in input samples.</summary>
    public int Taps => _taps;

    /// <summary>Input frames the next <see cref="Push"/> may bring at most (room is kept for the end's padding).</summary>
    public int Room()
    {
        Compact();
        return Math.Max(0, _hist[0].Length - _histLen - _taps / 2 - 1);
    }

    /// <summary>True once the input has ended and every output frame has been pulled.</summary>
    public bool Done => _ended && _produced >= OutputFor(_inCount);

    private long OutputFor(long inFrames) => (inFrames * _l + _m - 1) / _m;

    /// <summary>Takes interleaved frames of this resampler's channel count (at most <see cref="Room"/>).</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void Push(ReadOnlySpan<float> interleaved)
    {
        var frames = interleaved.Length / _channels;
        if (frames > Room()) throw new ArgumentException("more frames than there is room for", nameof(interleaved));
        for (var c = 0; c < _channels; c++)
        {
            var h = _hist[c];
            var at = _histLen;
            for (var i = 0; i < frames; i++) h[at + i] = interleaved[i * _channels + c];
        }
        _histLen += frames;
        _inCount += frames;
    }

    /// <summary>No more input: the last frames are made against silence after it.</summary>
    public void End()
    {
        if (_ended) return;
        _ended = true;
        Compact();
        var pad = _taps / 2 + 1;
        for (var c = 0; c < _channels; c++) _hist[c].AsSpan(_histLen, pad).Clear();
        _histLen += pad;
    }

    /// <summary>Fills interleaved output frames from what has been pushed; how many (0: push more, or <see cref="Done"/>).</summary>
    // Hot from its first call: the first song a player adds should not decode at the unoptimised tier's speed.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public int Pull(Span<float> interleaved)
    {
        var want = interleaved.Length / _channels;
        var limit = _ended ? OutputFor(_inCount) : long.MaxValue;
        var half = _taps / 2;
        var n = 0;
        while (n < want && _produced < limit)
        {
            // Taps run from input i - half + 1 to i + half.
            var last = _i + half;
            if (last >= _histBase + _histLen) break;
            var from = (int)(_i - half + 1 - _histBase);
            for (var c = 0; c < _channels; c++)
            {
                var x = _hist[c].AsSpan(from, _taps);
                float y;
                if (_exact)
                {
                    y = Dot(x, _table.AsSpan((int)_rem * _taps, _taps));
                }
                else
                {
                    var pos = _rem * (double)_phases / _l;
                    var p = (int)pos;
                    var a = (float)(pos - p);
                    var y0 = Dot(x, _table.AsSpan(p * _taps, _taps));
                    var y1 = Dot(x, _table.AsSpan((p + 1) * _taps, _taps));
                    y = y0 + (y1 - y0) * a;
                }
                interleaved[n * _channels + c] = y;
            }
            n++;
            _produced++;
            _rem += _m;
            _i += _rem / _l;
            _rem %= _l;
        }
        return n;
    }

    // Drops input no output frame will reach again.
    private void Compact()
    {
        var keep = _i - _taps / 2 + 1;
        var drop = (int)Math.Clamp(keep - _histBase, 0, _histLen);
        if (drop < 4096 && _hist[0].Length - _histLen > _taps + 4096) return;
        if (drop == 0) return;
        for (var c = 0; c < _channels; c++) Array.Copy(_hist[c], drop, _hist[c], 0, _histLen - drop);
        _histLen -= drop;
        _histBase += drop;
    }

    // A loop is not inlined, so this is compiled on its own: optimised from the first call too.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static float Dot(ReadOnlySpan<float> a, ReadOnlySpan<float> b)
    {
        var va = MemoryMarshal.Cast<float, Vector<float>>(a);
        var vb = MemoryMarshal.Cast<float, Vector<float>>(b);
        // Four sums at once, so each multiply-add need not wait for the one before it.
        Vector<float> acc0 = Vector<float>.Zero, acc1 = Vector<float>.Zero, acc2 = Vector<float>.Zero, acc3 = Vector<float>.Zero;
        var i = 0;
        for (; i + 4 <= va.Length; i += 4)
        {
            acc0 = Vector.FusedMultiplyAdd(va[i], vb[i], acc0);
            acc1 = Vector.FusedMultiplyAdd(va[i + 1], vb[i + 1], acc1);
            acc2 = Vector.FusedMultiplyAdd(va[i + 2], vb[i + 2], acc2);
            acc3 = Vector.FusedMultiplyAdd(va[i + 3], vb[i + 3], acc3);
        }
        for (; i < va.Length; i++) acc0 = Vector.FusedMultiplyAdd(va[i], vb[i], acc0);
        var sum = Vector.Sum((acc0 + acc1) + (acc2 + acc3));
        for (var k = va.Length * Vector<float>.Count; k < a.Length; k++) sum += a[k] * b[k];
        return sum;
    }

    // Row r holds the taps for an output that lies r / phases of an input sample after the centre tap.
    private static float[] BuildTable(int rows, int phases, int taps, double cutoff, double beta)
    {
        var t = new float[rows * taps];
        var half = taps / 2;
        var i0Beta = BesselI0(beta);
        var row = new double[taps];
        for (var r = 0; r < rows; r++)
        {
            var phi = r / (double)phases;
            var sum = 0.0;
            for (var j = 0; j < taps; j++)
            {
                var tau = phi - (j - (half - 1));
                var u = tau / half;
                var w = Math.Abs(u) >= 1 ? 0 : BesselI0(beta * Math.Sqrt(1 - u * u)) / i0Beta;
                var x = 2 * cutoff * tau;
                var sinc = Math.Abs(x) < 1e-12 ? 1 : Math.Sin(Math.PI * x) / (Math.PI * x);
                row[j] = 2 * cutoff * sinc * w;
                sum += row[j];
            }
            // Every phase passes a constant unchanged.
            for (var j = 0; j < taps; j++) t[r * taps + j] = (float)(row[j] / sum);
        }
        return t;
    }

    private static double Beta(double a) => a > 50 ? 0.1102 * (a - 8.7) : 0.5842 * Math.Pow(a - 21, 0.4) + 0.07886 * (a - 21);

    private static double BesselI0(double x)
    {
        double sum = 1, term = 1, q = x * x / 4;
        for (var k = 1; k < 200; k++)
        {
            term *= q / (k * k);
            sum += term;
            if (term < sum * 1e-17) break;
        }
        return sum;
    }
}

using System.Runtime.CompilerServices;

namespace Beatline.Analysis.Analysis;

/// <summary>
/// Turns interleaved audio at any rate of at least the analysis rate into the analyser's mono input, chunk by
/// chunk: channels averaged, then each output sample the mean of the input samples it spans (a box filter, which
/// is enough against aliasing for onset and beat analysis, and exact for the mixer's 2:1). From input at twice the
/// analysis rate or more it also keeps what lies above the analysis rate's top (hi-hats, shakers and the bite of an
/// attack live there): a half-band high-pass of the mono signal, taken at the same output instants.
/// </summary>
public sealed class AnalysisInput
{
    private const int Taps = HalfBand.Reach * 2 + 1;

    private readonly int _channels;
    private readonly double _step;
    private readonly SongAnalyzer _analyzer;
    private readonly float[] _out = new float[4096];
    private readonly float[] _high = new float[4096];
    private readonly bool _keepsHigh;
    // The last input samples (mono), twice over so a window of them is always contiguous.
    private readonly float[] _ring = new float[2 * Taps];
    private int _ringAt;
    private double _next;      // input position (in frames, from the start) where the next output sample ends
    private long _position;    // input frames seen
    private double _sum;
    private int _count;
    private int _filled;

    public AnalysisInput(SongAnalyzer analyzer, int rate, int channels)
    {
        if (rate < SongAnalyzer.SampleRate) throw new ArgumentOutOfRangeException(nameof(rate), $"rates below {SongAnalyzer.SampleRate} Hz are not analysed");
        if (channels < 1) throw new ArgumentOutOfRangeException(nameof(channels));
        _analyzer = analyzer;
        _channels = channels;
        _step = rate / (double)SongAnalyzer.SampleRate;
        _next = _step;
        _keepsHigh = rate >= 2 * SongAnalyzer.SampleRate;
    }

    /// <summary>Feeds whole frames of interleaved samples.</summary>
    public void Feed(ReadOnlySpan<float> interleaved)
    {
        if (_channels == 2 && _step == 2 && _count == 0)
        {
            FeedStereoHalf(interleaved);
            return;
        }
        FeedAny(interleaved);
    }

    private void Push(float mono)
    {
        _ring[_ringAt] = mono;
        _ring[_ringAt + Taps] = mono;
        if (++_ringAt == Taps) _ringAt = 0;
    }

    // The high band at the sample Reach inputs ago: a fixed delay of a quarter of a millisecond, well under a frame.
    private float High() => _keepsHigh ? HalfBand.HighPass(_ring.AsSpan(_ringAt, Taps)) : 0;

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void FeedAny(ReadOnlySpan<float> interleaved)
    {
        var frames = interleaved.Length / _channels;
        for (var i = 0; i < frames; i++)
        {
            float v = 0;
            for (var c = 0; c < _channels; c++) v += interleaved[i * _channels + c];
            v /= _channels;
            Push(v);
            _sum += v;
            _count++;
            _position++;
            if (_position >= _next)
            {
                _high[_filled] = High();
                _out[_filled++] = (float)(_sum / _count);
                _sum = 0;
                _count = 0;
                _next += _step;
                if (_filled == _out.Length) Flush();
            }
        }
    }

    // The mixer's rate in stereo, the usual case: four samples make one.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void FeedStereoHalf(ReadOnlySpan<float> interleaved)
    {
        var pairs = interleaved.Length / 4;
        for (var i = 0; i < pairs; i++)
        {
            var k = i * 4;
            float a = 0.5f * (interleaved[k] + interleaved[k + 1]), b = 0.5f * (interleaved[k + 2] + interleaved[k + 3]);
            Push(a);
            Push(b);
            _high[_filled] = High();
            _out[_filled++] = 0.5f * (a + b);
            if (_filled == _out.Length) Flush();
        }
        _position += pairs * 2;
        _next += pairs * 2;
        // An odd frame left over goes through the general path.
        if (interleaved.Length % 4 != 0) FeedAny(interleaved[(pairs * 4)..]);
    }

    /// <summary>Sends what is left to the analyser (call before <see cref="SongAnalyzer.Finish"/>).</summary>
    public void Flush()
    {
        if (_filled > 0) _analyzer.Feed(_out.AsSpan(0, _filled), _keepsHigh ? _high.AsSpan(0, _filled) : default);
        _filled = 0;
    }
}

/// <summary>
/// A half-band filter (a windowed sinc, Kaiser β 5, about 55 dB down outside its band): every other tap is zero, so
/// the high-pass costs one multiplication per pair of taps.
/// </summary>
internal static class HalfBand
{
    /// <summary>Taps either side of the centre.</summary>
    public const int Reach = 15;

    // Odd offsets 1, 3, ... Reach from the centre.
    private static readonly float[] Odd = Design();

    private static float[] Design()
    {
        var result = new float[(Reach + 1) / 2];
        const double beta = 5;
        for (var j = 1; j <= Reach; j += 2)
        {
            var sinc = Math.Sin(Math.PI * j / 2) / (Math.PI * j / 2);
            var r = j / (double)(Reach + 1);
            result[j / 2] = (float)(0.5 * sinc * BesselI0(beta * Math.Sqrt(1 - r * r)) / BesselI0(beta));
        }
        return result;
    }

    private static double BesselI0(double x)
    {
        double sum = 1, term = 1;
        for (var k = 1; k < 30; k++)
        {
            term *= x / (2 * k) * (x / (2 * k));
            sum += term;
        }
        return sum;
    }

    /// <summary>The high-pass at the centre of <paramref name="window"/> (2 × <see cref="Reach"/> + 1 samples, oldest first).</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static float HighPass(ReadOnlySpan<float> window)
    {
        // The low-pass is a half at the centre plus the odd taps; the high-pass is the centre less the low-pass.
        float low = 0;
        for (var i = 0; i < Odd.Length; i++)
        {
            var j = 2 * i + 1;
            low += Odd[i] * (window[Reach - j] + window[Reach + j]);
        }
        return 0.5f * window[Reach] - low;
    }
}

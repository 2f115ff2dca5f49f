namespace Beatline.Analysis.Analysis;

/// <summary>
/// Turns interleaved audio at any rate of at least the analysis rate into the analyser's mono input, chunk by
/// chunk: channels averaged, then each output sample the mean of the input samples it spans (a box filter, which
/// is enough against aliasing for onset and beat analysis, and exact for the mixer's 2:1).
/// </summary>
public sealed class AnalysisInput
{
    private readonly int _channels;
    private readonly double _step;
    private readonly SongAnalyzer _analyzer;
    private readonly float[] _out = new float[4096];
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

    private void FeedAny(ReadOnlySpan<float> interleaved)
    {
        var frames = interleaved.Length / _channels;
        for (var i = 0; i < frames; i++)
        {
            float v = 0;
            for (var c = 0; c < _channels; c++) v += interleaved[i * _channels + c];
            _sum += v / _channels;
            _count++;
            _position++;
            if (_position >= _next)
            {
                _out[_filled++] = (float)(_sum / _count);
                _sum = 0;
                _count = 0;
                _next += _step;
                if (_filled == _out.Length) Flush();
            }
        }
    }

    // The mixer's rate in stereo, the usual case: four samples make one.
    private void FeedStereoHalf(ReadOnlySpan<float> interleaved)
    {
        var pairs = interleaved.Length / 4;
        for (var i = 0; i < pairs; i++)
        {
            var k = i * 4;
            _out[_filled++] = 0.25f * (interleaved[k] + interleaved[k + 1] + interleaved[k + 2] + interleaved[k + 3]);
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
        if (_filled > 0) _analyzer.Feed(_out.AsSpan(0, _filled));
        _filled = 0;
    }
}

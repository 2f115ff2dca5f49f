namespace Beatline.Content.Music;

/// <summary>
/// Brings a track to a common loudness (RMS about −17 dBFS) with a soft knee above 0.6, so peaks stay below 0.82 and
/// the encoder's overshoot never clips. Measured as the samples stream past, in memory that does not grow with the song.
/// </summary>
internal sealed class Loudness
{
    private const double TargetRms = 0.14;

    // The loudest moments (the 99.99th percentile of every seventh sample, left channel then right) may reach the
    // knee but not far past it, or the encoder clips. Only the samples above that rank are kept.
    private readonly PriorityQueue<float, float> _loudest = new();
    private readonly long _frames;
    private readonly long _keep;
    private double _sum;

    public Loudness(long frames)
    {
        _frames = frames;
        var counted = (2 * frames + 6) / 7;
        _keep = counted - (long)(counted * 0.9999);
    }

    /// <summary>The frames from <paramref name="at"/> on, in order.</summary>
    public void Add(ReadOnlySpan<float> left, ReadOnlySpan<float> right, long at)
    {
        for (var i = 0; i < left.Length; i++) _sum += left[i] * left[i] + right[i] * right[i];
        Count(left, at);
        Count(right, _frames + at);
    }

    private void Count(ReadOnlySpan<float> samples, long index)
    {
        for (var i = (int)((7 - index % 7) % 7); i < samples.Length; i += 7)
        {
            var a = MathF.Abs(samples[i]);
            if (_loudest.Count < _keep) _loudest.Enqueue(a, a);
            else if (a > _loudest.Peek()) _loudest.EnqueueDequeue(a, a);
        }
    }

    /// <summary>The gain to apply before the knee; false when the track is silent and is left as it is.</summary>
    public (float Gain, bool Apply) Gain()
    {
        var rms = Math.Sqrt(_sum / Math.Max(1, 2 * _frames));
        if (rms <= 1e-9) return (1f, false);
        var loud = _loudest.Count == 0 ? 0 : _loudest.Peek();
        return ((float)Math.Min(TargetRms / rms, loud > 0 ? 0.8 / loud : double.MaxValue), true);
    }
}

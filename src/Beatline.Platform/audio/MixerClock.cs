namespace Beatline.Platform.Audio;

/// <summary>Tuning of <see cref="MixerClock"/>.</summary>
public sealed record MixerClockSettings
{
    /// <summary>
    /// How fast (seconds a second) the estimate of the device's lead may sink while no block shows it. Blocks are only
    /// ever rendered late, never early, so the earliest ones tell the lead; a slow sink follows a device clock that runs
    /// behind ours (a few hundred ppm measured) without a visible sawtooth.
    /// </summary>
    public double Decay { get; init; } = 0.002;

    /// <summary>
    /// When every block of the last window says the lead is this much (seconds) lower, it really is (the device fell
    /// behind the stream in a stall): the estimate then sinks at <see cref="FastDecay"/>.
    /// </summary>
    public double Settled { get; init; } = 0.001;

    /// <summary>1: the clock stands still until the sound has caught up with it, then follows it again.</summary>
    public double FastDecay { get; init; } = 1.0;

    /// <summary>Seconds of blocks the window holds.</summary>
    public double Window { get; init; } = 0.25;

    /// <summary>
    /// How far (seconds) past the last rendered frame the clock may run while no block arrives. The sound may well play
    /// on through a stall; past this it stops, so a stall nobody acts on cannot run it away from the sound.
    /// </summary>
    public double MaxStall { get; init; } = 0.54;

    public static MixerClockSettings Default { get; } = new();
}

/// <summary>
/// Where the device is in our stream, read from the mixer's block records: each says "by stopwatch time t the stream
/// had been rendered up to frame W". Rendering leads playing by a steady buffer, and a block can only come late, so
/// the stream position now is t + (the largest W/rate − t seen lately), interpolated by the stopwatch between blocks;
/// less the output latency and the player's offset, applied here and nowhere else, it is what is being heard.
/// Never steps back: a lower lead is reached by running slower, not by a jump.
/// </summary>
public sealed class MixerClock
{
    private readonly Mixer _mixer;
    private readonly MixerClockSettings _settings;
    private readonly (long End, long Ticks)[] _read = new (long, long)[512];
    private long _next;
    private double _lead = double.NegativeInfinity;
    private double _leadAt;
    private double _bucket = double.NegativeInfinity;
    private double _previousBucket = double.NegativeInfinity;
    private double _bucketStart;
    private long _lastEnd;
    private double _lastBlockAt = double.NaN;
    private double _heard = double.NegativeInfinity;

    public MixerClock(Mixer mixer, MixerClockSettings? settings = null)
    {
        _mixer = mixer;
        _settings = settings ?? MixerClockSettings.Default;
    }

    /// <summary>Seconds from rendering a frame to hearing it: output latency plus the player's offset.</summary>
    public double Shift { get; set; }

    /// <summary>Stopwatch seconds of the newest block, NaN before the first.</summary>
    public double LastBlockAt => _lastBlockAt;

    /// <summary>Blocks read so far.</summary>
    public long Blocks => _next;

    /// <summary>Takes the blocks rendered since the last call.</summary>
    public void Update()
    {
        var total = _mixer.ReadBlocks(_next, _read, out var count);
        for (var i = 0; i < count; i++)
        {
            var (end, ticks) = _read[i];
            Take(end, Ticks.ToSeconds(ticks));
        }
        _next = total;
    }

    /// <summary>One block record: the stream was rendered up to <paramref name="end"/> by <paramref name="at"/> (seconds).</summary>
    internal void Take(long end, double at)
    {
        var lead = end / (double)_mixer.Rate - at;
        _lastEnd = end;
        _lastBlockAt = at;
        if (at - _bucketStart > _settings.Window)
        {
            _previousBucket = _bucket;
            _bucket = double.NegativeInfinity;
            _bucketStart = at;
        }
        _bucket = Math.Max(_bucket, lead);
        if (double.IsNegativeInfinity(_lead) || lead > LeadAt(at))
        {
            _lead = lead;
            _leadAt = at;
            return;
        }
        _lead = LeadAt(at);
        _leadAt = at;
    }

    // The estimate sinks slowly between blocks that show it, fast once a whole window says it is lower.
    private double LeadAt(double t)
    {
        if (double.IsNegativeInfinity(_lead)) return _lead;
        var window = Math.Max(_bucket, _previousBucket);
        var rate = !double.IsNegativeInfinity(_previousBucket) && window < _lead - _settings.Settled ? _settings.FastDecay : _settings.Decay;
        var sunk = _lead - rate * Math.Max(0, t - _leadAt);
        return double.IsNegativeInfinity(window) ? sunk : Math.Max(sunk, Math.Min(window, _lead));
    }

    /// <summary>The stream frame being heard at stopwatch time <paramref name="now"/> (seconds); before any block, minus infinity.</summary>
    public double HeardFrame(double now)
    {
        if (double.IsNaN(_lastBlockAt)) return double.NegativeInfinity;
        var written = now + LeadAt(now);
        var cap = _lastEnd / (double)_mixer.Rate + _settings.MaxStall;
        var heard = (Math.Min(written, cap) - Shift) * _mixer.Rate;
        // A later reading never lies behind an earlier one at the same shift.
        if (heard < _heard && now >= _heardAt && Shift == _heardShift) heard = _heard;
        _heard = heard;
        _heardAt = now;
        _heardShift = Shift;
        return heard;
    }

    private double _heardAt;
    private double _heardShift;
}

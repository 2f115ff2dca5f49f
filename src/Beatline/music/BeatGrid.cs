namespace Beatline.Music;

/// <summary>Where a moment of the music falls in its beat: the beat's number from the start, its place in the bar and how far into it.</summary>
public readonly record struct BeatPosition(long Number, int InBar, float Phase)
{
    public bool IsBarStart => InBar == 0;
}

/// <summary>
/// The beats and bars of a song, from the tempo map and time signatures of its notes file. Asked per frame with
/// the music clock, so the look keeps to the beat whatever the frame rate.
/// </summary>
public sealed class BeatGrid
{
    private const int DefaultTempo = 500_000;

    // Per tempo segment: first tick, its time in seconds, seconds per tick.
    private readonly long[] _tempoTicks;
    private readonly double[] _tempoSeconds;
    private readonly double[] _secondsPerTick;
    // Per meter segment: first tick, ticks per beat, beats per bar, the beat number at its start.
    private readonly long[] _meterTicks;
    private readonly double[] _ticksPerBeat;
    private readonly int[] _beatsPerBar;
    private readonly double[] _meterFirstBeat;

    /// <summary>120 beats a minute in 4/4: what a file without a tempo or time signature means.</summary>
    public static BeatGrid Default { get; } = new(480, Array.Empty<(long, int)>(), Array.Empty<(long, int, int)>());

    public BeatGrid(int ticksPerQuarter, IReadOnlyList<(long Tick, int Tempo)> tempos, IReadOnlyList<(long Tick, int Numerator, int Denominator)> meters)
    {
        if (ticksPerQuarter <= 0) ticksPerQuarter = 480;
        (_tempoTicks, _tempoSeconds, _secondsPerTick) = TempoMap.Build(ticksPerQuarter, tempos.Where(c => c.Tempo > 0), DefaultTempo);

        var m = new List<(long Tick, int Numerator, int Denominator)> { (0, 4, 4) };
        foreach (var c in meters.Where(c => c.Numerator > 0 && c.Denominator > 0))
        {
            if (m[^1].Tick == c.Tick) m[^1] = c;
            else m.Add(c);
        }
        _meterTicks = new long[m.Count];
        _ticksPerBeat = new double[m.Count];
        _beatsPerBar = new int[m.Count];
        _meterFirstBeat = new double[m.Count];
        for (var i = 0; i < m.Count; i++)
        {
            _meterTicks[i] = m[i].Tick;
            _ticksPerBeat[i] = ticksPerQuarter * 4.0 / m[i].Denominator;
            _beatsPerBar[i] = m[i].Numerator;
            // A new signature starts a bar, even where the one before left its bar unfinished.
            _meterFirstBeat[i] = i == 0 ? 0 : Math.Ceiling(_meterFirstBeat[i - 1] + (m[i].Tick - m[i - 1].Tick) / _ticksPerBeat[i - 1] - 1e-9);
        }
    }

    /// <summary>The grid of a notes file; absolute-time files have no beat of their own and get the default.</summary>
    public static BeatGrid FromMidi(MidiSong song) =>
        song.IsAbsoluteTime ? Default : new BeatGrid(song.TicksPerQuarter, song.Tempos, song.Meters);

    /// <summary>The beat at a music time in seconds; before 0 the first tempo and signature run backwards.</summary>
    public BeatPosition At(double seconds)
    {
        var ti = Segment(_tempoSeconds, seconds);
        var tick = _tempoTicks[ti] + (seconds - _tempoSeconds[ti]) / _secondsPerTick[ti];
        var mi = Segment(_meterTicks, tick);
        var beats = (tick - _meterTicks[mi]) / _ticksPerBeat[mi];
        var whole = Math.Floor(beats + 1e-9);
        var inBar = (int)(((long)whole % _beatsPerBar[mi] + _beatsPerBar[mi]) % _beatsPerBar[mi]);
        var phase = (float)Math.Clamp(beats - whole, 0, 1);
        return new BeatPosition((long)(_meterFirstBeat[mi] + whole), inBar, phase);
    }

    /// <summary>How long the beat at a music time lasts, in seconds: the tempo there.</summary>
    public double SecondsPerBeat(double seconds)
    {
        var ti = Segment(_tempoSeconds, seconds);
        var tick = _tempoTicks[ti] + (seconds - _tempoSeconds[ti]) / _secondsPerTick[ti];
        return _secondsPerTick[ti] * _ticksPerBeat[Segment(_meterTicks, tick)];
    }

    /// <summary>The moments beats start from <paramref name="from"/> to <paramref name="to"/>, each with whether it starts a bar.</summary>
    public List<(double Time, bool BarStart)> BeatsBetween(double from, double to)
    {
        var beats = new List<(double, bool)>();
        var t = from;
        var last = At(t).Number;
        while (t < to)
        {
            // A step well under the shortest beat, then the crossing narrowed down.
            var step = Math.Max(0.005, SecondsPerBeat(t) / 8);
            var next = Math.Min(to, t + step);
            var b = At(next);
            if (b.Number != last)
            {
                double lo = t, hi = next;
                for (var i = 0; i < 30 && hi - lo > 1e-7; i++)
                {
                    var mid = (lo + hi) / 2;
                    if (At(mid).Number != last) hi = mid;
                    else lo = mid;
                }
                beats.Add((hi, At(hi + 1e-6).IsBarStart));
                last = b.Number;
            }
            t = next;
        }
        return beats;
    }

    private static int Segment(double[] starts, double value)
    {
        var i = Array.BinarySearch(starts, value);
        return Math.Max(0, i >= 0 ? i : ~i - 1);
    }

    private static int Segment(long[] starts, double value)
    {
        var i = 0;
        while (i + 1 < starts.Length && starts[i + 1] <= value + 1e-6) i++;
        return i;
    }
}

namespace Beatline.Analysis.Charting;

/// <summary>How strong a place in the bar a moment has: the coarser, the easier a chart that keeps it.</summary>
public enum GridLevel
{
    Downbeat = 0,
    Beat = 1,
    /// <summary>Half a beat, or a third of it (swung and triplet eighths).</summary>
    Eighth = 2,
    /// <summary>A quarter or a sixth of a beat.</summary>
    Sixteenth = 3,
    /// <summary>Between the grid's places: grace notes, loose timing.</summary>
    Off = 4,
    /// <summary>The song has no steady beat to measure against.</summary>
    Unknown = 5,
}

/// <summary>
/// The beat grid as a chart reads it: where a moment falls (downbeat, beat, eighth, sixteenth), which bar it is in,
/// and how long the beat is there. Built from the song's own beats, so tempo changes move the grid with them.
/// </summary>
public sealed class MetricGrid
{
    private readonly double[] _beats;
    private readonly int[] _inBar;
    private readonly int[] _barOfBeat;
    private readonly List<double> _barStarts = new();

    public MetricGrid(IReadOnlyList<Beat> beats, double duration, double tempo)
    {
        Duration = Math.Max(0, duration);
        var ordered = beats.Where(b => double.IsFinite(b.Time)).OrderBy(b => b.Time).ToList();
        // A grid needs at least two beats to have a length; fewer means no steady beat.
        if (ordered.Count < 2) ordered.Clear();
        _beats = ordered.Select(b => b.Time).ToArray();
        _inBar = ordered.Select(b => b.InBar).ToArray();
        _barOfBeat = new int[_beats.Length];
        var knowsBars = _inBar.Any(i => i == 0);
        for (var i = 0; i < _beats.Length; i++)
        {
            // Without bar lines, every four beats make a bar.
            var starts = knowsBars ? _inBar[i] == 0 || i == 0 : i % 4 == 0;
            if (starts) _barStarts.Add(_beats[i]);
            _barOfBeat[i] = _barStarts.Count - 1;
        }
        FallbackBeat = tempo is > 20 and < 400 ? 60 / tempo : 0.5;
    }

    public bool HasBeats => _beats.Length > 0;

    public double Duration { get; }

    /// <summary>The beat length used where the song gives none: its tempo, else half a second.</summary>
    public double FallbackBeat { get; }

    /// <summary>Where <paramref name="time"/> falls in its beat, within a small tolerance for loose timing.</summary>
    public GridLevel LevelAt(double time)
    {
        if (!HasBeats) return GridLevel.Unknown;
        var (k, start, length) = Locate(time);
        var phase = (time - start) / length;
        var tolerance = Math.Min(0.035, 0.06 * length) / length;
        bool Near(double p) => Math.Abs(phase - p) <= tolerance;
        if (Near(0) || Near(1))
        {
            var beat = k < 0 ? -1 : Near(1) ? k + 1 : k;
            return beat >= 0 && beat < _inBar.Length && _inBar[beat] == 0 ? GridLevel.Downbeat : GridLevel.Beat;
        }
        if (Near(0.5) || Near(1.0 / 3) || Near(2.0 / 3)) return GridLevel.Eighth;
        if (Near(0.25) || Near(0.75) || Near(1.0 / 6) || Near(5.0 / 6)) return GridLevel.Sixteenth;
        return GridLevel.Off;
    }

    /// <summary>The beat length at a moment: the grid's where it has one, else the fallback.</summary>
    public double BeatLengthAt(double time) => HasBeats ? BeatAt(time).Length : FallbackBeat;

    /// <summary>Bars as (start, end, beats in it); without beats, stretches of four fallback beats.</summary>
    public IReadOnlyList<(double Start, double End, int Beats)> Bars()
    {
        var bars = new List<(double, double, int)>();
        if (!HasBeats)
        {
            var bar = 4 * FallbackBeat;
            for (var t = 0.0; t < Duration; t += bar) bars.Add((t, Math.Min(Duration, t + bar), 4));
            return bars;
        }
        // Before the first beat and after the last, the first and last beat lengths carry on.
        var first = _beats[1] - _beats[0];
        var beatsBefore = (int)Math.Ceiling(_beats[0] / first - 1e-9);
        if (beatsBefore > 0) bars.Add((0, _barStarts[0], beatsBefore));
        var beatsIn = new int[_barStarts.Count];
        foreach (var b in _barOfBeat) beatsIn[b]++;
        for (var b = 0; b < _barStarts.Count; b++)
        {
            var start = _barStarts[b];
            var end = b + 1 < _barStarts.Count ? _barStarts[b + 1] : double.NaN;
            var count = beatsIn[b];
            if (double.IsNaN(end))
            {
                var last = _beats[^1] - _beats[^2];
                end = _beats[^1] + last;
                // The last bar runs to the end of the song at the last beat's pace.
                while (end < Duration)
                {
                    end += last;
                    count++;
                }
            }
            bars.Add((start, end, Math.Max(1, count)));
        }
        return bars;
    }

    private (int Index, double Length) BeatAt(double time)
    {
        var (k, _, length) = Locate(time);
        return (k, length);
    }

    /// <summary>The beat a moment is in: its index (-1 outside the grid, which carries on at its first and last pace), start and length.</summary>
    private (int Index, double Start, double Length) Locate(double time)
    {
        if (time < _beats[0])
        {
            var first = _beats[1] - _beats[0];
            return (-1, _beats[0] - Math.Ceiling((_beats[0] - time) / first) * first, first);
        }
        var i = Array.BinarySearch(_beats, time);
        var k = i >= 0 ? i : ~i - 1;
        if (k + 1 < _beats.Length) return (k, _beats[k], _beats[k + 1] - _beats[k]);
        var last = _beats[^1] - _beats[^2];
        var n = Math.Floor((time - _beats[^1]) / last);
        return n < 1 ? (k, _beats[^1], last) : (-1, _beats[^1] + n * last, last);
    }
}

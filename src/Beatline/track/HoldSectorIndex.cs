namespace Beatline.Track;

/// <summary>
/// Which hold sector a music time falls in: the sectors' times in list order, and a running maximum of their ends
/// that turns "the first sector containing t" into a binary search with the linear walk's answer.
/// </summary>
public sealed class HoldSectorIndex
{
    private float[] _from = Array.Empty<float>();
    private float[] _to = Array.Empty<float>();
    private float[] _maxTo = Array.Empty<float>();
    private bool _ordered = true;

    public int Count => _from.Length;

    /// <summary>Starts sorted and every sector not ending before it starts: the binary search holds.</summary>
    public bool Ordered => _ordered;

    public float FromTime(int k) => _from[k];

    public float ToTime(int k) => _to[k];

    /// <summary>The running maximum of the ends up to sector k.</summary>
    public float MaxToTime(int k) => _maxTo[k];

    public void Rebuild(int count, Func<int, (float From, float To)> sector)
    {
        if (_from.Length != count)
        {
            _from = new float[count];
            _to = new float[count];
            _maxTo = new float[count];
        }
        _ordered = true;
        var max = float.NegativeInfinity;
        for (var i = 0; i < count; i++)
        {
            var (from, to) = sector(i);
            _from[i] = from;
            _to[i] = to;
            if (!(from <= to) || (i > 0 && !(_from[i - 1] <= from))) _ordered = false;
            if (to > max) max = to;
            _maxTo[i] = max;
        }
    }

    /// <summary>The first sector, in list order, with FromTime - tolerance ≤ time ≤ ToTime + tolerance, or -1.</summary>
    public int IndexAt(float time, float tolerance, bool linear = false)
    {
        if (linear || !_ordered) return IndexAtLinear(time, tolerance);
        // First k whose running maximum reaches the time: the first sector that does not end too early.
        int lo = 0, hi = _from.Length;
        while (lo < hi)
        {
            var mid = (lo + hi) >>> 1;
            if (time <= _maxTo[mid] + tolerance) hi = mid;
            else lo = mid + 1;
        }
        if (lo == _from.Length) return -1;
        return _from[lo] - tolerance <= time ? lo : -1;
    }

    private int IndexAtLinear(float time, float tolerance)
    {
        for (var k = 0; k < _from.Length; k++)
            if (_from[k] - tolerance <= time && time <= _to[k] + tolerance) return k;
        return -1;
    }

    /// <summary>The first sector whose running maximum of ends reaches the time: none before it can contain it or anything later.</summary>
    public int FirstEndingAtOrAfter(float time)
    {
        int lo = 0, hi = _maxTo.Length;
        while (lo < hi)
        {
            var mid = (lo + hi) >>> 1;
            if (_maxTo[mid] >= time) hi = mid;
            else lo = mid + 1;
        }
        return lo;
    }
}

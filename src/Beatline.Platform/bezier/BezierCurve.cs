using System.Numerics;

namespace Beatline.Platform.Bezier;

/// <summary>A control point: its position and the handles entering (1) and leaving (2) it, all in world coordinates.</summary>
public readonly record struct BezierPoint(Vector3 Position, Vector3 Handle1, Vector3 Handle2)
{
    /// <summary>A point whose handles sit on it: the curve has a corner there.</summary>
    public static BezierPoint At(Vector3 position) => new(position, position, position);
}

/// <summary>
/// A path of cubic segments through ordered control points. Arc length is measured from the first point;
/// the length table is built on first use and kept until the points change.
/// </summary>
public sealed class BezierCurve : Component
{
    private const int MinSamples = 32;
    private const int MaxSamples = 8192;
    private const double Convergence = 1e-6;

    private readonly List<BezierPoint> _points = new();
    private int _resolution = 10;

    // Cumulative arc length at every sample of every segment; _segmentStart[s] indexes sample 0 of segment s.
    private double[]? _lengths;
    private int[]? _segmentStart;
    private int[]? _segmentSamples;

    public IReadOnlyList<BezierPoint> Points => _points;

    /// <summary>Samples per segment for whoever draws the curve as a polyline; arc length does not depend on it.</summary>
    public int Resolution
    {
        get => _resolution;
        set => _resolution = value;
    }

    /// <summary>Bumped whenever the points change, so cached samplings elsewhere can tell.</summary>
    public int Version { get; private set; }

    public void SetPoints(IEnumerable<BezierPoint> points)
    {
        _points.Clear();
        _points.AddRange(points);
        Invalidate();
    }

    public void AddPoint(BezierPoint point)
    {
        _points.Add(point);
        Invalidate();
    }

    public void SetPoint(int index, BezierPoint point)
    {
        _points[index] = point;
        Invalidate();
    }

    public void ClearPoints()
    {
        _points.Clear();
        Invalidate();
    }

    private void Invalidate()
    {
        _lengths = null;
        _segmentStart = null;
        _segmentSamples = null;
        Version++;
    }

    /// <summary>Arc length of the whole curve.</summary>
    public float Length
    {
        get
        {
            EnsureTable();
            return _lengths!.Length == 0 ? 0f : (float)_lengths[^1];
        }
    }

    /// <summary>The cubic from p1's position, through p1's second and p2's first handle, to p2's position.</summary>
    public static Vector3 GetPoint(in BezierPoint p1, in BezierPoint p2, float t)
    {
        var u = 1f - t;
        var uu = u * u;
        var tt = t * t;
        return uu * u * p1.Position + 3f * uu * t * p1.Handle2 + 3f * u * tt * p2.Handle1 + tt * t * p2.Position;
    }

    /// <summary>Point at t (0 to 1) of the segment starting at control point <paramref name="segment"/>.</summary>
    public Vector3 GetPoint(int segment, float t) => GetPoint(_points[segment], _points[segment + 1], t);

    /// <summary>
    /// The point at an arc-length distance from the first control point; clamped to the first and last
    /// points outside the curve.
    /// </summary>
    public Vector3 GetPointAtDistance(float distance)
    {
        if (_points.Count == 0) return Vector3.Zero;
        if (_points.Count == 1 || !(distance > 0)) return _points[0].Position;
        EnsureTable();
        var lengths = _lengths!;
        var total = lengths[^1];
        if (distance >= total) return _points[^1].Position;

        // Last sample at or before the distance.
        var i = Array.BinarySearch(lengths, (double)distance);
        if (i < 0) i = ~i - 1;
        if (i >= lengths.Length - 1) return _points[^1].Position;

        var segment = FindSegment(i);
        var start = _segmentStart![segment];
        var samples = _segmentSamples![segment];
        // Within one sample the chord and the arc agree closely; interpolate the parameter by length.
        var span = lengths[i + 1] - lengths[i];
        var f = span > 0 ? (distance - lengths[i]) / span : 0;
        var local = i - start;
        var t = (float)((local + f) / samples);
        return GetPoint(segment, Math.Clamp(t, 0f, 1f));
    }

    private int FindSegment(int sample)
    {
        var starts = _segmentStart!;
        var s = Array.BinarySearch(starts, sample);
        if (s < 0) s = ~s - 1;
        // The last sample of a segment is shared with the next one's first; it belongs to the later segment.
        return Math.Clamp(s, 0, starts.Length - 1);
    }

    private void EnsureTable()
    {
        if (_lengths is not null) return;
        var segments = Math.Max(0, _points.Count - 1);
        var counts = new int[segments];
        var total = 0;
        for (var s = 0; s < segments; s++)
        {
            counts[s] = SamplesFor(_points[s], _points[s + 1]);
            total += counts[s];
        }
        var lengths = new double[segments == 0 ? 0 : total + 1];
        var starts = new int[segments];
        var at = 0;
        var acc = 0.0;
        for (var s = 0; s < segments; s++)
        {
            starts[s] = at;
            var n = counts[s];
            var prev = _points[s].Position;
            lengths[at] = acc;
            for (var k = 1; k <= n; k++)
            {
                var p = GetPoint(_points[s], _points[s + 1], k / (float)n);
                acc += Vector3.Distance(prev, p);
                prev = p;
                lengths[at + k] = acc;
            }
            at += n;
        }
        _segmentStart = starts;
        _segmentSamples = counts;
        _lengths = lengths;
    }

    /// <summary>Doubles the sampling of a segment until its chord length stops changing.</summary>
    private static int SamplesFor(in BezierPoint a, in BezierPoint b)
    {
        var n = MinSamples;
        var previous = ChordLength(a, b, n);
        while (n < MaxSamples)
        {
            var next = ChordLength(a, b, n * 2);
            n *= 2;
            if (Math.Abs(next - previous) <= Convergence * Math.Max(next, 1e-9)) break;
            previous = next;
        }
        return n;
    }

    private static double ChordLength(in BezierPoint a, in BezierPoint b, int n)
    {
        var sum = 0.0;
        var prev = a.Position;
        for (var k = 1; k <= n; k++)
        {
            var p = GetPoint(a, b, k / (float)n);
            sum += Vector3.Distance(prev, p);
            prev = p;
        }
        return sum;
    }
}

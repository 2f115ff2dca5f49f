using System.Numerics;

namespace Beatline.Platform.Bezier;

/// <summary>
/// A path of cubic segments through ordered control points. Arc length is measured from the first point;
/// the length table is built on first use and kept until the points change.
/// </summary>
public sealed class BezierCurve : Component
{
    // Absolute, in world units: far below what a float position can show near the origin.
    private const double Tolerance = 1e-9;
    // Below this relative size double precision cannot tell two sums apart, so far from the origin it is the floor.
    private const double RelativeFloor = 1e-13;
    private const int MinDepth = 2;
    private const int MaxDepth = 16;
    private const int NewtonSteps = 8;

    private readonly List<BezierPoint> _points = new();
    private int _resolution = 10;

    // At every node: the arc length from the first point and the global parameter (segment index plus t).
    // _segmentStart[s] indexes the node at t = 0 of segment s; a segment's last node is the next one's first.
    private double[]? _lengths;
    private double[]? _params;
    private int[]? _segmentStart;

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
        _params = null;
        _segmentStart = null;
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

        // Last node at or before the distance.
        var i = Array.BinarySearch(lengths, (double)distance);
        if (i < 0) i = ~i - 1;
        if (i >= lengths.Length - 1) return _points[^1].Position;

        var segment = FindSegment(i);
        var c = Cubic.Of(_points[segment], _points[segment + 1]);
        var t0 = _params![i] - segment;
        var t1 = _params[i + 1] - segment;
        var target = distance - lengths[i];
        var span = lengths[i + 1] - lengths[i];
        var t = span > 0 ? t0 + (t1 - t0) * (target / span) : t0;
        // The nodes bracket the answer; Newton on the arc length from the node converges in two or three steps.
        for (var k = 0; k < NewtonSteps && span > 0; k++)
        {
            var error = c.Length(t0, t) - target;
            if (Math.Abs(error) <= Tolerance) break;
            var speed = c.Speed(t);
            if (!(speed > 0)) break;
            t = Math.Clamp(t - error / speed, t0, t1);
        }
        return c.Point(Math.Clamp(t, 0.0, 1.0));
    }

    private int FindSegment(int node)
    {
        var starts = _segmentStart!;
        var s = Array.BinarySearch(starts, node);
        if (s < 0) s = ~s - 1;
        // The last node of a segment is shared with the next one's first; it belongs to the later segment.
        return Math.Clamp(s, 0, starts.Length - 1);
    }

    private void EnsureTable()
    {
        if (_lengths is not null) return;
        var segments = Math.Max(0, _points.Count - 1);
        var lengths = new List<double>(segments * 8 + 1);
        var parameters = new List<double>(segments * 8 + 1);
        var starts = new int[segments];
        var acc = 0.0;
        if (segments > 0)
        {
            lengths.Add(0);
            parameters.Add(0);
        }
        for (var s = 0; s < segments; s++)
        {
            starts[s] = lengths.Count - 1;
            var c = Cubic.Of(_points[s], _points[s + 1]);
            Subdivide(c, s, 0, 1, c.Length(0, 1), 0, ref acc, lengths, parameters);
        }
        _segmentStart = starts;
        _params = parameters.ToArray();
        _lengths = lengths.ToArray();
    }

    /// <summary>Halves [a, b] until the halves' lengths add up to the whole's within the tolerance; adds the nodes after a.</summary>
    private static void Subdivide(in Cubic c, int segment, double a, double b, double whole, int depth, ref double acc,
        List<double> lengths, List<double> parameters)
    {
        var m = 0.5 * (a + b);
        var left = c.Length(a, m);
        var right = c.Length(m, b);
        var tolerance = Math.Max(Tolerance, RelativeFloor * Math.Max(acc, whole));
        if (depth >= MaxDepth || (depth >= MinDepth && Math.Abs(left + right - whole) <= tolerance))
        {
            acc += left + right;
            lengths.Add(acc);
            parameters.Add(segment + b);
            return;
        }
        Subdivide(c, segment, a, m, left, depth + 1, ref acc, lengths, parameters);
        Subdivide(c, segment, m, b, right, depth + 1, ref acc, lengths, parameters);
    }

    /// <summary>One segment's control points in double precision, and its arc length by Gauss–Legendre quadrature.</summary>
    private readonly struct Cubic
    {
        private static readonly double[] Nodes =
        {
            -0.9602898564975363, -0.7966664774136267, -0.5255324099163290, -0.1834346424956498,
            0.1834346424956498, 0.5255324099163290, 0.7966664774136267, 0.9602898564975363,
        };
        private static readonly double[] Weights =
        {
            0.1012285362903763, 0.2223810344533745, 0.3137066458778873, 0.3626837833783620,
            0.3626837833783620, 0.3137066458778873, 0.2223810344533745, 0.1012285362903763,
        };

        private readonly Vector3 _p0, _p1, _p2, _p3;
        // The derivative's control points, times three: B'(t) = (1-t)^2 D0 + 2(1-t)t D1 + t^2 D2.
        private readonly double _x0, _y0, _z0, _x1, _y1, _z1, _x2, _y2, _z2;

        private Cubic(Vector3 p0, Vector3 p1, Vector3 p2, Vector3 p3)
        {
            _p0 = p0; _p1 = p1; _p2 = p2; _p3 = p3;
            _x0 = 3.0 * ((double)p1.X - p0.X); _y0 = 3.0 * ((double)p1.Y - p0.Y); _z0 = 3.0 * ((double)p1.Z - p0.Z);
            _x1 = 3.0 * ((double)p2.X - p1.X); _y1 = 3.0 * ((double)p2.Y - p1.Y); _z1 = 3.0 * ((double)p2.Z - p1.Z);
            _x2 = 3.0 * ((double)p3.X - p2.X); _y2 = 3.0 * ((double)p3.Y - p2.Y); _z2 = 3.0 * ((double)p3.Z - p2.Z);
        }

        public static Cubic Of(in BezierPoint a, in BezierPoint b) => new(a.Position, a.Handle2, b.Handle1, b.Position);

        /// <summary>Evaluated in double and rounded once, so a point far from the origin is off by half a float step at most.</summary>
        public Vector3 Point(double t)
        {
            var u = 1.0 - t;
            var w0 = u * u * u;
            var w1 = 3.0 * u * u * t;
            var w2 = 3.0 * u * t * t;
            var w3 = t * t * t;
            return new Vector3(
                (float)(w0 * _p0.X + w1 * _p1.X + w2 * _p2.X + w3 * _p3.X),
                (float)(w0 * _p0.Y + w1 * _p1.Y + w2 * _p2.Y + w3 * _p3.Y),
                (float)(w0 * _p0.Z + w1 * _p1.Z + w2 * _p2.Z + w3 * _p3.Z));
        }

        public double Speed(double t)
        {
            var u = 1.0 - t;
            var w0 = u * u;
            var w1 = 2.0 * u * t;
            var w2 = t * t;
            var x = w0 * _x0 + w1 * _x1 + w2 * _x2;
            var y = w0 * _y0 + w1 * _y1 + w2 * _y2;
            var z = w0 * _z0 + w1 * _z1 + w2 * _z2;
            return Math.Sqrt(x * x + y * y + z * z);
        }

        public double Length(double a, double b)
        {
            var half = 0.5 * (b - a);
            var mid = 0.5 * (a + b);
            var sum = 0.0;
            for (var k = 0; k < Nodes.Length; k++) sum += Weights[k] * Speed(mid + half * Nodes[k]);
            return sum * half;
        }
    }
}

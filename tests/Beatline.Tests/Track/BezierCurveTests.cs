/*
 * Checks the arc-length lookup of BezierCurve against a reference worked out here in double
 * precision. The reference cuts each segment into many short chords and adds up their lengths,
 * giving a table from distance to curve parameter; the tests search it for a distance and compare
 * the point there with GetPointAtDistance. One fixed curve and several seeded random ones are
 * measured this way. The remaining tests pin exact answers at the ends, the rebuilding of the
 * length table and curves with too few points.
 */
using System.Numerics;
using Beatline.Platform;
using Beatline.Platform.Bezier;
using Beatline.Tests.Support;

namespace Beatline.Tests.Track;

public class BezierCurveTests
{
    /// <summary>
    /// Each curve gets an engine of its own, since a component needs a game object and that needs
    /// an engine.
    /// </summary>
    private static BezierCurve Curve(params BezierPoint[] points)
    {
        var t = new TestEngine();
        return new GameObject(t.Engine, "Curve").AddComponent<BezierCurve>(c => c.SetPoints(points));
    }

    /// <summary>A winding, climbing curve with uneven segments, a tight bend and a corner.</summary>
    private static BezierCurve Winding() => Curve(
        new BezierPoint(Vector3.Zero, new Vector3(0, 0, -2), new Vector3(0, 0, 8)),
        new BezierPoint(new Vector3(10, 3, 20), new Vector3(2, 3, 16), new Vector3(18, 3, 24)),
        new BezierPoint(new Vector3(12, 8, 26), new Vector3(30, 8, 40), new Vector3(-4, 8, 12)),
        BezierPoint.At(new Vector3(-6, 4, 60)),
        new BezierPoint(new Vector3(0, 0, 200), new Vector3(-40, 0, 150), new Vector3(20, 0, 230)));

    /// <summary>Arc length at every parameter step, by brute force in double: chords of a fine sampling.</summary>
    private static (double[] S, Vector3[] P) FineSampling(BezierCurve curve, int perSegment)
    {
        var (s, u) = FineTable(curve, perSegment);
        return (s, u.Select(g => Single(PointAtParameter(curve, g))).ToArray());
    }

    /// <summary>Cumulative length and global parameter (segment plus t) at every step.</summary>
    private static (double[] S, double[] U) FineTable(BezierCurve curve, int perSegment)
    {
        // Both lists start with an entry for the start of the curve, so they stay the same length:
        // one more than segments times steps. Lengths run on across segments, which keeps the
        // table ascending as the binary searches need.
        var s = new List<double> { 0 };
        var u = new List<double> { 0 };
        var acc = 0.0;
        for (var seg = 0; seg < curve.Points.Count - 1; seg++)
        {
            var a = curve.Points[seg];
            var b = curve.Points[seg + 1];
            var prev = Eval(a, b, 0);
            for (var k = 1; k <= perSegment; k++)
            {
                var q = Eval(a, b, k / (double)perSegment);
                // A chord is never longer than its arc, so the sum comes in slightly short; more
                // steps shrink the gap.
                acc += (q - prev).Length();
                prev = q;
                s.Add(acc);
                u.Add(seg + k / (double)perSegment);
            }
        }
        return (s.ToArray(), u.ToArray());
    }

    private static Vector3D PointAtParameter(BezierCurve curve, double u)
    {
        // The whole part picks the segment and the rest is t: 2.25 is segment 2 at t 0.25. The
        // very end needs the cap: with five points, 4 becomes segment 3 at t 1 and not a segment
        // that does not exist.
        var seg = Math.Min((int)u, curve.Points.Count - 2);
        return Eval(curve.Points[seg], curve.Points[seg + 1], u - seg);
    }

    private static Vector3 Single(Vector3D v) => new((float)v.X, (float)v.Y, (float)v.Z);

    private static Vector3D Eval(BezierPoint a, BezierPoint b, double t)
    {
        var u = 1 - t;
        // The cubic Bezier formula: a segment leaves its first point by Handle2 and arrives at the
        // next by Handle1.
        return u * u * u * V(a.Position) + 3 * u * u * t * V(a.Handle2) + 3 * u * t * t * V(b.Handle1) + t * t * t * V(b.Position);
    }

    private static Vector3D V(Vector3 v) => new(v.X, v.Y, v.Z);

    /// <summary>
    /// System.Numerics.Vector3 holds floats, whose rounding would blur the reference, so the sums
    /// use this double version.
    /// </summary>
    private readonly record struct Vector3D(double X, double Y, double Z)
    {
        public static Vector3D operator +(Vector3D a, Vector3D b) => new(a.X + b.X, a.Y + b.Y, a.Z + b.Z);
        public static Vector3D operator -(Vector3D a, Vector3D b) => new(a.X - b.X, a.Y - b.Y, a.Z - b.Z);
        public static Vector3D operator *(double k, Vector3D a) => new(k * a.X, k * a.Y, k * a.Z);
        public double Length() => Math.Sqrt(X * X + Y * Y + Z * Z);
    }

    [Fact]
    public void Point_at_distance_lies_within_a_thousandth_of_the_length_of_the_true_arc_length_point()
    {
        var curve = Winding();
        var (s, p) = FineSampling(curve, 200_000);
        var total = s[^1];
        Assert.InRange(curve.Length, total * 0.999, total * 1.001);
        for (var k = 0; k <= 500; k++)
        {
            var d = total * k / 500.0;
            var i = Array.BinarySearch(s, d);
            // For a distance between two samples, BinarySearch returns the complement of the index
            // of the next larger one. That sample is close enough here, with 200,000 steps a
            // segment; the cap covers a distance past the last entry.
            if (i < 0) i = Math.Min(~i, s.Length - 1);
            var expected = p[i];
            var actual = curve.GetPointAtDistance((float)d);
            Assert.True(Vector3.Distance(expected, actual) <= total * 0.001,
                $"at {d:F3} of {total:F3}: {actual} is {Vector3.Distance(expected, actual):F4} from {expected}");
        }
    }

    /// <summary>A random winding curve like a generated level's (handles a third of the way along), far from the origin or not.</summary>
    private static BezierCurve RandomCurve(int seed, float offset, int segments)
    {
        // The seed fixes the curve, but only while the draws below keep their number and order;
        // one more draw changes every point after it.
        var rng = new Random(seed);
        // A random number from -range up to range.
        float R(float range) => (float)(rng.NextDouble() * 2 - 1) * range;
        var points = new List<BezierPoint>();
        var at = new Vector3(offset, offset * 0.1f, offset);
        var dir = Vector3.Normalize(new Vector3(R(1), R(0.3f), 1));
        for (var i = 0; i <= segments; i++)
        {
            var reach = 4f + (float)rng.NextDouble() * 12f;
            // Both handles lie on one line through the point, so the curve passes it without a
            // corner. The direction turns only afterwards, for the step to the next point.
            points.Add(new BezierPoint(at, at - dir * reach / 3f, at + dir * reach / 3f));
            dir = Vector3.Normalize(dir + new Vector3(R(0.8f), R(0.3f), R(0.8f)));
            at += dir * (5f + (float)rng.NextDouble() * 25f);
        }
        return Curve(points.ToArray());
    }

    [Theory]
    [InlineData(1, 0f)]
    [InlineData(2, 0f)]
    [InlineData(3, 1_000f)]
    [InlineData(4, 1_000f)]
    [InlineData(5, 30_000f)]
    [InlineData(6, 250_000f)]
    public void Points_and_lengths_match_a_double_precision_reference_on_random_curves(int seed, float offset)
    {
        var curve = RandomCurve(seed, offset, 12);
        var (s, u) = FineTable(curve, 20_000);
        var total = s[^1];
        // A float position can be no nearer than half its step, which grows with the distance from the origin.
        var magnitude = curve.Points.Max(p => MathF.Max(MathF.Abs(p.Position.X), MathF.Max(MathF.Abs(p.Position.Y), MathF.Abs(p.Position.Z))));
        // BitIncrement gives the next float up, so the difference is one float step at that size.
        // Between 131,072 and 262,144 the step is 1/64, which makes the tolerance about 0.0157 for
        // the row at 250,000.
        var tolerance = 1e-4 + MathF.BitIncrement(magnitude) - magnitude;
        Assert.InRange(curve.Length, total - tolerance, total + tolerance);
        var rng = new Random(seed);
        for (var k = 0; k < 400; k++)
        {
            // Rounded to float first, so that the reference looks up the very distance the curve
            // is given.
            var d = (float)(rng.NextDouble() * total);
            var i = Array.BinarySearch(s, (double)d);
            // Here the sample before the distance is wanted, as the start of an interval; the
            // clamp keeps i + 1 inside the table. With lengths 0, 1, 2 and distance 1.5, the
            // search gives ~2, i becomes 1 and f 0.5.
            if (i < 0) i = ~i - 1;
            i = Math.Clamp(i, 0, s.Length - 2);
            var f = (d - s[i]) / (s[i + 1] - s[i]);
            // The parameter is interpolated, not the point, so the expected point lies on the
            // curve itself and not on a chord.
            var expected = PointAtParameter(curve, u[i] + f * (u[i + 1] - u[i]));
            var actual = curve.GetPointAtDistance(d);
            // The largest error on one axis, because each coordinate is rounded by itself.
            var error = Math.Max(Math.Abs(actual.X - expected.X), Math.Max(Math.Abs(actual.Y - expected.Y), Math.Abs(actual.Z - expected.Z)));
            Assert.True(error <= tolerance, $"at {d} of {total:F5}: {actual} is {error:E2} from the reference (tolerance {tolerance:E2})");
        }
    }

    /// <summary>
    /// The ends must match exactly, with no tolerance. NaN counts as the start, and infinity as the
    /// last of the five points.
    /// </summary>
    [Theory]
    [InlineData(-5f, 0)]
    [InlineData(0f, 0)]
    [InlineData(float.NaN, 0)]
    [InlineData(1e6f, 4)]
    [InlineData(float.PositiveInfinity, 4)]
    public void Distances_outside_the_curve_clamp_to_its_ends(float distance, int point)
    {
        var curve = Winding();
        Assert.Equal(curve.Points[point].Position, curve.GetPointAtDistance(distance));
    }

    [Fact]
    public void Exactly_the_length_gives_the_last_point_and_segments_end_on_their_control_points()
    {
        var curve = Winding();
        Assert.Equal(curve.Points[^1].Position, curve.GetPointAtDistance(curve.Length));
        for (var i = 0; i < curve.Points.Count - 1; i++)
        {
            Assert.Equal(curve.Points[i].Position, curve.GetPoint(i, 0));
            Assert.Equal(curve.Points[i + 1].Position, curve.GetPoint(i, 1));
        }
    }

    [Fact]
    public void Changing_the_points_rebuilds_the_length_table()
    {
        var curve = Curve(BezierPoint.At(Vector3.Zero), BezierPoint.At(new Vector3(0, 0, 10)));
        Assert.Equal(10f, curve.Length, 3);
        // Length was read just before, so a table kept from the first two points would still
        // answer 10 below.
        curve.AddPoint(BezierPoint.At(new Vector3(0, 0, 30)));
        Assert.Equal(30f, curve.Length, 3);
        Assert.Equal(20f, curve.GetPointAtDistance(20).Z, 2);
    }

    [Fact]
    public void Curves_of_fewer_than_two_points_answer_without_failing()
    {
        // No points give the zero vector, and a single point is the answer at any distance.
        Assert.Equal(Vector3.Zero, Curve().GetPointAtDistance(3));
        var single = Curve(BezierPoint.At(new Vector3(1, 2, 3)));
        Assert.Equal(new Vector3(1, 2, 3), single.GetPointAtDistance(3));
        Assert.Equal(0f, single.Length);
    }
}

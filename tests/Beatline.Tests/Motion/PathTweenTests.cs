/*
 * Checks path tweens, which carry an object along joined cubic curves, against lengths and points
 * computed independently here. The nested Cubic supplies the reference: Simpson integration of its
 * speed gives arc length, and bisection over that length gives the parameter where a point should
 * lie. The shared First and Second curves are flattened by Waypoints into the order the path
 * factory takes, with the start left out because the path reads it from its target. Each test
 * builds its own MotionRig, so no engine state passes between them.
 */
using System.Numerics;
using Beatline.Platform;
using Beatline.Platform.Tweening;

namespace Beatline.Tests.Motion;

public class PathTweenTests
{
    /// <summary>A cubic in power form a t³ + b t² + c t + d from its four control points.</summary>
    private readonly record struct Cubic(Vector3 P0, Vector3 P1, Vector3 P2, Vector3 P3)
    {
        /// <summary>
        /// Expands the control points into power form and evaluates it by Horner's scheme. At t = 0
        /// only d is left, which is P0; at t = 1 the four coefficients sum to P3.
        /// </summary>
        public Vector3 At(double t)
        {
            var d = P0;
            var c = 3 * (P1 - P0);
            var b = 3 * (P0 - 2 * P1 + P2);
            var a = P3 - P0 + 3 * (P1 - P2);
            var ft = (float)t;
            return ((a * ft + b) * ft + c) * ft + d;
        }

        public double Speed(double t)
        {
            // |B'(t)| from the derivative of the power form, in doubles.
            double D(float p0, float p1, float p2, float p3) =>
                3 * (1 - t) * (1 - t) * (p1 - p0) + 6 * (1 - t) * t * (p2 - p1) + 3 * t * t * (p3 - p2);
            var x = D(P0.X, P1.X, P2.X, P3.X);
            var y = D(P0.Y, P1.Y, P2.Y, P3.Y);
            var z = D(P0.Z, P1.Z, P2.Z, P3.Z);
            return Math.Sqrt(x * x + y * y + z * z);
        }

        /// <summary>Arc length from 0 to t by composite Simpson integration of the speed.</summary>
        public double LengthTo(double t, int steps = 2000)
        {
            // Simpson's rule needs an even number of steps: odd inner samples weigh 4, even ones
            // 2, and the two ends 1. Both step counts used here, 2000 and 400, are even. With t =
            // 0 the width h is zero, and so is the length.
            var h = t / steps;
            var sum = Speed(0) + Speed(t);
            for (var i = 1; i < steps; i++) sum += Speed(i * h) * (i % 2 == 1 ? 4 : 2);
            return sum * h / 3;
        }

        /// <summary>The parameter at an arc length, by bisection.</summary>
        public double ParamAt(double length)
        {
            // Works because arc length never falls as t grows. Fifty halvings shrink the interval
            // far below float precision, so the remaining error comes from the coarser 400-step
            // integration. A length beyond the whole curve ends up at 1.
            double lo = 0, hi = 1;
            for (var i = 0; i < 50; i++)
            {
                var mid = (lo + hi) / 2;
                if (LengthTo(mid, 400) < length) lo = mid;
                else hi = mid;
            }
            return (lo + hi) / 2;
        }
    }

    private static readonly Vector3 Start = new(1, -2, 3);

    // Two curved 3D segments; waypoints per segment: end, control leaving the previous end, control entering this end.
    private static readonly Cubic First = new(Start, new Vector3(6, 8, 3), new Vector3(12, -4, 9), new Vector3(15, 1, 20));
    /// <summary>
    /// Begins at First.P3 and leaves it by (3, 5, 11), the same vector by which First arrives from
    /// its last control, so the joint has no corner.
    /// </summary>
    private static readonly Cubic Second = new(First.P3, new Vector3(18, 6, 31), new Vector3(2, 9, 28), new Vector3(-5, 3, 40));

    /// <summary>
    /// The end point comes before its two controls in each group of three, unlike the P0 to P3
    /// order of Cubic.
    /// </summary>
    private static Vector3[] Waypoints => new[] { First.P3, First.P1, First.P2, Second.P3, Second.P1, Second.P2 };

    [Fact]
    public void A_straight_cubic_with_thirds_is_measured_and_sampled_exactly()
    {
        var rig = new MotionRig();
        var from = new Vector3(2, 3, -4);
        var to = new Vector3(14, 7, 2);
        var target = rig.NewObject(position: from);
        // Controls at exact thirds make the cubic linear in t, so the point at fraction f must be
        // the plain Lerp. The chord is (12, 4, 6), whose length is 14.
        var path = rig.Tweens.Path(target, new[] { to, Vector3.Lerp(from, to, 1 / 3f), Vector3.Lerp(from, to, 2 / 3f) }, 5f, 30);

        Assert.Equal(Vector3.Distance(from, to), path.Length, 4);
        foreach (var f in new[] { 0f, 0.1f, 0.37f, 0.5f, 0.9f, 1f })
        {
            var p = path.PointAtFraction(f);
            Assert.True(Vector3.Distance(Vector3.Lerp(from, to, f), p) < 1e-4f, $"f={f}: {p}");
        }
    }

    [Fact]
    public void Length_and_points_of_a_curved_path_match_the_closed_form()
    {
        var rig = new MotionRig();
        var target = rig.NewObject(position: Start);
        var path = rig.Tweens.Path(target, Waypoints, 10f, 30);

        var firstLength = First.LengthTo(1);
        var exact = firstLength + Second.LengthTo(1);
        // A polyline of 30 chords per segment is a little shorter than the curve.
        Assert.InRange(path.Length, exact * 0.998, exact);

        foreach (var f in new[] { 0.05f, 0.3f, 0.5f, 0.77f, 0.99f })
        {
            var along = f * exact;
            // Picks the segment holding this distance and makes the distance relative to that
            // segment's start, since ParamAt measures from t = 0 of a single cubic.
            var (cubic, within) = along <= firstLength ? (First, along) : (Second, along - firstLength);
            var expected = cubic.At(cubic.ParamAt(within));
            var actual = path.PointAtFraction(f);
            Assert.True(Vector3.Distance(expected, actual) < 0.05f, $"f={f}: expected {expected}, got {actual}");
        }
        // The ends are compared exactly, without the 0.05 tolerance: the path has to hit its first
        // and last points, not just come near them.
        Assert.Equal(Start, path.PointAtFraction(0));
        Assert.Equal(Second.P3, path.PointAtFraction(1));
    }

    [Theory]
    [InlineData(-0.5f, 0f)]
    [InlineData(1.5f, 1f)]
    [InlineData(float.NaN, 0f)]
    [InlineData(float.PositiveInfinity, 1f)]
    public void Fractions_outside_the_path_are_clamped(float fraction, float clampedTo)
    {
        var rig = new MotionRig();
        var path = rig.Tweens.Path(rig.NewObject(position: Start), Waypoints, 10f, 30);
        // Compares with the path's own result at the clamped fraction, so the NaN row demands the
        // start point rather than a NaN position.
        Assert.Equal(path.PointAtFraction(clampedTo), path.PointAtFraction(fraction));
    }

    [Fact]
    public void The_path_starts_where_the_target_stands_when_it_is_initialised()
    {
        var rig = new MotionRig();
        var target = rig.NewObject(position: new Vector3(50, 50, 50));
        var path = rig.Tweens.Path(target, Waypoints, 10f, 30);
        // Moved after creation but before ForceInit, so a start captured at creation would be (50,
        // 50, 50). The later move to (-100, 0, 0) shows that the start stays fixed once
        // initialised.
        target.Position = Start;
        path.Pause();
        path.ForceInit();
        target.Position = new Vector3(-100, 0, 0);

        Assert.Equal(Start, path.PointAtFraction(0));
        Assert.InRange(path.Length, (First.LengthTo(1) + Second.LengthTo(1)) * 0.998, First.LengthTo(1) + Second.LengthTo(1));
        // Paused and never played: nothing moves the target.
        rig.Seconds(1);
        Assert.Equal(new Vector3(-100, 0, 0), target.Position);
    }

    [Fact]
    public void A_speed_based_path_takes_length_over_speed_and_moves_its_target_along()
    {
        var rig = new MotionRig();
        var target = rig.NewObject(position: Vector3.Zero);
        var end = new Vector3(0, 0, 20);
        var path = rig.Tweens.Path(target, new[] { end, new Vector3(0, 0, 5), new Vector3(0, 0, 15) }, 10f, 30);
        // Turns the 10 passed as duration into units per second: a length of 20 at speed 10 gives
        // the 2 s asserted below, before a single frame has run.
        path.SpeedBased = true;
        path.Ease = Ease.Linear;
        var completedAt = -1.0;
        path.Completed += () => completedAt = rig.Engine.Time.Time;

        Assert.Equal(2f, path.Duration, 4);
        rig.Seconds(0.5);
        // The controls are not at thirds, so this checks the constant speed along the curve.
        Assert.InRange(target.Position.Z, 4.99f, 5.01f);
        rig.Seconds(1.75);
        Assert.Equal(end, target.Position);
        // Completion is noticed on a frame, so it may come up to one frame after the exact 2 s,
        // but not before it.
        Assert.InRange(completedAt, 2.0 - 1e-6, 2.0 + MotionRig.Frame);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(7)]
    public void Waypoints_must_come_in_groups_of_three(int count)
    {
        var rig = new MotionRig();
        // The counts leave remainders of 1, 2 and 1 when divided by three. The exception has to
        // come from the factory call itself, before the tween runs.
        var e = Assert.Throws<ArgumentException>(() => rig.Tweens.Path(rig.NewObject(), new Vector3[count], 10f, 30));
        Assert.Contains("groups of three", e.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void A_path_without_segments_stays_at_its_start()
    {
        var rig = new MotionRig();
        // Zero is a multiple of three, so an empty array is accepted and gives a path of length 0
        // whose fractions must not turn into a division by zero.
        var path = rig.Tweens.Path(rig.NewObject(position: Start), Array.Empty<Vector3>(), 10f, 30);
        Assert.Equal(0f, path.Length);
        Assert.Equal(Start, path.PointAtFraction(0.5f));
    }
}

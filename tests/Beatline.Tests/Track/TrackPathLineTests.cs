/*
 * Compares the window TrackPathLine draws with its cursors to the one a walk over the full
 * polyline draws, and checks Build on a curve that is too short. Make builds two path lines from
 * one curve, with a renderer each, so they share their input but not their state.
 */
using System.Numerics;
using Beatline.Platform;
using Beatline.Platform.Bezier;
using Beatline.Tests.Support;
using Beatline.Track;

namespace Beatline.Tests.Track;

/// <summary>The path's polyline and its window, cursor form against the full walk.</summary>
public class TrackPathLineTests
{
    private static (TrackPathLine Cursors, TrackPathLine Walk, LineRenderer A, LineRenderer B) Make(BezierPoint[] points, int resolution)
    {
        var t = new TestEngine();
        var curve = new GameObject(t.Engine, "Curve").AddComponent<BezierCurve>(c =>
        {
            c.Resolution = resolution;
            c.SetPoints(points);
        });
        var a = new GameObject(t.Engine, "A").AddComponent<LineRenderer>();
        var b = new GameObject(t.Engine, "B").AddComponent<LineRenderer>();
        var cursors = new TrackPathLine();
        var walk = new TrackPathLine();
        cursors.Build(curve, a);
        walk.Build(curve, b);
        // Has to follow Build, which makes the polyline that the distances describe. The walking
        // instance is used without this call.
        cursors.RebuildDistances();
        return (cursors, walk, a, b);
    }

    [Theory]
    // Forward in frame steps, then a jump back (a restart) and forward again.
    [InlineData(new[] { -30f, -10f, 0f, 5f, 12.5f, 40f, 150f, 199f, 260f, -5f, 20f })]
    // Windows that hold nothing, and one wider than the path.
    [InlineData(new[] { 500f, -500f, 100f })]
    public void The_cursor_window_shows_what_the_full_walk_shows(float[] centres)
    {
        var (cursors, walk, a, b) = Make(TrackFixture.StraightCorners(200), 10);
        foreach (var c in centres)
        {
            // A centre of 100 selects the window wider than the path, -1000 to 1000. Other centres
            // reach 10 back and 20 ahead: 12.5 gives 2.5 to 32.5, and 500 gives 490 to 520, past
            // the 200-unit path. The same instances serve all centres in a row, so cursors left by
            // one window are the starting point of the next.
            var (low, high) = c == 100f ? (-1000f, 1000f) : (c - 10, c + 20);
            cursors.DrawWindow(low, high, a);
            walk.DrawWindowFullWalk(low, high, b);
            Assert.Equal(b.Positions.ToArray(), a.Positions.ToArray());
            Assert.Equal(walk.AccumulatedDistance, cursors.AccumulatedDistance);
        }
    }

    [Fact]
    public void A_curve_of_fewer_than_two_points_keeps_the_polyline_it_had()
    {
        var (cursors, _, _, _) = Make(TrackFixture.StraightCorners(200), 5);
        var before = cursors.Positions.Count;
        var t = new TestEngine();
        var single = new GameObject(t.Engine, "One").AddComponent<BezierCurve>(c => c.SetPoints(new[] { new BezierPoint(Vector3.Zero, Vector3.Zero, Vector3.Zero) }));
        // One point makes no segment, so the earlier polyline must survive. The renderer may be
        // null here.
        cursors.Build(single, null);
        Assert.Equal(before, cursors.Positions.Count);
    }
}

/*
 * Checks which stretch of the path, and which notes on it, the path viewer shows at a given clock
 * time. Each test builds a TrackFixture with chosen notes and sectors, moves the clock by calling
 * DrawPathWithDistance and reads back the line, the attached points or the pool. Tests about
 * points call Reset first and usually step the clock in sixtieths of a second, since what is
 * attached depends on the earlier frames as well as the current one.
 */
using Beatline.Track;

namespace Beatline.Tests.Track;

public class PathWindowTests
{
    /// <summary>
    /// Both ends are included, so Range(1, 21) has 21 values.
    /// </summary>
    private static float[] Range(int from, int to) => Enumerable.Range(from, to - from + 1).Select(i => (float)i).ToArray();

    /// <summary>
    /// Clock t stands at distance (t + 2) * 10. At t = 5 that is 70, the window is 60 to 90, and
    /// the vertices run from z = 61 to 91. Both walking modes must agree, also when the clock jumps
    /// backwards.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_line_keeps_the_vertices_between_ten_behind_and_twenty_ahead_both_limits_included(bool fullWalk)
    {
        var f = new TrackFixture(notes: new[] { (1f, 0, 0f) });
        f.Viewer.UseFullWalk = fullWalk;
        // The vertex at z = k has accumulated distance k - 1.
        f.Viewer.DrawPathWithDistance(-2);
        Assert.Equal(Range(1, 21), f.LineZ());
        f.Viewer.DrawPathWithDistance(5);
        Assert.Equal(Range(61, 91), f.LineZ());
        Assert.Equal(199f, f.Viewer.AccumulatedPathDistance);
        // Wholly before or after the path: nothing.
        f.Viewer.DrawPathWithDistance(-10);
        Assert.Empty(f.LineZ());
        f.Viewer.DrawPathWithDistance(40);
        Assert.Empty(f.LineZ());
        // Running into the end of the path: a partial line.
        f.Viewer.DrawPathWithDistance(17);
        Assert.Equal(Range(181, 200), f.LineZ());
    }

    [Fact]
    public void Until_the_first_update_the_whole_path_is_drawn()
    {
        var f = new TrackFixture(notes: new[] { (1f, 0, 0f) });
        Assert.Equal(200, f.Line.PositionCount);
    }

    /// <summary>
    /// At 10 units a second, 20 ahead and 10 behind come to 2 s before the note and 1 s after it.
    /// Exactly 8.0 still counts as outside.
    /// </summary>
    public static TheoryData<float, bool> NoteAtTen => new()
    {
        { 7.9f, false },
        { 8.0f, false },
        { 8.05f, true },
        { 9.9f, true },
        { 10.5f, true },
        { 10.99f, true },
        { 11.2f, false },
    };

    [Theory]
    [MemberData(nameof(NoteAtTen))]
    public void A_note_at_ten_seconds_is_shown_from_eight_and_returned_after_eleven(float clock, bool attached)
    {
        var f = new TrackFixture(notes: new[] { (10f, 0, 0f) });
        f.Viewer.Reset();
        // Walk the clock up as the game does, so the point is shown before it is judged.
        for (var t = -2f; t < clock; t += 1 / 60f) f.Viewer.DrawPathWithDistance(t);
        f.Viewer.DrawPathWithDistance(clock);
        Assert.Equal(attached, f.HasPoint(0));
    }

    /// <summary>
    /// At 10 the note is neither ahead of the clock nor behind it, so whatever state it had is
    /// kept: first unattached, later attached but hidden.
    /// </summary>
    [Fact]
    public void A_note_exactly_at_the_clock_is_neither_shown_nor_returned_that_frame()
    {
        var f = new TrackFixture(notes: new[] { (10f, 0, 0f) });
        f.Viewer.Reset();
        f.Viewer.DrawPathWithDistance(10);
        Assert.False(f.HasPoint(0));
        f.Viewer.DrawPathWithDistance(9.5f);
        Assert.True(f.HasPoint(0));
        f.Viewer.HidePoint(0);
        f.Viewer.DrawPathWithDistance(10);
        // Still attached, and its marker stays hidden.
        Assert.True(f.HasPoint(0));
        Assert.False(f.Viewer.PointsDatas[0].AttachedView!.PointObject!.ActiveSelf);
    }

    [Fact]
    public void Notes_in_or_near_a_hold_sector_never_get_a_point()
    {
        // 4.9: 0.1 s before the sector; 5.0 starts it; 5.5 is inside; 6.1 is within 0.15 of its end; 6.3 is clear.
        var f = new TrackFixture(notes: new[] { (4.9f, 0, 0f), (5f, 0, 1f), (5.5f, 0, 0f), (6.1f, 0, 0f), (6.3f, 0, 0f) }, sectors: new[] { (5f, 6f) });
        f.Viewer.Reset();
        var ever = new bool[5];
        for (var t = -2f; t < 7; t += 1 / 60f)
        {
            f.Viewer.DrawPathWithDistance(t);
            // The flags accumulate because a point that appeared briefly and was returned would be
            // missed by a look at the end.
            for (var i = 0; i < 5; i++) ever[i] |= f.HasPoint(i);
        }
        Assert.Equal(new[] { false, false, false, false, true }, ever);
    }

    [Fact]
    public void Reset_after_a_run_leaves_nothing_attached_or_processed_and_every_sector_default()
    {
        var f = new TrackFixture(notes: new[] { (1f, 0, 0f), (2f, 0, 1f), (4f, 0, 0f), (4.5f, 0, 0f) }, sectors: new[] { (2f, 3f) });
        f.Viewer.Reset();
        // Stopping at 4.2 leaves the note at 4 attached, so Reset has a live point to return as
        // well as a processed one and a failed sector.
        for (var t = -2f; t < 4.2f; t += 1 / 60f) f.Viewer.DrawPathWithDistance(t);
        Assert.True(f.Viewer.ProcessPoint(0));
        f.Viewer.HidePoint(0);
        f.Viewer.HoldSectors[0].SetState(TrackHoldSectorState.Fail);
        Assert.True(f.HasPoint(2));

        f.Viewer.Reset();
        Assert.All(f.Viewer.PointsDatas, r => Assert.Null(r.AttachedView));
        Assert.All(f.Viewer.PointsDatas, r => Assert.False(r.Processed));
        Assert.All(f.Viewer.HoldSectors, s => Assert.Equal(TrackHoldSectorState.Default, s.CurrentState));
        // Equal counts mean that every view the pool created is back in it, so repeated runs do
        // not make it grow.
        Assert.Equal(f.Viewer.PointsPool!.Instances.Count, f.Viewer.PointsPool.FreeInstances.Count);
        Assert.True(f.Viewer.ProcessPoint(0));
    }

    [Fact]
    public void Release_destroys_the_sector_lines_once()
    {
        var f = new TrackFixture(notes: new[] { (1f, 0, 1f), (3f, 0, 1f) }, sectors: new[] { (1f, 2f), (3f, 4f) });
        // Release empties the viewer's list, so a copy is needed to ask afterwards whether the
        // lines still live. Having no parent, they would not go with the view and Release must
        // destroy them itself.
        var lines = f.Viewer.HoldSectorRenderers.ToArray();
        Assert.Equal(2, lines.Length);
        // Created at the top level, not under the view.
        Assert.All(lines, l => Assert.Null(l.GameObject.Parent));
        f.Viewer.Release();
        Assert.Empty(f.Viewer.HoldSectorRenderers);
        // The second call finds an empty list and must do nothing.
        f.Viewer.Release();
        f.Test.Tick();
        Assert.All(lines, l => Assert.False(l.IsAlive));
    }
}

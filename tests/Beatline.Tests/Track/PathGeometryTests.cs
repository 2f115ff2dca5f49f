/*
 * Checks what the track viewer derives from notes and a Bezier path: lane availability, note
 * positions, line vertices and the longest possible chain. Each test builds a TrackFixture with
 * just the inputs it needs, then reads the results from its Viewer, Notes and Line. A note tuple
 * holds time, lane and hold length; a sector tuple holds start and end, in seconds. Positions are
 * ready once the fixture is constructed, except where a test passes start: false.
 */
using System.Numerics;
using Beatline.Platform.Bezier;
using Beatline.Track;

namespace Beatline.Tests.Track;

public class PathGeometryTests
{
    private static NoteAvailability Lane(int lane, bool enabled) => new() { StringIndex = lane, Enabled = enabled };

    /// <summary>
    /// Null and an empty array both leave every lane available. The third and fourth rows list lane
    /// 2 twice with the entries swapped, so only the order decides whether the note at index 2 is
    /// off.
    /// </summary>
    public static TheoryData<NoteAvailability[]?, bool[]> Filters => new()
    {
        // Lanes of the notes below: 0, 1, 2, 3.
        { null, new[] { true, true, true, true } },
        { Array.Empty<NoteAvailability>(), new[] { true, true, true, true } },
        { new[] { Lane(2, false), Lane(2, true) }, new[] { true, true, false, true } },
        { new[] { Lane(2, true), Lane(2, false) }, new[] { true, true, true, true } },
        { new[] { Lane(0, false), Lane(3, false), Lane(1, true) }, new[] { false, true, true, false } },
    };

    [Theory]
    [MemberData(nameof(Filters))]
    public void The_first_entry_for_a_lane_decides_and_lanes_without_one_are_available(NoteAvailability[]? lanes, bool[] expected)
    {
        var f = new TrackFixture(notes: new[] { (1f, 0, 0f), (2f, 1, 0f), (3f, 2, 0f), (4f, 3, 0f) }, lanes: lanes);
        Assert.Equal(expected, f.Notes.NoteDatas.Select(n => n.Available).ToArray());
        // Unavailable notes keep a position but get no point record.
        Assert.Equal(4, f.Viewer.NotePositions.Count);
        // Records are packed, so a place in PointsDatas is not a note index: with lanes 0 and 3
        // disabled, the two records carry NoteIndex 1 and 2.
        Assert.Equal(Enumerable.Range(0, 4).Where(i => expected[i]), f.Viewer.PointsDatas.Select(r => r.NoteIndex));
    }

    [Fact]
    public void Notes_sit_at_their_time_plus_offset_times_speed_along_the_curve()
    {
        var f = new TrackFixture(notes: new[] { (3f, 0, 0f), (-2f, 0, 0f), (0f, 0, 0f) }, points: TrackFixture.StraightSmooth(100), resolution: 10);
        var z = f.Viewer.NotePositions.Select(p => p.Z).ToArray();
        // These values follow from an offset of 2 s and a speed of 10: (3 + 2) * 10 = 50, (-2 + 2)
        // * 10 = 0 and (0 + 2) * 10 = 20. Positions keep the order of the notes given, which here
        // is not time order.
        Assert.Equal(50f, z[0], 2);
        Assert.Equal(0f, z[1], 2);
        Assert.Equal(20f, z[2], 2);
        Assert.Equal(f.Viewer.NotePositions[0], f.Viewer.PointsDatas[0].Position);
    }

    [Fact]
    public void Three_points_at_resolution_ten_give_twenty_vertices_skipping_each_segment_start()
    {
        var points = new[]
        {
            new BezierPoint(Vector3.Zero, Vector3.Zero, new Vector3(3, 0, 3)),
            new BezierPoint(new Vector3(10, 2, 10), new Vector3(7, 2, 5), new Vector3(13, 2, 15)),
            new BezierPoint(new Vector3(0, 4, 30), new Vector3(4, 4, 25), new Vector3(0, 4, 30)),
        };
        var f = new TrackFixture(points: points, resolution: 10);
        var v = f.Viewer.BezierPositions;
        // Two segments give ten vertices each, at t = 0.1 up to t = 1. Index 9 is therefore the
        // middle point and index 19 the last, while the very first point is not a vertex.
        Assert.Equal(20, v.Count);
        Assert.Equal(BezierCurve.GetPoint(points[0], points[1], 0.1f), v[0]);
        Assert.Equal(points[1].Position, v[9]);
        Assert.Equal(points[2].Position, v[19]);
        Assert.Equal(v, f.Line.Positions.ToArray());
    }

    [Fact]
    public void Resolution_zero_gives_no_vertices_and_the_window_draws_nothing_without_failing()
    {
        var f = new TrackFixture(notes: new[] { (1f, 0, 0f) }, resolution: 0);
        Assert.Empty(f.Viewer.BezierPositions);
        f.Viewer.Reset();
        f.Viewer.DrawPathWithDistance(1);
        Assert.Equal(0, f.Line.PositionCount);
    }

    /// <summary>
    /// The first row gives 1 for the note at 1, 1 for the hold from 1.5 to 2.2 together with the
    /// note at 2 inside it, and 1 for the note at 2.5.
    /// </summary>
    public static TheoryData<(float, int, float)[], (float, float)[], int> Chains => new()
    {
        { new[] { (1f, 0, 0f), (1.5f, 0, 0.7f), (2f, 0, 0f), (2.5f, 0, 0f) }, new[] { (1.5f, 2.2f) }, 3 },
        // 5 ms before the sector still falls in it.
        { new[] { (1f, 0, 0f), (1.495f, 0, 0f), (1.5f, 0, 0.7f), (2f, 0, 0f) }, new[] { (1.5f, 2.2f) }, 2 },
        { new[] { (1f, 0, 0f), (1.5f, 0, 0f), (2f, 0, 0f) }, Array.Empty<(float, float)>(), 3 },
        // Two sectors in a row count one each.
        { new[] { (1f, 0, 0.5f), (1.2f, 0, 0f), (2f, 0, 0.5f), (2.2f, 0, 0f) }, new[] { (1f, 1.5f), (2f, 2.5f) }, 2 },
    };

    [Theory]
    [MemberData(nameof(Chains))]
    public void Max_chain_counts_notes_outside_holds_and_one_per_run_of_notes_in_a_hold((float, int, float)[] notes, (float, float)[] sectors, int expected)
    {
        var f = new TrackFixture(notes: notes, sectors: sectors);
        Assert.Equal(expected, f.Viewer.CalculateMaxChain());
    }

    [Fact]
    public void Unavailable_notes_still_count_in_the_max_chain()
    {
        var f = new TrackFixture(notes: new[] { (1f, 0, 0f), (2f, 1, 0f) }, lanes: new[] { Lane(1, false) });
        Assert.Equal(2, f.Viewer.CalculateMaxChain());
    }

    [Fact]
    public void Outside_play_positions_are_recomputed_only_when_asked_and_only_once()
    {
        var f = new TrackFixture(notes: new[] { (1f, 0, 0f) }, start: false);
        f.Viewer.DrawAuthoringView();
        Assert.Empty(f.Viewer.NotePositions);
        // The flag is a one-shot request: the draw that serves it computes positions and
        // availability, then clears it.
        f.Viewer.RefreshPath = true;
        f.Viewer.DrawAuthoringView();
        Assert.Single(f.Viewer.NotePositions);
        Assert.False(f.Viewer.RefreshPath);
        Assert.True(f.Notes.NoteDatas[0].Available);
    }
}

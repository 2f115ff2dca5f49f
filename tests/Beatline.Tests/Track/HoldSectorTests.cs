/*
 * Checks how hold sectors behave on a track: which state changes they accept, what colours and
 * points their lines show, which sector a time falls in, and which notes get one. The tests build
 * a TrackFixture, then either drive a sector directly through Reset and SetState or play its
 * viewer forward with DrawPathWithDistance, and read the result from the line renderer. A sector
 * starts in None and needs a Reset before it takes Success or Fail. On the straight paths a time t
 * lies at distance (t + 2) * 10, and the window around it reaches one second back and two seconds
 * ahead.
 */
using Beatline.Platform;
using Beatline.Track;
using static Beatline.Track.TrackHoldSectorState;

namespace Beatline.Tests.Track;

public class HoldSectorTests
{
    /// <summary>
    /// Brings a new sector to the asked state by allowed moves only: it starts in None, Reset takes
    /// it to Default, and Success or Fail is set from there. Going straight from None to Success
    /// would be refused and leave the test in the wrong state.
    /// </summary>
    private static (TrackHoldSector Sector, LineRenderer Line) Sector(TrackHoldSectorState state)
    {
        var f = new TrackFixture(notes: new[] { (4f, 0, 1f) }, sectors: new[] { (4f, 5f) });
        var s = f.Viewer.HoldSectors[0];
        if (state != None) s.Reset();
        if (state is Success or Fail) s.SetState(state);
        return (s, s.Renderer!);
    }

    /// <summary>
    /// Pairs each state with each state, itself included, and expects a change only for the pairs
    /// in the set. The values come from the enum, so a state added later counts as refused
    /// everywhere until its moves are listed here.
    /// </summary>
    public static TheoryData<TrackHoldSectorState, TrackHoldSectorState, bool> Transitions()
    {
        var allowed = new HashSet<(TrackHoldSectorState, TrackHoldSectorState)>
        {
            (None, Default), (Default, Success), (Default, Fail), (Success, Default), (Success, Fail), (Fail, Default),
        };
        var data = new TheoryData<TrackHoldSectorState, TrackHoldSectorState, bool>();
        foreach (var from in Enum.GetValues<TrackHoldSectorState>())
            foreach (var to in Enum.GetValues<TrackHoldSectorState>())
                data.Add(from, to, allowed.Contains((from, to)));
        return data;
    }

    [Theory]
    [MemberData(nameof(Transitions))]
    public void Only_the_allowed_transitions_change_the_state(TrackHoldSectorState from, TrackHoldSectorState to, bool allowed)
    {
        var (s, _) = Sector(from);
        // If the helper had not reached the starting state, the checks below would prove nothing.
        Assert.Equal(from, s.CurrentState);
        Assert.Equal(allowed, s.SetState(to));
        Assert.Equal(allowed ? to : from, s.CurrentState);
        Assert.Equal(s.CurrentState == Success, s.IsSuccessful);
    }

    // Lines keep their own copy of the state's colours (to fade them by distance), so compare colours, not gradients.
    private static void AssertShows(Gradient state, LineRenderer line)
    {
        Assert.NotSame(state, line.ColorGradient);
        // No distance fade has run where this is used, so the alpha has to match as well as the
        // colour.
        foreach (var u in new[] { 0f, 0.5f, 1f }) Assert.Equal(state.Evaluate(u), line.ColorGradient.Evaluate(u));
    }

    [Fact]
    public void Colours_follow_the_state_and_are_applied_only_on_a_change()
    {
        var (s, line) = Sector(None);
        // Keeps the gradient object from before any state was applied, so the next check can tell
        // that Reset replaced it.
        var untouched = line.ColorGradient;

        s.Reset();
        Assert.NotSame(untouched, line.ColorGradient);
        AssertShows(TrackFixture.DefaultGradient, line);
        Assert.True(s.SetState(Success));
        AssertShows(TrackFixture.SuccessGradient, line);
        // A repeated request must not paint again.
        var marker = Gradient.Solid(Color.Black);
        line.ColorGradient = marker;
        Assert.False(s.SetState(Success));
        Assert.Same(marker, line.ColorGradient);

        Assert.True(s.SetState(Fail));
        AssertShows(TrackFixture.FailGradient, line);
        // Fail can only be left through Default, so a success that comes after it is refused.
        Assert.False(s.SetState(Success));
        Assert.Equal(Fail, s.CurrentState);
    }

    [Theory]
    [InlineData(Success)]
    [InlineData(Fail)]
    public void Reset_returns_a_played_sector_to_default_with_its_fail_time_at_the_start(TrackHoldSectorState played)
    {
        var (s, line) = Sector(played);
        // The sector runs from 4 to 5, so this is a failure partway through, and Reset has to move
        // it back to 4.
        s.FailTime = 4.6f;
        s.Reset();
        Assert.Equal(Default, s.CurrentState);
        Assert.Equal(4f, s.FailTime);
        AssertShows(TrackFixture.DefaultGradient, line);

        // The sector is already in Default, so a second Reset changes no state and must leave the
        // marker on the line.
        var marker = Gradient.Solid(Color.Black);
        line.ColorGradient = marker;
        s.Reset();
        Assert.Same(marker, line.ColorGradient);
    }

    // On a straight path whose distance is z, with the viewer's window of 10 behind and 20 ahead of the ball at
    // (t + 2) * 10: near, far and half-revealed lines, one consumed by a held note and one trimmed from behind.
    [Theory]
    [InlineData(0f, -1)]
    [InlineData(0.3f, 0)]
    [InlineData(1.2f, -1)]
    [InlineData(1.2f, 1)]
    public void Each_sector_line_fades_by_its_own_distance_like_the_path(float t, int held)
    {
        // UseFullWalk on and off must give the same lines, so the whole check runs once with each.
        foreach (var fullWalk in new[] { false, true })
        {
            // The sectors lie at distances 21 to 25, 30 to 40 and 45 to 55. At t = 0 the window is
            // 10 to 40, so the third is not yet shown. At t = 1.2 the ball is at 32 and the window
            // is 22 to 52: the first is trimmed from behind, the third is half revealed, and the
            // second is cut at 32 if it is held.
            var f = new TrackFixture(
                notes: new[] { (0.1f, 0, 0.4f), (1f, 0, 1f), (2.5f, 0, 1f) }, sectors: new[] { (0.1f, 0.5f), (1f, 2f), (2.5f, 3.5f) },
                points: TrackFixture.StraightSmooth(100), resolution: 10);
            var v = f.Viewer;
            v.UseFullWalk = fullWalk;
            // Must come before the line below, since a sector in None refuses Success.
            foreach (var s in v.HoldSectors) s.Reset();
            if (held >= 0) v.HoldSectors[held].SetState(Success);
            // Played up to t frame by frame, so each front reveals the sectors it passes.
            for (var frame = -3f; frame < t; frame += 0.05f) v.DrawPathWithDistance(frame);
            v.DrawPathWithDistance(t);
            v.FadeHoldSectors(t);

            // The back edge of the window. Dividing by its length of 30 gives 0 at the back and 1
            // at the front: at t = 0 a point at z = 25 gives (25 - 10) / 30 = 0.5.
            var low = (t + 2) * 10 - 10;
            var shown = v.HoldSectors.Where(s => s.Renderer!.PositionCount > 0).ToList();
            Assert.True(shown.Count >= 2);
            foreach (var s in shown)
            {
                var line = s.Renderer!;
                Assert.Equal(RunLook.DistanceFade((line.Positions[0].Z - low) / 30), line.ColorGradient.Evaluate(0).A, 3);
                Assert.Equal(RunLook.DistanceFade((line.Positions[^1].Z - low) / 30), line.ColorGradient.Evaluate(1).A, 3);
                var state = s.CurrentState == Success ? TrackFixture.SuccessGradient : TrackFixture.DefaultGradient;
                // Fading changes the alpha, so it is set to 0 on both sides and only the colour is
                // compared.
                Assert.Equal(state.Evaluate(0.5f) with { A = 0 }, line.ColorGradient.Evaluate(0.5f) with { A = 0 });
            }
            // Lines sharing a state differ: one in full view, one fading out at the far end.
            Assert.Contains(shown, s => s.Renderer!.ColorGradient.Evaluate(0).A == 1);
            Assert.Contains(shown, s => s.Renderer!.ColorGradient.Evaluate(1).A < 0.5f);

            // The lines were already faded once for this t, so this measures a repeated call,
            // which must not allocate on this thread.
            var before = GC.GetAllocatedBytesForCurrentThread();
            v.FadeHoldSectors(t);
            Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        }
    }

    /// <summary>
    /// The sector is 4 to 5. A tolerance of 0.15 widens it to 3.85 to 5.15, so 3.9 and 5.1 are
    /// inside while 3.8 and 5.2 are not. With no tolerance the limits themselves still count.
    /// </summary>
    [Theory]
    [InlineData(3.9f, 0.15f, true)]
    [InlineData(4.5f, 0.15f, true)]
    [InlineData(5.1f, 0.15f, true)]
    [InlineData(3.8f, 0.15f, false)]
    [InlineData(5.2f, 0.15f, false)]
    [InlineData(4.0f, 0f, true)]
    [InlineData(5.0f, 0f, true)]
    [InlineData(3.99f, 0f, false)]
    [InlineData(5.01f, 0f, false)]
    public void Lookup_includes_both_limits_widened_by_the_tolerance(float time, float tolerance, bool inside)
    {
        foreach (var fullWalk in new[] { false, true })
        {
            var f = new TrackFixture(notes: new[] { (4f, 0, 1f) }, sectors: new[] { (4f, 5f) });
            f.Viewer.UseFullWalk = fullWalk;
            Assert.Equal(inside, f.Viewer.IsInHoldSector(time, tolerance));
            Assert.Equal(inside ? f.Viewer.HoldSectors[0] : null, f.Viewer.GetHoldSectorByTime(time, tolerance));
        }
    }

    [Fact]
    public void Overlapping_sectors_give_the_earlier_one()
    {
        // The first hold outlasts the second: a lookup after the second ends still finds the first.
        var f = new TrackFixture(notes: new[] { (1f, 0, 5f), (2f, 0, 1f), (7f, 0, 1f) }, sectors: new[] { (1f, 6f), (2f, 3f), (7f, 8f) });
        var s = f.Viewer.HoldSectors;
        // At 2.5 both of the first two sectors match and the earlier start wins. At 5 the sector
        // that started last, 2 to 3, is already over, so looking at that one alone would miss the
        // first. 6.5 falls in the gap between 6 and 7.
        Assert.Same(s[0], f.Viewer.GetHoldSectorByTime(2.5f, 0.01f));
        Assert.Same(s[0], f.Viewer.GetHoldSectorByTime(5f, 0.01f));
        Assert.Null(f.Viewer.GetHoldSectorByTime(6.5f, 0.01f));
        Assert.Same(s[2], f.Viewer.GetHoldSectorByTime(7.5f, 0.01f));
    }

    [Fact]
    public void A_sector_from_one_to_two_seconds_holds_the_curve_points_at_distances_thirty_to_forty()
    {
        // One second is at (1 + 2) * 10 = 30 and two seconds at 40. The points are one unit apart,
        // which makes 11 with both ends counted.
        var f = new TrackFixture(notes: new[] { (1f, 0, 1f) }, sectors: new[] { (1f, 2f) }, points: TrackFixture.StraightSmooth(100), resolution: 10);
        var points = f.Viewer.HoldSectors[0].AllPoints;
        // Its end (40) included: the line reaches the moment the hold is judged to end.
        Assert.Equal(Enumerable.Range(30, 11).Select(d => f.Curve.GetPointAtDistance(d)), points);
        Assert.All(points.Select((p, i) => (p, i)), x => Assert.Equal(30 + x.i, x.p.Z, 2));
        // The sector holds the shared gradient itself; only its line gets a copy. Until a Reset
        // and a draw, it has no state and its line has no points.
        Assert.Same(TrackFixture.DefaultGradient, f.Viewer.HoldSectors[0].DefaultGradient);
        Assert.Equal(None, f.Viewer.HoldSectors[0].CurrentState);
        Assert.Null(f.Viewer.HoldSectors[0].VisiblePoints);
        Assert.Equal(0, f.Viewer.HoldSectors[0].Renderer!.PositionCount);
    }

    [Fact]
    public void Sectors_are_made_for_available_notes_with_a_hold_length()
    {
        var f = new TrackFixture(
            notes: new[] { (1f, 0, 0f), (2f, 0, 0.5f), (3f, 1, 0.5f), (4f, 0, 0.25f) },
            lanes: new[] { new NoteAvailability { StringIndex = 1, Enabled = false } },
            sectors: new[] { (1f, 9f) });
        // Replaces the sector given to the fixture. Note 0 has no length and note 2 is on the
        // disabled lane 1, so notes 1 and 3 remain. NoteIndex stays the place in the full note
        // list, and the end is start plus length: 2 + 0.5 = 2.5.
        f.Viewer.CreateHoldSectors();
        Assert.Equal(new[] { (1, 2f, 2.5f), (3, 4f, 4.25f) }, f.Viewer.HoldSectors.Select(s => (s.NoteIndex, s.FromTime, s.ToTime)));
    }

    /// <summary>
    /// Each row is a clock time and the z values the line should then show. The front is at (clock
    /// + 2) * 10 + 20 and the back 30 behind it: at 9.05 the front is at 130.5, which shows 120 to
    /// 130, and at 12.05 the back is at 130.5, which leaves 131 to 140.
    /// </summary>
    public static TheoryData<float, float[]> TenToTwelve => new()
    {
        // The sector's points are at z = 120 … 140 (resolution 20 on a one-unit polyline); their times 10.0 … 12.0.
        { 7.9f, Array.Empty<float>() },
        { 9.05f, Enumerable.Range(120, 11).Select(i => (float)i).ToArray() },
        // Whole from the first frame the front reaches the end (their times are summed, so 140's is 12 give or take a float step).
        { 10.02f, Enumerable.Range(120, 21).Select(i => (float)i).ToArray() },
        { 11.0f, Enumerable.Range(120, 21).Select(i => (float)i).ToArray() },
        { 12.05f, Enumerable.Range(131, 10).Select(i => (float)i).ToArray() },
        { 12.95f, new[] { 140f } },
        { 13.1f, Array.Empty<float>() },
    };

    [Theory]
    [MemberData(nameof(TenToTwelve))]
    public void An_untouched_sector_is_revealed_by_the_front_and_trimmed_by_the_back(float clock, float[] z)
    {
        foreach (var fullWalk in new[] { false, true })
        {
            var f = new TrackFixture(notes: new[] { (10f, 0, 2f) }, sectors: new[] { (10f, 12f) },
                points: TrackFixture.StraightSmooth(300), resolution: 20);
            f.Viewer.UseFullWalk = fullWalk;
            f.Viewer.Reset();
            // Plays up to the clock in steps of a sixtieth of a second, so the line is built up
            // over many frames and not in one jump.
            for (var t = -2f; t < clock; t += 1 / 60f) f.Viewer.DrawPathWithDistance(t);
            f.Viewer.DrawPathWithDistance(clock);
            var line = f.Viewer.HoldSectors[0].Renderer!.Positions.ToArray().Select(p => MathF.Round(p.Z)).ToArray();
            Assert.Equal(z, line);
        }
    }

    [Fact]
    public void A_held_sector_disappears_behind_the_clock_and_a_failed_one_stays_until_the_back_reaches_the_failure()
    {
        var f = new TrackFixture(notes: new[] { (10f, 0, 2f) }, sectors: new[] { (10f, 12f) },
            points: TrackFixture.StraightSmooth(300), resolution: 20);
        var s = f.Viewer.HoldSectors[0];
        float[] Z() => s.Renderer!.Positions.ToArray().Select(p => MathF.Round(p.Z)).ToArray();
        f.Viewer.Reset();
        for (var t = -2f; t < 10.5f; t += 1 / 60f) f.Viewer.DrawPathWithDistance(t);
        s.SetState(TrackHoldSectorState.Success);
        // A held line is cut at the clock and not at the back of the window: 10.55 is at distance
        // 125.5, so 126 to 140 remain, which is 15 points.
        f.Viewer.DrawPathWithDistance(10.55f);
        Assert.Equal(Enumerable.Range(126, 15).Select(i => (float)i), Z());

        Assert.True(s.SetState(TrackHoldSectorState.Fail));
        s.FailTime = 11f;
        f.Viewer.DrawPathWithDistance(11.5f);
        // The front is past the end, the back (10.5) not yet at the failure: the line keeps its last shape.
        Assert.Equal(Enumerable.Range(126, 15).Select(i => (float)i), Z());
        // The back is now at time 11.25, past the failure at 11, so trimming starts again: its
        // distance is 132.5, which leaves 133 to 140. At 13.5 the back is at 145, beyond the end,
        // and nothing is left.
        f.Viewer.DrawPathWithDistance(12.25f);
        Assert.Equal(Enumerable.Range(133, 8).Select(i => (float)i), Z());
        f.Viewer.DrawPathWithDistance(13.5f);
        Assert.Empty(Z());
    }
}

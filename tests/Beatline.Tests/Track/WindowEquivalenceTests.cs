/*
 * Plays one random level on two viewers, one forced to the full walk, and compares what they show
 * after each step. RandomNotes and Winding make the content from a seed, Level turns it into a
 * fixture, and Compare checks the path line, the sectors and the pooled points. Both viewers must
 * get the same calls in the same order, because sector states, processed points and the pool's
 * free list carry over from frame to frame.
 */
using System.Numerics;
using Beatline.Platform.Bezier;
using Beatline.Track;

namespace Beatline.Tests.Track;

/// <summary>The cursor form of the window must draw exactly what the full walk draws, frame by frame.</summary>
public class WindowEquivalenceTests
{
    /// <summary>
    /// Times never decrease: a step is 0.05 to 0.95 s, or zero about one time in ten. About one
    /// note in six is a hold of 0.3 to 3.3 s. Adding or reordering rng calls changes the level that
    /// a seed stands for.
    /// </summary>
    private static (float, int, float)[] RandomNotes(Random rng, int count)
    {
        var notes = new List<(float, int, float)>();
        var t = 0.5f;
        for (var i = 0; i < count; i++)
        {
            // Some notes share a time; some holds run over the next notes and over each other.
            t += rng.Next(10) == 0 ? 0 : 0.05f + (float)rng.NextDouble() * 0.9f;
            var hold = rng.Next(6) == 0 ? 0.3f + (float)rng.NextDouble() * 3f : 0f;
            notes.Add((t, rng.Next(4), hold));
        }
        return notes.ToArray();
    }

    private static BezierPoint[] Winding(Random rng, int count)
    {
        var points = new List<BezierPoint>();
        var p = Vector3.Zero;
        var dir = Vector3.UnitZ;
        for (var i = 0; i < count; i++)
        {
            // The two handles lie opposite each other along the current direction, so the curve
            // passes through the point without a kink.
            var handle = dir * (4 + (float)rng.NextDouble() * 6);
            points.Add(new BezierPoint(p, p - handle, p + handle));
            // Turns by up to 0.5 sideways and 0.2 up or down, while the constant 0.2 keeps pulling
            // the path towards +Z. Normalizing keeps the handle and step lengths independent of
            // the turns.
            dir = Vector3.Normalize(dir + new Vector3((float)rng.NextDouble() - 0.5f, ((float)rng.NextDouble() - 0.5f) * 0.4f, 0.2f));
            p += dir * (8 + (float)rng.NextDouble() * 20);
        }
        return points.ToArray();
    }

    private static TrackFixture Level(int seed, bool fullWalk, (float, int, float)[] notes, BezierPoint[] curve)
    {
        // Lane 3 is switched off so that the level also has notes without a point. The distance
        // behind varies by seed: 15 for seed 1, 20 for seed 2 and 10 for seed 3.
        var f = new TrackFixture(notes: notes, points: curve, resolution: 8,
            lanes: new[] { new NoteAvailability { StringIndex = 3, Enabled = false } },
            configure: v => v._lineBehindDistance = 10 + seed % 3 * 5);
        f.Viewer.CreateHoldSectors();
        // Sector lines come with the start sequence; rebuild them for the sectors just made.
        f.Viewer.DrawHoldSectors();
        // Set after the sectors are made, so both forms start from content prepared in the same
        // way.
        f.Viewer.UseFullWalk = fullWalk;
        return f;
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void Cursor_form_and_full_walk_draw_the_same_through_a_played_run(int seed)
    {
        var notes = RandomNotes(new Random(seed), 250);
        var curve = Winding(new Random(seed + 100), 40);
        var full = Level(seed, true, notes, curve);
        var fast = Level(seed, false, notes, curve);
        // Without sectors the sector comparison would pass without checking anything.
        Assert.NotEmpty(full.Viewer.HoldSectors);

        var script = new Random(seed + 200);
        var levels = new[] { full, fast };
        foreach (var f in levels) f.Viewer.Reset();
        var clock = -2f;
        // Holds last less than 3.3 s, so 4 s after the last note even a hold on that note is over.
        var end = notes[^1].Item1 + 4;
        var frame = 0;
        var restarted = false;
        while (clock < end)
        {
            // The same play on both: judge holds, process reached notes, sometimes a pause, a skip or a restart.
            var roll = script.Next(1000);
            // Drawn once per frame, outside the loop over the viewers, so both get the same
            // judgement. The draw happens even when no sector is near, which keeps the script
            // independent of the sectors.
            var sectorRoll = script.Next(4);
            foreach (var f in levels)
            {
                var v = f.Viewer;
                v.DrawPathWithDistance(clock);
                var sector = v.GetHoldSectorByTime(clock, 0.01f);
                if (sector is not null)
                {
                    // A roll of 0 fails the hold, 1 leaves it alone, and 2 or 3 makes it a
                    // success. FailTime is written only when SetState returns true.
                    if (sectorRoll == 0 && sector.SetState(TrackHoldSectorState.Fail)) sector.FailTime = clock;
                    else if (sectorRoll > 1) sector.SetState(TrackHoldSectorState.Success);
                }
                // Starts from note 0 in each frame, so reached notes are offered again and
                // ProcessPoint's answer decides whether a point is hidden.
                for (var i = 0; i < notes.Length && notes[i].Item1 <= clock; i++)
                    if (v.ProcessPoint(i)) v.HidePoint(i);
            }
            Compare(full, fast, frame, clock);
            frame++;
            // Rolls 0 to 4 are a pause: the next pass draws the same clock again. Rolls 5 to 9
            // skip 0.7 s on top of the normal frame step, and a 10 in the second half restarts the
            // run, once at most.
            if (roll < 5) continue;
            if (roll < 10) clock += 0.7f;
            else if (roll == 10 && !restarted && clock > end / 2)
            {
                restarted = true;
                foreach (var f in levels) f.Viewer.Reset();
                clock = -2f;
                continue;
            }
            clock += 1 / 60f;
        }
        // The restart depends on one roll in a thousand, so this makes sure the seed's script
        // really contained it.
        Assert.True(restarted);
        Assert.True(full.Viewer.PointsPool!.Instances.Count > 0);
    }

    [Fact]
    public void Unordered_content_falls_back_to_the_full_walk()
    {
        // The times 3, 1, 2 are not ascending, which a search by cursor depends on. The second
        // viewer is not told to use the full walk and must still draw the same.
        var notes = new[] { (3f, 0, 0f), (1f, 0, 0f), (2f, 0, 0f) };
        var full = new TrackFixture(notes: notes);
        full.Viewer.UseFullWalk = true;
        var fast = new TrackFixture(notes: notes);
        foreach (var f in new[] { full, fast }) f.Viewer.Reset();
        for (var t = -2f; t < 5; t += 1 / 30f)
        {
            full.Viewer.DrawPathWithDistance(t);
            fast.Viewer.DrawPathWithDistance(t);
            Compare(full, fast, 0, t);
        }
    }

    private static void Compare(TrackFixture a, TrackFixture b, int frame, float clock)
    {
        var where = $"frame {frame}, clock {clock}";
        Assert.True(a.Line.Positions.SequenceEqual(b.Line.Positions), $"path line differs at {where}");
        Assert.Equal(a.Viewer.AccumulatedPathDistance, b.Viewer.AccumulatedPathDistance);
        var sa = a.Viewer.HoldSectors;
        var sb = b.Viewer.HoldSectors;
        for (var i = 0; i < sa.Count; i++)
        {
            Assert.True(sa[i].Renderer!.Positions.SequenceEqual(sb[i].Renderer!.Positions), $"sector {i} line differs at {where}");
            Assert.Equal(sa[i].VisiblePointCount, sb[i].VisiblePointCount);
            Assert.Equal(sa[i].CurrentState, sb[i].CurrentState);
        }
        var pa = a.Viewer.PointsPool!;
        var pb = b.Viewer.PointsPool!;
        Assert.Equal(pa.Instances.Count, pb.Instances.Count);
        // The two pools hold different objects, so views are compared by their index within their
        // own pool. The order of the free list counts as well.
        Assert.Equal(pa.FreeInstances.Select(x => Index(pa.Instances, x)), pb.FreeInstances.Select(x => Index(pb.Instances, x)));
        for (var i = 0; i < a.Viewer.PointsDatas.Count; i++)
        {
            var ra = a.Viewer.PointsDatas[i];
            var rb = b.Viewer.PointsDatas[i];
            Assert.True(Index(pa.Instances, ra.AttachedView) == Index(pb.Instances, rb.AttachedView), $"point of note {ra.NoteIndex} differs at {where}");
            Assert.Equal(ra.AttachedView?.PointObject?.ActiveSelf, rb.AttachedView?.PointObject?.ActiveSelf);
            Assert.Equal(ra.Processed, rb.Processed);
        }
    }

    /// <summary>
    /// A missing view gives -1 and a view outside the pool -2, so the two cases do not compare as
    /// equal.
    /// </summary>
    private static int Index(IReadOnlyList<PointView> all, PointView? view)
    {
        if (view is null) return -1;
        for (var i = 0; i < all.Count; i++)
            if (ReferenceEquals(all[i], view)) return i;
        return -2;
    }
}

using System.Numerics;

namespace Beatline.Track;

/// <summary>
/// The hold sectors' lines in the path window: revealed point by point at the front, consumed behind the clock
/// while held, trimmed behind the back otherwise. The cursor form keeps the sectors ended before the back as a
/// prefix it never visits again; the full walk visits every sector each frame and is the reference it must match.
/// </summary>
public sealed class TrackSectorWindow
{
    private readonly HoldSectorIndex _index;

    // Sectors below this index have an empty line and end before the back of the window.
    private int _emptied;

    /// <param name="index">The sectors' index, rebuilt whenever their list changes.</param>
    public TrackSectorWindow(HoldSectorIndex index) => _index = index;

    public void ResetCursor() => _emptied = 0;

    /// <summary>The cursor form: reveal at the front, consume a held sector behind the clock, trim behind the back.</summary>
    public void DrawWindow(List<TrackHoldSector> sectors, float t, float back, float front, float speed)
    {
        var n = sectors.Count;
        if (n == 0) return;

        // Every sector that ends before the back of the window gets an empty line from the full walk and no
        // other change; those already emptied stay so, since nothing else draws a sector line.
        var ended = _index.FirstEndingAtOrAfter(back);
        if (ended < _emptied) _emptied = ended;
        for (var k = _emptied; k < ended; k++) ClearLine(sectors[k]);
        _emptied = ended;

        // Front: reveal. A sector's last point lies on its end, which the front passes between two frames: the first
        // frame past it reveals what is left (a sector shorter than a frame's advance is revealed whole then).
        for (var k = ended; k < n; k++)
        {
            var s = sectors[k];
            if (front < s.FromTime) break;
            if (front > s.ToTime && (s.VisiblePointCount == s.AllPoints.Length || back > s.ToTime)) continue;
            Reveal(s, front, speed);
        }

        // Success: consume behind the clock.
        for (var k = ended; k < n; k++)
        {
            var s = sectors[k];
            if (s.CurrentState == TrackHoldSectorState.Success)
            {
                if (s.FromTime <= t && t <= s.ToTime) DrawVisibleFrom(s, t, speed);
                else if (t > s.ToTime) ClearLine(s);
                else break;
            }
            else if (s.FromTime > t) break;
        }

        // Back: trim behind the window.
        for (var k = ended; k < n; k++)
        {
            var s = sectors[k];
            if (s.CurrentState != TrackHoldSectorState.Success)
            {
                if (s.FailTime <= back && back <= s.ToTime) DrawVisibleFrom(s, back, speed);
                else if (back > s.ToTime) ClearLine(s);
                else if (s.FromTime > back) break;
            }
            else if (s.FromTime > back) break;
        }
    }

    private static void Reveal(TrackHoldSector s, float front, float speed)
    {
        var times = s.PointTimes(speed);
        var count = 0;
        while (count < times.Length && times[count] <= front) count++;
        s.VisiblePointCount = count;
        s.Renderer?.SetPositions(s.AllPoints.AsSpan(0, count));
    }

    private static void DrawVisibleFrom(TrackHoldSector s, float time, float speed)
    {
        var visible = Math.Max(0, s.VisiblePointCount);
        var times = s.PointTimes(speed);
        var first = 0;
        while (first < visible && times[first] < time) first++;
        s.Renderer?.SetPositions(s.AllPoints.AsSpan(first, visible - first));
    }

    private static void ClearLine(TrackHoldSector s)
    {
        if (s.Renderer is not null) s.Renderer.PositionCount = 0;
    }

    /// <summary>The same steps as the full walk takes them: every sector, fresh lists.</summary>
    public static void DrawWindowFullWalk(List<TrackHoldSector> sectors, float t, float back, float front, float speed)
    {
        FrontStepFullWalk(sectors, back, front, speed);
        SuccessStepFullWalk(sectors, t, speed);
        BackStepFullWalk(sectors, back, speed);
    }

    private static void FrontStepFullWalk(List<TrackHoldSector> sectors, float back, float front, float speed)
    {
        foreach (var s in sectors)
        {
            if (front < s.FromTime) break;
            if (front > s.ToTime && (s.VisiblePointCount == s.AllPoints.Length || back > s.ToTime)) continue;
            var times = TrackHoldSector.ComputePointTimes(s.AllPoints, s.FromTime, speed);
            var visible = new List<Vector3>();
            for (var i = 0; i < s.AllPoints.Length; i++)
                if (times[i] <= front) visible.Add(s.AllPoints[i]);
            s.VisiblePointCount = visible.Count;
            SetLine(s, visible);
        }
    }

    private static void SuccessStepFullWalk(List<TrackHoldSector> sectors, float t, float speed)
    {
        foreach (var s in sectors)
        {
            if (s.CurrentState == TrackHoldSectorState.Success)
            {
                if (s.FromTime <= t && t <= s.ToTime) SetLine(s, VisibleFromFullWalk(s, t, speed));
                else if (t > s.ToTime) ClearLine(s);
                else break;
            }
            else if (s.FromTime > t) break;
        }
    }

    private static void BackStepFullWalk(List<TrackHoldSector> sectors, float back, float speed)
    {
        foreach (var s in sectors)
        {
            if (s.CurrentState != TrackHoldSectorState.Success)
            {
                if (s.FailTime <= back && back <= s.ToTime) SetLine(s, VisibleFromFullWalk(s, back, speed));
                else if (back > s.ToTime) ClearLine(s);
                else if (s.FromTime > back) break;
            }
            else if (s.FromTime > back) break;
        }
    }

    private static List<Vector3> VisibleFromFullWalk(TrackHoldSector s, float time, float speed)
    {
        var kept = new List<Vector3>();
        var visible = s.VisiblePoints;
        if (visible is null) return kept;
        var times = TrackHoldSector.ComputePointTimes(visible, s.FromTime, speed);
        for (var i = 0; i < visible.Length; i++)
            if (times[i] >= time) kept.Add(visible[i]);
        return kept;
    }

    private static void SetLine(TrackHoldSector s, List<Vector3> points)
    {
        if (s.Renderer is null) return;
        s.Renderer.PositionCount = points.Count;
        s.Renderer.SetPositions(points.ToArray());
    }
}

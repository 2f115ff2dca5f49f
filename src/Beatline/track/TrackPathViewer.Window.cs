using System.Numerics;
using System.Runtime.InteropServices;
using Beatline.Platform;

namespace Beatline.Track;

// The per-frame window around the music clock, and the run's reset and release.
//
// Two forms draw the same thing. The full walk visits every vertex, note and sector each frame and builds
// fresh lists. The default form keeps cursors over the distance-ordered vertices, the time-ordered notes and
// the sector list, so a frame costs what is visible; it is used whenever the content keeps the orders it relies
// on, and the full walk otherwise.
public sealed partial class TrackPathViewer
{
    private bool[] _noteNearSector = Array.Empty<bool>();
    private bool _notesOrdered;
    private int _noteShowCursor;
    private int _noteFrontCursor;

    // Sectors below this index have an empty line and end before the back of the window.
    private int _sectorsEmptied;

    /// <summary>Draw with the full walk every frame (the reference the cursor form must match).</summary>
    internal bool UseFullWalk { get; set; }

    /// <summary>The per-frame update: path line, hold sector lines, then note points, for music time t.</summary>
    public void DrawPathWithDistance(float timePosition)
    {
        EnsureStarted();
        if (UseFullWalk || !CursorsUsable(timePosition))
        {
            DrawPathWithDistanceFullWalk(timePosition);
            return;
        }
        DrawMainLine(timePosition);
        DrawHoldSectorSteps(timePosition);
        ShowPointsWithDistance(timePosition);
    }

    private bool CursorsUsable(float t) =>
        float.IsFinite(t) && _speed > 0 && _lineBehindDistance >= 0 && _lineFrontDistance >= 0
        && _notesOrdered && _trackData is not null && _noteNearSector.Length == _trackData.NoteDatas.Count
        && _line.DistancesValid && SectorIndexValid();

    internal void RebuildWindowCaches()
    {
        _line.RebuildDistances();
        var notes = _trackData?.NoteDatas;
        var count = notes?.Count ?? 0;
        _noteNearSector = new bool[count];
        _notesOrdered = true;
        for (var i = 0; i < count; i++)
        {
            _noteNearSector[i] = GetHoldSectorByTime(notes![i].TimeAppear, 0.15f) is not null;
            if (i > 0 && !(notes[i - 1].TimeAppear <= notes[i].TimeAppear)) _notesOrdered = false;
        }
        _noteShowCursor = _noteFrontCursor = 0;
        _sectorsEmptied = 0;
    }

    private void DrawMainLine(float t)
    {
        var c = (t + _noteTimeOffset) * _speed;
        _line.DrawWindow(c - _lineBehindDistance, c + _lineFrontDistance, _lineRenderer);
    }

    private void DrawHoldSectorSteps(float t)
    {
        var sectors = _holdSectors;
        var n = sectors.Count;
        if (n == 0) return;
        var back = t - _lineBehindDistance / _speed;
        var front = _lineFrontDistance / _speed + t;

        // Every sector that ends before the back of the window gets an empty line from the full walk and no
        // other change; those already emptied stay so, since nothing else draws a sector line.
        var ended = _sectorIndex.FirstEndingAtOrAfter(back);
        if (ended < _sectorsEmptied) _sectorsEmptied = ended;
        for (var k = _sectorsEmptied; k < ended; k++) ClearLine(sectors[k]);
        _sectorsEmptied = ended;

        // Front: reveal.
        for (var k = _sectorIndex.FirstEndingAtOrAfter(front); k < n; k++)
        {
            var s = sectors[k];
            if (front < s.FromTime) break;
            if (front > s.ToTime) continue;
            Reveal(s, front);
        }

        // Success: consume behind the clock.
        for (var k = ended; k < n; k++)
        {
            var s = sectors[k];
            if (s.CurrentState == TrackHoldSectorState.Success)
            {
                if (s.FromTime <= t && t <= s.ToTime) DrawVisibleFrom(s, t);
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
                if (s.FailTime <= back && back <= s.ToTime) DrawVisibleFrom(s, back);
                else if (back > s.ToTime) ClearLine(s);
                else if (s.FromTime > back) break;
            }
            else if (s.FromTime > back) break;
        }
    }

    private void Reveal(TrackHoldSector s, float front)
    {
        var times = s.PointTimes(_speed);
        var count = 0;
        while (count < times.Length && times[count] <= front) count++;
        s.VisiblePointCount = count;
        s.Renderer?.SetPositions(s.AllPoints.AsSpan(0, count));
    }

    private void DrawVisibleFrom(TrackHoldSector s, float time)
    {
        var visible = Math.Max(0, s.VisiblePointCount);
        var times = s.PointTimes(_speed);
        var first = 0;
        while (first < visible && times[first] < time) first++;
        s.Renderer?.SetPositions(s.AllPoints.AsSpan(first, visible - first));
    }

    private static void ClearLine(TrackHoldSector s)
    {
        if (s.Renderer is not null) s.Renderer.PositionCount = 0;
    }

    /// <summary>Shows the points of the notes just ahead of the clock and returns those fallen behind the window.</summary>
    public void ShowPointsWithDistance(float timePosition)
    {
        var t = timePosition;
        var front = _lineFrontDistance / _speed + t;
        var back = t - _lineBehindDistance / _speed;
        var notes = CollectionsMarshal.AsSpan(_trackData!.NoteDatas);

        // Attached points are kept in note order, which is time order: the ones behind form a prefix.
        Points.ReturnBehind(notes, back);

        _noteShowCursor = TrackWindowSearch.FirstAfter(notes, t, _noteShowCursor);
        _noteFrontCursor = TrackWindowSearch.FirstNotBefore(notes, front, Math.Max(_noteFrontCursor, _noteShowCursor));
        for (var i = _noteShowCursor; i < _noteFrontCursor; i++)
            if (!_noteNearSector[i]) ShowPoint(i);
    }

    /// <summary>The window as the full walk draws it: every vertex, sector and note, fresh lists each frame.</summary>
    internal void DrawPathWithDistanceFullWalk(float t)
    {
        var c = (t + _noteTimeOffset) * _speed;
        _line.DrawWindowFullWalk(c - _lineBehindDistance, c + _lineFrontDistance, _lineRenderer);

        FrontStepFullWalk(_lineFrontDistance / _speed + t);
        SuccessStepFullWalk(t);
        BackStepFullWalk(t - _lineBehindDistance / _speed);
        ShowPointsFullWalk(t);
    }

    private void FrontStepFullWalk(float front)
    {
        foreach (var s in _holdSectors)
        {
            if (front < s.FromTime) break;
            if (front > s.ToTime) continue;
            var times = TrackHoldSector.ComputePointTimes(s.AllPoints, s.FromTime, _speed);
            var visible = new List<Vector3>();
            for (var i = 0; i < s.AllPoints.Length; i++)
                if (times[i] <= front) visible.Add(s.AllPoints[i]);
            s.VisiblePointCount = visible.Count;
            SetLine(s, visible);
        }
    }

    private void SuccessStepFullWalk(float t)
    {
        foreach (var s in _holdSectors)
        {
            if (s.CurrentState == TrackHoldSectorState.Success)
            {
                if (s.FromTime <= t && t <= s.ToTime) SetLine(s, VisibleFromFullWalk(s, t));
                else if (t > s.ToTime) ClearLine(s);
                else break;
            }
            else if (s.FromTime > t) break;
        }
    }

    private void BackStepFullWalk(float back)
    {
        foreach (var s in _holdSectors)
        {
            if (s.CurrentState != TrackHoldSectorState.Success)
            {
                if (s.FailTime <= back && back <= s.ToTime) SetLine(s, VisibleFromFullWalk(s, back));
                else if (back > s.ToTime) ClearLine(s);
                else if (s.FromTime > back) break;
            }
            else if (s.FromTime > back) break;
        }
    }

    private List<Vector3> VisibleFromFullWalk(TrackHoldSector s, float time)
    {
        var kept = new List<Vector3>();
        var visible = s.VisiblePoints;
        if (visible is null) return kept;
        var times = TrackHoldSector.ComputePointTimes(visible, s.FromTime, _speed);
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

    private void ShowPointsFullWalk(float t)
    {
        var front = _lineFrontDistance / _speed + t;
        var back = t - _lineBehindDistance / _speed;
        var notes = _trackData?.NoteDatas;
        if (notes is null) return;
        for (var i = 0; i < notes.Count; i++)
        {
            var time = notes[i].TimeAppear;
            if (t < time && time < front)
            {
                if (GetHoldSectorByTime(time, 0.15f) is null) ShowPoint(i);
            }
            else if (time < back)
            {
                ReturnPointToPool(i);
            }
        }
    }

    /// <summary>Before a run: no point attached, no record processed, no note collected, every sector back to default.</summary>
    public void Reset()
    {
        EnsureStarted();
        _points.Reset();
        if (_trackData is not null)
            foreach (var note in _trackData.NoteDatas) note.Collected = false;
        foreach (var sector in _holdSectors) sector.Reset();
    }

    /// <summary>At level unload: reset, and remove the sector lines, which do not live under the view.</summary>
    public void Release()
    {
        Reset();
        foreach (var line in _holdSectorRenderers)
            if (line.IsAlive) Engine.Destroy(line.GameObject);
        _holdSectorRenderers.Clear();
    }
}

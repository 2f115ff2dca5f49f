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

    /// <summary>Draw with the full walk every frame (the reference the cursor form must match).</summary>
    internal bool UseFullWalk
    {
        get => _useFullWalk;
        set
        {
            _useFullWalk = value;
            _points.UseFullWalk = value;
        }
    }

    private bool _useFullWalk;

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
        _sectorWindow.DrawWindow(_holdSectors, timePosition, timePosition - _lineBehindDistance / _speed, _lineFrontDistance / _speed + timePosition, _speed);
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
        _sectorWindow.ResetCursor();
    }

    private void DrawMainLine(float t)
    {
        var c = (t + _noteTimeOffset) * _speed;
        _line.DrawWindow(c - _lineBehindDistance, c + _lineFrontDistance, _lineRenderer);
    }

    /// <summary>Shows the points of the notes just ahead of the clock and returns those fallen behind the window.</summary>
    public void ShowPointsWithDistance(float timePosition)
    {
        var t = timePosition;
        var front = _lineFrontDistance / _speed + t;
        var back = t - _lineBehindDistance / _speed;
        var notes = CollectionsMarshal.AsSpan(_trackData!.NoteDatas);

        // Attached points are kept in note order, which is time order: the ones behind form a prefix.
        _points.ReturnBehind(notes, back);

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

        TrackSectorWindow.DrawWindowFullWalk(_holdSectors, t, t - _lineBehindDistance / _speed, _lineFrontDistance / _speed + t, _speed);
        ShowPointsFullWalk(t);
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

    /// <summary>Before a run: no point attached, no record processed, every sector back to default.</summary>
    public void Reset()
    {
        EnsureStarted();
        _points.Reset();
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

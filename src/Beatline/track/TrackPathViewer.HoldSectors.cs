using System.Numerics;
using Beatline.Platform;

namespace Beatline.Track;

// Hold sectors: authoring, their lines, and the lookup by time.
public sealed partial class TrackPathViewer
{
    // The sectors' times in list order; with FromTime ascending it turns the "first sector containing t" search
    // into binary searches with the same answer.
    private readonly HoldSectorIndex _sectorIndex = new();

    /// <summary>The first sector, in list order, with FromTime - tolerance ≤ time ≤ ToTime + tolerance; none if there is none.</summary>
    public TrackHoldSector? GetHoldSectorByTime(float time, float tolerance)
    {
        if (UseFullWalk || !SectorIndexValid()) return FindHoldSectorLinear(time, tolerance);
        var k = _sectorIndex.IndexAt(time, tolerance);
        return k < 0 ? null : _holdSectors[k];
    }

    public bool IsInHoldSector(float time, float tolerance) => GetHoldSectorByTime(time, tolerance) is not null;

    private TrackHoldSector? FindHoldSectorLinear(float time, float tolerance)
    {
        foreach (var sector in _holdSectors)
            if (sector.FromTime - tolerance <= time && time <= sector.ToTime + tolerance) return sector;
        return null;
    }

    private bool SectorIndexValid() => _sectorIndex.Ordered && _sectorIndex.Count == _holdSectors.Count;

    private void RebuildSectorIndex()
    {
        var sectors = _holdSectors;
        _sectorIndex.Rebuild(sectors.Count, k => (sectors[k].FromTime, sectors[k].ToTime));
    }

    /// <summary>Rebuilds the sector list from the notes: one per available note with a positive hold length.</summary>
    public void CreateHoldSectors()
    {
        _holdSectors.Clear();
        var notes = _trackData?.NoteDatas;
        if (notes is not null)
        {
            for (var i = 0; i < notes.Count; i++)
            {
                var note = notes[i];
                if (note.Available && note.Duration > 0)
                    _holdSectors.Add(new TrackHoldSector { NoteIndex = i, FromTime = note.TimeAppear, ToTime = note.TimeAppear + note.Duration });
            }
        }
        RebuildSectorIndex();
        if (_started) RebuildWindowCaches();
    }

    internal void DrawHoldSectors()
    {
        RebuildSectorIndex();
        if (_holdSectors.Count == 0) return;
        var n = _bezierCurve?.Resolution ?? 0;
        foreach (var sector in _holdSectors)
        {
            sector.DefaultGradient = _defaultHoldGradient;
            sector.SuccessGradient = _successHoldGradient;
            sector.FailGradient = _failHoldGradient;

            var start = (sector.FromTime + _noteTimeOffset) * _speed;
            var step = (sector.ToTime - sector.FromTime) * _speed / n;
            // Up to the sector's end itself: the line must end where the hold is judged to end, not a step before it
            // (a step is a twelfth of a nine-second hold).
            var points = new Vector3[n > 0 ? n + 1 : 0];
            for (var i = 0; i < points.Length; i++) points[i] = _bezierCurve!.GetPointAtDistance(start + step * i);

            var renderer = CreateSectorLine();
            // The window reveals a sector point by point; room for all of them up front keeps play allocation-free.
            renderer.EnsureCapacity(points.Length);
            sector.AllPoints = points;
            _ = sector.PointTimes(_speed); // cached now rather than at the sector's first reveal
            sector.VisiblePointCount = -1;
            sector.Renderer = renderer;
            _holdSectorRenderers.Add(renderer);
        }
    }

    /// <summary>Fades every shown sector line by its distance along the window at music time t, as the path fades.</summary>
    internal void FadeHoldSectors(float t)
    {
        var n = _bezierCurve?.Resolution ?? 0;
        var span = _lineBehindDistance + _lineFrontDistance;
        if (n <= 0 || !(_speed > 0) || !(span > 0) || _holdSectors.Count == 0) return;
        var low = (t + _noteTimeOffset) * _speed - _lineBehindDistance;
        var front = t + _lineFrontDistance / _speed;
        var ordered = SectorIndexValid();
        var from = ordered ? _sectorIndex.FirstEndingAtOrAfter(t - _lineBehindDistance / _speed) : 0;
        for (var k = from; k < _holdSectors.Count; k++)
        {
            var s = _holdSectors[k];
            if (ordered && s.FromTime > front) break;
            if (s.Renderer is not { PositionCount: > 0 } line) continue;
            // The line shows AllPoints from here up to VisiblePointCount; point i lies step * i past the sector's start.
            var first = Math.Max(0, s.VisiblePointCount - line.PositionCount);
            var start = (s.FromTime + _noteTimeOffset) * _speed - low;
            var step = (s.ToTime - s.FromTime) * _speed / n;
            s.FadeAlong((start + step * first) / span, (start + step * (first + line.PositionCount - 1)) / span);
        }
    }

    /// <summary>Sector lines live at the top level of the scene, not under the view, so the release removes them itself.</summary>
    private LineRenderer CreateSectorLine()
    {
        if (_holdSectorRendererPrefab is not null) return Engine.Instantiate(_holdSectorRendererPrefab);
        return new GameObject(Engine, "HoldSector").AddComponent<LineRenderer>();
    }
}

namespace Beatline.Track;

// Note positions, the lane filter, the path polyline and the maximum chain.
public sealed partial class TrackPathViewer
{
    internal void CacheNotePositions()
    {
        if (!_isPlaying && !_refreshPath) return;
        _refreshPath = false;
        _notePositions.Clear();
        if (_trackData is null || _bezierCurve is null) return;
        foreach (var note in _trackData.NoteDatas)
        {
            note.Available = IsNoteAvailable(note);
            _notePositions.Add(_bezierCurve.GetPointAtDistance((note.TimeAppear + _noteTimeOffset) * _speed));
        }
    }

    internal bool IsNoteAvailable(GameNoteData noteData)
    {
        if (_noteAvailabilities is null || _noteAvailabilities.Count == 0) return true;
        foreach (var entry in _noteAvailabilities)
            if (entry.StringIndex == noteData.StringIndex) return entry.Enabled;
        return true;
    }

    internal void DrawPath()
    {
        if (_bezierCurve is null) return;
        _line.Build(_bezierCurve, _lineRenderer);
    }

    /// <summary>Every note outside a hold counts one; a run of notes inside the same hold counts one together.</summary>
    public int CalculateMaxChain()
    {
        EnsureStarted();
        if (_trackData is null) return 0;
        var count = 0;
        TrackHoldSector? previous = null;
        foreach (var note in _trackData.NoteDatas)
        {
            var sector = GetHoldSectorByTime(note.TimeAppear, 0.01f);
            if (sector is null || !ReferenceEquals(sector, previous)) count++;
            previous = sector;
        }
        return count;
    }
}

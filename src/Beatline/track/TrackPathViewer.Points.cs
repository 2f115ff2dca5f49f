using Beatline.Platform;
using Beatline.Track.Pool;

namespace Beatline.Track;

// Point records per available note and the pooled objects that show them.
public sealed partial class TrackPathViewer
{
    // Record of each note index, or -1; stands in for the linear search with the same answer.
    private int[] _recordByNote = Array.Empty<int>();

    // Records with an object attached, in ascending note index.
    private readonly List<PointViewData> _attached = new();

    internal void CreateNotePoints()
    {
        _pointsPool = new ObjectsPool<PointView>();
        if (_pointPrefab is not null) _pointsPool.Initialize(_pointPrefab, Transform, PoolStartingAmount);
        _pointsDatas.Clear();
        _attached.Clear();
        var notes = _trackData?.NoteDatas;
        _recordByNote = new int[_notePositions.Count];
        for (var i = 0; i < _notePositions.Count; i++)
        {
            _recordByNote[i] = -1;
            if (notes is null || !notes[i].Available) continue;
            _recordByNote[i] = _pointsDatas.Count;
            _pointsDatas.Add(new PointViewData { NoteIndex = i, Position = _notePositions[i] });
        }
    }

    private PointViewData? FindRecord(int pointIndex)
    {
        if (UseFullWalk || _recordByNote.Length != _notePositions.Count)
        {
            foreach (var record in _pointsDatas)
                if (record.NoteIndex == pointIndex) return record;
            return null;
        }
        if ((uint)pointIndex >= (uint)_recordByNote.Length) return null;
        var at = _recordByNote[pointIndex];
        return at < 0 || at >= _pointsDatas.Count ? null : _pointsDatas[at];
    }

    /// <summary>True the first time a note with a point is reached in a run; false for any other call.</summary>
    /// <summary>True when the note has a marker this run (processed or not).</summary>
    public bool HasPoint(int pointIndex) => FindRecord(pointIndex) is not null;

    public bool ProcessPoint(int pointIndex)
    {
        var record = FindRecord(pointIndex);
        if (record is null || record.Processed) return false;
        record.Processed = true;
        return true;
    }

    /// <summary>Hides the marker but keeps the object, so an effect already playing on it goes on.</summary>
    public void HidePoint(int pointIndex) => FindRecord(pointIndex)?.AttachedView?.Hide();

    public void ShowPoint(int pointIndex)
    {
        var record = FindRecord(pointIndex);
        if (record is null) return;
        if (record.AttachedView is null)
        {
            if (_pointsPool is null || _pointPrefab is null) return;
            var view = _pointsPool.TakeInstance();
            view.Setup(record);
            TrackAttached(record);
        }
        record.AttachedView!.Show();
    }

    public void ReturnPointToPool(int pointIndex)
    {
        var record = FindRecord(pointIndex);
        if (record?.AttachedView is not { } view) return;
        view.Hide();
        view.Reset();
        _pointsPool?.PutInstance(view);
        UntrackAttached(record);
    }

    /// <summary>A hit: plays the skin's success effect on the note's object, if it has one.</summary>
    public void ShowPointSuccessFx(int pointIndex, Prefab<ParticleEffect>? fxPrefab) =>
        FindRecord(pointIndex)?.AttachedView?.ShowSuccessFx(fxPrefab);

    /// <summary>A miss: plays the failure effect on the note's object, if it has one.</summary>
    public void ShowPointFailedFx(int pointIndex) => FindRecord(pointIndex)?.AttachedView?.ShowFailedFx();

    private void TrackAttached(PointViewData record)
    {
        var at = _attached.Count;
        while (at > 0 && _attached[at - 1].NoteIndex > record.NoteIndex) at--;
        _attached.Insert(at, record);
    }

    private void UntrackAttached(PointViewData record)
    {
        var at = _attached.IndexOf(record);
        if (at >= 0) _attached.RemoveAt(at);
    }
}

using System.Numerics;
using Beatline.Platform;
using Beatline.Track.Pool;

namespace Beatline.Track;

/// <summary>
/// The point records of a level, one per available note, and the pooled objects that show them near the clock.
/// Records are found by note index through a table; the walk over all records is the reference it must match.
/// </summary>
public sealed class TrackPoints
{
    private readonly IReadOnlyList<Vector3> _positions;
    private readonly List<PointViewData> _records = new();

    // Records with an object attached, in ascending note index.
    private readonly List<PointViewData> _attached = new();

    // Record of each note index, or -1.
    private int[] _recordByNote = Array.Empty<int>();
    private ObjectsPool<PointView>? _pool;
    private Prefab<PointView>? _prefab;

    /// <param name="positions">The notes' positions on the path, one per note, as the view keeps them.</param>
    public TrackPoints(IReadOnlyList<Vector3> positions) => _positions = positions;

    /// <summary>Find records by walking them all (the reference the table must match).</summary>
    internal bool UseFullWalk { get; set; }

    public IReadOnlyList<PointViewData> Records => _records;

    public ObjectsPool<PointView>? Pool => _pool;

    /// <summary>How many records hold an object now.</summary>
    public int AttachedCount => _attached.Count;

    /// <summary>The records that hold an object now, in ascending note index: the few near the clock.</summary>
    public IReadOnlyList<PointViewData> Attached => _attached;

    /// <summary>Fresh records for the available notes at their positions, and a fresh pool under the container.</summary>
    public void Create(IReadOnlyList<GameNoteData>? notes, Prefab<PointView>? prefab, Transform container, int poolStartingAmount)
    {
        _prefab = prefab;
        _pool = new ObjectsPool<PointView>();
        if (prefab is not null) _pool.Initialize(prefab, container, poolStartingAmount);
        _records.Clear();
        _attached.Clear();
        _recordByNote = new int[_positions.Count];
        for (var i = 0; i < _positions.Count; i++)
        {
            _recordByNote[i] = -1;
            if (notes is null || !notes[i].Available) continue;
            _recordByNote[i] = _records.Count;
            _records.Add(new PointViewData { NoteIndex = i, Position = _positions[i] });
        }
    }

    private PointViewData? Find(int note)
    {
        if (UseFullWalk || _recordByNote.Length != _positions.Count)
        {
            foreach (var record in _records)
                if (record.NoteIndex == note) return record;
            return null;
        }
        if ((uint)note >= (uint)_recordByNote.Length) return null;
        var at = _recordByNote[note];
        return at < 0 || at >= _records.Count ? null : _records[at];
    }

    /// <summary>True when the note has a marker this run (processed or not).</summary>
    public bool Has(int note) => Find(note) is not null;

    /// <summary>True the first time a note with a point is reached in a run; false for any other call.</summary>
    public bool Process(int note)
    {
        var record = Find(note);
        if (record is null || record.Processed) return false;
        record.Processed = true;
        return true;
    }

    /// <summary>Hides the marker but keeps the object, so an effect already playing on it goes on.</summary>
    public void Hide(int note) => Find(note)?.AttachedView?.Hide();

    public void Show(int note)
    {
        var record = Find(note);
        if (record is null) return;
        if (record.AttachedView is null)
        {
            if (_pool is null || _prefab is null) return;
            var view = _pool.TakeInstance();
            view.Setup(record);
            Attach(record);
        }
        record.AttachedView!.Show();
    }

    public void ReturnToPool(int note)
    {
        var record = Find(note);
        if (record?.AttachedView is not { } view) return;
        view.Hide();
        view.Reset();
        _pool?.PutInstance(view);
        _attached.Remove(record);
    }

    /// <summary>Returns the objects of notes earlier than the back of the window: in note order, they form a prefix.</summary>
    public void ReturnBehind(ReadOnlySpan<GameNoteData> notes, float back)
    {
        while (_attached.Count > 0 && notes[_attached[0].NoteIndex].TimeAppear < back)
            ReturnToPool(_attached[0].NoteIndex);
    }

    /// <summary>A hit: plays the skin's success effect on the note's object, if it has one.</summary>
    public void ShowSuccessFx(int note, Prefab<ParticleEffect>? fxPrefab) => Find(note)?.AttachedView?.ShowSuccessFx(fxPrefab);

    /// <summary>A miss: plays the failure effect on the note's object, if it has one.</summary>
    public void ShowFailedFx(int note) => Find(note)?.AttachedView?.ShowFailedFx();

    /// <summary>Before a run: every object back in the pool, no record processed.</summary>
    public void Reset()
    {
        foreach (var record in _records)
        {
            record.Processed = false;
            if (record.AttachedView is { } view)
            {
                view.Hide();
                view.Reset();
                _pool?.PutInstance(view);
            }
        }
        _attached.Clear();
    }

    private void Attach(PointViewData record)
    {
        var at = _attached.Count;
        while (at > 0 && _attached[at - 1].NoteIndex > record.NoteIndex) at--;
        _attached.Insert(at, record);
    }
}

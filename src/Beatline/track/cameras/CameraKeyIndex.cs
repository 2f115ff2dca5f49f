using System.Numerics;

namespace Beatline.Track.Cameras;

/// <summary>
/// The director's two key lookups for a run start, answered from a table instead of a walk over every key, so
/// that building a long level's sequence is not quadratic. The answers are those of
/// <see cref="CameraDirector.FindInputData"/> and <see cref="CameraDirector.GetPrevRotation"/>.
/// </summary>
internal sealed class CameraKeyIndex
{
    private readonly Dictionary<int, CameraInputData> _firstByNote = new();
    private readonly int[] _notes;

    public CameraKeyIndex(IReadOnlyList<CameraInputData>? keys)
    {
        if (keys is not null)
            foreach (var key in keys) _firstByNote.TryAdd(key.NoteIndex, key);
        _notes = _firstByNote.Keys.ToArray();
        Array.Sort(_notes);
    }

    /// <summary>The first key, in stored order, on this note.</summary>
    public CameraInputData? Find(int noteIndex) => _firstByNote.GetValueOrDefault(noteIndex);

    /// <summary>The rotation of the first key on the nearest earlier note that has keys.</summary>
    public Vector3 PrevRotation(int noteIndex, Vector3 defaultRotation)
    {
        if (noteIndex - 1 < 0) return defaultRotation;
        var before = noteIndex - 1;
        var at = Array.BinarySearch(_notes, before);
        // Not found: the complement is the first larger entry, so the one before it is the largest not above.
        if (at < 0) at = ~at - 1;
        var lookup = at >= 0 ? _notes[at] : noteIndex;
        return Find(lookup)?.Rotation ?? defaultRotation;
    }
}

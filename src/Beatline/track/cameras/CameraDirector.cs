using System.Numerics;
using Beatline.Platform;

namespace Beatline.Track.Cameras;

/// <summary>
/// Moves the level camera through its keys, each reached when its note sounds, as one timed sequence built at
/// every run start. The end of the sequence ends the run.
/// </summary>
public sealed partial class CameraDirector : Component
{
    internal Camera? _camera;
    internal Vector3 _defaultPosition;
    internal Vector3 _defaultRotation;
    internal List<CameraInputData>? _inputDatas;

    private List<CameraInputData> _runtimeInputDataList = new();
    private float _noteTimeOffset;
    private bool _isInitialized;

    /// <summary>Raised when the camera sequence has finished.</summary>
    public event Action? MovementCompleted;

    /// <summary>The key currently viewed while authoring.</summary>
    public int EditorNoteIndex { get; set; }

    public Camera? Camera => _camera;
    public Vector3 DefaultPosition => _defaultPosition;
    public Vector3 DefaultRotation => _defaultRotation;
    public IReadOnlyList<CameraInputData>? InputDatas => _inputDatas;
    public IReadOnlyList<CameraInputData> RuntimeInputDataList => _runtimeInputDataList;
    public float NoteTimeOffset => _noteTimeOffset;
    public bool IsInitialized => _isInitialized;

    /// <summary>At every run start, after <see cref="Reset"/>: times the keys from the notes and builds the sequence.</summary>
    public void Initialize(List<GameNoteData> notes, float noteTimeOffset)
    {
        _noteTimeOffset = noteTimeOffset;
        var previous = 0f;
        for (var i = 0; i < notes.Count; i++)
        {
            var key = FindInputData(i);
            if (key is null) continue;
            var arrival = notes[i].TimeAppear + _noteTimeOffset;
            key.SetDuration(arrival - previous);
            previous = arrival;
        }
        // OrderBy is stable: keys on the same note keep their stored order.
        _runtimeInputDataList = (_inputDatas ?? new List<CameraInputData>()).OrderBy(k => k.NoteIndex).ToList();
        ResetToStartPosition();
        SetupTween();
        _isInitialized = true;
    }

    /// <summary>Discards the sequence without completing it and puts the camera back at its start.</summary>
    public void Reset()
    {
        if (!_isInitialized) return;
        KillSequence();
        ResetToStartPosition();
        _runtimeInputDataList.Clear();
        _isInitialized = false;
    }

    internal CameraInputData? FindInputData(int noteIndex)
    {
        if (_inputDatas is null) return null;
        foreach (var key in _inputDatas)
            if (key.NoteIndex == noteIndex) return key;
        return null;
    }

    /// <summary>The rotation a key's turn starts from: that of the nearest key on an earlier note.</summary>
    internal Vector3 GetPrevRotation(int noteIndex)
    {
        if (noteIndex - 1 < 0) return _defaultRotation;
        var lookup = noteIndex;
        if (_inputDatas is not null)
        {
            foreach (var key in _inputDatas.OrderByDescending(k => k.NoteIndex))
            {
                if (key.NoteIndex <= noteIndex - 1)
                {
                    lookup = key.NoteIndex;
                    break;
                }
            }
        }
        return FindInputData(lookup)?.Rotation ?? _defaultRotation;
    }

    private void Sequence_OnComplete()
    {
        ClearSequence();
        MovementCompleted?.Invoke();
    }

    public void ResetToStartPosition()
    {
        if (_camera is not null) _camera.Transform.Position = _defaultPosition;
    }

    // Authoring: each acts on the camera's object and the stored keys, never on a key's rotation.

    public void SetStartPosition()
    {
        if (_camera is null) return;
        _defaultPosition = _camera.Transform.Position;
        _defaultRotation = _camera.Transform.EulerAngles;
    }

    public void AddCameraData(int noteIndex)
    {
        _inputDatas ??= new List<CameraInputData>();
        _inputDatas.Add(new CameraInputData { NoteIndex = noteIndex, Position = _camera?.Transform.Position ?? Vector3.Zero });
    }

    public void UpdateCameraData(int noteIndex)
    {
        var key = FindInputData(noteIndex);
        if (key is not null && _camera is not null) key.Position = _camera.Transform.Position;
    }

    public void MoveCameraToNote(int noteIndex)
    {
        var key = FindInputData(noteIndex);
        if (key is null)
        {
            ResetToStartPosition();
            return;
        }
        if (_camera is not null) _camera.Transform.Position = key.Position;
    }

    public void MoveToNextNote()
    {
        if (_inputDatas is not null)
        {
            foreach (var key in _inputDatas.OrderBy(k => k.NoteIndex))
            {
                if (key.NoteIndex >= EditorNoteIndex + 1)
                {
                    EditorNoteIndex = key.NoteIndex;
                    break;
                }
            }
        }
        MoveCameraToNote(EditorNoteIndex);
    }

    public void MoveToPrevNote()
    {
        if (EditorNoteIndex - 1 < 0)
        {
            MoveCameraToNote(-1);
            return;
        }
        if (_inputDatas is not null)
        {
            foreach (var key in _inputDatas.OrderByDescending(k => k.NoteIndex))
            {
                if (key.NoteIndex <= EditorNoteIndex - 1)
                {
                    EditorNoteIndex = key.NoteIndex;
                    break;
                }
            }
        }
        MoveCameraToNote(EditorNoteIndex);
    }

    public void RemoveCameraData(int noteIndex)
    {
        var key = FindInputData(noteIndex);
        if (key is not null) _inputDatas!.Remove(key);
    }
}

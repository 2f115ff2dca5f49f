using Beatline.Platform;

namespace Beatline.Track;

// The view's face over its point records (TrackPoints).
public sealed partial class TrackPathViewer
{
    internal void CreateNotePoints()
    {
        _points.Create(_trackData?.NoteDatas, _pointPrefab, Transform, PoolStartingAmount);
    }

    /// <summary>True when the note has a marker this run (processed or not).</summary>
    public bool HasPoint(int pointIndex) => _points.Has(pointIndex);

    /// <summary>True the first time a note with a point is reached in a run; false for any other call.</summary>
    public bool ProcessPoint(int pointIndex) => _points.Process(pointIndex);

    /// <summary>Hides the marker but keeps the object, so an effect already playing on it goes on.</summary>
    public void HidePoint(int pointIndex) => _points.Hide(pointIndex);

    public void ShowPoint(int pointIndex) => _points.Show(pointIndex);

    public void ReturnPointToPool(int pointIndex) => _points.ReturnToPool(pointIndex);

    /// <summary>A hit: plays the skin's success effect on the note's object, if it has one.</summary>
    public void ShowPointSuccessFx(int pointIndex, Prefab<ParticleEffect>? fxPrefab) => _points.ShowSuccessFx(pointIndex, fxPrefab);

    /// <summary>A miss: plays the failure effect on the note's object, if it has one.</summary>
    public void ShowPointFailedFx(int pointIndex) => _points.ShowFailedFx(pointIndex);
}

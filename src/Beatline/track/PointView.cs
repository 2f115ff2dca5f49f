using Beatline.Platform;

namespace Beatline.Track;

/// <summary>A note point on the path: a marker child and the effects played on it. Pooled and re-targeted by the path view.</summary>
public sealed class PointView : Component
{
    internal GameObject? _pointObject;
    private PointViewData? _data;

    public int NoteIndex => _data?.NoteIndex ?? -1;

    public bool Processed
    {
        get => _data?.Processed ?? false;
        set
        {
            if (_data is not null) _data.Processed = value;
        }
    }

    /// <summary>The record shown, or none while the object waits in the pool.</summary>
    public PointViewData? Data => _data;

    public GameObject? PointObject => _pointObject;

    public void Setup(PointViewData data)
    {
        _data = data;
        Transform.Position = data.Position;
        data.AttachedView = this;
    }

    public void Show()
    {
        if (_pointObject is { ActiveSelf: false }) _pointObject.SetActive(true);
    }

    public void Hide() => _pointObject?.SetActive(false);

    public void Reset()
    {
        if (_data is null) return;
        _data.AttachedView = null;
        _data = null;
    }
}

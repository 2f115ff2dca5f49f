using Beatline.Platform;

namespace Beatline.Track;

/// <summary>A note point on the path: a marker child and the effects played on it. Pooled and re-targeted by the path view.</summary>
public sealed class PointView : Component
{
    internal GameObject? _pointObject;
    internal ParticleEffect? _failedFx;
    private PointViewData? _data;
    private ParticleEffect? _successFx;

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
    public ParticleEffect? FailedFx => _failedFx;

    /// <summary>The success effect, made from the first template handed in.</summary>
    public ParticleEffect? SuccessFx => _successFx;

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

    /// <summary>Plays the success effect; it is made once, from the first template, and reused after.</summary>
    public void ShowSuccessFx(Prefab<ParticleEffect>? fxPrefab)
    {
        if (_successFx is null)
        {
            if (fxPrefab is null) return;
            _successFx = Engine.Instantiate(fxPrefab, Transform);
        }
        _successFx.GameObject.SetActive(true);
        _successFx.Play();
    }

    public void ShowFailedFx()
    {
        if (_failedFx is null) return;
        _failedFx.GameObject.SetActive(true);
        _failedFx.Play();
    }
}

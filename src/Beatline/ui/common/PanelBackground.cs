using Beatline.Platform;
using Beatline.Platform.Tweening;
using Beatline.Platform.UI;

namespace Beatline.UI;

/// <summary>
/// The backdrop behind the menus: a back and a front colour layer for fades and a 3D object whose material
/// colours follow the panel on screen. Active from a show until the next hide has completed.
/// </summary>
/// <remarks>
/// The back layer lies between the level and the 3D backdrop, the front layer in front of the backdrop:
/// a show darkens the level, covers the screen while the backdrop switches on, then uncovers it.
/// A show or hide cancels the one in progress and starts from its own fixed colours, so the last request wins.
/// </remarks>
public sealed class PanelBackground : Component
{
    // Layout content.
    internal UIImage? _backFade;
    internal UIImage? _frontFade;
    internal GameObject? _background3d;
    internal Color _invisibleColor = Color.Clear;
    internal Color _visibleColor = Color.Black;

    private Material? _backgroundMaterial;
    private Sequence? _sequence;
    private bool _warnedNoBackdrop;

    public void Show(float backDuration, float frontDuration)
    {
        KillSequence();
        GameObject.SetActive(true);
        _background3d?.SetActive(false);
        SetLayer(_backFade, _invisibleColor);
        SetLayer(_frontFade, _invisibleColor);

        var sequence = NewSequence();
        sequence.Append(LayerTween(_backFade, _visibleColor, backDuration))
            .AppendCallback(() =>
            {
                SetLayer(_frontFade, _visibleColor);
                _background3d?.SetActive(true);
            })
            .Append(LayerTween(_frontFade, _invisibleColor, frontDuration));
        sequence.Completed += OnShowTweenComplete;
        _sequence = sequence;
    }

    public void Hide(float backDuration, float frontDuration)
    {
        KillSequence();
        SetLayer(_backFade, _visibleColor);
        SetLayer(_frontFade, _invisibleColor);

        var sequence = NewSequence();
        sequence.Append(LayerTween(_frontFade, _visibleColor, frontDuration))
            .AppendCallback(() =>
            {
                SetLayer(_frontFade, _invisibleColor);
                _background3d?.SetActive(false);
            })
            .Append(LayerTween(_backFade, _invisibleColor, backDuration));
        sequence.Completed += OnHideTweenComplete;
        _sequence = sequence;
    }

    /// <summary>
    /// Tweens the backdrop's two material colours together. Runs on its own: shows, hides and further
    /// colour changes do not stop it.
    /// </summary>
    public void ChangeColor(Color outlineColor, Color frontFaceColor, float duration)
    {
        var material = BackgroundMaterial();
        if (material is null) return;
        var tweens = Engine.Tweens();
        var sequence = NewSequence();
        sequence.Append(tweens.ColorTo(() => material.GetColor(Material.OutlineColor), c => material.SetColor(Material.OutlineColor, c), outlineColor, duration))
            .Join(tweens.ColorTo(() => material.GetColor(Material.FrontFaceColor), c => material.SetColor(Material.FrontFaceColor, c), frontFaceColor, duration));
    }

    public void OnShowTweenComplete() => _sequence = null;

    public void OnHideTweenComplete()
    {
        _sequence = null;
        GameObject.SetActive(false);
    }

    // The renderer's own copy, taken once, so that only this backdrop changes colour.
    private Material? BackgroundMaterial()
    {
        if (_backgroundMaterial is not null) return _backgroundMaterial;
        var renderer = _background3d?.GetComponent<MeshRenderer>();
        if (renderer is null)
        {
            if (_warnedNoBackdrop) return null;
            _warnedNoBackdrop = true;
            Log.Warning($"background '{Name}' has no 3D backdrop with a mesh renderer; its colour stays");
            return null;
        }
        renderer.Material = renderer.Material.Clone();
        _backgroundMaterial = renderer.Material;
        return _backgroundMaterial;
    }

    private void KillSequence()
    {
        _sequence?.Kill();
        _sequence = null;
    }

    private Sequence NewSequence()
    {
        var sequence = Engine.Tweens().Sequence();
        sequence.SetOwner(this);
        return sequence;
    }

    private Tween LayerTween(UIImage? layer, Color to, float duration)
    {
        var tweens = Engine.Tweens();
        // A missing layer still takes its time, so the steps after it keep their moments.
        if (layer is null) return tweens.Value(0f, 1f, duration, _ => { });
        return tweens.ColorTo(() => layer.Color, c => layer.Color = c, to, duration);
    }

    private static void SetLayer(UIImage? layer, Color color)
    {
        if (layer is not null) layer.Color = color;
    }
}

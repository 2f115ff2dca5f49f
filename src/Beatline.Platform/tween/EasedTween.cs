namespace Beatline.Platform.Tweening;

/// <summary>A tween over a duration with an ease.</summary>
public abstract class EasedTween : Tween
{
    private float _duration;

    private protected EasedTween(TweenSystem system, float duration)
        : base(system)
    {
        _duration = Sanitize(duration);
        Ease = system.DefaultEase;
    }

    public Ease Ease { get; set; }

    public override float Duration => _duration;

    /// <summary>Changes the duration, also while it runs (the elapsed time stays).</summary>
    public virtual void ChangeDuration(float seconds) => _duration = Sanitize(seconds);

    private protected sealed override void ApplyLocal(double local)
    {
        var duration = Duration;
        var t = duration > 0 ? (float)(local / duration) : 1f;
        ApplyEased(Eases.Evaluate(Ease, Math.Clamp(t, 0f, 1f)));
    }

    /// <summary>Shows the eased progress (0 at begin, 1 at the end; may overshoot).</summary>
    private protected abstract void ApplyEased(float progress);
}

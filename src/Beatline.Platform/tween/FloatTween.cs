namespace Beatline.Platform.Tweening;

/// <summary>A float passed to a setter: a value tween from a fixed start, or a getter/setter tween.</summary>
public sealed class FloatTween : ValueTween<float>
{
    private readonly Func<float>? _getter;
    private readonly Action<float> _setter;

    internal FloatTween(TweenSystem system, Func<float>? getter, Action<float> setter, float to, float duration)
        : base(system, duration, to)
    {
        _getter = getter;
        _setter = setter;
    }

    private protected override float Read() => _getter is null ? StartValue : _getter();

    private protected override void Write(float value) => _setter(value);

    private protected override float Lerp(float from, float to, float progress) => from + (to - from) * progress;
}

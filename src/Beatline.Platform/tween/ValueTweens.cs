using System.Numerics;

namespace Beatline.Platform.Tweening;

/// <summary>
/// A tween of one value from a start to an end. Without a given start value it takes the target's value
/// at the moment it begins (after its delay, or when its turn comes in a sequence).
/// </summary>
public abstract class ValueTween<T> : EasedTween
    where T : struct
{
    private T _from;
    private T _to;
    private bool _hasFrom;

    private protected ValueTween(TweenSystem system, float duration, T to)
        : base(system, duration) => _to = to;

    public T StartValue => _from;
    public T EndValue => _to;

    /// <summary>The value last written to the target.</summary>
    public T Value { get; private set; }

    public void ChangeStartValue(T from)
    {
        _from = from;
        _hasFrom = true;
    }

    public void ChangeEndValue(T to) => _to = to;

    public void ChangeValues(T from, T to)
    {
        ChangeStartValue(from);
        _to = to;
    }

    public void ChangeValues(T from, T to, float duration)
    {
        ChangeValues(from, to);
        ChangeDuration(duration);
    }

    private protected abstract T Read();

    private protected abstract void Write(T value);

    private protected abstract T Lerp(T from, T to, float progress);

    private protected override void OnBegin()
    {
        if (_hasFrom) return;
        _from = Read();
        _hasFrom = true;
    }

    private protected override void ApplyEased(float progress)
    {
        Value = Lerp(_from, _to, progress);
        Write(Value);
    }
}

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

/// <summary>A colour read and written through a getter/setter pair.</summary>
public sealed class ColorTween : ValueTween<Color>
{
    private readonly Func<Color> _getter;
    private readonly Action<Color> _setter;

    internal ColorTween(TweenSystem system, Func<Color> getter, Action<Color> setter, Color to, float duration)
        : base(system, duration, to)
    {
        _getter = getter;
        _setter = setter;
    }

    private protected override Color Read() => _getter();

    private protected override void Write(Color value) => _setter(value);

    private protected override Color Lerp(Color from, Color to, float progress) => Color.LerpUnclamped(from, to, progress);
}

/// <summary>A transform's world position moved to a target; owned by the transform's object.</summary>
public sealed class MoveTween : ValueTween<Vector3>
{
    private readonly Transform _target;

    internal MoveTween(TweenSystem system, Transform target, Vector3 to, float duration)
        : base(system, duration, to)
    {
        _target = target;
        SetOwner(target.GameObject);
    }

    public Transform Target => _target;

    private protected override Vector3 Read() => _target.Position;

    private protected override void Write(Vector3 value) => _target.Position = value;

    private protected override Vector3 Lerp(Vector3 from, Vector3 to, float progress) => Vector3.Lerp(from, to, progress);
}

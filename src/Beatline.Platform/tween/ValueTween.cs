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

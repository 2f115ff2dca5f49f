/*
 * Supplies ValueTween with access to a colour through two delegates, and with the blend between
 * two colours.
 */
namespace Beatline.Platform.Tweening;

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

    /// <summary>
    /// Back eases send progress below 0 or above 1; a clamped blend would cut off their overshoot.
    /// </summary>
    private protected override Color Lerp(Color from, Color to, float progress) => Color.LerpUnclamped(from, to, progress);
}

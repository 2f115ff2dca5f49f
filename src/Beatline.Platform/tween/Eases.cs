/*
 * Reshapes a tween's linear progress with one closed formula per ease and keeps no state between
 * calls. EasedTween clamps t to [0, 1] before it calls Evaluate, which does not check the range
 * itself. The Back eases leave [0, 1] on the way, so code that takes the result must accept such
 * values.
 */
namespace Beatline.Platform.Tweening;

public static class Eases
{
    // Overshoot of the Back eases: about 10 % past the end.
    private const float BackOvershoot = 1.70158f;

    /// <summary>The eased value of a linear progress t in [0, 1]; 0 maps to 0 and 1 to 1 for every ease.</summary>
    public static float Evaluate(Ease ease, float t)
    {
        switch (ease)
        {
            case Ease.Linear:
                return t;
            case Ease.InSine:
                return 1f - MathF.Cos(t * MathF.PI / 2f);
            case Ease.OutSine:
                return MathF.Sin(t * MathF.PI / 2f);
            case Ease.InOutSine:
                return -(MathF.Cos(MathF.PI * t) - 1f) / 2f;
            case Ease.InQuad:
                return t * t;
            case Ease.OutQuad:
                return t * (2f - t);
            case Ease.InOutQuad:
                return t < 0.5f ? 2f * t * t : 1f - 2f * (1f - t) * (1f - t);
            case Ease.InCubic:
                return t * t * t;
            case Ease.OutCubic:
            {
                var u = 1f - t;
                return 1f - u * u * u;
            }
            case Ease.InOutCubic:
            {
                if (t < 0.5f) return 4f * t * t * t;
                var u = 1f - t;
                return 1f - 4f * u * u * u;
            }
            case Ease.InBack:
                // Negative until t passes about 0.63: t = 0.5 gives 0.25 * (1.35079 - 1.70158),
                // about -0.088.
                return t * t * ((BackOvershoot + 1f) * t - BackOvershoot);
            case Ease.OutBack:
            {
                var u = t - 1f;
                return u * u * ((BackOvershoot + 1f) * u + BackOvershoot) + 1f;
            }
            case Ease.InOutBack:
            {
                // Each half is scaled by 1/2, so the larger s keeps the overshoot near 10 %.
                const float s = BackOvershoot * 1.525f;
                if (t < 0.5f)
                {
                    var a = 2f * t;
                    return a * a * ((s + 1f) * a - s) / 2f;
                }
                // b runs from -1 to 0; at t = 0.5 both halves give 0.5, so they join.
                var b = 2f * t - 2f;
                return (b * b * ((s + 1f) * b + s) + 2f) / 2f;
            }
            default:
                return t;
        }
    }
}

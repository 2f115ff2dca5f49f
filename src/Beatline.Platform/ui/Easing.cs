using Beatline.Platform.Tweening;

namespace Beatline.Platform.UI;

public static class Easing
{
    /// <summary>Eased progress for t in 0..1 (the back eases overshoot); the same curves as the tweens'.</summary>
    public static float Evaluate(Ease ease, float t) => Eases.Evaluate(ease, Math.Clamp(t, 0f, 1f));
}

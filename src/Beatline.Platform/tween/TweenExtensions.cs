using System.Numerics;

namespace Beatline.Platform.Tweening;

public static class TweenExtensions
{
    /// <summary>The engine's tween system.</summary>
    public static TweenSystem Tweens(this Engine engine) => engine.System<TweenSystem>();

    /// <summary>A move tween of this transform's world position.</summary>
    public static MoveTween MoveTo(this Transform transform, Vector3 to, float duration) =>
        transform.GameObject.Engine.Tweens().Move(transform, to, duration);
}

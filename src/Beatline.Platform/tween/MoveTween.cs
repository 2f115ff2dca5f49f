/*
 * Moves a transform by reading and writing its world position, blending in a straight line between
 * the start and the target point.
 */
using System.Numerics;

namespace Beatline.Platform.Tweening;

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

    /// <summary>
    /// Vector3.Lerp does not clamp progress, so OutBack carries the position past the target before
    /// it settles.
    /// </summary>
    private protected override Vector3 Lerp(Vector3 from, Vector3 to, float progress) => Vector3.Lerp(from, to, progress);
}

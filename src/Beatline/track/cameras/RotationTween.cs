using System.Numerics;
using Beatline.Platform;

namespace Beatline.Track.Cameras;

/// <summary>
/// Turns a transform between two sets of Euler angles, component by component, with no wrapping:
/// from 350 to 10 degrees it passes through 180.
/// </summary>
public sealed class RotationTween
{
    private readonly Transform _transform;
    private Vector3 _fromEuler;
    private Vector3 _toEuler;

    public RotationTween(Transform transform) => _transform = transform;

    public void Setup(Vector3 fromEuler, Vector3 toEuler)
    {
        _fromEuler = fromEuler;
        _toEuler = toEuler;
    }

    public void UpdateProgress(float progress)
    {
        progress = Math.Clamp(progress, 0f, 1f);
        _transform.EulerAngles = Vector3.Lerp(_fromEuler, _toEuler, progress);
    }
}

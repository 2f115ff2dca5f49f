using Beatline.Platform;
using Beatline.Platform.Bezier;
using Beatline.Track;
using Beatline.Track.Cameras;

namespace Beatline.Gameplay;

/// <summary>A level scene's description: its camera director, curve and path view, its speed, note offset and judging windows.</summary>
public sealed class LevelInfo : Component
{
    internal CameraDirector? _cameraDirector;
    internal BezierCurve? _bezierCurve;
    internal TrackPathViewer? _trackPathViewer;
    internal float _speed = 10f;
    internal float _noteTimeOffset = 2f;
    internal float _noteTimeTolerance = 0.15f;
    internal float _almostSuccessTolerance = 0.2f;

    public CameraDirector? CameraDirector => _cameraDirector;
    public BezierCurve? Curve => _bezierCurve;
    public TrackPathViewer? TrackPathViewer => _trackPathViewer;
    public float Speed => _speed;
    public float NoteTimeOffset => _noteTimeOffset;
    public float NoteTimeTolerance => _noteTimeTolerance;
    public float AlmostSuccessTolerance => _almostSuccessTolerance;

    /// <summary>At level unload: destroys the level's objects, the path view after its own release.</summary>
    public void Release()
    {
        if (_cameraDirector is { IsAlive: true }) Engine.Destroy(_cameraDirector.GameObject);
        if (_bezierCurve is { IsAlive: true }) Engine.Destroy(_bezierCurve.GameObject);
        if (_trackPathViewer is { IsAlive: true })
        {
            _trackPathViewer.Release();
            Engine.Destroy(_trackPathViewer.GameObject);
        }
        if (IsAlive) Engine.Destroy(GameObject);
    }
}

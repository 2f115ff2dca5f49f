using System.Numerics;

namespace Beatline.Platform.Tweening;

/// <summary>
/// Moves a transform along joined cubic Bezier segments, in full 3D, at constant speed along the path.
/// Waypoints come in groups of three per segment: the segment's end point, the control point leaving the
/// previous end, the control point entering this end. The first segment starts at the target's position
/// when the path is initialised (at begin, on <see cref="ForceInit"/>, or when the length or a point is
/// first asked for). Length and sampling use <see cref="Resolution"/> samples per segment.
/// </summary>
public sealed class PathTween : EasedTween
{
    private readonly Transform _target;
    private readonly Vector3[] _waypoints;
    private float _durationOrSpeed;
    private bool _initialised;
    private Vector3[] _controls = [];
    private double[] _distances = [];
    private Vector3 _start;

    internal PathTween(TweenSystem system, Transform target, IReadOnlyList<Vector3> waypoints, float durationOrSpeed, int resolution)
        : base(system, durationOrSpeed)
    {
        ArgumentNullException.ThrowIfNull(target);
        ArgumentNullException.ThrowIfNull(waypoints);
        if (waypoints.Count % 3 != 0)
            throw new ArgumentException(
                $"path waypoints come in groups of three (end point, control point out of the previous end, control point into this end); got {waypoints.Count}",
                nameof(waypoints));
        ArgumentOutOfRangeException.ThrowIfLessThan(resolution, 1);
        _target = target;
        _waypoints = waypoints.ToArray();
        _durationOrSpeed = Sanitize(durationOrSpeed);
        Resolution = resolution;
        SetOwner(target.GameObject);
    }

    public Transform Target => _target;

    public int Resolution { get; }

    public int SegmentCount => _waypoints.Length / 3;

    /// <summary>The duration argument is a speed in units per second; the duration follows from the length.</summary>
    public bool SpeedBased { get; set; }

    public bool IsInitialised => _initialised;

    public override float Duration
    {
        get
        {
            if (!SpeedBased) return _durationOrSpeed;
            return _durationOrSpeed > 0 ? Length / _durationOrSpeed : float.PositiveInfinity;
        }
    }

    /// <summary>Length of the sampled path.</summary>
    public float Length
    {
        get
        {
            EnsureInitialised();
            return (float)_distances[^1];
        }
    }

    /// <summary>Sets a duration in seconds; the tween is no longer speed-based.</summary>
    public override void ChangeDuration(float seconds)
    {
        SpeedBased = false;
        _durationOrSpeed = Sanitize(seconds);
    }

    /// <summary>Builds the path now, from the target's current position.</summary>
    public void ForceInit() => EnsureInitialised();

    /// <summary>The point at a fraction of the path's length; the fraction is clamped to [0, 1].</summary>
    public Vector3 PointAtFraction(float fraction)
    {
        EnsureInitialised();
        var distances = _distances;
        var last = distances.Length - 1;
        if (last == 0) return _start;
        if (!(fraction > 0)) fraction = 0; // NaN included
        else if (fraction > 1) fraction = 1;
        var wanted = fraction * distances[last];

        // Largest sample index lo < last with distances[lo] <= wanted.
        int lo = 0, hi = last;
        while (hi - lo > 1)
        {
            var mid = (lo + hi) >>> 1;
            if (distances[mid] <= wanted) lo = mid;
            else hi = mid;
        }
        var span = distances[lo + 1] - distances[lo];
        var within = span > 0 ? Math.Clamp((wanted - distances[lo]) / span, 0, 1) : 0;
        var segment = lo / Resolution;
        var t = (float)(((lo - segment * Resolution) + within) / Resolution);
        var c = segment * 4;
        return CubicPoint(_controls[c], _controls[c + 1], _controls[c + 2], _controls[c + 3], t);
    }

    internal static Vector3 CubicPoint(Vector3 p0, Vector3 p1, Vector3 p2, Vector3 p3, float t)
    {
        var u = 1f - t;
        return (u * u * u) * p0 + (3f * u * u * t) * p1 + (3f * u * t * t) * p2 + (t * t * t) * p3;
    }

    private void EnsureInitialised()
    {
        if (_initialised) return;
        _initialised = true;
        _start = _target.Position;
        var segments = SegmentCount;
        var res = Resolution;
        _controls = new Vector3[segments * 4];
        _distances = new double[segments * res + 1];
        var previousEnd = _start;
        var prevPoint = _start;
        double total = 0;
        for (var s = 0; s < segments; s++)
        {
            var c = s * 4;
            _controls[c] = previousEnd;
            _controls[c + 1] = _waypoints[s * 3 + 1];
            _controls[c + 2] = _waypoints[s * 3 + 2];
            _controls[c + 3] = _waypoints[s * 3];
            for (var k = 1; k <= res; k++)
            {
                var p = CubicPoint(_controls[c], _controls[c + 1], _controls[c + 2], _controls[c + 3], (float)k / res);
                total += Vector3.Distance(prevPoint, p);
                _distances[s * res + k] = total;
                prevPoint = p;
            }
            previousEnd = _controls[c + 3];
        }
    }

    private protected override void OnBegin() => EnsureInitialised();

    private protected override void ApplyEased(float progress) => _target.Position = PointAtFraction(progress);
}

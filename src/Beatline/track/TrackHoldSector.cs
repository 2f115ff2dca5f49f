using System.Numerics;
using System.Text.Json.Serialization;
using Beatline.Platform;

namespace Beatline.Track;

/// <summary>
/// The stretch of path a hold note spans. The first three fields are stored with the level;
/// the rest is built when the level starts and changes during a run.
/// </summary>
public sealed class TrackHoldSector
{
    public int NoteIndex;
    public float FromTime;
    public float ToTime;

    private TrackHoldSectorState _currentState;
    private Vector3[]? _timesFor;
    private float _timesSpeed;
    private float _timesFrom;
    private float[] _pointTimes = Array.Empty<float>();

    // The line's own colours: the state's gradient with its alpha faded by distance, so lines sharing a state
    // can fade differently; refilled in place each frame.
    private readonly Gradient _line = new();
    private Gradient? _stateGradient;

    /// <summary>Alpha stops of a faded line: enough for the ease at the far end to look smooth.</summary>
    public const int FadeKeys = 12;

    [JsonIgnore]
    public Vector3[] AllPoints { get; set; } = Array.Empty<Vector3>();

    /// <summary>How many leading points of <see cref="AllPoints"/> the front of the window has revealed; -1 before the first reveal.</summary>
    [JsonIgnore]
    public int VisiblePointCount { get; set; } = -1;

    /// <summary>The revealed part of <see cref="AllPoints"/>, or none before the first reveal.</summary>
    [JsonIgnore]
    public Vector3[]? VisiblePoints => VisiblePointCount < 0 ? null : AllPoints.AsSpan(0, VisiblePointCount).ToArray();

    [JsonIgnore]
    public LineRenderer? Renderer { get; set; }

    [JsonIgnore]
    public Gradient? DefaultGradient { get; set; }

    [JsonIgnore]
    public Gradient? SuccessGradient { get; set; }

    [JsonIgnore]
    public Gradient? FailGradient { get; set; }

    /// <summary>From this music time on the back of the window may trim the sector.</summary>
    [JsonIgnore]
    public float FailTime { get; set; }

    [JsonIgnore]
    public TrackHoldSectorState CurrentState => _currentState;

    [JsonIgnore]
    public bool IsSuccessful => _currentState == TrackHoldSectorState.Success;

    /// <summary>Makes an allowed transition and recolours the line; any other request changes nothing.</summary>
    public bool SetState(TrackHoldSectorState nextState)
    {
        if (!IsAllowed(_currentState, nextState)) return false;
        _currentState = nextState;
        SetColorByState(nextState);
        return true;
    }

    private static bool IsAllowed(TrackHoldSectorState from, TrackHoldSectorState to) => (from, to) switch
    {
        (TrackHoldSectorState.None, TrackHoldSectorState.Default) => true,
        (TrackHoldSectorState.Default, TrackHoldSectorState.Success) => true,
        (TrackHoldSectorState.Default, TrackHoldSectorState.Fail) => true,
        (TrackHoldSectorState.Success, TrackHoldSectorState.Default) => true,
        (TrackHoldSectorState.Success, TrackHoldSectorState.Fail) => true,
        (TrackHoldSectorState.Fail, TrackHoldSectorState.Default) => true,
        _ => false,
    };

    public void Reset()
    {
        FailTime = FromTime;
        SetState(TrackHoldSectorState.Default);
    }

    internal void SetColorByState(TrackHoldSectorState state)
    {
        var gradient = state switch
        {
            TrackHoldSectorState.Default => DefaultGradient,
            TrackHoldSectorState.Success => SuccessGradient,
            TrackHoldSectorState.Fail => FailGradient,
            _ => null,
        };
        if (gradient is null || Renderer is null) return;
        _stateGradient = gradient;
        _line.ColorKeys.Clear();
        _line.ColorKeys.AddRange(gradient.ColorKeys);
        _line.AlphaKeys.Clear();
        _line.AlphaKeys.AddRange(gradient.AlphaKeys);
        Renderer.ColorGradient = _line;
    }

    /// <summary>
    /// Fades the line's alpha by <see cref="RunLook.DistanceFade"/>, its first point at window fraction
    /// <paramref name="first"/> and its last at <paramref name="last"/>, the points evenly between.
    /// </summary>
    internal void FadeAlong(float first, float last)
    {
        if (_stateGradient is null) return;
        _line.AlphaKeys.Clear();
        for (var k = 0; k < FadeKeys; k++)
        {
            var u = k / (FadeKeys - 1f);
            _line.AlphaKeys.Add((u, _stateGradient.Evaluate(u).A * RunLook.DistanceFade(first + (last - first) * u)));
        }
    }

    /// <summary>
    /// The music time of every point: the first at <see cref="FromTime"/>, each next one a chord's travel later.
    /// Cached until the points or the speed change.
    /// </summary>
    internal ReadOnlySpan<float> PointTimes(float speed)
    {
        if (!ReferenceEquals(_timesFor, AllPoints) || _timesSpeed != speed || _timesFrom != FromTime || _pointTimes.Length != AllPoints.Length)
        {
            _pointTimes = ComputePointTimes(AllPoints, FromTime, speed);
            _timesFor = AllPoints;
            _timesSpeed = speed;
            _timesFrom = FromTime;
        }
        return _pointTimes;
    }

    internal static float[] ComputePointTimes(Vector3[] points, float fromTime, float speed)
    {
        var times = new float[points.Length];
        if (points.Length == 0) return times;
        times[0] = fromTime;
        for (var i = 1; i < points.Length; i++)
            times[i] = times[i - 1] + Vector3.Distance(points[i - 1], points[i]) / speed;
        return times;
    }
}

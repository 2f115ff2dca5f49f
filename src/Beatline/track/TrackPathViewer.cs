using System.Numerics;
using Beatline.Platform;
using Beatline.Platform.Bezier;
using Beatline.Track.Pool;

namespace Beatline.Track;

/// <summary>
/// The level's path view: it owns the track data, places note points on the curve, and draws the stretch of
/// path, the hold sectors and the points around the music clock when the game asks it to. It does nothing on
/// its own each frame.
/// </summary>
public sealed partial class TrackPathViewer : Component
{
    internal const int PoolStartingAmount = 15;

    internal GameTrackData? _trackData;
    internal BezierCurve? _bezierCurve;
    internal LineRenderer? _lineRenderer;
    internal Prefab<PointView>? _pointPrefab;
    internal float _speed = 10f;
    internal float _noteTimeOffset = 2f;
    internal float _lineBehindDistance = 10f;
    internal float _lineFrontDistance = 20f;
    internal List<NoteAvailability>? _noteAvailabilities;

    // Auto Generation
    internal bool _refreshPath;
    internal bool _generateCurve;
    internal bool generateHoldSectors;

    // Debug
    internal float _gizmosRadius = 0.1f;
    internal float _gizmosDistance = 50f;
    internal Color _pointColor = new(0, 1, 0, 1);
    internal Color _labelColor = Color.White;
    internal Color _timeColor = Color.White;

    // Hold Settings
    internal Prefab<LineRenderer>? _holdSectorRendererPrefab;
    internal Gradient? _defaultHoldGradient;
    internal Gradient? _successHoldGradient;
    internal Gradient? _failHoldGradient;
    internal List<TrackHoldSector> _holdSectors = new();

    private readonly List<Vector3> _notePositions = new();
    private readonly List<LineRenderer> _holdSectorRenderers = new();
    private readonly TrackPathLine _line = new();
    private readonly TrackPoints _points;
    private readonly TrackSectorWindow _sectorWindow;

    private bool _isPlaying;
    private bool _started;

    public GameTrackData? TrackData => _trackData;

    public BezierCurve? Curve => _bezierCurve;
    public LineRenderer? LineRenderer => _lineRenderer;
    public float Speed => _speed;
    public float NoteTimeOffset => _noteTimeOffset;
    public float LineBehindDistance => _lineBehindDistance;
    public float LineFrontDistance => _lineFrontDistance;
    public IReadOnlyList<NoteAvailability>? NoteAvailabilities => _noteAvailabilities;
    public IReadOnlyList<TrackHoldSector> HoldSectors => _holdSectors;
    public IReadOnlyList<Vector3> NotePositions => _notePositions;
    public IReadOnlyList<Vector3> BezierPositions => _line.Positions;
    public IReadOnlyList<PointViewData> PointsDatas => _points.Records;

    /// <summary>The point records that hold an object now (those near the clock), in note order.</summary>
    public IReadOnlyList<PointViewData> AttachedPoints => _points.Attached;
    public IReadOnlyList<LineRenderer> HoldSectorRenderers => _holdSectorRenderers;
    public float AccumulatedPathDistance => _line.AccumulatedDistance;
    public ObjectsPool<PointView>? PointsPool => _points.Pool;

    public TrackPathViewer()
    {
        _points = new TrackPoints(_notePositions);
        _sectorWindow = new TrackSectorWindow(_sectorIndex);
    }

    /// <summary>Authoring request: the next authoring draw recomputes the note positions once.</summary>
    public bool RefreshPath
    {
        get => _refreshPath;
        set => _refreshPath = value;
    }

    /// <summary>The start sequence has run: positions, point records, polyline and sector lines exist.</summary>
    public bool IsPrepared => _started;

    protected override void Start() => EnsureStarted();

    /// <summary>
    /// Runs the start sequence once. The run-time operations call it too, so a caller that reaches the view
    /// in the frame its scene was built still finds everything in place.
    /// </summary>
    internal void EnsureStarted()
    {
        if (_started) return;
        _started = true;
        _isPlaying = true;
        CacheNotePositions();
        CreateNotePoints();
        DrawPath();
        DrawHoldSectors();
        RebuildWindowCaches();
    }

    /// <summary>What the authoring environment calls when it draws the scene, outside play.</summary>
    public void DrawAuthoringView()
    {
        if (_trackData is null || _bezierCurve is null) return;
        if (!_isPlaying) CacheNotePositions();
    }
}

/*
 * Builds a TrackPathViewer with its curve, path line, notes and hold sectors on a TestEngine, for
 * tests to drive and inspect. The constructor makes the notes first, because sectors look up their
 * note index in them, then the curve and line, and last the viewer that refers to them. What a
 * caller leaves out defaults to no notes, no sectors and a straight path 200 units long.
 */
using System.Numerics;
using Beatline.Platform;
using Beatline.Platform.Bezier;
using Beatline.Scenes;
using Beatline.Tests.Support;
using Beatline.Track;

namespace Beatline.Tests.Track;

/// <summary>
/// A path view on a straight path along +Z. With resolution 1 and corner points one unit apart, the polyline
/// vertices are exactly the control points after the first, so accumulated distances are whole numbers.
/// </summary>
internal sealed class TrackFixture
{
    /// <summary>
    /// Leaving lanes out keeps the viewer's availability list null, which is not the same as
    /// passing an empty one. The configure callback runs after the other fields are set, so it can
    /// override them.
    /// </summary>
    public TrackFixture(
        IEnumerable<(float Time, int Lane, float Duration)>? notes = null,
        IEnumerable<(float From, float To)>? sectors = null,
        IEnumerable<NoteAvailability>? lanes = null,
        BezierPoint[]? points = null,
        int resolution = 1,
        bool start = true,
        Action<TrackPathViewer>? configure = null)
    {
        Test = new TestEngine();
        var engine = Test.Engine;
        Notes = new GameTrackData
        {
            NoteDatas = (notes ?? Array.Empty<(float, int, float)>())
                .Select(n => new GameNoteData { TimeAppear = n.Time, StringIndex = n.Lane, Duration = n.Duration }).ToList(),
        };
        points ??= StraightCorners(200);
        Curve = new GameObject(engine, "Curve").AddComponent<BezierCurve>(c =>
        {
            c.Resolution = resolution;
            c.SetPoints(points);
        });
        var viewObject = new GameObject(engine, "View");
        Line = viewObject.AddComponent<LineRenderer>();
        // The start of a sector must equal a note's time exactly, as floats. Without a match
        // NoteIndex is -1, and of several notes at that time the first is taken.
        var sectorList = (sectors ?? Array.Empty<(float, float)>())
            .Select(s => new TrackHoldSector
            {
                NoteIndex = Notes.NoteDatas.FindIndex(n => n.TimeAppear == s.From),
                FromTime = s.From,
                ToTime = s.To,
            }).ToList();
        Viewer = viewObject.AddComponent<TrackPathViewer>(v =>
        {
            v._trackData = Notes;
            v._bezierCurve = Curve;
            v._lineRenderer = Line;
            v._pointPrefab = LevelScene.PointPrefab(new PointContent());
            v._holdSectorRendererPrefab = new Prefab<LineRenderer>("Hold", go => go.AddComponent<LineRenderer>());
            v._defaultHoldGradient = DefaultGradient;
            v._successHoldGradient = SuccessGradient;
            v._failHoldGradient = FailGradient;
            v._holdSectors = sectorList;
            v._noteAvailabilities = lanes?.ToList();
            configure?.Invoke(v);
        });
        // The tick lets the viewer start with its fields already set. A caller that passes start:
        // false has to tick the engine itself.
        if (start) Test.Tick();
    }

    /// <summary>
    /// Three different solid colours, so a test can tell from a sector line's colour which hold
    /// state it shows.
    /// </summary>
    public static readonly Gradient DefaultGradient = Gradient.Solid(new Color(1, 1, 1));
    public static readonly Gradient SuccessGradient = Gradient.Solid(new Color(0, 1, 0));
    public static readonly Gradient FailGradient = Gradient.Solid(new Color(1, 0, 0));

    public TestEngine Test { get; }
    public GameTrackData Notes { get; }
    public BezierCurve Curve { get; }
    public LineRenderer Line { get; }
    public TrackPathViewer Viewer { get; }

    /// <summary>Control points at z = 0, 1, …, length with their handles on them.</summary>
    public static BezierPoint[] StraightCorners(int length) =>
        Enumerable.Range(0, length + 1).Select(i => BezierPoint.At(new Vector3(0, 0, i))).ToArray();

    /// <summary>A straight path whose parameter runs evenly along it, so arc length and parameter agree.</summary>
    public static BezierPoint[] StraightSmooth(float length) =>
        new[]
        {
            new BezierPoint(Vector3.Zero, Vector3.Zero, new Vector3(0, 0, length / 3)),
            new BezierPoint(new Vector3(0, 0, length), new Vector3(0, 0, 2 * length / 3), new Vector3(0, 0, length)),
        };

    /// <summary>Z of every vertex the path line shows.</summary>
    public float[] LineZ() => Line.Positions.ToArray().Select(p => p.Z).ToArray();

    /// <summary>
    /// False both for a note without a point record and for one whose record has no view attached
    /// at the moment.
    /// </summary>
    public bool HasPoint(int note) => Viewer.PointsDatas.FirstOrDefault(r => r.NoteIndex == note)?.AttachedView is not null;
}

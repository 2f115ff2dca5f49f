using System.Numerics;
using BenchmarkDotNet.Attributes;
using RunStrategy = BenchmarkDotNet.Engines.RunStrategy;
using Beatline.Platform;
using Beatline.Platform.Bezier;
using Beatline.Scenes;
using Beatline.Track;

namespace Beatline.Bench;

/// <summary>
/// The path view's per-frame update (path line, hold sector steps, note points) on levels of growing length,
/// mid-level, in the full walk and in the cursor form; figures per frame.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(RunStrategy.Monitoring, warmupCount: 1, iterationCount: 5, invocationCount: 1)]
public class PathViewBench
{
    private const int Frames = 60;
    private const float FrameTime = 1f / 60f;

    private TrackPathViewer _viewer = null!;
    private float _start;
    private float _clock;

    [Params(1_000, 10_000, 100_000)]
    public int Notes { get; set; }

    [Params(false, true)]
    public bool FullWalk { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        var (viewer, start) = Level(Notes);
        _viewer = viewer;
        _viewer.UseFullWalk = FullWalk;
        _start = start;
    }

    /// <summary>Every iteration plays the same second from the middle of the level.</summary>
    [IterationSetup]
    public void Rewind()
    {
        _viewer.Reset();
        _clock = _start;
        _viewer.DrawPathWithDistance(_clock);
    }

    [Benchmark(OperationsPerInvoke = Frames)]
    public void Frame()
    {
        for (var i = 0; i < Frames; i++)
        {
            _clock += FrameTime;
            _viewer.DrawPathWithDistance(_clock);
        }
    }

    /// <summary>
    /// Notes 0.25 to 0.6 s apart on four lanes, every eighth a hold of 1 s, on a gently winding curve long enough
    /// for all of them; returns the started view and the middle of the level.
    /// </summary>
    internal static (TrackPathViewer Viewer, float Middle) Level(int count)
    {
        var rng = new Random(count);
        var notes = new List<GameNoteData>(count);
        var sectors = new List<TrackHoldSector>();
        var t = 1f;
        for (var i = 0; i < count; i++)
        {
            var hold = i % 8 == 0 ? 1f : 0f;
            notes.Add(new GameNoteData { TimeAppear = t, StringIndex = rng.Next(4), Duration = hold });
            if (hold > 0) sectors.Add(new TrackHoldSector { NoteIndex = i, FromTime = t, ToTime = t + hold });
            t += hold + 0.25f + (float)rng.NextDouble() * 0.35f;
        }
        var length = (t + 4) * 10f;
        var points = new List<BezierPoint>();
        const float spacing = 40f;
        for (var d = 0f; d <= length + spacing; d += spacing)
        {
            var p = new Vector3(MathF.Sin(d / 300f) * 60f, MathF.Sin(d / 500f) * 10f, d);
            var dir = Vector3.Normalize(new Vector3(MathF.Cos(d / 300f) * 0.2f, MathF.Cos(d / 500f) * 0.02f, 1f));
            points.Add(new BezierPoint(p, p - dir * spacing / 3, p + dir * spacing / 3));
        }

        var engine = new Engine();
        var curve = new GameObject(engine, "Curve").AddComponent<BezierCurve>(c =>
        {
            c.Resolution = 10;
            c.SetPoints(points);
        });
        var viewObject = new GameObject(engine, "View");
        var line = viewObject.AddComponent<LineRenderer>();
        var viewer = viewObject.AddComponent<TrackPathViewer>(v =>
        {
            v._trackData = new GameTrackData { NoteDatas = notes };
            v._bezierCurve = curve;
            v._lineRenderer = line;
            v._pointPrefab = LevelScene.PointPrefab(new PointContent());
            v._holdSectorRendererPrefab = new Prefab<LineRenderer>("Hold", go => go.AddComponent<LineRenderer>());
            v._defaultHoldGradient = Gradient.Solid(Color.White);
            v._successHoldGradient = Gradient.Solid(Color.White);
            v._failHoldGradient = Gradient.Solid(Color.White);
            v._holdSectors = sectors;
        });
        engine.Tick(FrameTime);
        return (viewer, notes[count / 2].TimeAppear);
    }
}

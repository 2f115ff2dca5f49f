/*
 * Measures tween cost in two BenchmarkDotNet classes, each building its own engine in global setup
 * so that the timed methods only step or look up. TweenBench fills one tween system with tweens of
 * the chosen kind, then advances it by one frame per call. TweenPathBench prepares a single paused
 * path and queries it at fractions drawn beforehand.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Beatline.Platform;
using Beatline.Platform.Tweening;

namespace Beatline.Bench;

/// <summary>One frame of 10,000 running tweens; figures per tween.</summary>
[MemoryDiagnoser]
public class TweenBench
{
    private const int TweenCount = 10_000;

    private TweenSystem _system = null!;
    private long _frame;
    private float _sink;

    public enum TweenKind
    {
        Value,
        Move,
        Sequence,
    }

    [Params(TweenKind.Value, TweenKind.Move, TweenKind.Sequence)]
    public TweenKind Kind { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        var engine = new Engine();
        _system = engine.Tweens();
        // Long enough never to finish: the steady state of many live tweens.
        const float forever = 1e9f;
        for (var i = 0; i < TweenCount; i++)
        {
            switch (Kind)
            {
                case TweenKind.Value:
                    _system.Value(0, 1, forever, v => _sink = v);
                    break;
                case TweenKind.Move:
                    _system.Move(new GameObject(engine, "t" + i).Transform, new Vector3(i, 1, 2), forever);
                    break;
                // Every fourth i builds a sequence of four tweens, so 2,500 sequences still hold
                // the 10,000 tweens that OperationsPerInvoke divides by.
                case TweenKind.Sequence:
                    // Four steps per sequence, the camera's shape: move with a joined value, twice.
                    if (i % 4 != 0) break;
                    var target = new GameObject(engine, "s" + i).Transform;
                    _system.Sequence()
                        .Append(_system.Move(target, Vector3.One, forever)).Join(_system.Value(0, 1, forever, v => _sink = v))
                        .Append(_system.Move(target, Vector3.Zero, forever)).Join(_system.Value(0, 1, forever, v => _sink = v));
                    break;
            }
        }

        // Takes the first step here so that work done only on a tween's first frame stays out of
        // the figures.
        _system.Step(1f / 60f, ++_frame);
    }

    [Benchmark(OperationsPerInvoke = TweenCount)]
    public void AdvanceOneFrame() => _system.Step(1f / 60f, ++_frame);
}

/// <summary>Point lookups by fraction on a 100-segment path sampled 30 times per segment; figures per lookup.</summary>
[MemoryDiagnoser]
public class TweenPathBench
{
    private const int Lookups = 1024;

    private PathTween _path = null!;
    private float[] _fractions = null!;

    [GlobalSetup]
    public void Setup()
    {
        var engine = new Engine();
        var system = engine.Tweens();
        var waypoints = new List<Vector3>();
        // Each pass adds the segment's end point before its two inner points: for s = 1 the z
        // values are 10, 3.4 and 6.7. The order matters to the path.
        for (var s = 1; s <= 100; s++)
        {
            waypoints.Add(new Vector3(MathF.Sin(s) * 10, s % 7, s * 10));
            waypoints.Add(new Vector3(MathF.Sin(s - 0.66f) * 10, 3, s * 10 - 6.6f));
            waypoints.Add(new Vector3(MathF.Sin(s - 0.33f) * 10, 5, s * 10 - 3.3f));
        }
        _path = system.Path(new GameObject(engine, "avatar").Transform, waypoints, 10f, 30);
        _path.SpeedBased = true;
        _path.Pause();
        _path.ForceInit();
        // The fixed seed gives every run the same fractions, so results stay comparable.
        var random = new Random(7);
        _fractions = Enumerable.Range(0, Lookups).Select(_ => (float)random.NextDouble()).ToArray();
    }

    [Benchmark(OperationsPerInvoke = Lookups)]
    public Vector3 PathPointAtFraction()
    {
        // Returning the sum keeps the JIT from dropping the lookups as unused work.
        var sum = Vector3.Zero;
        foreach (var f in _fractions) sum += _path.PointAtFraction(f);
        return sum;
    }
}

/*
 * Setup builds one curve from 101 points and draws 1,024 distances along it. PointAtDistance looks
 * them all up in a single invocation, which OperationsPerInvoke divides back into a cost per
 * lookup.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Beatline.Platform;
using Beatline.Platform.Bezier;

namespace Beatline.Bench;

/// <summary>Points at arc-length distances on a 100-segment winding curve; figures per lookup.</summary>
[MemoryDiagnoser]
public class BezierBench
{
    private const int Lookups = 1024;

    private BezierCurve _curve = null!;
    private float[] _distances = null!;
    /// <summary>
    /// Keeps the result of each lookup, so that the JIT cannot drop the calls as dead code.
    /// </summary>
    private Vector3 _sink;

    [GlobalSetup]
    public void Setup()
    {
        var points = new List<BezierPoint>();
        for (var i = 0; i <= 100; i++)
        {
            var p = new Vector3(MathF.Sin(i * 0.7f) * 15f, MathF.Cos(i * 0.3f) * 4f, i * 15f);
            var dir = Vector3.Normalize(new Vector3(MathF.Cos(i * 0.7f), -MathF.Sin(i * 0.3f) * 0.2f, 1f));
            points.Add(new BezierPoint(p, p - dir * 5f, p + dir * 5f));
        }
        _curve = new GameObject(new Engine(), "Curve").AddComponent<BezierCurve>(c => c.SetPoints(points));
        // The fixed seed gives every run the same distances, in no order, so lookups jump about
        // the curve.
        var rng = new Random(1);
        _distances = Enumerable.Range(0, Lookups).Select(_ => (float)rng.NextDouble() * _curve.Length).ToArray();
    }

    [Benchmark(OperationsPerInvoke = Lookups)]
    public Vector3 PointAtDistance()
    {
        foreach (var d in _distances) _sink = _curve.GetPointAtDistance(d);
        return _sink;
    }
}

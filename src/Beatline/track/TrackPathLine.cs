using System.Numerics;
using System.Runtime.InteropServices;
using Beatline.Platform;
using Beatline.Platform.Bezier;

namespace Beatline.Track;

/// <summary>
/// The path's polyline, sampled from the curve, and the stretch of it the window shows. The cursor form keeps
/// two cursors over the vertices' accumulated distances; the full walk measures every vertex each frame and is
/// the reference the cursor form must match.
/// </summary>
public sealed class TrackPathLine
{
    private readonly List<Vector3> _positions = new();
    private float[] _distances = Array.Empty<float>();
    private int _lowCursor;
    private int _highCursor;

    public IReadOnlyList<Vector3> Positions => _positions;

    /// <summary>The whole polyline's length as the last window draw measured it.</summary>
    public float AccumulatedDistance { get; private set; }

    /// <summary>The distances match the vertices: the cursor form can draw.</summary>
    public bool DistancesValid => _distances.Length == _positions.Count;

    /// <summary>Samples the curve into the polyline and hands all of it to the line, if there is one.</summary>
    public void Build(BezierCurve curve, LineRenderer? line)
    {
        var points = curve.Points;
        if (points.Count < 2) return;
        _positions.Clear();
        for (var i = 0; i < points.Count - 1; i++) AddSegment(points[i], points[i + 1], curve.Resolution);
        if (line is null) return;
        line.PositionCount = _positions.Count;
        line.SetPositions(CollectionsMarshal.AsSpan(_positions));
    }

    /// <summary>Samples a segment without its start, so joints appear once, as the end of the earlier segment.</summary>
    internal void AddSegment(BezierPoint p1, BezierPoint p2, int resolution)
    {
        if (resolution < 1) return;
        for (var i = 1; i <= resolution; i++) _positions.Add(BezierCurve.GetPoint(p1, p2, i / (float)resolution));
    }

    public void RebuildDistances()
    {
        _distances = new float[_positions.Count];
        if (_positions.Count > 0)
        {
            // Accumulated exactly as the full walk does, so both keep the same vertices.
            var acc = 0f;
            var prev = _positions[0];
            for (var i = 0; i < _positions.Count; i++)
            {
                var v = _positions[i];
                acc += Vector3.Distance(prev, v);
                _distances[i] = acc;
                prev = v;
            }
        }
        _lowCursor = _highCursor = 0;
    }

    /// <summary>Shows the vertices from distance <paramref name="low"/> to <paramref name="high"/> along the path.</summary>
    public void DrawWindow(float low, float high, LineRenderer? line)
    {
        var d = _distances;
        _lowCursor = TrackWindowSearch.FirstNotBelow(d, low, _lowCursor);
        _highCursor = TrackWindowSearch.FirstAbove(d, high, _highCursor);
        var from = _lowCursor;
        var count = Math.Max(0, _highCursor - from);
        AccumulatedDistance = d.Length == 0 ? 0f : d[^1];
        line?.SetPositions(CollectionsMarshal.AsSpan(_positions).Slice(from, count));
    }

    /// <summary>The same window as the full walk draws it: every vertex measured, a fresh list.</summary>
    public void DrawWindowFullWalk(float low, float high, LineRenderer? line)
    {
        AccumulatedDistance = 0;
        var kept = new List<Vector3>();
        if (_positions.Count > 0)
        {
            var prev = _positions[0];
            foreach (var v in _positions)
            {
                AccumulatedDistance += Vector3.Distance(prev, v);
                if (low <= AccumulatedDistance && AccumulatedDistance <= high) kept.Add(v);
                prev = v;
            }
        }
        if (line is null) return;
        line.PositionCount = kept.Count;
        line.SetPositions(kept.ToArray());
    }
}

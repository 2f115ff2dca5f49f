using System.Numerics;

namespace Beatline.Track.Scenery;

/// <summary>
/// The path as the world is placed along it: a point every <see cref="Step"/> units with the way it runs, its level
/// side direction and the floor's height under it (below the path's low points around it, eased, so the floor rolls
/// gently where the path climbs and dives). Sampled once per level; the frame only looks points up.
/// </summary>
public sealed class SceneryPath
{
    public const float Step = 2f;
    private const float CellSize = 8f;

    private readonly Vector3[] _points;
    private readonly Vector3[] _forward;
    private readonly Vector3[] _right;
    private readonly float[] _floor;
    private readonly Dictionary<(int, int, int), List<int>> _cells = new();

    /// <param name="pointAt">The path's point at a distance along it.</param>
    public SceneryPath(Func<float, Vector3> pointAt, float length, float floorDepth)
    {
        ArgumentNullException.ThrowIfNull(pointAt);
        var count = Math.Max(2, (int)(Math.Max(0, length) / Step) + 1);
        _points = new Vector3[count];
        _forward = new Vector3[count];
        _right = new Vector3[count];
        _floor = new float[count];
        for (var i = 0; i < count; i++) _points[i] = pointAt(i * Step);
        var lastForward = Vector3.UnitZ;
        for (var i = 0; i < count; i++)
        {
            var d = _points[Math.Min(i + 1, count - 1)] - _points[Math.Max(i - 1, 0)];
            if (d.LengthSquared() > 1e-8f) lastForward = Vector3.Normalize(d);
            _forward[i] = lastForward;
            var side = Vector3.Cross(Vector3.UnitY, lastForward);
            _right[i] = side.LengthSquared() > 1e-6f ? Vector3.Normalize(side) : Vector3.UnitX;
        }
        // The floor: the lowest point within sixty units either way, less the depth, then eased over as far again.
        const int reach = (int)(60 / Step);
        var low = new float[count];
        for (var i = 0; i < count; i++)
        {
            var m = float.MaxValue;
            for (var k = Math.Max(0, i - reach); k <= Math.Min(count - 1, i + reach); k++) m = MathF.Min(m, _points[k].Y);
            low[i] = m - floorDepth;
        }
        for (var i = 0; i < count; i++)
        {
            var sum = 0f;
            var n = 0;
            for (var k = Math.Max(0, i - reach); k <= Math.Min(count - 1, i + reach); k++)
            {
                sum += low[k];
                n++;
            }
            // Never above the lowest point near: the eased floor must not rise into the path.
            _floor[i] = MathF.Min(sum / n, low[i]);
        }
        for (var i = 0; i < count; i++)
        {
            var key = Cell(_points[i]);
            if (!_cells.TryGetValue(key, out var list)) _cells[key] = list = new List<int>();
            list.Add(i);
        }
    }

    public float Length => (_points.Length - 1) * Step;

    public int Count => _points.Length;

    /// <summary>The point, the way the path runs and its level side direction at a distance along it.</summary>
    public (Vector3 Point, Vector3 Forward, Vector3 Right) At(float distance)
    {
        var x = Math.Clamp(distance / Step, 0, _points.Length - 1);
        var i = (int)x;
        var j = Math.Min(i + 1, _points.Length - 1);
        var f = x - i;
        var forward = Vector3.Lerp(_forward[i], _forward[j], f);
        var right = Vector3.Lerp(_right[i], _right[j], f);
        return (Vector3.Lerp(_points[i], _points[j], f),
            forward.LengthSquared() > 1e-8f ? Vector3.Normalize(forward) : Vector3.UnitZ,
            right.LengthSquared() > 1e-8f ? Vector3.Normalize(right) : Vector3.UnitX);
    }

    /// <summary>The floor's height under the path at a distance along it.</summary>
    public float FloorAt(float distance)
    {
        var x = Math.Clamp(distance / Step, 0, _floor.Length - 1);
        var i = (int)x;
        var j = Math.Min(i + 1, _floor.Length - 1);
        return _floor[i] + (_floor[j] - _floor[i]) * (x - i);
    }

    /// <summary>
    /// The nearest the path comes to <paramref name="point"/>, leaving out the stretch within <paramref name="skip"/>
    /// units of <paramref name="alongAt"/> (the stretch a structure around the path is built over).
    /// </summary>
    public float Clearance(Vector3 point, float alongAt = float.NaN, float skip = 0)
    {
        var best = float.MaxValue;
        var (cx, cy, cz) = Cell(point);
        for (var dx = -1; dx <= 1; dx++)
        for (var dy = -1; dy <= 1; dy++)
        for (var dz = -1; dz <= 1; dz++)
        {
            if (!_cells.TryGetValue((cx + dx, cy + dy, cz + dz), out var list)) continue;
            foreach (var i in list)
            {
                if (!float.IsNaN(alongAt) && MathF.Abs(i * Step - alongAt) <= skip) continue;
                best = MathF.Min(best, Vector3.Distance(point, _points[i]));
            }
        }
        return best;
    }

    private static (int, int, int) Cell(Vector3 p) =>
        ((int)MathF.Floor(p.X / CellSize), (int)MathF.Floor(p.Y / CellSize), (int)MathF.Floor(p.Z / CellSize));
}

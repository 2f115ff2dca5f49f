using System.Numerics;

namespace Beatline.Platform.Bezier;

/// <summary>A control point: its position and the handles entering (1) and leaving (2) it, all in world coordinates.</summary>
public readonly record struct BezierPoint(Vector3 Position, Vector3 Handle1, Vector3 Handle2)
{
    /// <summary>A point whose handles sit on it: the curve has a corner there.</summary>
    public static BezierPoint At(Vector3 position) => new(position, position, position);
}

using System.Numerics;

namespace Beatline.Platform.Rendering;

/// <summary>A polyline in world space with a width and a colour gradient along its length.</summary>
public sealed class LineRenderer : Component
{
    /// <summary>Which cameras draw it: those whose culling layer matches.</summary>
    public int Layer { get; set; }

    private Vector3[] _positions = Array.Empty<Vector3>();

    public int PositionCount
    {
        get => Count;
        set
        {
            if (value > _positions.Length) Array.Resize(ref _positions, Math.Max(value, _positions.Length * 2));
            Count = value;
        }
    }

    private int Count { get; set; }

    public float Width { get; set; } = 0.2f;
    public Gradient ColorGradient { get; set; } = Gradient.Solid(Color.White);

    /// <summary>Strength of a soft additive halo around the line (0 for none, 1 for full colour at its centre).</summary>
    public float Glow { get; set; } = 0.35f;

    /// <summary>Width of the halo as a multiple of the line's width.</summary>
    public float GlowWidth { get; set; } = 3f;

    public ReadOnlySpan<Vector3> Positions => _positions.AsSpan(0, Count);

    /// <summary>Room for this many positions, so a line that grows while it is shown does not reallocate.</summary>
    public void EnsureCapacity(int capacity)
    {
        if (capacity > _positions.Length) Array.Resize(ref _positions, capacity);
    }

    public void SetPosition(int index, Vector3 p) => _positions[index] = p;

    public Vector3 GetPosition(int index) => _positions[index];

    public void SetPositions(ReadOnlySpan<Vector3> points)
    {
        PositionCount = points.Length;
        points.CopyTo(_positions);
    }
}

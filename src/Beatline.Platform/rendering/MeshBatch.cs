using System.Numerics;

namespace Beatline.Platform.Rendering;

/// <summary>
/// Many copies of one unit mesh in one material, each with its own world matrix and its own light, drawn in one go:
/// a world of hundreds of shapes costs the renderer a few draws, not hundreds (a software rasteriser pays tens of
/// microseconds for every draw, whatever it covers). The owner refills it as often as it likes; nothing is
/// allocated once its capacity is reached.
/// </summary>
public sealed class MeshBatch : Component
{
    private Matrix4x4[] _transforms = Array.Empty<Matrix4x4>();
    private Vector2[] _looks = Array.Empty<Vector2>();

    /// <summary>Which cameras draw it: those whose culling layer matches.</summary>
    public int Layer { get; set; }

    public MeshKind Mesh { get; set; } = MeshKind.Box;

    /// <summary>The colour of every copy; its outline colour is the one a copy's tint leans to.</summary>
    public Material Material { get; set; } = new();

    /// <summary>How strongly the copies feed the camera's glow, 0 for not at all.</summary>
    public float Glow { get; set; }

    /// <summary>Copies in use: the first <see cref="Count"/> entries of the arrays.</summary>
    public int Count { get; private set; }

    public ReadOnlySpan<Matrix4x4> Transforms => _transforms.AsSpan(0, Count);

    /// <summary>
    /// Per copy: X its own light added to the material's emission (above 1 it brightens past its colour), Y how far
    /// its colour leans from the material's colour to its outline colour (0 to 1).
    /// </summary>
    public ReadOnlySpan<Vector2> Looks => _looks.AsSpan(0, Count);

    /// <summary>How many copies it holds without growing.</summary>
    public int Capacity => _transforms.Length;

    public void Clear() => Count = 0;

    public void EnsureCapacity(int capacity)
    {
        if (capacity <= _transforms.Length) return;
        var size = Math.Max(capacity, _transforms.Length * 2);
        Array.Resize(ref _transforms, size);
        Array.Resize(ref _looks, size);
    }

    /// <summary>Adds a copy with its world matrix (an affine one, as <see cref="Transform.LocalToWorld"/> gives).</summary>
    public void Add(in Matrix4x4 world, float light = 0, float tint = 0)
    {
        if (Count == _transforms.Length) EnsureCapacity(Math.Max(16, Count * 2));
        _transforms[Count] = world;
        _looks[Count] = new Vector2(light, tint);
        Count++;
    }
}

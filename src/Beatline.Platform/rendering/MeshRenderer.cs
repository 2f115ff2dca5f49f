namespace Beatline.Platform.Rendering;

/// <summary>A lit mesh at its object's transform (unit size, scaled by the transform).</summary>
public sealed class MeshRenderer : Component
{
    /// <summary>Which cameras draw it: those whose culling layer matches.</summary>
    public int Layer { get; set; }

    public MeshKind Mesh { get; set; } = MeshKind.Sphere;
    public Material Material { get; set; } = new();
}

using System.Numerics;

namespace Beatline.Platform.Rendering;

/// <summary>The view into the 3D world; the first enabled camera draws.</summary>
public sealed class Camera : Component
{
    /// <summary>Cameras draw in ascending depth, interleaved with canvases by their sort order; the lowest clears the screen.</summary>
    public int Depth { get; set; } = -10;

    /// <summary>The layer of renderers this camera draws.</summary>
    public int CullingLayer { get; set; }

    public float FieldOfView { get; set; } = 60f;
    public float Near { get; set; } = 0.1f;
    public float Far { get; set; } = 1000f;
    public Color Background { get; set; } = new(0.06f, 0.07f, 0.12f);

    /// <summary>Distance where fog begins to blend things into the background; fog is off while FogEnd is not beyond it.</summary>
    public float FogStart { get; set; }
    public float FogEnd { get; set; }

    /// <summary>What fog blends into; transparent for the background colour (a sky's horizon is the better match).</summary>
    public Color FogColor { get; set; } = Color.Clear;

    /// <summary>
    /// Strength of the glow around what shines in this camera's view (materials and batches with a glow, lines with
    /// a halo), drawn once a frame as a blurred picture of those alone; 0 for none.
    /// </summary>
    public float Glow { get; set; }

    /// <summary>Direction the key light shines in (world space).</summary>
    public Vector3 LightDirection { get; set; } = new(-0.4f, -1f, 0.6f);
}

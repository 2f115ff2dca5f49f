using System.Numerics;

namespace Beatline.Platform.Rendering;

/// <summary>
/// A sky drawn behind everything a camera of its layer sees, centred on the eye: the zenith colour overhead, a
/// glowing band at the horizon (the eye's height, where an endless floor would meet the sky) and the ground colour
/// below, with an optional sun low over the horizon.
/// </summary>
public sealed class SkyDome : Component
{
    /// <summary>Which cameras draw it: those whose culling layer matches.</summary>
    public int Layer { get; set; }

    public Color Zenith { get; set; } = new(0.02f, 0.02f, 0.06f);
    public Color Horizon { get; set; } = new(0.3f, 0.2f, 0.5f);
    public Color Ground { get; set; } = new(0.01f, 0.01f, 0.03f);

    /// <summary>How far up the sky the horizon's glow reaches, 0 to 1 (a quarter of the way to the zenith at 0.25).</summary>
    public float GlowHeight { get; set; } = 0.18f;

    /// <summary>
    /// How far below the horizon the dome reaches, in degrees; below that the camera's background shows, which
    /// should then be the ground colour. A software rasteriser pays for every pixel filled, and the clear is cheaper.
    /// </summary>
    public float Below { get; set; } = 90f;

    /// <summary>Every colour multiplied by this (a dimmed world dims its sky).</summary>
    public float Brightness { get; set; } = 1f;

    /// <summary>A sun's colour; transparent for none.</summary>
    public Color Sun { get; set; } = Color.Clear;

    /// <summary>Direction from the eye to the sun's centre, in world space.</summary>
    public Vector3 SunDirection { get; set; } = new(0, 0.12f, 1);

    /// <summary>The sun's radius as an angle, in degrees.</summary>
    public float SunSize { get; set; } = 12f;

    /// <summary>Gaps cut across the sun's lower half, widening downwards; 0 for a whole disc.</summary>
    public int SunBands { get; set; }
}

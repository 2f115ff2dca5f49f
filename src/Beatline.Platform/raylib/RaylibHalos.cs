using System.Numerics;
using Raylib_cs;

namespace Beatline.Platform.Raylib;

/// <summary>
/// The glow where a software rasteriser draws the frame: a soft additive sprite around each shining shape, stretched
/// along a long one, drawn in the frame's own pass. Each buffer a blurred glow draws into costs such a rasteriser a
/// wait for everything drawn before it, which these sprites do not: one batch of quads, tested against the depth
/// of what was drawn, fading with the fog and as a shape comes so close it fills the view.
/// </summary>
internal static class RaylibHalos
{
    /// <summary>How far beyond a shape its glow reaches, in world units.</summary>
    private const float Reach = 0.4f;

    public readonly struct Frame
    {
        public readonly Vector3 Eye;
        public readonly Vector3 Right;
        public readonly Vector3 Up;
        public readonly float FogStart;
        public readonly float FogEnd;
        public readonly float Strength;

        public Frame(Vector3 eye, Vector3 right, Vector3 up, float fogStart, float fogEnd, float strength)
        {
            Eye = eye;
            Right = right;
            Up = up;
            FogStart = fogStart;
            FogEnd = fogEnd;
            Strength = strength;
        }
    }

    /// <summary>Sprites for one material's copies (packed as the instanced shader reads them), inside Begin/End of quads.</summary>
    public static int Add(in Frame f, Rendering.Material material, float glow, ReadOnlySpan<Matrix4x4> packed)
    {
        var color = material.Color;
        var outline = material.HasColor(Rendering.Material.OutlineColor) ? material.GetColor(Rendering.Material.OutlineColor) : color;
        var drawn = 0;
        foreach (ref readonly var p in packed)
        {
            // Packed transposed: the world matrix's rows are this one's columns, its light and tint in the last row.
            var x = new Vector3(p.M11, p.M21, p.M31) * 0.5f;
            var y = new Vector3(p.M12, p.M22, p.M32) * 0.5f;
            var z = new Vector3(p.M13, p.M23, p.M33) * 0.5f;
            var centre = new Vector3(p.M14, p.M24, p.M34);
            var k = Math.Clamp(material.Emission + p.M41, 0, 1.6f) * glow * f.Strength * Fade(f, centre);
            if (k <= 0.04f) continue;
            var c = Platform.Color.Lerp(color, outline, p.M42);
            if (Sprite(f, centre, x, y, z, new Platform.Color(c.R * k, c.G * k, c.B * k, 1))) drawn++;
        }
        return drawn;
    }

    /// <summary>A sprite for one mesh (a marker, the ball) at its world matrix.</summary>
    public static bool Add(in Frame f, Rendering.Material material, in Matrix4x4 world)
    {
        var centre = world.Translation;
        var k = Math.Clamp(material.Emission, 0, 1) * material.Glow * f.Strength * Fade(f, centre);
        if (k <= 0.01f) return false;
        var c = material.HasColor(Rendering.Material.FrontFaceColor) ? material.GetColor(Rendering.Material.FrontFaceColor) : material.Color;
        return Sprite(f, centre, new Vector3(world.M11, world.M12, world.M13) * 0.5f, new Vector3(world.M21, world.M22, world.M23) * 0.5f,
            new Vector3(world.M31, world.M32, world.M33) * 0.5f, new Platform.Color(c.R * k, c.G * k, c.B * k, 1));
    }

    /// <summary>Beyond this a glow is too small to be worth its sprite.</summary>
    private const float Farthest = 110f;

    /// <summary>Fades as the shape nears the eye (from 20 units to 8), and is gone halfway into the fog or beyond <see cref="Farthest"/>.</summary>
    private static float Fade(in Frame f, Vector3 centre)
    {
        var d = Vector3.Distance(centre, f.Eye);
        if (d > Farthest) return 0;
        var near = Math.Clamp((d - 8f) / 12f, 0, 1) * Math.Clamp((Farthest - d) / 30f, 0, 1);
        if (f.FogEnd <= f.FogStart) return near;
        var fog = Math.Clamp((d - f.FogStart) / (0.5f * (f.FogEnd - f.FogStart)), 0, 1);
        return near * (1 - fog * fog * (3 - 2 * fog));
    }

    /// <summary>
    /// A glow facing the eye over a box with these half axes: bright along its core, clear at its rim, drawn untextured
    /// (four quads about the core). A long box (a ring's segment, a lit edge) glows along its length; any other, round
    /// its centre.
    /// </summary>
    private static bool Sprite(in Frame f, Vector3 centre, Vector3 x, Vector3 y, Vector3 z, Platform.Color color)
    {
        float lx = x.Length(), ly = y.Length(), lz = z.Length();
        Vector3 along;
        float length, thick;
        if (lx >= ly && lx >= lz) (along, length, thick) = (x, lx, MathF.Max(ly, lz));
        else if (ly >= lz) (along, length, thick) = (y, ly, MathF.Max(lx, lz));
        else (along, length, thick) = (z, lz, MathF.Max(lx, ly));
        var reach = thick + Reach;
        Vector3 dir, side;
        float core;
        if (length > 2 * thick && length > 1e-4f)
        {
            dir = along / length;
            var s = Vector3.Cross(dir, f.Eye - centre);
            var n = s.Length();
            if (n < 1e-5f) return false;
            side = s / n;
            core = length;
        }
        else
        {
            dir = f.Right;
            side = f.Up;
            core = 0;
            reach = length + Reach;
        }
        var rl = RaylibRenderer.ToRl(color);
        byte r = rl.R, g = rl.G, b = rl.B;
        // The core from −core to +core along dir, the rim a reach beyond it all round.
        Vector3 c0 = centre - dir * core, c1 = centre + dir * core;
        Vector3 e0 = c0 - dir * reach, e1 = c1 + dir * reach;
        Vector3 up = side * reach;
        Quad(c0, c1, c1 + up + dir * reach * 0.4f, c0 + up - dir * reach * 0.4f, r, g, b);
        Quad(c1, c0, c0 - up - dir * reach * 0.4f, c1 - up + dir * reach * 0.4f, r, g, b);
        Quad(c1, c1, c1 + up + dir * reach * 0.4f, e1, r, g, b);
        Quad(c1, c1, e1, c1 - up + dir * reach * 0.4f, r, g, b);
        Quad(c0, c0, c0 - up - dir * reach * 0.4f, e0, r, g, b);
        Quad(c0, c0, e0, c0 + up - dir * reach * 0.4f, r, g, b);
        return true;
    }

    /// <summary>Two bright corners on the core, two clear ones on the rim.</summary>
    private static void Quad(Vector3 core0, Vector3 core1, Vector3 rim1, Vector3 rim0, byte r, byte g, byte b)
    {
        Rlgl.Color4ub(r, g, b, 255);
        V(core0);
        V(core1);
        Rlgl.Color4ub(r, g, b, 0);
        V(rim1);
        V(rim0);
    }

    private static void V(Vector3 p) => Rlgl.Vertex3f(p.X, p.Y, p.Z);
}

/*
 * Bakes one round soft texture when constructed, then draws particles as textured quads through
 * raylib's immediate-mode batch. Draw receives the camera's right and up axes and walks the
 * effects twice, once for each blend mode, so additive light lands over the alpha-blended dots. It
 * leaves depth writes and face culling as the caller set them. Construction, drawing and disposal
 * all need the window's graphics context.
 */
using System.Numerics;
using Raylib_cs;

namespace Beatline.Platform.Raylib;

/// <summary>Draws particle effects as camera-facing soft dots: alpha-blended effects first, then additive ones.</summary>
internal sealed unsafe class RaylibParticles : IDisposable
{
    private const int DotSize = 64;
    private readonly Texture2D _dot;

    public RaylibParticles()
    {
        var pixels = new byte[DotSize * DotSize * 4];
        for (var y = 0; y < DotSize; y++)
        {
            for (var x = 0; x < DotSize; x++)
            {
                // Samples at pixel centres, so x runs from -0.984 to 0.984; in the corners d
                // exceeds 1 and alpha becomes 0.
                var dx = (x + 0.5f) / DotSize * 2f - 1f;
                var dy = (y + 0.5f) / DotSize * 2f - 1f;
                var d = MathF.Sqrt(dx * dx + dy * dy);
                // A bright core with a long soft falloff reads as light, not as a disc.
                var a = MathF.Max(0, 1f - d);
                // The second term lifts only the core, within d < 1/3. At d = 0.5 the result is
                // 0.25 * 0.8 = 0.2, stored as 51; near the centre it passes 1 and is clamped to
                // 255.
                a = a * a * (0.6f + 0.4f * a) + MathF.Max(0, 1f - d * 3f) * 0.4f;
                var i = (y * DotSize + x) * 4;
                pixels[i] = pixels[i + 1] = pixels[i + 2] = 255;
                pixels[i + 3] = (byte)Math.Clamp((int)(a * 255f), 0, 255);
            }
        }
        _dot = RaylibUiTextures.LoadMipmapped(pixels, DotSize, DotSize);
        Raylib_cs.Raylib.SetTextureFilter(_dot, TextureFilter.Trilinear);
        Raylib_cs.Raylib.SetTextureWrap(_dot, TextureWrap.Clamp);
    }

    /// <summary>Particles drawn in the last frame.</summary>
    public int Drawn { get; private set; }

    public void Draw(List<ParticleEffect> effects, Vector3 right, Vector3 up)
    {
        Drawn = 0;
        if (effects.Count == 0) return;
        Rlgl.DrawRenderBatchActive();
        Pass(effects, ParticleBlend.Alpha, right, up);
        Rlgl.DrawRenderBatchActive();
        Raylib_cs.Raylib.BeginBlendMode(BlendMode.Additive);
        Pass(effects, ParticleBlend.Additive, right, up);
        Raylib_cs.Raylib.EndBlendMode();
    }

    private void Pass(List<ParticleEffect> effects, ParticleBlend blend, Vector3 right, Vector3 up)
    {
        foreach (var fx in effects)
        {
            if (fx.Blend != blend || fx.ParticleCount == 0) continue;
            var local = fx.Space == ParticleSpace.Local;
            var m = local ? fx.Transform.LocalToWorld : Matrix4x4.Identity;
            // A dot has one size, so uneven scale is averaged: (1, 2, 3) gives 2. World-space
            // effects ignore the transform.
            var scale = local ? MathF.Max(0.0001f, (fx.Transform.LossyScale.X + fx.Transform.LossyScale.Y + fx.Transform.LossyScale.Z) / 3f) : 1f;
            Rlgl.SetTexture(_dot.Id);
            Rlgl.Begin(RaylibUiShapes.Quads);
            foreach (ref readonly var p in fx.Particles)
            {
                var c = fx.ColorOf(p);
                if (c.A <= 0.003f) continue;
                var pos = local ? Vector3.Transform(p.Position, m) : p.Position;
                var half = fx.SizeOf(p) * 0.5f * scale;
                if (half <= 0) continue;
                var (s, co) = MathF.SinCos(p.Spin);
                // Spin, in radians, turns both axes within the camera's plane, so the quad rotates
                // but still faces the viewer.
                var r = (right * co + up * s) * half;
                var u = (up * co - right * s) * half;
                Rlgl.Color4ub(B(c.R), B(c.G), B(c.B), B(c.A));
                Rlgl.TexCoord2f(0, 0);
                V(pos - r + u);
                Rlgl.TexCoord2f(0, 1);
                V(pos - r - u);
                Rlgl.TexCoord2f(1, 1);
                V(pos + r - u);
                Rlgl.TexCoord2f(1, 0);
                V(pos + r + u);
                Drawn++;
            }
            Rlgl.End();
        }
    }

    private static void V(Vector3 p) => Rlgl.Vertex3f(p.X, p.Y, p.Z);

    /// <summary>
    /// Adding 0.5 rounds to nearest: 0.5 becomes 128.
    /// </summary>
    private static byte B(float f) => (byte)Math.Clamp((int)(f * 255f + 0.5f), 0, 255);

    public void Dispose() => Raylib_cs.Raylib.UnloadTexture(_dot);
}

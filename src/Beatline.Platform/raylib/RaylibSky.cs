using System.Numerics;
using Raylib_cs;
using RlColor = Raylib_cs.Color;

namespace Beatline.Platform.Raylib;

/// <summary>
/// Draws a sky dome around the eye before anything else of its camera: rings of vertex colours from the ground
/// through the horizon's glow to the zenith, and the sun in front of them. One untextured, unblended fill of the
/// screen, which costs a software rasteriser less than the textured default would.
/// </summary>
internal sealed unsafe class RaylibSky : IDisposable
{
    private const string Vertex = """
        #version 330
        in vec3 vertexPosition;
        in vec4 vertexColor;
        uniform mat4 mvp;
        out vec4 fragColor;
        void main() {
            fragColor = vertexColor;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    private const string Fragment = """
        #version 330
        in vec4 fragColor;
        out vec4 finalColor;
        void main() { finalColor = fragColor; }
        """;

    private const int Segments = 24;
    private const float Radius = 500f;

    // Elevations of the rings, in degrees; the horizon's glow lies on the third.
    private static readonly float[] Rings = { -90f, -5f, -1.5f, 0f, 0f, 30f, 90f };
    private const float GroundRing = -5f;
    private readonly float[] _rings = new float[7];
    private readonly RlColor[] _ringColors = new RlColor[7];
    private readonly Shader _shader;

    public RaylibSky()
    {
        _shader = Raylib_cs.Raylib.LoadShaderFromMemory(Vertex, Fragment);
    }

    /// <summary>The dome, inside a camera's 3D mode: depth neither tested nor written, nothing blended.</summary>
    public void Draw(SkyDome sky, Vector3 eye)
    {
        var b = Math.Max(0, sky.Brightness);
        Array.Copy(Rings, _rings, Rings.Length);
        // Below the ground ring the dome is one colour: leave it to the clear where asked.
        _rings[0] = -Math.Clamp(sky.Below, -GroundRing, 90f);
        // The glow's top ring, between the horizon and the zenith.
        _rings[4] = Math.Clamp(sky.GlowHeight, 0.02f, 0.9f) * 90f;
        _rings[5] = MathF.Max(_rings[4] + 10f, 30f);
        var horizon = Scale(sky.Horizon, b);
        var zenith = Scale(sky.Zenith, b);
        var ground = Scale(sky.Ground, b);
        _ringColors[0] = ground;
        _ringColors[1] = ground;
        _ringColors[2] = Mix(ground, horizon, 0.45f);
        _ringColors[3] = horizon;
        _ringColors[4] = Mix(horizon, zenith, 0.62f);
        _ringColors[5] = Mix(horizon, zenith, 0.93f);
        _ringColors[6] = zenith;

        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthTest();
        Rlgl.DisableDepthMask();
        Rlgl.DisableColorBlend();
        Rlgl.DisableBackfaceCulling();
        Raylib_cs.Raylib.BeginShaderMode(_shader);
        Rlgl.Begin(RaylibUiShapes.Quads);
        for (var r = 0; r < _rings.Length - 1; r++)
        {
            float e0 = _rings[r] * MathF.PI / 180f, e1 = _rings[r + 1] * MathF.PI / 180f;
            if (e1 <= e0) continue;
            var (s0, c0) = MathF.SinCos(e0);
            var (s1, c1) = MathF.SinCos(e1);
            RlColor k0 = _ringColors[r], k1 = _ringColors[r + 1];
            for (var i = 0; i < Segments; i++)
            {
                var (sa, ca) = MathF.SinCos(i * MathF.Tau / Segments);
                var (sb, cb) = MathF.SinCos((i + 1) * MathF.Tau / Segments);
                V(eye + Radius * new Vector3(c0 * sa, s0, c0 * ca), k0);
                V(eye + Radius * new Vector3(c0 * sb, s0, c0 * cb), k0);
                V(eye + Radius * new Vector3(c1 * sb, s1, c1 * cb), k1);
                V(eye + Radius * new Vector3(c1 * sa, s1, c1 * ca), k1);
            }
        }
        Rlgl.End();
        Rlgl.DrawRenderBatchActive();
        if (sky.Sun.A > 0) DrawSun(sky, eye, b, 1f);
        Raylib_cs.Raylib.EndShaderMode();
        Rlgl.EnableColorBlend();
        Rlgl.EnableDepthMask();
        Rlgl.EnableDepthTest();
        Rlgl.EnableBackfaceCulling();
    }

    /// <summary>The sun alone, for the glow buffer (its caller sets the blending).</summary>
    public void DrawSunGlow(SkyDome sky, Vector3 eye, float strength)
    {
        if (sky.Sun.A <= 0) return;
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthTest();
        Rlgl.DisableDepthMask();
        Raylib_cs.Raylib.BeginShaderMode(_shader);
        DrawSun(sky, eye, Math.Max(0, sky.Brightness), strength);
        Raylib_cs.Raylib.EndShaderMode();
        Rlgl.EnableDepthMask();
        Rlgl.EnableDepthTest();
    }

    /// <summary>Horizontal slices of a disc, its lower half cut by gaps that widen downwards.</summary>
    private static void DrawSun(SkyDome sky, Vector3 eye, float brightness, float strength)
    {
        var forward = sky.SunDirection.LengthSquared() > 1e-8f ? Vector3.Normalize(sky.SunDirection) : Vector3.UnitZ;
        var right = Vector3.Cross(Vector3.UnitY, forward);
        right = right.LengthSquared() > 1e-8f ? Vector3.Normalize(right) : Vector3.UnitX;
        var up = Vector3.Cross(forward, right);
        var radius = Radius * 0.9f * MathF.Tan(Math.Clamp(sky.SunSize, 0.5f, 40f) * MathF.PI / 180f);
        var centre = eye + forward * Radius * 0.9f;
        var top = Scale(sky.Sun, brightness * strength);
        var bottom = Scale(Platform.Color.Lerp(sky.Sun, sky.Horizon, 0.55f), brightness * strength);
        const int slices = 40;
        Rlgl.Begin(RaylibUiShapes.Quads);
        for (var i = 0; i < slices; i++)
        {
            float y0 = -1 + 2f * i / slices, y1 = -1 + 2f * (i + 1) / slices;
            if (sky.SunBands > 0 && y1 <= 0)
            {
                // Gaps widen towards the bottom: a slice is kept only over the upper part of its band.
                var band = (int)((y0 + 1) * sky.SunBands);
                var within = (y0 + 1) * sky.SunBands - band;
                if (within < 0.5f * (1 - (y0 + 1))) continue;
            }
            float w0 = MathF.Sqrt(MathF.Max(0, 1 - y0 * y0)), w1 = MathF.Sqrt(MathF.Max(0, 1 - y1 * y1));
            var k0 = Mix(bottom, top, (y0 + 1) / 2);
            var k1 = Mix(bottom, top, (y1 + 1) / 2);
            V(centre + radius * (up * y0 - right * w0), k0);
            V(centre + radius * (up * y0 + right * w0), k0);
            V(centre + radius * (up * y1 + right * w1), k1);
            V(centre + radius * (up * y1 - right * w1), k1);
        }
        Rlgl.End();
        Rlgl.DrawRenderBatchActive();
    }

    private static RlColor Scale(Platform.Color c, float k) => RaylibRenderer.ToRl(new Platform.Color(c.R * k, c.G * k, c.B * k, 1));

    private static RlColor Mix(RlColor a, RlColor b, float t) => new(
        (byte)(a.R + (b.R - a.R) * t), (byte)(a.G + (b.G - a.G) * t), (byte)(a.B + (b.B - a.B) * t), (byte)255);

    private static void V(Vector3 p, RlColor c)
    {
        Rlgl.Color4ub(c.R, c.G, c.B, c.A);
        Rlgl.Vertex3f(p.X, p.Y, p.Z);
    }

    public void Dispose() => Raylib_cs.Raylib.UnloadShader(_shader);
}

using System.Numerics;
using Raylib_cs;
using RlColor = Raylib_cs.Color;

namespace Beatline.Platform.Raylib;

/// <summary>Draws the engine's render components: the camera's view of lit meshes and lines, then screen text.</summary>
internal sealed unsafe class RaylibRenderer : IRenderStats, IDisposable
{
    private const string LitVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec3 vertexNormal;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        out vec3 fragPos;
        out vec3 fragNormal;
        void main() {
            fragPos = vec3(matModel * vec4(vertexPosition, 1.0));
            fragNormal = normalize(vec3(matNormal * vec4(vertexNormal, 0.0)));
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    private const string LitFragment = """
        #version 330
        in vec3 fragPos;
        in vec3 fragNormal;
        uniform vec4 colDiffuse;
        uniform vec3 lightDir;
        uniform vec3 viewPos;
        uniform float emission;
        out vec4 finalColor;
        void main() {
            vec3 n = normalize(fragNormal);
            vec3 l = normalize(-lightDir);
            vec3 v = normalize(viewPos - fragPos);
            float diff = max(dot(n, l), 0.0);
            float spec = pow(max(dot(n, normalize(l + v)), 0.0), 32.0) * 0.35;
            float rim = pow(1.0 - max(dot(n, v), 0.0), 3.0) * 0.3;
            vec3 base = colDiffuse.rgb;
            vec3 c = base * (0.3 + 0.7 * diff) + vec3(spec) + base * rim;
            c = mix(c, base, emission);
            finalColor = vec4(c, colDiffuse.a);
        }
        """;

    private readonly Engine _engine;
    private readonly Shader _lit;
    private readonly int _locLight;
    private readonly int _locView;
    private readonly int _locEmission;
    private readonly Mesh _sphere;
    private readonly Mesh _box;
    private readonly Mesh _plane;
    private Raylib_cs.Material _material;
    private readonly Font _font;
    private readonly bool _ownFont;

    public RaylibRenderer(Engine engine)
    {
        _engine = engine;
        _lit = Raylib_cs.Raylib.LoadShaderFromMemory(LitVertex, LitFragment);
        _locLight = Raylib_cs.Raylib.GetShaderLocation(_lit, "lightDir");
        _locView = Raylib_cs.Raylib.GetShaderLocation(_lit, "viewPos");
        _locEmission = Raylib_cs.Raylib.GetShaderLocation(_lit, "emission");
        _sphere = Raylib_cs.Raylib.GenMeshSphere(0.5f, 24, 32);
        _box = Raylib_cs.Raylib.GenMeshCube(1, 1, 1);
        _plane = Raylib_cs.Raylib.GenMeshPlane(1, 1, 1, 1);
        _material = Raylib_cs.Raylib.LoadMaterialDefault();
        _material.Shader = _lit;
        var fontPath = Path.Combine(engine.Content.Root, "fonts", "DejaVuSans.ttf");
        if (File.Exists(fontPath))
        {
            _font = Raylib_cs.Raylib.LoadFontEx(fontPath, 64, null!, 0);
            Raylib_cs.Raylib.SetTextureFilter(_font.Texture, TextureFilter.Bilinear);
            _ownFont = true;
        }
        else
        {
            engine.Log.Warning($"font not found at {fontPath}; using the built-in one");
            _font = Raylib_cs.Raylib.GetFontDefault();
        }
    }

    public long FramesDrawn { get; private set; }

    public Font Font => _font;

    public void Draw()
    {
        Raylib_cs.Raylib.BeginDrawing();
        var cam = _engine.FindFirst<Camera>();
        Raylib_cs.Raylib.ClearBackground(ToRl(cam?.Background ?? new Color(0.05f, 0.05f, 0.08f)));
        if (cam is not null) Draw3D(cam);
        DrawScreenText();
        Raylib_cs.Raylib.EndDrawing();
        FramesDrawn++;
    }

    private void Draw3D(Camera cam)
    {
        var t = cam.Transform;
        var pos = t.Position;
        var view = new Camera3D
        {
            Position = pos,
            Target = pos + t.Forward,
            Up = t.Up,
            FovY = cam.FieldOfView,
            Projection = CameraProjection.Perspective,
        };
        Raylib_cs.Raylib.BeginMode3D(view);
        var light = Vector3.Normalize(new Vector3(-0.4f, -1f, 0.6f));
        Raylib_cs.Raylib.SetShaderValue(_lit, _locLight, &light, ShaderUniformDataType.Vec3);
        Raylib_cs.Raylib.SetShaderValue(_lit, _locView, &pos, ShaderUniformDataType.Vec3);
        foreach (var c in _engine.AllComponents)
        {
            if (!c.IsActiveAndEnabled) continue;
            switch (c)
            {
                case MeshRenderer m: DrawMesh(m); break;
                case LineRenderer l: DrawLine(l, pos); break;
            }
        }
        Raylib_cs.Raylib.EndMode3D();
    }

    private void DrawMesh(MeshRenderer m)
    {
        var emission = m.Material.Emission;
        Raylib_cs.Raylib.SetShaderValue(_lit, _locEmission, &emission, ShaderUniformDataType.Float);
        _material.Maps[(int)MaterialMapIndex.Albedo].Color = ToRl(m.Material.Color);
        var mesh = m.Mesh switch { MeshKind.Box => _box, MeshKind.Plane => _plane, _ => _sphere };
        // raylib multiplies column vectors; System.Numerics rows: hand it the transpose.
        Raylib_cs.Raylib.DrawMesh(mesh, _material, Matrix4x4.Transpose(m.Transform.LocalToWorld));
    }

    private static void DrawLine(LineRenderer l, Vector3 eye)
    {
        var pts = l.Positions;
        if (pts.Length < 2) return;
        var half = l.Width * 0.5f;
        Rlgl.Begin(4); // triangles
        for (var i = 0; i < pts.Length - 1; i++)
        {
            var a = pts[i];
            var b = pts[i + 1];
            var dir = b - a;
            if (dir.LengthSquared() < 1e-12f) continue;
            var side = Vector3.Cross(dir, eye - a);
            if (side.LengthSquared() < 1e-12f) continue;
            side = Vector3.Normalize(side) * half;
            var ca = l.ColorGradient.Evaluate(i / (float)(pts.Length - 1));
            var cb = l.ColorGradient.Evaluate((i + 1) / (float)(pts.Length - 1));
            Vertex(a - side, ca); Vertex(b - side, cb); Vertex(b + side, cb);
            Vertex(a - side, ca); Vertex(b + side, cb); Vertex(a + side, ca);
            Vertex(a - side, ca); Vertex(b + side, cb); Vertex(b - side, cb);
            Vertex(a - side, ca); Vertex(a + side, ca); Vertex(b + side, cb);
        }
        Rlgl.End();
    }

    private static void Vertex(Vector3 p, Color c)
    {
        Rlgl.Color4f(c.R, c.G, c.B, c.A);
        Rlgl.Vertex3f(p.X, p.Y, p.Z);
    }

    private void DrawScreenText()
    {
        foreach (var c in _engine.AllComponents)
            if (c is ScreenText s && s.IsActiveAndEnabled && s.Text.Length > 0)
                Raylib_cs.Raylib.DrawTextEx(_font, s.Text, s.Position, s.Size, 1f, ToRl(s.Color));
    }

    public void SaveScreenshot(string path)
    {
        var full = Path.GetFullPath(path);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        var image = Raylib_cs.Raylib.LoadImageFromScreen();
        Raylib_cs.Raylib.ExportImage(image, full);
        Raylib_cs.Raylib.UnloadImage(image);
        _engine.Log.Message($"screenshot saved to {full}");
    }

    public static RlColor ToRl(Color c) => new(
        (byte)Math.Clamp((int)MathF.Round(c.R * 255), 0, 255), (byte)Math.Clamp((int)MathF.Round(c.G * 255), 0, 255),
        (byte)Math.Clamp((int)MathF.Round(c.B * 255), 0, 255), (byte)Math.Clamp((int)MathF.Round(c.A * 255), 0, 255));

    public void Dispose()
    {
        if (_ownFont) Raylib_cs.Raylib.UnloadFont(_font);
        Raylib_cs.Raylib.UnloadMesh(_sphere);
        Raylib_cs.Raylib.UnloadMesh(_box);
        Raylib_cs.Raylib.UnloadMesh(_plane);
        Raylib_cs.Raylib.UnloadShader(_lit);
    }
}

using System.Numerics;
using Raylib_cs;
using Material = Beatline.Platform.Rendering.Material;
using RlColor = Raylib_cs.Color;

namespace Beatline.Platform.Raylib;

/// <summary>
/// Draws the engine's render components: the camera's view (opaque meshes, then transparent meshes back to front,
/// lines with their glow and particles), then the UI canvases, then screen text.
/// </summary>
internal sealed unsafe class RaylibRenderer : IRenderStats, IDisposable
{
    /// <summary>The parts of a frame, for benches that take a frame's cost apart by leaving parts out.</summary>
    [Flags]
    internal enum Parts
    {
        None = 0,
        Opaque = 1,
        Transparent = 2,
        Lines = 4,
        Glow = 8,
        Particles = 16,
        /// <summary>The canvases at all; without <see cref="UiText"/> and <see cref="UiTextured"/>, their plain shapes only.</summary>
        Ui = 32,
        UiText = 64,
        UiTextured = 128,
        /// <summary>Text at points of the screen, outside the canvases.</summary>
        Text = 256,
        All = Opaque | Transparent | Lines | Glow | Particles | Ui | UiText | UiTextured | Text,
    }

    /// <summary>What a frame draws: everything, unless a bench says otherwise.</summary>
    internal static Parts Drawn { get; set; } = Parts.All;

    /// <summary>Off, cameras under a screen-covering canvas are drawn too (benches compare the two).</summary>
    internal static bool SkipHidden { get; set; } = true;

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

    // The same lighting for boxes drawn many at once: each instance brings its own model matrix, and with
    // uniform scale its upper 3×3 turns normals as the inverse transpose would.
    private const string LitVertexInstanced = """
        #version 330
        in vec3 vertexPosition;
        in vec3 vertexNormal;
        in mat4 instanceTransform;
        uniform mat4 mvp;
        out vec3 fragPos;
        out vec3 fragNormal;
        void main() {
            fragPos = vec3(instanceTransform * vec4(vertexPosition, 1.0));
            fragNormal = normalize(mat3(instanceTransform) * vertexNormal);
            gl_Position = mvp * instanceTransform * vec4(vertexPosition, 1.0);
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
        uniform vec3 rimColor;
        uniform vec3 fogColor;
        uniform vec2 fogRange;
        out vec4 finalColor;
        void main() {
            vec3 n = normalize(fragNormal);
            if (!gl_FrontFacing) n = -n;
            vec3 l = normalize(-lightDir);
            vec3 v = normalize(viewPos - fragPos);
            float ndl = dot(n, l);
            float diff = max((ndl + 0.2) / 1.2, 0.0);
            vec3 sky = vec3(0.62, 0.68, 0.85);
            vec3 ground = vec3(0.22, 0.2, 0.24);
            vec3 ambient = mix(ground, sky, n.y * 0.5 + 0.5);
            float specular = ndl > 0.0 ? pow(max(dot(n, normalize(l + v)), 0.0), 48.0) * 0.5 : 0.0;
            float rim = pow(1.0 - max(dot(n, v), 0.0), 2.5) * 0.55;
            vec3 base = colDiffuse.rgb;
            vec3 c = base * (ambient * 0.5 + diff * 0.75) + vec3(specular) + rimColor * rim;
            c = mix(c, base, emission);
            if (fogRange.y > fogRange.x) {
                float f = clamp((length(viewPos - fragPos) - fogRange.x) / (fogRange.y - fogRange.x), 0.0, 1.0);
                c = mix(c, fogColor, f * f * (3.0 - 2.0 * f));
            }
            finalColor = vec4(c, colDiffuse.a);
        }
        """;

    private readonly Engine _engine;
    private readonly Shader _lit;
    private readonly int _locLight;
    private readonly int _locView;
    private readonly int _locEmission;
    private readonly int _locRim;
    private readonly int _locFogColor;
    private readonly int _locFogRange;
    private readonly Mesh _sphere;
    private readonly Mesh _sphereMid;
    private readonly Mesh _sphereLow;
    private readonly Mesh _box;
    private readonly Mesh _plane;
    private Raylib_cs.Material _material;
    private readonly Shader _litInstanced;
    private readonly int[] _locInstanced = new int[6];
    private Raylib_cs.Material _materialInstanced;
    private readonly List<Material> _boxGroups = new();
    private Matrix4x4[] _boxTransforms = new Matrix4x4[64];
    private int[] _boxGroupOf = new int[64];
    private readonly List<MeshRenderer> _boxes = new();
    private readonly bool _instancing;
    private readonly RaylibUiRenderer _ui;
    private readonly RaylibParticles _particles = new();

    private readonly List<Camera> _cameras = new();
    private readonly List<MeshRenderer> _opaque = new();
    private readonly List<(float Distance, MeshRenderer Mesh)> _transparent = new();
    private readonly List<LineRenderer> _lines = new();
    private readonly List<ParticleEffect> _effects = new();
    private readonly List<ScreenText> _texts = new();
    private Vector3[] _sides = new Vector3[256];
    private View _view;

    /// <summary>What culling and level of detail need of the camera this frame.</summary>
    private struct View
    {
        public Vector3 Eye;
        public Vector3 Forward;
        public Vector3 Right;
        public Vector3 Up;
        public float TanY;
        public float TanX;
        public float PixelsPerUnitAtOne;
    }
    private RlColor[] _colors = new RlColor[256];

    public RaylibRenderer(Engine engine)
    {
        _engine = engine;
        _lit = Raylib_cs.Raylib.LoadShaderFromMemory(LitVertex, LitFragment);
        _locLight = Raylib_cs.Raylib.GetShaderLocation(_lit, "lightDir");
        _locView = Raylib_cs.Raylib.GetShaderLocation(_lit, "viewPos");
        _locEmission = Raylib_cs.Raylib.GetShaderLocation(_lit, "emission");
        _locRim = Raylib_cs.Raylib.GetShaderLocation(_lit, "rimColor");
        _locFogColor = Raylib_cs.Raylib.GetShaderLocation(_lit, "fogColor");
        _locFogRange = Raylib_cs.Raylib.GetShaderLocation(_lit, "fogRange");
        // Spheres by size on screen: vertex work, not pixels, is what small spheres cost.
        _sphere = Raylib_cs.Raylib.GenMeshSphere(0.5f, 24, 32);
        _sphereMid = Raylib_cs.Raylib.GenMeshSphere(0.5f, 14, 20);
        _sphereLow = Raylib_cs.Raylib.GenMeshSphere(0.5f, 10, 14);
        _box = Raylib_cs.Raylib.GenMeshCube(1, 1, 1);
        _plane = Raylib_cs.Raylib.GenMeshPlane(1, 1, 1, 1);
        _material = Raylib_cs.Raylib.LoadMaterialDefault();
        _material.Shader = _lit;
        _litInstanced = Raylib_cs.Raylib.LoadShaderFromMemory(LitVertexInstanced, LitFragment);
        var names = new[] { "lightDir", "viewPos", "emission", "rimColor", "fogColor", "fogRange" };
        for (var i = 0; i < names.Length; i++) _locInstanced[i] = Raylib_cs.Raylib.GetShaderLocation(_litInstanced, names[i]);
        // The instance matrices' attribute, where this raylib looks for it.
        var instanceTransform = Raylib_cs.Raylib.GetShaderLocationAttrib(_litInstanced, "instanceTransform");
        _litInstanced.Locs[(int)ShaderLocationIndex.MatrixModel] = instanceTransform;
        _instancing = instanceTransform >= 0;
        _materialInstanced = Raylib_cs.Raylib.LoadMaterialDefault();
        _materialInstanced.Shader = _litInstanced;
        _ui = new RaylibUiRenderer(engine, Polls);
    }

    public long FramesDrawn { get; private set; }

    /// <summary>What the last frame drew, for benches and checks.</summary>
    public int MeshesDrawn { get; private set; }
    public int LineVerticesDrawn { get; private set; }
    public int ParticlesDrawn => _particles.Drawn;
    public int UiElementsDrawn => _ui.DrawnElements;

    /// <summary>Polls of input between the draw's own steps (set by the window host).</summary>
    public DrawPolls Polls { get; } = new();

    /// <summary>
    /// Draws the frame. <paramref name="whileRendering"/> is called, again and again, while the GPU (or the software
    /// rasteriser) finishes the frame before the swap: the host polls input there instead of blocking in the swap.
    /// </summary>
    public void Draw(Action? whileRendering = null)
    {
        Raylib_cs.Raylib.BeginDrawing();
        Collect();
        Raylib_cs.Raylib.ClearBackground(ToRl(_cameras.Count > 0 ? _cameras[0].Background : new Color(0.05f, 0.05f, 0.08f)));
        _ui.Layout();
        // Cameras and canvases interleave by depth and sort order: the level, the menu backdrop's fade,
        // the backdrop's own camera, then the menus.
        var drawnBelow = int.MinValue;
        MeshesDrawn = 0;
        LineVerticesDrawn = 0;
        // What a screen-covering opaque canvas hides (a level behind the menus' backdrop) is not drawn at all.
        var first = 0;
        int width = Raylib_cs.Raylib.GetRenderWidth(), height = Raylib_cs.Raylib.GetRenderHeight();
        for (var i = (Drawn & Parts.Ui) != 0 && SkipHidden ? _cameras.Count : 0; i >= 1; i--)
        {
            if (!_ui.CoversScreen(_cameras[i - 1].Depth, i < _cameras.Count ? _cameras[i].Depth : int.MaxValue, width, height)) continue;
            first = i;
            drawnBelow = _cameras[i - 1].Depth;
            break;
        }
        for (var i = first; i < _cameras.Count; i++)
        {
            var cam = _cameras[i];
            if ((Drawn & Parts.Ui) != 0) _ui.Draw(drawnBelow, cam.Depth);
            drawnBelow = cam.Depth;
            if (i > first) ClearDepth();
            Draw3D(cam);
            Polls.Due();
        }
        if ((Drawn & Parts.Ui) != 0) _ui.Draw(drawnBelow, int.MaxValue);
        if ((Drawn & Parts.Text) != 0)
            foreach (var s in _texts) _ui.Text.DrawAt(s.Text, s.Position, s.Size, s.Color);
        if (whileRendering is not null) WaitForRendering(whileRendering);
        Raylib_cs.Raylib.EndDrawing();
        FramesDrawn++;
    }

    /// <summary>One pass over the live components sorts out what to draw.</summary>
    private void Collect()
    {
        _cameras.Clear();
        _opaque.Clear();
        _transparent.Clear();
        _lines.Clear();
        _effects.Clear();
        _texts.Clear();
        var all = _engine.AllComponents;
        for (var i = 0; i < all.Count; i++)
        {
            var c = all[i];
            switch (c)
            {
                case MeshRenderer m when m.IsActiveAndEnabled:
                    if (m.Material.Color.A < 0.999f)
                    {
                        if ((Drawn & Parts.Transparent) != 0) _transparent.Add((0, m));
                    }
                    else if ((Drawn & Parts.Opaque) != 0)
                    {
                        _opaque.Add(m);
                    }
                    break;
                case LineRenderer l when l.IsActiveAndEnabled && l.PositionCount >= 2 && (Drawn & (Parts.Lines | Parts.Glow)) != 0:
                    _lines.Add(l);
                    break;
                case ParticleEffect p when p.ParticleCount > 0 && p.IsActiveAndEnabled && (Drawn & Parts.Particles) != 0:
                    _effects.Add(p);
                    break;
                case ScreenText s when s.IsActiveAndEnabled && s.Text.Length > 0:
                    _texts.Add(s);
                    break;
                case Camera k when k.IsActiveAndEnabled:
                    _cameras.Add(k);
                    break;
            }
        }
        // Stable by depth: equal depths keep creation order.
        for (var i = 1; i < _cameras.Count; i++)
        {
            var c = _cameras[i];
            var j = i - 1;
            while (j >= 0 && _cameras[j].Depth > c.Depth)
            {
                _cameras[j + 1] = _cameras[j];
                j--;
            }
            _cameras[j + 1] = c;
        }
    }

    private const uint SyncGpuCommandsComplete = 0x9117;
    private const uint TimeoutExpired = 0x911B;
    private bool _fencesFailed;

    private void WaitForRendering(Action poll)
    {
        if (_fencesFailed) return;
        Rlgl.DrawRenderBatchActive();
        try
        {
            var fence = GlFenceSync(SyncGpuCommandsComplete, 0);
            if (fence == IntPtr.Zero)
            {
                _fencesFailed = true;
                return;
            }
            GlFlush();
            while (GlClientWaitSync(fence, 0, 0) == TimeoutExpired)
            {
                poll();
                FramePacer.SleepMicroseconds(200);
            }
            GlDeleteSync(fence);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            // Without fences the swap waits for the frame, as it always did.
            _fencesFailed = true;
        }
    }

    [System.Runtime.InteropServices.DllImport("libGL.so.1", EntryPoint = "glFenceSync")]
    private static extern IntPtr GlFenceSync(uint condition, uint flags);

    [System.Runtime.InteropServices.DllImport("libGL.so.1", EntryPoint = "glClientWaitSync")]
    private static extern uint GlClientWaitSync(IntPtr sync, uint flags, ulong timeout);

    [System.Runtime.InteropServices.DllImport("libGL.so.1", EntryPoint = "glDeleteSync")]
    private static extern void GlDeleteSync(IntPtr sync);

    [System.Runtime.InteropServices.DllImport("libGL.so.1", EntryPoint = "glFlush")]
    private static extern void GlFlush();

    internal const uint ColorBufferBit = 0x00004000;

    [System.Runtime.InteropServices.DllImport("libGL.so.1", EntryPoint = "glClear")]
    internal static extern void GlClear(uint mask);

    private static void ClearDepth()
    {
        Rlgl.DrawRenderBatchActive();
        try
        {
            GlClear(0x00000100); // depth buffer bit
        }
        catch (DllNotFoundException) { }
        catch (EntryPointNotFoundException) { }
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
        var light = cam.LightDirection.LengthSquared() > 0 ? Vector3.Normalize(cam.LightDirection) : -Vector3.UnitY;
        Raylib_cs.Raylib.SetShaderValue(_lit, _locLight, &light, ShaderUniformDataType.Vec3);
        Raylib_cs.Raylib.SetShaderValue(_lit, _locView, &pos, ShaderUniformDataType.Vec3);
        var fogColor = new Vector3(cam.Background.R, cam.Background.G, cam.Background.B);
        var fogRange = new Vector2(cam.FogStart, cam.FogEnd);
        Raylib_cs.Raylib.SetShaderValue(_lit, _locFogColor, &fogColor, ShaderUniformDataType.Vec3);
        Raylib_cs.Raylib.SetShaderValue(_lit, _locFogRange, &fogRange, ShaderUniformDataType.Vec2);
        Raylib_cs.Raylib.SetShaderValue(_litInstanced, _locInstanced[0], &light, ShaderUniformDataType.Vec3);
        Raylib_cs.Raylib.SetShaderValue(_litInstanced, _locInstanced[1], &pos, ShaderUniformDataType.Vec3);
        Raylib_cs.Raylib.SetShaderValue(_litInstanced, _locInstanced[4], &fogColor, ShaderUniformDataType.Vec3);
        Raylib_cs.Raylib.SetShaderValue(_litInstanced, _locInstanced[5], &fogRange, ShaderUniformDataType.Vec2);

        var tanY = MathF.Tan(Math.Clamp(cam.FieldOfView, 1f, 179f) * MathF.PI / 360f);
        var aspect = Raylib_cs.Raylib.GetScreenWidth() / (float)Math.Max(1, Raylib_cs.Raylib.GetScreenHeight());
        _view = new View
        {
            Eye = pos, Forward = t.Forward, Right = t.Right, Up = t.Up, TanY = tanY, TanX = tanY * aspect,
            PixelsPerUnitAtOne = Raylib_cs.Raylib.GetScreenHeight() / (2f * tanY),
        };
        var layer = cam.CullingLayer;
        _boxes.Clear();
        foreach (var m in _opaque)
        {
            if (m.Layer != layer) continue;
            // Opaque boxes wait to be drawn by material, many in one draw: under a software rasteriser each draw
            // costs tens of microseconds whatever it covers, and a menu's backdrop is seventy boxes of one material.
            if (m.Mesh == MeshKind.Box && Instanced && _instancing) _boxes.Add(m);
            else DrawMesh(m);
            Polls.Due();
        }
        DrawBoxes();

        // Transparent things after every opaque one, far to near, without writing depth.
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthMask();
        if (_transparent.Count > 0)
        {
            for (var i = 0; i < _transparent.Count; i++)
            {
                var m = _transparent[i].Mesh;
                _transparent[i] = (Vector3.DistanceSquared(m.Transform.Position, pos), m);
            }
            SortFarFirst(_transparent);
            foreach (var (_, m) in _transparent)
            {
                if (m.Layer == layer) DrawMesh(m);
                Polls.Due();
            }
        }

        Rlgl.DisableBackfaceCulling();
        foreach (var l in _lines)
            if (l.Layer == layer && (Drawn & Parts.Lines) != 0) DrawLine(l, pos, glow: false);
        Rlgl.DrawRenderBatchActive();
        Raylib_cs.Raylib.BeginBlendMode(BlendMode.Additive);
        foreach (var l in _lines)
            if (l.Glow > 0 && l.Layer == layer && (Drawn & Parts.Glow) != 0) DrawLine(l, pos, glow: true);
        Raylib_cs.Raylib.EndBlendMode();

        if (layer == 0) _particles.Draw(_effects, t.Right, t.Up);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
        Rlgl.EnableDepthMask();
        Raylib_cs.Raylib.EndMode3D();
    }

    /// <summary>Insertion sort: transparent meshes are few, and List.Sort would allocate a comparison delegate each frame.</summary>
    private static void SortFarFirst(List<(float Distance, MeshRenderer Mesh)> list)
    {
        for (var i = 1; i < list.Count; i++)
        {
            var item = list[i];
            var j = i - 1;
            while (j >= 0 && list[j].Distance < item.Distance)
            {
                list[j + 1] = list[j];
                j--;
            }
            list[j + 1] = item;
        }
    }

    private void DrawMesh(MeshRenderer m)
    {
        if (!InView(m, out var world, out var radius, out var z)) return;
        SetLook(_lit, _locEmission, _locRim, ref _material, m.Material);
        var mesh = m.Mesh switch { MeshKind.Box => _box, MeshKind.Plane => _plane, _ => SphereFor(radius, z) };
        // raylib multiplies column vectors; System.Numerics rows: hand it the transpose.
        Raylib_cs.Raylib.DrawMesh(mesh, _material, Matrix4x4.Transpose(world));
        MeshesDrawn++;
    }

    /// <summary>Whether the mesh's bounding sphere reaches into the camera's view.</summary>
    private bool InView(MeshRenderer m, out Matrix4x4 world, out float radius, out float z)
    {
        world = m.Transform.LocalToWorld;
        var scale = MathF.Max(new Vector3(world.M11, world.M12, world.M13).Length(),
            MathF.Max(new Vector3(world.M21, world.M22, world.M23).Length(), new Vector3(world.M31, world.M32, world.M33).Length()));
        // Unit meshes fit in a sphere of radius 0.87 (the box's corners).
        radius = scale * (m.Mesh == MeshKind.Sphere ? 0.5f : 0.87f);
        var d = world.Translation - _view.Eye;
        z = Vector3.Dot(d, _view.Forward);
        if (z < -radius) return false;
        var slack = radius * 1.5f;
        if (MathF.Abs(Vector3.Dot(d, _view.Right)) > z * _view.TanX + slack) return false;
        return MathF.Abs(Vector3.Dot(d, _view.Up)) <= z * _view.TanY + slack;
    }

    /// <summary>The material's colour, emission and rim, for the next draw with this shader.</summary>
    private static void SetLook(Shader shader, int locEmission, int locRim, ref Raylib_cs.Material material, Material mat)
    {
        var emission = mat.Emission;
        Raylib_cs.Raylib.SetShaderValue(shader, locEmission, &emission, ShaderUniformDataType.Float);
        var baseColor = mat.HasColor(Material.FrontFaceColor) ? mat.GetColor(Material.FrontFaceColor) with { A = mat.Color.A } : mat.Color;
        var rimSource = mat.HasColor(Material.OutlineColor) ? mat.GetColor(Material.OutlineColor) : baseColor;
        var rim = new Vector3(rimSource.R, rimSource.G, rimSource.B);
        Raylib_cs.Raylib.SetShaderValue(shader, locRim, &rim, ShaderUniformDataType.Vec3);
        material.Maps[(int)MaterialMapIndex.Albedo].Color = ToRl(baseColor);
    }

    /// <summary>Off, every mesh is drawn on its own (benches compare the two).</summary>
    internal static bool Instanced { get; set; } = true;

    /// <summary>The frame's opaque boxes, grouped by material; a material with one box draws it alone.</summary>
    private void DrawBoxes()
    {
        if (_boxes.Count == 0) return;
        _boxGroups.Clear();
        if (_boxGroupOf.Length < _boxes.Count) _boxGroupOf = new int[Math.Max(_boxes.Count, _boxGroupOf.Length * 2)];
        for (var i = 0; i < _boxes.Count; i++)
        {
            var mat = _boxes[i].Material;
            var g = 0;
            while (g < _boxGroups.Count && !ReferenceEquals(_boxGroups[g], mat)) g++;
            if (g == _boxGroups.Count) _boxGroups.Add(mat);
            _boxGroupOf[i] = g;
        }
        for (var g = 0; g < _boxGroups.Count; g++)
        {
            var count = 0;
            for (var i = 0; i < _boxes.Count; i++)
            {
                if (_boxGroupOf[i] != g) continue;
                var m = _boxes[i];
                if (!InView(m, out var world, out _, out _)) continue;
                if (!UniformScale(world))
                {
                    DrawMesh(m);
                    continue;
                }
                if (count == _boxTransforms.Length) Array.Resize(ref _boxTransforms, count * 2);
                // raylib multiplies column vectors; System.Numerics rows: hand it the transpose.
                _boxTransforms[count++] = Matrix4x4.Transpose(world);
            }
            if (count == 0) continue;
            SetLook(_litInstanced, _locInstanced[2], _locInstanced[3], ref _materialInstanced, _boxGroups[g]);
            Raylib_cs.Raylib.DrawMeshInstanced(_box, _materialInstanced, _boxTransforms, count);
            MeshesDrawn += count;
            Polls.Due();
        }
    }

    private static bool UniformScale(in Matrix4x4 w)
    {
        var x = new Vector3(w.M11, w.M12, w.M13).LengthSquared();
        var y = new Vector3(w.M21, w.M22, w.M23).LengthSquared();
        var z = new Vector3(w.M31, w.M32, w.M33).LengthSquared();
        return MathF.Abs(x - y) <= 1e-4f * x && MathF.Abs(x - z) <= 1e-4f * x;
    }

    private Mesh SphereFor(float radius, float z)
    {
        var px = z <= radius ? float.MaxValue : radius / z * _view.PixelsPerUnitAtOne;
        return px > 60 ? _sphere : px > 18 ? _sphereMid : _sphereLow;
    }

    /// <summary>
    /// A ribbon facing the eye with one pair of vertices per point (joints share them, so there are no gaps),
    /// coloured along its length; the glow pass adds a wider halo fading to nothing at its edges.
    /// </summary>
    private void DrawLine(LineRenderer l, Vector3 eye, bool glow)
    {
        var pts = l.Positions;
        var n = pts.Length;
        if (_sides.Length < n)
        {
            _sides = new Vector3[Math.Max(n, _sides.Length * 2)];
            _colors = new RlColor[_sides.Length];
        }
        var half = l.Width * 0.5f * (glow ? MathF.Max(1f, l.GlowWidth) : 1f);
        var last = Vector3.UnitX;
        for (var i = 0; i < n; i++)
        {
            var tangent = pts[Math.Min(i + 1, n - 1)] - pts[Math.Max(i - 1, 0)];
            var side = Vector3.Cross(tangent, eye - pts[i]);
            var len = side.Length();
            if (len > 1e-6f) last = side / len;
            _sides[i] = last * half;
            var c = l.ColorGradient.Evaluate(n > 1 ? i / (float)(n - 1) : 0);
            if (glow) c = c with { A = c.A * Math.Clamp(l.Glow, 0f, 1f) };
            _colors[i] = ToRl(c);
        }
        Rlgl.SetTexture(Rlgl.GetTextureIdDefault());
        Rlgl.Begin(RaylibUiShapes.Quads);
        for (var i = 0; i < n - 1; i++)
        {
            Vector3 a = pts[i], b = pts[i + 1];
            if ((b - a).LengthSquared() < 1e-12f) continue;
            RlColor ca = _colors[i], cb = _colors[i + 1];
            if (glow)
            {
                // Two halves, bright along the line and clear at the edges.
                RlColor ea = ca with { A = 0 }, eb = cb with { A = 0 };
                Quad(a, ca, a + _sides[i], ea, b + _sides[i + 1], eb, b, cb);
                Quad(a - _sides[i], ea, a, ca, b, cb, b - _sides[i + 1], eb);
            }
            else
            {
                Quad(a - _sides[i], ca, a + _sides[i], ca, b + _sides[i + 1], cb, b - _sides[i + 1], cb);
            }
        }
        Rlgl.End();
        LineVerticesDrawn += n;
    }

    private static void Quad(Vector3 p0, RlColor c0, Vector3 p1, RlColor c1, Vector3 p2, RlColor c2, Vector3 p3, RlColor c3)
    {
        V(p0, c0);
        V(p1, c1);
        V(p2, c2);
        V(p3, c3);
    }

    private static void V(Vector3 p, RlColor c)
    {
        Rlgl.Color4ub(c.R, c.G, c.B, c.A);
        Rlgl.TexCoord2f(0, 0);
        Rlgl.Vertex3f(p.X, p.Y, p.Z);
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
        _ui.Dispose();
        _particles.Dispose();
        Raylib_cs.Raylib.UnloadMesh(_sphere);
        Raylib_cs.Raylib.UnloadMesh(_sphereMid);
        Raylib_cs.Raylib.UnloadMesh(_sphereLow);
        Raylib_cs.Raylib.UnloadMesh(_box);
        Raylib_cs.Raylib.UnloadMesh(_plane);
        Raylib_cs.Raylib.UnloadShader(_lit);
        Raylib_cs.Raylib.UnloadShader(_litInstanced);
    }
}

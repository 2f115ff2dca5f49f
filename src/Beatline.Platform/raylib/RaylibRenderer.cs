using System.Numerics;
using Raylib_cs;
using Material = Beatline.Platform.Rendering.Material;
using RlColor = Raylib_cs.Color;

namespace Beatline.Platform.Raylib;

/// <summary>
/// Draws the engine's render components: the camera's view (its sky, opaque meshes and batches, then transparent
/// meshes back to front, lines with their halo and particles, then the glow of what shines), then the UI canvases,
/// then screen text.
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
        Sky = 512,
        /// <summary>Many copies of a mesh in one draw (a level's world).</summary>
        Batches = 1024,
        /// <summary>The camera's glow: what shines drawn again into a small buffer, blurred and added over the screen.</summary>
        Bloom = 2048,
        All = Opaque | Transparent | Lines | Glow | Particles | Ui | UiText | UiTextured | Text | Sky | Batches | Bloom,
    }

    /// <summary>What a frame draws: everything, unless a bench says otherwise.</summary>
    internal static Parts Drawn { get; set; } = Parts.All;

    /// <summary>Off, cameras under a screen-covering canvas are drawn too (benches compare the two).</summary>
    internal static bool SkipHidden { get; set; } = true;

    /// <summary>Set, the glow is blurred (true) or sprites (false) whatever the frame; benches compare the two.</summary>
    internal static bool? BlurredGlow { get; set; }

    private readonly Engine _engine;
    private readonly LitShaders _shaders;
    private readonly RaylibSky _sky;
    private readonly RaylibGlow? _glow;
    private readonly Mesh _sphere;
    private readonly Mesh _sphereMid;
    private readonly Mesh _sphereLow;
    private readonly Mesh _box;
    private readonly Mesh _plane;
    private readonly List<Material> _boxGroups = new();
    private Matrix4x4[] _boxTransforms = new Matrix4x4[64];
    private int[] _boxGroupOf = new int[64];
    private readonly List<MeshRenderer> _boxes = new(256);
    private readonly List<MeshBatch> _batches = new();
    private readonly List<SkyDome> _skies = new();
    private readonly List<MeshRenderer> _glowing = new(256);
    // Each batch's copies in view this frame, packed as the instanced shader reads them; the glow pass reuses them.
    private readonly List<Matrix4x4[]> _packed = new();
    private int[] _packedCount = new int[8];
    private Camera? _packedFor;
    private Camera? _glowCamera;
    private readonly bool _instancing;
    private readonly RaylibUiRenderer _ui;
    private readonly RaylibParticles _particles = new();

    // Room from the start for what a level draws: a list growing mid-run is an allocation in a steady frame.
    private readonly List<Camera> _cameras = new();
    private readonly List<MeshRenderer> _opaque = new(256);
    private readonly List<(float Distance, MeshRenderer Mesh)> _transparent = new(64);
    private readonly List<LineRenderer> _lines = new(256);
    private readonly List<ParticleEffect> _effects = new(256);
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
        /// <summary>Where the fog all but hides everything; 0 with no fog.</summary>
        public float FogEnd;
    }
    private RlColor[] _colors = new RlColor[256];

    /// <param name="blurredGlow">Whether the glow is the blurred picture of what shines (where the frame is
    /// multisampled, which the antialiasing setting's auto rule leaves off under a software rasteriser) rather than
    /// soft sprites around it, which such a rasteriser draws for a fraction of the cost.</param>
    public RaylibRenderer(Engine engine, bool blurredGlow = false)
    {
        _engine = engine;
        _shaders = new LitShaders();
        _sky = new RaylibSky();
        if (blurredGlow) _glow = new RaylibGlow();
        // Spheres by size on screen: vertex work, not pixels, is what small spheres cost.
        _sphere = Raylib_cs.Raylib.GenMeshSphere(0.5f, 24, 32);
        _sphereMid = Raylib_cs.Raylib.GenMeshSphere(0.5f, 14, 20);
        _sphereLow = Raylib_cs.Raylib.GenMeshSphere(0.5f, 10, 14);
        _box = Raylib_cs.Raylib.GenMeshCube(1, 1, 1);
        _plane = Raylib_cs.Raylib.GenMeshPlane(1, 1, 1, 1);
        _instancing = _shaders.Instancing;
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
        // The glow is drawn and blurred before the screen's own drawing: its small pictures are finished by the time
        // the frame adds them, so nothing waits for the screen's rasterising midway through the frame.
        _glowCamera = null;
        for (var i = first; i < _cameras.Count && (Drawn & Parts.Bloom) != 0 && _glow is not null; i++)
        {
            if (_cameras[i].Glow <= 0) continue;
            _glowCamera = _cameras[i];
            PrepareGlow(_cameras[i]);
            break;
        }
        Raylib_cs.Raylib.ClearBackground(ToRl(_cameras.Count > 0 ? _cameras[0].Background : new Color(0.05f, 0.05f, 0.08f)));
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
        _batches.Clear();
        _skies.Clear();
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
                case MeshBatch b when b.Count > 0 && b.IsActiveAndEnabled && (Drawn & Parts.Batches) != 0:
                    _batches.Add(b);
                    break;
                case SkyDome d when d.IsActiveAndEnabled && (Drawn & Parts.Sky) != 0:
                    _skies.Add(d);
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
    /// <summary>
    /// Once set it stays set, so later frames go straight to the swap instead of trying the fence
    /// again.
    /// </summary>
    private bool _fencesFailed;

    private void WaitForRendering(Action poll)
    {
        if (_fencesFailed) return;
        // Sends the batched draws first, so that the fence stands behind the whole frame.
        Rlgl.DrawRenderBatchActive();
        try
        {
            var fence = GlFenceSync(SyncGpuCommandsComplete, 0);
            if (fence == IntPtr.Zero)
            {
                _fencesFailed = true;
                return;
            }
            // The wait below passes no flush flag, so the fence must be pushed to the GPU here;
            // otherwise it might never signal and the loop would not end.
            GlFlush();
            // A zero timeout makes this a status query. Only "expired" keeps looping, so a
            // signalled fence and a failed wait both end it; between queries the host polls and
            // the thread sleeps about 200 microseconds.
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

    /// <summary>
    /// Flushes first, so the previous camera's queued geometry is still tested against its own
    /// depths. Where the GL library or entry point is missing, the clear is skipped.
    /// </summary>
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

    /// <summary>The camera as raylib takes it; also sets the view culling reads, and the shaders' camera uniforms.</summary>
    private Camera3D SetView(Camera cam)
    {
        var t = cam.Transform;
        var pos = t.Position;
        var light = cam.LightDirection.LengthSquared() > 0 ? Vector3.Normalize(cam.LightDirection) : -Vector3.UnitY;
        var fog = cam.FogColor.A > 0 ? cam.FogColor : cam.Background;
        _shaders.SetCamera(light, pos, new Vector3(fog.R, fog.G, fog.B), new Vector2(cam.FogStart, cam.FogEnd));
        var tanY = MathF.Tan(Math.Clamp(cam.FieldOfView, 1f, 179f) * MathF.PI / 360f);
        var aspect = Raylib_cs.Raylib.GetScreenWidth() / (float)Math.Max(1, Raylib_cs.Raylib.GetScreenHeight());
        _view = new View
        {
            Eye = pos, Forward = t.Forward, Right = t.Right, Up = t.Up, TanY = tanY, TanX = tanY * aspect,
            PixelsPerUnitAtOne = Raylib_cs.Raylib.GetScreenHeight() / (2f * tanY),
            // Past this the fog leaves a copy a few hundredths of its own colour: not worth its corners.
            FogEnd = cam.FogEnd > cam.FogStart ? cam.FogStart + 0.85f * (cam.FogEnd - cam.FogStart) : 0,
        };
        return new Camera3D
        {
            Position = pos,
            Target = pos + t.Forward,
            Up = t.Up,
            FovY = cam.FieldOfView,
            Projection = CameraProjection.Perspective,
        };
    }

    private SkyDome? SkyOf(Camera cam)
    {
        foreach (var d in _skies)
            if (d.Layer == cam.CullingLayer) return d;
        return null;
    }

    private void Draw3D(Camera cam)
    {
        var view = SetView(cam);
        var t = cam.Transform;
        var pos = view.Position;
        Raylib_cs.Raylib.BeginMode3D(view);
        var layer = cam.CullingLayer;
        var sky = SkyOf(cam);
        if (sky is not null) _sky.Draw(sky, pos);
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
        DrawBatches(cam);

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
            if (l.Layer == layer && (Drawn & Parts.Lines) != 0) DrawLine(l, pos, LineLook.Line);
        Rlgl.DrawRenderBatchActive();
        Raylib_cs.Raylib.BeginBlendMode(BlendMode.Additive);
        foreach (var l in _lines)
            if (l.Glow > 0 && l.Layer == layer && (Drawn & Parts.Glow) != 0) DrawLine(l, pos, LineLook.Halo);
        Raylib_cs.Raylib.EndBlendMode();

        if (cam.Glow > 0 && _glow is null && (Drawn & Parts.Bloom) != 0) DrawHalos(cam);
        if (layer == 0) _particles.Draw(_effects, t.Right, t.Up);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
        Rlgl.EnableDepthMask();
        Raylib_cs.Raylib.EndMode3D();
        _packedFor = null;

        if (ReferenceEquals(cam, _glowCamera))
        {
            int width = Raylib_cs.Raylib.GetScreenWidth(), height = Raylib_cs.Raylib.GetScreenHeight();
            _glow?.Composite(width, height, Math.Clamp(cam.Glow, 0, 1));
        }
    }

    /// <summary>
    /// What shines, drawn again into the glow buffer by itself: batches with a glow, meshes whose material glows
    /// (grouped by material, many in one draw), lines with a halo as their bare ribbon, and the sun.
    /// </summary>
    private void PrepareGlow(Camera cam)
    {
        var view = SetView(cam);
        Pack(cam);
        var sky = SkyOf(cam);
        int width = Raylib_cs.Raylib.GetScreenWidth(), height = Raylib_cs.Raylib.GetScreenHeight();
        var layer = cam.CullingLayer;
        var glow = _glow!;
        glow.Begin(width, height);
        Raylib_cs.Raylib.BeginMode3D(view);
        var pos = view.Position;
        if (sky is not null)
        {
            Raylib_cs.Raylib.BeginBlendMode(BlendMode.AddColors);
            _sky.DrawSunGlow(sky, pos, 0.8f);
            Raylib_cs.Raylib.EndBlendMode();
        }
        for (var b = 0; b < _batches.Count; b++)
        {
            var batch = _batches[b];
            if (batch.Layer != layer || batch.Glow <= 0 || _packedCount[b] == 0) continue;
            _shaders.LitBatch.SetLook(batch.Material, batch.Glow);
            Raylib_cs.Raylib.DrawMeshInstanced(MeshFor(batch.Mesh), _shaders.LitBatch.Material, _packed[b], _packedCount[b]);
        }
        // Glowing meshes, one draw per material: the markers of a level share one.
        _glowing.Clear();
        foreach (var m in _opaque)
            if (m.Layer == layer && m.Material.Glow > 0 && m.Mesh != MeshKind.Plane) _glowing.Add(m);
        while (_glowing.Count > 0)
        {
            var material = _glowing[0].Material;
            var mesh = _glowing[0].Mesh;
            var count = 0;
            for (var i = _glowing.Count - 1; i >= 0; i--)
            {
                var m = _glowing[i];
                if (!ReferenceEquals(m.Material, material) || m.Mesh != mesh) continue;
                _glowing.RemoveAt(i);
                if (!InView(m, out var world, out _, out _)) continue;
                if (count == _boxTransforms.Length) Array.Resize(ref _boxTransforms, count * 2);
                _boxTransforms[count++] = Matrix4x4.Transpose(world);
            }
            if (count == 0) continue;
            _shaders.GlowInstanced.SetLook(material, material.Glow);
            Raylib_cs.Raylib.DrawMeshInstanced(mesh == MeshKind.Box ? _box : _sphereLow, _shaders.GlowInstanced.Material, _boxTransforms, count);
        }
        Rlgl.DisableBackfaceCulling();
        Rlgl.DisableDepthMask();
        Raylib_cs.Raylib.BeginBlendMode(BlendMode.Additive);
        foreach (var l in _lines)
            if (l.Glow > 0 && l.Layer == layer && (Drawn & Parts.Lines) != 0) DrawLine(l, pos, LineLook.GlowBuffer);
        Rlgl.DrawRenderBatchActive();
        Raylib_cs.Raylib.EndBlendMode();
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();
        Raylib_cs.Raylib.EndMode3D();
        glow.End();
        Polls.Due();
    }

    /// <summary>The glow of a frame that is not multisampled: soft sprites around what shines, in one additive batch.</summary>
    private void DrawHalos(Camera cam)
    {
        var layer = cam.CullingLayer;
        var frame = new RaylibHalos.Frame(_view.Eye, _view.Right, _view.Up, cam.FogStart, cam.FogEnd, Math.Clamp(cam.Glow, 0, 1) * 0.55f);
        Rlgl.DrawRenderBatchActive();
        Raylib_cs.Raylib.BeginBlendMode(BlendMode.Additive);
        Rlgl.SetTexture(Rlgl.GetTextureIdDefault());
        Rlgl.Begin(RaylibUiShapes.Quads);
        for (var b = 0; b < _batches.Count; b++)
        {
            var batch = _batches[b];
            // A floor's strips would glow across the whole screen: their own light is enough.
            if (batch.Layer != layer || batch.Glow <= 0 || batch.Mesh == MeshKind.Plane || _packedCount[b] == 0) continue;
            RaylibHalos.Add(frame, batch.Material, batch.Glow, _packed[b].AsSpan(0, _packedCount[b]));
        }
        foreach (var m in _opaque)
        {
            if (m.Layer != layer || m.Material.Glow <= 0 || !InView(m, out var world, out _, out _)) continue;
            RaylibHalos.Add(frame, m.Material, world);
        }
        Rlgl.End();
        Rlgl.DrawRenderBatchActive();
        Rlgl.SetTexture(Rlgl.GetTextureIdDefault());
        Raylib_cs.Raylib.EndBlendMode();
    }

    private Mesh MeshFor(MeshKind kind) => kind switch { MeshKind.Box => _box, MeshKind.Plane => _plane, _ => _sphereLow };

    /// <summary>
    /// Every batch of the camera's layer, its copies in view packed as the instanced shader reads them (with their
    /// light and tint in the row an affine matrix leaves unused); kept for both of the camera's passes.
    /// </summary>
    private void Pack(Camera cam)
    {
        _packedFor = cam;
        if (_packedCount.Length < _batches.Count) _packedCount = new int[Math.Max(_batches.Count, _packedCount.Length * 2)];
        while (_packed.Count < _batches.Count) _packed.Add(new Matrix4x4[64]);
        for (var b = 0; b < _batches.Count; b++)
        {
            var batch = _batches[b];
            _packedCount[b] = 0;
            if (batch.Layer != cam.CullingLayer) continue;
            var transforms = batch.Transforms;
            var looks = batch.Looks;
            var packed = _packed[b];
            // Sized by what the batch can hold, so a batch filling up as the world comes into view grows this once.
            if (packed.Length < transforms.Length) _packed[b] = packed = new Matrix4x4[Math.Max(batch.Capacity, packed.Length * 2)];
            var count = 0;
            var unit = batch.Mesh == MeshKind.Sphere ? 0.5f : 0.87f;
            for (var i = 0; i < transforms.Length; i++)
            {
                var w = transforms[i];
                if (!InView(w, unit)) continue;
                w.M14 = looks[i].X;
                w.M24 = looks[i].Y;
                w.M34 = 0;
                // raylib multiplies column vectors; System.Numerics rows: hand it the transpose.
                packed[count++] = Matrix4x4.Transpose(w);
            }
            _packedCount[b] = count;
        }
    }

    /// <summary>Every batch of the camera's layer, one draw each.</summary>
    private void DrawBatches(Camera cam)
    {
        if (_batches.Count == 0) return;
        if (!ReferenceEquals(_packedFor, cam)) Pack(cam);
        for (var b = 0; b < _batches.Count; b++)
        {
            var batch = _batches[b];
            var count = _packedCount[b];
            if (batch.Layer != cam.CullingLayer || count == 0) continue;
            var packed = _packed[b];
            if (!_instancing)
            {
                // Without instancing each copy is drawn alone, without its own light.
                _shaders.Lit.SetLook(batch.Material);
                for (var i = 0; i < count; i++) Raylib_cs.Raylib.DrawMesh(MeshFor(batch.Mesh), _shaders.Lit.Material, Matrix4x4.Transpose(Affine(Matrix4x4.Transpose(packed[i]))));
                MeshesDrawn += count;
                continue;
            }
            _shaders.LitBatch.SetLook(batch.Material, 0);
            Raylib_cs.Raylib.DrawMeshInstanced(MeshFor(batch.Mesh), _shaders.LitBatch.Material, packed, count);
            MeshesDrawn += count;
            Polls.Due();
        }
    }

    private static Matrix4x4 Affine(Matrix4x4 m)
    {
        m.M14 = m.M24 = m.M34 = 0;
        return m;
    }

    /// <summary>Whether a unit mesh at this world matrix reaches into the camera's view.</summary>
    private bool InView(in Matrix4x4 world, float unitRadius)
    {
        var scale = MathF.Max(new Vector3(world.M11, world.M12, world.M13).LengthSquared(),
            MathF.Max(new Vector3(world.M21, world.M22, world.M23).LengthSquared(), new Vector3(world.M31, world.M32, world.M33).LengthSquared()));
        var radius = MathF.Sqrt(scale) * unitRadius;
        var d = world.Translation - _view.Eye;
        var z = Vector3.Dot(d, _view.Forward);
        if (z < -radius) return false;
        // A copy deep in the fog is all but the fog's colour: not drawn at all.
        if (_view.FogEnd > 0 && d.LengthSquared() > (_view.FogEnd + radius) * (_view.FogEnd + radius)) return false;
        var slack = radius * 1.5f;
        if (MathF.Abs(Vector3.Dot(d, _view.Right)) > z * _view.TanX + slack) return false;
        return MathF.Abs(Vector3.Dot(d, _view.Up)) <= z * _view.TanY + slack;
    }

    /// <summary>Insertion sort: transparent meshes are few, and List.Sort would allocate a comparison delegate each frame.</summary>
    private static void SortFarFirst(List<(float Distance, MeshRenderer Mesh)> list)
    {
        for (var i = 1; i < list.Count; i++)
        {
            var item = list[i];
            var j = i - 1;
            // Strictly less, so meshes at equal distance keep their collected order and do not
            // swap from frame to frame.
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
        _shaders.Lit.SetLook(m.Material);
        var mesh = m.Mesh switch { MeshKind.Box => _box, MeshKind.Plane => _plane, _ => SphereFor(radius, z) };
        // raylib multiplies column vectors; System.Numerics rows: hand it the transpose.
        Raylib_cs.Raylib.DrawMesh(mesh, _shaders.Lit.Material, Matrix4x4.Transpose(world));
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
                if (count == _boxTransforms.Length) Array.Resize(ref _boxTransforms, count * 2);
                // raylib multiplies column vectors; System.Numerics rows: hand it the transpose.
                _boxTransforms[count++] = Matrix4x4.Transpose(world);
            }
            if (count == 0) continue;
            _shaders.LitInstanced.SetLook(_boxGroups[g]);
            Raylib_cs.Raylib.DrawMeshInstanced(_box, _shaders.LitInstanced.Material, _boxTransforms, count);
            MeshesDrawn += count;
            Polls.Due();
        }
    }

    /// <summary>
    /// Chooses by projected radius in pixels. With 624 pixels per unit, a radius of 0.5 gives 62 at
    /// distance 5 (full), 31 at 10 (middle) and 16 at 20 (low). An eye level with or inside the
    /// sphere takes the full mesh, which also avoids dividing by zero.
    /// </summary>
    private Mesh SphereFor(float radius, float z)
    {
        var px = z <= radius ? float.MaxValue : radius / z * _view.PixelsPerUnitAtOne;
        return px > 60 ? _sphere : px > 18 ? _sphereMid : _sphereLow;
    }

    /// <summary>How a line is drawn: its ribbon, the wide halo around it, or its ribbon as it feeds the glow buffer.</summary>
    private enum LineLook
    {
        Line,
        Halo,
        GlowBuffer,
    }

    /// <summary>
    /// A ribbon facing the eye with one pair of vertices per point (joints share them, so there are no gaps),
    /// coloured along its length; the halo is a wider ribbon fading to nothing at its edges.
    /// </summary>
    private void DrawLine(LineRenderer l, Vector3 eye, LineLook look)
    {
        var glow = look == LineLook.Halo;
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
            else if (look == LineLook.GlowBuffer) c = c with { A = c.A * Math.Clamp(l.Glow * 2f, 0f, 1f) };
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
        if (look != LineLook.GlowBuffer) LineVerticesDrawn += n;
    }

    private static void Quad(Vector3 p0, RlColor c0, Vector3 p1, RlColor c1, Vector3 p2, RlColor c2, Vector3 p3, RlColor c3)
    {
        V(p0, c0);
        V(p1, c1);
        V(p2, c2);
        V(p3, c3);
    }

    /// <summary>
    /// Colour and texture coordinate come first because rlgl attaches the current ones to a vertex
    /// when it is issued.
    /// </summary>
    private static void V(Vector3 p, RlColor c)
    {
        Rlgl.Color4ub(c.R, c.G, c.B, c.A);
        Rlgl.TexCoord2f(0, 0);
        Rlgl.Vertex3f(p.X, p.Y, p.Z);
    }

    /// <summary>
    /// Reads back the pixels now in the framebuffer and creates the target folder if needed. The
    /// image lives in native memory, so it has to be unloaded by hand.
    /// </summary>
    public void SaveScreenshot(string path)
    {
        var full = Path.GetFullPath(path);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        var image = Raylib_cs.Raylib.LoadImageFromScreen();
        Raylib_cs.Raylib.ExportImage(image, full);
        Raylib_cs.Raylib.UnloadImage(image);
        _engine.Log.Message($"screenshot saved to {full}");
    }

    /// <summary>
    /// Rounds each channel and clamps it, so an over-bright 1.2 becomes 255 instead of wrapping
    /// round to a dark byte.
    /// </summary>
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
        _shaders.Dispose();
        _sky.Dispose();
        _glow?.Dispose();
    }
}

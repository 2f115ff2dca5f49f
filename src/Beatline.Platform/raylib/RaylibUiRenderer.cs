using Beatline.Platform.UI;
using Raylib_cs;
using RlColor = Raylib_cs.Color;

namespace Beatline.Platform.Raylib;

/// <summary>Draws the canvases after the 3D pass, in sort order, element by element in layout order.</summary>
internal sealed class RaylibUiRenderer : IDisposable
{
    private readonly UISystem _ui;
    private readonly RaylibUiShapes _shapes = new();
    private readonly RaylibUiTextures _textures;

    private readonly DrawPolls _polls;
    private readonly ScreenInfo _screen;

    public RaylibUiRenderer(Engine engine, DrawPolls polls)
    {
        _polls = polls;
        _screen = engine.Screen;
        _ui = engine.System<UISystem>();
        _textures = new RaylibUiTextures(engine);
        Text = new RaylibUiText(engine);
    }

    public RaylibUiText Text { get; }

    /// <summary>Elements drawn in the last frame (cost follows what is visible).</summary>
    public int DrawnElements { get; private set; }

    /// <summary>Fresh layout: updates after the frame's early pass moved things. Once per drawn frame.</summary>
    public void Layout()
    {
        _ui.Layout();
        DrawnElements = 0;
        _shapes.BeginFrame();
        _textures.BeginFrame();
        _pass = 0;
    }

    /// <summary>
    /// Draws the canvases whose sort order is at least min and below max. A range that drew the same two frames
    /// running is drawn once more into a texture of its own, and from then on that texture is shown until
    /// something in the range changes: a still menu costs one textured quad instead of a hundred shapes.
    /// </summary>
    public void Draw(int minSortOrder, int maxSortOrder)
    {
        var nodes = _ui.Nodes;
        if (nodes.Count == 0) return;
        var focusVisible = _ui.FocusVisible ? _ui.FocusedControl : null;
        if (!Cached || _screen.Multisampled)
        {
            DrawNodes(minSortOrder, maxSortOrder, focusVisible);
            return;
        }
        if (_pass == _passes.Count) _passes.Add(new PassCache());
        var cache = _passes[_pass++];
        int width = Raylib_cs.Raylib.GetRenderWidth(), height = Raylib_cs.Raylib.GetRenderHeight();
        (cache.Last, cache.Next) = (cache.Next, cache.Last);
        cache.Next.Write(nodes, _ui.SortedCanvases, minSortOrder, maxSortOrder, focusVisible, width, height);
        if (cache.Next.Graphics == 0) return;
        var still = cache.Next.SameAs(cache.Last);
        if (!still) cache.Valid = false;
        if (!still || cache.Next.Graphics < MinCachedGraphics || !cache.Prepare(width, height))
        {
            DrawNodes(minSortOrder, maxSortOrder, focusVisible);
            return;
        }
        if (!cache.Valid)
        {
            Rlgl.DrawRenderBatchActive();
            Raylib_cs.Raylib.BeginTextureMode(cache.Target);
            Raylib_cs.Raylib.ClearBackground(new RlColor(0, 0, 0, 0));
            // Colour blends as on the screen; alpha accumulates coverage, leaving premultiplied colour behind.
            Rlgl.SetBlendFactorsSeparate(GlSrcAlpha, GlOneMinusSrcAlpha, GlOne, GlOneMinusSrcAlpha, GlFuncAdd, GlFuncAdd);
            Raylib_cs.Raylib.BeginBlendMode(BlendMode.CustomSeparate);
            DrawNodes(minSortOrder, maxSortOrder, focusVisible);
            Raylib_cs.Raylib.EndBlendMode();
            Raylib_cs.Raylib.EndTextureMode();
            cache.Valid = true;
            // Whole pixels, within the screen: only what the drawing touched is shown again.
            int bx = Math.Max(0, (int)MathF.Floor(_bounds.X)), by = Math.Max(0, (int)MathF.Floor(_bounds.Y));
            int bw = Math.Min(width, (int)MathF.Ceiling(_bounds.Right)) - bx, bh = Math.Min(height, (int)MathF.Ceiling(_bounds.Bottom)) - by;
            cache.Shown = bw > 0 && bh > 0 ? new Rectangle(bx, by, bw, bh) : default;
        }
        if (cache.Shown.Width <= 0) return;
        Rlgl.DisableBackfaceCulling();
        Rlgl.DisableDepthTest();
        Raylib_cs.Raylib.BeginBlendMode(BlendMode.AlphaPremultiply);
        // Render textures are stored bottom row first.
        var shown = cache.Shown;
        Raylib_cs.Raylib.DrawTextureRec(cache.Target.Texture, new Rectangle(shown.X, height - shown.Y - shown.Height, shown.Width, -shown.Height),
            new System.Numerics.Vector2(shown.X, shown.Y), RlColor.White);
        Raylib_cs.Raylib.EndBlendMode();
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthTest();
        Rlgl.EnableBackfaceCulling();
    }

    /// <summary>
    /// Off, every range is drawn every frame (benches compare the two). A multisampled screen is always drawn to:
    /// the texture has one sample a pixel and would change the edges, and the hardware that multisamples draws
    /// a menu at no cost to speak of.
    /// </summary>
    internal static bool Cached { get; set; } = true;

    // Below this a range is cheaper drawn than kept in a screen-sized texture.
    private const int MinCachedGraphics = 8;
    private const int GlOne = 1, GlSrcAlpha = 0x0302, GlOneMinusSrcAlpha = 0x0303, GlFuncAdd = 0x8006;
    private readonly List<PassCache> _passes = new();
    private int _pass;

    /// <summary>What one range of canvases drew last, and the texture it is kept in.</summary>
    private sealed class PassCache : IDisposable
    {
        public UIDrawSignature Last = new();
        public UIDrawSignature Next = new();
        public RenderTexture2D Target;
        public bool Valid;
        public Rectangle Shown;
        private bool _failed;

        /// <summary>A texture the size of the screen; false when none can be had.</summary>
        public bool Prepare(int width, int height)
        {
            if (_failed) return false;
            if (Target.Id != 0 && Target.Texture.Width == width && Target.Texture.Height == height) return true;
            Dispose();
            Target = Raylib_cs.Raylib.LoadRenderTexture(width, height);
            if (Target.Id == 0 || !Raylib_cs.Raylib.IsRenderTextureValid(Target))
            {
                _failed = true;
                Target = default;
                return false;
            }
            return true;
        }

        public void Dispose()
        {
            if (Target.Id != 0) Raylib_cs.Raylib.UnloadRenderTexture(Target);
            Target = default;
            Valid = false;
        }
    }

    /// <summary>What the last <see cref="DrawNodes"/> may have touched, in screen pixels; empty when nothing.</summary>
    private Rect _bounds;

    private void Cover(Rect r, Rect clip)
    {
        if (clip != Rect.Infinite) r = r.Intersect(clip);
        if (r.Width <= 0 || r.Height <= 0) return;
        if (_bounds.Width <= 0) _bounds = r;
        else
        {
            float x0 = MathF.Min(_bounds.X, r.X), y0 = MathF.Min(_bounds.Y, r.Y);
            _bounds = new Rect(x0, y0, MathF.Max(_bounds.Right, r.Right) - x0, MathF.Max(_bounds.Bottom, r.Bottom) - y0);
        }
    }

    /// <summary>Whether the canvases in [min, max) hide all drawn before them (see <see cref="UIDraw.CoversScreen"/>).</summary>
    public bool CoversScreen(int minSortOrder, int maxSortOrder, int width, int height) =>
        UIDraw.CoversScreen(_ui.Nodes, _ui.SortedCanvases, minSortOrder, maxSortOrder, width, height);

    private static Rect Grow(Rect r, float by) => new(r.X - by, r.Y - by, r.Width + 2 * by, r.Height + 2 * by);

    private void DrawNodes(int minSortOrder, int maxSortOrder, UISelectable? focusVisible)
    {
        _bounds = default;
        var nodes = _ui.Nodes;
        var canvases = _ui.SortedCanvases;
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableBackfaceCulling();
        Rlgl.DisableDepthTest();
        var scissor = Rect.Infinite;
        _scissor = scissor;
        for (var i = 0; i < nodes.Count; i++)
        {
            _polls.Due();
            var n = nodes[i];
            var order = canvases[n.Canvas].SortOrder;
            if (order < minSortOrder || order >= maxSortOrder) continue;
            if (UIDraw.Skips(n)) continue;
            if (n.Clip != scissor)
            {
                SetScissor(n.Clip, scissor);
                scissor = n.Clip;
                _scissor = scissor;
            }
            var comps = n.Object.Components;
            for (var c = 0; c < comps.Count; c++)
            {
                if (comps[c] is not UIGraphic { Enabled: true, IsDestroyed: false, HiddenByControl: false } g) continue;
                var color = UIDraw.Tinted(g, n.Alpha);
                if (color.A <= 0.002f && g is not UIImage { BorderWidth: > 0 } && g is not UIImage { ShadowSize: > 0 }) continue;
                DrawnElements++;
                switch (g)
                {
                    case UIImage img when img.Sprite is null || (RaylibRenderer.Drawn & RaylibRenderer.Parts.UiTextured) != 0:
                        DrawImage(img, n.Screen, n.PixelScale, color, n.Alpha);
                        var reach = 2 + (img.ShadowSize > 0 ? img.ShadowSize * n.PixelScale + MathF.Max(MathF.Abs(img.ShadowOffset.X), MathF.Abs(img.ShadowOffset.Y)) * n.PixelScale : 0);
                        Cover(Grow(n.Screen, reach), n.Clip);
                        break;
                    case UIText text when (RaylibRenderer.Drawn & RaylibRenderer.Parts.UiText) != 0:
                        Text.Draw(text, n.Screen, n.PixelScale, color);
                        Cover(Text.LastBounds, n.Clip);
                        break;
                }
            }
            if (focusVisible is not null && n.Selectable == i && ReferenceEquals(n.Object, focusVisible.GameObject))
            {
                DrawFocusRing(focusVisible, n);
                Cover(Grow(n.Screen, 8 * MathF.Max(1, n.PixelScale)), n.Clip);
            }
        }
        if (scissor != Rect.Infinite) Raylib_cs.Raylib.EndScissorMode();
        _scissor = Rect.Infinite;
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthTest();
        Rlgl.EnableBackfaceCulling();
    }

    private static void SetScissor(Rect clip, Rect previous)
    {
        if (previous != Rect.Infinite) Raylib_cs.Raylib.EndScissorMode();
        if (clip == Rect.Infinite) return;
        var x = (int)MathF.Floor(clip.X);
        var y = (int)MathF.Floor(clip.Y);
        var w = (int)MathF.Ceiling(clip.Right) - x;
        var h = (int)MathF.Ceiling(clip.Bottom) - y;
        Raylib_cs.Raylib.BeginScissorMode(x, y, Math.Max(0, w), Math.Max(0, h));
    }

    private void DrawImage(UIImage img, Rect r, float px, Color color, float alpha)
    {
        var radius = img.CornerRadius * px;
        if (img.ShadowSize > 0 && img.ShadowColor.A > 0)
        {
            var s = img.ShadowColor;
            _shapes.SetSolid(s with { A = s.A * alpha });
            var off = img.ShadowOffset * px;
            _shapes.Shadow(new Rect(r.X + off.X, r.Y + off.Y, r.Width, r.Height), radius, img.ShadowSize * px);
        }

        var fill = Math.Clamp(img.FillAmount, 0f, 1f);
        var drawn = r;
        var uv = r;
        Texture2D? tex = img.Sprite is null ? null : _textures.Get(img.Sprite);
        if (tex is Texture2D t && img.PreserveAspect && t.Width > 0 && t.Height > 0)
        {
            var aspect = t.Width / (float)t.Height;
            var w = MathF.Min(r.Width, r.Height * aspect);
            var h = w / aspect;
            drawn = new Rect(r.X + (r.Width - w) / 2, r.Y + (r.Height - h) / 2, w, h);
            uv = drawn;
        }
        if (fill < 1f) drawn = drawn with { Width = drawn.Width * fill };
        if (tex is null && img.BottomColor is null && _scissor == Rect.Infinite && TryClearInside(drawn, radius, color))
        {
            // The inside was cleared to the colour; only the feathered edge is drawn, over what lay beneath.
        }
        else if (drawn.Width > 0.01f && color.A > 0.002f)
        {
            if (img.BottomColor is Color bottom)
            {
                var b = new Color(bottom.R * img.StateTint.R, bottom.G * img.StateTint.G, bottom.B * img.StateTint.B, bottom.A * img.StateTint.A * alpha);
                _shapes.SetGradient(color, b, r);
            }
            else
            {
                _shapes.SetSolid(color);
            }
            if (tex is Texture2D tx) _shapes.SetTexture(tx.Id, uv);
            _shapes.Fill(drawn, radius);
            _shapes.SetTexture(0, uv);
        }

        if (img.BorderWidth > 0 && img.BorderColor.A > 0)
        {
            var bc = img.BorderColor;
            _shapes.SetSolid(bc with { A = bc.A * alpha });
            _shapes.Band(r, radius, -img.BorderWidth * px, 0);
        }
    }

    // Opaque plain rectangles at least this large are mostly cleared rather than blended: under software OpenGL a
    // large blended shape costs far more than a clear of the same pixels.
    private const float ClearArea = 256 * 256;
    private Rect _scissor = Rect.Infinite;
    private bool _clearFailed;

    /// <summary>
    /// Fills an opaque plain rectangle, square or rounded, by clearing the pixels wholly inside its edge and
    /// between its corners (each of their samples would be covered at full alpha, so a clear gives the same bytes),
    /// then drawing the shape only over the rest through scissored blocks: its corners and its feathered sides.
    /// False when the rectangle does not qualify; nothing is drawn then.
    /// </summary>
    private bool TryClearInside(Rect r, float radius, Color color)
    {
        if (_clearFailed || r.Width * r.Height < ClearArea || RaylibUiShapes.Byte(color.A) != 255) return false;
        radius = Math.Clamp(radius, 0, MathF.Min(r.Width, r.Height) / 2);
        // The shape's fill reaches full alpha half a pixel inside its edge.
        int x0 = (int)MathF.Ceiling(r.X + 0.5f), y0 = (int)MathF.Ceiling(r.Y + 0.5f);
        int x1 = (int)MathF.Floor(r.Right - 0.5f), y1 = (int)MathF.Floor(r.Bottom - 0.5f);
        // Between the corners' centres the sides are straight.
        int cl = Math.Max(x0, (int)MathF.Ceiling(r.X + radius)), cr = Math.Min(x1, (int)MathF.Floor(r.Right - radius));
        int ct = Math.Max(y0, (int)MathF.Ceiling(r.Y + radius)), cb = Math.Min(y1, (int)MathF.Floor(r.Bottom - radius));
        if (cr - cl < 2 || cb - ct < 2) return false;
        // A shape over the whole target (a backdrop's fade) is one clear.
        var covers = UIDraw.FillsTarget(r, radius, Rlgl.GetFramebufferWidth(), Rlgl.GetFramebufferHeight());
        try
        {
            Rlgl.DrawRenderBatchActive();
            Rlgl.ClearColor(RaylibUiShapes.Byte(color.R), RaylibUiShapes.Byte(color.G), RaylibUiShapes.Byte(color.B), 255);
            if (covers)
            {
                RaylibRenderer.GlClear(RaylibRenderer.ColorBufferBit);
                return true;
            }
            ClearBlock(x0, ct, x1, cb);
            ClearBlock(cl, y0, cr, ct);
            ClearBlock(cl, cb, cr, y1);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            Raylib_cs.Raylib.EndScissorMode();
            _clearFailed = true;
            return false;
        }
        int ox0 = (int)MathF.Floor(r.X - 1), oy0 = (int)MathF.Floor(r.Y - 1);
        int ox1 = (int)MathF.Ceiling(r.Right + 1), oy1 = (int)MathF.Ceiling(r.Bottom + 1);
        _shapes.SetSolid(color);
        DrawBlock(r, radius, ox0, oy0, cl, ct);
        DrawBlock(r, radius, cr, oy0, ox1, ct);
        DrawBlock(r, radius, ox0, cb, cl, oy1);
        DrawBlock(r, radius, cr, cb, ox1, oy1);
        DrawBlock(r, radius, cl, oy0, cr, y0);
        DrawBlock(r, radius, cl, y1, cr, oy1);
        DrawBlock(r, radius, ox0, ct, x0, cb);
        DrawBlock(r, radius, x1, ct, ox1, cb);
        return true;
    }

    private static void ClearBlock(int x0, int y0, int x1, int y1)
    {
        if (x1 <= x0 || y1 <= y0) return;
        Raylib_cs.Raylib.BeginScissorMode(x0, y0, x1 - x0, y1 - y0);
        RaylibRenderer.GlClear(RaylibRenderer.ColorBufferBit);
        Raylib_cs.Raylib.EndScissorMode();
    }

    private void DrawBlock(Rect r, float radius, int x0, int y0, int x1, int y1)
    {
        if (x1 <= x0 || y1 <= y0) return;
        Raylib_cs.Raylib.BeginScissorMode(x0, y0, x1 - x0, y1 - y0);
        _shapes.Fill(r, radius);
        Raylib_cs.Raylib.EndScissorMode();
    }

    private void DrawFocusRing(UISelectable control, in UINode n)
    {
        var radius = (control.TargetGraphic as UIImage)?.CornerRadius ?? 0;
        var px = n.PixelScale;
        var c = control.FocusRingColor;
        _shapes.SetSolid(c with { A = c.A * n.Alpha });
        var gap = 3f * MathF.Max(1, px);
        var width = 3f * MathF.Max(1, px);
        _shapes.Band(n.Screen, radius * px, gap, gap + width);
    }

    public void Dispose()
    {
        foreach (var p in _passes) p.Dispose();
        Text.Dispose();
        _textures.Dispose();
    }
}

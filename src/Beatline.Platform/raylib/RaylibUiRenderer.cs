using Beatline.Platform.UI;
using Raylib_cs;

namespace Beatline.Platform.Raylib;

/// <summary>Draws the canvases after the 3D pass, in sort order, element by element in layout order.</summary>
internal sealed class RaylibUiRenderer : IDisposable
{
    private readonly UISystem _ui;
    private readonly RaylibUiShapes _shapes = new();
    private readonly RaylibUiTextures _textures;

    private readonly DrawPolls _polls;

    public RaylibUiRenderer(Engine engine, DrawPolls polls)
    {
        _polls = polls;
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
    }

    /// <summary>Draws the canvases whose sort order is at least min and below max.</summary>
    public void Draw(int minSortOrder, int maxSortOrder)
    {
        var nodes = _ui.Nodes;
        var canvases = _ui.SortedCanvases;
        if (nodes.Count == 0) return;
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableBackfaceCulling();
        Rlgl.DisableDepthTest();
        var scissor = Rect.Infinite;
        var focusVisible = _ui.FocusVisible ? _ui.FocusedControl : null;
        for (var i = 0; i < nodes.Count; i++)
        {
            _polls.Due();
            var n = nodes[i];
            var order = canvases[n.Canvas].SortOrder;
            if (order < minSortOrder || order >= maxSortOrder) continue;
            if (n.Alpha <= 0.002f) continue;
            if (!n.Clip.Overlaps(n.Screen) && n.Screen.Width > 0) continue;
            if (n.Clip != scissor)
            {
                SetScissor(n.Clip, scissor);
                scissor = n.Clip;
            }
            var comps = n.Object.Components;
            for (var c = 0; c < comps.Count; c++)
            {
                if (comps[c] is not UIGraphic { Enabled: true, IsDestroyed: false, HiddenByControl: false } g) continue;
                var tint = g.StateTint;
                var color = new Color(g.Color.R * tint.R, g.Color.G * tint.G, g.Color.B * tint.B, g.Color.A * tint.A * n.Alpha);
                if (color.A <= 0.002f && g is not UIImage { BorderWidth: > 0 } && g is not UIImage { ShadowSize: > 0 }) continue;
                DrawnElements++;
                switch (g)
                {
                    case UIImage img: DrawImage(img, n.Screen, n.PixelScale, color, n.Alpha); break;
                    case UIText text: Text.Draw(text, n.Screen, n.PixelScale, color); break;
                }
            }
            if (focusVisible is not null && n.Selectable == i && ReferenceEquals(n.Object, focusVisible.GameObject))
                DrawFocusRing(focusVisible, n);
        }
        if (scissor != Rect.Infinite) Raylib_cs.Raylib.EndScissorMode();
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
        if (drawn.Width > 0.01f && color.A > 0.002f)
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
        Text.Dispose();
        _textures.Dispose();
    }
}

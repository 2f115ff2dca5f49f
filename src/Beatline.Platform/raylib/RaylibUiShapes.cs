using System.Numerics;
using Beatline.Platform.UI;
using Raylib_cs;

namespace Beatline.Platform.Raylib;

/// <summary>
/// Antialiased 2D shapes through the immediate batch: rounded rectangles filled with a colour, a vertical gradient
/// or a texture, with a one-pixel feathered edge, plus borders, rings and soft shadows.
/// </summary>
internal sealed class RaylibUiShapes
{
    public const int Quads = 7;

    private Vector2[] _a = new Vector2[64];
    private Vector2[] _b = new Vector2[64];
    private uint _white;

    // Current fill: colours from top to bottom of _gradRect, optional texture mapped over _uvRect.
    private Color _top;
    private Color _bottom;
    private Rect _gradRect;
    private uint _texture;
    private Rect _uvRect;

    public void BeginFrame() => _white = Rlgl.GetTextureIdDefault();

    public void SetSolid(Color c)
    {
        _top = c;
        _bottom = c;
        _texture = 0;
    }

    public void SetGradient(Color top, Color bottom, Rect over)
    {
        _top = top;
        _bottom = bottom;
        _gradRect = over;
        _texture = 0;
    }

    public void SetTexture(uint texture, Rect uvOver)
    {
        _texture = texture;
        _uvRect = uvOver;
    }

    /// <summary>Fills a rounded rectangle with the current fill and a feathered edge.</summary>
    public void Fill(Rect r, float radius)
    {
        if (r.Width <= 0 || r.Height <= 0) return;
        radius = Math.Clamp(radius, 0, MathF.Min(r.Width, r.Height) / 2);
        var segs = Segments(radius);
        var feather = MathF.Min(0.5f, MathF.Min(r.Width, r.Height) / 4);
        var n = Contour(r, radius, -feather, segs, ref _a);
        Contour(r, radius, feather, segs, ref _b);
        Inside(r, radius, segs, n, _a);
        Strip(n, _a, 1, _b, 0);
    }

    /// <summary>A band between two offsets from the rectangle's edge (negative inside), feathered on both sides.</summary>
    public void Band(Rect r, float radius, float from, float to, float alphaFrom = 1, float alphaTo = 1)
    {
        if (to <= from || r.Width <= 0 || r.Height <= 0) return;
        radius = Math.Clamp(radius, 0, MathF.Min(r.Width, r.Height) / 2);
        var segs = Segments(radius + MathF.Max(0, to));
        var n = Contour(r, radius, from - 0.5f, segs, ref _a);
        Contour(r, radius, from + 0.5f, segs, ref _b);
        Strip(n, _a, 0, _b, alphaFrom);
        Contour(r, radius, to - 0.5f, segs, ref _a);
        Strip(n, _b, alphaFrom, _a, alphaTo);
        Contour(r, radius, to + 0.5f, segs, ref _b);
        Strip(n, _a, alphaTo, _b, 0);
    }

    /// <summary>A soft shadow: the shape filled, then faded out over a width.</summary>
    public void Shadow(Rect r, float radius, float size)
    {
        if (size <= 0) return;
        radius = Math.Clamp(radius, 0, MathF.Min(r.Width, r.Height) / 2);
        var segs = Segments(radius + size);
        var n = Contour(r, radius, -size * 0.5f, segs, ref _a);
        Inside(r, radius, segs, n, _a);
        Contour(r, radius, size, segs, ref _b);
        Strip(n, _a, 1, _b, 0);
    }

    private static int Segments(float radius) => radius < 0.75f ? 0 : Math.Clamp((int)MathF.Ceiling(radius * 0.45f), 3, 12);

    /// <summary>Points around the rectangle at an offset from its edge, clockwise on screen from the top-left corner.</summary>
    private static int Contour(Rect r, float radius, float offset, int segs, ref Vector2[] pts)
    {
        var count = segs == 0 ? 4 : 4 * (segs + 1);
        if (pts.Length < count) Array.Resize(ref pts, count * 2);
        var k = 0;
        if (segs == 0)
        {
            pts[k++] = new Vector2(r.X - offset, r.Y - offset);
            pts[k++] = new Vector2(r.Right + offset, r.Y - offset);
            pts[k++] = new Vector2(r.Right + offset, r.Bottom + offset);
            pts[k++] = new Vector2(r.X - offset, r.Bottom + offset);
            return k;
        }
        var rr = MathF.Max(0, radius + offset);
        // Corner centres and starting angles: top-left from the left, then top-right, bottom-right, bottom-left.
        Span<Vector2> centres = stackalloc Vector2[4]
        {
            new(r.X + radius, r.Y + radius), new(r.Right - radius, r.Y + radius),
            new(r.Right - radius, r.Bottom - radius), new(r.X + radius, r.Bottom - radius),
        };
        for (var corner = 0; corner < 4; corner++)
        {
            var start = MathF.PI + corner * MathF.PI / 2;
            for (var s = 0; s <= segs; s++)
            {
                var a = start + s * (MathF.PI / 2) / segs;
                var dir = new Vector2(MathF.Cos(a), MathF.Sin(a));
                pts[k++] = centres[corner] + dir * rr;
            }
        }
        return k;
    }

    /// <summary>
    /// Covers the inside of a contour. A rounded one is split into its four corner fans and the cross of
    /// rectangles between them: the same samples covered once each, but a software rasteriser walks each triangle's
    /// bounding tiles, and slivers from the centre to every corner point cross the whole shape.
    /// </summary>
    private void Inside(Rect r, float radius, int segs, int n, Vector2[] pts)
    {
        if (segs == 0)
        {
            Fan(r.Center, n, pts);
            return;
        }
        Span<Vector2> centres = stackalloc Vector2[4]
        {
            new(r.X + radius, r.Y + radius), new(r.Right - radius, r.Y + radius),
            new(r.Right - radius, r.Bottom - radius), new(r.X + radius, r.Bottom - radius),
        };
        var per = segs + 1;
        Begin(Quads);
        for (var corner = 0; corner < 4; corner++)
        {
            var first = corner * per;
            for (var s = 0; s < segs; s++)
            {
                V(centres[corner], 1);
                V(pts[first + s], 1);
                V(pts[first + s + 1], 1);
                V(pts[first + s + 1], 1);
            }
        }
        // Each corner's arc runs from its side point to its top or bottom point (clockwise from the left).
        V(pts[0], 1);
        V(pts[per + segs], 1);
        V(pts[2 * per], 1);
        V(pts[3 * per + segs], 1);
        V(pts[segs], 1);
        V(pts[per], 1);
        V(centres[1], 1);
        V(centres[0], 1);
        V(centres[3], 1);
        V(centres[2], 1);
        V(pts[2 * per + segs], 1);
        V(pts[3 * per], 1);
        Rlgl.End();
    }

    /// <summary>Triangles from a centre, sent as quads with a repeated corner: the batch keeps its texture only within one mode.</summary>
    private void Fan(Vector2 c, int n, Vector2[] pts)
    {
        Begin(Quads);
        for (var i = 0; i < n; i++)
        {
            var j = (i + 1) % n;
            V(c, 1);
            V(pts[i], 1);
            V(pts[j], 1);
            V(pts[j], 1);
        }
        Rlgl.End();
    }

    private void Strip(int n, Vector2[] inner, float innerAlpha, Vector2[] outer, float outerAlpha)
    {
        Begin(Quads);
        for (var i = 0; i < n; i++)
        {
            var j = (i + 1) % n;
            V(inner[i], innerAlpha);
            V(outer[i], outerAlpha);
            V(outer[j], outerAlpha);
            V(inner[j], innerAlpha);
        }
        Rlgl.End();
    }

    private void Begin(int mode)
    {
        // Quads only, texture before Begin: the batch drops its texture whenever the mode changes.
        Rlgl.SetTexture(_texture != 0 ? _texture : _white);
        Rlgl.Begin(mode);
    }

    private void V(Vector2 p, float alpha)
    {
        var c = _top;
        if (_bottom != _top && _gradRect.Height > 0)
            c = Color.Lerp(_top, _bottom, (p.Y - _gradRect.Y) / _gradRect.Height);
        Rlgl.Color4ub(Byte(c.R), Byte(c.G), Byte(c.B), Byte(c.A * alpha));
        if (_texture != 0)
            Rlgl.TexCoord2f((p.X - _uvRect.X) / _uvRect.Width, (p.Y - _uvRect.Y) / _uvRect.Height);
        else
            Rlgl.TexCoord2f(0, 0);
        Rlgl.Vertex2f(p.X, p.Y);
    }

    public static byte Byte(float f) => (byte)Math.Clamp((int)(f * 255f + 0.5f), 0, 255);
}

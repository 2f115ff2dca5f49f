namespace Beatline.Platform.UI;

/// <summary>What the drawing of the canvases decides from the laid-out nodes alone, before any pixel.</summary>
internal static class UIDraw
{
    /// <summary>Whether the drawing skips a node (and all it holds) outright.</summary>
    public static bool Skips(in UINode n) => n.Alpha <= 0.002f || (!n.Clip.Overlaps(n.Screen) && n.Screen.Width > 0);

    /// <summary>A graphic's colour as drawn: its state's tint and the node's alpha applied.</summary>
    public static Color Tinted(UIGraphic g, float alpha)
    {
        var tint = g.StateTint;
        return new Color(g.Color.R * tint.R, g.Color.G * tint.G, g.Color.B * tint.B, g.Color.A * tint.A * alpha);
    }

    /// <summary>Alpha that rounds to a full byte.</summary>
    public static bool IsOpaque(float alpha) => alpha * 255f + 0.5f >= 255f;

    /// <summary>
    /// Whether a rounded rectangle's full-alpha inside reaches every pixel of a target this size: its corners lie
    /// off it, and a shape is at full alpha half a pixel inside its edge, where a border pixel's centre is.
    /// </summary>
    public static bool FillsTarget(Rect r, float radius, float width, float height) =>
        r.X + radius <= 0 && r.Y + radius <= 0 && r.Right - radius >= width && r.Bottom - radius >= height;

    /// <summary>
    /// Whether the canvases in [min, max) lay an opaque plain shape over the whole screen, rounded corners and
    /// feathered edge included: then nothing drawn before them shows, and a frame need not draw it.
    /// </summary>
    public static bool CoversScreen(IReadOnlyList<UINode> nodes, IReadOnlyList<Canvas> canvases, int minSortOrder, int maxSortOrder, int width, int height)
    {
        for (var i = 0; i < nodes.Count; i++)
        {
            var n = nodes[i];
            var order = canvases[n.Canvas].SortOrder;
            if (order < minSortOrder || order >= maxSortOrder || Skips(n)) continue;
            var r = n.Screen;
            if (n.Clip != Rect.Infinite || r.X > 0 || r.Y > 0 || r.Right < width || r.Bottom < height) continue;
            var comps = n.Object.Components;
            for (var c = 0; c < comps.Count; c++)
            {
                if (comps[c] is not UIImage { Enabled: true, IsDestroyed: false, HiddenByControl: false, Sprite: null, BottomColor: null } img) continue;
                if (img.FillAmount < 1f || !IsOpaque(Tinted(img, n.Alpha).A)) continue;
                var radius = Math.Clamp(img.CornerRadius * n.PixelScale, 0, MathF.Min(r.Width, r.Height) / 2);
                if (FillsTarget(r, radius, width, height)) return true;
            }
        }
        return false;
    }
}

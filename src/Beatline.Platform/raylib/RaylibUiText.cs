/*
 * Draws UI strings from glyph atlases that are loaded on demand per weight and size step and kept
 * for reuse. Draw picks a face with Get, splits the text into the shared _lines list with
 * BreakLines, may shrink and split it once more, then aligns each line and hands it to DrawRun.
 * _lines and LastBounds describe only the latest Draw, so LastBounds must be read before the next
 * call, as RaylibUiRenderer does. Measure and DrawRun step through characters by the same rules,
 * and right and centre alignment depend on that.
 */
using System.Numerics;
using Beatline.Platform.UI;
using Raylib_cs;

namespace Beatline.Platform.Raylib;

/// <summary>
/// Text with the bundled TTF: one glyph atlas per weight and pixel size step, made on first use, so text is drawn
/// near its native size and stays crisp. Layout (alignment, wrapping, shrinking) runs without allocating.
/// </summary>
internal sealed unsafe class RaylibUiText : IDisposable
{
    /// <summary>
    /// Must stay in ascending order: Get takes the first step that is large enough.
    /// </summary>
    private static readonly int[] SizeSteps = { 12, 14, 16, 18, 20, 24, 28, 32, 36, 40, 48, 56, 64, 80, 96, 128 };
    /// <summary>
    /// Codepoints below this are looked up in a flat array, the rest in a dictionary. The symbols
    /// requested in the constructor all lie below it.
    /// </summary>
    private const int IndexedRange = 0x2800;

    private readonly string? _regular;
    private readonly string? _bold;
    private readonly Dictionary<int, Face> _faces = new();
    private readonly int[] _codepoints;
    private readonly List<(int Start, int End, float Width)> _lines = new();

    internal sealed class Face
    {
        public Font Font;
        /// <summary>
        /// True when the font was loaded for this face and must be unloaded with it; false for
        /// raylib's shared default font.
        /// </summary>
        public bool Owned;
        /// <summary>
        /// Holds glyph index plus one per codepoint, so the zero of a fresh array means "no glyph".
        /// </summary>
        public short[] Index = Array.Empty<short>();
        public Dictionary<int, int>? Extra;
        public int Fallback;
    }

    public RaylibUiText(Engine engine)
    {
        _regular = FindFont(engine, "DejaVuSans.ttf");
        _bold = FindFont(engine, "DejaVuSans-Bold.ttf") ?? _regular;
        var cps = new List<int>();
        for (var c = 32; c < 127; c++) cps.Add(c);
        for (var c = 160; c < 256; c++) cps.Add(c);
        // Punctuation and symbols a menu uses: dashes, quotes, bullets, arrows, stars, notes, check marks.
        cps.AddRange(new[]
        {
            0x2013, 0x2014, 0x2018, 0x2019, 0x201C, 0x201D, 0x2022, 0x2026, 0x2190, 0x2191, 0x2192, 0x2193,
            0x25B6, 0x25C0, 0x25CF, 0x2605, 0x2606, 0x266A, 0x266B, 0x2713, 0x2715, 0x2764, 0x00D7,
        });
        // Distinct is needed because 0x00D7 is listed above and also lies in the 160 to 255 range.
        _codepoints = cps.Distinct().ToArray();
    }

    private static string? FindFont(Engine engine, string file)
    {
        var path = Path.Combine(engine.Content.Root, "fonts", file);
        if (!File.Exists(path))
        {
            engine.Log.Warning($"font not found at {path}; using the built-in one");
            return null;
        }
        // A null problem means the file can be used. Otherwise null is returned, and Load then
        // takes the default font.
        if (FontFile.Problem(path) is not { } problem) return path;
        engine.Log.Warning($"font {path} cannot be used ({problem}); using the built-in one");
        return null;
    }

    public Face Get(bool bold, float px)
    {
        var step = SizeSteps[^1];
        foreach (var s in SizeSteps)
        {
            // The half pixel of slack avoids a jump to a larger atlas: 20.4 px uses step 20, while
            // 21 px uses 24. Sizes past the last step keep 128 and are scaled up.
            if (s >= px - 0.5f)
            {
                step = s;
                break;
            }
        }
        // One int holds both choices: step 24 gives key 48 for regular and 49 for bold.
        var key = step * 2 + (bold ? 1 : 0);
        if (_faces.TryGetValue(key, out var face)) return face;
        face = Load(bold ? _bold : _regular, step);
        _faces[key] = face;
        return face;
    }

    private Face Load(string? path, int size)
    {
        var face = new Face();
        if (path is not null)
        {
            face.Font = Raylib_cs.Raylib.LoadFontEx(path, size, _codepoints, _codepoints.Length);
            face.Owned = face.Font.GlyphCount > 0 && face.Font.Texture.Id != 0;
        }
        if (!face.Owned) face.Font = Raylib_cs.Raylib.GetFontDefault();
        else Raylib_cs.Raylib.SetTextureFilter(face.Font.Texture, TextureFilter.Bilinear);
        face.Index = new short[IndexedRange];
        for (var i = 0; i < face.Font.GlyphCount; i++)
        {
            var cp = face.Font.Glyphs[i].Value;
            if (cp >= 0 && cp < IndexedRange) face.Index[cp] = (short)(i + 1);
            else (face.Extra ??= new Dictionary<int, int>())[cp] = i;
        }
        // With no '?' in the font the subtraction gives -1, and glyph 0 stands in, so GlyphOf has
        // an index to return.
        face.Fallback = face.Index['?'] - 1;
        if (face.Fallback < 0) face.Fallback = 0;
        return face;
    }

    private static int GlyphOf(Face f, int cp)
    {
        if (cp >= 0 && cp < IndexedRange)
        {
            var i = f.Index[cp] - 1;
            return i >= 0 ? i : f.Fallback;
        }
        return f.Extra is not null && f.Extra.TryGetValue(cp, out var j) ? j : f.Fallback;
    }

    private static float Advance(Face f, int glyph, float scale)
    {
        // raylib's default font leaves AdvanceX at zero, so the width of the glyph's atlas
        // rectangle is used there.
        var g = f.Font.Glyphs[glyph];
        return (g.AdvanceX != 0 ? g.AdvanceX : f.Font.Recs[glyph].Width) * scale;
    }

    /// <summary>Width of text[start..end) at a pixel size.</summary>
    public float Measure(Face f, ReadOnlySpan<char> text, int start, int end, float px, float spacing)
    {
        var scale = px / f.Font.BaseSize;
        var w = 0f;
        for (var i = start; i < end; i++)
        {
            var ch = text[i];
            // Both halves of a surrogate pair are skipped here and in DrawRun, so such a character
            // takes no room and draws nothing.
            if (char.IsSurrogate(ch)) continue;
            w += Advance(f, GlyphOf(f, ch), scale) + spacing;
        }
        // Spacing goes between glyphs only, so the one added after the last is taken off: three
        // glyphs carry two spacings.
        return end > start ? w - spacing : 0;
    }

    /// <summary>Splits into lines at newlines and, when wrapping, at spaces that keep each line within maxWidth.</summary>
    private void BreakLines(Face f, ReadOnlySpan<char> text, float px, float spacing, bool wrap, float maxWidth)
    {
        _lines.Clear();
        var lineStart = 0;
        for (var i = 0; i <= text.Length; i++)
        {
            // The end of the text counts as a newline, so the last line is added too, and "a\n"
            // gives two lines, the second empty.
            if (i < text.Length && text[i] != '\n') continue;
            if (!wrap)
            {
                _lines.Add((lineStart, i, Measure(f, text, lineStart, i, px, spacing)));
            }
            else
            {
                var start = lineStart;
                var lastSpace = -1;
                for (var j = lineStart; j <= i; j++)
                {
                    if (j < i && text[j] != ' ') continue;
                    var width = Measure(f, text, start, j, px, spacing);
                    // Breaks at the previous space once the text up to this one is too wide. With
                    // room for five equal characters, "aa bb cc" overflows at the end and splits
                    // into "aa bb" and "cc". A single word wider than maxWidth has no earlier
                    // space and stays whole.
                    if (width > maxWidth && lastSpace > start)
                    {
                        _lines.Add((start, lastSpace, Measure(f, text, start, lastSpace, px, spacing)));
                        start = lastSpace + 1;
                    }
                    lastSpace = j;
                }
                _lines.Add((start, i, Measure(f, text, start, i, px, spacing)));
            }
            lineStart = i + 1;
        }
    }

    /// <summary>Bounds of what the last <see cref="Draw"/> put on the screen, glyphs' overhang and outline included.</summary>
    public Rect LastBounds { get; private set; }

    public void Draw(UIText t, Rect r, float pixelScale, Color color)
    {
        // Reset first, so that the early returns below report nothing drawn.
        LastBounds = default;
        var text = t.Chars;
        if (text.IsEmpty) return;
        var px = t.PixelSize(pixelScale);
        if (px < 2) return;
        var spacing = t.LetterSpacing * pixelScale;
        var face = Get(t.Bold, px);
        BreakLines(face, text, px, spacing, t.Wrap, r.Width);
        var lineHeight = 1.2f;
        if (t.ShrinkToFit)
        {
            var widest = 0f;
            foreach (var l in _lines) widest = MathF.Max(widest, l.Width);
            var fit = 1f;
            // Only unwrapped text shrinks for width; wrapped text shrinks for height alone. A 200
            // px line in a 150 px box gives 0.75.
            if (!t.Wrap && widest > r.Width && widest > 0) fit = r.Width / widest;
            // The last line counts without its extra leading: three lines at 20 px take 20 * (1.2
            // * 2 + 1) = 68.
            var height = px * (lineHeight * (_lines.Count - 1) + 1);
            if (height > r.Height && height > 0) fit = MathF.Min(fit, r.Height / height);
            // Lays out again only if PixelSize really yields a smaller size. This happens once,
            // with the fit taken from the first layout's line count.
            if (fit < 0.999f && t.PixelSize(pixelScale, fit) < px)
            {
                px = t.PixelSize(pixelScale, fit);
                // Letter spacing shrinks with the text, but to no less than half.
                spacing *= MathF.Max(0.5f, fit);
                face = Get(t.Bold, px);
                BreakLines(face, text, px, spacing, t.Wrap, r.Width);
            }
        }
        var total = px * (lineHeight * (_lines.Count - 1) + 1);
        var y = t.VerticalAlign switch
        {
            TextVerticalAlign.Top => r.Y,
            TextVerticalAlign.Bottom => r.Bottom - total,
            _ => r.Y + (r.Height - total) / 2,
        };
        var top = y;
        float left = float.MaxValue, right = float.MinValue;
        foreach (var (start, end, width) in _lines)
        {
            var x = t.Align switch
            {
                TextAlign.Left => r.X,
                TextAlign.Right => r.Right - width,
                _ => r.X + (r.Width - width) / 2,
            };
            left = MathF.Min(left, x);
            right = MathF.Max(right, x + width);
            if (t.OutlineColor is Color oc && t.OutlineWidth > 0 && oc.A > 0)
            {
                // Eight copies, 45 degrees apart, go down before the text so that it lies on top.
                // Their alpha follows the text's, so both fade together.
                var o = MathF.Max(1f, t.OutlineWidth * pixelScale);
                var outline = oc with { A = oc.A * color.A };
                for (var k = 0; k < 8; k++)
                {
                    var a = k * MathF.PI / 4;
                    DrawRun(face, text, start, end, x + MathF.Cos(a) * o, y + MathF.Sin(a) * o, px, spacing, outline);
                }
            }
            DrawRun(face, text, start, end, x, y, px, spacing, color);
            y += px * lineHeight;
        }
        // Glyphs reach past their advance and line box by a fraction of the size; an outline by its width.
        var pad = px * 0.5f + 2 + (t.OutlineColor is not null ? MathF.Max(1f, t.OutlineWidth * pixelScale) : 0);
        // The guard keeps the float extremes in left and right out of the bounds when there are no
        // lines.
        if (_lines.Count > 0) LastBounds = new Rect(left - pad, top - pad, right - left + 2 * pad, total + 2 * pad);
    }

    /// <summary>Plain text at a position (debug and placeholder text).</summary>
    public void DrawAt(string text, Vector2 pos, float px, Color color)
    {
        // Uses neither _lines nor LastBounds, so the result of the last Draw survives this call.
        if (string.IsNullOrEmpty(text) || px < 2) return;
        var face = Get(false, px);
        var y = pos.Y;
        var lineStart = 0;
        for (var i = 0; i <= text.Length; i++)
        {
            if (i < text.Length && text[i] != '\n') continue;
            DrawRun(face, text, lineStart, i, pos.X, y, px, 0, color);
            y += px * 1.2f;
            lineStart = i + 1;
        }
    }

    private static void DrawRun(Face f, ReadOnlySpan<char> text, int start, int end, float x, float y, float px, float spacing, Color color)
    {
        var font = f.Font;
        var scale = px / font.BaseSize;
        var pad = font.GlyphPadding;
        var tint = RaylibRenderer.ToRl(color);
        // Snapping the pen to whole pixels keeps small text sharp.
        x = MathF.Round(x);
        // Only the start is rounded; advances inside the run stay fractional, so the run keeps its
        // measured width.
        y = MathF.Round(y);
        for (var i = start; i < end; i++)
        {
            var ch = text[i];
            if (char.IsSurrogate(ch)) continue;
            var gi = GlyphOf(f, ch);
            // Blanks are not drawn but still move the pen. A tab the font lacks moves it by the
            // fallback glyph's advance.
            if (ch != ' ' && ch != '\t')
            {
                var g = font.Glyphs[gi];
                var rec = font.Recs[gi];
                // Source and destination grow by the same padding, which leaves the glyph in
                // place: at scale 0.5 a padding of 4 starts the quad 2 px earlier and makes it 4
                // px wider.
                var src = new Rectangle(rec.X - pad, rec.Y - pad, rec.Width + 2 * pad, rec.Height + 2 * pad);
                var dst = new Rectangle(x + (g.OffsetX - pad) * scale, y + (g.OffsetY - pad) * scale, src.Width * scale, src.Height * scale);
                Raylib_cs.Raylib.DrawTexturePro(font.Texture, src, dst, Vector2.Zero, 0, tint);
            }
            x += Advance(f, gi, scale) + spacing;
        }
    }

    public void Dispose()
    {
        // The default font belongs to raylib and is left loaded. Clearing the dictionary keeps a
        // second Dispose from unloading a font twice.
        foreach (var f in _faces.Values)
            if (f.Owned) Raylib_cs.Raylib.UnloadFont(f.Font);
        _faces.Clear();
    }
}

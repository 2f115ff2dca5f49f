using System.Numerics;
using Beatline.Platform;
using Beatline.Platform.UI;

namespace Beatline.Scenes;

/// <summary>Small builders that keep the menu layouts readable: rectangles, cards, texts, buttons, switches.</summary>
internal sealed class UiFactory
{
    public UiFactory(Engine engine, Theme theme)
    {
        Engine = engine;
        Theme = theme;
    }

    public Engine Engine { get; }
    public Theme Theme { get; }

    public GameObject Canvas(string name, int sortOrder)
    {
        var go = new GameObject(Engine, name);
        go.AddComponent<Canvas>(c => c.SortOrder = sortOrder);
        go.AddComponent<UIRect>(r => r.Stretch());
        return go;
    }

    /// <summary>An element placed by anchors (0..1 of the parent, y down), a position from the anchor and a size.</summary>
    public GameObject Rect(string name, GameObject parent, Vector2 anchor, Vector2 position, Vector2 size, Vector2? pivot = null)
    {
        var go = new GameObject(Engine, name, parent.Transform);
        go.AddComponent<UIRect>(r =>
        {
            // Equal anchors pin the element to one point of the parent, so SizeDelta is its actual
            // size and does not grow with the parent.
            r.AnchorMin = anchor;
            r.AnchorMax = anchor;
            // Reusing the anchor as pivot keeps the element inside the corner or edge it hangs
            // from: anchored at (1, 1), its own bottom right corner meets the parent's.
            r.Pivot = pivot ?? anchor;
            r.AnchoredPosition = position;
            r.SizeDelta = size;
        });
        return go;
    }

    /// <summary>An element that fills its parent, less a margin on every side.</summary>
    public GameObject Fill(string name, GameObject parent, float margin = 0)
    {
        var go = new GameObject(Engine, name, parent.Transform);
        go.AddComponent<UIRect>(r =>
        {
            r.Stretch();
            // On a stretched element SizeDelta is added to the parent's size, so a margin of 2
            // takes 4 off the width and the height.
            r.SizeDelta = new Vector2(-2 * margin, -2 * margin);
        });
        return go;
    }

    public UIImage Image(GameObject go, Color color, float radius = 0, Sprite? sprite = null, bool raycast = false) =>
        go.AddComponent<UIImage>(i =>
        {
            i.Color = color;
            i.CornerRadius = radius;
            i.Sprite = sprite;
            // Off by default, so purely decorative images do not catch clicks meant for a control.
            i.RaycastTarget = raycast;
            i.PreserveAspect = sprite is not null;
        });

    public UIText Text(GameObject go, string text, float size, Color? color = null, TextAlign align = TextAlign.Center, bool bold = false) =>
        go.AddComponent<UIText>(t =>
        {
            t.Text = text;
            t.FontSize = size;
            t.Color = color ?? Theme.Text;
            t.Align = align;
            t.Bold = bold;
        });

    public UIText Label(string name, GameObject parent, Vector2 anchor, Vector2 position, Vector2 size, string text, float fontSize,
        Color? color = null, TextAlign align = TextAlign.Center, bool bold = false) =>
        Text(Rect(name, parent, anchor, position, size), text, fontSize, color, align, bold);

    /// <summary>Pixels a line of help is never drawn under, however small the window: 20 reference units at 640×360.</summary>
    public const float HintMinPixels = 10;

    /// <summary>A dim line of help; drawn no smaller than <see cref="HintMinPixels"/>, spilling over its box on a small window rather than shrinking away.</summary>
    public UIText Hint(string name, GameObject parent, Vector2 anchor, Vector2 position, Vector2 size, string text, float fontSize = 16,
        TextAlign align = TextAlign.Center)
    {
        var t = Label(name, parent, anchor, position, size, text, fontSize, Theme.TextDim, align);
        t.MinPixelSize = HintMinPixels;
        return t;
    }

    /// <summary>A card: a rounded panel of the theme's card colour with a thin border.</summary>
    public GameObject Card(string name, GameObject parent, Vector2 anchor, Vector2 position, Vector2 size, Color? color = null)
    {
        var border = Rect(name, parent, anchor, position, size);
        Image(border, Theme.CardBorder, 22);
        var inner = Fill("Inner", border, 2);
        Image(inner, color ?? Theme.Card, 20);
        // The inner object is returned, so children are placed inside the 2 unit border: a card of
        // 1180 by 660 offers 1176 by 656. Hiding the returned object would leave the border
        // visible.
        return inner;
    }

    public UIButton Button(string name, GameObject parent, Vector2 anchor, Vector2 position, Vector2 size, string label,
        float fontSize = 26, Color? color = null, Color? textColor = null)
    {
        var go = Rect(name, parent, anchor, position, size);
        // The radius is half the height but at most 18: a button 30 high gets 15 and fully round
        // ends, one 60 high gets 18.
        Image(go, color ?? Theme.Button, Math.Min(size.Y / 2, 18), raycast: true);
        var button = go.AddComponent<UIButton>();
        var text = Fill("Label", go);
        Text(text, label, fontSize, textColor ?? Theme.ButtonText, bold: true);
        return button;
    }

    /// <summary>A switch whose label says its state; a mute switch (on means muted) reads "Off" when on.</summary>
    public UIToggle Switch(string name, GameObject parent, Vector2 anchor, Vector2 position, string what, bool mutes = true, float width = 170)
    {
        var go = Rect(name, parent, anchor, position, new Vector2(width, 48));
        var bg = Image(go, Theme.Button, 24, raycast: true);
        var toggle = go.AddComponent<UIToggle>();
        // The label shows the bare name until SwitchView's first update adds the state.
        var label = Text(Fill("Label", go), what, 22, Theme.ButtonText, bold: true);
        go.AddComponent<SwitchView>(v =>
        {
            v.Toggle = toggle;
            v.Label = label;
            v.Background = bg;
            v.What = what;
            v.Mutes = mutes;
            v.OnColor = mutes ? Theme.Miss with { A = 0.85f } : Theme.ButtonAccent;
            v.OffColor = Theme.Button;
        });
        return toggle;
    }

    /// <summary>A row of five stars: dim ones behind, lit ones in front (the lit ones switch on and off).</summary>
    public List<GameObject> Stars(GameObject row, float starSize, int count = 5)
    {
        var lit = new List<GameObject>();
        var sprite = StarSprite.Get();
        for (var i = 0; i < count; i++)
        {
            // Centres the row on its parent with a pitch of 1.1 star sizes. Five stars of size 10
            // stand at -22, -11, 0, 11 and 22; dividing by 2f keeps an even count centred too.
            var x = (i - (count - 1) / 2f) * (starSize * 1.1f);
            var dim = Rect($"Star{i}", row, new Vector2(0.5f, 0.5f), new Vector2(x, 0), new Vector2(starSize, starSize), new Vector2(0.5f, 0.5f));
            Image(dim, Theme.StarDim, sprite: sprite);
            // The lit star is a child covering the dim one, so switching it off uncovers the dim
            // star. The list runs from left to right, so lighting the first n entries shows a
            // rating of n.
            var on = Fill("Lit", dim);
            Image(on, Theme.Star, sprite: sprite);
            lit.Add(on);
        }
        return lit;
    }
}

/// <summary>Shows a mute switch's state: "Music: Off" on a red ground when muted.</summary>
internal sealed class SwitchView : Component
{
    public UIToggle? Toggle;
    public UIText? Label;
    public UIImage? Background;
    public string What = "";
    public bool Mutes = true;
    public Color OnColor;
    public Color OffColor;
    /// <summary>
    /// Null until the first update, which therefore differs from both toggle states and forces the
    /// text and colour to be written once.
    /// </summary>
    private bool? _shown;

    protected override void Update()
    {
        // Polling catches a change however the toggle was set, and the comparison avoids rewriting
        // the label in frames where nothing changed.
        if (Toggle is null || _shown == Toggle.IsOn) return;
        _shown = Toggle.IsOn;
        // On a mute switch, on means silent and reads "Off". On an ordinary one Mutes is false, so
        // it is the off state that equals it and reads "Off".
        if (Label is not null) Label.Text = Toggle.IsOn == Mutes ? $"{What}: Off" : $"{What}: On";
        if (Background is not null) Background.Color = Toggle.IsOn ? OnColor : OffColor;
    }
}

/// <summary>A five-pointed star drawn once into a sprite.</summary>
internal static class StarSprite
{
    private static Sprite? _sprite;

    public static Sprite Get() => _sprite ??= Render(96);

    private static Sprite Render(int size)
    {
        var rgba = new byte[size * size * 4];
        var pts = new Vector2[10];
        for (var k = 0; k < 10; k++)
        {
            // Even points are the tips and odd ones the notches between them.
            var r = k % 2 == 0 ? 0.48f : 0.2f;
            // Starts straight up, since y grows downwards, and turns 36 degrees per point.
            var a = -MathF.PI / 2 + k * MathF.PI / 5;
            // The centre lies slightly below the middle because the star reaches 0.48 up but only
            // about 0.39 down, which leaves similar space above and below.
            pts[k] = new Vector2(0.5f + r * MathF.Cos(a), 0.53f + r * MathF.Sin(a)) * size;
        }
        const int ss = 4; // supersampling for smooth edges
        for (var y = 0; y < size; y++)
        {
            for (var x = 0; x < size; x++)
            {
                var hits = 0;
                // Takes 16 samples spread evenly over the pixel, at 0.125, 0.375, 0.625 and 0.875
                // along both axes.
                for (var sy = 0; sy < ss; sy++)
                    for (var sx = 0; sx < ss; sx++)
                        if (Inside(pts, new Vector2(x + (sx + 0.5f) / ss, y + (sy + 0.5f) / ss))) hits++;
                var o = (y * size + x) * 4;
                // The colour is plain white, so one sprite serves both dim and lit stars, with the
                // image's colour telling them apart.
                rgba[o] = rgba[o + 1] = rgba[o + 2] = 255;
                // Coverage becomes alpha: 8 hits of 16 give 127, and 16 give 255. The product is
                // an int, so it does not overflow before the cast.
                rgba[o + 3] = (byte)(255 * hits / (ss * ss));
            }
        }
        return new Sprite("star", size, size, rgba);
    }

    /// <summary>
    /// Even-odd test: a ray from the point towards larger x flips the result at each edge it
    /// crosses, so an odd number of crossings means inside. This also works for the star's notches.
    /// </summary>
    private static bool Inside(Vector2[] poly, Vector2 p)
    {
        var inside = false;
        // j trails i by one and starts at the last point, so the closing edge is tested as well.
        for (int i = 0, j = poly.Length - 1; i < poly.Length; j = i++)
        {
            // An edge counts only if its ends lie on different sides of the point's height. That
            // also rules out horizontal edges before the division, which would otherwise divide by
            // zero.
            if ((poly[i].Y > p.Y) != (poly[j].Y > p.Y)
                && p.X < (poly[j].X - poly[i].X) * (p.Y - poly[i].Y) / (poly[j].Y - poly[i].Y) + poly[i].X)
                inside = !inside;
        }
        return inside;
    }
}

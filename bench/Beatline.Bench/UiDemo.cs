/*
 * Builds a demo scene in code and keeps it moving without input. Register hands Build to the
 * engine's scene registry, and Build creates the 3D world first and the menu second. The menu goes
 * through small helpers that create a child object, place its UIRect and then add graphics to it.
 * Private components attached along the way drive the motion from GameTime, mostly by looking up a
 * sibling component on their own object, so each needs that sibling present. DemoDirector is
 * attached last because it takes the panel and message animators made before it.
 */
using System.Numerics;
using Beatline.Gameplay;
using Beatline.Platform;
using Beatline.Platform.UI;

namespace Beatline.Bench;

/// <summary>
/// A showcase and bench scene: a menu with a list, toggles, a grid of items, a progress bar and animated panels
/// over a lit scene of 50 spheres, a 2,000-point glowing line and about 500 particles.
/// </summary>
public static class UiDemo
{
    public const string SceneName = "UiDemo";
    public const int SphereCount = 50;
    public const int LinePoints = 2000;

    private static readonly Color Ink = new(0.95f, 0.96f, 1f);
    private static readonly Color Muted = new(0.66f, 0.7f, 0.82f);
    private static readonly Color Accent = new(1f, 0.72f, 0.25f);
    private static readonly Color Card = new(0.12f, 0.13f, 0.22f, 0.86f);
    private static readonly Color Row = new(0.2f, 0.22f, 0.36f, 0.95f);

    public static void Register(Engine engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        engine.Scenes.Register(SceneName, Build);
    }

    public static void Build(Engine engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        BuildWorld(engine);
        BuildMenu(engine);
    }

    // ---- 3D ----

    private static void BuildWorld(Engine engine)
    {
        var camera = new GameObject(engine, "Camera");
        camera.AddComponent<Camera>(c =>
        {
            c.Background = new Color(0.05f, 0.06f, 0.12f);
            c.FogStart = 18;
            c.FogEnd = 60;
        });
        camera.Transform.Position = new Vector3(0, 3.4f, -8f);
        camera.Transform.LocalEulerAngles = new Vector3(13f, 0, 0);

        var ground = new GameObject(engine, "Ground");
        ground.AddComponent<MeshRenderer>(m =>
        {
            m.Mesh = MeshKind.Plane;
            m.Material = new Material(new Color(0.16f, 0.17f, 0.26f));
        });
        ground.Transform.Position = new Vector3(0, -1.2f, 12);
        ground.Transform.LocalScale = new Vector3(80, 1, 80);

        // Five colours, the same cycle length as the i % 5 used for the orbit radius below, so all
        // spheres of one colour share one radius. Changing the palette size breaks that pairing.
        var palette = new[]
        {
            new Color(1f, 0.45f, 0.35f), new Color(0.35f, 0.8f, 1f), new Color(1f, 0.8f, 0.3f),
            new Color(0.6f, 0.45f, 1f), new Color(0.4f, 1f, 0.6f),
        };
        // The configuration callbacks in this loop capture i, and a for loop has one i for all its
        // passes. They therefore rely on AddComponent running them before it returns; run later,
        // they would all see 50.
        for (var i = 0; i < SphereCount; i++)
        {
            var ball = new GameObject(engine, "Sphere" + i);
            var color = palette[i % palette.Length];
            ball.AddComponent<MeshRenderer>(m =>
            {
                m.Material = new Material(color);
                m.Material.SetColor(Material.OutlineColor, Color.Lerp(color, Color.White, 0.5f));
                // Makes eight spheres translucent (0, 7, 14 and so on up to 49). The outline
                // colour was already derived from the opaque colour and keeps it.
                if (i % 7 == 0) m.Material.Color = color with { A = 0.55f };
            });
            ball.AddComponent<Orbiter>(o =>
            {
                // The different moduli keep neighbouring spheres from moving alike. For i = 23
                // this gives radius 7.5, speed 0.49, phase 16.1, height 1.65 and depth 12.
                o.Radius = 3f + (i % 5) * 1.5f;
                o.Speed = 0.25f + (i % 3) * 0.12f;
                o.Phase = i * 0.7f;
                o.Height = (i % 4) * 0.55f;
                // Integer division is intended here: each block of ten spheres shares a depth,
                // giving 6, 9, 12, 15 and 18.
                o.Depth = 6 + (i / 10) * 3f;
            });
            ball.Transform.LocalScale = new Vector3(0.5f + (i % 4) * 0.18f);
            if (i == 0)
            {
                // Parented to the first sphere, so the emitter is carried along its orbit without
                // code of its own.
                var trail = new GameObject(engine, "Trail", ball.Transform);
                trail.AddComponent<ParticleEffect>(e =>
                {
                    ParticlePresets.Trail(e, new Color(1f, 0.6f, 0.3f));
                    e.PlayOnStart = true;
                });
            }
        }

        var path = new GameObject(engine, "Path");
        path.AddComponent<LineRenderer>(l =>
        {
            l.Width = 0.22f;
            l.Glow = 0.45f;
            l.GlowWidth = 3.5f;
            var g = new Gradient();
            g.ColorKeys.Add((0f, new Color(0.3f, 0.85f, 1f)));
            g.ColorKeys.Add((0.5f, new Color(0.75f, 0.4f, 1f)));
            g.ColorKeys.Add((1f, new Color(1f, 0.45f, 0.6f)));
            // The alpha keys fade the line in over its first 8 percent. WavingPath spreads the
            // points from z = -2 to 58, so full opacity is reached near z = 2.8.
            g.AlphaKeys.Add((0f, 0.1f));
            g.AlphaKeys.Add((0.08f, 1f));
            g.AlphaKeys.Add((1f, 0.25f));
            l.ColorGradient = g;
            // WavingPath reads this count back every frame and fills in the points, so the number
            // is set only here.
            l.PositionCount = LinePoints;
        });
        // Added after the LineRenderer because its Awake looks that component up and keeps the
        // reference.
        path.AddComponent<WavingPath>();

        var fountain = new GameObject(engine, "Fountain");
        fountain.Transform.Position = new Vector3(0, -1f, 7);
        fountain.Transform.LocalEulerAngles = new Vector3(-90, 0, 0);
        fountain.AddComponent<ParticleEffect>(e =>
        {
            e.Loop = true;
            e.PlayOnStart = true;
            e.Shape = ParticleShape.Cone;
            e.ConeAngle = 18;
            e.ShapeRadius = 0.3f;
            // With lifetimes between 1.3 and 1.8 seconds, 290 particles a second keep about 450
            // alive and at most 522, which stays under the MaxParticles cap of 600. Raise the cap
            // along with the rate or the lifetime.
            e.RateOverTime = 290;
            e.Lifetime = new Vector2(1.3f, 1.8f);
            e.Speed = new Vector2(5f, 7f);
            e.Gravity = new Vector3(0, -6f, 0);
            e.Size = new Vector2(0.15f, 0.3f);
            e.SizeOverLifetime = new Vector2(1f, 0.3f);
            e.StartColor = new Color(0.45f, 0.8f, 1f);
            var g = new Gradient();
            g.ColorKeys.Add((0f, Color.White));
            g.ColorKeys.Add((1f, new Color(0.8f, 0.4f, 1f)));
            g.AlphaKeys.Add((0f, 0f));
            g.AlphaKeys.Add((0.1f, 1f));
            g.AlphaKeys.Add((1f, 0f));
            e.ColorOverLifetime = g;
            e.MaxParticles = 600;
        });

        var bursts = new GameObject(engine, "Bursts");
        // Holds only until the first burst, since Burster moves the object before each one.
        bursts.Transform.Position = new Vector3(0, 1.5f, 8);
        bursts.AddComponent<ParticleEffect>(e => ParticlePresets.HitBurst(e, Accent, 30));
        bursts.AddComponent<Burster>();
    }

    // ---- UI ----

    private static void BuildMenu(Engine engine)
    {
        var canvasGo = new GameObject(engine, "Canvas");
        canvasGo.AddComponent<Canvas>();

        // Menu offsets grow rightwards and downwards from the anchor. An anchor of (0, 0) is the
        // top left corner, and elements anchored at a right or bottom edge use negative offsets to
        // move inwards.
        var left = Panel(canvasGo.Transform, "TrackSelect", new Vector2(0, 0.5f), new Vector2(40, 0), new Vector2(520, 640));
        Label(left, "Title", "Beatline", 52, TextAlign.Left, new Vector2(0, 0), new Vector2(440, 70), new Vector2(32, 24), bold: true, outline: true);
        Label(left, "Subtitle", "Choose a track", 22, TextAlign.Left, new Vector2(0, 0), new Vector2(440, 30), new Vector2(34, 92), color: Muted);

        // The insets leave room for the fixed parts of the panel: the subtitle ends at 92 + 30 =
        // 122 above the list, and the toggles take the lowest 40 + 52 = 92 below it.
        var listGo = Element(left, "Tracks", r => r.Inset(20, 140, 20, 110));
        listGo.AddComponent<UIImage>(i =>
        {
            i.Color = new Color(0, 0, 0, 0.18f);
            i.CornerRadius = 16;
        });
        listGo.AddComponent<UIVerticalList>(l =>
        {
            l.Spacing = 10;
            l.Padding = 12;
        });
        string[] titles = { "Morning Canon", "Ode in Blue", "Gymnopedie Run", "Clair Drift", "Minuet Rush", "Nocturne Lines", "Spring Dash", "Air on Wire" };
        var rng = 17;
        for (var i = 0; i < titles.Length; i++)
        {
            // A small generator with a fixed start, so the rows show the same scores on every run.
            // It depends on int multiplication wrapping on overflow, which is the C# default; in a
            // checked build it would throw.
            rng = rng * 1103515245 + 12345;
            // The remainder is taken before Math.Abs, so Abs never meets int.MinValue, for which
            // it throws. The first pass yields rng = 1579902326, hence a best score of 1902326 and
            // 1 + 2 = 3 stars. Stars stay within 1 to 5, as TrackRow requires.
            TrackRow(listGo.Transform, i, titles[i], Math.Abs(rng % 2_000_000), 1 + Math.Abs(rng / 7 % 5));
        }

        var music = Toggle(left, "Music", "Music", new Vector2(24, -40));
        var sound = Toggle(left, "Sound", "Sound", new Vector2(200, -40));
        sound.SetIsOnWithoutNotify(true);
        _ = music;

        var right = Panel(canvasGo.Transform, "SkinSelect", new Vector2(1, 0.5f), new Vector2(-40, 0), new Vector2(440, 640));
        Label(right, "Title", "Skins", 36, TextAlign.Left, new Vector2(0, 0), new Vector2(380, 50), new Vector2(28, 24), bold: true);
        // The bottom inset of 220 clears the stack below the grid: the button reaches 112 from the
        // bottom edge, the bar 172 and the label 210.
        var gridGo = Element(right, "Grid", r => r.Inset(20, 90, 20, 220));
        gridGo.AddComponent<UIGrid>(g =>
        {
            // Three columns need 3 * 118 + 2 * 14 + 2 * 6 = 394 units, and the insets leave 400 of
            // the panel's 440. A larger cell or gap needs a wider panel.
            g.Columns = 3;
            g.CellSize = new Vector2(118, 118);
            g.Spacing = new Vector2(14, 14);
            g.Padding = 6;
        });
        // Starting states are 3 for the first item, 1 for the next two and 2 for the last three,
        // so all three states are visible at once.
        for (var i = 0; i < 6; i++) SkinItem(gridGo.Transform, i, i == 0 ? 3 : i < 3 ? 1 : 2);

        Label(right, "ProgressLabel", "Next reward", 20, TextAlign.Left, new Vector2(0, 1), new Vector2(380, 26), new Vector2(30, -184), color: Muted);
        var bar = Element(right, "Progress", r => r.Place(new Vector2(0, 1), new Vector2(380, 22), new Vector2(30, -150)));
        bar.AddComponent<UIImage>(i =>
        {
            i.Color = new Color(0, 0, 0, 0.35f);
            i.CornerRadius = 11;
        });
        var fill = Element(bar.Transform, "Fill", r => r.Stretch()).AddComponent<UIImage>(i =>
        {
            i.Color = new Color(1f, 0.82f, 0.35f);
            i.BottomColor = new Color(1f, 0.55f, 0.2f);
            i.CornerRadius = 11;
        });
        // Display only: the slider takes no input or navigation focus, and ProgressLoop on the
        // same object writes its value.
        bar.AddComponent<UISlider>(s =>
        {
            s.Fill = fill;
            s.Interactable = false;
            s.Navigable = false;
        });
        bar.AddComponent<ProgressLoop>();

        var play = Element(right, "Play", r => r.Place(new Vector2(0.5f, 1), new Vector2(300, 72), new Vector2(0, -40)));
        play.AddComponent<UIImage>(i =>
        {
            i.Color = new Color(1f, 0.62f, 0.3f);
            i.BottomColor = new Color(0.95f, 0.38f, 0.32f);
            i.CornerRadius = 36;
            i.ShadowSize = 14;
        });
        var playButton = play.AddComponent<UIButton>();
        // With stretch set, the anchor, box and position are ignored, so the zeros are only
        // fillers.
        Label(play.Transform, "Label", "PLAY", 30, TextAlign.Center, Vector2.Zero, Vector2.Zero, Vector2.Zero, bold: true, stretch: true);

        var messageGo = Element(canvasGo.Transform, "Message", r => r.Place(new Vector2(0.5f, 0), new Vector2(500, 80), new Vector2(0, 30)));
        messageGo.AddComponent<UIText>(t =>
        {
            t.Text = "Perfect!";
            t.FontSize = 54;
            t.Bold = true;
            t.Color = Accent;
            t.OutlineColor = new Color(0.2f, 0.05f, 0.1f, 0.9f);
            t.OutlineWidth = 3;
        });
        var message = messageGo.AddComponent<Animator>(a => AnimatorPresets.Pop(a));
        // Fires the same trigger that DemoDirector sets on its own timer, so a click simply adds
        // another pop of the message.
        playButton.Clicked += () => message.SetTrigger("DodgeTrigger");

        var score = Element(canvasGo.Transform, "Score", r => r.Place(new Vector2(0.5f, 1), new Vector2(300, 50), new Vector2(0, -16)));
        // No text is set here because ScoreCounter writes the number on each update.
        score.AddComponent<UIText>(t =>
        {
            t.FontSize = 34;
            t.Bold = true;
            t.Color = Ink;
            t.OutlineColor = new Color(0, 0, 0, 0.6f);
        });
        score.AddComponent<ScoreCounter>();

        canvasGo.AddComponent<DemoDirector>(d =>
        {
            // The null-forgiving lookups hold because Panel puts an Animator on every object it
            // returns.
            d.Panels = new[] { left.GetComponent<Animator>()!, right.GetComponent<Animator>()! };
            d.Message = message;
        });
    }

    /// <summary>
    /// Creates a child in the parent's engine and runs the placement callback on its new UIRect
    /// before returning, so callers add graphics to an element that is already laid out.
    /// </summary>
    private static GameObject Element(Transform parent, string name, Action<UIRect> place)
    {
        var go = new GameObject(parent.GameObject.Engine, name, parent);
        place(go.AddComponent<UIRect>());
        return go;
    }

    private static GameObject Element(GameObject parent, string name, Action<UIRect> place) => Element(parent.Transform, name, place);

    /// <summary>
    /// Takes position before size, while UIRect.Place takes size before position. Both are Vector2,
    /// so a swapped pair would still compile.
    /// </summary>
    private static GameObject Panel(Transform canvas, string name, Vector2 anchor, Vector2 position, Vector2 size)
    {
        var go = Element(canvas, name, r => r.Place(anchor, size, position));
        go.AddComponent<UIImage>(i =>
        {
            i.Color = Card;
            i.BottomColor = new Color(0.08f, 0.09f, 0.16f, 0.9f);
            i.CornerRadius = 28;
            i.BorderWidth = 1.5f;
            i.BorderColor = new Color(1, 1, 1, 0.12f);
            i.ShadowSize = 26;
            i.ShadowColor = new Color(0, 0, 0, 0.45f);
            i.ShadowOffset = new Vector2(0, 8);
        });
        go.AddComponent<Animator>(a => AnimatorPresets.ShowHide(a));
        return go;
    }

    /// <summary>
    /// Forwards to the Transform overload but has no stretch option; a label that fills its parent
    /// must pass the Transform.
    /// </summary>
    private static UIText Label(GameObject parent, string name, string text, float size, TextAlign align, Vector2 anchor, Vector2 box,
        Vector2 position, bool bold = false, bool outline = false, Color? color = null) =>
        Label(parent.Transform, name, text, size, align, anchor, box, position, bold, outline, color);

    private static UIText Label(Transform parent, string name, string text, float size, TextAlign align, Vector2 anchor, Vector2 box,
        Vector2 position, bool bold = false, bool outline = false, Color? color = null, bool stretch = false)
    {
        var go = Element(parent, name, r =>
        {
            if (stretch) r.Stretch();
            else r.Place(anchor, box, position);
        });
        return go.AddComponent<UIText>(t =>
        {
            t.Text = text;
            t.FontSize = size;
            t.Bold = bold;
            t.Align = align;
            // Null stands for the default colour because Ink, a static readonly field, cannot be a
            // default parameter value.
            t.Color = color ?? Ink;
            if (outline)
            {
                t.OutlineColor = new Color(0.55f, 0.2f, 0.9f, 0.55f);
                t.OutlineWidth = 2.5f;
            }
        });
    }

    /// <summary>
    /// Builds one list row. The stars argument must lie between 0 and 5, because the string
    /// constructor throws on a negative count.
    /// </summary>
    private static void TrackRow(Transform list, int index, string title, int best, int stars)
    {
        // Sets only the row height; where the row goes is left to the UIVerticalList on the
        // parent.
        var row = Element(list, "Track" + index, r => r.SizeDelta = new Vector2(0, 74));
        row.AddComponent<UIImage>(i =>
        {
            i.Color = Row;
            // Darkens blue less than red and green, so the lower edge turns slightly bluer; alpha
            // is carried over from Row.
            i.BottomColor = Row with { R = Row.R * 0.8f, G = Row.G * 0.8f, B = Row.B * 0.85f };
            i.CornerRadius = 14;
        });
        row.AddComponent<UIButton>();
        Label(row.Transform, "Index", (index + 1).ToString(System.Globalization.CultureInfo.InvariantCulture), 30, TextAlign.Center,
            new Vector2(0, 0.5f), new Vector2(56, 56), new Vector2(10, 0), bold: true, color: Accent);
        Label(row.Transform, "Name", title, 24, TextAlign.Left, new Vector2(0, 0.5f), new Vector2(240, 34), new Vector2(76, -12), bold: true);
        var points = Label(row.Transform, "Points", "", 18, TextAlign.Left, new Vector2(0, 0.5f), new Vector2(240, 26), new Vector2(76, 18), color: Muted);
        // The label is created empty and gets its digits through SetNumber, the same call the
        // score display uses.
        points.SetNumber(best);
        // Filled stars followed by hollow ones, five in total: a value of 3 gives three filled and
        // two hollow.
        var starText = new string('\u2605', stars) + new string('\u2606', 5 - stars);
        Label(row.Transform, "Stars", starText, 24, TextAlign.Right, new Vector2(1, 0.5f), new Vector2(140, 34), new Vector2(-16, 0), color: Accent);
    }

    /// <summary>
    /// Builds the switch from a track with two knobs, one at each end, and hands both to the
    /// UIToggle as its on and off graphics. The position is measured from the panel's bottom left
    /// corner, so a negative y moves it up.
    /// </summary>
    private static UIToggle Toggle(GameObject panel, string name, string text, Vector2 position)
    {
        var go = Element(panel, name, r => r.Place(new Vector2(0, 1), new Vector2(160, 52), position));
        go.AddComponent<UIImage>(i =>
        {
            i.Color = new Color(1, 1, 1, 0.08f);
            i.CornerRadius = 26;
        });
        var toggle = go.AddComponent<UIToggle>();
        var track = Element(go, "Switch", r => r.Place(new Vector2(0, 0.5f), new Vector2(56, 30), new Vector2(12, 0)));
        track.AddComponent<UIImage>(i =>
        {
            i.Color = new Color(0, 0, 0, 0.4f);
            i.CornerRadius = 15;
        });
        // A 24-unit knob in a 30-unit track leaves 3 units above and below, matching the 3-unit
        // offset from the end.
        var on = Element(track, "On", r => r.Place(new Vector2(1, 0.5f), new Vector2(24, 24), new Vector2(-3, 0)))
            .AddComponent<UIImage>(i =>
            {
                i.Color = Accent;
                i.CornerRadius = 12;
            });
        var off = Element(track, "Off", r => r.Place(new Vector2(0, 0.5f), new Vector2(24, 24), new Vector2(3, 0)))
            .AddComponent<UIImage>(i =>
            {
                i.Color = Muted;
                i.CornerRadius = 12;
            });
        toggle.OnGraphic = on;
        toggle.OffGraphic = off;
        Label(go, "Label", text, 22, TextAlign.Left, new Vector2(0, 0.5f), new Vector2(80, 30), new Vector2(76, 0));
        return toggle;
    }

    private static void SkinItem(Transform grid, int index, int state)
    {
        // The placement callback is empty because the parent's UIGrid determines the cell's size
        // and position.
        var item = Element(grid, "Skin" + index, _ => { });
        item.AddComponent<UIImage>(i =>
        {
            i.Color = new Color(1, 1, 1, 0.07f);
            i.CornerRadius = 22;
        });
        var button = item.AddComponent<UIButton>();
        Element(item, "Frame", r => r.Stretch()).AddComponent<UIImage>(i =>
        {
            i.Color = Color.Clear;
            i.CornerRadius = 22;
            i.BorderWidth = 4;
            i.BorderColor = Accent;
        });
        Element(item, "Icon", r => r.Inset(16, 16, 16, 16)).AddComponent<UIImage>(i =>
        {
            i.Sprite = Portrait(index);
            // The icon is 118 - 2 * 16 = 86 units wide, so a radius of 43 rounds it into a circle.
            // Changing the cell size or inset means changing this too.
            i.CornerRadius = 43;
        });
        Element(item, "Lock", r => r.Place(new Vector2(1, 0), new Vector2(40, 40), new Vector2(-6, 6))).AddComponent<UIText>(t =>
        {
            t.Text = "\u2715";
            t.FontSize = 26;
            t.Bold = true;
            t.Color = Muted;
        });
        var animator = item.AddComponent<Animator>(a => AnimatorPresets.ItemStates(a));
        animator.SetInteger("State", state);
        // Steps the state through 1, 2, 3 and back to 1: 2 % 3 + 1 = 3, then 3 % 3 + 1 = 1.
        button.Clicked += () => animator.SetInteger("State", animator.GetInteger("State") % 3 + 1);
    }

    /// <summary>A shaded ball portrait drawn in code, so the demo needs no picture files.</summary>
    private static Sprite Portrait(int index)
    {
        const int size = 96;
        // Spreads six portraits evenly around the hue circle; index 6 would repeat the red of
        // index 0.
        var hue = index / 6f;
        var c = FromHue(hue);
        var px = new byte[size * size * 4];
        for (var y = 0; y < size; y++)
        {
            for (var x = 0; x < size; x++)
            {
                // Maps pixel centres to the range -1 to 1, so column 0 gives about -0.99 and
                // column 95 about 0.99.
                var u = (x + 0.5f) / size * 2 - 1;
                var v = (y + 0.5f) / size * 2 - 1;
                var d = MathF.Sqrt(u * u + v * v);
                // Brightness peaks at 1.1 around (-0.35, -0.35) and falls with distance from
                // there. The floor of 0.25 keeps the far side from going black.
                var light = Math.Clamp(1.1f - MathF.Sqrt((u + 0.35f) * (u + 0.35f) + (v + 0.35f) * (v + 0.35f)) * 0.8f, 0.25f, 1.2f);
                var bg = 0.18f + 0.1f * (1 - v);
                // Coverage of the ball, whose radius is 0.78. One unit spans 48 pixels, so the
                // factor size / 2 turns the distance to the rim into pixels and the edge blends
                // over a single pixel.
                var inside = Math.Clamp((0.78f - d) * size / 2, 0, 1);
                var i = (y * size + x) * 4;
                // Blends from background to lit ball by coverage: 0 gives pure background, 1 pure
                // ball. The background factors 0.6, 0.65 and 1 give it a blue tint.
                px[i] = B(bg * 0.6f + (c.R * light - bg * 0.6f) * inside);
                px[i + 1] = B(bg * 0.65f + (c.G * light - bg * 0.65f) * inside);
                px[i + 2] = B(bg + (c.B * light - bg) * inside);
                px[i + 3] = 255;
            }
        }
        return new Sprite("portrait" + index, size, size, px);
    }

    /// <summary>
    /// Converts a hue from 0 to 1 into a softened colour. Each channel is a clamped ramp, then
    /// lifted into 0.35 to 1 so that none is fully dark. For h = 1/6 the ramps are 1, 1 and 0,
    /// giving the yellow (1, 1, 0.35).
    /// </summary>
    private static Color FromHue(float h)
    {
        var r = Math.Clamp(MathF.Abs(h * 6 - 3) - 1, 0, 1);
        var g = Math.Clamp(2 - MathF.Abs(h * 6 - 2), 0, 1);
        var b = Math.Clamp(2 - MathF.Abs(h * 6 - 4), 0, 1);
        return new Color(0.35f + r * 0.65f, 0.35f + g * 0.65f, 0.35f + b * 0.65f);
    }

    /// <summary>
    /// Clamps before narrowing to a byte. A highlight of 1.1 becomes 280, which would otherwise
    /// wrap round to a dark 24.
    /// </summary>
    private static byte B(float f) => (byte)Math.Clamp((int)(f * 255), 0, 255);

    // ---- behaviour ----

    private sealed class Orbiter : Component
    {
        public float Radius = 5;
        public float Speed = 0.3f;
        public float Phase;
        public float Height;
        public float Depth = 12;

        protected override void Update()
        {
            // The angle comes from absolute time, not from summed steps, so the orbit does not
            // depend on frame rate. Depth swings by half the radius, which makes the path an
            // ellipse.
            var t = (float)GameTime.Time * Speed + Phase;
            Transform.Position = new Vector3(MathF.Cos(t) * Radius, Height + MathF.Sin(t * 2.3f) * 0.4f, Depth + MathF.Sin(t) * Radius * 0.5f);
        }
    }

    private sealed class WavingPath : Component
    {
        private LineRenderer _line = null!;

        protected override void Awake() => _line = GetComponent<LineRenderer>()!;

        protected override void Update()
        {
            var t = (float)GameTime.Time;
            var n = _line.PositionCount;
            for (var i = 0; i < n; i++)
            {
                // Runs from 0 at the first point to 1 at the last. The line needs at least two
                // points: with one, this is 0 / 0 and the position becomes NaN.
                var s = i / (float)(n - 1);
                var z = -2 + s * 60;
                _line.SetPosition(i, new Vector3(MathF.Sin(s * 18 + t) * 2.5f, -0.6f + MathF.Sin(s * 7 - t * 0.7f) * 0.5f, z));
            }
        }
    }

    private sealed class Burster : Component
    {
        private float _next;

        protected override void Update()
        {
            if (GameTime.Time < _next) return;
            // Counts from the current time, so a long stall leads to one burst and not a run of
            // missed ones.
            _next = (float)GameTime.Time + 0.5f;
            var t = (float)GameTime.Time;
            // Moves the emitter before Play so that the burst starts from the new place.
            Transform.Position = new Vector3(MathF.Sin(t * 1.7f) * 3, 1.2f + MathF.Cos(t) * 0.8f, 8);
            GetComponent<ParticleEffect>()!.Play();
        }
    }

    private sealed class ProgressLoop : Component
    {
        protected override void Update()
        {
            var s = GetComponent<UISlider>()!;
            // Fills in about 6.7 seconds and then restarts from 0; at 8 seconds the value is 1.2 %
            // 1 = 0.2. The remainder is taken in double, before the cast, to keep precision as
            // time grows.
            s.Value = (float)(GameTime.Time * 0.15 % 1.0);
        }
    }

    /// <summary>
    /// Derives the score from time alone, in four steps a second: at 2.6 seconds, floor(10.4) = 10
    /// gives 30870. Updates between steps write the same number again.
    /// </summary>
    private sealed class ScoreCounter : Component
    {
        // A HUD's score changes a few times a second, not every frame.
        protected override void Update() => GetComponent<UIText>()!.SetNumber((long)Math.Floor(GameTime.Time * 4) * 3087);
    }

    private sealed class DemoDirector : Component
    {
        public Animator[] Panels = Array.Empty<Animator>();
        public Animator? Message;
        private int _step;

        /// <summary>
        /// Waits briefly before opening the panels. Panels and Message are filled in by the
        /// AddComponent callback and must be set by the time ShowAll runs.
        /// </summary>
        protected override void Start() => After(0.15f, ShowAll);

        private void ShowAll()
        {
            foreach (var p in Panels) p.SetBool("Show", true);
            Message?.SetTrigger("DodgeTrigger");
            StartRoutine(Pulse());
        }

        /// <summary>
        /// Repeats for as long as the routine runs. It waits before the first trigger because
        /// ShowAll has just fired one.
        /// </summary>
        private System.Collections.IEnumerator Pulse()
        {
            while (true)
            {
                yield return Wait.Seconds(2.5f);
                _step++;
                Message?.SetTrigger("DodgeTrigger");
            }
        }
    }
}

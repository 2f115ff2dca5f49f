using System.Numerics;
using Beatline.Platform;
using Beatline.Platform.UI;
using Beatline.UI;

namespace Beatline.Scenes;

/// <summary>Layouts of the in-run panels: HUD, message strip, pause, loading and reward.</summary>
internal static class HudLayout
{
    private static readonly Vector2 Center = new(0.5f, 0.5f);

    public static UIPanelHud Build(UiFactory ui, GameObject canvas)
    {
        var root = ui.Fill("Hud", canvas);
        var scoreCard = ui.Rect("ScoreCard", root, new Vector2(0, 0), new Vector2(24, 20), new Vector2(300, 76));
        ui.Image(scoreCard, ui.Theme.Card, 18);
        ui.Label("Caption", scoreCard, new Vector2(0, 0), new Vector2(20, 8), new Vector2(260, 22), "SCORE", 16, ui.Theme.TextDim, TextAlign.Left, bold: true);
        var score = ui.Label("Score", scoreCard, new Vector2(0, 0), new Vector2(20, 28), new Vector2(260, 44), "0", 36, ui.Theme.Text, TextAlign.Left, bold: true);
        var home = ui.Button("Home", root, new Vector2(1, 0), new Vector2(-24, 20), new Vector2(76, 76), "II", 30);
        // Off the arrows' and the stick's path: focused, it would turn the next tap of Enter or A into a pause.
        // Esc and Start press it.
        home.Navigable = false;
        var meter = HitErrorMeter(ui, root);
        var panel = root.AddComponent<UIPanelHud>(p =>
        {
            p._scoreCounter = score;
            p.HomeButton = home;
            p.HitErrorMeter = meter;
        });
        PanelLook.Slide(root, new Vector2(0, -30));
        root.AddComponent<KeyShortcut>(k =>
        {
            k.Key = Key.Escape;
            k.Pad = new[] { Key.PadStart };
            k.Target = home;
        });
        root.SetActive(false);
        return panel;
    }

    /// <summary>
    /// Each speed button takes this width plus a gap of 6, a step of 64. The badge width and the
    /// button positions both use that step and must change together.
    /// </summary>
    internal const float SpeedButtonWidth = 58;

    /// <summary>"REPLAY" under the score card while a replay plays, and beside it the replay's speeds.</summary>
    public static ReplayBadge ReplayBadge(UiFactory ui, GameObject canvas, Gameplay.Game game)
    {
        var speeds = Gameplay.Game.ReplaySpeeds;
        // The label takes 140, then comes a gap of 8, and the last button needs no gap after it: 8
        // - 6 leaves the 2. Three speeds give 140 + 3 * 64 + 2 = 334.
        var width = 140 + speeds.Length * (SpeedButtonWidth + 6) + 2;
        var root = ui.Rect("ReplayBadge", canvas, new Vector2(0, 0), new Vector2(24, 104), new Vector2(width, 34));
        var badge = ui.Rect("Badge", root, new Vector2(0, 0), Vector2.Zero, new Vector2(width, 34));
        var label = ui.Rect("Replay", badge, new Vector2(0, 0), Vector2.Zero, new Vector2(140, 34));
        ui.Image(label, ui.Theme.ButtonAccent, 17);
        ui.Text(ui.Fill("Label", label), "REPLAY", 18, ui.Theme.ButtonText, bold: true);
        // Both arrays follow the order of Game.ReplaySpeeds, so one index names a speed, its
        // button and its image.
        var buttons = new UIButton[speeds.Length];
        var images = new UIImage[speeds.Length];
        for (var i = 0; i < speeds.Length; i++)
        {
            // The invariant culture keeps the object name and caption the same under any locale:
            // 0.5 gives "Speed0.5", never "Speed0,5".
            var name = speeds[i].ToString(System.Globalization.CultureInfo.InvariantCulture);
            // With three speeds the buttons start at 148, 212 and 276, and the last ends at 334,
            // the right edge of the badge.
            buttons[i] = ui.Button("Speed" + name, badge, new Vector2(0, 0), new Vector2(148 + i * (SpeedButtonWidth + 6), 0),
                new Vector2(SpeedButtonWidth, 34), name + "\u00d7", 18);
            // Off the arrows' path: a focused speed would turn the tap keys into presses of it.
            buttons[i].Navigable = false;
            images[i] = buttons[i].GameObject.GetComponent<UIImage>()!;
        }
        badge.AddComponent<ReplaySpeedControl>(c =>
        {
            c._game = game;
            c._buttons = buttons;
            c._images = images;
            c._color = ui.Theme.Button;
            c._chosenColor = ui.Theme.ButtonAccent;
        });
        badge.SetActive(false);
        // The component sits on the root, which stays active, and is given the hidden child to
        // show. On the badge itself it would be switched off together with what it controls.
        return root.AddComponent<ReplayBadge>(b =>
        {
            b._game = game;
            b._badge = badge;
        });
    }

    /// <summary>The line that says the store refuses writes: at the foot of the screen, over the menus and results.</summary>
    public static StoreNotice StoreNotice(UiFactory ui, GameObject canvas, Gameplay.Game game)
    {
        // Anchor and pivot are both at the bottom centre, so the strip's lower edge sits 12 above
        // the foot of the screen.
        var root = ui.Rect("StoreNotice", canvas, new Vector2(0.5f, 1), new Vector2(0, -12), new Vector2(1200, 30), new Vector2(0.5f, 1));
        var line = ui.Text(ui.Fill("Line", root), "", 18, ui.Theme.Text);
        // No card lies behind this line, so the outline keeps it readable over whatever the menus
        // show.
        line.OutlineColor = new Color(0, 0, 0, 0.7f);
        line.OutlineWidth = 2;
        // Only the text object is hidden. The root keeps running the StoreNotice component, which
        // holds the line.
        line.GameObject.SetActive(false);
        return root.AddComponent<StoreNotice>(n =>
        {
            n._game = game;
            n._text = line;
        });
    }

    /// <summary>
    /// Distance from the meter's centre to either end of its bar. The layout here and the
    /// component's own scale both use it, so ticks and marks stay on one scale.
    /// </summary>
    internal const float MeterHalfWidth = 200;
    /// <summary>
    /// The ticks are made once, up front, and handed to the meter as a fixed set.
    /// </summary>
    internal const int MeterTicks = 24;

    /// <summary>Under the judgement text: early (Perfect) on the left, late (Good) on the right.</summary>
    private static UIHitErrorMeter HitErrorMeter(UiFactory ui, GameObject root)
    {
        var frame = ui.Rect("HitErrorMeter", root, new Vector2(0.5f, 0), new Vector2(0, 176), new Vector2(2 * MeterHalfWidth + 80, 44), new Vector2(0.5f, 0.5f));
        var bar = ui.Rect("Bar", frame, Center, Vector2.Zero, new Vector2(2 * MeterHalfWidth, 4), Center);
        ui.Image(bar, new Color(1, 1, 1, 0.28f), 2);
        // MarkPosition is a fraction of the half width: a value of 0.5 would put the marks 100 to
        // each side of the centre.
        var mark = HitErrorScale.MarkPosition * MeterHalfWidth;
        // Each coloured bar is centred half a mark away from the middle and is one mark wide, so
        // it reaches exactly from the centre to its mark. With a mark of 100, this one is centred
        // at -50 and spans -100 to 0.
        ui.Image(ui.Rect("Perfect", frame, Center, new Vector2(-mark / 2, 0), new Vector2(mark, 4), Center), ui.Theme.Perfect with { A = 0.55f }, 2);
        ui.Image(ui.Rect("Good", frame, Center, new Vector2(mark / 2, 0), new Vector2(mark, 4), Center), ui.Theme.Good with { A = 0.55f }, 2);
        ui.Image(ui.Rect("EarlyMark", frame, Center, new Vector2(-mark, 0), new Vector2(2, 16), Center), ui.Theme.Perfect);
        ui.Image(ui.Rect("LateMark", frame, Center, new Vector2(mark, 0), new Vector2(2, 16), Center), ui.Theme.Good);
        ui.Image(ui.Rect("Centre", frame, Center, Vector2.Zero, new Vector2(2, 22), Center), Color.White);
        ui.Label("Early", frame, Center, new Vector2(-MeterHalfWidth - 30, 0), new Vector2(56, 20), "early", 14, ui.Theme.Perfect);
        ui.Label("Late", frame, Center, new Vector2(MeterHalfWidth + 30, 0), new Vector2(56, 20), "late", 14, ui.Theme.Good);
        // Rect and image of a tick share an index, so the meter can move and tint the same tick
        // through either array.
        var ticks = new UIRect[MeterTicks];
        var images = new UIImage[MeterTicks];
        for (var i = 0; i < MeterTicks; i++)
        {
            var tick = ui.Rect("Tick" + i, frame, Center, Vector2.Zero, new Vector2(3, 20), Center);
            // Ticks start fully transparent rather than inactive, so colour alone makes them
            // visible.
            images[i] = ui.Image(tick, Color.White with { A = 0 });
            ticks[i] = tick.GetComponent<UIRect>()!;
        }
        var mean = ui.Rect("Mean", frame, Center, new Vector2(0, 15), new Vector2(10, 6), Center);
        ui.Image(mean, Color.White, 3);
        // There is no average before the first hit, so the marker starts hidden, 15 below the
        // centre line.
        mean.SetActive(false);
        return frame.AddComponent<UIHitErrorMeter>(m =>
        {
            m._ticks = ticks;
            m._tickImages = images;
            m._mean = mean.GetComponent<UIRect>();
            m._halfWidth = MeterHalfWidth;
            m._hitColor = Color.White;
            m._missColor = ui.Theme.Miss;
        });
    }

    public static UIPanelMessage BuildMessage(UiFactory ui, GameObject canvas)
    {
        var strip = ui.Rect("Message", canvas, new Vector2(0.5f, 0), new Vector2(0, 120), new Vector2(700, 80), new Vector2(0.5f, 0.5f));
        var text = ui.Text(strip, "", 54, ui.Theme.Perfect, bold: true);
        text.OutlineColor = new Color(0, 0, 0, 0.6f);
        text.OutlineWidth = 3;
        var animator = strip.AddComponent<Animator>();
        // The trigger name is taken from UIPanelMessage, so the animation and the panel cannot
        // drift apart in spelling.
        PanelLook.Pop(animator, UIPanelMessage.DodgeTrigger);
        var message = strip.AddComponent<UIPanelMessage>(m =>
        {
            m._animator = animator;
            m._text = text;
            m._rect = strip.GetComponent<UIRect>();
        });
        // A separate component picks the colour from the wording, so whoever sets the message
        // passes only text.
        strip.AddComponent<MessageColor>(c =>
        {
            c.Text = text;
            c.Theme = ui.Theme;
        });
        strip.SetActive(false);
        return message;
    }

    public static UIPanelPause Pause(UiFactory ui, GameObject canvas)
    {
        var root = ui.Fill("Pause", canvas);
        ui.Image(root, ui.Theme.Overlay, raycast: true);
        var card = ui.Card("Card", root, Center, Vector2.Zero, new Vector2(440, 540));
        ui.Label("Title", card, new Vector2(0.5f, 0), new Vector2(0, 30), new Vector2(400, 60), "Paused", 48, bold: true);
        var resume = ui.Button("Resume", card, new Vector2(0.5f, 0), new Vector2(0, 120), new Vector2(320, 64), "Resume", 28, ui.Theme.ButtonAccent);
        var restart = ui.Button("Restart", card, new Vector2(0.5f, 0), new Vector2(0, 200), new Vector2(320, 64), "Restart");
        var menu = ui.Button("MainMenu", card, new Vector2(0.5f, 0), new Vector2(0, 280), new Vector2(320, 64), "Main menu");
        var settings = ui.Button("Settings", card, new Vector2(0.5f, 0), new Vector2(0, 360), new Vector2(320, 64), "Settings");
        var reduced = ui.Switch("ReducedMotion", card, new Vector2(0.5f, 0), new Vector2(0, 446), "Reduced motion", mutes: false, width: 320);
        var panel = root.AddComponent<UIPanelPause>(p =>
        {
            p.SettingsButton = settings;
            p.ReducedMotionToggle = reduced;
            p.ResumeButton = resume;
            p.RestartButton = restart;
            p.MainMenuButton = menu;
        });
        PanelLook.Fade(root);
        root.AddComponent<KeyShortcut>(k =>
        {
            k.Key = Key.Escape;
            k.Pad = new[] { Key.PadStart, Key.PadB };
            k.Target = resume;
        });
        root.SetActive(false);
        return panel;
    }

    internal const float LoadingDotsWidth = 46;

    public static UIPanelLoading Loading(UiFactory ui, GameObject canvas)
    {
        var root = ui.Fill("Loading", canvas);
        // Nearly opaque and hit by the pointer, so the screen beneath is dimmed and out of reach
        // while loading.
        ui.Image(root, new Color(0.02f, 0.02f, 0.05f, 0.92f), raycast: true);
        ui.Label("Text", root, Center, new Vector2(0, -10), new Vector2(600, 60), "Loading", 40, bold: true);
        // A box just wide enough for all three dots, centred under the text: the dots grow from its left edge
        // instead of spreading both ways from the middle.
        var dots = ui.Label("Dots", root, Center, new Vector2(0, 40), new Vector2(LoadingDotsWidth, 40), "", 40, ui.Theme.ButtonAccent, TextAlign.Left, bold: true);
        // The box has no width to spare, so fitting is turned off to keep the dots at one size
        // whatever their number.
        dots.ShrinkToFit = false;
        root.AddComponent<LoadingDots>(d => d.Text = dots);
        var panel = root.AddComponent<UIPanelLoading>();
        PanelLook.Fade(root);
        root.SetActive(false);
        return panel;
    }

    public static UIPanelReward Reward(UiFactory ui, GameObject canvas)
    {
        var root = ui.Fill("Reward", canvas);
        ui.Image(root, ui.Theme.Overlay, raycast: true);
        var card = ui.Card("Card", root, Center, Vector2.Zero, new Vector2(460, 420));
        ui.Label("Title", card, new Vector2(0.5f, 0), new Vector2(0, 26), new Vector2(420, 50), "New skin unlocked!", 36, ui.Theme.Perfect, bold: true);
        // The image starts without a sprite, and the panel keeps the reference to fill in the
        // skin. Keeping the aspect fits a sprite that is not square inside the 240 box instead of
        // stretching it.
        var image = ui.Image(ui.Rect("Skin", card, Center, new Vector2(0, 30), new Vector2(240, 240), Center), Color.White, sprite: null);
        image.PreserveAspect = true;
        var panel = root.AddComponent<UIPanelReward>(p => p._rewardImage = image);
        PanelLook.Zoom(root);
        root.SetActive(false);
        return panel;
    }

    /// <summary>Colours the judgement: gold for perfect, green for good, red for a miss.</summary>
    private sealed class MessageColor : Component
    {
        public UIText? Text;
        public Theme? Theme;

        /// <summary>
        /// Runs after the frame's updates, so a message set in Update gets its colour in the same
        /// frame. Only the start of the text counts, and anything that is neither "Miss" nor
        /// "Good", empty text included, takes the perfect colour.
        /// </summary>
        protected override void LateUpdate()
        {
            if (Text is null || Theme is null) return;
            // The characters, not Text: reading Text would build a string of each new message.
            var t = Text.Chars;
            Text.Color = t.StartsWith("Miss", StringComparison.Ordinal) ? Theme.Miss
                : t.StartsWith("Good", StringComparison.Ordinal) ? Theme.Good
                : Theme.Perfect;
        }
    }

    private sealed class LoadingDots : Component
    {
        public UIText? Text;

        protected override void Update()
        {
            if (Text is null) return;
            // Counts three steps a second and wraps after four, so the text cycles through 0, 1, 2
            // and 3 dots. At 1.0 s the count is 3; at 1.4 s it is 4, which wraps to no dots.
            var n = (int)(GameTime.Time * 3) % 4;
            Text.Text = new string('.', n);
        }
    }
}

/// <summary>
/// A key that presses a control while its panel listens (Esc for the HUD's pause and the pause panel's resume), and
/// the gamepad buttons that do the same (Start pauses, B goes back). A press made while panels change (one hiding, the next showing) is held, for up to a second, by whichever shortcut
/// of that key listens first: Esc twice in a row (leave a screen, then ask to quit) must not lose the second.
/// </summary>
internal sealed class KeyShortcut : Component
{
    public Key Key;

    /// <summary>Gamepad buttons that stand for <see cref="Key"/> here.</summary>
    public Key[] Pad = Array.Empty<Key>();

    /// <summary>
    /// Decides whether the shortcut works at all: with no target, or one that is inactive or
    /// disabled, the key is left alone.
    /// </summary>
    public UISelectable? Target;

    /// <summary>A panel above this one that takes the key while it is up (the quit question above the menu).</summary>
    public GameObject? UnlessActive;

    /// <summary>Overlays above this one with an Esc of their own (the folder browser, the replay list over the menu).</summary>
    public List<GameObject> UnlessAnyActive = new();

    private UIPanel? _panel;

    protected override void Awake() => _panel = GetComponent<UIPanel>();

    protected override void Update()
    {
        if (Target is null || !Target.IsActiveAndEnabled || UnlessActive is { ActiveSelf: true } || UnlessAnyActive.Exists(o => o.ActiveSelf)) return;
        var held = HeldPresses.Of(Engine);
        var listening = _panel is null || _panel.IsListening;
        if (Engine.Input.ConsumeKeyPress(Key) || ConsumePad())
        {
            if (listening) Target.Press();
            else held.Hold(Key, GameTime.Time);
        }
        else if (listening && held.Take(Key, GameTime.Time))
        {
            Target.Press();
        }
    }

    private bool ConsumePad()
    {
        var input = Engine.Input;
        foreach (var button in Pad)
        {
            if (!input.ConsumeKeyPress(button)) continue;
            // A button that also taps (B) made a tap this frame: it belongs to the shortcut, not to a run it resumes.
            if (input.IsTapKey(button))
                foreach (var e in input.PointerEvents)
                    if (e.Source == PointerSource.Key && e.Phase == PointerPhase.Down) e.Consumed = true;
            return true;
        }
        return false;
    }

    /// <summary>The shortcut key pressed between two listening panels, per engine.</summary>
    private sealed class HeldPresses
    {
        private const double Longest = 1.0;
        private Key _key = Key.None;
        private double _at;

        public static HeldPresses Of(Engine engine)
        {
            if (engine.GetService<HeldPresses>() is { } held) return held;
            held = new HeldPresses();
            engine.SetService(held);
            return held;
        }

        public void Hold(Key key, double now) => (_key, _at) = (key, now);

        public bool Take(Key key, double now)
        {
            if (_key != key) return false;
            _key = Key.None;
            return now - _at <= Longest;
        }
    }
}

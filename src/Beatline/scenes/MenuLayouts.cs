using System.Numerics;
using Beatline.Gameplay;
using Beatline.Platform;
using Beatline.Platform.UI;
using Beatline.UI;

namespace Beatline.Scenes;

/// <summary>Layouts of the three menus: track selection, skin selection and results.</summary>
internal static class MenuLayouts
{
    private static readonly Vector2 Center = new(0.5f, 0.5f);
    /// <summary>
    /// Offsets from this anchor count downwards: the title at 0 stands above the tagline at 90.
    /// </summary>
    private static readonly Vector2 TopCenter = new(0.5f, 0);

    public static UIPanelSelectTrack TrackSelect(UiFactory ui, GameObject canvas)
    {
        var root = ui.Fill("TrackSelect", canvas);
        var colors = ui.Theme.PanelColors("TrackSelect", (new Color(0.3f, 0.5f, 1f), new Color(0.06f, 0.08f, 0.2f)));

        // Left column: title, the selected skin, the skins button.
        var left = ui.Rect("Left", root, new Vector2(0, 0.5f), new Vector2(60, 0), new Vector2(380, 650), new Vector2(0, 0.5f));
        ui.Label("Title", left, TopCenter, new Vector2(0, 0), new Vector2(380, 90), "Beatline", 72, bold: true);
        ui.Hint("Tagline", left, TopCenter, new Vector2(0, 90), new Vector2(380, 30), "tap on the beat, hold through the line", 20);
        var skinImage = ui.Image(ui.Rect("Skin", left, TopCenter, new Vector2(0, 140), new Vector2(230, 230), TopCenter), Color.White);
        var skins = ui.Button("Skins", left, TopCenter, new Vector2(0, 390), new Vector2(260, 64), "Skins", 28, ui.Theme.ButtonAccent);
        var music = ui.Switch("Music", left, TopCenter, new Vector2(-92, 470), "Music");
        var sound = ui.Switch("Sound", left, TopCenter, new Vector2(92, 470), "Sound");
        var settings = ui.Button("Settings", left, TopCenter, new Vector2(-92, 534), new Vector2(170, 48), "Settings", 22);
        var quit = ui.Button("Quit", left, TopCenter, new Vector2(92, 534), new Vector2(170, 48), "Quit", 22);
        // Under Settings, not straight under Skins: there it would take the down arrow from the switches.
        var replays = ui.Button("Replays", left, TopCenter, new Vector2(-92, 596), new Vector2(170, 48), "Replays", 22);
        var addMusic = ui.Button("AddMusic", left, TopCenter, new Vector2(92, 596), new Vector2(170, 48), "Add music…", 22);

        // Right column: the scrolling list of tracks.
        var listFrame = ui.Card("Tracks", root, new Vector2(1, 0.5f), new Vector2(-60, 0), new Vector2(700, 640));
        ui.Label("Header", listFrame, TopCenter, new Vector2(-160, 14), new Vector2(320, 44), "Choose a track", 28, ui.Theme.TextDim, bold: true);
        // The difficulty switch sits above the list: the rows show and start the chosen difficulty's levels.
        var difficultyButtons = new UIButton[3];
        var difficultyImages = new UIImage[3];
        foreach (var d in Enum.GetValues<LevelDifficulty>())
        {
            var i = (int)d;
            difficultyButtons[i] = ui.Button("Difficulty" + d, listFrame, TopCenter, new Vector2(70 + 104 * i, 14), new Vector2(96, 44), d.ToString(), 20);
            difficultyImages[i] = difficultyButtons[i].GameObject.GetComponent<UIImage>()!;
        }
        // Exactly six rows tall: the six shipped tracks fit, more scroll a whole row at a time.
        var list = ui.Rect("List", listFrame, TopCenter, new Vector2(0, 70), new Vector2(660, 6 * 82 + 5 * 8 + 2 * 6), TopCenter);
        list.AddComponent<UIVerticalList>(l =>
        {
            l.Spacing = 8;
            l.Padding = 6;
            l.SnapToRows = true;
        });
        // Six rows fill the frame exactly, so the songs past them need saying.
        var hint = ui.Hint("ScrollHint", listFrame, TopCenter, new Vector2(0, 614), new Vector2(400, 22), "", 16);
        listFrame.AddComponent<ScrollHint>(h =>
        {
            h._list = list.GetComponent<UIVerticalList>();
            h._text = hint;
            h._rowStep = 82 + 8;
        });

        var panel = root.AddComponent<UIPanelSelectTrack>(p =>
        {
            p._outlineColor = colors.Outline;
            p._frontFaceColor = colors.FrontFace;
            p._buttonPrefab = TrackButtonPrefab(ui);
            p._container = list.Transform;
            p._currentSkinImage = skinImage;
            p._musicToggle = music;
            p._soundToggle = sound;
            p._skinButton = skins;
            p._replaysButton = replays;
            p._addMusicButton = addMusic;
            p._settingsButton = settings;
            p._quitButton = quit;
            p._difficultyButtons = difficultyButtons;
            p._difficultyImages = difficultyImages;
            p._difficultyColor = ui.Theme.Button;
            p._difficultyChosenColor = ui.Theme.ButtonAccent;
        });
        PanelLook.Slide(root, new Vector2(60, 0));
        // Esc asks whether to quit; the main scene points UnlessActive at the question so Esc there answers No.
        root.AddComponent<KeyShortcut>(k =>
        {
            k.Key = Key.Escape;
            k.Pad = new[] { Key.PadB };
            k.Target = quit;
        });
        root.SetActive(false);
        return panel;
    }

    /// <summary>Rows the replay list shows at once; the rest scroll.</summary>
    public const int ReplayRows = 8;

    /// <summary>
    /// The row height and spacing feed the size of the visible area, the list's spacing, the wheel
    /// step and the row prefab, so a change here reaches them together. What does not follow is the
    /// Close button, whose position is a fixed number.
    /// </summary>
    internal const float ReplayRowHeight = 50;
    internal const float ReplayRowSpacing = 8;

    /// <summary>The stored replays over the track selection: a card with a scrolling list of rows, newest first, and Close.</summary>
    public static UIReplayList ReplayList(UiFactory ui, GameObject canvas)
    {
        var root = ui.Fill("ReplayList", canvas);
        ui.Image(root, new Color(0, 0, 0, 0.55f), 0, raycast: true); // the tracks below take no clicks meanwhile
        var card = ui.Card("Card", root, Center, Vector2.Zero, new Vector2(700, 640));
        ui.Label("Header", card, TopCenter, new Vector2(0, 14), new Vector2(640, 44), "Replays", 30, ui.Theme.Text, bold: true);
        // Exactly ReplayRows tall, scrolled a whole row at a time: no row is ever cut at either edge. The padding
        // leaves room for the focus ring of the first and last rows shown.
        const float pad = 6;
        var rows = ui.Rect("Rows", card, TopCenter, new Vector2(0, 70 - pad),
            new Vector2(640 + 2 * pad, ReplayRows * ReplayRowHeight + (ReplayRows - 1) * ReplayRowSpacing + 2 * pad), TopCenter);
        rows.AddComponent<UIVerticalList>(l =>
        {
            l.Spacing = ReplayRowSpacing;
            l.Padding = pad;
            l.SnapToRows = true;
            l.WheelStep = ReplayRowHeight + ReplayRowSpacing;
        });
        var empty = ui.Label("Empty", card, TopCenter, new Vector2(0, 200), new Vector2(640, 40), "No replays yet: every finished run leaves one.", 22, ui.Theme.TextDim);
        // Eight rows fill the view exactly: the runs past them need saying, as under the track list.
        var hint = ui.Hint("ScrollHint", card, TopCenter, new Vector2(-226, 566), new Vector2(200, 26), "", 18);
        card.AddComponent<ScrollHint>(h =>
        {
            h._list = rows.GetComponent<UIVerticalList>();
            h._text = hint;
            h._rowStep = ReplayRowHeight + ReplayRowSpacing;
        });
        var close = ui.Button("Close", card, TopCenter, new Vector2(0, 548), new Vector2(220, 60), "Close", 26, ui.Theme.ButtonAccent);
        var list = root.AddComponent<UIReplayList>(l =>
        {
            l._rowPrefab = ReplayRowPrefab(ui);
            l._container = rows.Transform;
            l._emptyText = empty;
            l._closeButton = close;
        });
        root.AddComponent<KeyShortcut>(k =>
        {
            k.Key = Key.Escape;
            k.Pad = new[] { Key.PadB };
            k.Target = close;
        });
        root.SetActive(false);
        return list;
    }

    // A button as the factory makes one, sized by the list: its height here, its width the list's. The track,
    // difficulty and score on the left, the stars as the track rows draw them on the right.
    private static Prefab<UIButton> ReplayRowPrefab(UiFactory ui) => new("ReplayRow", go =>
    {
        go.AddComponent<UIRect>(r => r.SizeDelta = new Vector2(640, ReplayRowHeight));
        ui.Image(go, ui.Theme.Button, Math.Min(ReplayRowHeight / 2, 18), raycast: true);
        go.AddComponent<UIButton>();
        ui.Label("Label", go, new Vector2(0, 0.5f), new Vector2(18, 0), new Vector2(430, ReplayRowHeight - 8), "", 22, ui.Theme.ButtonText, TextAlign.Left, bold: true);
        var starsRow = ui.Rect("Stars", go, new Vector2(1, 0.5f), new Vector2(-16, 0), new Vector2(160, 30), new Vector2(1, 0.5f));
        starsRow.AddComponent<UIControlStars>(s => s._stars = ui.Stars(starsRow, 26));
    });

    private static Prefab<UITrackButton> TrackButtonPrefab(UiFactory ui) => new("TrackButton", go =>
    {
        go.AddComponent<UIRect>(r =>
        {
            r.AnchorMin = new Vector2(0, 0);
            r.AnchorMax = new Vector2(1, 0);
            r.Pivot = new Vector2(0.5f, 0);
            r.SizeDelta = new Vector2(-12, 82);
        });
        ui.Image(go, ui.Theme.Button with { A = 0.85f }, 16, raycast: true);
        var button = go.AddComponent<UIButton>();
        var badge = ui.Rect("Badge", go, new Vector2(0, 0.5f), new Vector2(16, 0), new Vector2(56, 56), new Vector2(0, 0.5f));
        ui.Image(badge, ui.Theme.ButtonAccent, 28);
        var number = ui.Text(ui.Fill("Number", badge), "1", 26, Color.White, bold: true);
        // Ends short of the stars (which start 200 from the right): a long title shrinks into this box.
        var title = ui.Label("Title", go, new Vector2(0, 0), new Vector2(90, 9), new Vector2(342, 36), "", 28, ui.Theme.Text, TextAlign.Left, bold: true);
        var bestCaption = ui.Label("BestCaption", go, new Vector2(0, 0), new Vector2(90, 47), new Vector2(60, 26), "best", 18, ui.Theme.TextDim, TextAlign.Left);
        // Where the best score was, on a row that cannot be played: why (a song's file gone, with its path).
        var detail = ui.Label("Detail", go, new Vector2(0, 0), new Vector2(90, 47), new Vector2(360, 26), "", 15, ui.Theme.TextDim, TextAlign.Left);
        detail.GameObject.SetActive(false);
        var points = ui.Label("Best", go, new Vector2(0, 0), new Vector2(140, 45), new Vector2(150, 28), "0", 22, ui.Theme.Text, TextAlign.Left);
        var rating = ui.Label("Rating", go, new Vector2(0, 0), new Vector2(300, 47), new Vector2(130, 26), "", 18, ui.Theme.TextDim, TextAlign.Left);
        var starsRow = ui.Rect("Stars", go, new Vector2(1, 0.5f), new Vector2(-20, 0), new Vector2(180, 34), new Vector2(1, 0.5f));
        var stars = starsRow.AddComponent<UIControlStars>(s => s._stars = ui.Stars(starsRow, 30));
        // In the stars' place on a track that cannot be played, in the look of a locked skin's label.
        var unavailable = ui.Label("Unavailable", go, new Vector2(1, 0.5f), new Vector2(-20, 0), new Vector2(180, 34), "Unavailable", 20, ui.Theme.TextDim, bold: true);
        unavailable.GameObject.SetActive(false);
        // A player's song only: off the list (its file and its progress stay where they are).
        var remove = ui.Button("Remove", go, new Vector2(1, 0), new Vector2(-6, 4), new Vector2(30, 24), "×", 18);
        go.AddComponent<UITrackButton>(b =>
        {
            b._button = button;
            b._trackIndexText = number;
            b._trackName = title;
            b._trackPoints = points;
            b._starsControl = stars;
            b._unavailableText = unavailable;
            b._ratingText = rating;
            b._detailText = detail;
            b._bestCaption = bestCaption;
            b._removeButton = remove;
        });
    });

    public static UIPanelSkinSelect SkinSelect(UiFactory ui, GameObject canvas)
    {
        var root = ui.Fill("SkinSelect", canvas);
        var colors = ui.Theme.PanelColors("SkinSelect", (new Color(1f, 0.55f, 0.3f), new Color(0.16f, 0.06f, 0.13f)));
        ui.Label("Title", root, TopCenter, new Vector2(0, 40), new Vector2(600, 80), "Skins", 64, bold: true);
        var hint = ui.Hint("Hint", root, TopCenter, new Vector2(0, 118), new Vector2(800, 30), "earn stars to unlock more: every run adds its stars", 20);
        // The 3D backdrop tumbles behind it.
        hint.OutlineColor = new Color(0, 0, 0, 0.8f);
        hint.OutlineWidth = 2;
        var home = ui.Button("Home", root, new Vector2(0, 0), new Vector2(40, 40), new Vector2(150, 60), "< Back", 26);
        var music = ui.Switch("Music", root, new Vector2(1, 0), new Vector2(-224, 46), "Music");
        var sound = ui.Switch("Sound", root, new Vector2(1, 0), new Vector2(-40, 46), "Sound");
        // One row for the six shipped skins; more wrap into centred rows.
        var gridFrame = ui.Rect("GridFrame", root, Center, new Vector2(0, 60), new Vector2(1100, 440), Center);
        gridFrame.AddComponent<UIGrid>(g =>
        {
            g.CellSize = new Vector2(164, 196);
            g.Spacing = new Vector2(20, 24);
            g.Columns = 6;
        });
        var panel = root.AddComponent<UIPanelSkinSelect>(p =>
        {
            p._outlineColor = colors.Outline;
            p._frontFaceColor = colors.FrontFace;
            p._buttonPrefab = SkinItemPrefab(ui);
            p._container = gridFrame.Transform;
            p._musicToggle = music;
            p._soundToggle = sound;
            p._homeButton = home;
        });
        PanelLook.Slide(root, new Vector2(0, 40));
        root.AddComponent<KeyShortcut>(k =>
        {
            k.Key = Key.Escape;
            k.Pad = new[] { Key.PadB };
            k.Target = home;
        });
        root.SetActive(false);
        return panel;
    }

    private static Prefab<UIPanelSkinSelectItem> SkinItemPrefab(UiFactory ui) => new("SkinItem", go =>
    {
        go.AddComponent<UIRect>(r => r.SizeDelta = new Vector2(164, 196));
        var frame = ui.Image(go, ui.Theme.Card, 20, raycast: true);
        var button = go.AddComponent<UIButton>();
        var ring = ui.Image(ui.Fill("SelectedRing", go), ui.Theme.Perfect with { A = 0f }, 20);
        var inner = ui.Image(ui.Fill("Inner", go, 4), ui.Theme.Card, 17);
        var icon = ui.Image(ui.Rect("Icon", go, new Vector2(0.5f, 0), new Vector2(0, 14), new Vector2(140, 140), new Vector2(0.5f, 0)), Color.White);
        var label = ui.Label("State", go, new Vector2(0.5f, 1), new Vector2(0, -12), new Vector2(156, 30), "", 20, ui.Theme.TextDim, bold: true);
        var animator = go.AddComponent<Animator>();
        var look = go.AddComponent<SkinItemLook>(l =>
        {
            l.Animator = animator;
            l.Icon = icon;
            l.Ring = ring;
            l.Frame = frame;
            l.Label = label;
            l.Theme = ui.Theme;
        });
        look.Item = go.AddComponent<UIPanelSkinSelectItem>(i =>
        {
            i._animator = animator;
            i._skinIcon = icon;
            i._button = button;
        });
        _ = inner;
    });

    public static UIPanelResults Results(UiFactory ui, GameObject canvas)
    {
        var root = ui.Fill("Results", canvas);
        var colors = ui.Theme.PanelColors("Results", (new Color(0.24f, 1f, 0.7f), new Color(0.04f, 0.16f, 0.15f)));
        var card = ui.Card("Card", root, Center, Vector2.Zero, new Vector2(760, 680));
        var status = ui.Label("Status", card, TopCenter, new Vector2(0, 24), new Vector2(700, 70), "", 60, ui.Theme.Perfect, bold: true);
        var starsRow = ui.Rect("Stars", card, TopCenter, new Vector2(0, 104), new Vector2(400, 64), TopCenter);
        var stars = starsRow.AddComponent<UIControlStars>(s => s._stars = ui.Stars(starsRow, 58));
        ui.Label("ScoreCaption", card, TopCenter, new Vector2(-170, 184), new Vector2(300, 26), "SCORE", 18, ui.Theme.TextDim, bold: true);
        var score = ui.Label("Score", card, TopCenter, new Vector2(-170, 210), new Vector2(300, 56), "0", 48, ui.Theme.Text, bold: true);
        var newBest = ui.Label("NewBest", card, TopCenter, new Vector2(-170, 268), new Vector2(300, 28), "New best!", 22, ui.Theme.Perfect, bold: true);
        ui.Label("BestCaption", card, TopCenter, new Vector2(170, 184), new Vector2(300, 26), "BEST", 18, ui.Theme.TextDim, bold: true);
        var best = ui.Label("Best", card, TopCenter, new Vector2(170, 210), new Vector2(300, 56), "----", 48, ui.Theme.TextDim, bold: true);
        var bestStarsRow = ui.Rect("BestStars", card, TopCenter, new Vector2(170, 268), new Vector2(150, 28), TopCenter);
        var bestStars = bestStarsRow.AddComponent<UIControlStars>(s => s._stars = ui.Stars(bestStarsRow, 24));
        var counts = ui.Label("Counts", card, TopCenter, new Vector2(0, 306), new Vector2(700, 26), "", 20, ui.Theme.Text);
        var timing = ui.Label("Timing", card, TopCenter, new Vector2(0, 332), new Vector2(700, 24), "", 18, ui.Theme.TextDim);
        var rating = ui.Label("Rating", card, new Vector2(0, 0), new Vector2(24, 16), new Vector2(240, 24), "", 18, ui.Theme.TextDim, TextAlign.Left);

        // Progress toward the next skin: the current skin, the bar, the skin to win.
        var progress = ui.Rect("Progress", card, TopCenter, new Vector2(0, 362), new Vector2(680, 110), TopCenter);
        var currentSkin = ui.Image(ui.Rect("CurrentSkin", progress, new Vector2(0, 0.5f), Vector2.Zero, new Vector2(96, 96), new Vector2(0, 0.5f)), Color.White);
        var rewardGroup = ui.Rect("RewardSkin", progress, new Vector2(1, 0.5f), Vector2.Zero, new Vector2(96, 96), new Vector2(1, 0.5f));
        var rewardSkin = ui.Image(rewardGroup, Color.White);
        var barBack = ui.Rect("Bar", progress, Center, Vector2.Zero, new Vector2(440, 28), Center);
        ui.Image(barBack, new Color(1, 1, 1, 0.12f), 14);
        var barFill = ui.Image(ui.Fill("Fill", barBack), ui.Theme.ButtonAccent, 14);
        var slider = barBack.AddComponent<UISlider>(s => s.Interactable = false);
        barBack.AddComponent<SliderFill>(f =>
        {
            f.Slider = slider;
            f.Fill = barFill;
        });
        ui.Label("NextCaption", progress, Center, new Vector2(0, 34), new Vector2(440, 24), "next skin", 18, ui.Theme.TextDim);

        var ads = ui.Button("Ads", card, TopCenter, new Vector2(0, 488), new Vector2(420, 58), "Watch a video: stars x2", 24, new Color(0.55f, 0.3f, 0.95f));
        var menu = ui.Button("Menu", card, TopCenter, new Vector2(-230, 572), new Vector2(200, 64), "Menu");
        var restart = ui.Button("Restart", card, TopCenter, new Vector2(0, 572), new Vector2(220, 64), "Play again", 26, ui.Theme.ButtonAccent);
        var skins = ui.Button("Skins", card, TopCenter, new Vector2(230, 572), new Vector2(200, 64), "Skins");
        // Stacked in the margin beside the card: side by side they would overlap its corner.
        var music = ui.Switch("Music", root, new Vector2(1, 0), new Vector2(-40, 30), "Music");
        var sound = ui.Switch("Sound", root, new Vector2(1, 0), new Vector2(-40, 90), "Sound");
        // In the left margin, clear of the card as the switches are on the right.
        var watch = ui.Button("WatchReplay", root, new Vector2(0, 0), new Vector2(40, 30), new Vector2(200, 56), "Watch replay", 22);

        var panel = root.AddComponent<UIPanelResults>(p =>
        {
            p._outlineColor = colors.Outline;
            p._frontFaceColor = colors.FrontFace;
            p._statusText = status;
            p._starsControl = stars;
            p._scoreCountText = score;
            p._bestScoreCountText = best;
            p._currentSkinImage = currentSkin;
            p._rewardImage = rewardSkin;
            p._rewardSlider = slider;
            p._adsButton = ads;
            p._mainMenuButton = menu;
            p._restartButton = restart;
            p._skinsButton = skins;
            p._watchReplayButton = watch;
            p._musicToggle = music;
            p._soundToggle = sound;
            p._newBestText = newBest;
            p._bestStarsControl = bestStars;
            p._countsText = counts;
            p._timingText = timing;
            p._ratingText = rating;
            // The card's frame, not its inner face: the face fills the frame and follows it.
            p._card = card.Parent!.GetComponent<UIRect>();
            p._belowAds = new[] { menu, restart, skins }.Select(b => b.GetComponent<UIRect>()!).ToArray();
            p._adsRowHeight = 572 - 488;
        });
        PanelLook.ResultsShow(root, rewardGroup);
        root.AddComponent<KeyShortcut>(k =>
        {
            k.Key = Key.Escape;
            k.Pad = new[] { Key.PadB };
            k.Target = menu;
        });
        root.SetActive(false);
        return panel;
    }

    /// <summary>Draws the progress bar's fill from the slider's value.</summary>
    private sealed class SliderFill : Component
    {
        public UISlider? Slider;
        public UIImage? Fill;

        protected override void LateUpdate()
        {
            // Reads the value each frame instead of waiting for a change event, so the bar follows
            // whichever code sets the slider. With either reference missing, the fill keeps its
            // last amount.
            if (Slider is not null && Fill is not null) Fill.FillAmount = Slider.Value;
        }
    }

    /// <summary>The three looks of a skin item, chosen by the animation controller's "State".</summary>
    private sealed class SkinItemLook : Component
    {
        public Animator? Animator;
        public UIImage? Icon;
        public UIImage? Ring;
        public UIImage? Frame;
        public UIText? Label;
        public Theme? Theme;
        public UIPanelSkinSelectItem? Item;
        private int _lockedFor;
        private string? _lockedText;

        protected override void LateUpdate()
        {
            if (Animator is null || Icon is null || Ring is null || Label is null || Theme is null) return;
            switch ((UIPanelSkinItemState)Animator.GetInteger(UIPanelSkinSelectItem.StateParameter))
            {
                case UIPanelSkinItemState.Selected:
                    Ring.Color = Theme.Perfect;
                    Icon.Color = Color.White;
                    Label.Text = "Selected";
                    Label.Color = Theme.Perfect;
                    break;
                case UIPanelSkinItemState.Locked:
                    Ring.Color = Theme.Perfect with { A = 0 };
                    Icon.Color = new Color(0.1f, 0.1f, 0.14f, 0.9f);
                    var stars = Item?.ItemData?.StarsToUnlock ?? 0;
                    // Made only when the count changes: a string each frame would be the menu's only allocation.
                    if (stars != _lockedFor || _lockedText is null)
                    {
                        _lockedFor = stars;
                        _lockedText = UIPanelSkinItemData.LockedText(stars);
                    }
                    Label.Text = _lockedText;
                    Label.Color = Theme.TextDim;
                    break;
                default:
                    Ring.Color = Theme.CardBorder;
                    Icon.Color = Color.White;
                    Label.Text = "Tap to use";
                    Label.Color = Theme.Text;
                    break;
            }
        }
    }
}

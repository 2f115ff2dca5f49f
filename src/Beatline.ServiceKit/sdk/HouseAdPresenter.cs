/*
 * Shows one ad session at a time on a reusable overlay, and a banner on a separate canvas with its
 * own click action. Open builds the overlay if needed and makes the session current, Refresh then
 * copies the session's remaining time and progress onto the widgets, and Close hides them again.
 * Presses and Esc only send requests to the current session; the overlay stays up until Close is
 * called with that same session. Refresh and Close ignore a session that is not current, so a late
 * call for an earlier ad cannot disturb a newer one.
 */
using System.Globalization;
using System.Numerics;
using Beatline.Platform;
using Beatline.Platform.UI;

namespace Beatline.ServiceKit.Sdk;

/// <summary>
/// Draws house ads with the UI toolkit: a full-screen overlay with a countdown, a progress bar and a close button,
/// and a banner strip. The objects live in the persistent scene and are built on first use. The overlay's canvas sits
/// above every other, so while an ad shows no press reaches the game. Esc closes an ad as the close button does.
/// </summary>
public sealed class UiHouseAdPresenter : IHouseAdPresenter
{
    // Opaque: the screen under the ad (the results' large texts) must not show through it.
    private static readonly Color Backdrop = new(0.04f, 0.04f, 0.08f, 1f);
    private static readonly Color Accent = new(0.95f, 0.45f, 0.2f);
    private static readonly Color Track = new(1f, 1f, 1f, 0.18f);

    private readonly Engine _engine;
    private GameObject? _overlay;
    private UIText? _title;
    private UIText? _countdown;
    private UIText? _caption;
    private UIImage? _fill;
    private UIButton? _close;
    private UIButton? _body;
    /// <summary>
    /// The session on screen, or null between ads. The button handlers read it at press time, so
    /// one subscription made at build time serves each later session.
    /// </summary>
    private HouseAdSession? _current;
    private GameObject? _banner;
    private UIButton? _bannerButton;
    private UIRect? _bannerRect;
    private Action? _bannerClicked;

    public UiHouseAdPresenter(Engine engine) => _engine = engine;

    /// <summary>The overlay's root while it exists (tests look inside).</summary>
    public GameObject? Overlay => _overlay;

    public UIButton? CloseButton => _close;
    public UIButton? AdBody => _body;
    public UIText? Countdown => _countdown;
    public UIImage? ProgressFill => _fill;
    public GameObject? Banner => _banner;

    public void Open(HouseAdSession session)
    {
        // Must come first: the widget fields used below are null until the overlay has been built.
        EnsureOverlay();
        _current = session;
        _title!.Text = session.Kind == HouseAdKind.RewardedVideo ? "Beatline — reward video" : "Beatline";
        _caption!.Text = session.Kind == HouseAdKind.RewardedVideo
            ? "Watch to the end to earn your reward"
            : "Thanks for playing";
        _overlay!.SetActive(true);
        // Runs after the session became current, since Refresh skips others. It replaces the
        // countdown and bar left by the previous ad.
        Refresh(session);
    }

    public void Refresh(HouseAdSession session)
    {
        if (_overlay is null || !ReferenceEquals(session, _current)) return;
        if (_engine.Input.ConsumeKeyPress(Key.Escape)) session.RequestClose();
        // Rounds up, so 2.1 seconds left reads 3 and 0.4 reads 1; the text goes blank on
        // completion instead of resting on a number.
        _countdown!.Text = session.IsComplete
            ? ""
            : ((int)MathF.Ceiling(session.Remaining)).ToString(CultureInfo.InvariantCulture);
        _fill!.FillAmount = session.Progress;
    }

    public void Close(HouseAdSession session)
    {
        if (!ReferenceEquals(session, _current)) return;
        // Cleared so that presses no longer reach the finished session. The overlay is only
        // hidden, ready for the next Open.
        _current = null;
        _overlay?.SetActive(false);
    }

    public void ShowBanner(int position, Action clicked)
    {
        EnsureBanner();
        // Replaces the earlier action; the handler attached in EnsureBanner reads this field, so
        // repeated calls do not stack up clicks.
        _bannerClicked = clicked;
        var top = position == 1;
        // Y grows downwards, so 0 is the top edge and 1 the bottom. Position 1 gives the top, any
        // other value the bottom. The pivot uses the same y as the anchors, which keeps the
        // strip's 90 units of height inside the screen.
        _bannerRect!.AnchorMin = new Vector2(0, top ? 0 : 1);
        _bannerRect.AnchorMax = new Vector2(1, top ? 0 : 1);
        _bannerRect.Pivot = new Vector2(0.5f, top ? 0 : 1);
        _banner!.SetActive(true);
    }

    public void HideBanner() => _banner?.SetActive(false);

    private void EnsureOverlay()
    {
        // A destroyed overlay counts as missing: it is built anew and the widget fields are
        // pointed at the new objects.
        if (_overlay is { IsAlive: true }) return;
        var root = new GameObject(_engine, "HouseAd");
        _engine.DontDestroyOnLoad(root);
        // Above the banner's 9,000, so a full-screen ad covers a visible banner.
        root.AddComponent<Canvas>(c => c.SortOrder = 10_000);
        root.AddComponent<UIRect>(r => r.Stretch());

        var backdrop = Child(root, "Backdrop", r => r.Stretch());
        backdrop.AddComponent<UIImage>(i => i.Color = Backdrop);
        // A press anywhere on the ad counts as a click on it; the close button sits above and takes its own.
        _body = backdrop.AddComponent<UIButton>(b =>
        {
            b.Navigable = false;
            // Full scale and white tints keep the full-screen backdrop from visibly reacting to a
            // hover or press.
            b.PressedScale = 1f;
            b.HoverTint = b.PressedTint = Color.White;
        });
        _body.Clicked += () => _current?.RequestClick();

        // Offsets are from the centre with negative y upwards: title at -200, caption at -120,
        // countdown at 0, and the bar below at 140.
        _title = Text(root, "Title", new Vector2(0, -200), new Vector2(900, 60), 44, bold: true);
        _caption = Text(root, "Caption", new Vector2(0, -120), new Vector2(900, 40), 26, bold: false);
        _countdown = Text(root, "Countdown", new Vector2(0, 0), new Vector2(300, 140), 120, bold: true);

        var bar = Child(root, "Progress", r =>
        {
            r.AnchoredPosition = new Vector2(0, 140);
            r.SizeDelta = new Vector2(720, 18);
        });
        bar.AddComponent<UIImage>(i =>
        {
            i.Color = Track;
            i.CornerRadius = 9;
            // Lets a press on the bar fall through to the backdrop button, so it still counts as a
            // click on the ad.
            i.RaycastTarget = false;
        });
        var fill = Child(bar, "Fill", r => r.Stretch());
        _fill = fill.AddComponent<UIImage>(i =>
        {
            i.Color = Accent;
            i.CornerRadius = 9;
            i.FillAmount = 0;
            i.RaycastTarget = false;
        });

        var close = Child(root, "Close", r =>
        {
            // Bottom right: a game keeps its own switches in the top corners.
            r.AnchorMin = r.AnchorMax = new Vector2(1, 1);
            // Pivoting on its own bottom right corner makes the -32 offsets the exact margins to
            // the screen's edges.
            r.Pivot = new Vector2(1, 1);
            r.AnchoredPosition = new Vector2(-32, -32);
            r.SizeDelta = new Vector2(150, 56);
        });
        close.AddComponent<UIImage>(i =>
        {
            i.Color = new Color(1f, 1f, 1f, 0.15f);
            i.CornerRadius = 12;
        });
        _close = close.AddComponent<UIButton>();
        _close.Clicked += () => _current?.RequestClose();
        var label = Child(close, "Label", r => r.Stretch());
        label.AddComponent<UIText>(t =>
        {
            t.Text = "Close";
            t.FontSize = 26;
        });

        root.SetActive(false);
        // Stored last, so a build that throws midway is not taken for a finished overlay on the
        // next call.
        _overlay = root;
    }

    private void EnsureBanner()
    {
        if (_banner is { IsAlive: true }) return;
        var root = new GameObject(_engine, "HouseBanner");
        _engine.DontDestroyOnLoad(root);
        root.AddComponent<Canvas>(c => c.SortOrder = 9_000);
        root.AddComponent<UIRect>(r => r.Stretch());
        // Width 0 adds nothing to the anchors' span, which ShowBanner sets to the full width; only
        // the height is fixed here.
        var strip = Child(root, "Strip", r => r.SizeDelta = new Vector2(0, 90));
        _bannerRect = strip.GetComponent<UIRect>();
        strip.AddComponent<UIImage>(i => i.Color = Backdrop);
        _bannerButton = strip.AddComponent<UIButton>();
        _bannerButton.Clicked += () => _bannerClicked?.Invoke();
        var text = Child(strip, "Label", r => r.Stretch());
        text.AddComponent<UIText>(t =>
        {
            t.Text = "Beatline — play every track, unlock every ball";
            t.FontSize = 28;
        });
        root.SetActive(false);
        _banner = root;
    }

    private GameObject Child(GameObject parent, string name, Action<UIRect> layout)
    {
        var go = new GameObject(_engine, name, parent.Transform);
        go.AddComponent(layout);
        return go;
    }

    private UIText Text(GameObject parent, string name, Vector2 position, Vector2 size, float fontSize, bool bold)
    {
        var go = Child(parent, name, r =>
        {
            r.AnchoredPosition = position;
            r.SizeDelta = size;
        });
        return go.AddComponent<UIText>(t =>
        {
            t.FontSize = fontSize;
            t.Bold = bold;
            t.Color = Color.White;
        });
    }
}

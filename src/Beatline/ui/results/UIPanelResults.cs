/*
 * Displays the outcome of a run and passes presses on as events; scoring, storage and rewards are
 * settled in UIPanelResultsMediator. The mediator fills the panel as the show starts, calling
 * Setup early because it brings the ads row back, and hiding that row last for a run that earns
 * nothing. UpdateProgress starts the bar's tween, and its end raises RewardProgressCompleted, on
 * which the mediator hands out an earned skin. A control that is not assigned is skipped.
 */
using Beatline.Gameplay;
using System.Globalization;
using Beatline.Platform;
using Beatline.Platform.Tweening;
using Beatline.Platform.UI;

namespace Beatline.UI;

/// <summary>The end of a run: score, best, stars, status, progress toward the next skin, and what to do next.</summary>
public sealed class UIPanelResults : UIPanel
{
    public const string ShowKey = "Show";
    public const string ShowNoSkinKey = "ShowNoSkin";

    /// <summary>
    /// The mediator hands this and the front face colour to ChangeBackgroundColor as the results
    /// appear.
    /// </summary>
    public Color _outlineColor = new(0.4f, 1f, 0.7f);
    public Color _frontFaceColor = new(0.05f, 0.16f, 0.14f);
    public UIToggle? _musicToggle;
    public UIToggle? _soundToggle;
    public UIText? _scoreCountText;
    public UIText? _bestScoreCountText;
    public UIText? _statusText;
    public UIControlStars? _starsControl;
    public UIButton? _adsButton;
    public UISlider? _rewardSlider;
    public UIImage? _currentSkinImage;
    public UIImage? _rewardImage;
    public UIButton? _mainMenuButton;
    public UIButton? _restartButton;
    public UIButton? _skinsButton;
    public UIButton? _watchReplayButton;
    public UIText? _newBestText;
    public UIControlStars? _bestStarsControl;
    public UIText? _countsText;
    public UIText? _timingText;
    public UIText? _ratingText;
    // Without the ads button the card drops its row: the rects below move up by the row and the card shrinks by it.
    public UIRect? _card;
    public UIRect[] _belowAds = Array.Empty<UIRect>();
    public float _adsRowHeight;
    /// <summary>
    /// Whether the layout now includes the ads row. It starts true, so the rects and the card must
    /// be laid out with the row in place.
    /// </summary>
    private bool _adsRowShown = true;

    private float _rewardProgressTo;
    private string _showAnimationKey = ShowKey;

    public event Action? MusicToggled;
    public event Action? SoundToggled;
    public event Action? MainMenuClicked;
    public event Action? RestartClicked;
    public event Action? AdsClicked;
    public event Action? SkinsClicked;
    public event Action? WatchReplayClicked;
    public event Action? RewardProgressCompleted;

    public override UIPanelKey Key => UIPanelKey.Results;
    protected override string ShowAnimationKey => _showAnimationKey;
    public Color OutlineColor => _outlineColor;
    public Color FrontFaceColor => _frontFaceColor;

    // Read by tests and the screenshots.
    public string CurrentShowAnimationKey => _showAnimationKey;
    public float RewardProgressTo => _rewardProgressTo;
    public bool IsAdsButtonVisible => _adsButton is not null && _adsButton.GameObject.ActiveSelf;

    protected override void Awake()
    {
        // The toggle's value is dropped: the event carries none and the mediator answers with
        // ToggleMusicMute. The toggle therefore has to match the stored mute beforehand, which
        // SetMusicToggle sees to.
        if (_musicToggle is not null) _musicToggle.ValueChanged += _ => OnMusicToggle();
        if (_soundToggle is not null) _soundToggle.ValueChanged += _ => OnSoundToggle();
        if (_adsButton is not null) _adsButton.Clicked += OnAdsButtonClick;
        if (_mainMenuButton is not null) _mainMenuButton.Clicked += OnMainMenuButtonClick;
        if (_restartButton is not null) _restartButton.Clicked += OnRestartButtonClick;
        if (_skinsButton is not null) _skinsButton.Clicked += OnSkinButtonClick;
        if (_watchReplayButton is not null) _watchReplayButton.Clicked += () => WatchReplayClicked?.Invoke();
    }

    public void SetWatchReplayVisible(bool isVisible) => _watchReplayButton?.GameObject.SetActive(isVisible);

    public void Setup(int score, int bestScore, int stars, string statusMessage)
    {
        if (_scoreCountText is not null) _scoreCountText.Text = UIPanelHud.FormatScore(score);
        // Zero or less means no best yet. The mediator reads the best before it records this run,
        // so a record run still shows the one it beat.
        if (_bestScoreCountText is not null) _bestScoreCountText.Text = bestScore <= 0 ? "----" : UIPanelHud.FormatScore(bestScore);
        _starsControl?.SetStars(stars);
        if (_statusText is not null) _statusText.Text = statusMessage;
        // Brings back a row hidden for an earlier run or after a video; a caller that wants it
        // hidden must say so after Setup.
        SetAdsButtonVisible(true);
    }

    public void SetNewBest(bool isNewBest) => _newBestText?.GameObject.SetActive(isNewBest);

    /// <summary>Which level was played: its difficulty and rating, e.g. "Hard · rating 6.7".</summary>
    public void SetLevelRating(string difficulty, double? rating)
    {
        if (_ratingText is null) return;
        // An unrated level gives an empty text here, and then the difficulty stands alone without
        // the separator.
        var r = UITrackButton.FormatRating(rating);
        _ratingText.Text = r.Length == 0 ? difficulty : $"{difficulty} · {r}";
    }

    /// <summary>The stars of the best shown beside it; a level without a best shows none.</summary>
    public void SetBestStars(int bestScore, int stars)
    {
        if (_bestStarsControl is null) return;
        _bestStarsControl.GameObject.SetActive(bestScore > 0);
        _bestStarsControl.SetStars(stars);
    }

    public void SetRunSummary(RunSummary? summary)
    {
        // Visibility is settled before the early return, so no line of an earlier run stays up: a
        // null summary hides both, and one without a mean error hides just the timing.
        _countsText?.GameObject.SetActive(summary is not null);
        _timingText?.GameObject.SetActive(summary?.MeanErrorMs is not null);
        if (summary is null) return;
        if (_countsText is not null) _countsText.Text = FormatCounts(summary);
        if (_timingText is not null && summary.MeanErrorMs is { } mean) _timingText.Text = FormatTiming(mean);
    }

    // The hits told by when they came, not by the in-run words "Perfect" and "Good": under a five-star "Perfect!"
    // a line saying "Perfect 0" (every hit a little late) reads as a contradiction.
    public static string FormatCounts(RunSummary s) => string.Create(CultureInfo.InvariantCulture,
        $"Hits {s.Perfects + s.Goods} (early {s.Perfects}, late {s.Goods})   Misses {s.Misses}   Holds held {s.HoldsHeld} of {s.Holds}");

    // Note time less press time: above zero the presses came early.
    public static string FormatTiming(double meanErrorMs)
    {
        // Rounded before the side is chosen, so a mean shown as 0 names no side: 0.4 gives "mean
        // timing error 0 ms", and -12.5 gives "mean timing error 13 ms late".
        var ms = Math.Round(Math.Abs(meanErrorMs), MidpointRounding.AwayFromZero);
        var side = ms == 0 ? "" : meanErrorMs > 0 ? " early" : " late";
        return string.Create(CultureInfo.InvariantCulture, $"mean timing error {ms:0} ms{side}");
    }

    public void SetAdsButtonVisible(bool isVisible)
    {
        _adsButton?.GameObject.SetActive(isVisible);
        // The moves below are relative, so a repeated call with the same value has to stop here or
        // the card would drift by a row each time. With a row height of 40, hiding adds -40 to
        // each rect's y and to the card's height, and showing adds the 40 back.
        if (isVisible == _adsRowShown) return;
        _adsRowShown = isVisible;
        var shift = isVisible ? _adsRowHeight : -_adsRowHeight;
        foreach (var r in _belowAds) r.AnchoredPosition += new System.Numerics.Vector2(0, shift);
        if (_card is not null) _card.SizeDelta += new System.Numerics.Vector2(0, shift);
    }

    public void SetCurrentSkinSprite(Sprite? sprite)
    {
        if (_currentSkinImage is not null) _currentSkinImage.Sprite = sprite;
    }

    public void SetRewardSprite(Sprite? sprite)
    {
        if (_rewardImage is null) return;
        _rewardImage.Sprite = sprite;
        // Without a sprite the image would draw a plain box: none means no skin is left to win.
        _rewardImage.GameObject.SetActive(sprite is not null);
    }

    /// <summary>
    /// Only picks the key that ShowAnimationKey returns; the reward picture is switched separately
    /// by SetRewardSprite.
    /// </summary>
    public void SetRewardEnabled(bool isEnabled) => _showAnimationKey = isEnabled ? ShowKey : ShowNoSkinKey;

    public void UpdateProgress(float rewardProgressFrom, float rewardProgressTo)
    {
        // The bar jumps to its start here, because the tween is given just the end value and reads
        // the rest from the slider.
        if (_rewardSlider is not null) _rewardSlider.Value = rewardProgressFrom;
        _rewardProgressTo = rewardProgressTo;
        PlayProgressTween();
    }

    private void PlayProgressTween()
    {
        var slider = _rewardSlider;
        // Without a slider an empty tween of the same length runs instead, so
        // RewardProgressCompleted is still raised and an earned skin is still handed out.
        var tween = slider is null
            ? Engine.Tweens().Value(0, 0, 1f, static _ => { })
            : Engine.Tweens().To(() => slider.Value, v => slider.Value = v, _rewardProgressTo, 1f);
        // The wait comes before the run of the bar, so completion follows both, even when start
        // and end are equal, as for a replay.
        tween.Delay = 1f;
        tween.SetOwner(GameObject);
        tween.Completed += ProgressTween_OnComplete;
    }

    private void ProgressTween_OnComplete() => RewardProgressCompleted?.Invoke();

    /// <summary>
    /// Set without notifying, so loading the stored state does not raise MusicToggled as a press
    /// would.
    /// </summary>
    public void SetMusicToggle(bool isOn) => _musicToggle?.SetIsOnWithoutNotify(isOn);

    public void SetSoundToggle(bool isOn) => _soundToggle?.SetIsOnWithoutNotify(isOn);

    /// <summary>
    /// Raised at once, without the WhenShown wait of the pause panel; the mediator listens from the
    /// end of the show to the start of the hide.
    /// </summary>
    public void OnMainMenuButtonClick() => MainMenuClicked?.Invoke();
    public void OnRestartButtonClick() => RestartClicked?.Invoke();
    public void OnSkinButtonClick() => SkinsClicked?.Invoke();
    public void OnAdsButtonClick() => AdsClicked?.Invoke();
    public void OnMusicToggle() => MusicToggled?.Invoke();
    public void OnSoundToggle() => SoundToggled?.Invoke();
}

using System.Globalization;
using Beatline.Platform.Tweening;
using Beatline.Platform.UI;

namespace Beatline.UI;

/// <summary>The live score and the home (pause) button.</summary>
public sealed class UIPanelHud : UIPanel
{
    public UIText? _scoreCounter;
    public UIButton? HomeButton;
    public UIHitErrorMeter? HitErrorMeter;

    private int _score;
    private FloatTween? _textTweener;

    public event Action? HomeButtonClicked;

    public override UIPanelKey Key => UIPanelKey.Hud;

    /// <summary>The score on display (mid-count while animating).</summary>
    public int DisplayedScore => _score;

    protected override void Awake()
    {
        if (HomeButton is not null) HomeButton.Clicked += HomeButtonClick;
    }

    public void SetScore(int score, bool animated)
    {
        if (animated)
        {
            PlayTween(_score, score, 0.2f);
        }
        else
        {
            _score = score;
            UpdateScoreText();
        }
    }

    private void PlayTween(float fromCount, float toCount, float duration)
    {
        if (_textTweener is null)
        {
            _textTweener = Engine.Tweens().Value(fromCount, toCount, duration, TweenProgress_Update);
            _textTweener.Completed += static () => { };
            // One tween serves every later update.
            _textTweener.AutoKill = false;
        }
        else
        {
            _textTweener.ChangeValues(fromCount, toCount, duration);
        }
        _textTweener.Ease = Ease.OutSine;
        _textTweener.Restart();
    }

    private void TweenProgress_Update(float value)
    {
        _score = (int)value;
        UpdateScoreText();
    }

    private void UpdateScoreText()
    {
        if (_scoreCounter is null) return;
        // Rebuilt on every frame of the count-up, so formatted in place rather than as a new string.
        Span<char> chars = stackalloc char[16];
        if (_score.TryFormat(chars, out var length, "n0", CultureInfo.InvariantCulture)) _scoreCounter.SetText(chars[..length]);
        else _scoreCounter.Text = FormatScore(_score);
    }

    /// <summary>"{0:n0}" in the invariant culture: comma grouping, no decimals.</summary>
    public static string FormatScore(int score) => string.Format(CultureInfo.InvariantCulture, "{0:n0}", score);

    public void HomeButtonClick() => HomeButtonClicked?.Invoke();

    /// <summary>Shows the meter (following the game's judged presses) or hides it.</summary>
    public void SetHitErrorMeter(Gameplay.IRunFlow game, bool on)
    {
        if (HitErrorMeter is null) return;
        HitErrorMeter.GameObject.SetActive(on);
        if (on) HitErrorMeter.Follow(game);
    }

    protected override void OnDestroy() => _textTweener?.Kill();
}

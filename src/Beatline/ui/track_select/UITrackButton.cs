using System.Globalization;
using Beatline.Platform;
using Beatline.Platform.UI;

namespace Beatline.UI;

/// <summary>One track of the menu: number, title, and the best score and stars of the level it starts.</summary>
public sealed class UITrackButton : Component
{
    public UIText? _trackIndexText;
    public UIText? _trackName;
    public UIText? _trackPoints;
    public UIControlStars? _starsControl;
    public UIButton? _button;
    public UIText? _unavailableText;
    public UIText? _ratingText;

    private int _trackIndex;
    private int _levelIndex;
    private bool _available = true;

    public event Action<int>? Clicked;

    public int TrackIndex => _trackIndex;
    public int LevelIndex => _levelIndex;
    public bool IsAvailable => _available;

    protected override void Awake()
    {
        if (_button is not null) _button.Clicked += OnClick;
    }

    public void SetTrackIndex(int index)
    {
        _trackIndex = index;
        if (_trackIndexText is not null) _trackIndexText.Text = (index + 1).ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>The level a press starts: the track's level at the chosen difficulty.</summary>
    public void SetLevelIndex(int index) => _levelIndex = index;

    public void SetTrackName(string text)
    {
        if (_trackName is not null) _trackName.Text = text;
    }

    public void SetBestScore(int score)
    {
        if (_trackPoints is not null) _trackPoints.Text = UIPanelHud.FormatScore(score);
    }

    public void SetStars(int stars) => _starsControl?.SetStars(stars);

    /// <summary>The level's difficulty rating, 1.0 to 10.0; none when its chart cannot be read.</summary>
    public void SetRating(double? rating)
    {
        if (_ratingText is not null) _ratingText.Text = FormatRating(rating);
    }

    public static string FormatRating(double? rating) =>
        rating is { } r ? string.Create(CultureInfo.InvariantCulture, $"rating {r:0.0}") : "";

    /// <summary>The level's chart changed since its best was made: that best is not this chart's, and the row says why it shows none.</summary>
    public void SetNewChart(bool newChart)
    {
        if (newChart && _trackPoints is not null) _trackPoints.Text = NewChartText;
    }

    public const string NewChartText = "new chart";

    /// <summary>A track that cannot be played is greyed out like any disabled control, says so where its stars were, and ignores presses.</summary>
    public void SetAvailable(bool available)
    {
        _available = available;
        if (_button is not null) _button.Interactable = available;
        _unavailableText?.GameObject.SetActive(!available);
        _starsControl?.GameObject.SetActive(available);
    }

    public void OnClick()
    {
        if (_available) Clicked?.Invoke(_levelIndex);
    }
}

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
    public UIText? _detailText;
    public UIText? _bestCaption;
    public UIButton? _removeButton;

    private int _trackIndex;
    private int _levelIndex;
    private bool _available = true;

    public event Action<int>? Clicked;

    /// <summary>The remove button of a player's song was pressed (its track index).</summary>
    public event Action<int>? RemoveClicked;

    public int TrackIndex => _trackIndex;
    public int LevelIndex => _levelIndex;
    public bool IsAvailable => _available;

    protected override void Awake()
    {
        if (_button is not null) _button.Clicked += OnClick;
        if (_removeButton is not null) _removeButton.Clicked += () => RemoveClicked?.Invoke(_trackIndex);
        _removeButton?.GameObject.SetActive(false);
    }

    /// <summary>A player's song can be taken off the list from its row; a shipped song cannot.</summary>
    public void SetRemovable(bool removable) => _removeButton?.GameObject.SetActive(removable);

    public bool IsRemovable => _removeButton is { GameObject.ActiveSelf: true };

    /// <summary>The number shown on the row's badge (its place in the list, from 1).</summary>
    public void SetNumber(int number)
    {
        if (_trackIndexText is not null) _trackIndexText.Text = number.ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>
    /// Why the row cannot be played, under its title in place of its best score (a player's song whose file has gone
    /// shows where it was); null puts the best score back.
    /// </summary>
    public void SetDetail(string? detail)
    {
        _detailText?.GameObject.SetActive(detail is not null);
        if (_detailText is not null) _detailText.Text = detail ?? "";
        _bestCaption?.GameObject.SetActive(detail is null);
        _trackPoints?.GameObject.SetActive(detail is null);
        _ratingText?.GameObject.SetActive(detail is null);
    }

    public string? Detail => _detailText is { GameObject.ActiveSelf: true } d ? d.Text : null;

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

    public string TrackName => _trackName?.Text ?? "";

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

using Beatline.Gameplay;
using Beatline.Music;
using Beatline.Platform;
using Beatline.Platform.UI;
using Beatline.Storage;

namespace Beatline.UI;

/// <summary>The main menu: one button per track at the chosen difficulty, the selected skin, the skins button and the mute switches.</summary>
public sealed class UIPanelSelectTrack : UIPanel
{
    public Color _outlineColor = new(0.35f, 0.55f, 1f);
    public Color _frontFaceColor = new(0.08f, 0.1f, 0.22f);
    public Prefab<UITrackButton>? _buttonPrefab;
    public UIToggle? _musicToggle;
    public UIToggle? _soundToggle;
    public UIButton? _skinButton;
    public UIButton? _replaysButton;
    public UIButton? _addMusicButton;
    public UIMusicBrowser? _musicBrowser;
    public UIReplayList? _replayList;
    public UIButton? _settingsButton;
    public UIButton? _quitButton;
    public Transform? _container;
    public UIImage? _currentSkinImage;
    public UIButton[] _difficultyButtons = Array.Empty<UIButton>();
    public UIImage[] _difficultyImages = Array.Empty<UIImage>();
    public Color _difficultyColor = new(0.2f, 0.25f, 0.45f);
    public Color _difficultyChosenColor = new(0.35f, 0.55f, 1f);

    private List<UITrackButton>? _trackButtons;
    private MusicTrack[] _musicTracks = Array.Empty<MusicTrack>();
    private StorageController? _storage;
    private ChartBests? _bests;
    private LevelCharts? _charts;
    private LevelCatalogue? _levels;
    private LevelDifficulty _difficulty;

    public event Action<int>? TrackSelected;
    public event Action? SkinButtonClicked;
    public event Action? ReplaysClicked;
    public event Action? AddMusicClicked;

    /// <summary>A player's song's remove button (its track index).</summary>
    public event Action<int>? SongRemoveClicked;
    public event Action? SettingsButtonClicked;
    public event Action? QuitButtonClicked;
    public event Action? MusicToggled;
    public event Action? SoundToggled;
    public event Action<LevelDifficulty>? DifficultyChanged;

    public override UIPanelKey Key => UIPanelKey.TrackSelect;
    public Color OutlineColor => _outlineColor;
    public Color FrontFaceColor => _frontFaceColor;
    public LevelDifficulty Difficulty => _difficulty;
    public IReadOnlyList<UITrackButton> TrackButtons => (IReadOnlyList<UITrackButton>?)_trackButtons ?? Array.Empty<UITrackButton>();

    protected override void Awake()
    {
        if (_musicToggle is not null) _musicToggle.ValueChanged += _ => OnMusicToggle();
        if (_soundToggle is not null) _soundToggle.ValueChanged += _ => OnSoundToggle();
        if (_skinButton is not null) _skinButton.Clicked += OnSkinButtonClick;
        if (_replaysButton is not null) _replaysButton.Clicked += () => ReplaysClicked?.Invoke();
        if (_addMusicButton is not null) _addMusicButton.Clicked += () => AddMusicClicked?.Invoke();
        if (_settingsButton is not null) _settingsButton.Clicked += () => SettingsButtonClicked?.Invoke();
        if (_quitButton is not null) _quitButton.Clicked += () => QuitButtonClicked?.Invoke();
        for (var i = 0; i < _difficultyButtons.Length; i++)
        {
            var difficulty = (LevelDifficulty)i;
            _difficultyButtons[i].Clicked += () => OnDifficultyClick(difficulty);
        }
    }

    /// <summary>One button per track; each starts, and shows the progress of, the track's level at the difficulty.</summary>
    public void Setup(MusicTrack[] musicTracks, StorageController storageController, LevelCatalogue levels, LevelDifficulty difficulty,
        ChartBests? bests = null, LevelCharts? charts = null)
    {
        _trackButtons = new List<UITrackButton>();
        _musicTracks = musicTracks;
        _storage = storageController;
        _bests = bests;
        _charts = charts;
        _levels = levels;
        if (_buttonPrefab is null || _container is null) return;
        for (var i = 0; i < musicTracks.Length; i++)
        {
            // A song taken off the list keeps its place in the catalogue for the session, not its row.
            if (musicTracks[i].Removed) continue;
            var button = Engine.Instantiate(_buttonPrefab, _container);
            button.SetTrackIndex(i);
            button.SetNumber(_trackButtons.Count + 1);
            var song = musicTracks[i].SongId is not null;
            // A player's song under its title and artist, as its tags give them.
            button.SetTrackName(song && musicTracks[i].Author is { Length: > 0 } artist ? $"{musicTracks[i].Title} — {artist}" : musicTracks[i].Title);
            button.SetRemovable(song);
            button.Clicked += TrackButton_Clicked;
            button.RemoveClicked += TrackButton_RemoveClicked;
            _trackButtons.Add(button);
        }
        ShowDifficulty(difficulty);
    }

    /// <summary>Re-points every row at its level of that difficulty, without raising <see cref="DifficultyChanged"/>.</summary>
    public void ShowDifficulty(LevelDifficulty difficulty)
    {
        _difficulty = difficulty;
        for (var i = 0; i < _difficultyImages.Length; i++)
            _difficultyImages[i].Color = i == (int)difficulty ? _difficultyChosenColor : _difficultyColor;
        if (_trackButtons is null || _storage is null) return;
        foreach (var button in _trackButtons)
        {
            var track = button.TrackIndex;
            // The track's level through the catalogue; progress is kept by the shipped level's position.
            var level = _levels?.LevelOf(TrackId.Shipped(track), difficulty)?.Position ?? -1;
            button.SetLevelIndex(level);
            // Bests of the level's current chart only; one made on an earlier chart is not this chart's.
            var best = level < 0 ? 0 : _bests?.GetBestScore(level) ?? _storage.GetBestScore(level);
            button.SetBestScore(best);
            button.SetNewChart(best == 0 && level >= 0 && _bests?.GetEarlierBestScore(level) > 0);
            button.SetStars(level < 0 ? 0 : _bests?.GetStars(level) ?? _storage.GetStars(level));
            button.SetRating(level < 0 ? null : _charts?.RatingOf(level));
            button.SetAvailable(level >= 0 && _musicTracks[track].IsPlayable);
            button.SetDetail(_musicTracks[track].SongId is not null ? _musicTracks[track].Error : null);
        }
    }

    public void OnDifficultyClick(LevelDifficulty difficulty)
    {
        // Like the rows, the switch answers only while the mediator listens, so what it shows is what is stored.
        if (difficulty == _difficulty || DifficultyChanged is null) return;
        // The rows change before the event is raised, so a handler that reads Difficulty gets the
        // new value.
        ShowDifficulty(difficulty);
        DifficultyChanged?.Invoke(difficulty);
    }

    public void Clear()
    {
        if (_trackButtons is null) return;
        foreach (var b in _trackButtons)
        {
            b.Clicked -= TrackButton_Clicked;
            b.RemoveClicked -= TrackButton_RemoveClicked;
            Engine.Destroy(b.GameObject);
        }
        _trackButtons.Clear();
        _trackButtons = null;
    }

    public void SetCurrentSkinSprite(Sprite? sprite)
    {
        if (_currentSkinImage is not null) _currentSkinImage.Sprite = sprite;
    }

    // Setting a switch from stored state must not look like the player flipping it.
    public void SetMusicToggle(bool isOn) => _musicToggle?.SetIsOnWithoutNotify(isOn);

    public void SetSoundToggle(bool isOn) => _soundToggle?.SetIsOnWithoutNotify(isOn);

    public void OnMusicToggle() => MusicToggled?.Invoke();

    public void OnSoundToggle() => SoundToggled?.Invoke();

    public void OnSkinButtonClick() => SkinButtonClicked?.Invoke();

    /// <summary>
    /// The number is the row's level index, not its track index, so the same row gives a different
    /// one after a change of difficulty.
    /// </summary>
    private void TrackButton_Clicked(int levelIndex) => TrackSelected?.Invoke(levelIndex);

    private void TrackButton_RemoveClicked(int trackIndex) => SongRemoveClicked?.Invoke(trackIndex);
}

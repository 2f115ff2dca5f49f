using Beatline.Music;
using Beatline.Platform;
using Beatline.Platform.UI;
using Beatline.Storage;

namespace Beatline.UI;

/// <summary>The main menu: one button per track, the selected skin, the skins button and the mute switches.</summary>
public sealed class UIPanelSelectTrack : UIPanel
{
    public Color _outlineColor = new(0.35f, 0.55f, 1f);
    public Color _frontFaceColor = new(0.08f, 0.1f, 0.22f);
    public Prefab<UITrackButton>? _buttonPrefab;
    public UIToggle? _musicToggle;
    public UIToggle? _soundToggle;
    public UIButton? _skinButton;
    public Transform? _container;
    public UIImage? _currentSkinImage;

    private List<UITrackButton>? _trackButtons;

    public event Action<int>? TrackSelected;
    public event Action? SkinButtonClicked;
    public event Action? MusicToggled;
    public event Action? SoundToggled;

    public override UIPanelKey Key => UIPanelKey.TrackSelect;
    public Color OutlineColor => _outlineColor;
    public Color FrontFaceColor => _frontFaceColor;
    public IReadOnlyList<UITrackButton> TrackButtons => (IReadOnlyList<UITrackButton>?)_trackButtons ?? Array.Empty<UITrackButton>();

    protected override void Awake()
    {
        if (_musicToggle is not null) _musicToggle.ValueChanged += _ => OnMusicToggle();
        if (_soundToggle is not null) _soundToggle.ValueChanged += _ => OnSoundToggle();
        if (_skinButton is not null) _skinButton.Clicked += OnSkinButtonClick;
    }

    public void Setup(MusicTrack[] musicTracks, StorageController storageController)
    {
        _trackButtons = new List<UITrackButton>();
        if (_buttonPrefab is null || _container is null) return;
        for (var i = 0; i < musicTracks.Length; i++)
        {
            var button = Engine.Instantiate(_buttonPrefab, _container);
            var best = storageController.GetBestScore(i);
            var stars = storageController.GetStars(i);
            button.SetTrackIndex(i);
            button.SetTrackName(musicTracks[i].Title);
            button.SetBestScore(best);
            button.SetStars(stars);
            button.SetAvailable(musicTracks[i].IsPlayable);
            button.Clicked += TrackButton_Clicked;
            _trackButtons.Add(button);
        }
    }

    public void Clear()
    {
        if (_trackButtons is null) return;
        foreach (var b in _trackButtons)
        {
            b.Clicked -= TrackButton_Clicked;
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

    private void TrackButton_Clicked(int trackIndex) => TrackSelected?.Invoke(trackIndex);
}

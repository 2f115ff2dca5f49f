namespace Beatline.UI;

/// <summary>Fills the menu from the catalogue and the stored progress; a chosen track loads its level.</summary>
public sealed class UIPanelSelectTrackMediator : UIMediator
{
    private const float BackgroundFade = 0.5f;

    private UIPanelSelectTrack? _panel;
    private int _nextLevelIndex;

    protected override void OnPanelShowStarted()
    {
        _panel = GetPanel<UIPanelSelectTrack>();
        if (_panel is null) return;
        var storage = _game.StorageController;
        _panel.Setup(_game.MusicTheme.MusicTracks, storage);
        _panel.SetMusicToggle(storage.GetMusicMute());
        _panel.SetSoundToggle(storage.GetSoundMute());
        _game.ChangeBackgroundColor(_panel.OutlineColor, _panel.FrontFaceColor, BackgroundFade);
        _panel.SetCurrentSkinSprite(_game.GetSkinSprite(storage.GetSelectedSkinIndex()));
    }

    protected override void OnPanelShowCompleted()
    {
        if (_panel is null) return;
        _panel.TrackSelected += Panel_TrackSelected;
        _panel.SkinButtonClicked += Panel_SkinButtonClicked;
        _panel.MusicToggled += Panel_MusicToggled;
        _panel.SoundToggled += Panel_SoundToggled;
    }

    protected override void OnPanelHideStarted()
    {
        if (_panel is null) return;
        _panel.TrackSelected -= Panel_TrackSelected;
        _panel.SkinButtonClicked -= Panel_SkinButtonClicked;
        _panel.MusicToggled -= Panel_MusicToggled;
        _panel.SoundToggled -= Panel_SoundToggled;
    }

    protected override void OnPanelHideCompleted() => _panel?.Clear();

    private void Panel_TrackSelected(int levelIndex)
    {
        _nextLevelIndex = levelIndex;
        Hide(() => _game.UiController.ShowLoadingPopup(() =>
        {
            _game.HideBackground();
            _game.GameLoaded += Game_GameLoaded;
            _game.StartLoadingGame(_nextLevelIndex);
        }));
    }

    private void Game_GameLoaded()
    {
        _game.GameLoaded -= Game_GameLoaded;
        _game.UiController.HideLoadingPopup();
    }

    private void Panel_SkinButtonClicked() => Hide(() => _game.UiController.ShowSkinSelectPopup());

    private void Panel_MusicToggled()
    {
        _game.StorageController.ToggleMusicMute();
        _game.UpdateMuteState();
    }

    private void Panel_SoundToggled()
    {
        _game.StorageController.ToggleSoundMute();
        _game.UpdateMuteState();
    }
}

/*
 * Drives the track selection menu and the ways out of it. Showing fills the panel, and its events
 * are subscribed once the show completes; hiding drops them first and destroys the rows when it
 * ends. Leaving for a level, a replay or another screen goes through Hide, whose callback opens
 * what comes next. A level or replay starts from the loading popup's callback, and the game's
 * GameLoaded event then takes that popup down. While the menu is up, a change in the player's
 * songs rebuilds the rows.
 */
using Beatline.Gameplay;
using Beatline.Music.Library;
using Beatline.Platform;

namespace Beatline.UI;

/// <summary>Fills the menu from the catalogue and the stored progress; a chosen track loads its level.</summary>
public sealed class UIPanelSelectTrackMediator : UIMediator<IMenuFlow>
{
    private const float BackgroundFade = 0.5f;

    /// <summary>Logged once, on the frame from which the first showing of the menu answers a click or a key.</summary>
    public const string InteractiveLine = "menu: interactive";

    private UIPanelSelectTrack? _panel;
    /// <summary>
    /// Carries the pressed track's index across the hide and loading popup callbacks.
    /// </summary>
    private int _nextLevelIndex;
    private bool _interactiveLogged;

    protected override void OnPanelShowStarted()
    {
        _panel = GetPanel<UIPanelSelectTrack>();
        if (_panel is null) return;
        var storage = _game.StorageController;
        Fill(_panel);
        _panel.SetMusicToggle(storage.GetMusicMute());
        _panel.SetSoundToggle(storage.GetSoundMute());
        _game.ChangeBackgroundColor(_panel.OutlineColor, _panel.FrontFaceColor, BackgroundFade);
        _panel.SetCurrentSkinSprite(_game.GetSkinSprite(_game.SelectedSkinIndex));
    }

    private void Fill(UIPanelSelectTrack panel)
    {
        var storage = _game.StorageController;
        // Setup starts a new row list without destroying the old rows, so a refill needs Clear
        // first. The stored difficulty is an int and is cast back to the enum here.
        panel.Setup(_game.MusicTheme.MusicTracks, storage, _game.Catalogue, (LevelDifficulty)storage.GetDifficulty(), _game.Bests, _game.LevelCharts);
    }

    private PlayerSongs? Songs => Engine.GetService<PlayerSongs>();

    // A song joined or left while the menu is up: the rows are made again, at the same difficulty.
    private void Songs_Changed()
    {
        if (_panel is null) return;
        _panel.Clear();
        Fill(_panel);
        // The previewer keeps an array of the row buttons taken when it starts listening, so after
        // a rebuild it must listen again or it would go on watching destroyed rows.
        _panel.GetComponent<TrackPreviewer>()?.Listen(_game);
    }

    private void Panel_AddMusicClicked()
    {
        if (_panel?._musicBrowser is not { } browser || Songs is not { } songs) return;
        browser.Open(songs.MusicFolderToOpen);
    }

    private void Browser_AddRequested(IReadOnlyList<string> paths) => Songs?.Import(paths);

    private void Panel_SongRemoveClicked(int track)
    {
        // A track with no player's song behind it is left alone.
        if (Songs is not { } songs || songs.SongOfTrack(track) is not { } song) return;
        songs.Remove(song.Id);
    }

    protected override void OnPanelShowCompleted()
    {
        if (_panel is null) return;
        // Each subscription here needs its match in OnPanelHideStarted; one left behind would make
        // its handler run twice after the next showing.
        _panel.TrackSelected += Panel_TrackSelected;
        _panel.SkinButtonClicked += Panel_SkinButtonClicked;
        _panel.SettingsButtonClicked += Panel_SettingsButtonClicked;
        _panel.QuitButtonClicked += Panel_QuitButtonClicked;
        _panel.MusicToggled += Panel_MusicToggled;
        _panel.SoundToggled += Panel_SoundToggled;
        (_panel.GetComponent<TrackPreviewer>() ?? _panel.GameObject.AddComponent<TrackPreviewer>()).Listen(_game);
        // The panel ignores its difficulty buttons while this event has no handler, so this line
        // is what makes them answer.
        _panel.DifficultyChanged += Panel_DifficultyChanged;
        _panel.ReplaysClicked += Panel_ReplaysClicked;
        if (_panel._replayList is not null) _panel._replayList.ReplayChosen += ReplayList_ReplayChosen;
        _panel.AddMusicClicked += Panel_AddMusicClicked;
        _panel.SongRemoveClicked += Panel_SongRemoveClicked;
        if (_panel._musicBrowser is not null) _panel._musicBrowser.AddRequested += Browser_AddRequested;
        if (Songs is { } songs) songs.Changed += Songs_Changed;
        // The launch bench times start-up to this line; the menu lives as long as the process, so it comes once.
        if (!_interactiveLogged)
        {
            // The flag outlives a hide, so returning to the menu logs nothing more.
            _interactiveLogged = true;
            Log.Message(InteractiveLine);
        }
    }

    protected override void OnPanelHideStarted()
    {
        if (_panel is null) return;
        _panel.TrackSelected -= Panel_TrackSelected;
        _panel.SkinButtonClicked -= Panel_SkinButtonClicked;
        _panel.SettingsButtonClicked -= Panel_SettingsButtonClicked;
        _panel.QuitButtonClicked -= Panel_QuitButtonClicked;
        _panel.MusicToggled -= Panel_MusicToggled;
        _panel.SoundToggled -= Panel_SoundToggled;
        // Besides fading the preview out, this remembers which song was playing, for the next
        // Listen to resume.
        _panel.GetComponent<TrackPreviewer>()?.StopListening();
        _panel.DifficultyChanged -= Panel_DifficultyChanged;
        _panel.ReplaysClicked -= Panel_ReplaysClicked;
        if (_panel._replayList is not null)
        {
            _panel._replayList.ReplayChosen -= ReplayList_ReplayChosen;
            _panel._replayList.Close();
        }
        _panel.AddMusicClicked -= Panel_AddMusicClicked;
        _panel.SongRemoveClicked -= Panel_SongRemoveClicked;
        if (_panel._musicBrowser is not null)
        {
            _panel._musicBrowser.AddRequested -= Browser_AddRequested;
            // Closing also cancels a folder listing still being read; on a browser already closed
            // it raises no event.
            _panel._musicBrowser.Close();
        }
        if (Songs is { } songs) songs.Changed -= Songs_Changed;
    }

    protected override void OnPanelHideCompleted() => _panel?.Clear();

    private void Panel_TrackSelected(int levelIndex)
    {
        _nextLevelIndex = levelIndex;
        Hide(() => Controller.ShowLoadingPopup(() =>
        {
            _game.HideBackground();
            // Subscribed before loading starts, so a load that finishes at once is still noticed.
            _game.GameLoaded += Game_GameLoaded;
            _game.StartLoadingGame(_nextLevelIndex);
        }));
    }

    private void Panel_ReplaysClicked()
    {
        if (_panel?._replayList is not { } list) return;
        list.Open(_game.ReplayFolder ?? "", _game.Catalogue);
    }

    // Played like a chosen track, with the replay's presses in place of the player's.
    private void ReplayList_ReplayChosen(Storage.StoredReplay stored)
    {
        _panel?._replayList?.Close();
        Hide(() => Controller.ShowLoadingPopup(() =>
        {
            _game.HideBackground();
            _game.GameLoaded += Game_GameLoaded;
            _game.PlayReplay(new ReplayPlayer(stored.Replay, stored.Path));
        }));
    }

    private void Game_GameLoaded()
    {
        // The handler removes itself because each load adds it again; otherwise a second load
        // would run it twice.
        _game.GameLoaded -= Game_GameLoaded;
        Controller.HideLoadingPopup();
    }

    private void Panel_SkinButtonClicked() => Hide(() => Controller.ShowSkinSelectPopup());

    private void Panel_SettingsButtonClicked() => Hide(() => Controller.ShowSettingsPopup(UIPanelKey.TrackSelect));

    // The question comes up above the menu, which stays as it is underneath.
    private void Panel_QuitButtonClicked() => Controller.ShowQuitConfirmPopup();

    private void Panel_MusicToggled() => _game.ToggleMusicMute();

    private void Panel_SoundToggled() => _game.ToggleSoundMute();

    /// <summary>
    /// The panel has already switched its rows when this runs, so only the choice is stored, as the
    /// int that Fill reads back.
    /// </summary>
    private void Panel_DifficultyChanged(LevelDifficulty difficulty) => _game.StorageController.SetDifficulty((int)difficulty);
}

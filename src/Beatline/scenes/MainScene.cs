using System.Numerics;
using Beatline.Gameplay;
using Beatline.Gameplay.Controls;
using Beatline.Music;
using Beatline.Platform;
using Beatline.Platform.Audio.Stretch;
using Beatline.Platform.Gestures;
using Beatline.Platform.UI;
using Beatline.Track;
using Beatline.UI;

namespace Beatline.Scenes;

/// <summary>What the command line asks of the main scene (start a level directly, auto-play).</summary>
public sealed class MainSceneOptions
{
    public int? StartLevel { get; init; }

    /// <summary>A player's song's level to start (its id, or 8 or more of its first digits, and the difficulty).</summary>
    public (string Id, LevelDifficulty Difficulty)? StartSong { get; init; }
    public bool Bot { get; init; }

    /// <summary>A level catalogue to use instead of content/levels/levels.json (tests).</summary>
    public GameLevelsData? Levels { get; init; }

    /// <summary>Print the run's outcome as one JSON line and quit when the results show.</summary>
    public bool ExitAfterResults { get; init; }

    /// <summary>A replay to play instead of the player (its level is <see cref="StartLevel"/>).</summary>
    public ReplayPlayer? Replay { get; init; }

    /// <summary>How fast that replay plays (one of <see cref="Game.ReplaySpeeds"/>).</summary>
    public float ReplaySpeed { get; init; } = 1f;

    /// <summary>The practice rate every run is played at (not a replay's).</summary>
    public PlaybackRate Rate { get; init; }
}

/// <summary>
/// The main scene: the camera and the 3D backdrop, the gesture host, the gameplay component with its content
/// (skins, level catalogue, reward steps) and every panel's layout.
/// </summary>
public static class MainScene
{
    public const string Name = "Main";

    private static readonly Vector2 Center = new(0.5f, 0.5f);
    private static readonly Vector2 TopLeft = new(0, 0);
    private static readonly Vector2 TopRight = new(1, 0);
    private static readonly Vector2 Top = new(0.5f, 0);
    private static readonly Vector2 Bottom = new(0.5f, 1);

    /// <summary>The index of --level ID:DIFFICULTY in the catalogue (the library's songs are in it), or null without one.</summary>
    private static int? SongStart(MainSceneOptions options, Music.Library.PlayerSongs? songs, GameLevelsData levels)
    {
        if (options.StartSong is not { } wanted) return null;
        var level = $"{wanted.Id}:{wanted.Difficulty.ToString().ToLowerInvariant()}";
        if (songs is null) throw new GameSetupException($"--level {level}: there is no music library without a data folder");
        var song = songs.Library.FindByPrefix(wanted.Id)
            ?? throw new GameSetupException($"--level {level}: no song of the music library ({songs.Library.Root}) has an id that starts so; --import FILE adds one and names its levels");
        var index = levels.IndexOf(song.LevelId(wanted.Difficulty));
        if (index < 0) throw new GameSetupException($"--level {level}: the song has no such level");
        return index;
    }

    public static void Build(Engine engine)
    {
        var options = engine.GetService<MainSceneOptions>() ?? new MainSceneOptions();
        // The boot walk can break tracks the catalogue read found whole; a menu of nothing to play is no game.
        if (MusicTheme.Instance is { IsAlive: true, MusicTracks: { Length: > 0 } tracks } music && music.Engine == engine
            && !tracks.Any(t => t.IsPlayable))
            throw new GameSetupException(TrackCatalogue.NoPlayableTrack(tracks));
        var theme = Theme.Load(engine.Content, engine.Log);
        var settings = GameSettings.Load(engine.Content);
        var ui = new UiFactory(engine, theme);

        var skins = SkinCatalog.Load(engine.Content, out var skinError);
        if (skinError is not null) throw new GameSetupException(skinError);
        GameLevelsData levels;
        try
        {
            levels = options.Levels ?? GameLevelsData.Load(engine.Content);
        }
        catch (LevelFormatException e)
        {
            throw new GameSetupException(e.Message);
        }
        if (levels.Levels.Count == 0) throw new GameSetupException($"{GameLevelsData.ContentName}: the level catalogue is empty");
        var songs = Music.Library.PlayerSongs.Attach(engine, levels);
        var startLevel = options.StartLevel ?? SongStart(options, songs, levels);
        if (startLevel is int start && (start < 0 || start >= levels.Levels.Count))
            throw new GameSetupException($"--level {start} is out of range: there are {levels.Levels.Count} levels (0 to {levels.Levels.Count - 1})");

        // No camera of its own: a level brings one, and the menu backdrop has its own.
        var gestures = new GameObject(engine, "Gestures").AddComponent<GestureHost>();

        var menus = ui.Canvas("Menus", 0);
        var background = MenuBackdrop.Build(engine, ui, menus);
        var hud = HudLayout.Build(ui, menus);
        var message = HudLayout.BuildMessage(ui, menus);
        var selectTrack = MenuLayouts.TrackSelect(ui, menus);
        var skinSelect = MenuLayouts.SkinSelect(ui, menus);
        var results = MenuLayouts.Results(ui, menus);
        var overlays = ui.Canvas("Overlays", 10);
        var pause = HudLayout.Pause(ui, overlays);
        var loading = HudLayout.Loading(ui, overlays);
        var reward = HudLayout.Reward(ui, overlays);
        selectTrack._replayList = MenuLayouts.ReplayList(ui, overlays);
        MusicLayouts.ImportList(ui, overlays, selectTrack.GameObject);
        var settingsPanel = SettingsLayouts.Settings(ui, overlays);
        var calibration = SettingsLayouts.Calibration(ui, overlays);
        var quit = SettingsLayouts.QuitConfirm(ui, overlays);
        // Above the settings, which open it to choose the music folder.
        selectTrack._musicBrowser = MusicLayouts.Browser(ui, overlays);
        if (settingsPanel.GameObject.GetComponentInChildren<UIMusicFolderSetting>(includeInactive: true) is { } folderSetting)
        {
            folderSetting._browser = selectTrack._musicBrowser;
            settingsPanel._overlayAbove = selectTrack._musicBrowser.GameObject;
        }
        // Esc on the menu asks; while it asks, Esc answers No.
        var menuEsc = selectTrack.GetComponent<KeyShortcut>();
        if (menuEsc is not null)
        {
            menuEsc.UnlessActive = quit.GameObject;
            menuEsc.UnlessAnyActive.Add(selectTrack._musicBrowser.GameObject);
            menuEsc.UnlessAnyActive.Add(selectTrack._replayList.GameObject);
        }

        var gameObject = new GameObject(engine, "Game");
        var game = gameObject.AddComponent<Game>(g =>
        {
            g._gestureHost = gestures;
            g._playerSkinPrefabs = skins.Select(SkinPrefabs.Build).ToList();
            g._inputSource = new TapInputSource();
            g._levels = levels;
            g._startLevelIndex = startLevel ?? 0;
            g._showTrackSelection = startLevel is null;
            g._botEnabled = options.Bot;
            g._replay = options.Replay;
            g._replaySpeed = options.Replay is null ? 1f : options.ReplaySpeed;
            g._rate = options.Rate;
            g._starsForReward = settings.StarsForReward;
            g._successPoints = settings.SuccessPoints;
            g._screens = new UIScreens
            {
                _background = background,
                _messagePanel = message,
                _selectTrackPanel = selectTrack,
                _resultsPanel = results,
                _panelHud = hud,
                _loadingPanel = loading,
                _skinSelectPanel = skinSelect,
                _rewardPanel = reward,
                _pausePanel = pause,
                _settingsPanel = settingsPanel,
                _calibrationPanel = calibration,
                _quitConfirmPanel = quit,
            };
        });
        HudLayout.StoreNotice(ui, overlays, game);
        HudLayout.ReplayBadge(ui, menus, game);
        gameObject.AddComponent<FullscreenFollower>();
        if (options.ExitAfterResults) gameObject.AddComponent<ResultsLine>(r => r._game = game);
    }
}

/// <summary>F11 flips fullscreen in the window host; the stored setting follows, so the next launch opens the same.</summary>
internal sealed class FullscreenFollower : Component
{
    protected override void Update()
    {
        var settings = Engine.GetService<Beatline.Storage.PlayerSettings>();
        if (settings is not null && settings.Fullscreen != Engine.Screen.WantsFullscreen) settings.Fullscreen = Engine.Screen.WantsFullscreen;
    }
}

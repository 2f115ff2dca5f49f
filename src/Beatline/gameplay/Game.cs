using System.Collections;
using System.Numerics;
using Beatline.Gameplay.Controls;
using Beatline.Gameplay.Run;
using Beatline.Music;
using Beatline.Platform;
using Beatline.Platform.Bezier;
using Beatline.Platform.Audio;
using Beatline.Platform.Gestures;
using Beatline.Platform.Timing;
using Beatline.Platform.Tweening;
using Beatline.Platform.UI;
using Beatline.Storage;
using Beatline.Track;
using Beatline.Track.Cameras;

namespace Beatline.Gameplay;

/// <summary>
/// The central gameplay component: owns the run from start-up to results. This file is the run lifecycle
/// (start-up, level loading, restart, pause, resume, end, level changes, reward thresholds); the frame step and
/// the entries of presses and releases are in Game.FrameStep.cs, the judging in the run core (gameplay/run/).
/// </summary>
public partial class Game : Component, IMusicRun, IInputTarget, IRunFlow, IResultsFlow, ISettingsFlow
{
    public const float GAME_OVER_DELAY = 0.3f;

    public event Action? GameLoaded;
    public event Action<bool>? ScoreUpdated;

    // Content: set by the main scene's builder.
    internal GestureHost? _gestureHost;
    internal List<PlayerPrefab> _playerSkinPrefabs = new();
    internal GameInputSource? _inputSource;
    internal GameLevelsData _levels = new();
    internal int _startLevelIndex;
    internal int _successPoints = 10;
    internal List<int> _starsForReward = new() { 5 };
    /// <summary>The screens the flow shows (the panels, the run's message, the menu backdrop), through the face it needs.</summary>
    internal IGameScreens? _screens;
    internal bool _showTrackSelection = true;
    internal bool _botEnabled;

    private Player? _player;
    private CameraDirector? _cameraDirector;
    private TrackPathViewer? _trackPathViewer;
    private BezierCurve? _bezierCurve;
    private MusicTheme? _musicTheme;
    internal StorageController? _storageController;
    private ScoreController? _scoreController;
    private List<GameNoteData>? _notes;
    private List<Vector3> _notePositions = new();
    private float _prevSpeed;
    private PathTween? _playerMoveTween;
    private LevelInfo? _levelInfo;
    private int _selectedLevelIndex;
    private float _preciseMusicPosition = -2f;
    private float _musicTotalTime;
    private bool _isGamePaused;

    private PlayerSettings? _settings;
    private Action? _refreshScore;

    /// <summary>The run is started: the clocks run and notes are judged. The clock chain runs with it.</summary>
    public bool IsGameStarted
    {
        get => _isGameStarted;
        set
        {
            _isGameStarted = value;
            if (Engine.HasSystem<AudioSystem>()) Clock.SetRunning(value);
        }
    }

    private bool _isGameStarted;
    public bool IsHolded { get; set; }

    public MusicTheme MusicTheme => _musicTheme ?? throw NotStarted();
    public StorageController StorageController => _storageController ?? throw NotStarted();
    public IGameScreens? Screens => _screens;
    public PlayerSettings Settings => _settings ?? throw NotStarted();
    public IReadOnlyList<PlayerPrefab> PlayerSkinPrefabs => _playerSkinPrefabs;
    public ScoreController ScoreController => _scoreController ?? throw NotStarted();

    /// <summary>The length of the run's current chain, for what is drawn with it.</summary>
    public int ChainCount => _scoreController?.ChainCount ?? 0;

    /// <summary>The one map between levels and tracks: the shipped catalogues, and songs added while the game runs.</summary>
    public LevelCatalogue Catalogue => _catalogue ??= new LevelCatalogue(_levels, () => _musicTheme?.MusicTracks ?? Array.Empty<MusicTrack>());

    private LevelCatalogue? _catalogue;

    /// <summary>Every level's chart: its rating and identity, read from its file when first asked.</summary>
    public LevelCharts LevelCharts => _levelCharts ??= new LevelCharts(Engine.Content, _levels, Scenes.LevelFiles.Reader(Engine));

    /// <summary>Best scores and stars of each level's current chart; a best of an earlier chart is kept apart.</summary>
    public ChartBests Bests => _bests ??= new ChartBests(StorageController, LevelCharts.IdsOf);

    private LevelCharts? _levelCharts;
    private ChartBests? _bests;

    // Read by tests, the bot wiring and the command-line results line.
    public bool IsGamePaused => _isGamePaused;
    public int SelectedLevelIndex => _selectedLevelIndex;
    public LevelInfo? CurrentLevel => _levelInfo;
    public Player? CurrentPlayer => _player;
    public float PreciseMusicPosition => _preciseMusicPosition;
    public GameLevelsData Levels => _levels;
    public IReadOnlyList<GameNoteData>? Notes => _notes;
    public PlayerInteractionResultType LastInteractionResultType => Sounds.Result;

    /// <summary>The engine's clock chain, which the gameplay clock is read from.</summary>
    private ClockChain Clock => _clock ??= Engine.System<AudioSystem>().Clock;

    private ClockChain? _clock;

    private static InvalidOperationException NotStarted() => new("the game component has not started yet");

    protected override void Start() => Initialize();

    protected override void OnDestroy()
    {
        if (_settings is not null) _settings.Changed -= Settings_Changed;
        ReplaysDestroyed();
    }

    // Volumes reach the music player at once, reduced motion the run's texts; the offsets, keys and window follow
    // the settings themselves.
    private void Settings_Changed(string key)
    {
        if (key is PlayerSettings.MusicVolumeKey or PlayerSettings.EffectsVolumeKey) UpdateMuteState();
        if (key == PlayerSettings.ReducedMotionKey) _screens?.SetReducedMotion(Settings.ReducedMotion);
    }

    protected override void OnApplicationFocus(bool focused)
    {
        if (!focused && IsGameStarted) PauseGame();
    }

    protected override void OnApplicationPause(bool paused)
    {
        if (paused && IsGameStarted) PauseGame();
    }

    public void Initialize()
    {
        Log.Message("Initialize");
        _notePositions = new List<Vector3>();
        _storageController = new StorageController(Engine.Preferences, Log, _levels.StoreKeyOf);
        _settings = PlayerSettings.For(Engine);
        _settings.Changed += Settings_Changed;
        UnlockEarnedSkins();
        _scoreController = new ScoreController();
        _musicTheme = MusicTheme.Instance;
        if (_musicTheme is not null) _musicTheme.Game = this;
        UpdateMuteState();
        _screens?.Initialize(this);
        if (_showTrackSelection)
        {
            ShowBackground();
            _screens?.ShowSelectTrack();
        }
        else
        {
            _selectedLevelIndex = _startLevelIndex;
            LoadGame(_levels.Levels[_startLevelIndex]);
        }
    }

    public void LoadGame(LevelData levelData) => StartRoutine(LoadLevel(levelData));

    private IEnumerator LoadLevel(LevelData levelData)
    {
        var op = Engine.Scenes.LoadAsync(levelData.SceneName, LoadSceneMode.Additive);
        while (!op.IsDone) yield return null;
        var levelInfo = Engine.FindFirst<LevelInfo>();
        var canStart = CanStart(levelInfo, levelData);
        if (canStart)
        {
            SetupLevel(levelInfo!);
            InitializeGame();
            RestartGame();
        }
        GameLoaded?.Invoke();
        if (!canStart) ReturnToTrackSelection(levelInfo, levelData);
    }

    private void SetupLevel(LevelInfo levelInfo)
    {
        _cameraDirector = levelInfo.CameraDirector;
        _trackPathViewer = levelInfo.TrackPathViewer;
        _bezierCurve = levelInfo.Curve;
        _levelInfo = levelInfo;
    }

    private void InitializeGame()
    {
        InitializeInput();
        if (_cameraDirector is not null) _cameraDirector.MovementCompleted += CameraDirector_MovementCompleted;
        LevelLoadedForBot();
    }

    private void InitializeInput() => _inputSource?.Initialize(_gestureHost, this);

    public void RestartGame()
    {
        if (_levelInfo is null || _trackPathViewer?.TrackData is not { } trackData || _cameraDirector is null
            || !IsTrackPlayable(trackData.MusicTrackIndex)) return;
        CreatePlayer();
        _isGamePaused = false;
        IsGameStarted = true;
        if (_player is not null) _player.Transform.Position = Vector3.Zero;
        ReplayRunRestarted();
        Sounds.Reset();
        if (_musicTheme is not null)
        {
            _musicTheme.UnPause();
            _musicTheme.Reset();
            _musicTheme.SelectTrackNumber(trackData.MusicTrackIndex);
        }
        _notes = trackData.NoteDatas;
        _preciseMusicPosition = -_levelInfo.NoteTimeOffset;
        Clock.ResetGameplay(_preciseMusicPosition);
        _inputSource?.ResetInput();
        _cameraDirector.Reset();
        _cameraDirector.Initialize(_notes, _levelInfo.NoteTimeOffset);
        _cameraDirector.Play();
        _trackPathViewer.Reset();
        var driver = StartRun(_notes, _trackPathViewer.HoldSectors, _levelInfo);
        ScoreController.Setup(_trackPathViewer.CalculateMaxChain(), _successPoints);
        _screens?.SetReducedMotion(Settings.ReducedMotion);
        BankChain();
        // Shown once the run's score is the new run's: shown before, it opened on the last run's score.
        _screens?.ShowHud();
        StartPlayerMoving();
        _musicTotalTime = _playerMoveTween is null ? 0 : _playerMoveTween.Length / _levelInfo.Speed;
        RunRestartedForBot(driver);
    }

    // A new judge and driver per run: the level's notes and sectors as they stand now, the finger as it is, the
    // recorder unless a replay plays, and the bot or the replay as the driver's own sources.
    private RunDriver StartRun(List<GameNoteData> notes, IReadOnlyList<TrackHoldSector> sectors, LevelInfo level)
    {
        _view?.Detach();
        var index = new HoldSectorIndex();
        index.Rebuild(sectors.Count, k => (sectors[k].FromTime, sectors[k].ToTime));
        // A replay is judged under the rules it was recorded with.
        var rules = new RunRules(level.NoteTimeTolerance, level.AlmostSuccessTolerance,
            StrayPressCostsNextNote: _replay is { Replay.Judge: < 2 });
        _run = new RunCore(notes, index, rules, ScoreController);
        _run.Reset(FingerAtRunStart());
        _view = new RunView(_run, _trackPathViewer!, () => _player, Sounds, _musicTheme, _screens, () => MusicPosition, _refreshScore ??= UpdateScoreUi);
        _driver = new RunDriver(_run, RecordsRun ? _recorder : null);
        if (_replay is not null) _driver.Add(_replay);
        return _driver;
    }

    public void PauseGame()
    {
        if (_isGamePaused) return;
        _isGamePaused = true;
        StopGame();
        _screens?.HideHud();
        _screens?.ShowPause();
    }

    public void StopGame()
    {
        IsGameStarted = false;
        ApplyTimeScale();
        _cameraDirector?.Pause();
        _player?.PauseTrailFx();
        _musicTheme?.Pause();
        // A loop not timed on the music (no mixer) is stopped by the frame step, which no longer runs.
        _musicTheme?.StopHoldSound();
    }

    public void ResumeGame()
    {
        if (!_isGamePaused) return;
        _isGamePaused = false;
        IsGameStarted = true;
        _cameraDirector?.Play();
        _player?.PlayTrailFx();
        _musicTheme?.UnPause();
    }

    /// <summary>Called by the music component when the audio has run out. The run ends on the camera, not here.</summary>
    public void PlayerTrackCompleted()
    {
    }

    private void CameraDirector_MovementCompleted() => StartRoutine(GameOverDalayed(GAME_OVER_DELAY));

    // The camera runs on game time, the judge on the music clock; a device that stalled or runs slow leaves the music
    // behind, so the run also waits for the music to pass what its last moments still judge and sound, or the end
    // would go unjudged, or be cut off while a finger still holds the last sector.
    private IEnumerator GameOverDalayed(float delay)
    {
        var run = _run;
        yield return Wait.Seconds(delay);
        var since = Engine.Time.Time;
        var end = RunEndOnMusic();
        while (_run == run && MusicPosition < end) yield return null;
        if (_run != run) yield break;
        // Says how near a device's clock came to losing the end: a bench reads it.
        if (_notes is { Count: > 0 } notes)
            Log.Message(FormattableString.Invariant(
                $"run: level {_selectedLevelIndex} ended {MusicPosition - notes[^1].TimeAppear:0.000} s past its last note on the music clock, after waiting {Engine.Time.Time - since:0.000} s for it"));
        OnGameOver();
    }

    // A note sound longer than this (odd content) is not waited for to its end.
    private const float LongestSoundWaitedFor = 1f;

    /// <summary>
    /// The music time the run's end waits for: past the last note's window and its sound, and past the end of every
    /// hold sector, so the last one is judged and heard to its end.
    /// </summary>
    private float RunEndOnMusic()
    {
        if (_notes is not { Count: > 0 } notes || _levelInfo is null) return float.MinValue;
        var last = notes[^1].TimeAppear;
        var end = last + _levelInfo.NoteTimeTolerance;
        if (_musicTheme is { } theme)
        {
            var sound = MathF.Max(theme.NoteSoundClip?.Length ?? 0, theme.PerfectNoteSoundClip?.Length ?? 0);
            end = MathF.Max(end, last + MathF.Min(sound, LongestSoundWaitedFor));
        }
        if (_run is { } core)
            for (var k = 0; k < core.Sectors.Count; k++) end = MathF.Max(end, core.Sectors.ToTime(k) + core.Rules.HoldTolerance);
        return end;
    }

    /// <summary>Raised when a run has ended and its results are shown (the score and the level).</summary>
    public event Action<int, int>? RunEnded;

    private void OnGameOver()
    {
        BankChain();
        var score = ScoreController.Score;
        ReplayRunEnded(score);
        _replaySpeed = 1f; // a replay that has ended is watched again from 1×
        ShowBackground();
        _screens?.HideHud();
        _screens?.ShowResults(score, _selectedLevelIndex, RunSummary());
        StopGame();
        RunEnded?.Invoke(score, _selectedLevelIndex);
    }

    private RunSummary RunSummary()
    {
        var sectors = _levelInfo?.TrackPathViewer?.HoldSectors ?? Array.Empty<TrackHoldSector>();
        var settled = _run?.Settled() ?? new RunStats();
        var errors = Stats.HitErrorsMs;
        return new RunSummary(settled.Perfects, settled.Hits - settled.Perfects, settled.Misses, settled.HoldSuccesses,
            sectors.Count, errors.Count == 0 ? null : errors.Average());
    }

    public void StartLoadingGame(int nextLevelIndex)
    {
        UnloadCurrentLevel();
        _selectedLevelIndex = Math.Clamp(nextLevelIndex, 0, Math.Max(0, _levels.Levels.Count - 1));
        LoadGame(_levels.Levels[_selectedLevelIndex]);
    }

    public void UnloadCurrentLevel()
    {
        if (_levelInfo is null) return;
        LevelUnloadingForBot();
        EndReplay(); // a replay belongs to its level: the next level loaded is the player's
        _levelInfo.Release();
        _levelInfo = null;
        ReleasePlayer();
        Engine.Scenes.UnloadAsync(_levels.Levels[_selectedLevelIndex].SceneName);
    }

    public void ShowBackground() => _screens?.ShowBackground();

    public void HideBackground() => _screens?.HideBackground();

    public void ChangeBackgroundColor(Color outlineColor, Color frontFaceColor, float duration) =>
        _screens?.ChangeBackgroundColor(outlineColor, frontFaceColor, duration);

    public Sprite? GetSkinSprite(int index) => _playerSkinPrefabs[index].SkinSprite;

    /// <summary>The stored skin, or the nearest valid one: a content update may have removed the stored skin.</summary>
    public int SelectedSkinIndex => ClampSkinIndex(StorageController.GetSelectedSkinIndex(), _playerSkinPrefabs.Count);

    public static int ClampSkinIndex(int index, int skinCount) => Math.Clamp(index, 0, Math.Max(0, skinCount - 1));

    public void UpdateMuteState()
    {
        if (_musicTheme is null || _storageController is null) return;
        if (_settings is not null) _musicTheme.SetVolumes(_settings.MusicVolume / (float)PlayerSettings.MaxVolume, _settings.EffectsVolume / (float)PlayerSettings.MaxVolume);
        _musicTheme.MuteMusic(_storageController.GetMusicMute());
        _musicTheme.MuteSound(_storageController.GetSoundMute());
    }

    /// <summary>The menus' music switch: flips the stored choice and applies it.</summary>
    public void ToggleMusicMute()
    {
        StorageController.ToggleMusicMute();
        UpdateMuteState();
    }

    /// <summary>The menus' sound switch: flips the stored choice and applies it.</summary>
    public void ToggleSoundMute()
    {
        StorageController.ToggleSoundMute();
        UpdateMuteState();
    }

    /// <summary>Stars still needed from this experience to the next reward threshold.</summary>
    public int GetStarsToNextReward(int currentXp) => Rewards.StarsToNext(currentXp);

    /// <summary>The greatest threshold not above this experience, or 0 below the first.</summary>
    public int GetStarsBeforeReward(int currentXp) => Rewards.StarsBefore(currentXp);

    /// <summary>
    /// Unlocks every skin whose reward threshold the stored experience has passed, so a reward whose
    /// hand-out never came (a quit or a kill right after the results) is not lost.
    /// </summary>
    public void UnlockEarnedSkins()
    {
        var storage = StorageController;
        var changed = false;
        foreach (var skin in Rewards.SkinsEarned(storage.GetXp(), _playerSkinPrefabs.Count))
        {
            if (storage.IsSkinUnlocked(skin)) continue;
            storage.SetSkinUnlocked(skin);
            changed = true;
        }
        if (changed) storage.Save();
    }

    private RewardSteps Rewards => new(_starsForReward);

    // The avatar.

    private void CreatePlayer()
    {
        ReleasePlayer();
        if (_playerSkinPrefabs.Count == 0) return;
        _player = Engine.Instantiate(_playerSkinPrefabs[SelectedSkinIndex]);
    }

    private void ReleasePlayer()
    {
        if (_player is null) return;
        Engine.Destroy(_player.GameObject);
        _player = null;
    }

    private void StartPlayerMoving()
    {
        if (_bezierCurve is null || _player is null || _levelInfo is null) return;
        var points = _bezierCurve.Points;
        var waypoints = new List<Vector3>(3 * Math.Max(0, points.Count - 1));
        for (var k = 1; k < points.Count; k++)
        {
            waypoints.Add(points[k].Position);
            waypoints.Add(points[k - 1].Handle2);
            waypoints.Add(points[k].Handle1);
        }
        // The tween is never played: it is the avatar's path, sampled by fraction each frame.
        _playerMoveTween?.Kill(); // a replaced path would otherwise stay in the tween system for good
        var tween = Engine.Tweens().Path(_player.Transform, waypoints, _levelInfo.Speed, 30);
        tween.SpeedBased = true;
        tween.Delay = 0.05f;
        tween.Ease = Ease.Linear;
        tween.Completed += PlayerMoveTween_OnComplete;
        tween.Pause();
        tween.ForceInit();
        _playerMoveTween = tween;
    }

    private void PlayerMoveTween_OnComplete()
    {
        _playerMoveTween = null;
        Log.Message("PlayerMoveTween_OnComplete");
    }

    public Vector3 GetPointAtDistance(float distance) =>
        _playerMoveTween is null || _playerMoveTween.Length <= 0 ? Vector3.Zero : _playerMoveTween.PointAtFraction(distance / _playerMoveTween.Length);
}

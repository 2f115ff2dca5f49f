using Beatline.Gameplay.Run;
using Beatline.Music;
using Beatline.Platform;
using Beatline.Platform.UI;
using Beatline.Storage;

namespace Beatline.Gameplay;

/// <summary>A run's judgements: taps by grade, hold sectors held of all, and the mean of note time less press time.</summary>
public sealed record RunSummary(int Perfects, int Goods, int Misses, int HoldsHeld, int Holds, double? MeanErrorMs);

/// <summary>
/// The app's flow as a panel reaches it. A mediator takes the one of the faces below that it needs; the game is all
/// of them. Kept to what the panels call, so the game's own working stays its own.
/// </summary>
public interface IGameFlow
{
    bool IsGameStarted { get; }
}

/// <summary>The run as the HUD, the pause panel and the run's widgets see it.</summary>
public interface IRunFlow : IGameFlow
{
    event Action<bool>? ScoreUpdated;

    ScoreController ScoreController { get; }
    RunStats Stats { get; }
    LevelInfo? CurrentLevel { get; }
    PlayerSettings Settings { get; }

    void PauseGame();
    void ResumeGame();
    void RestartGame();
    void UnloadCurrentLevel();
    void ShowBackground();

    ReplayPlayer? Replaying { get; }
    float ReplaySpeed { get; }
    void SetReplaySpeed(float speed);
    void StepReplaySpeed(int direction);
}

/// <summary>What the menus (track selection, skins, the track preview) ask of the game.</summary>
public interface IMenuFlow : IGameFlow
{
    event Action? GameLoaded;

    MusicTheme MusicTheme { get; }
    StorageController StorageController { get; }
    GameLevelsData Levels { get; }
    LevelCatalogue Catalogue { get; }
    LevelCharts LevelCharts { get; }
    ChartBests Bests { get; }
    IReadOnlyList<PlayerPrefab> PlayerSkinPrefabs { get; }
    int SelectedSkinIndex { get; }
    string? ReplayFolder { get; }

    Sprite? GetSkinSprite(int index);
    int GetStarsToNextReward(int currentXp);
    int GetStarsBeforeReward(int currentXp);
    void StartLoadingGame(int nextLevelIndex);
    void PlayReplay(ReplayPlayer? replay);
    void ToggleMusicMute();
    void ToggleSoundMute();
    void ShowBackground();
    void HideBackground();
    void ChangeBackgroundColor(Color outlineColor, Color frontFaceColor, float duration);
}

/// <summary>What the results ask besides the menus': the run's score arithmetic, its replay, a restart.</summary>
public interface IResultsFlow : IMenuFlow
{
    ScoreController ScoreController { get; }
    ReplayPlayer? Replaying { get; }
    bool CanWatchReplay { get; }
    /// <summary>Whether the run may raise the best score and earn experience (not a replay, not a practice rate).</summary>
    bool RunEarns { get; }

    void RestartGame();
    void WatchReplay();
    void EndReplay();
    void UnlockEarnedSkins();
}

/// <summary>What the settings and the calibration ask: the settings, and the music to play the beat on.</summary>
public interface ISettingsFlow : IGameFlow
{
    PlayerSettings Settings { get; }
    MusicTheme MusicTheme { get; }
}

/// <summary>
/// What the app's flow asks of the screens: the panels it shows and hides, the run's message, the menu backdrop.
/// The UI side implements it, so the game names no panel.
/// </summary>
public interface IGameScreens
{
    /// <summary>Every panel's mediator registered, in order, each reaching the game through the face it needs.</summary>
    void Initialize(Game game);

    void ShowSelectTrack();
    void ShowHud();
    void HideHud();
    void ShowPause();
    void ShowResults(int score, int levelIndex, RunSummary summary);

    /// <summary>A fixed message ("Miss!" shakes).</summary>
    void ShowMessage(string text);

    /// <summary>A message composed per tap ("Perfect! x3"), which rolls in.</summary>
    void ShowMessage(ReadOnlySpan<char> text);
    void HideMessage();
    void SetReducedMotion(bool on);

    void ShowBackground();
    void HideBackground();
    void ChangeBackgroundColor(Color outlineColor, Color frontFaceColor, float duration);

    /// <summary>Whether there is a results panel whose progress bar settles the rewards.</summary>
    bool HasResults { get; }

    /// <summary>The results' progress bar has filled and the reward it earned is stored.</summary>
    event Action? RewardProgressCompleted;
}

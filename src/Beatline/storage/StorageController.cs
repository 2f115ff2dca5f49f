using System.Globalization;
using Beatline.Platform;

namespace Beatline.Storage;

/// <summary>
/// The player's progress over the engine's preferences: every value is an integer under a text key,
/// and an absent key reads as its default.
/// </summary>
public sealed class StorageController
{
    private const string BestScorePrefix = "best_score_";
    private const string StarsPrefix = "stars_";
    private const string XpKey = "xp";
    private const string SkinPrefix = "skin_";
    private const string SelectedSkinKey = "selected_skin";
    private const string MusicMuteKey = "music_mute";
    private const string SoundMuteKey = "sound_mute";

    private readonly IPreferences _preferences;

    public StorageController(IPreferences preferences)
    {
        _preferences = preferences ?? throw new ArgumentNullException(nameof(preferences));
    }

    public void SetBestScore(int level, int score) => _preferences.SetInt(LevelKey(BestScorePrefix, level), score);

    public int GetBestScore(int level) => GetOrDefault(LevelKey(BestScorePrefix, level), 0);

    public void SetStars(int level, int stars) => _preferences.SetInt(LevelKey(StarsPrefix, level), stars);

    public int GetStars(int level) => GetOrDefault(LevelKey(StarsPrefix, level), 0);

    public void SetXp(int xp) => _preferences.SetInt(XpKey, xp);

    public int GetXp() => GetOrDefault(XpKey, 0);

    public void SetSkinUnlocked(int skinId) => _preferences.SetInt(LevelKey(SkinPrefix, skinId), 1);

    /// <summary>The first skin is always available, whatever its key holds.</summary>
    public bool IsSkinUnlocked(int skinId) => skinId == 0 || IsOne(LevelKey(SkinPrefix, skinId));

    public void SetSelectedSkinIndex(int skinId) => _preferences.SetInt(SelectedSkinKey, skinId);

    public int GetSelectedSkinIndex() => GetOrDefault(SelectedSkinKey, 0);

    public void SetMusicMute(bool isMute) => _preferences.SetInt(MusicMuteKey, isMute ? 1 : 0);

    public bool GetMusicMute() => IsOne(MusicMuteKey);

    public void ToggleMusicMute() => SetMusicMute(!GetMusicMute());

    public void SetSoundMute(bool isMute) => _preferences.SetInt(SoundMuteKey, isMute ? 1 : 0);

    public bool GetSoundMute() => IsOne(SoundMuteKey);

    public void ToggleSoundMute() => SetSoundMute(!GetSoundMute());

    public void Save() => _preferences.Save();

    private static string LevelKey(string prefix, int index) => prefix + index.ToString(CultureInfo.InvariantCulture);

    private int GetOrDefault(string key, int defaultValue) => _preferences.HasKey(key) ? _preferences.GetInt(key) : defaultValue;

    // Anything but exactly 1 (a damaged or foreign value) reads as false.
    private bool IsOne(string key) => _preferences.HasKey(key) && _preferences.GetInt(key) == 1;
}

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
    internal const string ReducedMotionKey = "reduced_motion";
    private const string DifficultyKey = "difficulty";
    private const string BestChartPrefix = "best_chart_";
    private const string EarlierBestScorePrefix = "earlier_best_score_";
    private const string EarlierStarsPrefix = "earlier_stars_";
    private const int MaxStars = 5;
    private const int MaxDifficulty = 2;

    private readonly IPreferences _preferences;
    private readonly ILog _log;
    private readonly Func<int, string?>? _levelKeys;
    private readonly HashSet<string> _damagedWarned = new(StringComparer.Ordinal);

    /// <param name="levelKeys">
    /// What stands for a level in its keys where it is not its index: a player's song's level is stored under its
    /// song's id ("best_score_song_ID_hard"), so a song added or removed never moves progress onto another level.
    /// </param>
    public StorageController(IPreferences preferences, ILog? log = null, Func<int, string?>? levelKeys = null)
    {
        _preferences = preferences ?? throw new ArgumentNullException(nameof(preferences));
        _log = log ?? NullLog.Instance;
        _levelKeys = levelKeys;
    }

    /// <summary>A sum that stops at the top of the range instead of wrapping to a negative total.</summary>
    public static int Add(int a, int b) => (int)Math.Clamp((long)a + b, int.MinValue, int.MaxValue);

    public void SetBestScore(int level, int score) => _preferences.SetInt(LevelKey(BestScorePrefix, level), score);

    public int GetBestScore(int level) => GetInRange(LevelKey(BestScorePrefix, level), 0, int.MaxValue);

    public void SetStars(int level, int stars) => _preferences.SetInt(LevelKey(StarsPrefix, level), stars);

    public int GetStars(int level) => GetInRange(LevelKey(StarsPrefix, level), 0, MaxStars);

    /// <summary>The chart the level's best score and stars were made on (<c>LevelChart.Identity</c>); none in a store of the first release.</summary>
    public bool TryGetBestChart(int level, out int chart)
    {
        var key = LevelKey(BestChartPrefix, level);
        chart = _preferences.HasKey(key) ? _preferences.GetInt(key) : 0;
        return _preferences.HasKey(key);
    }

    public void SetBestChart(int level, int chart) => _preferences.SetInt(LevelKey(BestChartPrefix, level), chart);

    /// <summary>The best score made on the level's chart before its current one; kept, never shown as the current best.</summary>
    public int GetEarlierBestScore(int level) => GetInRange(LevelKey(EarlierBestScorePrefix, level), 0, int.MaxValue);

    public void SetEarlierBestScore(int level, int score) => _preferences.SetInt(LevelKey(EarlierBestScorePrefix, level), score);

    public int GetEarlierStars(int level) => GetInRange(LevelKey(EarlierStarsPrefix, level), 0, MaxStars);

    public void SetEarlierStars(int level, int stars) => _preferences.SetInt(LevelKey(EarlierStarsPrefix, level), stars);

    public void SetXp(int xp) => _preferences.SetInt(XpKey, xp);

    public int GetXp() => GetInRange(XpKey, 0, int.MaxValue);

    public void SetSkinUnlocked(int skinId) => _preferences.SetInt(IndexKey(SkinPrefix, skinId), 1);

    /// <summary>The first skin is always available, whatever its key holds.</summary>
    public bool IsSkinUnlocked(int skinId) => skinId == 0 || IsOne(IndexKey(SkinPrefix, skinId));

    public void SetSelectedSkinIndex(int skinId) => _preferences.SetInt(SelectedSkinKey, skinId);

    public int GetSelectedSkinIndex() => GetOrDefault(SelectedSkinKey, 0);

    public void SetMusicMute(bool isMute) => _preferences.SetInt(MusicMuteKey, isMute ? 1 : 0);

    public bool GetMusicMute() => IsOne(MusicMuteKey);

    public void ToggleMusicMute() => SetMusicMute(!GetMusicMute());

    public void SetSoundMute(bool isMute) => _preferences.SetInt(SoundMuteKey, isMute ? 1 : 0);

    public bool GetSoundMute() => IsOne(SoundMuteKey);

    public void ToggleSoundMute() => SetSoundMute(!GetSoundMute());

    /// <summary>"Reduced motion": no beat pulses, shakes or bursts.</summary>
    public void SetReducedMotion(bool on) => _preferences.SetInt(ReducedMotionKey, on ? 1 : 0);

    public bool GetReducedMotion() => IsOne(ReducedMotionKey);

    /// <summary>The difficulty the track selection starts songs at, as a <c>LevelDifficulty</c> value.</summary>
    public void SetDifficulty(int difficulty) => _preferences.SetInt(DifficultyKey, difficulty);

    public int GetDifficulty() => GetInRange(DifficultyKey, 0, MaxDifficulty);

    public void Save() => _preferences.Save();

    private string LevelKey(string prefix, int level) => _levelKeys?.Invoke(level) is { } key ? prefix + key : IndexKey(prefix, level);

    private static string IndexKey(string prefix, int index) => prefix + index.ToString(CultureInfo.InvariantCulture);

    private int GetOrDefault(string key, int defaultValue) => _preferences.HasKey(key) ? _preferences.GetInt(key) : defaultValue;

    // No run can store a negative total or more than five stars: such a value is damage, read as absent.
    private int GetInRange(string key, int min, int max)
    {
        var value = GetOrDefault(key, 0);
        if (value >= min && value <= max) return value;
        if (_damagedWarned.Add(key)) _log.Warning($"progress: the value {value} under '{key}' is out of range; read as damaged (0)");
        return 0;
    }

    // Anything but exactly 1 (a damaged or foreign value) reads as false.
    private bool IsOne(string key) => _preferences.HasKey(key) && _preferences.GetInt(key) == 1;
}

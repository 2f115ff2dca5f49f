using System.Diagnostics.CodeAnalysis;
using Beatline.Gameplay;

namespace Beatline.Music.Library;

/// <summary>
/// One level of a player's song: the song's id (its audio's content hash, 32 hex digits) with a difficulty. Written
/// "ID:hard" on the command line; its scene is "song-ID-hard" and its progress is stored under "song_ID_hard", a
/// text no shipped level's index can be.
/// </summary>
public readonly record struct SongLevelId(string SongId, LevelDifficulty Difficulty)
{
    public const string ScenePrefix = "song-";

    public string DifficultyName => Difficulty.ToString().ToLowerInvariant();

    public string SceneName => $"{ScenePrefix}{SongId}-{DifficultyName}";

    /// <summary>What follows a progress key's prefix ("best_score_" + this).</summary>
    public string StoreKey => $"song_{SongId}_{DifficultyName}";

    public override string ToString() => $"{SongId}:{DifficultyName}";

    public static bool IsSongId(string? text) =>
        text is { Length: SongLibrary.IdLength } && text.All(c => c is (>= '0' and <= '9') or (>= 'a' and <= 'f'));

    /// <summary>"ID:easy|normal|hard", the id in full or, for the command line, a prefix of 8 or more digits.</summary>
    public static bool TryParse(string? text, out string idOrPrefix, out LevelDifficulty difficulty)
    {
        idOrPrefix = "";
        difficulty = LevelDifficulty.Easy;
        if (text is null) return false;
        var colon = text.IndexOf(':', StringComparison.Ordinal);
        if (colon < 0 || !TryDifficulty(text[(colon + 1)..], out difficulty)) return false;
        var id = text[..colon].ToLowerInvariant();
        if (id.Length is < 8 or > SongLibrary.IdLength || !id.All(c => c is (>= '0' and <= '9') or (>= 'a' and <= 'f'))) return false;
        idOrPrefix = id;
        return true;
    }

    public static bool TryParseScene(string? sceneName, [NotNullWhen(true)] out SongLevelId? id)
    {
        id = null;
        if (sceneName is null || !sceneName.StartsWith(ScenePrefix, StringComparison.Ordinal)) return false;
        var rest = sceneName[ScenePrefix.Length..];
        var dash = rest.IndexOf('-', StringComparison.Ordinal);
        if (dash < 0 || !IsSongId(rest[..dash]) || !TryDifficulty(rest[(dash + 1)..], out var d) || rest[(dash + 1)..] != d.ToString().ToLowerInvariant())
            return false;
        id = new SongLevelId(rest[..dash], d);
        return true;
    }

    private static bool TryDifficulty(string text, out LevelDifficulty difficulty) =>
        Enum.TryParse(text, ignoreCase: true, out difficulty) && Enum.IsDefined(difficulty) && !text.Any(char.IsDigit);
}

using System.Text.Json;
using System.Text.Json.Serialization;
using Beatline.Music.Library;
using Beatline.Platform;
using Beatline.Track;

namespace Beatline.Gameplay;

/// <summary>The level catalogue: every song's levels, one per difficulty; a level's position is its index in progress.</summary>
public sealed class GameLevelsData
{
    public const string ContentName = "levels/levels.json";

    /// <summary>
    /// An absent Levels key fails inside the deserializer, so the empty default never stands in for
    /// it.
    /// </summary>
    [JsonRequired]
    public List<LevelData> Levels { get; set; } = new();

    /// <summary>Reads content/levels/levels.json; a problem throws with the file and the field named.</summary>
    public static GameLevelsData Load(ContentResources content)
    {
        if (!content.TryReadText(ContentName, out var text, out var error))
            throw new LevelFormatException($"{ContentName}: {error}");
        return Parse(text, ContentName);
    }

    public static GameLevelsData Parse(string json, string fileName)
    {
        GameLevelsData? data;
        try
        {
            data = JsonSerializer.Deserialize(json, LevelJsonContext.Default.GameLevelsData);
        }
        catch (JsonException e)
        {
            throw new LevelFormatException($"{fileName}: {LevelFile.DescribeJsonError(e)}");
        }
        if (data?.Levels is null) throw new LevelFormatException($"{fileName}: Levels: missing");
        for (var i = 0; i < data.Levels.Count; i++)
        {
            var level = data.Levels[i] ?? throw new LevelFormatException($"{fileName}: Levels[{i}]: missing");
            if (!SceneManager.IsValidName(level.SceneName))
                throw new LevelFormatException($"{fileName}: Levels[{i}].SceneName: '{level.SceneName}' is not a scene name (letters, digits, '_' and '-')");
            if (level.Track is < 0) throw new LevelFormatException($"{fileName}: Levels[{i}].Track: {level.Track} is not a track index");
            if (!Enum.IsDefined(level.Difficulty)) throw new LevelFormatException($"{fileName}: Levels[{i}].Difficulty: '{level.Difficulty}' is not Easy, Normal or Hard");
            if (level.FirstChart is not null && !LevelChart.TryParseIdentity(level.FirstChart, out _))
                throw new LevelFormatException($"{fileName}: Levels[{i}].FirstChart: '{level.FirstChart}' is not a chart identity (8 hex digits)");
        }
        return data;
    }

    /// <summary>
    /// Without a Track, the level's own index is the track: entry 3 gives 3, but with Track 1 it
    /// gives 1.
    /// </summary>
    public int TrackOf(int level) => Levels[level].Track ?? level;

    /// <summary>What a level's progress keys carry in place of its index: its song's level id for a player's song; null for a shipped level.</summary>
    public string? StoreKeyOf(int level) => level >= 0 && level < Levels.Count ? Levels[level].Song?.StoreKey : null;

    /// <summary>The index of a player's song's level, or -1 when it is not in the catalogue.</summary>
    public int IndexOf(SongLevelId song)
    {
        for (var i = 0; i < Levels.Count; i++)
            if (Levels[i].Song == song) return i;
        return -1;
    }

    /// <summary>The index of the song's level at that difficulty, or -1 when the catalogue has none.</summary>
    public int IndexOf(int track, LevelDifficulty difficulty)
    {
        // If two levels share track and difficulty, the lower index wins.
        for (var i = 0; i < Levels.Count; i++)
            if (TrackOf(i) == track && Levels[i].Difficulty == difficulty) return i;
        return -1;
    }

    public string Serialize() => JsonSerializer.Serialize(this, LevelJsonContext.Default.GameLevelsData) + "\n";
}

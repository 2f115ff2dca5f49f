using System.Text.Json.Serialization;
using Beatline.Music.Library;

namespace Beatline.Gameplay;

/// <summary>A level catalogue entry: the scene to load additively, a display name, and which song at which difficulty it plays.</summary>
public sealed class LevelData
{
    public string SceneName { get; set; } = "";
    public string LevelName { get; set; } = "";

    /// <summary>The catalogue track; absent in older catalogues, where a level's position was its track.</summary>
    [JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingNull)]
    public int? Track { get; set; }

    [JsonConverter(typeof(JsonStringEnumConverter<LevelDifficulty>))]
    public LevelDifficulty Difficulty { get; set; } = LevelDifficulty.Easy;

    /// <summary>
    /// The identity of the chart the level had in the first release (8 hex digits, <c>LevelChart.Identity</c>), for
    /// bests stored then without a chart of their own; absent for levels added since.
    /// </summary>
    [JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingNull)]
    public string? FirstChart { get; set; }

    /// <summary>The player's song and difficulty this level plays; none for a shipped level. Never in levels.json.</summary>
    [JsonIgnore]
    public SongLevelId? Song { get; set; }
}

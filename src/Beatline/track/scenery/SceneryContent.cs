using System.Text.Json.Serialization;
using Beatline.Platform;

namespace Beatline.Track.Scenery;

/// <summary>
/// A level's world as stored in its file: the theme by name, its colours (each left out takes the theme's own),
/// and the song's shape the world swells with: its loudness every <see cref="EnergyStep"/> seconds from time 0 and
/// its sections. The generator writes all of it; a level file without it takes its theme from its track.
/// </summary>
public sealed class SceneryContent
{
    public string? Theme { get; set; }
    [JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingNull)]
    public Color? Zenith { get; set; }
    [JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingNull)]
    public Color? Horizon { get; set; }
    [JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingNull)]
    public Color? Ground { get; set; }
    [JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingNull)]
    public Color? Body { get; set; }
    [JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingNull)]
    public Color? Grid { get; set; }
    [JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingNull)]
    public List<Color>? Accents { get; set; }

    /// <summary>Beats a minute, for the camera's sense of speed where the track has no beat grid of its own.</summary>
    public float Tempo { get; set; }

    public float EnergyStep { get; set; } = 0.5f;

    /// <summary>Loudness from 0 to 1, one value every <see cref="EnergyStep"/> seconds.</summary>
    [JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingNull)]
    public List<float>? Energy { get; set; }

    [JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingNull)]
    public List<ScenerySectionContent?>? Sections { get; set; }

    public const int MaxAccents = 6;

    /// <summary>Bounds the envelope: an hour at the finest step a file may use.</summary>
    public const int MaxEnergyValues = 36_000;

    /// <summary>The theme this content names, with its colours as the content overrides them.</summary>
    public (SceneryTheme Theme, SceneryColors Colors) Resolve()
    {
        var theme = SceneryThemes.Named(Theme) ?? SceneryThemes.Neon;
        var c = theme.Colors;
        var colors = new SceneryColors(Zenith ?? c.Zenith, Horizon ?? c.Horizon, Ground ?? c.Ground, Body ?? c.Body, Grid ?? c.Grid,
            Accents is { Count: > 0 } a ? a : c.Accents);
        return (theme, colors);
    }

    /// <summary>The checks a level file's reader makes: a problem throws with the field named.</summary>
    internal void Validate(string file)
    {
        if (string.IsNullOrEmpty(Theme)) throw Problem(file, "Scenery.Theme", "missing");
        if (SceneryThemes.Named(Theme) is null) throw Problem(file, "Scenery.Theme", $"'{Theme}' is not a theme ({SceneryThemes.Names})");
        if (Accents is { } accents && (accents.Count == 0 || accents.Count > MaxAccents))
            throw Problem(file, "Scenery.Accents", $"needs 1 to {MaxAccents} colours");
        if (!(Tempo >= 0) || !float.IsFinite(Tempo) || Tempo > 400) throw Problem(file, "Scenery.Tempo", "must be 0 to 400 beats a minute");
        if (Energy is { Count: > 0 } energy)
        {
            if (!(EnergyStep >= 0.05f) || !float.IsFinite(EnergyStep) || EnergyStep > 10) throw Problem(file, "Scenery.EnergyStep", "must be 0.05 to 10 seconds");
            if (energy.Count > MaxEnergyValues) throw Problem(file, "Scenery.Energy", $"holds more than {MaxEnergyValues} values");
            for (var i = 0; i < energy.Count; i++)
                if (!(energy[i] >= 0 && energy[i] <= 1)) throw Problem(file, $"Scenery.Energy[{i}]", "must be between 0 and 1");
        }
        if (Sections is { } sections)
        {
            for (var i = 0; i < sections.Count; i++)
            {
                var s = sections[i] ?? throw Problem(file, $"Scenery.Sections[{i}]", "missing");
                if (!(s.Start >= 0) || !float.IsFinite(s.Start)) throw Problem(file, $"Scenery.Sections[{i}].Start", "must be 0 or more");
                if (i > 0 && sections[i - 1]!.Start > s.Start) throw Problem(file, $"Scenery.Sections[{i}].Start", "sections must be in time order");
                if (!(s.Energy >= 0 && s.Energy <= 1)) throw Problem(file, $"Scenery.Sections[{i}].Energy", "must be between 0 and 1");
            }
        }
    }

    private static LevelFormatException Problem(string file, string field, string problem) => new($"{file}: {field}: {problem}");
}

/// <summary>A section of the song: where it starts, in seconds, and how loud it is against the rest.</summary>
public sealed class ScenerySectionContent
{
    public float Start { get; set; }
    public float Energy { get; set; }
}

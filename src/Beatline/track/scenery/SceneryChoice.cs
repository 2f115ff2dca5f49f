using Beatline.Analysis;
using Beatline.Music;
using Beatline.Platform;
using Beatline.Track.Generation;

namespace Beatline.Track.Scenery;

/// <summary>
/// Which world a song gets and in which colours. A song whose catalogue entry names its family's world gets that;
/// any other (a player's own, from a notes file or a recording) is placed by its drive: half its mean loudness, half
/// its tempo (60 to 180 beats a minute), calm songs in the drifting worlds and driving ones in the neon city.
/// </summary>
public static class SceneryChoice
{
    /// <summary>The drive each world begins at, calmest first.</summary>
    public static readonly (float From, SceneryTheme Theme)[] ByDrive =
    {
        (0f, SceneryThemes.Nebula),
        (0.42f, SceneryThemes.Marble),
        (0.5f, SceneryThemes.Harbour),
        (0.56f, SceneryThemes.Boulevard),
        (0.62f, SceneryThemes.Cavern),
        (0.7f, SceneryThemes.Neon),
    };

    /// <summary>0 to 1: half the mean loudness (0.5 where unknown), half the tempo between 60 and 180 (120 where unknown).</summary>
    public static float Drive(float meanEnergy, float bpm)
    {
        var e = float.IsFinite(meanEnergy) ? Math.Clamp(meanEnergy, 0, 1) : 0.5f;
        var t = float.IsFinite(bpm) && bpm > 0 ? bpm : 120f;
        return 0.5f * e + 0.5f * Math.Clamp((t - 60f) / 120f, 0, 1);
    }

    public static SceneryTheme ForDrive(float drive)
    {
        var chosen = ByDrive[0].Theme;
        foreach (var (from, theme) in ByDrive)
            if (drive >= from) chosen = theme;
        return chosen;
    }

    /// <summary>The named world, or else the one the song's loudness and tempo choose.</summary>
    public static SceneryTheme For(SongEvents song, string? named = null)
    {
        ArgumentNullException.ThrowIfNull(song);
        if (SceneryThemes.Named(named) is { } theme) return theme;
        var mean = song.Energy.Count > 0 ? song.Energy.Average() : song.Sections.Count > 0 ? song.Sections.Average(s => s.Energy) : 0.5f;
        return ForDrive(Drive(mean, (float)song.Tempo));
    }

    /// <summary>
    /// A level's world: the one its file names; else the one its track's catalogue entry names; else the one its notes
    /// choose, their density standing for loudness (four notes a second and more counts as full).
    /// </summary>
    public static (SceneryTheme Theme, SceneryColors Colors) ForLevel(SceneryContent? content, string? catalogueScenery, int track,
        IReadOnlyList<GameNoteData>? notes, BeatGrid beats)
    {
        ArgumentNullException.ThrowIfNull(beats);
        if (content is not null) return content.Resolve();
        if (SceneryThemes.Named(catalogueScenery) is { } named) return (named, ColorsFor(named, track));
        var mean = 0.5f;
        if (notes is { Count: > 1 })
        {
            var span = MathF.Max(1, notes[^1].TimeAppear - notes[0].TimeAppear);
            mean = Math.Clamp(notes.Count / span / 4f, 0, 1);
        }
        var theme = ForDrive(Drive(mean, (float)(60 / beats.SecondsPerBeat(10))));
        return (theme, ColorsFor(theme, track));
    }

    /// <summary>
    /// A theme's colours turned a little round the colour wheel for one song, so the songs of one family look akin
    /// but not alike: up to a twentieth of a turn either way, the same for the same song.
    /// </summary>
    public static SceneryColors ColorsFor(SceneryTheme theme, int seed)
    {
        ArgumentNullException.ThrowIfNull(theme);
        var shift = (LevelGenerator.Hash(seed) - 0.5f) * 0.1f;
        var c = theme.Colors;
        return new SceneryColors(Turn(c.Zenith, shift), Turn(c.Horizon, shift), Turn(c.Ground, shift), Turn(c.Body, shift), Turn(c.Grid, shift),
            c.Accents.Select(a => Turn(a, shift)).ToList());
    }

    /// <summary>The path, hold and marker colours that go with a world: the path in its first accent, markers in a contrast.</summary>
    public static (Color Path, Color Hold, Color Marker) PathColors(SceneryColors colors)
    {
        ArgumentNullException.ThrowIfNull(colors);
        var path = Color.Lerp(colors.Accent(0), Color.White, 0.25f);
        var hold = Color.Lerp(colors.Accent(0), Color.White, 0.7f);
        var marker = colors.Accents.Count > 1 ? colors.Accent(1) : Turn(colors.Accent(0), 0.5f);
        return (path, hold, marker);
    }

    /// <summary>The colour turned by <paramref name="turn"/> of the colour wheel, its lightness and saturation kept.</summary>
    public static Color Turn(Color c, float turn)
    {
        var (h, s, v) = ToHsv(c);
        var hue = (h + turn) % 1f;
        if (hue < 0) hue += 1;
        return FromHsv(hue, s, v) with { A = c.A };
    }

    private static (float H, float S, float V) ToHsv(Color c)
    {
        var max = MathF.Max(c.R, MathF.Max(c.G, c.B));
        var min = MathF.Min(c.R, MathF.Min(c.G, c.B));
        var d = max - min;
        float h = 0;
        if (d > 1e-6f)
        {
            if (max == c.R) h = ((c.G - c.B) / d % 6 + 6) % 6;
            else if (max == c.G) h = (c.B - c.R) / d + 2;
            else h = (c.R - c.G) / d + 4;
            h /= 6;
        }
        return (h, max <= 0 ? 0 : d / max, max);
    }

    private static Color FromHsv(float h, float s, float v)
    {
        var i = (int)(h * 6) % 6;
        var f = h * 6 - MathF.Floor(h * 6);
        float p = v * (1 - s), q = v * (1 - f * s), t = v * (1 - (1 - f) * s);
        return i switch
        {
            0 => new Color(v, t, p),
            1 => new Color(q, v, p),
            2 => new Color(p, v, t),
            3 => new Color(p, q, v),
            4 => new Color(t, p, v),
            _ => new Color(v, p, q),
        };
    }
}

using Beatline.Platform;

namespace Beatline.Track.Scenery;

/// <summary>The colours of a world: its sky, its structures and its grid, and the accents its sections take in turn.</summary>
public sealed record SceneryColors(Color Zenith, Color Horizon, Color Ground, Color Body, Color Grid, IReadOnlyList<Color> Accents)
{
    /// <summary>The accent of a section: the song's sections take the accents in turn.</summary>
    public Color Accent(int section) => Accents.Count == 0 ? Grid : Accents[((section % Accents.Count) + Accents.Count) % Accents.Count];
}

/// <summary>How the floor under the path is drawn.</summary>
public enum GridStyle
{
    None,
    /// <summary>Lines across and along, lit by a wave that runs out from the ball on each beat.</summary>
    Lines,
    /// <summary>Only the lines across, rising and falling as a swell.</summary>
    Waves,
}

/// <summary>
/// What a world is made of, every part generated from these numbers along the path: a floor, rings the ball passes
/// through, arches over the path, pillars beside it (standing or hanging), shapes floating around it, a skyline
/// far off, a sun. Spacings count bars and beats, so a faster song passes its structures faster.
/// </summary>
public sealed record SceneryTheme(string Name, SceneryColors Colors)
{
    public GridStyle Grid { get; init; } = GridStyle.Lines;
    public float GridSpacing { get; init; } = 8f;

    /// <summary>How far below the path's low points the floor lies.</summary>
    public float FloorDepth { get; init; } = 7f;

    /// <summary>A ring around the path every this many bars; 0 for none.</summary>
    public int RingEvery { get; init; }
    public float RingRadius { get; init; } = 6.5f;
    public int RingSegments { get; init; } = 12;

    /// <summary>An arch over the path every this many bars; 0 for none.</summary>
    public int ArchEvery { get; init; }
    public float ArchWidth { get; init; } = 9f;
    public float ArchHeight { get; init; } = 10f;

    /// <summary>A pillar beside the path every this many beats, sides taking turns; 0 for none.</summary>
    public int PillarEvery { get; init; }
    public float PillarNear { get; init; } = 8f;
    public float PillarFar { get; init; } = 16f;
    public float PillarWidth { get; init; } = 1.2f;
    public float PillarMinHeight { get; init; } = 6f;
    public float PillarMaxHeight { get; init; } = 18f;

    /// <summary>Pillars hang from above, as from a cave's roof, instead of standing on the floor.</summary>
    public bool PillarsHang { get; init; }

    /// <summary>Floating shapes per hundred units of path; 0 for none.</summary>
    public float Floaters { get; init; }
    public MeshKind FloaterShape { get; init; } = MeshKind.Box;
    public float FloaterMinSize { get; init; } = 0.6f;
    public float FloaterMaxSize { get; init; } = 1.8f;

    /// <summary>Towers far off to both sides, per hundred units of path; 0 for none.</summary>
    public float Skyline { get; init; }
    public float SkylineMinHeight { get; init; } = 20f;
    public float SkylineMaxHeight { get; init; } = 70f;

    /// <summary>A sun low over the horizon; transparent for none.</summary>
    public Color Sun { get; init; } = Color.Clear;
    public int SunBands { get; init; }

    /// <summary>The sun's radius, in degrees.</summary>
    public float SunSize { get; init; } = 9f;

    public float FogStart { get; init; } = 70f;
    public float FogEnd { get; init; } = 240f;
}

/// <summary>
/// The worlds the game knows, by the name a level file gives: one for each family of the shipped songs (classical
/// pieces, ragtime and jazz, a sea song, electronic tracks, a dark orchestral piece, a slow piano piece).
/// </summary>
public static class SceneryThemes
{
    public static readonly SceneryTheme Marble = new("Marble", new SceneryColors(
        Zenith: Hex("#140F24"), Horizon: Hex("#E59A6B"), Ground: Hex("#0D0A14"), Body: Hex("#B8AEA2"), Grid: Hex("#C9A86A"),
        Accents: new[] { Hex("#FFD27A"), Hex("#FFB08A"), Hex("#B9D4FF") }))
    {
        GridSpacing = 16.8f,
        ArchEvery = 2,
        ArchWidth = 8.5f,
        ArchHeight = 10f,
        PillarEvery = 2,
        PillarNear = 9f,
        PillarFar = 12f,
        PillarWidth = 1.1f,
        PillarMinHeight = 9f,
        PillarMaxHeight = 13f,
        Floaters = 4f,
        FloaterShape = MeshKind.Sphere,
        FloaterMinSize = 0.5f,
        FloaterMaxSize = 1.1f,
        Sun = Hex("#FFD9A0"),
        SunSize = 8f,
        FogStart = 80f,
        FogEnd = 260f,
    };

    public static readonly SceneryTheme Boulevard = new("Boulevard", new SceneryColors(
        Zenith: Hex("#0B0716"), Horizon: Hex("#6B2A5E"), Ground: Hex("#07050C"), Body: Hex("#3A2A44"), Grid: Hex("#F2A541"),
        Accents: new[] { Hex("#FFB347"), Hex("#FF5FA2"), Hex("#7FE0FF") }))
    {
        GridSpacing = 12.6f,
        RingEvery = 2,
        RingRadius = 6.8f,
        RingSegments = 12,
        PillarEvery = 2,
        PillarNear = 8f,
        PillarFar = 10f,
        PillarWidth = 0.45f,
        PillarMinHeight = 7f,
        PillarMaxHeight = 9f,
        Floaters = 3f,
        FloaterShape = MeshKind.Sphere,
        FloaterMinSize = 0.4f,
        FloaterMaxSize = 0.8f,
        Skyline = 4f,
        SkylineMinHeight = 14f,
        SkylineMaxHeight = 40f,
        FogStart = 60f,
        FogEnd = 220f,
    };

    public static readonly SceneryTheme Harbour = new("Harbour", new SceneryColors(
        Zenith: Hex("#06121E"), Horizon: Hex("#2E7C8C"), Ground: Hex("#031018"), Body: Hex("#1D3B4C"), Grid: Hex("#5FD3E0"),
        Accents: new[] { Hex("#FFE08A"), Hex("#7DF0E0"), Hex("#FF8A6B") }))
    {
        Grid = GridStyle.Waves,
        GridSpacing = 8.4f,
        FloorDepth = 5f,
        PillarEvery = 4,
        PillarNear = 10f,
        PillarFar = 18f,
        PillarWidth = 0.35f,
        PillarMinHeight = 10f,
        PillarMaxHeight = 20f,
        RingEvery = 4,
        RingRadius = 7f,
        RingSegments = 10,
        Floaters = 6f,
        FloaterShape = MeshKind.Sphere,
        FloaterMinSize = 0.7f,
        FloaterMaxSize = 1.4f,
        Sun = Hex("#FFF1C4"),
        SunSize = 5f,
        FogStart = 50f,
        FogEnd = 210f,
    };

    public static readonly SceneryTheme Neon = new("Neon", new SceneryColors(
        Zenith: Hex("#0A0420"), Horizon: Hex("#FF3D8B"), Ground: Hex("#05021A"), Body: Hex("#160C33"), Grid: Hex("#FF3DCF"),
        Accents: new[] { Hex("#2EF2FF"), Hex("#FF3DCF"), Hex("#FFE14D") }))
    {
        GridSpacing = 9.8f,
        RingEvery = 1,
        RingRadius = 6.5f,
        RingSegments = 10,
        Skyline = 5f,
        SkylineMinHeight = 18f,
        SkylineMaxHeight = 80f,
        Floaters = 2f,
        FloaterShape = MeshKind.Box,
        Sun = Hex("#FFD23F"),
        SunBands = 6,
        SunSize = 11f,
        FogStart = 60f,
        FogEnd = 250f,
    };

    public static readonly SceneryTheme Cavern = new("Cavern", new SceneryColors(
        Zenith: Hex("#0A0504"), Horizon: Hex("#5A1A0E"), Ground: Hex("#050302"), Body: Hex("#2B1A16"), Grid: Hex("#FF5A1F"),
        Accents: new[] { Hex("#FF6A2B"), Hex("#7CFF8A"), Hex("#FFC23D") }))
    {
        GridSpacing = 14f,
        FloorDepth = 6f,
        PillarEvery = 1,
        PillarNear = 7.5f,
        PillarFar = 15f,
        PillarWidth = 1.6f,
        PillarMinHeight = 6f,
        PillarMaxHeight = 16f,
        PillarsHang = true,
        Floaters = 10f,
        FloaterShape = MeshKind.Box,
        FloaterMinSize = 0.5f,
        FloaterMaxSize = 1.6f,
        ArchEvery = 4,
        ArchWidth = 9f,
        ArchHeight = 9f,
        FogStart = 40f,
        FogEnd = 180f,
    };

    public static readonly SceneryTheme Nebula = new("Nebula", new SceneryColors(
        Zenith: Hex("#0B0B26"), Horizon: Hex("#5E4A9E"), Ground: Hex("#120C2E"), Body: Hex("#2A2A5A"), Grid: Hex("#8C7CFF"),
        Accents: new[] { Hex("#B9A8FF"), Hex("#7FD8FF"), Hex("#FFB3E6") }))
    {
        Grid = GridStyle.None,
        RingEvery = 2,
        RingRadius = 7.5f,
        RingSegments = 14,
        Floaters = 14f,
        FloaterShape = MeshKind.Sphere,
        FloaterMinSize = 0.4f,
        FloaterMaxSize = 2.4f,
        FogStart = 90f,
        FogEnd = 280f,
    };

    public static IReadOnlyList<SceneryTheme> All { get; } = new[] { Marble, Boulevard, Harbour, Neon, Cavern, Nebula };

    /// <summary>The theme of that name (as a level file writes it), or none.</summary>
    public static SceneryTheme? Named(string? name)
    {
        foreach (var t in All)
            if (string.Equals(t.Name, name, StringComparison.Ordinal)) return t;
        return null;
    }

    public static string Names => string.Join(", ", All.Select(t => t.Name));

    private static Color Hex(string text) => Color.TryParseHex(text, out var c) ? c : throw new ArgumentException(text);
}

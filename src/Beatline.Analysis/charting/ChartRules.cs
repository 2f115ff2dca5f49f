namespace Beatline.Analysis.Charting;

/// <summary>
/// What one difficulty may ask of a player: the smallest gap between notes, the finest place in the bar it follows,
/// how many notes a bar may hold beyond the lead part, the shortest hold, and the widest judging windows.
/// </summary>
/// <param name="MinGap">No two notes closer than this, in seconds.</param>
/// <param name="LeadGrid">The finest place in the bar a note of the lead part (layer 0) may sit on.</param>
/// <param name="OtherGrid">The same for the other parts; <see cref="GridLevel.Downbeat"/> with <paramref name="OtherLayers"/> false means none.</param>
/// <param name="OtherLayers">Whether the other parts may add notes at all.</param>
/// <param name="BaseRate">Notes a beat a bar may hold in its quietest stretch, counting every note of the chart.</param>
/// <param name="EnergyRate">Notes a beat added on top of that as the music's energy rises to 1 (by its square, so only the loudest stretches reach the top).</param>
/// <param name="MaxPerSecond">Never more than this many notes a second in a bar, however fast the beat.</param>
/// <param name="MinHold">The shortest hold, in seconds.</param>
/// <param name="Windows">The judging windows when notes are far enough apart; closer notes narrow them.</param>
public sealed record ChartRule(
    ChartDifficulty Difficulty,
    double MinGap,
    GridLevel LeadGrid,
    GridLevel OtherGrid,
    bool OtherLayers,
    double BaseRate,
    double EnergyRate,
    double MaxPerSecond,
    double MinHold,
    JudgingWindows Windows);

/// <summary>The rules every chart is made and checked by, for songs from a notes file and songs analysed from a recording alike.</summary>
public static class ChartRules
{
    /// <summary>A hold starts and ends at least this far from the notes around it: a tap this near a hold sector is not judged.</summary>
    public const double HoldClearance = 0.3;

    /// <summary>Events closer than this are one moment (a chord, or one hit heard in several parts).</summary>
    public const double SameMoment = 0.03;

    /// <summary>The hit window is never narrowed below this, so a press a frame late still hits.</summary>
    public const double NarrowestNoteTime = 0.055;

    /// <summary>Easy: the lead part's strongest notes on beats and eighths, never two under 0.4 s apart.</summary>
    public static ChartRule Easy { get; } = new(ChartDifficulty.Easy, 0.40, GridLevel.Eighth, GridLevel.Downbeat, false,
        BaseRate: 1, EnergyRate: 0, MaxPerSecond: 2.5, MinHold: 0.5, new JudgingWindows(0.15, 0.20));

    /// <summary>Normal: the lead part's eighths where it has them, and the other parts' beats and eighths to fill its rests.</summary>
    public static ChartRule Normal { get; } = new(ChartDifficulty.Normal, 0.22, GridLevel.Eighth, GridLevel.Eighth, true,
        BaseRate: 1.25, EnergyRate: 0.75, MaxPerSecond: 4.5, MinHold: 0.5, new JudgingWindows(0.15, 0.20));

    /// <summary>
    /// Hard: every lead note down to sixteenths (and its off-beat notes), the other parts' eighths and sixteenths where
    /// the music is loud or runs, and holds from 0.35 s.
    /// </summary>
    public static ChartRule Hard { get; } = new(ChartDifficulty.Hard, 0.085, GridLevel.Off, GridLevel.Sixteenth, true,
        BaseRate: 1.25, EnergyRate: 2.75, MaxPerSecond: 8, MinHold: 0.35, new JudgingWindows(0.10, 0.14));

    public static ChartRule For(ChartDifficulty difficulty) => difficulty switch
    {
        ChartDifficulty.Normal => Normal,
        ChartDifficulty.Hard => Hard,
        _ => Easy,
    };

    /// <summary>
    /// The windows a chart gets: its difficulty's, narrowed where notes come closer so a tap is never judged against the
    /// neighbouring note (the near-miss window stays inside the shortest gap, the hit window well inside it).
    /// </summary>
    public static JudgingWindows WindowsFor(ChartRule rule, double shortestGap)
    {
        var windows = rule.Windows;
        if (!double.IsFinite(shortestGap)) return windows;
        var almost = Math.Min(windows.AlmostSuccess, Floor(0.92 * shortestGap));
        var hit = Math.Min(windows.NoteTime, Math.Max(NarrowestNoteTime, Floor(0.6 * shortestGap)));
        return new JudgingWindows(Math.Min(hit, almost), almost);
    }

    private static double Floor(double seconds) => Math.Floor(seconds * 1000 + 1e-6) / 1000;
}

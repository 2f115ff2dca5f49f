using System.Globalization;
using Beatline.Analysis.Charting;

namespace Beatline.Track;

/// <summary>
/// A level's chart as a player meets it, read from the level file alone: the notes the lane filter lets through, the
/// hold sectors and the judging windows. Its measures give the level's rating; its identity tells one chart from another,
/// so a best score is only ever shown beside the chart it was made on.
/// </summary>
public sealed class LevelChart
{
    private LevelChart(int identity, ChartMeasures measures)
    {
        Identity = identity;
        Measures = measures;
        Rating = DifficultyRating.Rate(measures);
    }

    /// <summary>A hash of everything judged: note times, hold sectors and windows, to the millisecond.</summary>
    public int Identity { get; }

    public ChartMeasures Measures { get; }

    /// <summary>1.0 to 10.0, by <see cref="DifficultyRating"/>.</summary>
    public double Rating { get; }

    public string IdentityText => FormatIdentity(Identity);

    public static string FormatIdentity(int identity) => identity.ToString("x8", CultureInfo.InvariantCulture);

    public static bool TryParseIdentity(string? text, out int identity) =>
        int.TryParse(text, NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out identity) && text!.Length == 8;

    public static LevelChart Of(LevelFile level)
    {
        var notes = Played(level);
        var windows = new JudgingWindows(level.LevelInfo?.NoteTimeTolerance ?? 0.15f, level.LevelInfo?.AlmostSuccessTolerance ?? 0.2f);
        var measures = ChartMeasures.Of(notes.Select(n => (double)n.TimeAppear).ToArray(), notes.Select(n => (double)n.Duration).ToArray(), windows);
        return new LevelChart(Identify(level, notes), measures);
    }

    /// <summary>The notes a run judges: a lane the filter turns off hides its notes.</summary>
    private static List<GameNoteData> Played(LevelFile level)
    {
        var notes = level.TrackData?.NoteDatas ?? new List<GameNoteData>();
        var filter = level.PathView?.NoteAvailabilities;
        if (filter is null || filter.Count == 0) return notes;
        var off = new HashSet<int>();
        var seen = new HashSet<int>();
        foreach (var a in filter)
        {
            if (a is null || !seen.Add(a.StringIndex)) continue; // the first entry for a lane decides
            if (!a.Enabled) off.Add(a.StringIndex);
        }
        return off.Count == 0 ? notes : notes.Where(n => !off.Contains(n.StringIndex)).ToList();
    }

    private static int Identify(LevelFile level, List<GameNoteData> notes)
    {
        // FNV-1a over milliseconds: the same chart gives the same number on every machine and in every build.
        var hash = 2166136261u;
        void Add(long value)
        {
            for (var i = 0; i < 8; i++)
            {
                hash ^= (byte)(value >> (8 * i));
                hash *= 16777619u;
            }
        }
        static long Ms(float seconds) => (long)Math.Round(seconds * 1000.0, MidpointRounding.AwayFromZero);
        Add(notes.Count);
        foreach (var n in notes) Add(Ms(n.TimeAppear));
        var sectors = level.HoldSectors ?? new List<TrackHoldSector>();
        Add(sectors.Count);
        foreach (var s in sectors)
        {
            Add(Ms(s.FromTime));
            Add(Ms(s.ToTime));
        }
        Add(Ms(level.LevelInfo?.NoteTimeTolerance ?? 0.15f));
        Add(Ms(level.LevelInfo?.AlmostSuccessTolerance ?? 0.2f));
        return unchecked((int)hash);
    }
}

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

    public static LevelChart Of(LevelFile level) => Of(JudgedLevel.From(level));

    /// <summary>
    /// The chart of a level file's bytes, reading only what is judged and skipping the rest (the menu asks for every
    /// row's level as it shows); null when the bytes are not a level's JSON. Gives what <see cref="Of(LevelFile)"/> gives.
    /// </summary>
    public static LevelChart? Read(byte[] json) => JudgedLevel.Read(json) is { } level ? Of(level) : null;

    private static LevelChart Of(JudgedLevel level)
    {
        var notes = level.Played();
        var windows = new JudgingWindows(level.NoteTime, level.Almost);
        var measures = ChartMeasures.Of(notes.Select(n => (double)n.Time).ToArray(), notes.Select(n => (double)n.Duration).ToArray(), windows);
        return new LevelChart(Identify(level, notes), measures);
    }

    private static int Identify(JudgedLevel level, List<(float Time, int Lane, float Duration)> notes)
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
        foreach (var n in notes) Add(Ms(n.Time));
        Add(level.Sectors.Count);
        foreach (var (from, to) in level.Sectors)
        {
            Add(Ms(from));
            Add(Ms(to));
        }
        Add(Ms(level.NoteTime));
        Add(Ms(level.Almost));
        return unchecked((int)hash);
    }
}

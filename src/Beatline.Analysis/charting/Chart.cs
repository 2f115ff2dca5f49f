namespace Beatline.Analysis.Charting;

public enum ChartDifficulty
{
    Easy = 0,
    Normal = 1,
    Hard = 2,
}

/// <summary>
/// One note of a chart: when it sounds, how long it is held (0 for a tap), its lane, and where it came from (the
/// event's layer and its place in the bar), so a report can say what a chart drew on.
/// </summary>
public readonly record struct ChartNote(double Time, double Hold, int Lane, int Layer, GridLevel Grid)
{
    public bool IsHold => Hold > 0;
    public double End => Time + Hold;
}

/// <summary>How far from a note's time a tap still hits it, and how far it still counts as a near miss, in seconds.</summary>
public readonly record struct JudgingWindows(double NoteTime, double AlmostSuccess);

/// <summary>The notes of one difficulty, in time order, and the judging windows its level gets.</summary>
public sealed class Chart
{
    public Chart(ChartDifficulty difficulty, IReadOnlyList<ChartNote> notes, JudgingWindows windows)
    {
        Difficulty = difficulty;
        Notes = notes;
        Windows = windows;
    }

    public ChartDifficulty Difficulty { get; }
    public IReadOnlyList<ChartNote> Notes { get; }
    public JudgingWindows Windows { get; }

    public int Holds => Notes.Count(n => n.IsHold);

    /// <summary>The smallest distance between two notes' times; infinite with fewer than two notes.</summary>
    public double ShortestGap()
    {
        var gap = double.PositiveInfinity;
        for (var i = 1; i < Notes.Count; i++) gap = Math.Min(gap, Notes[i].Time - Notes[i - 1].Time);
        return gap;
    }
}

/// <summary>A song's three charts, each easier one inside the next.</summary>
public sealed class ChartSet
{
    public ChartSet(Chart easy, Chart normal, Chart hard)
    {
        Easy = easy;
        Normal = normal;
        Hard = hard;
    }

    public Chart Easy { get; }
    public Chart Normal { get; }
    public Chart Hard { get; }

    public IReadOnlyList<Chart> All => new[] { Easy, Normal, Hard };

    public Chart this[ChartDifficulty difficulty] => difficulty switch
    {
        ChartDifficulty.Normal => Normal,
        ChartDifficulty.Hard => Hard,
        _ => Easy,
    };
}

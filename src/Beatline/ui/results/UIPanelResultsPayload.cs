namespace Beatline.UI;

/// <summary>What the results panel shows: the run's final score and the level it was played on.</summary>
public sealed class UIPanelResultsPayload : UIPanelPayload
{
    public int Score { get; set; }

    /// <summary>The level played; the key of its stored best score and stars.</summary>
    public int LevelIndex { get; set; }

    /// <summary>How the run was judged; none when the results are shown without a run.</summary>
    public RunSummary? Summary { get; set; }
}

/// <summary>A run's judgements: taps by grade, hold sectors held of all, and the mean of note time less press time.</summary>
public sealed record RunSummary(int Perfects, int Goods, int Misses, int HoldsHeld, int Holds, double? MeanErrorMs);

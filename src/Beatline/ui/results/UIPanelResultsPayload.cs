using Beatline.Gameplay;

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


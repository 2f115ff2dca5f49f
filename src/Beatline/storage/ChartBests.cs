namespace Beatline.Storage;

/// <summary>Which chart a level plays now, and which it played in the first release (for bests stored then), where known.</summary>
public readonly record struct ChartIds(int Current, int? First);

/// <summary>
/// Best scores and stars that belong to the chart they were made on. A level's best (its "best_score_" and "stars_"
/// keys) is kept with the chart it was made on ("best_chart_"); a store of the first release has no chart key, and its
/// bests belong to the chart each level had then. When a level's chart has changed, its old best is no longer shown
/// as the level's best: the new chart starts afresh, and the old best is kept as the earlier chart's
/// ("earlier_best_score_", "earlier_stars_") the first time a run on the new chart is recorded.
/// </summary>
public sealed class ChartBests
{
    private readonly StorageController _storage;
    private readonly Func<int, ChartIds?> _charts;

    /// <param name="charts">The chart identities of a level, or null where its chart cannot be read (then the stored best stands).</param>
    public ChartBests(StorageController storage, Func<int, ChartIds?> charts)
    {
        _storage = storage;
        _charts = charts;
    }

    /// <summary>The best score on the level's current chart; 0 when there is none yet.</summary>
    public int GetBestScore(int level) => IsCurrent(level) ? _storage.GetBestScore(level) : 0;

    public int GetStars(int level) => IsCurrent(level) ? _storage.GetStars(level) : 0;

    /// <summary>A best made on an earlier chart of the level, whether still in the best keys or already set aside; 0 when there is none.</summary>
    public int GetEarlierBestScore(int level) =>
        IsCurrent(level) ? _storage.GetEarlierBestScore(level) : Math.Max(_storage.GetBestScore(level), _storage.GetEarlierBestScore(level));

    /// <summary>
    /// A finished run on the level's current chart: raises its best score and stars, after setting aside a best of an
    /// earlier chart. Returns whether the score is a new best of this chart.
    /// </summary>
    public bool Record(int level, int score, int stars)
    {
        var chart = _charts(level);
        var current = IsCurrent(level);
        if (!current)
        {
            _storage.SetEarlierBestScore(level, Math.Max(_storage.GetBestScore(level), _storage.GetEarlierBestScore(level)));
            _storage.SetEarlierStars(level, Math.Max(_storage.GetStars(level), _storage.GetEarlierStars(level)));
            _storage.SetBestScore(level, 0);
            _storage.SetStars(level, 0);
        }
        var best = _storage.GetBestScore(level);
        var raised = score > best;
        if (raised) _storage.SetBestScore(level, score);
        if (_storage.GetStars(level) < stars) _storage.SetStars(level, stars);
        if (chart is { } ids) _storage.SetBestChart(level, ids.Current);
        return raised;
    }

    /// <summary>Whether the stored best of the level was made on the chart it has now.</summary>
    public bool IsCurrent(int level)
    {
        if (_charts(level) is not { } ids) return true;
        if (_storage.TryGetBestChart(level, out var stored)) return stored == ids.Current;
        // Stored by the first release, which kept no chart: it belongs to the chart the level had then.
        return ids.First is not { } first || first == ids.Current || !HasBest(level);
    }

    private bool HasBest(int level) => _storage.GetBestScore(level) > 0 || _storage.GetStars(level) > 0;
}

using Beatline.Platform;
using Beatline.Scenes;
using Beatline.Storage;
using Beatline.Track;

namespace Beatline.Gameplay;

/// <summary>
/// Every level's chart as its file has it (its identity and rating), read once per level when first asked: the
/// menus rate the levels and keep bests with their charts from it, for shipped songs and added ones alike.
/// </summary>
public sealed class LevelCharts
{
    private readonly ContentResources _content;
    private readonly GameLevelsData _levels;
    private readonly Func<string, byte[]?>? _files;
    private readonly Dictionary<int, LevelChart?> _read = new();

    /// <param name="files">A level's file by its scene name, where it is not in the content (a player's song's levels).</param>
    public LevelCharts(ContentResources content, GameLevelsData levels, Func<string, byte[]?>? files = null)
    {
        _content = content;
        _levels = levels;
        _files = files;
    }

    /// <summary>The level's chart, or null for an index outside the catalogue or a level file that cannot be read.</summary>
    public LevelChart? Of(int level)
    {
        if (level < 0 || level >= _levels.Levels.Count) return null;
        if (_read.TryGetValue(level, out var known)) return known;
        var name = _levels.Levels[level].SceneName;
        var chart = _files?.Invoke(name) is { } bytes ? LevelChart.Read(bytes) : Read(_content, name);
        _read[level] = chart;
        return chart;
    }

    /// <summary>
    /// A level file's chart, or null when it cannot be read (a broken level reports itself when loaded to play). Only
    /// what is judged is read, not the whole level: the menu asks for every row's level as it first shows.
    /// </summary>
    internal static LevelChart? Read(ContentResources content, string sceneName)
    {
        if (!SceneManager.IsValidName(sceneName) || !content.TryReadBytes(LevelScene.ContentNameOf(sceneName), out var bytes, out _)) return null;
        return LevelChart.Read(bytes);
    }

    /// <summary>The level's rating, 1.0 to 10.0, or null when its chart cannot be read.</summary>
    public double? RatingOf(int level) => Of(level)?.Rating;

    /// <summary>The chart it plays now and the one it had in the first release (for bests stored then).</summary>
    public ChartIds? IdsOf(int level)
    {
        if (Of(level) is not { } chart) return null;
        int? first = LevelChart.TryParseIdentity(_levels.Levels[level].FirstChart, out var id) ? id : null;
        return new ChartIds(chart.Identity, first);
    }
}

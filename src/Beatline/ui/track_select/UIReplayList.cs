using System.Globalization;
using Beatline.Gameplay;
using Beatline.Music;
using Beatline.Platform;
using Beatline.Platform.UI;
using Beatline.Storage;

namespace Beatline.UI;

/// <summary>
/// The stored replays over the track selection, newest first, one row each (track, difficulty, score, stars), every
/// kept replay in a list that scrolls (wheel, drag, arrows, Page Up and Page Down); a row plays its replay, Close goes
/// back to the tracks.
/// </summary>
public sealed class UIReplayList : Component
{
    internal Prefab<UIButton>? _rowPrefab;
    internal Transform? _container;
    internal UIText? _emptyText;
    internal UIButton? _closeButton;

    // Made as the list first needs them and kept: hidden past the replays shown.
    private readonly List<UIButton> _rows = new();
    private readonly List<UIText> _rowTexts = new();
    private readonly List<UIControlStars?> _rowStars = new();
    private readonly List<StoredReplay> _shown = new();

    /// <summary>A row was chosen: its replay, read from its file.</summary>
    public event Action<StoredReplay>? ReplayChosen;
    public event Action? Closed;

    public bool IsOpen => GameObject.ActiveSelf;
    public IReadOnlyList<StoredReplay> Shown => _shown;

    /// <summary>The rows made so far, in the order of <see cref="Shown"/>; those past it are hidden.</summary>
    public IReadOnlyList<UIButton> Rows => _rows;
    public IReadOnlyList<UIText> RowTexts => _rowTexts;
    public IReadOnlyList<UIControlStars?> RowStars => _rowStars;

    /// <summary>The list the rows scroll in.</summary>
    public UIVerticalList? List => _container?.GameObject.GetComponent<UIVerticalList>();

    protected override void Awake()
    {
        if (_closeButton is not null) _closeButton.Clicked += Close;
    }

    /// <summary>Shows every replay of the folder, scrolled to the newest.</summary>
    public void Open(string folder, LevelCatalogue levels)
    {
        _shown.Clear();
        _shown.AddRange(ReplayStore.List(folder, out var problems));
        foreach (var problem in problems) Log.Warning(problem);
        while (_rows.Count < _shown.Count && MakeRow()) { }
        for (var i = 0; i < _rows.Count; i++)
        {
            var visible = i < _shown.Count;
            _rows[i].GameObject.SetActive(visible);
            if (!visible) continue;
            var replay = _shown[i].Replay;
            _rowTexts[i].Text = RowText(replay, levels);
            _rowStars[i]?.GameObject.SetActive(replay.Outcome is not null);
            _rowStars[i]?.SetStars(Math.Clamp(replay.Outcome?.Stars ?? 0, 0, 5));
        }
        if (List is { } list) list.ScrollOffset = 0;
        _emptyText?.GameObject.SetActive(_shown.Count == 0);
        GameObject.SetActive(true);
    }

    private bool MakeRow()
    {
        if (_rowPrefab is null || _container is null) return false;
        var button = Engine.Instantiate(_rowPrefab, _container);
        var row = _rows.Count;
        button.Clicked += () =>
        {
            if (row < _shown.Count) ReplayChosen?.Invoke(_shown[row]);
        };
        _rows.Add(button);
        _rowTexts.Add(button.GameObject.GetComponentInChildren<UIText>(includeInactive: true)!);
        _rowStars.Add(button.GameObject.GetComponentInChildren<UIControlStars>(includeInactive: true));
        return true;
    }

    public void Close()
    {
        if (!GameObject.ActiveSelf) return;
        GameObject.SetActive(false);
        Closed?.Invoke();
    }

    /// <summary>The song and difficulty of the level played, through the catalogue, and its score.</summary>
    public static string RowText(Replay replay, LevelCatalogue levels)
    {
        // A player's song's replay finds its level by the song's id: its place differs from one session to the next.
        var position = levels.PositionOfReplay(replay);
        if (position < 0) return $"a removed song   {(replay.Outcome is { } r ? r.Score.ToString("n0", CultureInfo.InvariantCulture) : "unfinished")}";
        LevelId? level = position < levels.ShippedCount ? LevelId.Shipped(position) : null;
        var title = level is { } id && levels.TrackOfLevel(id) is { } track ? track.Title : $"level {replay.Level}";
        var difficulty = level is { } l && levels.DifficultyOf(l) is var d and not LevelDifficulty.Easy ? $" ({d})" : "";
        // The stars are drawn beside it, as on the track rows.
        var outcome = replay.Outcome is { } o ? o.Score.ToString("n0", CultureInfo.InvariantCulture) : "unfinished";
        return $"{title}{difficulty}   {outcome}";
    }
}

using System.Globalization;
using Beatline.Gameplay;
using Beatline.Music;
using Beatline.Platform;
using Beatline.Platform.UI;
using Beatline.Storage;

namespace Beatline.UI;

/// <summary>
/// The stored replays over the track selection, newest first, one row each (track, difficulty, score, stars);
/// a row plays its replay, Close goes back to the tracks.
/// </summary>
public sealed class UIReplayList : Component
{
    internal UIButton[] _rows = Array.Empty<UIButton>();
    internal UIText[] _rowTexts = Array.Empty<UIText>();
    internal UIText? _emptyText;
    internal UIButton? _closeButton;
    private readonly List<StoredReplay> _shown = new();

    /// <summary>A row was chosen: its replay, read from its file.</summary>
    public event Action<StoredReplay>? ReplayChosen;
    public event Action? Closed;

    public bool IsOpen => GameObject.ActiveSelf;
    public IReadOnlyList<StoredReplay> Shown => _shown;

    protected override void Awake()
    {
        for (var i = 0; i < _rows.Length; i++)
        {
            var row = i;
            _rows[i].Clicked += () =>
            {
                if (row < _shown.Count) ReplayChosen?.Invoke(_shown[row]);
            };
        }
        if (_closeButton is not null) _closeButton.Clicked += Close;
    }

    /// <summary>Shows the newest replays of the folder that fit.</summary>
    public void Open(string folder, MusicTrack[] tracks, GameLevelsData levels)
    {
        _shown.Clear();
        _shown.AddRange(ReplayStore.List(folder, out var problems).Take(_rows.Length));
        foreach (var problem in problems) Log.Warning(problem);
        for (var i = 0; i < _rows.Length; i++)
        {
            var visible = i < _shown.Count;
            _rows[i].GameObject.SetActive(visible);
            if (visible) _rowTexts[i].Text = RowText(_shown[i].Replay, tracks, levels);
        }
        _emptyText?.GameObject.SetActive(_shown.Count == 0);
        GameObject.SetActive(true);
    }

    public void Close()
    {
        if (!GameObject.ActiveSelf) return;
        GameObject.SetActive(false);
        Closed?.Invoke();
    }

    public static string RowText(Replay replay, MusicTrack[] tracks, GameLevelsData levels)
    {
        var level = replay.Level >= 0 && replay.Level < levels.Levels.Count ? levels.Levels[replay.Level] : null;
        var track = level?.Track ?? replay.Level;
        var title = track >= 0 && track < tracks.Length ? tracks[track].Title : $"level {replay.Level}";
        var difficulty = level?.Difficulty is { } d and not LevelDifficulty.Easy ? $" ({d})" : "";
        var outcome = replay.Outcome is { } o
            ? string.Create(CultureInfo.InvariantCulture, $"{o.Score:n0}  {new string('*', Math.Clamp(o.Stars, 0, 5))}")
            : "unfinished";
        return $"{title}{difficulty}   {outcome}";
    }
}

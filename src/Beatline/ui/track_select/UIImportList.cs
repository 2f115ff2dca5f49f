using System.Globalization;
using Beatline.Music.Library;
using Beatline.Platform;
using Beatline.Platform.UI;

namespace Beatline.UI;

/// <summary>
/// The songs on their way in, over the track selection: one row each with its name, a progress bar and how it
/// stands; a row being analysed or waiting cancels when pressed, an ended one (added, or why not) goes when pressed.
/// "Cancel all" stops every one. Shown while there is anything to show and the track selection is up.
/// </summary>
public sealed class UIImportList : Component
{
    /// <summary>Rows shown at once; the count of the rest is said under them.</summary>
    public const int VisibleRows = 5;

    internal Prefab<UIButton>? _rowPrefab;
    internal Transform? _container;
    internal GameObject? _card;
    internal UIText? _moreText;
    internal UIButton? _cancelAllButton;
    internal GameObject? _showWith;

    private readonly List<UIButton> _rows = new();
    private readonly List<UIText> _rowTexts = new();
    private readonly List<UIImage?> _rowBars = new();
    private readonly List<ImportJob> _shown = new();

    public IReadOnlyList<ImportJob> Shown => _shown;
    public IReadOnlyList<UIButton> Rows => _rows;
    public IReadOnlyList<UIText> RowTexts => _rowTexts;
    public bool IsShown => _card is { ActiveSelf: true };

    private PlayerSongs? Songs => Engine.GetService<PlayerSongs>();

    protected override void Awake()
    {
        if (_cancelAllButton is not null) _cancelAllButton.Clicked += () => Songs?.Queue.CancelAll();
        _card?.SetActive(false);
    }

    protected override void Update()
    {
        var songs = Songs;
        var jobs = songs is { HasImports: true } ? songs.Queue.Jobs : (IReadOnlyList<ImportJob>)Array.Empty<ImportJob>();
        var scanning = songs is { HasImports: true } ? songs.Queue.Scanning : null;
        var show = (jobs.Count > 0 || scanning is not null) && (_showWith is null || _showWith.ActiveSelf);
        if (_card is not null && _card.ActiveSelf != show) _card.SetActive(show);
        if (!show) return;
        // The working one and the ended ones first: those are what the player is waiting on.
        var order = jobs.OrderBy(j => j.State == ImportJobState.Waiting ? 1 : 0).Take(VisibleRows).ToList();
        _shown.Clear();
        _shown.AddRange(order);
        while (_rows.Count < _shown.Count && MakeRow()) { }
        for (var i = 0; i < _rows.Count; i++)
        {
            var visible = i < _shown.Count;
            if (_rows[i].GameObject.ActiveSelf != visible) _rows[i].GameObject.SetActive(visible);
            if (!visible) continue;
            var job = _shown[i];
            _rowTexts[i].Text = RowText(job);
            if (_rowBars[i] is { } bar)
            {
                bar.FillAmount = job.State == ImportJobState.Done ? 1 : (float)job.Progress;
                bar.Color = job.Result is { Succeeded: false } ? new Color(0.85f, 0.35f, 0.35f, 0.5f) : new Color(0.35f, 0.75f, 1f, 0.45f);
            }
        }
        if (_moreText is not null)
        {
            var waiting = jobs.Count - _shown.Count;
            _moreText.Text = scanning is { } s ? $"reading {Path.GetFileName(s.Folder)}: {s.Found} audio files so far"
                : waiting > 0 ? $"and {waiting} more waiting" : "";
        }
    }

    /// <summary>What a row says: its file, then how far it is or how it ended.</summary>
    public static string RowText(ImportJob job) => job.State switch
    {
        ImportJobState.Waiting => $"{job.Name}   waiting",
        ImportJobState.Working => string.Create(CultureInfo.InvariantCulture, $"{job.Name}   {job.Progress * 100:0}%"),
        _ => job.Result!.Status switch
        {
            ImportStatus.Added => $"{job.Result.Song!.DisplayName}   added ✓",
            ImportStatus.Known => $"{job.Result.Song!.DisplayName}   already in the list",
            ImportStatus.Cancelled => $"{job.Name}   cancelled",
            _ => job.Result.Message,
        },
    };

    private bool MakeRow()
    {
        if (_rowPrefab is null || _container is null) return false;
        var button = Engine.Instantiate(_rowPrefab, _container);
        var row = _rows.Count;
        button.Clicked += () =>
        {
            if (row < _shown.Count) Press(_shown[row]);
        };
        _rows.Add(button);
        _rowTexts.Add(button.GameObject.GetComponentInChildren<UIText>(includeInactive: true)!);
        _rowBars.Add(button.GameObject.GetComponentsInChildren<UIImage>(includeInactive: true).FirstOrDefault(i => i.GameObject.Name == "Bar"));
        return true;
    }

    private void Press(ImportJob job)
    {
        if (job.State == ImportJobState.Done) Songs?.Queue.Dismiss(job);
        else job.Cancel();
    }
}

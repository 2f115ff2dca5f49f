using Beatline.Music.Library;
using Beatline.Platform;
using Beatline.Platform.UI;

namespace Beatline.UI;

/// <summary>
/// "Add music…": a folder of the player's, its subfolders and audio files in a list that scrolls (mouse, wheel,
/// arrows, Page Up and Page Down, Enter). A folder row opens it, a file row adds that file, "Add this folder" adds
/// every audio file under it. Settings opens it to choose the music folder instead. A folder is read on a worker,
/// so one of thousands of files never holds a frame; the list shows the first <see cref="MaxRows"/> of them.
/// </summary>
public sealed class UIMusicBrowser : Component
{
    /// <summary>Rows made at most: past them, "Add this folder" takes the rest.</summary>
    public const int MaxRows = 300;

    internal Prefab<UIButton>? _rowPrefab;
    internal Transform? _container;
    internal UIText? _title;
    internal UIText? _pathText;
    internal UIText? _emptyText;
    internal UIButton? _upButton;
    internal UIButton? _addFolderButton;
    internal UIText? _addFolderLabel;
    internal UIButton? _closeButton;

    private readonly List<UIButton> _rows = new();
    private readonly List<UIText> _rowTexts = new();
    private readonly List<FolderEntry> _shown = new();
    private readonly HashSet<string> _added = new(StringComparer.Ordinal);
    private Task<List<FolderEntry>>? _listing;
    private CancellationTokenSource? _cancel;
    private int _total;

    /// <summary>Files or a folder to import.</summary>
    public event Action<IReadOnlyList<string>>? AddRequested;

    /// <summary>The folder chosen as the music folder (Settings).</summary>
    public event Action<string>? FolderChosen;

    public event Action? Closed;

    public bool IsOpen => GameObject.ActiveSelf;
    public bool ChoosingFolder { get; private set; }
    public string Folder { get; private set; } = "";
    public bool IsReading => _listing is { IsCompleted: false };
    public IReadOnlyList<FolderEntry> Shown => _shown;
    public IReadOnlyList<UIButton> Rows => _rows;
    public IReadOnlyList<UIText> RowTexts => _rowTexts;

    protected override void Awake()
    {
        if (_closeButton is not null) _closeButton.Clicked += Close;
        if (_upButton is not null) _upButton.Clicked += Up;
        if (_addFolderButton is not null) _addFolderButton.Clicked += AddFolder;
    }

    /// <summary>Opens on a folder: to add music from, or (<paramref name="chooseFolder"/>) to choose as the music folder.</summary>
    public void Open(string folder, bool chooseFolder = false)
    {
        ChoosingFolder = chooseFolder;
        _added.Clear();
        if (_title is not null) _title.Text = chooseFolder ? "Choose your music folder" : "Add music";
        if (_addFolderLabel is not null) _addFolderLabel.Text = chooseFolder ? "Use this folder" : "Add this folder";
        GameObject.SetActive(true);
        Show(folder);
    }

    public void Show(string folder)
    {
        Folder = Path.GetFullPath(folder);
        _cancel?.Cancel();
        _cancel = new CancellationTokenSource();
        var token = _cancel.Token;
        var path = Folder;
        _listing = Task.Run(() => MusicFolder.List(path, token), token);
        if (_pathText is not null) _pathText.Text = Folder;
        Fill(Array.Empty<FolderEntry>(), "reading…");
    }

    protected override void Update()
    {
        if (_listing is not { IsCompleted: true } done) return;
        _listing = null;
        var entries = done.IsCompletedSuccessfully ? done.Result : new List<FolderEntry>();
        Fill(entries, Directory.Exists(Folder) ? "No folders or audio files here." : "This folder is not there.");
    }

    private void Fill(IReadOnlyList<FolderEntry> entries, string emptyText)
    {
        _shown.Clear();
        _total = entries.Count;
        _shown.AddRange(entries.Take(MaxRows));
        while (_rows.Count < _shown.Count && MakeRow()) { }
        for (var i = 0; i < _rows.Count; i++)
        {
            var visible = i < _shown.Count;
            _rows[i].GameObject.SetActive(visible);
            if (visible) _rowTexts[i].Text = RowText(_shown[i]);
        }
        if (_container?.GameObject.GetComponent<UIVerticalList>() is { } list) list.ScrollOffset = 0;
        if (_emptyText is not null)
        {
            _emptyText.GameObject.SetActive(_shown.Count == 0 || _total > _shown.Count);
            _emptyText.Text = _shown.Count == 0 ? emptyText : $"{_total - _shown.Count} more: \"{(ChoosingFolder ? "Use" : "Add")} this folder\" takes them all";
        }
    }

    private string RowText(FolderEntry e) => e.IsFolder ? $"▶  {e.Name}" : _added.Contains(e.Path) ? $"✓  {e.Name}" : $"♪  {e.Name}";

    private bool MakeRow()
    {
        if (_rowPrefab is null || _container is null) return false;
        var button = Engine.Instantiate(_rowPrefab, _container);
        var row = _rows.Count;
        button.Clicked += () =>
        {
            if (row < _shown.Count) Choose(row);
        };
        _rows.Add(button);
        _rowTexts.Add(button.GameObject.GetComponentInChildren<UIText>(includeInactive: true)!);
        return true;
    }

    /// <summary>A row pressed: a folder opens, a file is added (once; the row then says so).</summary>
    public void Choose(int row)
    {
        var entry = _shown[row];
        if (entry.IsFolder)
        {
            Show(entry.Path);
            return;
        }
        if (ChoosingFolder || !_added.Add(entry.Path)) return;
        _rowTexts[row].Text = RowText(entry);
        AddRequested?.Invoke(new[] { entry.Path });
    }

    public void Up()
    {
        if (Path.GetDirectoryName(Path.TrimEndingDirectorySeparator(Folder)) is { Length: > 0 } parent) Show(parent);
    }

    public void AddFolder()
    {
        if (ChoosingFolder)
        {
            FolderChosen?.Invoke(Folder);
            Close();
            return;
        }
        AddRequested?.Invoke(new[] { Folder });
        Close();
    }

    public void Close()
    {
        _cancel?.Cancel();
        _listing = null;
        if (!GameObject.ActiveSelf) return;
        GameObject.SetActive(false);
        Closed?.Invoke();
    }
}

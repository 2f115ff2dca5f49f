using Beatline.Music;
using Beatline.Platform;

namespace Beatline.Track;

/// <summary>
/// Authoring: fills a level's track data from the generated notes of one catalogue entry, once each time it starts.
/// </summary>
public sealed class TrackDataCreator : Component
{
    internal MusicTheme? _musicTheme;
    internal int _trackNumber;
    internal GameTrackData? _gameTrackData;
    private List<NoteData>? _notes;

    public MusicTheme? MusicTheme
    {
        get => _musicTheme;
        set => _musicTheme = value;
    }

    public int TrackNumber
    {
        get => _trackNumber;
        set => _trackNumber = value;
    }

    public GameTrackData? GameTrackData
    {
        get => _gameTrackData;
        set => _gameTrackData = value;
    }

    /// <summary>The generated notes of the last conversion.</summary>
    public IReadOnlyList<NoteData>? Notes => _notes;

    protected override void Start() => Initialize();

    public void Initialize()
    {
        Log.Message("Initialize");
        if (_musicTheme is null) return;
        _musicTheme.NotesCacheCompleted += OnNotesChacheCompleted;
        _musicTheme.CacheData();
    }

    public void OnNotesChacheCompleted()
    {
        if (_musicTheme is null) return;
        _musicTheme.NotesCacheCompleted -= OnNotesChacheCompleted;
        _musicTheme.SelectTrackNumber(_trackNumber);
        _notes = _musicTheme.CurrentTrack.Notes;
        if (_notes is null)
        {
            // Generation failed for this entry and was logged by the walk; the record stays as it was.
            Log.Warning($"NotesCacheCompleted, track {_trackNumber} has no notes; the track data is left as it was");
            return;
        }
        Log.Message("NotesCacheCompleted, NotesCount = " + _notes.Count.ToString(System.Globalization.CultureInfo.InvariantCulture));
        if (_gameTrackData is null) return;
        _gameTrackData.MusicTrackIndex = _trackNumber;
        _gameTrackData.NoteDatas = new List<GameNoteData>();
        foreach (var note in _notes)
            _gameTrackData.NoteDatas.Add(new GameNoteData { TimeAppear = note.timeAppear, StringIndex = note.stringIndex, Duration = note.duration });
    }
}

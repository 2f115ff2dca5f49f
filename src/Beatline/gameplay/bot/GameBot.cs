using Beatline.Track;

namespace Beatline.Gameplay.Bot;

/// <summary>Plays a level by itself: taps every note on the first frame the music clock reaches it.</summary>
public sealed class GameBot
{
    private Game? _game;
    private TrackPathViewer? _trackPathViewer;
    private List<GameNoteData>? _notes;
    private int _currentNote;
    private TrackHoldSector? _currentHoldSector;
    private float _noteTimeTolerance;
    private bool _isHolding;

    public bool IsHolding => _isHolding;

    public int CurrentNote => _currentNote;

    public void Initialize(Game game, TrackPathViewer trackPathViewer, float noteTimeTolerance)
    {
        _game = game;
        _trackPathViewer = trackPathViewer;
        _noteTimeTolerance = noteTimeTolerance;
        _notes = trackPathViewer.TrackData?.NoteDatas;
    }

    public void Update()
    {
        if (_game is null || !_game.IsGameStarted || _trackPathViewer is null || _notes is null) return;
        var t = _game.MusicTheme.Position;
        _currentHoldSector = _trackPathViewer.GetHoldSectorByTime(t, _noteTimeTolerance);
        for (var i = _currentNote; i < _notes.Count; i++)
        {
            _isHolding = _currentHoldSector is not null;
            var note = _notes[i];
            if (note.TimeAppear > t || note.Collected) break;
            if (_currentHoldSector is null) _game.OnTouched();
            _currentNote++;
        }
    }

    public void Release()
    {
        _currentHoldSector = null;
        _game = null;
        _trackPathViewer = null;
        _notes = null;
        _currentNote = 0;
    }
}

using Beatline.Track;

namespace Beatline.Gameplay.Bot;

/// <summary>
/// Plays a level by itself, as an input source like a finger: it taps every note on the first frame the music
/// clock reaches it and holds through every hold sector, through the same press and release entries as a finger.
/// A press is stamped with the frame's clock, but never later than <see cref="MaxLag"/> after its note or the
/// sector's start: a late frame delays when the bot is heard from, never what it did.
/// </summary>
public sealed class GameBot
{
    /// <summary>The latest a press comes after what it answers: well inside every level's hit window.</summary>
    public const float MaxLag = 0.05f;

    private Game? _game;
    private TrackPathViewer? _trackPathViewer;
    private List<GameNoteData>? _notes;
    private int _currentNote;
    private int _currentSector;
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
        var sectors = _trackPathViewer.HoldSectors;
        // Taps and the hold's press and release in the order they fall this frame; at one moment the hold goes first.
        while (true)
        {
            var tapAt = float.PositiveInfinity;
            if (_currentNote < _notes.Count && _notes[_currentNote].TimeAppear <= t && !_notes[_currentNote].Collected)
                tapAt = MathF.Min(t, _notes[_currentNote].TimeAppear + MaxLag);
            var holdAt = NextHoldChange(sectors, t);
            if (float.IsPositiveInfinity(tapAt) && float.IsPositiveInfinity(holdAt)) return;
            if (holdAt <= tapAt) ChangeHold(sectors, holdAt);
            else Tap(tapAt);
        }
    }

    private void Tap(float at)
    {
        _currentNote++;
        // A note inside a sector is held, not tapped.
        if (_isHolding || _trackPathViewer!.GetHoldSectorByTime(at, _noteTimeTolerance) is not null) return;
        var time = _game!.GameTimeAtMusic(at);
        _game.OnTouched(time);
        _game.OnReleased(time);
    }

    // The bot holds while the clock is within the tap window of a sector: it lands before the sector and lifts after it.
    private float NextHoldChange(IReadOnlyList<TrackHoldSector> sectors, float t)
    {
        if (_currentSector >= sectors.Count) return float.PositiveInfinity;
        var sector = sectors[_currentSector];
        if (!_isHolding)
        {
            var start = sector.FromTime - _noteTimeTolerance;
            return start <= t ? MathF.Min(t, start + MaxLag) : float.PositiveInfinity;
        }
        var end = sector.ToTime + _noteTimeTolerance;
        return end < t ? MathF.Min(t, end + MaxLag) : float.PositiveInfinity;
    }

    private void ChangeHold(IReadOnlyList<TrackHoldSector> sectors, float at)
    {
        if (!_isHolding)
        {
            _isHolding = true;
            _game!.OnTouched(_game.GameTimeAtMusic(at));
            return;
        }
        _currentSector++;
        // The next sector's window has begun already: the finger stays down.
        if (_currentSector < sectors.Count && sectors[_currentSector].FromTime - _noteTimeTolerance <= at) return;
        _isHolding = false;
        _game!.OnReleased(_game.GameTimeAtMusic(at));
    }

    public void Release()
    {
        _game = null;
        _trackPathViewer = null;
        _notes = null;
        _currentNote = 0;
        _currentSector = 0;
        _isHolding = false;
    }
}

using Beatline.Gameplay.Run;
using Beatline.Track;

namespace Beatline.Gameplay.Bot;

/// <summary>
/// Plays a level by itself, as an input source like a finger: it taps every note on the first frame the music
/// clock reaches it and holds through every hold sector, queueing its presses and releases with the run driver as
/// a finger's are.
/// A press is stamped with the frame's clock, but never later than <see cref="MaxLag"/> after its note or the
/// sector's start: a late frame delays when the bot is heard from, never what it did.
/// </summary>
public sealed class GameBot : IRunInputSource
{
    /// <summary>The latest a press comes after what it answers: well inside every level's hit window.</summary>
    public const float MaxLag = 0.05f;

    private RunDriver? _run;
    private TrackPathViewer? _trackPathViewer;
    private List<GameNoteData>? _notes;
    private int _currentNote;
    private int _currentSector;
    private float _noteTimeTolerance;
    private bool _isHolding;

    public bool IsHolding => _isHolding;

    public int CurrentNote => _currentNote;

    public void Initialize(RunDriver run, TrackPathViewer trackPathViewer, float noteTimeTolerance)
    {
        _run = run;
        _trackPathViewer = trackPathViewer;
        _noteTimeTolerance = noteTimeTolerance;
        _notes = trackPathViewer.TrackData?.NoteDatas;
    }

    void IRunInputSource.Feed(RunDriver driver) => Update();

    void IRunInputSource.Restart()
    {
        _currentNote = _currentSector = 0;
        _isHolding = false;
    }

    /// <summary>One frame of play, at the frame's reading of the music clock (the driver plays it only while the run runs).</summary>
    public void Update()
    {
        if (_run is null || _trackPathViewer is null || _notes is null) return;
        var t = _run.Music;
        var sectors = _trackPathViewer.HoldSectors;
        // Taps and the hold's press and release in the order they fall this frame; at one moment the hold goes first.
        while (true)
        {
            var tapAt = float.PositiveInfinity;
            if (_currentNote < _notes.Count && _notes[_currentNote].TimeAppear <= t && !_run.Core.IsCollected(_currentNote))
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
        var time = _run!.GameTimeAtMusic(at);
        _run.Press(InputSourceKind.Bot, time);
        _run.Release(InputSourceKind.Bot, time);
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
            _run!.Press(InputSourceKind.Bot, _run.GameTimeAtMusic(at));
            return;
        }
        _currentSector++;
        // The next sector's window has begun already: the finger stays down.
        if (_currentSector < sectors.Count && sectors[_currentSector].FromTime - _noteTimeTolerance <= at) return;
        _isHolding = false;
        _run!.Release(InputSourceKind.Bot, _run.GameTimeAtMusic(at));
    }

    public void Release()
    {
        _run = null;
        _trackPathViewer = null;
        _notes = null;
        _currentNote = 0;
        _currentSector = 0;
        _isHolding = false;
    }
}

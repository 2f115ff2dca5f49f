using Beatline.Track;

namespace Beatline.Gameplay.Run;

/// <summary>The windows a run is judged with, in seconds of music.</summary>
/// <param name="StrayPressCostsNextNote">
/// How replays recorded before judging revision 2 were judged: a stray press after a hit also took the next note's
/// hit. Only those replays set it, so they play to the outcome they stored.
/// </param>
public readonly record struct RunRules(float NoteTimeTolerance, float AlmostSuccessTolerance, float HoldTolerance = RunRules.DefaultHoldTolerance,
    bool StrayPressCostsNextNote = false)
{
    /// <summary>How far outside its times a hold sector still counts the finger.</summary>
    public const float DefaultHoldTolerance = 0.01f;
}

/// <summary>
/// One run, without the scene: the level's notes and hold sectors, the judge that turns presses, releases and the
/// music clock into <see cref="Judgement"/>s, and the score those feed. Every input source (a finger, the bot, a
/// script, a replay) reaches it as one time-ordered stream of <see cref="Press"/> and <see cref="Release"/>, with
/// <see cref="Advance"/> once per frame at the frame's clock; every time is music time.
/// </summary>
public sealed class RunCore
{
    private readonly IReadOnlyList<GameNoteData> _notes;
    private readonly HoldSectorIndex _sectors;
    private readonly RunRules _rules;
    private TrackHoldSectorState[] _sectorStates;

    // Notes a stray press was counted against: their window passing costs no second miss, a press may still hit them.
    private bool[] _pressMissed;

    // Which notes a press hit: the run's, not the level's note records.
    private bool[] _collected;

    // Held sectors a lift ended within the tap window of their end: done, so the rest of them no longer judges the finger.
    private bool[] _completed;
    private int _cursor;
    private int _spanCursor;
    private int _sector = -1;
    private float _time;
    private bool _down;

    public RunCore(IReadOnlyList<GameNoteData> notes, HoldSectorIndex sectors, RunRules rules, ScoreController score)
    {
        _notes = notes;
        _sectors = sectors;
        _rules = rules;
        Score = score;
        _sectorStates = new TrackHoldSectorState[sectors.Count];
        _completed = new bool[sectors.Count];
        _pressMissed = new bool[notes.Count];
        _collected = new bool[notes.Count];
        Reset(false);
    }

    /// <summary>Raised for every judgement, after the counts and the score have taken it.</summary>
    public event Action<Judgement>? Judged;

    public ScoreController Score { get; }

    public RunStats Stats { get; private set; } = new();

    public RunRules Rules => _rules;

    public IReadOnlyList<GameNoteData> Notes => _notes;

    public HoldSectorIndex Sectors => _sectors;

    /// <summary>The first note whose window has not passed (the last note never passes): the one a press is judged against.</summary>
    public int CurrentNote => _cursor;

    public GameNoteData? NextNote => _cursor < _notes.Count ? _notes[_cursor] : null;

    /// <summary>Whether a press hit this note in this run.</summary>
    public bool IsCollected(int note) => _collected[note];

    /// <summary>Notes passed so far this run: every pass, in a frame's advance or inside a press or a release.</summary>
    public int PassedNotes => _cursor;

    /// <summary>Whether the finger is down, as the stream of presses and releases left it.</summary>
    public bool FingerDown => _down;

    /// <summary>The latest music time the judge has reached.</summary>
    public float Time => _time;

    public TrackHoldSectorState SectorState(int sector) => _sectorStates[sector];

    /// <summary>The sector the latest press, release or frame was judged in, or -1.</summary>
    public int CurrentSector => _sector;

    /// <summary>The sector the finger is judged in at this time, or -1.</summary>
    public int SectorAt(float time) => _sectors.IndexAt(time, _rules.HoldTolerance);

    /// <summary>Whether a press at this time is part of a hold rather than a tap.</summary>
    public bool InHoldWindow(float time) => _sectors.IndexAt(time, _rules.NoteTimeTolerance) >= 0;

    public void Reset(bool fingerDown)
    {
        _cursor = 0;
        _spanCursor = 0;
        _sector = -1;
        _time = float.NegativeInfinity;
        _down = fingerDown;
        if (_sectorStates.Length != _sectors.Count) _sectorStates = new TrackHoldSectorState[_sectors.Count];
        if (_completed.Length != _sectors.Count) _completed = new bool[_sectors.Count];
        Array.Fill(_sectorStates, TrackHoldSectorState.Default);
        Array.Clear(_completed);
        Array.Clear(_pressMissed);
        Array.Clear(_collected);
        Stats = new RunStats();
        Score.Reset();
    }

    /// <summary>The frame's clock: sectors first, at the finger's state, then notes whose window has passed. Returns how many passed.</summary>
    public int Advance(float time)
    {
        SpanHolds(time, inclusive: true);
        JudgeHoldAt(time);
        return Walk(time);
    }

    /// <summary>A finger lands: sectors it was held over, the notes passed by then, the sector it lands in, then the tap.</summary>
    public void Press(float time)
    {
        SpanHolds(time, inclusive: false);
        Walk(time);
        _down = true;
        JudgeHoldAt(time);
        JudgeTap(time);
    }

    /// <summary>
    /// A finger lifts: a held sector it lifts from within the tap window of the sector's end is completed, as a tap
    /// that close to a note hits it; one it lifts from earlier fails at that moment.
    /// </summary>
    public void Release(float time)
    {
        SpanHolds(time, inclusive: false);
        Walk(time);
        _down = false;
        var k = SectorAt(time);
        if (k >= 0 && _sectorStates[k] == TrackHoldSectorState.Success && !_completed[k] && time >= _sectors.ToTime(k) - _rules.NoteTimeTolerance)
        {
            _completed[k] = true;
            Emit(JudgementKind.HoldCompleted, k, time, 0);
        }
        JudgeHoldAt(time);
    }

    /// <summary>
    /// The run's counts with each hold sector counted once, by how it stands: the judge counts transitions, and a
    /// sector that turned successful and then failed went through both.
    /// </summary>
    public RunStats Settled()
    {
        var settled = new RunStats { Hits = Stats.Hits, Perfects = Stats.Perfects, Misses = Stats.Misses };
        settled.HitErrorsMs.AddRange(Stats.HitErrorsMs);
        foreach (var state in _sectorStates)
        {
            if (state == TrackHoldSectorState.Success) settled.HoldSuccesses++;
            else if (state == TrackHoldSectorState.Fail) settled.HoldFailures++;
        }
        return settled;
    }

    /// <summary>Whether a lift near its end completed this held sector.</summary>
    public bool SectorCompleted(int sector) => _completed[sector];

    // A finger down from the judge's last time to this one holds every sector it crossed, not only those a frame
    // landed in: a long frame must not lose a hold. Lifted, only the moments judged count, as a frame or a release.
    private void SpanHolds(float time, bool inclusive)
    {
        var from = _time;
        if (!(time > from)) return;
        _time = time;
        if (!_down || float.IsNegativeInfinity(from)) return;
        var w = _rules.HoldTolerance;
        var n = _sectors.Count;
        // The judge's time only grows, so the first sector not ended only moves on.
        if (_sectors.Ordered)
            while (_spanCursor < n && _sectors.MaxToTime(_spanCursor) + w < from) _spanCursor++;
        for (var k = _sectors.Ordered ? _spanCursor : 0; k < n; k++)
        {
            var start = _sectors.FromTime(k) - w;
            if (start > time || (!inclusive && start == time))
            {
                if (_sectors.Ordered) break;
                continue;
            }
            if (_sectors.ToTime(k) + w < from) continue;
            Hold(k, true, Math.Max(from, start));
        }
    }

    private void JudgeHoldAt(float time)
    {
        if (float.IsNegativeInfinity(_time) || time > _time) _time = time;
        var k = _sector = SectorAt(time);
        if (k >= 0) Hold(k, _down, time);
    }

    private void Hold(int k, bool down, float time)
    {
        var state = _sectorStates[k];
        if (down)
        {
            if (state != TrackHoldSectorState.Default) return;
            _sectorStates[k] = TrackHoldSectorState.Success;
            Stats.HoldSuccesses++;
            Score.IncreaseChain();
            Emit(JudgementKind.HoldSuccess, k, time, 0);
        }
        else if (state is TrackHoldSectorState.Default || (state == TrackHoldSectorState.Success && !_completed[k]))
        {
            _sectorStates[k] = TrackHoldSectorState.Fail;
            Stats.HoldFailures++;
            Score.ResetChain();
            Emit(JudgementKind.HoldFail, k, time, 0);
        }
    }

    // The last note never passes: it stays the one a late press is judged against.
    private int Walk(float time)
    {
        var passed = 0;
        var tolerance = _rules.NoteTimeTolerance;
        while (_cursor < _notes.Count - 1 && !(_notes[_cursor].TimeAppear > time - tolerance))
        {
            var i = _cursor++;
            var note = _notes[i];
            passed++;
            if (_collected[i] || _pressMissed[i] || SectorAt(note.TimeAppear) >= 0) continue;
            Stats.Misses++;
            Score.ResetChain();
            Emit(JudgementKind.NoteMissed, i, time, float.NaN);
        }
        return passed;
    }

    private void JudgeTap(float time)
    {
        if (InHoldWindow(time)) return;
        var i = _cursor;
        var note = NextNote;
        var open = note is not null && !_collected[i] && !(_rules.StrayPressCostsNextNote && _pressMissed[i]);
        var error = open ? note!.TimeAppear - time : float.NaN;
        if (open)
        {
            Stats.HitErrorsMs.Add(Math.Round(error * 1000.0, 3));
            if (MathF.Abs(error) <= _rules.NoteTimeTolerance)
            {
                _collected[i] = true;
                Stats.Hits++;
                if (error >= 0) Stats.Perfects++;
                Score.IncreaseChain();
                Emit(error >= 0 ? JudgementKind.Perfect : JudgementKind.Good, i, time, error);
                return;
            }
        }
        var near = open && MathF.Abs(error) <= _rules.AlmostSuccessTolerance;
        var index = open ? i : CountAgainstNextNote(time);
        Stats.Misses++;
        Score.ResetChain();
        Emit(near ? JudgementKind.NearMiss : JudgementKind.FailedHit, index, time, error);
    }

    // A press that finds the current note taken is the miss of a later note in its window (two notes at one
    // moment, one press each): that note's window passing must not cost a second miss.
    private int CountAgainstNextNote(float time)
    {
        var tolerance = _rules.NoteTimeTolerance;
        for (var j = _cursor + 1; j < _notes.Count; j++)
        {
            var note = _notes[j];
            if (note.TimeAppear - time > tolerance) break;
            if (_collected[j] || _pressMissed[j] || MathF.Abs(note.TimeAppear - time) > tolerance) continue;
            _pressMissed[j] = true;
            return j;
        }
        return -1;
    }

    private void Emit(JudgementKind kind, int index, float time, float error) => Judged?.Invoke(new Judgement(kind, index, time, error));
}

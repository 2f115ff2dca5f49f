using System.Numerics;
using Beatline.Gameplay.Bot;
using Beatline.Platform;
using Beatline.Track;

namespace Beatline.Gameplay;

public enum PlayerInteractionResultType
{
    None = 0,
    Miss = 1,
    Good = 2,
    Perfect = 3,
}

/// <summary>The frame step of a run: clocks, avatar, path window, hold judging, the note walk; and taps.</summary>
public partial class Game
{
    private const float HoldLookupTolerance = 0.01f;

    // Sounds mixed at their sample are handed over this far (seconds of music) ahead: more than the mixer renders
    // ahead of hearing, with room for a slow frame. Their kind is read as they are mixed, so earlier costs nothing.
    private const float SoundScheduleAhead = 0.5f;

    private GameBot? _bot;

    // First note the clock has not reached (its sound's bookkeeping), and first not yet handed to the mixer.
    private int _soundNote;
    private int _scheduledNote;
    private int _scheduledSector;
    private int[] _holdSoundIds = Array.Empty<int>();
    private RunStats _stats = new();
    private float _loggedMusic = float.MinValue;

    /// <summary>Counts of the current run (hits, misses, holds), for the results line and tests.</summary>
    public RunStats Stats => _stats;

    /// <summary>The bot of this run, when auto-play is on.</summary>
    public GameBot? Bot => _bot;

    private float MusicPosition => _musicTheme?.Position ?? float.MinValue;

    protected override void Update()
    {
        // The bot plays like a finger would: before the frame step judges the frame.
        _bot?.Update();
        ReplayPresses();
        FrameStep();
    }

    private void FrameStep()
    {
        if (_notes is null || !IsGameStarted || _levelInfo is null || _trackPathViewer is null) return;
        if (_levelInfo.Speed != _prevSpeed)
        {
            CalculateNotePositions();
            _prevSpeed = _levelInfo.Speed;
        }

        var music = MusicPosition;
        if (RecordsRun) _recorder.Frame(GameTime.DeltaTime);
        LogRunStart(music);
        _preciseMusicPosition += GameTime.DeltaTime;
        if (music > _preciseMusicPosition + _correctionDifference) _preciseMusicPosition = music;

        // What is drawn runs ahead of what is judged by the player's visual offset.
        var visual = _settings?.Timing.VisualOffsetSeconds ?? 0f;
        if (_playerMoveTween is not null && _player is not null && _musicTotalTime > 0)
            _player.Transform.Position = _playerMoveTween.PointAtFraction((_preciseMusicPosition + visual + _levelInfo.NoteTimeOffset) / _musicTotalTime);

        _trackPathViewer.DrawPathWithDistance(music + visual);
        _musicTheme?.SetHoldSwitch(IsFingerDown());
        JudgeHoldSector(music);
        WalkNotes(music);
        SoundNotes(music);
        _runFrame++;
    }

    // Every note with a marker sounds when the clock reaches it. Mixed at their sample, sounds were handed over
    // ahead and the mixer picks the kind; otherwise the sound is played here, as the clock reaches it.
    private void SoundNotes(float music)
    {
        var notes = _notes!;
        var scheduled = _musicTheme?.SchedulesSounds ?? false;
        if (scheduled) ScheduleSounds(music);
        while (_soundNote < notes.Count && notes[_soundNote].TimeAppear <= music)
        {
            var i = _soundNote;
            var note = notes[i];
            if (!_trackPathViewer!.HasPoint(i))
            {
                _soundNote++;
                continue;
            }
            var sector = _trackPathViewer.GetHoldSectorByTime(note.TimeAppear, HoldLookupTolerance);
            if (sector is not null && sector.IsSuccessful) SetResult(PlayerInteractionResultType.Perfect);
            _soundNote++;
            PlayNoteSound();
        }
    }

    private void ScheduleSounds(float music)
    {
        var notes = _notes!;
        var theme = _musicTheme!;
        var until = music + SoundScheduleAhead;
        while (_scheduledNote < notes.Count && notes[_scheduledNote].TimeAppear <= until)
        {
            var i = _scheduledNote++;
            var note = notes[i];
            // One the clock has passed already is played as it reaches it.
            if (!_trackPathViewer!.HasPoint(i) || note.TimeAppear < music) continue;
            var inSector = _trackPathViewer.GetHoldSectorByTime(note.TimeAppear, HoldLookupTolerance) is not null;
            theme.ScheduleNoteSound(note.TimeAppear, i, inSector);
        }
        var sectors = _trackPathViewer!.HoldSectors;
        if (_holdSoundIds.Length != sectors.Count) _holdSoundIds = new int[sectors.Count];
        while (_scheduledSector < sectors.Count && sectors[_scheduledSector].FromTime <= until)
        {
            var k = _scheduledSector++;
            var sector = sectors[k];
            _holdSoundIds[k] = sector.FromTime < music ? 0 : theme.ScheduleHoldSound(sector.FromTime, sector.ToTime);
        }
    }

    private int HoldSoundId(TrackHoldSector sector)
    {
        var sectors = _trackPathViewer!.HoldSectors;
        for (var k = 0; k < sectors.Count && k < _holdSoundIds.Length; k++)
            if (ReferenceEquals(sectors[k], sector)) return _holdSoundIds[k];
        return 0;
    }

    // The mixer reads the perfect switch as it mixes a note, so it follows every change of the last result.
    private void SetResult(PlayerInteractionResultType result)
    {
        _lastInteractionResultType = result;
        _musicTheme?.ArmPerfectSound(result == PlayerInteractionResultType.Perfect ? _soundNote : -1);
    }

    private void ResetSoundCursors()
    {
        _soundNote = 0;
        _scheduledNote = 0;
        _scheduledSector = 0;
        Array.Clear(_holdSoundIds);
        _musicTheme?.ArmPerfectSound(-1);
        _musicTheme?.SetHoldSwitch(false);
    }

    // The presses and releases of the frame are judged at their own times first, in order, so a finger lifted
    // between two frames fails the sector at the moment it lifted; then the frame's own state at its clock.
    private void JudgeHoldSector(float music)
    {
        if (_replay is not null)
        {
            _replay.Holds(_runFrame, music, _judgeHoldAt ??= JudgeHoldSectorAt);
            JudgeHoldSectorAt(music, IsFingerDown());
            return;
        }
        var events = Engine.Input.PointerEvents;
        for (var i = 0; i < events.Count; i++)
        {
            var e = events[i];
            var at = Math.Min(_musicTheme?.PositionAt(e.Time) ?? music, music);
            var down = e.Phase == PointerPhase.Down || IsBotHolding;
            if (RecordsRun) _recorder.HoldEvent(_runFrame, at, down);
            JudgeHoldSectorAt(at, down);
        }
        var finger = IsFingerDown();
        if (RecordsRun) _recorder.Finger(_runFrame, music, finger);
        JudgeHoldSectorAt(music, finger);
    }

    private void JudgeHoldSectorAt(float music, bool fingerDown)
    {
        _currentHoldSector = _trackPathViewer!.GetHoldSectorByTime(music, HoldLookupTolerance);
        if (_currentHoldSector is null)
        {
            _player?.StopSuccessHoldFx();
            _player?.StopFailedHoldFx();
            _musicTheme?.StopHoldSound();
            return;
        }
        if (fingerDown)
        {
            if (_currentHoldSector.SetState(TrackHoldSectorState.Success))
            {
                _stats.HoldSuccesses++;
                SetResult(PlayerInteractionResultType.Perfect);
                IncreaseChain();
                // A loop mixed from the sector's start sample is on its way; one whose finger came too late is started now.
                if (_musicTheme is not null && !_musicTheme.HoldSoundComing(HoldSoundId(_currentHoldSector))) _musicTheme.PlayHoldSound();
                _player?.PlaySuccessHoldFx();
            }
        }
        else if (_currentHoldSector.SetState(TrackHoldSectorState.Fail))
        {
            _stats.HoldFailures++;
            _currentHoldSector.FailTime = music;
            ResetChain(true);
            _player?.StopSuccessHoldFx();
            _player?.PlayFailedHoldFx();
            _musicTheme?.CancelHoldSound(HoldSoundId(_currentHoldSector));
            _musicTheme?.StopHoldSound();
        }
    }

    // Auto-play holds too: without this every sector would fail under the bot.
    private bool IsFingerDown() => _replay?.FingerDown ?? (Engine.Input.PointerPressed || IsBotHolding);

    private bool IsBotHolding => _bot is not null && _bot.IsHolding;

    // An outside tool lines its clock up with the run on this line: the frame where the music clock reaches 0.
    private void LogRunStart(float music)
    {
        if (_loggedMusic < 0 && music >= 0) Log.Message($"run: level {_selectedLevelIndex} started");
        _loggedMusic = music;
    }

    private void WalkNotes(float music)
    {
        var notes = _notes!;
        var tolerance = _levelInfo!.NoteTimeTolerance;
        for (var i = _currentNote; i < notes.Count; i++)
        {
            var note = notes[i];
            _nextNoteData = note;
            // The marker goes when the note is heard; its sound was started ahead of it by SoundNotes.
            if (note.TimeAppear <= music && _trackPathViewer!.ProcessPoint(i)) _trackPathViewer.HidePoint(i);
            if (i == notes.Count - 1 || note.TimeAppear > music - tolerance) break;
            _prevNoteData = note;
            _nextNoteData = _currentNote + 1 < notes.Count ? notes[_currentNote + 1] : null;
            _currentNote++;
            if (!note.Collected && !_trackPathViewer!.IsInHoldSector(note.TimeAppear, HoldLookupTolerance))
            {
                _trackPathViewer.ShowPointFailedFx(i);
                _stats.Misses++;
                ResetChain(true);
            }
            UpdateScoreUi();
        }
    }

    /// <summary>A tap now, from the input source or the bot.</summary>
    public void OnTouched()
    {
        if (_replay is null) Judge(MusicPosition);
    }

    /// <summary>A tap made at a game time between the previous frame and this one: judged on the clock as it stood then.</summary>
    public void OnTouched(double pressTime)
    {
        if (_replay is null) Judge(_musicTheme?.PositionAt(pressTime) ?? float.MinValue);
    }

    private void Judge(float music)
    {
        // No level, no avatar: nothing to judge and nothing to show it on. Paused (a tap on the pause panel's or the
        // settings' empty space, or the calibration's taps), the clock stands at its lowest value: no tap of the run.
        if (!IsGameStarted || _levelInfo is null || _trackPathViewer is null || _scoreController is null) return;
        if (RecordsRun) _recorder.Press(_runFrame, music);
        _currentHoldSector = _trackPathViewer.GetHoldSectorByTime(music, _levelInfo.NoteTimeTolerance);
        if (_currentHoldSector is not null) return;
        var note = _nextNoteData;
        if (note is not null && !note.Collected)
        {
            var d = note.TimeAppear - music;
            _stats.HitErrorsMs.Add(Math.Round(d * 1000.0, 3));
            if (MathF.Abs(d) <= _levelInfo.NoteTimeTolerance)
            {
                SetResult(d >= 0 ? PlayerInteractionResultType.Perfect : PlayerInteractionResultType.Good);
                note.Collected = true;
                _stats.Hits++;
                if (d >= 0) _stats.Perfects++;
                var index = IndexOfNote(note);
                if (index >= 0 && _player is not null) _trackPathViewer.ShowPointSuccessFx(index, _player.PointSuccessFxPrefab);
                _player?.PlaySuccessHitFx();
                IncreaseChain();
                return;
            }
        }
        if (note is not null && !note.Collected && MathF.Abs(note.TimeAppear - music) <= _levelInfo.AlmostSuccessTolerance)
            _player?.PlayAlmostSuccessHitFx();
        else
            _player?.PlayFailedHitFx();
        _stats.Misses++;
        ResetChain(true);
        UpdateScoreUi();
    }

    private int IndexOfNote(GameNoteData note)
    {
        var notes = _notes!;
        // The note a tap judges is the current one or right after it; search from there first.
        for (var i = Math.Max(0, _currentNote - 1); i < notes.Count; i++)
            if (ReferenceEquals(notes[i], note)) return i;
        for (var i = 0; i < Math.Min(_currentNote, notes.Count); i++)
            if (ReferenceEquals(notes[i], note)) return i;
        return -1;
    }

    private void IncreaseChain()
    {
        var text = _lastInteractionResultType switch
        {
            PlayerInteractionResultType.Good => "Good!",
            PlayerInteractionResultType.Perfect => "Perfect!",
            _ => "",
        };
        ScoreController.IncreaseChain();
        var chain = ScoreController.ChainCount;
        if (chain < 2)
        {
            _messagePanel?.ShowText(text);
            return;
        }
        // Composed in place: a new string on every hit would be the only allocation of steady play.
        Span<char> message = stackalloc char[32];
        text.AsSpan().CopyTo(message);
        var length = text.Length;
        message[length++] = ' ';
        message[length++] = 'x';
        chain.TryFormat(message[length..], out var digits, default, System.Globalization.CultureInfo.InvariantCulture);
        _messagePanel?.ShowText(message[..(length + digits)]);
    }

    private void ResetChain(bool showMissText)
    {
        ScoreController.ResetChain();
        if (showMissText)
        {
            SetResult(PlayerInteractionResultType.Miss);
            _messagePanel?.ShowText("Miss!");
        }
        else
        {
            _messagePanel?.HideText();
        }
    }

    private void PlayNoteSound()
    {
        // Mixed ahead, the sound is already chosen and playing; what is left is to use the result up.
        if (_musicTheme is { SchedulesSounds: false })
        {
            if (_lastInteractionResultType == PlayerInteractionResultType.Perfect) _musicTheme.PlayPerfectNoteSound();
            else _musicTheme.PlayNoteSound();
        }
        SetResult(PlayerInteractionResultType.None);
    }

    private void UpdateScoreUi() => ScoreUpdated?.Invoke(true);

    private void CalculateNotePositions()
    {
        _notePositions.Clear();
        var offset = _levelInfo!.NoteTimeOffset;
        var speed = _levelInfo.Speed;
        foreach (var n in _notes!) _notePositions.Add(new Vector3(0, 0, (n.TimeAppear + offset) * speed));
    }

    // Bot wiring: created after each level load, reset at each run start, released at unload.

    private void LevelLoadedForBot()
    {
        if (!_botEnabled || _replay is not null || _trackPathViewer is null || _levelInfo is null) return;
        _bot = new GameBot();
        _bot.Initialize(this, _trackPathViewer, _levelInfo.NoteTimeTolerance);
    }

    private void RunRestartedForBot()
    {
        if (_bot is null || _trackPathViewer is null || _levelInfo is null) return;
        _bot.Release();
        _bot.Initialize(this, _trackPathViewer, _levelInfo.NoteTimeTolerance);
    }

    private void LevelUnloadingForBot()
    {
        _bot?.Release();
        _bot = null;
    }
}

/// <summary>What happened in a run, counted as it is judged.</summary>
public sealed class RunStats
{
    public int Hits { get; set; }

    /// <summary>The hits judged Perfect; the rest of <see cref="Hits"/> were Good.</summary>
    public int Perfects { get; set; }
    public int Misses { get; set; }
    public int HoldSuccesses { get; set; }
    public int HoldFailures { get; set; }

    /// <summary>For every tap judged against a note, in order: note time less the music time of the press, in ms (positive = early).</summary>
    public List<double> HitErrorsMs { get; } = new();
}

using Beatline.Gameplay.Run;
using Beatline.Music;
using Beatline.Track;

namespace Beatline.Gameplay;

/// <summary>
/// The run's note and hold sounds: every note with a marker sounds as the clock reaches it, perfect after a perfect
/// result; a hold's loop plays while it is held. Mixed at their sample, sounds are handed to the mixer ahead and it
/// picks their kind as it mixes them; otherwise they are played as the clock reaches them.
/// </summary>
internal sealed class RunSounds
{
    private const float HoldLookupTolerance = 0.01f;

    // Sounds mixed at their sample are handed over this far (seconds of music) ahead: more than the mixer renders
    // ahead of hearing, with room for a slow frame. Their kind is read as they are mixed, so earlier costs nothing.
    private const float SoundScheduleAhead = 0.5f;

    private readonly MusicTheme? _theme;

    // First note the clock has not reached (its sound's bookkeeping), and first not yet handed to the mixer.
    private int _soundNote;
    private int _scheduledNote;
    private int _scheduledSector;
    private int[] _holdSoundIds = Array.Empty<int>();

    public RunSounds(MusicTheme? theme) => _theme = theme;

    /// <summary>The result of the last interaction: the kind of the next note's sound, and the run's text.</summary>
    public PlayerInteractionResultType Result { get; private set; }

    /// <summary>A sector turned held: a loop mixed from its start sample is on its way; one whose finger came late starts now.</summary>
    public void HoldSucceeded(int k, TrackHoldSector sector, float music)
    {
        if (_theme is not null && !_theme.HoldSoundComing(HoldSoundId(k))) StartHoldSoundLate(k, sector, music);
    }

    public void HoldFailed(int k)
    {
        _theme?.CancelHoldSound(HoldSoundId(k));
        _theme?.StopHoldSound();
    }

    private void PlayNoteSound()
    {
        // Mixed ahead, the sound is already chosen and playing; what is left is to use the result up.
        if (_theme is { SchedulesSounds: false })
        {
            if (Result == PlayerInteractionResultType.Perfect) _theme.PlayPerfectNoteSound();
            else _theme.PlayNoteSound();
        }
        SetResult(PlayerInteractionResultType.None);
    }

    // Every note with a marker sounds when the clock reaches it. Mixed at their sample, sounds were handed over
    // ahead and the mixer picks the kind; otherwise the sound is played here, as the clock reaches it.
    /// <summary>The frame's sounds: a note in a sector the run holds sounds perfect.</summary>
    public void Sound(float music, IReadOnlyList<GameNoteData> notes, TrackPathViewer viewer, RunCore run)
    {
        var scheduled = _theme?.SchedulesSounds ?? false;
        if (scheduled) ScheduleSounds(music, notes, viewer);
        while (_soundNote < notes.Count && notes[_soundNote].TimeAppear <= music)
        {
            var i = _soundNote;
            var note = notes[i];
            if (!viewer.HasPoint(i))
            {
                _soundNote++;
                continue;
            }
            var sector = run.SectorAt(note.TimeAppear);
            if (sector >= 0 && run.SectorState(sector) == TrackHoldSectorState.Success) SetResult(PlayerInteractionResultType.Perfect);
            _soundNote++;
            PlayNoteSound();
        }
    }

    private void ScheduleSounds(float music, IReadOnlyList<GameNoteData> notes, TrackPathViewer viewer)
    {
        var theme = _theme!;
        var until = music + SoundScheduleAhead;
        while (_scheduledNote < notes.Count && notes[_scheduledNote].TimeAppear <= until)
        {
            var i = _scheduledNote++;
            var note = notes[i];
            // One the clock has passed already is played as it reaches it.
            if (!viewer.HasPoint(i) || note.TimeAppear < music) continue;
            var inSector = viewer.GetHoldSectorByTime(note.TimeAppear, HoldLookupTolerance) is not null;
            theme.ScheduleNoteSound(note.TimeAppear, i, inSector);
        }
        var sectors = viewer.HoldSectors;
        if (_holdSoundIds.Length != sectors.Count) _holdSoundIds = new int[sectors.Count];
        while (_scheduledSector < sectors.Count && sectors[_scheduledSector].FromTime <= until)
        {
            var k = _scheduledSector++;
            var sector = sectors[k];
            _holdSoundIds[k] = sector.FromTime < music ? 0 : theme.ScheduleHoldSound(sector.FromTime, sector.ToTime);
        }
    }

    private int HoldSoundId(int sector) => sector < _holdSoundIds.Length ? _holdSoundIds[sector] : 0;

    // Mixed at its sample, the late loop is still timed on the music from now to the sector's end: it pauses with the
    // music, stops at the end by itself and goes with the run. A loop of its own would play on until a frame step
    // stopped it, and none comes once the run has stopped (a pause, or the run's end at twice the speed).
    private void StartHoldSoundLate(int k, TrackHoldSector sector, float music)
    {
        var theme = _theme!;
        if (theme.SchedulesSounds && k < _holdSoundIds.Length)
        {
            _holdSoundIds[k] = theme.ScheduleHoldSound(music, sector.ToTime);
            if (_holdSoundIds[k] != 0) return;
        }
        theme.PlayHoldSound();
    }

    // The mixer reads the perfect switch as it mixes a note, so it follows every change of the last result.
    public void SetResult(PlayerInteractionResultType result)
    {
        Result = result;
        _theme?.ArmPerfectSound(result == PlayerInteractionResultType.Perfect ? _soundNote : -1);
    }

    public void Reset()
    {
        _soundNote = 0;
        _scheduledNote = 0;
        _scheduledSector = 0;
        Array.Clear(_holdSoundIds);
        _theme?.ArmPerfectSound(-1);
        _theme?.SetHoldSwitch(false);
    }
}

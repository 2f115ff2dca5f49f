using Beatline.Gameplay.Run;
using Beatline.Music;
using Beatline.Track;

namespace Beatline.Gameplay;

/// <summary>
/// What one run's judgements look and sound like: the judgement text, the markers' and the avatar's effects, the
/// sector's colour on the path, the hold's loop, the HUD's refresh. Made for each run with the run's judge; it judges
/// nothing itself.
/// </summary>
internal sealed class RunView
{
    private readonly RunCore _run;
    private readonly IReadOnlyList<GameNoteData> _notes;
    private readonly TrackPathViewer _viewer;
    private readonly Func<Player?> _player;
    private readonly RunSounds _sounds;
    private readonly MusicTheme? _theme;
    private readonly IGameScreens? _screens;
    private readonly Func<float> _music;
    private readonly Action _refreshScore;
    private int _pointNote;

    public RunView(RunCore run, TrackPathViewer viewer, Func<Player?> player, RunSounds sounds, MusicTheme? theme,
        IGameScreens? screens, Func<float> music, Action refreshScore)
    {
        _run = run;
        _notes = run.Notes;
        _viewer = viewer;
        _player = player;
        _sounds = sounds;
        _theme = theme;
        _screens = screens;
        _music = music;
        _refreshScore = refreshScore;
        run.Judged += Judged;
    }

    /// <summary>The run is over or replaced: its judgements no longer reach the screen.</summary>
    public void Detach() => _run.Judged -= Judged;

    /// <summary>After the frame's advance: what a frame shows of the run, whatever was judged in it.</summary>
    public void Frame(float music, int passed)
    {
        StopHoldFxOutsideSectors();
        HideReachedPoints(music);
        // Every pass refreshes the score shown, those inside a press or a release as well.
        for (var i = 0; i < passed; i++) _refreshScore();
    }

    // Outside every sector at the frame's clock, nothing of a hold plays. Checked once a frame: a press or
    // release outside a sector changes no hold, and a lift inside one stops its own sound as it fails it.
    private void StopHoldFxOutsideSectors()
    {
        if (_run.CurrentSector >= 0) return;
        var player = _player();
        player?.StopSuccessHoldFx();
        player?.StopFailedHoldFx();
        _theme?.StopHoldSound();
    }

    // The marker goes when the note is heard; its sound was started ahead of it by the run's sounds.
    private void HideReachedPoints(float music)
    {
        var last = Math.Min(_run.CurrentNote, _notes.Count - 1);
        for (var i = _pointNote; i <= last; i++)
            if (_notes[i].TimeAppear <= music && _viewer.ProcessPoint(i)) _viewer.HidePoint(i);
        _pointNote = Math.Max(_pointNote, _run.CurrentNote);
    }

    private void Judged(Judgement j)
    {
        var player = _player();
        switch (j.Kind)
        {
            case JudgementKind.Perfect or JudgementKind.Good:
                _sounds.SetResult(j.Kind == JudgementKind.Perfect ? PlayerInteractionResultType.Perfect : PlayerInteractionResultType.Good);
                if (player is not null) _viewer.ShowPointSuccessFx(j.Index, player.PointSuccessFxPrefab);
                player?.PlaySuccessHitFx();
                ShowChain();
                break;
            case JudgementKind.NearMiss or JudgementKind.FailedHit:
                if (j.Kind == JudgementKind.NearMiss) player?.PlayAlmostSuccessHitFx();
                else player?.PlayFailedHitFx();
                ShowMiss();
                _refreshScore();
                break;
            case JudgementKind.NoteMissed:
                _viewer.ShowPointFailedFx(j.Index);
                ShowMiss();
                break;
            case JudgementKind.HoldSuccess:
            {
                // The path draws the sector by a state of its own, kept in step with the run's here.
                var sector = _viewer.HoldSectors[j.Index];
                sector.SetState(TrackHoldSectorState.Success);
                _sounds.SetResult(PlayerInteractionResultType.Perfect);
                ShowChain();
                _sounds.HoldSucceeded(j.Index, sector, _music());
                player?.PlaySuccessHoldFx();
                break;
            }
            case JudgementKind.HoldFail:
            {
                var sector = _viewer.HoldSectors[j.Index];
                sector.SetState(TrackHoldSectorState.Fail);
                sector.FailTime = j.Time;
                ShowMiss();
                player?.StopSuccessHoldFx();
                player?.PlayFailedHoldFx();
                _sounds.HoldFailed(j.Index);
                break;
            }
            case JudgementKind.HoldCompleted:
                // Held to its end as far as judging goes: the sector stays green, the finger's glow and loop end with it.
                player?.StopSuccessHoldFx();
                _theme?.StopHoldSound();
                break;
        }
    }

    private void ShowChain()
    {
        var text = _sounds.Result switch
        {
            PlayerInteractionResultType.Good => "Good!",
            PlayerInteractionResultType.Perfect => "Perfect!",
            _ => "",
        };
        var chain = _run.Score.ChainCount;
        if (chain < 2)
        {
            _screens?.ShowMessage(text);
            return;
        }
        // Composed in place: a new string on every hit would be the only allocation of steady play.
        Span<char> message = stackalloc char[32];
        text.AsSpan().CopyTo(message);
        var length = text.Length;
        message[length++] = ' ';
        message[length++] = 'x';
        chain.TryFormat(message[length..], out var digits, default, System.Globalization.CultureInfo.InvariantCulture);
        _screens?.ShowMessage(message[..(length + digits)]);
    }

    private void ShowMiss()
    {
        _sounds.SetResult(PlayerInteractionResultType.Miss);
        _screens?.ShowMessage("Miss!");
    }
}

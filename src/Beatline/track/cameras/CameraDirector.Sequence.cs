using Beatline.Platform.Tweening;

namespace Beatline.Track.Cameras;

// The run's camera sequence: one linear move per key, each with its turn running beside it.
public sealed partial class CameraDirector
{
    private Sequence? _sequence;

    /// <summary>The sequence of the current run, or none once it has completed or been reset.</summary>
    public Sequence? CurrentSequence => _sequence;

    private void SetupTween()
    {
        var tweens = Engine.Tweens();
        _sequence = tweens.Sequence();
        _sequence.SetOwner(this);
        foreach (var key in _runtimeInputDataList)
        {
            var move = tweens.Move(Transform, key.Position, key.Duration);
            move.Ease = Ease.Linear;
            var turn = new RotationTween(Transform);
            turn.Setup(GetPrevRotation(key.NoteIndex), key.Rotation);
            var progress = tweens.Value(0f, 1f, key.Duration, turn.UpdateProgress);
            progress.Ease = Ease.Linear;
            _sequence.Append(move).Join(progress);
        }
        _sequence.Completed += Sequence_OnComplete;
    }

    public void Play()
    {
        if (_sequence is not null && !_sequence.IsPlaying) _sequence.Play();
    }

    public void Pause() => _sequence?.Pause();

    private void KillSequence()
    {
        _sequence?.Kill();
        _sequence = null;
    }

    private void ClearSequence() => _sequence = null;
}

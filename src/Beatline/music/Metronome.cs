using Beatline.Platform;
using Beatline.Platform.Audio;

namespace Beatline.Music;

/// <summary>
/// A steady click for the offset calibration, on a clock of its own: a silent time line (a catalogue clip at no
/// volume) whose time is the music clock's, offsets included, with the clicks mixed at their samples of it where the
/// mixer mixes ahead and played as the clock reaches them where it does not. It leaves the run's music alone, so a
/// paused run can be calibrated from.
/// </summary>
public sealed class Metronome : Component
{
    private AudioSource? _timeLine;
    private AudioSource? _clicks;
    private AudioClip? _click;
    private double[] _beats = Array.Empty<double>();
    private readonly List<int> _scheduled = new();
    private int _nextClick;
    private bool _running;

    public bool IsRunning => _running;

    private bool _ranOut;
    private float _ranOutAt;
    private double _ranOutTime;

    /// <summary>
    /// The clock in seconds on the time line (0 when not running); past the end of a short clip it goes on with
    /// frame time, as the music clock does.
    /// </summary>
    public float Position
    {
        get
        {
            if (!_running || _timeLine is null) return 0;
            if (_ranOut) return (float)(_ranOutAt + (Engine.Time.Time - _ranOutTime));
            return _timeLine.Time;
        }
    }

    /// <summary>The clock as it stood at an earlier game time of this frame (a press between two frames).</summary>
    public float PositionAt(double gameTime)
    {
        var age = Math.Clamp(Engine.Time.Time - gameTime, 0, GameTime.DeltaTime);
        return (float)(Position - age);
    }

    /// <summary>
    /// Starts the clock from 0 on <paramref name="timeLine"/> (silent) with a click at each of
    /// <paramref name="beats"/>; no click without <paramref name="click"/>.
    /// </summary>
    public void Begin(AudioClip timeLine, AudioClip? click, IReadOnlyList<double> beats, float volume)
    {
        End();
        _timeLine ??= GameObject.AddComponent<AudioSource>();
        _clicks ??= new GameObject(Engine, "MetronomeClicks", Transform).AddComponent<AudioSource>();
        _timeLine.Clip = timeLine;
        _timeLine.Volume = 0;
        _timeLine.Time = 0;
        _clicks.Volume = volume;
        _click = click;
        _beats = beats.ToArray();
        _nextClick = 0;
        _ranOut = false;
        _timeLine.Play();
        _running = true;
        if (click is null || !_clicks.MixesAhead) return;
        // The clip's samples carry the clicks it lasts for; any later ones are played as the clock reaches them.
        while (_nextClick < _beats.Length && _beats[_nextClick] < timeLine.Length)
        {
            var id = _clicks.Schedule(new ScheduledSound(click) { At = _beats[_nextClick] }, _timeLine);
            if (id == 0) break;
            _scheduled.Add(id);
            _nextClick++;
        }
    }

    public void End()
    {
        if (!_running) return;
        _running = false;
        foreach (var id in _scheduled) _clicks?.Cancel(id);
        _scheduled.Clear();
        _timeLine?.Stop();
    }

    protected override void Update()
    {
        if (!_running) return;
        if (!_ranOut && _timeLine is { IsPlaying: false })
        {
            _ranOut = true;
            _ranOutAt = _timeLine.Clip?.Length ?? 0;
            _ranOutTime = Engine.Time.Time;
        }
        if (_click is null || _clicks is null) return;
        var now = Position;
        while (_nextClick < _beats.Length && _beats[_nextClick] <= now)
        {
            _nextClick++;
            _clicks.PlayOneShot(_click);
        }
    }

    protected override void OnDisable() => End();
}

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

    /// <summary>The clock in seconds on the time line (0 when not running).</summary>
    public float Position => _running && _timeLine is not null ? _timeLine.Time : 0;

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
        _timeLine.Play();
        _running = true;
        if (click is null || !_clicks.MixesAhead) return;
        foreach (var at in _beats)
        {
            var id = _clicks.Schedule(new ScheduledSound(click) { At = at }, _timeLine);
            if (id != 0) _scheduled.Add(id);
        }
        _nextClick = _beats.Length;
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
        if (!_running || _click is null || _clicks is null) return;
        var now = Position;
        while (_nextClick < _beats.Length && _beats[_nextClick] <= now)
        {
            _nextClick++;
            _clicks.PlayOneShot(_click);
        }
    }

    protected override void OnDisable() => End();
}

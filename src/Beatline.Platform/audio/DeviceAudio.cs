namespace Beatline.Platform.Audio;

/// <summary>A real output as the device backend sees it: streams for voices, pooled short sounds for one-shots.</summary>
internal interface IAudioDevice : IDisposable
{
    string Name { get; }

    /// <summary>Prepares a clip from its file's bytes (length already read), or gives the reason it cannot play.</summary>
    AudioClip? LoadClip(string name, byte[] bytes, float length, out string error);

    /// <summary>A stream of one of this device's clips; null for any other clip (a silent stand-in).</summary>
    IMusicStream? OpenStream(AudioClip clip);

    /// <summary>Starts a clip once beside everything else; null for a clip this device cannot play.</summary>
    IOneShot? PlayOneShot(AudioClip clip, float volume);

    /// <summary>The device stopped taking sound: closing it later must not wait on it.</summary>
    void Abandon();
}

/// <summary>One streamed clip with its own position. Times in seconds on the clip's line.</summary>
internal interface IMusicStream : IDisposable
{
    void Play();
    void Pause();
    void Resume();
    void Stop();
    void Seek(float time);

    /// <summary>Refills the stream; once per frame while it plays.</summary>
    void Update();

    /// <summary>False once a stream that does not loop has run out.</summary>
    bool IsPlaying { get; }

    /// <summary>The library's own position: coarse, in steps of a device period.</summary>
    float TimePlayed { get; }

    float Volume { set; }
    bool Looping { set; }
}

/// <summary>A pooled channel playing a one-shot. Channels are reused: <see cref="Generation"/> tells whether it still plays ours.</summary>
internal interface IOneShot
{
    int Generation { get; }
    bool IsPlaying { get; }
    float Volume { set; }
    void Stop();
}

/// <summary>Tuning of <see cref="DeviceAudioBackend"/>.</summary>
internal sealed record DeviceAudioSettings
{
    public float OutputLatencyMs { get; init; } = AudioSettings.DefaultOutputLatencyMs;

    public PlaybackClockSettings Clock { get; init; } = PlaybackClockSettings.Default;

    /// <summary>
    /// Seconds (counted on the clock's step) a stream may report no progress after play or resume before the device
    /// counts as gone. Longer than a sleeping sink takes to wake (measured up to 1.9 s).
    /// </summary>
    public float StartLimit { get; init; } = 5f;

    /// <summary>
    /// Seconds (counted on the clock's step) a stream that was moving may stand still before the device counts as
    /// gone. Until then the clock runs on past the still report.
    /// </summary>
    public float FreezeLimit { get; init; } = 0.5f;

    /// <summary>
    /// Monotonic seconds, read beside each report. A window's frame time is the previous frame's length, so on
    /// uneven frames it puts the clock off by the difference; null lets the frame time stand in (fixed-step tests).
    /// </summary>
    public Func<double>? Now { get; init; }
}

/// <summary>
/// Voices on a real device with the smooth playback clock. When the device stops taking sound
/// (its server went away) every voice carries on from where it stood on the virtual clock.
/// </summary>
internal sealed class DeviceAudioBackend : IAudioBackend, IOffsetClock
{
    private readonly IAudioDevice _device;
    private readonly ILog _log;
    private readonly List<DeviceVoice> _voices = new();
    private readonly PlaybackClockSettings _clock;
    private float _offsetMs;
    private bool _disposed;
    private double _lastNow = double.NaN;

    public DeviceAudioBackend(IAudioDevice device, ILog log, DeviceAudioSettings? settings = null)
    {
        _device = device;
        _log = log;
        Settings = settings ?? new DeviceAudioSettings();
        // A still report is run past until the device is called lost, and a lead more: the clock counts from
        // half a frame before the report moved, the freeze limit from the frame it moved.
        _clock = Settings.Clock with { MaxStall = Settings.FreezeLimit + Settings.Clock.MaxLead };
    }

    internal DeviceAudioSettings Settings { get; }
    internal IAudioDevice Device => _device;
    internal VirtualAudioBackend Virtual { get; } = new();

    /// <summary>True once the device stopped taking sound; everything then runs on the virtual clock.</summary>
    public bool Lost { get; private set; }

    public string Name => _device.Name;
    public bool IsReal => !Lost;

    /// <summary>Output latency plus the player's offset, in seconds: what the clocks subtract.</summary>
    internal double Shift => (Settings.OutputLatencyMs + _offsetMs) / 1000.0;

    public double OutputLead => Lost || _disposed ? 0 : Math.Max(0, Shift - AudioSettings.OneShotHeadStartMs / 1000.0);

    public float OffsetMs
    {
        get => _offsetMs;
        set
        {
            _offsetMs = value;
            foreach (var v in _voices) v.ShiftChanged();
        }
    }

    public AudioClip? LoadClip(ContentResources content, string name, out string error)
    {
        ArgumentNullException.ThrowIfNull(content);
        if (!content.TryReadBytes(name, out var bytes, out error)) return null;
        var length = ClipLength.Read(bytes, out error);
        if (length is null)
        {
            error = $"{name}: {error}";
            return null;
        }
        if (Lost || _disposed)
        {
            error = "";
            return new AudioClip(name, length.Value);
        }
        return _device.LoadClip(name, bytes, length.Value, out error);
    }

    public IAudioVoice CreateVoice()
    {
        var v = new DeviceVoice(this);
        _voices.Add(v);
        return v;
    }

    public void Update(float dt)
    {
        if (!Lost && !_disposed)
        {
            var step = (double)dt;
            if (Settings.Now is { } now)
            {
                var t = now();
                // A stall (window dragged) is held to the frame time's own limit of one giant step.
                if (!double.IsNaN(_lastNow)) step = Math.Clamp(t - _lastNow, 0, 0.1);
                _lastNow = t;
            }
            var stalled = false;
            foreach (var v in _voices) stalled |= v.UpdateStream(step);
            // On the frame the device is called lost the virtual clock takes the step, from where each clock stood.
            if (stalled) DeviceLost();
            else foreach (var v in _voices) v.MoveClock(step);
        }
        Virtual.Update(dt);
    }

    private void DeviceLost()
    {
        Lost = true;
        _device.Abandon();
        _log.Warning($"audio: the {_device.Name} device stopped playing; continuing on the virtual clock");
        foreach (var v in _voices) v.MoveToVirtual();
    }

    internal void Remove(DeviceVoice v) => _voices.Remove(v);

    public void Dispose()
    {
        if (_disposed) return;
        // Streams read the clips' data, so they go before the device frees it.
        foreach (var v in _voices.ToArray()) v.ReleaseStream();
        _disposed = true;
        Virtual.Dispose();
        _device.Dispose();
    }

    /// <summary>A voice on the device, or on the virtual clock for a clip without sound and after the device is lost.</summary>
    internal sealed class DeviceVoice : IAudioVoice
    {
        private readonly DeviceAudioBackend _owner;
        private readonly PlaybackClock _clock;
        private readonly List<(IOneShot Shot, int Generation, float Scale)> _shots = new();
        private IMusicStream? _stream;
        private VirtualAudioBackend.VirtualVoice? _virtual;
        private AudioClip? _clip;
        private bool _playing;
        private bool _paused;
        private float _startAt;
        private float _volume = 1f;
        private bool _loop;
        private float _lastReport;
        private double _sinceProgress;
        private bool _progressed;
        private bool _disposed;

        public DeviceVoice(DeviceAudioBackend owner)
        {
            _owner = owner;
            _clock = new PlaybackClock(owner._clock) { Shift = owner.Shift };
        }

        /// <summary>The smoothing clock of the stream (benchmarks read it beside the library's report).</summary>
        internal PlaybackClock Clock => _clock;

        /// <summary>The library's last report while on the device.</summary>
        internal float LastReport => _lastReport;

        private VirtualAudioBackend.VirtualVoice Virtual
        {
            get
            {
                if (_virtual is null)
                {
                    _virtual = _owner.Virtual.NewVoice();
                    _virtual.Volume = _volume;
                    _virtual.Loop = _loop;
                }
                return _virtual;
            }
        }

        public AudioClip? Clip
        {
            get => _clip;
            set
            {
                if (_stream is not null && ReferenceEquals(value, _clip))
                {
                    // Same clip again: stop at the start without opening a new decoder.
                    StopStream();
                    return;
                }
                ReleaseStream();
                _clip = value;
                _playing = false;
                _paused = false;
                _startAt = 0;
                _stream = value is null || _owner.Lost || _owner._disposed ? null : _owner._device.OpenStream(value);
                if (_stream is not null)
                {
                    _stream.Looping = _loop;
                    _stream.Volume = _volume;
                    _clock.Length = value!.Length;
                    _clock.Loop = _loop;
                    _clock.Reset(0);
                    if (_virtual is not null) _virtual.Clip = null;
                }
                else
                {
                    Virtual.Clip = value;
                }
            }
        }

        public float Time
        {
            get => _stream is not null ? (float)_clock.Time : _virtual?.Time ?? 0f;
            set
            {
                if (_stream is null)
                {
                    Virtual.Time = value;
                    return;
                }
                var t = VirtualAudioBackend.VirtualVoice.ClampTime(_clip, value);
                if (_playing || _paused) _stream.Seek(t);
                else _startAt = t;
                var running = _clock.IsRunning;
                _clock.Reset(t);
                if (running) _clock.Start();
                _sinceProgress = 0;
                _progressed = false;
                _lastReport = _playing ? _stream.TimePlayed : t;
            }
        }

        public bool IsPlaying => _stream is not null ? _playing : _virtual?.IsPlaying ?? false;

        public float Volume
        {
            get => _volume;
            set
            {
                _volume = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : 0f;
                if (_stream is not null) _stream.Volume = _volume;
                if (_virtual is not null) _virtual.Volume = _volume;
                foreach (var (shot, gen, scale) in _shots)
                    if (shot.Generation == gen && shot.IsPlaying) shot.Volume = _volume * scale;
            }
        }

        public bool Loop
        {
            get => _loop;
            set
            {
                _loop = value;
                if (_stream is not null) _stream.Looping = value;
                _clock.Loop = value;
                if (_virtual is not null) _virtual.Loop = value;
            }
        }

        public void Play()
        {
            if (_stream is null)
            {
                _virtual?.Play();
                return;
            }
            if (_playing) return;
            if (_paused)
            {
                _stream.Resume();
            }
            else
            {
                _stream.Play();
                // A stopped stream rewinds on play, so a position set before it is applied after.
                if (_startAt > 0) _stream.Seek(_startAt);
            }
            _playing = true;
            _paused = false;
            _sinceProgress = 0;
            _progressed = false;
            _lastReport = _stream.TimePlayed;
            _clock.Start();
        }

        public void Pause()
        {
            if (_stream is null)
            {
                _virtual?.Pause();
                return;
            }
            if (!_playing) return;
            _stream.Pause();
            _playing = false;
            _paused = true;
            _clock.Pause();
        }

        public void UnPause()
        {
            if (_stream is null)
            {
                _virtual?.UnPause();
                return;
            }
            if (!_paused) return;
            Play();
        }

        public void Stop()
        {
            foreach (var (shot, gen, _) in _shots)
                if (shot.Generation == gen && shot.IsPlaying) shot.Stop();
            _shots.Clear();
            if (_stream is null)
            {
                _virtual?.Stop();
                return;
            }
            StopStream();
        }

        private void StopStream()
        {
            _stream!.Stop();
            _playing = false;
            _paused = false;
            _startAt = 0;
            _clock.Reset(0);
        }

        public void PlayOneShot(AudioClip clip, float volumeScale)
        {
            ArgumentNullException.ThrowIfNull(clip);
            if (!_owner.Lost && !_owner._disposed)
            {
                var scale = float.IsFinite(volumeScale) ? Math.Max(volumeScale, 0f) : 0f;
                var shot = _owner._device.PlayOneShot(clip, Math.Clamp(_volume * scale, 0f, 1f));
                if (shot is not null)
                {
                    _shots.RemoveAll(s => s.Shot.Generation != s.Generation || !s.Shot.IsPlaying);
                    _shots.Add((shot, shot.Generation, scale));
                    return;
                }
            }
            Virtual.PlayOneShot(clip, volumeScale);
        }

        /// <summary>
        /// Refills the stream and reads its report; true when it has stopped making progress for too long.
        /// <paramref name="step"/> is the time since the last report was read.
        /// </summary>
        internal bool UpdateStream(double step)
        {
            if (_stream is null || !_playing) return false;
            _stream.Update();
            if (!_stream.IsPlaying)
            {
                // Ran out (a stream that does not loop): stopped at the start again, as after Stop.
                StopStream();
                return false;
            }
            var report = _stream.TimePlayed;
            if (report != _lastReport)
            {
                _lastReport = report;
                _sinceProgress = 0;
                _progressed = true;
            }
            else
            {
                _sinceProgress += step;
            }
            return _sinceProgress > (_progressed ? _owner.Settings.FreezeLimit : _owner.Settings.StartLimit);
        }

        /// <summary>Moves the clock by <paramref name="step"/> toward the report read this frame.</summary>
        internal void MoveClock(double step)
        {
            if (_stream is null || !_playing) return;
            _clock.Update(step, _lastReport);
        }

        internal void ShiftChanged() => _clock.Shift = _owner.Shift;

        internal void MoveToVirtual()
        {
            if (_stream is null) return;
            var time = (float)_clock.Time;
            var playing = _playing;
            var paused = _paused;
            ReleaseStream();
            _shots.Clear();
            Virtual.Restore(_clip, time, playing, paused);
        }

        internal void ReleaseStream()
        {
            _stream?.Dispose();
            _stream = null;
            _playing = false;
            _paused = false;
        }

        public void Dispose()
        {
            if (_disposed) return;
            _disposed = true;
            ReleaseStream();
            _virtual?.Dispose();
            _virtual = null;
            _owner.Remove(this);
        }
    }
}

namespace Beatline.Platform.Audio;

/// <summary>A real output as the device backend sees it: it pulls blocks from our mixer on its own thread.</summary>
internal interface IAudioDevice : IDisposable
{
    string Name { get; }

    /// <summary>Frames a second of the stream it pulls.</summary>
    int Rate { get; }

    /// <summary>Starts pulling from <paramref name="mixer"/>; false with the reason when the stream cannot be opened.</summary>
    bool Start(Mixer mixer, out string error);

    /// <summary>Renders that ran longer than the block they rendered (the device's thread was starved or we were slow).</summary>
    int Overruns { get; }

    /// <summary>The longest wait between two of the device's requests for sound, in seconds.</summary>
    double LongestGap => 0;

    /// <summary>Whether the thread that mixes took real-time scheduling; null until it is known.</summary>
    bool? RealTime => null;

    /// <summary>The device stopped taking sound: closing it later must not wait on it.</summary>
    void Abandon();
}

/// <summary>Tuning of <see cref="DeviceAudioBackend"/>.</summary>
internal sealed record DeviceAudioSettings
{
    public float OutputLatencyMs { get; init; } = AudioSettings.DefaultOutputLatencyMs;

    public MixerClockSettings Clock { get; init; } = MixerClockSettings.Default;

    /// <summary>Seconds after opening the device that it may render nothing before it counts as gone (a sleeping sink wakes in up to 1.9 s).</summary>
    public float StartLimit { get; init; } = 5f;

    /// <summary>Seconds a device that was rendering may render nothing before it counts as gone; until then the clock runs on.</summary>
    public float FreezeLimit { get; init; } = 0.5f;

    /// <summary>Clips up to this long are decoded when loaded; longer ones by a worker when first put on a voice.</summary>
    public float DecodeOnLoadSeconds { get; init; } = 5f;

    /// <summary>Long clips kept decoded at once (each is about 10 MB a minute); older ones are decoded again when wanted.</summary>
    public int DecodedLongClips { get; init; } = 2;

    /// <summary>Monotonic seconds, the clock the device's block records are stamped with; null: the stopwatch.</summary>
    public Func<double>? Now { get; init; }

    /// <summary>Runs a long clip's decoder; null: a background thread. Tests decode at once.</summary>
    public Action<Action>? RunDecoder { get; init; }
}

/// <summary>
/// Voices mixed by our own mixer on the device's thread, with one clock: the device's position in the mixed stream.
/// When the device stops taking sound (its server went away) every voice carries on from where it stood on the
/// virtual clock.
/// </summary>
internal sealed class DeviceAudioBackend : IAudioBackend, IOffsetClock
{
    private readonly IAudioDevice _device;
    private readonly ILog _log;
    private readonly List<DeviceVoice> _voices = new();
    private readonly LinkedList<ClipData> _decodedLong = new();
    private float _offsetMs;
    private bool _disposed;
    private double _openedAt = double.NaN;
    private double _now;
    private bool _faultLogged;
    private int _overrunsLogged;
    private bool _priorityLogged;

    private DeviceAudioBackend(IAudioDevice device, ILog log, DeviceAudioSettings settings)
    {
        _device = device;
        _log = log;
        Settings = settings;
        Mixer = new Mixer(device.Rate);
        Clock = new MixerClock(Mixer, settings.Clock) { Shift = Shift };
    }

    /// <summary>Opens the mixer's stream on the device; null with the reason when it cannot.</summary>
    public static DeviceAudioBackend? Start(IAudioDevice device, ILog log, DeviceAudioSettings? settings, out string reason)
    {
        var b = new DeviceAudioBackend(device, log, settings ?? new DeviceAudioSettings());
        if (!device.Start(b.Mixer, out reason))
        {
            device.Dispose();
            return null;
        }
        return b;
    }

    internal DeviceAudioSettings Settings { get; }
    internal IAudioDevice Device => _device;
    internal Mixer Mixer { get; }
    internal MixerClock Clock { get; }
    internal VirtualAudioBackend Virtual { get; } = new();

    /// <summary>True once the device stopped taking sound; everything then runs on the virtual clock.</summary>
    public bool Lost { get; private set; }

    public string Name => _device.Name;
    public bool IsReal => !Lost;
    public bool MixesAhead => !Lost && !_disposed;
    public AudioSwitches? Switches => Mixer.Switches;

    /// <summary>Output latency plus the player's offset, in seconds: from rendering a frame to hearing it.</summary>
    internal double Shift => (Settings.OutputLatencyMs + _offsetMs) / 1000.0;

    /// <summary>The monotonic time of the current frame (seconds).</summary>
    internal double Now => _now;

    public float OffsetMs
    {
        get => _offsetMs;
        set
        {
            _offsetMs = value;
            Clock.Shift = Shift;
        }
    }

    public AudioClip? LoadClip(ContentResources content, string name, out string error)
    {
        ArgumentNullException.ThrowIfNull(content);
        if (!content.TryReadBytes(name, out var bytes, out error)) return null;
        // The length comes from the header, as on the virtual clock, so a run lasts the same on either.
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
        // The headers are read now, so a file the decoder refuses is found here rather than at its first play;
        // a long clip's frames are made room for and decoded only when a voice first takes it.
        var data = new ClipData(this, name, bytes);
        if (length.Value > Settings.DecodeOnLoadSeconds)
        {
            if (PcmData.Check(bytes, Mixer.Rate, out error)) return new AudioClip(name, length.Value, data);
            error = $"{name}: {error}";
            return null;
        }
        var pcm = PcmData.Decode(name, bytes, Mixer.Rate, out error);
        if (pcm is null)
        {
            error = $"{name}: {error}";
            return null;
        }
        data.Pcm = pcm;
        data.Short = true;
        return new AudioClip(name, length.Value, data);
    }

    public AudioClip? LoadFile(string path, out string error)
    {
        Decoding.AudioInfo info;
        try
        {
            info = Decoding.AudioFile.Probe(path);
        }
        catch (Decoding.AudioFileException e)
        {
            error = e.Message;
            return null;
        }
        error = "";
        var name = Path.GetFileName(path);
        return new AudioClip(name, (float)info.Duration, Lost || _disposed ? null : new FileClip(this, path, name));
    }

    public AudioClip LoadFile(string path, float length)
    {
        var name = Path.GetFileName(path);
        return new AudioClip(name, length, Lost || _disposed ? null : new FileClip(this, path, name));
    }

    /// <summary>A streamed clip of a player's file for one voice, its decoder started; null when the file cannot be opened now.</summary>
    internal StreamingDecoder? Stream(AudioClip? clip)
    {
        if (clip?.Handle is not FileClip file || file.Owner != this) return null;
        try
        {
            // Always its own thread: it runs as long as the voice holds the clip.
            var d = StreamingDecoder.Open(file.Path, file.Name, Mixer.Rate);
            d.Data.Stretched = file.Stretched?.Data;
            d.Start(file.Name);
            return d;
        }
        catch (Decoding.AudioFileException e)
        {
            _log.Warning($"audio: {e.Message}");
            return null;
        }
    }

    /// <summary>The decoded frames of one of our clips, decoding a long one on a worker; null for any other clip.</summary>
    internal PcmData? Pcm(AudioClip? clip)
    {
        if (clip?.Handle is not ClipData data || data.Owner != this) return null;
        if (data.Pcm is { } ready)
        {
            if (!data.Short) Touch(data);
            return ready;
        }
        var decoder = PcmData.Open(data.Name, data.Bytes, Mixer.Rate, out _);
        if (decoder is null) return null;
        // Decoded again after it was let go: the stretch made of it still serves.
        decoder.Data.Stretched = data.Stretched?.Data;
        data.Pcm = decoder.Data;
        data.Decoder = decoder;
        Touch(data);
        if (Settings.RunDecoder is { } run) run(decoder.Run);
        else new Thread(decoder.Run) { IsBackground = true, Name = "audio decode " + data.Name, Priority = ThreadPriority.AboveNormal }.Start();
        return decoder.Data;
    }

    // Keeps the newest long clips decoded; an older one in no voice's hands gives its frames back.
    private void Touch(ClipData data)
    {
        if (data.Node is not null) _decodedLong.Remove(data.Node);
        data.Node = _decodedLong.AddFirst(data);
        var node = _decodedLong.Last;
        while (_decodedLong.Count > Settings.DecodedLongClips && node is not null)
        {
            var prev = node.Previous;
            var old = node.Value;
            if (old != data && !_voices.Any(v => v.Holds(old.Pcm)))
            {
                old.Decoder?.Cancel();
                old.Decoder = null;
                old.Pcm = null;
                old.Node = null;
                _decodedLong.Remove(node);
            }
            node = prev;
        }
    }

    public Stretch.StretchRender? Stretch(AudioClip clip, Stretch.PlaybackRate rate)
    {
        ArgumentNullException.ThrowIfNull(clip);
        if (rate.IsNormal || Lost || _disposed) return null;
        Stretch.StretchRender render;
        switch (clip.Handle)
        {
            case ClipData data when data.Owner == this:
                {
                    if (data.Stretched is { Cancelled: false, Error: null } same && same.Rate == rate) return same;
                    var pcm = Pcm(clip);
                    if (pcm is null) return null;
                    render = new Stretch.StretchRender(data.Name, pcm.Frames, () => Audio.Stretch.StretchRender.From(pcm), rate);
                    data.Stretched?.Cancel();
                    data.Stretched = render;
                    pcm.Stretched = render.Data;
                    break;
                }
            case FileClip file when file.Owner == this:
                {
                    if (file.Stretched is { Cancelled: false, Error: null } same && same.Rate == rate) return same;
                    long frames;
                    try
                    {
                        using var probe = Decoding.AudioFile.Open(file.Path).Stereo(Mixer.Rate);
                        frames = probe.Frames;
                    }
                    catch (Decoding.AudioFileException e)
                    {
                        _log.Warning($"audio: {e.Message}");
                        return null;
                    }
                    Decoding.SampleStream? stream = null;
                    render = new Stretch.StretchRender(file.Name, frames, () =>
                    {
                        stream = Decoding.AudioFile.Open(file.Path).Stereo(Mixer.Rate);
                        return stereo => stream.Read(stereo);
                    }, rate, () => stream?.Dispose());
                    file.Stretched?.Cancel();
                    file.Stretched = render;
                    break;
                }
            default:
                return null;
        }
        foreach (var v in _voices) v.Offer(clip, render.Data);
        _renders.RemoveAll(r => r.Done || r.Cancelled || r.Error is not null);
        _renders.Add(render);
        render.Start();
        return render;
    }

    // Renders that may still be going, stopped when the backend goes.
    private readonly List<Stretch.StretchRender> _renders = new();

    private float _speed = 1f;

    /// <summary>Every track (the music, a loop) plays at the game's speed; a sound timed on one still starts where its line reaches it.</summary>
    public void SetSpeed(float speed)
    {
        _speed = speed;
        if (Lost || _disposed) return;
        foreach (var v in _voices)
            if (v.Track >= 0) Mixer.SetRate(v.Track, speed);
    }

    internal float Speed => _speed;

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
            _now = Settings.Now?.Invoke() ?? Ticks.ToSeconds(Ticks.Now);
            if (double.IsNaN(_openedAt)) _openedAt = _now;
            Clock.Update();
            ReportTrouble();
            var last = Clock.LastBlockAt;
            var silentFor = double.IsNaN(last) ? _now - _openedAt : _now - last;
            if (silentFor > (double.IsNaN(last) ? Settings.StartLimit : Settings.FreezeLimit))
            {
                DeviceLost();
            }
            else
            {
                var heard = Clock.HeardFrame(_now);
                foreach (var v in _voices) v.Follow(heard);
            }
        }
        Virtual.Update(dt);
    }

    // Nothing may be logged on the audio thread: what went wrong there is told here, once.
    private void ReportTrouble()
    {
        if (!_priorityLogged && _device.RealTime is { } realTime)
        {
            _priorityLogged = true;
            _log.Message(realTime ? "audio: mixing at real-time priority" : "audio: mixing at normal priority (the system gives no real-time scheduling)");
        }
        if (!_faultLogged && Mixer.Fault is { } fault)
        {
            _faultLogged = true;
            _log.Error($"audio: the mixer failed ({fault.GetType().Name}: {fault.Message}); its block was left silent and mixing goes on");
        }
        var overruns = _device.Overruns;
        if (overruns > 0 && _overrunsLogged == 0)
        {
            _overrunsLogged = overruns;
            _log.Warning("audio: a mix took longer than the sound it made (the audio thread was starved); later ones are counted, not logged");
        }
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
        _disposed = true;
        if (Clock.Blocks > 0)
        {
            var m = Mixer;
            _log.Message(string.Create(System.Globalization.CultureInfo.InvariantCulture,
                $"audio: {Clock.Blocks} blocks mixed; longest wait between device requests {_device.LongestGap * 1000:0.0} ms; {_device.Overruns} slow mixes, {m.Stalls} waits for the decoder, {m.LateStarts} sounds started late, {m.LateDrops} dropped as too late, {m.Overflows} lost to a full queue"));
        }
        foreach (var v in _voices.ToArray()) v.Release();
        Virtual.Dispose();
        _device.Dispose();
        foreach (var d in _decodedLong) d.Decoder?.Cancel();
        foreach (var r in _renders) r.Cancel();
    }

    /// <summary>A clip's file, and its frames while decoded.</summary>
    internal sealed class ClipData(DeviceAudioBackend owner, string name, byte[] bytes)
    {
        public DeviceAudioBackend Owner { get; } = owner;
        public string Name { get; } = name;
        public byte[] Bytes { get; } = bytes;
        public PcmData? Pcm;
        public PcmData.Decoder? Decoder;
        public Stretch.StretchRender? Stretched;
        public bool Short;
        public LinkedListNode<ClipData>? Node;
    }

    /// <summary>A player's file, played streamed: each voice that takes it gets its own decoder.</summary>
    internal sealed class FileClip(DeviceAudioBackend owner, string path, string name)
    {
        public DeviceAudioBackend Owner { get; } = owner;
        public string Path { get; } = path;
        public string Name { get; } = name;
        public Stretch.StretchRender? Stretched;
    }

    /// <summary>A track of the mixer, or a voice on the virtual clock for a clip without sound and after the device is lost.</summary>
    internal sealed class DeviceVoice : IAudioVoice
    {
        private readonly DeviceAudioBackend _owner;
        private int _track;
        private VirtualAudioBackend.VirtualVoice? _virtual;
        private AudioClip? _clip;
        private PcmData? _pcm;
        private StreamingDecoder? _stream;
        private bool _streamErrorTold;
        private bool _playing;
        private bool _paused;
        private float _startAt;
        private float _time;
        private float _volume = 1f;
        private bool _loop;
        private bool _disposed;

        public DeviceVoice(DeviceAudioBackend owner)
        {
            _owner = owner;
            _track = owner.Mixer.CreateTrack();
            if (_track >= 0 && owner.Speed != 1f) owner.Mixer.SetRate(_track, owner.Speed);
        }

        /// <summary>The mixer's track, -1 when there is none (every track in use, or moved to the virtual clock).</summary>
        internal int Track => _track;

        private bool OnMixer => _track >= 0 && _pcm is not null && !_owner.Lost && !_owner._disposed;

        internal bool Holds(PcmData? pcm) => pcm is not null && ReferenceEquals(_pcm, pcm);

        /// <summary>A stretch of the clip this voice holds, for the mixer to take at its next command.</summary>
        internal void Offer(AudioClip clip, PcmData stretched)
        {
            if (ReferenceEquals(clip, _clip) && _pcm is not null) _pcm.Stretched = stretched;
        }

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
                if (OnMixer && ReferenceEquals(value, _clip))
                {
                    // Same clip again: stop at the start.
                    Stop();
                    return;
                }
                _clip = value;
                _playing = false;
                _paused = false;
                _startAt = 0;
                _time = 0;
                EndStream();
                if (value?.Handle is FileClip && _track >= 0 && !_owner.Lost && !_owner._disposed)
                {
                    _stream = _owner.Stream(value);
                    _pcm = _stream?.Data;
                }
                else _pcm = _track >= 0 && !_owner.Lost && !_owner._disposed ? _owner.Pcm(value) : null;
                if (_track >= 0 && !_owner.Lost && !_owner._disposed) _owner.Mixer.SetClip(_track, _pcm);
                if (_pcm is not null)
                {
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
            get => OnMixer ? _time : _virtual?.Time ?? 0f;
            set
            {
                if (!OnMixer)
                {
                    Virtual.Time = value;
                    return;
                }
                var t = VirtualAudioBackend.VirtualVoice.ClampTime(_clip, value);
                if (_playing || _paused) _owner.Mixer.Seek(_track, Frame(t));
                else _startAt = t;
                _time = t;
            }
        }

        public bool IsPlaying => OnMixer ? _playing : _virtual?.IsPlaying ?? false;

        public float Volume
        {
            get => _volume;
            set
            {
                _volume = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : 0f;
                if (_track >= 0 && !_owner.Lost && !_owner._disposed) _owner.Mixer.SetVolume(_track, _volume);
                if (_virtual is not null) _virtual.Volume = _volume;
            }
        }

        public bool Loop
        {
            get => _loop;
            set
            {
                _loop = value;
                if (_track >= 0 && !_owner.Lost && !_owner._disposed) _owner.Mixer.SetLoop(_track, value);
                if (_virtual is not null) _virtual.Loop = value;
            }
        }

        private long Frame(double seconds) => (long)Math.Round(seconds * _owner.Mixer.Rate);

        public void Play()
        {
            if (!OnMixer)
            {
                _virtual?.Play();
                return;
            }
            if (_playing) return;
            if (_paused) _owner.Mixer.Resume(_track);
            else
            {
                _owner.Mixer.Play(_track, Frame(_startAt));
                _time = _startAt;
            }
            _playing = true;
            _paused = false;
        }

        public void Pause()
        {
            if (!OnMixer)
            {
                _virtual?.Pause();
                return;
            }
            if (!_playing) return;
            _owner.Mixer.Pause(_track);
            _playing = false;
            _paused = true;
        }

        public void UnPause()
        {
            if (!OnMixer)
            {
                _virtual?.UnPause();
                return;
            }
            if (_paused) Play();
        }

        public void Stop()
        {
            if (_track >= 0 && !_owner.Lost && !_owner._disposed) _owner.Mixer.Stop(_track);
            if (!OnMixer)
            {
                _virtual?.Stop();
                return;
            }
            _playing = false;
            _paused = false;
            _startAt = 0;
            _time = 0;
        }

        public void PlayOneShot(AudioClip clip, float volumeScale)
        {
            ArgumentNullException.ThrowIfNull(clip);
            if (Schedule(new ScheduledSound(clip) { Volume = volumeScale }) == 0) Virtual.PlayOneShot(clip, volumeScale);
        }

        public int Schedule(in ScheduledSound sound)
        {
            if (_track < 0 || _owner.Lost || _owner._disposed) return 0;
            var clip = _owner.Pcm(sound.Clip);
            if (clip is null) return 0;
            var line = -1;
            if (sound.TimeLine is not null)
            {
                if (sound.TimeLine is not DeviceVoice { OnMixer: true } timeLine || timeLine._owner != _owner) return 0;
                line = timeLine._track;
            }
            var scale = float.IsFinite(sound.Volume) ? Math.Max(sound.Volume, 0f) : 0f;
            var spec = new VoiceSpec
            {
                Clip = clip,
                Alternative = sound.Alternative is null ? null : _owner.Pcm(sound.Alternative),
                Choice = sound.Choice,
                Tag = sound.Tag,
                TimeLine = line,
                At = Frame(sound.At),
                Until = double.IsFinite(sound.Until) ? Frame(sound.Until) : long.MaxValue,
                Loop = sound.Loop,
                Volume = scale,
                Gate = sound.Gate,
            };
            return _owner.Mixer.Schedule(_track, spec);
        }

        public void Cancel(int id) => _owner.Mixer.Cancel(id);

        public SoundState StateOf(int id) => _owner.Mixer.StateOf(id);

        private void EndStream()
        {
            _stream?.Cancel();
            _stream = null;
            _streamErrorTold = false;
        }

        /// <summary>Reads the time being heard from the mixer's anchor; once a frame.</summary>
        internal void Follow(double heardFrame)
        {
            if (_stream?.Error is { } streamError && !_streamErrorTold)
            {
                _streamErrorTold = true;
                _owner._log.Warning($"audio: {streamError.Message}{(streamError.Problem == Decoding.AudioProblem.Silent ? "" : "; the rest of the song plays as silence")}");
            }
            if (!OnMixer || !_playing) return;
            var anchor = _owner.Mixer.ReadAnchor(_track);
            // Until the mixer has taken our last command, what is heard is where that command left it.
            if (anchor.Gen != _owner.Mixer.Generation(_track)) return;
            if (anchor.Ended && heardFrame >= anchor.Stream)
            {
                // Played out and heard to the end: stopped at the start again, as after Stop.
                _playing = false;
                _time = 0;
                return;
            }
            var t = (float)(anchor.ClipAt(heardFrame) / _owner.Mixer.Rate);
            // Never backward, but a looping clip wraps.
            if (t >= _time || (_loop && _clip is not null && t < _time - _clip.Length / 2)) _time = t;
        }

        internal void MoveToVirtual()
        {
            if (_track < 0 || _pcm is null) return;
            var time = _time;
            var playing = _playing;
            var paused = _paused;
            _pcm = null;
            EndStream();
            Virtual.Restore(_clip, time, playing, paused);
        }

        internal void Release()
        {
            if (_track >= 0 && !_owner.Lost) _owner.Mixer.ReleaseTrack(_track);
            _track = -1;
            _pcm = null;
            EndStream();
            _playing = false;
            _paused = false;
        }

        public void Dispose()
        {
            if (_disposed) return;
            _disposed = true;
            Release();
            _virtual?.Dispose();
            _virtual = null;
            _owner.Remove(this);
        }
    }
}

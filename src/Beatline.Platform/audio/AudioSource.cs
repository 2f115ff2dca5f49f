namespace Beatline.Platform.Audio;

/// <summary>Owns the engine's audio backend and updates it every frame.</summary>
public sealed class AudioSystem : EngineSystem
{
    private IAudioBackend? _backend;

    public IAudioBackend Backend => _backend ??= new VirtualAudioBackend();

    public override int Order => -100;

    /// <summary>Uses the virtual backend, saying why in the log.</summary>
    public static void UseVirtual(Engine engine, string reason)
    {
        engine.System<AudioSystem>().SetBackend(new VirtualAudioBackend());
        engine.Log.Message($"audio: virtual clock ({reason})");
    }

    public void SetBackend(IAudioBackend backend)
    {
        ArgumentNullException.ThrowIfNull(backend);
        if (ReferenceEquals(backend, _backend)) return;
        _backend?.Dispose();
        _backend = backend;
        PushOffset(Clock);
    }

    public AudioSystem() => Clock.OffsetsChanged += PushOffset;

    /// <summary>The engine's clock chain: its offsets move the device's clock, and the game's clocks are read through it.</summary>
    public Timing.ClockChain Clock { get; } = new();

    /// <summary>The player's audio offset in milliseconds (a face over <see cref="Clock"/>); moves only a real device's clock.</summary>
    public float OffsetMs
    {
        get => Clock.AudioOffsetMs;
        set => Clock.SetAudioOffsetMs(value);
    }

    private void PushOffset(Timing.ClockChain chain)
    {
        if (_backend is IOffsetClock clock) clock.OffsetMs = chain.AudioOffsetMs;
    }

    /// <summary>Releases the backend (and with it the device) at the end of the application.</summary>
    public void Shutdown()
    {
        _backend?.Dispose();
        _backend = null;
    }

    // Voices advance before the frame's updates, so a source started last frame reads one frame of time now.
    protected internal override void EarlyTick() => Backend.Update(Engine.Time.DeltaTime);
}

/// <summary>A component that plays clips: music, one-shot effects, a loop.</summary>
public sealed class AudioSource : Component
{
    private IAudioVoice? _voice;
    private AudioClip? _clip;
    private float _volume = 1f;
    private bool _loop;

    private IAudioVoice Voice
    {
        get
        {
            if (_voice is null)
            {
                _voice = Engine.System<AudioSystem>().Backend.CreateVoice();
                _voice.Volume = _volume;
                _voice.Loop = _loop;
                if (_clip is not null) _voice.Clip = _clip;
            }
            return _voice;
        }
    }

    public AudioClip? Clip
    {
        get => _clip;
        set
        {
            _clip = value;
            Voice.Clip = value;
        }
    }

    public float Time
    {
        get => Voice.Time;
        set => Voice.Time = value;
    }

    public bool IsPlaying => Voice.IsPlaying;

    public float Volume
    {
        get => _volume;
        set
        {
            _volume = Math.Clamp(value, 0f, 1f);
            Voice.Volume = _volume;
        }
    }

    public bool Loop
    {
        get => _loop;
        set
        {
            _loop = value;
            Voice.Loop = value;
        }
    }

    public void Play() => Voice.Play();
    public void Pause() => Voice.Pause();
    public void UnPause() => Voice.UnPause();
    public void Stop() => Voice.Stop();

    public void PlayOneShot(AudioClip clip, float volumeScale = 1f) => Voice.PlayOneShot(clip, volumeScale);

    /// <summary>True when sounds are mixed at their sample, so they are scheduled ahead rather than played when due.</summary>
    public bool MixesAhead => Engine.System<AudioSystem>().Backend.MixesAhead;

    /// <summary>The switches scheduled sounds read as they are mixed; null where nothing is mixed ahead.</summary>
    public AudioSwitches? Switches => Engine.System<AudioSystem>().Backend.Switches;

    /// <summary>
    /// A sound heard through this source at a time on <paramref name="timeLine"/>'s clip (null: at once); its id for
    /// <see cref="Cancel"/> and <see cref="StateOf"/>, or 0 where nothing is mixed ahead.
    /// </summary>
    public int Schedule(ScheduledSound sound, AudioSource? timeLine = null) =>
        Voice.Schedule(sound with { TimeLine = timeLine?.Voice });

    public void Cancel(int id) => Voice.Cancel(id);

    public SoundState StateOf(int id) => Voice.StateOf(id);

    /// <summary>The backend's voice (tests look at the virtual one).</summary>
    public IAudioVoice BackendVoice => Voice;

    protected override void OnDestroy()
    {
        _voice?.Dispose();
        _voice = null;
    }
}

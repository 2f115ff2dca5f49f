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
        if (_speed != 1f) backend.SetSpeed(_speed);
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

    private float _speed = 1f;

    // Voices advance before the frame's updates, so a source started last frame reads one frame of time now.
    protected internal override void EarlyTick()
    {
        var speed = Engine.TimeScale;
        if (speed != _speed)
        {
            _speed = speed;
            Backend.SetSpeed(speed);
        }
        Backend.Update(Engine.Time.DeltaTime);
        // Right after the audio step: the frame's one reading of the run's time.
        Clock.Step(Engine.Time.DeltaTime);
    }
}

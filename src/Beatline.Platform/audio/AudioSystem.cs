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
        if (backend is IOffsetClock clock) clock.OffsetMs = _offsetMs;
    }

    private float _offsetMs;

    /// <summary>The player's audio offset in milliseconds; positive when the sound reaches them later: the clock reads that much earlier.</summary>
    public float OffsetMs
    {
        get => _offsetMs;
        set
        {
            _offsetMs = float.IsFinite(value) ? Math.Clamp(value, -AudioSettings.MaxMagnitudeMs, AudioSettings.MaxMagnitudeMs) : 0;
            if (_backend is IOffsetClock clock) clock.OffsetMs = _offsetMs;
        }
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

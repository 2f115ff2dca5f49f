using System.Globalization;

namespace Beatline.Platform.Audio;

/// <summary>Where the audio settings come from: command line, preferences, environment.</summary>
public static class AudioSettings
{
    /// <summary>Preference key of the player's audio offset in whole milliseconds.</summary>
    public const string OffsetKey = "audio_offset_ms";

    /// <summary>"virtual" keeps the window on the virtual clock (screenshots, machines without sound).</summary>
    public const string BackendVariable = "BEATLINE_AUDIO";

    /// <summary>Overrides the assumed output latency, in milliseconds.</summary>
    public const string LatencyVariable = "BEATLINE_AUDIO_LATENCY_MS";

    /// <summary>
    /// From our mixer rendering a frame to the sound leaving the speakers: what the player hears lags the stream's
    /// position by this much. Measured under a PulseAudio null sink against its monitor (bench av-sync).
    /// </summary>
    public const float DefaultOutputLatencyMs = 37f;

    public const float MaxMagnitudeMs = 1000f;

    /// <summary>
    /// The player's offset: the command line wins and is stored for the next launch; otherwise the stored value; otherwise 0.
    /// Positive means the sound reaches the player later, so the clock reads earlier.
    /// </summary>
    public static float ResolveOffsetMs(HostOptions? options, IPreferences preferences)
    {
        ArgumentNullException.ThrowIfNull(preferences);
        if (options?.AudioOffsetMs is float fromCommandLine)
        {
            preferences.SetInt(OffsetKey, (int)MathF.Round(fromCommandLine));
            return fromCommandLine;
        }
        if (!preferences.HasKey(OffsetKey)) return 0;
        // A hand-edited store must not throw the clock a second off.
        return Timing.ClockChain.Clamp(preferences.GetInt(OffsetKey));
    }

    /// <summary>True when the environment asks for the virtual backend even with a window.</summary>
    public static bool ForcesVirtual(string? value) =>
        string.Equals(value?.Trim(), "virtual", StringComparison.OrdinalIgnoreCase);

    /// <summary>The output latency from the environment, or the default; a bad value is reported and ignored.</summary>
    public static float ResolveLatencyMs(string? value, ILog log)
    {
        ArgumentNullException.ThrowIfNull(log);
        if (string.IsNullOrWhiteSpace(value)) return DefaultOutputLatencyMs;
        if (float.TryParse(value, NumberStyles.Float, CultureInfo.InvariantCulture, out var ms) && float.IsFinite(ms) && ms >= 0 && ms <= MaxMagnitudeMs)
            return ms;
        log.Warning($"audio: {LatencyVariable} needs milliseconds from 0 to {MaxMagnitudeMs}, got '{value}'; using {DefaultOutputLatencyMs} ms");
        return DefaultOutputLatencyMs;
    }
}

/// <summary>A backend whose clock can be shifted by the player's offset.</summary>
internal interface IOffsetClock
{
    float OffsetMs { get; set; }
}

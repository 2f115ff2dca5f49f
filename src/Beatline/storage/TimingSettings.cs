namespace Beatline.Storage;

/// <summary>
/// The player's two timing offsets, as the clock side reads them: the audio offset moves the music clock that
/// judges and draws, the visual offset moves only what is drawn against what is judged.
/// </summary>
public sealed class TimingSettings
{
    /// <summary>The range the settings panel and the calibration offer.</summary>
    public const float PanelRangeMs = 300;

    private float _audioOffsetMs;
    private float _visualOffsetMs;

    /// <summary>Raised after either offset changed.</summary>
    public event Action? Changed;

    /// <summary>Positive when the sound reaches the player later: the clock then reads that much earlier.</summary>
    public float AudioOffsetMs
    {
        get => _audioOffsetMs;
        set => Set(ref _audioOffsetMs, value);
    }

    /// <summary>Positive when the display shows a frame later: what is drawn runs that much ahead of the clock.</summary>
    public float VisualOffsetMs
    {
        get => _visualOffsetMs;
        set => Set(ref _visualOffsetMs, value);
    }

    public float VisualOffsetSeconds => _visualOffsetMs / 1000f;

    private void Set(ref float field, float value)
    {
        var v = float.IsFinite(value) ? value : 0;
        if (v == field) return;
        field = v;
        Changed?.Invoke();
    }
}

namespace Beatline.Platform.Audio;

/// <summary>A sound handed to the mixer ahead of its time.</summary>
public readonly record struct ScheduledSound(AudioClip Clip)
{
    /// <summary>Played instead of <see cref="Clip"/> when <see cref="Choice"/> holds at the first sample.</summary>
    public AudioClip? Alternative { get; init; }

    public SoundChoice Choice { get; init; }

    /// <summary>Compared with the switches' values: a note's index, say.</summary>
    public int Tag { get; init; }

    /// <summary>Whose clip line <see cref="At"/> and <see cref="Until"/> are on; null starts it at once.</summary>
    public IAudioVoice? TimeLine { get; init; }

    /// <summary>Seconds on the time line's clip.</summary>
    public double At { get; init; }

    /// <summary>Seconds on the time line's clip where it stops; infinity lets it play out.</summary>
    public double Until { get; init; } = double.PositiveInfinity;

    public bool Loop { get; init; }

    public float Volume { get; init; } = 1f;

    /// <summary>A switch that must be on at the first sample and stops the sound when it goes off; -1 for none.</summary>
    public int Gate { get; init; } = -1;
}

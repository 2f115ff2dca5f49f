namespace Beatline.Platform.Audio;

/// <summary>One playing channel of a backend.</summary>
public interface IAudioVoice : IDisposable
{
    AudioClip? Clip { get; set; }

    /// <summary>Playback time in seconds on the clip's own time line.</summary>
    float Time { get; set; }

    bool IsPlaying { get; }
    float Volume { get; set; }
    bool Loop { get; set; }
    void Play();
    void Pause();
    void UnPause();
    void Stop();

    /// <summary>Plays a clip once beside whatever plays; overlapping one-shots are allowed.</summary>
    void PlayOneShot(AudioClip clip, float volumeScale);

    /// <summary>
    /// Hands a sound to the mixer ahead of its time, to be heard through this voice (its volume applies as it plays);
    /// its id, or 0 where the backend does not mix ahead (then the caller plays it when it is due).
    /// </summary>
    int Schedule(in ScheduledSound sound) => 0;

    /// <summary>Drops a scheduled sound that has not started; one that plays fades out at once.</summary>
    void Cancel(int id) { }

    SoundState StateOf(int id) => SoundState.Unknown;
}

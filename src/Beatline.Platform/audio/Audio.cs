namespace Beatline.Platform.Audio;

/// <summary>A sound: its length and whatever the backend keeps to play it.</summary>
public sealed class AudioClip
{
    public AudioClip(string name, float length, object? handle = null)
    {
        Name = name;
        Length = length;
        Handle = handle;
    }

    public string Name { get; }

    /// <summary>Length in seconds.</summary>
    public float Length { get; }

    /// <summary>Backend data (a stream or a sound); null for a clip that only has a length.</summary>
    public object? Handle { get; }

    /// <summary>A clip with a length and no sound (tests, and stand-ins when a file is missing).</summary>
    public static AudioClip Silent(string name, float length) => new(name, length);

    public override string ToString() => Name;
}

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

/// <summary>Makes clips and voices; updated once per frame.</summary>
public interface IAudioBackend : IDisposable
{
    string Name { get; }

    /// <summary>True when sound reaches a device; false for the virtual backend and once a device has gone away.</summary>
    bool IsReal { get; }

    /// <summary>Loads a clip by content name (Ogg Vorbis or WAV), or gives the reason it could not.</summary>
    AudioClip? LoadClip(ContentResources content, string name, out string error);

    IAudioVoice CreateVoice();

    /// <summary>Once per frame, with the frame's game time.</summary>
    void Update(float dt);

    /// <summary>True when sounds are mixed at their sample: the game schedules them ahead instead of playing them when due.</summary>
    bool MixesAhead => false;

    /// <summary>The switches scheduled sounds read as they are mixed; null where nothing is mixed ahead.</summary>
    AudioSwitches? Switches => null;
}

namespace Beatline.Platform.Audio;

/// <summary>Makes clips and voices; updated once per frame.</summary>
public interface IAudioBackend : IDisposable
{
    string Name { get; }

    /// <summary>True when sound reaches a device; false for the virtual backend and once a device has gone away.</summary>
    bool IsReal { get; }

    /// <summary>Loads a clip by content name (Ogg Vorbis or WAV), or gives the reason it could not.</summary>
    AudioClip? LoadClip(ContentResources content, string name, out string error);

    /// <summary>
    /// A player's audio file (WAV, Ogg Vorbis, MP3 or FLAC) read from its path as a clip to play as music, or the
    /// one message saying why not. Its length comes from the headers; nothing is decoded until a voice plays it.
    /// </summary>
    AudioClip? LoadFile(string path, out string error)
    {
        try
        {
            var info = Decoding.AudioFile.Probe(path);
            error = "";
            return new AudioClip(Path.GetFileName(path), (float)info.Duration);
        }
        catch (Decoding.AudioFileException e)
        {
            error = e.Message;
            return null;
        }
    }

    /// <summary>
    /// A player's file whose length is already known (it was analysed when added): a clip at once, without reading
    /// its headers again. A file that cannot be opened when a voice plays it stays silent, with a warning.
    /// </summary>
    AudioClip LoadFile(string path, float length) => new(Path.GetFileName(path), length);

    IAudioVoice CreateVoice();

    /// <summary>Once per frame, with the frame's game time.</summary>
    void Update(float dt);

    /// <summary>True when sounds are mixed at their sample: the game schedules them ahead instead of playing them when due.</summary>
    bool MixesAhead => false;

    /// <summary>The switches scheduled sounds read as they are mixed; null where nothing is mixed ahead.</summary>
    AudioSwitches? Switches => null;

    /// <summary>
    /// Starts rendering <paramref name="clip"/> stretched to <paramref name="rate"/> with its pitch kept, on a worker;
    /// once done, a voice playing the clip while game time runs at that rate plays the render, and its time and the
    /// sounds timed on it stay in song time. Null where there is nothing to render: at 1×, for a clip of another
    /// backend, and on the virtual clock, whose song time is game time at any rate already.
    /// </summary>
    Stretch.StretchRender? Stretch(AudioClip clip, Stretch.PlaybackRate rate) => null;

    /// <summary>
    /// How fast game time runs (the engine's time scale). A device plays every track at it, so the music keeps to
    /// game time and its clock to the music; the virtual clock is game time already and needs nothing.
    /// </summary>
    void SetSpeed(float speed) { }
}

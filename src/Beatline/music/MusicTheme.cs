using Beatline.Platform;
using Beatline.Platform.Audio;
using Beatline.Platform.Timing;

namespace Beatline.Music;

/// <summary>What the music asks of the run it plays for: whether it runs, and where to say its audio ran out.</summary>
public interface IMusicRun
{
    bool IsGameStarted { get; }

    /// <summary>The run's audio has run out (the run ends on the camera, not here).</summary>
    void PlayerTrackCompleted();
}

/// <summary>The note generator as the caching walk calls it: whole file, tab, success callback, error callback.</summary>
public delegate void NoteGenerator(byte[] data, NoteTab tab, Action<List<NoteData>, float> callbackNoteData, Action<string> errorLog);

/// <summary>
/// The one audio component: the track catalogue and its note cache, the music clock every note is judged against,
/// the transport of the current track with its lead-in, the mute switches and the note and hold sounds.
/// Created in the preload scene and kept for the whole application.
/// </summary>
public sealed class MusicTheme : Component
{
    public event Action? NotesCacheCompleted;

    /// <summary>The shared instance, set when the component is created.</summary>
    /// <summary>The running engine's music component (each engine has its own slot).</summary>
    public static MusicTheme? Instance => Engine.Current?.GetService<MusicTheme>();

    public AudioClip? NoteSoundClip;
    public AudioClip? PerfectNoteSoundClip;
    public AudioClip? HoldSoundClip;
    public AudioSource? LoopedAudioSource;
    public AudioSource? SoundAudioSource;
    public MusicTrack[] MusicTracks = Array.Empty<MusicTrack>();

    public MusicTrack CurrentTrack { get; private set; }
    public MusicTrack BackgroundTrack { get; private set; }

    /// <summary>The run the music plays for (the gameplay component); set by it when it starts.</summary>
    public IMusicRun? Game;

    public const float MUSIC_START_DELAY = -2.0f;

    private int _currentCacheTrack;
    private AudioSource? _audioSource;

    /// <summary>
    /// How the walk asks for notes. By default the real generator, at once on the calling frame: a shipped notes file
    /// takes a millisecond or two, where answering each on a later frame held the menu back by a frame a track.
    /// </summary>
    public NoteGenerator Generator { get; set; }

    public MusicTheme()
    {
        // The walk asks for one entry at a time, so the entry being cached names the track to play.
        Generator = (data, tab, callback, error) => NoteGeneration.GetNotes(data, tab, callback, error, null,
            _currentCacheTrack < MusicTracks.Length ? MusicTracks[_currentCacheTrack].NotesTrack : null);
    }

    /// <summary>The entry whose notes are being generated (for the preload screen).</summary>
    public int CurrentCacheTrack => _currentCacheTrack;

    /// <summary>The music source: the audio source on the same object.</summary>
    public AudioSource? MusicSource => _audioSource;

    protected override void Awake()
    {
        Engine.SetService(this);
        _audioSource = GetComponent<AudioSource>();
        Engine.DontDestroyOnLoad(GameObject);
        // The clock chain steps the run's lead-in and starts this source, right after the audio step.
        Clock.BindMusic(_audioSource);
        Clock.MusicRanOut += Clock_MusicRanOut;
    }

    protected override void OnDestroy()
    {
        Clock.MusicRanOut -= Clock_MusicRanOut;
        Clock.BindMusic(null);
        Engine.RemoveService(this);
    }

    private void Clock_MusicRanOut() => Game?.PlayerTrackCompleted();

    /// <summary>
    /// The music clock in seconds on the clip's time line: the lowest float while no run is started, the lead-in
    /// from −2 to 0, the audio's own time while it plays, then clip length plus frame time once it has run out.
    /// It is the frame's reading of the clock chain.
    /// </summary>
    public float Position => Game is null || !Game.IsGameStarted ? float.MinValue : Clock.Now.Music;

    /// <summary>The engine's clock chain: the run's lead-in and the music's time are read through it.</summary>
    public ClockChain Clock => _clock ??= Engine.System<AudioSystem>().Clock;

    private ClockChain? _clock;

    protected override void Update()
    {
        if (_previewTrack >= 0) StepPreview(GameTime.DeltaTime);
    }

    // ---- catalogue and note cache ----

    /// <summary>
    /// Walks the catalogue from the first entry, one generator request at a time, storing each entry's notes.
    /// A broken entry is passed over; one whose notes the generator rejects becomes broken.
    /// </summary>
    public void CacheData()
    {
        _currentCacheTrack = 0;
        if (MusicTracks.Length == 0)
        {
            // Nothing to walk; boot must still go on.
            NotesCacheCompleted?.Invoke();
            return;
        }
        CacheTrack();
    }

    private void CacheTrack()
    {
        var track = MusicTracks[_currentCacheTrack];
        if (!track.IsPlayable)
        {
            // Reported when the catalogue was read; its notes may not even exist.
            NextCacheTrack();
            return;
        }
        var asset = track.NotesData;
        var where = $"{TrackCatalogue.Where(_currentCacheTrack, track.Key)}: field \"NotesFile\": {asset?.Name ?? "no notes file"}";
        Generator(asset?.Bytes ?? Array.Empty<byte>(), NoteTab.SupperEasy, NotesGenerated, error => ErrorGettingNotes($"{where}: {error}"));
    }

    private void NotesGenerated(List<NoteData> notes, float bpm)
    {
        MusicTracks[_currentCacheTrack].Notes = notes;
        NextCacheTrack();
    }

    private void ErrorGettingNotes(string error)
    {
        Log.Error("ErrorGettingNotes " + error);
        // A notes file that is not what it claims breaks its track like a missing one: no run starts on it.
        MusicTracks[_currentCacheTrack].Error = error;
        NextCacheTrack();
    }

    private void NextCacheTrack()
    {
        if (_currentCacheTrack < MusicTracks.Length - 1)
        {
            _currentCacheTrack++;
            CacheTrack();
        }
        else
        {
            NotesCacheCompleted?.Invoke();
        }
    }

    // ---- track selection and transport ----

    public void SelectTrackNumber(int trackNumber)
    {
        if (MusicTracks.Length == 0) return;
        SetCurrentTrack(MusicTracks[Math.Clamp(trackNumber, 0, MusicTracks.Length - 1)]);
    }

    public void SetCurrentTrack(MusicTrack musicTrack)
    {
        CurrentTrack = musicTrack;
        Reset();
    }

    /// <summary>The current track's clip, stopped at 0, with the lead-in clock back at −2 s.</summary>
    public void Reset()
    {
        if (_audioSource is not null)
        {
            _audioSource.Clip = CurrentTrack.AudioClip;
            _audioSource.Time = 0;
            _audioSource.Stop();
        }
        Clock.ResetTransport(-MUSIC_START_DELAY);
        EndPreview();
    }

    public void Pause() => _audioSource?.Pause();

    public void UnPause() => _audioSource?.UnPause();

    public void Restart() => _audioSource?.Play();

    public bool IsPlaying() => _audioSource?.IsPlaying ?? false;

    /// <summary>Plays a random catalogue entry as background music; for content to bind to.</summary>
    public void PlayRandomBackgroundTrack()
    {
        var playable = MusicTracks.Where(t => t.IsPlayable).ToArray();
        if (playable.Length == 0 || _audioSource is null) return;
        BackgroundTrack = RandomUtils.RandomValue(playable);
        _audioSource.Clip = BackgroundTrack.AudioClip;
        _audioSource.Play();
    }

    // ---- mute ----

    public void MuteMusic(bool isMute)
    {
        _musicMuted = isMute;
        if (_audioSource is not null) _audioSource.Volume = isMute ? 0 : (_previewTrack >= 0 ? _previewVolume : 1) * _musicVolume;
    }

    private float _musicVolume = 1;
    private float _soundVolume = 1;
    private bool _soundMuted;

    /// <summary>The player's volumes, 0 to 1, under the mute switches.</summary>
    public float MusicVolume => _musicVolume;

    public float SoundVolume => _soundVolume;

    /// <summary>Sets both volumes and applies them at once, the mutes still winning.</summary>
    public void SetVolumes(float music, float sound)
    {
        _musicVolume = Math.Clamp(music, 0, 1);
        _soundVolume = Math.Clamp(sound, 0, 1);
        MuteMusic(_musicMuted);
        MuteSound(_soundMuted);
    }

    // ---- preview in the track selection ----

    public const float PREVIEW_FADE = 0.4f;

    private bool _musicMuted;
    private int _previewTrack = -1;
    private float _previewVolume;
    private bool _previewFadingOut;

    /// <summary>The track whose preview plays (fading in, playing or fading out), or −1.</summary>
    public int PreviewTrack => _previewTrack;

    /// <summary>The preview's own volume, 0 to 1, before the music mute.</summary>
    public float PreviewVolume => _previewVolume;

    /// <summary>Plays a track from its preview point, fading in; the one already previewed carries on. Not during a run.</summary>
    public void PlayPreview(int trackNumber)
    {
        if (_audioSource is null || MusicTracks.Length == 0 || Game is { IsGameStarted: true }) return;
        // The list's position, as SelectTrackNumber takes it: a track's own Index need not match it.
        var number = Math.Clamp(trackNumber, 0, MusicTracks.Length - 1);
        var track = MusicTracks[number];
        if (!track.IsPlayable || track.AudioClip is null) return;
        if (number == _previewTrack && !_previewFadingOut) return;
        _previewTrack = number;
        _previewFadingOut = false;
        _previewVolume = 0;
        _audioSource.Stop();
        _audioSource.Clip = track.AudioClip;
        _audioSource.Volume = 0;
        // From its point at once: a seek after the start would mix a block from the clip's beginning first.
        _audioSource.Time = track.PreviewTime;
        _audioSource.Play();
    }

    /// <summary>Fades the preview out and then stops it.</summary>
    public void StopPreview()
    {
        if (_previewTrack >= 0) _previewFadingOut = true;
    }

    private void StepPreview(float dt)
    {
        var step = dt / PREVIEW_FADE;
        _previewVolume = Math.Clamp(_previewVolume + (_previewFadingOut ? -step : step), 0, 1);
        if (_previewFadingOut && _previewVolume <= 0)
        {
            _audioSource?.Stop();
            EndPreview();
            return;
        }
        if (_audioSource is not null) _audioSource.Volume = _musicMuted ? 0 : _previewVolume * _musicVolume;
    }

    private void EndPreview()
    {
        if (_previewTrack < 0) return;
        _previewTrack = -1;
        _previewVolume = 0;
        _previewFadingOut = false;
        if (_audioSource is not null) _audioSource.Volume = _musicMuted ? 0 : _musicVolume;
    }

    public void MuteSound(bool isMute)
    {
        _soundMuted = isMute;
        if (SoundAudioSource is not null) SoundAudioSource.Volume = isMute ? 0 : _soundVolume;
        if (LoopedAudioSource is not null) LoopedAudioSource.Volume = isMute ? 0 : _soundVolume;
    }

    // ---- sound effects ----

    public void PlayNoteSound()
    {
        if (NoteSoundClip is not null) SoundAudioSource?.PlayOneShot(NoteSoundClip);
    }

    public void PlayPerfectNoteSound()
    {
        if (PerfectNoteSoundClip is not null) SoundAudioSource?.PlayOneShot(PerfectNoteSoundClip);
    }

    public void PlayHoldSound()
    {
        if (HoldSoundClip is null || LoopedAudioSource is null || LoopedAudioSource.IsPlaying) return;
        LoopedAudioSource.Clip = HoldSoundClip;
        LoopedAudioSource.Play();
    }

    public void StopHoldSound()
    {
        if (LoopedAudioSource is null || !LoopedAudioSource.IsPlaying) return;
        LoopedAudioSource.Stop();
        LoopedAudioSource.Clip = null;
    }

    // ---- sounds mixed at their sample ----

    /// <summary>Switch of the mixer: on (for notes from a tag on) while the next note reached is to sound perfect.</summary>
    public const int PerfectSoundSwitch = 0;

    /// <summary>Switch of the mixer: on while a finger (or the bot) is down; gates the hold loop and makes held notes perfect.</summary>
    public const int HoldSwitch = 1;

    /// <summary>
    /// True when sounds are mixed at their sample: note and hold sounds are then handed over ahead of their time
    /// and their kind is read as they are mixed; otherwise they are played when the clock reaches them.
    /// </summary>
    public bool SchedulesSounds => _audioSource is not null && SoundAudioSource is { MixesAhead: true };

    /// <summary>
    /// A note's sound at <paramref name="time"/> on the music: perfect if, as it is mixed, the perfect switch is on for
    /// <paramref name="noteIndex"/> (it is then used up) or, inside a hold sector, a finger is down. Its id, or 0.
    /// </summary>
    public int ScheduleNoteSound(float time, int noteIndex, bool inHoldSector)
    {
        if (NoteSoundClip is null || SoundAudioSource is null) return 0;
        return SoundAudioSource.Schedule(new ScheduledSound(NoteSoundClip)
        {
            Alternative = PerfectNoteSoundClip,
            Choice = new SoundChoice(PerfectSoundSwitch, Consume: true, OrSwitch: inHoldSector ? HoldSwitch : -1),
            Tag = noteIndex,
            At = time,
        }, _audioSource);
    }

    /// <summary>The hold loop from <paramref name="from"/> to <paramref name="to"/> on the music, while a finger is down from its start. Its id, or 0.</summary>
    public int ScheduleHoldSound(float from, float to)
    {
        if (HoldSoundClip is null || LoopedAudioSource is null) return 0;
        return LoopedAudioSource.Schedule(new ScheduledSound(HoldSoundClip) { At = from, Until = to, Loop = true, Gate = HoldSwitch }, _audioSource);
    }

    /// <summary>Whether a scheduled hold loop will start or plays (it did not start because no finger was down).</summary>
    public bool HoldSoundComing(int id) => id != 0 && LoopedAudioSource is not null && LoopedAudioSource.StateOf(id) is SoundState.Pending or SoundState.Playing;

    public void CancelHoldSound(int id)
    {
        if (id != 0) LoopedAudioSource?.Cancel(id);
    }

    /// <summary>Arms the perfect sound for the first note from <paramref name="fromNote"/> on that is mixed; a negative index disarms it.</summary>
    public void ArmPerfectSound(int fromNote)
    {
        if (Switches is { } s) s[PerfectSoundSwitch] = fromNote < 0 ? 0 : fromNote + 1;
    }

    public void SetHoldSwitch(bool down)
    {
        if (Switches is { } s) s[HoldSwitch] = down ? 1 : 0;
    }

    private AudioSwitches? Switches => SchedulesSounds ? SoundAudioSource!.Switches : null;
}

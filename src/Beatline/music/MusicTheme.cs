using Beatline.Gameplay;
using Beatline.Platform;
using Beatline.Platform.Audio;

namespace Beatline.Music;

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
    public static MusicTheme? Instance { get; private set; }

    public AudioClip? NoteSoundClip;
    public AudioClip? PerfectNoteSoundClip;
    public AudioClip? HoldSoundClip;
    public AudioSource? LoopedAudioSource;
    public AudioSource? SoundAudioSource;
    public MusicTrack[] MusicTracks = Array.Empty<MusicTrack>();

    public MusicTrack CurrentTrack { get; private set; }
    public MusicTrack BackgroundTrack { get; private set; }

    /// <summary>The gameplay component; set by it when it starts.</summary>
    public Game? Game;

    public const float MUSIC_START_DELAY = -2.0f;

    private float _trackOutPosition;
    private int _currentCacheTrack;
    private AudioSource? _audioSource;
    private bool _audioRanOut;

    /// <summary>
    /// How the walk asks for notes. By default the real generator: on a worker thread answering on a later frame,
    /// so the preload screen draws; headless, where nothing is drawn, at once, so a run takes the same frames every time.
    /// </summary>
    public NoteGenerator Generator { get; set; }

    public MusicTheme()
    {
        Generator = (data, tab, callback, error) => NoteGeneration.GetNotes(data, tab, callback, error, Engine.App.IsHeadless ? null : Engine);
    }

    /// <summary>The entry whose notes are being generated (for the preload screen).</summary>
    public int CurrentCacheTrack => _currentCacheTrack;

    /// <summary>The music source: the audio source on the same object.</summary>
    public AudioSource? MusicSource => _audioSource;

    protected override void Awake()
    {
        Instance = this;
        _audioSource = GetComponent<AudioSource>();
        Engine.DontDestroyOnLoad(GameObject);
    }

    protected override void OnDestroy()
    {
        if (Instance == this) Instance = null;
    }

    /// <summary>
    /// The music clock in seconds on the clip's time line: the lowest float while no run is started, the lead-in
    /// from −2 to 0, the audio's own time while it plays, then clip length plus frame time once it has run out.
    /// </summary>
    public float Position
    {
        get
        {
            if (Game is null || !Game.IsGameStarted) return float.MinValue;
            if (_trackOutPosition < 0) return _trackOutPosition;
            if (_trackOutPosition <= ClipLength) return _audioSource?.Time ?? _trackOutPosition;
            return _trackOutPosition;
        }
    }

    private float ClipLength => _audioSource?.Clip?.Length ?? 0f;

    protected override void Update()
    {
        if (Game is null || !Game.IsGameStarted) return;
        var playing = _audioSource?.IsPlaying ?? false;
        var p = _trackOutPosition;
        // Once per run: repeating it every frame would pin the clock at clip length plus one frame.
        if (p > 0 && !playing && !_audioRanOut)
        {
            _audioRanOut = true;
            Game.PlayerTrackCompleted();
            p = _trackOutPosition = ClipLength;
        }
        var dt = GameTime.DeltaTime;
        _trackOutPosition = p + dt;
        if (p < 0 && p + dt >= 0) _audioSource?.Play();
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
        _trackOutPosition = MUSIC_START_DELAY;
        _audioRanOut = false;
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
        if (_audioSource is not null) _audioSource.Volume = isMute ? 0 : 1;
    }

    public void MuteSound(bool isMute)
    {
        if (SoundAudioSource is not null) SoundAudioSource.Volume = isMute ? 0 : 1;
        if (LoopedAudioSource is not null) LoopedAudioSource.Volume = isMute ? 0 : 1;
    }

    // ---- sound effects ----

    /// <summary>How far ahead of its time a note sound must start to be heard on time (0 without a real device).</summary>
    public float NoteSoundLead => SoundAudioSource?.OutputLead ?? 0;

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

    /// <summary>
    /// The music clock as it stood at an earlier game time of this frame (a press between two frames): the position
    /// less the game time since then, never below the previous frame's reading (taken as one frame time back).
    /// </summary>
    public float PositionAt(double gameTime)
    {
        var now = Position;
        if (now == float.MinValue) return now;
        var age = Math.Clamp(Engine.Time.Time - gameTime, 0, GameTime.DeltaTime);
        return (float)(now - age);
    }
}

using System.Runtime.InteropServices;
using Beatline.Platform.Audio;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Beatline.Platform.Raylib;

/// <summary>Puts the window's audio in place: the real device when it opens, else the virtual clock.</summary>
internal static class RaylibAudio
{
    /// <summary>Chooses and installs the engine's audio backend. Call before the game loads clips.</summary>
    public static void Attach(Engine engine, HostOptions options)
    {
        var audio = engine.System<AudioSystem>();
        audio.OffsetMs = AudioSettings.ResolveOffsetMs(options, engine.Preferences);
        if (AudioSettings.ForcesVirtual(Environment.GetEnvironmentVariable(AudioSettings.BackendVariable)))
        {
            AudioSystem.UseVirtual(engine, $"{AudioSettings.BackendVariable}=virtual");
            return;
        }
        var latency = AudioSettings.ResolveLatencyMs(Environment.GetEnvironmentVariable(AudioSettings.LatencyVariable), engine.Log);
        var backend = TryOpen(engine.Log, new DeviceAudioSettings { OutputLatencyMs = latency }, out var reason);
        if (backend is null)
        {
            engine.Log.Warning($"audio: {reason}; using the virtual clock");
            audio.SetBackend(new VirtualAudioBackend());
            return;
        }
        audio.SetBackend(backend);
        engine.Log.Message($"audio: {backend.Name} device, output latency {latency:0.#} ms, offset {audio.OffsetMs:0.#} ms");
    }

    /// <summary>Opens the audio device, or says why it could not.</summary>
    public static DeviceAudioBackend? TryOpen(ILog log, DeviceAudioSettings settings, out string reason)
    {
        var device = RaylibAudioDevice.Open(out reason);
        return device is null ? null : new DeviceAudioBackend(device, log, settings);
    }
}

/// <summary>The audio device of the library: music streams for voices, sound aliases for overlapping one-shots.</summary>
internal sealed unsafe class RaylibAudioDevice : IAudioDevice
{
    /// <summary>Channels per effect clip, so quick notes overlap instead of cutting each other off.</summary>
    public const int OneShotChannels = 6;

    /// <summary>Effects up to this long are decoded when loaded, so the first note does not wait for it.</summary>
    private const float DecodeOnLoadSeconds = 5f;

    private static readonly byte[] OggType = ".ogg\0"u8.ToArray();
    private static readonly byte[] WavType = ".wav\0"u8.ToArray();

    private readonly List<ClipData> _clips = new();
    private bool _disposed;

    private RaylibAudioDevice() { }

    public string Name => "raylib";

    public static RaylibAudioDevice? Open(out string reason)
    {
        // The library's and ALSA's own complaints about a missing card would only repeat the one line we log.
        RL.SetTraceLogLevel(TraceLogLevel.Error);
        using (AlsaQuiet.Begin()) RL.InitAudioDevice();
        RL.SetTraceLogLevel(TraceLogLevel.Warning);
        if (!RL.IsAudioDeviceReady())
        {
            reason = "no audio device could be opened (no sound card or sound server)";
            return null;
        }
        reason = "";
        return new RaylibAudioDevice();
    }

    public AudioClip? LoadClip(string name, byte[] bytes, float length, out string error)
    {
        error = "";
        var type = bytes.Length >= 4 && bytes[0] == 'O' && bytes[1] == 'g' && bytes[2] == 'g' && bytes[3] == 'S' ? OggType : WavType;
        var data = new ClipData(this, name, type, bytes);
        // Open a stream once to find a file the decoder refuses now rather than at its first play.
        var probe = data.OpenMusic();
        if (probe is null)
        {
            data.Free();
            error = $"{name}: the audio decoder cannot read this file";
            return null;
        }
        RL.UnloadMusicStream(probe.Value);
        if (length <= DecodeOnLoadSeconds) data.EnsureChannels();
        _clips.Add(data);
        return new AudioClip(name, length, data);
    }

    public IMusicStream? OpenStream(AudioClip clip)
    {
        if (_disposed || clip.Handle is not ClipData data || data.Device != this) return null;
        var music = data.OpenMusic();
        return music is null ? null : new MusicStream(music.Value);
    }

    public IOneShot? PlayOneShot(AudioClip clip, float volume)
    {
        if (_disposed || clip.Handle is not ClipData data || data.Device != this) return null;
        var channel = data.NextChannel();
        channel?.Start(volume);
        return channel;
    }

    private bool _abandoned;

    public void Abandon() => _abandoned = true;

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        foreach (var c in _clips) c.Free();
        _clips.Clear();
        // Closing a device whose sound server died waits for it forever, so a known loss skips it and an
        // unnoticed one (server gone while nothing played) is given a moment; the process ends soon anyway.
        if (_abandoned) return;
        var closer = new Thread(RL.CloseAudioDevice) { IsBackground = true, Name = "audio close" };
        closer.Start();
        closer.Join(TimeSpan.FromSeconds(1));
    }

    /// <summary>A clip's file kept in unmanaged memory: the library's stream decoders read it for as long as they play.</summary>
    private sealed class ClipData
    {
        private readonly byte[] _type;
        private byte* _bytes;
        private readonly int _size;
        private Channel[]? _channels;
        private bool _channelsFailed;
        private int _next;

        public ClipData(RaylibAudioDevice device, string name, byte[] type, byte[] file)
        {
            Device = device;
            Name = name;
            _type = type;
            _size = file.Length;
            _bytes = (byte*)NativeMemory.Alloc((nuint)Math.Max(file.Length, 1));
            file.CopyTo(new Span<byte>(_bytes, file.Length));
        }

        public RaylibAudioDevice Device { get; }
        public string Name { get; }

        public Music? OpenMusic()
        {
            if (_bytes is null) return null;
            Music m;
            fixed (byte* t = _type) m = RL.LoadMusicStreamFromMemory((sbyte*)t, _bytes, _size);
            if (RL.IsMusicValid(m)) return m;
            return null;
        }

        public void EnsureChannels()
        {
            if (_channels is not null || _channelsFailed || _bytes is null) return;
            Wave wave;
            fixed (byte* t = _type) wave = RL.LoadWaveFromMemory((sbyte*)t, _bytes, _size);
            if (!RL.IsWaveValid(wave))
            {
                _channelsFailed = true;
                return;
            }
            var sound = RL.LoadSoundFromWave(wave);
            RL.UnloadWave(wave);
            if (!RL.IsSoundValid(sound))
            {
                _channelsFailed = true;
                return;
            }
            _channels = new Channel[OneShotChannels];
            _channels[0] = new Channel(sound, alias: false);
            for (var i = 1; i < _channels.Length; i++) _channels[i] = new Channel(RL.LoadSoundAlias(sound), alias: true);
        }

        /// <summary>A free channel, else the one started longest ago.</summary>
        public Channel? NextChannel()
        {
            EnsureChannels();
            if (_channels is null) return null;
            for (var i = 0; i < _channels.Length; i++)
            {
                var c = _channels[(_next + i) % _channels.Length];
                if (!c.IsPlaying)
                {
                    _next = (_next + i + 1) % _channels.Length;
                    return c;
                }
            }
            var oldest = _channels[_next];
            _next = (_next + 1) % _channels.Length;
            return oldest;
        }

        public void Free()
        {
            if (_channels is not null)
            {
                // Aliases share the first sound's samples, so they go first.
                for (var i = _channels.Length - 1; i >= 0; i--) _channels[i].Unload();
                _channels = null;
            }
            if (_bytes is not null)
            {
                NativeMemory.Free(_bytes);
                _bytes = null;
            }
        }
    }

    private sealed class Channel : IOneShot
    {
        private readonly Sound _sound;
        private readonly bool _alias;
        private bool _unloaded;

        public Channel(Sound sound, bool alias)
        {
            _sound = sound;
            _alias = alias;
        }

        public int Generation { get; private set; }

        public bool IsPlaying => !_unloaded && RL.IsSoundPlaying(_sound);

        public float Volume
        {
            set
            {
                if (!_unloaded) RL.SetSoundVolume(_sound, value);
            }
        }

        public void Start(float volume)
        {
            Generation++;
            RL.StopSound(_sound);
            RL.SetSoundVolume(_sound, volume);
            RL.PlaySound(_sound);
        }

        public void Stop()
        {
            if (!_unloaded) RL.StopSound(_sound);
        }

        public void Unload()
        {
            if (_unloaded) return;
            _unloaded = true;
            if (_alias) RL.UnloadSoundAlias(_sound);
            else RL.UnloadSound(_sound);
        }
    }

    private sealed class MusicStream : IMusicStream
    {
        private Music _music;
        private bool _disposed;
        private readonly float _length;

        public MusicStream(Music music)
        {
            _music = music;
            _length = RL.GetMusicTimeLength(music);
        }

        public void Play() => RL.PlayMusicStream(_music);
        public void Pause() => RL.PauseMusicStream(_music);
        public void Resume() => RL.ResumeMusicStream(_music);
        public void Stop() => RL.StopMusicStream(_music);

        // The decoders refuse a position at or past the end.
        public void Seek(float time) => RL.SeekMusicStream(_music, Math.Clamp(time, 0f, Math.Max(_length - 0.001f, 0f)));

        public void Update() => RL.UpdateMusicStream(_music);
        public bool IsPlaying => RL.IsMusicStreamPlaying(_music);
        public float TimePlayed => RL.GetMusicTimePlayed(_music);

        public float Volume
        {
            set => RL.SetMusicVolume(_music, value);
        }

        public bool Looping
        {
            set => _music.Looping = value;
        }

        public void Dispose()
        {
            if (_disposed) return;
            _disposed = true;
            RL.UnloadMusicStream(_music);
        }
    }
}

/// <summary>Mutes ALSA's error printing while the device is probed; nothing happens where ALSA is absent.</summary>
internal static unsafe class AlsaQuiet
{
    private static readonly delegate* unmanaged<nint, int> SetHandler = Find();

    public static Scope Begin()
    {
        if (SetHandler != null) SetHandler((nint)(delegate* unmanaged<nint, int, nint, int, nint, void>)&Ignore);
        return default;
    }

    public readonly struct Scope : IDisposable
    {
        // Null puts ALSA's own printer back.
        public void Dispose()
        {
            if (SetHandler != null) SetHandler(0);
        }
    }

    // ALSA's handler is variadic; one that reads none of its arguments is safe to call with any.
    [UnmanagedCallersOnly]
    private static void Ignore(nint file, int line, nint function, int err, nint format) { }

    private static delegate* unmanaged<nint, int> Find()
    {
        if (!NativeLibrary.TryLoad("libasound.so.2", out var lib)) return null;
        return NativeLibrary.TryGetExport(lib, "snd_lib_error_set_handler", out var fn) ? (delegate* unmanaged<nint, int>)fn : null;
    }
}

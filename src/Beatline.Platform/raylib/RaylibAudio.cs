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
        if (AudioSettings.ForcesVirtual(Environment.GetEnvironmentVariable(AudioSettings.BackendVariable)))
        {
            AudioSystem.UseVirtual(engine, $"{AudioSettings.BackendVariable}=virtual");
            return;
        }
        audio.Clock.SetOutputLatencyMs(AudioSettings.ResolveLatencyMs(Environment.GetEnvironmentVariable(AudioSettings.LatencyVariable), engine.Log));
        var latency = audio.Clock.OutputLatencyMs;
        var backend = TryOpen(engine.Log, new DeviceAudioSettings { OutputLatencyMs = latency, Now = () => System.Diagnostics.Stopwatch.GetTimestamp() / (double)System.Diagnostics.Stopwatch.Frequency }, out var reason);
        if (backend is null)
        {
            engine.Log.Warning($"audio: {reason}; using the virtual clock");
            audio.SetBackend(new VirtualAudioBackend());
            return;
        }
        audio.SetBackend(backend);
        // A blocking full collection stops the audio thread too (it runs managed code); the game allocates little,
        // so collections can wait for quiet moments.
        System.Runtime.GCSettings.LatencyMode = System.Runtime.GCLatencyMode.SustainedLowLatency;
        engine.Log.Message($"audio: {backend.Name} device, output latency {latency:0.#} ms");
    }

    /// <summary>Opens the audio device with our mixer's stream on it, or says why it could not.</summary>
    public static DeviceAudioBackend? TryOpen(ILog log, DeviceAudioSettings settings, out string reason)
    {
        var device = RaylibAudioDevice.Open(out reason);
        return device is null ? null : DeviceAudioBackend.Start(device, log, settings, out reason);
    }
}

/// <summary>
/// The library's audio device carrying one stream of ours: the device's thread asks our mixer for every block, so
/// the library mixes nothing of its own and a late frame cannot starve the sound.
/// </summary>
internal sealed unsafe class RaylibAudioDevice : IAudioDevice
{
    public const int StreamRate = Mixer.DefaultRate;

    // The library calls a plain function pointer, so the mixer it feeds is found here; one device a process.
    private static volatile Mixer? s_mixer;
    private static int s_overruns;
    private static long s_lastCall;
    private static long s_longestGap;
    private static int s_priority;

    private AudioStream _stream;
    private bool _started;
    private bool _disposed;
    private bool _abandoned;

    private RaylibAudioDevice() { }

    public string Name => "raylib";
    public int Rate => StreamRate;
    public int Overruns => Volatile.Read(ref s_overruns);
    public double LongestGap => Volatile.Read(ref s_longestGap) / (double)System.Diagnostics.Stopwatch.Frequency;

    /// <summary>Whether the device's thread took real-time scheduling: null until it first called.</summary>
    public bool? RealTime => Volatile.Read(ref s_priority) switch { 0 => null, 1 => true, _ => false };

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

    public bool Start(Mixer mixer, out string error)
    {
        _stream = RL.LoadAudioStream(StreamRate, 32, 2);
        if (!RL.IsAudioStreamValid(_stream))
        {
            error = "the audio device would not take a stream";
            return false;
        }
        s_overruns = 0;
        s_lastCall = 0;
        s_longestGap = 0;
        s_priority = 0;
        s_mixer = mixer;
        RL.SetAudioStreamCallback(_stream, &Render);
        RL.PlayAudioStream(_stream);
        _started = true;
        error = "";
        return true;
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(System.Runtime.CompilerServices.CallConvCdecl) })]
    private static void Render(void* buffer, uint frames)
    {
        var out_ = new Span<float>(buffer, (int)frames * 2);
        var mixer = s_mixer;
        if (mixer is null)
        {
            out_.Clear();
            return;
        }
        // Under load an ordinary thread is woken late and the device runs dry: ask for real-time scheduling
        // once, from the thread itself (where the system allows it; otherwise it stays as it is).
        if (s_priority == 0) s_priority = AudioThread.TryRaise();
        var start = System.Diagnostics.Stopwatch.GetTimestamp();
        if (s_lastCall != 0 && start - s_lastCall > s_longestGap) s_longestGap = start - s_lastCall;
        s_lastCall = start;
        mixer.Render(out_, start);
        var took = System.Diagnostics.Stopwatch.GetTimestamp() - start;
        if (took * (long)StreamRate > frames * System.Diagnostics.Stopwatch.Frequency) Interlocked.Increment(ref s_overruns);
    }

    public void Abandon() => _abandoned = true;

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        if (_started)
        {
            s_mixer = null;
            RL.UnloadAudioStream(_stream);
        }
        // Closing a device whose sound server died waits for it forever, so a known loss skips it and an
        // unnoticed one (server gone while nothing played) is given a moment; the process ends soon anyway.
        if (_abandoned) return;
        var closer = new Thread(RL.CloseAudioDevice) { IsBackground = true, Name = "audio close" };
        closer.Start();
        closer.Join(TimeSpan.FromSeconds(1));
    }
}

/// <summary>Real-time scheduling for the thread that mixes, where the system grants it (Linux: SCHED_FIFO).</summary>
internal static unsafe class AudioThread
{
    private const int SchedFifo = 1;

    // Low among real-time priorities: above every ordinary thread, below the system's own.
    private const int Priority = 10;

    private static readonly delegate* unmanaged<nint> Self = (delegate* unmanaged<nint>)Export("pthread_self");
    private static readonly delegate* unmanaged<nint, int, int*, int> SetScheduling = (delegate* unmanaged<nint, int, int*, int>)Export("pthread_setschedparam");

    /// <summary>1 when raised, -1 when refused or not possible here.</summary>
    public static int TryRaise()
    {
        if (Self == null || SetScheduling == null) return -1;
        var priority = Priority;
        return SetScheduling(Self(), SchedFifo, &priority) == 0 ? 1 : -1;
    }

    private static nint Export(string name) =>
        OperatingSystem.IsLinux() && NativeLibrary.TryLoad("libc.so.6", out var lib) && NativeLibrary.TryGetExport(lib, name, out var fn) ? fn : 0;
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

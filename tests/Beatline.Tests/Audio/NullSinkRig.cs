using System.Diagnostics;

namespace Beatline.Tests.Audio;

/// <summary>
/// A private PulseAudio server with a null sink, a keep-alive stream (a sleeping sink starts playback late)
/// and a recorder of the sink's monitor. Every process is ours and stopped by its id; every wait is bounded.
/// </summary>
internal sealed class NullSinkRig : IDisposable
{
    public const int Rate = 44100;

    private readonly List<Process> _processes = new();
    private readonly MemoryStream _recorded = new();
    private Thread? _reader;

    private NullSinkRig(string socket) => Socket = socket;

    public string Socket { get; }

    /// <summary>Null with the reason when a tool is missing or the server does not come up.</summary>
    public static NullSinkRig? Start(string dir, out string why)
    {
        foreach (var tool in new[] { "pulseaudio", "pacat", "parec" })
        {
            if (FindOnPath(tool) is null)
            {
                why = $"{tool} is not installed";
                return null;
            }
        }
        var rig = new NullSinkRig(Path.Combine(dir, "native"));
        var server = rig.Spawn("pulseaudio", "--daemonize=no", "--exit-idle-time=-1", "-n", "--use-pid-file=no",
            $"--log-target=file:{Path.Combine(dir, "pulse.log")}",
            $"--load=module-native-protocol-unix socket={rig.Socket} auth-anonymous=1", "--load=module-null-sink sink_name=nullsink");
        var started = Stopwatch.StartNew();
        while (!File.Exists(rig.Socket))
        {
            if (server.WaitForExit(50) || started.Elapsed > TimeSpan.FromSeconds(5))
            {
                why = server.HasExited ? $"pulseaudio exited with {server.ExitCode}" : "pulseaudio made no socket within 5 s";
                rig.Dispose();
                return null;
            }
        }
        rig.Spawn("pacat", "--raw", "--playback", "--latency-msec=10", $"--server=unix:{rig.Socket}", "/dev/zero");
        why = "";
        return rig;
    }

    /// <summary>Starts recording the monitor, both channels interleaved.</summary>
    public void Record()
    {
        var parec = Spawn("parec", "--raw", "--latency-msec=5", $"--server=unix:{Socket}", "-d", "nullsink.monitor",
            "--format=s16le", $"--rate={Rate}", "--channels=2");
        var stream = parec.StandardOutput.BaseStream;
        _reader = new Thread(() =>
        {
            var buf = new byte[8192];
            int n;
            while ((n = stream.Read(buf, 0, buf.Length)) > 0)
                lock (_recorded) _recorded.Write(buf, 0, n);
        }) { IsBackground = true, Name = "monitor" };
        _reader.Start();
    }

    /// <summary>The left channel recorded so far.</summary>
    public short[] Left()
    {
        lock (_recorded)
        {
            var bytes = _recorded.GetBuffer();
            var frames = (int)(_recorded.Length / 4);
            var left = new short[frames];
            for (var i = 0; i < frames; i++) left[i] = BitConverter.ToInt16(bytes, i * 4);
            return left;
        }
    }

    private Process Spawn(string exe, params string[] args)
    {
        var info = new ProcessStartInfo(exe)
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        foreach (var a in args) info.ArgumentList.Add(a);
        var p = Process.Start(info) ?? throw new InvalidOperationException($"{exe} could not be run");
        _processes.Add(p);
        return p;
    }

    private static string? FindOnPath(string name) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':', StringSplitOptions.RemoveEmptyEntries)
            .Select(d => Path.Combine(d, name)).FirstOrDefault(File.Exists);

    public void Dispose()
    {
        // Recorder and keep-alive first, the server last.
        for (var i = _processes.Count - 1; i >= 0; i--)
        {
            var p = _processes[i];
            if (!p.HasExited)
            {
                p.Kill();
                p.WaitForExit(5000);
            }
            p.Dispose();
        }
        _reader?.Join(2000);
    }
}

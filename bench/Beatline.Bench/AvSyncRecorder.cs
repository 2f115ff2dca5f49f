using System.Diagnostics;

namespace Beatline.Bench;

/// <summary>
/// Records both channels of the null sink's monitor and ties its sample clock to the stopwatch: sample i
/// was heard at <see cref="Anchor"/> + i / rate (stopwatch seconds).
/// </summary>
internal sealed class AvSyncRecorder : IDisposable
{
    public const int Rate = 44100;

    private readonly Process _parec;
    private readonly Thread _reader;
    // Sized for a long level up front: growing them would copy tens of megabytes and set off collections that
    // stop every managed thread of the process, the game's audio thread among them.
    private readonly List<short> _left = new(Rate * 240);
    private readonly List<short> _right = new(Rate * 240);
    private double _anchor = double.MaxValue;
    private readonly List<(double Wall, int Count)> _reads = new();

    private AvSyncRecorder(Process parec)
    {
        _parec = parec;
        _reader = new Thread(Read) { IsBackground = true, Name = "monitor" };
        _reader.Start();
    }

    public double Anchor
    {
        get { lock (_left) return _anchor; }
    }

    public int Frames
    {
        get { lock (_left) return _left.Count; }
    }

    public static AvSyncRecorder Start(string device)
    {
        var p = Process.Start(new ProcessStartInfo("parec", ["--raw", "--latency-msec=5", "-d", device, "--format=s16le", $"--rate={Rate}", "--channels=2"])
        {
            RedirectStandardOutput = true,
            UseShellExecute = false,
        }) ?? throw new InvalidOperationException("parec could not be started");
        return new AvSyncRecorder(p);
    }

    public static double Now => Stopwatch.GetTimestamp() / (double)Stopwatch.Frequency;

    private void Read()
    {
        var stream = _parec.StandardOutput.BaseStream;
        var buf = new byte[4096];
        var pending = new byte[4];
        var have = 0;
        int n;
        while ((n = stream.Read(buf, 0, buf.Length)) > 0)
        {
            var now = Now;
            lock (_left)
            {
                for (var i = 0; i < n; i++)
                {
                    pending[have++] = buf[i];
                    if (have < 4) continue;
                    have = 0;
                    _left.Add((short)(pending[0] | (pending[1] << 8)));
                    _right.Add((short)(pending[2] | (pending[3] << 8)));
                }
                // A sample reaches us no earlier than it was played: the earliest arrival bounds the offset.
                _anchor = Math.Min(_anchor, now - _left.Count / (double)Rate);
                _reads.Add((now, _left.Count));
            }
        }
    }

    /// <summary>Stops recording and hands over both channels.</summary>
    public (short[] Left, short[] Right, double Anchor, List<(double Wall, int Count)> Reads) Finish()
    {
        Thread.Sleep(300);
        if (!_parec.HasExited) _parec.Kill();
        _reader.Join(2000);
        lock (_left) return (_left.ToArray(), _right.ToArray(), _anchor, _reads);
    }

    public void Dispose()
    {
        if (!_parec.HasExited) _parec.Kill();
        _parec.Dispose();
    }
}

using System.Diagnostics;
using System.Globalization;
using System.Runtime.InteropServices;
using Beatline.Music;
using Beatline.Platform;
using Beatline.Scenes;

namespace Beatline.Bench;

/// <summary>
/// input-latency: presses injected through the X server (XTest) at known monotonic times into the real window on a
/// virtual display, against what the game made of them. Modes:
///   taps  --fps N [--blocking] [--mouse | --pad]: plays level 0 on the virtual clock, a key tap (or a click
///         mid-screen, or a press of a fake gamepad's A: its input_event records, stamped at the press, written to
///         the pipe the game's gamepad reader polls, as a kernel device would be) aimed near each well-separated note;
///         prints judged time − injected time (median, p99, largest) in ms. --blocking paces frames by blocking
///         without reading input (as a swap that waits for vsync does) instead of the host's own pacing.
///   loss  [--fps N] [--blocking]: in the idle menu, 1,000 key taps with no gap between press and release, then
///         1,000 mouse clicks 2 ms long on an empty spot; prints how many presses the engine never saw.
///   cpu   --game DLL [--seconds S]: CPU use of the game idling in the menu (a separate process), after a warm-up.
/// </summary>
public static class InputLatencyBench
{
    public static int Run(string[] args)
    {
        var mode = args.Length > 0 ? args[0] : "taps";
        var fps = 60;
        var blocking = false;
        var mouse = false;
        var pad = false;
        string? gameDll = null;
        var seconds = 10.0;
        var gameArgs = new List<string>();
        for (var i = 1; i < args.Length; i++)
        {
            switch (args[i])
            {
                case "--fps" when i + 1 < args.Length: fps = int.Parse(args[++i], CultureInfo.InvariantCulture); break;
                case "--blocking": blocking = true; break;
                case "--mouse": mouse = true; break;
                case "--pad": pad = true; break;
                case "--game" when i + 1 < args.Length: gameDll = args[++i]; break;
                case "--seconds" when i + 1 < args.Length: seconds = double.Parse(args[++i], CultureInfo.InvariantCulture); break;
                case "--frame-limit" when i + 1 < args.Length: gameArgs.AddRange(new[] { args[i], args[++i] }); break;
                default:
                    Console.Error.WriteLine($"input-latency: unknown option '{args[i]}'");
                    return 2;
            }
        }
        if (mode == "cpu") return IdleCpu(gameDll, seconds, gameArgs);
        if (Environment.GetEnvironmentVariable("DISPLAY") is null)
        {
            Console.Error.WriteLine("input-latency: no DISPLAY; run bench/input-latency, which starts a virtual display");
            return 2;
        }
        return mode switch
        {
            "taps" => Taps(fps, blocking, mouse, pad),
            "loss" => Loss(fps, blocking),
            _ => Usage(mode),
        };
    }

    private static int Usage(string mode)
    {
        Console.Error.WriteLine($"input-latency: unknown mode '{mode}' (taps, loss, cpu)");
        return 2;
    }

    private static double Ms(long stamps) => stamps * 1000.0 / Stopwatch.Frequency;

    private static (int Code, InputProbe Probe) RunGame(int fps, bool blocking, bool level, Action<InputProbe> injector, IEvdevDirectory? pads = null)
    {
        var dir = Path.Combine(Path.GetTempPath(), "beatline-input-latency-" + Environment.ProcessId);
        Directory.CreateDirectory(dir);
        Environment.SetEnvironmentVariable("BEATLINE_AUDIO", "virtual");
        var probe = default(InputProbe);
        var game = new GameDefinition
        {
            Name = "input-latency",
            Switches = BeatlineGame.Definition.Switches,
            ValuedOptions = BeatlineGame.Definition.ValuedOptions,
            Setup = (engine, options) =>
            {
                probe = engine.System<InputProbe>();
                if (pads is not null) engine.SetService(pads);
                if (blocking) probe.BlockingPeriod = Stopwatch.Frequency / fps;
                BeatlineGame.Setup(engine, options);
            },
        };
        var args = new List<string> { "--data-dir", Path.Combine(dir, "data"), "--frame-limit", blocking ? "unlimited" : fps.ToString(CultureInfo.InvariantCulture) };
        if (level) args.AddRange(new[] { "--level", "0" });
        var thread = new Thread(() =>
        {
            while (probe is null || !probe.Ready) Thread.Sleep(10);
            try
            {
                injector(probe);
            }
            finally
            {
                probe.Done = true;
            }
        }) { IsBackground = true };
        thread.Start();
        try
        {
            var code = GameHost.Run(args, game);
            return (code, probe!);
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    // ---- taps: judged time against injected time ----

    private static int Taps(int fps, bool blocking, bool mouse, bool pad)
    {
        var injected = new List<long>();
        using var pads = pad ? new FakeEvdevDirectory() : null;
        var fakePad = pads?.Plug("input-latency pad");
        var (code, probe) = RunGame(fps, blocking, level: true, p =>
        {
            using var x = XTest.Open();
            x.MoveTo(640, 520);
            var rng = new Random(15);
            foreach (var note in p.Targets)
            {
                // Aimed within ±40 ms of the note, so every tap is a hit and lands anywhere between two frames.
                var at = p.MonotonicAtMusic(note + (rng.NextDouble() - 0.5) * 0.08);
                if (at is null) break;
                var stamp = fakePad is not null ? PadAt(fakePad, x, at.Value, true) : mouse ? x.ButtonAt(at.Value, true) : x.KeyAt(at.Value, true);
                lock (injected) injected.Add(stamp);
                if (fakePad is not null) PadAt(fakePad, x, stamp + Stopwatch.Frequency / 50, false);
                else if (mouse) x.ButtonAt(stamp + Stopwatch.Frequency / 50, false);
                else x.KeyAt(stamp + Stopwatch.Frequency / 50, false);
            }
            // Let the last press be judged before the run is left.
            Thread.Sleep(300);
        }, pads);
        if (code != 0)
        {
            Console.Error.WriteLine($"input-latency: the game exited with {code}");
            return 1;
        }
        var errors = probe.HitErrorsMs;
        if (errors.Count != injected.Count)
        {
            Console.Error.WriteLine($"input-latency: {injected.Count} taps injected, {errors.Count} judged; cannot pair them");
            return 1;
        }
        var late = new List<double>();
        var stamped = new List<double>();
        for (var i = 0; i < Math.Min(injected.Count, probe.PressStamps.Count); i++) stamped.Add(Ms(probe.PressStamps[i] - injected[i]));
        stamped.Sort();
        for (var i = 0; i < errors.Count; i++)
        {
            var judgedMusic = probe.Targets[i] - errors[i] / 1000.0;
            var judged = probe.MonotonicAtMusicFromFrames(judgedMusic);
            late.Add(Ms(judged - injected[i]));
        }
        late.Sort();
        string F(double v) => v.ToString("0.00", CultureInfo.InvariantCulture);
        Console.WriteLine($"taps {fps} fps {(blocking ? "blocking" : "paced")}{(mouse ? " mouse" : pad ? " pad" : "")}: {late.Count} taps, judged − injected median {F(Pct(late, 0.5))} ms, p99 {F(Pct(late, 0.99))} ms, largest {F(late[^1])} ms, smallest {F(late[0])} ms; stamped − injected median {F(Pct(stamped, 0.5))} ms, p99 {F(Pct(stamped, 0.99))} ms; {probe.FramesPerSecond:0.0} frames per second");
        return 0;
    }

    /// <summary>A fake pad's A pressed or released at a monotonic stamp, its record carrying that stamp.</summary>
    private static long PadAt(FakePad pad, XTest clock, long stamp, bool down)
    {
        clock.Until(stamp);
        var made = Stopwatch.GetTimestamp();
        pad.Button(Key.PadA, down, made);
        return made;
    }

    private static double Pct(List<double> sorted, double p) => sorted[Math.Clamp((int)Math.Ceiling(p * sorted.Count) - 1, 0, sorted.Count - 1)];

    // ---- loss: presses the engine never saw ----

    private static int Loss(int fps, bool blocking)
    {
        const int Presses = 1000;
        var (code, probe) = RunGame(fps, blocking, level: false, p =>
        {
            using var x = XTest.Open();
            // An empty spot of the menu: below the music and sound switches.
            x.MoveTo(250, 690);
            Thread.Sleep(3000);
            var rng = new Random(7);
            var f = Stopwatch.Frequency;
            p.CountFrom = PointerSource.Key;
            for (var i = 0; i < Presses; i++)
            {
                var now = Stopwatch.GetTimestamp();
                x.KeyTap();
                x.Until(now + (long)(f * (0.003 + rng.NextDouble() * 0.005)));
            }
            Thread.Sleep(300);
            p.KeyDowns = p.Downs;
            p.CountFrom = PointerSource.Mouse;
            p.Downs = 0;
            for (var i = 0; i < Presses; i++)
            {
                var down = x.ButtonAt(Stopwatch.GetTimestamp(), true);
                var up = x.ButtonAt(down + f / 500, false);
                x.Until(up + (long)(f * (0.003 + rng.NextDouble() * 0.007)));
            }
            Thread.Sleep(300);
            p.MouseDowns = p.Downs;
            p.RequestQuit = true;
        });
        if (code != 0)
        {
            Console.Error.WriteLine($"input-latency: the game exited with {code}");
            return 1;
        }
        Console.WriteLine($"loss {(blocking ? "blocking" : "paced")} {fps} fps: key taps with no gap lost {Presses - probe.KeyDowns} of {Presses}; mouse clicks of 2 ms lost {Presses - probe.MouseDowns} of {Presses}; {probe.FramesPerSecond:0.0} frames per second");
        return 0;
    }

    // ---- cpu: the idle menu ----

    private static int IdleCpu(string? dll, double seconds, List<string> gameArgs)
    {
        if (dll is null || !File.Exists(dll))
        {
            Console.Error.WriteLine("input-latency: cpu needs --game PATH/Beatline.dll");
            return 2;
        }
        var data = Path.Combine(Path.GetTempPath(), "beatline-idle-cpu-" + Environment.ProcessId);
        var start = new ProcessStartInfo("dotnet") { RedirectStandardError = true, RedirectStandardOutput = true };
        start.ArgumentList.Add(dll);
        start.ArgumentList.Add("--data-dir");
        start.ArgumentList.Add(data);
        foreach (var a in gameArgs) start.ArgumentList.Add(a);
        start.Environment["BEATLINE_AUDIO"] = "virtual";
        using var p = Process.Start(start)!;
        p.ErrorDataReceived += (_, _) => { };
        p.OutputDataReceived += (_, _) => { };
        p.BeginErrorReadLine();
        p.BeginOutputReadLine();
        Thread.Sleep(6000);
        p.Refresh();
        var cpu0 = p.TotalProcessorTime;
        var main0 = MainThreadTicks(p.Id);
        var wall0 = Stopwatch.GetTimestamp();
        Thread.Sleep(TimeSpan.FromSeconds(seconds));
        p.Refresh();
        var wall = Stopwatch.GetElapsedTime(wall0).TotalSeconds;
        var used = (p.TotalProcessorTime - cpu0).TotalSeconds / wall;
        // The main thread is the host's own: frame loop, input polls and waits; the rest is mostly the software rasteriser.
        var main = (MainThreadTicks(p.Id) - main0) / 100.0 / wall;
        p.Kill();
        p.WaitForExit();
        Directory.Delete(data, recursive: true);
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"cpu {dll} {string.Join(' ', gameArgs)}: idle menu {used * 100:0.0} % of one core in all, {main * 100:0.0} % on the main thread, over {seconds:0} s"));
        return 0;
    }

    // utime + stime of the process's first thread, in clock ticks (100 a second on Linux).
    private static long MainThreadTicks(int pid)
    {
        var stat = File.ReadAllText($"/proc/{pid}/task/{pid}/stat");
        var fields = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
        return long.Parse(fields[11], CultureInfo.InvariantCulture) + long.Parse(fields[12], CultureInfo.InvariantCulture);
    }

    /// <summary>Fake input through the X server's XTest extension, on a connection of its own.</summary>
    private sealed class XTest : IDisposable
    {
        private const ulong XK_z = 0x7a;
        private readonly IntPtr _display;
        private readonly uint _z;

        private XTest(IntPtr display)
        {
            _display = display;
            _z = XKeysymToKeycode(display, XK_z);
        }

        public static XTest Open()
        {
            var d = XOpenDisplay(null);
            if (d == IntPtr.Zero) throw new InvalidOperationException("cannot open the X display");
            return new XTest(d);
        }

        public void MoveTo(int x, int y)
        {
            XTestFakeMotionEvent(_display, -1, x, y, 0);
            XFlush(_display);
        }

        /// <summary>Waits for a monotonic stamp (spinning the last stretch) and returns the stamp the event was sent at.</summary>
        public void Until(long stamp)
        {
            while (true)
            {
                var left = stamp - Stopwatch.GetTimestamp();
                if (left <= 0) return;
                if (left > Stopwatch.Frequency / 500) Thread.Sleep(1);
                else Thread.SpinWait(50);
            }
        }

        public long KeyAt(long stamp, bool down)
        {
            Until(stamp);
            var sent = Stopwatch.GetTimestamp();
            XTestFakeKeyEvent(_display, _z, down ? 1 : 0, 0);
            XFlush(_display);
            return sent;
        }

        /// <summary>A press and its release sent together.</summary>
        public void KeyTap()
        {
            XTestFakeKeyEvent(_display, _z, 1, 0);
            XTestFakeKeyEvent(_display, _z, 0, 0);
            XFlush(_display);
        }

        public long ButtonAt(long stamp, bool down)
        {
            Until(stamp);
            var sent = Stopwatch.GetTimestamp();
            XTestFakeButtonEvent(_display, 1, down ? 1 : 0, 0);
            XFlush(_display);
            return sent;
        }

        public void Dispose() => XCloseDisplay(_display);

        [DllImport("libX11.so.6")] private static extern IntPtr XOpenDisplay(string? name);
        [DllImport("libX11.so.6")] private static extern int XCloseDisplay(IntPtr display);
        [DllImport("libX11.so.6")] private static extern int XFlush(IntPtr display);
        [DllImport("libX11.so.6")] private static extern byte XKeysymToKeycode(IntPtr display, ulong keysym);
        [DllImport("libXtst.so.6")] private static extern int XTestFakeKeyEvent(IntPtr display, uint keycode, int isPress, ulong delay);
        [DllImport("libXtst.so.6")] private static extern int XTestFakeButtonEvent(IntPtr display, uint button, int isPress, ulong delay);
        [DllImport("libXtst.so.6")] private static extern int XTestFakeMotionEvent(IntPtr display, int screen, int x, int y, ulong delay);
    }
}

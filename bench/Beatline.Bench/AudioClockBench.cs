/*
 * Plays a generated click track through the audio backend and compares the rendered position and
 * voice clock with a stopwatch. Run reads the options and owns a temporary folder, in which
 * Measure writes the track, plays it in a paced loop and collects one Frame per pass. Report then
 * turns those frames into statistics, joined with the click times from MonitorRecorder, whose
 * reader thread gathers samples while the loop runs. Latency depends on both sides sharing one
 * time base, so the recorder must be finished with the same stopwatch that timed the frames, and
 * before the report.
 */
using System.Diagnostics;
using System.Globalization;
using Beatline.Platform;
using Beatline.Platform.Audio;
using Beatline.Platform.Raylib;

namespace Beatline.Bench;

/// <summary>
/// audio-clock: plays a click track on the real device for a while and logs, every frame, the library's
/// rendered position beside the clock. With a PulseAudio null sink it also records the sink's
/// monitor and finds when each click was heard, which gives the output latency.
/// Options: --seconds S (10), --ogg (stream Ogg instead of WAV), --csv FILE (per-frame log), --no-monitor,
/// --linger S (wait before closing the device, to try closing one whose server went away meanwhile).
/// </summary>
public static class AudioClockBench
{
    private const int Rate = 44100;
    /// <summary>
    /// Click k sits at clip time k * 0.5 s. ClickTrack places the bursts by this and Report divides
    /// by it to tell which click was heard, so both must use the same value.
    /// </summary>
    private const double ClickEvery = 0.5;
    private const double FrameTime = 1.0 / 60.0;

    /// <summary>
    /// Wall is in seconds on Measure's stopwatch, which starts before playback, so readers subtract
    /// playWall to count from the play call. Reported comes from the mixer, Smoothed from
    /// voice.Time.
    /// </summary>
    private readonly record struct Frame(double Wall, double Dt, double Reported, double Smoothed, double Heard);

    /// <summary>
    /// Returns 2 for a bad option, otherwise Measure's code: 0 when the run completed, 1 when the
    /// encoder, device or clip failed.
    /// </summary>
    public static int Run(string[] args)
    {
        var seconds = 10.0;
        var ogg = false;
        var monitor = true;
        string? csv = null;
        var linger = 0.0;
        for (var i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                // The guard makes an option given last without its value fall to the default case
                // and be rejected, rather than index past the array. Values parse with the
                // invariant culture, so "2.5" reads the same under any locale.
                case "--seconds" when i + 1 < args.Length:
                    seconds = double.Parse(args[++i], CultureInfo.InvariantCulture);
                    break;
                case "--ogg": ogg = true; break;
                case "--no-monitor": monitor = false; break;
                case "--csv" when i + 1 < args.Length: csv = args[++i]; break;
                case "--linger" when i + 1 < args.Length:
                    linger = double.Parse(args[++i], CultureInfo.InvariantCulture);
                    break;
                default:
                    Console.Error.WriteLine($"audio-clock: unknown option '{args[i]}'");
                    return 2;
            }
        }

        // The process id keeps runs going on at the same time out of each other's folder; the
        // finally block removes it even when Measure throws.
        var dir = Path.Combine(Path.GetTempPath(), "beatline-audio-clock-" + Environment.ProcessId);
        Directory.CreateDirectory(dir);
        try
        {
            return Measure(dir, seconds, ogg, monitor, csv, linger);
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    private static int Measure(string dir, double seconds, bool ogg, bool monitor, string? csv, double linger)
    {
        var wav = Path.Combine(dir, "clicks.wav");
        // The track outlasts the run by 1.5 s, so the loop normally ends on time and not because
        // the clip ran out: 10 s of measuring gets an 11.5 s clip.
        File.WriteAllBytes(wav, ClickTrack(seconds + 1.5));
        var name = "clicks.wav";
        if (ogg)
        {
            using var enc = Process.Start(new ProcessStartInfo("oggenc", ["-Q", "-q", "4", "-o", Path.Combine(dir, "clicks.ogg"), wav]) { UseShellExecute = false })!;
            enc.WaitForExit();
            if (enc.ExitCode != 0)
            {
                Console.Error.WriteLine("audio-clock: oggenc failed");
                return 1;
            }
            name = "clicks.ogg";
        }

        var log = new ConsoleFileLog(null);
        // No output latency is configured, so the backend is given no allowance that would already
        // hide part of the delay Report measures.
        var backend = RaylibAudio.TryOpen(log, new DeviceAudioSettings { OutputLatencyMs = 0 }, out var reason);
        if (backend is null)
        {
            Console.Error.WriteLine($"audio-clock: {reason} (set PULSE_SERVER to a running server)");
            return 1;
        }
        using (backend)
        {
            var clip = backend.LoadClip(new ContentResources(dir), name, out var error);
            if (clip is null)
            {
                Console.Error.WriteLine($"audio-clock: {error}");
                return 1;
            }
            // The concrete type is needed because Rendered looks up the mixer's anchor by the
            // voice's Track.
            var voice = (DeviceAudioBackend.DeviceVoice)backend.CreateVoice();
            voice.Clip = clip;

            // Null with --no-monitor or when parec can't be started; the run goes on and Report
            // leaves out the latency.
            using var recorder = monitor ? MonitorRecorder.TryStart() : null;
            var frames = new List<Frame>();
            var sw = Stopwatch.StartNew();
            // Give the recorder a moment to settle before the sound starts.
            while (sw.Elapsed.TotalSeconds < 0.3) Thread.Sleep(5);
            var playWall = sw.Elapsed.TotalSeconds;
            voice.Play();
            var last = playWall;
            var next = playWall + FrameTime;
            while (sw.Elapsed.TotalSeconds - playWall < seconds && voice.IsPlaying)
            {
                // Sleep can overshoot, so it covers only the wait up to 1 ms before the target and
                // the spin does the rest: with 15 ms to go, it sleeps 14 ms.
                var wait = next - sw.Elapsed.TotalSeconds;
                if (wait > 0.002) Thread.Sleep(TimeSpan.FromSeconds(wait - 0.001));
                while (sw.Elapsed.TotalSeconds < next) Thread.SpinWait(50);
                // Advances from the planned time, not from now, so one late frame doesn't push
                // back all later ones; the next waits shrink until the loop has caught up.
                next += FrameTime;
                var now = sw.Elapsed.TotalSeconds;
                // The measured time, not the nominal 1/60 s, drives the backend, and Report later
                // holds each clock step against this same value.
                var dt = now - last;
                last = now;
                backend.Update((float)dt);
                frames.Add(new Frame(now, dt, Rendered(backend, voice), voice.Time, voice.Time));
            }
            if (backend.Lost) Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"audio-clock: device lost; the clock read {voice.Time:0.000} s at the end, on the virtual clock"));
            voice.Stop();
            var heard = recorder?.Finish(sw) ?? new List<double>();

            if (csv is not null) WriteCsv(csv, frames, playWall);
            Report(frames, playWall, heard, 0, ogg ? "Ogg" : "WAV", recorder is not null);
            Thread.Sleep(TimeSpan.FromSeconds(linger));
            var closing = Stopwatch.StartNew();
            // Closed by hand so the time can be printed. The using block calls Dispose again on
            // leaving, so the backend's Dispose must bear a second call.
            backend.Dispose();
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"  device closed in {closing.Elapsed.TotalMilliseconds:0} ms"));
        }
        return 0;
    }

    // The clip time the mixer has rendered up to: what the clock would read with no output latency and no smoothing.
    private static double Rendered(DeviceAudioBackend backend, DeviceAudioBackend.DeviceVoice voice) =>
        voice.Track < 0 ? 0 : backend.Mixer.ReadAnchor(voice.Track).ClipAt(backend.Mixer.StreamFrame) / backend.Mixer.Rate;

    /// <summary>
    /// Needs at least one frame, and heardWall on the same stopwatch as the frames' Wall.
    /// </summary>
    private static void Report(List<Frame> frames, double playWall, List<double> heardWall, int snaps, string format, bool recorded)
    {
        var inv = CultureInfo.InvariantCulture;
        // Frames from before the rendered position left zero are dropped, as the start-up wait
        // would bend the fitted lines and count as unchanged frames.
        var moving = frames.Where(f => f.Reported > 0).ToList();
        Console.WriteLine(string.Create(inv, $"audio-clock: {format} click track, {frames.Count} frames over {frames[^1].Wall - playWall:0.00} s"));
        if (moving.Count < 10)
        {
            Console.WriteLine("audio-clock: the reported position hardly moved; is the sink awake?");
            return;
        }

        // Only forward moves enter the step statistics; a frame that reads the same position as
        // the one before, or an earlier one, counts as still.
        var steps = new List<double>();
        var still = 0;
        for (var i = 1; i < moving.Count; i++)
        {
            var d = moving[i].Reported - moving[i - 1].Reported;
            if (d > 0) steps.Add(d * 1000);
            else still++;
        }
        steps.Sort();
        Console.WriteLine(string.Create(inv, $"  first report move: {(moving[0].Wall - playWall) * 1000:0.0} ms after play"));
        Console.WriteLine(string.Create(inv, $"  report steps: median {steps[steps.Count / 2]:0.0} ms, min {steps[0]:0.0}, max {steps[^1]:0.0}; unchanged on {still} of {moving.Count} frames"));

        // Both clocks against the wall clock: a straight line fitted over the run, and how far each strays from it.
        var (repSpread, repRms) = Residual(moving, f => f.Reported);
        var (smoothSpread, smoothRms) = Residual(moving, f => f.Smoothed);
        Console.WriteLine(string.Create(inv, $"  reported vs wall line: spread {repSpread * 1000:0.0} ms, rms {repRms * 1000:0.00} ms"));
        Console.WriteLine(string.Create(inv, $"  smoothed vs wall line: spread {smoothSpread * 1000:0.0} ms, rms {smoothRms * 1000:0.00} ms"));

        double worstStep = 0, sumSq = 0, maxGap = 0;
        var backwards = 0;
        for (var i = 1; i < moving.Count; i++)
        {
            var inc = moving[i].Smoothed - moving[i - 1].Smoothed;
            if (inc < 0) backwards++;
            // A perfect clock advances by exactly the frame time. A step of 18.0 ms in a 16.7 ms
            // frame gives an error of 1.3 ms.
            var err = inc - moving[i].Dt;
            sumSq += err * err;
            worstStep = Math.Max(worstStep, Math.Abs(err));
            maxGap = Math.Max(maxGap, Math.Abs(moving[i].Smoothed - moving[i].Reported));
        }
        Console.WriteLine(string.Create(inv, $"  smoothed step minus frame time: rms {Math.Sqrt(sumSq / (moving.Count - 1)) * 1000:0.00} ms, worst {worstStep * 1000:0.0} ms; steps back {backwards}; snaps {snaps}"));
        Console.WriteLine(string.Create(inv, $"  |smoothed - reported|: max {maxGap * 1000:0.0} ms"));

        if (!recorded)
        {
            Console.WriteLine("  latency: not measured (no monitor recording)");
            return;
        }
        // Latency: when a click at clip time c is heard, the smoothed clock reads c + latency.
        var lat = new List<double>();
        foreach (var h in heardWall)
        {
            // Rounds the clock reading to the nearest click after taking off 50 ms, which lets
            // latencies from about -200 to 300 ms find their own click. A reading of 2.08 s gives
            // 2.03 / 0.5 = 4.06, so click 4 at 2.0 s and a latency of 80 ms.
            var k = Math.Round((Interpolate(frames, h) - 0.05) / ClickEvery);
            // The track has no click at zero, and outside the logged frames there is no measured
            // clock to compare with.
            if (k < 1 || h < frames[0].Wall || h > frames[^1].Wall) continue;
            lat.Add((Interpolate(frames, h) - k * ClickEvery) * 1000);
        }
        if (lat.Count == 0)
        {
            Console.WriteLine("  latency: no clicks found on the monitor");
            return;
        }
        // Takes the first onset to be click 1, at 0.5 s in the clip: heard 590 ms after the play
        // call, it gives 90 ms.
        var firstHeard = heardWall.Count > 0 ? (heardWall[0] - playWall) * 1000 - ClickEvery * 1000 : double.NaN;
        lat.Sort();
        Console.WriteLine(string.Create(inv, $"  play call to sound: {firstHeard:0.0} ms (first click, less its place in the clip)"));
        Console.WriteLine(string.Create(inv, $"  output latency (smoothed clock minus heard): median {lat[lat.Count / 2]:0.0} ms, min {lat[0]:0.0}, max {lat[^1]:0.0} over {lat.Count} clicks"));
    }

    /// <summary>
    /// Smoothed clock at a wall time, linear between the two frames around it. Frames must be in
    /// rising Wall order. A time before the first frame is extrapolated from the first two; one
    /// past the end gets the last reading.
    /// </summary>
    private static double Interpolate(List<Frame> frames, double wall)
    {
        for (var i = 1; i < frames.Count; i++)
        {
            if (frames[i].Wall < wall) continue;
            var a = frames[i - 1];
            var b = frames[i];
            var u = (wall - a.Wall) / (b.Wall - a.Wall);
            return a.Smoothed + u * (b.Smoothed - a.Smoothed);
        }
        return frames[^1].Smoothed;
    }

    /// <summary>
    /// Fits a least-squares line of value over Wall and measures what is left. A constant offset or
    /// a steady rate difference goes into the line, so only jitter and bends show: residuals from
    /// -2 to 3 ms give a spread of 5 ms. Needs at least two different Wall values, or the slope
    /// divides by zero.
    /// </summary>
    private static (double Spread, double Rms) Residual(List<Frame> frames, Func<Frame, double> value)
    {
        double n = frames.Count, sx = 0, sy = 0, sxx = 0, sxy = 0;
        foreach (var f in frames)
        {
            var y = value(f);
            sx += f.Wall;
            sy += y;
            sxx += f.Wall * f.Wall;
            sxy += f.Wall * y;
        }
        var slope = (n * sxy - sx * sy) / (n * sxx - sx * sx);
        var icpt = (sy - slope * sx) / n;
        double min = double.MaxValue, max = double.MinValue, sq = 0;
        foreach (var f in frames)
        {
            var r = value(f) - (slope * f.Wall + icpt);
            min = Math.Min(min, r);
            max = Math.Max(max, r);
            sq += r * r;
        }
        return (max - min, Math.Sqrt(sq / n));
    }

    /// <summary>
    /// Times are written relative to the play call. The invariant culture keeps decimal commas from
    /// splitting the columns.
    /// </summary>
    private static void WriteCsv(string path, List<Frame> frames, double playWall)
    {
        using var w = new StreamWriter(path);
        w.WriteLine("wall_s,dt_ms,reported_s,smoothed_s,heard_s");
        foreach (var f in frames)
            w.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{f.Wall - playWall:0.000000},{f.Dt * 1000:0.000},{f.Reported:0.000000},{f.Smoothed:0.000000},{f.Heard:0.000000}"));
    }

    /// <summary>Silence with a 3 ms 2 kHz burst every half second from 0.5 s on; stereo 16-bit.</summary>
    internal static byte[] ClickTrack(double seconds)
    {
        var frames = (int)(seconds * Rate);
        var pcm = new short[frames * 2];
        // Starts at 1 to leave the clip's beginning silent, and starts no click in the last 0.2 s.
        // For 11.5 s the last is k = 22, at 11.0 s.
        for (var k = 1; k * ClickEvery < seconds - 0.2; k++)
        {
            var start = (int)Math.Round(k * ClickEvery * Rate);
            for (var i = 0; i < Rate * 3 / 1000 && start + i < frames; i++)
            {
                // The peak of 24000 stays within 16 bits and far above the 4000 that Finish looks
                // for; at full level the burst passes that by its second sample, so the onset is
                // sharp.
                var s = (short)(Math.Sin(2 * Math.PI * 2000 * i / Rate) * 24000);
                pcm[(start + i) * 2] = s;
                pcm[(start + i) * 2 + 1] = s;
            }
        }
        return AvSyncBench.Wav(pcm, 2);
    }

    /// <summary>Records the null sink's monitor and turns click onsets into wall-clock times.</summary>
    private sealed class MonitorRecorder : IDisposable
    {
        private readonly Process _parec;
        private readonly Thread _reader;
        /// <summary>
        /// Starts with the field initialisers, so it already runs when the constructor starts the
        /// reader thread.
        /// </summary>
        private readonly Stopwatch _clock = Stopwatch.StartNew();
        /// <summary>
        /// Left-channel samples in order of arrival; the list is also the lock for itself and
        /// _anchor.
        /// </summary>
        private readonly List<short> _left = new();
        /// <summary>
        /// Estimated time of sample 0 on _clock, lowered as reads come in. With 4410 samples held
        /// at 0.350 s the bound is 0.250; 8820 at 0.440 s then lower it to 0.240.
        /// </summary>
        private double _anchor = double.MaxValue;

        private MonitorRecorder(Process parec)
        {
            _parec = parec;
            _reader = new Thread(Read) { IsBackground = true };
            _reader.Start();
        }

        public static MonitorRecorder? TryStart()
        {
            try
            {
                // Format, rate and channel count must agree with Read, which decodes little-endian
                // 16-bit stereo pairs and counts time by Rate.
                var p = Process.Start(new ProcessStartInfo("parec", ["--raw", "--latency-msec=5", "-d", "nullsink.monitor", "--format=s16le", "--rate=44100", "--channels=2"])
                {
                    RedirectStandardOutput = true,
                    UseShellExecute = false,
                });
                return p is null ? null : new MonitorRecorder(p);
            }
            catch (System.ComponentModel.Win32Exception)
            {
                Console.Error.WriteLine("audio-clock: parec not found; latency not measured");
                return null;
            }
        }

        private void Read()
        {
            var stream = _parec.StandardOutput.BaseStream;
            var buf = new byte[4096];
            long total = 0;
            // Low byte of a sample whose high byte is still to come, or -1 for none. It outlives
            // each read because a chunk may end in the middle of a sample.
            var carry = -1;
            int n;
            while ((n = stream.Read(buf, 0, buf.Length)) > 0)
            {
                // Taken before the lock, so waiting for it can't make the data seem to arrive
                // later.
                var now = _clock.Elapsed.TotalSeconds;
                lock (_left)
                {
                    for (var i = 0; i < n; i++)
                    {
                        if (carry < 0) { carry = buf[i]; continue; }
                        // Keep the left channel of each frame: every other 16-bit sample.
                        var sample = (short)(carry | (buf[i] << 8));
                        carry = -1;
                        if (total++ % 2 == 0) _left.Add(sample);
                    }
                    // Samples arrive no earlier than they were played: the earliest arrival bounds the offset.
                    _anchor = Math.Min(_anchor, now - _left.Count / (double)Rate);
                }
            }
        }

        /// <summary>Stops recording; the onsets' wall times on the caller's stopwatch.</summary>
        public List<double> Finish(Stopwatch caller)
        {
            // Both stopwatches run at the same pace, so one difference converts any time: 10.0 s
            // on the caller's against 10.2 s here gives -0.2 s.
            var shift = caller.Elapsed.TotalSeconds - _clock.Elapsed.TotalSeconds;
            // Lets sound still on its way reach the reader. Killing parec then ends its output,
            // which ends the Read loop and lets the join return.
            Thread.Sleep(200);
            _parec.Kill();
            _reader.Join(2000);
            var onsets = new List<double>();
            lock (_left)
            {
                var quietUntil = 0;
                for (var i = 0; i < _left.Count; i++)
                {
                    // The cast matters: Math.Abs on a short throws for -32768, which has no
                    // positive counterpart in 16 bits.
                    if (i < quietUntil || Math.Abs((int)_left[i]) < 4000) continue;
                    onsets.Add(_anchor + i / (double)Rate + shift);
                    // Skips 4410 samples, 100 ms, so the many peaks of one 3 ms burst count once
                    // while the next click, 500 ms on, is still found.
                    quietUntil = i + Rate / 10;
                }
            }
            return onsets;
        }

        public void Dispose()
        {
            // Finish normally has killed the process already; this covers leaving Measure early,
            // for example by an exception.
            if (!_parec.HasExited) _parec.Kill();
            _parec.Dispose();
        }
    }
}

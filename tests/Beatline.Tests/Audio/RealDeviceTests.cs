/*
 * Plays real clips through the device backend and checks the times, states and log entries it
 * reports. Each test hands its body to WithDevice, which starts a PulseServer in a temp directory,
 * points the process at its socket, writes the clips and opens the backend. The body then advances
 * through RunUntil, which feeds Update with elapsed wall-clock time until a condition holds. A
 * missing or unstartable server skips the test, while a running server that gives no device fails
 * it. PULSE_SERVER belongs to the whole process, so the class sits in a shared collection, whose
 * tests do not run beside each other.
 */
using System.Diagnostics;
using System.Runtime.InteropServices;
using Beatline.Platform;
using Beatline.Platform.Audio;
using Beatline.Platform.Raylib;
using Beatline.Tests.Support;

namespace Beatline.Tests.Audio;

/// <summary>The real device under a private PulseAudio server with a null sink; skipped where PulseAudio is not installed.</summary>
[Collection(ProcessWide.Name)]
public class RealDeviceTests
{
    [SkippableFact]
    public void A_clip_plays_on_a_null_sink_and_its_time_moves_pauses_and_stops()
    {
        WithDevice((backend, content, clock, log) =>
        {
            var song = backend.LoadClip(content, "song.wav", out var error);
            Assert.True(song is not null, error);
            Assert.NotNull(song!.Handle);
            // WithDevice wrote this file with TestWav.Tone(3), so the decoded length must come
            // back as 3 s to three decimals.
            Assert.Equal(3f, song.Length, 3);
            var hit = backend.LoadClip(content, "hit.wav", out error)!;

            var voice = backend.CreateVoice();
            voice.Clip = song;
            voice.Play();
            // The device plays in real time, so frames are driven by the wall clock until it has been heard a while.
            RunUntil(backend, clock, () => voice.Time >= 0.5f, monotonicOf: () => voice.Time);
            Assert.True(voice.IsPlaying);
            Assert.True(backend.IsReal);

            // Overlapping one-shots, beside the stream.
            for (var i = 0; i < 8; i++) voice.PlayOneShot(hit, 0.5f);
            // The one-shots must leave the voice's own clip in place, as the pause and resume
            // below still act on the song.
            Assert.Equal("song.wav", voice.Clip!.Name);

            voice.Pause();
            var held = voice.Time;
            var until = clock.Elapsed + TimeSpan.FromSeconds(0.2);
            // The condition watches the clock and not the voice, so the backend gets 0.2 s of
            // updates in which a paused voice could wrongly move on.
            RunUntil(backend, clock, () => clock.Elapsed > until);
            Assert.False(voice.IsPlaying);
            Assert.Equal(held, voice.Time);

            voice.UnPause();
            // The target is about 0.7 s into a 3 s clip. Reaching the end would put Time back to 0
            // and trip the monotonic check.
            RunUntil(backend, clock, () => voice.Time > held + 0.2f, monotonicOf: () => voice.Time);

            voice.Stop();
            Assert.False(voice.IsPlaying);
            Assert.Equal(0f, voice.Time);
            // Warnings count as failures too, since any entry whose level is not Message breaks
            // this.
            Assert.DoesNotContain(log.Entries, e => e.Level != LogLevel.Message);
        });
    }

    [SkippableFact]
    public void Ogg_streams_seek_loop_and_end_on_the_device()
    {
        WithDevice((backend, content, clock, log) =>
        {
            // Seeking before play: the device itself must start there, not only our clock.
            var song = backend.LoadClip(content, "song.wav", out _)!;
            // The cast is itself a check: it throws unless the backend handed out its device
            // voice.
            var seeked = (DeviceAudioBackend.DeviceVoice)backend.CreateVoice();
            seeked.Clip = song;
            seeked.Time = 1.5f;
            seeked.Play();
            RunUntil(backend, clock, () => seeked.Time > 1.52f, monotonicOf: () => seeked.Time);
            // The upper bound catches a start that overshoots. From 1.5 s, the first reading past
            // 1.52 s has 0.18 s of slack for uneven frames.
            Assert.InRange(seeked.Time, 1.52f, 1.7f);
            // And while playing.
            seeked.Time = 0.5f;
            // If the seek back were ignored, Time would still be near 1.52 s and this wait would
            // end at once. The upper bound of 0.8 s on the next line is what catches that.
            RunUntil(backend, clock, () => seeked.Time > 0.6f);
            Assert.InRange(seeked.Time, 0.6f, 0.8f);
            seeked.Stop();

            var ogg = backend.LoadClip(content, "tone.ogg", out var error);
            Assert.True(ogg is not null, error);
            var looped = backend.CreateVoice();
            looped.Loop = true;
            looped.Clip = ogg;
            var once = backend.CreateVoice();
            once.Clip = ogg;
            looped.Play();
            once.Play();
            var wrapped = false;
            var highest = 0f;
            // Waits for two things at once: the looped voice seen past 0.6 s and later below 0.3
            // s, which takes a wrap, and the other voice stopping by itself at the end of the same
            // clip.
            RunUntil(backend, clock, () =>
            {
                highest = Math.Max(highest, looped.Time);
                if (highest > 0.6f && looped.Time < 0.3f) wrapped = true;
                return wrapped && !once.IsPlaying;
            });
            Assert.True(looped.IsPlaying);
            // A voice that runs off its end reads 0, as after Stop, and not the clip's length.
            Assert.Equal(0f, once.Time);
            Assert.DoesNotContain(log.Entries, e => e.Level != LogLevel.Message);
        });
    }

    /// <summary>
    /// Sets up server, environment, clips and backend, then runs the body. Teardown goes in
    /// reverse: the backend is closed while its server still runs, then the variable, the server
    /// and the directory are disposed.
    /// </summary>
    private static void WithDevice(Action<IAudioBackend, ContentResources, Stopwatch, MemoryLog> body)
    {
        var pulse = FindOnPath("pulseaudio");
        Skip.If(pulse is null, "pulseaudio is not installed");
        using var dir = new TempDir();
        using var server = PulseServer.Start(pulse!, dir.Path, out var why);
        Skip.If(server is null, $"pulseaudio did not start: {why}");
        // Must come before the backend is opened, because the PulseAudio client takes the server's
        // address from PULSE_SERVER when it connects.
        using var env = new NativeEnvironment("PULSE_SERVER", "unix:" + server!.Socket);

        File.WriteAllBytes(dir.File("song.wav"), TestWav.Tone(3));
        File.WriteAllBytes(dir.File("hit.wav"), TestWav.Tone(0.2, hz: 880));
        File.Copy(Path.Combine(RepoPaths.Root, "tests", "Beatline.Tests", "Audio", "Fixtures", "tone-0.8s-22050.ogg"), dir.File("tone.ogg"));
        var log = new MemoryLog();
        var backend = RaylibAudio.TryOpen(log, new DeviceAudioSettings(), out var reason);
        // An assertion and not a skip: once the server is up, a backend that does not open is a
        // failure of the code under test.
        Assert.True(backend is not null, $"a running server gave no device: {reason}");
        using (backend) body(backend!, new ContentResources(dir.Path), Stopwatch.StartNew(), log);
    }

    /// <summary>
    /// Calls Update with real elapsed time until done() is true, failing after 10 s. With
    /// monotonicOf given, its value is read after each update and must not fall, so leave it out
    /// where time may jump back, as at a loop.
    /// </summary>
    private static void RunUntil(IAudioBackend backend, Stopwatch clock, Func<bool> done, Func<float>? monotonicOf = null)
    {
        var deadline = clock.Elapsed + TimeSpan.FromSeconds(10);
        var last = clock.Elapsed;
        var previous = monotonicOf?.Invoke() ?? 0f;
        while (!done())
        {
            Assert.True(clock.Elapsed < deadline, "the device made no progress within 10 s");
            var now = clock.Elapsed;
            var dt = (float)(now - last).TotalSeconds;
            // Under 4 ms the loop yields without moving last, so short passes add up and no time
            // is lost. After 1 ms it yields; at 4.2 ms it calls Update(0.0042).
            if (dt < 0.004f)
            {
                Thread.Yield();
                continue;
            }
            last = now;
            backend.Update(dt);
            if (monotonicOf is null) continue;
            var t = monotonicOf();
            Assert.True(t >= previous, $"time stepped back from {previous} to {t}");
            previous = t;
        }
    }

    /// <summary>
    /// Takes the first match in PATH order, splitting on the Unix separator. An unset PATH gives
    /// null, which the caller turns into a skip.
    /// </summary>
    private static string? FindOnPath(string name) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':', StringSplitOptions.RemoveEmptyEntries)
            .Select(d => Path.Combine(d, name)).FirstOrDefault(File.Exists);

    /// <summary>A PulseAudio server of this test alone: its own socket, a null sink, stopped by its process id.</summary>
    private sealed class PulseServer : IDisposable
    {
        private readonly Process _process;

        private PulseServer(Process process, string socket)
        {
            _process = process;
            Socket = socket;
        }

        public string Socket { get; }

        /// <summary>
        /// Returns once the server's socket exists. On failure it returns null with the reason in
        /// why, leaving no process behind.
        /// </summary>
        public static PulseServer? Start(string exe, string dir, out string why)
        {
            var socket = Path.Combine(dir, "native");
            var info = new ProcessStartInfo(exe)
            {
                UseShellExecute = false,
                RedirectStandardOutput = true,
                RedirectStandardError = true,
            };
            // Staying in the foreground makes the started process the server itself, so Dispose
            // can kill it. -n leaves out the default script, so just the two modules named here
            // are loaded. ArgumentList passes each entry whole, so the spaces inside --load need
            // no quoting.
            foreach (var a in new[]
            {
                "--daemonize=no", "--exit-idle-time=-1", "-n", "--use-pid-file=no", $"--log-target=file:{Path.Combine(dir, "pulse.log")}",
                $"--load=module-native-protocol-unix socket={socket} auth-anonymous=1", "--load=module-null-sink sink_name=nullsink",
            }) info.ArgumentList.Add(a);
            var p = Process.Start(info);
            if (p is null)
            {
                why = "could not be run";
                return null;
            }
            var started = Stopwatch.StartNew();
            while (!File.Exists(socket))
            {
                // WaitForExit(50) is both the pause between looks for the socket and the test for
                // an early exit.
                if (p.WaitForExit(50) || started.Elapsed > TimeSpan.FromSeconds(10))
                {
                    why = p.HasExited ? $"exited with {p.ExitCode}" : "no socket within 10 s";
                    if (!p.HasExited) p.Kill();
                    p.Dispose();
                    return null;
                }
            }
            why = "";
            return new PulseServer(p, socket);
        }

        public void Dispose()
        {
            // Kill does not wait for the process to end, so up to 5 s are allowed for that before
            // the temp directory, disposed after the server, goes.
            if (!_process.HasExited)
            {
                _process.Kill();
                _process.WaitForExit(5000);
            }
            _process.Dispose();
        }
    }
}

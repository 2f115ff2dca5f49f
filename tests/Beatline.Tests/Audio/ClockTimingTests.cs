/*
 * Checks how the device clock smooths a position that is reported only in whole steps of one
 * device period. One test drives a PlaybackClock by hand through start, pause and start again. The
 * other runs a DeviceAudioBackend with one voice over SteadyDevice, whose stream derives its
 * position from the same wall variable that the backend reads through Now. The test moves wall
 * itself, and has to do so before each Update so that the report and the backend's time agree.
 */
using Beatline.Platform;
using Beatline.Platform.Audio;
using Beatline.Tests.Support;

namespace Beatline.Tests.Audio;

/// <summary>Faults the av-sync bench found in the device clock: uneven frames and the lag after a resume.</summary>
public class ClockTimingTests
{
    private const double Period = 0.0187;

    [Fact]
    public void The_first_report_after_a_resume_is_landed_on_not_damped_toward()
    {
        var clock = new PlaybackClock();
        clock.Reset(0);
        clock.Start();
        var wall = 0.0;
        // wall advances inside the argument. After one frame it is 0.0167, short of a period, so
        // the report is still 0; after two, 0.0333 floors to 0.0187.
        for (var i = 0; i < 60; i++) clock.Update(1 / 60.0, Math.Floor((wall += 1 / 60.0) / Period) * Period);
        clock.Pause();
        var held = clock.Smoothed;

        clock.Start();
        // wall has not moved since the pause, so this repeats the loop's last report and the clock
        // must stay exactly at the held time.
        var report = Math.Floor(wall / Period) * Period;
        clock.Update(1 / 60.0, report);
        Assert.Equal(held, clock.Smoothed);
        // The device refills at once on resume: its report leaps ahead of a frame's worth.
        report = held + 0.025;
        clock.Update(1 / 60.0, report);
        // Landing means half a frame past the report: held + 0.025 + 0.00833. Snaps must stay 0,
        // so this jump does not count as one.
        Assert.Equal(report + 1 / 120.0, clock.Smoothed, 9);
        Assert.Equal(0, clock.Snaps);
    }

    [Fact]
    public void With_a_wall_clock_each_frame_moves_the_time_by_the_wall_time_not_the_lagging_frame_time()
    {
        using var dir = new TempDir();
        File.WriteAllBytes(dir.File("song.wav"), TestWav.Tone(5));
        var wall = 0.0;
        var device = new SteadyDevice(() => wall);
        using var backend = new DeviceAudioBackend(device, new MemoryLog(), new DeviceAudioSettings { OutputLatencyMs = 0, Now = () => wall });
        var voice = (DeviceAudioBackend.DeviceVoice)backend.CreateVoice();
        voice.Clip = backend.LoadClip(new ContentResources(dir.Path), "song.wav", out var error);
        Assert.True(voice.Clip is not null, error);
        voice.Play();

        // A window hands over the length of the frame before: here short and long frames take turns.
        double[] frames = { 0.008, 0.025 };
        var previousFrame = 1 / 60.0;
        var previousTime = 0.0;
        for (var i = 0; i < 240; i++)
        {
            var frame = frames[i % 2];
            wall += frame;
            // On an 8 ms frame the backend is told 25 ms, and the other way round. A clock that
            // added up this argument would miss the 5 % tolerance below.
            backend.Update((float)previousFrame);
            previousFrame = frame;
            var t = voice.Clock.Smoothed;
            if (i > 60)
            {
                Assert.True(Math.Abs(t - previousTime - frame) <= 0.05 * frame + 1e-6, $"step of {(t - previousTime) * 1000:0.00} ms for a {frame * 1000:0} ms frame");
                Assert.InRange(t - wall, -0.010, 0.010);
            }
            previousTime = t;
        }
    }

    /// <summary>Streams that report the wall time in device periods, as a device playing in real time does.</summary>
    private sealed class SteadyDevice : IAudioDevice
    {
        private readonly Func<double> _wall;

        public SteadyDevice(Func<double> wall) => _wall = wall;

        public string Name => "steady";

        public AudioClip? LoadClip(string name, byte[] bytes, float length, out string error)
        {
            error = "";
            return new AudioClip(name, length, this);
        }

        /// <summary>
        /// The handle is the device that loaded the clip, so a clip from another device gets no
        /// stream.
        /// </summary>
        public IMusicStream? OpenStream(AudioClip clip) => clip.Handle == this ? new Stream(_wall) : null;

        public IOneShot? PlayOneShot(AudioClip clip, float volume) => null;

        public void Abandon() { }

        public void Dispose() { }

        private sealed class Stream : IMusicStream
        {
            private readonly Func<double> _wall;
            private double _started = double.NaN;

            public Stream(Func<double> wall) => _wall = wall;

            public void Play() => _started = _wall();
            public void Pause() { }
            public void Resume() { }
            public void Stop() => _started = double.NaN;
            public void Seek(float time) { }
            public void Update() { }
            public bool IsPlaying => !double.IsNaN(_started);
            /// <summary>
            /// Floored to whole periods: 0.050 s after Play reads as 2 × 0.0187 = 0.0374. Before
            /// Play and after Stop, _started is NaN and the position is 0.
            /// </summary>
            public float TimePlayed => IsPlaying ? (float)(Math.Floor((_wall() - _started) / Period) * Period) : 0f;
            public float Volume { set { } }
            public bool Looping { set { } }
            public void Dispose() { }
        }
    }
}

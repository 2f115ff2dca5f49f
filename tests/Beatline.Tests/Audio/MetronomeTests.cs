/*
 * Plays the metronome through the engine, the audio system and a device backend, then finds the
 * clicks in the rendered output and compares them with the beats asked for. Engine time is the
 * only clock: each tick moves it, and the backend's Now callback pumps the device up to it.
 * Running at 30 and at 144 frames a second shows that the clicks do not depend on where frames
 * fall.
 */
using Beatline.Music;
using Beatline.Platform;
using Beatline.Platform.Audio;
using Beatline.Tests.Support;

namespace Beatline.Tests.Audio;

/// <summary>The calibration's click on a real mixer: each beat heard at its own sample of the silent time line.</summary>
public class MetronomeTests
{
    private const double Ahead = 0.030;
    private const int Rate = PumpedDevice.SampleRate;

    [Theory]
    [InlineData(1 / 30f)]
    [InlineData(1 / 144f)]
    public void Every_click_is_mixed_at_its_beat_on_the_time_line_whatever_the_frame_rate(float dt)
    {
        var device = new PumpedDevice(Ahead);
        var t = new TestEngine();
        var engine = t.Engine;
        var backend = DeviceAudioBackend.Start(device, new MemoryLog(), new DeviceAudioSettings
        {
            OutputLatencyMs = (float)(Ahead * 1000),
            Now = () =>
            {
                device.PumpTo(engine.Time.Time);
                return engine.Time.Time;
            },
            RunDecoder = decode => decode(),
        }, out var why);
        Assert.True(backend is not null, why);
        engine.System<AudioSystem>().SetBackend(backend);
        using var dir = new TempDir();
        File.WriteAllBytes(dir.File("line.wav"), TestWav.Tone(4));
        var click = new byte[Rate / 20 * 4];
        // Only the first sample is set, to 16000 / 32768 = 0.49, so each click crosses the 0.3
        // threshold below on a single frame.
        BitConverter.TryWriteBytes(click.AsSpan(0), (short)16000);
        File.WriteAllBytes(dir.File("click.wav"), TestWav.Build(Rate, 2, click, Array.Empty<(string, byte[])>()));
        var content = new ContentResources(dir.Path);
        var line = backend.LoadClip(content, "line.wav", out _)!;
        var clickClip = backend.LoadClip(content, "click.wav", out _)!;

        var metronome = new GameObject(engine, "Metronome").AddComponent<Metronome>();
        t.Tick(dt);
        // The beats need not fall on frames: at 30 frames a second, 1.05 s is frame 31.5.
        double[] beats = { 0.5, 1.05, 1.6, 2.15, 2.7 };
        metronome.Begin(line, clickClip, beats, 1f);
        var voice = (DeviceAudioBackend.DeviceVoice)metronome.GetComponent<AudioSource>()!.BackendVoice;
        // 3.2 s lies past the last beat at 2.7 and inside the 4 s line.
        t.RunUntil(() => metronome.Position > 3.2f, dt: dt);
        // The time line is silent: every onset heard is a click.
        var start = backend.Mixer.ReadAnchor(voice.Track).Stream;
        // Onsets count from the start of the device's output, so the stream frame where the line
        // began is taken off before dividing into seconds.
        var heard = device.Onsets(0, 0.3f).Select(f => (f - start) / (double)Rate).ToArray();
        Assert.Equal(beats.Length, heard.Length);
        // The tolerance is one sample.
        for (var i = 0; i < beats.Length; i++) Assert.Equal(beats[i], heard[i], 1.0 / Rate);
        metronome.End();
    }
}

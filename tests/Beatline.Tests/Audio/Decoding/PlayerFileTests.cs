using Beatline.Platform;
using Beatline.Platform.Audio;

namespace Beatline.Tests.Audio.Decoding;

/// <summary>A player's file loaded by path and played on a voice, on the device backend and the virtual one.</summary>
public class PlayerFileTests
{
    private const int Rate = 44100;

    [Fact]
    public void A_file_loads_by_path_with_its_length_and_plays_through_the_device_mixer()
    {
        var device = new PumpedDevice(0.03);
        var log = new MemoryLog();
        var now = 0.0;
        using var backend = DeviceAudioBackend.Start(device, log, new DeviceAudioSettings
        {
            Now = () =>
            {
                device.PumpTo(now);
                return now;
            },
        }, out var why)!;
        Assert.True(backend is not null, why);
        using var tools = new AudioTools();
        var source = WavWriter.Signal(Rate * 2, 2, Rate, seed: 5);
        var path = tools.PathOf("My Song.wav");
        File.WriteAllBytes(path, WavWriter.Build(source, 2, Rate, 32, isFloat: true));
        var clip = backend.LoadFile(path, out var error);
        Assert.True(clip is not null, error);
        Assert.Equal(("My Song.wav", 2f), (clip!.Name, clip.Length));
        var v = backend.CreateVoice();
        v.Clip = clip;
        // Let the decoder fill ahead before the device pulls, as the level's lead-in does.
        Thread.Sleep(300);
        v.Play();
        for (var i = 0; i < 90; i++)
        {
            now += 1 / 60.0;
            backend.Update(1 / 60f);
        }
        Assert.True(v.IsPlaying);
        Assert.InRange(v.Time, 0.5f, 1.6f);
        // What the device took is the file from its first frame on; a block the decoder was late for is silence
        // that holds the line (no frame of the file is lost), so silent frames are left out.
        var heard = new List<float>();
        for (var i = 0; i + 1 < device.Output.Count; i += 2)
            if (device.Output[i] != 0 || device.Output[i + 1] != 0) heard.AddRange([device.Output[i], device.Output[i + 1]]);
        Assert.True(heard.Count >= Rate * 2, $"{heard.Count / 2} frames heard");
        Assert.Equal(source.AsSpan(0, Rate * 2).ToArray(), heard.Take(Rate * 2));
    }

    [Fact]
    public void A_bad_file_gives_its_message_and_the_virtual_backend_a_clip_of_its_length()
    {
        using var tools = new AudioTools();
        File.WriteAllText(tools.PathOf("notes.txt"), "not music");
        File.WriteAllBytes(tools.PathOf("ok.wav"), WavWriter.Build(WavWriter.Signal(Rate / 2, 1, Rate), 1, Rate, 16));
        IAudioBackend virtualBackend = new VirtualAudioBackend();
        Assert.Null(virtualBackend.LoadFile(tools.PathOf("notes.txt"), out var error));
        Assert.StartsWith("notes.txt: is not an audio file", error, StringComparison.Ordinal);
        var clip = virtualBackend.LoadFile(tools.PathOf("ok.wav"), out error);
        Assert.Equal(0.5f, clip!.Length);
        Assert.Null(clip.Handle);
    }
}

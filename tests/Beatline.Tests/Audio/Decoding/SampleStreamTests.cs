/*
 * Tests the streams that Mono and Stereo make from an open file: channel mixing, change of rate,
 * and a file that ends early. Each test writes a WAV of known samples, reads the stream until it
 * gives nothing more or throws, and compares the result with figures worked out from the source.
 * At the file's own rate samples must match exactly; the resampled tone is held to a tolerance.
 */
using Beatline.Platform.Audio.Decoding;

namespace Beatline.Tests.Audio.Decoding;

public class SampleStreamTests
{
    [Fact]
    public void Mono_mixes_both_sides_and_stereo_gives_mono_to_both()
    {
        using var tools = new AudioTools();
        var stereo = WavWriter.Signal(4410, 2, 44100);
        File.WriteAllBytes(tools.PathOf("s.wav"), WavWriter.Build(stereo, 2, 44100, 32, isFloat: true));
        // The first 4410 interleaved values serve as a mono signal; they are only data, so it does
        // not matter that they came from both channels.
        File.WriteAllBytes(tools.PathOf("m.wav"), WavWriter.Build(stereo[..4410], 1, 44100, 32, isFloat: true));
        using (var r = AudioFile.Open(tools.PathOf("s.wav")))
        {
            var mono = DecodeHelpers.ReadAll(r.Mono(44100));
            Assert.Equal(4410, mono.Length);
            for (var i = 0; i < mono.Length; i++) Assert.Equal(0.5f * (stereo[2 * i] + stereo[2 * i + 1]), mono[i]);
        }
        using (var r = AudioFile.Open(tools.PathOf("m.wav")))
        {
            var both = DecodeHelpers.ReadAll(r.Stereo(44100));
            Assert.Equal(4410 * 2, both.Length);
            for (var i = 0; i < 4410; i++) Assert.Equal((stereo[i], stereo[i]), (both[2 * i], both[2 * i + 1]));
        }
    }

    [Theory]
    [InlineData(22050, 44100)]
    [InlineData(96000, 44100)]
    [InlineData(44100, 11025)]
    public void A_stream_at_another_rate_lasts_as_long_and_keeps_its_tone(int fileRate, int rate)
    {
        using var tools = new AudioTools();
        // Half a second. From 44100 to 11025 that is 22050 frames in and 5512.5 out, which the sum
        // below rounds up to 5513.
        var frames = fileRate / 2;
        // 1000 Hz lies well under half of the lowest output rate, 11025, so every conversion here
        // has to keep it.
        var tone = Enumerable.Range(0, frames).Select(i => (float)(0.5 * Math.Sin(2 * Math.PI * 1000 * i / fileRate))).ToArray();
        File.WriteAllBytes(tools.PathOf("t.wav"), WavWriter.Build(tone, 1, fileRate, 32, isFloat: true));
        using var r = AudioFile.Open(tools.PathOf("t.wav"));
        using var s = r.Mono(rate);
        // Every output frame whose time falls inside the file.
        var expected = ((long)frames * rate + fileRate - 1) / fileRate;
        Assert.Equal(expected, s.Frames);
        var y = DecodeHelpers.ReadAll(s);
        Assert.Equal(expected, y.Length);
        // The tone at the new rate, away from the ends.
        for (var i = rate / 10; i < y.Length - rate / 10; i++) Assert.Equal(0.5 * Math.Sin(2 * Math.PI * 1000 * i / rate), y[i], 3);
    }

    [Fact]
    public void A_cut_reaches_the_stream_after_every_frame_made_before_it()
    {
        using var tools = new AudioTools();
        var stereo = WavWriter.Signal(44100, 2, 44100);
        var bytes = WavWriter.Build(stereo, 2, 44100, 16);
        // Keeps the 44-byte header and 22050 frames of 4 bytes, while the header still promises
        // 44100.
        File.WriteAllBytes(tools.PathOf("cut.wav"), bytes[..(44 + 22050 * 4)]);
        using var r = AudioFile.Open(tools.PathOf("cut.wav"));
        using var s = r.Stereo(48000);
        var buf = new float[1000];
        long frames = 0;
        // The count lives outside the lambda so that it survives the throw. Read returns frames,
        // at most 500 a call with this buffer.
        var e = Assert.Throws<AudioFileException>(() =>
        {
            int n;
            while ((n = s.Read(buf)) > 0) frames += n;
        });
        Assert.Equal(AudioProblem.Truncated, e.Problem);
        // 22050 frames at 44100 last half a second, which is 24000 at 48000; fewer would mean the
        // exception overtook samples still being resampled.
        Assert.Equal(24000, frames);
    }
}

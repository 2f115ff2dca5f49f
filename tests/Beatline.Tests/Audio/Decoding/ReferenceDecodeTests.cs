/*
 * Checks whole-file decoding by making a file, opening it with AudioFile.Open, reading every
 * sample and comparing the interleaved floats with an expected array. WAV expectations come from
 * the source signal itself, put through WavWriter.Quantised at the stored depth. FLAC and Ogg
 * files are encoded by the command-line tools and, in the theories, decoded by them as well. The
 * theories also check format, rate, channels and length before the samples.
 */
using Beatline.Platform.Audio.Decoding;

namespace Beatline.Tests.Audio.Decoding;

/// <summary>
/// Each format, at rates, depths and channel counts a player's files come in, decoded by us and by the format's own
/// reference tool from one source signal: FLAC and WAV must match sample for sample, the lossy formats to within the
/// rounding of the 16-bit reference.
/// </summary>
public class ReferenceDecodeTests
{
    public static TheoryData<string, int, int, int, bool> Wavs => new()
    {
        // name, rate, channels, bits, float
        { "8-bit mono 22.05 kHz", 22050, 1, 8, false },
        { "16-bit stereo 44.1 kHz", 44100, 2, 16, false },
        { "24-bit stereo 96 kHz", 96000, 2, 24, false },
        { "32-bit integer stereo 48 kHz", 48000, 2, 32, false },
        { "32-bit float mono 44.1 kHz", 44100, 1, 32, true },
        { "64-bit float stereo 48 kHz", 48000, 2, 64, true },
    };

    [Theory]
    [MemberData(nameof(Wavs))]
    public void Wav_gives_the_samples_it_stores(string name, int rate, int channels, int bits, bool isFloat)
    {
        using var tools = new AudioTools();
        // A quarter of a second, rounded down to whole frames: 22050 / 4 gives 5512, the count
        // r.Frames must report.
        var source = WavWriter.Signal(rate / 4, channels, rate);
        // The same samples go in under a plain and an extensible header, and both must decode
        // alike.
        foreach (var extensible in new[] { false, true })
        {
            var path = tools.PathOf($"{bits}-{extensible}.wav");
            // The chunks real files carry: odd-sized ones (padded), broadcast and junk chunks, tags after the data.
            File.WriteAllBytes(path, WavWriter.Build(source, channels, rate, bits, isFloat, extensible,
                before: [("bext", new byte[603]), ("JUNK", new byte[28]), ("LIST", WavWriter.InfoList(("INAM", "Odd")))],
                after: [("LIST", WavWriter.InfoList(("IART", "Someone")))]));
            using var r = AudioFile.Open(path);
            Assert.Equal((AudioFormat.Wav, rate, channels, bits), (r.Format, r.SampleRate, r.Channels, r.BitsPerSample));
            Assert.Equal(rate / 4, r.Frames);
            // The title sits in a LIST chunk before the data and the artist in one after it, so
            // the reader has to look past the audio to find both.
            Assert.Equal(("Odd", "Someone"), (r.Tags.Title, r.Tags.Artist));
            var ours = DecodeHelpers.ReadAll(r);
            // Checked before the loop, which runs to the source's length and would not notice
            // extra samples at the end.
            Assert.Equal(source.Length, ours.Length);
            for (var i = 0; i < source.Length; i++)
                Assert.True(WavWriter.Quantised(source[i], bits, isFloat) == ours[i], $"{name} extensible={extensible}: sample {i} is {ours[i]}");
        }
    }

    [Fact]
    public void Rf64_takes_its_sizes_from_the_ds64_chunk()
    {
        using var tools = new AudioTools();
        var source = WavWriter.Signal(11025, 2, 44100);
        var wav = WavWriter.Build(source, 2, 44100, 24);
        // The same file as a 64-bit writer makes it: RF64, a ds64 chunk first, 0xFFFFFFFF in the 32-bit sizes.
        var dataSize = source.Length * 3;
        // The body holds three 64-bit numbers, the RIFF size, the data size and the frame count,
        // then a 32-bit table length left at zero.
        var ds64 = new byte[28];
        // A RIFF size leaves out the file's first 8 bytes. The new chunk adds 8 bytes of header
        // and 28 of body, so the size is wav.Length + 36 - 8.
        BitConverter.TryWriteBytes(ds64.AsSpan(0), (long)wav.Length + 28);
        BitConverter.TryWriteBytes(ds64.AsSpan(8), (long)dataSize);
        BitConverter.TryWriteBytes(ds64.AsSpan(16), (long)11025);
        // The first 12 bytes of wav (RIFF, its size and WAVE) are dropped, since the new header
        // replaces them.
        byte[] rf64 = [.. "RF64"u8, 0xFF, 0xFF, 0xFF, 0xFF, .. "WAVE"u8, .. "ds64"u8, 28, 0, 0, 0, .. ds64, .. wav.AsSpan(12)];
        var data = rf64.AsSpan().IndexOf("data"u8);
        // The 32-bit size no longer gives the length; ds64 holds it, as 22050 samples of 3 bytes,
        // 66150 in all.
        rf64.AsSpan(data + 4, 4).Fill(0xFF);
        File.WriteAllBytes(tools.PathOf("big.wav"), rf64);
        using var r = AudioFile.Open(tools.PathOf("big.wav"));
        Assert.Equal(11025, r.Frames);
        var ours = DecodeHelpers.ReadAll(r);
        Assert.Equal(source.Select(v => WavWriter.Quantised(v, 24, false)), ours);
    }

    public static TheoryData<string, int, int, int, string> Flacs => new()
    {
        // name, rate, channels, bits, flac's options
        { "16-bit stereo, fastest", 44100, 2, 16, "-0" },
        { "16-bit stereo, default", 44100, 2, 16, "-5" },
        { "16-bit stereo, best, exhaustive", 44100, 2, 16, "-8 -e -p" },
        { "16-bit stereo, small blocks", 44100, 2, 16, "-5 -b 192" },
        { "16-bit stereo, long LPC, large blocks", 44100, 2, 16, "-8 --lax -l 32 -b 16384" },
        { "16-bit stereo, adaptive mid-side", 48000, 2, 16, "-3 -M" },
        { "16-bit stereo, no decorrelation", 44100, 2, 16, "-5 --no-mid-side" },
        { "16-bit mono", 44100, 1, 16, "-8" },
        { "8-bit mono 22.05 kHz", 22050, 1, 8, "-5" },
        { "24-bit stereo 96 kHz", 96000, 2, 24, "-8" },
        { "24-bit stereo 88.2 kHz, verbatim-prone", 88200, 2, 24, "-0 -b 1152" },
        { "32-bit stereo 48 kHz", 48000, 2, 32, "-5" },
    };

    [SkippableTheory]
    [MemberData(nameof(Flacs))]
    public void Flac_matches_the_reference_decoder_exactly(string name, int rate, int channels, int bits, string options)
    {
        AudioTools.Require("flac");
        using var tools = new AudioTools();
        var source = WavWriter.Signal(rate / 2, channels, rate, seed: bits);
        File.WriteAllBytes(tools.PathOf("in.wav"), WavWriter.Build(source, channels, rate, bits));
        // The options are split at spaces into separate arguments, so no option value in the table
        // may contain a space.
        tools.Run("flac", [.. options.Split(' '), "-s", "-f", "-o", "t.flac", "in.wav"]);
        tools.Run("flac", "-s", "-d", "-f", "-o", "ref.wav", "t.flac");
        var (reference, refChannels, refBits) = WavWriter.ReadInts(tools.PathOf("ref.wav"));
        using var r = AudioFile.Open(tools.PathOf("t.flac"));
        Assert.Equal((AudioFormat.Flac, rate, refChannels, refBits), (r.Format, r.SampleRate, r.Channels, r.BitsPerSample));
        Assert.Equal(reference.Length / channels, r.Frames);
        var ours = DecodeHelpers.ReadAll(r);
        Assert.Equal(reference.Length, ours.Length);
        // Full scale for the depth: at 16 bits the divisor is 32768, so a stored 16384 must decode
        // to 0.5.
        var scale = Math.Pow(2, bits - 1);
        // A float holds 24 bits exactly; 32-bit samples are compared to the float nearest them.
        for (var i = 0; i < ours.Length; i++)
            Assert.True(ours[i] == (float)(reference[i] / scale), $"{name}: sample {i} is {ours[i] * scale}, flac -d gives {reference[i]}");
    }

    [SkippableFact]
    public void A_flac_stream_that_does_not_say_its_length_is_measured_from_its_last_frame()
    {
        AudioTools.Require("flac");
        using var tools = new AudioTools();
        var source = WavWriter.Signal(44100 + 1234, 2, 44100, seed: 2);
        var raw = new byte[source.Length * 2];
        // Clamping matters at the top: a source value of 1.0 would scale to 32768, one more than a
        // short holds. BitConverter writes in the machine's byte order, which has to be the
        // little-endian order the flac command is told to expect.
        for (var i = 0; i < source.Length; i++)
            BitConverter.TryWriteBytes(raw.AsSpan(2 * i), (short)Math.Clamp(Math.Round(source[i] * 32768), -32768, 32767));
        File.WriteAllBytes(tools.PathOf("in.raw"), raw);
        // Raw samples from a pipe, written to a pipe: the encoder never learns the length nor goes back to write it.
        tools.Run("bash", "-c", "flac -s --force-raw-format --endian=little --sign=signed --channels=2 --bps=16 --sample-rate=44100 -c - < in.raw | cat > t.flac");
        var bytes = File.ReadAllBytes(tools.PathOf("t.flac"));
        // Makes sure the length really is absent. STREAMINFO's total sample count is 36 bits, the
        // low four of byte 21 and all of bytes 22 to 25, and zero means unknown.
        Assert.Equal(0, bytes[21] & 0xF | bytes[22] | bytes[23] | bytes[24] | bytes[25]);
        using var r = AudioFile.Open(tools.PathOf("t.flac"));
        Assert.Equal(44100 + 1234, r.Frames);
        var ours = DecodeHelpers.ReadAll(r);
        // Quantised has to round and clamp as the loop above does, or this lossless round trip
        // would show differences of a step.
        Assert.Equal(source.Select(v => WavWriter.Quantised(v, 16, false)), ours);
    }

    // MPEG audio (layers I to III) against lame and ffmpeg, over every kind of encoding: Mp3ReferenceTests.

    public static TheoryData<string, int, int, string> Oggs => new()
    {
        { "q4 stereo 44.1 kHz", 44100, 2, "-q 4" },
        { "q0 mono 22.05 kHz", 22050, 1, "-q 0" },
        { "q6 stereo 96 kHz", 96000, 2, "-q 6" },
    };

    [SkippableTheory]
    [MemberData(nameof(Oggs))]
    public void Ogg_vorbis_matches_oggdec(string name, int rate, int channels, string options)
    {
        AudioTools.Require("oggenc");
        AudioTools.Require("oggdec");
        using var tools = new AudioTools();
        // One second of signal, so the frame count equals the rate; that is why rate also serves
        // as the expected length below.
        var source = WavWriter.Signal(rate, channels, rate, seed: 4);
        File.WriteAllBytes(tools.PathOf("in.wav"), WavWriter.Build(source, channels, rate, 16));
        tools.Run("oggenc", [.. options.Split(' '), "-Q", "-o", "t.ogg", "in.wav"]);
        tools.Run("oggdec", "-Q", "-o", "ref.wav", "t.ogg");
        var (reference, refChannels, refRate) = WavWriter.Read16(tools.PathOf("ref.wav"));
        using var r = AudioFile.Open(tools.PathOf("t.ogg"));
        Assert.Equal((AudioFormat.OggVorbis, refRate, refChannels, (long)rate), (r.Format, r.SampleRate, r.Channels, r.Frames));
        var ours = DecodeHelpers.ReadAll(r);
        Assert.Equal(reference.Length, ours.Length);
        var (max, snr) = DecodeHelpers.Compare(ours, reference);
        // The reference is already rounded to 16 bits, so exact equality is out of reach. The
        // bound allows a difference of one step, 1/32768, and a hundredth of a step more.
        Assert.True(max <= 1.01 / 32768, $"{name}: largest difference {max * 32768:0.0} LSB (SNR {snr:0.0} dB)");
    }
}

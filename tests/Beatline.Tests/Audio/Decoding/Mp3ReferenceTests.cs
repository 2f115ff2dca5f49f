using Beatline.Platform.Audio.Decoding;

namespace Beatline.Tests.Audio.Decoding;

/// <summary>
/// Our layer III decoder against lame's and ffmpeg's on files lame makes at test time: CBR, VBR, ABR, every stereo
/// mode, MPEG-2 and 2.5 rates, short blocks, the bit reservoir at its limits and none, intensity stereo. lame gives
/// 16-bit samples, which its own arithmetic puts up to about a step from the exact values, so it bounds us at one
/// and a half steps and an RMS of rounding noise; ffmpeg gives floats, and we stay within a few hundredths of a step.
/// </summary>
public class Mp3ReferenceTests
{
    private const double MaxSteps = 1.5;
    private const double RmsSteps = 0.4;

    public static TheoryData<string, int, int, string, string> Encodings => new()
    {
        // name, rate, channels, signal, lame's options (the rate is kept with --resample)
        { "CBR 32 kbps mono", 44100, 1, "chord", "-b 32 -m m" },
        { "CBR 64 kbps joint stereo 32 kHz", 32000, 2, "chord", "-b 64 -m j" },
        { "CBR 128 kbps joint stereo", 44100, 2, "chord", "-b 128 -m j" },
        { "CBR 192 kbps simple stereo", 44100, 2, "clicks", "-b 192 -m s" },
        { "CBR 256 kbps forced mid-side 48 kHz", 48000, 2, "chord", "-b 256 -m f" },
        { "CBR 320 kbps, castanets (short blocks)", 44100, 2, "clicks", "-b 320" },
        { "VBR -V 0", 44100, 2, "clicks", "-V 0" },
        { "VBR -V 1", 44100, 2, "bursts", "-V 1" },
        { "VBR -V 2", 44100, 2, "clicks", "-V 2" },
        { "VBR -V 3", 48000, 2, "chord", "-V 3" },
        { "VBR -V 4", 44100, 2, "bursts", "-V 4" },
        { "VBR -V 5", 48000, 2, "clicks", "-V 5" },
        { "VBR -V 6", 44100, 1, "clicks", "-V 6" },
        { "VBR -V 7", 44100, 2, "chord", "-V 7" },
        { "VBR -V 8", 32000, 2, "bursts", "-V 8" },
        { "VBR -V 9", 44100, 2, "clicks", "-V 9" },
        { "ABR 160 kbps 48 kHz", 48000, 2, "chord", "--abr 160" },
        { "no bit reservoir", 44100, 2, "clicks", "--nores -b 128" },
        { "noise at 64 kbps: the reservoir at its limit", 44100, 2, "noise", "-b 64" },
        { "noise bursts, mono", 44100, 1, "bursts", "-b 96 -m m" },
        { "no Xing/LAME header", 44100, 2, "chord", "-b 160 -t" },
        { "with CRC", 44100, 2, "clicks", "-b 128 -p" },
        { "MPEG-2 22.05 kHz 64 kbps", 22050, 2, "clicks", "-b 64" },
        { "MPEG-2 22.05 kHz VBR -V 6", 22050, 2, "bursts", "-V 6" },
        { "MPEG-2 24 kHz 96 kbps", 24000, 2, "chord", "-b 96" },
        { "MPEG-2 16 kHz mono 32 kbps", 16000, 1, "clicks", "-b 32" },
        { "MPEG-2.5 11.025 kHz 32 kbps", 11025, 2, "chord", "-b 32" },
        { "MPEG-2.5 12 kHz mono", 12000, 1, "clicks", "-b 24" },
        { "MPEG-2.5 8 kHz 16 kbps", 8000, 1, "bursts", "-b 16" },
    };

    [SkippableTheory]
    [MemberData(nameof(Encodings))]
    public void Decodes_as_lame_does(string name, int rate, int channels, string signal, string options)
    {
        AudioTools.Require("lame");
        using var tools = new AudioTools();
        Encode(tools, rate, channels, signal, options);
        tools.Run("lame", "--quiet", "--decode", "t.mp3", "ref.wav");
        var (reference, refChannels, refRate) = WavWriter.Read16(tools.PathOf("ref.wav"));
        using var r = Open(tools.PathOf("t.mp3"));
        Assert.Equal((AudioFormat.Mp3, refRate, refChannels), (r.Format, r.SampleRate, r.Channels));
        var ours = DecodeHelpers.ReadAll(r);
        Assert.Equal(reference.Length / refChannels, r.Frames);
        Assert.Equal(reference.Length, ours.Length);
        AssertExact(name, ours, reference);
        var seen = r.Layer3!.Seen;
        if (signal == "clicks") Assert.True(seen.Short > 0, $"{name}: no short blocks to test");
        if (options.Contains("-m f", StringComparison.Ordinal)) Assert.True(seen.MidSide > 0, $"{name}: no mid-side granules");
        if (signal == "noise") Assert.True(r.Layer3.LongestBackstep > 400, $"{name}: main data began at most {r.Layer3.LongestBackstep} bytes back");
    }

    public static TheoryData<string, int, int, string, string> FfmpegEncodings => new()
    {
        { "VBR -V 2, castanets", 44100, 2, "clicks", "-V 2" },
        { "VBR -V 5 48 kHz", 48000, 2, "clicks", "-V 5" },
        { "CBR 128 kbps joint stereo", 44100, 2, "chord", "-b 128" },
        { "CBR 320 kbps", 44100, 2, "bursts", "-b 320" },
        { "CBR 96 kbps mono, bursts", 44100, 1, "bursts", "-b 96 -m m" },
        { "CBR 64 kbps 32 kHz", 32000, 2, "clicks", "-b 64" },
        { "MPEG-2 22.05 kHz 64 kbps", 22050, 2, "clicks", "-b 64" },
    };

    /// <summary>ffmpeg's float decoder: what tells the rounding of lame's 16-bit output from an error of ours.</summary>
    [SkippableTheory]
    [MemberData(nameof(FfmpegEncodings))]
    public void Decodes_as_ffmpegs_float_decoder_does(string name, int rate, int channels, string signal, string options)
    {
        AudioTools.Require("lame");
        AudioTools.Require("ffmpeg");
        using var tools = new AudioTools();
        Encode(tools, rate, channels, signal, options);
        tools.Run("ffmpeg", "-loglevel", "error", "-i", "t.mp3", "-f", "f32le", "ref.f32");
        var reference = FloatSamples(tools.PathOf("ref.f32"));
        using var r = Open(tools.PathOf("t.mp3"));
        var ours = DecodeHelpers.ReadAll(r);
        Assert.Equal(reference.Length, ours.Length);
        AssertExact(name, ours, reference, maxSteps: 0.25, rmsSteps: 0.03);
    }

    public static TheoryData<string, int, string, int> Intensity => new()
    {
        // name, rate, lame's options, which mode extension the joint-stereo frames are given
        { "MPEG-1 intensity", 32000, "-b 96", 1 },
        { "MPEG-1 intensity with mid-side", 32000, "-b 96", 3 },
        { "MPEG-1 intensity 44.1 kHz", 44100, "-b 128", 1 },
        { "MPEG-2 intensity, positions sent", 22050, "-V 5", 1 },
        { "MPEG-2 intensity, no positions sent", 22050, "-b 32", 1 },
        { "MPEG-2.5 intensity 8 kHz", 8000, "-b 8", 1 },
    };

    /// <summary>
    /// No encoder here writes intensity stereo, so lame's joint-stereo frames are given the intensity bit: the right
    /// channel's silent bands become intensity-coded with its scale factors as positions. MPEG-2 reads those scale
    /// factors differently once the bit is set, so there only frames whose right channel takes the same bits either way
    /// are changed, and the frame parses as before.
    /// </summary>
    [SkippableTheory]
    [MemberData(nameof(Intensity))]
    public void Intensity_stereo_decodes_as_the_references_do(string name, int rate, string options, int modeExtension)
    {
        AudioTools.Require("lame");
        using var tools = new AudioTools();
        Encode(tools, rate, 2, "chord", options + " -m j");
        var bytes = File.ReadAllBytes(tools.PathOf("t.mp3"));
        var changed = Mp3Streams.SetModeExtension(bytes, modeExtension);
        Assert.True(changed > 0, $"{name}: no frame could be given intensity stereo");
        File.WriteAllBytes(tools.PathOf("is.mp3"), bytes);
        using var r = Open(tools.PathOf("is.mp3"));
        var ours = DecodeHelpers.ReadAll(r);
        Assert.True(r.Layer3!.Seen.Intensity > 0);
        if (rate >= 32000)
        {
            // lame's decoder departs from ffmpeg's (and ours) in a few granules of these MPEG-1 streams; where two
            // references disagree, the float one is the judge.
            AudioTools.Require("ffmpeg");
            tools.Run("ffmpeg", "-loglevel", "error", "-i", "is.mp3", "-f", "f32le", "ref.f32");
            var whole = FloatSamples(tools.PathOf("ref.f32"));
            Assert.Equal(whole.Length, ours.Length);
            AssertExact(name, ours, whole, maxSteps: 0.25, rmsSteps: 0.03);
            return;
        }
        tools.Run("lame", "--quiet", "--decode", "is.mp3", "ref.wav");
        var (reference, _, _) = WavWriter.Read16(tools.PathOf("ref.wav"));
        Assert.Equal(reference.Length, ours.Length);
        AssertExact(name, ours, reference);
    }

    private static float[] FloatSamples(string path)
    {
        var bytes = File.ReadAllBytes(path);
        var samples = new float[bytes.Length / 4];
        Buffer.BlockCopy(bytes, 0, samples, 0, bytes.Length);
        // A loud encode overshoots full scale a little; we hold samples within it.
        for (var i = 0; i < samples.Length; i++) samples[i] = Math.Clamp(samples[i], -1f, 1f);
        return samples;
    }

    public static TheoryData<string, string> MonoMixes => new()
    {
        // Forced mid-side: every granule mixes from the mid channel alone, the side channel never decoded.
        { "forced mid-side", "-b 192 -m f" },
        // Joint stereo: mid-side granules and left-right ones, whose spectra are averaged before one transform.
        { "joint stereo", "-b 192 -m j" },
        // Simple stereo, castanets: the channels switch block types on their own, each transformed, one filter bank.
        { "simple stereo", "-b 192 -m s" },
    };

    [SkippableTheory]
    [MemberData(nameof(MonoMixes))]
    public void A_mono_stream_mixed_in_the_decoder_is_the_mean_of_its_stereo_decode(string name, string options)
    {
        AudioTools.Require("lame");
        using var tools = new AudioTools();
        Encode(tools, 44100, 2, "clicks", options);
        var stereo = DecodeHelpers.Decode(tools.PathOf("t.mp3"));
        using var r = AudioFile.Open(tools.PathOf("t.mp3"));
        var mono = DecodeHelpers.ReadAll(r.Mono(44100));
        Assert.Equal(stereo.Length / 2, mono.Length);
        var mean = Enumerable.Range(0, mono.Length).Select(i => 0.5f * (stereo[2 * i] + stereo[2 * i + 1])).ToArray();
        var max = DecodeHelpers.Compare(mono, mean).Max;
        Assert.True(max < 1e-5, $"{name}: {max:e2} from the mean");
    }

    public static TheoryData<string> MixedBlocks => new() { "-b 128", "-V 2", "-b 192 -m s", "-V 5" };

    /// <summary>
    /// No encoder here writes mixed blocks either; short blocks whose first scale factor group is empty are marked
    /// mixed, which leaves the stream parsing as it did. lame's and ffmpeg's decoders each treat some of those granules
    /// otherwise than the other; ours must agree, sample by sample, with one of them.
    /// </summary>
    [SkippableTheory]
    [MemberData(nameof(MixedBlocks))]
    public void Mixed_blocks_decode_as_lame_or_ffmpeg_does_at_every_sample(string options)
    {
        AudioTools.Require("lame");
        AudioTools.Require("ffmpeg");
        using var tools = new AudioTools();
        Encode(tools, 44100, 2, "ticks", options);
        var bytes = File.ReadAllBytes(tools.PathOf("t.mp3"));
        Assert.True(Mp3Streams.SetMixedBlocks(bytes) > 0, $"{options}: no granule could be made mixed");
        File.WriteAllBytes(tools.PathOf("mixed.mp3"), bytes);
        tools.Run("lame", "--quiet", "--decode", "mixed.mp3", "lame.wav");
        tools.Run("ffmpeg", "-loglevel", "error", "-i", "mixed.mp3", "-f", "f32le", "ffmpeg.f32");
        var (lame, _, _) = WavWriter.Read16(tools.PathOf("lame.wav"));
        var ffmpeg = FloatSamples(tools.PathOf("ffmpeg.f32"));
        using var r = Open(tools.PathOf("mixed.mp3"));
        var ours = DecodeHelpers.ReadAll(r);
        Assert.True(r.Layer3!.Seen.Mixed > 0);
        Assert.Equal((lame.Length, ffmpeg.Length), (ours.Length, ours.Length));
        var apart = 0;
        for (var i = 0; i < ours.Length; i++)
        {
            var toLame = Math.Abs(ours[i] - lame[i]) * 32768;
            var toFfmpeg = Math.Abs(ours[i] - ffmpeg[i]) * 32768;
            if (toLame > MaxSteps && toFfmpeg > 0.25) apart++;
        }
        Assert.True(apart == 0, $"{options}: {apart} samples are far from both lame's and ffmpeg's");
    }

    [SkippableFact]
    public void A_stream_joined_in_the_middle_is_silent_until_its_reservoir_fills_then_exact()
    {
        AudioTools.Require("lame");
        using var tools = new AudioTools();
        Encode(tools, 44100, 2, "noise", "-b 128");
        var bytes = File.ReadAllBytes(tools.PathOf("t.mp3"));
        var full = DecodeHelpers.Decode(tools.PathOf("t.mp3"));
        // Without the Xing/LAME frame and the first ten audio frames: the first frames left reach back into data that
        // is not there.
        var frames = Mp3Streams.Frames(bytes);
        File.WriteAllBytes(tools.PathOf("cut.mp3"), bytes[frames[11].At..]);
        using var r = Open(tools.PathOf("cut.mp3"));
        var cut = DecodeHelpers.ReadAll(r);
        Assert.Equal(((frames.Count - 11) * 1152 - 529) * 2, cut.Length);
        Assert.True(r.Layer3!.LongestBackstep > 0);
        Assert.All(cut.AsSpan(0, 1152 * 2 - 529 * 2).ToArray(), v => Assert.Equal(0f, v));
        // With no tag, only the decoder's delay is skipped; the full decode also skipped the encoder's 576.
        var shift = 10 * 1152 - 576;
        // The full decode ends earlier: it drops the encoder's padding, which the tag no longer gives.
        for (var j = 4 * 1152; j + shift < full.Length / 2; j++)
        {
            Assert.Equal(full[2 * (j + shift)], cut[2 * j]);
            Assert.Equal(full[2 * (j + shift) + 1], cut[2 * j + 1]);
        }
    }

    [SkippableFact]
    public void A_frame_that_fails_its_crc_is_silent_and_the_rest_decodes()
    {
        AudioTools.Require("lame");
        using var tools = new AudioTools();
        Encode(tools, 44100, 2, "chord", "-b 128 -p --nores");
        var bytes = File.ReadAllBytes(tools.PathOf("t.mp3"));
        var good = DecodeHelpers.Decode(tools.PathOf("t.mp3"));
        var frames = Mp3Streams.Frames(bytes);
        // A bit of the side information of two frames in the middle: their CRCs no longer match.
        var damaged = frames.Count / 2;
        foreach (var (at, _) in frames.GetRange(damaged, 2)) bytes[at + 10] ^= 0x10;
        File.WriteAllBytes(tools.PathOf("bad.mp3"), bytes);
        using var r = Open(tools.PathOf("bad.mp3"));
        var ours = DecodeHelpers.ReadAll(r);
        Assert.Equal(good.Length, ours.Length);
        Assert.Equal(2, r.Layer3!.SilentFrames);
        // Sample 0 is the decoded stream's 1105th (the decoder's delay and the encoder's). Once the last good granule's
        // overlap and the filter bank's 512 samples of history have passed, the rest of the two frames is silent; before
        // them and a granule and a history after them, everything is as it was.
        var start = (damaged - 1) * 1152 - 1105;
        var quiet = ours.AsSpan((start + 576 + 512) * 2, 1100 * 2);
        Assert.True(DecodeHelpers.Compare(quiet, new float[quiet.Length]).Max < 1e-4, "the damaged frames are not silent");
        Assert.Equal(good.AsSpan(0, start * 2).ToArray(), ours.AsSpan(0, start * 2).ToArray());
        var after = (start + 2 * 1152 + 576 + 512) * 2;
        Assert.Equal(good.AsSpan(after).ToArray(), ours.AsSpan(after).ToArray());
    }

    [SkippableFact]
    public void Garbled_main_data_stays_within_its_frames_finite_and_full_length()
    {
        AudioTools.Require("lame");
        using var tools = new AudioTools();
        Encode(tools, 44100, 2, "clicks", "-b 160");
        var bytes = File.ReadAllBytes(tools.PathOf("t.mp3"));
        var good = DecodeHelpers.Decode(tools.PathOf("t.mp3"));
        var frames = Mp3Streams.Frames(bytes);
        var rng = new Random(3);
        var (at, length) = frames[frames.Count / 2];
        for (var i = at + 40; i < at + length; i++) bytes[i] = (byte)rng.Next(256);
        File.WriteAllBytes(tools.PathOf("bad.mp3"), bytes);
        using var r = Open(tools.PathOf("bad.mp3"));
        var ours = DecodeHelpers.ReadAll(r);
        Assert.Equal(good.Length, ours.Length);
        Assert.All(ours, v => Assert.True(float.IsFinite(v) && Math.Abs(v) <= 1));
        // The reservoir carries a frame's data into the next few (511 bytes at most): past them, nothing changed.
        var after = ((frames.Count / 2 + 4) * 1152 - 1105) * 2;
        Assert.Equal(good.AsSpan(after).ToArray(), ours.AsSpan(after).ToArray());
    }

    public static TheoryData<string, string, string> LayerTwo => new()
    {
        // name, encoder, its options
        { "192 kbps stereo 44.1 kHz", "ffmpeg", "-ar 44100 -b:a 192k" },
        { "64 kbps mono 48 kHz (the low-rate table)", "ffmpeg", "-ar 48000 -b:a 64k -ac 1" },
        { "64 kbps stereo 32 kHz (its own low-rate table)", "ffmpeg", "-ar 32000 -b:a 64k" },
        { "128 kbps stereo 44.1 kHz (27 subbands)", "ffmpeg", "-ar 44100 -b:a 128k" },
        { "384 kbps stereo 48 kHz", "ffmpeg", "-ar 48000 -b:a 384k" },
        { "MPEG-2 22.05 kHz 64 kbps", "ffmpeg", "-ar 22050 -b:a 64k" },
        { "MPEG-2 24 kHz 160 kbps", "ffmpeg", "-ar 24000 -b:a 160k" },
        { "joint stereo 96 kbps", "twolame", "-m j -b 96" },
        { "joint stereo 64 kbps", "twolame", "-m j -b 64" },
        { "dual channel 192 kbps", "twolame", "-m d -b 192" },
        { "stereo 256 kbps with CRC", "twolame", "-m s -b 256 -p" },
    };

    [SkippableTheory]
    [MemberData(nameof(LayerTwo))]
    public void Layer_ii_decodes_as_ffmpegs_float_decoder_does(string name, string encoder, string options)
    {
        AudioTools.Require("ffmpeg");
        AudioTools.Require(encoder);
        using var tools = new AudioTools();
        File.WriteAllBytes(tools.PathOf("in.wav"), WavWriter.Build(Mp3Streams.Signal("clicks", 44100, 2, 44100), 2, 44100, 16));
        if (encoder == "ffmpeg") tools.Run("ffmpeg", ["-loglevel", "error", "-i", "in.wav", "-c:a", "mp2", .. options.Split(' '), "t.mp2"]);
        else tools.Run("twolame", [.. options.Split(' '), "--quiet", "in.wav", "t.mp2"]);
        tools.Run("ffmpeg", "-loglevel", "error", "-c:a", "mp2float", "-i", "t.mp2", "-f", "f32le", "ref.f32");
        var reference = FloatSamples(tools.PathOf("ref.f32"));
        using var r = AudioFile.Open(tools.PathOf("t.mp2"));
        Assert.Equal(AudioFormat.Mp3, r.Format);
        var ours = DecodeHelpers.ReadAll(r);
        Assert.Equal(reference.Length, ours.Length);
        AssertExact(name, ours, reference, maxSteps: 0.25, rmsSteps: 0.03);
    }

    public static TheoryData<string, int, int> LayerOne => new()
    {
        // name, mode (0 stereo, 1 joint, 3 mono), mode extension
        { "stereo", 0, 0 },
        { "joint stereo above subband 4", 1, 0 },
        { "joint stereo above subband 12", 1, 2 },
        { "mono", 3, 0 },
    };

    /// <summary>
    /// No encoder here writes layer I, so frames are written bit by bit: a few subbands with samples of 2 to 15 bits
    /// and their scale factors, and what they must decode to worked out by the standard's requantisation and its
    /// synthesis formula term by term.
    /// </summary>
    [Theory]
    [MemberData(nameof(LayerOne))]
    public void Layer_i_frames_decode_to_the_standards_requantisation_and_synthesis(string name, int mode, int modeExtension)
    {
        using var tools = new AudioTools();
        var nch = mode == 3 ? 1 : 2;
        var bound = mode == 1 ? 4 + 4 * modeExtension : 32;
        var rng = new Random(mode * 4 + modeExtension);
        (int Subband, int Allocation)[] used = [(0, 3), (2, 14), (5, 7), (13, 1), (20, 9)];
        var expected = new List<double[]>[nch];
        for (var ch = 0; ch < nch; ch++) expected[ch] = [];
        var file = new List<byte>();
        for (var frame = 0; frame < 4; frame++)
        {
            // 44.1 kHz, 192 kbps: (12 x 192000 / 44100) x 4 = 208 bytes, no padding.
            var w = new BitWriter();
            w.Put(0xFFF, 12);
            w.Put(1, 1);
            w.Put(3, 2);
            w.Put(1, 1);
            w.Put(6, 4);
            w.Put(0, 2);
            w.Put(0, 1);
            w.Put(0, 1);
            w.Put(mode, 2);
            w.Put(modeExtension, 2);
            w.Put(0, 4);
            var alloc = new int[2, 32];
            var scf = new int[2, 32];
            foreach (var (sb, a) in used)
                for (var ch = 0; ch < nch; ch++) alloc[ch, sb] = a;
            for (var sb = 0; sb < 32; sb++)
                for (var ch = 0; ch < (sb >= bound ? 1 : nch); ch++) w.Put(alloc[ch, sb], 4);
            for (var sb = 0; sb < 32; sb++)
                for (var ch = 0; ch < nch; ch++)
                    if (alloc[ch, sb] != 0)
                    {
                        scf[ch, sb] = rng.Next(0, 20);
                        w.Put(scf[ch, sb], 6);
                    }
            for (var s = 0; s < 12; s++)
            {
                var slot = new double[2][];
                for (var ch = 0; ch < nch; ch++) slot[ch] = new double[32];
                for (var sb = 0; sb < 32; sb++)
                {
                    double shared = 0;
                    for (var ch = 0; ch < nch; ch++)
                    {
                        var a = alloc[ch, sb];
                        if (a == 0) continue;
                        if (sb < bound || ch == 0)
                        {
                            var bits = a + 1;
                            var steps = (1 << bits) - 1;
                            var v = rng.Next(0, steps);
                            w.Put(v, bits);
                            shared = (2.0 * v + 1 - steps) / steps;
                        }
                        slot[ch][sb] = shared * Math.Pow(2, 1 - scf[ch, sb] / 3.0);
                    }
                }
                for (var ch = 0; ch < nch; ch++) expected[ch].Add(slot[ch]);
            }
            file.AddRange(w.Bytes(208));
        }
        File.WriteAllBytes(tools.PathOf("t.mp1"), [.. file]);
        using var r = AudioFile.Open(tools.PathOf("t.mp1"));
        Assert.Equal((44100, nch, 4L * 384), (r.SampleRate, r.Channels, r.Frames));
        var ours = DecodeHelpers.ReadAll(r);
        double worst = 0;
        for (var ch = 0; ch < nch; ch++)
        {
            var v = new double[1024];
            var pcm = new double[32];
            for (var t = 0; t < expected[ch].Count; t++)
            {
                MpegFormulas.Synthesis(v, expected[ch][t], pcm);
                for (var j = 0; j < 32; j++) worst = Math.Max(worst, Math.Abs(Math.Clamp(pcm[j], -1, 1) - ours[(32 * t + j) * nch + ch]));
            }
        }
        Assert.True(worst < 1e-5, $"{name}: largest difference {worst:e2}");
    }

    private sealed class BitWriter
    {
        private readonly List<byte> _bytes = [];
        private int _bits;

        public void Put(int value, int count)
        {
            for (var i = count - 1; i >= 0; i--)
            {
                if (_bits % 8 == 0) _bytes.Add(0);
                if ((value >> i & 1) != 0) _bytes[^1] |= (byte)(0x80 >> (_bits % 8));
                _bits++;
            }
        }

        public byte[] Bytes(int length)
        {
            Assert.True(_bytes.Count <= length, $"{_bytes.Count} bytes do not fit a frame of {length}");
            return [.. _bytes, .. new byte[length - _bytes.Count]];
        }
    }

    private static Mp3Reader Open(string path)
    {
        // The engine refuses rates below 22.05 kHz; the decoder is tested at them all the same.
        var bytes = File.ReadAllBytes(path);
        var frames = Mp3Streams.Frames(bytes);
        if (frames.Count > 0 && Mp3Streams.RateAt(bytes, frames[0].At) < 22050) return Mp3Reader.Open(path, File.OpenRead(path), checkLayout: false);
        return (Mp3Reader)AudioFile.Open(path);
    }

    private static void Encode(AudioTools tools, int rate, int channels, string signal, string options)
    {
        var source = signal switch
        {
            "chord" => WavWriter.Signal(rate * 3 / 2, channels, rate, seed: 3),
            _ => Mp3Streams.Signal(signal, rate * 3 / 2, channels, rate),
        };
        File.WriteAllBytes(tools.PathOf("in.wav"), WavWriter.Build(source, channels, rate, 16));
        var khz = (rate / 1000.0).ToString("0.###", System.Globalization.CultureInfo.InvariantCulture);
        tools.Run("lame", [.. options.Split(' '), "--resample", khz, "--quiet", "in.wav", "t.mp3"]);
    }

    private static void AssertExact(string name, float[] ours, float[] reference, double maxSteps = MaxSteps, double rmsSteps = RmsSteps)
    {
        double max = 0, sum = 0;
        var at = 0;
        for (var i = 0; i < ours.Length; i++)
        {
            var d = Math.Abs(ours[i] * 32768.0 - reference[i] * 32768.0);
            if (d > max)
            {
                max = d;
                at = i;
            }
            sum += d * d;
        }
        var rms = Math.Sqrt(sum / Math.Max(1, ours.Length));
        Assert.True(max <= maxSteps && rms <= rmsSteps, $"{name}: largest difference {max:0.00} steps at sample {at}, RMS {rms:0.000} steps");
    }
}

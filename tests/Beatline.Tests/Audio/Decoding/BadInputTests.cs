/*
 * Feeds AudioFile damaged, foreign, cut and mislabelled input and checks the AudioFileException
 * that comes back: its problem, its wording and how many frames came before it. Faults visible in
 * a header are expected from Open and go through OpenFails. Those that show only while decoding go
 * through ReadToEnd, which keeps the frame count beside the error. Inputs are built by WavWriter,
 * patched byte by byte, or encoded with tools run by AudioTools; tests that need a missing tool
 * are skipped.
 */
using System.Buffers.Binary;
using System.Diagnostics;
using Beatline.Platform.Audio.Decoding;

namespace Beatline.Tests.Audio.Decoding;

/// <summary>Every kind of bad file ends in one <see cref="AudioFileException"/> with its problem, never a crash or a hang.</summary>
public class BadInputTests
{
    /// <summary>
    /// If Open unexpectedly succeeds, the reader is disposed at once and the assertion then fails.
    /// Throws wants exactly this exception type, so any other exception fails the test too.
    /// </summary>
    private static AudioFileException OpenFails(string path) => Assert.Throws<AudioFileException>(() => AudioFile.Open(path).Dispose());

    // Reads to the end; the frames delivered before the read that threw, and what it threw.
    private static (long Frames, AudioFileException? Error) ReadToEnd(string path)
    {
        // Opened outside the try, so a refusal at open escapes to the test and is not mistaken for
        // an error while reading.
        using var r = AudioFile.Open(path);
        // Room for 4096 frames. Read counts in frames, not samples, so its result is added up
        // without the channel count.
        var buf = new float[4096 * r.Channels];
        long frames = 0;
        try
        {
            int n;
            while ((n = r.Read(buf)) > 0) frames += n;
            // Reached only when Read returned 0, the clean end of the file.
            return (frames, null);
        }
        catch (AudioFileException e)
        {
            return (frames, e);
        }
    }

    /// <summary>
    /// Builds a 16-bit WAV that is valid in itself, which tests then cut, patch or encode.
    /// </summary>
    private static byte[] Wav16(int frames, int channels = 2, int rate = 44100) => WavWriter.Build(WavWriter.Signal(frames, channels, rate), channels, rate, 16);

    public static TheoryData<string, byte[], AudioProblem, string> BadBytes()
    {
        var wav = Wav16(4410);
        // Changes a copy, so each row differs from a good file in one header field. The offsets
        // are those of a plain WAV header: 20 format tag, 22 channels, 24 rate, 32 block size, 34
        // bits per sample.
        byte[] WithFormat(Action<byte[]> patch)
        {
            var b = (byte[])wav.Clone();
            patch(b);
            return b;
        }
        // An Ogg page whose first packet is an Opus header.
        byte[] opus = [.. "OggS"u8, 0, 2, .. new byte[20], 1, 19, .. "OpusHead"u8, 1, 2, 0, 0, 0x80, 0xBB, 0, 0, 0, 0, 0];
        // The "random" bytes come from arithmetic and are the same on every run. A block of 3
        // bytes cannot fit 16-bit stereo, which needs 4. Cutting at 36 leaves the 12-byte RIFF
        // header and the 24-byte format chunk, with no data chunk. The Opus page is 27 header
        // bytes, one segment length of 19 and the 19-byte packet.
        return new()
        {
            { "an empty file", [], AudioProblem.NotAudio, "is empty" },
            { "text", "This is not music at all, just words."u8.ToArray(), AudioProblem.NotAudio, "not an audio file" },
            { "random bytes", Enumerable.Range(0, 5000).Select(i => (byte)(i * 7919 % 251)).ToArray(), AudioProblem.NotAudio, "not an audio file" },
            { "ADPCM WAV", WithFormat(b => b[20] = 2), AudioProblem.Unsupported, "ADPCM" },
            { "µ-law WAV", WithFormat(b => b[20] = 7), AudioProblem.Unsupported, "µ-law" },
            { "12-bit WAV", WithFormat(b => b[34] = 12), AudioProblem.Unsupported, "12-bit" },
            { "six channels", WavWriter.Build(WavWriter.Signal(100, 6, 44100), 6, 44100, 16), AudioProblem.Unsupported, "6 channels" },
            { "8 kHz", Wav16(800, 1, 8000), AudioProblem.Unsupported, "8000 Hz" },
            { "192 kHz", Wav16(800, 1, 192000), AudioProblem.Unsupported, "192000 Hz" },
            { "a rate of 0", WithFormat(b => BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(24), 0)), AudioProblem.BadHeader, "0 Hz" },
            { "no channels", WithFormat(b => b[22] = 0), AudioProblem.BadHeader, "0 channels" },
            { "a block size that does not fit", WithFormat(b => b[32] = 3), AudioProblem.BadHeader, "blocks of 3 bytes" },
            { "no data chunk", wav[..36], AudioProblem.Truncated, "without its data chunk" },
            { "Opus in Ogg", opus, AudioProblem.Unsupported, "Opus" },
            { "AIFF", [.. "FORM"u8, 0, 0, 1, 0, .. "AIFF"u8, .. new byte[40]], AudioProblem.Unsupported, "AIFF" },
            { "MP4", [0, 0, 0, 0x20, .. "ftypM4A "u8, .. new byte[40]], AudioProblem.Unsupported, "MP4" },
            { "an ID3 tag and nothing after it", [.. "ID3"u8, 3, 0, 0, 0, 0, 0, 10, .. new byte[10], .. "junk junk junk"u8], AudioProblem.NotAudio, "no MPEG audio" },
        };
    }

    [Theory]
    [MemberData(nameof(BadBytes))]
    public void Bad_files_are_refused_at_open_with_one_message(string why, byte[] bytes, AudioProblem problem, string says)
    {
        using var tools = new AudioTools();
        // Each row gets the same .wav name, so AIFF, MP4 and Ogg have to be recognised by their
        // content, not their extension.
        var path = tools.PathOf("bad.wav");
        File.WriteAllBytes(path, bytes);
        var e = OpenFails(path);
        Assert.True(problem == e.Problem, $"{why}: {e.Problem}: {e.Message}");
        Assert.Contains(says, e.Message, StringComparison.Ordinal);
        // The message starts with the bare file name, without the temporary folder's path.
        Assert.StartsWith("bad.wav: ", e.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void A_missing_file_is_unreadable()
    {
        var e = OpenFails("/nonexistent/song.mp3");
        Assert.Equal((AudioProblem.Unreadable, "song.mp3: does not exist"), (e.Problem, e.Message));
    }

    [SkippableFact]
    public async Task A_link_a_fifo_a_device_and_a_folder_are_refused_before_they_are_read()
    {
        Skip.IfNot(OperatingSystem.IsLinux(), "FIFOs and devices as Linux has them");
        using var tools = new AudioTools();
        var real = tools.PathOf("real.wav");
        File.WriteAllBytes(real, Wav16(4410));
        // The link leads to a good WAV, so a refusal can only be about the link itself.
        var link = tools.PathOf("link.wav");
        File.CreateSymbolicLink(link, real);
        var fifo = tools.PathOf("fifo.wav");
        using (var p = Process.Start("mkfifo", fifo)) p.WaitForExit();
        foreach (var (path, says) in new[] { (link, "symbolic link"), (fifo, "not a regular file"), ("/dev/zero", "not a regular file"), (tools.Dir, "folder") })
        {
            // Opening a FIFO for reading would wait for a writer forever: it must come back at once.
            var attempt = Task.Run(() => OpenFails(path));
            // Whichever ends first wins: a blocked open loses to the ten-second delay and fails
            // the test instead of hanging the run.
            Assert.True(await Task.WhenAny(attempt, Task.Delay(TimeSpan.FromSeconds(10))) == attempt, $"{path}: no answer");
            // Awaited again to get the exception out, or to rethrow the assertion if the path was
            // opened after all.
            var e = await attempt;
            Assert.Equal(AudioProblem.NotAFile, e.Problem);
            Assert.Contains(says, e.Message, StringComparison.Ordinal);
        }
        // The link's target opens normally under its own name.
        Assert.Equal(4410, AudioFile.Probe(real).Frames);
    }

    [Fact]
    public void A_wav_claiming_two_to_the_31_frames_gives_what_it_holds_then_says_it_was_cut()
    {
        using var tools = new AudioTools();
        var path = tools.PathOf("huge.wav");
        var source = WavWriter.Signal(22050, 1, 22050);
        // 8-bit mono takes one byte a frame, so a data size of 0x80000000 claims 2147483648 frames
        // where 22050 are present.
        File.WriteAllBytes(path, WavWriter.Build(source, 1, 22050, 8, dataSize: 0x80000000));
        using (var r = AudioFile.Open(path))
            Assert.Equal(1.0, r.Duration, 3);
        // The duration at open already follows the bytes present; the broken promise is reported
        // only after they have been delivered.
        var (frames, e) = ReadToEnd(path);
        Assert.Equal(22050, frames);
        Assert.Equal(AudioProblem.Truncated, e?.Problem);
        Assert.Contains("promises 2147483648 frames", e!.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void A_streaming_writers_data_size_means_to_the_end_and_is_not_a_cut()
    {
        using var tools = new AudioTools();
        // Both sizes are what a writer leaves when it cannot go back and fill in the length, so
        // the end of the file is a clean end here and no Truncated error may follow.
        foreach (var size in new uint[] { 0, 0xFFFFFFFF })
        {
            var path = tools.PathOf($"stream{size}.wav");
            File.WriteAllBytes(path, WavWriter.Build(WavWriter.Signal(4410, 2, 44100), 2, 44100, 16, dataSize: size));
            Assert.Equal((4410L, (AudioFileException?)null), ReadToEnd(path));
        }
    }

    [Fact]
    public void Silence_is_told_at_the_end_after_every_frame()
    {
        using var tools = new AudioTools();
        var path = tools.PathOf("quiet.wav");
        // One 16-bit step up in the left channel and one down in the right: not zero, yet it has
        // to count as silent.
        var hiss = Enumerable.Range(0, 44100 * 2).Select(i => i % 2 == 0 ? 1f / 32768 : -1f / 32768).ToArray();
        File.WriteAllBytes(path, WavWriter.Build(hiss, 2, 44100, 16));
        var (frames, e) = ReadToEnd(path);
        // Silence is judged over the whole file, so the error may come only after all 44100 frames
        // were handed out.
        Assert.Equal(44100, frames);
        Assert.Equal((AudioProblem.Silent, "quiet.wav: is silent"), (e?.Problem, e?.Message));
    }

    /// <summary>
    /// The row that names no tool uses the WAV as it is, so it runs on a machine without encoders.
    /// </summary>
    public static TheoryData<string, string> Encoded => new()
    {
        { "flac", "t.flac" },
        { "lame", "t.mp3" },
        { "oggenc", "t.ogg" },
        { "", "t.wav" },
    };

    [SkippableTheory]
    [MemberData(nameof(Encoded))]
    public void A_file_cut_short_delivers_what_is_there_then_says_so(string tool, string name)
    {
        if (tool.Length > 0) AudioTools.Require(tool);
        using var tools = new AudioTools();
        File.WriteAllBytes(tools.PathOf("in.wav"), Wav16(44100 * 2));
        switch (tool)
        {
            case "flac": tools.Run("flac", "-s", "-f", "-o", name, "in.wav"); break;
            case "lame": tools.Run("lame", "--quiet", "-b", "128", "in.wav", name); break;
            case "oggenc": tools.Run("oggenc", "-Q", "-o", name, "in.wav"); break;
            default: File.Copy(tools.PathOf("in.wav"), tools.PathOf(name)); break;
        }
        var path = tools.PathOf(name);
        var whole = File.ReadAllBytes(path);
        // The uncut file must first give exactly 88200 frames, so that padding added by an encoder
        // is not mistaken for an effect of the cut.
        Assert.Equal((44100L * 2, (AudioFileException?)null), ReadToEnd(path));
        // Cut 60 % of the way in, in the middle of a frame or a page (Ogg's headers take a larger share of the bytes).
        File.WriteAllBytes(path, whole[..(whole.Length * 6 / 10 + 3)]);
        var (frames, e) = ReadToEnd(path);
        Assert.Equal(AudioProblem.Truncated, e?.Problem);
        Assert.Contains("cut short at", e!.Message, StringComparison.Ordinal);
        // From 35280 to 57330 frames. An even spread would put the cut near 52920; the range
        // leaves room for headers, uneven frame sizes and the broken last frame.
        Assert.InRange(frames, 44100 * 2 * 0.4, 44100 * 2 * 0.65);
    }

    [SkippableFact]
    public void A_damaged_flac_frame_fails_its_check()
    {
        AudioTools.Require("flac");
        using var tools = new AudioTools();
        File.WriteAllBytes(tools.PathOf("in.wav"), Wav16(44100));
        tools.Run("flac", "-s", "-f", "-o", "t.flac", "in.wav");
        var bytes = File.ReadAllBytes(tools.PathOf("t.flac"));
        // One flipped bit halfway through lands in the audio frames, well past the headers, so the
        // file still opens.
        bytes[bytes.Length / 2] ^= 0x10;
        File.WriteAllBytes(tools.PathOf("t.flac"), bytes);
        var (frames, e) = ReadToEnd(tools.PathOf("t.flac"));
        Assert.Equal(AudioProblem.Damaged, e?.Problem);
        // Frames before the damage must be delivered, and at most 26460 of 44100 may come out.
        Assert.InRange(frames, 1, 44100 * 0.6);
    }

    [SkippableFact]
    public void Flac_block_sizes_beyond_the_format_or_the_stream_are_bad_headers()
    {
        AudioTools.Require("flac");
        using var tools = new AudioTools();
        File.WriteAllBytes(tools.PathOf("in.wav"), Wav16(44100));
        // The block size is set by hand, because the last assertion expects frames of 4608
        // samples.
        tools.Run("flac", "-s", "-f", "-b", "4608", "-o", "t.flac", "in.wav");
        var good = File.ReadAllBytes(tools.PathOf("t.flac"));
        // The stream info sits after "fLaC" and its block header: minimum then maximum block size.
        var tiny = (byte[])good.Clone();
        // FLAC allows no block below 16 samples, so 8 is refused at open. Its header numbers are
        // big-endian, unlike those of WAV.
        BinaryPrimitives.WriteUInt16BigEndian(tiny.AsSpan(8), 8);
        File.WriteAllBytes(tools.PathOf("tiny.flac"), tiny);
        var e = OpenFails(tools.PathOf("tiny.flac"));
        Assert.Equal(AudioProblem.BadHeader, e.Problem);
        Assert.Contains("blocks of 8 to", e.Message, StringComparison.Ordinal);
        // A stream that says its blocks are at most 1024 samples, whose frames hold 4608.
        var small = (byte[])good.Clone();
        // 1024 is legal in itself, so the file opens and the contradiction shows only when a frame
        // is read.
        BinaryPrimitives.WriteUInt16BigEndian(small.AsSpan(8), 1024);
        BinaryPrimitives.WriteUInt16BigEndian(small.AsSpan(10), 1024);
        File.WriteAllBytes(tools.PathOf("small.flac"), small);
        var (_, e2) = ReadToEnd(tools.PathOf("small.flac"));
        Assert.Equal(AudioProblem.BadHeader, e2?.Problem);
        Assert.Contains("a frame of 4608 samples", e2!.Message, StringComparison.Ordinal);
    }

    [SkippableFact]
    public void A_flac_of_three_channels_is_refused()
    {
        AudioTools.Require("flac");
        using var tools = new AudioTools();
        // FLAC can hold up to eight channels, so this file is valid and the refusal is the
        // reader's own limit.
        File.WriteAllBytes(tools.PathOf("in.wav"), WavWriter.Build(WavWriter.Signal(4410, 3, 44100), 3, 44100, 16));
        tools.Run("flac", "-s", "-f", "--channel-map=none", "-o", "t.flac", "in.wav");
        var e = OpenFails(tools.PathOf("t.flac"));
        Assert.Equal(AudioProblem.Unsupported, e.Problem);
        Assert.Contains("3 channels", e.Message, StringComparison.Ordinal);
    }
}

using Beatline.Platform.Audio;
using Beatline.Platform.Audio.Decoding;

namespace Beatline.Tests.Audio.Decoding;

/// <summary>
/// A player's file played by the mixer through a ring a fraction of its length: what comes out is the file, frame
/// for frame, through the ring's wraps, stops and seeks, as it would be from the whole clip.
/// </summary>
public class StreamedMusicTests
{
    private const int Rate = 44100;

    private sealed class Rig : IDisposable
    {
        public readonly AudioTools Tools = new();
        public readonly Mixer M = new(Rate);
        public readonly int Track;
        public readonly StreamingDecoder Decoder;
        public readonly float[] Source;
        public readonly List<float> Out = [];

        public Rig(int seconds = 3, int window = Rate / 2, byte[]? file = null)
        {
            Source = WavWriter.Signal(Rate * seconds, 2, Rate, seed: 9);
            var path = Tools.PathOf("song.wav");
            File.WriteAllBytes(path, file ?? WavWriter.Build(Source, 2, Rate, 32, isFloat: true));
            Decoder = StreamingDecoder.Open(path, "song", Rate, window);
            Track = M.CreateTrack();
            M.SetClip(Track, Decoder.Data);
            Decoder.Start("song");
        }

        public PcmData Data => Decoder.Data;

        // Waits until the decoder holds as much ahead of the mixer as it will.
        public void WaitFilled()
        {
            var until = DateTime.UtcNow.AddSeconds(20);
            while (DateTime.UtcNow < until)
            {
                Data.Window(out var start, out var available);
                var at = Data.MixerAt;
                if (start <= at && available >= Math.Min(Data.Frames, (long)at + Data.Capacity)) return;
                Thread.Sleep(1);
            }
            throw new TimeoutException("the decoder did not fill its window");
        }

        public void Render(int frames, int block = 700, bool wait = true)
        {
            var left = frames;
            while (left > 0)
            {
                if (wait) WaitFilled();
                var n = Math.Min(block, left);
                var buf = new float[n * 2];
                M.Render(buf, 0);
                Out.AddRange(buf);
                left -= n;
            }
        }

        // Applies a transport command with a one-frame block, which stalls while the window moves, and drops it.
        public void Apply()
        {
            M.Render(new float[2], 0);
        }

        public void Dispose()
        {
            Decoder.Cancel();
            Tools.Dispose();
        }
    }

    [Fact]
    public void A_song_longer_than_the_ring_plays_frame_for_frame()
    {
        using var r = new Rig();
        Assert.Equal(Rate * 3, r.Data.Frames);
        Assert.Equal(Rate / 2 * 2, r.Data.Raw.Length);
        r.M.Play(r.Track, 0);
        r.Render(Rate * 3 + 1000);
        Assert.Equal(0, r.M.Stalls);
        Assert.Equal(r.Source, r.Out.Take(r.Source.Length));
        Assert.All(r.Out.Skip(r.Source.Length), v => Assert.Equal(0f, v));
        Assert.True(r.M.ReadAnchor(r.Track).Ended);
    }

    [Fact]
    public void Stopping_and_seeking_move_the_window_and_play_on_from_the_new_place()
    {
        using var r = new Rig();
        r.M.Play(r.Track, 0);
        r.Render(Rate * 2);
        // Back to the start, as a restarted level does.
        r.M.Stop(r.Track);
        r.M.Play(r.Track, 0);
        r.Apply();
        r.Out.Clear();
        r.Render(Rate / 4);
        Assert.Equal(r.Source.AsSpan(0, Rate / 4 * 2).ToArray(), r.Out);
        // Far ahead, past what the ring holds.
        r.M.Seek(r.Track, Rate * 2 + 123);
        r.Apply();
        r.Out.Clear();
        r.Render(Rate / 2);
        Assert.Equal(r.Source.AsSpan((Rate * 2 + 123) * 2, Rate / 2 * 2).ToArray(), r.Out);
        Assert.True(r.M.ReadAnchor(r.Track).Playing);
    }

    [Fact]
    public void At_another_speed_the_streamed_clip_sounds_as_the_whole_clip_does()
    {
        using var r = new Rig(seconds: 2, window: 3000);
        var whole = new Mixer(Rate);
        var wt = whole.CreateTrack();
        whole.SetClip(wt, PcmData.FromStereo("whole", r.Source));
        foreach (var m in new[] { r.M, whole }) m.SetRate(m == r.M ? r.Track : wt, 1.37f);
        r.M.Play(r.Track, 0);
        whole.Play(wt, 0);
        r.Render(Rate, block: 500);
        var expected = new float[Rate * 2];
        for (var at = 0; at < Rate; at += 500) whole.Render(expected.AsSpan(at * 2, Math.Min(500, Rate - at) * 2), 0);
        Assert.Equal(expected, r.Out);
    }

    [SkippableTheory]
    [InlineData("flac", "t.flac", 48000)]
    [InlineData("lame", "t.mp3", 44100)]
    [InlineData("oggenc", "t.ogg", 22050)]
    public void Every_format_streams_as_it_decodes(string tool, string name, int fileRate)
    {
        AudioTools.Require(tool);
        using var tools = new AudioTools();
        File.WriteAllBytes(tools.PathOf("in.wav"), WavWriter.Build(WavWriter.Signal(fileRate * 2, 2, fileRate), 2, fileRate, 16));
        switch (tool)
        {
            case "flac": tools.Run("flac", "-s", "-f", "-o", name, "in.wav"); break;
            case "lame": tools.Run("lame", "--quiet", "-b", "128", "in.wav", name); break;
            default: tools.Run("oggenc", "-Q", "-o", name, "in.wav"); break;
        }
        float[] expected;
        using (var reader = AudioFile.Open(tools.PathOf(name)))
            expected = DecodeHelpers.ReadAll(reader.Stereo(Rate));
        using var r = new Rig(file: File.ReadAllBytes(tools.PathOf(name)), window: Rate / 3);
        Assert.Equal(expected.Length / 2, r.Data.Frames);
        r.M.Play(r.Track, 0);
        r.Render(expected.Length / 2);
        Assert.Equal(expected, r.Out);
    }

    [Fact]
    public void A_cut_file_plays_what_it_holds_then_silence_and_says_why()
    {
        var source = WavWriter.Signal(Rate * 2, 2, Rate, seed: 9);
        var bytes = WavWriter.Build(source, 2, Rate, 32, isFloat: true);
        using var r = new Rig(seconds: 2, file: bytes[..(bytes.Length / 2)]);
        r.M.Play(r.Track, 0);
        r.Render(Rate * 2 + 100);
        // The decoder finds the cut with one more read once every frame is in; that may come a moment later.
        for (var i = 0; i < 500 && r.Decoder.Error is null; i++) Thread.Sleep(10);
        Assert.Contains("cut short", r.Decoder.Error?.Message, StringComparison.Ordinal);
        var held = (bytes.Length / 2 - 44) / 8;
        Assert.Equal(source.AsSpan(0, held * 2).ToArray(), r.Out.Take(held * 2));
        Assert.All(r.Out.Skip(held * 2), v => Assert.Equal(0f, v));
        // The clip line ran to its end instead of waiting for frames that will never come.
        Assert.True(r.M.ReadAnchor(r.Track).Ended);
    }
}

/*
 * Checks the job that stretches a whole song ahead of play: its progress, its result, and how it
 * ends when cancelled or when the song can't be read. A render is given a function that opens a
 * reader, and Run does the work on the calling thread, so the tests can inspect it as soon as Run
 * returns. The expected samples come from running the stretch directly through the helpers in
 * WsolaTests.
 */
using Beatline.Platform.Audio;
using Beatline.Platform.Audio.Stretch;

namespace Beatline.Tests.Audio.Stretch;

public class StretchRenderTests
{
    /// <summary>
    /// Throws on text that is not a step, so a mistyped rate fails the test instead of running at
    /// the default of 1.
    /// </summary>
    private static PlaybackRate R(string text) => PlaybackRate.TryParse(text, out var r) ? r : throw new ArgumentException(text);

    private static float[] Tone(int frames)
    {
        var s = new float[frames * 2];
        for (var i = 0; i < frames; i++) s[i * 2] = s[i * 2 + 1] = 0.3f * MathF.Sin(i * 0.05f);
        return s;
    }

    [Fact]
    public void A_render_grows_to_the_songs_length_over_the_rate_and_gives_what_the_stretch_gives()
    {
        var song = Tone(50000);
        var render = new StretchRender("song", 50000, () => WsolaTests.Reader(song), R("0.75"));
        Assert.Equal(0, render.Progress);
        render.Run();
        Assert.True(render.Done);
        Assert.Equal(1, render.Progress);
        Assert.Equal(Wsola.OutputLength(50000, 0.75), render.Data.Frames);
        Assert.Equal(0.75, render.Data.LineScale);
        // The samples are cut to Frames * 2, two floats per stereo frame, so anything held beyond
        // the last frame stays out of the comparison.
        Assert.Equal(WsolaTests.Stretch(song, 0.75), render.Data.Samples[..(render.Data.Frames * 2)].ToArray());
    }

    [Fact]
    public void A_cancelled_render_stops_and_is_never_done()
    {
        var reads = 0;
        StretchRender? render = null;
        render = new StretchRender("song", 44100 * 60, () => dst =>
        {
            // Cancelled while it reads, as a player leaving the loading screen would.
            if (++reads == 3) render!.Cancel();
            dst.Clear();
            return dst.Length / 2;
        }, R("0.5"));
        render.Run();
        Assert.False(render.Done);
        Assert.True(render.Cancelled);
        Assert.InRange(render.Progress, 0, 0.1);
    }

    [Fact]
    public void A_song_that_cannot_be_read_gives_its_reason_instead_of_a_render()
    {
        // The exception comes from opening the song, inside Run; Run must return normally and
        // leave the message and the rate in Error.
        var render = new StretchRender("song", 44100, () => throw new InvalidDataException("not audio"), R("1.25"));
        render.Run();
        Assert.False(render.Done);
        Assert.Contains("not audio", render.Error);
        Assert.Contains("1.25×", render.Error);
    }

    [Fact]
    public void Reading_a_clip_still_decoding_waits_for_its_frames_and_gives_up_when_none_come()
    {
        var clip = PcmData.ForStretch("half decoded", 1000, 1);
        // Publish takes the total of frames ready, not an increment: after 400 and then 1000, the
        // reader has 600 left to give. Between the two, a read finds nothing new and times out
        // after 50 ms, yet the same reader carries on once more is published. Only the end of the
        // clip gives 0.
        clip.Publish(400);
        var read = StretchRender.From(clip, TimeSpan.FromMilliseconds(50));
        var buf = new float[2000];
        Assert.Equal(400, read(buf));
        Assert.Throws<TimeoutException>(() => read(buf));
        clip.Publish(1000);
        Assert.Equal(600, read(buf));
        Assert.Equal(0, read(buf));
    }

    [Fact]
    public void A_rate_of_one_needs_no_render()
    {
        Assert.Throws<ArgumentException>(() => new StretchRender("song", 100, () => _ => 0, PlaybackRate.Normal));
    }
}

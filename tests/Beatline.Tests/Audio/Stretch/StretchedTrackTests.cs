using Beatline.Platform.Audio;

namespace Beatline.Tests.Audio.Stretch;

/// <summary>A track whose clip has a stretched render: the render is heard, the clip's line is what is timed.</summary>
public class StretchedTrackTests
{
    private const int SongFrames = 40000;

    // The song says its frame on the left (i / 1000); the render says its own frame, from 10 on.
    private static PcmData Song(double renderRate, bool complete = true)
    {
        var s = new float[SongFrames * 2];
        for (var i = 0; i < SongFrames; i++) s[i * 2] = i / 1000f;
        var song = PcmData.FromStereo("song", s);
        var frames = (int)Math.Round(SongFrames / renderRate);
        var render = PcmData.ForStretch("song stretched", frames, renderRate);
        for (var i = 0; i < frames; i++) render.Raw[i * 2] = 10 + i / 1000f;
        render.Publish(complete ? frames : frames / 2);
        song.Stretched = render;
        return song;
    }

    private sealed class Rig
    {
        public readonly Mixer M = new(44100);
        public readonly int Music;
        public readonly int Sounds;
        public readonly List<float> Out = new();

        public Rig(PcmData song)
        {
            Music = M.CreateTrack();
            Sounds = M.CreateTrack();
            M.SetClip(Music, song);
        }

        public void Render(int frames)
        {
            var buf = new float[500 * 2];
            for (var done = 0; done < frames; done += 500)
            {
                Array.Clear(buf);
                M.Render(buf, 0);
                Out.AddRange(buf);
            }
        }

        public float Left(int n) => Out[n * 2];

        public long FirstRight() => Enumerable.Range(0, Out.Count / 2).First(i => Out[i * 2 + 1] > 0.01f);

        public void Click(long at) => M.Schedule(Sounds, new VoiceSpec
        {
            Clip = PcmData.FromStereo("click", new float[] { 0, 0.5f, 0, 0 }), TimeLine = Music, At = at, Until = long.MaxValue, Volume = 1, Gate = -1,
        });
    }

    [Theory]
    [InlineData(0.75f, 0.75, true, true)]    // the render's rate: the render, frame for frame
    [InlineData(0.5f, 0.5, true, true)]
    [InlineData(1.25f, 1.25, true, true)]
    [InlineData(0.8f, 0.75, true, false)]   // another rate: the song resampled
    [InlineData(0.75f, 0.75, false, false)] // a render not finished is not taken
    public void At_the_renders_rate_the_render_plays_and_sounds_keep_their_place_on_the_songs_line(float rate, double renderRate, bool complete, bool rendered)
    {
        var r = new Rig(Song(renderRate, complete));
        r.M.SetRate(r.Music, rate);
        r.M.Play(r.Music, 0);
        r.Click(6001);
        r.Render(14000);

        foreach (var n in new[] { 1, 499, 500, 3001, 9999 })
            Assert.Equal(rendered ? 10 + n / 1000f : n * rate / 1000f, r.Left(n), 4);
        // Heard where the line reaches the song's frame 6001, whichever plays.
        Assert.Equal((long)Math.Ceiling(6001 / (double)rate), r.FirstRight());
        Assert.Equal(3000 * rate, r.M.ReadAnchor(r.Music).ClipAt(3000), 3);
    }

    [Fact]
    public void A_seek_a_pause_and_a_resume_go_on_in_the_render_without_a_frame_lost_or_repeated()
    {
        var r = new Rig(Song(0.75));
        r.M.SetRate(r.Music, 0.75f);
        r.M.Play(r.Music, 15000);
        r.Render(1000);
        r.M.Pause(r.Music);
        r.Render(1000);
        r.M.Resume(r.Music);
        r.Render(1000);

        // From song frame 15000, render frame 20000; the pause in between is silent.
        Assert.Equal(10 + 20000 / 1000f, r.Left(0), 4);
        Assert.Equal(10 + 20999 / 1000f, r.Left(999), 4);
        Assert.Equal(0f, r.Left(1500));
        Assert.Equal(10 + 21000 / 1000f, r.Left(2000), 4);
        var anchor = r.M.ReadAnchor(r.Music);
        Assert.Equal(15000 + 2000 * 0.75, anchor.ClipAt(3000), 0);
    }

    [Fact]
    public void A_render_played_out_ends_the_track_at_the_end_of_the_songs_line()
    {
        var r = new Rig(Song(1.5));
        r.M.SetRate(r.Music, 1.5f);
        r.M.Play(r.Music, 0);
        r.Render(SongFrames);
        var anchor = r.M.ReadAnchor(r.Music);
        Assert.True(anchor.Ended);
        Assert.Equal(SongFrames, anchor.Clip);
        Assert.Equal(0f, r.Left((int)Math.Round(SongFrames / 1.5) + 10));
    }

    [Fact]
    public void Changing_the_rate_away_and_back_leaves_the_render_and_takes_it_again_at_the_same_place()
    {
        var r = new Rig(Song(0.75));
        r.M.SetRate(r.Music, 0.75f);
        r.M.Play(r.Music, 0);
        r.Render(1000);
        r.M.SetRate(r.Music, 1f);
        r.Render(1000);
        r.M.SetRate(r.Music, 0.75f);
        r.Render(1000);
        // 750 song frames at 0.75, 1000 at 1×: the song (not the render) from 750; then the render from 1750 / 0.75.
        Assert.Equal(10 + 999 / 1000f, r.Left(999), 4);
        Assert.Equal(0.750f, r.Left(1000), 4);
        Assert.Equal(10 + (float)Math.Round(1750 / 0.75) / 1000f, r.Left(2000), 3);
    }
}

/*
 * Checks AudioSource on the virtual backend, where playback time advances with the engine's frames
 * and no device is needed. Most tests take an engine and a source with a silent clip from Source,
 * act on the source, step a counted number of frames and compare its time with frames times Dt.
 * The one-shot tests also look at the backend voice underneath, which counts the one-shots still
 * sounding.
 */
using Beatline.Platform;
using Beatline.Platform.Audio;
using Beatline.Tests.Support;

namespace Beatline.Tests.Audio;

public class VirtualAudioTests
{
    private const float Dt = TestEngine.FrameTime;

    /// <summary>
    /// The engine is returned along with the source because time moves only when the test steps it.
    /// The clip is assigned but not started.
    /// </summary>
    private static (TestEngine T, AudioSource Source) Source(float clipLength = 2f, bool loop = false)
    {
        var t = new TestEngine();
        var s = new GameObject(t.Engine, "music").AddComponent<AudioSource>();
        s.Clip = AudioClip.Silent("song", clipLength);
        s.Loop = loop;
        return (t, s);
    }

    [Fact]
    public void The_players_offset_makes_a_playing_or_paused_voice_read_earlier_as_on_a_device()
    {
        var (t, s) = Source();
        t.Engine.System<AudioSystem>().OffsetMs = 30;
        // A stopped source reads 0 and not -0.030: the offset applies to a playing or paused
        // voice.
        Assert.Equal(0f, s.Time);
        s.Play();
        t.Frames(60);
        // 60 frames are 1 s, so with 30 ms taken off the reading is 0.97.
        Assert.Equal(60 * Dt - 0.030f, s.Time, 4);
        s.Pause();
        Assert.Equal(60 * Dt - 0.030f, s.Time, 4);
        // Changed on the fly (the settings panel): the next reading follows.
        t.Engine.System<AudioSystem>().OffsetMs = -10;
        Assert.Equal(60 * Dt + 0.010f, s.Time, 4);
        s.Stop();
        // With the offset at -10 ms, a stopped voice that still applied it would read 0.010 here.
        Assert.Equal(0f, s.Time);
    }

    [Fact]
    public void Time_follows_frame_time_through_play_pause_resume_and_stop()
    {
        var (t, s) = Source();
        // Frames stepped before Play must not count towards the time.
        t.Frames(10);
        Assert.False(s.IsPlaying);
        Assert.Equal(0f, s.Time);

        s.Play();
        t.Frames(30);
        Assert.True(s.IsPlaying);
        Assert.Equal(30 * Dt, s.Time, 4);

        s.Pause();
        t.Frames(20);
        Assert.False(s.IsPlaying);
        Assert.Equal(30 * Dt, s.Time, 4);

        s.UnPause();
        t.Frames(15);
        Assert.True(s.IsPlaying);
        // 30 frames before the pause and 15 after it make 45; the 20 paused frames are left out.
        Assert.Equal(45 * Dt, s.Time, 4);

        s.Stop();
        Assert.False(s.IsPlaying);
        Assert.Equal(0f, s.Time);
        // A stopped source does not resume: that takes Play.
        s.UnPause();
        t.Frames(5);
        Assert.Equal(0f, s.Time);
    }

    [Fact]
    public void A_source_set_to_a_time_before_play_starts_from_there()
    {
        var (t, s) = Source(clipLength: 10f);
        s.Time = 4f;
        s.Play();
        t.Frames(60);
        // Starts at 4 s and plays 60 frames, or 1 s, which gives 5 s.
        Assert.Equal(5f, s.Time, 4);
    }

    [Fact]
    public void A_new_clip_stops_the_source_at_its_start()
    {
        var (t, s) = Source();
        s.Play();
        t.Frames(30);
        s.Clip = AudioClip.Silent("other", 3f);
        Assert.False(s.IsPlaying);
        Assert.Equal(0f, s.Time);
        // Further frames show that the new clip is not started by being assigned.
        t.Frames(5);
        Assert.Equal(0f, s.Time);
    }

    [Theory]
    [InlineData(false, false, 0f)]
    [InlineData(true, true, 0.5f)]
    public void At_the_end_of_the_clip_a_source_stops_at_0_or_loops(bool loop, bool playingAfter, float timeAfter)
    {
        // 1 s clip, 1.5 s of frames: 90 frames of 1/60 s.
        var (t, s) = Source(clipLength: 1f, loop: loop);
        s.Play();
        // 59 frames stop one short of the clip's end, at about 0.983 s, so both cases must still
        // be playing. The 31 frames below carry it to 1.5 s: the loop wraps to 0.5 and the plain
        // source ends at 0.
        t.Frames(59);
        Assert.True(s.IsPlaying);
        Assert.Equal(59 * Dt, s.Time, 4);
        t.Frames(31);
        Assert.Equal(playingAfter, s.IsPlaying);
        Assert.Equal(timeAfter, s.Time, 3);
    }

    [Fact]
    public void Play_without_a_clip_does_nothing()
    {
        var t = new TestEngine();
        var s = new GameObject(t.Engine, "fx").AddComponent<AudioSource>();
        s.Play();
        t.Frames(10);
        Assert.False(s.IsPlaying);
        Assert.Equal(0f, s.Time);
    }

    /// <summary>
    /// Negative and non-finite times become 0, infinity included, while a finite time past the end
    /// is held at the clip's length: 7 reads as 2.
    /// </summary>
    [Theory]
    [InlineData(-1f, 0f)]
    [InlineData(float.NaN, 0f)]
    [InlineData(float.PositiveInfinity, 0f)]
    [InlineData(1.25f, 1.25f)]
    [InlineData(7f, 2f)]
    public void Time_set_stays_on_the_clip(float set, float read)
    {
        var (_, s) = Source(clipLength: 2f);
        s.Time = set;
        Assert.Equal(read, s.Time);
    }

    [Fact]
    public void One_shots_overlap_and_end_on_their_own_without_touching_the_sources_clip()
    {
        var (t, s) = Source();
        var voice = (VirtualAudioBackend.VirtualVoice)s.BackendVoice;
        var hit = AudioClip.Silent("hit", 0.5f);

        // Three hits 0.1 s apart all sound together; each ends 0.5 s after it started.
        for (var i = 0; i < 3; i++)
        {
            s.PlayOneShot(hit);
            t.Frames(6);
        }
        Assert.Equal(3, voice.ActiveOneShots);
        Assert.Equal("song", s.Clip!.Name);
        // One-shots do not make the source itself count as playing.
        Assert.False(s.IsPlaying);

        // 31 frames have now passed. The first hit ended at frame 30; the second, begun at frame
        // 6, lasts until 36 and the third until 42.
        t.Frames(13); // 0.5 s after the first
        Assert.Equal(2, voice.ActiveOneShots);
        // This reaches frame 43, one past the third hit's end.
        t.Frames(12);
        Assert.Equal(0, voice.ActiveOneShots);
    }

    [Fact]
    public void Stop_ends_the_sources_one_shots()
    {
        var (t, s) = Source();
        var voice = (VirtualAudioBackend.VirtualVoice)s.BackendVoice;
        s.PlayOneShot(AudioClip.Silent("hit", 1f));
        s.PlayOneShot(AudioClip.Silent("hit", 1f));
        // One frame is far less than the 1 s the hits last, so Stop is what ends them.
        t.Tick();
        s.Stop();
        Assert.Equal(0, voice.ActiveOneShots);
    }

    [Fact]
    public void Settings_made_before_the_voice_exists_reach_it()
    {
        var t = new TestEngine();
        // The callback sets the values while the component is being added. Volume is held to 0 to
        // 1 on its way to the voice, so 3 arrives as 1 and, further down, -1 as 0.
        var s = new GameObject(t.Engine, "loop").AddComponent<AudioSource>(a =>
        {
            a.Volume = 3f;
            a.Loop = true;
        });
        Assert.Equal(1f, s.BackendVoice.Volume);
        Assert.True(s.BackendVoice.Loop);
        s.Volume = -1f;
        Assert.Equal(0f, s.BackendVoice.Volume);
    }
}

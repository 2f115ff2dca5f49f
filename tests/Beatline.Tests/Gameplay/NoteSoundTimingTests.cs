using Beatline.Platform;
using Beatline.Platform.Audio;
using Beatline.Track;

namespace Beatline.Tests.Gameplay;

/// <summary>
/// Note sounds on an output that is heard late: each starts ahead of its note by the output lead, so it is heard
/// on the note; which sound it is follows what was played by the moment it starts.
/// </summary>
public class NoteSoundTimingTests
{
    private const float Lead = 0.036f;

    /// <summary>The virtual clock with an output that is heard <see cref="OutputLead"/> late; records every one-shot.</summary>
    private sealed class LateOutput(double lead) : IAudioBackend
    {
        private readonly VirtualAudioBackend _inner = new();

        public Func<float> Clock { get; set; } = () => 0;
        public List<(string Clip, float HeardAt)> Heard { get; } = new();

        public string Name => "late";
        public bool IsReal => true;
        public double OutputLead => lead;
        public AudioClip? LoadClip(ContentResources content, string name, out string error) => _inner.LoadClip(content, name, out error);
        public IAudioVoice CreateVoice() => new Voice(this, _inner.CreateVoice());
        public void Update(float dt) => _inner.Update(dt);
        public void Dispose() => _inner.Dispose();

        private sealed class Voice(LateOutput owner, IAudioVoice inner) : IAudioVoice
        {
            public AudioClip? Clip { get => inner.Clip; set => inner.Clip = value; }
            public float Time { get => inner.Time; set => inner.Time = value; }
            public bool IsPlaying => inner.IsPlaying;
            public float Volume { get => inner.Volume; set => inner.Volume = value; }
            public bool Loop { get => inner.Loop; set => inner.Loop = value; }
            public void Play() => inner.Play();
            public void Pause() => inner.Pause();
            public void UnPause() => inner.UnPause();
            public void Stop() => inner.Stop();
            public void Dispose() => inner.Dispose();

            public void PlayOneShot(AudioClip clip, float volumeScale)
            {
                owner.Heard.Add((clip.Name, owner.Clock() + (float)owner.OutputLead));
                inner.PlayOneShot(clip, volumeScale);
            }
        }
    }

    private static (GameHarness H, LateOutput Out) Start(double lead, params (float Time, float Hold)[] notes)
    {
        var output = new LateOutput(lead);
        var h = GameHarness.Start(GameHarness.MakeLevel(notes), audio: output);
        output.Clock = () => h.Clock;
        return (h, output);
    }

    [Theory]
    [InlineData(0.0)]
    [InlineData(0.036)]
    [InlineData(0.120)]
    public void Every_note_is_heard_on_its_time_to_the_frame_whatever_the_lead(double lead)
    {
        var times = new[] { 1f, 1.5f, 1.62f, 2.4f, 3f };
        var (h, output) = Start(lead, times.Select(t => (t, 0f)).ToArray());
        using var _ = h;
        h.RunUntil(() => output.Heard.Count >= times.Length, 1000);
        Assert.Equal(times.Length, output.Heard.Count);
        // Without a lead a note sounds on the first frame that reaches it; with one, on the frame nearest to it.
        for (var i = 0; i < times.Length; i++)
        {
            var (from, to) = lead > 0 ? (times[i] - h.Dt / 2, times[i] + h.Dt / 2) : (times[i], times[i] + h.Dt);
            Assert.InRange(output.Heard[i].HeardAt, from - 1e-4f, to + 1e-4f);
        }
    }

    [Fact]
    public void The_marker_still_goes_when_the_note_is_heard_not_when_its_sound_starts()
    {
        var (h, output) = Start(Lead, (2f, 0));
        using var _ = h;
        h.RunUntil(() => output.Heard.Count == 1);
        Assert.True(h.Clock < 2f);
        var path = h.Engine.FindFirst<TrackPathViewer>()!;
        Assert.True(path.ProcessPoint(0), "the note was processed as soon as its sound started");
    }

    // Notes at 2.0 and 3.0 s; which sound each is heard with, by when the first was tapped.
    [Theory]
    [InlineData(1.90f, "Perfect!", "perfect", "note")] // tapped before its sound started
    [InlineData(1.98f, "Perfect!", "note", "note")]    // tapped after: plain, and nothing carried to the next note
    [InlineData(2.05f, "Good!", "note", "note")]
    [InlineData(-1f, "", "note", "note")]              // never tapped
    public void The_sound_follows_the_tap_made_before_it_started(float tapAt, string message, string first, string second)
    {
        var (h, output) = Start(Lead, (2f, 0), (3f, 0));
        using var _ = h;
        if (tapAt > 0)
        {
            h.PressAt(tapAt);
            Assert.StartsWith(message, h.Message);
            h.Release();
        }
        h.RunUntil(() => h.Clock > 3.2f);
        Assert.Equal(new[] { first, second }, output.Heard.Select(s => s.Clip));
    }

    // A hold at 2.0-3.0 s, then a note at 4.0 s that is never tapped.
    [Theory]
    [InlineData(1.80f, "perfect")] // finger down before the sector's sound started: success is on its way
    [InlineData(1.98f, "note")]    // down after it started: the success changes nothing heard
    public void A_hold_start_sounds_perfect_when_the_finger_was_down_before_its_sound_started(float downAt, string first)
    {
        var (h, output) = Start(Lead, (2f, 1f), (4f, 0));
        using var _ = h;
        h.PressAt(downAt);
        h.RunUntil(() => h.Clock > 3.2f);
        h.Release();
        h.RunUntil(() => h.Clock > 4.2f);
        Assert.Equal(1, h.Game.Stats.HoldSuccesses);
        Assert.Equal(new[] { first, "note" }, output.Heard.Select(s => s.Clip));
    }
}

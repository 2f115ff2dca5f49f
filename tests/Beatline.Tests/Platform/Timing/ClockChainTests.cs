using Beatline.Platform.Audio;
using Beatline.Platform.Timing;
using Beatline.Gameplay;
using Beatline.Platform.Hosting;
using Beatline.Tests.Support;

namespace Beatline.Tests.Platform.Timing;

public class ClockChainTests
{
    [Theory]
    [InlineData(25f, 25f)]
    [InlineData(-40.5f, -40.5f)]
    [InlineData(5000f, AudioSettings.MaxMagnitudeMs)]
    [InlineData(-5000f, -AudioSettings.MaxMagnitudeMs)]
    [InlineData(float.NaN, 0f)]
    [InlineData(float.PositiveInfinity, 0f)]
    public void Both_offsets_are_clamped_as_they_are_set(float set, float kept)
    {
        var chain = new ClockChain();
        chain.SetAudioOffsetMs(set);
        chain.SetVisualOffsetMs(set);
        Assert.Equal((kept, kept), (chain.AudioOffsetMs, chain.VisualOffsetMs));
    }

    [Fact]
    public void An_offset_set_at_runtime_reaches_the_device_clock_and_drawing()
    {
        var t = new TestEngine();
        var audio = t.Engine.System<AudioSystem>();
        var changes = 0;
        audio.Clock.OffsetsChanged += _ => changes++;
        audio.Clock.SetAudioOffsetMs(30);
        audio.Clock.SetAudioOffsetMs(30);
        audio.Clock.SetVisualOffsetMs(-20);
        Assert.Equal(2, changes);
        Assert.Equal(30f, audio.OffsetMs);
        Assert.Equal((audio.Clock.OutputLatencyMs + 30) / 1000.0, audio.Clock.HeardShift, 9);
        Assert.Equal(1.98f, audio.Clock.Visual(2f), 5);
    }

    // A lead-in of 2 s at 0.5 s frames over a source 1 s long reporting its own time.
    [Fact]
    public void The_transport_runs_the_lead_in_then_the_source_then_past_its_end()
    {
        var chain = new ClockChain();
        chain.ResetTransport(2);
        var seen = new List<float>();
        var starts = 0;
        for (var frame = 0; frame < 8; frame++)
        {
            if (chain.StepTransport(0.5f)) starts++;
            seen.Add(chain.Read(sourceTime: chain.Transport >= 0 ? 0.25f : null, sourceLength: 1));
        }
        Assert.Equal(1, starts);
        Assert.Equal(new[] { -1.5f, -1f, -0.5f, 0.25f, 0.25f, 0.25f, 1.5f, 2f }, seen);
        // Ran out: the transport restarts from the source's end and counts on from there.
        chain.EndTransport(1);
        chain.StepTransport(0.5f);
        Assert.Equal(1.5f, chain.Read(0.9f, 1));
    }

    // The shortest frame the host takes, at the slowest replay speed, still moves every float clock of a run as far
    // as the longest music the mixer plays; half of it would stop them well before.
    [Fact]
    public void The_shortest_frame_at_half_speed_moves_the_clock_past_the_longest_music_and_a_shorter_one_stops_it()
    {
        var longest = (float)(int.MaxValue / 2 / (double)Mixer.DefaultRate); // the decoder's cap on a clip's frames
        var step = HostOptions.MinFrameTime * Game.ReplaySpeeds.Min();
        foreach (var from in new[] { 0f, 1f, 100f, 4000f, longest, 32767f })
        {
            var chain = new ClockChain();
            chain.EndTransport(from);
            chain.StepTransport(step);
            Assert.True(chain.Transport > from, $"stopped at {from} s");
        }
        var stalled = new ClockChain();
        stalled.EndTransport(longest);
        stalled.StepTransport(step / 2);
        Assert.Equal(longest, stalled.Transport);
    }

    [Fact]
    public void The_gameplay_clock_follows_by_frames_jumps_to_music_far_ahead_and_never_steps_back()
    {
        var chain = new ClockChain();
        chain.ResetGameplay(0);
        Assert.Equal(0.1f, chain.StepGameplay(0.15f, 0.1f), 5); // 0.05 ahead: no jump
        Assert.Equal(0.5f, chain.StepGameplay(0.5f, 0.1f), 5); // 0.3 ahead: jumps
        Assert.Equal(0.6f, chain.StepGameplay(0.2f, 0.1f), 5); // music behind: not pulled back
    }

    [Fact]
    public void After_a_change_of_speed_the_gameplay_clock_goes_by_the_music_for_a_while_then_by_frames_again()
    {
        var chain = new ClockChain();
        chain.ResetGameplay(1f);
        chain.Rejoin();
        // Frames of 0.125 (game time at 2×) while what is heard still moves at 1×: no running ahead of it.
        Assert.Equal(1.0625f, chain.StepGameplay(1.0625f, 0.125f), 5);
        Assert.Equal(1.125f, chain.StepGameplay(1.125f, 0.125f), 5);
        Assert.Equal(1.125f, chain.StepGameplay(1.1f, 0.125f), 5); // still never backward
        Assert.Equal(1.375f, chain.StepGameplay(1.375f, 0.125f), 5);
        // RejoinSpan of game time later, by frames again.
        Assert.Equal(1.5f, chain.StepGameplay(1.52f, 0.125f), 5);
    }
}

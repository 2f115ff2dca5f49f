using Beatline.Track;

namespace Beatline.Tests.Gameplay;

/// <summary>
/// Presses made between two frames, judged on the music clock as it stood when they were made, not at the frame that
/// handles them. Frames are 50 ms apart; the music clock is set so the handling frame reads a known time.
/// </summary>
public class PressTimeTests
{
    private const float Dt = 0.05f;

    /// <summary>Runs to a frame whose music clock reads <paramref name="frameClock"/> with a press made <paramref name="age"/> s before it.</summary>
    private static void FrameWith(GameHarness h, float frameClock, float age, Action<double> inject)
    {
        h.Music.MusicSource!.Time = frameClock - Dt;
        inject(age);
        h.Tick();
        Assert.Equal(frameClock, h.Clock, 3);
    }

    // A note at 2.0 s (tolerance 0.15, near miss 0.2). Each handling frame alone would judge otherwise.
    [Theory]
    [InlineData(2.04f, 0.04f, "Perfect!", "Success Hit")] // made on the note; the frame is late
    [InlineData(2.03f, 0.04f, "Perfect!", "Success Hit")] // made early
    [InlineData(2.17f, 0.03f, "Good!", "Success Hit")] // late, inside the window; the frame is past it
    [InlineData(2.23f, 0.04f, "Miss!", "Near Miss")] // just past the window
    [InlineData(1.86f, 0.02f, "Miss!", "Near Miss")] // too early, though the frame is inside the window
    [InlineData(1.82f, 0.04f, "Miss!", "Failed Hit")] // far too early
    public void A_press_between_frames_is_judged_at_its_own_time(float frameClock, float age, string message, string effect)
    {
        using var h = GameHarness.Start(GameHarness.MakeLevel((2f, 0)), dt: Dt);
        h.RunUntil(() => h.Clock > 1f);
        FrameWith(h, frameClock, age, a => h.Engine.Input.PointerDown(GameHarness.EmptySpot, age: a));
        Assert.Equal(message, h.Message);
        Assert.True(h.Game.CurrentPlayer!.GetComponentInChildrenNamed(effect).IsPlaying);
        var pressedAt = frameClock - age;
        Assert.Equal((2f - pressedAt) * 1000, Assert.Single(h.Game.Stats.HitErrorsMs), 1);
    }

    // A hold from 2.0 to 3.0 s, the finger down from 1.95; the lift is made between two frames and judged where it
    // was made: inside the sector it fails there; within the tap window of the end it completes the hold.
    //   2.0        2.47 2.5               2.99 3.03
    //   [===========^===|==================^==|==]
    [Theory]
    [InlineData(2.5f, 0.03f, 2.47f)] // lifted inside: fails at the lift, not at the frame
    [InlineData(2.9f, 0.04f, float.NaN)] // lifted 0.14 s before the end, seen by a frame inside the sector: held
    [InlineData(3.03f, 0.04f, float.NaN)] // lifted just before the end; the frame that sees it is already past the sector: held
    public void A_finger_lifted_between_frames_is_judged_at_the_lift(float frameClock, float age, float failTime)
    {
        using var h = GameHarness.Start(GameHarness.MakeLevel((2f, 1f), (4f, 0)), dt: Dt);
        h.PressAt(1.95f);
        h.RunUntil(() => h.Clock > 2.2f);
        Assert.Equal(1, h.Game.Stats.HoldSuccesses);
        FrameWith(h, frameClock, age, a => h.Engine.Input.PointerUp(GameHarness.EmptySpot, age: a));
        h.RunUntil(() => h.Clock > 3.1f);
        var sector = h.Game.CurrentLevel!.TrackPathViewer!.GetHoldSectorByTime(2.5f, 0.01f)!;
        var fails = !float.IsNaN(failTime);
        Assert.Equal(fails ? TrackHoldSectorState.Fail : TrackHoldSectorState.Success, sector.CurrentState);
        Assert.Equal(fails ? 1 : 0, h.Game.Stats.HoldFailures);
        if (!fails) return;
        Assert.Equal(failTime, sector.FailTime, 3);
        Assert.Equal("Miss!", h.Message);
    }

    [Fact]
    public void A_tap_pressed_and_released_between_two_frames_is_one_tap_at_its_press()
    {
        using var h = GameHarness.Start(GameHarness.MakeLevel((2f, 0), (4f, 0)), dt: Dt);
        h.RunUntil(() => h.Clock > 1f);
        FrameWith(h, 2.03f, 0.035f, a =>
        {
            h.Engine.Input.PointerDown(GameHarness.EmptySpot, age: a);
            h.Engine.Input.PointerUp(GameHarness.EmptySpot, age: a - 0.01);
        });
        Assert.Equal("Perfect!", h.Message);
        Assert.Equal(1, h.Game.Stats.Hits);
        Assert.Equal(0, h.Game.Stats.Misses);
        Assert.False(h.Engine.Input.PointerPressed);
    }
}

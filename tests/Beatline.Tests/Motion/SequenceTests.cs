/*
 * Checks how sequences order, pause, restart and end the tweens and callbacks placed on their time
 * line. Most tests build a sequence, advance the MotionRig by whole frames and compare positions,
 * logs or completion times with values worked out from the step durations. CameraSteps provides
 * the common set-up: linear moves one after another, each with a linear 0-to-1 value beside it.
 * The expected numbers rely on linear easing and on a step reading its start value when it begins,
 * not when it is created.
 */
using System.Numerics;
using Beatline.Platform;
using Beatline.Platform.Tweening;

namespace Beatline.Tests.Motion;

public class SequenceTests
{
    /// <summary>Camera-like steps: a move appended per key, a 0-to-1 turn joined beside it.</summary>
    private static (Sequence Seq, Transform Camera, List<float> Turns) CameraSteps(MotionRig rig, params (Vector3 To, float Duration)[] keys)
    {
        var camera = rig.NewObject("camera");
        var turns = new List<float>();
        var seq = rig.Tweens.Sequence();
        foreach (var (to, duration) in keys)
        {
            // All moves are created up front while the camera is still at its first position. They
            // chain correctly only because a move reads its start when its turn comes.
            var move = rig.Tweens.Move(camera, to, duration);
            move.Ease = Ease.Linear;
            var turn = rig.Tweens.Value(0, 1, duration, turns.Add);
            turn.Ease = Ease.Linear;
            // Append places the move at the end of the time line and Join starts the turn together
            // with it. Both last equally long, so the turn adds nothing to the total.
            seq.Append(move).Join(turn);
        }
        return (seq, camera, turns);
    }

    [Fact]
    public void Appended_steps_follow_each_other_and_joined_ones_run_beside_them()
    {
        var rig = new MotionRig();
        var (seq, camera, turns) = CameraSteps(rig,
            (new Vector3(0, 0, 30), 3f), (new Vector3(0, 10, 30), 2f), (new Vector3(0, 10, 0), 3f));
        var completedAt = -1.0;
        seq.Completed += () => completedAt = rig.Engine.Time.Time;
        Assert.Equal(8f, seq.Duration);

        // Halfway through the 3 s first step. At 4 s the second step, running from 3 s to 5 s, is
        // halfway as well, hence Y = 5 and a turn of 0.5 again.
        rig.Seconds(1.5);
        Assert.Equal(new Vector3(0, 0, 15), camera.Position);
        Assert.Equal(0.5f, turns[^1]);

        // Each step moves from where the previous one left the camera.
        rig.Seconds(2.5);
        Assert.Equal(new Vector3(0, 5, 30), camera.Position);
        Assert.Equal(0.5f, turns[^1]);

        // Reaches 7.5 s, still inside the last step, to show that completion does not come early;
        // the next half second lands exactly on 8.
        rig.Seconds(3.5);
        Assert.Equal(-1.0, completedAt);
        Assert.True(seq.IsPlaying);
        rig.Seconds(0.5);
        Assert.Equal(8.0, completedAt);
        Assert.Equal(new Vector3(0, 10, 0), camera.Position);
        Assert.False(seq.IsActive);
        Assert.Equal(0, rig.Tweens.ActiveCount);
    }

    [Fact]
    public void Callbacks_and_starts_run_in_time_line_order_even_within_one_long_frame()
    {
        // The second length, 10 s, swallows the whole 0.5 s time line in one frame. Order and
        // start values must come out as they do with short frames.
        foreach (var frame in new[] { MotionRig.Frame, 10f })
        {
            var rig = new MotionRig();
            var visible = Color.Black;
            var invisible = Color.Clear;
            var back = invisible;
            var front = invisible;
            var log = new List<string>();

            var seq = rig.Tweens.Sequence();
            var fadeIn = rig.Tweens.ColorTo(() => back, c => back = c, visible, 0.25f);
            fadeIn.Completed += () => log.Add("back done");
            var fadeOut = rig.Tweens.ColorTo(() => front, c => front = c, invisible, 0.25f);
            fadeOut.Ease = Ease.Linear;
            var frontHalf = Color.Clear;
            // Keeps the last front colour written up to half of the 0.25 s fade. The small
            // tolerance absorbs rounding in the summed elapsed time.
            fadeOut.Updated += () => { if (fadeOut.Elapsed <= 0.125 + 1e-9) frontHalf = front; };
            fadeOut.Completed += () => log.Add("front done");
            seq.Append(fadeIn)
               .AppendCallback(() => { log.Add("cover"); front = visible; })
               .Append(fadeOut);
            seq.Completed += () => log.Add("sequence done");

            // Rounds up so that the time line is covered in full: the 10 s frame gives 0.05, which
            // becomes one frame.
            rig.T.Frames((int)Math.Ceiling(0.5f / frame), frame);

            Assert.Equal(new[] { "back done", "cover", "front done", "sequence done" }, log);
            // The front fade started from the colour the callback set just before it.
            Assert.Equal(visible, fadeOut.StartValue);
            // Only short frames stop at the halfway point; the long frame goes straight past it,
            // so there is no half value to compare.
            if (frame < 1) Assert.Equal(new Color(0, 0, 0, 0.5f), frontHalf);
            Assert.Equal(visible, back);
            Assert.Equal(invisible, front);
        }
    }

    [Fact]
    public void A_callback_fires_once_at_its_place_and_an_interval_delays_what_follows()
    {
        var rig = new MotionRig();
        var fired = new List<double>();
        float value = 0;
        var step = rig.Tweens.Value(0, 1, 0.25f, v => value = v);
        step.Ease = Ease.Linear;
        var seq = rig.Tweens.Sequence()
            .AppendInterval(0.5f)
            .AppendCallback(() => fired.Add(rig.Engine.Time.Time))
            .Append(step);

        // Stops one frame before the interval ends, so neither the callback nor the step behind it
        // may have run yet.
        rig.Seconds(0.5 - MotionRig.Frame);
        Assert.Empty(fired);
        Assert.Equal(0f, value);
        // Brings the clock to one frame short of 1 s, well past 0.75 s, where the interval and the
        // 0.25 s step are over.
        rig.Seconds(0.5);
        Assert.Equal(new[] { 0.5 }, fired);
        Assert.Equal(1f, value);
        Assert.False(seq.IsActive);
    }

    [Fact]
    public void Kill_stops_the_sequence_where_it_stands_without_completing()
    {
        var rig = new MotionRig();
        var (seq, camera, _) = CameraSteps(rig, (new Vector3(8, 0, 0), 1f), (new Vector3(8, 8, 0), 1f));
        var completed = false;
        seq.Completed += () => completed = true;
        rig.Seconds(0.5);
        // Killed halfway through the first step, so the camera must stay at X = 4. The three
        // further seconds would have finished both steps had anything kept running.
        seq.Kill();
        var stoppedAt = camera.Position;
        rig.Seconds(3);

        Assert.Equal(new Vector3(4, 0, 0), stoppedAt);
        Assert.Equal(stoppedAt, camera.Position);
        Assert.False(completed);
        Assert.False(seq.IsActive);
        Assert.False(seq.IsPlaying);
        Assert.Equal(0, rig.Tweens.ActiveCount);
    }

    [Fact]
    public void Pause_holds_the_sequence_and_play_resumes_where_it_stopped()
    {
        var rig = new MotionRig();
        var (seq, camera, _) = CameraSteps(rig, (new Vector3(8, 0, 0), 1f), (new Vector3(8, 8, 0), 1f));
        var completedAt = -1.0;
        seq.Completed += () => completedAt = rig.Engine.Time.Time;

        // One full step and half of the next: X has reached 8 and Y is 4. The paused second must
        // leave that unchanged.
        rig.Seconds(1.5);
        seq.Pause();
        Assert.False(seq.IsPlaying);
        rig.Seconds(1);
        Assert.Equal(new Vector3(8, 4, 0), camera.Position);

        seq.Play();
        seq.Play(); // playing again changes nothing
        Assert.True(seq.IsPlaying);
        rig.Seconds(0.25);
        Assert.Equal(new Vector3(8, 6, 0), camera.Position);
        rig.Seconds(1);
        // Two seconds of steps plus one second of pause put completion at 3.0 on the engine clock.
        Assert.Equal(3.0, completedAt);
    }

    [Fact]
    public void An_empty_sequence_completes_on_its_first_frame()
    {
        var rig = new MotionRig();
        // A counter rather than a flag, so that a second completion in the later frames would show
        // up.
        var completed = 0;
        var seq = rig.Tweens.Sequence();
        seq.Completed += () => completed++;
        rig.Frames(1);
        Assert.Equal(1, completed);
        rig.Frames(3);
        Assert.Equal(1, completed);
        Assert.False(seq.IsActive);
    }

    [Fact]
    public void A_sequence_whose_target_is_destroyed_stops_quietly()
    {
        var rig = new MotionRig();
        var (seq, camera, _) = CameraSteps(rig, (new Vector3(8, 0, 0), 1f), (new Vector3(8, 8, 0), 1f));
        var completed = false;
        seq.Completed += () => completed = true;
        rig.Seconds(0.5);
        // Destroyed halfway through the first step. The sequence must end without raising
        // Completed and without logging an error from writing to the lost object.
        rig.Engine.DestroyImmediate(camera.GameObject);
        rig.Seconds(3);
        Assert.False(completed);
        Assert.False(seq.IsActive);
        rig.AssertNoErrors();
    }

    /// <summary>
    /// The strings select the cases of the switch in the test below. A name without a case there
    /// would leave the sequence undisturbed, and the test would fail.
    /// </summary>
    public static TheoryData<string> WaysALaterTargetGoes => new() { "destroyed", "destroyed at once", "owner set to a gone object", "gone step appended" };

    [Theory]
    [MemberData(nameof(WaysALaterTargetGoes))]
    public void A_target_of_a_step_still_to_come_that_goes_mid_run_stops_the_sequence(string how)
    {
        // The first step moves the camera; the second, not yet begun, moves another object.
        var rig = new MotionRig();
        var camera = rig.NewObject("camera");
        var later = rig.NewObject("later");
        var first = rig.Tweens.Move(camera, new Vector3(10, 0, 0), 2f);
        first.Ease = Ease.Linear;
        var seq = rig.Tweens.Sequence().Append(first).Append(rig.Tweens.Move(later, Vector3.One, 2f));
        rig.Seconds(0.5);
        // Created and destroyed for every case, though only the last two use it: one as the owner,
        // the other as the target of a newly appended step.
        var gone = rig.NewObject("gone");
        rig.Engine.DestroyImmediate(gone.GameObject);
        switch (how)
        {
            case "destroyed": rig.Engine.Destroy(later.GameObject); break;
            case "destroyed at once": rig.Engine.DestroyImmediate(later.GameObject); break;
            case "owner set to a gone object": seq.SetOwner(gone.GameObject); break;
            case "gone step appended": seq.Append(rig.Tweens.Move(gone, Vector3.One, 1f)); break;
        }
        rig.Frames(2);
        var stoppedAt = camera.Position;
        Assert.False(seq.IsActive);
        rig.Seconds(0.5);
        Assert.Equal(stoppedAt, camera.Position);
        // The camera moves 5 units a second, so it stood at 2.5 when the target went. The upper
        // limit leaves room for the frames run before the check, not for carrying on.
        Assert.InRange(stoppedAt.X, 2.4f, 2.7f);
    }

    [Fact]
    public void A_kept_sequence_restarted_after_completion_plays_every_step_and_callback_again()
    {
        var rig = new MotionRig();
        var (seq, camera, turns) = CameraSteps(rig, (new Vector3(4, 0, 0), 0.5f), (new Vector3(4, 4, 0), 0.5f));
        var calls = 0;
        seq.AppendCallback(() => calls++);
        // Without this the sequence is released on completion and could not be restarted.
        seq.AutoKill = false;
        rig.Seconds(1.5);
        Assert.True(seq.IsComplete);
        Assert.Equal((1, new Vector3(4, 4, 0)), (calls, camera.Position));

        // Puts the camera back at the origin, so that halfway through the first step it has to be
        // at X = 2.
        camera.Position = Vector3.Zero;
        seq.Restart();
        rig.Seconds(0.25);
        Assert.Equal(new Vector3(2, 0, 0), camera.Position);
        Assert.Equal(0.5f, turns[^1]);
        rig.Seconds(1);
        Assert.Equal((2, new Vector3(4, 4, 0)), (calls, camera.Position));
    }

    [Fact]
    public void A_tween_can_belong_to_one_sequence_only_and_its_playback_is_the_sequence()
    {
        var rig = new MotionRig();
        float value = 0;
        var step = rig.Tweens.Value(0, 1, 1f, v => value = v);
        var seq = rig.Tweens.Sequence().Append(step);
        // The step already belongs to seq, so a second sequence must refuse it; the next line
        // shows that a sequence cannot join itself either.
        Assert.Throws<InvalidOperationException>(() => rig.Tweens.Sequence().Append(step));
        Assert.Throws<InvalidOperationException>(() => seq.Join(seq));

        seq.Pause();
        // Playing the step on its own has no effect while its sequence is paused: the value stays
        // 0, and IsPlaying follows the sequence.
        step.Play();
        rig.Seconds(0.5);
        Assert.Equal(0f, value);
        Assert.False(step.IsPlaying);
        seq.Play();
        Assert.True(step.IsPlaying);
    }
}

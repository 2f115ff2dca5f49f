/*
 * Checks single tweens: their timing, start values, reuse, easing and the ways they end. A test
 * creates tweens through the rig, advances time with Frames or Seconds, and compares what the
 * setters received with hand-computed values, so most of them choose linear easing first. A tween
 * ends by completing, by Kill, by losing its target or owner, or by a throwing callback, and only
 * the first of these may raise Completed. Ease curves are also tested directly through
 * Eases.Evaluate, without a rig.
 */
using System.Numerics;
using Beatline.Platform;
using Beatline.Platform.Tweening;

namespace Beatline.Tests.Motion;

public class TweenTests
{
    [Fact]
    public void Value_tween_passes_every_value_then_completes_once_and_is_disposed()
    {
        var rig = new MotionRig();
        var values = new List<float>();
        var completed = 0;
        var tween = rig.Tweens.Value(10, 20, 0.5f, values.Add);
        tween.Ease = Ease.Linear;
        tween.Completed += () => completed++;

        rig.Frames(16);
        Assert.Equal(16, values.Count);
        // The 0.5 s tween takes 32 frames, so a frame is 1/64 s and the first value already lies
        // one 32nd of the way along. The untouched start value 10 is not reported.
        Assert.Equal(10 + 10 * (1 / 32f), values[0], 5);
        Assert.Equal(15f, values[15], 5);
        Assert.Equal(0, completed);
        Assert.True(tween.IsPlaying);

        rig.Frames(16);
        // The last value is compared exactly: the tween has to land on its end value, not on a
        // rounded neighbour.
        Assert.Equal(20f, values[^1]);
        Assert.Equal(1, completed);
        Assert.False(tween.IsActive);
        Assert.False(tween.IsPlaying);

        rig.Frames(10);
        // Still 32 values after ten more frames, so the setter is not called again once the tween
        // has completed.
        Assert.Equal(32, values.Count);
        Assert.Equal(1, completed);
        Assert.Equal(0, rig.Tweens.ActiveCount);
    }

    [Fact]
    public void A_tween_created_during_a_frame_starts_counting_from_that_moment()
    {
        var rig = new MotionRig();
        rig.Frames(3);
        var doneAt = -1.0;
        var createdAt = -1.0;
        // Creates the tween from a component while a frame is being processed, instead of between
        // frames as the other tests do.
        rig.NewObject("runner").GameObject.AddComponent<RunInUpdate>(r => r.Action = () =>
        {
            createdAt = rig.Engine.Time.Time;
            rig.Tweens.Value(0, 1, 0.25f, _ => { }).Completed += () => doneAt = rig.Engine.Time.Time;
        });
        rig.Frames(40);
        // Nine decimals leave no room for a frame counted twice or skipped, which would shift the
        // difference by 1/64 s.
        Assert.Equal(0.25, doneAt - createdAt, 9);
    }

    [Fact]
    public void Delay_waits_and_the_start_value_is_read_when_the_tween_begins()
    {
        var rig = new MotionRig();
        var target = rig.NewObject(position: new Vector3(0, 0, 0));
        var move = rig.Tweens.Move(target, new Vector3(10, 0, 0), 1f);
        move.Ease = Ease.Linear;
        move.Delay = 0.5f;

        rig.Seconds(0.25);
        Assert.False(move.HasBegun);
        // Something else moves the target while the tween waits: the tween starts from there.
        target.Position = new Vector3(4, 2, 0);
        // The 0.5 s delay is now used up exactly: the start value has been read, but no time has
        // been spent on the move, so the target has not shifted.
        rig.Seconds(0.25);
        Assert.Equal(new Vector3(4, 2, 0), move.StartValue);
        Assert.Equal(new Vector3(4, 2, 0), target.Position);

        // Halfway from (4, 2, 0) to (10, 0, 0) is (7, 1, 0). Starting from the position at
        // creation would give (5, 0, 0).
        rig.Seconds(0.5);
        Assert.Equal(new Vector3(7, 1, 0), target.Position);
        rig.Seconds(0.5);
        Assert.Equal(new Vector3(10, 0, 0), target.Position);
        Assert.False(move.IsActive);
    }

    [Fact]
    public void Kill_stops_without_completion_and_pause_holds_time()
    {
        var rig = new MotionRig();
        float last = -1;
        var completed = false;
        var tween = rig.Tweens.Value(0, 1, 1f, v => last = v);
        tween.Ease = Ease.Linear;
        tween.Completed += () => completed = true;

        rig.Seconds(0.25);
        tween.Pause();
        Assert.False(tween.IsPlaying);
        Assert.True(tween.IsActive);
        // Longer than the whole tween, so any time counted during the pause would show as a
        // finished value instead of 0.25.
        rig.Seconds(2);
        Assert.Equal(0.25f, last);
        tween.Play();
        rig.Seconds(0.25);
        Assert.Equal(0.5f, last);

        tween.Kill();
        rig.Seconds(2);
        Assert.Equal(0.5f, last);
        Assert.False(completed);
        Assert.False(tween.IsActive);
        // A killed tween cannot be revived: neither Play nor Restart may move the value or raise
        // Completed.
        tween.Play();
        tween.Restart();
        rig.Seconds(1);
        Assert.Equal(0.5f, last);
        Assert.False(completed);
    }

    [Fact]
    public void A_kept_tween_is_reused_with_new_values_and_restarts_from_its_delay()
    {
        var rig = new MotionRig();
        float shown = 0;
        var completions = 0;
        var counter = rig.Tweens.Value(0, 100, 0.25f, v => shown = v);
        // Keeps the tween active after completion, which the later ChangeValues and Restart calls
        // depend on.
        counter.AutoKill = false;
        counter.Ease = Ease.Linear;
        counter.Completed += () => completions++;

        rig.Seconds(0.5);
        Assert.Equal(100f, shown);
        Assert.Equal(1, completions);
        Assert.True(counter.IsActive);
        Assert.True(counter.IsComplete);
        counter.Play(); // a finished tween does not play again without a restart
        rig.Seconds(0.25);
        Assert.Equal(1, completions);

        // Restart after completion, from a new start over a new duration.
        counter.ChangeValues(100, 300, 0.5f);
        // Restart is what sets the finished tween going again. Half of the new 0.5 s gives 200,
        // midway between 100 and 300.
        counter.Restart();
        rig.Seconds(0.25);
        Assert.Equal(200f, shown);

        // A second update mid-way counts on from the value on display, not from the first target.
        counter.ChangeValues(shown, 400, 0.5f);
        counter.Restart();
        rig.Seconds(0.25);
        Assert.Equal(300f, shown);
        rig.Seconds(0.25);
        Assert.Equal(400f, shown);
        // Three runs but two completions: the run towards 300 was restarted at its midpoint and
        // never reached its end.
        Assert.Equal(2, completions);

        // The delay is part of the restart.
        counter.Delay = 0.25f;
        counter.ChangeEndValue(0);
        counter.ChangeStartValue(400);
        // The duration is still 0.5 s from the last ChangeValues. After the 0.25 s delay the value
        // is the start, 400, and another 0.25 s brings it halfway down to 200.
        counter.Restart();
        rig.Seconds(0.25);
        Assert.Equal(400f, shown);
        rig.Seconds(0.25);
        Assert.Equal(200f, shown);
    }

    [Fact]
    public void Changing_the_duration_of_a_running_tween_keeps_its_elapsed_time()
    {
        var rig = new MotionRig();
        float shown = 0;
        var tween = rig.Tweens.Value(0, 1, 1f, v => shown = v);
        tween.Ease = Ease.Linear;
        rig.Seconds(0.5);
        // The 0.5 s already elapsed is kept as time, not as a fraction: after another 0.5 s the
        // tween is at 1 s of 2 s, so 0.5 is shown.
        tween.ChangeDuration(2f);
        rig.Seconds(0.5);
        Assert.Equal(0.5f, shown);
        // Only the end moves, so the second still to run finishes the tween at 2 instead of 1.
        tween.ChangeEndValue(2);
        rig.Seconds(1);
        Assert.Equal(2f, shown);
        Assert.False(tween.IsActive);
    }

    [Fact]
    public void Colour_and_getter_setter_tweens_start_from_the_target_at_begin()
    {
        var rig = new MotionRig();
        var colour = new Color(1, 0, 0, 1);
        var alpha = 0.5f;
        var c = rig.Tweens.ColorTo(() => colour, v => colour = v, new Color(0, 0, 1, 0), 0.5f);
        var a = rig.Tweens.To(() => alpha, v => alpha = v, 1f, 0.5f);
        c.Ease = Ease.Linear;
        a.Ease = Ease.Linear;
        // Changed after the tween was created but before its first frame. The halfway colour
        // contains green and no red, so the start was read through the getter when the tween
        // began.
        colour = new Color(0, 1, 0, 1);

        rig.Seconds(0.25);
        Assert.Equal(new Color(0, 0.5f, 0.5f, 0.5f), colour);
        Assert.Equal(0.75f, alpha);
        rig.Seconds(0.25);
        Assert.Equal(new Color(0, 0, 1, 0), colour);
        Assert.Equal(1f, alpha);
    }

    /// <summary>
    /// Each row is an ease, an input and the expected output. InOutQuad at 0.75 is 1 - 2 * 0.25² =
    /// 0.875, and InOutCubic at 0.25 is 4 * 0.25³ = 0.0625. The back eases leave the 0 to 1 range,
    /// and their two rows mirror each other: 1 - (-0.0876975) = 1.0876975.
    /// </summary>
    public static TheoryData<Ease, float, float> EasePoints => new()
    {
        { Ease.Linear, 0.25f, 0.25f },
        { Ease.InSine, 0.5f, 1f - MathF.Cos(MathF.PI / 4) },
        { Ease.OutSine, 0.5f, MathF.Sin(MathF.PI / 4) },
        { Ease.InOutSine, 0.25f, (1f - MathF.Cos(MathF.PI / 4)) / 2 },
        { Ease.InOutSine, 0.5f, 0.5f },
        { Ease.OutQuad, 0.5f, 0.75f },
        { Ease.InQuad, 0.5f, 0.25f },
        { Ease.InOutQuad, 0.75f, 0.875f },
        { Ease.OutCubic, 0.5f, 0.875f },
        { Ease.InOutCubic, 0.25f, 0.0625f },
        { Ease.OutBack, 0.5f, 1.0876975f },
        { Ease.InBack, 0.5f, -0.0876975f },
    };

    [Theory]
    [MemberData(nameof(EasePoints))]
    public void Eases_follow_their_curves(Ease ease, float t, float expected)
    {
        Assert.Equal(expected, Eases.Evaluate(ease, t), 5);
    }

    [Fact]
    public void Every_ease_runs_from_zero_to_one()
    {
        // Goes through the enum itself, so an ease added later is checked without touching this
        // test.
        foreach (var ease in Enum.GetValues<Ease>())
        {
            Assert.Equal(0f, Eases.Evaluate(ease, 0f), 5);
            Assert.Equal(1f, Eases.Evaluate(ease, 1f), 5);
        }
    }

    [Fact]
    public void An_overshooting_ease_is_not_clamped_on_the_target()
    {
        var rig = new MotionRig();
        var target = rig.NewObject();
        var move = target.MoveTo(new Vector3(0, 0, 10), 1f);
        move.Ease = Ease.OutBack;
        rig.Seconds(0.5);
        // OutBack is about 1.088 at half time, which puts Z near 10.88. Clamping the eased
        // fraction to 1 would hold it at 10.
        Assert.True(target.Position.Z > 10.5f, $"z = {target.Position.Z}");
        rig.Seconds(0.5);
        Assert.Equal(new Vector3(0, 0, 10), target.Position);
    }

    [Fact]
    public void A_paused_tween_or_sequence_is_released_when_its_owner_is_destroyed()
    {
        var rig = new MotionRig();
        var owner = rig.NewObject("owner");
        var completed = false;
        var value = rig.Tweens.Value(0, 1, 1f, _ => { });
        value.SetOwner(owner.GameObject);
        var sequence = rig.Tweens.Sequence();
        sequence.Append(rig.Tweens.Move(owner, new Vector3(5, 0, 0), 1f));
        // The owner is given here as a component, while the value tween above gets the object
        // itself; destroying the object must release both.
        sequence.SetOwner(owner.GameObject.AddComponent<Beatline.Platform.Rendering.Camera>());
        sequence.Completed += () => completed = true;
        rig.Seconds(0.25);
        // Paused tweens do not advance, so their release cannot depend on the next update of a
        // value noticing the loss.
        value.Pause();
        sequence.Pause();

        rig.Engine.Destroy(owner.GameObject);
        rig.Frames(2);

        Assert.False(value.IsActive);
        Assert.False(sequence.IsActive);
        Assert.False(completed);
        Assert.Equal(0, rig.Tweens.ActiveCount);
        rig.AssertNoErrors();
    }

    [Fact]
    public void A_tween_of_a_destroyed_object_stops_quietly()
    {
        var rig = new MotionRig();
        var target = rig.NewObject();
        var completed = false;
        var move = rig.Tweens.Move(target, new Vector3(5, 0, 0), 1f);
        move.Completed += () => completed = true;
        var other = rig.NewObject("other");
        float otherValue = 0;
        var owned = rig.Tweens.Value(0, 1, 1f, v => otherValue = v);
        owned.SetOwner(other.GameObject);

        rig.Seconds(0.25);
        rig.Engine.Destroy(target.GameObject);
        rig.Engine.DestroyImmediate(other.GameObject);
        // Read straight after the owner is destroyed, so any later setter call would make the
        // final comparison fail.
        var frozen = otherValue;
        rig.Seconds(1.5);

        Assert.False(move.IsActive);
        Assert.False(owned.IsActive);
        Assert.False(completed);
        Assert.Equal(frozen, otherValue);
        rig.AssertNoErrors();
    }

    [Fact]
    public void A_failing_callback_stops_its_tween_only_and_is_logged()
    {
        var rig = new MotionRig();
        // Throws from its setter at the first update. The good tween beside it must still reach 1.
        var bad = rig.Tweens.Value(0, 1, 1f, _ => throw new InvalidOperationException("boom"));
        float good = 0;
        rig.Tweens.Value(0, 1, 0.5f, v => good = v);

        rig.Seconds(1);
        Assert.False(bad.IsActive);
        Assert.Equal(1f, good);
        // Exactly one error line after a full second of frames, so the failing setter was not
        // called again.
        Assert.Single(rig.T.Log.Lines(LogLevel.Error));
        Assert.Contains("boom", rig.T.Log.Lines(LogLevel.Error).Single(), StringComparison.Ordinal);
    }
}

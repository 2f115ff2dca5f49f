/*
 * Checks how Animator chooses and plays states from its parameters, also with the AnimatorPresets
 * setups, and how UIText shows numbers and characters. The tests build elements on a UiFixture,
 * set parameters and advance game time through its engine. A parameter change shows in
 * CurrentState at once, unless a trigger state is still playing, while the animated alpha, scale
 * and position need frames to reach their targets.
 */
using System.Numerics;
using Beatline.Platform;
using Beatline.Platform.UI;

namespace Beatline.Tests.UI;

public class AnimatorTests
{
    private static (UiFixture F, GameObject Panel, Animator Animator) Panel(bool startActive = true)
    {
        var f = new UiFixture();
        var panel = f.Element("Panel", null, r => r.Place(new Vector2(0.5f, 0.5f), new Vector2(400, 300), new Vector2(0, 0)));
        // Done before the Animator is added, so the component is created on an inactive object.
        if (!startActive) panel.SetActive(false);
        var animator = panel.AddComponent<Animator>(a => AnimatorPresets.ShowHide(a));
        return (f, panel, animator);
    }

    [Fact]
    public void States_follow_bool_int_and_trigger_parameters()
    {
        var f = new UiFixture();
        var go = f.Element("Item", null, r => r.Stretch());
        // Order decides: with Show true and Level 2 both Big and Shown match, and Big wins because
        // it was added first. A state needs all its conditions, so Level 3 drops back to Shown.
        // Idle has no condition and catches the rest, so it must come last.
        var a = go.AddComponent<Animator>(a =>
        {
            a.AddState("Hit").WhenTrigger("Hit").ScaleTo(1.2f, 0.2f);
            a.AddState("Big").WhenBool("Show").WhenInt("Level", 2).ScaleTo(2f, 0.1f);
            a.AddState("Shown").WhenBool("Show").ScaleTo(1f, 0.1f);
            a.AddState("Idle").ScaleTo(0.5f, 0.1f);
        });
        var steps = new (Action Change, string Expected)[]
        {
            (() => { }, "Idle"),
            (() => a.SetBool("Show", true), "Shown"),
            (() => a.SetInteger("Level", 2), "Big"),
            (() => a.SetInteger("Level", 3), "Shown"),
            (() => a.SetTrigger("Hit"), "Hit"),
            (() => a.SetBool("Show", false), "Hit"), // a trigger state plays out before the others are looked at
        };
        // The steps build on each other: parameters set in one stay set for the next.
        foreach (var (change, expected) in steps)
        {
            change();
            Assert.Equal(expected, a.CurrentState);
        }
        // The trigger is used up on entering its state, while Hit is still playing.
        Assert.False(a.IsTriggerSet("Hit"));
        // Hit lasts 0.2 s, so it has ended by now. Show was turned off in the meantime, which is
        // why Idle follows and not Shown.
        f.T.Seconds(0.25f);
        Assert.Equal("Idle", a.CurrentState);
    }

    [Fact]
    public void The_first_state_is_applied_at_once_and_a_show_fades_in_on_game_time()
    {
        var (f, panel, animator) = Panel();
        var group = panel.GetComponent<UIGroup>()!;
        var rect = panel.GetComponent<UIRect>()!;
        Assert.Equal(AnimatorPresets.HiddenState, animator.CurrentState);
        Assert.Equal(0f, group.Alpha);
        Assert.False(group.Interactable);

        animator.SetBool("Show", true);
        Assert.Equal(0f, group.Alpha); // starts from the hidden look
        Assert.True(rect.AnchoredPosition.Y > 0); // below its resting place
        // Only requires the fade to be under way, so the test does not depend on the exact easing.
        f.T.Seconds(0.1f);
        Assert.InRange(group.Alpha, 0.05f, 0.95f);
        // Makes 0.35 s in total, a little more than the longest a state may last. The values below
        // are compared exactly, so the end of the animation has to land on its targets.
        f.T.Seconds(0.25f);
        Assert.Equal(1f, group.Alpha);
        Assert.Equal(Vector2.Zero, rect.AnchoredPosition);
        Assert.Equal(Vector2.One, rect.Scale);
        Assert.True(group.Interactable);
        Assert.False(animator.IsPlaying);

        animator.SetBool("Show", false);
        // No state may last longer than MaxDuration, so the hide has ended whatever its own length
        // is.
        f.T.Seconds(AnimatorState.MaxDuration);
        Assert.Equal(0f, group.Alpha);
        Assert.False(group.Interactable);
    }

    [Fact]
    public void The_animation_ignores_frame_rate_and_ends_within_a_third_of_a_second()
    {
        foreach (var dt in new[] { 1f / 30, 1f / 144, 0.1f })
        {
            var (f, panel, animator) = Panel();
            animator.SetBool("Show", true);
            // Rounded up so that the frames cover at least MaxDuration: with 0.1 s frames, a third
            // of a second takes four.
            f.T.Frames((int)MathF.Ceiling(AnimatorState.MaxDuration / dt), dt);
            Assert.Equal(1f, panel.GetComponent<UIGroup>()!.Alpha);
            Assert.False(animator.IsPlaying);
        }
    }

    [Fact]
    public void A_panel_shown_for_the_first_time_from_inactive_still_plays_its_entry()
    {
        var (f, panel, animator) = Panel(startActive: false);
        // No tick comes between the activation and the parameter change. The hidden look must
        // still count as the first state, otherwise Shown would be applied at once and nothing
        // would fade.
        panel.SetActive(true);
        animator.SetBool("Show", true);
        Assert.True(animator.IsPlaying);
        Assert.Equal(0f, panel.GetComponent<UIGroup>()!.Alpha);
        f.T.Seconds(0.4f);
        Assert.Equal(1f, panel.GetComponent<UIGroup>()!.Alpha);
    }

    [Fact]
    public void A_second_show_parameter_shares_the_hidden_state()
    {
        var f = new UiFixture();
        var panel = f.Element("Results", null, r => r.Stretch());
        f.Element("Reward", panel.Transform, r => r.Stretch());
        var a = panel.AddComponent<Animator>(a =>
        {
            AnimatorPresets.ShowHide(a);
            // The second call adds a shown state for its own parameter, and the state it returns
            // can be extended, here to fade out the Reward child. The hidden state is entered once
            // neither parameter is set.
            AnimatorPresets.ShowHide(a, "ShowNoSkin").Fade(0, 0.1f, target: "Reward");
        });
        a.SetBool("ShowNoSkin", true);
        Assert.Equal("Shown:ShowNoSkin", a.CurrentState);
        f.T.Seconds(0.4f);
        Assert.Equal(0f, panel.FindChild("Reward")!.GetComponent<UIGroup>()!.Alpha);
        a.SetBool("ShowNoSkin", false);
        Assert.Equal(AnimatorPresets.HiddenState, a.CurrentState);
        a.SetBool("Show", true);
        Assert.Equal("Shown:Show", a.CurrentState);
    }

    [Fact]
    public void Item_looks_follow_the_State_integer()
    {
        var f = new UiFixture();
        var item = f.Element("Item", null, r => r.Place(Vector2.Zero, new Vector2(160, 160)));
        var icon = f.Element("Icon", item.Transform, r => r.Stretch()).AddComponent<UIImage>();
        var lockMark = f.Element("Lock", item.Transform, r => r.Stretch());
        var frame = f.Element("Frame", item.Transform, r => r.Stretch());
        var a = item.AddComponent<Animator>(a => AnimatorPresets.ItemStates(a));
        a.SetInteger("State", 2);
        // The first look is there at once, without animation.
        Assert.Equal("Locked", a.CurrentState);
        Assert.Equal(1f, lockMark.GetComponent<UIGroup>()!.Alpha);
        Assert.True(icon.Color.R < 0.5f);

        // This time a look is already showing, so the change is animated and needs time to finish,
        // unlike the first one.
        a.SetInteger("State", 3);
        f.T.Seconds(AnimatorState.MaxDuration);
        Assert.Equal(0f, lockMark.GetComponent<UIGroup>()!.Alpha);
        Assert.Equal(1f, frame.GetComponent<UIGroup>()!.Alpha);
        Assert.Equal(Color.White, icon.Color);
        Assert.True(item.GetComponent<UIRect>()!.Scale.X > 1);
    }

    [Fact]
    public void A_trigger_replays_its_state_each_time_it_is_set()
    {
        var f = new UiFixture();
        var strip = f.Element("Message", null, r => r.Stretch());
        var a = strip.AddComponent<Animator>(a => AnimatorPresets.Pop(a));
        var entered = new List<string>();
        // Subscribed after the setup, so the list begins with the first trigger.
        a.StateEntered += entered.Add;
        a.SetTrigger("DodgeTrigger");
        f.T.Seconds(0.1f);
        // Set again before the first pop has ended. The state is entered a second time with no
        // Idle in between, so the pop starts over instead of ignoring the trigger or queueing
        // behind it.
        a.SetTrigger("DodgeTrigger");
        f.T.Seconds(0.5f);
        Assert.Equal(new[] { "Pop:DodgeTrigger", "Pop:DodgeTrigger", "Idle" }, entered);
        Assert.Equal(Vector2.One, strip.GetComponent<UIRect>()!.Scale);
    }

    [Fact]
    public void A_state_longer_than_a_third_of_a_second_is_refused_with_its_name()
    {
        var a = new UiFixture().Element("X", null, _ => { }).AddComponent<Animator>();
        // The delay counts towards the length: 0.1 + 0.3 = 0.4 s is too long, although the fade
        // alone would fit. The error comes from the Fade call, while the state is being described.
        var e = Assert.Throws<ArgumentException>(() => a.AddState("Slow").Fade(1, 0.3f, delay: 0.1f));
        Assert.Contains("'Slow'", e.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void A_missing_child_target_is_reported_once_and_the_rest_still_plays()
    {
        var f = new UiFixture();
        var go = f.Element("Item", null, _ => { });
        var a = go.AddComponent<Animator>(a =>
        {
            a.AddState("One").WhenInt("State", 1).Fade(0, 0.1f, target: "Nope").ScaleTo(2f, 0.1f);
            a.AddState("Two").WhenInt("State", 2).Fade(1, 0.1f, target: "Nope");
        });
        // Three state changes name the missing child, yet a single warning is expected.
        a.SetInteger("State", 1);
        a.SetInteger("State", 2);
        a.SetInteger("State", 1);
        // No time passes in this test. The scale of 2 comes from the first state being applied at
        // once; Two does not touch the scale, and the return to One finds it at 2 already.
        Assert.Equal(new Vector2(2), go.GetComponent<UIRect>()!.Scale);
        Assert.Single(f.T.Log.Lines(LogLevel.Warning), l => l.Contains("'Nope'", StringComparison.Ordinal));
    }
}

/// <summary>
/// Covers the ways to fill a UIText (SetNumber, SetFormatted, SetText and the Text property) and
/// what can be read back.
/// </summary>
public class TextTests
{
    [Theory]
    [InlineData(1234567L, "1,234,567")]
    [InlineData(0L, "0")]
    [InlineData(999L, "999")]
    [InlineData(-1000L, "-1,000")]
    public void Numbers_use_thousands_separators_of_the_invariant_culture(long value, string expected)
    {
        var text = new UiFixture().Element("Score", null, _ => { }).AddComponent<UIText>();
        text.SetNumber(value);
        Assert.Equal(expected, text.Text);
        // The format string must give the same text as SetNumber, so the two can be exchanged for
        // whole numbers.
        text.SetFormatted("{0:n0}", value);
        Assert.Equal(expected, text.Text);
    }

    [Fact]
    public void Text_set_from_characters_reads_back_like_text_set_as_a_string()
    {
        var text = new UiFixture().Element("Message", null, _ => { }).AddComponent<UIText>();
        // Each step: set as characters (true) or as a string, then both views must show exactly this.
        (bool AsChars, string Value)[] steps =
        {
            (true, "Perfect! x2"),
            (false, "Miss!"),
            (true, "Perfect! x1234567890 and more"), // longer than the first buffer
            (true, "Good!"), // shorter: nothing of the longer text may remain
            (false, ""),
            (true, "1,234"),
        };
        // One UIText goes through all steps, so text left over from an earlier step would show up
        // in a later one.
        foreach (var (asChars, value) in steps)
        {
            if (asChars) text.SetText(value.AsSpan());
            else text.Text = value;
            // Both views are read after either kind of assignment, so each has to follow a change
            // made through the other.
            Assert.Equal(value, text.Chars.ToString());
            Assert.Equal(value, text.Text);
        }
        var shown = text.Text;
        text.SetText("1,234".AsSpan());
        // Setting characters equal to the text already shown must keep the same string instance,
        // so repeating an unchanged value does not replace the string.
        Assert.Same(shown, text.Text);
    }

    [Fact]
    public void A_fractional_number_rounds_to_whole_units()
    {
        var text = new UiFixture().Element("Score", null, _ => { }).AddComponent<UIText>();
        // The fraction .6 rounds up to 1,234,568, where cutting it off would give 1,234,567.
        text.SetNumber(1234567.6);
        Assert.Equal("1,234,568", text.Text);
    }
}

/*
 * Checks which control holds the keyboard focus, when keys may act on it and when it is lost. The
 * tests use UIParts, whose Frame runs the layout, begins an input frame, handles the pointer and
 * then the keys. Input is injected before a Frame call and its effect read after it. A first frame
 * lays out the controls before focus is set on one.
 */
using System.Numerics;
using Beatline.Platform;
using Beatline.Platform.UI;

namespace Beatline.Tests.UI;

public class UIFocusTests
{
    /// <summary>
    /// Presses and releases a key over two frames, so a second call is seen as a new press and not
    /// as a key still held.
    /// </summary>
    private static void Key(UIParts p, Beatline.Platform.Input.Key key, bool hoverFocusTakesKeys = false)
    {
        p.Input.KeyDown(key);
        p.Frame(hoverFocusTakesKeys);
        p.Input.KeyUp(key);
        p.Frame(hoverFocusTakesKeys);
    }

    /// <summary>
    /// Level is 500 units to the right at the same height. Nearer is only about 233 away, but 200
    /// across and 120 down, so it does not overlap the row of From. Choosing by plain distance
    /// would pick the wrong one.
    /// </summary>
    [Fact]
    public void An_arrow_goes_to_the_control_level_with_this_one_before_a_nearer_one_off_to_the_side()
    {
        var p = new UIParts();
        // One panel: focus moves among the controls of the topmost one.
        var panel = p.F.Element("Panel", null, r => r.Stretch()).Transform;
        var from = p.F.Button("From", panel, new Vector2(200, 300), new Vector2(100, 60));
        var level = p.F.Button("Level", panel, new Vector2(700, 300), new Vector2(100, 60));
        p.F.Button("Nearer", panel, new Vector2(400, 420), new Vector2(100, 60));
        p.Frame();
        p.Focus.Set(from, visible: true);

        Key(p, Beatline.Platform.Input.Key.Right);
        Assert.Same(level, p.Focus.Current);
        Assert.True(p.Focus.Visible);
        // Nothing further right: the focus stays.
        Key(p, Beatline.Platform.Input.Key.Right);
        Assert.Same(level, p.Focus.Current);
    }

    [Theory]
    [InlineData(true, false, true)]   // focus from the keyboard takes Enter
    [InlineData(false, false, false)] // focus from hovering does not
    [InlineData(false, true, true)]   // unless the system is told it may
    public void Enter_presses_the_focused_control_and_takes_its_tap_from_gameplay(bool byKeyboard, bool hoverTakesKeys, bool pressed)
    {
        var p = new UIParts();
        var clicks = 0;
        var button = p.F.Button("Button", null, new Vector2(300, 300), new Vector2(200, 100), () => clicks++);
        p.Frame();
        // The visible flag is what tells keyboard focus from hover focus in the three cases.
        p.Focus.Set(button, visible: byKeyboard);

        p.Input.KeyDown(Beatline.Platform.Input.Key.Enter);
        p.Frame(hoverTakesKeys);
        Assert.Equal(pressed ? 1 : 0, clicks);
        Assert.Equal(pressed, p.Focus.TapKeyConsumed);
        Assert.Equal(pressed, button.IsPressed);
        // All is true for an empty sequence, so the case expecting false also needs Enter to have
        // produced a key event that was left unconsumed.
        Assert.Equal(pressed, p.Input.PointerEvents.Where(e => e.Source == PointerSource.Key).All(e => e.Consumed));

        // The click came with the key going down; letting go only clears the pressed and consumed
        // states.
        p.Input.KeyUp(Beatline.Platform.Input.Key.Enter);
        p.Frame(hoverTakesKeys);
        Assert.False(p.Focus.TapKeyConsumed);
        Assert.False(button.IsPressed);
    }

    [Fact]
    public void A_focused_control_that_leaves_the_layout_loses_the_focus()
    {
        var p = new UIParts();
        var button = p.F.Button("Button", null, new Vector2(300, 300), new Vector2(200, 100));
        p.Frame();
        p.Focus.Set(button, visible: true);
        Assert.True(button.IsFocused);

        // Focus is dropped by the next frame, whose layout no longer holds the button, so the
        // checks come after it.
        button.GameObject.SetActive(false);
        p.Frame();
        Assert.Null(p.Focus.Current);
        Assert.False(button.IsFocused);
    }
}

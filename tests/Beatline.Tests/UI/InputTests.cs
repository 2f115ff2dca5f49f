/*
 * Checks which control a pointer or key press reaches, and whether the UI marks it consumed or
 * leaves it to gameplay. A test builds a UiFixture, adds elements to its canvas, feeds input to
 * Engine.Input and calls Tick so that a frame handles it before the state is read. The fixture's
 * Click, Press, Key and Release shorten this, and their effects can be asserted as soon as they
 * return. Click and Press also return the down and up events, so a test can check the Consumed
 * flag beside the click counters that the button handlers raise.
 */
using System.Numerics;
using Beatline.Platform;
using Beatline.Platform.UI;

namespace Beatline.Tests.UI;

public class HitTestingTests
{
    /// <summary>
    /// Covers both halves of the contract: a press on the button is consumed at down and at up,
    /// while one on empty canvas leaves both events unconsumed and the counter unchanged.
    /// </summary>
    [Fact]
    public void A_press_on_a_button_is_consumed_and_a_press_elsewhere_is_left_alone()
    {
        var f = new UiFixture();
        var clicks = 0;
        var button = f.Button("Play", null, new Vector2(300, 300), new Vector2(200, 80), () => clicks++);
        f.T.Tick();

        var (down, up) = f.Click(f.CenterOf(button));
        Assert.True(down.Consumed);
        Assert.True(up.Consumed);
        Assert.Equal(1, clicks);

        // Down and up are sent in separate frames here, because PressHeldByUI is true only between
        // them and Click returns after both.
        f.Engine.Input.PointerDown(f.CenterOf(button));
        f.T.Tick();
        Assert.True(f.Ui.PressHeldByUI);
        f.Engine.Input.PointerUp(f.CenterOf(button));
        f.T.Tick();
        Assert.False(f.Ui.PressHeldByUI);
        Assert.Equal(2, clicks);

        // The point (900, 600) is far from the button, so no control takes the gesture and the
        // count stays at 2.
        var (down2, up2) = f.Click(new Vector2(900, 600));
        Assert.False(f.Ui.PressHeldByUI);
        Assert.False(down2.Consumed);
        Assert.False(up2.Consumed);
        Assert.Equal(2, clicks);
    }

    /// <summary>
    /// The press lands on a child graphic that has no button of its own, so the hit has to be
    /// passed up to the parent button.
    /// </summary>
    [Fact]
    public void A_press_on_a_buttons_label_or_icon_counts_for_the_button()
    {
        var f = new UiFixture();
        var clicks = 0;
        var button = f.Button("Play", null, new Vector2(300, 300), new Vector2(200, 80), () => clicks++);
        // Anchored to the button's left edge and centred vertically, the icon covers 10 to 50
        // units from that edge, so its centre is well inside the button.
        var icon = f.Element("Icon", button.Transform, r => r.Place(new Vector2(0, 0.5f), new Vector2(40, 40), new Vector2(10, 0)));
        icon.AddComponent<UIImage>();
        // Stretched over the whole button, the label also overlaps the icon, so the pressed point
        // is covered by two child images or texts and still counts as the button.
        f.Element("Label", button.Transform, r => r.Stretch()).AddComponent<UIText>(t => t.Text = "Play");
        var (down, _) = f.Click(f.CenterOf(icon.GetComponent<UIRect>()!));
        Assert.True(down.Consumed);
        Assert.Equal(1, clicks);
    }

    /// <summary>
    /// Selects what covers the button in the theory below. Opaque is the one case that stops the
    /// press; each other value removes one condition that a blocking element needs, or leaves the
    /// cover out altogether.
    /// </summary>
    public enum Blocker
    {
        None,
        Opaque,
        NotInteractableGroup,
        TransparentGroup,
        NoRaycastTarget,
        Inactive,
    }

    /// <summary>
    /// The second value says whether the button gets the press. It serves for both assertions,
    /// since a press that reaches the button is consumed and clicks once.
    /// </summary>
    [Theory]
    [InlineData(Blocker.None, true)]
    [InlineData(Blocker.Opaque, false)]
    [InlineData(Blocker.NotInteractableGroup, true)]
    [InlineData(Blocker.TransparentGroup, true)]
    [InlineData(Blocker.NoRaycastTarget, true)]
    [InlineData(Blocker.Inactive, true)]
    public void A_full_screen_image_on_a_higher_canvas_blocks_presses_unless_its_group_lets_them_through(Blocker kind, bool reachesButton)
    {
        var f = new UiFixture();
        var clicks = 0;
        var button = f.Button("Play", null, new Vector2(300, 300), new Vector2(200, 80), () => clicks++);
        if (kind != Blocker.None)
        {
            // Sort order 10 puts this canvas above the fixture's own, so the cover is tested for
            // hits before the button.
            var top = f.NewCanvas("Overlay", 10);
            var cover = f.Element("Cover", top.Transform, r => r.Stretch());
            cover.AddComponent<UIImage>(i => i.RaycastTarget = kind != Blocker.NoRaycastTarget);
            // A non-interactable group makes its subtree transparent to presses, and so does a
            // group with alpha 0 on the next line; the cover image itself stays a raycast target
            // in both cases.
            if (kind == Blocker.NotInteractableGroup) cover.AddComponent<UIGroup>(g => g.Interactable = false);
            if (kind == Blocker.TransparentGroup) cover.AddComponent<UIGroup>(g => g.Alpha = 0);
            if (kind == Blocker.Inactive) cover.SetActive(false);
        }
        f.T.Tick();
        var (down, _) = f.Click(f.CenterOf(button));
        // With the Opaque cover the expected value is false: a plain image shields the button but
        // is no control, so it does not consume the press either.
        Assert.Equal(reachesButton, down.Consumed);
        Assert.Equal(reachesButton ? 1 : 0, clicks);
    }

    /// <summary>
    /// The high canvas is made first and the low button last, so a rule of "last created wins"
    /// would fail the first assertion.
    /// </summary>
    [Fact]
    public void The_topmost_canvas_takes_the_press_whatever_the_creation_order()
    {
        var f = new UiFixture();
        var top = f.NewCanvas("Top", 5);
        var low = 0;
        var high = 0;
        var topButton = f.Button("High", top.Transform, new Vector2(300, 300), new Vector2(200, 80), () => high++);
        f.Button("Low", null, new Vector2(300, 300), new Vector2(200, 80), () => low++);
        f.T.Tick();
        f.Click(f.CenterOf(topButton));
        Assert.Equal((0, 1), (low, high));

        // Dropping the order from 5 to -1 puts this canvas below the fixture's own. The same point
        // now hits the other button, which takes the counters from (0, 1) to (1, 1).
        top.SortOrder = -1;
        f.Click(f.CenterOf(topButton));
        Assert.Equal((1, 1), (low, high));
    }

    /// <summary>
    /// Unlike a press on an enabled button, this one stays unconsumed, so a disabled control does
    /// not swallow input.
    /// </summary>
    [Fact]
    public void A_disabled_button_neither_clicks_nor_consumes()
    {
        var f = new UiFixture();
        var clicks = 0;
        var button = f.Button("Play", null, new Vector2(300, 300), new Vector2(200, 80), () => clicks++);
        button.Interactable = false;
        f.T.Tick();
        var (down, _) = f.Click(f.CenterOf(button));
        Assert.False(down.Consumed);
        Assert.Equal(0, clicks);
    }

    /// <summary>
    /// Walks one button through hover, press, release and leave, with a Tick after each input
    /// because the flags are read from the frame that handled it.
    /// </summary>
    [Fact]
    public void Press_and_hover_are_tracked_on_the_control()
    {
        var f = new UiFixture();
        var button = f.Button("Play", null, new Vector2(300, 300), new Vector2(200, 80));
        f.T.Tick();
        var at = f.CenterOf(button);
        f.Engine.Input.MovePointer(at);
        f.T.Tick();
        Assert.True(button.IsHovered);
        Assert.False(button.IsPressed);
        f.Engine.Input.PointerDown(at);
        f.T.Tick();
        Assert.True(button.IsPressed);
        f.Engine.Input.PointerUp(at);
        f.T.Tick();
        Assert.False(button.IsPressed);
        // Releasing the button ended the press; hover ends when the pointer moves off the control.
        f.Engine.Input.MovePointer(new Vector2(1000, 700));
        f.T.Tick();
        Assert.False(button.IsHovered);
    }
}

public class ClickTests
{
    /// <summary>
    /// Tries three gestures: from one button to another, from empty canvas to a button, and a drag
    /// that stays inside one button.
    /// </summary>
    [Fact]
    public void A_click_needs_down_and_up_on_the_same_control()
    {
        var f = new UiFixture();
        var a = 0;
        var b = 0;
        var left = f.Button("A", null, new Vector2(300, 300), new Vector2(200, 80), () => a++);
        var right = f.Button("B", null, new Vector2(700, 300), new Vector2(200, 80), () => b++);
        f.T.Tick();

        var (down, up) = f.Press(f.CenterOf(left), f.CenterOf(right));
        Assert.True(down.Consumed);
        Assert.True(up.Consumed); // the gesture began on the UI, so its end is the UI's too
        Assert.Equal((0, 0), (a, b));

        // A gesture that starts off the UI stays outside it, so even the up event over button B is
        // not consumed.
        var (down2, up2) = f.Press(new Vector2(500, 600), f.CenterOf(right));
        Assert.False(down2.Consumed);
        Assert.False(up2.Consumed);
        Assert.Equal((0, 0), (a, b));

        // The offset (90, 30) is within the half size of (100, 40), so the release is still on the
        // button and the movement does not cancel the click.
        f.Press(f.CenterOf(right), f.CenterOf(right) + new Vector2(90, 30));
        Assert.Equal((0, 1), (a, b));
    }

    /// <summary>
    /// The toggle starts off, so two clicks must report true and then false; the list catches a
    /// missing, repeated or stale notification.
    /// </summary>
    [Fact]
    public void A_toggle_flips_on_click_and_reports_the_new_value()
    {
        var f = new UiFixture();
        var go = f.Element("Mute", null, r => r.Place(Vector2.Zero, new Vector2(80, 40), new Vector2(100, 100)));
        var toggle = go.AddComponent<UIToggle>();
        var seen = new List<bool>();
        toggle.ValueChanged += seen.Add;
        f.T.Tick();
        f.Click(f.CenterOf(toggle));
        f.Click(f.CenterOf(toggle));
        Assert.Equal(new[] { true, false }, seen);
    }

    /// <summary>
    /// The exception must not escape from Click, or the assertions after it would not run. It has
    /// to appear in the error log, and the button must not stay pressed.
    /// </summary>
    [Fact]
    public void A_handler_that_throws_is_logged_and_the_control_is_released()
    {
        var f = new UiFixture();
        var button = f.Button("Broken", null, new Vector2(300, 300), new Vector2(200, 80), () => throw new InvalidOperationException("boom"));
        f.T.Tick();
        f.Click(f.CenterOf(button));
        Assert.False(button.IsPressed);
        Assert.Contains(f.T.Log.Lines(LogLevel.Error), l => l.Contains("boom", StringComparison.Ordinal));
    }
}

public class KeyboardTests
{
    /// <summary>Records what gameplay would see of the Enter key in its update.</summary>
    private sealed class EnterProbe : Component
    {
        /// <summary>
        /// Number of updates in which Enter counted as newly pressed; it stays 0 for as long as the
        /// UI takes the key first.
        /// </summary>
        public int Seen;

        protected override void Update()
        {
            if (Engine.Input.WasKeyPressed(Key.Enter)) Seen++;
        }
    }

    /// <summary>
    /// Builds three buttons in a column and Music to the right of Skins, so that arrow order and
    /// creation order differ. Entry i of the click counters belongs to button i, and the first
    /// frame has already run on return.
    /// </summary>
    private static (UiFixture F, UIButton[] Buttons, int[] Clicks, EnterProbe Probe) Menu()
    {
        var f = new UiFixture();
        var clicks = new int[4];
        var panel = f.Element("Menu", null, r => r.Stretch());
        var buttons = new[]
        {
            f.Button("Play", panel.Transform, new Vector2(400, 200), new Vector2(200, 60), () => clicks[0]++),
            f.Button("Skins", panel.Transform, new Vector2(400, 300), new Vector2(200, 60), () => clicks[1]++),
            f.Button("Quit", panel.Transform, new Vector2(400, 400), new Vector2(200, 60), () => clicks[2]++),
            f.Button("Music", panel.Transform, new Vector2(800, 300), new Vector2(80, 60), () => clicks[3]++),
        };
        var probe = new GameObject(f.Engine, "Gameplay").AddComponent<EnterProbe>();
        // Parks the pointer in the far corner, away from the buttons, because hovering one would
        // move the focus and disturb the keyboard tests.
        f.Engine.Input.MovePointer(new Vector2(1270, 710));
        f.T.Tick();
        return (f, buttons, clicks, probe);
    }

    [Fact]
    public void Arrows_move_focus_spatially_and_Enter_presses_the_focused_control_without_gameplay_seeing_it()
    {
        var (f, b, clicks, probe) = Menu();
        // With nothing focused yet, the first arrow only picks a starting control, Play; the
        // second one moves on to Skins.
        f.Key(Key.Down);
        f.Release(Key.Down);
        Assert.True(b[0].IsFocused);
        f.Key(Key.Down);
        f.Release(Key.Down);
        Assert.True(b[1].IsFocused);
        Assert.False(b[0].IsFocused);

        // The click is counted at key down, before the Release below. The probe stays at 0 because
        // the key is taken from gameplay in that same frame.
        f.Key(Key.Enter);
        Assert.Equal(new[] { 0, 1, 0, 0 }, clicks);
        Assert.Equal(0, probe.Seen);
        // Enter also shows up as a pointer event whose source is Key, and both its down and its up
        // have to be consumed.
        Assert.All(f.Engine.Input.PointerEvents.Where(e => e.Source == PointerSource.Key), e => Assert.True(e.Consumed));
        f.Release(Key.Enter);
        Assert.All(f.Engine.Input.PointerEvents.Where(e => e.Source == PointerSource.Key), e => Assert.True(e.Consumed));

        // Music sits at the same height as Skins, 400 units to the right, so Right finds it
        // although Quit comes next in creation order.
        f.Key(Key.Right);
        f.Release(Key.Right);
        Assert.True(b[3].IsFocused);
        f.Key(Key.Space);
        Assert.Equal(new[] { 0, 1, 0, 1 }, clicks);
    }

    /// <summary>
    /// The counterpart of the test above: no control has focus, so the probe sees Enter once and
    /// its single pointer event stays unconsumed.
    /// </summary>
    [Fact]
    public void Without_focus_Enter_stays_gameplays()
    {
        var (f, _, clicks, probe) = Menu();
        f.Key(Key.Enter);
        Assert.Equal(1, probe.Seen);
        Assert.All(clicks, c => Assert.Equal(0, c));
        Assert.False(f.Engine.Input.PointerEvents.Single().Consumed);
    }

    /// <summary>
    /// Tab follows creation order, not position: Quit comes before Music although Music is higher
    /// up. Five presses over four buttons show the wrap back to Play.
    /// </summary>
    [Fact]
    public void Tab_cycles_through_the_controls_in_order_and_wraps()
    {
        var (f, b, _, _) = Menu();
        var order = new List<string>();
        for (var i = 0; i < 5; i++)
        {
            f.Key(Key.Tab);
            f.Release(Key.Tab);
            order.Add(f.Ui.FocusedControl!.Name);
        }
        Assert.Equal(new[] { "Play", "Skins", "Quit", "Music", "Play" }, order);
    }

    /// <summary>
    /// Separates two kinds of focus: hover sets FocusedControl but leaves FocusVisible false, and
    /// such focus does not claim Enter unless HoverFocusTakesKeys is set.
    /// </summary>
    [Fact]
    public void Hover_moves_focus_but_only_keyboard_focus_takes_Enter()
    {
        var (f, b, clicks, probe) = Menu();
        f.Engine.Input.MovePointer(f.CenterOf(b[2]));
        f.T.Tick();
        Assert.True(b[2].IsFocused);
        Assert.False(f.Ui.FocusVisible);
        f.Key(Key.Enter);
        f.Release(Key.Enter);
        Assert.Equal(0, clicks[2]);
        Assert.Equal(1, probe.Seen);

        // Hosts that want it can let the hovered control take Enter too.
        f.Ui.HoverFocusTakesKeys = true;
        f.Key(Key.Enter);
        f.Release(Key.Enter);
        // Now the hovered button is clicked, and the probe keeps its earlier count of 1 because
        // this Enter was taken by the UI.
        Assert.Equal(1, clicks[2]);
        Assert.Equal(1, probe.Seen);
        f.Ui.HoverFocusTakesKeys = false;

        // Arrows continue from where the mouse left the focus.
        f.Key(Key.Up);
        f.Release(Key.Up);
        Assert.True(b[2].IsFocused);
        // The first Up kept the focus on Quit, where the mouse had put it; this second one moves
        // it to Skins.
        f.Key(Key.Up);
        Assert.True(b[1].IsFocused);
    }

    /// <summary>
    /// The popup comes after the menu on the same canvas and covers it, so navigation is confined
    /// to the popup's single button.
    /// </summary>
    [Fact]
    public void Focus_stays_in_the_topmost_panel_and_leaves_a_hidden_one()
    {
        var (f, b, clicks, _) = Menu();
        var popup = f.Element("Popup", null, r => r.Stretch());
        var ok = f.Button("Ok", popup.Transform, new Vector2(640, 600), new Vector2(120, 50));
        f.T.Tick();
        for (var i = 0; i < 3; i++)
        {
            f.Key(Key.Tab);
            f.Release(Key.Tab);
            Assert.Same(ok, f.Ui.FocusedControl);
        }
        // Hiding the panel clears the focus instead of handing it to the menu, so the Enter that
        // follows clicks nothing.
        popup.SetActive(false);
        f.T.Tick();
        Assert.Null(f.Ui.FocusedControl);
        f.Key(Key.Enter);
        Assert.All(clicks, c => Assert.Equal(0, c));
        f.Release(Key.Enter);
        // Navigation starts afresh in the menu, at its first button.
        f.Key(Key.Down);
        Assert.Same(b[0], f.Ui.FocusedControl);
    }

    /// <summary>
    /// Home is the only control, so with Navigable off an arrow finds nothing to focus, and Space
    /// remains an unconsumed event for gameplay.
    /// </summary>
    [Fact]
    public void A_control_that_opts_out_of_navigation_never_takes_tap_keys()
    {
        var f = new UiFixture();
        var clicks = 0;
        var home = f.Button("Home", null, new Vector2(60, 60), new Vector2(80, 80), () => clicks++);
        home.Navigable = false;
        f.T.Tick();
        f.Key(Key.Down);
        f.Release(Key.Down);
        Assert.Null(f.Ui.FocusedControl);
        f.Key(Key.Space);
        Assert.Equal(0, clicks);
        Assert.False(f.Engine.Input.PointerEvents.Single().Consumed);
    }

    /// <summary>
    /// Six items of 60 units need at least 360 in a view of 200, so the last one can be shown only
    /// if moving the focus also scrolls the list.
    /// </summary>
    [Fact]
    public void Keyboard_focus_scrolls_a_list_to_show_the_focused_item()
    {
        var f = new UiFixture();
        var listGo = f.Element("List", null, r => r.Place(Vector2.Zero, new Vector2(300, 200), new Vector2(100, 100)));
        var list = listGo.AddComponent<UIVerticalList>(l => l.Spacing = 0);
        var items = Enumerable.Range(0, 6).Select(i =>
        {
            var go = f.Element("Item" + i, listGo.Transform, r => r.SizeDelta = new Vector2(0, 60));
            go.AddComponent<UIImage>();
            return go.AddComponent<UIButton>();
        }).ToArray();
        f.T.Tick();
        // The first Down focuses item 0, so six presses are needed to reach item 5.
        for (var i = 0; i < 6; i++)
        {
            f.Key(Key.Down);
            f.Release(Key.Down);
        }
        Assert.True(items[5].IsFocused);
        var view = f.Ui.ScreenRectOf(listGo.GetComponent<UIRect>()!);
        var item = f.Ui.ScreenRectOf(items[5].GetComponent<UIRect>()!);
        // Compares screen rects, with 0.01 allowed for rounding, to prove that the item really
        // lies inside the view and not just that an offset changed.
        Assert.True(item.Bottom <= view.Bottom + 0.01f, $"{item} should be inside {view}");
        Assert.Equal(list.MaxScroll, list.ScrollOffset, 3);
    }
}

public class ControlTests
{
    /// <summary>
    /// The track runs from x 100 to 500, so the value is (x - 100) / 400: x 200 gives 0.25 and x
    /// 400 gives 0.75.
    /// </summary>
    [Fact]
    public void A_slider_follows_the_pointer_while_held_and_a_read_only_one_does_not()
    {
        var f = new UiFixture();
        var go = f.Element("Volume", null, r => r.Place(Vector2.Zero, new Vector2(400, 40), new Vector2(100, 100)));
        var fill = f.Element("Fill", go.Transform, r => r.Stretch()).AddComponent<UIImage>();
        var slider = go.AddComponent<UISlider>(s => s.Fill = fill);
        f.T.Tick();
        var input = f.Engine.Input;
        input.MovePointer(new Vector2(200, 120));
        input.PointerDown(new Vector2(200, 120));
        f.T.Tick();
        Assert.Equal(0.25f, slider.Value, 3);
        input.MovePointer(new Vector2(400, 130));
        f.T.Tick();
        Assert.Equal(0.75f, slider.Value, 3);
        // Beyond the right end the formula would give 2, but the value is clamped to 1. The slider
        // keeps following because the press began on it.
        input.MovePointer(new Vector2(900, 130));
        f.T.Tick();
        Assert.Equal(1f, slider.Value, 3);
        input.PointerUp(new Vector2(900, 130));
        f.T.Tick();
        Assert.Equal(1f, fill.FillAmount, 3);

        // Turning Interactable off blocks the pointer, not code: the assigned 0.5 holds and
        // reaches the fill, while the click at x 120 would otherwise have set 0.05.
        slider.Interactable = false;
        slider.Value = 0.5f;
        f.Click(new Vector2(120, 120));
        Assert.Equal(0.5f, slider.Value, 3);
        Assert.Equal(0.5f, fill.FillAmount, 3);
    }

    /// <summary>
    /// The toggle shows one of its two graphics by setting HiddenByControl on the other; the flags
    /// are read after a Tick that follows the change.
    /// </summary>
    [Fact]
    public void A_toggle_shows_its_on_or_off_look()
    {
        var f = new UiFixture();
        var go = f.Element("Mute", null, r => r.Place(Vector2.Zero, new Vector2(80, 40), new Vector2(100, 100)));
        var on = f.Element("On", go.Transform, r => r.Stretch()).AddComponent<UIImage>();
        var off = f.Element("Off", go.Transform, r => r.Stretch()).AddComponent<UIImage>();
        var toggle = go.AddComponent<UIToggle>(t =>
        {
            t.OnGraphic = on;
            t.OffGraphic = off;
        });
        f.T.Tick();
        Assert.True(on.HiddenByControl);
        Assert.False(off.HiddenByControl);
        f.Click(f.CenterOf(toggle));
        Assert.True(toggle.IsOn);
        f.T.Tick();
        Assert.False(on.HiddenByControl);
        Assert.True(off.HiddenByControl);
        // Setting the state without notification must still swap the graphics.
        toggle.SetIsOnWithoutNotify(false);
        f.T.Tick();
        Assert.True(on.HiddenByControl);
    }
}

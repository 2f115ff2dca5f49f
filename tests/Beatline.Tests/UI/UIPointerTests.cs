/*
 * Checks how pointer input becomes presses, clicks, scrolling and hover focus. Each test moves or
 * presses the injected pointer, runs UIParts.Frame and reads the controls, the pointer and the
 * frame's events. A press and its release go in separate frames, so the state between them can be
 * checked. Consumed events are those the UI has kept from gameplay.
 */
using System.Numerics;
using Beatline.Platform;
using Beatline.Platform.UI;

namespace Beatline.Tests.UI;

public class UIPointerTests
{
    /// <summary>
    /// The button spans 200 to 400 across and 250 to 350 down; each click adds one entry to the
    /// list, so a double click would show.
    /// </summary>
    private static (UIParts P, UIButton Button, List<string> Clicks) WithButton()
    {
        var p = new UIParts();
        var clicks = new List<string>();
        var button = p.F.Button("Button", null, new Vector2(300, 300), new Vector2(200, 100), () => clicks.Add("click"));
        return (p, button, clicks);
    }

    // Where the press goes down and comes up, and what the two events and the button should show for it.
    public static TheoryData<Vector2, Vector2, bool, bool> Presses => new()
    {
        { new Vector2(300, 300), new Vector2(320, 310), true, true },   // down and up on the button: a click, taken from gameplay
        { new Vector2(300, 300), new Vector2(900, 600), true, false },  // slid off before the release: taken, no click
        { new Vector2(900, 600), new Vector2(300, 300), false, false }, // began elsewhere: gameplay's, no click
    };

    /// <summary>
    /// Where the press began decides who owns both events. Released at 900, 600 after starting on
    /// the button, the up event is still consumed; released on the button after starting elsewhere,
    /// it is not.
    /// </summary>
    [Theory]
    [MemberData(nameof(Presses))]
    public void A_press_is_taken_when_it_goes_down_on_a_control_and_clicks_it_only_when_released_over_it(Vector2 down, Vector2 up, bool taken, bool clicked)
    {
        var (p, button, clicks) = WithButton();
        p.Input.MovePointer(down);
        p.Input.PointerDown(down);
        p.Frame();
        // Single also requires that the frame hold exactly one event, so the down event must be
        // gone by the time the up event is read.
        Assert.Equal(taken, p.Input.PointerEvents.Single().Consumed);
        Assert.Equal(taken, button.IsPressed);
        Assert.Equal(taken, p.Pointer.PressConsumed);

        p.Input.MovePointer(up);
        p.Input.PointerUp(up);
        p.Frame();
        Assert.Equal(taken, p.Input.PointerEvents.Single().Consumed);
        Assert.Equal(clicked ? new[] { "click" } : Array.Empty<string>(), clicks);
        Assert.False(button.IsPressed);
        Assert.False(p.Pointer.PressConsumed);
    }

    /// <summary>
    /// Six rows of 80 need 480 units in a list 200 high, so an offset of 60 is well inside the
    /// scroll range and is not cut off at its end.
    /// </summary>
    [Fact]
    public void A_press_on_a_list_row_that_travels_past_the_threshold_scrolls_instead_of_clicking()
    {
        var p = new UIParts();
        var list = p.F.Element("List", null, r => r.Place(Vector2.Zero, new Vector2(300, 200), new Vector2(100, 100)));
        var group = list.AddComponent<UIVerticalList>(l => l.Padding = 0);
        var clicks = 0;
        var rows = Enumerable.Range(0, 6).Select(i => p.F.Button($"Row{i}", list.Transform, Vector2.Zero, new Vector2(300, 80), () => clicks++)).ToList();
        // The layout has to run before the first frame because the press point is taken from where
        // the list has put the row.
        p.Layout.Run(p.F.Engine.Screen);
        var start = p.Center(rows[1]);

        p.Input.MovePointer(start);
        p.Input.PointerDown(start);
        p.Frame();
        // Within the threshold nothing moves and the row stays pressed.
        p.Input.MovePointer(start - new Vector2(0, UISystem.DragThreshold - 1));
        p.Frame();
        Assert.Equal(0, group.ScrollOffset);
        Assert.True(rows[1].IsPressed);

        // Dragging up by 60 gives an offset of 60: the whole distance from the press counts, with
        // the threshold not taken off. The row loses its press at this moment, so the later
        // release cannot click it.
        p.Input.MovePointer(start - new Vector2(0, 60));
        p.Frame();
        Assert.Equal(60, group.ScrollOffset, 3);
        Assert.False(rows[1].IsPressed);
        p.Input.PointerUp(start - new Vector2(0, 60));
        p.Frame();
        Assert.Equal(0, clicks);
    }

    /// <summary>
    /// Hover focus has Visible false, the state in which Enter is left to gameplay unless the
    /// caller allows otherwise. It lasts only while the pointer stays on the control.
    /// </summary>
    [Fact]
    public void Hovering_gives_the_control_focus_that_keys_cannot_use_and_leaving_takes_it_back()
    {
        var (p, button, _) = WithButton();
        p.Input.MovePointer(new Vector2(300, 300));
        p.Frame();
        Assert.True(button.IsHovered);
        Assert.Same(button, p.Focus.Current);
        Assert.False(p.Focus.Visible);

        p.Input.MovePointer(new Vector2(900, 600));
        p.Frame();
        Assert.False(button.IsHovered);
        Assert.Null(p.Focus.Current);
    }
}

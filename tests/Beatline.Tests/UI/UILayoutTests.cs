/*
 * Checks how the layout scales and places elements, which node a point hits, and which controls
 * may take focus. The tests call Layout.Run directly, without pointer or key handling, and must
 * call it again after changing the scene. HitTest turns a point into a node index, or -1 for a
 * miss, and InteractiveAt and ScrollableAt turn that index into a control or a list.
 */
using System.Numerics;
using Beatline.Platform;
using Beatline.Platform.UI;

namespace Beatline.Tests.UI;

/// <summary>
/// Points and sizes here are in screen units that match the 1280 x 720 reference, except in the
/// scaling test, which uses a taller window.
/// </summary>
public class UILayoutTests
{
    // A 1280 x 1440 window against the 1280 x 720 reference: fitting keeps 1, matching the height doubles.
    [Theory]
    [InlineData(CanvasScaleMode.Expand, 1f)]
    [InlineData(CanvasScaleMode.MatchHeight, 2f)]
    [InlineData(CanvasScaleMode.ConstantPixelSize, 1f)]
    public void A_canvas_scales_its_elements_by_its_mode(CanvasScaleMode mode, float scale)
    {
        var p = new UIParts(1280, 1440);
        p.F.Canvas.ScaleMode = mode;
        var box = p.F.Element("Box", null, r => r.Place(Vector2.Zero, new Vector2(200, 100), new Vector2(100, 50)));
        p.Layout.Run(p.F.Engine.Screen);
        Assert.Equal(scale, p.F.Canvas.ScaleFactor);
        Assert.Equal(new Rect(100 * scale, 50 * scale, 200 * scale, 100 * scale), box.GetComponent<UIRect>()!.ScreenRect);
        // A matching stamp shows that the rectangle was set by this run of the layout and is not
        // left from an earlier one.
        Assert.Equal(p.Layout.Stamp, box.GetComponent<UIRect>()!.LayoutFrame);
    }

    /// <summary>
    /// Under covers 200 to 400 on both axes and Over 250 to 350. So 300, 300 lies in both, 220, 220
    /// only in Under, and 900, 600 in neither.
    /// </summary>
    [Fact]
    public void A_point_hits_the_topmost_target_and_a_group_that_lets_presses_through_is_passed_over()
    {
        var p = new UIParts();
        var under = p.F.Button("Under", null, new Vector2(300, 300), new Vector2(200, 200));
        var over = p.F.Button("Over", null, new Vector2(300, 300), new Vector2(100, 100));
        p.Layout.Run(p.F.Engine.Screen);
        Assert.Same(over, p.Layout.InteractiveAt(p.Layout.HitTest(new Vector2(300, 300))));
        Assert.Same(under, p.Layout.InteractiveAt(p.Layout.HitTest(new Vector2(220, 220))));
        Assert.Equal(-1, p.Layout.HitTest(new Vector2(900, 600)));

        // The group turns Over's presses off but leaves it in place, so the same point must now
        // reach the button beneath.
        over.GameObject.AddComponent<UIGroup>(g => g.Interactable = false);
        p.Layout.Run(p.F.Engine.Screen);
        Assert.Same(under, p.Layout.InteractiveAt(p.Layout.HitTest(new Vector2(300, 300))));
    }

    /// <summary>
    /// The list shows y from 100 to 300. Three rows of 80 put the fourth at 340 or lower, outside
    /// the viewport, so its own rectangle must not be enough for a hit.
    /// </summary>
    [Fact]
    public void A_row_scrolled_out_of_a_clipping_list_is_not_hit_where_it_would_be_drawn()
    {
        var p = new UIParts();
        var list = p.F.Element("List", null, r => r.Place(Vector2.Zero, new Vector2(300, 200), new Vector2(100, 100)));
        list.AddComponent<UIVerticalList>(l => l.Padding = 0);
        // The zero centre given here does not matter, because the list sets where its rows go.
        var rows = Enumerable.Range(0, 6).Select(i => p.F.Button($"Row{i}", list.Transform, Vector2.Zero, new Vector2(300, 80))).ToList();
        p.Layout.Run(p.F.Engine.Screen);
        var fourth = p.Center(rows[3]);
        Assert.True(fourth.Y > 300, "the fourth row starts below the list's viewport");
        Assert.NotSame(rows[3], p.Layout.InteractiveAt(p.Layout.HitTest(fourth)));
        // The point is over a row, so the list has to be found from a node inside it.
        Assert.Same(list.GetComponent<UIVerticalList>(), p.Layout.ScrollableAt(p.Layout.HitTest(p.Center(rows[0]))));
    }

    /// <summary>
    /// Front is added after Back and lies on top, so BackButton is left out although it is active.
    /// Skipped is left out by its own flag, and the remaining two must come in the order they were
    /// added.
    /// </summary>
    [Fact]
    public void Only_the_topmost_panels_navigable_controls_can_take_focus()
    {
        var p = new UIParts();
        var back = p.F.Element("Back", null, r => r.Stretch());
        p.F.Button("BackButton", back.Transform, new Vector2(100, 100), new Vector2(80, 40));
        var front = p.F.Element("Front", null, r => r.Stretch());
        var a = p.F.Button("A", front.Transform, new Vector2(300, 100), new Vector2(80, 40));
        var skipped = p.F.Button("Skipped", front.Transform, new Vector2(500, 100), new Vector2(80, 40));
        skipped.Navigable = false;
        var b = p.F.Button("B", front.Transform, new Vector2(700, 100), new Vector2(80, 40));
        p.Layout.Run(p.F.Engine.Screen);
        Assert.Equal(new[] { p.NodeOf(a), p.NodeOf(b) }, p.Layout.Focusables);

        // With Front gone, Back becomes the topmost panel and its one button the only choice; a
        // control outside the layout has node -1.
        front.SetActive(false);
        p.Layout.Run(p.F.Engine.Screen);
        Assert.Single(p.Layout.Focusables);
        Assert.Equal(-1, p.Layout.NodeOf(a));
    }
}

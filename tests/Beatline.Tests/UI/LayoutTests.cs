/*
 * Checks where the UI layout puts elements on screen, for anchors, canvas scaling, nested scale
 * and alpha, and for the list and grid containers. Tests build a UiFixture with a given window
 * size, add elements, and compare screen rects in window pixels, with y growing downwards. A Tick
 * runs the layout before ScreenRect or a container's measurements are read, while ScreenRectOf can
 * be asked without one. LayoutGroupTests borrows AssertRect from LayoutTests for its rect
 * comparisons.
 */
using System.Numerics;
using Beatline.Platform;
using Beatline.Platform.UI;

namespace Beatline.Tests.UI;

public class LayoutTests
{
    /// <summary>
    /// Columns are window width and height, element name, then the expected x, y, width and height.
    /// For example, TopRight at 960x720 has scale 0.75, so x is 960 - (200 + 20) * 0.75 = 795 and y
    /// is 20 * 0.75 = 15.
    /// </summary>
    public static TheoryData<int, int, string, float, float, float, float> AnchoredCases => new()
    {
        // Reference size: one unit is one pixel.
        { 1280, 720, "TopRight", 1060, 20, 200, 100 },
        { 1280, 720, "BottomCenter", 440, 630, 400, 80 },
        { 1280, 720, "Inset", 10, 20, 1240, 660 },
        // 4:3 scales by width (0.75): the canvas grows taller and bottom anchors follow the window's edge.
        { 960, 720, "TopRight", 795, 15, 150, 75 },
        { 960, 720, "BottomCenter", 330, 652.5f, 300, 60 },
        { 960, 720, "Inset", 7.5f, 15, 930, 675 },
        // 21:9 scales by height (1.5): the canvas grows wider and right anchors follow the window's edge.
        { 2520, 1080, "TopRight", 2190, 30, 300, 150 },
        { 2520, 1080, "BottomCenter", 960, 945, 600, 120 },
        { 2520, 1080, "Inset", 15, 30, 2460, 990 },
    };

    [Theory]
    [MemberData(nameof(AnchoredCases))]
    public void Anchors_and_pivots_follow_the_window(int width, int height, string name, float x, float y, float w, float h)
    {
        var f = new UiFixture(width, height);
        // Place takes an anchor, a size and an offset, and the anchor point serves as the pivot
        // too: TopRight's own right edge ends 20 units from the window's. Inset takes left, top,
        // right and bottom margins, so 1280 - 10 - 30 leaves a width of 1240.
        var elements = new Dictionary<string, UIRect>
        {
            ["TopRight"] = f.Element("TopRight", null, r => r.Place(new Vector2(1, 0), new Vector2(200, 100), new Vector2(-20, 20))).GetComponent<UIRect>()!,
            ["BottomCenter"] = f.Element("BottomCenter", null, r => r.Place(new Vector2(0.5f, 1), new Vector2(400, 80), new Vector2(0, -10))).GetComponent<UIRect>()!,
            ["Inset"] = f.Element("Inset", null, r => r.Inset(10, 20, 30, 40)).GetComponent<UIRect>()!,
        };
        f.T.Tick();
        AssertRect(new Rect(x, y, w, h), f.Ui.ScreenRectOf(elements[name]));
    }

    /// <summary>
    /// Expand uses the smaller of width / 1280 and height / 720, so the reference area always fits:
    /// 960x720 gives min(0.75, 1) = 0.75. The canvas size is the window divided by the scale, here
    /// 1280x960.
    /// </summary>
    [Theory]
    [InlineData(CanvasScaleMode.Expand, 960, 720, 0.75f, 1280, 960)]
    [InlineData(CanvasScaleMode.Expand, 2520, 1080, 1.5f, 1680, 720)]
    [InlineData(CanvasScaleMode.MatchHeight, 960, 720, 1f, 960, 720)]
    [InlineData(CanvasScaleMode.ConstantPixelSize, 960, 720, 1f, 960, 720)]
    public void Scale_modes_map_the_reference_size_onto_the_window(CanvasScaleMode mode, int w, int h, float scale, float refW, float refH)
    {
        var f = new UiFixture(w, h);
        f.Canvas.ScaleMode = mode;
        f.T.Tick();
        Assert.Equal(scale, f.Canvas.ScaleFactor, 4);
        Assert.Equal(refW, f.Canvas.Size.X, 2);
        Assert.Equal(refH, f.Canvas.Size.Y, 2);
    }

    /// <summary>
    /// The same element is measured before and after the resize; only a Tick is needed to pick up
    /// the new window size, nothing is rebuilt.
    /// </summary>
    [Fact]
    public void Window_resize_moves_elements_on_the_next_layout()
    {
        var f = new UiFixture();
        var r = f.Element("TopRight", null, r => r.Place(new Vector2(1, 0), new Vector2(200, 100), new Vector2(-20, 20))).GetComponent<UIRect>()!;
        f.T.Tick();
        AssertRect(new Rect(1060, 20, 200, 100), r.ScreenRect);
        f.Engine.Screen.Width = 2520;
        f.Engine.Screen.Height = 1080;
        f.T.Tick();
        AssertRect(new Rect(2190, 30, 300, 150), r.ScreenRect);
    }

    /// <summary>
    /// The panel is centred on (640, 360), so halving 600x400 around that point gives 300x200 at
    /// (490, 260). The child's offset and size are halved as well: 10 units become 5, hence (495,
    /// 265).
    /// </summary>
    [Fact]
    public void Scale_applies_around_the_pivot_to_the_whole_subtree()
    {
        var f = new UiFixture();
        var panel = f.Element("Panel", null, r =>
        {
            r.SizeDelta = new Vector2(600, 400);
            r.Scale = new Vector2(0.5f);
        });
        var child = f.Element("Child", panel.Transform, r => r.Place(Vector2.Zero, new Vector2(100, 50), new Vector2(10, 10)));
        AssertRect(new Rect(490, 260, 300, 200), f.Ui.ScreenRectOf(panel.GetComponent<UIRect>()!));
        AssertRect(new Rect(495, 265, 50, 25), f.Ui.ScreenRectOf(child.GetComponent<UIRect>()!));
    }

    /// <summary>
    /// The leaf has no group of its own and gets 0.5 * 0.4 = 0.2 from its two ancestors.
    /// </summary>
    [Fact]
    public void Group_alpha_multiplies_down_the_tree()
    {
        var f = new UiFixture();
        var outer = f.Element("Outer", null, r => r.Stretch());
        outer.AddComponent<UIGroup>(g => g.Alpha = 0.5f);
        var inner = f.Element("Inner", outer.Transform, r => r.Stretch());
        inner.AddComponent<UIGroup>(g => g.Alpha = 0.4f);
        var leaf = f.Element("Leaf", inner.Transform, r => r.Stretch()).GetComponent<UIRect>()!;
        // Called for its side effect: it brings the layout up to date, which fills in
        // EffectiveAlpha without a Tick. The returned rect is not needed.
        f.Ui.ScreenRectOf(leaf);
        Assert.Equal(0.2f, leaf.EffectiveAlpha, 4);
    }

    /// <summary>
    /// Covers two ways to have no rect, an inactive element on a canvas and an active one outside
    /// any canvas. Both must throw, and the message names the element so that the caller can find
    /// it.
    /// </summary>
    [Fact]
    public void An_element_off_any_active_canvas_has_no_screen_rect()
    {
        var f = new UiFixture();
        var hidden = f.Element("Hidden", null, r => r.Stretch());
        hidden.SetActive(false);
        var loose = new GameObject(f.Engine, "Loose").AddComponent<UIRect>();
        var e1 = Assert.Throws<InvalidOperationException>(() => f.Ui.ScreenRectOf(hidden.GetComponent<UIRect>()!));
        Assert.Contains("'Hidden'", e1.Message, StringComparison.Ordinal);
        Assert.Throws<InvalidOperationException>(() => f.Ui.ScreenRectOf(loose));
    }

    /// <summary>
    /// Compares each component with a tolerance of 0.01 pixel, since scaling leaves rounding
    /// errors, and prints both rects on failure.
    /// </summary>
    internal static void AssertRect(Rect expected, Rect actual)
    {
        Assert.True(
            MathF.Abs(expected.X - actual.X) < 0.01f && MathF.Abs(expected.Y - actual.Y) < 0.01f
            && MathF.Abs(expected.Width - actual.Width) < 0.01f && MathF.Abs(expected.Height - actual.Height) < 0.01f,
            $"expected {expected}, got {actual}");
    }
}

public class LayoutGroupTests
{
    /// <summary>
    /// Builds a 300x200 list at (100, 100) with five items, the third inactive. No frame has run on
    /// return, so a caller has to Tick before it reads rects or scroll limits.
    /// </summary>
    private static (UiFixture F, UIVerticalList List, UIRect[] Items) ListFixture()
    {
        var f = new UiFixture();
        var listGo = f.Element("List", null, r => r.Place(Vector2.Zero, new Vector2(300, 200), new Vector2(100, 100)));
        var list = listGo.AddComponent<UIVerticalList>(l =>
        {
            l.Padding = 10;
            l.Spacing = 5;
        });
        listGo.AddComponent<UIImage>();
        var heights = new[] { 50f, 60f, 40f, 70f, 80f };
        var items = heights.Select((h, i) =>
        {
            // The width of 999 is deliberately wrong: the list must replace it with its own width
            // less padding, 300 - 2 * 10 = 280, and keep the height.
            var go = f.Element("Item" + i, listGo.Transform, r => r.SizeDelta = new Vector2(999, h));
            go.AddComponent<UIImage>();
            return go.GetComponent<UIRect>()!;
        }).ToArray();
        items[2].GameObject.SetActive(false); // an inactive child takes no slot
        return (f, list, items);
    }

    /// <summary>
    /// Each top is the previous top plus height plus spacing: 110 + 50 + 5 = 165, then 165 + 60 + 5
    /// = 230. Item 3 takes that place because item 2 is inactive.
    /// </summary>
    [Fact]
    public void List_places_active_children_top_to_bottom_with_padding_and_spacing()
    {
        var (f, list, items) = ListFixture();
        f.T.Tick();
        LayoutTests.AssertRect(new Rect(110, 110, 280, 50), items[0].ScreenRect);
        LayoutTests.AssertRect(new Rect(110, 165, 280, 60), items[1].ScreenRect);
        LayoutTests.AssertRect(new Rect(110, 230, 280, 70), items[3].ScreenRect);
        LayoutTests.AssertRect(new Rect(110, 305, 280, 80), items[4].ScreenRect);
        Assert.Equal(10 + 50 + 5 + 60 + 5 + 70 + 5 + 80 + 10, list.ContentHeight, 3);
        // The content is 295 high and the view 200, which leaves 95 to scroll.
        Assert.Equal(95, list.MaxScroll, 3);
    }

    [Fact]
    public void Wheel_scrolls_the_list_under_the_pointer_and_stops_at_the_ends()
    {
        var (f, list, items) = ListFixture();
        f.Engine.Input.MovePointer(new Vector2(200, 150));
        // One notch down scrolls by 60 units, which moves item 0 from y 110 to 50, above the
        // list's top edge.
        f.Engine.Input.InjectWheel(-1);
        f.T.Tick();
        f.T.Tick();
        Assert.Equal(60, list.ScrollOffset, 3);
        LayoutTests.AssertRect(new Rect(110, 50, 280, 50), items[0].ScreenRect);

        // Five notches would reach 60 + 300 = 360 and stop at 95; ten notches back would go far
        // below zero and stop at 0.
        f.Engine.Input.InjectWheel(-5);
        f.T.Tick();
        Assert.Equal(95, list.ScrollOffset, 3);
        f.Engine.Input.InjectWheel(10);
        f.T.Tick();
        Assert.Equal(0, list.ScrollOffset, 3);

        // A wheel elsewhere leaves it alone.
        f.Engine.Input.MovePointer(new Vector2(900, 600));
        f.Engine.Input.InjectWheel(-1);
        f.T.Tick();
        Assert.Equal(0, list.ScrollOffset, 3);
    }

    /// <summary>
    /// The list takes over a press that began on a button inside it: the pointer's movement becomes
    /// scrolling and the button's click is dropped.
    /// </summary>
    [Fact]
    public void Dragging_scrolls_the_list_clamped_and_does_not_click_the_item_under_the_finger()
    {
        var (f, list, items) = ListFixture();
        var clicks = 0;
        items[1].GameObject.AddComponent<UIButton>().Clicked += () => clicks++;
        var input = f.Engine.Input;
        var start = new Vector2(200, 190); // on item 1
        input.MovePointer(start);
        input.PointerDown(start);
        f.T.Tick();
        Assert.True(input.PointerEvents[0].Consumed);
        // Moving the pointer up by 40 raises the offset by 40, so the content follows the finger.
        // The later 400 is measured from the same start and is clamped to 95.
        input.MovePointer(start - new Vector2(0, 40));
        f.T.Tick();
        Assert.Equal(40, list.ScrollOffset, 3);
        input.MovePointer(start - new Vector2(0, 400));
        f.T.Tick();
        Assert.Equal(95, list.ScrollOffset, 3);
        input.PointerUp(start - new Vector2(0, 400));
        f.T.Tick();
        Assert.Equal(0, clicks);
    }

    [Fact]
    public void Items_scrolled_out_of_the_list_cannot_be_pressed()
    {
        var (f, list, items) = ListFixture();
        var clicks = 0;
        items[4].GameObject.AddComponent<UIButton>().Clicked += () => clicks++;
        f.T.Tick();
        // Item 4 starts at y 305, below the list's bottom edge (300).
        var (down, _) = f.Click(new Vector2(200, 340));
        Assert.False(down.Consumed);
        Assert.Equal(0, clicks);
        // Scrolling by 95 moves item 4 from y 305 to 210, so it ends at 290, inside the list, and
        // can be clicked.
        list.ScrollOffset = 95;
        f.T.Tick();
        f.Click(f.CenterOf(items[4]));
        Assert.Equal(1, clicks);
    }

    /// <summary>
    /// Cells advance by size plus spacing, 110 across and 100 down, so the fourth of five cells
    /// starts the second row.
    /// </summary>
    [Fact]
    public void Grid_places_cells_in_rows_in_creation_order()
    {
        var f = new UiFixture();
        var gridGo = f.Element("Grid", null, r => r.Place(Vector2.Zero, new Vector2(400, 500), new Vector2(0, 0)));
        var grid = gridGo.AddComponent<UIGrid>(g =>
        {
            g.Columns = 3;
            g.CellSize = new Vector2(100, 80);
            g.Spacing = new Vector2(10, 20);
        });
        // The cells set no size or position of their own; the grid supplies both.
        var cells = Enumerable.Range(0, 5).Select(i => f.Element("Cell" + i, gridGo.Transform, _ => { }).GetComponent<UIRect>()!).ToArray();
        f.T.Tick();
        // Rows of 320 units are centred in 400: they start at x 40.
        var expected = new[] { (40f, 0f), (150f, 0f), (260f, 0f), (40f, 100f), (150f, 100f) };
        for (var i = 0; i < cells.Length; i++)
            LayoutTests.AssertRect(new Rect(expected[i].Item1, expected[i].Item2, 100, 80), cells[i].ScreenRect);
        // Two rows of 80 with one gap of 20 between them; no spacing is added after the last row.
        Assert.Equal(180, grid.ContentHeight, 3);

        grid.Columns = 0; // fit: (400 + 10) / 110 = 3 columns
        // Without centring the rows start at the grid's left edge, so cell 3, again first in the
        // second row, moves from x 40 to 0.
        grid.Centered = false;
        f.T.Tick();
        LayoutTests.AssertRect(new Rect(0, 100, 100, 80), cells[3].ScreenRect);
    }
}

/*
 * Measures the laid-out menus in screen pixels at several window sizes. Each test starts a
 * MenuHarness, sets the window size where it matters, waits for a panel to be shown and then
 * compares the rectangles the UI system reports. AssertPressable holds the shared checks for a set
 * of controls; the remaining tests look at title widths, scrolling, text size and the loading
 * dots. Sizes given in reference units are scaled by window height over 720, and comparisons allow
 * about half a pixel for rounding.
 */
using Beatline.Platform.UI;
using Beatline.UI;

namespace Beatline.Tests.Menus;

/// <summary>Every control of the three menus is on screen and pressable, from 4:3 to 21:9.</summary>
public class LayoutTests
{
    public static TheoryData<int, int> Windows => new()
    {
        { 960, 720 },   // 4:3
        { 1280, 720 },  // 16:9
        { 1680, 720 },  // 21:9
        { 1024, 768 },
    };

    /// <summary>
    /// Each control is compared with those before it, so every pair is checked once. Pass only
    /// controls that are visible together on the panel, since a hidden or covered one fails the hit
    /// test.
    /// </summary>
    private static void AssertPressable(MenuHarness m, UIPanel panel, IEnumerable<UISelectable> controls)
    {
        var screen = new Rect(0, 0, m.Engine.Screen.Width, m.Engine.Screen.Height);
        var seen = new List<(string Name, Rect Rect)>();
        foreach (var c in controls)
        {
            var r = m.Ui.ScreenRectOf(c.GetComponent<UIRect>()!);
            Assert.True(r.X >= 0 && r.Y >= 0 && r.Right <= screen.Right + 0.5f && r.Bottom <= screen.Bottom + 0.5f,
                $"{panel.Key}: '{c.Name}' at {r} leaves the {screen.Width}x{screen.Height} window");
            // Asks the UI what a pointer at the centre would hit: being on screen is not enough if
            // something else lies on top.
            Assert.True(ReferenceEquals(c, m.Ui.ControlAt(r.Center)), $"{panel.Key}: '{c.Name}' is covered at its centre");
            // Two controls overlap only if the shared area exceeds half a pixel both ways, so
            // touching edges pass.
            foreach (var (name, other) in seen)
                Assert.False(r.Intersect(other).Width > 0.5f && r.Intersect(other).Height > 0.5f, $"{panel.Key}: '{c.Name}' overlaps '{name}'");
            seen.Add((c.Name, r));
        }
    }

    [Theory]
    [MemberData(nameof(Windows))]
    public void Menu_skins_and_results_keep_every_control_on_screen_apart_and_pressable(int width, int height)
    {
        using var m = MenuHarness.Start(tracks: 3, skins: 5, rewardSteps: new[] { 100 });
        // Resized before the panel is waited for, so the measurements come from the new size.
        m.Engine.Screen.Width = width;
        m.Engine.Screen.Height = height;

        var menu = m.Panel<UIPanelSelectTrack>();
        m.WaitShown<UIPanelSelectTrack>();
        AssertPressable(m, menu, new UISelectable[] { menu._skinButton!, menu._musicToggle!, menu._soundToggle! }
            .Concat(menu.TrackButtons.Select(b => b._button!)));

        m.Click(menu._skinButton!);
        m.WaitShown<UIPanelSkinSelect>();
        var skins = m.Panel<UIPanelSkinSelect>();
        AssertPressable(m, skins, new UISelectable[] { skins._homeButton!, skins._musicToggle!, skins._soundToggle! }
            .Concat(skins.Items.Select(i => i._button!)));

        // Back through the menu, since a run can only be started from a track row.
        m.Click(skins._homeButton!);
        m.WaitShown<UIPanelSelectTrack>();
        m.Click(menu.TrackButtons[0]._button!);
        // The results panel has its controls measured after a real run, with the content such a
        // run gives it.
        var results = m.PlayToResults(5);
        AssertPressable(m, results, new UISelectable[]
        {
            results._adsButton!, results._mainMenuButton!, results._restartButton!, results._skinsButton!,
            results._musicToggle!, results._soundToggle!,
        });
    }

    [Theory]
    [MemberData(nameof(Windows))]
    public void A_track_title_ends_before_the_stars_of_its_row(int width, int height)
    {
        using var m = MenuHarness.Start(tracks: 3);
        m.Engine.Screen.Width = width;
        m.Engine.Screen.Height = height;
        var menu = m.Panel<UIPanelSelectTrack>();
        m.WaitShown<UIPanelSelectTrack>();
        foreach (var row in menu.TrackButtons)
        {
            // The title shrinks into its own box, so a long one reaches the box's right edge.
            var title = m.Ui.ScreenRectOf(row._trackName!.GetComponent<UIRect>()!);
            var stars = m.Ui.ScreenRectOf(row._starsControl!.GetComponent<UIRect>()!);
            // The gap is 8 units at a height of 720 and grows with the window: at 768 it is about
            // 8.5 pixels.
            Assert.True(title.Right + 8 * height / 720f <= stars.X, $"title ends at {title.Right}, its stars start at {stars.X}");
        }
    }

    /// <summary>
    /// Negative notches scroll down. The third case ends two notches down, and the last asks for
    /// more than the list has, to reach its end.
    /// </summary>
    public static TheoryData<string, float[]> Scrolls => new()
    {
        { "one notch down", new[] { -1f } },
        { "two notches down", new[] { -1f, -1f } },
        { "down then back up a notch", new[] { -1f, -1f, -1f, 1f } },
        { "to the end", new[] { -20f } },
    };

    [Theory]
    [MemberData(nameof(Scrolls))]
    public void A_scrolled_track_list_shows_only_whole_rows(string what, float[] notches)
    {
        // Nine tracks make the list longer than its view, without which nothing could scroll.
        using var m = MenuHarness.Start(tracks: 9);
        var menu = m.Panel<UIPanelSelectTrack>();
        m.WaitShown<UIPanelSelectTrack>();
        var list = menu._container!.GameObject.GetComponent<UIVerticalList>()!;
        var view = m.Ui.ScreenRectOf(list.GetComponent<UIRect>()!);
        // The pointer has to be over the list for the wheel to reach it.
        m.Engine.Input.MovePointer(view.Center);
        foreach (var n in notches)
        {
            m.Engine.Input.InjectWheel(n);
            m.Tick();
        }
        // Without this check a list that ignored the wheel would pass, as its rows would be whole
        // anyway.
        Assert.True(list.ScrollOffset > 0, $"{what}: the list did not scroll");
        foreach (var row in menu.TrackButtons)
        {
            var r = m.Ui.ScreenRectOf(row.GetComponent<UIRect>()!);
            var seen = r.Intersect(view);
            // Rows scrolled out of view, or touching its edge by less than half a pixel, are not
            // shown and need no check.
            if (seen.Width <= 0.5f || seen.Height <= 0.5f) continue;
            Assert.True(seen.Height >= r.Height - 0.5f,
                $"{what}: row {row.TrackIndex + 1} shows {seen.Height:0} of its {r.Height:0} (scrolled {list.ScrollOffset})");
        }
    }

    // The lines of help (the tagline, the scroll hints, the skins' and the settings' hints) at a quarter of the
    // reference window and at the smallest the window allows: each drawn at 10 px or more, even shrunk to fit.
    [Theory]
    [InlineData(640, 360)]
    [InlineData(480, 270)]
    public void Hint_lines_stay_readable_on_a_small_window(int width, int height)
    {
        // Enough tracks and skins for the scroll hints to be there.
        using var m = MenuHarness.Start(tracks: 9, skins: 5);
        m.Engine.Screen.Width = width;
        m.Engine.Screen.Height = height;
        var menu = m.Panel<UIPanelSelectTrack>();
        m.WaitShown<UIPanelSelectTrack>();
        var seen = new HashSet<string>();
        // Looks at the texts visible at this moment, so it is called again on each screen. Names
        // are gathered across the calls for the final check.
        void Check()
        {
            // Laid out afresh so the pixel scales match the current window and panel.
            m.Ui.Layout();
            foreach (var node in m.Ui.Nodes)
            {
                if (node.Object.GetComponent<UIText>() is not { } text || !node.Object.ActiveInHierarchy) continue;
                var name = node.Object.Name;
                if (!name.EndsWith("Hint", StringComparison.Ordinal) && name != "Tagline") continue;
                seen.Add(name);
                // Measured at a fit of 0.5, so a line still has to reach 10 pixels when shrunk
                // that far.
                Assert.True(text.PixelSize(node.PixelScale, fit: 0.5f) >= 10, $"'{name}' is drawn at {text.PixelSize(node.PixelScale, 0.5f):0.0} px at {width}x{height}");
            }
        }
        Check();
        m.Click(menu._settingsButton!);
        m.WaitShown<UIPanelSettings>();
        Check();
        m.Press(Key.Escape);
        m.WaitShown<UIPanelSelectTrack>();
        m.Click(menu._skinButton!);
        m.WaitShown<UIPanelSkinSelect>();
        Check();
        // Proves the expected lines were really met on the three screens; a renamed or missing one
        // would otherwise go unchecked. More names than these are allowed.
        Assert.Superset(new HashSet<string> { "Tagline", "ScrollHint", "AudioHint", "VisualHint", "KeysHint", "Hint" }, seen);
    }

    [Fact]
    public void The_loading_dots_grow_from_the_left_of_a_row_centred_under_its_text()
    {
        using var m = MenuHarness.Start(tracks: 3);
        var menu = m.Panel<UIPanelSelectTrack>();
        m.WaitShown<UIPanelSelectTrack>();
        m.Click(menu.TrackButtons[0]._button!);
        var loading = m.Panel<UIPanelLoading>();
        // Waits only until the panel is switched on, because the loading screen is brief and its
        // layout is all that is needed.
        m.RunUntil(() => loading.GameObject.ActiveSelf);
        var texts = loading.GameObject.GetComponentsInChildren<UIText>().ToList();
        var label = texts.Single(t => t.Name == "Text");
        var dots = texts.Single(t => t.Name == "Dots");
        var labelRect = m.Ui.ScreenRectOf(label.GetComponent<UIRect>()!);
        var dotsRect = m.Ui.ScreenRectOf(dots.GetComponent<UIRect>()!);
        // Left alignment keeps the first dot in place as more are added, while the equal centres
        // put the whole row under the label.
        Assert.Equal(TextAlign.Left, dots.Align);
        Assert.Equal(labelRect.Center.X, dotsRect.Center.X, 1);
        // No wider than the three dots, so a short row starts where the full one does.
        Assert.True(dotsRect.Width <= 3 * 0.4f * dots.FontSize * m.Engine.Screen.Height / 720f, $"the dots' box is {dotsRect.Width} wide");
    }
}

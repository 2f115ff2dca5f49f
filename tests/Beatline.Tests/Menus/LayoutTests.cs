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

    private static void AssertPressable(MenuHarness m, UIPanel panel, IEnumerable<UISelectable> controls)
    {
        var screen = new Rect(0, 0, m.Engine.Screen.Width, m.Engine.Screen.Height);
        var seen = new List<(string Name, Rect Rect)>();
        foreach (var c in controls)
        {
            var r = m.Ui.ScreenRectOf(c.GetComponent<UIRect>()!);
            Assert.True(r.X >= 0 && r.Y >= 0 && r.Right <= screen.Right + 0.5f && r.Bottom <= screen.Bottom + 0.5f,
                $"{panel.Key}: '{c.Name}' at {r} leaves the {screen.Width}x{screen.Height} window");
            Assert.True(ReferenceEquals(c, m.Ui.ControlAt(r.Center)), $"{panel.Key}: '{c.Name}' is covered at its centre");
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

        m.Click(skins._homeButton!);
        m.WaitShown<UIPanelSelectTrack>();
        m.Click(menu.TrackButtons[0]._button!);
        var results = m.PlayToResults(5);
        AssertPressable(m, results, new UISelectable[]
        {
            results._adsButton!, results._mainMenuButton!, results._restartButton!, results._skinsButton!,
            results._musicToggle!, results._soundToggle!,
        });
    }
}

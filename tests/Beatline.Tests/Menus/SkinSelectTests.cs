/*
 * Opens the skin panel from the track selection with five skins and checks the order of its items,
 * the state each one shows and what a press does. The helpers reduce the panel to two arrays, skin
 * indices and animator states, both in display order, so position n in one matches position n in
 * the other. Most tests start from the TwoUnlocked preferences, passed to the harness before it
 * starts, and read the selection back from the storage controller.
 */
using Beatline.Platform;
using Beatline.UI;

namespace Beatline.Tests.Menus;

/// <summary>The skin panel on the real main scene with five skins.</summary>
public class SkinSelectTests
{
    /// <summary>
    /// The look of an item is an animator integer: in these tests 1 is unlocked, 2 is locked and 3
    /// is selected.
    /// </summary>
    private static int State(UIPanelSkinSelectItem item) => item._animator!.GetInteger(UIPanelSkinSelectItem.StateParameter);

    /// <summary>
    /// Gives skin indices, not positions; the two differ as soon as a skin other than 0 is
    /// unlocked.
    /// </summary>
    private static int[] Order(UIPanelSkinSelect panel) => panel.Items.Select(i => i.ItemData!.SkinIndex).ToArray();

    private static int[] States(UIPanelSkinSelect panel) => panel.Items.Select(State).ToArray();

    /// <summary>Skin 0 selected, 1 and 3 unlocked, 2 and 4 locked.</summary>
    private static MemoryPreferences TwoUnlocked()
    {
        var prefs = new MemoryPreferences();
        // Skin 0 needs no entry of its own: it counts as unlocked without one.
        prefs.SetInt("skin_1", 1);
        prefs.SetInt("skin_3", 1);
        prefs.SetInt("selected_skin", 0);
        return prefs;
    }

    /// <summary>
    /// Waits until the panel is fully shown, because a press on an item before that is ignored.
    /// </summary>
    private static UIPanelSkinSelect OpenSkins(MenuHarness m)
    {
        m.WaitShown<UIPanelSelectTrack>();
        m.Click(m.Panel<UIPanelSelectTrack>()._skinButton!);
        m.WaitShown<UIPanelSkinSelect>();
        return m.Panel<UIPanelSkinSelect>();
    }

    /// <summary>
    /// The unlocked skins run downwards (3, 1, 0) and the locked ones follow upwards (2, 4). A pick
    /// changes states only; the order is not worked out again.
    /// </summary>
    [Fact]
    public void Unlocked_skins_come_first_from_the_highest_index_and_picking_one_swaps_two_states_in_place()
    {
        using var m = MenuHarness.Start(skins: 5, preferences: TwoUnlocked());
        var panel = OpenSkins(m);
        Assert.Equal(new[] { 3, 1, 0, 2, 4 }, Order(panel));
        Assert.Equal(new[] { 1, 1, 3, 2, 2 }, States(panel));
        Assert.All(panel.Items, i => Assert.Same(m.Game.GetSkinSprite(i.ItemData!.SkinIndex), i._skinIcon!.Sprite));

        // A copy taken before the click, so the later comparison can tell that the same items are
        // still in the same places.
        var items = panel.Items.ToArray();
        m.Click(items[1]._button!);
        Assert.Equal(1, m.Game.StorageController.GetSelectedSkinIndex());
        Assert.Equal(items, panel.Items);
        Assert.Equal(new[] { 3, 1, 0, 2, 4 }, Order(panel));
        // Skin 1, at position 1, becomes selected, and skin 0, at position 2, falls back to
        // unlocked.
        Assert.Equal(new[] { 1, 3, 1, 2, 2 }, States(panel));

        // The pick shows on the menu and rides the next run.
        m.Click(panel._homeButton!);
        m.WaitShown<UIPanelSelectTrack>();
        var menu = m.Panel<UIPanelSelectTrack>();
        Assert.Same(m.Game.GetSkinSprite(1), menu._currentSkinImage!.Sprite);
        m.Click(menu.TrackButtons[0]._button!);
        m.RunUntil(() => m.Game.IsGameStarted);
        Assert.Equal(m.Game.PlayerSkinPrefabs[1].Name, m.Game.CurrentPlayer!.GameObject.Name);
    }

    /// <summary>
    /// The number is a position in the list: position 3 holds skin 2, which is locked, and position
    /// 2 holds skin 0, which is selected.
    /// </summary>
    [Theory]
    [InlineData(3, "a locked skin")]
    [InlineData(2, "the skin already selected")]
    public void Pressing_a_locked_or_the_selected_skin_changes_nothing(int position, string what)
    {
        using var m = MenuHarness.Start(skins: 5, preferences: TwoUnlocked());
        var panel = OpenSkins(m);
        var data = panel.Items.Select(i => i.ItemData).ToArray();
        m.Click(panel.Items[position]._button!);
        // Leaves time for a late change to show before the checks.
        m.Seconds(0.5f);
        Assert.True(0 == m.Game.StorageController.GetSelectedSkinIndex(), what);
        Assert.Equal(new[] { 1, 1, 3, 2, 2 }, States(panel));
        // Not even refreshed: the same data objects are bound.
        Assert.Equal(data, panel.Items.Select(i => i.ItemData));
        Assert.True(m.IsShown(panel));
    }

    /// <summary>
    /// Without stored preferences only skin 0 is available, so the order is the plain index order.
    /// </summary>
    [Fact]
    public void A_fresh_install_shows_skin_zero_selected_and_every_other_locked()
    {
        using var m = MenuHarness.Start(skins: 5);
        var panel = OpenSkins(m);
        Assert.Equal(new[] { 0, 1, 2, 3, 4 }, Order(panel));
        Assert.Equal(new[] { 3, 2, 2, 2, 2 }, States(panel));
    }

    // Locked skins say what unlocks them: the stars still to earn before each is handed out, in the order the
    // rewards hand them out (reward steps 5 then 10: thresholds 5, 15, 25; experience 3).
    [Fact]
    public void Locked_skins_say_how_many_more_stars_unlock_them()
    {
        var prefs = TwoUnlocked();
        prefs.SetInt("xp", 3);
        using var m = MenuHarness.Start(skins: 5, preferences: prefs, rewardSteps: new[] { 5, 10 });
        var panel = OpenSkins(m);
        string Label(int skin) => panel.Items.Single(i => i.ItemData!.SkinIndex == skin).GameObject.FindChild("State")!.GetComponent<Beatline.Platform.UI.UIText>()!.Text;
        // Skin 2 is the first locked one and takes threshold 5, so 5 - 3 = 2 stars remain; skin 4
        // takes the next, 15 - 3 = 12.
        Assert.Equal(("2 more stars", "12 more stars"), (Label(2), Label(4)));
        Assert.Equal(("Selected", "Tap to use"), (Label(0), Label(1)));
    }

    /// <summary>
    /// The panel's object becomes active when the show begins, but IsShown turns true only later.
    /// The press is made between the two.
    /// </summary>
    [Fact]
    public void A_press_on_an_item_during_the_show_is_ignored()
    {
        using var m = MenuHarness.Start(skins: 5, preferences: TwoUnlocked());
        m.WaitShown<UIPanelSelectTrack>();
        m.Click(m.Panel<UIPanelSelectTrack>()._skinButton!);
        var panel = m.Panel<UIPanelSkinSelect>();
        m.RunUntil(() => panel.GameObject.ActiveSelf);
        m.Seconds(0.15f);
        // Guards the timing: if the show were over by now, the press below would test nothing.
        Assert.False(m.IsShown(panel));
        m.Click(panel.Items[0]._button!); // skin 3, unlocked
        m.WaitShown<UIPanelSkinSelect>();
        Assert.Equal(0, m.Game.StorageController.GetSelectedSkinIndex());
        Assert.Equal(new[] { 1, 1, 3, 2, 2 }, States(panel));
    }

    /// <summary>
    /// Items live for one showing: leaving the panel destroys them, and the next showing builds new
    /// ones from the current storage.
    /// </summary>
    [Fact]
    public void Back_and_escape_return_to_the_menu_and_the_items_are_rebuilt_on_every_showing()
    {
        using var m = MenuHarness.Start(skins: 5, preferences: TwoUnlocked());
        var panel = OpenSkins(m);
        // Copied because the panel's own list is empty after the return, and the old items are
        // needed to check that they were destroyed.
        var first = panel.Items.ToArray();
        m.Press(Key.Escape);
        m.WaitShown<UIPanelSelectTrack>();
        Assert.Empty(panel.Items);
        Assert.All(first, i => Assert.False(i.IsAlive));

        // An unlock made elsewhere moves the skin to the front at the next showing.
        m.Game.StorageController.SetSkinUnlocked(4);
        m.Click(m.Panel<UIPanelSelectTrack>()._skinButton!);
        m.WaitShown<UIPanelSkinSelect>();
        Assert.Equal(new[] { 4, 3, 1, 0, 2 }, Order(panel));
        // Five children mean that the earlier showing left none of its items behind in the
        // container.
        Assert.Equal(5, panel._container!.Children.Count);
        m.Click(panel._homeButton!);
        m.WaitShown<UIPanelSelectTrack>();
    }
}

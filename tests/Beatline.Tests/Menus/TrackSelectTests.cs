/*
 * Runs the main menu from pointer and key input through to its results: the listed tracks, the
 * level loaded, the order of panel events and the place of the focus. Each test starts its own
 * harness, and most wait for the menu to be shown, since earlier presses do nothing; the tests
 * about early presses time their clicks instead. Transitions are checked through the show, shown,
 * hide and hidden events recorded for a panel. FocusByArrows steers by screen position and also
 * serves the preview tests.
 */
using Beatline.Platform;
using Beatline.UI;

namespace Beatline.Tests.Menus;

/// <summary>The main menu on the real main scene: its list, its presses, its switches, its way to the skins.</summary>
public class TrackSelectTests
{
    /// <summary>
    /// Counts active star objects, so 3 tells how many are lit but not which.
    /// </summary>
    private static int LitStars(UIControlStars stars) => stars._stars.Count(s => s.ActiveSelf);

    [Fact]
    public void Every_showing_lists_each_track_once_numbered_from_one_with_its_stored_best_and_stars()
    {
        var prefs = new MemoryPreferences();
        // The key counts tracks from zero, so this score belongs to the row numbered "2". The
        // other tracks have nothing stored and must show 0 and no stars.
        prefs.SetInt("best_score_1", 1234567);
        prefs.SetInt("stars_1", 3);
        using var m = MenuHarness.Start(tracks: 4, preferences: prefs);
        var panel = m.Panel<UIPanelSelectTrack>();
        m.WaitShown<UIPanelSelectTrack>();

        // Reads TrackButtons afresh on each call, because hiding the menu empties the list and the
        // next showing builds new buttons.
        void AssertList()
        {
            var buttons = panel.TrackButtons;
            Assert.Equal(new[] { "1", "2", "3", "4" }, buttons.Select(b => b._trackIndexText!.Text));
            Assert.Equal(new[] { "Track 0", "Track 1", "Track 2", "Track 3" }, buttons.Select(b => b._trackName!.Text));
            Assert.Equal(new[] { "0", "1,234,567", "0", "0" }, buttons.Select(b => b._trackPoints!.Text));
            Assert.Equal(new[] { 0, 3, 0, 0 }, buttons.Select(b => LitStars(b._starsControl!)));
            // The buttons of an earlier showing are gone, not stacked under the new ones.
            Assert.Equal(4, panel._container!.Children.Count);
        }

        AssertList();
        m.Click(panel._skinButton!);
        m.WaitShown<UIPanelSkinSelect>();
        Assert.Empty(panel.TrackButtons);
        m.Click(m.Panel<UIPanelSkinSelect>()._homeButton!);
        m.WaitShown<UIPanelSelectTrack>();
        AssertList();
    }

    [Fact]
    public void A_press_during_the_show_is_ignored_and_a_second_choice_during_the_hide_does_not_replace_the_first()
    {
        using var m = MenuHarness.Start(tracks: 3);
        var panel = m.Panel<UIPanelSelectTrack>();
        m.Seconds(0.15f); // the menu is fading in, not yet listening
        var third = panel.TrackButtons[2]._button!;
        m.Click(third); // lands on the button, which the mediator does not hear yet
        m.WaitShown<UIPanelSelectTrack>();
        // No hide follows, so the early click was dropped rather than kept until the menu began to
        // listen.
        Assert.Equal(new[] { "show", "shown" }, m.EventsOf(UIPanelKey.TrackSelect));
        Assert.Empty(m.EventsOf(UIPanelKey.Loading));

        var second = panel.TrackButtons[1];
        var first = panel.TrackButtons[0];
        // Taken while the menu is fully shown, so the later click can aim at this point after the
        // hide has begun.
        var secondCentre = m.Ui.ScreenCenterOf(second);
        m.Click(first._button!);
        // The hide is already recorded when Click returns and hidden is not, so the next two
        // clicks come after the choice was made.
        Assert.Equal("hide", m.EventsOf(UIPanelKey.TrackSelect).Last());
        m.ClickAt(secondCentre);
        m.ClickAt(m.Ui.ScreenCenterOf(third));
        m.RunUntil(() => m.Game.IsGameStarted);

        Assert.Equal(0, m.Game.SelectedLevelIndex);
        Assert.True(m.Engine.Scenes.IsLoadedScene("TestLevel0"));
        // Had a later click replaced the choice, this scene would be loaded instead of TestLevel0.
        Assert.False(m.Engine.Scenes.IsLoadedScene("TestLevel1"));
        Assert.Equal(new[] { "show", "shown", "hide", "hidden" }, m.EventsOf(UIPanelKey.TrackSelect));
        m.WaitHidden<UIPanelLoading>();
        Assert.Equal(new[] { "show", "shown", "hide", "hidden" }, m.EventsOf(UIPanelKey.Loading));
        Assert.False(panel.GameObject.ActiveSelf);
    }

    /// <summary>
    /// Counts exact matches of the line among the messages. The tests use it to find the moment the
    /// menu starts to act on presses.
    /// </summary>
    private static int InteractiveLines(MenuHarness m) =>
        m.Log.Lines(LogLevel.Message).Count(l => l == UIPanelSelectTrackMediator.InteractiveLine);

    // A quick click (press and release sent together) lands both in one frame: it is still a click.
    [Fact]
    public void A_press_and_release_within_one_frame_is_a_click()
    {
        using var m = MenuHarness.Start(tracks: 3);
        var panel = m.Panel<UIPanelSelectTrack>();
        // Waits for the line rather than for the panel, as it marks when a press begins to act.
        m.RunUntil(() => InteractiveLines(m) > 0);
        var at = m.Ui.ScreenCenterOf(panel._skinButton!);
        m.Engine.Input.MovePointer(at);
        // The press has the larger age and so comes before the release. No tick runs between the
        // two calls, which puts both in the same frame.
        m.Engine.Input.PointerDown(at, age: 0.004);
        m.Engine.Input.PointerUp(at, age: 0.002);
        m.Tick();
        m.WaitShown<UIPanelSkinSelect>();
    }

    [Fact]
    public void The_interactive_line_comes_once_on_the_frame_after_which_a_press_first_acts()
    {
        // A first run only measures the frame of the line. Its harness is disposed at the end of
        // the block, before the second one starts.
        long lineFrame;
        using (var probe = MenuHarness.Start(tracks: 3))
        {
            probe.RunUntil(() => InteractiveLines(probe) > 0);
            lineFrame = probe.Frame;
            Assert.True(probe.IsShown<UIPanelSelectTrack>());
        }

        // Frames are fixed, so a second start reaches the line on the same frame. A click released on that
        // frame is too early; the next one acts.
        using var m = MenuHarness.Start(tracks: 3);
        var panel = m.Panel<UIPanelSelectTrack>();
        while (m.Frame < lineFrame - 2) m.Tick();
        // The loop stops two frames early because ClickAt takes two frames. If the line comes on
        // frame 40, the loop ends at 38 and the click is finished on 40, as the frame check below
        // confirms.
        Assert.Equal(0, InteractiveLines(m));
        var at = m.Ui.ScreenCenterOf(panel._skinButton!);
        m.ClickAt(at);
        Assert.Equal(lineFrame, m.Frame);
        Assert.Equal(1, InteractiveLines(m));
        // The line is already logged on this frame, yet the click released on it has hidden
        // nothing.
        Assert.DoesNotContain("hide", m.EventsOf(UIPanelKey.TrackSelect));
        m.ClickAt(at);
        Assert.Equal("hide", m.EventsOf(UIPanelKey.TrackSelect).Last());

        // Coming back to the menu is not a launch.
        m.WaitShown<UIPanelSkinSelect>();
        m.Click(m.Panel<UIPanelSkinSelect>()._homeButton!);
        m.WaitShown<UIPanelSelectTrack>();
        // The count covers the whole run, so a second line on the return to the menu would make it
        // 2.
        Assert.Equal(1, InteractiveLines(m));
    }

    [Fact]
    public void Choosing_a_track_hides_the_menu_then_loads_behind_the_loading_panel_which_leaves_with_the_hud_coming()
    {
        using var m = MenuHarness.Start(tracks: 3);
        var panel = m.Panel<UIPanelSelectTrack>();
        m.WaitShown<UIPanelSelectTrack>();
        var loads = 0;
        // Subscribed before the click, so that no load can be missed.
        m.Game.GameLoaded += () => loads++;
        m.Click(panel.TrackButtons[2]._button!);
        m.RunUntil(() => m.Game.IsGameStarted);
        m.WaitHidden<UIPanelLoading>();

        Assert.Equal(2, m.Game.SelectedLevelIndex);
        Assert.Equal(1, loads);
        // An entry holds a frame number, a space and then the panel and event, so "120 Loading
        // hide" becomes "Loading hide". "Hud shown" is filtered out, which leaves its place among
        // the loading panel's events unchecked.
        var order = m.Events.Where(e => !e.Contains("Hud shown", StringComparison.Ordinal)).Select(e => e[(e.IndexOf(' ') + 1)..]).ToList();
        Assert.Equal(new[]
        {
            "TrackSelect show", "TrackSelect shown", "TrackSelect hide", "TrackSelect hidden",
            "Loading show", "Loading shown", "Hud show", "Loading hide", "Loading hidden",
        }, order);
        // The loading panel's hide and the HUD's show start in the same frame.
        var frameOf = (string what) => m.Events.Single(e => e.EndsWith(what, StringComparison.Ordinal)).Split(' ')[0];
        // "Hud shown" does not end with "Hud show", so the lookup finds only the start of the
        // show. Single also fails if an event is missing or comes twice.
        Assert.Equal(frameOf("Hud show"), frameOf("Loading hide"));
    }

    [Fact]
    public void A_level_started_without_the_menu_is_not_taken_for_a_choice_and_a_later_choice_is_answered_once()
    {
        using var m = MenuHarness.Start(tracks: 2, direct: true, rewardSteps: new[] { 100 });
        var results = m.PlayToResults(3);
        // The first level started directly, so the loading panel must not have appeared even once.
        Assert.Empty(m.EventsOf(UIPanelKey.Loading));
        m.Click(results._mainMenuButton!);
        m.WaitShown<UIPanelSelectTrack>();
        m.Click(m.Panel<UIPanelSelectTrack>().TrackButtons[1]._button!);
        m.RunUntil(() => m.Game.IsGameStarted);
        m.WaitHidden<UIPanelLoading>();
        // Leaves time for a second answer to the same choice; the four events below would then be
        // more.
        m.Seconds(1f);
        Assert.Equal(new[] { "show", "shown", "hide", "hidden" }, m.EventsOf(UIPanelKey.Loading));
        // The level played first must be unloaded, not left beside the new one.
        Assert.False(m.Engine.Scenes.IsLoadedScene("TestLevel0"));
        Assert.True(m.Engine.Scenes.IsLoadedScene("TestLevel1"));
    }

    [Fact]
    public void A_switch_flipped_here_is_stored_applied_to_the_music_and_shown_by_the_skin_panel()
    {
        using var m = MenuHarness.Start();
        var panel = m.Panel<UIPanelSelectTrack>();
        m.WaitShown<UIPanelSelectTrack>();
        m.Click(panel._musicToggle!);
        Assert.True(m.Game.StorageController.GetMusicMute());
        Assert.False(m.Game.StorageController.GetSoundMute());
        // The pair is music volume, then sound volume: muting one source leaves the other at full.
        Assert.Equal((0f, 1f), (m.H.Music.MusicSource!.Volume, m.H.Music.SoundAudioSource!.Volume));

        m.Click(panel._skinButton!);
        m.WaitShown<UIPanelSkinSelect>();
        var skins = m.Panel<UIPanelSkinSelect>();
        // A switch that is on means muted, so this one matches the stored music mute.
        Assert.True(skins._musicToggle!.IsOn);
        Assert.False(skins._soundToggle!.IsOn);
        // Showing the stored state flipped nothing.
        Assert.True(m.Game.StorageController.GetMusicMute());

        m.Click(skins._soundToggle!);
        m.Click(skins._musicToggle!);
        // Both switches flip: music goes from muted to heard and sound from heard to muted, so the
        // volumes swap from (0, 1) to (1, 0).
        Assert.Equal((false, true), (m.Game.StorageController.GetMusicMute(), m.Game.StorageController.GetSoundMute()));
        Assert.Equal((1f, 0f), (m.H.Music.MusicSource!.Volume, m.H.Music.SoundAudioSource!.Volume));
    }

    [Fact]
    public void The_keyboard_alone_reaches_and_presses_the_skins_button_and_a_track()
    {
        using var m = MenuHarness.Start(tracks: 3);
        var panel = m.Panel<UIPanelSelectTrack>();
        m.WaitShown<UIPanelSelectTrack>();
        var skinsButton = panel._skinButton!;
        FocusByArrows(m, skinsButton);
        m.Press(Key.Enter);
        m.WaitShown<UIPanelSkinSelect>();

        // Esc goes back to the menu.
        m.Press(Key.Escape);
        m.WaitShown<UIPanelSelectTrack>();

        // Fetched only after the return, because the buttons of the first showing are gone by now.
        var target = panel.TrackButtons[1]._button!;
        FocusByArrows(m, target);
        m.Press(Key.Enter);
        m.RunUntil(() => m.Game.IsGameStarted);
        Assert.Equal(1, m.Game.SelectedLevelIndex);
    }

    [Fact]
    public void A_list_longer_than_its_frame_says_how_many_songs_are_out_of_sight_above_and_below()
    {
        using var m = MenuHarness.Start(tracks: 10);
        var panel = m.Panel<UIPanelSelectTrack>();
        m.WaitShown<UIPanelSelectTrack>();
        var hint = m.Engine.FindFirst<ScrollHint>()!._text!;
        m.Tick();
        // Four of the ten rows are out of sight below, so six fit in the frame.
        Assert.Equal("↓ 4 more", hint.Text);

        FocusByArrows(m, panel.TrackButtons[9]._button!);
        m.Tick();
        // Focusing the last row scrolls the list to its end, so the four hidden rows are now all
        // above.
        Assert.Equal("↑ 4 above", hint.Text);
    }

    /// <summary>
    /// Rows are 90 high, so a maximum scroll of 360 hides four rows. An offset of 180 puts two
    /// above and two below. A side with nothing hidden is left out, and a list that cannot scroll
    /// gives no text.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, "")]
    [InlineData(0f, 360f, "↓ 4 more")]
    [InlineData(180f, 360f, "↑ 2 above · ↓ 2 more")]
    [InlineData(360f, 360f, "↑ 4 above")]
    [InlineData(44f, 360f, "↓ 4 more")] // half a row scrolled still shows that row
    public void The_scroll_hint_counts_whole_rows(float offset, float maxScroll, string expected) =>
        Assert.Equal(expected, ScrollHint.Describe(offset, maxScroll, 90));

    /// <summary>
    /// Columns are the starting control, the key and the expected control. The names are resolved
    /// by Named in the test; "TrackButton" stands for a row of the list.
    /// </summary>
    public static TheoryData<string, Key, string> ColumnMoves => new()
    {
        { "Skins", Key.Right, "TrackButton" }, // not the Sound switch below and to its right
        { "Sound", Key.Right, "TrackButton" },
        { "Music", Key.Right, "Sound" },
        { "TrackButton", Key.Left, "Skins" },
        { "Skins", Key.Down, "Music" },
        { "Music", Key.Down, "Settings" },
        { "Settings", Key.Down, "Replays" },
    };

    [Theory]
    [MemberData(nameof(ColumnMoves))]
    public void An_arrow_moves_the_focus_to_the_control_level_with_it_in_that_direction(string from, Key key, string to)
    {
        using var m = MenuHarness.Start(tracks: 6);
        m.WaitShown<UIPanelSelectTrack>();
        var panel = m.Panel<UIPanelSelectTrack>();
        // The row level with the skins button, so a move left from it has a partner.
        var skinsY = m.Ui.ScreenCenterOf(panel._skinButton!).Y;
        // Takes the row whose centre is nearest in height to the skins button, so it does not
        // depend on how the rows happen to be laid out.
        var row = panel.TrackButtons.Select(b => b._button!).MinBy(b => MathF.Abs(m.Ui.ScreenCenterOf(b).Y - skinsY))!;
        // Any name not listed, here "TrackButton", falls through to the chosen row.
        Beatline.Platform.UI.UISelectable Named(string name) => name switch
        {
            "Skins" => panel._skinButton!,
            "Music" => panel._musicToggle!,
            "Sound" => panel._soundToggle!,
            "Replays" => panel._replaysButton!,
            "Settings" => panel._settingsButton!,
            _ => row,
        };
        // Focus is set directly, so the single key press below is the only move under test.
        m.Ui.Focus(Named(from));
        m.Press(key);
        var focused = m.Ui.FocusedControl!;
        // Any row will do for a move into the list, while every other target must be the exact
        // control.
        if (to == "TrackButton") Assert.Contains(focused, panel.TrackButtons.Select(b => (Beatline.Platform.UI.UISelectable)b._button!));
        else Assert.Same(Named(to), focused);
    }

    /// <summary>Walks the focus with arrow keys only until it rests on the control; fails when no walk gets there.</summary>
    internal static void FocusByArrows(MenuHarness m, Beatline.Platform.UI.UISelectable target)
    {
        var keys = new[] { Key.Down, Key.Right, Key.Up, Key.Left };
        m.Press(Key.Down); // first arrow shows the focus
        // The limit of 24 steps ends a walk that circles without arriving; the assertion after the
        // loop then fails.
        for (var step = 0; step < 24 && !ReferenceEquals(m.Ui.FocusedControl, target); step++)
        {
            var from = m.Ui.ScreenCenterOf(m.Ui.FocusedControl!);
            var to = m.Ui.ScreenCenterOf(target);
            var d = to - from;
            // Goes along the larger distance, with y growing downwards: a target 300 to the right
            // and 40 up gives Right. Equal distances count as horizontal.
            var key = MathF.Abs(d.Y) > MathF.Abs(d.X) ? (d.Y > 0 ? Key.Down : Key.Up) : (d.X > 0 ? Key.Right : Key.Left);
            var before = m.Ui.FocusedControl;
            m.Press(key);
            if (ReferenceEquals(before, m.Ui.FocusedControl))
            {
                // Blocked along the main direction: try the others once.
                foreach (var k in keys)
                {
                    if (k == key) continue;
                    m.Press(k);
                    // The first key that moves the focus ends the detour, and the next step aims
                    // again from the new place.
                    if (!ReferenceEquals(before, m.Ui.FocusedControl)) break;
                }
            }
        }
        Assert.Same(target, m.Ui.FocusedControl);
        Assert.True(m.Ui.FocusVisible);
    }
}

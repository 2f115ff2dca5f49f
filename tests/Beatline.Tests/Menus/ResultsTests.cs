/*
 * Plays real runs through the menu harness and checks what follows them: the results panel, stored
 * bests and experience, skin rewards, and the replays made from those runs. Most tests start with
 * direct: true, play a run with a chosen number of hits, wait for the results panel and then press
 * its buttons. Stars earned in a run are added to the experience, and the reward steps decide how
 * far that fills the bar, so tests not about rewards use a step of 100, which their few runs
 * cannot reach. The later classes watch runs again from the results or from the replay list, where
 * the outcome must match and nothing may be stored twice.
 */
using Beatline.Platform;
using Beatline.Platform.UI;
using Beatline.Tests.Support;
using Beatline.UI;

namespace Beatline.Tests.Menus;

/// <summary>
/// The results of real runs of a ten-note level: k hits in a row score k × k × 10 of 1,000, so 3 hits give 1 star,
/// 4 give 2, 5 give 3, 6 give 4 and 10 give 5.
/// </summary>
public class ResultsTests
{
    /// <summary>
    /// Each entry is the experience needed for one more skin, counted from the threshold before it,
    /// so the thresholds lie at 5, 10 and 15. The bar shows the share of the current step:
    /// experience 3 gives 3/5 = 0.6, and 7 gives (7 - 5)/5 = 0.4.
    /// </summary>
    private static readonly int[] Steps = { 5, 5, 5 };

    /// <summary>
    /// A star is lit when its object is active, so this counts what the control displays and not a
    /// stored number.
    /// </summary>
    private static int LitStars(UIControlStars stars) => stars._stars.Count(s => s.ActiveSelf);

    private static float Bar(UIPanelResults panel) => panel._rewardSlider!.Value;

    [Theory]
    [InlineData(3, 90, 1, "Nice!")]
    [InlineData(4, 160, 2, "Good!")]
    [InlineData(5, 250, 3, "Awesome!")]
    [InlineData(6, 360, 4, "Perfect!")]
    [InlineData(10, 1000, 5, "Perfect!")]
    public void A_first_run_shows_its_score_stars_and_status_with_no_best_before_it_and_stores_them(int hits, int score, int stars, string status)
    {
        using var m = MenuHarness.Start(direct: true, rewardSteps: new[] { 100 });
        // A chain of 3 hits gives 3 × 3 × 10 = 90 and one of 10 gives 1,000. PlayRun returns once
        // the run has ended, before the panel has finished showing.
        Assert.Equal(score, m.PlayRun(hits));
        m.WaitShown<UIPanelResults>();
        var panel = m.Panel<UIPanelResults>();
        // The invariant culture fixes the thousands separator, so the last case expects "1,000"
        // whatever the machine's locale.
        Assert.Equal(score.ToString("n0", System.Globalization.CultureInfo.InvariantCulture), panel._scoreCountText!.Text);
        Assert.Equal("----", panel._bestScoreCountText!.Text);
        Assert.Equal(stars, LitStars(panel._starsControl!));
        Assert.Equal(status, panel._statusText!.Text);
        Assert.True(panel.IsAdsButtonVisible);
        // The keys end in the level's index, here 0. Experience starts from nothing, so after one
        // run it equals that run's stars.
        Assert.Equal((score, stars, stars), (m.Prefs.GetInt("best_score_0"), m.Prefs.GetInt("stars_0"), m.Prefs.GetInt("xp")));
    }

    [Fact]
    public void The_best_score_and_stars_are_only_ever_raised_and_the_panel_shows_the_best_from_before_the_run()
    {
        using var m = MenuHarness.Start(direct: true, rewardSteps: new[] { 100 });
        // The same panel object serves each run in the test, so this reference stays good across
        // restarts.
        var panel = m.PlayToResults(5); // 250, 3 stars
        m.Click(panel._restartButton!);
        m.PlayToResults(3); // 90, 1 star
        // The second run compares itself with the stored 250, and its own 90 leaves both stored
        // values as they were.
        Assert.Equal("250", panel._bestScoreCountText!.Text);
        Assert.Equal(1, LitStars(panel._starsControl!));
        Assert.Equal((250, 3), (m.Prefs.GetInt("best_score_0"), m.Prefs.GetInt("stars_0")));
        m.Click(panel._restartButton!);
        m.PlayToResults(6); // 360, 4 stars
        // By now 360 is already stored, yet the panel still shows 250: the best is read before the
        // run overwrites it.
        Assert.Equal("250", panel._bestScoreCountText!.Text);
        Assert.Equal((360, 4), (m.Prefs.GetInt("best_score_0"), m.Prefs.GetInt("stars_0")));
        // Experience grows by the stars of every run, including the second one, which raised no
        // best.
        Assert.Equal(3 + 1 + 4, m.Prefs.GetInt("xp"));

        // The menu shows what was stored.
        m.Click(panel._mainMenuButton!);
        m.WaitShown<UIPanelSelectTrack>();
        var button = m.Panel<UIPanelSelectTrack>().TrackButtons[0];
        Assert.Equal(("360", 4), (button._trackPoints!.Text, LitStars(button._starsControl!)));
    }

    /// <summary>
    /// A missing graphic counts as not shown. Only the object's own active flag is read, not those
    /// of its parents.
    /// </summary>
    private static bool Shown(UIGraphic? g) => g is not null && g.GameObject.ActiveSelf;

    [Fact]
    public void New_best_shows_only_when_the_best_rises_and_the_best_keeps_its_own_stars_beside_it()
    {
        using var m = MenuHarness.Start(direct: true, rewardSteps: new[] { 100 });
        var panel = m.PlayToResults(5); // 250, 3 stars: the first best
        Assert.True(Shown(panel._newBestText));
        // With no earlier best there are no earlier stars to show, so the control is hidden rather
        // than shown with none lit.
        Assert.False(panel._bestStarsControl!.GameObject.ActiveSelf);

        m.Click(panel._restartButton!);
        m.PlayToResults(3); // 90, 1 star
        Assert.False(Shown(panel._newBestText));
        Assert.Equal(("250", 3), (panel._bestScoreCountText!.Text, LitStars(panel._bestStarsControl)));

        m.Click(panel._restartButton!);
        m.PlayToResults(6); // 360, 4 stars, over the 250 of 3 stars
        Assert.True(Shown(panel._newBestText));
        // The two star controls are independent: 3 stars belong to the earlier 250 and 4 to the
        // run just played.
        Assert.Equal(("250", 3, 4), (panel._bestScoreCountText.Text, LitStars(panel._bestStarsControl), LitStars(panel._starsControl!)));
    }

    [Fact]
    public void The_runs_counts_and_mean_timing_error_come_from_its_presses()
    {
        using var m = MenuHarness.Start(direct: true, rewardSteps: new[] { 100 });
        m.RunUntil(() => m.Game.IsGameStarted);
        var notes = m.Game.Notes!;
        // Three presses well before their notes, two well after, four notes let pass, the last one early too.
        foreach (var (i, offset) in new[] { (0, -0.05f), (1, -0.05f), (2, -0.05f), (3, 0.03f), (4, 0.03f), (9, -0.05f) })
        {
            // A negative offset presses before the note and a positive one after it. The notes are
            // half a second apart, so offsets of 30 to 50 ms cannot be taken for a neighbouring
            // note.
            m.H.PressAt(notes[i].TimeAppear + offset);
            m.H.Release();
        }
        // The run has already started and zero hits are asked for, so this presses nothing more:
        // it lets the run end and waits for the panel.
        var panel = m.PlayToResults(0);
        // Notes 0, 1, 2 and 9 are early, 3 and 4 late, and 5 to 8 go by unpressed, which gives 4,
        // 2 and 4.
        Assert.Equal("Hits 6 (early 4, late 2)   Misses 4   Holds held 0 of 0", panel._countsText!.Text);
        var errors = m.Game.Stats.HitErrorsMs;
        Assert.Equal(6, errors.Count);
        // Errors are positive for early presses. By the offsets the mean is about (4 × 50 - 2 ×
        // 30) / 6 = 23 ms early; presses are made in frames, so the exact figure is left to the
        // statistics.
        Assert.True(errors.Average() > 0, "four presses 50 ms early outweigh two 30 ms late");
        Assert.Equal(UIPanelResults.FormatTiming(errors.Average()), panel._timingText!.Text);
        Assert.EndsWith(" ms early", panel._timingText.Text, StringComparison.Ordinal);
    }

    // Every note hit, each a little late (as the bot plays): five stars and "Perfect!", and the counts below say the
    // hits came late without a "Perfect 0" under the "Perfect!".
    [Fact]
    public void A_full_chain_of_late_hits_reads_perfect_above_its_late_hits()
    {
        using var m = MenuHarness.Start(direct: true, rewardSteps: new[] { 100 });
        m.RunUntil(() => m.Game.IsGameStarted);
        foreach (var note in m.Game.Notes!)
        {
            m.H.PressAt(note.TimeAppear + 0.03f);
            m.H.Release();
        }
        var panel = m.PlayToResults(0);
        Assert.Equal("Perfect!", panel._statusText!.Text);
        Assert.Equal("Hits 10 (early 0, late 10)   Misses 0   Holds held 0 of 0", panel._countsText!.Text);
        // "Perfect" is the word for the whole run, so it must not turn up again as a count in the
        // line below.
        Assert.DoesNotContain("Perfect", panel._countsText.Text, StringComparison.Ordinal);
    }

    /// <summary>
    /// The sign becomes the word and the number is shown without it, rounded to whole milliseconds.
    /// A mean that rounds to 0 gets neither word.
    /// </summary>
    [Theory]
    [InlineData(12.4, "mean timing error 12 ms early")]
    [InlineData(-7.5, "mean timing error 8 ms late")]
    [InlineData(0.3, "mean timing error 0 ms")]
    public void The_timing_error_says_early_for_presses_before_the_note_and_late_after(double meanMs, string text) =>
        Assert.Equal(text, UIPanelResults.FormatTiming(meanMs));

    [Fact]
    public void The_bar_fills_toward_the_next_skin_hands_the_first_locked_one_out_at_the_threshold_and_a_video_adds_the_stars_again()
    {
        using var m = MenuHarness.Start(direct: true, rewardSteps: Steps, kit: true);
        var panel = m.PlayToResults(5); // 3 stars, XP 0 -> 3
        // The bar starts at the experience from before the run, here 0, and moves only afterwards.
        Assert.Equal(0f, Bar(panel));
        Assert.Equal("Show", panel.CurrentShowAnimationKey);
        // Skin 0 is the one in use and skin 1 the first still locked, so the reward picture shows
        // skin 1.
        Assert.Same(m.Game.GetSkinSprite(1), panel._rewardImage!.Sprite);
        Assert.Same(m.Game.GetSkinSprite(0), panel._currentSkinImage!.Sprite);
        // The bar takes about 2 seconds to fill, so 2.5 seconds leave it at rest on its final
        // value.
        m.Seconds(2.5f);
        Assert.Equal(0.6f, Bar(panel), 4);
        Assert.Equal(3, m.Prefs.GetInt("xp"));
        Assert.Empty(m.EventsOf(UIPanelKey.Reward));

        m.Click(panel._restartButton!);
        m.PlayRun(4); // 2 stars, XP 3 -> 5: the first threshold
        // Waiting only until the panel is active, not until it is fully shown, catches the bar at
        // its old 0.6 before it moves.
        m.RunUntil(() => panel.GameObject.ActiveSelf);
        Assert.Equal(0.6f, Bar(panel), 4);
        // Stored with the XP that earns it; shown when the bar gets there.
        Assert.True(m.Game.StorageController.IsSkinUnlocked(1));
        // The picture still shows skin 1 although storage already has it unlocked; it changes only
        // when the bar is full.
        Assert.Same(m.Game.GetSkinSprite(1), panel._rewardImage!.Sprite);
        var reward = m.Panel<UIPanelReward>();
        // The reward panel appears when the bar reaches 1, and in that same frame the results
        // panel's picture has moved on to skin 2.
        m.RunUntil(() => reward.GameObject.ActiveSelf);
        Assert.Equal(1f, Bar(panel), 4);
        Assert.True(m.Game.StorageController.IsSkinUnlocked(1));
        Assert.Same(m.Game.GetSkinSprite(1), reward._rewardImage!.Sprite);
        Assert.Same(m.Game.GetSkinSprite(2), panel._rewardImage!.Sprite); // the next one to win
        Assert.Equal(5, m.Prefs.GetInt("xp"));
        m.WaitShown<UIPanelReward>();
        m.Tick();
        Assert.Equal(0f, Bar(panel)); // the new step starts empty...
        m.WaitHidden<UIPanelReward>();
        m.Seconds(1f);
        Assert.Equal(0f, Bar(panel)); // ...and XP 5 is its very start

        // The rewarded video: the stars of the run once more, XP 5 -> 7, no second skin.
        m.Ads!.Available = true;
        // The fake has both a state to be asked for and an event to be raised, and the test sets
        // both before it presses the button.
        m.Ads.RaiseAvailability(true);
        m.Click(panel._adsButton!);
        Assert.Contains("ads.showRewarded", m.SdkCalls!.Calls);
        // The reward is reported before the video closes, and the experience is checked one frame
        // after both events.
        m.Ads.RaiseRewarded(new Beatline.ServiceKit.Sdk.AdPlacementInfo("DefaultRewardedVideo", "Stars", 1));
        m.Ads.RaiseClosed();
        m.Tick();
        Assert.Equal(7, m.Prefs.GetInt("xp"));
        // The button goes once the stars are granted, so one run's video cannot be claimed again
        // from this panel.
        Assert.False(panel.IsAdsButtonVisible);
        Assert.Equal(0f, Bar(panel));
        m.Seconds(2.5f);
        // The second step runs from 5 to 10, so experience 7 fills 2/5 of it.
        Assert.Equal(0.4f, Bar(panel), 4);
        // The events cover the whole test, so a single show and hide proves that neither the video
        // nor the second fill handed out another skin.
        Assert.Equal(new[] { "show", "shown", "hide", "hidden" }, m.EventsOf(UIPanelKey.Reward));
        Assert.False(m.Game.StorageController.IsSkinUnlocked(2));
    }

    [Fact]
    public void With_every_skin_unlocked_the_panel_shows_without_the_reward_picture_and_no_reward_comes()
    {
        var prefs = new MemoryPreferences();
        // Five skins have the indices 0 to 4. Skin 0 needs no key, so setting 1 to 4 leaves none
        // locked.
        for (var i = 1; i < 5; i++) prefs.SetInt($"skin_{i}", 1);
        using var m = MenuHarness.Start(direct: true, skins: 5, preferences: prefs, rewardSteps: Steps);
        var panel = m.PlayToResults(10); // 5 stars: XP 0 -> 5 reaches the threshold
        var animator = panel.GetComponent<Animator>()!;
        // The panel picks its animation by whether there is a skin left to win. The matching
        // animator flag must be set and the other one clear, or the hidden picture would be
        // animated in.
        Assert.Equal("ShowNoSkin", panel.CurrentShowAnimationKey);
        Assert.True(animator.GetBool("ShowNoSkin"));
        Assert.False(animator.GetBool("Show"));
        var picture = panel._rewardImage!.GetComponent<UIGroup>()!;
        Assert.Equal(0f, picture.Alpha, 3);
        m.Seconds(3f);
        // With nothing to hand out, the bar stays full at the threshold instead of starting again
        // at 0.
        Assert.Equal(1f, Bar(panel), 4);
        Assert.Empty(m.EventsOf(UIPanelKey.Reward));

        // The hide uses the same variant.
        m.Click(panel._mainMenuButton!);
        Assert.False(animator.GetBool("ShowNoSkin"));
        m.WaitShown<UIPanelSelectTrack>();
    }

    [Fact]
    public void Leaving_before_the_bar_has_filled_hands_the_skin_out_at_the_end_of_the_next_results_first_fill()
    {
        var prefs = new MemoryPreferences();
        // Starting at 3 puts the threshold within reach of a single run of 2 stars.
        prefs.SetInt("xp", 3);
        using var m = MenuHarness.Start(direct: true, preferences: prefs, rewardSteps: Steps);
        var panel = m.PlayToResults(4); // 2 stars: XP 3 -> 5, the threshold
        m.Click(panel._mainMenuButton!); // well before the bar's 2 s
        m.WaitShown<UIPanelSelectTrack>();
        // Longer than the bar's fill would have taken, so a reward still pending from the
        // abandoned panel would have appeared over the menu by now.
        m.Seconds(3f);
        Assert.Empty(m.EventsOf(UIPanelKey.Reward));
        // The unlock is stored with the run's experience, so leaving early costs the player only
        // the reward panel and not the skin.
        Assert.True(m.Game.StorageController.IsSkinUnlocked(1));

        m.Click(m.Panel<UIPanelSelectTrack>().TrackButtons[0]._button!);
        m.PlayRun(3); // 1 star, XP 5 -> 6: no threshold of its own
        // PlayRun returns as the run ends, so this frame is the starting point for timing the
        // reward.
        var shownAt = m.Frame;
        var reward = m.Panel<UIPanelReward>();
        m.RunUntil(() => reward.GameObject.ActiveSelf);
        // Frames times the fixed frame length give game time. The reward must come at the end of a
        // 2-second fill, with 0.1 seconds allowed for the panel to appear and for whole frames.
        Assert.InRange((m.Frame - shownAt) * m.H.Dt, 2f, 2.1f);
        Assert.True(m.Game.StorageController.IsSkinUnlocked(1));
        m.WaitHidden<UIPanelReward>();
        m.Seconds(2.5f);
        // After the late reward the bar fills again for the run's own star: experience 6 is 1 of
        // the 5 in the second step.
        Assert.Equal(0.2f, Bar(panel), 4);
        Assert.Equal(new[] { "show", "shown", "hide", "hidden" }, m.EventsOf(UIPanelKey.Reward));
    }

    [Fact]
    public void Escape_leaves_the_results_for_the_menu_and_the_skins_button_opens_the_skins()
    {
        using var m = MenuHarness.Start(direct: true, rewardSteps: new[] { 100 });
        var panel = m.PlayToResults(5);
        // Esc does here what the main menu button does.
        m.Press(Key.Escape);
        m.WaitShown<UIPanelSelectTrack>();
        m.Click(m.Panel<UIPanelSelectTrack>().TrackButtons[1]._button!);
        m.PlayToResults(5);
        m.Click(panel._skinsButton!);
        m.WaitShown<UIPanelSkinSelect>();
        Assert.False(panel.GameObject.ActiveSelf);
    }

    [Theory]
    // Thresholds 5, 15, 30: a reward whose hand-out was lost (a quit right after the results) comes back at launch.
    [InlineData(30, "1,2", "1,2,3")]
    [InlineData(14, "", "1")]
    [InlineData(4, "", "")]
    [InlineData(int.MaxValue, "", "1,2,3,4,5")]
    public void At_launch_every_skin_whose_threshold_the_stored_xp_has_passed_is_unlocked(int xp, string stored, string expected)
    {
        var prefs = new MemoryPreferences();
        prefs.SetInt("xp", xp);
        // An empty string yields no entries, so no skin keys are written. With "1,2" stored and
        // experience 30, skin 3 is the one the launch has to add.
        foreach (var skin in stored.Split(',', StringSplitOptions.RemoveEmptyEntries)) prefs.SetInt($"skin_{skin}", 1);
        // MenuHarness.Start replaces the reward steps only after the game has started, too late
        // for what happens at launch, so this test runs on the game's own steps. Six skins give
        // the indices 1 to 5 to unlock. Experience 14 is short of 15, so it earns skin 1 alone,
        // while the largest int passes the threshold of all five.
        using var m = MenuHarness.Start(skins: 6, preferences: prefs);
        var unlocked = Enumerable.Range(1, 5).Where(m.Game.StorageController.IsSkinUnlocked);
        Assert.Equal(expected, string.Join(",", unlocked));
    }

    [Fact]
    public void Experience_at_the_top_of_the_range_saturates_and_the_results_still_finish()
    {
        var prefs = new MemoryPreferences();
        // Adding 5 stars to this value would pass int.MaxValue, and a plain int sum would wrap to
        // a negative number. The total must stop at the maximum instead.
        prefs.SetInt("xp", int.MaxValue - 2);
        for (var i = 1; i < 5; i++) prefs.SetInt($"skin_{i}", 1);
        using var m = MenuHarness.Start(direct: true, skins: 5, preferences: prefs, rewardSteps: Steps);
        var panel = m.PlayToResults(10); // 5 stars
        m.Seconds(3f);
        Assert.Equal(int.MaxValue, m.Prefs.GetInt("xp"));
        // Only the range matters here: the bar must remain a valid fraction even when experience
        // is at its limit.
        Assert.InRange(Bar(panel), 0f, 1f);
        m.Click(panel._mainMenuButton!);
        m.WaitShown<UIPanelSelectTrack>();
    }

    // A store whose writes all fail the way a read-only file does, holding xp 3.
    private static SqlitePreferences RefusingStore(TempDir dir, MemoryLog log)
    {
        var store = SqlitePreferences.Open(dir.Path, log);
        store.SetInt("xp", 3);
        // The value must be in the file before the triggers are added, or they would refuse it
        // too. The write happens in the background, hence the wait.
        Assert.True(store.WaitUntilStored(TimeSpan.FromSeconds(10)));
        // An unpooled connection closes its file handle when disposed, so it does not hold the
        // file open when the temporary folder is deleted.
        using var c = new Microsoft.Data.Sqlite.SqliteConnection($"Data Source={dir.File(SqlitePreferences.FileName)};Pooling=False");
        c.Open();
        using var cmd = c.CreateCommand();
        // Triggers belong to the database and not to the connection that created them, so the
        // store's own connection meets them after this one has closed. One covers new keys and the
        // other existing ones.
        cmd.CommandText = "CREATE TRIGGER ro BEFORE INSERT ON prefs BEGIN SELECT RAISE(FAIL, 'attempt to write a readonly database'); END;"
            + "CREATE TRIGGER ro2 BEFORE UPDATE ON prefs BEGIN SELECT RAISE(FAIL, 'attempt to write a readonly database'); END";
        cmd.ExecuteNonQuery();
        return store;
    }

    [Fact]
    public void When_the_store_refuses_every_write_the_results_still_finish_and_hand_the_skin_out_from_memory()
    {
        using var dir = new TempDir();
        var log = new MemoryLog();
        // Disposal runs in reverse order: the harness first, then the store, then the folder, so
        // the file is closed before it is deleted.
        using var store = RefusingStore(dir, log);
        using var m = MenuHarness.Start(direct: true, preferences: store, rewardSteps: Steps);
        m.PlayToResults(4); // 2 stars: XP 3 -> 5, the threshold
        var reward = m.Panel<UIPanelReward>();
        m.RunUntil(() => reward.GameObject.ActiveSelf);
        // The file still holds 3, so the 5 comes from the values the store keeps in memory, and
        // the reward relies on those.
        Assert.Equal(5, store.GetInt("xp"));
        Assert.True(m.Game.StorageController.IsSkinUnlocked(1));
        Assert.Contains(log.Lines(LogLevel.Warning), l => l.Contains("'xp'", StringComparison.Ordinal));
        Assert.NotNull(store.WriteProblem);
    }

    [Fact]
    public void A_refused_write_puts_one_line_on_the_results_and_menus_that_leaves_play_alone_and_goes_once_writes_work()
    {
        using var dir = new TempDir();
        using var store = RefusingStore(dir, new MemoryLog());
        using var m = MenuHarness.Start(direct: true, preferences: store, rewardSteps: new[] { 100 });
        var notice = m.Engine.FindAll<StoreNotice>(includeInactive: true).Single();
        // The notice's component sits on a parent with a single child. That child is the visible
        // line and is switched on and off, while the parent carries the logic.
        var line = notice.GameObject.Transform.Children.Single().GameObject;
        m.RunUntil(() => m.Game.IsGameStarted);
        m.Seconds(0.5f);
        Assert.False(line.ActiveSelf); // nothing failed yet

        var panel = m.PlayToResults(5);
        Assert.False(store.WaitUntilStored(TimeSpan.FromSeconds(10))); // the writer thread has tried and been refused
        // The notice takes up the store's state in a frame, so one has to pass after the refusal.
        m.Tick();
        Assert.True(line.ActiveSelf);
        var text = line.GetComponent<UIText>()!.Text;
        Assert.StartsWith(StoreNotice.Prefix, text, StringComparison.Ordinal);
        Assert.Contains("readonly database", text, StringComparison.Ordinal);
        Assert.DoesNotContain('\n', text);

        m.Click(panel._restartButton!);
        m.RunUntil(() => m.Game.IsGameStarted);
        m.Tick();
        Assert.False(line.ActiveSelf); // out of the way of play, though writes still fail

        // A second connection removes the triggers during play, so the writes at the end of this
        // run are the first that can succeed.
        using (var c = new Microsoft.Data.Sqlite.SqliteConnection($"Data Source={dir.File(SqlitePreferences.FileName)};Pooling=False"))
        {
            c.Open();
            using var cmd = c.CreateCommand();
            cmd.CommandText = "DROP TRIGGER ro; DROP TRIGGER ro2";
            cmd.ExecuteNonQuery();
        }
        m.PlayRun(5);
        Assert.True(store.WaitUntilStored(TimeSpan.FromSeconds(10)));
        m.Tick();
        // The problem clears once the writes go through, and with it the line, even though the
        // results panel is up again.
        Assert.Null(store.WriteProblem);
        Assert.False(line.ActiveSelf);
    }
}

/// <summary>"Watch replay" on the results: the run again from its presses, in the window's own flow.</summary>
public class WatchReplayTests
{
    [Fact]
    public void Watching_the_run_again_shows_the_same_results_and_stores_nothing_a_second_time_and_play_again_is_the_players()
    {
        using var m = MenuHarness.Start(direct: true, rewardSteps: new[] { 100 });
        var panel = m.PlayToResults(5); // 250, 3 stars
        var watch = panel._watchReplayButton!;
        Assert.True(watch.GameObject.ActiveSelf);
        // The replay fills the statistics anew, so the first run's errors are copied before
        // watching begins.
        var summary = m.Game.Stats.HitErrorsMs.ToList();
        var (xp, best) = (m.Prefs.GetInt("xp"), m.Prefs.GetInt("best_score_0"));

        var ended = 0;
        // Subscribed after the first run has ended, so a count of 1 means the replay's end.
        m.Game.RunEnded += (_, _) => ended++;
        m.Click(watch);
        m.RunUntil(() => m.Game.IsGameStarted);
        Assert.NotNull(m.Game.Replaying);
        var badge = m.Engine.FindAll<ReplayBadge>(includeInactive: true).Single()._badge!;
        m.Tick();
        Assert.True(badge.ActiveSelf);
        // The press lands where no control is, so during a player's own run it would count as a
        // tap. The unchanged errors below prove that it was ignored.
        m.H.Engine.Input.PointerDown(Beatline.Tests.Gameplay.GameHarness.EmptySpot); // the player's presses do not count while watching
        m.Tick();
        m.H.Engine.Input.PointerUp(Beatline.Tests.Gameplay.GameHarness.EmptySpot);
        m.RunUntil(() => ended == 1);
        m.WaitShown<UIPanelResults>();

        Assert.Equal(250, m.Game.ScoreController.Score);
        Assert.Equal(summary, m.Game.Stats.HitErrorsMs);
        Assert.Equal("250", panel._scoreCountText!.Text);
        // Watching must not add the 3 stars to the experience again. For the same reason the
        // new-best text and the video button stay hidden.
        Assert.Equal((xp, best), (m.Prefs.GetInt("xp"), m.Prefs.GetInt("best_score_0")));
        Assert.False(panel._newBestText!.GameObject.ActiveSelf);
        Assert.False(panel.IsAdsButtonVisible);

        m.Click(panel._restartButton!);
        m.RunUntil(() => m.Game.IsGameStarted);
        // Restarting from a watched replay starts a normal run, so the recorded presses must be
        // gone and the badge with them.
        Assert.Null(m.Game.Replaying);
        m.Tick();
        Assert.False(badge.ActiveSelf);
    }
}

/// <summary>The speed switch beside the REPLAY badge: its buttons and keys, pauses, and what it leaves alone.</summary>
public class ReplaySpeedTests
{
    [Fact]
    public void The_switch_and_its_keys_change_how_fast_the_replay_runs_but_not_its_outcome_and_a_tap_key_is_left_to_the_tap()
    {
        using var m = MenuHarness.Start(direct: true, rewardSteps: new[] { 100 });
        var results = m.PlayToResults(5); // 250
        var errors = m.Game.Stats.HitErrorsMs.ToList();
        m.Click(results._watchReplayButton!);
        m.WaitShown<UIPanelHud>();
        var control = m.Engine.FindAll<ReplaySpeedControl>(includeInactive: true).Single();
        m.Tick();
        Assert.True(control.GameObject.ActiveInHierarchy);
        var dt = m.H.Dt;
        // Checks one speed in three places: the game's value, the length of the next frame and the
        // colours of the buttons. The tick is needed because a new scale shows in DeltaTime only
        // from the following frame. The speeds 0.5, 1 and 2 are exact as floats, so plain equality
        // picks the chosen button.
        void Speed(float expected)
        {
            Assert.Equal(expected, m.Game.ReplaySpeed);
            m.Tick();
            Assert.Equal(expected * dt, m.Engine.Time.DeltaTime, 6);
            for (var i = 0; i < Beatline.Gameplay.Game.ReplaySpeeds.Length; i++)
                Assert.Equal(Beatline.Gameplay.Game.ReplaySpeeds[i] == expected ? control._chosenColor : control._color, control._images[i].Color);
        }
        Speed(1f);

        // The buttons stand in the order of ReplaySpeeds, so index 0 is 0.5× and index 2 is 2×.
        m.Click(control._buttons[2]);
        Speed(2f);
        (Key Key, float Speed)[] presses =
        {
            (Key.LeftBracket, 1f), (Key.Minus, 0.5f), (Key.LeftBracket, 0.5f), (Key.Equal, 1f), (Key.RightBracket, 2f), (Key.Equal, 2f),
        };
        // From 2× the keys step to 1, then 0.5, stay at 0.5 because nothing is slower, go back up
        // to 1 and 2, and stay at 2 because nothing is faster.
        foreach (var (key, speed) in presses)
        {
            m.Press(key);
            Speed(speed);
        }
        m.Click(control._buttons[0]);
        Speed(0.5f);

        // Bound to the tap, [ taps (nothing, in a replay) and changes no speed; - still slows down.
        Assert.Equal(Beatline.Storage.BindOutcome.Bound, m.Game.Settings.Bind(1, Key.RightBracket, out _));
        // The bound key would otherwise raise the speed from 0.5 to 1. It stays at 0.5, so the tap
        // binding wins, while = still speeds the replay up.
        m.Press(Key.RightBracket);
        Speed(0.5f);
        m.Press(Key.Equal);
        Speed(1f);
        m.Click(control._buttons[2]);

        // Paused, the menus go at 1×; resumed, the replay at its speed again.
        m.Press(Key.Escape);
        m.WaitShown<UIPanelPause>();
        // The chosen 2× is kept aside during the pause and is back after Resume, as the check
        // below shows.
        Assert.Equal(1f, m.Engine.TimeScale);
        Assert.False(control.GameObject.ActiveInHierarchy);
        m.Click(m.Panel<UIPanelPause>().ResumeButton!);
        m.WaitShown<UIPanelHud>();
        Speed(2f);

        var ended = false;
        m.Game.RunEnded += (_, _) => ended = true;
        m.RunUntil(() => ended);
        m.WaitShown<UIPanelResults>();
        // Speed changes, a tap and a pause lie behind the replay by now, yet it must give the
        // score and timing errors of the original run.
        Assert.Equal(250, m.Game.ScoreController.Score);
        Assert.Equal(errors, m.Game.Stats.HitErrorsMs);
        // The end of the replay resets both values, so the menus and the next run go at normal
        // speed.
        Assert.Equal((1f, 1f), (m.Game.ReplaySpeed, m.Engine.TimeScale));

        // Watched again, from 1×.
        m.Click(results._watchReplayButton!);
        m.WaitShown<UIPanelHud>();
        Speed(1f);
    }

    [Fact]
    public void A_played_run_has_no_switch_and_takes_no_speed()
    {
        using var m = MenuHarness.Start(direct: true);
        m.RunUntil(() => m.Game.IsGameStarted);
        m.WaitShown<UIPanelHud>();
        var control = m.Engine.FindAll<ReplaySpeedControl>(includeInactive: true).Single();
        // Tries the game's method first and then the keys; in a run the player plays, neither may
        // change the speed or the frame length.
        m.Game.SetReplaySpeed(2f);
        m.Press(Key.RightBracket);
        m.Press(Key.Equal);
        m.Tick();
        Assert.False(control.GameObject.ActiveInHierarchy);
        Assert.Equal((1f, 1f, m.H.Dt), (m.Game.ReplaySpeed, m.Engine.TimeScale, m.Engine.Time.DeltaTime));
    }
}

/// <summary>The replay list reachable from the track selection.</summary>
public class ReplayListTests
{
    [Fact]
    public void The_list_shows_the_runs_newest_first_and_a_row_plays_its_replay_to_the_same_results()
    {
        using var m = MenuHarness.Start(tracks: 2, rewardSteps: new[] { 100 });
        // Clears replays left in the folder, so the list starts empty and the counts below are
        // exact. Directory.Exists gives false for null, so a missing folder name is skipped.
        if (Directory.Exists(m.Game.ReplayFolder)) Directory.Delete(m.Game.ReplayFolder!, recursive: true);
        m.WaitShown<UIPanelSelectTrack>();
        var select = m.Panel<UIPanelSelectTrack>();
        var list = select._replayList!;
        m.Click(select._replaysButton!);
        Assert.True(list.IsOpen);
        Assert.True(list._emptyText!.GameObject.ActiveSelf);
        m.Click(list._closeButton!);
        Assert.False(list.IsOpen);

        m.Click(select.TrackButtons[0].GameObject.GetComponent<UIButton>()!);
        var results = m.PlayToResults(4); // 160
        m.Click(results._mainMenuButton!);
        m.WaitShown<UIPanelSelectTrack>();
        m.Click(select._replaysButton!);
        // Shown holds the replays listed, while Rows holds the buttons, of which only the active
        // ones stand for a replay. Both must agree on a single entry.
        var row = Assert.Single(list.Shown);
        Assert.Equal(160, row.Replay.Outcome!.Score);
        Assert.Same(list.Rows[0], Assert.Single(list.Rows, r => r.GameObject.ActiveSelf));
        Assert.Contains("160", list.RowTexts[0].Text, StringComparison.Ordinal);
        var xp = m.Prefs.GetInt("xp");

        m.Click(list.Rows[0]);
        Assert.False(list.IsOpen);
        m.RunUntil(() => m.Game.IsGameStarted);
        Assert.NotNull(m.Game.Replaying);
        var ended = false;
        m.Game.RunEnded += (_, _) => ended = true;
        m.RunUntil(() => ended);
        m.WaitShown<UIPanelResults>();
        Assert.Equal(160, m.Game.ScoreController.Score);
        // The experience taken before watching must be unchanged, as the run was already paid for
        // when it was played.
        Assert.Equal(xp, m.Prefs.GetInt("xp"));
        Assert.Single(Directory.GetFiles(m.Game.ReplayFolder!)); // watching stores no replay of its own
    }
}

/// <summary>Every kept replay is in the list: it scrolls by wheel and follows the focus of the arrows and the page keys.</summary>
public class ReplayListScrollTests
{
    /// <summary>
    /// The score is what tells these replays apart. The event list is empty, as listing a replay
    /// takes no recorded presses.
    /// </summary>
    private static Beatline.Gameplay.Replay Stored(int score) => new()
    {
        Level = 0,
        GameVersion = "1.0.0",
        FrameTime = 1f / 60,
        Outcome = new Beatline.Gameplay.ReplayOutcome(score, 5000, 3, 4, 1, 0, 0, Array.Empty<double>()),
        Events = Array.Empty<Beatline.Gameplay.Run.ReplayEvent>(),
    };

    [Theory]
    [InlineData("arrows")]
    [InlineData("pages")]
    [InlineData("wheel")]
    [InlineData("drag")]
    public void Row_20_of_25_can_be_reached_and_chosen_and_the_list_shows_whole_rows_wherever_it_rests(string how)
    {
        using var m = MenuHarness.Start(tracks: 2);
        m.WaitShown<UIPanelSelectTrack>();
        var folder = m.Game.ReplayFolder!;
        if (Directory.Exists(folder)) Directory.Delete(folder, recursive: true);
        // Saved from oldest to newest with scores 1000 to 1024. The list shows the newest first,
        // so row r has the score 1024 - r.
        for (var i = 0; i < 25; i++) Beatline.Storage.ReplayStore.Save(folder, Stored(1000 + i));
        var select = m.Panel<UIPanelSelectTrack>();
        var list = select._replayList!;
        m.Click(select._replaysButton!);
        Assert.Equal(25, list.Shown.Count);
        Assert.Equal(25, list.Rows.Count(r => r.GameObject.ActiveSelf));
        Beatline.Storage.StoredReplay? chosen = null;
        // Keeps the first choice only, so a later event cannot replace the one being checked.
        list.ReplayChosen += r => chosen ??= r;
        var row20 = list.Rows[20];

        switch (how)
        {
            case "arrows":
                m.Press(Key.Down); // the first shows the focus, on the newest
                Assert.Same(list.Rows[0], m.Ui.FocusedControl);
                for (var i = 0; i < 20; i++) m.Press(Key.Down);
                break;
            case "pages":
                // The first press brings the focus to the newest row. The view holds 8 rows, so
                // the next press goes to row 7 at its foot, and later ones move by 7.
                m.Press(Key.PageDown);
                // To the foot of the view, then a view further each time; back up a view.
                foreach (var (key, row) in new[] { (Key.PageDown, 7), (Key.PageDown, 14), (Key.PageDown, 21), (Key.PageUp, 14), (Key.PageDown, 21) })
                {
                    m.Press(key);
                    Assert.Same(list.Rows[row], m.Ui.FocusedControl);
                }
                // Paging ends on row 21, so one step up reaches the wanted row.
                m.Press(Key.Up);
                break;
            case "wheel":
                m.Engine.Input.MovePointer(m.Ui.ScreenCenterOf(list.List!));
                // One notch scrolls one row. After 13 notches the 8 rows in view are 13 to 20,
                // which puts the wanted row last.
                for (var notch = 0; notch < 13; notch++)
                {
                    m.Engine.Input.InjectWheel(-1);
                    m.Tick();
                }
                break;
            case "drag":
                // Two strokes of a finger up the list, each from its foot to near its top.
                var frame = m.Ui.ScreenRectOf(list.List!.GetComponent<UIRect>()!);
                for (var stroke = 0; stroke < 2; stroke++)
                {
                    var at = new System.Numerics.Vector2(frame.Center.X, frame.Bottom - 20);
                    m.Engine.Input.PointerDown(at, PointerSource.Touch);
                    m.Tick();
                    // Each stroke moves 400 pixels up in ten steps with a frame after each, so the
                    // list sees a drag and not a single jump.
                    for (var step = 1; step <= 10; step++)
                    {
                        m.Engine.Input.MovePointer(at - new System.Numerics.Vector2(0, 40 * step));
                        m.Tick();
                    }
                    m.Engine.Input.PointerUp(at - new System.Numerics.Vector2(0, 400), PointerSource.Touch);
                    m.Tick();
                }
                Assert.Null(chosen); // a drag scrolls; it chooses nothing
                break;
        }
        var view = m.Ui.ScreenRectOf(list.List!.GetComponent<UIRect>()!);
        // Half a pixel of tolerance absorbs rounding at the edges. Counting the rows that lie
        // wholly inside the view proves that the list rests on row boundaries and cuts none in
        // half.
        var whole = list.Rows.Where(r => m.Ui.ScreenRectOf(r.GetComponent<UIRect>()!) is var rect && rect.Y >= view.Y - 0.5f && rect.Bottom <= view.Bottom + 0.5f).ToList();
        Assert.Equal(Beatline.Scenes.MenuLayouts.ReplayRows, whole.Count);
        Assert.Contains(row20, whole);
        Assert.Equal(m.Ui.ScreenRectOf(list.Rows[0].GetComponent<UIRect>()!).Height, m.Ui.ScreenRectOf(row20.GetComponent<UIRect>()!).Height);

        // The wheel and the drag scroll without moving the focus, so the row is clicked. The keys
        // have brought the focus with them, so Enter chooses it.
        if (how is "wheel" or "drag") m.Click(row20);
        else
        {
            Assert.Same(row20, m.Ui.FocusedControl);
            m.Press(Key.Enter);
        }
        Assert.NotNull(chosen);
        Assert.Equal(1004, chosen!.Replay.Outcome!.Score); // newest first: the 21st is the fifth stored
    }
}

/// <summary>What a new player met in the replay list: its stars, its hint for rows out of sight, Page Down after the wheel.</summary>
public class ReplayListLookTests
{
    /// <summary>
    /// Opens the list over a folder holding exactly the given number of replays, with stars cycling
    /// from 1 to 5. The caller owns the returned harness and must dispose it.
    /// </summary>
    private static (MenuHarness M, UIReplayList List) Open(int replays)
    {
        var m = MenuHarness.Start(tracks: 2);
        m.WaitShown<UIPanelSelectTrack>();
        var folder = m.Game.ReplayFolder!;
        if (Directory.Exists(folder)) Directory.Delete(folder, recursive: true);
        for (var i = 0; i < replays; i++)
            Beatline.Storage.ReplayStore.Save(folder, new Beatline.Gameplay.Replay
            {
                Level = 0,
                GameVersion = "1.0.0",
                FrameTime = 1f / 60,
                Outcome = new Beatline.Gameplay.ReplayOutcome(1000 + i, 5000, 1 + i % 5, 4, 1, 0, 0, Array.Empty<double>()),
                Events = Array.Empty<Beatline.Gameplay.Run.ReplayEvent>(),
            });
        var select = m.Panel<UIPanelSelectTrack>();
        m.Click(select._replaysButton!);
        m.Tick();
        return (m, select._replayList!);
    }

    /// <summary>
    /// Finds the hint by its object's name and fails unless exactly one text carries it.
    /// </summary>
    private static string Hint(UIReplayList list) =>
        list.GameObject.GetComponentsInChildren<Beatline.Platform.UI.UIText>().Single(t => t.GameObject.Name == "ScrollHint").Text;

    [Fact]
    public void Each_row_draws_its_stars_and_the_list_says_how_many_rows_are_out_of_sight()
    {
        var (m, list) = Open(12);
        using var _ = m;
        for (var i = 0; i < list.Shown.Count; i++)
        {
            var stars = list.Shown[i].Replay.Outcome!.Stars;
            // Counts the images named Lit, so the stars must be drawn in the row and not written
            // into its text.
            Assert.Equal(stars, list.RowStars[i]!.GameObject.GetComponentsInChildren<Beatline.Platform.UI.UIImage>().Count(img => img.GameObject.Name == "Lit"));
            Assert.DoesNotContain("*", list.RowTexts[i].Text, StringComparison.Ordinal);
        }
        // 12 replays less the 8 rows in view leave 4 below.
        Assert.Equal("↓ 4 more", Hint(list));
        m.Engine.Input.MovePointer(m.Ui.ScreenCenterOf(list.List!));
        m.Engine.Input.InjectWheel(-2);
        m.Tick();
        m.Tick();
        // Two notches put 2 rows above the view, which leaves 12 - 8 - 2 = 2 below.
        Assert.Equal("↑ 2 above · ↓ 2 more", Hint(list));
    }

    // Scrolled by the wheel, the pointer then moved off the list: the first page key goes on from the rows in sight.
    [Theory]
    [InlineData(Key.PageDown)]
    [InlineData(Key.Down)]
    public void A_page_key_after_the_wheel_goes_on_from_the_rows_in_sight_not_back_to_the_top(Key key)
    {
        var (m, list) = Open(25);
        using var _ = m;
        m.Engine.Input.MovePointer(m.Ui.ScreenCenterOf(list.List!));
        // Ten notches leave rows 10 to 17 in view.
        for (var notch = 0; notch < 10; notch++)
        {
            m.Engine.Input.InjectWheel(-1);
            m.Tick();
        }
        m.Engine.Input.MovePointer(new System.Numerics.Vector2(2, 2));
        m.Tick();
        var scrolled = list.List!.ScrollOffset;
        Assert.True(scrolled > 0);
        m.Press(key);
        // Two presses are made, as the first may do no more than show the focus; neither may pull
        // the list back up.
        m.Press(key);
        Assert.True(list.List.ScrollOffset >= scrolled, $"{key} scrolled the list back from {scrolled} to {list.List.ScrollOffset}");
        var focused = list.Rows.ToList().IndexOf((UIButton)m.Ui.FocusedControl!);
        // Row 10 is the first in view, so a lower index would mean that the focus had started
        // again from the top.
        Assert.True(focused >= 10, $"{key} put the focus on row {focused}");
    }
}

/// <summary>
/// Covers a replay abandoned halfway: the replay state must be dropped on the way to the menu, or
/// the next track chosen would start under the old recording.
/// </summary>
public class LeavingAReplayTests
{
    [Fact]
    public void Leaving_a_replay_from_the_pause_panel_hands_the_next_track_chosen_back_to_the_player()
    {
        using var m = MenuHarness.Start(tracks: 2, direct: true, rewardSteps: new[] { 100 });
        var results = m.PlayToResults(4);
        m.Click(results._watchReplayButton!);
        m.RunUntil(() => m.Game.IsGameStarted);
        Assert.NotNull(m.Game.Replaying);
        m.WaitShown<UIPanelHud>();
        // The HUD's home button opens the pause panel, and the menu is reached from there, so the
        // replay never gets to its own end.
        m.Click(m.Panel<UIPanelHud>().HomeButton!);
        m.WaitShown<UIPanelPause>();
        m.Click(m.Panel<UIPanelPause>().MainMenuButton!);
        m.WaitShown<UIPanelSelectTrack>();

        // A different track from the one replayed is chosen, so a leftover recording would not
        // even belong to the level.
        m.Click(m.Panel<UIPanelSelectTrack>().TrackButtons[1].GameObject.GetComponent<UIButton>()!);
        m.RunUntil(() => m.Game.IsGameStarted);
        Assert.Null(m.Game.Replaying);
        Assert.Equal(1, m.Game.SelectedLevelIndex);
        // Checks the log too, since a replay wrongly carried over could leave an error there while
        // the run itself seems normal.
        Assert.DoesNotContain(m.Log.Lines(LogLevel.Error), l => l.Contains("replay", StringComparison.Ordinal));
    }
}

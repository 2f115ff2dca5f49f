/*
 * Boots the real game from its first scene and lets the bot play while the test clicks through the
 * menus. Session wraps the test engine: Watch subscribes to the panels and keeps the set of those
 * fully shown, and WaitShown and Click rely on that state and on the screen layout. Watch must run
 * once the Game exists and before the first WaitShown. One test follows a new player to the
 * progress on disk, the other boots with a stored skin index outside the list.
 */
using Beatline.Gameplay;
using Beatline.Music;
using Beatline.Platform;
using Beatline.Platform.UI;
using Beatline.Scenes;
using Beatline.Tests.Support;
using Beatline.UI;
using Tavimor.Lumenkit.Core;

namespace Beatline.Tests.Menus;

/// <summary>The shipped game from its first scene, played by the bot, with progress stored on disk.</summary>
public class FromLaunchTests
{
    /// <summary>
    /// Drives one booted engine for a test, with waits that follow the panels' own show and hide
    /// events.
    /// </summary>
    private sealed class Session
    {
        private readonly TestEngine _t;
        /// <summary>
        /// Panels that have finished showing and have not begun to hide.
        /// </summary>
        private readonly HashSet<UIPanel> _shown = new();

        public Session(TestEngine t) => _t = t;

        public Engine Engine => _t.Engine;

        /// <summary>
        /// Subscribes only to panels that exist at the time of the call, inactive ones included.
        /// Called too early it would miss panels, and WaitShown would then never see them.
        /// </summary>
        public void Watch()
        {
            foreach (var p in Engine.FindAll<UIPanel>(includeInactive: true))
            {
                var panel = p;
                if (panel.GameObject.ActiveSelf) _shown.Add(panel); // shown in the first frame, before we listened
                panel.ShowCompleted += () => _shown.Add(panel);
                panel.HideStarted += () => _shown.Remove(panel);
            }
        }

        /// <summary>
        /// Finds hidden panels too, so a panel can be fetched before it is shown. Single makes the
        /// test fail if there is none or more than one.
        /// </summary>
        public T Panel<T>() where T : UIPanel => Engine.FindAll<T>(includeInactive: true).Single();

        /// <summary>
        /// The limit is far above the 1000 used while booting, since one wait may span a whole
        /// played track.
        /// </summary>
        public void RunUntil(Func<bool> condition) => _t.RunUntil(condition, 100_000);

        public void WaitShown<T>() where T : UIPanel
        {
            var panel = Panel<T>();
            // A panel shown before Watch counts from its object; give its show time to complete.
            RunUntil(() => _shown.Contains(panel));
            // The extra time also covers a panel that was added by Watch while still animating.
            // The check after it catches one that began to hide in the meantime.
            _t.Seconds(UIPanel.ANIMATION_DURATION + 0.05f);
            Assert.True(_shown.Contains(panel), $"{typeof(T).Name} is no longer up");
        }

        /// <summary>
        /// Presses at the control's centre on screen and releases one tick later, so the UI sees
        /// the two in separate frames.
        /// </summary>
        public void Click(UISelectable control)
        {
            var ui = Engine.System<UISystem>();
            var at = ui.ScreenCenterOf(control);
            // The control must be the one found at its own centre. If another panel still covers
            // it, the test fails here instead of clicking the wrong thing.
            Assert.Same(control, ui.ControlAt(at));
            Engine.Input.MovePointer(at);
            Engine.Input.PointerDown(at);
            _t.Tick();
            Engine.Input.PointerUp(at);
            _t.Tick();
        }
    }

    [Fact]
    public void A_new_player_picks_the_first_track_the_bot_plays_it_twice_a_video_doubles_the_stars_and_the_progress_is_on_disk()
    {
        using var data = new TempDir();
        int score;
        int stars;
        using (var prefs = SqlitePreferences.Open(data.Path, new MemoryLog()))
        {
            var t = new TestEngine(preferences: prefs, dataDir: data.Path);
            var s = new Session(t);
            var engine = t.Engine;
            engine.SetService(new MainSceneOptions { Bot = true });
            BeatlineGame.RegisterScenes(engine);
            Assert.Null(engine.Scenes.LoadNow(BeatlineGame.FirstScene));
            Assert.Equal(PreloadScene.Name, engine.Scenes.ActiveScene?.Name);
            // The preload scene comes first and the Game appears only some frames later, so the
            // panels are looked up after this wait.
            t.RunUntil(() => engine.FindFirst<Game>() is not null, 1000);
            s.Watch();
            var game = engine.FindFirst<Game>()!;
            s.WaitShown<UIPanelSelectTrack>();

            var menu = s.Panel<UIPanelSelectTrack>();
            Assert.Equal(MusicTheme.Instance!.MusicTracks.Length, menu.TrackButtons.Count);
            Assert.Equal(("1", "0"), (menu.TrackButtons[0]._trackIndexText!.Text, menu.TrackButtons[0]._trackPoints!.Text));
            var runs = new List<(int Score, int Level)>();
            // Subscribed before the first track is clicked, so that no finished run is missed.
            game.RunEnded += (sc, level) => runs.Add((sc, level));
            s.Click(menu.TrackButtons[0]._button!);
            s.RunUntil(() => runs.Count == 1);
            score = runs[0].Score;
            stars = game.ScoreController.CalculateStars(score);
            Assert.Equal(0, runs[0].Level);
            // The bot hits everything, which makes the score predictable: the maximum, and the
            // same again in the second run.
            Assert.Equal(game.ScoreController.CalculateMaxScore(), score);

            var results = s.Panel<UIPanelResults>();
            s.WaitShown<UIPanelResults>();
            Assert.Equal(UIPanelHud.FormatScore(score), results._scoreCountText!.Text);
            // There is no earlier best to show after the first run. After the second, the first
            // run's score stands here.
            Assert.Equal("----", results._bestScoreCountText!.Text);
            Assert.Equal("Perfect!", results._statusText!.Text);
            // Five stars reach the first skin: wait for its reward to come and go.
            var reward = s.Panel<UIPanelReward>();
            // Both waits are needed. Waiting only for the reward to be inactive would be met
            // before it has appeared, and it would then cover the next click.
            s.RunUntil(() => reward.GameObject.ActiveSelf);
            s.RunUntil(() => !reward.GameObject.ActiveSelf);

            s.Click(results._restartButton!);
            s.RunUntil(() => runs.Count == 2);
            Assert.Equal(score, runs[1].Score);
            s.WaitShown<UIPanelResults>();
            Assert.Equal(UIPanelHud.FormatScore(score), results._bestScoreCountText!.Text);

            // The desktop house ad finishes at once without a window and pays the run's stars again:
            // XP 10 -> 15 crosses the second threshold.
            Assert.True(Bootstrap.GetService<IVideoAds>()!.RewardedVideoAvailability);
            s.Click(results._adsButton!);
            s.RunUntil(() => !results.IsAdsButtonVisible);
            // Two runs and the video each pay the run's stars: 5 + 5 + 5 = 15.
            Assert.Equal(3 * stars, engine.Preferences.GetInt("xp"));
            s.RunUntil(() => reward.GameObject.ActiveSelf);
            s.RunUntil(() => !reward.GameObject.ActiveSelf);

            s.Click(results._mainMenuButton!);
            s.WaitShown<UIPanelSelectTrack>();
            var first = menu.TrackButtons[0];
            Assert.Equal(UIPanelHud.FormatScore(score), first._trackPoints!.Text);
            Assert.Equal(stars, first._starsControl!._stars.Count(x => x.ActiveSelf));
            Assert.Empty(t.Log.Lines(LogLevel.Error));
            // The engine is finished while the store is still open, as the store is disposed at
            // the end of this block.
            BootedGame.Finish(engine);
        }

        // A fresh store on the same folder, so these values come from disk and not from the first
        // one's memory.
        using var reopened = SqlitePreferences.Open(data.Path, new MemoryLog());
        Assert.Equal(score, reopened.GetInt("best_score_0"));
        Assert.Equal(stars, reopened.GetInt("stars_0"));
        Assert.Equal(3 * stars, reopened.GetInt("xp"));
        // 15 XP has passed the thresholds at 5 and 15, so two skins are unlocked and the third has
        // no entry.
        Assert.Equal((1, 1, false), (reopened.GetInt("skin_1"), reopened.GetInt("skin_2"), reopened.HasKey("skin_3")));
        Assert.False(reopened.HasKey("best_score_1"));
    }
    // A content update that removes skins leaves the stored choice beyond the list.
    [Theory]
    [InlineData(99)]
    [InlineData(-1)]
    public void A_stored_skin_beyond_the_list_boots_to_an_interactive_menu_and_plays_through_results_and_skins(int stored)
    {
        var prefs = new MemoryPreferences();
        prefs.SetInt("selected_skin", stored);
        var t = new TestEngine(preferences: prefs);
        var s = new Session(t);
        var engine = t.Engine;
        // The engine is finished even when an assertion fails, so a failed case leaves no booted
        // game behind for later tests.
        try
        {
            engine.SetService(new MainSceneOptions { Bot = true });
            BeatlineGame.RegisterScenes(engine);
            Assert.Null(engine.Scenes.LoadNow(BeatlineGame.FirstScene));
            t.RunUntil(() => engine.FindFirst<Game>() is not null, 1000);
            s.Watch();
            var game = engine.FindFirst<Game>()!;
            s.WaitShown<UIPanelSelectTrack>();
            Assert.Contains(UIPanelSelectTrackMediator.InteractiveLine, t.Log.Lines(LogLevel.Message));
            // An index outside the list falls to the nearest end: -1 gives the first skin and 99
            // the last. The menu and the results must both show that same sprite.
            var nearest = game.PlayerSkinPrefabs[stored < 0 ? 0 : game.PlayerSkinPrefabs.Count - 1].SkinSprite;
            var menu = s.Panel<UIPanelSelectTrack>();
            Assert.Same(nearest, menu._currentSkinImage!.Sprite);

            var runs = 0;
            game.RunEnded += (_, _) => runs++;
            s.Click(menu.TrackButtons[0]._button!);
            s.RunUntil(() => runs == 1);
            var results = s.Panel<UIPanelResults>();
            s.WaitShown<UIPanelResults>();
            Assert.Same(nearest, results._currentSkinImage!.Sprite);
            // The run's five stars unlock a skin: let its reward come and go before the next click.
            var reward = s.Panel<UIPanelReward>();
            s.RunUntil(() => reward.GameObject.ActiveSelf);
            s.RunUntil(() => !reward.GameObject.ActiveSelf);

            // Opening the skin panel is the last place that uses the stored index, and no error
            // may have been logged by then.
            s.Click(results._skinsButton!);
            s.WaitShown<UIPanelSkinSelect>();
            Assert.Empty(t.Log.Lines(LogLevel.Error));
        }
        finally
        {
            BootedGame.Finish(engine);
        }
    }
}

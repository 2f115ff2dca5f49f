/*
 * Follows one preferences store through three openings of the same directory. The first writes
 * only old keys and closes, the second boots the real scenes on it, checks the track list and
 * plays the changed level once, and the third reads back what was saved. The order matters: the
 * menu must be checked before the run, since the run writes a best for the new chart. Lit and
 * Click are the helpers for reading stars and pressing controls on the bare TestEngine.
 */
using Beatline.Gameplay;
using Beatline.Platform;
using Beatline.Platform.UI;
using Beatline.Scenes;
using Beatline.Tests.Support;
using Beatline.Track;
using Beatline.UI;

namespace Beatline.Tests.Menus;

/// <summary>A player's progress from the first release, opened by this one: bests of changed charts are not shown as the new charts' bests.</summary>
public class ChartBestsFromLaunchTests
{
    // Level 0 (Ode to Joy, Easy) kept its chart; level 2 (The Entertainer, Easy) changed it.
    private const int Kept = 0;
    /// <summary>
    /// Indices count from 0, so this is the chart in Level03.json, which the end of the test
    /// parses.
    /// </summary>
    private const int Changed = 2;

    [Fact]
    public void A_first_release_store_keeps_its_bests_where_the_chart_stayed_and_sets_them_aside_where_it_changed()
    {
        using var data = new TempDir();
        // The block closes the store before the game opens the same path.
        using (var v1 = SqlitePreferences.Open(data.Path, new MemoryLog()))
        {
            // Only the keys the first release wrote.
            v1.SetInt($"best_score_{Kept}", 1234);
            v1.SetInt($"stars_{Kept}", 3);
            v1.SetInt($"best_score_{Changed}", 5555);
            v1.SetInt($"stars_{Changed}", 4);
            v1.SetInt("xp", 7);
            v1.Save();
        }

        // Declared out here because it is compared after the game and its store are gone.
        int score;
        using (var prefs = SqlitePreferences.Open(data.Path, new MemoryLog()))
        {
            var t = new TestEngine(preferences: prefs, dataDir: data.Path);
            var engine = t.Engine;
            try
            {
                // Set before the scene loads; the run then plays itself, as the test sends no
                // input after choosing the track.
                engine.SetService(new MainSceneOptions { Bot = true });
                BeatlineGame.RegisterScenes(engine);
                Assert.Null(engine.Scenes.LoadNow(BeatlineGame.FirstScene));
                t.RunUntil(() => engine.FindFirst<Game>() is not null, 1000);
                var game = engine.FindFirst<Game>()!;
                var menu = engine.FindAll<UIPanelSelectTrack>(includeInactive: true).Single();
                t.RunUntil(() => menu.TrackButtons.Count > 0 && menu.GameObject.ActiveSelf, 1000);
                // Lets the panel's opening animation finish before anything is read or clicked.
                t.Seconds(UIPanel.ANIMATION_DURATION + 0.1f);

                var kept = menu.TrackButtons[Kept];
                var changed = menu.TrackButtons[Changed];
                // With no chart identity stored for either level, the unchanged one still shows
                // its old score and three stars.
                Assert.Equal(("1,234", 3), (kept._trackPoints!.Text, Lit(kept)));
                // The stored 5555 and four stars must not appear here, as they were earned on
                // another chart.
                Assert.Equal((UITrackButton.NewChartText, 0), (changed._trackPoints!.Text, Lit(changed)));
                Assert.Equal(UITrackButton.FormatRating(game.LevelCharts.RatingOf(Changed)), changed._ratingText!.Text);
                Assert.Matches(@"^rating \d\.\d$", changed._ratingText.Text);

                var runs = new List<int>();
                // Subscribed before the click so the end of the run cannot be missed; the first
                // argument is the score compared with the store later.
                game.RunEnded += (s, _) => runs.Add(s);
                Click(t, changed._button!);
                t.RunUntil(() => runs.Count == 1, 60 * 60 * 3);
                score = runs[0];
                var results = engine.FindAll<UIPanelResults>(includeInactive: true).Single();
                t.RunUntil(() => results.GameObject.ActiveSelf, 1000);
                t.Seconds(UIPanel.ANIMATION_DURATION + 0.1f);
                // No best on this chart yet: this run is the first.
                Assert.Equal("----", results._bestScoreCountText!.Text);
                Assert.True(results._newBestText!.GameObject.ActiveSelf);
                Assert.Equal($"Easy · {UITrackButton.FormatRating(game.LevelCharts.RatingOf(Changed))}", results._ratingText!.Text);
            }
            finally
            {
                // Runs even when an assertion fails, and before the store used by the engine is
                // disposed.
                BootedGame.Finish(engine);
            }
        }

        using var reopened = SqlitePreferences.Open(data.Path, new MemoryLog());
        // Works the identity out from the level file itself, so the stored number is checked
        // against the chart and not against what the game reported.
        var chart = LevelChart.Of(LevelFile.Parse(File.ReadAllText(Path.Combine(RepoPaths.Content, "levels", "Level03.json")), "Level03")).Identity;
        Assert.Equal((score, 5, chart), (reopened.GetInt($"best_score_{Changed}"), reopened.GetInt($"stars_{Changed}"), reopened.GetInt($"best_chart_{Changed}")));
        // The old best moves to keys of its own instead of being overwritten by the new one.
        Assert.Equal((5555, 4), (reopened.GetInt($"earlier_best_score_{Changed}"), reopened.GetInt($"earlier_stars_{Changed}")));
        // The level not played keeps the first release's keys as they were.
        Assert.Equal((1234, 3, false), (reopened.GetInt($"best_score_{Kept}"), reopened.GetInt($"stars_{Kept}"), reopened.HasKey($"best_chart_{Kept}")));
        // The run adds 5 to the 7 already there, so the old experience is carried over: 12.
        Assert.Equal(7 + 5, reopened.GetInt("xp"));
    }

    /// <summary>
    /// Counts the star objects switched on, which is how a row shows its rating.
    /// </summary>
    private static int Lit(UITrackButton b) => b._starsControl!._stars.Count(s => s.ActiveSelf);

    /// <summary>
    /// Press and release get a tick each, so the UI sees them in separate frames; both in one frame
    /// might not register as a click.
    /// </summary>
    private static void Click(TestEngine t, UISelectable control)
    {
        var ui = t.Engine.System<UISystem>();
        var at = ui.ScreenCenterOf(control);
        t.Engine.Input.MovePointer(at);
        t.Engine.Input.PointerDown(at);
        t.Tick();
        t.Engine.Input.PointerUp(at);
        t.Tick();
    }
}

/*
 * Checks that the difficulty switch on the track list decides which level each row starts and
 * whose best score and stars it shows. Each row stands for a track, and the track and difficulty
 * together pick a level index, which is also the suffix of the stored best_score_ and stars_ keys.
 * The tests seed or play those levels, flip the switch and compare the text from Rows with what is
 * stored. The last test closes and reopens the store to show that the choice itself is kept.
 */
using Beatline.Gameplay;
using Beatline.Platform;
using Beatline.Platform.UI;
using Beatline.Tests.Support;
using Beatline.UI;

namespace Beatline.Tests.Menus;

/// <summary>The difficulty switch above the track list: which level a row starts and shows, and what is kept.</summary>
public class DifficultyTests
{
    // Two tracks with difficulties: Easy levels 0 and 1, then track 0's Normal and Hard (2, 3) and track 1's (4, 5).
    private const int Tracks = 2;

    /// <summary>Each row's best and lit stars, as "best/stars".</summary>
    private static string Rows(UIPanelSelectTrack panel) =>
        string.Join(" ", panel.TrackButtons.Select(b => $"{b._trackPoints!.Text}/{b._starsControl!._stars.Count(s => s.ActiveSelf)}"));

    /// <summary>
    /// Activates a control in one of two ways, so that the same test covers both: a pointer click,
    /// or arrow keys until the control has focus and then Enter.
    /// </summary>
    private static void Press(MenuHarness m, UISelectable control, bool keyboard)
    {
        if (!keyboard)
        {
            m.Click(control);
            return;
        }
        TrackSelectTests.FocusByArrows(m, control);
        m.Press(Key.Enter);
    }

    /// <summary>Choice, by keyboard, the level the second row starts, and the rows.</summary>
    public static TheoryData<LevelDifficulty, bool, int, string> Choices => new()
    {
        { LevelDifficulty.Easy, false, 1, "0/0 111/1" },
        { LevelDifficulty.Normal, false, 4, "0/0 222/2" },
        { LevelDifficulty.Hard, false, 5, "444/4 333/3" },
        { LevelDifficulty.Easy, true, 1, "0/0 111/1" },
        { LevelDifficulty.Normal, true, 4, "0/0 222/2" },
        { LevelDifficulty.Hard, true, 5, "444/4 333/3" },
    };

    [Theory]
    [MemberData(nameof(Choices))]
    public void Each_choice_shows_its_own_bests_and_stars_and_the_second_row_starts_its_own_level(
        LevelDifficulty choice, bool keyboard, int level, string rows)
    {
        var prefs = new MemoryPreferences();
        // Levels 0 and 2 get nothing, so the first row must read 0/0 at Easy and Normal. At Hard
        // the first row is level 3 with 444/4 and the second is level 5 with 333/3. All the seeded
        // numbers differ, so a row that reads another level's key shows up at once.
        foreach (var (index, best, star) in new[] { (1, 111, 1), (4, 222, 2), (5, 333, 3), (3, 444, 4) })
        {
            prefs.SetInt($"best_score_{index}", best);
            prefs.SetInt($"stars_{index}", star);
        }
        // Start from another difficulty, so the choice has to flip the switch.
        var before = (LevelDifficulty)(((int)choice + 1) % 3);
        // One step on from the choice, wrapping from 2 back to 0, so it is a different difficulty
        // for each row of the theory.
        prefs.SetInt("difficulty", (int)before);
        using var m = MenuHarness.Start(tracks: Tracks, preferences: prefs, difficulties: true);
        var panel = m.Panel<UIPanelSelectTrack>();
        m.WaitShown<UIPanelSelectTrack>();
        Assert.Equal(before, panel.Difficulty);

        Press(m, panel._difficultyButtons[(int)choice], keyboard);
        Assert.Equal(choice, panel.Difficulty);
        // The choice has to be stored as soon as it is made, before any track is started.
        Assert.Equal((int)choice, m.Game.StorageController.GetDifficulty());
        Assert.Equal(rows, Rows(panel));
        // Both buttons are checked, because the old one must lose its highlight when the new one
        // gains it.
        Assert.Equal(panel._difficultyChosenColor, panel._difficultyImages[(int)choice].Color);
        Assert.Equal(panel._difficultyColor, panel._difficultyImages[(int)before].Color);

        Press(m, panel.TrackButtons[1]._button!, keyboard);
        m.RunUntil(() => m.Game.IsGameStarted);
        // For the second track the level is 1 at Easy, 4 at Normal and 5 at Hard. The index and
        // the loaded scene are checked separately, since the right index could still load the
        // wrong scene.
        Assert.Equal(level, m.Game.SelectedLevelIndex);
        Assert.True(m.Engine.Scenes.IsLoadedScene($"TestLevel{level}"));
    }

    [Fact]
    public void A_run_at_hard_keeps_its_best_and_stars_under_its_own_level_and_the_other_difficulties_show_none()
    {
        using var m = MenuHarness.Start(tracks: Tracks, difficulties: true, rewardSteps: new[] { 100 });
        var panel = m.Panel<UIPanelSelectTrack>();
        m.WaitShown<UIPanelSelectTrack>();
        m.Click(panel._difficultyButtons[(int)LevelDifficulty.Hard]);
        m.Click(panel.TrackButtons[0]._button!);
        var results = m.PlayToResults(10);
        // The first track at Hard is level 3: two Easy levels come first, then this track's Normal
        // at 2.
        Assert.Equal(3, m.Game.SelectedLevelIndex);
        var score = m.Game.ScoreController.Score;
        var stars = m.Game.ScoreController.CalculateStars(score);
        // Without at least one star the comparisons below would also pass for a run that stored
        // nothing.
        Assert.True(stars > 0);

        m.Click(results._mainMenuButton!);
        m.WaitShown<UIPanelSelectTrack>();
        Assert.Equal(LevelDifficulty.Hard, panel.Difficulty);
        // The row must show the new result on return to the menu, with the switch still at Hard
        // and the second row untouched.
        Assert.Equal($"{UIPanelHud.FormatScore(score)}/{stars} 0/0", Rows(panel));
        Assert.Equal((score, stars), (m.Prefs.GetInt("best_score_3"), m.Prefs.GetInt("stars_3")));
        foreach (var other in new[] { LevelDifficulty.Easy, LevelDifficulty.Normal })
        {
            m.Click(panel._difficultyButtons[(int)other]);
            Assert.Equal("0/0 0/0", Rows(panel));
        }
        // A row shows 0/0 for a stored zero as well as for no entry, so the keys themselves are
        // checked for the two levels that were not played.
        Assert.False(m.Prefs.HasKey("best_score_0") || m.Prefs.HasKey("best_score_2"));
    }

    [Fact]
    public void The_choice_survives_a_restart_on_the_same_data_folder()
    {
        using var data = new TempDir();
        // The harness is declared after the store and so is disposed first. Both are closed before
        // the folder is opened again below.
        using (var prefs = SqlitePreferences.Open(data.Path, new MemoryLog()))
        using (var m = MenuHarness.Start(tracks: Tracks, preferences: prefs, difficulties: true))
        {
            m.WaitShown<UIPanelSelectTrack>();
            Assert.Equal(LevelDifficulty.Easy, m.Panel<UIPanelSelectTrack>().Difficulty);
            m.Click(m.Panel<UIPanelSelectTrack>()._difficultyButtons[(int)LevelDifficulty.Normal]);
        }

        // Only the folder is shared with the first block, so a Normal found here can only have
        // come from disk.
        using (var prefs = SqlitePreferences.Open(data.Path, new MemoryLog()))
        using (var m = MenuHarness.Start(tracks: Tracks, preferences: prefs, difficulties: true))
        {
            var panel = m.Panel<UIPanelSelectTrack>();
            m.WaitShown<UIPanelSelectTrack>();
            Assert.Equal(LevelDifficulty.Normal, panel.Difficulty);
            Assert.Equal(panel._difficultyChosenColor, panel._difficultyImages[(int)LevelDifficulty.Normal].Color);
            m.Click(panel.TrackButtons[1]._button!);
            m.RunUntil(() => m.Game.IsGameStarted);
            // The restored choice must also steer the start, not just the highlight: the second
            // track at Normal is level 4.
            Assert.Equal(4, m.Game.SelectedLevelIndex);
        }
    }
}

using Beatline.Gameplay;
using Beatline.Tests.Menus;
using Beatline.Track;
using Beatline.UI;
using Tavimor.Lumenkit.Core;
using Tavimor.Lumenkit.Core.AdUnits;

namespace Beatline.Tests.Gameplay;

/// <summary>
/// Faults that lived in the seams between the input sources, the clocks, the judge and the panels, each on the real
/// scene headless: the press and release of one frame, the HUD at a run's start and as notes pass, what is drawn
/// against the visual offset, and the song a level's results name.
/// </summary>
public class SeamFaultTests
{
    [Fact]
    public void A_lift_and_a_new_press_in_one_frame_leave_the_finger_down_for_the_next_hold()
    {
        // A tap at 1.0, then a hold from 2.0 to 3.0.
        using var h = GameHarness.Start(GameHarness.MakeLevel((1f, 0), (2f, 1f), (4f, 0)), dt: 1 / 60f);
        h.PressAt(1f);
        h.RunToJustBefore(1.9f);
        // Between two frames the finger lifts (12 ms before the tick) and lands again (4 ms before it).
        h.Engine.Input.PointerUp(GameHarness.EmptySpot, age: 0.012);
        h.Engine.Input.PointerDown(GameHarness.EmptySpot, age: 0.004);
        h.Tick();
        h.RunUntil(() => h.Clock > 3.2f);
        Assert.True(h.Engine.Input.PointerPressed);
        Assert.Equal((1, 0), (h.Game.Stats.HoldSuccesses, h.Game.Stats.HoldFailures));
        Assert.Equal(TrackHoldSectorState.Success, h.Game.CurrentLevel!.TrackPathViewer!.HoldSectors[0].CurrentState);
    }

    private static int HudScore(GameHarness h) => h.Engine.FindAll<UIPanelHud>(includeInactive: true).Single().DisplayedScore;

    [Theory]
    [InlineData("restart")]
    [InlineData("watch replay")]
    [InlineData("next level")]
    public void The_hud_opens_at_zero_for_every_run_after_the_first(string how)
    {
        using var h = GameHarness.Start(GameHarness.MakeLevel((1f, 0), (1.5f, 0), (2f, 0)), bot: true, levelCount: 2);
        var ended = false;
        h.Game.RunEnded += (_, _) => ended = true;
        h.RunUntil(() => ended);
        Assert.True(h.Game.ScoreController.Score > 0);
        // The results are up and listening, as when the player presses one of their buttons.
        h.Seconds(1);
        switch (how)
        {
            case "restart": h.Game.RestartGame(); break;
            case "watch replay": h.Game.WatchReplay(); break;
            default: h.Game.StartLoadingGame(1); h.RunUntil(() => h.Game.IsGameStarted); break;
        }
        // From the run's first frame to its first note the HUD shows the new run's score, 0.
        for (var i = 0; i < 20; i++)
        {
            h.Tick();
            Assert.Equal(0, HudScore(h));
        }
    }

    [Fact]
    public void A_note_passed_inside_a_press_refreshes_the_hud()
    {
        // Long frames: the first note's window closes (at 1.15) between the frame at 1.1 and the press for the
        // second note, made at 1.18 within the frame at 1.2. That press passes the first note; the last never passes.
        using var h = GameHarness.Start(GameHarness.MakeLevel((1f, 0), (1.2f, 0)), dt: 0.1f);
        h.PressAt(1f);
        h.Release();
        h.RunToJustBefore(1.2f);
        h.Engine.Input.PointerDown(GameHarness.EmptySpot, age: 0.02);
        h.Tick();
        h.Release();
        h.Seconds(0.5f);
        Assert.Equal((2, 0), (h.Game.Stats.Hits, h.Game.Stats.Misses));
        Assert.Equal(40, HudScore(h));
    }

    private static int RingsDrawn(GameHarness h) =>
        h.Engine.FindAll<NoteRing>().Count(r => r._ring is { PositionCount: > 0 });

    [Theory]
    // 0.2 s before its note the ring still closes on the marker; with the picture 0.3 s ahead the note is reached already.
    [InlineData(0, 1)]
    [InlineData(300, 0)]
    public void The_approach_rings_run_ahead_by_the_visual_offset(int visualOffsetMs, int ringsExpected)
    {
        using var h = GameHarness.Start(GameHarness.MakeLevel((2f, 0), (4f, 0)), dt: 1 / 60f);
        h.Game.Settings.VisualOffsetMs = visualOffsetMs;
        h.RunUntil(() => h.Clock >= 1.8f);
        h.Tick();
        Assert.Equal(ringsExpected, RingsDrawn(h));
    }

    [Fact]
    public void The_rewarded_video_names_the_song_of_the_level_played()
    {
        // Three songs at three difficulties: the Normal level of the first song is the catalogue's fourth entry.
        using var m = MenuHarness.Start(tracks: 3, direct: true, kit: true, difficulties: true);
        var catalogue = m.Game.Levels;
        var level = catalogue.IndexOf(0, LevelDifficulty.Normal);
        Assert.True(level >= 3);
        m.Game.StartLoadingGame(level);
        m.Tick();
        m.PlayToResults(2);
        var context = Bootstrap.GetService<AdsContext>()!;
        Assert.Equal((m.Game.MusicTheme.MusicTracks[0].Title, level), (context.SongName, context.Level));
    }
}

using Beatline.Gameplay;
using Beatline.Music;
using Beatline.Platform;
using Beatline.Tests.Support;
using Beatline.Track;
using Beatline.UI;

namespace Beatline.Tests.Menus;

/// <summary>The focused song's preview in the track selection, on a fixed frame time.</summary>
public class TrackPreviewTests
{
    private static void AssertFadesIn(MenuHarness m, int track)
    {
        var music = m.Game.MusicTheme;
        // The pointer's hover is settled on the frame after it moves; the preview follows on the next.
        m.RunUntil(() => music.PreviewTrack == track, maxFrames: 3);
        Assert.Equal(track, music.PreviewTrack);
        Assert.Same(music.MusicTracks[track].AudioClip, music.MusicSource!.Clip);
        Assert.True(music.MusicSource.IsPlaying);
        m.Seconds(MusicTheme.PREVIEW_FADE / 2);
        Assert.InRange(music.PreviewVolume, 0.4f, 0.6f);
        m.Seconds(MusicTheme.PREVIEW_FADE / 2);
        m.Tick(); // the steps' sum falls a hair short of the fade
        Assert.Equal(1f, music.PreviewVolume);
        Assert.Equal(1f, music.MusicSource.Volume);
    }

    /// <summary>The menu shown with the pointer moved onto the third song, whose preview has faded in.</summary>
    private static (MenuHarness M, UIPanelSelectTrack Panel) HoveringTheThird()
    {
        var m = MenuHarness.Start(tracks: 3);
        var panel = m.Panel<UIPanelSelectTrack>();
        m.WaitShown<UIPanelSelectTrack>();
        m.Engine.Input.MovePointer(m.Ui.ScreenCenterOf(panel.TrackButtons[2]._button!));
        AssertFadesIn(m, 2);
        return (m, panel);
    }

    // Back from Settings (by its button or Esc), the song that was previewing plays again: the menu is not silent
    // until a row is pointed at once more.
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Back_from_the_settings_the_song_previewed_before_plays_again(bool esc)
    {
        var (m, panel) = HoveringTheThird();
        using var _ = m;
        var music = m.Game.MusicTheme;
        m.Click(panel._settingsButton!);
        m.WaitShown<UIPanelSettings>();
        Assert.Equal(-1, music.PreviewTrack);
        if (esc) m.Press(Key.Escape);
        else m.Click(m.Panel<UIPanelSettings>()._backButton!);
        m.WaitShown<UIPanelSelectTrack>();
        AssertFadesIn(m, 2);
    }

    [Fact]
    public void The_song_under_the_pointer_or_the_focus_plays_its_preview_and_leaving_the_menu_fades_it_out()
    {
        var (m, panel) = HoveringTheThird();
        using var _ = m;
        var music = m.Game.MusicTheme;

        // The same song again carries on rather than restarting.
        m.Engine.Input.MovePointer(m.Ui.ScreenCenterOf(panel.TrackButtons[2]._button!) + new System.Numerics.Vector2(4, 0));
        m.Tick();
        Assert.Equal((2, 1f), (music.PreviewTrack, music.PreviewVolume));

        m.Engine.Input.MovePointer(new System.Numerics.Vector2(-100, -100));
        TrackSelectTests.FocusByArrows(m, panel.TrackButtons[0]._button!);
        Assert.Equal(0, music.PreviewTrack);
        m.Seconds(MusicTheme.PREVIEW_FADE);
        m.Tick();
        Assert.Equal(1f, music.PreviewVolume);

        m.Click(panel._skinButton!);
        m.Seconds(MusicTheme.PREVIEW_FADE / 2);
        Assert.Equal(0, music.PreviewTrack);
        Assert.InRange(music.PreviewVolume, 0.4f, 0.6f);
        m.Seconds(MusicTheme.PREVIEW_FADE / 2 + 0.05f);
        Assert.Equal(-1, music.PreviewTrack);
        Assert.False(music.MusicSource!.IsPlaying);
    }

    [Fact]
    public void Starting_a_run_ends_the_preview_and_the_run_plays_its_own_song_at_full_volume()
    {
        var (m, panel) = HoveringTheThird();
        using var _ = m;
        var music = m.Game.MusicTheme;
        m.Click(panel.TrackButtons[1]._button!);
        m.RunUntil(() => music.Position >= 0.1f);
        Assert.Equal(-1, music.PreviewTrack);
        // Every test level plays the first track, not the one previewed.
        Assert.Same(music.MusicTracks[0].AudioClip, music.MusicSource!.Clip);
        Assert.True(music.MusicSource.IsPlaying);
        Assert.Equal(1f, music.MusicSource.Volume);
    }

    // The shipped catalogue lists each of the first six songs' Normal and Hard after the six Easy levels, so from the
    // seventh song on a song's position is not its level's: the backdrop must come from the song's own level file.
    [Theory]
    [InlineData(0, "Level01")]
    [InlineData(5, "Level06")]
    [InlineData(6, "Level07")]
    [InlineData(9, "Level10")]
    public void The_backdrop_takes_the_colours_of_the_songs_own_level(int track, string levelFile)
    {
        var content = new ContentResources(RepoPaths.Content);
        var catalogue = new LevelCatalogue(GameLevelsData.Load(content), () => Array.Empty<MusicTrack>());
        var own = LevelFile.Parse(File.ReadAllText(Path.Combine(RepoPaths.Content, "levels", levelFile + ".json")), levelFile);
        var line = own.PathView!.LineGradient!.ToGradient()!.Evaluate(1);
        var colors = TrackPreviewer.SongColors(catalogue, content, track);
        Assert.Equal(line with { A = 1 }, colors?.Outline);
    }
}

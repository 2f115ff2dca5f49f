using Beatline.Gameplay;
using Beatline.Music;

namespace Beatline.Tests.Gameplay;

/// <summary>The one map between levels and tracks, over a catalogue shipped as the game's is: each song's Easy level at
/// its track's position, the Normal and Hard ones after them; and a player's song added while the game runs.</summary>
public class LevelCatalogueTests
{
    private static LevelCatalogue Make(int tracks)
    {
        var levels = new GameLevelsData();
        for (var t = 0; t < tracks; t++) levels.Levels.Add(new LevelData { SceneName = $"E{t}", Track = t });
        for (var t = 0; t < tracks; t++)
        {
            levels.Levels.Add(new LevelData { SceneName = $"N{t}", Track = t, Difficulty = LevelDifficulty.Normal });
            levels.Levels.Add(new LevelData { SceneName = $"H{t}", Track = t, Difficulty = LevelDifficulty.Hard });
        }
        var list = Enumerable.Range(0, tracks).Select(t => new MusicTrack { Title = $"Song {t}" }).ToArray();
        return new LevelCatalogue(levels, () => list);
    }

    [Theory]
    [InlineData(0, "Song 0")]
    [InlineData(2, "Song 2")]
    // Past the songs' count the position names a Normal or Hard level, whose song is not the track at that position.
    [InlineData(3, "Song 0")]
    [InlineData(8, "Song 2")]
    public void A_levels_song_is_its_tracks_not_the_track_at_its_position(int level, string song) =>
        Assert.Equal(song, Make(3).TrackOfLevel(LevelId.Shipped(level))?.Title);

    [Theory]
    [InlineData(1, LevelDifficulty.Easy, "E1")]
    [InlineData(1, LevelDifficulty.Normal, "N1")]
    [InlineData(2, LevelDifficulty.Hard, "H2")]
    public void A_songs_level_at_a_difficulty_is_found_by_its_track(int track, LevelDifficulty difficulty, string scene)
    {
        var catalogue = Make(3);
        var level = catalogue.LevelOf(TrackId.Shipped(track), difficulty);
        Assert.Equal(scene, catalogue.Level(level!.Value)?.SceneName);
        Assert.Equal(TrackId.Shipped(track), catalogue.TrackOf(level.Value));
    }

    [Fact]
    public void A_players_song_joins_the_catalogue_with_its_levels_under_its_own_id()
    {
        var catalogue = Make(3);
        var song = TrackId.Song("3f2a9c");
        Assert.Null(catalogue.LevelOf(song, LevelDifficulty.Easy));
        catalogue.AddSong("3f2a9c", new MusicTrack { Title = "Mine" }, new Dictionary<LevelDifficulty, LevelData>
        {
            [LevelDifficulty.Easy] = new() { SceneName = "mine-easy" },
            [LevelDifficulty.Hard] = new() { SceneName = "mine-hard" },
        });
        var hard = catalogue.LevelOf(song, LevelDifficulty.Hard)!.Value;
        Assert.Equal((null, "3f2a9c", LevelDifficulty.Hard), (hard.Position, hard.SongId, catalogue.DifficultyOf(hard)));
        Assert.Equal("mine-hard", catalogue.Level(hard)?.SceneName);
        Assert.Equal("Mine", catalogue.TrackOfLevel(hard)?.Title);
        Assert.Null(catalogue.LevelOf(song, LevelDifficulty.Normal));
        // A shipped level and a song's never compare equal, whatever their numbers.
        Assert.NotEqual(LevelId.Shipped(0), LevelId.Song("3f2a9c", LevelDifficulty.Easy));
    }
}

using Beatline.Music;

namespace Beatline.Gameplay;

/// <summary>
/// A song of the game: a position in the shipped track catalogue, or a player's own song by its id (the content hash
/// of its audio). Only the level catalogue turns one into the other.
/// </summary>
public readonly record struct TrackId
{
    private TrackId(int position, string? song) => (_position, SongId) = (position, song);

    private readonly int _position;

    public static TrackId Shipped(int position) =>
        position >= 0 ? new TrackId(position, null) : throw new ArgumentOutOfRangeException(nameof(position));

    public static TrackId Song(string songId) =>
        !string.IsNullOrEmpty(songId) ? new TrackId(-1, songId) : throw new ArgumentException("a song needs its id", nameof(songId));

    /// <summary>The shipped catalogue's position, or null for a player's song.</summary>
    public int? Position => SongId is null ? _position : null;

    public string? SongId { get; }

    public override string ToString() => SongId is null ? $"track {_position}" : $"song {SongId}";
}

/// <summary>
/// A level: a position in the shipped level catalogue (which progress is stored under), or a player's song at a
/// difficulty. Only the level catalogue maps it to its track.
/// </summary>
public readonly record struct LevelId
{
    private LevelId(int position, string? song, LevelDifficulty difficulty) => (_position, SongId, Difficulty) = (position, song, difficulty);

    private readonly int _position;

    public static LevelId Shipped(int position) =>
        position >= 0 ? new LevelId(position, null, default) : throw new ArgumentOutOfRangeException(nameof(position));

    public static LevelId Song(string songId, LevelDifficulty difficulty) =>
        !string.IsNullOrEmpty(songId) ? new LevelId(-1, songId, difficulty) : throw new ArgumentException("a song needs its id", nameof(songId));

    /// <summary>The shipped catalogue's position, or null for a level of a player's song.</summary>
    public int? Position => SongId is null ? _position : null;

    public string? SongId { get; }

    /// <summary>The difficulty of a player's song's level; a shipped level's is its catalogue entry's.</summary>
    public LevelDifficulty Difficulty { get; }

    public override string ToString() => SongId is null ? $"level {_position}" : $"song {SongId} {Difficulty}";
}

/// <summary>
/// The one map between levels and tracks: the shipped level catalogue over the shipped tracks, and the songs added at
/// run time (a player's own, each with its levels by difficulty). A list of tracks is never indexed by a level.
/// </summary>
public sealed class LevelCatalogue
{
    private readonly GameLevelsData _levels;
    private readonly Func<IReadOnlyList<MusicTrack>> _tracks;
    private readonly Dictionary<string, (MusicTrack Track, Dictionary<LevelDifficulty, LevelData> Levels)> _songs = new(StringComparer.Ordinal);

    public LevelCatalogue(GameLevelsData levels, Func<IReadOnlyList<MusicTrack>> tracks)
    {
        _levels = levels;
        _tracks = tracks;
    }

    /// <summary>How many shipped levels there are.</summary>
    public int ShippedCount => _levels.Levels.Count;

    /// <summary>A player's song and its levels, from now on known to the catalogue (added again, replaced).</summary>
    public void AddSong(string songId, MusicTrack track, IReadOnlyDictionary<LevelDifficulty, LevelData> levels) =>
        _songs[songId] = (track, new Dictionary<LevelDifficulty, LevelData>(levels));

    /// <summary>The track a level plays; an older catalogue without tracks played the track at the level's position.</summary>
    public TrackId TrackOf(LevelId level) => level.SongId is { } song
        ? TrackId.Song(song)
        : TrackId.Shipped(_levels.TrackOf(level.Position!.Value));

    /// <summary>The song's level at that difficulty, or null when the catalogue has none.</summary>
    public LevelId? LevelOf(TrackId track, LevelDifficulty difficulty)
    {
        if (track.SongId is { } song)
            return _songs.TryGetValue(song, out var s) && s.Levels.ContainsKey(difficulty) ? LevelId.Song(song, difficulty) : null;
        var index = _levels.IndexOf(track.Position!.Value, difficulty);
        return index >= 0 ? LevelId.Shipped(index) : null;
    }

    /// <summary>The level's catalogue entry, or null for one not in the catalogue.</summary>
    public LevelData? Level(LevelId level)
    {
        if (level.SongId is { } song) return _songs.TryGetValue(song, out var s) && s.Levels.TryGetValue(level.Difficulty, out var data) ? data : null;
        var i = level.Position!.Value;
        return i < _levels.Levels.Count ? _levels.Levels[i] : null;
    }

    /// <summary>The track's entry, or null for one not in the catalogue.</summary>
    public MusicTrack? Track(TrackId track)
    {
        if (track.SongId is { } song) return _songs.TryGetValue(song, out var s) ? s.Track : null;
        var tracks = _tracks();
        var i = track.Position!.Value;
        return i < tracks.Count ? tracks[i] : null;
    }

    /// <summary>The entry of the track a level plays.</summary>
    public MusicTrack? TrackOfLevel(LevelId level) => Track(TrackOf(level));

    /// <summary>
    /// Where a replay's level is in this session's catalogue: a player's song's level found by its id (its place
    /// differs between sessions), else its position; -1 for a song no longer in the library.
    /// </summary>
    public int PositionOfReplay(Replay replay)
    {
        if (replay.Song is null) return replay.Level;
        return Music.Library.SongLevelId.TryParse(replay.Song, out var id, out var difficulty) && Music.Library.SongLevelId.IsSongId(id)
            ? _levels.IndexOf(new Music.Library.SongLevelId(id, difficulty)) : -1;
    }

    public LevelDifficulty DifficultyOf(LevelId level) => level.SongId is null ? Level(level)?.Difficulty ?? LevelDifficulty.Easy : level.Difficulty;
}

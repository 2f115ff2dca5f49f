using Beatline.Analysis;
using Beatline.Analysis.Charting;
using Beatline.Gameplay;

namespace Beatline.Track.Generation;

/// <summary>
/// A song's levels from its charts: each chart's notes on a path shaped by the song, judged with the chart's windows,
/// read back as any level file is and refused if it would not play through. Serves songs from a notes file and songs
/// analysed from a recording alike.
/// </summary>
public static class ChartLevels
{
    public static LevelDifficulty DifficultyOf(ChartDifficulty difficulty) => (LevelDifficulty)(int)difficulty;

    public static ChartDifficulty ChartOf(LevelDifficulty difficulty) => (ChartDifficulty)(int)difficulty;

    /// <summary>The level of one chart; <paramref name="name"/> names it in errors, <paramref name="scenery"/> its world (else its energy chooses).</summary>
    public static LevelFile Build(Chart chart, SongEvents song, float audioLength, int musicTrackIndex, string name, string? scenery = null)
    {
        var notes = chart.Notes.Select(n => new GameNoteData { TimeAppear = (float)n.Time, StringIndex = n.Lane, Duration = (float)n.Hold }).ToList();
        if (notes.Count == 0) throw new LevelGenerationException($"{name}: the song gives no notes to play");
        var level = LevelGenerator.Generate(new LevelGenerator.Song(notes, audioLength, (float)song.Tempo, musicTrackIndex, song, scenery));
        level.LevelInfo!.NoteTimeTolerance = (float)chart.Windows.NoteTime;
        level.LevelInfo.AlmostSuccessTolerance = (float)chart.Windows.AlmostSuccess;
        // Round-trip through the reader, so a generated level is held to the same rules as a hand-made one.
        try
        {
            level = LevelFile.Parse(level.Serialize(), name);
        }
        catch (LevelFormatException e)
        {
            throw new LevelGenerationException("internal: generated level is malformed: " + e.Message);
        }
        var problems = LevelPlayability.Problems(level);
        if (problems.Count > 0) throw new LevelGenerationException($"{name}: the level would not play through: {problems[0]}");
        return level;
    }

    /// <summary>
    /// A song's three levels from what it offers, Easy first: the charter's charts, each made a level. What a player's
    /// analysed recording needs to become a song with levels.
    /// </summary>
    public static List<(LevelDifficulty Difficulty, LevelFile Level)> Make(SongEvents song, float audioLength, int musicTrackIndex, string name, string? scenery = null) =>
        BuildAll(Charter.Make(song), song, audioLength, musicTrackIndex, name, scenery);

    /// <summary>All three levels of a song's charts, Easy first.</summary>
    public static List<(LevelDifficulty Difficulty, LevelFile Level)> BuildAll(ChartSet charts, SongEvents song, float audioLength, int musicTrackIndex, string name,
        string? scenery = null) =>
        charts.All.Select(c => (DifficultyOf(c.Difficulty), Build(c, song, audioLength, musicTrackIndex, $"{name} ({DifficultyOf(c.Difficulty)})", scenery))).ToList();
}

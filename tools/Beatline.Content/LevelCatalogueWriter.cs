using System.Globalization;
using Beatline.Gameplay;
using Beatline.Music;
using Beatline.Platform;
using Beatline.Scenes;
using Beatline.Track;

namespace Beatline.Content;

/// <summary>Generates the levels of a catalogue track, one per difficulty, and records them in the level catalogue.</summary>
internal static class LevelCatalogueWriter
{
    /// <summary>Easy keeps the scene names levels had before there were difficulties.</summary>
    public static string SceneNameFor(int track, LevelDifficulty difficulty) => string.Create(CultureInfo.InvariantCulture,
        $"Level{track + 1:00}{(difficulty == LevelDifficulty.Easy ? "" : difficulty.ToString())}");

    /// <summary>
    /// The generator's tab each difficulty plays: the second and the middle one above the easiest. The hardest-but-one
    /// keeps notes closer than even Hard's judging window, where a tap on time can be judged against the note before.
    /// </summary>
    public static NoteTab TabFor(LevelDifficulty difficulty) => difficulty switch
    {
        LevelDifficulty.Normal => NoteTab.Easy,
        LevelDifficulty.Hard => NoteTab.Medium,
        _ => NoteTab.SupperEasy,
    };

    /// <summary>
    /// The judging windows, in seconds. Hard's notes come 0.15 s apart, so its windows are narrower than that gap and a
    /// tap is never judged against the neighbouring note.
    /// </summary>
    public static (float NoteTime, float AlmostSuccess) JudgingFor(LevelDifficulty difficulty) => difficulty switch
    {
        LevelDifficulty.Hard => (0.10f, 0.14f),
        _ => (0.15f, 0.2f),
    };

    /// <summary>
    /// Writes the track's level at every difficulty. A level already in the catalogue is rewritten in place and a
    /// new one appended, so no level changes its index (the key of its stored progress).
    /// </summary>
    public static List<(string SceneName, string LevelName, string File)> GenerateForTrack(string contentRoot, int track, bool allowLong = false)
    {
        using var change = new ContentChange(contentRoot, "generate-level");
        var written = GenerateForTrack(change, ReadTracks(change.Resources), track, null, allowLong);
        change.Commit();
        return written;
    }

    /// <summary>
    /// Plans the track's levels and the level catalogue into a change. The audio's length is given when its file is
    /// not in the content folder yet; otherwise it is read from there.
    /// </summary>
    internal static List<(string SceneName, string LevelName, string File)> GenerateForTrack(ContentChange change, IReadOnlyList<CatalogueEntry> entries,
        int track, float? audioLength, bool allowLong)
    {
        var content = change.Resources;
        if (track < 0 || track >= entries.Count)
            throw new ToolException($"--track {track}: the catalogue {TrackCatalogue.FileName} has {entries.Count} tracks (0 to {entries.Count - 1})");
        var entry = entries[track];
        var midi = Read(change, entry.NotesFile, $"{TrackCatalogue.FileName}: track {track} notes file");
        LongSong.Check(RenderAudioCommand.Plan(midi, entry.NotesFile).SongSeconds, allowLong, entry.NotesFile);
        var length = audioLength ?? GenerateLevelCommand.AudioLength(Read(change, entry.AudioFile, $"{TrackCatalogue.FileName}: track {track} audio file"), entry.AudioFile);
        // Every difficulty is generated and checked before anything is written, so a failure leaves the catalogue as it was.
        var levels = Enum.GetValues<LevelDifficulty>()
            .Select(d => (Difficulty: d, Level: Playable(midi, length, track, $"{entry.NotesFile} ({d})", d, entry.NotesTrack)))
            .ToList();

        var catalogue = content.Exists(GameLevelsData.ContentName)
            ? ParseCatalogue(ContentRead.Text(content, GameLevelsData.ContentName))
            : new GameLevelsData();
        var written = new List<(string, string, string)>();
        foreach (var (difficulty, level) in levels)
        {
            var index = catalogue.IndexOf(track, difficulty);
            var sceneName = index >= 0 && catalogue.Levels[index].SceneName.Length > 0 ? catalogue.Levels[index].SceneName : SceneNameFor(track, difficulty);
            var levelName = difficulty == LevelDifficulty.Easy ? $"{entry.Title} - {entry.Author}" : $"{entry.Title} - {entry.Author} ({difficulty})";
            // The game does not start a level whose audio ends before its last note.
            var lastNote = level.TrackData!.NoteDatas.Max(n => n.TimeAppear + n.Duration);
            if (length < lastNote)
                throw new ToolException($"{entry.AudioFile}: the audio is {length:0.0#} s long, the level's last note ends at {lastNote:0.0#} s: the game would refuse the level as cut short");
            var name = LevelScene.ContentNameOf(sceneName);
            change.Put(name, level.Serialize());
            var data = new LevelData { SceneName = sceneName, LevelName = levelName, Track = track, Difficulty = difficulty };
            if (index < 0) catalogue.Levels.Add(data);
            else catalogue.Levels[index] = data;
            written.Add((sceneName, levelName, change.PathOf(name)));
        }
        change.Put(GameLevelsData.ContentName, catalogue.Serialize());
        return written;
    }

    /// <summary>The level at the difficulty's tab, or at the densest easier tab that plays when a song is too dense for it.</summary>
    private static LevelFile Playable(byte[] midi, float length, int track, string name, LevelDifficulty difficulty, string? notesTrack)
    {
        for (var t = TabFor(difficulty); ; t--)
        {
            try
            {
                return GenerateLevelCommand.FromMidi(midi, length, track, name, t, JudgingFor(difficulty), notesTrack);
            }
            catch (ToolException) when (t > NoteTab.SupperEasy)
            {
            }
        }
    }

    private static GameLevelsData ParseCatalogue(string text)
    {
        try
        {
            return GameLevelsData.Parse(text, GameLevelsData.ContentName);
        }
        catch (LevelFormatException e)
        {
            throw new ToolException(e.Message);
        }
    }

    /// <summary>The entries of the track catalogue, read as the game reads them.</summary>
    internal static List<CatalogueEntry> ReadTracks(ContentResources content)
    {
        if (!content.TryReadText(TrackCatalogue.FileName, out var text, out var error)) throw new ToolException($"{TrackCatalogue.FileName}: {error}");
        try
        {
            return TrackCatalogue.Parse(text);
        }
        catch (CatalogueException e)
        {
            throw new ToolException(e.Message);
        }
    }

    private static byte[] Read(ContentChange content, string name, string what)
    {
        try
        {
            return content.ReadBytes(name);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ContentNameException)
        {
            throw new ToolException($"{what} '{name}': {e.Message}");
        }
    }
}

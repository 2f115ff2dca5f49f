namespace Beatline.Track;

/// <summary>
/// A level's notes and the catalogue entry whose music plays. Shared by reference between the path view,
/// the game and the bot, so run-time flags written by one are seen by all.
/// </summary>
public sealed class GameTrackData
{
    public int MusicTrackIndex;

    /// <summary>Ordered by ascending time; a note's position here is its index everywhere in the level.</summary>
    public List<GameNoteData> NoteDatas = new();
}

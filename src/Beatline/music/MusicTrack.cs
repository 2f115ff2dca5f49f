using Beatline.Platform.Audio;

namespace Beatline.Music;

/// <summary>Bytes of a content file, with the name it was read under.</summary>
public sealed class BytesAsset
{
    public BytesAsset(string name, byte[] bytes)
    {
        Name = name;
        Bytes = bytes;
    }

    public string Name { get; }
    public byte[] Bytes { get; }

    public override string ToString() => Name;
}

/// <summary>
/// One entry of the track catalogue. A value: the note cache writes into the catalogue array element itself,
/// and the entry's position in the catalogue is the track's and the level's index everywhere.
/// </summary>
public struct MusicTrack
{
    /// <summary>Position label set from content; nothing reads it.</summary>
    public int Index;

    /// <summary>Notes generated at boot; null until the walk has reached the entry, and after a failure.</summary>
    public List<NoteData>? Notes;

    public string Key;
    public bool Locked;
    public string Title;
    public string Author;

    /// <summary>The Standard MIDI File the notes come from.</summary>
    public BytesAsset? NotesData;

    /// <summary>The notes file's track whose notes are played; null for the file's own choice.</summary>
    public string? NotesTrack;

    public AudioClip? AudioClip;

    /// <summary>Beats and bars from the notes file's tempo map; the default grid when it has none.</summary>
    public BeatGrid? Beats;

    /// <summary>The world the catalogue names for the song's levels, or null for the one its energy chooses.</summary>
    public string? Scenery;

    /// <summary>Where the track selection's preview starts, in seconds on the clip.</summary>
    public float PreviewTime;

    /// <summary>
    /// Why the track cannot be played (its notes or audio file is missing or not what it claims), as the one line
    /// that reported it; null for a playable track. A broken track keeps its place, so levels keep their indices.
    /// </summary>
    public string? Error;

    /// <summary>The player's song this entry plays (its library id); null for a shipped track.</summary>
    public string? SongId;

    /// <summary>A player's song taken out of the list this session: its place stays, so no level index moves.</summary>
    public bool Removed;

    public readonly bool IsPlayable => Error is null && !Removed;

    public override readonly string ToString() => $"{Title} - {Author}";
}

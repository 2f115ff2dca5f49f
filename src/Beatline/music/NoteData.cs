namespace Beatline.Music;

/// <summary>Difficulty tab asked of the note generator. The game always plays <see cref="SupperEasy"/>.</summary>
public enum NoteTab
{
    SupperEasy = 0,
    Easy = 1,
    Medium = 2,
    Hard = 3,
    Expert = 4,
}

/// <summary>Kind of a generated note.</summary>
public enum NoteDataType
{
    Single = 0,
    Multi = 1,
    Slash = 2,
    Shake = 3,
}

/// <summary>One note of a track as the note generator produces it.</summary>
public sealed class NoteData
{
    /// <summary>Seconds from the start of the audio clip at which the note sounds.</summary>
    public float timeAppear;

    public int nodeID;

    /// <summary>Seconds the note is held; 0 for a tap.</summary>
    public float duration;

    /// <summary>Lane 0 to 3.</summary>
    public int stringIndex;

    public int noteOrder;
    public NoteDataType type;
    public bool isSlash;
    public bool isShake;

    /// <summary>Position of the note in the full (Expert) list, so thinned tabs can be traced back.</summary>
    public int numberNoteID;

    public override string ToString() =>
        string.Create(System.Globalization.CultureInfo.InvariantCulture, $"{timeAppear:0.####}s lane {stringIndex} {type}{(duration > 0 ? $" hold {duration:0.###}s" : "")}");
}

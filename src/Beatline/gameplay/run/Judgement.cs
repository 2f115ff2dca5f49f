namespace Beatline.Gameplay.Run;

public enum JudgementKind
{
    /// <summary>A press on or before its note, inside the hit window.</summary>
    Perfect,

    /// <summary>A press after its note, inside the hit window.</summary>
    Good,

    /// <summary>A press near its note but outside the hit window.</summary>
    NearMiss,

    /// <summary>A press with no note near it.</summary>
    FailedHit,

    /// <summary>A note whose window passed without a press.</summary>
    NoteMissed,

    /// <summary>A hold sector reached with the finger down.</summary>
    HoldSuccess,

    /// <summary>A hold sector with the finger up inside it.</summary>
    HoldFail,

    /// <summary>A held sector the finger lifted from within the tap window of its end: it stays held.</summary>
    HoldCompleted,
}

/// <summary>
/// One outcome of the judge. <see cref="Index"/> is the note for note kinds and the sector for hold kinds (-1 for a
/// press with no note); <see cref="Time"/> is the music time it was judged at; <see cref="Error"/> the note's time
/// less the press's, in seconds (positive = early), for presses judged against a note.
/// </summary>
public readonly record struct Judgement(JudgementKind Kind, int Index, float Time, float Error)
{
    public bool IsHit => Kind is JudgementKind.Perfect or JudgementKind.Good;

    public bool IsMiss => Kind is JudgementKind.NearMiss or JudgementKind.FailedHit or JudgementKind.NoteMissed or JudgementKind.HoldFail;
}
